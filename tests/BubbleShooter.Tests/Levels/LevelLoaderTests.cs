using BubbleShooter.Board;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;

namespace BubbleShooter.Tests.Levels;

public class LevelLoaderTests
{
    // Packaged levels 1..n and the extra numbers given, all copies of level 1.
    private static Action<string> Levels(int count, params int[] extra) => assets =>
    {
        var folder = GameHarness.LevelsFolder(assets);
        var one = File.ReadAllBytes(Path.Combine(folder, "1.png"));
        foreach (var f in Directory.GetFiles(folder))
        {
            File.Delete(f);
        }

        foreach (var n in Enumerable.Range(1, count).Concat(extra))
        {
            File.WriteAllBytes(Path.Combine(folder, $"{n}.png"), one);
        }
    };

    private static void StubScene(GameHarness h, string name) => h.Engine.RegisterScene(name, e => Managers.Ensure(e));

    [Fact]
    public void The_count_stops_at_the_first_missing_level_and_is_made_once()
    {
        using var h = GameHarness.StartWithAssets(Levels(30, 32));
        Assert.Equal(30, h.Loader.TotalLevels);
        File.Delete(Path.Combine(h.Engine.Resources.AssetsDirectory, "Data", "Levels", "2.png"));
        Assert.Equal(30, h.Loader.TotalLevels);
    }

    [Fact]
    public void Without_packaged_levels_nothing_is_unlocked_and_next_level_leads_to_the_selection()
    {
        using var h = GameHarness.StartWithAssets(Levels(0), level: 1);
        StubScene(h, SceneNames.LevelSelection);
        Assert.Equal(0, h.Loader.TotalLevels);
        Assert.Equal(0, h.Loader.LastUnlockedLvl());
        var before = h.Engine.Store.GetInt("IsLevelUnlocked2", -7);
        h.Loader.UnlockNextLevel();
        Assert.Equal(before, h.Engine.Store.GetInt("IsLevelUnlocked2", -7));
        Assert.Contains("Level 1 does not exist.", h.Logs.Errors);
        h.Loader.StartNextLevel();
        h.Step();
        Assert.Equal(SceneNames.LevelSelection, h.SceneName);
    }

    public static TheoryData<int, int, bool, string> NextLevels => new()
    {
        // level won, packaged levels, flag of the next level written, scene the next-level button leads to
        { 12, 30, true, SceneNames.LevelBased },
        { 30, 30, false, SceneNames.LevelSelection },
    };

    [Theory]
    [MemberData(nameof(NextLevels))]
    public void Winning_unlocks_the_next_level_only_when_there_is_one(int won, int total, bool flagWritten, string nextScene)
    {
        using var h = GameHarness.StartWithAssets(Levels(total), level: won);
        StubScene(h, SceneNames.LevelSelection);
        h.Loader.UnlockNextLevel();
        Assert.Equal(flagWritten ? 1 : -7, h.Engine.Store.GetInt($"IsLevelUnlocked{won + 1}", -7));
        h.Loader.StartNextLevel();
        h.WaitForScene(nextScene);
        if (nextScene == SceneNames.LevelBased)
        {
            Assert.Equal(won + 1, h.Loader.levelToStart);
            Assert.Equal(h.Loader.LoadLevel(won + 1)!.ToString(), h.Board.GetBubbleTypes().ToString());
        }
    }

    [Fact]
    public void Level_to_start_0_unlocks_nothing_goes_nowhere_and_finds_no_level()
    {
        using var h = GameHarness.Start(level: 1);
        h.Loader.levelToStart = 0;
        h.Loader.UnlockNextLevel();
        h.Loader.StartNextLevel();
        h.Step(2);
        Assert.Equal(SceneNames.LevelBased, h.SceneName);
        Assert.Equal(0, h.Loader.levelToStart);
        Assert.False(h.Engine.Store.HasKey("IsLevelUnlocked1"));
        Assert.Null(h.Loader.LoadLevelToStart());
    }

    [Fact]
    public void The_last_unlocked_level_is_the_end_of_the_unbroken_run_from_level_1()
    {
        using var h = GameHarness.StartWithAssets(Levels(10));
        var prefs = Prefs.Instance!;
        Assert.Equal(10, h.Loader.LastUnlockedLvl());
        prefs.SetLevelUnlockStatus(5, false);
        prefs.SetLevelUnlockStatus(7, true);
        Assert.Equal(4, h.Loader.LastUnlockedLvl());
        prefs.SetLevelUnlockStatus(1, false);
        Assert.Equal(0, h.Loader.LastUnlockedLvl());
        Assert.False(h.Loader.IsLevelUnlocked(1));
        Assert.True(h.Loader.IsLevelUnlocked(7));
    }

    [Theory]
    [InlineData(0, "Level number must be a number greater than 0")]
    [InlineData(-5, "Level number must be a number greater than 0")]
    [InlineData(1, "Level number is valid")]
    public void Level_numbers_start_at_1(int n, string reason)
    {
        Assert.Equal(n > 0, LevelLoader.IsLevelNumberValid(n));
        Assert.Equal(reason, LevelLoader.InvalidLvlNumberReason(n));
    }

    [Fact]
    public void An_editor_level_is_read_from_the_created_levels_folder()
    {
        using var h = GameHarness.Start();
        var grid = h.Fit(BubbleTypeGrid.Parse("0 1 2"));
        Directory.CreateDirectory(Path.Combine(h.DataDirectory, "CreatedLevels"));
        // A number past the packaged ones, so that only the editor file can answer.
        int n = h.Loader.TotalLevels + 1;
        File.WriteAllBytes(h.Loader.CreatedLevelPath(n), Png.Encode(h.Loader.GetTexFromBubbleTypes(grid)!));
        Assert.Equal(grid.ToString(), h.Loader.LoadLevel(n, true)!.ToString());
        Assert.Null(h.Loader.LoadLevel(n, false));
        Assert.Empty(h.Logs.Errors);
    }

    public static TheoryData<string, byte[]?> BadEditorFiles => new()
    {
        { "no file", null },
        { "not a PNG", "GIF89a this is no level"u8.ToArray() },
        { "empty file", [] },
    };

    [Theory]
    [MemberData(nameof(BadEditorFiles))]
    public void An_editor_level_that_cannot_be_read_gives_an_error_line_and_an_error_popup(string what, byte[]? content)
    {
        using var h = GameHarness.Start();
        if (content != null)
        {
            Directory.CreateDirectory(Path.Combine(h.DataDirectory, "CreatedLevels"));
            File.WriteAllBytes(Path.Combine(h.DataDirectory, "CreatedLevels", "3.png"), content);
        }

        h.Logs.Clear();
        Assert.Null(h.Loader.LoadLevel(3, true));
        Assert.Contains(h.Logs.Errors, e => e.StartsWith("There was an error while loading the level.", StringComparison.Ordinal));
        Assert.True(h.Logs.Errors.Count <= 2, what);
        Assert.All(h.Logs.Errors, e => Assert.Contains("3", e));
        h.Step(30);
        var texts = h.VisibleTexts();
        Assert.Contains("ERROR", texts);
        Assert.Contains("There was an error while loading the level.", texts);
        h.Click("OK");
        Assert.True(h.StepUntil(() => !h.VisibleTexts().Contains("ERROR"), 120), "OK closes the popup");
    }

    [Theory]
    [InlineData(true, "Level 2 is fully transparent: it holds no bubble.")]
    [InlineData(false, "Level 2 holds no bubble: none of its pixels has a colour of the colour table.")]
    public void A_level_that_decodes_but_holds_no_bubble_says_which_and_why(bool transparent, string message)
    {
        using var h = GameHarness.StartWithAssets(assets =>
        {
            var image = new RgbaImage(10, 11);
            for (int y = 0; y < 11; y++)
            {
                for (int x = 0; x < 10; x++)
                {
                    image.SetPixel(x, y, transparent ? ColorF.Clear : ColorF.FromBytes(1, 2, 3));
                }
            }

            File.WriteAllBytes(Path.Combine(GameHarness.LevelsFolder(assets), "2.png"), Png.Encode(image));
        }, level: 2);
        Assert.Contains(message, h.Logs.Errors);
        Assert.DoesNotContain(h.Logs.Errors, e => e.Contains("does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_that_does_not_decode_is_not_also_called_missing_and_a_wrong_size_names_the_level()
    {
        using (var h = GameHarness.StartWithAssets(assets => File.WriteAllText(Path.Combine(GameHarness.LevelsFolder(assets), "2.png"), "not a picture"), level: 2))
        {
            Assert.Contains(h.Logs.Errors, e => e.StartsWith("Level 2 is not a usable PNG", StringComparison.Ordinal));
            Assert.DoesNotContain(h.Logs.Errors, e => e.Contains("does not exist", StringComparison.Ordinal));
        }

        using (var h = GameHarness.StartWithAssets(assets =>
            File.WriteAllBytes(Path.Combine(GameHarness.LevelsFolder(assets), "3.png"), Png.Encode(new RgbaImage(9, 12))), level: 3))
        {
            Assert.Contains("INVALID LEVEL DATA PROVIDED. Level 3 is 9 x 12 cells; the board has 10 x 11.", h.Logs.Errors);
        }
    }

    [Fact]
    public void Two_presses_before_the_scene_loads_switch_once_and_skip_no_level()
    {
        using var h = GameHarness.Start(level: 1);
        var board = h.Board;
        int loads = 0;
        h.Engine.SceneLoaded += _ => loads++;
        h.Loader.StartNextLevel();
        h.Loader.StartNextLevel();
        h.Loader.RestartLevel();
        h.Step();
        Assert.Equal(1, loads);
        Assert.Equal(2, h.Loader.levelToStart);
        Assert.False(board.Node.IsAlive);
        h.Step();
        h.Loader.StartNextLevel();
        h.Step();
        Assert.Equal(2, loads);
        Assert.Equal(3, h.Loader.levelToStart);
    }
}
