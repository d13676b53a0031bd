using System.Diagnostics;
using System.Globalization;
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Platform.RaylibBackend;
using BubbleShooter.Scenes;
using BubbleShooter.UI;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// The level selection's "1" pressed in a real window (run it under a virtual X server):
/// how long until the level's first frame is shown, how long until it can be played less the
/// 2 s ready pause, and the longest frame meanwhile. Also the first call of TotalLevels.
/// dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- sceneswitch [rounds]
/// </summary>
internal static class SceneSwitch
{
    private const double ReadyPauseMs = 2000;

    public static int Run(int rounds)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "bubbleshooter-switch-" + Environment.ProcessId);
        try
        {
            using var backend = new RaylibBackend();
            backend.Open(new BackendOptions("Bubble Shooter", Screen.Width, Screen.Height, 60, Resizable: true, VSync: true));
            var options = new GameOptions { DataDirectory = dataDir, Seed = 1, Scene = SceneNames.LevelSelection };
            using var engine = GameHost.CreateEngine(backend, options, NullLoggerFactory.Instance);
            Managers.Ensure(engine);

            // The first call in the process: every packaged level read and decoded, nothing compiled before.
            long started = Stopwatch.GetTimestamp();
            int total = LevelLoader.Instance!.TotalLevels;
            double totalLevelsMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"benchmark\":\"TotalLevels first call\",\"levels\":{total},\"ms\":{totalLevelsMs:0.00}}}"));

            GameHost.Start(engine, options);
            for (int round = 0; round < rounds; round++)
            {
                if (engine.ActiveScene.Name != SceneNames.LevelSelection)
                {
                    engine.LoadScene(SceneNames.LevelSelection);
                }

                for (int k = 0; k < 60; k++)
                {
                    engine.RunFrame();
                }

                var item = engine.FindObjectOfType<LevelSelectionUI>()!.Items[0];
                var (shown, playable, longest, frames, build) = Switch(engine, item.button!);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"benchmark\":\"level selection to level 1, window\",\"round\":{round},\"toFirstFrameMs\":{shown:0.0},\"toPlayableLessReadyMs\":{playable - ReadyPauseMs:0.0},\"longestFrameMs\":{longest:0.0},\"sceneBuildMs\":{build:0.0},\"framesMeasured\":{frames},\"exceptions\":{engine.ExceptionCount}}}"));
                Program.NoExceptions(engine, "scene switch");
            }
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }

        return 0;
    }

    // From the press to the first frame of the level, then on until its board runs; the longest frame of all of them, and the scene's build alone.
    private static (double Shown, double Playable, double Longest, int Frames, double Build) Switch(Engine engine, Button levelButton)
    {
        long unloading = 0, loaded = 0;
        void OnUnloading(Scene s) => unloading = Stopwatch.GetTimestamp();
        void OnLoaded(Scene s) => loaded = Stopwatch.GetTimestamp();
        engine.SceneUnloading += OnUnloading;
        engine.SceneLoaded += OnLoaded;
        long pressed = Stopwatch.GetTimestamp();
        levelButton.Press();
        double shown = double.NaN;
        double longest = 0;
        int frames = 0;
        while (true)
        {
            long frameStart = Stopwatch.GetTimestamp();
            engine.RunFrame();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            frames++;
            if (engine.ActiveScene.Name == SceneNames.LevelBased && double.IsNaN(shown))
            {
                shown = Stopwatch.GetElapsedTime(pressed).TotalMilliseconds;
            }

            if (!double.IsNaN(shown) && engine.FindObjectOfType<BubbleShooterBase>() is { IsGamePaused: false })
            {
                engine.SceneUnloading -= OnUnloading;
                engine.SceneLoaded -= OnLoaded;
                return (shown, Stopwatch.GetElapsedTime(pressed).TotalMilliseconds, longest, frames, Stopwatch.GetElapsedTime(unloading, loaded).TotalMilliseconds);
            }
        }
    }
}
