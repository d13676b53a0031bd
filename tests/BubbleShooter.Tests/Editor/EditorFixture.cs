using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Editor;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Editor;

/// <summary>The editor scene under the harness, with helpers that act as a person at the mouse would.</summary>
internal static class EditorFixture
{
    public static GameHarness Start(string? dataDirectory = null)
    {
        var h = GameHarness.Start(SceneNames.LevelEditor, dataDirectory: dataDirectory);
        h.Step();
        return h;
    }

    public static LevelEditor Editor(this GameHarness h) => h.Find<LevelEditor>();

    public static LevelEditorUI EditorUI(this GameHarness h) => h.Find<LevelEditorUI>();

    public static InputField LevelField(this GameHarness h) =>
        h.Engine.FindObjectsOfType<InputField>(includeInactive: true).First(f => f.Node.Name == LevelEditorScene.LevelFieldName);

    public static Vector2 CellAt(this GameHarness h, int i, int j) => h.Board.GetBubblePosition(i, j);

    public static Vector2 PaletteAt(this GameHarness h, int type)
    {
        var p = h.Editor().AvailableBubbles[type].Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Press at one world point, drag over a few frames and release at another.</summary>
    public static GameHarness Drag(this GameHarness h, Vector2 from, Vector2 to)
    {
        h.Press(from);
        h.DragTo(Vector2.Lerp(from, to, 0.5f));
        h.DragTo(to);
        h.Release();
        return h;
    }

    public static GameHarness RightClick(this GameHarness h, Vector2 world)
    {
        h.Backend.Input.MousePosition = h.ToScreen(world);
        h.Backend.Input.SecondaryDown = true;
        h.Step();
        h.Backend.Input.SecondaryDown = false;
        h.Backend.Input.SecondaryReleased = true;
        h.Step();
        return h;
    }

    public static void Paint(this GameHarness h, BubbleTypeGrid grid) => Assert.True(h.Board.CreateLevel(h.Fit(grid)));

    public static void ClearBoard(this GameHarness h) => h.Editor().ClearAllBubbles();

    public const string SaveError = LevelEditor.SaveErrorMessage;

    public static BubbleTypeGrid Grid(this GameHarness h) => h.Board.GetBubbleTypes();

    public static PopupHandler? Popup => PopupManager.Instance?.Live;

    /// <summary>The dialog's heading and message, once it has finished showing.</summary>
    public static (string Heading, string Message) Shown(this GameHarness h)
    {
        var p = Popup ?? throw new InvalidOperationException("No dialog is open.");
        Assert.True(h.StepUntil(() => p.panel!.State == PanelState.Shown, 120), "the dialog shows");
        return (p.Heading, p.Message);
    }

    /// <summary>Answers the open dialog and waits until it has gone (or been filled anew).</summary>
    public static void Answer(this GameHarness h, string label)
    {
        h.Shown();
        h.Click(label);
        h.Step(30);
    }

    public static void CloseDialogs(this GameHarness h)
    {
        if (Popup != null)
        {
            PopupManager.Instance!.HidePopup();
            h.StepUntil(() => Popup == null, 120);
        }
    }

    public static string CreatedLevels(this GameHarness h) => Path.Combine(h.DataDirectory, "CreatedLevels");

    public static string LevelFile(this GameHarness h, int n) => Path.Combine(h.CreatedLevels(), $"{n}.png");

    /// <summary>A board any save accepts: three bubbles hanging from the top.</summary>
    public static BubbleTypeGrid SmallLevel => BubbleTypeGrid.Parse("0 1 2");
}
