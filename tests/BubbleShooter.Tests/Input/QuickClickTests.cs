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

    public static TheoryData<string, string, string> WindowMessages => new()
    {
        // Per frame: the window messages dispatched in that poll (d/u left down/up, D/U right, m a move,
        // x a side button's release), and after '|' an L or R when raylib itself reported that release.
        // Then the frames in which a left and a right click are made up.
        { "du . .", "2", "" },              // a quick left click within one poll
        { "DU . .", "", "2" },              // a quick right click
        { "du|L . .", "", "" },             // raylib saw it: nothing to make up
        { "d u|L .", "", "" },              // press and release in two polls
        { "dudu . . .", "23", "" },         // a double tap in one poll: both clicks, one a frame
        { "mx m .", "", "" },               // moves and side buttons are not clicks
        { "duDU . .", "2", "2" },
    };

    // Windows: the window's messages, counted between polls, feed the same ledger as the X server's events.
    [Theory]
    [MemberData(nameof(WindowMessages))]
    public void Button_messages_of_the_window_make_up_the_clicks_raylib_lost(string frames, string left, string right)
    {
        var messages = new BubbleShooter.Platform.RaylibBackend.ButtonMessages();
        var (leftLedger, rightLedger) = (new QuickClicks(), new QuickClicks());
        string madeLeft = "", madeRight = "";
        var steps = frames.Split(' ');
        for (int f = 1; f <= steps.Length; f++)
        {
            var parts = steps[f - 1].Split('|');
            foreach (char c in parts[0])
            {
                messages.Seen(c switch { 'd' => 0x0201u, 'u' => 0x0202u, 'D' => 0x0204u, 'U' => 0x0205u, 'm' => 0x0200u, 'x' => 0x020Cu, _ => 0u });
            }

            var (l, r) = messages.Take();
            for (int k = 0; k < l; k++)
            {
                leftLedger.Released(f);
            }

            for (int k = 0; k < r; k++)
            {
                rightLedger.Released(f);
            }

            string library = parts.Length > 1 ? parts[1] : "";
            madeLeft += leftLedger.Settle(f, library.Contains('L')) ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            madeRight += rightLedger.Settle(f, library.Contains('R')) ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }

        Assert.Equal((left, right), (madeLeft, madeRight));
    }

    [Fact]
    public void A_flood_of_button_messages_counts_a_bounded_number_of_releases()
    {
        var messages = new BubbleShooter.Platform.RaylibBackend.ButtonMessages();
        for (int k = 0; k < 10_000; k++)
        {
            messages.Seen(0x0202);
        }

        var (left, right) = messages.Take();
        Assert.InRange(left, 1, 64);
        Assert.Equal(0, right);
        Assert.Equal((0, 0), messages.Take());
    }
}
