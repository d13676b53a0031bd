/*
 * Plays the level scene with random pointer and key input for 20,000 frames and checks the board's
 * rules after each one. Both the game and the input use fixed seeds, so the same input sequence is
 * produced on every run. When a panel button replaces the board, the loop moves on to the new one;
 * when a game ends or the board is empty, it loads another level itself. Totals at the end show
 * that enough shots and bursts took place for the checks to mean something.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Input;

[RunsLong]
public class RandomPlayTests
{
    [Fact]
    public void Twenty_thousand_frames_of_random_pointer_and_keys_never_break_the_board()
    {
        using var h = GameHarness.Start(seed: 99);
        // Home from a panel comes back to the puzzle at once.
        h.Engine.RegisterScene(SceneNames.MainMenu, e => e.LoadScene(SceneNames.LevelBased));
        var b = h.Board;
        // Holds the shots of boards already replaced, since ShotsFired is read from the current
        // board only.
        int shotsBefore = 0;
        var rng = new Random(4242);
        var input = h.Backend.Input;
        Key[] keys = [Key.Left, Key.Right, Key.Up, Key.Space, Key.Escape];
        // A change from burstsSeen marks a new burst, and settledChecks counts how often the
        // hanging check ran afterwards.
        int burstsSeen = b.BubblesBurst, settledChecks = 0, restarts = 0;
        bool burstPending = false;

        for (int frame = 0; frame < 20_000; frame++)
        {
            // Values 5 to 9 match no case, so in about half the frames nothing new happens and
            // held buttons or keys simply stay held.
            switch (rng.Next(10))
            {
                case 0:
                    // The range includes negative coordinates, so presses outside the screen are
                    // tried too.
                    input.MousePosition = new Vector2(rng.Next(-100, 640), rng.Next(-100, 1060));
                    input.MouseDown = true;
                    input.MousePressed = true;
                    break;
                case 1 or 2:
                    input.MousePosition += new Vector2(rng.Next(-40, 41), rng.Next(-40, 41));
                    break;
                case 3:
                    input.MouseDown = false;
                    input.MouseReleased = true;
                    break;
                case 4:
                    var key = keys[rng.Next(keys.Length)];
                    bool down = rng.Next(2) == 0;
                    // A key that goes up is never marked as pressed. One that goes down is marked
                    // only half the time, which also tries a held key without its press.
                    input.SetKey(key, down, down && rng.Next(2) == 0);
                    break;
            }

            h.Step();
            Assert.Equal(0, h.Engine.ExceptionCount);
            if (!b.Node.IsAlive)
            {
                // A panel's restart, retry, next level or home button was hit: play on the new board.
                shotsBefore += b.ShotsFired;
                // The new board may take a few frames to appear. Its burst count becomes the new
                // baseline, and a check still pending for the old board is dropped.
                h.StepUntil(() => h.Engine.FindObjectOfType<BubbleShooterBase>() is { Node.IsAlive: true }, 10);
                b = h.Board;
                burstsSeen = b.BubblesBurst;
                burstPending = false;
            }

            AssertNeverPausedWithoutAPanel(h);
            AssertInsideTheBoard(b);

            if (b.BubblesBurst != burstsSeen)
            {
                burstsSeen = b.BubblesBurst;
                burstPending = true;
            }

            // Bubbles may still be coming loose just after a burst, so the check waits until the
            // board accepts a shot again.
            if (burstPending && b.CanShootBubble)
            {
                AssertEverythingHangsFromRow0(b);
                settledChecks++;
                burstPending = false;
            }

            // Type -1 is an empty cell, so the second condition means that the whole board is
            // cleared.
            if (b.IsGameOver || b.GetNumberOfBubblesOfType(-1) == b.TotalBubbles)
            {
                // Game time stands still during a pause, so the 150 frames below would not let the
                // ending play out.
                if (b.IsGamePaused)
                {
                    b.ResumeGame(false);
                }

                h.Step(150);
                if (!b.Node.IsAlive)
                {
                    continue;
                }

                // Calls the end-of-hiding handler directly, so that no panel stays open over the
                // next level.
                foreach (var panel in h.Engine.FindObjectsOfType<GamePanel>())
                {
                    panel.HideAnim_OnEnded();
                }

                // The remainder is taken before the 1 is added, so the levels go 1, 2, 3, 1 and so
                // on.
                Assert.True(b.CreateLevel(h.Loader.LoadLevel(1 + restarts++ % 3)));
            }
        }

        // Without these minimums the test could pass although hardly anything had been played.
        Assert.True(shotsBefore + b.ShotsFired > 50, $"only {shotsBefore + b.ShotsFired} shots were fired");
        Assert.True(settledChecks > 5, $"only {settledChecks} bursts settled");
    }

    // Game time stops only for the ready pause or under the pause panel.
    private static void AssertNeverPausedWithoutAPanel(GameHarness h)
    {
        if (h.Engine.Time.TimeScale == 0)
        {
            Assert.True(h.Loader.IsReadyPauseRunning || h.Panel<PauseUI>().IsOpen, "paused with no panel on screen");
        }
    }

    private static void AssertInsideTheBoard(BubbleShooterBase b)
    {
        var p = b.PlayerBubble!.Transform.Position;
        float left = b.leftBoundary!.Transform.Position.X, right = b.rightBoundary!.Transform.Position.X;
        Assert.InRange(p.X, left, right);
        Assert.True(p.Y < b.topBoundary!.Transform.Position.Y, $"the shot stays under the top boundary: {p} top {b.topBoundary.Transform.Position} rows {b.numberOfRows} over {b.IsGameOver} moving {b.PlayerBubble.IsMoving} type {b.PlayerBubble.BubbleType}");
        for (int i = 0; i < b.numberOfRows; i++)
        {
            for (int j = 0; j < b.numberOfColumns; j++)
            {
                var x = b.Bubbles![i][j];
                // Each bubble's stored indices must match its slot in the array. Dropping bubbles
                // are exempt only from the position check, as they have left their cells.
                Assert.Equal((i, j), (x.IndexI, x.IndexJ));
                if (!x.IsDropping)
                {
                    // The warning shake moves the holder as a whole; in it every bubble keeps its cell's place.
                    Assert.True(Vector2.Distance(b.GetBubblePosition(i, j), new Vector2(x.Transform.LocalPosition.X, x.Transform.LocalPosition.Y)) < 1e-4f, $"cell {i},{j} at {x.Transform.LocalPosition}, should be {b.GetBubblePosition(i, j)}; holder {b.bubblesHolder!.Transform.Position} type {x.BubbleType} rows {b.numberOfRows} frame {b.Engine.Time.FrameCount}");
                }
            }
        }
    }

    // An independent walk from row 0 through occupied neighbours.
    private static void AssertEverythingHangsFromRow0(BubbleShooterBase b)
    {
        var reached = new HashSet<Bubble>();
        var todo = new Stack<Bubble>(b.Bubbles![0].Where(x => x.BubbleType >= 0 && !x.IsDropping));
        while (todo.TryPop(out var x))
        {
            // Add returns false for a bubble already reached, which ends the walk although
            // neighbours point back at each other.
            if (reached.Add(x))
            {
                foreach (var n in b.GetNeighbors(x).Where(n => n.BubbleType >= 0 && !n.IsDropping))
                {
                    todo.Push(n);
                }
            }
        }

        // An occupied bubble that was not reached is floating. A pair in row 3 with only empty
        // cells around it would fail here.
        var occupied = b.Bubbles.Take(b.numberOfRows).SelectMany(r => r).Where(x => x.BubbleType >= 0 && !x.IsDropping).ToList();
        Assert.All(occupied, x => Assert.Contains(x, reached));
    }
}
