using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using BubbleShooter.Platform;

namespace BubbleShooter.Host;

/// <summary>
/// Wall-clock frame lengths around the player's actions, for --stats: each action's window runs
/// from the frame of its click until a few frames after its outcome is on screen, and keeps its
/// longest frame. Frames after the warm-up with no action, no input and no focused text field are the idle figure: their
/// longest frame and bytes allocated per frame. Screens mark their actions through
/// <see cref="Begin"/> and <see cref="End"/>; without a recorder on the engine both do nothing.
/// </summary>
public sealed class ActionFrameStats
{
    /// <summary>Frames after an outcome still counted in its action: work the outcome leaves for later frames (a texture upload, a first draw) belongs to it.</summary>
    public const int TrailingFrames = 5;

    /// <summary>Frames without input or action before frames count as idle again.</summary>
    public const int QuietFrames = 30;

    /// <summary>Most actions kept; later ones are counted in their totals only.</summary>
    public const int MaxActions = 64;

    private static readonly ConditionalWeakTable<Engine, ActionFrameStats> Recorders = new();

    private readonly List<Window> done = [];
    private readonly List<Window> open = [];
    private long lastStamp;
    private int quiet;
    private long idleFrames;
    private long idleAllocatedBytes;
    private long idleAllocatingFrames;
    private double idleLongestMs;

    /// <summary>The recorder of an engine's run; the host attaches one when it reports --stats.</summary>
    public static ActionFrameStats Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Recorders.GetValue(engine, _ => new ActionFrameStats());
    }

    /// <summary>An action starts in the current frame (its click); a second start of one still open is ignored.</summary>
    public static void Begin(Engine engine, string name)
    {
        if (Recorders.TryGetValue(engine, out var stats))
        {
            stats.BeginAction(name);
        }
    }

    /// <summary>The action's outcome is on screen this frame; nothing happens when none of that name is open.</summary>
    public static void End(Engine engine, string name)
    {
        if (Recorders.TryGetValue(engine, out var stats))
        {
            stats.EndAction(name);
        }
    }

    public IReadOnlyList<Window> Actions => done;

    /// <summary>Actions started and not yet ended.</summary>
    public IReadOnlyList<Window> Open => open;

    public long IdleFrames => idleFrames;

    public double IdleLongestFrameMs => idleLongestMs;

    /// <summary>Idle frames that allocated anything: a few tell one-off work from a steady cost.</summary>
    public long IdleAllocatingFrames => idleAllocatingFrames;

    public double IdleAllocBytesPerFrame => idleFrames == 0 ? 0 : (double)idleAllocatedBytes / idleFrames;

    public void BeginAction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var w in open)
        {
            if (w.Name == name && !w.Ended)
            {
                return;
            }
        }

        open.Add(new Window(name));
        quiet = 0;
    }

    public void EndAction(string name)
    {
        foreach (var w in open)
        {
            if (w.Name == name && !w.Ended)
            {
                w.Ended = true;
                return;
            }
        }
    }

    /// <summary>
    /// Call once after every frame: the Stopwatch stamp taken as it ended, what it allocated on the
    /// game's thread, whether the warm-up had finished, and whether the player did anything in it.
    /// </summary>
    public void Record(long endStamp, long allocatedBytes, bool warmedUp, bool input)
    {
        double ms = lastStamp == 0 ? 0 : (endStamp - lastStamp) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        lastStamp = endStamp;
        for (int i = open.Count - 1; i >= 0; i--)
        {
            var w = open[i];
            w.Frames++;
            w.LongestFrameMs = Math.Max(w.LongestFrameMs, ms);
            if (w.Ended && w.TrailingLeft-- <= 0)
            {
                open.RemoveAt(i);
                if (done.Count < MaxActions)
                {
                    done.Add(w);
                }
            }
        }

        if (open.Count > 0 || input || !warmedUp || ms == 0)
        {
            quiet = 0;
            return;
        }

        if (quiet < QuietFrames)
        {
            quiet++;
            return;
        }

        idleFrames++;
        idleAllocatedBytes += allocatedBytes;
        idleAllocatingFrames += allocatedBytes > 0 ? 1 : 0;
        idleLongestMs = Math.Max(idleLongestMs, ms);
    }

    /// <summary>
    /// Whether the player acted in the frame just run, or may be typing: typed characters are gone
    /// once the frame ends, so a focused text field counts as input the whole time it has focus.
    /// </summary>
    public static bool HadInput(Engine engine, ref System.Numerics.Vector2 lastMouse)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var state = engine.Backend.Input;
        bool moved = state.MousePosition != lastMouse;
        lastMouse = state.MousePosition;
        return moved || state.MouseDown || state.MouseReleased || state.SecondaryDown || state.SecondaryReleased || state.MouseWheel != 0
            || state.TypedChars.Count > 0 || engine.Ui.Focused is InputField;
    }

    /// <summary>The JSON fields of --stats, without braces: "actions" (ended and still open) and "idleAfterWarmUp".</summary>
    public string ToJsonFields()
    {
        var sb = new StringBuilder("\"actions\":[");
        bool first = true;
        foreach (var w in done.Concat(open))
        {
            if (!first)
            {
                sb.Append(',');
            }

            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"name\":\"{JsonText(w.Name)}\",\"frames\":{w.Frames},\"longestFrameMs\":{w.LongestFrameMs:0.#}");
            if (!w.Ended)
            {
                sb.Append(",\"ended\":false");
            }

            sb.Append('}');
        }

        sb.Append(CultureInfo.InvariantCulture, $"],\"idleAfterWarmUp\":{{\"frames\":{idleFrames},\"longestFrameMs\":{idleLongestMs:0.#},\"allocBytesPerFrame\":{IdleAllocBytesPerFrame:0.##},\"allocatingFrames\":{idleAllocatingFrames}}}");
        return sb.ToString();
    }

    // Names are the game's own, but a quote or a control character must not break the line.
    private static string JsonText(string s) => System.Text.Json.JsonEncodedText.Encode(s).ToString();

    /// <summary>One action: its name, the frames it spanned and the longest of them.</summary>
    public sealed class Window(string name)
    {
        public string Name { get; } = name;
        public int Frames { get; internal set; }
        public double LongestFrameMs { get; internal set; }
        public bool Ended { get; internal set; }
        internal int TrailingLeft { get; set; } = TrailingFrames;
    }
}
