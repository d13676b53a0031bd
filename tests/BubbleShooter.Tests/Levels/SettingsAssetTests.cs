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

    [Theory]
    [InlineData("\"numberOfRows\"", "\"numberOfR\u00FFows\"")]
    [InlineData(": 0.416", ": 0.4\u00FF16")]
    [InlineData("\"maxPlayerRotation\"", "\"maxPlayer\u00C0Rotation\"")]
    public void A_board_layout_with_a_byte_that_is_not_utf8_is_one_line_naming_it_and_the_built_in_board(string from, string to)
    {
        string? assetsCopy = null;
        using var h = GameHarness.StartWithAssets(assets =>
        {
            assetsCopy = assets;
            var path = Path.Combine(assets, "Data", "Board.json");
            var text = File.ReadAllText(path);
            Assert.Contains(from, text, StringComparison.Ordinal);
            // Latin-1 turns each \u00NN of the cases into that one byte.
            File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(text.Replace(from, to, StringComparison.Ordinal)));
        });

        var line = Assert.Single(h.Logs.Errors);
        Assert.Contains("Data/Board.json is unreadable (it holds bytes that are not UTF-8 text); using the built-in board layout", line, StringComparison.Ordinal);
        Assert.Equal((11, 10), (h.Board.numberOfRows, h.Board.numberOfColumns));
        Assert.Equal(new BoardLayout().MaxPlayerRotation, BubbleShooter.Host.GameHost.MaxAimAngle(assetsCopy));
    }
}
