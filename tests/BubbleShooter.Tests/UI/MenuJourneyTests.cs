/*
 * Plays one long session through the visible buttons: a puzzle level won, the next level paused
 * and left, then a survival game lost and retried. Each stage starts from the state the previous
 * one left, so the order matters. Music, time scale and the chosen level are checked at the
 * borders between scenes, where leftovers from one would show in the next.
 */
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public class MenuJourneyTests
{
    [Fact]
    public void Menu_to_puzzle_level_1_won_next_level_pause_home_survival_lost_and_retried_through_clicks()
    {
        // The fixed seed makes the run repeatable, including the bot's game.
        using var h = GameHarness.Start(SceneNames.MainMenu, seed: 8);
        var audio = AudioManager.Instance!;
        Assert.Same(audio.bgMusicMenu, audio.musicSource!.Clip);

        h.Click("PLAY").Click("PUZZLE");
        h.WaitForScene(SceneNames.LevelSelection);
        // Every level reads as unlocked on a fresh profile, so the list opens at level 100: scroll up to level 1.
        var list = UiRect.Of(h.Find<LevelSelectionUI>().levelsScrollRect!.Node)!.ScreenRect;
        // The wheel acts on what lies under the pointer, so it is turned at the centre of the
        // list. 200 notches are far more than the distance to the top.
        h.Wheel(200, new System.Numerics.Vector2(list.X + (list.Width / 2), list.Y + (list.Height / 2))).Step(10);
        h.Click("1");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal(1, h.Loader.levelToStart);
        Assert.Same(audio.bgMusicGame, audio.musicSource.Clip);

        // The bot takes the shots; it leaves before the win panel, whose buttons are ours to click.
        var bot = h.Engine.Build("bot", n =>
        {
            n.AddComponent<AutoPlayer>();
            n.MakePersistent();
        });
        bool cleared = false;
        // The bot was made persistent and would outlive the scene, so it has to be destroyed
        // explicitly.
        h.Board.BubblesFinished += () =>
        {
            cleared = true;
            h.Engine.Destroy(bot);
        };
        // 9000 frames is 150 seconds of game time at 60 frames a second, a limit for a stuck game.
        Assert.True(h.StepUntil(() => cleared, 9000), "the bot clears level 1");
        h.WaitShown(h.Panel<GameWinUILevel>(), 200);
        h.Click("NEXT LEVEL");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal(2, h.Loader.levelToStart);

        h.Click("Pause");
        var pause = h.Panel<PauseUI>();
        h.WaitShown(pause, 120);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        h.Click("HOME");
        h.WaitForScene(SceneNames.MainMenu);
        // Pausing set the scale to 0. If leaving did not restore it, the menu and later games
        // would stand still.
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.Same(audio.bgMusicMenu, audio.musicSource.Clip);

        h.Click("PLAY").Click("SURVIVAL");
        h.WaitForScene(SceneNames.Survival);
        var board = h.Board;
        // Eleven full rows of ten bubbles reach low enough to lose at once. Repeating 0 1 2 3
        // keeps equal types from sitting side by side within a row.
        Assert.True(board.CreateLevel(h.Fit(BubbleTypeGrid.Parse(string.Concat(Enumerable.Repeat("0 1 2 3 0 1 2 3 0 1\n", 11))))));
        Assert.True(board.CheckForGameOver());
        h.WaitShown(h.Panel<GameOverUI>(), 300);
        h.Click("RETRY");
        h.WaitForScene(SceneNames.Survival);
        // Retry must load the scene anew, which gives another board object, and not reuse the lost
        // one.
        Assert.NotSame(board, h.Board);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }
}
