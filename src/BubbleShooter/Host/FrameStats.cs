using System.Globalization;

namespace BubbleShooter.Host;

/// <summary>
/// Per-frame update times and allocations of a run. The first frames (loading, warming
/// caches and the JIT) are left out of the steady-state figures. Memory stays fixed however
/// long the run: the first frames are kept exactly, and a run longer than that answers its
/// percentiles from a histogram of 1 % wide buckets.
/// </summary>
public sealed class FrameStats(int capacity)
{
    /// <summary>Most frame times kept one by one; past this the histogram answers.</summary>
    public const int MaxExactSamples = 16 * 1024;

    private const double HistogramMinMs = 1e-4;
    private const double HistogramMaxMs = 1e5;
    private static readonly double LogStep = Math.Log(1.01);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(HistogramMaxMs / HistogramMinMs) / LogStep) + 1;

    private readonly double[] exact = new double[Math.Clamp(capacity, 1, MaxExactSamples)];
    private long[]? histogram;
    private long count;
    private double minMs = double.MaxValue;
    private double maxMs;
    private long steadyAllocatedBytes;
    private long steadyFrames;
    private long firstSteadyStamp;
    private long timedFrames;
    private long lastStamp;

    public long Frames { get; private set; }

    /// <summary>Frames before this one are warm-up.</summary>
    public int WarmupFrames { get; init; } = 120;

    /// <summary>Records one frame; the time stamp (Stopwatch ticks, taken as the frame ends) gives the frame rate.</summary>
    public void Record(double updateMilliseconds, long allocatedBytes, long endStamp = 0)
    {
        Frames++;
        if (Frames <= WarmupFrames)
        {
            firstSteadyStamp = endStamp;
            return;
        }

        // With no warm-up the first frame only starts the clock of the frame rate.
        if (firstSteadyStamp == 0)
        {
            firstSteadyStamp = endStamp;
        }
        else
        {
            timedFrames++;
        }

        lastStamp = endStamp;
        if (count < exact.Length)
        {
            exact[count] = updateMilliseconds;
        }

        count++;
        minMs = Math.Min(minMs, updateMilliseconds);
        maxMs = Math.Max(maxMs, updateMilliseconds);
        if (count > exact.Length)
        {
            if (histogram == null)
            {
                histogram = new long[BucketCount];
                foreach (var ms in exact)
                {
                    histogram[Bucket(ms)]++;
                }
            }

            histogram[Bucket(updateMilliseconds)]++;
        }

        steadyAllocatedBytes += allocatedBytes;
        steadyFrames++;
    }

    public double MedianMs => Percentile(0.5);
    public double P99Ms => Percentile(0.99);
    public double AllocBytesPerFrame => steadyFrames == 0 ? 0 : (double)steadyAllocatedBytes / steadyFrames;

    /// <summary>Steady-state frames per second of wall time (0 when no time stamps were given).</summary>
    public double Fps => lastStamp > firstSteadyStamp && timedFrames > 0
        ? timedFrames / ((lastStamp - firstSteadyStamp) / (double)System.Diagnostics.Stopwatch.Frequency)
        : 0;

    /// <summary>The time below which a share p of the steady frames fall: exact while every frame is kept, else within 0.5 %.</summary>
    public double Percentile(double p)
    {
        if (count == 0)
        {
            return 0;
        }

        long rank = Math.Clamp((long)Math.Ceiling(p * count), 1, count);
        if (histogram == null)
        {
            var sorted = exact[..(int)count];
            Array.Sort(sorted);
            return sorted[rank - 1];
        }

        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= rank)
            {
                // The middle of the bucket, in log terms, kept inside what was measured.
                return Math.Clamp(HistogramMinMs * Math.Exp((i + 0.5) * LogStep), minMs, maxMs);
            }
        }

        return maxMs;
    }

    /// <summary>The JSON fields of --stats, without braces, so later parts can add theirs.</summary>
    public string ToJsonFields(int exceptions) => string.Create(CultureInfo.InvariantCulture,
        $"\"frames\":{Frames},\"updateMsMedian\":{MedianMs:0.####},\"updateMsP99\":{P99Ms:0.####},\"allocBytesPerFrame\":{AllocBytesPerFrame:0.##},{(Fps > 0 ? $"\"fps\":{Fps:0.#}," : "")}\"exceptions\":{exceptions}");

    private static int Bucket(double ms) =>
        !(ms > HistogramMinMs) ? 0 : (int)Math.Min(BucketCount - 1, Math.Floor(Math.Log(ms / HistogramMinMs) / LogStep));
}
