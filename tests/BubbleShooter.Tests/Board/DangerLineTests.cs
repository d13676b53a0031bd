using BubbleShooter.Board;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Board;

public sealed class DangerLineTests
{
    public static TheoryData<int, bool> Piles => new()
    {
        // rows the lowest bubble sits above the bottom row, warning
        { 8, false },
        { 3, false },
        { 2, true },
        { 1, true },
    };

    [Theory]
    [MemberData(nameof(Piles))]
    public void The_bottom_row_is_marked_and_the_mark_pulses_once_the_pile_is_within_two_rows(int rowsAbove, bool warning)
    {
        using var h = GameHarness.Start();
        var board = h.Board;
        var grid = BubbleTypeGrid.Empty(board.InitialRows, board.numberOfColumns);
        grid[board.numberOfRows - 1 - rowsAbove][3] = 1;
        grid[0][3] = 1;
        Assert.True(board.CreateLevel(grid));
        var line = board.GetComponent<DangerLine>()!;

        Assert.Equal(rowsAbove, line.RowsAbove);
        Assert.Equal(warning, line.IsWarning);
        float a = line.Strength(0.1f), b = line.Strength(0.4f);
        Assert.Equal(warning, MathF.Abs(a - b) > 0.1f);
        Assert.True(MathF.Min(a, b) >= 0.4f, "always visible");
        Assert.Equal(warning, MathF.Max(a, b) > DangerLine.SteadyStrength + 0.2f);

        // The band lies over the bottom row, across the board between the walls.
        var band = line.ScreenBand;
        var bottom = h.ToScreen(board.GetBubblePosition(board.numberOfRows - 1, 0));
        Assert.InRange(bottom.Y, band.Y, band.Bottom);
        Assert.InRange(band.Height, 10, 60);
        Assert.True(band.Width > 400, $"band {band}");
    }

    [Fact]
    public void Survival_marks_the_same_row_and_the_mark_leaves_with_the_game()
    {
        using var h = GameHarness.Start(SceneNames.Survival);
        var line = h.Board.GetComponent<DangerLine>();
        Assert.NotNull(line);
        var bottom = h.ToScreen(h.Board.GetBubblePosition(h.Board.numberOfRows - 1, 0));
        Assert.InRange(bottom.Y, line.ScreenBand.Y, line.ScreenBand.Bottom);
        Assert.True(line.IsShown);
        Assert.False(line.IsWarning);

        // Rows pushed in from the top bring the pile down: a warning, then the end.
        bool warned = false;
        for (int k = 0; k < 30 && !h.Board.IsGameOver; k++)
        {
            h.Board.AddBubblesAtTop();
            warned |= line.IsWarning && !h.Board.IsGameOver;
        }

        Assert.True(warned);
        Assert.True(h.Board.IsGameOver);
        Assert.False(line.IsShown);
    }

    // Behind the pause panel's shade the band read as a line running through the panel.
    [Fact]
    public void The_mark_steps_aside_while_the_pause_panel_is_open()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var line = h.Board.GetComponent<DangerLine>()!;
        h.Step(150);
        Assert.True(line.IsShown);

        h.Backend.Input.SetKey(BubbleShooter.Platform.Key.Escape, down: false, pressed: true);
        h.Step();
        var pause = h.Panel<BubbleShooter.UI.PauseUI>();
        h.WaitShown(pause, 60);
        Assert.False(line.IsShown);

        h.Backend.Input.SetKey(BubbleShooter.Platform.Key.Escape, down: false, pressed: true);
        h.Step(60);
        Assert.False(pause.IsOpen);
        Assert.True(line.IsShown);
    }
}
