using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests;

/// <summary>
/// The real game on the headless backend: a temporary data folder, 1/60 s frames, a seeded
/// random generator and captured logs. Drive it as a player would and step frames.
/// </summary>
public sealed partial class GameHarness : IDisposable
{
    private readonly bool ownsDataDirectory;

    private GameHarness(string? dataDirectory, int seed, string? assetsDirectory = null)
    {
        ownsDataDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? NewDataDirectory();
        Backend = new HeadlessBackend();
        Logs = new LogCapture();
        Options = new GameOptions { DataDirectory = DataDirectory, Seed = seed, Headless = true };
        Engine = GameHost.CreateEngine(Backend, Options, Logs, assetsDirectory);
    }

    public Engine Engine { get; }
    public HeadlessBackend Backend { get; }
    public LogCapture Logs { get; }
    public GameOptions Options { get; }
    public string DataDirectory { get; }

    public BubbleShooterBase Board => Engine.FindObjectOfType<BubbleShooterBase>() ?? throw new InvalidOperationException("No board in this scene.");

    public LevelLoader Loader => LevelLoader.Instance ?? throw new InvalidOperationException("No level loader.");

    /// <summary>An engine with the game's scenes registered but no scene loaded.</summary>
    public static GameHarness Bare(int seed = 1234, string? dataDirectory = null) => new(dataDirectory, seed);

    /// <summary>The game started in a scene, after its first frame.</summary>
    public static GameHarness Start(string scene = SceneNames.LevelBased, int level = 1, int seed = 1234, string? dataDirectory = null, Action<GameHarness>? beforeStart = null, bool waitForReady = true) =>
        Start(new GameHarness(dataDirectory, seed), scene, level, beforeStart, waitForReady);

    private static GameHarness Start(GameHarness h, string scene, int level, Action<GameHarness>? beforeStart, bool waitForReady)
    {
        beforeStart?.Invoke(h);
        GameHost.Start(h.Engine, h.Options with { Scene = scene, Level = level });
        h.Step();
        if (waitForReady)
        {
            h.WaitForReady();
        }

        return h;
    }

    /// <summary>A level scene whose board holds the given grid (rows shorter than the board are padded empty).</summary>
    public static GameHarness Level(BubbleTypeGrid grid, int seed = 1234)
    {
        var h = Start(seed: seed);
        Assert.True(h.Board.CreateLevel(h.Fit(grid)), "the grid should fit the board");
        return h;
    }

    /// <summary>Pads a small grid out to the board's size.</summary>
    public BubbleTypeGrid Fit(BubbleTypeGrid grid)
    {
        var board = Board;
        var full = BubbleTypeGrid.Empty(board.InitialRows, board.numberOfColumns);
        for (int i = 0; i < grid.Count && i < full.Count; i++)
        {
            for (int j = 0; j < grid[i].Length && j < board.numberOfColumns; j++)
            {
                full[i][j] = grid[i][j];
            }
        }

        return full;
    }

    public void Step(int frames = 1)
    {
        for (int k = 0; k < frames; k++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int k = 0; k < maxFrames; k++)
        {
            if (condition())
            {
                return true;
            }

            Engine.RunFrame();
        }

        return condition();
    }

    public Vector2 ToScreen(Vector2 world) => Engine.Camera.WorldToScreen(new Vector3(world, 0));

    /// <summary>Puts the finger down at a world point (it lands in the next frame).</summary>
    public GameHarness Press(Vector2 world)
    {
        Backend.Input.MousePosition = ToScreen(world);
        Backend.Input.MouseDown = true;
        Backend.Input.MousePressed = true;
        Step();
        return this;
    }

    public GameHarness DragTo(Vector2 world)
    {
        Backend.Input.MousePosition = ToScreen(world);
        Step();
        return this;
    }

    public GameHarness Release()
    {
        Backend.Input.MouseDown = false;
        Backend.Input.MouseReleased = true;
        Step();
        return this;
    }

    // ---- the screen as a person uses it ------------------------------------------------------

    /// <summary>Puts the finger down at a screen point (logical pixels).</summary>
    public GameHarness PressScreen(Vector2 screen)
    {
        Backend.Input.MousePosition = screen;
        Backend.Input.MouseDown = true;
        Backend.Input.MousePressed = true;
        Step();
        return this;
    }

    /// <summary>Moves the pointer (held or not) to a screen point and steps a frame.</summary>
    public GameHarness MoveScreen(Vector2 screen)
    {
        Backend.Input.MousePosition = screen;
        Step();
        return this;
    }

    /// <summary>
    /// Clicks the button labelled (or named) so: presses and releases over its centre in two
    /// frames. Waits up to waitFrames for it to take input (a panel still showing); throws,
    /// listing the labels shown, when there is none.
    /// </summary>
    public GameHarness Click(string label, int waitFrames = 300)
    {
        Button? target = null;
        StepUntil(() => (target = ClickableButton(label)) != null || !ScrollToward(label), waitFrames);
        target ??= ClickableButton(label);
        if (target == null)
        {
            var covered = Engine.FindObjectsOfType<Button>().FirstOrDefault(b => Names(b, label) && Engine.Ui.CanReceiveInput(b));
            var why = covered != null ? $"it lies under '{Engine.Ui.HitTest(Centre(covered))?.Node.Name}'" : "there is none that takes input";
            throw new InvalidOperationException($"Cannot click '{label}': {why}. Shown: {string.Join(" | ", VisibleTexts())}");
        }

        var at = Centre(target);
        PressScreen(at);
        Backend.Input.MouseDown = false;
        Backend.Input.MouseReleased = true;
        Step();
        return this;
    }

    /// <summary>Presses a key (with Shift and/or Ctrl held) for one frame, then lets it go.</summary>
    public GameHarness Key(Key key, bool shift = false, bool ctrl = false)
    {
        var input = Backend.Input;
        input.SetKey(BubbleShooter.Platform.Key.Shift, shift, false);
        input.SetKey(BubbleShooter.Platform.Key.Control, ctrl, false);
        input.SetKey(key, true, true);
        Step();
        input.SetKey(key, false, false);
        input.SetKey(BubbleShooter.Platform.Key.Shift, false, false);
        input.SetKey(BubbleShooter.Platform.Key.Control, false, false);
        return this;
    }

    /// <summary>Types the characters in one frame, as the OS hands them over.</summary>
    public GameHarness Type(string text)
    {
        Backend.Input.TypedChars.AddRange(text);
        Step();
        return this;
    }

    /// <summary>Gives the keyboard to the button or field with this label, name or placeholder, as Tab would.</summary>
    public GameHarness Focus(string labelOrName)
    {
        var control = Engine.FindObjectsOfType<UiControl>().FirstOrDefault(c =>
            (c.Node.Name == labelOrName || (c is Button b && b.Label == labelOrName) || (c is InputField f && f.Placeholder == labelOrName))
            && c.AcceptsFocus && Engine.Ui.CanReceiveInput(c))
            ?? throw new InvalidOperationException($"No control '{labelOrName}' can take the keyboard. Shown: {string.Join(" | ", VisibleTexts())}");
        Engine.Ui.Focus(control);
        return this;
    }

    // As a player would: a button in a scrolled-away part of a list is wheeled toward (one notch
    // for the next frame). False when there is nothing to scroll, so the wait goes on as usual.
    private bool ScrollToward(string label)
    {
        Backend.Input.MouseWheel = 0;
        var button = Engine.FindObjectsOfType<Button>().FirstOrDefault(b => Names(b, label));
        var list = button == null ? null : Engine.FindObjectsOfType<ScrollView>().FirstOrDefault(v => button.Node.IsDescendantOf(v.Node));
        if (button == null || list == null)
        {
            return true;
        }

        var view = UiRect.Of(list.Node)!.ScreenRect;
        float y = Centre(button).Y;
        if (y >= view.Y && y <= view.Bottom)
        {
            return true;
        }

        Backend.Input.MousePosition = new Vector2(view.X + (view.Width / 2), view.Y + (view.Height / 2));
        Backend.Input.MouseWheel = y < view.Y ? 1 : -1;
        return true;
    }

    /// <summary>Turns the mouse wheel (+ = up) for one frame, at a screen point when given.</summary>
    public GameHarness Wheel(float notches, Vector2? screen = null)
    {
        if (screen is { } at)
        {
            Backend.Input.MousePosition = at;
        }

        Backend.Input.MouseWheel = notches;
        Step();
        return this;
    }

    /// <summary>Every label the UI shows now, in draw order.</summary>
    public List<string> VisibleTexts()
    {
        var texts = new List<string>();
        Engine.Ui.CollectVisibleTexts(texts);
        return texts;
    }

    public T Find<T>() where T : class =>
        Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name} in scene '{Engine.ActiveScene.Name}'.");

    private Button? ClickableButton(string label)
    {
        foreach (var b in Engine.FindObjectsOfType<Button>())
        {
            if (Names(b, label) && b.Interactable && !Engine.Ui.IgnoresPresses && Engine.Ui.CanReceiveInput(b) && Engine.Ui.HitTest(Centre(b)) == b)
            {
                return b;
            }
        }

        return null;
    }

    private static bool Names(Button b, string label) => b.Label == label || b.Node.Name == label;

    private static Vector2 Centre(UiControl c)
    {
        var r = c.Rect.ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    public void Dispose()
    {
        Engine.Dispose();
        Backend.Dispose();
        DeleteAssetsCopy();
        if (!ownsDataDirectory)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static string NewDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bubbleshooter-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
