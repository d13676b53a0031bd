namespace BubbleShooter.Platform;

/// <summary>The engine's clocks: game time runs at <see cref="TimeScale"/>, real time does not.</summary>
public sealed class GameTime
{
    public const float FixedDeltaTime = 0.02f;

    /// <summary>One step of game logic: the board, the rules and the routines advance by exactly this.</summary>
    public const float StepDeltaTime = 1f / 60f;

    private float timeScale = 1f;

    /// <summary>Duration of the current step in game time (0 while the time scale is 0).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Duration of the current step unscaled: clips and waits on real time run on it, paused or not.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>The real duration of the last drawn frame, as the display paced it (the frame-rate overlay).</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds of steps since the engine started (the wall clock, less any dropped stall).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Number of steps of game logic begun so far (a step is what routines call a frame).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Number of 50 Hz physics ticks run so far.</summary>
    public long PhysicsTickCount { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}
