using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public class MenuMonkeyTests
{
    private static readonly Key[] Keys = [Key.Escape, Key.Tab, Key.Enter, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.F3];

    [Fact]
    public void Ten_thousand_frames_of_random_clicks_keys_and_wheel_from_the_menu_break_nothing_and_leave_no_panel_half_open()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu, seed: 7);
        var random = new Random(31);
        var scenes = new HashSet<string>();
        int stuckFrames = 0;
        var outsideEditor = new List<string>();
        bool onAim = false, aimedPress = false;
        var clicked = new HashSet<string>();
        h.Engine.Ui.ButtonPressed += b => clicked.Add(h.SceneName + "/" + b.Node.Name);
        for (int frame = 0; frame < 10_000; frame++)
        {
            var input = h.Backend.Input;
            int roll = random.Next(100);
            // Mostly still while pressed, so that many presses end as clicks; now and then a drag.
            // A press aimed at a button is a player's click: held still and let go on the button
            // (keys, Esc and the game may still take the button away before the release).
            if (!input.MouseDown || (!aimedPress && random.Next(5) == 0))
            {
                // A third of the moves go to a button on top, as a player's would; the rest anywhere.
                // With more ways out of the choice of mode, blind presses alone seldom find them all.
                var aim = random.Next(3) == 0 ? ButtonOnTop(h, random, clicked) : null;
                onAim = aim != null;
                input.MousePosition = aim ?? new Vector2(random.Next(-20, Screen.Width + 20), random.Next(-20, Screen.Height + 20));
            }

            if (roll < 12 && !(aimedPress && input.MouseDown))
            {
                input.MouseDown = true;
                input.MousePressed = true;
                aimedPress = onAim;
            }
            else if (roll < 24 && input.MouseDown)
            {
                input.MouseDown = false;
                input.MouseReleased = true;
                aimedPress = false;
            }
            else if (roll < 30)
            {
                input.MouseWheel = random.Next(2) == 0 ? -1 : 1;
            }
            else if (roll < 36)
            {
                var key = Keys[random.Next(Keys.Length)];
                input.SetKey(key, true, true);
            }

            int errorsBefore = h.Logs.Errors.Count;
            h.Step();
            // The editor refuses saves and tests of an empty board with error lines, as it should.
            if (h.SceneName != SceneNames.LevelEditor)
            {
                outsideEditor.AddRange(h.Logs.Errors.Skip(errorsBefore));
            }

            foreach (var key in Keys)
            {
                input.SetKey(key, false, false);
            }

            input.MouseWheel = 0;
            scenes.Add(h.SceneName);

            // A dialog or menu panel is on its way in or out only for its clip's length.
            bool moving = PopupManager.Instance?.Live?.panel?.State is PanelState.Showing or PanelState.Hiding
                || h.Engine.FindObjectsOfType<MainMenuPanel>().Any(p => p.State is PanelState.Showing or PanelState.Hiding);
            stuckFrames = moving ? stuckFrames + 1 : 0;
            Assert.True(stuckFrames < 60, $"a panel stayed half open at frame {frame} in {h.SceneName}");

            // Back to the menu now and then, so the walk keeps crossing the menus' scenes.
            if (frame % 500 == 499)
            {
                h.Engine.LoadScene(SceneNames.MainMenu);
            }
        }

        Assert.Equal(0, h.Engine.ExceptionCount);
        Assert.Contains(SceneNames.LevelSelection, scenes);
        Assert.DoesNotContain(outsideEditor, e => !e.Contains("captured", StringComparison.Ordinal));
    }

    // A button on top, one not clicked yet in this scene when there is one: a player tries what is new.
    private static Vector2? ButtonOnTop(GameHarness h, Random random, HashSet<string> clicked)
    {
        var shown = h.Engine.FindObjectsOfType<Button>()
            .Where(b => b.Interactable && h.Engine.Ui.CanReceiveInput(b) && h.Engine.Ui.HitTest(GameHarness.CentreOf(b)) == b)
            .ToList();
        var untried = shown.Where(b => !clicked.Contains(h.SceneName + "/" + b.Node.Name)).ToList();
        var from = untried.Count > 0 ? untried : shown;
        return from.Count == 0 ? null : GameHarness.CentreOf(from[random.Next(from.Count)]);
    }
}
