using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Scenes;
using BubbleShooter.UI;
using BubbleShooter.Versus;

namespace BubbleShooter.Tests.Board;

// Play itself (shots, bursts, falls, reloads, pops, score changes, attacks and a versus game's
// rounds) allocates nothing once warm: every frame is measured on this thread.
[Collection(MeasuredAloneCollection.Name)]
public class BoardAllocationTests
{
    private static GameHarness StartWithBot(string scene, int level = 1) =>
        GameHarness.Start(scene, level: level, seed: 7, waitForReady: false, beforeStart: g => g.Engine.Build("AutoPlayer", n =>
        {
            n.AddComponent<AutoPlayer>();
            n.MakePersistent();
        }));

    // Steps frame by frame while `goOn` holds (at most `frames`); fails naming every frame that
    // allocated. The frame in which a single-player game ends is the end's own (it saves the
    // game), not play: with `endsPlay`, that frame stops the run uncounted. Returns the frames
    // measured and how many of them changed one of the scores.
    private static (int Frames, int ScoreFrames) EveryFrameAllocatesNothing(GameHarness h, int frames, Func<int[]> scores, Func<bool> goOn, string what, bool endsPlay = false)
    {
        var allocating = new List<string>();
        int stepped = 0, scoreFrames = 0;
        int[] shown = scores();
        while (stepped < frames && goOn())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (endsPlay && !goOn())
            {
                break;
            }

            stepped++;
            int[] now = scores();
            if (!now.SequenceEqual(shown))
            {
                scoreFrames++;
            }

            shown = now;
            if (allocated != 0 && allocating.Count < 20)
            {
                allocating.Add($"frame {stepped}: {allocated} B");
            }
        }

        Assert.True(allocating.Count == 0, $"{what}: {string.Join(", ", allocating)}");
        return (stepped, scoreFrames);
    }

    private static bool InPlay(BubbleShooterBase b) => b.Node.IsAlive && !b.IsGameOver && b.GetNumberOfBubblesOfType(-1) < b.TotalBubbles;

    [Fact]
    public void A_survival_game_allocates_nothing_in_any_frame_after_warm_up()
    {
        using var h = StartWithBot(SceneNames.Survival);
        h.WaitForWarmUp();
        var board = h.Board;
        // Warm-up: a few shots, so the first burst, fall and reload have run once.
        h.Step(600);
        Assert.Same(board, h.Board);
        int shots = board.ShotsFired, burst = board.BubblesBurst, dropped = board.BubblesDroppedTotal;

        var (frames, scoreFrames) = EveryFrameAllocatesNothing(h, 900, () => [board.Score], () => InPlay(board), "survival", endsPlay: true);

        Assert.True(frames >= 600, $"the measured frames are one game ({frames} frames)");
        Assert.True(board.ShotsFired - shots >= 8, $"the bot kept shooting ({board.ShotsFired - shots} shots)");
        Assert.True(board.BubblesBurst > burst && board.BubblesDroppedTotal > dropped, "shots burst and dropped bubbles");
        Assert.True(scoreFrames >= 10, $"the score label changed in the measured frames ({scoreFrames} times)");
    }

    [Fact]
    public void A_puzzle_level_allocates_nothing_in_any_frame_from_its_third_shot_to_its_end_and_the_bot_waits_for_the_panel_without_garbage()
    {
        using var h = StartWithBot(SceneNames.LevelBased, level: 2);
        h.WaitForWarmUp();
        var board = h.Board;
        // The level's own warm-up: its first shots make the board's first burst, fall and reload.
        h.StepUntil(() => board.ShotsFired >= 3 || !InPlay(board), 1200);
        Assert.True(board.ShotsFired >= 3, $"the bot should shoot ({board.ShotsFired} shots, in play: {InPlay(board)}, scene {h.SceneName})");
        h.Step(60);
        Assert.True(InPlay(board), "the level goes on after its third shot");

        var (frames, scoreFrames) = EveryFrameAllocatesNothing(h, 3000, () => [board.Score], () => InPlay(board), "puzzle level", endsPlay: true);

        Assert.False(InPlay(board), "the level ended within the measured frames");
        Assert.True(frames >= 200 && scoreFrames >= 5, $"the measured frames are play ({frames} frames, {scoreFrames} score changes)");

        // While the end panel opens the bot looks for its button: the panel's own opening may
        // allocate, the bot's frame-by-frame search does not.
        int waiting = 0, allocatingFrames = 0;
        while (board.Node.IsAlive && waiting < 600)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            allocatingFrames += GC.GetAllocatedBytesForCurrentThread() != before ? 1 : 0;
            waiting++;
        }

        Assert.True(waiting >= 20 && !board.Node.IsAlive, $"the bot pressed the end panel's button after {waiting} frames");
        Assert.True(allocatingFrames <= 6, $"{allocatingFrames} of the {waiting} frames until the next level allocated");
    }

    [Fact]
    public void A_versus_game_between_two_bots_allocates_nothing_in_any_frame_after_its_first_round_through_an_attack_and_a_round_change()
    {
        using var h = StartWithBot(VersusScene.Name);
        h.WaitForWarmUp();
        var m = h.Engine.FindObjectOfType<VersusMatch>()!;
        var (left, right) = (m.boards[0], m.boards[1]);
        Func<int[]> scores = () => [left.Score, right.Score, m.Pending(0), m.Pending(1), m.Wins(0), m.Wins(1)];

        // Warm-up: part of the first round and its end (the left board loses at its bottom row).
        h.Step(600);
        LoseRound(h, left);
        Assert.True(h.StepUntil(() => m.Phase == MatchPhase.Playing, 600), "the second round should start");
        int shots = left.ShotsFired + right.ShotsFired, attacks0 = m.AttacksSent[0];

        var (frames, scoreFrames) = EveryFrameAllocatesNothing(h, 900, scores, () => m.Phase == MatchPhase.Playing, "the second round's play");
        Assert.Equal(900, frames);

        // A heavy attack: a red shot drops the seven oranges two reds hold; five bubbles are sent
        // across, counted over the right board and rising into it once its shot has landed. A
        // block of mixed colours keeps the left board from being emptied meanwhile.
        Assert.True(h.StepUntil(() => left.CanShootBubble && left.PlayerBubble is { IsMoving: false }, 600), "the left launcher should load");
        Assert.True(left.CreateLevel(h.Fit(BubbleTypeGrid.Parse("""
            0 0 . . . . 3 3 3 3
            1 1 . . . . 2 4 2 4
            1 1 1 1 1 . 4 2 4 2
            . . . . . . 2 4 2 4
            """))));
        SnapAt(left, 0, 2, 0);
        var (attackFrames, _) = EveryFrameAllocatesNothing(h, 150, scores, () => m.Phase == MatchPhase.Playing, "the attack");
        Assert.True(attackFrames == 150 && m.AttacksSent[0] >= attacks0 + 5 && m.Pending(1) == 0, $"at least five attack bubbles were sent and delivered ({m.AttacksSent[0] - attacks0} sent, {m.Pending(1)} waiting, {attackFrames} frames, {m.Phase})");

        // The right board loses the second round: its end, the break, the third round's ready pause and play.
        LoseRound(h, right);
        Assert.Equal(MatchPhase.RoundOver, m.Phase);
        var (breakFrames, _) = EveryFrameAllocatesNothing(h, 900, scores, () => m.Phase != MatchPhase.Playing, "the round change");
        Assert.True(m.Phase == MatchPhase.Playing && m.RoundsPlayed == 2 && breakFrames >= 200, $"the third round started after {breakFrames} frames");
        var (thirdFrames, thirdScoreFrames) = EveryFrameAllocatesNothing(h, 600, scores, () => m.Phase == MatchPhase.Playing, "the third round's play");

        Assert.Equal(600, thirdFrames);
        Assert.True(left.ShotsFired + right.ShotsFired - shots >= 30, "both bots kept shooting");
        Assert.True(scoreFrames + thirdScoreFrames >= 10, $"scores changed in the measured frames ({scoreFrames + thirdScoreFrames} times)");
    }

    // Once its launcher is ready, a bubble stops in the board's bottom row, as a shot resting there would.
    private static void LoseRound(GameHarness h, BubbleShooterBase b)
    {
        Assert.True(h.StepUntil(() => b.CanShootBubble && b.PlayerBubble is { IsMoving: false }, 600), "the launcher should load");
        SnapAt(b, b.numberOfRows - 1, 0, 0);
        Assert.True(b.IsGameOver, "a bubble in the bottom row ends the round");
    }

    // Stops the launcher's bubble at a cell's centre and snaps it there, as a contact would.
    private static void SnapAt(BubbleShooterBase b, int i, int j, int type)
    {
        b.SetBubbleType(b.PlayerBubble!, type);
        b.ShootBubble();
        b.PlayerBubble!.Transform.Position = new Vector3(b.GetBubblePosition(i, j), 0);
        b.SnapBubble(b.PlayerBubble);
    }
}
