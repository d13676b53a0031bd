/*
 * Turns the command line into one run of the level proof and returns its exit code. Main parses
 * the arguments, answers help or version at once, then checks the values and gathers mistakes in
 * one shared list. Only when that list is empty does it call LevelProof, either as a worker with a
 * job string or as the parent run.
 */
using System.Globalization;
using BubbleShooter.Host;

namespace BubbleShooter.Tools;

internal static class Program
{
    private const int UsageError = 2;

    private const string About = "Proves the packaged levels by play: the bot plays every level headless under the puzzle rules once per seed, in worker processes, and prints one Markdown row per level.";

    /// <summary>
    /// The default shown for --seeds is only text here; the working one is the 10 in Main, so
    /// change both together.
    /// </summary>
    private static readonly CommandOption[] Options =
    [
        new("--seeds", "N", $"Games per level, seeds 1 to N (1 to {LevelProof.MaxSeeds})", "10"),
        new("--levels-sheet", "PNG", "Also draw all packaged levels, numbered, into this PNG file"),
        new("--workers", "N", "Worker processes (default: the cores, at most 8)"),
        new("--prove-worker", "JOBS", "", Hidden: true),
    ];

    internal static int Main(string[] args)
    {
        var line = CommandLine.Parse(args, Options);
        // Help and version come before the error check, so they are answered even when other
        // arguments are wrong.
        if (line.HelpAsked)
        {
            Console.Out.Write(CommandLine.Help(About, "BubbleShooter.LevelProof", Options));
            return 0;
        }

        if (line.VersionAsked)
        {
            Console.Out.WriteLine(GameHost.Version);
            return 0;
        }

        var errors = line.Errors;
        // The fallback 10 also stands in after a bad value, but the error just added stops the run
        // before it is used.
        int seeds = WholeNumber(line, "--seeds", 1, LevelProof.MaxSeeds, errors) ?? 10;
        int? workers = WholeNumber(line, "--workers", 1, 64, errors);
        // An absent option gives null, which does not match this pattern, so only an empty value
        // is refused.
        if (line.Value("--levels-sheet") is { Length: 0 })
        {
            errors.Add("--levels-sheet is empty: name the PNG file to draw.");
        }

        if (errors.Count > 0)
        {
            // The first mistake is the one to mend first; what was typed reaches the terminal without control characters.
            var first = DataFolder.Shown(errors[0].ReplaceLineEndings(" "), 400);
            Console.Error.WriteLine(errors.Count == 1 ? first : $"{first} (and {errors.Count - 1} more)");
            Console.Error.WriteLine(CommandLine.HelpHint);
            return UsageError;
        }

        return line.Value("--prove-worker") is { } jobs
            ? LevelProof.RunWorker(jobs, Console.Out)
            : LevelProof.Run(seeds, line.Value("--levels-sheet"), Console.Out, Console.Error, workers);
    }

    /// <summary>
    /// Null means either absent or refused; only the latter adds to errors.
    /// </summary>
    private static int? WholeNumber(CommandLine line, string name, int min, int max, List<string> errors)
    {
        if (line.Value(name) is not { } token)
        {
            return null;
        }

        // With --workers, "+8" passes, while "65", " 8" and "1,0" are refused in every culture.
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        errors.Add($"{name} needs a whole number from {min} to {max}, not '{DataFolder.Shown(token)}'.");
        return null;
    }
}
