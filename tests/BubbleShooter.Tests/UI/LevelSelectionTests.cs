/*
 * Checks the level grid: how far it scrolls on opening, how each tile looks, and what clicks and
 * keys do to it. Most tests build a game through Selection, which replaces the packaged levels and
 * stores unlock flags before the scene loads, then read the tiles through Grid and Look. Tile
 * indexes start at 0 while level numbers start at 1, so Items[6] is level 7. Input only takes
 * effect as the harness steps frames, so each action is followed by Step or WaitForScene before
 * the result is checked.
 */
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public class LevelSelectionTests
{
    /// <summary>
    /// The expected value is 1 at the top and 0 at the bottom, in proportion to the row. Level 37
    /// in 5 columns is in row (37 - 1) / 5 = 7, counted from 0, and 100 levels make 20 rows, so the
    /// last row is 19 and the position is 1 - 7/19. A single row, a current level of 0 and an empty
    /// list all give 1, which also covers the division by zero that one row would cause.
    /// </summary>
    [Theory]
    [InlineData(37, 100, 5, 1 - 7f / 19)]
    [InlineData(1, 100, 5, 1f)]
    [InlineData(5, 100, 5, 1f)]
    [InlineData(96, 100, 5, 0f)]
    [InlineData(100, 100, 5, 0f)]
    [InlineData(3, 4, 5, 1f)]
    [InlineData(0, 12, 4, 1f)]
    [InlineData(0, 0, 4, 1f)]
    [InlineData(12, 12, 4, 0f)]
    public void The_grid_opens_with_the_current_row_placed_between_top_and_bottom(int current, int total, int columns, float expected) =>
        Assert.Equal(expected, LevelSelectionUI.ScrollPositionFor(current, total, columns), 4);

    // A game with n packaged levels (copies of level 1), opened on the level selection with the given flags.
    private static (int, bool)[] LockedFrom(int first, int last) => [.. Enumerable.Range(first, last - first + 1).Select(n => (n, false))];

    /// <summary>
    /// Levels without a flag are left unset in the store, and unset levels read as unlocked. The
    /// flags go in from the main menu because the grid must find them when its own scene loads. The
    /// caller owns the returned harness and disposes it.
    /// </summary>
    private static GameHarness Selection(int levels, params (int Level, bool Unlocked)[] flags)
    {
        var h = GameHarness.StartWithAssets(assets =>
        {
            var folder = GameHarness.LevelsFolder(assets);
            // Read before the loop below deletes every PNG, this one included.
            var first = File.ReadAllBytes(Path.Combine(folder, "1.png"));
            foreach (var f in Directory.GetFiles(folder, "*.png"))
            {
                File.Delete(f);
            }

            for (int n = 1; n <= levels; n++)
            {
                File.WriteAllBytes(Path.Combine(folder, $"{n}.png"), first);
            }
        }, scene: SceneNames.MainMenu, waitForReady: false);
        foreach (var (level, unlocked) in flags)
        {
            Prefs.Instance!.SetLevelUnlockStatus(level, unlocked);
        }

        h.Engine.LoadScene(SceneNames.LevelSelection);
        h.Step(2);
        Assert.Equal(SceneNames.LevelSelection, h.SceneName);
        return h;
    }

    private static LevelSelectionUI Grid(GameHarness h) => h.Engine.FindObjectOfType<LevelSelectionUI>()!;

    /// <summary>
    /// Compares the tile's background with the grid's three sprites by identity. An unknown
    /// background gives "?", which fails the comparison in the calling test instead of passing as
    /// some valid look.
    /// </summary>
    private static string Look(LevelSelectionUI grid, LevelItem item) =>
        item.Background == grid.selectedLvlBG ? "current" : item.Background == grid.unlockedLvlBG ? "unlocked" : item.Background == grid.lockedLvlBG ? "locked" : "?";

    [Fact]
    public void Four_unlocked_of_twelve_show_three_numbers_the_current_fourth_and_eight_padlocks()
    {
        // Levels 5 to 12 are locked and 1 to 4 unset, so the current level is 4, the last one
        // before the first lock.
        using var h = Selection(12, LockedFrom(5, 12));
        var grid = Grid(h);
        Assert.Equal(12, grid.Items.Count);
        Assert.Equal(
            ["unlocked", "unlocked", "unlocked", "current", "locked", "locked", "locked", "locked", "locked", "locked", "locked", "locked"],
            grid.Items.Select(i => Look(grid, i)));
        Assert.Equal(["1", "2", "3", "4", "", "", "", "", "", "", "", ""], grid.Items.Select(i => i.Label));
        Assert.All(grid.Items.Skip(4), i => Assert.True(i.lockIcon!.ActiveSelf));
        Assert.False(grid.Items[3].lockIcon!.ActiveSelf);
        // The column count is read from the live layout, so the check holds for whatever width the
        // scene builds.
        Assert.Equal(LevelSelectionUI.ScrollPositionFor(4, 12, grid.levelsList!.GetComponent<GridLayout>()!.ColumnCount), grid.levelsScrollRect!.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_locked_level_plays_the_error_sound_and_stays_and_an_unlocked_one_starts()
    {
        using var h = Selection(12, LockedFrom(5, 12));
        var grid = Grid(h);
        // Drops sounds from opening the scene, so an error sound found later can only come from
        // the press.
        h.Backend.PlayedSounds.Clear();
        // Index 6 is level 7, which is locked. The press goes straight to the button because a
        // locked tile has an empty label to click by.
        grid.Items[6].button!.Press();
        h.Step(3);
        Assert.Equal(SceneNames.LevelSelection, h.SceneName);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name.Contains("error", StringComparison.Ordinal));

        h.Click("2");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal(2, LevelLoader.Instance!.levelToStart);
    }

    [Fact]
    public void A_level_unlocked_beyond_the_first_locked_one_is_playable_while_the_current_look_stays_before_the_gap()
    {
        // Levels 1 and 2 are unset and so unlocked. The first lock is 3, which makes 2 the current
        // level even though 5 is open further on.
        using var h = Selection(6, (3, false), (4, false), (5, true), (6, false));
        var grid = Grid(h);
        Assert.Equal(["unlocked", "current", "locked", "locked", "unlocked", "locked"], grid.Items.Select(i => Look(grid, i)));
        Assert.Equal("5", grid.Items[4].Label);
        h.Click("5");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal(5, LevelLoader.Instance!.levelToStart);
    }

    [Fact]
    public void A_fresh_install_shows_every_number_with_the_last_level_current_and_the_grid_at_the_bottom()
    {
        // With no flags no level is locked, so the current one is the last, 30, and its row puts
        // the scroll position at 0.
        using var h = Selection(30);
        var grid = Grid(h);
        Assert.Equal(Enumerable.Range(1, 30).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), grid.Items.Select(i => i.Label));
        Assert.Equal("current", Look(grid, grid.Items[^1]));
        Assert.Equal(0f, grid.levelsScrollRect!.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_tile_faded_out_under_the_header_is_not_pressed_where_its_lower_part_still_lies_in_the_list()
    {
        using var h = Selection(30);
        var grid = Grid(h);
        var view = grid.levelsScrollRect!;
        float top = view.Rect.ScreenRect.Y;

        // The first row slides 60 px above the list's top: faded out, yet its lower third is inside the viewport.
        view.SetOffset(grid.levelsList!.GetComponent<GridLayout>()!.PaddingTop + 60);
        h.Step();
        var tile = grid.Items[0];
        var rect = tile.button!.Rect.ScreenRect;
        Assert.Equal(0f, tile.fade!.Alpha);
        Assert.True(rect.Bottom > top + 30, "part of the tile lies inside the list");

        // 15 px below the list's top is inside both the viewport and the tile, since the tile was
        // just shown to reach more than 30 px down. Only the fade can keep the press from the
        // button, and the hit goes to the scroll view behind it.
        var below = new System.Numerics.Vector2(rect.X + (rect.Width / 2), top + 15);
        Assert.Same(view, h.Engine.Ui.HitTest(below));
        h.PressScreen(below).Release();
        // Leaves time for a scene load to show, so that staying here means the press was ignored.
        h.Step(30);
        Assert.Equal(SceneNames.LevelSelection, h.SceneName);
    }

    [Fact]
    public void Back_returns_to_the_main_menu_once_however_often_it_is_pressed()
    {
        using var h = Selection(3);
        int loads = 0;
        // Subscribed after Selection has returned, so the loads that set up the test are not
        // counted.
        h.Engine.SceneLoaded += _ => loads++;
        var back = h.Engine.FindObjectsOfType<Button>().Single(b => b.Node.Name == "BackBtn");
        // Both presses come before the next frame, while the old scene and its button still exist.
        // That is when a second load could be queued.
        back.Press();
        back.Press();
        h.Step(3);
        Assert.Equal(SceneNames.MainMenu, h.SceneName);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Arrows_walk_the_grid_the_view_follows_the_focus_and_enter_starts_the_focused_level()
    {
        // The current level is 4, in the first row, so the view starts at the top and any later
        // scroll comes from the focus.
        using var h = Selection(40, LockedFrom(5, 40));
        var grid = Grid(h);
        Assert.Equal(1f, grid.levelsScrollRect!.VerticalNormalizedPosition, 3);
        h.Focus("1").Key(Key.Right);
        Assert.Same(grid.Items[1].button, h.Engine.Ui.Focused);
        h.Key(Key.Down);
        // Down keeps the column and adds one full row to the index.
        Assert.Same(grid.Items[1 + LevelSelectionScene.Columns].button, h.Engine.Ui.Focused);

        for (int k = 0; k < 8; k++)
        {
            h.Key(Key.Down);
        }

        var focused = grid.Items.Single(i => i.button == h.Engine.Ui.Focused);
        // One Down before the loop and eight in it make nine rows below index 1. With four columns
        // that is index 37, level 38, in the last row of 40.
        Assert.Equal(1 + (9 * LevelSelectionScene.Columns), grid.Items.ToList().IndexOf(focused));
        Assert.True(grid.levelsScrollRect.VerticalNormalizedPosition < 1f, "the grid scrolled down to the focused tile");
        var view = grid.levelsScrollRect.Rect.ScreenRect;
        var tile = focused.button!.Rect.ScreenRect;
        Assert.True(tile.Y >= view.Y && tile.Bottom <= view.Bottom, "the focused tile is in view");

        // The focused level lies in the locked range, so Enter must give the error sound and leave
        // the grid open for the next key.
        h.Backend.PlayedSounds.Clear();
        h.Key(Key.Enter);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name.Contains("error", StringComparison.Ordinal));
        h.Focus("2").Key(Key.Enter);
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal(2, LevelLoader.Instance!.levelToStart);
    }
}
