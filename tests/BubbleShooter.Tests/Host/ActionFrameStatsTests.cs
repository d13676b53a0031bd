using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BubbleShooter.Host;

namespace BubbleShooter.Tests.Host;

public class ActionFrameStatsTests
{
    // Frames as "ms[flags]": b = the action starts in that frame, e = its outcome shows in it; 0 ms is the run's first.
    [Theory]
    // A click frame of 80 ms counts; the 5 frames after the outcome count too (a late upload of 60 ms).
    [InlineData("0 16 80b 16 16e 16 16 16 16 60 16 16", 1 + 2 + 5, 80)]
    // The outcome in the click's own frame: that frame and the 5 after.
    [InlineData("0 16 30be 16 16 16 16 16 90", 6, 30)]
    // A frame before the click and one past the trailing frames are not the action's.
    [InlineData("0 99 16b 16e 16 16 16 16 16 99", 7, 16)]
    public void An_action_spans_its_click_to_a_few_frames_after_its_outcome(string frames, int expectedFrames, double expectedLongest)
    {
        var stats = Run(frames);
        var action = Assert.Single(stats.Actions);
        Assert.Equal("act", action.Name);
        Assert.Equal(expectedFrames, action.Frames);
        Assert.Equal(expectedLongest, action.LongestFrameMs, 3);
        Assert.Empty(stats.Open);
    }

    [Fact]
    public void An_action_without_an_outcome_is_reported_open_and_a_second_click_does_not_start_another()
    {
        var stats = Run("0 16b 16 40b 16");
        Assert.Empty(stats.Actions);
        var open = Assert.Single(stats.Open);
        Assert.Equal(4, open.Frames);
        Assert.Equal(40, open.LongestFrameMs, 3);

        using var json = JsonDocument.Parse("{" + stats.ToJsonFields() + "}");
        var reported = Assert.Single(json.RootElement.GetProperty("actions").EnumerateArray());
        Assert.Equal("act", reported.GetProperty("name").GetString());
        Assert.False(reported.GetProperty("ended").GetBoolean());
    }

    [Fact]
    public void Idle_frames_are_those_after_the_warm_up_and_a_quiet_spell_with_no_action_or_input()
    {
        const int quiet = ActionFrameStats.QuietFrames;
        var stats = new ActionFrameStats();
        long stamp = Stopwatch.GetTimestamp();
        void Frame(double ms, long bytes, bool warmedUp = true, bool input = false)
        {
            stamp += (long)(ms * Stopwatch.Frequency / 1000);
            stats.Record(stamp, bytes, warmedUp, input);
        }

        Frame(0, 500);
        for (int i = 0; i < 100; i++)
        {
            Frame(90, 1000, warmedUp: false);
        }

        // The quiet spell after the warm-up is not idle yet; then 10 idle frames, one of them allocating.
        for (int i = 0; i < quiet + 10; i++)
        {
            Frame(i == quiet + 3 ? 20 : 16, i == quiet + 4 ? 640 : 0);
        }

        // Input, and an action, each start a new quiet spell.
        Frame(70, 9999, input: true);
        stats.BeginAction("act");
        Frame(80, 9999);
        stats.EndAction("act");
        for (int i = 0; i < ActionFrameStats.TrailingFrames + quiet; i++)
        {
            Frame(16, 9999);
        }

        Frame(17, 0);
        Assert.Equal(11, stats.IdleFrames);
        Assert.Equal(20, stats.IdleLongestFrameMs, 3);
        Assert.Equal(640.0 / 11, stats.IdleAllocBytesPerFrame, 3);
        Assert.Equal(1, stats.IdleAllocatingFrames);

        using var json = JsonDocument.Parse("{" + stats.ToJsonFields() + "}");
        var idle = json.RootElement.GetProperty("idleAfterWarmUp");
        Assert.Equal(11, idle.GetProperty("frames").GetInt64());
        Assert.Equal(20, idle.GetProperty("longestFrameMs").GetDouble());
    }

    private static ActionFrameStats Run(string frames)
    {
        var stats = new ActionFrameStats();
        long stamp = Stopwatch.GetTimestamp();
        foreach (var frame in frames.Split(' '))
        {
            var ms = double.Parse(frame.TrimEnd('b', 'e'), CultureInfo.InvariantCulture);
            if (frame.Contains('b', StringComparison.Ordinal))
            {
                stats.BeginAction("act");
            }

            if (frame.Contains('e', StringComparison.Ordinal))
            {
                stats.EndAction("act");
            }

            stamp += (long)(ms * Stopwatch.Frequency / 1000);
            stats.Record(stamp, 0, warmedUp: true, input: false);
        }

        return stats;
    }
}
