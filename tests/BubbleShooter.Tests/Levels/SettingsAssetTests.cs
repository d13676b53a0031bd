using BubbleShooter.Levels;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Levels;

public class SettingsAssetTests
{
    [Fact]
    public void The_packaged_pacing_is_read_once_and_the_objects_are_kept()
    {
        using var h = GameHarness.Start();
        var manager = BubbleShooterSettingsManager.Instance!;
        var puzzle = manager.PuzzleSettings;
        Assert.Same(puzzle, manager.PuzzleSettings);
        Assert.Same(manager.SurvivalSettings, manager.SurvivalSettings);
        Assert.Equal(6, puzzle.ShiftBubblesAfter);
        Assert.Equal(5, manager.SurvivalSettings.AddBubblesAfter);
        Assert.Equal(6, h.Puzzle.ShiftBubblesDownAfterMoves);
        Assert.DoesNotContain(h.Logs.Errors, e => e.Contains("BubbleShooterSettings", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_reads_go_to_the_first()
    {
        using var h = GameHarness.Start();
        var first = BubbleShooterSettingsManager.Instance!;
        var second = h.Engine.Build("another", n => n.AddComponent<BubbleShooterSettingsManager>().settings = new BubbleShooterSettings { shiftBubblesAfter = 2 });
        h.Step();
        Assert.False(second.IsAlive);
        Assert.Same(first, BubbleShooterSettingsManager.Instance);
        Assert.Equal(6, BubbleShooterSettingsManager.Instance!.PuzzleSettings.ShiftBubblesAfter);
    }

    public static TheoryData<string, string?> BadAssets => new()
    {
        { "missing", null },
        { "not JSON", "shift after eight" },
        { "a string for a number", """{ "shiftBubblesAfter": "8", "addBubblesAfter": 6 }""" },
        { "an unknown field", """{ "shiftBubblesAfta": 3 }""" },
        { "too large", "{ \"shiftBubblesAfter\": 3" + new string(' ', 40_000) + "}" },
        { "a control character", "{ \"shiftBubblesAfter\": \u001b[31m }" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_missing_or_malformed_asset_gives_one_clear_line_and_the_built_in_pacing(string what, string? content)
    {
        using var h = GameHarness.StartWithAssets(assets =>
        {
            var path = Path.Combine(assets, "Data", "BubbleShooterSettings.json");
            File.Delete(path);
            if (content != null)
            {
                File.WriteAllText(path, content);
            }
        });
        var lines = h.Logs.Errors.Where(e => e.Contains("BubbleShooterSettings.json", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, $"{what}: {string.Join(" / ", h.Logs.Errors)}");
        Assert.Contains("built-in pacing", lines[0]);
        Assert.DoesNotContain('\u001b', lines[0]);
        Assert.Equal(6, h.Puzzle.ShiftBubblesDownAfterMoves);
        h.Loader.StartSurvivalGame();
        h.WaitForScene(SceneNames.Survival);
        Assert.Equal(5, h.Survival.AddBubblesAfterMoves);
    }
}
