using System.Diagnostics;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Platform.RaylibBackend;
using BubbleShooter.Scenes;
using Microsoft.Extensions.Logging;

namespace BubbleShooter.Host;

/// <summary>Starts the game on a backend, runs its frames and reports on them.</summary>
public static class GameHost
{
    public static readonly string[] SceneNamesAvailable = [SceneNames.LevelBased];

    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>An engine with every scene registered and the options applied, before its first scene.</summary>
    public static Engine CreateEngine(IBackend backend, GameOptions options, ILoggerFactory? loggerFactory = null, string? assetsDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(options);
        var engine = new Engine(backend, new EngineOptions
        {
            DataDirectory = options.DataDirectory ?? AppPaths.DefaultDataDirectory(),
            AssetsDirectory = assetsDirectory ?? AssetsDirectory,
            Seed = options.Seed,
            LoggerFactory = loggerFactory,
        });
        engine.RegisterScene(SceneNames.LevelBased, LevelBasedScene.Build);
        return engine;
    }

    /// <summary>Loads the first scene, giving the level loader the level to start.</summary>
    public static void Start(Engine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        Managers.Ensure(engine);
        LevelLoader.Instance!.levelToStart = options.Level;
        engine.LoadSceneNow(options.Scene);
    }

    public static int Run(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        StartupProfile.Start(options.DataDirectory ?? AppPaths.DefaultDataDirectory());
        using IBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
        try
        {
            var (width, height) = options.WindowSize is { } size ? GameOptions.ParseWindowSize(size) ?? (Screen.Width, Screen.Height) : (Screen.Width, Screen.Height);
            backend.Open(new BackendOptions("Bubble Shooter", width, height, options.NoVSync ? 0 : 60, Resizable: true, VSync: !options.NoVSync));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{e.Message} Use --headless to run without a window.");
            return 1;
        }

        using var engine = CreateEngine(backend, options);
        var play = new PlayStats(engine);
        if (options.AutoPlay)
        {
            engine.Build("AutoPlayer", n =>
            {
                n.AddComponent<AutoPlayer>();
                n.MakePersistent();
            });
        }

        if (options.AimAngle is { } aim)
        {
            engine.Build("HeldFinger", n =>
            {
                n.AddComponent<HeldFinger>().angle = aim;
                n.MakePersistent();
            });
        }

        Start(engine, options);
        // Frame times are kept only when they will be reported.
        var stats = new FrameStats(!options.PrintStats ? 1 : options.Frames > 0 ? options.Frames : 1 << 20) { WarmupFrames = Math.Min(120, Math.Max(0, options.Frames / 10)) };
        var draws = new FrameStats(!options.PrintStats || options.Headless ? 1 : options.Frames is > 0 and < 1 << 20 ? options.Frames : 1 << 20) { WarmupFrames = stats.WarmupFrames };
        bool capturedFinalFrame = false;
        while (true)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            bool keepGoing = engine.RunFrame();
            stats.Record(engine.LastUpdateMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, Stopwatch.GetTimestamp());
            draws.Record(engine.LastDrawMilliseconds, 0);
            engine.Store.SaveIfDue();
            bool lastFrame = !keepGoing || (options.Frames > 0 && stats.Frames >= options.Frames);
            if (lastFrame)
            {
                if (options.ScreenshotPath != null)
                {
                    capturedFinalFrame = backend.CaptureScreen(options.ScreenshotPath);
                    if (!capturedFinalFrame)
                    {
                        engine.Log.Error($"Could not save the screenshot to {options.ScreenshotPath}.");
                    }
                }

                break;
            }
        }

        if (options.PrintStats)
        {
            string drawFields = options.Headless ? "" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $",\"drawMsMedian\":{draws.MedianMs:0.####},\"drawMsP99\":{draws.P99Ms:0.####}");
            Console.Out.WriteLine("{" + stats.ToJsonFields(engine.ExceptionCount) + drawFields + "," + play.ToJsonFields() + "}");
        }

        return options.ScreenshotPath != null && !capturedFinalFrame ? 1 : 0;
    }
}
