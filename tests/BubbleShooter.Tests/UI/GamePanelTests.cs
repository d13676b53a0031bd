/*
 * Drives the in-game panels, the score display and the pauses through a running game: a test
 * clicks or presses a key, steps frames, then reads panel state, time scale, board and sounds. Two
 * clocks matter here. Pausing sets the game's time scale to 0, while panel clips and the ready
 * pause run on real time and still advance with the steps. Resuming takes effect only when the
 * hide clip ends, so tests wait with StepUntil or WaitShown. Step counts assume about 60 steps a
 * second.
 */
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public class GamePanelTests
{
    private static bool MusicPlaying => AudioManager.Instance!.musicSource!.IsPlaying;

    /// <summary>
    /// Counts since the sound list was last cleared, so a test that expects an exact number clears
    /// it first.
    /// </summary>
    private static int Clicks(GameHarness h) => h.Backend.PlayedSounds.Count(s => s.Name == "click");

    // A stand-in for a scene another part of the game builds, when it is not registered here.
    private static void EnsureScene(GameHarness h, string name)
    {
        if (!GameHost.SceneNamesAvailable.Contains(name))
        {
            // The substitute scene holds only the managers, which is enough to check the scene
            // name and the time scale after leaving a game.
            h.Engine.RegisterScene(name, e => Managers.Ensure(e));
        }
    }

    [Fact]
    public void Pause_stops_the_game_and_the_music_and_resume_waits_for_the_hide_clip()
    {
        using var h = GameHarness.Start();
        var pause = h.Panel<PauseUI>();
        Assert.True(MusicPlaying);
        // Drops the sounds of the start, so that the click counts below are exactly 1 after Pause
        // and 2 after RESUME.
        h.Backend.PlayedSounds.Clear();
        h.Click("Pause");
        Assert.Equal(1, Clicks(h));
        Assert.True(pause.IsOpen);
        Assert.Equal(0, h.Engine.Time.TimeScale);
        Assert.True(h.Board.IsGamePaused);
        Assert.False(MusicPlaying);
        // The clips run on real time although game time stands still: the panel fades in.
        var fade = pause.ui!.GetComponent<UiGroup>()!;
        // Up to half is accepted: enough to tell a fade that has begun from a panel that appears
        // at full alpha at once.
        Assert.InRange(fade.Alpha, 0, 0.5f);
        h.WaitShown(pause, 60);
        Assert.Equal(1, fade.Alpha);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name == "swoosh");

        h.Click("RESUME");
        Assert.Equal(2, Clicks(h));
        Assert.Equal(PanelState.Hiding, pause.State);
        // While the panel hides, the game still stands. Time, board and music come back together
        // once the clip has ended.
        Assert.Equal(0, h.Engine.Time.TimeScale);
        Assert.True(h.StepUntil(() => !pause.IsOpen, 60));
        Assert.Equal(PanelState.Hidden, pause.State);
        Assert.Equal(1, h.Engine.Time.TimeScale);
        Assert.False(h.Board.IsGamePaused);
        Assert.True(MusicPlaying);
    }

    [Theory]
    [InlineData(SceneNames.LevelBased)]
    [InlineData(SceneNames.Survival)]
    public void Restart_from_the_pause_panel_resumes_the_board_before_the_scene_reloads(string scene)
    {
        using var h = GameHarness.Start(scene);
        var board = h.Board;
        var resumedAt = new List<bool>();
        h.Click("Pause");
        h.WaitShown(h.Panel<PauseUI>(), 60);
        // Subscribed after the pause, so the list sees only what RESTART causes: exactly one
        // change, to not paused.
        board.GamePaused += paused => resumedAt.Add(paused);
        h.Click("RESTART");
        Assert.Equal([false], resumedAt);
        // Checked before the next step, while the old scene is still there: time must already run
        // when the reload comes.
        Assert.Equal(1, h.Engine.Time.TimeScale);
        h.Step();
        Assert.False(board.Node.IsAlive);
        Assert.Equal(scene, h.SceneName);
        // The scene name is the same after a reload, so a dead old node and a different board are
        // the proof. The new game also begins with its own ready pause.
        Assert.NotSame(board, h.Board);
        Assert.True(h.Loader.IsReadyPauseRunning);
        h.WaitForReady();
        Assert.Equal(1, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void Home_from_the_pause_panel_reaches_the_menu_with_game_time_running()
    {
        using var h = GameHarness.Start();
        EnsureScene(h, SceneNames.MainMenu);
        h.Click("Pause");
        h.WaitShown(h.Panel<PauseUI>(), 60);
        h.Click("HOME");
        h.Step();
        Assert.Equal(SceneNames.MainMenu, h.SceneName);
        // The pause had set the time scale to 0; if HOME did not restore it, the menu would open
        // frozen.
        Assert.Equal(1, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void Pausing_again_while_the_panel_is_up_replays_the_show_clip_and_keeps_the_latest_resume()
    {
        using var h = GameHarness.Start();
        var pause = h.Panel<PauseUI>();
        h.Hud.PauseBtn_OnClick();
        h.WaitShown(pause, 60);
        int resumed = 0;
        // The second argument is the resume callback. It replaces the one the pause button handed
        // over, and the shown panel goes back to Showing.
        pause.ShowPauseUI(null, () => resumed++);
        Assert.Equal(PanelState.Showing, pause.State);
        h.WaitShown(pause, 60);
        pause.HidePauseUI();
        Assert.True(h.StepUntil(() => !pause.IsOpen, 60));
        Assert.Equal(1, resumed);
        // The latest resume was the test's own: the board is still paused until it resumes.
        Assert.True(h.Board.IsGamePaused);
    }

    [Fact]
    public void No_end_panel_opens_before_a_mode_has_chosen_one()
    {
        using var h = GameHarness.Start();
        h.Hud.ShowGameWinUI();
        h.Hud.ShowGameOverUI();
        // Thirty steps give a wrongly opened panel time to appear; without a chosen end panel both
        // calls must do nothing.
        h.Step(30);
        Assert.False(h.Panel<GameWinUILevel>().IsOpen);
        Assert.False(h.Panel<GameOverUILevel>().IsOpen);
    }

    [Fact]
    public void The_display_shows_a_large_score_the_level_and_what_the_next_bubble_is()
    {
        using var h = GameHarness.Start(level: 2);
        var texts = h.VisibleTexts();
        Assert.Contains("LEVEL 2", texts);
        Assert.Contains("NEXT", texts);
        h.Board.Score = 340;
        // Setting the score updates the label at once; no step lies between.
        Assert.Equal("340", h.Hud.scoreTxt!.Text);
        Assert.True(h.Hud.scoreTxt.FontSize >= 28);
        h.Loader.StartSurvivalGame();
        h.WaitForScene(SceneNames.Survival);
        Assert.DoesNotContain(h.VisibleTexts(), t => t.StartsWith("LEVEL", StringComparison.Ordinal));
        // Hud is read again after the scene change, because the survival scene has a display of
        // its own, starting at 0.
        Assert.Equal("0", h.Hud.scoreTxt!.Text);
    }

    /// <summary>
    /// The stored best ends as the larger of the two numbers: 300 against 120 stays 300, 300
    /// against 350 becomes 350. The equal and all-zero rows cover the edges.
    /// </summary>
    public static TheoryData<int, int, string, string, int> SurvivalEnds => new()
    {
        // stored best, score, score label, best label, best stored afterwards
        { 300, 120, "Score: 120", "Best: 300", 300 },
        { 300, 350, "Score: 350", "Best: 350", 350 },
        { 300, 300, "Score: 300", "Best: 300", 300 },
        { 0, 0, "Score: 0", "Best: 0", 0 },
    };

    [Theory]
    [MemberData(nameof(SurvivalEnds))]
    public void Survival_game_over_keeps_the_better_score_and_shows_both(int stored, int score, string scoreLabel, string bestLabel, int after)
    {
        using var h = GameHarness.Start(SceneNames.Survival, beforeStart: g => g.Engine.Store.SetInt("BestScore", stored));
        var b = h.Board;
        // Ten empty rows and then one bubble put it in the eleventh row, index 10, where
        // CheckForGameOver finds the game lost.
        Assert.True(b.CreateLevel(h.Fit(BubbleTypeGrid.Parse(string.Concat(Enumerable.Repeat(".\n", 10)) + "1"))));
        b.Score = score;
        Assert.True(b.CheckForGameOver());
        // The record is stored and both labels are filled during the check itself, before the
        // panel opens.
        Assert.Equal(after, h.Engine.Store.GetInt("BestScore"));
        var over = h.Panel<GameOverUISurvival>();
        Assert.Equal(scoreLabel, over.scoreTxt!.Text);
        Assert.Equal(bestLabel, over.bestScoreTxt!.Text);
        Assert.False(over.IsOpen);
        // The panel opens 2 s after the bubble reached the bottom row.
        h.Step(115);
        // 115 steps are about 1.92 s, just short of the delay. WaitShown then covers the rest and
        // the show clip.
        Assert.False(over.IsOpen);
        h.WaitShown(over, 60);
        Assert.Contains(scoreLabel, h.VisibleTexts());
        Assert.Contains(bestLabel, h.VisibleTexts());

        h.Click("RETRY");
        h.WaitForScene(SceneNames.Survival);
        Assert.NotSame(b, h.Board);
        Assert.Equal(0, h.Board.Score);
    }

    [Fact]
    public void The_ready_pause_holds_the_board_for_two_seconds_of_real_time_with_the_effect_half_a_second_in()
    {
        using var h = GameHarness.Start(waitForReady: false);
        Assert.Equal(0, h.Engine.Time.TimeScale);
        Assert.True(h.Board.IsGamePaused);
        // Asset and streaming flag match the game's own request, and the resources hand back the
        // same clip object, so identity is enough to recognise the tune.
        Assert.Same(h.Engine.Resources.LoadClip("Music/game.wav", streamed: true), AudioManager.Instance!.musicSource!.Clip);
        Assert.Null(h.Engine.FindObjectOfType<ReadyFX>());
        // Steps add up as 28, 31, 117 and 121, or about 0.47, 0.52, 1.95 and 2.02 s. They bracket
        // the effect at 0.5 s and the release at 2 s from both sides.
        h.Step(28);
        Assert.Null(h.Engine.FindObjectOfType<ReadyFX>());
        h.Step(3);
        Assert.NotNull(h.Engine.FindObjectOfType<ReadyFX>());
        Assert.True(h.Board.IsGamePaused);
        h.Step(86);
        Assert.True(h.Board.IsGamePaused);
        h.Step(4);
        Assert.False(h.Board.IsGamePaused);
        Assert.Equal(1, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void Other_scenes_get_no_ready_pause_and_no_game_tune()
    {
        using var h = GameHarness.Start();
        EnsureScene(h, SceneNames.MainMenu);
        // The menu tune is set by hand so that the test can see the scene change leave the clip
        // alone.
        AudioManager.Instance!.SetBGMusic(BGMusicType.MENU);
        var menuTune = AudioManager.Instance.musicSource!.Clip;
        h.Loader.GoToMainMenu();
        h.Step();
        Assert.Equal(SceneNames.MainMenu, h.SceneName);
        Assert.False(h.Loader.IsReadyPauseRunning);
        Assert.Same(menuTune, AudioManager.Instance.musicSource.Clip);
        Assert.Equal(1, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void Leaving_a_game_during_its_ready_pause_does_not_leave_the_next_scene_frozen()
    {
        using var h = GameHarness.Start(waitForReady: false);
        EnsureScene(h, SceneNames.MainMenu);
        // Ten steps are about 0.17 s, so the game is left while the ready pause still holds time
        // at 0.
        h.Step(10);
        h.Loader.GoToMainMenu();
        h.Step(2);
        Assert.Equal(1, h.Engine.Time.TimeScale);
        Assert.False(h.Loader.IsReadyPauseRunning);
    }

    [Fact]
    public void Pausing_during_the_ready_pause_keeps_the_game_paused_until_the_player_resumes()
    {
        using var h = GameHarness.Start(waitForReady: false);
        var pause = h.Panel<PauseUI>();
        h.Step(20);
        h.Click("Pause");
        // 20 and 150 steps make about 2.8 s, well past the two seconds. The ready pause ends on
        // its own meanwhile and must not release the player's pause.
        h.Step(150);
        Assert.True(pause.IsShown);
        Assert.Equal(0, h.Engine.Time.TimeScale);
        Assert.False(h.Loader.IsReadyPauseRunning);
        h.Click("RESUME");
        Assert.True(h.StepUntil(() => h.Engine.Time.TimeScale == 1, 60));
        Assert.True(MusicPlaying);
    }

    [Fact]
    public void Esc_at_the_end_of_a_game_does_not_pause_it_and_the_end_panel_still_opens()
    {
        using var h = GameHarness.Start();
        var b = h.Board;
        // A bubble in the last row is what makes the check below report the game as over.
        b.SetBubbleType(b.GetBubbleAt(b.numberOfRows - 1, 2)!, 1);
        Assert.True(b.CheckForGameOver());
        // Pressed in the gap between the end of the game and its panel. A pause here would stop
        // the time that the test expects to keep running.
        h.Key(Key.Escape);
        Assert.False(h.Panel<PauseUI>().IsOpen);
        Assert.Equal(1, h.Engine.Time.TimeScale);
        var over = h.Panel<GameOverUILevel>();
        h.WaitShown(over, 200);
        h.Key(Key.Escape);
        Assert.True(over.IsShown);
        Assert.False(h.Panel<PauseUI>().IsOpen);
    }

    [Fact]
    public void The_next_label_shows_only_while_there_is_a_next_bubble()
    {
        using var h = GameHarness.Start();
        Assert.Contains("NEXT", h.VisibleTexts());
        // In edit mode there is no next bubble, and the label follows on the next step.
        h.Board.SetEditMode(true);
        h.Step();
        Assert.DoesNotContain("NEXT", h.VisibleTexts());
    }

    [Fact]
    public void Esc_over_a_popup_in_a_game_goes_to_the_popup_and_does_not_pause()
    {
        using var h = GameHarness.Start();
        // The OK callback is what hides the popup, so its text vanishing after Esc shows that the
        // key reached the popup.
        PopupManager.Instance!.ShowPopup("INFO", "Hello", "OK", "", () => PopupManager.Instance.HidePopup(), null, null);
        Assert.True(h.StepUntil(() => h.VisibleTexts().Contains("Hello"), 60));
        h.Step(30);
        h.Key(Key.Escape);
        Assert.True(h.StepUntil(() => !h.VisibleTexts().Contains("Hello"), 60), "Esc answers the popup");
        Assert.False(h.Panel<PauseUI>().IsOpen);
        Assert.Equal(1, h.Engine.Time.TimeScale);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }

    [Fact]
    public void An_emptied_survival_board_stores_a_better_score_and_its_win_panel_restarts_survival()
    {
        using var h = GameHarness.Start(SceneNames.Survival, beforeStart: g => g.Engine.Store.SetInt("BestScore", 200));
        var b = h.Board;
        b.Score = 260;
        // Raises the end-of-board event by hand instead of playing the board empty; 260 beats the
        // stored 200 and becomes the new best.
        b.RaiseBubblesFinished();
        b.gameUI!.ShowGameWinUI();
        var win = h.Panel<GameWinUISurvival>();
        h.WaitShown(win, 60);
        Assert.Equal(260, h.Engine.Store.GetInt("BestScore"));
        Assert.Equal("Score: 260", win.scoreTxt!.Text);
        Assert.Equal("Best: 260", win.bestScoreTxt!.Text);
        h.Click("RESTART");
        h.Step();
        // Survival restarts into a scene of the same name, so the old board's dead node is what
        // shows the reload.
        Assert.False(b.Node.IsAlive);
        Assert.Equal(SceneNames.Survival, h.SceneName);
    }
}
