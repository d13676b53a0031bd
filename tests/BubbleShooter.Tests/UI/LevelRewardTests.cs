/*
 * Covers what a finished level gives the player: stars, earned points, records, and their display
 * on panels and level tiles. LevelRating parses a table of median shots and turns a shot count
 * into one to three stars. A cleared level puts the outcome into the win panel's Result and into
 * Prefs, which keep the best stars and best score per level; the selection screen shows the stars
 * from the store. Some tests play a shot, others seed the store before the start, as the tiles are
 * built from it.
 */
using BubbleShooter.Board;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.Tests.Board;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public sealed class LevelRewardTests
{
    /// <summary>
    /// With the median rounded up to m, three stars reach to m + 1 shots and two stars to 2m + 2.
    /// For 1.5, m is 2: 3 shots still earn three stars, 4 earn two, and 7 is past the limit of 6
    /// and earns one.
    /// </summary>
    public static TheoryData<double, int, int> Ratings => new()
    {
        // median shots, shots used, stars
        { 6.5, 1, 3 },
        { 6.5, 8, 3 },   // par is the median rounded up (7), plus one
        { 6.5, 9, 2 },
        { 6.5, 16, 2 },  // twice par, plus two
        { 6.5, 17, 1 },
        { 1.5, 3, 3 },
        { 1.5, 4, 2 },
        { 1.5, 7, 1 },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void A_clear_rates_one_to_three_stars_by_its_shots_against_the_levels_median(double median, int shots, int stars) =>
        Assert.Equal(stars, new LevelRating(new Dictionary<int, double> { [5] = median }).Stars(5, shots));

    [Fact]
    public void The_table_skips_what_is_not_a_level_and_its_shots_and_every_packaged_level_is_measured()
    {
        // Only "1 6.5", with its carriage return, and "7 12" survive. Dropped are the comment, a
        // non-number, a negative level, zero shots, a third field, the blank line and a level
        // number far too large.
        var rating = LevelRating.Parse("# comment\n1 6.5\r\n2 x\n-3 4\n4 0\n5 3 extra\n\n7 12\n99999999 3");
        Assert.Equal(2, rating.Count);
        Assert.Equal(6.5, rating.MedianShots(1));
        Assert.Equal(12, rating.MedianShots(7));
        Assert.Null(rating.MedianShots(2));
        // Ten plus one is 11, the last count that still earns three stars.
        Assert.Equal(3, rating.Stars(2, 11)); // unmeasured: against ten shots

        using var h = GameHarness.Bare();
        var shipped = LevelRating.Shipped(h.Engine);
        Assert.Equal(100, shipped.Count);
        // The count alone would also fit a table with gaps and stray numbers, so levels 1 to 100
        // are looked up one by one.
        Assert.All(Enumerable.Range(1, 100), n => Assert.NotNull(shipped.MedianShots(n)));
    }

    [Fact]
    public void Each_game_reads_the_table_of_its_own_assets_and_a_missing_one_is_an_error_in_that_games_log()
    {
        using var damaged = GameHarness.StartWithAssets(assets => File.Delete(Path.Combine(assets, LevelRating.AssetPath)));
        using var whole = GameHarness.Bare();

        // The damaged game reads first. If the table were shared between games, its empty result
        // would show up in the whole one as well.
        Assert.Equal(0, LevelRating.Shipped(damaged.Engine).Count);
        Assert.Equal(100, LevelRating.Shipped(whole.Engine).Count);
        Assert.Contains(damaged.Logs.Errors, e => e.StartsWith(LevelRating.AssetPath + " holds no level measurements", StringComparison.Ordinal));
        Assert.DoesNotContain(whole.Logs.Errors, e => e.Contains(LevelRating.AssetPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Clearing_a_level_shows_its_points_shots_stars_and_best_celebrates_and_keeps_the_best_rating()
    {
        // Four bubbles of one type stand beside a free cell; a fifth of that type snapped there
        // clears the board in a single shot, hence 1 shot and three stars.
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("2 2 2 2 ."));
        var b = h.Board;
        // The score is a balance that may not start at zero, so the points earned are the
        // difference from this value.
        int balance = b.Score;
        Assert.Equal(balance, b.GameStartScore);
        ShotTests.SnapAt(h, 0, 4, 2);
        var win = h.Panel<GameWinUILevel>();
        h.WaitShown(win, 600);

        var result = win.Result!.Value;
        Assert.Equal(1, result.Shots);
        Assert.Equal(3, result.Stars);
        Assert.True(result.Earned > 0);
        Assert.Equal(b.Score - balance, result.Earned);
        Assert.True(result.NewBest);
        Assert.Equal("+" + result.Earned, win.earnedTxt!.Text);
        Assert.Equal("1 SHOT   NEW BEST!", win.detailTxt!.Text);
        // The display keeps the balance; the panel adds what this game earned.
        Assert.Equal(b.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Board.gameUI!.scoreTxt!.Text);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name == "win");

        Assert.True(win.confetti!.IsPlaying);
        Assert.True(h.StepUntil(() => win.StarsShown == 3, 120), "the stars light one by one");
        Assert.Same(win.starFilled, win.stars[2].Sprite);
        Assert.True(h.StepUntil(() => !win.confetti.IsPlaying, 200));

        var prefs = Prefs.Instance!;
        Assert.Equal(3, prefs.LevelStars(1));
        Assert.Equal(result.Earned, prefs.LevelBest(1));

        // A worse clear later keeps the records; a better score replaces the best only.
        Assert.False(prefs.RecordClear(1, 1, result.Earned - 1));
        Assert.Equal(3, prefs.LevelStars(1));
        // The return value follows the score alone: two stars are fewer than the stored three, yet
        // the higher score makes it true and the three stars stay.
        Assert.True(prefs.RecordClear(1, 2, result.Earned + 5));
        Assert.Equal((3, result.Earned + 5), (prefs.LevelStars(1), prefs.LevelBest(1)));
    }

    [Fact]
    public void A_lost_puzzle_game_shows_the_points_it_earned()
    {
        var grid = BubbleTypeGrid.Empty(11, 10);
        grid[0][0] = 1;
        using var h = GameHarness.Level(grid);
        var b = h.Board;
        // Added to the starting balance, so the label must show the difference and not the whole
        // score.
        b.Score += 120;
        b.SetBubbleType(b.GetBubbleAt(b.numberOfRows - 1, 3)!, 2);
        Assert.True(b.CheckForGameOver());
        Assert.Equal("+120", h.Panel<GameOverUILevel>().earnedTxt!.Text);
    }

    [Fact]
    public void Tiles_show_the_best_rating_won_and_the_header_the_stars_out_of_all()
    {
        var folder = GameHarness.NewDataDirectory();
        using var h = GameHarness.Start(SceneNames.LevelSelection, dataDirectory: folder, beforeStart: g =>
        {
            g.Engine.Store.SetInt("LevelStars1", 3);
            g.Engine.Store.SetInt("LevelStars2", 1);
            g.Engine.Store.SetInt("LevelStars7", 9); // out of range: counts as three
        });
        h.Step(2);
        var ui = h.Find<LevelSelectionUI>();
        // Levels without a stored rating count as 0, and the 9 stored for level 7 is cut to 3.
        Assert.Equal([3, 1, 0, 0, 0, 0, 3], ui.Items.Take(7).Select(i => i.Stars));
        Assert.True(ui.Items[0].starsRow!.ActiveSelf);
        Assert.False(ui.Items[2].starsRow!.ActiveSelf);
        // Level 2 has one star, so its second icon is the first to use the empty sprite.
        Assert.Same(ui.starEmpty, ui.Items[1].stars[1].Sprite);
        Assert.Equal(7, ui.StarsWon);
        // 3 + 1 + 3 gives 7, out of 100 levels with three stars each.
        Assert.Equal("7 / 300", ui.starsTxt!.Text);
        // The unlock flags are untouched: a fresh profile still has every level open.
        Assert.All(ui.Items, i => Assert.False(i.lockIcon!.ActiveSelf));
    }

    [Fact]
    public void A_press_on_a_locked_tile_shakes_its_padlock_with_the_error_sound_and_goes_nowhere()
    {
        using var h = GameHarness.Start(SceneNames.LevelSelection, beforeStart: g => g.Engine.Store.SetInt("IsLevelUnlocked2", 0));
        h.Step(2);
        var ui = h.Find<LevelSelectionUI>();
        // Items count from 0 and levels from 1, so level 2, locked through the store above, is
        // item 1.
        var tile = ui.Items[1];
        Assert.True(tile.lockIcon!.ActiveSelf);
        // Noted before the press: the shake has to move the padlock away and bring it back to
        // exactly this position.
        var rest = UiRect.Of(tile.lockIcon).AnchoredPosition;
        var scene = h.Engine.ActiveScene.Name;

        ui.OnLevelClicked(2);
        Assert.True(tile.IsShaking);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name == "error");
        h.Step(6);
        Assert.NotEqual(rest, UiRect.Of(tile.lockIcon).AnchoredPosition);
        Assert.True(h.StepUntil(() => !tile.IsShaking, 60));
        Assert.Equal(rest, UiRect.Of(tile.lockIcon).AnchoredPosition);
        Assert.True(tile.lockIcon.ActiveSelf);
        // A scene change takes effect on a later step, so some steps must pass before the
        // unchanged name proves that nothing was loaded.
        h.Step(10);
        Assert.Equal(scene, h.Engine.ActiveScene.Name);
    }
}
