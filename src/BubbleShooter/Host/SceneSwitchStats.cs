using System.Globalization;
using BubbleShooter.Platform;

namespace BubbleShooter.Host;

/// <summary>
/// Wall-clock frame lengths of a run around its scene loads: the longest frame, and for each
/// switch the time from the end of the frame that asked for it until frames are back to a
/// normal length (the frames that built and first drew the new scene).
/// </summary>
public sealed class SceneSwitchStats
{
    /// <summary>A frame at most this long ends a switch: one and a half refreshes at 60 Hz.</summary>
    public const double SettledFrameMs = 25;

    private long lastStamp;
    private bool loadedThisFrame;
    private bool inSwitch;
    private double switchMs;
    private double switchWorstFrameMs;

    public SceneSwitchStats(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.SceneLoaded += _ => loadedThisFrame = true;
    }

    /// <summary>Switches measured (the first scene of the run is not one).</summary>
    public int Switches { get; private set; }

    public double LongestSwitchMs { get; private set; }

    /// <summary>The longest single frame within any switch.</summary>
    public double WorstSwitchFrameMs { get; private set; }

    /// <summary>From the start of the process to the end of its first frame (0 when unknown).</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>The longest frame of the run after its first.</summary>
    public double LongestFrameMs { get; private set; }

    /// <summary>Call once after every frame with the Stopwatch time stamp taken as it ended.</summary>
    public void Record(long endStamp)
    {
        bool loaded = loadedThisFrame;
        loadedThisFrame = false;
        if (lastStamp == 0)
        {
            lastStamp = endStamp;
            FirstFrameMs = SinceProcessStart();
            return;
        }

        double ms = (endStamp - lastStamp) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        lastStamp = endStamp;
        LongestFrameMs = Math.Max(LongestFrameMs, ms);
        if (loaded)
        {
            // A load while one is still settling folds into it.
            if (!inSwitch)
            {
                Switches++;
                inSwitch = true;
            }
        }
        else if (inSwitch && ms <= SettledFrameMs)
        {
            inSwitch = false;
            switchMs = 0;
            switchWorstFrameMs = 0;
            return;
        }

        if (inSwitch)
        {
            switchMs += ms;
            switchWorstFrameMs = Math.Max(switchWorstFrameMs, ms);
            LongestSwitchMs = Math.Max(LongestSwitchMs, switchMs);
            WorstSwitchFrameMs = Math.Max(WorstSwitchFrameMs, switchWorstFrameMs);
        }
    }

    private static double SinceProcessStart() => ProcessAge.Milliseconds();

    /// <summary>The JSON fields of --stats, without braces.</summary>
    public string ToJsonFields() => string.Create(CultureInfo.InvariantCulture,
        $"\"firstFrameMs\":{FirstFrameMs:0},\"longestFrameMs\":{LongestFrameMs:0.#},\"sceneSwitches\":{Switches},\"switchMsMax\":{LongestSwitchMs:0.#},\"switchFrameMsMax\":{WorstSwitchFrameMs:0.#}");
}
