using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Tests.Editor;

namespace BubbleShooter.Tests.Input;

/// <summary>A press and its release that arrive within one frame (a tap-to-click, a scripted click) still act.</summary>
public sealed class QuickClickTests
{
    // Both edges in one frame, the button already up again: what a quick click looks like.
    private static void TapScreen(GameHarness h, Vector2 screen, bool secondary = false)
    {
        var input = h.Backend.Input;
        input.MousePosition = screen;
        if (secondary)
        {
            input.SecondaryDown = false;
            input.SecondaryReleased = true;
        }
        else
        {
            input.MouseDown = false;
            input.MousePressed = true;
            input.MouseReleased = true;
        }

        h.Step();
    }

    [Fact]
    public void A_one_frame_click_presses_a_button()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        h.Step(30);
        var settings = h.ClickableButtons().First(b => b.Label == "SETTINGS");
        int clicks = 0;
        settings.Clicked += () => clicks++;
        TapScreen(h, GameHarness.CentreOf(settings));
        h.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_one_frame_tap_on_the_board_fires_one_shot()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var launcher = h.Board.player!.Transform.Position;
        TapScreen(h, h.ToScreen(new Vector2(launcher.X + 0.3f, launcher.Y + 3)));
        h.Step(2);
        Assert.Equal(1, h.Board.ShotsFired);
    }

    [Fact]
    public void In_the_editor_a_one_frame_click_paints_and_a_one_frame_right_click_erases()
    {
        using var h = EditorFixture.Start();
        h.Paint(BubbleTypeGrid.Parse("2 2 2"));
        h.Key(Key.D4);
        TapScreen(h, h.ToScreen(h.CellAt(0, 2)));
        h.Step();
        Assert.Equal(3, h.Grid()[0][2]);
        TapScreen(h, h.ToScreen(h.CellAt(0, 0)), secondary: true);
        h.Step();
        Assert.Equal(-1, h.Grid()[0][0]);
        Assert.Equal(2, h.Grid()[0][1]);
    }

    [Fact]
    public void A_key_pressed_and_let_go_between_two_frames_counts_once()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var input = h.Backend.Input;
        input.SetKey(Key.Escape, down: false, pressed: true);
        h.Step();
        Assert.True(h.Board.IsGamePaused);
        var pause = h.Panel<BubbleShooter.UI.PauseUI>();
        h.WaitShown(pause, 60);
        Assert.True(pause.IsOpen);

        input.SetKey(Key.Space, down: false, pressed: true);
        h.Step(3);
        Assert.Equal(0, h.Board.ShotsFired);
    }

    public static TheoryData<string, string> Ledgers => new()
    {
        // Per frame: r = a raw release read, L = the library reported a release, '.' = nothing.
        // The digits: the frames (1-based) in which a lost click is made up.
        { "r . .", "2" },              // press and release within one poll: made up one frame later
        { "rL . .", "" },              // a normal click: the library saw it too
        { "r L .", "" },               // the raw event read before the library's next poll
        { "L r .", "" },               // the library first, the raw event late
        { "rr . . .", "23" },          // two lost clicks: one a frame
        { "r rL . .", "3" },           // one lost, then one seen: the lost one still counts
        { ". . .", "" },
    };

    [Theory]
    [MemberData(nameof(Ledgers))]
    public void The_ledger_makes_up_exactly_the_clicks_the_library_lost(string frames, string expected)
    {
        var ledger = new QuickClicks();
        var made = "";
        var steps = frames.Split(' ');
        for (int f = 0; f < steps.Length; f++)
        {
            foreach (var c in steps[f].Where(c => c == 'r'))
            {
                ledger.Released(f + 1);
            }

            if (ledger.Settle(f + 1, steps[f].Contains('L')))
            {
                made += (f + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        Assert.Equal(expected, made);
    }
}
