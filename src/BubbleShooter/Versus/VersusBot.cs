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
    private readonly SeededRandom random = new(seed);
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
        random.Reseed(newSeed);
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
    private readonly ShotSketch sketch = new();

    public (float Angle, int Value) Best(BubbleShooterBase b, int type, float limit, BotProfile profile)
    {
        float bestAngle = 0;
        int bestValue = int.MinValue;
        for (float angle = -limit; angle <= limit; angle += profile.AngleStep)
        {
            int value = sketch.Score(b, angle, type, profile.FallWeight, profile.BurstOnly);
            if (value > bestValue || (value == bestValue && MathF.Abs(angle) < MathF.Abs(bestAngle)))
            {
                bestValue = value;
                bestAngle = angle;
            }
        }

        return (bestAngle, bestValue);
    }
}
