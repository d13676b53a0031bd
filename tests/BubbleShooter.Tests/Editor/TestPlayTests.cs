/*
 * Follows test play from its start to its end: refusal on an empty board, shooting, the shift
 * after missed shots, game over and the return to the painted board. The tests enter by the TEST
 * button or TestLevel and leave by STOP TEST or StopTestMode, comparing the grid's text with a
 * copy taken before the start. Misses are real shots in one test and raised directly with
 * RaiseMoveMade in others, which makes their number exact.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Editor;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Editor;

public class TestPlayTests
{
    [Fact]
    public void Test_on_an_empty_board_is_refused_and_the_label_stays()
    {
        using var h = EditorFixture.Start();
        h.Click(LevelEditorUI.TestLabel);
        Assert.Equal(("ERROR", "Nothing to test!"), h.Shown());
        Assert.Equal(["Nothing to test!"], h.Logs.Errors);
        Assert.False(h.Editor().IsTestMode);
        Assert.Equal(LevelEditorUI.TestLabel, h.EditorUI().testBtnTxt!.Text);
        Assert.False(h.Board.player!.ActiveSelf);
    }

    [Fact]
    public void Test_shoot_and_stop_gives_back_the_painted_board_and_hides_the_launcher_again()
    {
        using var h = EditorFixture.Start();
        h.Paint(BubbleTypeGrid.Parse("0 0 1 1 2 2 3 3 4 4\n0 1 1 2 2 3 3 4 4\n. . 5 5"));
        var painted = h.Grid().ToString();
        var editor = h.Editor();

        h.Click(LevelEditorUI.TestLabel);
        Assert.True(editor.IsTestMode);
        Assert.Equal(LevelEditorUI.StopTestLabel, h.EditorUI().testBtnTxt!.Text);
        Assert.True(h.Board.player!.ActiveSelf);
        Assert.True(h.Board.PlayerBubble!.BubbleType >= 0);
        Assert.All(editor.AvailableBubbles, b => Assert.False(b.Node.ActiveSelf));

        // Painting is off: a drag does nothing to the board but aim and shoot.
        for (int shot = 0; shot < 4; shot++)
        {
            // Aims at X -1.2, -0.5, 0.2 and 0.9 in turn; the wait below lets each shot finish
            // before the next.
            h.Press(new Vector2(-1.2f + shot * 0.7f, 2f)).Release();
            h.StepUntil(() => h.Board.CanShootBubble && !h.Board.PlayerBubble!.IsMoving, 300);
        }

        // The shots must have changed the board, or getting it back afterwards would prove
        // nothing.
        Assert.NotEqual(painted, h.Grid().ToString());
        Assert.Equal(["Load", "Save", "Delete", "Test"], Refusals(h));

        // Stopped in mid flight: the shot must not land on the restored board.
        h.Press(new Vector2(0.3f, 2f)).Release();
        h.Step(3);
        h.Click(LevelEditorUI.StopTestLabel);
        // Leaves time for a shot that wasn't cancelled to land and spoil the comparison.
        h.Step(120);
        Assert.Equal(painted, h.Grid().ToString());
        Assert.False(editor.IsTestMode);
        Assert.Equal(LevelEditorUI.TestLabel, h.EditorUI().testBtnTxt!.Text);
        Assert.False(h.Board.player.ActiveSelf);
        Assert.Equal(0, editor.UnsuccessfulMovesCounter);
        Assert.All(editor.AvailableBubbles, b => Assert.True(b.Node.ActiveSelf));
        Assert.False(editor.StopTestMode(), "stopping twice does nothing");
    }

    /// <summary>
    /// Tries the four actions that test play forbids and returns the names of those that showed
    /// exactly the expected error, so a failing one is missing from the list in the caller's
    /// assert.
    /// </summary>
    private static List<string> Refusals(GameHarness h)
    {
        var editor = h.Editor();
        var seen = new List<string>();
        (string Name, Action Act, string Message)[] refused =
        [
            ("Load", () => editor.LoadLevel(), "Can't load level while in Test mode."),
            ("Save", editor.SaveLevel, "Can't save level while in Test mode."),
            ("Delete", editor.DeleteLevel, "Can't delete level while in Test mode."),
            ("Test", () => editor.TestLevel(), "Stop Test mode. Then test again."),
        ];
        foreach (var (name, act, message) in refused)
        {
            act();
            if (h.Shown() == ("ERROR", message))
            {
                seen.Add(name);
            }

            // Closed before the next action, so Shown can't read the previous dialog again.
            h.CloseDialogs();
        }

        return seen;
    }

    /// <summary>
    /// U is a miss and S a hit. Hits neither count nor reset: "USUSU" holds three misses and shifts
    /// once at limit 3. Six misses shift twice, so counting restarts after a shift. A limit of 0 or
    /// below turns off both shift and shake, and at limit 1 each miss shifts without a shake before
    /// it.
    /// </summary>
    [Theory]
    [InlineData(3, "UU", 0, true)]
    [InlineData(3, "UUU", 1, true)]
    [InlineData(3, "USUSU", 1, true)]
    [InlineData(3, "UUUUUU", 2, true)]
    [InlineData(0, "UUUUUUU", 0, false)]
    [InlineData(-2, "UUUUUUU", 0, false)]
    [InlineData(1, "UU", 2, false)]
    public void Only_misses_count_towards_the_shift_which_comes_exactly_at_the_limit(int limit, string shots, int shifts, bool shakes)
    {
        using var h = EditorFixture.Start();
        h.Paint(EditorFixture.SmallLevel);
        var editor = h.Editor();
        editor.ShiftBubblesDownAfterMoves = limit;
        Assert.True(editor.TestLevel());
        int rows = h.Board.numberOfRows;
        bool shook = false;
        var home = h.Board.bubblesHolder!.Transform.Position;
        foreach (char c in shots)
        {
            h.Board.RaiseMoveMade(c == 'U' ? MoveType.UNSUCCESSFUL : MoveType.SUCCESSFUL);
            // The holder is compared after each of six frames, because a shake may be back at its
            // starting place by the last one.
            for (int k = 0; k < 6; k++)
            {
                h.Step();
                shook |= h.Board.bubblesHolder!.Transform.Position != home;
            }
        }

        // Each shift takes one row off numberOfRows, which is how shifts are counted here.
        Assert.Equal(rows - shifts, h.Board.numberOfRows);
        Assert.Equal(shakes, shook);
    }

    [Fact]
    public void The_end_of_a_test_game_is_logged_and_stop_still_restores_the_board()
    {
        using var h = EditorFixture.Start();
        var grid = h.Fit(BubbleTypeGrid.Parse("1 1"));
        // The column ends one row above the bottom. With 11 rows that is row 9, which becomes the
        // last row once a shift leaves 10, so a single miss ends the game.
        for (int i = 1; i < h.Board.numberOfRows - 1; i++)
        {
            grid[i][0] = 2;
        }

        h.Paint(grid);
        var painted = h.Grid().ToString();
        var editor = h.Editor();
        editor.ShiftBubblesDownAfterMoves = 1;
        Assert.True(editor.TestLevel());
        h.Board.RaiseMoveMade(MoveType.UNSUCCESSFUL);
        Assert.Contains("Game Over", h.Logs.Infos);
        h.Step(90);
        Assert.True(editor.StopTestMode());
        // A delayed drop left over from the game over would hit the restored board during this
        // wait.
        h.Step(200);
        Assert.Equal(painted, h.Grid().ToString());
        Assert.False(h.Board.IsGameOver);
    }
}
