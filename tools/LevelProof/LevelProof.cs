/*
 * Checks the packaged levels against the board's rules, has a bot play them, and turns both into a
 * table and an exit code. Run calls Prove, which takes the level facts from CheckPackagedLevels,
 * deals the games out in RunWorkers and hands the results to Judge. RunWorkers starts this same
 * program again with a list of jobs; there RunWorker plays them through Play and prints lines that
 * the parent parses back into Game records. One failures list is passed along: CheckPackagedLevels
 * creates it, Judge appends to it, and the proof passes when it ends up empty.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleShooter.Tools;

/// <summary>
/// Proves the packaged levels by play: the bot plays every level under the real puzzle rules for
/// several seeds, headless, in worker processes (the game's managers are one per process), and the
/// levels must all be cleared at least once, obey the board's rules and grow harder with their number.
/// </summary>
public static class LevelProof
{
    public const int MaxSeeds = 1000;

    // Twenty minutes of game time: a bot that has not won or lost by then is stuck, and that is a loss.
    private const int MaxFramesPerGame = 20 * 60 * 60;

    // The bottom rows stay clear so that a fresh level leaves room to aim.
    public const int ClearRowsAtBottom = 4;

    public const double MinRankCorrelation = 0.8;

    /// <summary>One game of the bot on one level.</summary>
    public readonly record struct Game(int Level, int Seed, bool Cleared, bool GameOver, int Shots, int Score);

    /// <summary>What the proof found for one level over all seeds.</summary>
    public sealed record LevelRow(int Level, int Bubbles, int Colours, int Games, int Cleared, double MedianShots, double MedianScore, int GameOvers, string? Problem)
    {
        public double ClearRate => Games == 0 ? 0 : Cleared / (double)Games;
    }

    /// <summary>The whole proof: per-level rows, the rank correlation and the verdict.</summary>
    public sealed record Report(IReadOnlyList<LevelRow> Rows, double RankCorrelation, double FirstTwentyClearRate, double LastTwentyClearRate, IReadOnlyList<string> Failures, TimeSpan WallTime)
    {
        public bool Passed => Failures.Count == 0;
    }

    /// <summary>Plays one level with the bot until it is cleared, lost, or the bot is stuck.</summary>
    public static Game Play(int level, int seed, string? assetsDirectory = null)
    {
        // The engine and backend are declared inside the try, so they are disposed before the
        // finally block deletes the data folder the engine was given.
        var data = Directory.CreateTempSubdirectory("bubbleshooter-proof-");
        try
        {
            using var backend = new HeadlessBackend();
            var options = new GameOptions { DataDirectory = data.FullName, Seed = seed, Headless = true, Scene = SceneNames.LevelBased, Level = level };
            using var engine = GameHost.CreateEngine(backend, options, NullLoggerFactory.Instance, assetsDirectory);
            // The proof's games are thrown away with their folder: no replay is written.
            Replays.ReplaySystem.For(engine)!.SaveGames = false;
            engine.Build("AutoPlayer", n =>
            {
                n.AddComponent<AutoPlayer>();
                n.MakePersistent();
            });
            GameHost.Start(engine, options);
            BubbleShooterBase? board = null;
            for (int frame = 0; frame < MaxFramesPerGame; frame++)
            {
                engine.RunFrame();
                // The lookup is kept once it succeeds. A board has to exist by the end of the
                // first frame, because a null here leaves the loop at once.
                board ??= engine.FindObjectOfType<BubbleShooterBase>();
                if (board == null || !board.Node.IsAlive)
                {
                    break;
                }

                // Type -1 marks an empty cell. The move count is checked below as well, so a board
                // that holds nothing before the first shot is not taken for a win.
                bool empty = board.GetNumberOfBubblesOfType(-1) == board.TotalBubbles;
                if (board.IsGameOver || (empty && board.TotalMovesCount > 0))
                {
                    // Game over takes precedence: a shot that empties the board and also ends the
                    // game counts as lost, so Cleared and GameOver are never both true.
                    return new Game(level, seed, !board.IsGameOver, board.IsGameOver, board.TotalMovesCount, board.Score);
                }
            }

            // Out of frames or without a live board, the game is neither cleared nor over. It
            // still counts in the level's games and so lowers the clear rate.
            return new Game(level, seed, false, false, board?.TotalMovesCount ?? 0, board?.Score ?? 0);
        }
        finally
        {
            try
            {
                data.Delete(recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is not worth failing a game over.
            }
        }
    }

    /// <summary>Runs the proof over every packaged level and prints its table; 0 when it holds.</summary>
    public static int Run(int seeds, string? sheetPath, TextWriter output, TextWriter errors, int? workers = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        // Without a given count there is one worker per processor, up to 8.
        var report = Prove(seeds, workers ?? Math.Min(Environment.ProcessorCount, 8), errors);
        if (report == null)
        {
            return GameHost.Failed;
        }

        output.Write(Table(report, seeds));
        if (sheetPath != null && !LevelSheet.Write(sheetPath, GameHost.AssetsDirectory, errors))
        {
            return GameHost.Failed;
        }

        foreach (var failure in report.Failures)
        {
            errors.WriteLine("FAILED: " + failure);
        }

        return report.Passed ? 0 : GameHost.Failed;
    }

    /// <summary>Checks and plays every level; null when the workers could not be run at all.</summary>
    public static Report? Prove(int seeds, int workers, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var clock = Stopwatch.StartNew();
        // A broken rule does not stop the games: it stays in failures, and Judge adds its own
        // findings to the same list.
        var (total, facts, failures) = CheckPackagedLevels();
        // Hard levels take longest: deal them out first so that no worker is left with the tail.
        var jobs = Enumerable.Range(1, total).Reverse().SelectMany(l => Enumerable.Range(1, seeds).Select(s => (Level: l, Seed: s))).ToList();
        // More workers than jobs would have nothing to do. The inner Max keeps the limit at 1 with
        // no jobs, since Math.Clamp throws when its minimum exceeds its maximum.
        var games = RunWorkers(jobs, Math.Clamp(workers, 1, Math.Max(1, jobs.Count)), errors);
        return games == null ? null : Judge(seeds, facts, games, failures, clock.Elapsed);
    }

    /// <summary>The per-level rows and the verdict from the games played and the checks already made.</summary>
    public static Report Judge(int seeds, IReadOnlyList<(int Bubbles, int Colours, string? Problem)> facts, IReadOnlyList<Game> games, List<string> failures, TimeSpan wallTime)
    {
        ArgumentNullException.ThrowIfNull(facts);
        ArgumentNullException.ThrowIfNull(games);
        ArgumentNullException.ThrowIfNull(failures);
        int total = facts.Count;
        var rows = new List<LevelRow>();
        for (int level = 1; level <= total; level++)
        {
            var mine = games.Where(g => g.Level == level).ToList();
            // Shots are taken from cleared games alone, as a lost game does not tell how many a
            // win needs. The median score below covers lost games too.
            var won = mine.Where(g => g.Cleared).Select(g => (double)g.Shots).ToList();
            var (bubbles, colours, problem) = facts[level - 1];
            rows.Add(new LevelRow(level, bubbles, colours, mine.Count, won.Count, won.Count > 0 ? Median(won) : double.NaN,
                mine.Count > 0 ? Median(mine.Select(g => (double)g.Score).ToList()) : double.NaN, mine.Count(g => g.GameOver), problem));
            // Missing games are reported in place of the never-cleared failure, because a game
            // that did not report might have been won. With 5 seeds and 3 reports the message
            // counts 2.
            if (mine.Count < seeds)
            {
                failures.Add($"level {level}: {seeds - mine.Count} of its games did not report.");
            }
            else if (won.Count == 0)
            {
                failures.Add($"level {level} was never cleared in {seeds} games.");
            }
        }

        // A level never cleared ranks as the hardest: it took more shots than any that was.
        double worst = rows.Where(r => !double.IsNaN(r.MedianShots)).Select(r => r.MedianShots).DefaultIfEmpty(0).Max() + 1;
        // Take medians of 10, NaN and 14: worst is 15, so levels 1, 2, 3 are compared with ranks
        // 1, 3, 2 and rho is 0.5. With fewer than two levels there is no order to measure.
        double rho = total < 2 ? double.NaN : Spearman(rows.Select(r => (double)r.Level).ToList(), rows.Select(r => double.IsNaN(r.MedianShots) ? worst : r.MedianShots).ToList());
        // At most half the levels, so the two groups cannot overlap: 30 levels compare 15 with 15,
        // 100 compare 20 with 20. A single level gives 0, and the NaN rates avoid averaging an
        // empty sequence.
        int span = Math.Min(20, total / 2);
        double first = span == 0 ? double.NaN : rows.Take(span).Average(r => r.ClearRate);
        double last = span == 0 ? double.NaN : rows.Skip(total - span).Average(r => r.ClearRate);
        // Negated because a comparison with NaN is false: a correlation that could not be computed
        // fails here, where rho < MinRankCorrelation would let it pass. The clear rates below are
        // tested the same way, and there equal rates fail too.
        if (!(rho >= MinRankCorrelation))
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"the median shots to clear do not climb with the level number: rank correlation {rho:0.000}, needs {MinRankCorrelation:0.0} or more."));
        }

        if (!(last < first))
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"the last {span} levels are cleared as often as the first {span} ({last:P0} against {first:P0}): the road does not get harder."));
        }

        return new Report(rows, rho, first, last, failures, wallTime);
    }

    /// <summary>The packaged level count and, per level, its bubbles, colours and any broken rule.</summary>
    public static (int Total, List<(int Bubbles, int Colours, string? Problem)> Facts, List<string> Failures) CheckPackagedLevels(string? assetsDirectory = null)
    {
        var failures = new List<string>();
        var facts = new List<(int, int, string?)>();
        var data = Directory.CreateTempSubdirectory("bubbleshooter-proof-");
        using var backend = new HeadlessBackend();
        try
        {
            using var engine = GameHost.CreateEngine(backend, new GameOptions { DataDirectory = data.FullName, Headless = true }, NullLoggerFactory.Instance, assetsDirectory);
            // The managers have to be set up first, because LevelLoader.Instance is used right
            // after without a null check.
            Managers.Ensure(engine);
            var loader = LevelLoader.Instance!;
            var layout = LevelSheet.Layout(assetsDirectory ?? GameHost.AssetsDirectory);
            int total = loader.TotalLevels;
            if (total == 0)
            {
                failures.Add("there are no packaged levels.");
            }

            // A level file right after the counted ones would otherwise drop out of the proof
            // unnoticed, and so would any level behind it.
            if (loader.PackagedLevelExists(total + 1))
            {
                failures.Add($"level {total + 1} is packaged but cannot be read, so the count stops at {total}.");
            }

            var table = loader.ColorMappings;
            for (int level = 1; level <= total; level++)
            {
                var grid = loader.LoadLevel(level)!;
                // The image is examined only if the grid keeps the rules, so a level carries at
                // most one problem.
                var problem = LevelProblem(grid, layout.NumberOfRows, layout.NumberOfColumns)
                    ?? ForeignColour(Path.Combine(assetsDirectory ?? GameHost.AssetsDirectory, "Data", "Levels", level.ToString(CultureInfo.InvariantCulture) + ".png"), table);
                int bubbles = 0;
                var colours = new HashSet<int>();
                foreach (var row in grid)
                {
                    foreach (int t in row)
                    {
                        if (t >= 0)
                        {
                            bubbles++;
                            colours.Add(t);
                        }
                    }
                }

                if (problem != null)
                {
                    failures.Add($"level {level}: {problem}");
                }

                // Added for broken levels too and in level order, because Judge reads level n from
                // index n - 1.
                facts.Add((bubbles, colours.Count, problem));
            }

            return (total, facts, failures);
        }
        finally
        {
            try
            {
                data.Delete(recursive: true);
            }
            catch (IOException)
            {
                // Only a temporary folder.
            }
        }
    }

    /// <summary>The first board rule a level breaks, or null: its size, loose bubbles, bubbles where the player aims.</summary>
    public static string? LevelProblem(BubbleTypeGrid grid, int rows, int columns)
    {
        ArgumentNullException.ThrowIfNull(grid);
        // The size comes first because the checks below index the grid by rows and columns and
        // rely on it.
        if (grid.Count != rows || grid.Any(r => r.Length != columns))
        {
            return $"it is {(grid.Count > 0 ? grid[0].Length : 0)} x {grid.Count} cells; the board has {columns} x {rows}.";
        }

        // With 14 rows this looks at rows 10 to 13. Max starts a board of fewer than four rows at
        // row 0 instead of a negative index.
        for (int i = Math.Max(0, rows - ClearRowsAtBottom); i < rows; i++)
        {
            if (Array.FindIndex(grid[i], t => t >= 0) is var j and >= 0)
            {
                return $"the bubble at row {i}, column {j} sits in the {ClearRowsAtBottom} bottom rows the player needs to aim.";
            }
        }

        // Without this check an empty level would pass, as it has no bubble that is misplaced or
        // loose.
        if (grid.All(r => r.All(t => t < 0)))
        {
            return "it holds no bubble.";
        }

        // Flood fill from row 0: held marks what a chain of neighbours reaches. A cell is marked
        // when it is queued, not when it is taken out, so it enters the queue at most once.
        var held = new bool[rows, columns];
        var open = new Queue<(int I, int J)>();
        for (int j = 0; j < columns; j++)
        {
            if (grid[0][j] >= 0)
            {
                held[0, j] = true;
                open.Enqueue((0, j));
            }
        }

        while (open.TryDequeue(out var c))
        {
            // A plain row touches columns j-1 and j above and below; a shifted row j and j+1.
            int lean = c.I % 2 == 0 ? -1 : 0;
            // Bubble (2, 3) has lean -1 and touches columns 2 and 3 of rows 1 and 3; bubble (3, 3)
            // has lean 0 and touches columns 3 and 4 of rows 2 and 4. The other two neighbours lie
            // in its own row.
            foreach (var (ni, nj) in new[] { (c.I, c.J - 1), (c.I, c.J + 1), (c.I - 1, c.J + lean), (c.I - 1, c.J + lean + 1), (c.I + 1, c.J + lean), (c.I + 1, c.J + lean + 1) })
            {
                if (ni >= 0 && ni < rows && nj >= 0 && nj < columns && !held[ni, nj] && grid[ni][nj] >= 0)
                {
                    held[ni, nj] = true;
                    open.Enqueue((ni, nj));
                }
            }
        }

        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < columns; j++)
            {
                if (grid[i][j] >= 0 && !held[i, j])
                {
                    return $"the bubble at row {i}, column {j} is not connected to row 0.";
                }
            }
        }

        return null;
    }

    // A pixel that is neither empty nor a table colour would silently become an empty cell in the game.
    private static string? ForeignColour(string path, IReadOnlyList<ColorToBubbleType> table)
    {
        // The file is read again because the grid holds types, in which a foreign colour already
        // looks like an empty cell.
        var bytes = LevelSheet.ReadLevelFile(path);
        if (bytes.Length == 0)
        {
            return "its image cannot be read.";
        }

        var image = Png.Decode(bytes, PngLimits.Levels, null);
        if (image == null)
        {
            return "its image cannot be decoded.";
        }

        var px = image.Pixels;
        for (int k = 0; k < px.Length; k += 4)
        {
            // An empty pixel has four zero bytes. A transparent pixel with some colour left in it,
            // such as (255, 0, 0, 0), is not empty and has to match a table entry in all four
            // channels.
            bool empty = px[k] == 0 && px[k + 1] == 0 && px[k + 2] == 0 && px[k + 3] == 0;
            if (!empty && !table.Any(r => r.color.R8 == px[k] && r.color.G8 == px[k + 1] && r.color.B8 == px[k + 2] && r.color.A8 == px[k + 3]))
            {
                // Four bytes make a pixel: in an image 11 wide, k = 52 is pixel 13, which is row
                // 1, column 2.
                int cell = k / 4;
                return $"the pixel at row {cell / image.Width}, column {cell % image.Width} is not a colour of the colour table.";
            }
        }

        return null;
    }

    /// <summary>The proof's table in Markdown, one row per level, with the verdict below.</summary>
    public static string Table(Report report, int seeds)
    {
        ArgumentNullException.ThrowIfNull(report);
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"Levels proven by the bot: {seeds} seeds per level, shift limit from the game settings.\n\n");
        sb.Append("| Level | Bubbles | Colours | Clear rate | Median shots to clear | Median score | Game overs |\n");
        sb.Append("|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var r in report.Rows)
        {
            // A NaN median means that no game was cleared. The number format keeps a half and
            // drops a zero: 12.5 stays 12.5, 12 shows no decimals.
            string shots = double.IsNaN(r.MedianShots) ? "never cleared" : r.MedianShots.ToString("0.#", c);
            string score = double.IsNaN(r.MedianScore) ? "-" : r.MedianScore.ToString("0.#", c);
            sb.Append(c, $"| {r.Level} | {r.Bubbles} | {r.Colours} | {r.ClearRate:P0} | {shots} | {score} | {r.GameOvers} |");
            if (r.Problem != null)
            {
                sb.Append(" ").Append(r.Problem);
            }

            sb.Append('\n');
        }

        sb.Append('\n');
        sb.Append(c, $"Rank correlation of median shots with the level number: {report.RankCorrelation:0.000} (needs {MinRankCorrelation:0.0}).\n");
        sb.Append(c, $"Clear rate of the first 20 levels: {report.FirstTwentyClearRate:P1}; of the last 20: {report.LastTwentyClearRate:P1}.\n");
        sb.Append(c, $"Result: {(report.Passed ? "passed" : "FAILED")}; {report.WallTime.TotalSeconds:0} s of wall time.\n");
        return sb.ToString();
    }

    // ---- workers ------------------------------------------------------------------------------

    /// <summary>The worker's side: plays "level:seed" jobs and prints one line per game.</summary>
    public static int RunWorker(string jobs, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var list = ParseJobs(jobs);
        if (list == null)
        {
            Console.Error.WriteLine("--prove-worker takes level:seed pairs separated by commas.");
            return 2;
        }

        foreach (var (level, seed) in list)
        {
            var g = Play(level, seed);
            // Seven fields parted by single spaces, in the order RunWorkers reads them, so both
            // sides must change together. A win on level 12 with seed 3 in 40 shots for 900 points
            // is "game 12 3 1 0 40 900".
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game {g.Level} {g.Seed} {(g.Cleared ? 1 : 0)} {(g.GameOver ? 1 : 0)} {g.Shots} {g.Score}"));
            // Flushed per game so that finished games reach the parent even if a later one brings
            // the worker down.
            output.Flush();
        }

        return 0;
    }

    /// <summary>
    /// Turns "12:1,12:2" into (12, 1) and (12, 2). Empty parts are skipped, so a trailing comma
    /// does no harm, but one bad pair rejects the whole list. A level is plain digits from 1 up; a
    /// seed may carry a sign. A list with no pairs also gives null.
    /// </summary>
    internal static List<(int Level, int Seed)>? ParseJobs(string jobs)
    {
        var list = new List<(int, int)>();
        foreach (var part in jobs.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split(':');
            if (pair.Length != 2
                || !int.TryParse(pair[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1
                || !int.TryParse(pair[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            {
                return null;
            }

            list.Add((level, seed));
        }

        return list.Count > 0 ? list : null;
    }

    private static List<Game>? RunWorkers(List<(int Level, int Seed)> jobs, int workers, TextWriter errors)
    {
        var games = new List<Game>();
        if (jobs.Count == 0)
        {
            return games;
        }

        // Jobs are dealt like cards: with 3 workers the first takes jobs 0, 3, 6 and so on. As the
        // list runs from the highest level down, the long games are spread over the workers.
        var slices = Enumerable.Range(0, workers).Select(w => jobs.Where((_, k) => k % workers == w).ToList()).Where(s => s.Count > 0).ToList();
        var (exe, prefix) = SelfStart();

        // A worker proves its slice without a clock of its own: the proof of 2 cores takes about a minute.
        var options = new ChildOptions { Timeout = TimeSpan.FromHours(1), OutputLimit = 64 * 1024 * 1024 };
        // The slice is passed as an argument in the form ParseJobs expects. Running the children
        // as tasks lets them play side by side.
        var runs = slices.Select(slice => Task.Run(() => ChildProcess.Run(exe, [.. prefix, "--prove-worker",
            string.Join(',', slice.Select(j => string.Create(CultureInfo.InvariantCulture, $"{j.Level}:{j.Seed}")))], options))).ToList();
        try
        {
            // Throws after the tasks have finished if one of them failed. The filter looks at the
            // first inner exception: a worker that could not start gives null, other errors go on
            // to the caller.
            Task.WaitAll(runs);
        }
        catch (AggregateException e) when (e.InnerException is ChildProcessException start)
        {
            errors.WriteLine("The proof could not start its worker processes: " + start.Message);
            return null;
        }

        foreach (var result in runs.Select(r => r.Result))
        {
            foreach (var line in result.Output.Split('\n'))
            {
                var f = line.Trim().Split(' ');
                // Other text on the worker's output is skipped. The Trim above also takes off the
                // carriage return of a Windows line end.
                if (f.Length == 7 && f[0] == "game")
                {
                    var n = f.Skip(1).Select(x => int.Parse(x, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)).ToArray();
                    games.Add(new Game(n[0], n[1], n[2] == 1, n[3] == 1, n[4], n[5]));
                }
            }

            // A bad exit code is reported but does not discard the games already read; those that
            // are missing become failures in Judge.
            if (result.ExitCode != 0)
            {
                errors.WriteLine($"A proof worker ended with code {result.ExitCode}: {DataFolder.Shown(result.Error.Trim(), 400)}");
            }
        }

        return games;
    }

    // The game itself again, whether it runs as its own executable or as "dotnet BubbleShooter.dll".
    private static (string File, string[] Prefix) SelfStart()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        // Under the dotnet host the process path names the host and not the game, so the
        // assembly's path has to come before the game's own arguments.
        return Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? (exe, [Path.Combine(AppContext.BaseDirectory, typeof(LevelProof).Assembly.GetName().Name + ".dll")])
            : (exe, []);
    }

    // ---- statistics ---------------------------------------------------------------------------

    public static double Median(IList<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return double.NaN;
        }

        // Sorts a copy, so the caller's list keeps its order. For 4, 1, 3, 2 the middle pair is 2
        // and 3 and the median 2.5; for 5, 1, 3 it is 3.
        var s = values.Order().ToList();
        int m = s.Count / 2;
        return s.Count % 2 == 1 ? s[m] : (s[m - 1] + s[m]) / 2;
    }

    /// <summary>Spearman's rank correlation, ties given their average rank.</summary>
    public static double Spearman(IList<double> x, IList<double> y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        // Correlates the ranks, so the order of the values matters and not their distance. Both
        // lists must have the same length and not be empty, as Average throws on an empty array;
        // Judge calls this from two levels up.
        var rx = Ranks(x);
        var ry = Ranks(y);
        double mx = rx.Average(), my = ry.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (int k = 0; k < rx.Length; k++)
        {
            sxy += (rx[k] - mx) * (ry[k] - my);
            sxx += (rx[k] - mx) * (rx[k] - mx);
            syy += (ry[k] - my) * (ry[k] - my);
        }

        // If one side is all ties its spread is 0 and no correlation exists; Judge counts the NaN
        // as a failure.
        return sxx == 0 || syy == 0 ? double.NaN : sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>
    /// Ranks start at 1 and come back in the order of the input: 5, 8, 8, 9 become 1, 2.5, 2.5, 4.
    /// The 8s form the run a = 1 to b = 2, so both get (1 + 2) / 2 + 1. NaN would not tie with
    /// another NaN, so Judge replaces it before calling.
    /// </summary>
    private static double[] Ranks(IList<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(k => v[k]).ToArray();
        var ranks = new double[v.Count];
        for (int a = 0; a < order.Length;)
        {
            int b = a;
            while (b + 1 < order.Length && v[order[b + 1]] == v[order[a]])
            {
                b++;
            }

            for (int k = a; k <= b; k++)
            {
                ranks[order[k]] = ((a + b) / 2.0) + 1;
            }

            a = b + 1;
        }

        return ranks;
    }
}
