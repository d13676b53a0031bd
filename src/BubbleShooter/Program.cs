/*
 * Turns the command line into GameOptions and hands them to GameHost.Run, whose result becomes the
 * exit code. Main answers help and version first, then reads the typed values through WholeNumber,
 * Number and NotEmpty, which add their complaints to one shared error list. Only when that list is
 * empty are the options built and passed to Problem, which checks ranges and combinations. The
 * data folder is resolved last, and a refusal at any of these stages writes to standard error and
 * returns UsageError.
 */
using System.Globalization;
using BubbleShooter.Host;
using BubbleShooter.Scenes;

namespace BubbleShooter;

internal static class Program
{
    /// <summary>An unknown option, a value out of range, or a data folder that cannot be used.</summary>
    private const int UsageError = 2;

    private const string About = "Bubble Shooter: aim, fire, burst groups of three, drop what hangs loose.";

    /// <summary>
    /// Feeds both the parser and the help text. Main looks values up by the same literal names, so
    /// renaming an option means changing it in both places.
    /// </summary>
    private static readonly CommandOption[] Options =
    [
        new("--scene", "NAME", "Scene to start in: " + string.Join(", ", GameHost.SceneNamesAvailable), GameHost.DefaultScene),
        new("--level", "N", $"Number of the packaged level to play (1 to {GameHost.PackagedLevelCount()})", "1"),
        new("--data-dir", "DIR", "Folder for settings, logs and created levels (default: " + DataFolder.EnvironmentVariable + ", else the per-user data folder)"),
        new("--seed", "N", "Seed of the shared random generator, for repeatable runs"),
        new("--headless", null, "Run without a window or sound"),
        new("--frames", "N", "Quit after this many frames (0, the default: no limit)"),
        new("--screenshot", "FILE", "Save the last frame as a PNG file (window mode)"),
        new("--stats", null, "Print one JSON line of frame and play statistics at exit"),
        new("--autoplay", null, "Let a bot play (it restarts the level when a game ends)"),
        new("--finish", "win|over", "Let a bot play one game to its end panel and leave the panel open (win: it plays its best; over: it fires every bubble straight up), for screenshots"),
        new("--aim", "DEGREES", "Hold a finger at this angle in degrees (positive to the left) from the start, for screenshots"),
        new("--fps", null, "Show the frame time and rate in the top left corner (F3 toggles it)"),
        new("--no-vsync", null, "Draw frames as fast as they come (no vertical sync, no frame cap), for measuring"),
        new("--window", "WIDTHxHEIGHT", "Window size in pixels (default 540x960, shrunk to fit the monitor)"),
        new("--replay", "FILE", "Watch a replay file in the window; with --headless, check it: print its final score and board hash and exit 0 when they match what it recorded, 1 otherwise"),
        new("--dev-chain", null, "Start a local Ethereum node with the deposit contract and a funded house account for this run (needs npm on first use)"),
    ];

    internal static int Main(string[] args)
    {
        // Takes the raw arguments because nothing is parsed yet; the warm-up then overlaps with
        // the parsing and checks below.
        StartupProfile.StartFromArguments(args);
        StartupProfile.WarmUpInBackground();
        var line = CommandLine.Parse(args, Options);
        // Help and version come before the error check, so asking for help beside a mistyped
        // option still prints it and exits with 0.
        if (line.HelpAsked)
        {
            Console.Out.Write(CommandLine.Help(About, "BubbleShooter", Options));
            return 0;
        }

        if (line.VersionAsked)
        {
            Console.Out.WriteLine(GameHost.Version);
            return 0;
        }

        // The helpers below append to this list, so a mistake found by the parser stays first and
        // is the one printed.
        var errors = line.Errors;
        // The fallback of 1 also covers an unreadable number, but then an error has been added and
        // the run stops before the level is used.
        int level = WholeNumber(line, "--level", LevelsAllowed, errors) ?? 1;
        int? seed = WholeNumber(line, "--seed", SeedAllowed, errors);
        int frames = WholeNumber(line, "--frames", FramesAllowed, errors) ?? 0;
        // Null means no angle was given, which differs from 0, a real angle to hold.
        float? aim = Number(line, "--aim", AimAllowed, errors);
        NotEmpty(line, "--screenshot", "the PNG file to save", errors);
        string? finish = line.Value("--finish");
        // The match is exact, so "Win" is refused; null means the option was not given.
        if (finish is not (null or "win" or "over"))
        {
            errors.Add("--finish takes win or over");
        }

        if (errors.Count > 0)
        {
            // The first mistake is the one to mend first; thousands of lines would hide it.
            Console.Error.WriteLine(errors.Count == 1 ? Readable(errors[0]) : $"{Readable(errors[0])} (and {errors.Count - 1} more)");
            Console.Error.WriteLine(CommandLine.HelpHint);
            return UsageError;
        }

        // An explicit --scene wins over the scene that --level implies. A --finish value also
        // switches AutoPlay on, so the rules in Problem that forbid --autoplay beside --replay or
        // --aim apply to --finish as well.
        var options = new GameOptions
        {
            // --level alone still means "play that level", as it always has.
            Scene = line.Value("--scene") ?? (line.Has("--level") ? SceneNames.LevelBased : SceneNames.MainMenu),
            Level = level,
            DataDirectory = line.Value("--data-dir"),
            Seed = seed,
            Headless = line.Has("--headless"),
            Frames = frames,
            ScreenshotPath = line.Value("--screenshot"),
            PrintStats = line.Has("--stats"),
            AutoPlay = line.Has("--autoplay") || finish != null,
            Finish = finish,
            AimAngle = aim,
            ShowFps = line.Has("--fps"),
            NoVSync = line.Has("--no-vsync"),
            WindowSize = line.Value("--window"),
            DevChain = line.Has("--dev-chain"),
            ReplayPath = line.Value("--replay"),
        };
        if (Problem(options) is { } problem)
        {
            return Refuse(problem);
        }

        // The folder is proved usable before anything opens, so a bad one is one line, not a crash.
        var (folder, folderProblem) = DataFolder.Resolve(options.DataDirectory);
        // A null folder means folderProblem holds the reason to print.
        if (folder == null)
        {
            Console.Error.WriteLine(folderProblem);
            return UsageError;
        }

        // The copy carries the resolved folder in place of the raw --data-dir value, which is null
        // when the option is left out.
        return GameHost.Run(options with { DataDirectory = folder });
    }

    private static int Refuse(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine(CommandLine.HelpHint);
        return UsageError;
    }

    // Checks what the parser cannot: ranges and combinations.
    private static string? Problem(GameOptions o)
    {
        if (!GameHost.SceneNamesAvailable.Contains(o.Scene))
        {
            return $"Unknown scene '{DataFolder.Shown(o.Scene)}'. Scenes: {string.Join(", ", GameHost.SceneNamesAvailable)}.";
        }

        // This also tests the default level: with no packaged levels, 1 > 0 refuses the start, and
        // LevelsAllowed has its own wording for that count.
        if (o.Level < 1 || o.Level > GameHost.PackagedLevelCount())
        {
            return $"--level {o.Level} is out of range: {LevelsAllowed()}.";
        }

        if (o.Frames < 0)
        {
            return $"--frames {o.Frames} is out of range: {FramesAllowed()}.";
        }

        // Phrased as "not within the limit" because comparisons with NaN are false, so NaN would
        // be refused too. Both end angles are allowed.
        if (o.AimAngle is { } angle && !(Math.Abs(angle) <= GameHost.MaxAimAngle()))
        {
            return string.Create(CultureInfo.InvariantCulture, $"--aim {angle} is out of range: {AimAllowed()}.");
        }

        if (o.ReplayPath != null && (o.AutoPlay || o.AimAngle != null))
        {
            return "--replay plays the recorded input: leave out --autoplay and --aim.";
        }

        // Null passes, since it means no replay was asked for; only an empty value is refused.
        if (o.ReplayPath is { Length: 0 })
        {
            return "--replay is empty: name the replay file.";
        }

        if (o.AutoPlay && o.AimAngle != null)
        {
            return "--autoplay and --aim both steer the finger: choose one.";
        }

        // The size is parsed here only to test it; the options keep the text as typed.
        if (o.WindowSize != null && GameOptions.ParseWindowSize(o.WindowSize) == null)
        {
            return $"--window must be WIDTHxHEIGHT in pixels, each from {GameOptions.MinWindowSide} to {GameOptions.MaxWindowSide} (for example 1600x1200).";
        }

        return o.Headless && o.ScreenshotPath != null ? "--screenshot needs a window: leave out --headless." : null;
    }

    /// <summary>
    /// Handed to WholeNumber as a function, so the sentence is built only when a value is refused;
    /// Problem calls it for its own range message.
    /// </summary>
    private static string LevelsAllowed() => GameHost.PackagedLevelCount() switch
    {
        0 => "there are no packaged levels (Assets/Data/Levels holds no 1.png)",
        1 => "there is 1 packaged level, so --level must be 1",
        var n => $"there are {n} packaged levels; choose 1 to {n}",
    };

    private static string FramesAllowed() => $"give 0 (no limit) or a number of frames up to {int.MaxValue}";

    private static string SeedAllowed() => $"give a whole number from {int.MinValue} to {int.MaxValue}";

    /// <summary>
    /// Formatted with the invariant culture so that the limits appear with the decimal point Number
    /// accepts, whatever the system's locale.
    /// </summary>
    private static string AimAllowed()
    {
        float max = GameHost.MaxAimAngle();
        return string.Create(CultureInfo.InvariantCulture, $"the launcher turns at most {max} degrees to either side; give an angle from -{max} to {max}");
    }

    // Numbers are read here so that a mistake says "a whole number" and what is allowed.
    private static int? WholeNumber(CommandLine line, string name, Func<string> allowed, List<string> errors)
    {
        // A missing option gives null without an error, while an unreadable one gives null with an
        // error, so callers must check the list before trusting a fallback.
        if (line.Value(name) is not { } token)
        {
            return null;
        }

        // Only a leading sign is allowed around the digits: "+5" reads as 5, while " 5", "5.0" and
        // "1e3" are refused.
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        // Picks the wording for a failed parse. "99999999999" is all digits but too big for an
        // int, so it is called out of range; "12x", or a lone "-" with nothing left after
        // trimming, is told that a whole number is needed.
        var digits = token.TrimStart('-', '+');
        errors.Add(digits.Length > 0 && digits.All(char.IsAsciiDigit)
            ? $"{name} {DataFolder.Shown(token)} is out of range: {allowed()}."
            : $"{name} needs a whole number, not '{DataFolder.Shown(token)}': {allowed()}.");
        return null;
    }

    // A path option given empty is refused before any work starts, not when the file is written at the end.
    private static void NotEmpty(CommandLine line, string name, string what, List<string> errors)
    {
        if (line.Value(name) is { Length: 0 })
        {
            errors.Add($"{name} is empty: name {what}.");
        }
    }

    private static float? Number(CommandLine line, string name, Func<string> allowed, List<string> errors)
    {
        if (line.Value(name) is not { } token)
        {
            return null;
        }

        // "12.5" is read alike in every locale, and "12,5" or "1e3" is refused. The finite check
        // is needed because float parsing can succeed with NaN or infinity.
        if (float.TryParse(token, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            return value;
        }

        errors.Add($"{name} needs a number, not '{DataFolder.Shown(token)}': {allowed()}.");
        return null;
    }

    // A last guard on what reaches the terminal: one line, no control bytes, not too long.
    internal static string Readable(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Line endings are replaced first, so text on several lines is joined by spaces; a CR LF
        // pair becomes a single space.
        return DataFolder.Shown(message.ReplaceLineEndings(" "), 400);
    }
}
