using BubbleShooter.Board;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Levels;

public class ModeRulesTests
{
    private static Action<string> Pacing(int shiftAfter, int addAfter) => assets =>
        File.WriteAllText(Path.Combine(assets, "Data", "BubbleShooterSettings.json"), $$"""{ "shiftBubblesAfter": {{shiftAfter}}, "addBubblesAfter": {{addAfter}} }""");

    private static int RowChanges(GameHarness h) => h.Backend.PlayedSounds.Count(s => s.Name == "rows");

    // Whether the bubbles' holder leaves its place within a few physics ticks.
    private static bool Shaking(GameHarness h)
    {
        var holder = h.Board.bubblesHolder!.Transform;
        // A shake that has just been told to stop settles at its next step.
        h.Step(3);
        for (int k = 0; k < 6; k++)
        {
            h.Step();
            if (holder.Position != System.Numerics.Vector3.Zero)
            {
                return true;
            }
        }

        return false;
    }

    // limit, shots (S burst, U miss), after which shot the shake starts (0 never), the shots that change rows
    public static TheoryData<int, string, int, int[]> Cycles => new()
    {
        { 5, "UUUUU", 4, [5] },
        { 5, "SSSSSSU", 4, [7] },
        { 4, "SSSSSU", 3, [6] },
        { 4, "UUUUUUUU", 3, [4, 8] },
        { 1, "UUSU", 0, [1, 2, 4] },
        { 0, "USU", 0, [1, 3] },
        { -3, "UU", 0, [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Puzzle_shakes_one_shot_before_the_limit_and_shifts_on_the_first_miss_at_or_past_it(int limit, string shots, int shakeFrom, int[] changes) =>
        PlayCycle(SceneNames.LevelBased, Pacing(limit, 99), shots, shakeFrom, changes, h => h.Puzzle.MovesCounter);

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Survival_shakes_one_shot_before_the_limit_and_adds_rows_on_the_first_miss_at_or_past_it(int limit, string shots, int shakeFrom, int[] changes) =>
        PlayCycle(SceneNames.Survival, Pacing(99, limit), shots, shakeFrom, changes, h => h.Survival.MovesCounter);

    private static void PlayCycle(string scene, Action<string> pacing, string shots, int shakeFrom, int[] changes, Func<GameHarness, int> counter)
    {
        using var h = GameHarness.StartWithAssets(pacing, scene);
        var b = h.Board;
        // One bubble high up, so that neither a shift nor new rows can end the game.
        Assert.True(b.CreateLevel(h.Fit(BubbleTypeGrid.Parse("0"))));
        int rowsBefore = b.numberOfRows;
        h.Backend.PlayedSounds.Clear();
        int lastChange = 0;
        for (int k = 1; k <= shots.Length; k++)
        {
            b.RaiseMoveMade(shots[k - 1] == 'S' ? MoveType.SUCCESSFUL : MoveType.UNSUCCESSFUL);
            int expectedChanges = changes.Count(c => c <= k);
            Assert.Equal(expectedChanges, RowChanges(h));
            if (changes.Contains(k))
            {
                lastChange = k;
                Assert.Equal(0, counter(h));
            }

            bool shakeExpected = shakeFrom > 0 && k - lastChange >= shakeFrom && !changes.Contains(k);
            Assert.True(shakeExpected == Shaking(h), $"shot {k} of {shots}: shaking should be {shakeExpected}");
        }

        if (scene == SceneNames.LevelBased)
        {
            Assert.Equal(rowsBefore - changes.Length, b.numberOfRows);
        }
    }

    [Fact]
    public void The_survival_board_fills_the_upper_half_with_pairs_whose_neighbours_differ()
    {
        var grid = SurvivalLevelManager.GetLevel(11, 10, 6, new Random(5));
        Assert.Equal(11, grid.Count);
        for (int i = 0; i < 11; i++)
        {
            var row = grid[i];
            Assert.Equal(10, row.Length);
            if (i >= 5)
            {
                Assert.All(row, t => Assert.Equal(-1, t));
                continue;
            }

            for (int j = 0; j < 10; j += 2)
            {
                Assert.InRange(row[j], 0, 5);
                Assert.Equal(row[j], row[j + 1]);
                if (j > 0)
                {
                    Assert.NotEqual(row[j - 1], row[j]);
                }
            }
        }
    }

    [Theory]
    [InlineData(5, 6)]
    [InlineData(7, 2)]
    [InlineData(6, 1)]
    public void Survival_rows_are_runs_of_two_whose_neighbours_differ(int columns, int types)
    {
        for (int seed = 0; seed < 30; seed++)
        {
            var row = SurvivalLevelManager.GetLevel(2, columns, types, new Random(seed))[0];
            for (int j = 0; j < columns; j++)
            {
                Assert.InRange(row[j], 0, types - 1);
                if (j % 2 == 1)
                {
                    Assert.Equal(row[j - 1], row[j]);
                }
                else if (j > 0 && types > 1)
                {
                    Assert.NotEqual(row[j - 1], row[j]);
                }
            }

            if (types == 2)
            {
                // 0 0 1 1 0 0 1 or 1 1 0 0 1 1 0
                Assert.All(Enumerable.Range(0, columns), j => Assert.Equal(row[0] ^ ((j / 2) & 1), row[j]));
            }
        }
    }

    [Fact]
    public void Every_row_draws_its_colours_even_when_it_stays_empty()
    {
        var counting = new CountingRandom(3);
        SurvivalLevelManager.GetLevel(11, 10, 6, counting);
        Assert.Equal(11 * (1 + (10 - 1) / 2), counting.Draws);
    }

    private sealed class CountingRandom(int seed) : Random(seed)
    {
        public int Draws { get; private set; }

        public override int Next(int maxValue)
        {
            Draws++;
            return base.Next(maxValue);
        }
    }

    [Fact]
    public void The_survival_scene_starts_on_its_random_board()
    {
        using var h = GameHarness.Start(SceneNames.Survival);
        var grid = h.Board.GetBubbleTypes();
        Assert.All(grid.Take(5), row => Assert.All(row, t => Assert.InRange(t, 0, h.Board.bubbleSprites.Count - 1)));
        Assert.All(grid.Skip(5), row => Assert.All(row, t => Assert.Equal(-1, t)));
        Assert.True(h.Board.CanShootBubble);
    }
}
