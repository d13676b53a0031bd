using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using BubbleShooter.Host;
using BubbleShooter.Scenes;

namespace BubbleShooter;

internal static class Program
{
    /// <summary>An unknown option, a value out of range, or a data folder that cannot be used.</summary>
    private const int UsageError = 2;

    internal static int Main(string[] args)
    {
        StartupProfile.WarmUpInBackground();
        var scene = new Option<string>("--scene") { Description = "Scene to start in: " + string.Join(", ", GameHost.SceneNamesAvailable), DefaultValueFactory = _ => GameHost.DefaultScene };
        var level = new Option<int>("--level") { Description = $"Number of the packaged level to play (1 to {GameHost.PackagedLevelCount()})", DefaultValueFactory = _ => 1, CustomParser = WholeNumber(LevelsAllowed) };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs and created levels (default: " + DataFolder.EnvironmentVariable + ", else the per-user data folder)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the shared random generator, for repeatable runs", CustomParser = r => WholeNumber(SeedAllowed)(r) };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound" };
        var frames = new Option<int>("--frames") { Description = "Quit after this many frames (0, the default: no limit)", CustomParser = WholeNumber(FramesAllowed) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file (window mode)" };
        var stats = new Option<bool>("--stats") { Description = "Print one JSON line of frame and play statistics at exit" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot play (it restarts the level when a game ends)" };
        var noVSync = new Option<bool>("--no-vsync") { Description = "Draw frames as fast as they come (no vertical sync, no frame cap), for measuring" };
        var window = new Option<string?>("--window") { Description = "Window size in pixels (default 540x960, shrunk to fit the monitor)", HelpName = "WIDTHxHEIGHT" };
        var fps = new Option<bool>("--fps") { Description = "Show the frame time and rate in the top left corner (F3 toggles it)" };
        var prove = new Option<int?>("--prove-levels") { Description = $"Let the bot play every packaged level this many times (seeds 1 to N, 1 to {LevelProof.MaxSeeds}), headless, print one row per level and exit 1 if a level is never cleared, breaks the board's rules or the road does not get harder", HelpName = "SEEDS", CustomParser = r => WholeNumber(ProofSeedsAllowed)(r) };
        var sheet = new Option<string?>("--levels-sheet") { Description = "With --prove-levels: also draw all packaged levels into this PNG file", HelpName = "PNG" };
        var worker = new Option<string?>("--prove-worker") { Hidden = true };
        var devChain = new Option<bool>("--dev-chain") { Description = "Start a local Ethereum node with the deposit contract and a funded house account for this run (needs npm on first use)" };
        var aim = new Option<float?>("--aim") { Description = "Hold a finger at this angle in degrees (positive to the left) from the start, for screenshots", CustomParser = r => Number(AimAllowed)(r) };

        var root = new RootCommand("Bubble Shooter: aim, fire, burst groups of three, drop what hangs loose.")
        {
            scene, level, dataDir, seed, headless, frames, screenshot, stats, autoplay, aim, fps, noVSync, window, prove, sheet, worker, devChain,
        };
        root.SetAction(parse =>
        {
            if (parse.GetValue(worker) is { } jobs)
            {
                return LevelProof.RunWorker(jobs, Console.Out);
            }

            if (parse.GetValue(prove) is { } proofSeeds)
            {
                return proofSeeds is < 1 or > LevelProof.MaxSeeds
                    ? Refuse($"--prove-levels {proofSeeds} is out of range: {ProofSeedsAllowed()}.")
                    : LevelProof.Run(proofSeeds, parse.GetValue(sheet), Console.Out, Console.Error);
            }

            if (parse.GetValue(sheet) != null)
            {
                return Refuse("--levels-sheet goes with --prove-levels.");
            }

            var options = new GameOptions
            {
                // --level alone still means "play that level", as it always has.
                Scene = parse.GetResult(scene) is { Implicit: false } ? parse.GetValue(scene)!
                    : parse.GetResult(level) is { Implicit: false } ? SceneNames.LevelBased : SceneNames.MainMenu,
                Level = parse.GetValue(level),
                DataDirectory = parse.GetValue(dataDir),
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                ScreenshotPath = parse.GetValue(screenshot),
                PrintStats = parse.GetValue(stats),
                AutoPlay = parse.GetValue(autoplay),
                AimAngle = parse.GetValue(aim),
                ShowFps = parse.GetValue(fps),
                NoVSync = parse.GetValue(noVSync),
                WindowSize = parse.GetValue(window),
                DevChain = parse.GetValue(devChain),
            };
            if (Problem(options) is { } problem)
            {
                return Refuse(problem);
            }

            // The folder is proved usable before anything opens, so a bad one is one line, not a crash.
            var (folder, folderProblem) = DataFolder.Resolve(options.DataDirectory);
            if (folder == null)
            {
                Console.Error.WriteLine(folderProblem);
                return UsageError;
            }

            return GameHost.Run(options with { DataDirectory = folder });
        });

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors)
            {
                Console.Error.WriteLine(Readable(error.Message));
            }

            Console.Error.WriteLine("Run with --help to see the options.");
            return UsageError;
        }

        return result.Invoke();
    }

    private static int Refuse(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("Run with --help to see the options.");
        return UsageError;
    }

    // Checks what the parser cannot: ranges and combinations.
    private static string? Problem(GameOptions o)
    {
        if (!GameHost.SceneNamesAvailable.Contains(o.Scene))
        {
            return $"Unknown scene '{DataFolder.Shown(o.Scene)}'. Scenes: {string.Join(", ", GameHost.SceneNamesAvailable)}.";
        }

        if (o.Level < 1 || o.Level > GameHost.PackagedLevelCount())
        {
            return $"--level {o.Level} is out of range: {LevelsAllowed()}.";
        }

        if (o.Frames < 0)
        {
            return $"--frames {o.Frames} is out of range: {FramesAllowed()}.";
        }

        if (o.AimAngle is { } angle && !(Math.Abs(angle) <= GameHost.MaxAimAngle()))
        {
            return string.Create(CultureInfo.InvariantCulture, $"--aim {angle} is out of range: {AimAllowed()}.");
        }

        if (o.ScreenshotPath is { Length: 0 })
        {
            return "--screenshot is empty: name the PNG file to save.";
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

    private static string LevelsAllowed() => GameHost.PackagedLevelCount() switch
    {
        0 => "there are no packaged levels (Assets/Data/Levels holds no 1.png)",
        1 => "there is 1 packaged level, so --level must be 1",
        var n => $"there are {n} packaged levels; choose 1 to {n}",
    };

    private static string ProofSeedsAllowed() => $"give how many games per level, 1 to {LevelProof.MaxSeeds}";

    private static string FramesAllowed() => $"give 0 (no limit) or a number of frames up to {int.MaxValue}";

    private static string SeedAllowed() => $"give a whole number from {int.MinValue} to {int.MaxValue}";

    private static string AimAllowed()
    {
        float max = GameHost.MaxAimAngle();
        return string.Create(CultureInfo.InvariantCulture, $"the launcher turns at most {max} degrees to either side; give an angle from -{max} to {max}");
    }

    // The parser's own messages name .NET types ("System.Int32"); numbers are read here so the message can say "a whole number" and what is allowed.
    private static Func<ArgumentResult, int> WholeNumber(Func<string> allowed) => r =>
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        var digits = token.TrimStart('-', '+');
        r.AddError(digits.Length > 0 && digits.All(char.IsAsciiDigit)
            ? $"{OptionName(r)} {DataFolder.Shown(token)} is out of range: {allowed()}."
            : $"{OptionName(r)} needs a whole number, not '{DataFolder.Shown(token)}': {allowed()}.");
        return 0;
    };

    private static Func<ArgumentResult, float> Number(Func<string> allowed) => r =>
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (float.TryParse(token, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            return value;
        }

        r.AddError($"{OptionName(r)} needs a number, not '{DataFolder.Shown(token)}': {allowed()}.");
        return 0;
    };

    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : r.Argument.Name;

    // A last guard for messages the parser writes itself (an option added without a parser of its own).
    internal static string Readable(string message)
    {
        message = System.Text.RegularExpressions.Regex.Replace(message, @" as expected type '([^']*)'", m => m.Groups[1].Value switch
        {
            var t when t.Contains("Int32", StringComparison.Ordinal) || t.Contains("Int64", StringComparison.Ordinal) => ": give a whole number",
            var t when t.Contains("Single", StringComparison.Ordinal) || t.Contains("Double", StringComparison.Ordinal) => ": give a number",
            var t when t.Contains("Boolean", StringComparison.Ordinal) => ": give true or false",
            _ => "",
        });
        return DataFolder.Shown(message.ReplaceLineEndings(" "), 400);
    }
}
