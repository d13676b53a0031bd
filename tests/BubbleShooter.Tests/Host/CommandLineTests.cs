/*
 * Checks what the program does with its command line: exit codes, the wording of messages, the
 * choice of data folder, the log and the stats line. CommandLineTests runs the whole program,
 * either through GameProcess.Run, which can be given environment variables, or through
 * RunInProcess, which calls Program.Main with the console redirected. CommandLineReaderTests calls
 * the parser and the help text directly with a small option table of its own. Tests that make data
 * folders under the temp path delete them as their last step, so a failed check leaves its folder
 * behind.
 */
using System.Text.Json;
using BubbleShooter.Host;
using BubbleShooter.Tests.Wallet;

namespace BubbleShooter.Tests.Host;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// RunInProcess swaps the console of the whole process.
/// </summary>
[Collection(WholeProgramCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Counted from the level pictures beside the test program, so the expected limits follow when
    /// levels are added or removed.
    /// </summary>
    private static readonly int PackagedLevels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "Data", "Levels"), "*.png").Length;

    /// <summary>
    /// Runs the program inside the test process and returns its exit code with all it wrote to each
    /// stream. Do not run two at once: Console.Out and Console.Error are shared by the process.
    /// </summary>
    private static (int Code, string Out, string Err) RunInProcess(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // The tuple is evaluated from left to right, so Main has finished before the two
            // writers are read.
            return (Program.Main(args), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // Put back even when Main throws, or later tests would write into these dead writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Each row is a command line and a piece of the message it must cause. The word after an
    /// unknown option counts as a mistake of its own, so "--prove-levels 1" names the option and
    /// adds "(and 1 more)".
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--level zero", "needs a whole number, not 'zero'")]
    [InlineData("--level 0", "packaged levels")]
    [InlineData("--level {levels+1}", "packaged levels")]
    [InlineData("--level 99999999999", "packaged levels")]
    [InlineData("--frames -5", "0 (no limit)")]
    [InlineData("--frames 1.5", "needs a whole number")]
    [InlineData("--seed 1.5", "needs a whole number")]
    [InlineData("--seed 99999999999", "from -2147483648 to 2147483647")]
    [InlineData("--aim 81", "from -80 to 80")]
    [InlineData("--aim -80.5", "from -80 to 80")]
    [InlineData("--aim abc", "needs a number, not 'abc'")]
    [InlineData("--aim NaN", "needs a number")]
    [InlineData("--scene Nowhere", "Scenes: ")]
    [InlineData("--headless --screenshot x.png", "needs a window")]
    [InlineData("--autoplay --aim 10", "choose one")]
    [InlineData("--finish sideways", "--finish takes win or over")]
    [InlineData("--level", "--level needs a value (N)")]
    [InlineData("--headless=yes", "--headless is a switch and takes no value")]
    [InlineData("--level 2 --level 3", "--level is given more than once")]
    [InlineData("level 2", "Unrecognized command or argument 'level'")]
    [InlineData("--data-dir --headless", "--data-dir needs a value (DIR), not the option '--headless'")]
    [InlineData("--prove-levels 1", "Unrecognized command or argument '--prove-levels'. (and 1 more)")]
    [InlineData("--screenshot ", "--screenshot is empty: name the PNG file to save")]
    [InlineData("--bogus --level zero --frames -1", "Unrecognized command or argument '--bogus'. (and 1 more)")]
    public void Bad_options_and_values_exit_2_with_a_message_that_says_what_is_allowed(string commandLine, string expected)
    {
        // Attribute arguments must be constants, so the row that depends on the level count
        // carries a placeholder filled in here. Splitting at single spaces keeps empty words:
        // "--screenshot " becomes the option followed by an empty value.
        var args = commandLine.Replace("{levels+1}", (PackagedLevels + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal).Split(' ');
        var (code, _, err) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, err, StringComparison.Ordinal);
        // Exactly one line of message, then the hint; a second message line would fail here.
        Assert.Equal([CommandLine.HelpHint], err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1));
        // Neither an exception's type name nor a stack trace line may reach the user.
        Assert.DoesNotContain("System.", err, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        // Only the three rows with a whole number outside the level range expect this text; for
        // them the message must also give the real range.
        if (expected == "packaged levels")
        {
            Assert.Contains($"there are {PackagedLevels} packaged levels; choose 1 to {PackagedLevels}", err, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Ten_thousand_mistakes_are_one_line_naming_the_first()
    {
        var args = Enumerable.Range(0, 10_000).Select(k => $"--bogus{k}").ToArray();
        var (code, output, err) = RunInProcess(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // 10,000 unknown words make one message: the first is named and the other 9,999 are
        // counted.
        Assert.Equal(["Unrecognized command or argument '--bogus0'. (and 9999 more)", CommandLine.HelpHint], err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_data_folder_named_with_bytes_that_are_not_utf8_is_refused_and_nothing_is_made()
    {
        var temp = GameHarness.NewDataDirectory();
        // In the script below, $0 is this program and $1 the temp folder. printf turns octal 377
        // into the byte 0xFF, and exec replaces the shell, so the exit code is the game's own.
        var game = Path.Combine(AppContext.BaseDirectory, "BubbleShooter.dll");
        // The byte 0xFF goes to the game as it is: a shell makes it, .NET strings cannot carry it.
        var (code, _, err) = Command.Run("bash", ["-c", "exec dotnet \"$0\" --headless --frames 1 --data-dir \"$1/$(printf 'd\\377')\"", game, temp], TimeSpan.FromMinutes(1));

        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--data-dir", line, StringComparison.Ordinal);
        Assert.Contains("not UTF-8", line, StringComparison.Ordinal);
        // The refusal must come before the folder, or a misspelt form of it, is created.
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Directory.Delete(temp, true);
    }

    [Fact]
    public void Help_says_that_zero_frames_means_no_limit()
    {
        var (code, output, _) = GameProcess.Run(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains(output.Split('\n'), l => l.Contains("--frames", StringComparison.Ordinal) && l.Contains("0, the default: no limit", StringComparison.Ordinal));
    }

    /// <summary>
    /// The problem's name, and whether the folder is given by the environment variable (true) or by
    /// --data-dir (false). The empty folder is tried through the option only.
    /// </summary>
    public static TheoryData<string, bool> DataFolderProblems => new()
    {
        { "file", false }, { "under a file", false }, { "empty", false }, { "uncreatable", false }, { "unwritable", false }, { "300 characters", false },
        { "file", true }, { "under a file", true }, { "uncreatable", true }, { "unwritable", true }, { "300 characters", true },
    };

    [Theory]
    [MemberData(nameof(DataFolderProblems))]
    public void A_data_folder_that_cannot_be_used_is_one_line_and_exit_code_2_before_any_window(string problem, bool throughEnvironment)
    {
        var temp = GameHarness.NewDataDirectory();
        var file = Path.Combine(temp, "a-file");
        File.WriteAllText(file, "keep me");
        // Turns the problem's name into a folder and the text its message must hold. The last arm
        // is the 300 character case, and would also catch a misspelt name.
        var (folder, expected) = problem switch
        {
            "file" => (file, "is a file, not a folder"),
            "under a file" => (Path.Combine(file, "sub"), "'" + file + "' is a file"),
            "empty" => ("", "is empty"),
            // Places no user can write to, root included, so the test holds whoever runs it.
            "uncreatable" => ("/proc/bubbleshooter-data", "cannot be created"),
            "unwritable" => ("/proc", "is not writable"),
            _ => (Path.Combine(temp, new string('d', 300)), "300 characters long"),
        };

        // No display and no --headless: a window would fail with exit code 1, so 2 shows the folder was checked first.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["BUBBLESHOOTER_DATA_DIR"] = throughEnvironment ? folder : null };
        // With the variable in use the option is left out, so the folder has a single source.
        var (code, output, err) = GameProcess.Run(throughEnvironment ? ["--frames", "1"] : ["--frames", "1", "--data-dir", folder], environment);

        Assert.Equal(2, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The message opens with the name of the setting the bad folder came from, so the user
        // knows which one to change.
        Assert.StartsWith(throughEnvironment ? "BUBBLESHOOTER_DATA_DIR" : "--data-dir", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", err + output, StringComparison.Ordinal);
        // The file standing in the folder's place must be left as it was.
        Assert.Equal("keep me", File.ReadAllText(file));
        Directory.Delete(temp, true);
    }

    [Fact]
    public void The_data_folder_comes_from_the_environment_when_no_option_names_one_and_the_option_wins_over_it()
    {
        // Neither "new" nor "folder" exists yet, so the run has to create two levels.
        var fromEnvironment = Path.Combine(GameHarness.NewDataDirectory(), "new", "folder");
        var fromOption = GameHarness.NewDataDirectory();
        var environment = new Dictionary<string, string?> { ["BUBBLESHOOTER_DATA_DIR"] = fromEnvironment };

        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "1"], environment).Code);
        Assert.True(File.Exists(Path.Combine(fromEnvironment, "settings.json")), "the folder is created and used");
        // Saving must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(fromEnvironment, "*.tmp", SearchOption.AllDirectories));

        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "1", "--data-dir", fromOption], environment).Code);
        Assert.True(File.Exists(Path.Combine(fromOption, "settings.json")));
        // Still 1 after two runs: the second used the option's folder and left this one alone.
        Assert.Contains("\"LaunchCounter\": 1", File.ReadAllText(Path.Combine(fromEnvironment, "settings.json")), StringComparison.Ordinal);
        // Two steps up from new/folder is the temp folder made at the start, so both levels go
        // with it.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(fromEnvironment))!, true);
        Directory.Delete(fromOption, true);
    }

    [Fact]
    public void The_previous_runs_log_is_kept_and_console_and_file_lines_share_one_format()
    {
        var dir = GameHarness.NewDataDirectory();
        var log = Path.Combine(dir, "bubbleshooter.log");
        // The two runs differ in their seed, which the first log line repeats; that tells below
        // whose log is whose.
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "1", "--seed", "1", "--data-dir", dir]).Code);
        var (code, output, _) = GameProcess.Run(["--headless", "--frames", "1", "--seed", "2", "--data-dir", dir]);
        Assert.Equal(0, code);

        // The second run starts a fresh log, and the first run's log is found under the same name
        // with ".1" added.
        Assert.Contains("--seed 1", File.ReadLines(log + ".1").First(), StringComparison.Ordinal);
        var lines = File.ReadAllLines(log);
        Assert.Contains("--seed 2", lines[0], StringComparison.Ordinal);
        // Local time with milliseconds and offset, the level, the program's name, then a message
        // that does not start with a space.
        const string Format = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d (info|warning|error|critical) BubbleShooter: \S";
        Assert.All(lines, l => Assert.Matches(Format, l));
        // The JSON stats line also goes to standard output and is not a log line, so it is left
        // out.
        var printed = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('{')).ToList();
        Assert.All(printed, l => Assert.Matches(Format, l));
        // The same message, after the time, on both.
        Assert.Equal(lines[0][lines[0].IndexOf(' ', StringComparison.Ordinal)..], printed[0][printed[0].IndexOf(' ', StringComparison.Ordinal)..]);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_headless_run_for_n_frames_prints_one_json_line_of_stats_and_starts_its_log_with_what_ran()
    {
        var dir = GameHarness.NewDataDirectory();
        var (code, output, _) = RunInProcess("--headless", "--frames", "200", "--stats", "--seed", "3", "--level", "2", "--data-dir", dir);
        Assert.Equal(0, code);
        // Log lines share the output with the stats, which are the line that starts with a brace.
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith('{'));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(200, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        foreach (var field in new[] { "updateMsMedian", "updateMsP99", "allocBytesPerFrame" })
        {
            Assert.True(root.GetProperty(field).GetDouble() >= 0, field);
        }

        // No wallet action ran; the idle figure starts only after the warm-up and a quiet spell.
        Assert.Empty(root.GetProperty("actions").EnumerateArray());
        // Only an upper bound, as how many of the 200 frames count as idle depends on when the
        // warm-up ends.
        Assert.True(root.GetProperty("idleAfterWarmUp").GetProperty("frames").GetInt64() <= 200);

        Assert.True(File.Exists(Path.Combine(dir, "settings.json")), "settings are saved when the game ends");
        var log = File.ReadAllLines(Path.Combine(dir, "bubbleshooter.log"));
        Assert.Matches(@"Bubble Shooter \d+\.\d+\.\d+\S* on \.NET ", log[0]);
        foreach (var part in new[] { "--level 2", "--frames 200", "--seed 3", "--headless", "--stats", "backend: headless", "no audio device", "data folder: " + dir })
        {
            Assert.Contains(part, log[0], StringComparison.Ordinal);
        }

        Assert.DoesNotContain(log, l => l.Contains("8545", StringComparison.Ordinal) || l.Contains("http", StringComparison.OrdinalIgnoreCase));
        Directory.Delete(dir, true);
    }
}

/// <summary>
/// Exercises CommandLine.Parse and CommandLine.Help without starting the game.
/// </summary>
public class CommandLineReaderTests
{
    /// <summary>
    /// A null value name makes an option a switch, and Hidden keeps it out of the help. The order
    /// matters: the tests list parsed options, and expect help rows, in this order.
    /// </summary>
    private static readonly CommandOption[] Options = [new("--aim", "DEGREES", "angle"), new("--level", "N", "level"), new("--fps", null, "switch"), new("--secret", "X", "", Hidden: true)];

    [Theory]
    [InlineData("--aim -30 --fps", "--aim=-30|--fps=")] // a value may start with a dash
    [InlineData("--level=7", "--level=7")]
    [InlineData("--level= --fps", "--level=|--fps=")] // an empty value is a value; its reader says what is wrong with it
    [InlineData("--fps --aim=--level", "--aim=--level|--fps=")] // after an equals sign anything is the value
    public void Values_follow_their_option_or_an_equals_sign(string commandLine, string expected)
    {
        var line = CommandLine.Parse(commandLine.Split(' '), Options);
        Assert.Empty(line.Errors);
        // Goes through the table and not the input, so "--fps --aim=--level" gives
        // "--aim=--level|--fps=". A switch shows nothing after its equals sign.
        var found = Options.Where(o => line.Has(o.Name)).Select(o => o.Name + "=" + line.Value(o.Name));
        Assert.Equal(expected, string.Join('|', found));
    }

    [Theory]
    [InlineData("--fps --aim --level 3", "--aim needs a value (DEGREES), not the option '--level'", "--level=3|--fps=")]
    [InlineData("--level --help", "--level needs a value (N), not the option '--help'", "")]
    public void A_word_that_looks_like_an_option_is_not_taken_as_the_value_before_it(string commandLine, string error, string parsed)
    {
        var line = CommandLine.Parse(commandLine.Split(' '), Options);
        Assert.StartsWith(error, Assert.Single(line.Errors), StringComparison.Ordinal);
        // Parsing goes on after the mistake: in the first row --aim is dropped, while --level
        // still gets its 3.
        Assert.Equal(parsed, string.Join('|', Options.Where(o => line.Has(o.Name)).Select(o => o.Name + "=" + line.Value(o.Name))));
    }

    [Fact]
    public void Help_lists_every_shown_option_with_its_value_name_in_one_column()
    {
        var help = CommandLine.Help("About.", "Game", Options).Split('\n');
        var rows = help.SkipWhile(l => l != "Options:").Skip(1).Where(l => l.Length > 0).ToList();
        // Two spaces or more end the left column, so the first piece of each trimmed row is the
        // option with its value name. This check also fixes the number of rows at five, which
        // keeps the index into the descriptions below in range.
        Assert.Equal(["--aim <DEGREES>", "--level <N>", "--fps", "-?, -h, --help", "--version"], rows.Select(r => r.Trim().Split("  ")[0]));
        string[] descriptions = ["angle", "level", "switch", "Show help and usage information", "Show version information"];
        // One distinct position means that the descriptions line up. The search runs from the end
        // because "level" also occurs in "--level <N>", where a search from the start would stop.
        Assert.Single(rows.Select((r, k) => r.LastIndexOf(descriptions[k], StringComparison.Ordinal)).Distinct());
        Assert.DoesNotContain(help, l => l.Contains("--secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// The word is an escape character followed by "[2J", which makes a terminal clear its screen.
    /// Readable shows a question mark for the escape character, and the rest is left as harmless
    /// text.
    /// </summary>
    [Fact]
    public void An_unknown_word_reaches_the_terminal_without_its_control_characters() =>
        Assert.Equal("Unrecognized command or argument '?[2J'.", Program.Readable(CommandLine.Parse(["\u001b[2J"], Options).Errors.Single()));
}
