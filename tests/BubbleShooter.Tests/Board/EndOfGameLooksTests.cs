using BubbleShooter.Board;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Board;

public class EndOfGameLooksTests
{
    private static int FadeFrames => (int)MathF.Ceiling(ComboFX.EndFadeSeconds * 60) + 1;

    [Fact]
    public void Emptying_the_board_clears_the_launcher_and_the_next_bubble_and_the_combo_word_is_gone_before_the_win_panel()
    {
        // Five of a colour burst at once: a combo, and with nothing left to fall the win follows quickly.
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("2 2 2 2 ."));
        var b = h.Board;
        int finished = 0;
        b.BubblesFinished += () => finished++;
        Assert.True(b.NextBubble!.BubbleType >= 0, "a next bubble waits before the last shot");

        ShotTests.SnapAt(h, 0, 4, 2);
        Assert.True(h.StepUntil(() => b.ComboFXList.Any(fx => fx.ActiveSelf), 60), "five bursts make a combo");

        Assert.True(h.StepUntil(() => finished == 1, 600));
        Assert.Equal(-1, b.NextBubble.BubbleType);
        Assert.False(b.NextBubble.Node.ActiveSelf);
        Assert.Equal(-1, b.PlayerBubble!.BubbleType);
        Assert.False(b.PlayerBubble.Node.ActiveSelf);

        Assert.True(h.StepUntil(() => h.Panel<GameWinUILevel>().IsOpen, 120));
        Assert.All(b.ComboFXList, fx => Assert.False(fx.ActiveSelf));

        // Nothing comes back while the panel shows.
        h.Step(120);
        Assert.False(b.NextBubble.Node.ActiveSelf);
        Assert.False(b.PlayerBubble.Node.ActiveSelf);
    }

    [Fact]
    public void At_game_over_a_showing_combo_fades_out_in_real_time_and_a_late_one_never_shows()
    {
        var grid = BubbleTypeGrid.Empty(11, 10);
        grid[0][0] = 1;
        using var h = GameHarness.Level(grid);
        var b = h.Board;
        b.PlayRandomComboFX();
        h.Step();
        var fx = Assert.Single(b.ComboFXList, n => n.ActiveSelf).GetComponent<ComboFX>()!;
        Assert.False(fx.IsEnding);

        b.SetBubbleType(b.GetBubbleAt(b.numberOfRows - 1, 3)!, 2);
        Assert.True(b.CheckForGameOver());
        Assert.True(fx.IsEnding);

        // The clock may stop under an end panel; the fade must not wait for it.
        h.Engine.Time.TimeScale = 0;
        h.Step(FadeFrames);
        Assert.All(b.ComboFXList, n => Assert.False(n.ActiveSelf));

        b.PlayRandomComboFX();
        h.Step(FadeFrames);
        Assert.All(b.ComboFXList, n => Assert.False(n.ActiveSelf));
    }

    [Fact]
    public void A_combo_far_from_the_end_of_a_game_plays_its_whole_length()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1 1 . 3"));
        var b = h.Board;
        b.PlayRandomComboFX();
        var fx = Assert.Single(b.ComboFXList, n => n.ActiveSelf).GetComponent<ComboFX>()!;
        h.Step((int)(fx.duration * 60) - 5);
        Assert.True(fx.IsShowing);
        Assert.False(fx.IsEnding);
        h.Step(10);
        Assert.False(fx.Node.ActiveSelf);
    }
}
