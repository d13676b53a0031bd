/*
 * Plays through the game as a person would, by clicking what is on screen, and checks scene,
 * panels, clock, music and stored progress at each stop. One long test goes from the menu through
 * puzzle and survival and back to the level grid; a shorter one follows the frame rate overlay
 * across scenes. Each step builds on the state left by the one before, so the order of the clicks
 * matters and a failure early on makes the later checks meaningless.
 */
using BubbleShooter.Board;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Journey;

public class PlayerJourneyTests
{
    [Fact]
    public void A_player_goes_from_the_menu_through_a_won_level_the_next_one_home_and_a_lost_survival_game_to_its_retry_and_finds_the_next_level_open_by_clicks_alone()
    {
        // The locks go into the store before the start, and the seed is fixed so that the bot
        // meets the same game on each run.
        using var h = GameHarness.Start(SceneNames.MainMenu, seed: 8, waitForReady: false, beforeStart: g =>
        {
            // Every level after the first still to be earned.
            for (int n = 2; n <= 200; n++)
            {
                g.Engine.Store.SetInt("IsLevelUnlocked" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            }
        });
        // Grows as scenes load, so later checks compare the whole path so far and would catch a
        // scene loaded twice on the way.
        var loads = h.ScenesLoaded;

        // The menu: its tune, nothing open, the clock running.
        Assert.Equal(SceneNames.MainMenu, h.SceneName);
        Assert.Empty(h.OpenPanels());
        Assert.Same(h.MenuTune, h.MusicHeard);
        Assert.Equal(1f, h.TimeScale);

        h.Click("PLAY");
        Assert.True(h.StepUntil(() => h.Find<ModeSelectionUI>().IsShown, 60));
        Assert.Equal([nameof(ModeSelectionUI)], h.OpenPanels());
        Assert.Empty(loads);

        h.Click("PUZZLE");
        h.WaitForScene(SceneNames.LevelSelection);
        Assert.Equal([SceneNames.LevelSelection], loads);
        var grid = h.Find<LevelSelectionUI>();
        // Locked levels have an empty label, so this reads as level 1 open and the next two shut.
        Assert.Equal(["1", "", ""], grid.Items.Take(3).Select(i => i.Label));
        Assert.Same(h.MenuTune, h.MusicHeard);
        Assert.Empty(h.OpenPanels());

        // Level 1: the ready pause holds the board, then the game tune plays with the clock running.
        h.Click("1");
        Assert.True(h.StepUntil(() => h.SceneName == SceneNames.LevelBased, 5));
        // One more step after the scene appears, before the ready pause is looked for.
        h.Step();
        Assert.True(h.Loader.IsReadyPauseRunning);
        Assert.Equal(0f, h.TimeScale);
        h.WaitForReady();
        Assert.Equal(1f, h.TimeScale);
        Assert.Same(h.GameTune, h.MusicHeard);
        Assert.Equal(1, h.Loader.levelToStart);
        Assert.Contains("LEVEL 1", h.VisibleTexts());
        Assert.Equal("0", h.Hud.ScoreText);
        Assert.Empty(h.OpenPanels());

        // True only says that the game ended within 12,000 frames. The bot may also have lost, so
        // IsGameOver is checked next.
        Assert.True(h.BotPlaysUntilTheEnd(12_000), "the bot should finish level 1");
        var board = h.Board;
        Assert.False(board.IsGameOver, $"level 1 was lost: {board.GetBubbleTypes()}");
        var win = h.Panel<GameWinUILevel>();
        h.WaitShown(win, 300);
        Assert.Equal([nameof(GameWinUILevel)], h.OpenPanels());
        Assert.True(board.Score > 0);
        Assert.Equal(board.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Hud.ScoreText);
        // The fallback values are chosen to fail: 0 where 1 is expected, and 1 where 0 is
        // expected. A key missing from the store can't pass for a right answer; the -1 for the
        // score works the same way.
        Assert.Equal(1, h.Engine.Store.GetInt("IsLevelUnlocked2", 0));
        Assert.Equal(0, h.Engine.Store.GetInt("IsLevelUnlocked3", 1));
        // Kept for later: level 2 must start from this balance, and the survival games must leave
        // it alone.
        int points = board.Score;
        Assert.Equal(points, h.Engine.Store.GetInt("Score", -1));

        h.Click("NEXT LEVEL");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal([SceneNames.LevelSelection, SceneNames.LevelBased, SceneNames.LevelBased], loads);
        Assert.Equal(2, h.Loader.levelToStart);
        Assert.Contains("LEVEL 2", h.VisibleTexts());
        // The puzzle score is the points balance: it goes on from where level 1 left it.
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Hud.ScoreText);
        Assert.Empty(h.OpenPanels());
        Assert.Equal(1f, h.TimeScale);

        // Pause: the board and its tune stop until the panel goes.
        h.Click("Pause");
        var pause = h.Panel<PauseUI>();
        h.WaitShown(pause, 60);
        Assert.Equal([nameof(PauseUI)], h.OpenPanels());
        Assert.Equal(0f, h.TimeScale);
        Assert.Null(h.MusicHeard);

        h.Click("HOME");
        h.WaitForScene(SceneNames.MainMenu);
        Assert.Equal(SceneNames.MainMenu, loads[^1]);
        Assert.Equal(4, loads.Count);
        Assert.Equal(1f, h.TimeScale);
        Assert.Same(h.MenuTune, h.MusicHeard);
        Assert.Empty(h.OpenPanels());

        h.Click("PLAY");
        h.Click("SURVIVAL");
        Assert.True(h.StepUntil(() => h.SceneName == SceneNames.Survival, 5));
        h.Step();
        Assert.Equal(0f, h.TimeScale);
        h.WaitForReady();
        Assert.Equal(1f, h.TimeScale);
        Assert.Same(h.GameTune, h.MusicHeard);
        // Survival has no levels, so a level caption left over from the puzzle would show here.
        Assert.DoesNotContain(h.VisibleTexts(), t => t.StartsWith("LEVEL", StringComparison.Ordinal));

        // A board full to its last row: the next shot lands there and the game is over.
        board = h.Board;
        // Fills all rows but the last with bubbles that don't match, so the shot can't pop
        // anything and has to come to rest in the last row. This ends the game at once and keeps
        // the score at 0, which the panel's texts are checked for below.
        Assert.True(board.CreateLevel(h.Fit(GameHarness.NoMatches(board.InitialRows - 1, board.numberOfColumns))));
        Assert.False(board.IsGameOver);
        h.FireStraightUp();
        Assert.True(h.StepUntil(() => board.IsGameOver, 300), "the shot into the last row should end the game");
        var over = h.Panel<GameOverUISurvival>();
        h.WaitShown(over, 600);
        Assert.Equal([nameof(GameOverUISurvival)], h.OpenPanels());
        Assert.Contains("Score: 0", h.VisibleTexts());
        Assert.Contains("Best: 0", h.VisibleTexts());

        h.Click("RETRY");
        h.WaitForScene(SceneNames.Survival);
        Assert.Equal([SceneNames.LevelSelection, SceneNames.LevelBased, SceneNames.LevelBased, SceneNames.MainMenu, SceneNames.Survival, SceneNames.Survival], loads);
        // The variable still holds the lost board, so this proves that RETRY built a new one and
        // did not reuse the old.
        Assert.NotSame(board, h.Board);
        Assert.False(h.Board.IsGameOver);
        Assert.Equal("0", h.Hud.ScoreText);
        Assert.Empty(h.OpenPanels());
        Assert.Equal(1f, h.TimeScale);
        Assert.Same(h.GameTune, h.MusicHeard);
        // Two survival games later the stored puzzle points are unchanged.
        Assert.Equal(points, h.Engine.Store.GetInt("Score", -1));

        // Back in the level selection, the level won has opened the next one and made it the current one.
        h.Click("Pause");
        h.Click("HOME");
        h.WaitForScene(SceneNames.MainMenu);
        h.Click("PLAY");
        h.Click("PUZZLE");
        h.WaitForScene(SceneNames.LevelSelection);
        grid = h.Find<LevelSelectionUI>();
        Assert.Equal(["1", "2", ""], grid.Items.Take(3).Select(i => i.Label));
        // The backgrounds tell the states apart: level 2 is drawn as the selected one, level 3
        // still as locked.
        Assert.Same(grid.selectedLvlBG, grid.Items[1].Background);
        Assert.Same(grid.lockedLvlBG, grid.Items[2].Background);
        Assert.Equal(1f, h.TimeScale);
        Assert.Same(h.MenuTune, h.MusicHeard);

        Assert.Equal(0, h.Engine.ExceptionCount);
        // Checked once at the end, which covers the whole walk because both records build up from
        // the start.
        Assert.Empty(h.Logs.Errors);
    }

    [Fact]
    public void The_frame_rate_overlay_switched_with_f3_stays_as_it_was_left_through_every_scene()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu, waitForReady: false);
        // Kept from the first scene, so the later identity checks show that the same overlay lives
        // on and was not rebuilt with its state copied.
        var fps = FPSDisplay.Instance!;
        Assert.False(fps.Shown);
        h.Key(BubbleShooter.Platform.Key.F3);
        Assert.True(fps.Shown);

        h.Click("PLAY");
        h.Click("PUZZLE");
        h.WaitForScene(SceneNames.LevelSelection);
        Assert.Same(fps, FPSDisplay.Instance);
        Assert.True(fps.Shown);
        h.Click("1");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.True(fps.Shown);
        // Shown is only a flag; the text on screen proves that the overlay is drawn in the game
        // scene as well.
        Assert.Contains(h.VisibleTexts(), t => t.Contains("FPS", StringComparison.OrdinalIgnoreCase));

        // Off during the pause, and still off in the menu it leads to.
        h.Click("Pause");
        // Pressed while the game is paused, so the key has to work with the clock stopped.
        h.Key(BubbleShooter.Platform.Key.F3);
        Assert.False(fps.Shown);
        h.Click("HOME");
        h.WaitForScene(SceneNames.MainMenu);
        Assert.Same(fps, FPSDisplay.Instance);
        Assert.False(fps.Shown);
        Assert.DoesNotContain(h.VisibleTexts(), t => t.Contains("FPS", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0, h.Engine.ExceptionCount);
    }
}
