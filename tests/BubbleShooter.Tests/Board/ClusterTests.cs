using System.Numerics;
using BubbleShooter.Board;

namespace BubbleShooter.Tests.Board;

public class ClusterTests
{
    private static List<long> RecordBurstTicks(GameHarness h, int cells)
    {
        var ticks = new List<long>();
        int burst = h.Board.BubblesBurst;
        long start = h.Engine.Time.PhysicsTickCount;
        for (int k = 0; k < 200 && ticks.Count < cells; k++)
        {
            h.Step();
            while (h.Board.BubblesBurst > burst + ticks.Count)
            {
                ticks.Add(h.Engine.Time.PhysicsTickCount - start);
            }
        }

        return ticks;
    }

    [Fact]
    public void Three_of_a_colour_burst_the_snapped_one_first_two_then_five_ticks_apart_for_ten_points_each()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("0 0 2 2"), seed: 3);
        var b = h.Board;
        h.Engine.Store.SetInt("Score", 500);
        b.Score = 500;
        var moves = ShotTests.RecordMoves(b);
        ShotTests.SnapAt(h, 1, 0, 0);
        Assert.Equal([MoveType.SUCCESSFUL], moves);
        Assert.Equal(0, b.UnsuccessfulMovesCount);
        var snapped = b.GetBubbleAt(1, 0)!;

        var ticks = RecordBurstTicks(h, 3);
        Assert.Equal([2, 7, 12], ticks);
        Assert.Equal(-1, snapped.BubbleType);
        Assert.Equal(530, b.Score);
        Assert.Equal(530, h.Engine.Store.GetInt("Score"));
        Assert.Equal(2, b.GetNumberOfBubblesOfType(2));
        Assert.True(h.StepUntil(() => b.CanShootBubble), "the launcher reloads after the burst");
        Assert.Equal(2, b.NextBubble!.BubbleType);
    }

    [Fact]
    public void Two_of_a_colour_do_not_burst()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("0 2 2"));
        var moves = ShotTests.RecordMoves(h.Board);
        ShotTests.SnapAt(h, 1, 0, 0);
        h.Step(30);
        Assert.Equal([MoveType.UNSUCCESSFUL], moves);
        Assert.Equal(2, h.Board.GetNumberOfBubblesOfType(0));
    }

    [Fact]
    public void Bursting_the_group_that_holds_up_a_branch_drops_the_branch_for_twenty_each_and_shows_a_combo()
    {
        // Column 0 hangs from the two reds of row 0 and 1; the branch of greens below it falls.
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("""
            0 . . 4
            0 . . 4
            3 . . 4
            3 . . .
            3 . . .
            3 . . .
            """));
        var b = h.Board;
        ShotTests.SnapAt(h, 1, 1, 0);
        var falling = new[] { 2, 3, 4, 5 }.Select(i => b.GetBubbleAt(i, 0)!).ToList();
        h.Step(20);
        Assert.All(falling, x => Assert.True(x.IsDropping));
        Assert.Equal(3 * 10 + 4 * 20, b.Score);
        Assert.Single(b.ComboFXList, fx => fx.ActiveSelf);
        Assert.All(falling, x => Assert.Equal(3, x.BubbleType));
        Assert.Equal(SortingLayersOf(falling), Enumerable.Repeat(BubbleShooter.Platform.SortingLayers.Foreground, 4));

        Assert.True(h.StepUntil(() => falling.All(x => !x.IsDropping), 600));
        Assert.All(falling, x => Assert.Equal(-1, x.BubbleType));
        Assert.All(falling, x => Assert.Equal(new Vector3(b.GetBubblePosition(x.IndexI, x.IndexJ), 0), x.Transform.Position));
        Assert.Equal(3, b.GetNumberOfBubblesOfType(4));
        Assert.Equal(4, b.BubblesDroppedTotal);
    }

    [Fact]
    public void A_branch_still_hanging_by_another_chain_stays_and_one_falling_bubble_is_no_combo()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("""
            0 0 . 4 4
            . 1 1 1 .
            . . . . .
            """));
        var b = h.Board;
        // Add a hanger under the reds only: it falls; the greens hang from the blues too.
        b.SetBubbleType(b.GetBubbleAt(2, 0)!, 5);
        ShotTests.SnapAt(h, 1, 0, 0);
        h.Step(20);
        Assert.True(b.GetBubbleAt(2, 0)!.IsDropping);
        Assert.Equal(3, b.GetNumberOfBubblesOfType(1));
        Assert.All(b.ComboFXList, fx => Assert.False(fx.ActiveSelf));
        Assert.Equal(3 * 10 + 20, b.Score);
    }

    [Fact]
    public void A_bubble_in_row_0_never_falls()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("""
            . 5 . .
            0 0 . .
            """));
        ShotTests.SnapAt(h, 0, 0, 0);
        h.Step(30);
        Assert.Equal(5, h.Board.GetBubbleAt(0, 1)!.BubbleType);
        Assert.False(h.Board.GetBubbleAt(0, 1)!.IsDropping);
    }

    [Fact]
    public void The_burst_that_empties_the_board_raises_the_event_after_the_falls_and_the_win_follows_half_a_second_later()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("""
            2 2 . .
            . 1 . .
            . 1 . .
            """));
        var b = h.Board;
        int finished = 0;
        b.BubblesFinished += () => finished++;
        h.Backend.PlayedSounds.Clear();
        ShotTests.SnapAt(h, 0, 2, 2);
        Assert.True(h.StepUntil(() => finished == 1, 600));
        Assert.Equal(b.TotalBubbles, b.GetNumberOfBubblesOfType(-1));
        Assert.All(b.Bubbles!.SelectMany(r => r), x => Assert.False(x.IsDropping));
        Assert.False(b.CanShootBubble);
        Assert.DoesNotContain(h.Backend.PlayedSounds, s => s.Name == "win");
        h.Step(25);
        var win = h.Panel<BubbleShooter.UI.GameWinUILevel>();
        Assert.False(win.IsOpen);
        h.Step(10);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name == "win");
        Assert.True(win.IsOpen);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_exhausted_effect_pool_still_bursts_and_grows_for_the_next_one()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("0 0"));
        var pool = h.Board.bubbleBurstFXPooler!;
        pool.PooledObjects.ForEach(o => o.SetActive(true));
        int before = pool.PooledObjects.Count;
        ShotTests.SnapAt(h, 1, 0, 0);
        h.Step(20);
        Assert.Equal(0, h.Board.GetNumberOfBubblesOfType(0));
        Assert.Equal(30, h.Board.Score);
        Assert.True(pool.PooledObjects.Count > before);
    }

    [Fact]
    public void A_combo_restarts_the_next_copy_when_the_picked_one_is_showing()
    {
        using var h = GameHarness.Start();
        var b = h.Board;
        Assert.True(b.ComboFXList.Count >= 3);
        Assert.All(b.ComboFXList, fx => Assert.False(fx.ActiveSelf));
        foreach (var fx in b.ComboFXList)
        {
            fx.SetActive(true);
        }

        b.PlayRandomComboFX();
        Assert.All(b.ComboFXList, fx => Assert.True(fx.ActiveSelf));
        h.Step(120);
        Assert.All(b.ComboFXList, fx => Assert.False(fx.ActiveSelf));
    }

    [Fact]
    public void The_searches_find_one_colour_groups_and_every_group_off_row_0()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("""
            0 0 1 . . 2
            . 0 1 . . .
            . . . . 3 3
            """));
        var b = h.Board;
        var reds = b.FindCluster(0, 0, matchType: true, reset: true, skipRemoved: false);
        Assert.Equal([(0, 0), (0, 1), (1, 1)], reds.Select(x => (x.IndexI, x.IndexJ)).Order());
        Assert.Equal((0, 0), (reds[0].IndexI, reds[0].IndexJ));
        Assert.Equal(5, b.FindCluster(0, 0, matchType: false, reset: true, skipRemoved: false).Count);
        var floating = b.FindFloatingClusters();
        Assert.Single(floating);
        Assert.Equal([(2, 4), (2, 5)], floating[0].Select(x => (x.IndexI, x.IndexJ)).Order());
    }

    private static IEnumerable<string> SortingLayersOf(IEnumerable<Bubble> bubbles) => bubbles.Select(x => x.GetBubbleRenderer()!.SortingLayerName);
}

public class CharacterReactionTests
{
    [Fact]
    public void The_character_hops_for_a_burst_then_idles_again_and_droops_for_good_at_game_over()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("0 0"));
        var character = h.Board.characterArmature!;
        Assert.Equal(LauncherCharacter.Idle, character.Current!.Name);
        ShotTests.SnapAt(h, 1, 0, 0);
        Assert.Equal(LauncherCharacter.Happy, character.Current!.Name);
        Assert.True(h.StepUntil(() => character.Current!.Name == LauncherCharacter.Idle, 300));
        Assert.True(character.IsPlaying);

        ShotTests.SnapAt(h, 10, 5, 2);
        Assert.Equal(LauncherCharacter.Sad, character.Current!.Name);
        h.Step(200);
        Assert.Equal(LauncherCharacter.Sad, character.Current!.Name);
        Assert.False(character.IsPlaying);
    }
}
