using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Scenes;
using BubbleShooter.Tests.Host;
using BubbleShooter.Tools;

namespace BubbleShooter.Tests.Levels;

[RunsLong]
public sealed class PackagedLevelsTests
{
    [Fact]
    public void All_hundred_packaged_levels_obey_the_board_rules_and_use_two_to_six_colours()
    {
        var (total, facts, failures) = LevelProof.CheckPackagedLevels();
        Assert.Equal(100, total);
        Assert.Empty(failures);
        Assert.All(facts, f => Assert.InRange(f.Colours, 2, 6));
        Assert.Equal(2, facts[0].Colours);
        Assert.Equal(6, facts[^1].Colours);
        // Later boards start fuller than the first ones.
        Assert.True(facts.TakeLast(20).Average(f => f.Bubbles) > 1.5 * facts.Take(20).Average(f => f.Bubbles));
    }

    [Fact]
    public void A_shifted_row_takes_its_tenth_bubble_between_the_walls_and_the_levels_use_it()
    {
        using var h = GameHarness.Start();
        var b = h.Board;
        var layout = LevelSheet.Layout(GameHost.AssetsDirectory);
        float half = b.bubbleWidth / 2;
        Assert.True(b.GetBubblePosition(1, 9).X + half <= layout.RightWallX - (layout.WallWidth / 2) + 1e-3f, "the tenth bubble of a shifted row overlaps the right wall");
        Assert.True(b.GetBubblePosition(0, 0).X - half >= layout.LeftWallX + (layout.WallWidth / 2) - 1e-3f, "the first bubble of a plain row overlaps the left wall");

        int usingTenth = Enumerable.Range(1, 100).Count(n => h.Loader.LoadLevel(n) is { } g && g.Where((_, i) => i % 2 == 1).Any(row => row[9] >= 0));
        Assert.True(usingTenth >= 25, $"only {usingTenth} levels put a bubble in the last cell of a shifted row");

        // Boards sit in the middle: no board leans by half a bubble, and on the whole they lean neither way.
        float centre = (layout.LeftWallX + layout.RightWallX) / 2;
        var leans = Enumerable.Range(1, 100).Select(n => MeanX(b, h.Loader.LoadLevel(n)!) - centre).ToList();
        var leaning = leans.Select((l, k) => (level: k + 1, l)).Where(x => MathF.Abs(x.l) > b.bubbleWidth / 2).ToList();
        Assert.True(leaning.Count == 0, "leaning boards: " + string.Join(", ", leaning));
        Assert.True(MathF.Abs(leans.Average()) < b.bubbleWidth / 8, $"the boards lean by {leans.Average()} on average");
    }

    public static TheoryData<string, string[]?> BrokenGrids => new()
    {
        { "not connected to row 0", ["RR........", "..........", "....R....."] },
        { "bottom rows the player needs to aim", ["RR........", "R.........", "R.........", "R.........", "R.........", "R.........", "R.........", "R........."] },
        { "holds no bubble", [] },
        { "the board has 10 x 11", null },
    };

    [Theory]
    [MemberData(nameof(BrokenGrids))]
    public void A_level_that_breaks_a_board_rule_is_named_with_the_rule(string expected, string[]? rows)
    {
        var grid = rows == null ? BubbleTypeGrid.Empty(12, 10) : Grid(rows);
        if (rows == null)
        {
            grid[0][0] = 0;
        }

        Assert.Contains(expected, LevelProof.LevelProblem(grid, 11, 10), StringComparison.Ordinal);
        // A shifted row's neighbours lean right: this chain hangs together.
        Assert.Null(LevelProof.LevelProblem(Grid(["R.........", "R.........", ".R........", "R........."]), 11, 10));
    }

    [Fact]
    public void A_gap_or_a_damaged_image_among_the_hundred_stops_the_count_there_and_fails_the_check()
    {
        using (var h = GameHarness.StartWithAssets(a => File.Delete(Path.Combine(GameHarness.LevelsFolder(a), "57.png")), SceneNames.MainMenu))
        {
            Assert.Equal(56, h.Loader.TotalLevels);
            Assert.Null(h.Loader.LoadLevel(57));
            Assert.NotNull(h.Loader.LoadLevel(58));
        }

        string? copy = null;
        using (var h = GameHarness.StartWithAssets(
            a =>
            {
                copy = a;
                var file = Path.Combine(GameHarness.LevelsFolder(a), "40.png");
                File.WriteAllBytes(file, [.. File.ReadAllBytes(file).Take(30)]);
            },
            SceneNames.MainMenu))
        {
            h.Logs.Clear();
            Assert.Equal(39, h.Loader.TotalLevels);
            var error = Assert.Single(h.Logs.Errors);
            Assert.Contains("Level 40 is not a usable PNG", error, StringComparison.Ordinal);

            var (total, _, failures) = LevelProof.CheckPackagedLevels(copy);
            Assert.Equal(39, total);
            Assert.Contains(failures, f => f.Contains("level 40 is packaged but cannot be read", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Rank_correlation_and_median_as_the_proof_uses_them()
    {
        Assert.Equal(1.0, LevelProof.Spearman([1, 2, 3, 4], [10, 20, 30, 400]), 9);
        Assert.Equal(-1.0, LevelProof.Spearman([1, 2, 3, 4], [4, 3, 2, 1]), 9);
        // Ties share their average rank: ranks 1, 2.5, 2.5, 4 against 1..4.
        Assert.Equal(0.9486833, LevelProof.Spearman([1, 2, 3, 4], [5, 7, 7, 9]), 6);
        Assert.True(double.IsNaN(LevelProof.Spearman([1, 2, 3], [5, 5, 5])));
        Assert.Equal(2.5, LevelProof.Median([4, 1, 3, 2]));
        Assert.Equal(3, LevelProof.Median([5, 3, 1]));
        Assert.True(double.IsNaN(LevelProof.Median([])));
    }

    [Fact]
    public void The_proof_clears_every_level_with_three_seeds_and_the_difficulty_rises()
    {
        using var game = GameProcess.Start(["--seeds", "3"], program: GameProcess.LevelProof);
        int code = game.WaitForExit(TimeSpan.FromMinutes(4));
        var rows = game.Out.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && char.IsAsciiDigit(l[2])).ToList();
        Assert.True(code == 0, $"exit {code}\n{game.Out}\n{game.Err}");
        Assert.Equal(100, rows.Count);
        Assert.DoesNotContain(rows, r => r.Contains("never cleared", StringComparison.Ordinal));
        Assert.Contains("Result: passed", game.Out, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--seeds 0", "--seeds needs a whole number from 1 to 1000, not '0'")]
    [InlineData("--seeds 1001", "--seeds needs a whole number from 1 to 1000, not '1001'")]
    [InlineData("--seeds many", "--seeds needs a whole number from 1 to 1000, not 'many'")]
    [InlineData("--seeds 1 --levels-sheet ", "--levels-sheet is empty: name the PNG file to draw")]
    [InlineData("--levels-sheet --seeds 1", "--levels-sheet needs a value (PNG), not the option '--seeds'")]
    [InlineData("--seeds 0 --workers 0 --bogus", "Unrecognized command or argument '--bogus'. (and 2 more)")]
    public void The_proof_refuses_a_bad_command_line_at_once_in_one_line(string commandLine, string expected)
    {
        var (code, output, err) = GameProcess.Run(commandLine.Split(' '), program: GameProcess.LevelProof);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(expected, lines[0], StringComparison.Ordinal);
        Assert.Equal(BubbleShooter.Host.CommandLine.HelpHint, lines[1]);
    }

    [Fact]
    public void The_games_help_keeps_to_what_a_player_uses()
    {
        var (code, output, _) = GameProcess.Run(["--help"]);
        Assert.Equal(0, code);
        Assert.DoesNotContain("--prove", output, StringComparison.Ordinal);
        Assert.DoesNotContain("--levels-sheet", output, StringComparison.Ordinal);
        Assert.Contains("--levels-sheet <PNG>", GameProcess.Run(["--help"], program: GameProcess.LevelProof).Out, StringComparison.Ordinal);
    }

    private static float MeanX(BubbleShooterBase b, BubbleTypeGrid g)
    {
        var xs = new List<float>();
        for (int i = 0; i < g.Count; i++)
        {
            for (int j = 0; j < g[i].Length; j++)
            {
                if (g[i][j] >= 0)
                {
                    xs.Add(b.GetBubblePosition(i, j).X);
                }
            }
        }

        return xs.Average();
    }

    private static BubbleTypeGrid Grid(string[] rows)
    {
        var grid = BubbleTypeGrid.Empty(11, 10);
        for (int i = 0; i < rows.Length; i++)
        {
            for (int j = 0; j < 10; j++)
            {
                grid[i][j] = rows[i][j] == '.' ? -1 : 0;
            }
        }

        return grid;
    }
}

public sealed class ProofVerdictTests
{
    private static readonly List<(int Bubbles, int Colours, string? Problem)> Facts = [.. Enumerable.Range(1, 40).Select(_ => (20, 3, (string?)null))];

    // Two seeds per level; level n takes n shots, and the last twenty lose one game of two.
    private static List<LevelProof.Game> Rising() =>
        [.. Enumerable.Range(1, 40).SelectMany(n => new[]
        {
            new LevelProof.Game(n, 1, true, false, n, 100 * n),
            new LevelProof.Game(n, 2, n <= 20, n > 20, n + 1, 50 * n),
        })];

    [Fact]
    public void A_road_that_climbs_passes_with_its_figures_in_the_table()
    {
        var report = LevelProof.Judge(2, Facts, Rising(), [], TimeSpan.FromSeconds(3));
        Assert.True(report.Passed, string.Join("; ", report.Failures));
        Assert.Equal(1.0, report.RankCorrelation, 6);
        Assert.Equal(1.0, report.FirstTwentyClearRate);
        Assert.Equal(0.5, report.LastTwentyClearRate);
        var row = report.Rows[29];
        // Shots count the won game only; the score is the median of both.
        Assert.Equal((30, 1, 30.0, 2250.0, 1), (row.Level, row.Cleared, row.MedianShots, row.MedianScore, row.GameOvers));
        Assert.Contains("| 30 | 20 | 3 | 50 % | 30 | 2250 | 1 |", LevelProof.Table(report, 2), StringComparison.Ordinal);
    }

    public static TheoryData<string, Func<List<LevelProof.Game>, List<LevelProof.Game>>> Faults => new()
    {
        { "level 7 was never cleared", g => [.. g.Select(x => x.Level == 7 ? x with { Cleared = false, GameOver = true } : x)] },
        { "do not climb", g => [.. g.Select(x => x with { Shots = 41 - x.Level })] },
        { "cleared as often", g => [.. g.Select(x => x with { Cleared = true, GameOver = false })] },
        { "level 12: 1 of its games did not report", g => [.. g.Where(x => !(x.Level == 12 && x.Seed == 2))] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_never_won_a_flat_road_or_a_missing_game_fails_the_proof(string expected, Func<List<LevelProof.Game>, List<LevelProof.Game>> spoil)
    {
        var report = LevelProof.Judge(2, Facts, spoil(Rising()), [], TimeSpan.Zero);
        Assert.False(report.Passed);
        Assert.Contains(report.Failures, f => f.Contains(expected, StringComparison.Ordinal));
        Assert.Contains("Result: FAILED", LevelProof.Table(report, 2), StringComparison.Ordinal);
    }
}
