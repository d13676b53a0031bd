using System.CommandLine;
using BubbleShooter.Host;

namespace BubbleShooter;

internal static class Program
{
    private const int UsageError = 2;

    internal static int Main(string[] args)
    {
        StartupProfile.WarmUpInBackground();
        var scene = new Option<string>("--scene") { Description = "Scene to start in: " + string.Join(", ", GameHost.SceneNamesAvailable), DefaultValueFactory = _ => GameHost.SceneNamesAvailable[0] };
        var level = new Option<int>("--level") { Description = "Number of the packaged level to play (1 and up)", DefaultValueFactory = _ => 1 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs and created levels (default: BUBBLESHOOTER_DATA_DIR, else the per-user data folder)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the shared random generator, for repeatable runs" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound" };
        var frames = new Option<int>("--frames") { Description = "Quit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file (window mode)" };
        var stats = new Option<bool>("--stats") { Description = "Print one JSON line of frame and play statistics at exit" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot play (it restarts the level when a game ends)" };
        var aim = new Option<float?>("--aim") { Description = "Hold a finger at this angle in degrees (positive to the left) from the start, for screenshots" };
        var noVSync = new Option<bool>("--no-vsync") { Description = "Draw frames as fast as they come (no vertical sync, no frame cap), for measuring" };
        var window = new Option<string?>("--window") { Description = "Window size in pixels (default 540x960, shrunk to fit the monitor)", HelpName = "WIDTHxHEIGHT" };

        var root = new RootCommand("Bubble Shooter: aim, fire, burst groups of three, drop what hangs loose.")
        {
            scene, level, dataDir, seed, headless, frames, screenshot, stats, autoplay, aim, noVSync, window,
        };
        root.SetAction(parse =>
        {
            var options = new GameOptions
            {
                Scene = parse.GetValue(scene)!,
                Level = parse.GetValue(level),
                DataDirectory = parse.GetValue(dataDir),
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                ScreenshotPath = parse.GetValue(screenshot),
                PrintStats = parse.GetValue(stats),
                AutoPlay = parse.GetValue(autoplay),
                AimAngle = parse.GetValue(aim),
                NoVSync = parse.GetValue(noVSync),
                WindowSize = parse.GetValue(window),
            };
            if (Problem(options) is { } problem)
            {
                Console.Error.WriteLine(problem);
                Console.Error.WriteLine("Run with --help to see the options.");
                return UsageError;
            }

            return GameHost.Run(options);
        });

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }

            Console.Error.WriteLine("Run with --help to see the options.");
            return UsageError;
        }

        return result.Invoke();
    }

    // Checks what the parser cannot: ranges and combinations.
    private static string? Problem(GameOptions o)
    {
        if (!GameHost.SceneNamesAvailable.Contains(o.Scene))
        {
            return $"Unknown scene '{o.Scene}'. Scenes: {string.Join(", ", GameHost.SceneNamesAvailable)}.";
        }

        if (o.Level < 1)
        {
            return "--level must be a level number of 1 or more.";
        }

        if (o.Frames < 0)
        {
            return "--frames must be 0 or more.";
        }

        if (o.AutoPlay && o.AimAngle != null)
        {
            return "--autoplay and --aim both steer the finger: choose one.";
        }

        if (o.WindowSize != null && GameOptions.ParseWindowSize(o.WindowSize) == null)
        {
            return $"--window must be WIDTHxHEIGHT in pixels, each from {GameOptions.MinWindowSide} to {GameOptions.MaxWindowSide} (for example 1600x1200).";
        }

        return o.Headless && o.ScreenshotPath != null ? "--screenshot needs a window: leave out --headless." : null;
    }
}
