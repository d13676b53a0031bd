/*
 * Lets an AutoPlayer bot play the headless game and checks that it moves from scene to scene by
 * itself: on to the next level, through a retry, over a long survival run and out of the level
 * selection. Each test starts a GameHarness, adds the bot through Bot and then only steps frames
 * and watches. When the board's scene is replaced the old board dies, so later checks look it up
 * again through the harness.
 */
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Host;

[RunsLong]
public class AutoPlayTests
{
    private static AutoPlayer Bot(GameHarness h) =>
        h.Engine.Build("bot", n =>
        {
            n.AddComponent<AutoPlayer>();
            // The bot has to outlive scene loads, since the tests follow it from one scene into
            // the next.
            n.MakePersistent();
        }).GetComponent<AutoPlayer>()!;

    [Fact]
    public void The_bot_plays_through_the_finger_clears_level_1_and_goes_on_through_the_next_level_button()
    {
        using var h = GameHarness.Start(seed: 8);
        var stats = new PlayStats(h.Engine);
        var bot = Bot(h);
        var board = h.Board;
        int cleared = 0;
        board.BubblesFinished += () => cleared++;
        Assert.True(h.StepUntil(() => cleared == 1, 9000), $"level 1 not cleared: {board.GetBubbleTypes()}");
        Assert.True(board.ShotsFired >= 2, $"{board.ShotsFired} shots");
        Assert.True(board.BubblesBurst > 0);
        Assert.InRange(bot.LastAngle, -80, 80);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name == "shoot");
        Assert.Equal(1, h.Engine.Store.GetInt("IsLevelUnlocked2", 0));

        var win = h.Panel<GameWinUILevel>();
        h.WaitShown(win, 120);
        // Cleared so that the "click" looked for below can only come from the press on this panel.
        h.Backend.PlayedSounds.Clear();
        // The next scene has the same name as this one, so WaitForScene alone would return before
        // the change; the old board's death shows that the load happened.
        Assert.True(h.StepUntil(() => !board.Node.IsAlive, 120), "the bot should press NEXT LEVEL");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal(2, h.Loader.levelToStart);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name == "click");
        Assert.Equal(h.Loader.LoadLevel(2)!.ToString(), h.Board.GetBubbleTypes().ToString());
        // The stats began after the first scene was up, so only the load of level 2 counts.
        Assert.Contains("\"scenesLoaded\":1", stats.ToJsonFields());
        Assert.Equal(0, h.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(SceneNames.LevelBased)]
    [InlineData(SceneNames.Survival)]
    public void After_a_game_over_the_bot_presses_retry_and_plays_the_same_mode_again(string scene)
    {
        using var h = GameHarness.Start(scene, level: 3);
        Bot(h);
        var board = h.Board;
        // Eleven rows of ten bubbles, cut or padded by Fit to the board's size, which is enough
        // for CheckForGameOver to report a loss at once.
        var full = h.Fit(BubbleTypeGrid.Parse(string.Concat(Enumerable.Repeat("0 1 2 3 0 1 2 3 0 1\n", 11))));
        Assert.True(board.CreateLevel(full));
        Assert.True(board.CheckForGameOver());
        h.WaitShown(h.Panel<GameOverUI>(), 200);
        Assert.True(h.StepUntil(() => !board.Node.IsAlive, 60), "the bot should press RETRY");
        h.WaitForScene(scene);
        Assert.Equal(3, h.Loader.levelToStart);
        // Counted on the new board; the wait below needs at least four more shots.
        int shots = h.Board.ShotsFired;
        Assert.True(h.StepUntil(() => h.Board.ShotsFired > shots + 3, 1200), "the bot plays the new game");
        Assert.Equal(0, h.Engine.ExceptionCount);
    }

    [Fact]
    public void A_long_survival_run_crosses_scene_loads_without_a_fault()
    {
        using var h = GameHarness.Start(SceneNames.Survival, seed: 21);
        var stats = new PlayStats(h.Engine);
        Bot(h);
        // At 60 frames a second this is 500 s of game time.
        h.Step(30_000);
        Assert.Equal(0, h.Engine.ExceptionCount);
        Assert.True(stats.GameOvers + stats.BoardsCleared >= 1, stats.ToJsonFields());
        Assert.True(stats.ScenesLoaded >= 1, stats.ToJsonFields());
        Assert.True(stats.Shots > 40, stats.ToJsonFields());
    }

    [Fact]
    public void On_the_level_selection_after_the_last_level_the_bot_starts_level_1_again()
    {
        using var h = GameHarness.Start(SceneNames.LevelSelection, level: 3);
        Bot(h);
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal(1, h.Loader.levelToStart);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }
}
