using System.Diagnostics;
using System.Globalization;
using BubbleShooter.Levels;
using BubbleShooter.Scenes;
using Xunit.Abstractions;

namespace BubbleShooter.Tests.Levels;

/// <summary>
/// Measured runs, not tests: counting the hundred packaged levels (first call in the process and
/// warm) and the frames of the level selection opening with a hundred buttons. Run alone, with
/// BUBBLESHOOTER_MEASURE=1 and a detailed console logger, to see the figures.
/// </summary>
public sealed class LevelMeasurements(ITestOutputHelper output)
{
    [SkippableFact]
    public void Counting_the_packaged_levels_first_and_warm()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("BUBBLESHOOTER_MEASURE") == "1", "a measured run: set BUBBLESHOOTER_MEASURE=1");
        var times = new List<double>();
        for (int run = 0; run < 11; run++)
        {
            using var h = GameHarness.Bare();
            Managers.Ensure(h.Engine);
            var clock = Stopwatch.StartNew();
            int total = LevelLoader.Instance!.TotalLevels;
            times.Add(clock.Elapsed.TotalMilliseconds);
            Assert.Equal(100, total);
        }

        var warm = times.Skip(1).Order().ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"TotalLevels over 100 levels: first call {times[0]:0.0} ms; warm median {warm[warm.Count / 2]:0.00} ms, slowest {warm[^1]:0.00} ms ({warm.Count} fresh loaders)"));
    }

    [SkippableFact]
    public void Frames_of_the_level_selection_opening_with_a_hundred_buttons()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("BUBBLESHOOTER_MEASURE") == "1", "a measured run: set BUBBLESHOOTER_MEASURE=1");
        foreach (int attempt in new[] { 1, 2 })
        {
            using var h = GameHarness.Start(SceneNames.MainMenu);
            h.Step(10);
            var frames = new List<double>();
            h.Engine.LoadScene(SceneNames.LevelSelection);
            for (int k = 0; k < 120; k++)
            {
                var clock = Stopwatch.StartNew();
                h.Step();
                frames.Add(clock.Elapsed.TotalMilliseconds);
            }

            Assert.Equal(SceneNames.LevelSelection, h.SceneName);
            Assert.Equal(100, h.Engine.FindObjectsOfType<BubbleShooter.UI.LevelItem>().Count());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level selection opening, attempt {attempt}: longest frame {frames.Max():0.0} ms (frame {frames.IndexOf(frames.Max()) + 1}), first frame {frames[0]:0.0} ms, median {frames.Order().ElementAt(frames.Count / 2):0.00} ms"));
        }
    }
}
