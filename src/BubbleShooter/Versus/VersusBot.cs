using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.Versus;

public enum BotStrength
{
    Easy,
    Normal,
    Hard,

    /// <summary>A scripted yardstick: no delay, no error, always the biggest burst in reach.</summary>
    BestBurst,
}

/// <summary>How a bot of one strength plays.</summary>
public sealed record BotProfile(float ReactionSeconds, float AimErrorDegrees, float AngleStep, int FallWeight, bool Swaps, bool BurstOnly)
{
    public static BotProfile For(BotStrength strength) => strength switch
    {
        BotStrength.Easy => new(1.1f, 8f, 4f, 0, false, false),
        BotStrength.Normal => new(0.6f, 3.5f, 2f, 20, false, false),
        BotStrength.Hard => new(0.25f, 0.8f, 1f, 40, true, false),
        _ => new(0.25f, 0f, 1f, 0, false, true),
    };
}

/// <summary>
/// A versus opponent. It sees what a player sees (the board, the loaded and the next bubble), waits
/// its reaction time, picks a landing with the board's own flight rule, misjudges the angle by its
/// aiming error, and then turns, swaps and fires through the launcher's keys like a player.
/// </summary>
public sealed class VersusBot(BotStrength strength, int seed) : IVersusPilot
{
    private readonly BotProfile profile = BotProfile.For(strength);
    private Random random = new(seed);
    private readonly ShotPlanner planner = new();
    private float waited;
    private float? target;
    private bool swapFirst;
    private bool wasReady;

    public BotStrength Strength => strength;

    /// <summary>The seed its aiming errors were last drawn from.</summary>
    public int Seed { get; private set; } = seed;

    /// <summary>A new match: aiming errors from this seed, nothing half planned from the last one.</summary>
    public void Reseed(int newSeed)
    {
        Seed = newSeed;
        random = new Random(newSeed);
        waited = 0;
        target = null;
        swapFirst = false;
        wasReady = false;
    }

    public void Read(VersusLauncher launcher, ref LauncherIntent intent)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        var board = launcher.board!;
        bool ready = board.CanShootBubble && board.PlayerBubble is { BubbleType: >= 0 };
        if (!ready)
        {
            wasReady = false;
            target = null;
            return;
        }

        if (!wasReady)
        {
            wasReady = true;
            waited = 0;
        }

        waited += launcher.Engine.Time.DeltaTime;
        if (waited < profile.ReactionSeconds)
        {
            return;
        }

        if (target == null)
        {
            Plan(launcher, board);
        }

        if (swapFirst)
        {
            swapFirst = false;
            intent.Swap = true;
            return;
        }

        float step = launcher.keyTurnSpeed * launcher.Engine.Time.DeltaTime;
        float delta = target!.Value - launcher.Angle;
        if (MathF.Abs(delta) > step)
        {
            intent.Turn = Math.Sign(delta);
            return;
        }

        intent.Fire = true;
        target = null;
        wasReady = false;
    }

    private void Plan(VersusLauncher launcher, BubbleShooterBase board)
    {
        float limit = launcher.maxPlayerRotation - 0.5f;
        var (angle, value) = planner.Best(board, board.PlayerBubble!.BubbleType, limit, profile);
        swapFirst = false;
        if (profile.Swaps && board.NextBubble is { BubbleType: >= 0 } next && next.BubbleType != board.PlayerBubble.BubbleType)
        {
            var (swapAngle, swapValue) = planner.Best(board, next.BubbleType, limit, profile);
            if (swapValue > value)
            {
                angle = swapAngle;
                swapFirst = true;
            }
        }

        float error = profile.AimErrorDegrees * Gaussian();
        target = Math.Clamp(angle + error, -limit, limit);
    }

    private float Gaussian()
    {
        // Box-Muller; clamped so one wild draw does not fire into the floor.
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        return (float)Math.Clamp(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2), -2.5, 2.5);
    }
}

/// <summary>Runs the board's flight rule over a fan of angles and scores where each shot would land.</summary>
internal sealed class ShotPlanner
{
    private const float SimulatedFrame = 1f / 60f;
    private const int MaxFlightSteps = 4000;

    private int[,] cells = new int[0, 0];
    private bool[,] seen = new bool[0, 0];
    private readonly Stack<(int I, int J)> stack = new(128);

    public (float Angle, int Value) Best(BubbleShooterBase b, int type, float limit, BotProfile profile)
    {
        float bestAngle = 0;
        int bestValue = int.MinValue;
        for (float angle = -limit; angle <= limit; angle += profile.AngleStep)
        {
            int value = Evaluate(b, angle, type, profile);
            if (value > bestValue || (value == bestValue && MathF.Abs(angle) < MathF.Abs(bestAngle)))
            {
                bestValue = value;
                bestAngle = angle;
            }
        }

        return (bestAngle, bestValue);
    }

    private int Evaluate(BubbleShooterBase b, float angle, int type, BotProfile profile)
    {
        var p = b.playerBubbleSpawnPoint;
        var euler = new Vector3(0, 0, angle);
        var contact = BubbleShooterBase.FlightContact.None;
        for (int step = 0; step < MaxFlightSteps && contact == BubbleShooterBase.FlightContact.None; step++)
        {
            contact = b.StepFlight(ref p, ref euler, SimulatedFrame);
        }

        if (contact == BubbleShooterBase.FlightContact.None || b.SnapCellFor(p) is not { } cell)
        {
            return -1000;
        }

        if (cell.i == b.numberOfRows - 1)
        {
            return -900;
        }

        CopyGrid(b);
        cells[cell.i, cell.j] = type;
        int group = Flood(b, cell.i, cell.j, type, remove: false);
        if (group >= 3)
        {
            if (profile.BurstOnly)
            {
                return 1000 + group;
            }

            Flood(b, cell.i, cell.j, type, remove: true);
            return 1000 + (group * 10) + (CountFloating(b) * profile.FallWeight);
        }

        return profile.BurstOnly ? -cell.i : ((group - 1) * 40) - (cell.i * 3);
    }

    private void CopyGrid(BubbleShooterBase b)
    {
        if (cells.GetLength(0) != b.numberOfRows || cells.GetLength(1) != b.numberOfColumns)
        {
            cells = new int[b.numberOfRows, b.numberOfColumns];
            seen = new bool[b.numberOfRows, b.numberOfColumns];
        }

        for (int i = 0; i < b.numberOfRows; i++)
        {
            for (int j = 0; j < b.numberOfColumns; j++)
            {
                cells[i, j] = b.Bubbles![i][j].BubbleType;
            }
        }
    }

    private int Flood(BubbleShooterBase b, int i0, int j0, int type, bool remove)
    {
        Array.Clear(seen);
        stack.Clear();
        stack.Push((i0, j0));
        seen[i0, j0] = true;
        int count = 0;
        while (stack.TryPop(out var c))
        {
            if (cells[c.I, c.J] != type)
            {
                continue;
            }

            count++;
            if (remove)
            {
                cells[c.I, c.J] = -1;
            }

            PushNeighbours(b, c.I, c.J);
        }

        return count;
    }

    private int CountFloating(BubbleShooterBase b)
    {
        Array.Clear(seen);
        stack.Clear();
        for (int j = 0; j < b.numberOfColumns; j++)
        {
            if (cells[0, j] >= 0)
            {
                stack.Push((0, j));
                seen[0, j] = true;
            }
        }

        int attached = 0;
        while (stack.TryPop(out var c))
        {
            if (cells[c.I, c.J] < 0)
            {
                continue;
            }

            attached++;
            PushNeighbours(b, c.I, c.J);
        }

        int occupied = 0;
        foreach (var t in cells)
        {
            if (t >= 0)
            {
                occupied++;
            }
        }

        return occupied - attached;
    }

    private void PushNeighbours(BubbleShooterBase b, int i, int j)
    {
        foreach (var (dc, dr) in b.NeighbourOffsetsFor(i))
        {
            int ni = i + dr, nj = j + dc;
            if (ni >= 0 && ni < b.numberOfRows && nj >= 0 && nj < b.numberOfColumns && !seen[ni, nj])
            {
                seen[ni, nj] = true;
                stack.Push((ni, nj));
            }
        }
    }
}
