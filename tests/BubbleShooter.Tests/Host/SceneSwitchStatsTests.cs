/*
 * Feeds SceneSwitchStats invented timestamps instead of real frames, with real scene loads on a
 * bare engine in between, and compares the totals it reports.
 */
using System.Diagnostics;
using BubbleShooter.Host;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Host;

public class SceneSwitchStatsTests
{
    // Frame lengths in ms; L marks the frame that built a scene.
    [Theory]
    [InlineData("16 16 L120 40 16 16", 1, 160, 120, 120)]
    [InlineData("16 L20 16 L90 30 30 17", 2, 150, 90, 90)]
    [InlineData("16 L60 L70 16", 1, 130, 70, 70)]
    [InlineData("16 80 16", 0, 0, 0, 80)]
    [InlineData("16 L16 16", 1, 16, 16, 16)]
    public void A_switch_lasts_from_its_load_until_a_frame_of_normal_length(string frames, int switches, double switchMs, double worstFrameMs, double longestMs)
    {
        using var h = GameHarness.Bare();
        var stats = new SceneSwitchStats(h.Engine);
        long stamp = Stopwatch.GetTimestamp();
        // Sets the starting point, so that each later stamp closes one frame.
        stats.Record(stamp);
        foreach (var frame in frames.Split(' '))
        {
            if (frame.StartsWith('L'))
            {
                // The load comes before its frame is recorded, so that frame's length counts
                // towards the switch.
                h.Engine.LoadSceneNow(SceneNames.MainMenu);
            }

            stamp += (long)(double.Parse(frame.TrimStart('L'), System.Globalization.CultureInfo.InvariantCulture) * Stopwatch.Frequency / 1000);
            stats.Record(stamp);
        }

        Assert.Equal(switches, stats.Switches);
        // In the first case 120 + 40 gives 160, and the following 16 ends the switch uncounted; in
        // the third, back-to-back loads merge into one switch of 60 + 70 = 130.
        Assert.Equal(switchMs, stats.LongestSwitchMs, 3);
        Assert.Equal(worstFrameMs, stats.WorstSwitchFrameMs, 3);
        Assert.Equal(longestMs, stats.LongestFrameMs, 3);
        Assert.True(stats.FirstFrameMs > 0);
    }
}
