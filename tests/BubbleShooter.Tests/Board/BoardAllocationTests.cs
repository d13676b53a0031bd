using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Scenes;
using BubbleShooter.Versus;

namespace BubbleShooter.Tests.Board;

// Play itself (shots, bursts, falls, reloads, pops) allocates nothing once warm; measured on this thread.
[Collection(MeasuredAloneCollection.Name)]
public class BoardAllocationTests
{
    private static GameHarness StartWithBot(string scene, int level = 1) =>
        GameHarness.Start(scene, level: level, seed: 7, waitForReady: false, beforeStart: g => g.Engine.Build("AutoPlayer", n =>
        {
            n.AddComponent<AutoPlayer>();
            n.MakePersistent();
        }));

    // Bytes allocated over the frames whose score stayed; the frames that changed it are checked
    // apart: the score label is a new string each time the number changes (text reaches the
    // screen as strings), and a change adds at least ten points, so those frames together may
    // allocate one short string per ten points and nothing more.
    private const int ScoreStringBytes = 48;

    private static (long Bytes, int Frames, int ScoreFrames) PlayFrames(GameHarness h, int frames, Func<int[]> scores)
    {
        long bytes = 0, scoreBytes = 0, pointsChanged = 0;
        int scoreFrames = 0;
        int[] shown = scores();
        for (int k = 0; k < frames; k++)
        {
            // A game that ended is no longer play: the bot looks for the end panel's button then.
            if (h.Engine.FindObjectOfType<BubbleShooterBase>() is not { } b || b.IsGameOver || b.GetNumberOfBubblesOfType(-1) == b.TotalBubbles)
            {
                frames = k;
                break;
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int[] now = scores();
            long changed = 0;
            for (int s = 0; s < now.Length; s++)
            {
                changed += Math.Abs(now[s] - shown[s]);
            }

            shown = now;
            if (changed > 0)
            {
                scoreFrames++;
                scoreBytes += allocated;
                pointsChanged += changed;
                continue;
            }

            bytes += allocated;
        }

        Assert.True(scoreBytes <= pointsChanged / 10 * ScoreStringBytes, $"frames that changed the score by {pointsChanged} points allocated {scoreBytes} B");
        return (bytes, frames, scoreFrames);
    }

    [Fact]
    public void A_survival_game_allocates_nothing_per_frame_after_warm_up()
    {
        using var h = StartWithBot(SceneNames.Survival);
        h.WaitForWarmUp();
        var board = h.Board;
        // Warm-up: a few shots, so the first burst, fall and reload have run once.
        h.Step(600);
        Assert.Same(board, h.Board);
        int shots = board.ShotsFired, burst = board.BubblesBurst, dropped = board.BubblesDroppedTotal;

        var (bytes, frames, scoreFrames) = PlayFrames(h, 900, () => [board.Score]);

        Assert.True(h.Board == board && frames >= 600, $"the measured frames are one game, without a scene load ({frames} frames)");
        Assert.True(board.ShotsFired - shots >= 8, $"the bot kept shooting ({board.ShotsFired - shots} shots)");
        Assert.True(board.BubblesBurst > burst && board.BubblesDroppedTotal > dropped, "shots burst and dropped bubbles");
        Assert.True(scoreFrames < frames / 10, "most frames leave the score alone");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_versus_game_between_two_bots_allocates_nothing_per_frame_after_warm_up()
    {
        using var h = StartWithBot(VersusScene.Name);
        h.WaitForWarmUp();
        var m = h.Engine.FindObjectOfType<VersusMatch>()!;
        h.Step(300);
        int shots = m.boards[0].ShotsFired + m.boards[1].ShotsFired;
        var (bytes, frames, scoreFrames) = PlayFrames(h, 1500, () => [m.boards[0].Score, m.boards[1].Score]);

        Assert.True(frames >= 600, $"the measured frames are play ({frames} frames)");
        Assert.True(m.boards[0].ShotsFired + m.boards[1].ShotsFired - shots >= 20, "both bots kept shooting");
        Assert.True(scoreFrames < frames / 10, "most frames leave the scores alone");
        Assert.Equal(0, bytes);
    }
}
