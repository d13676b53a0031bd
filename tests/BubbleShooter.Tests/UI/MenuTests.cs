/*
 * Covers the main menu and what hangs on it: the mode and settings panels, keyboard focus, the
 * waving character, music and the loading curtain. Each test starts its own game and drives it
 * with clicks, keys and counted frames. Panels open and close over several frames, so tests wait
 * with StepUntil for the state they need before acting again. Timing checks rely on 60 steps
 * making one second of game time, with a few frames of slack on either side.
 */
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public class MenuTests
{
    private static MainMenu Menu(GameHarness h) => h.Engine.FindObjectOfType<MainMenu>()!;

    [Fact]
    public void Esc_on_the_bare_menu_does_nothing_and_on_an_open_panel_closes_it()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var menu = Menu(h);
        // The visible texts serve as a snapshot of the screen, so anything Esc opened or closed
        // would show as a difference.
        var before = h.VisibleTexts();
        h.Key(Key.Escape);
        h.Step(30);
        Assert.Equal(SceneNames.MainMenu, h.SceneName);
        Assert.Null(PopupManager.Instance!.Live);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.Equal(before, h.VisibleTexts());
        Assert.Equal(0, h.Engine.ExceptionCount);

        h.Click("PLAY");
        Assert.True(h.StepUntil(() => menu.modeSelectionUI!.IsShown));
        h.Key(Key.Escape);
        Assert.True(h.StepUntil(() => menu.modeSelectionUI!.State == PanelState.Hidden));
        // Hidden must also mean that the panel's object is switched off, not merely moved or faded
        // away.
        Assert.False(menu.modeSelectionUI!.ui!.ActiveSelf);
    }

    [Fact]
    public void Play_then_puzzle_opens_the_level_selection_once_and_survival_starts_a_survival_game()
    {
        using (var h = GameHarness.Start(SceneNames.MainMenu))
        {
            int loads = 0;
            h.Engine.SceneLoaded += _ => loads++;
            h.Click("PLAY");
            var modes = Menu(h).modeSelectionUI!;
            Assert.True(h.StepUntil(() => modes.IsShown));
            var puzzle = h.Engine.FindObjectsOfType<Button>().Single(b => b.Label == "PUZZLE");
            // Two presses with no frame between them, as from a fast double click, must still load
            // the scene once.
            puzzle.Press();
            puzzle.Press();
            h.Step(3);
            Assert.Equal(SceneNames.LevelSelection, h.SceneName);
            Assert.Equal(1, loads);
        }

        // A second game is needed because the first has already left the menu. The using blocks
        // dispose one before the other starts.
        using (var h = GameHarness.Start(SceneNames.MainMenu))
        {
            h.Click("PLAY");
            Assert.True(h.StepUntil(() => Menu(h).modeSelectionUI!.IsShown));
            h.Click("SURVIVAL");
            h.WaitForScene(SceneNames.Survival);
        }
    }

    [Fact]
    public void The_sound_button_switches_music_and_effects_together_and_shows_the_stored_sound_switch()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var settings = Menu(h).settingsUI!;
        h.Click("SETTINGS");
        Assert.True(h.StepUntil(() => settings.IsShown));
        Assert.True(settings.ShowsSoundOn);

        // Buttons are found by their text, and this one shows the present state. After the click
        // the same button has to be found as SOUND OFF.
        h.Click("SOUND ON");
        var prefs = Prefs.Instance!;
        Assert.False(prefs.IsSoundOn);
        Assert.False(prefs.IsMusicOn);
        Assert.False(settings.ShowsSoundOn);
        // Sound off silences everything through the listener's volume, while music off mutes its
        // own source, so both are checked.
        Assert.Equal(0f, h.Engine.Audio.ListenerVolume);
        Assert.True(AudioManager.Instance!.musicSource!.Mute);

        h.Click("SOUND OFF");
        Assert.True(prefs.IsSoundOn && prefs.IsMusicOn && settings.ShowsSoundOn);

        // Music on but sound off in the store: the picture follows the sound switch.
        prefs.IsSoundOn = false;
        prefs.IsMusicOn = true;
        // The two switches were written straight to the store, so the picture is refreshed by hand
        // here.
        settings.UpdateSoundBtn();
        Assert.False(settings.ShowsSoundOn);
    }

    [Fact]
    public void The_menu_plays_its_tune_and_its_friend_waves_one_second_in_then_every_eight_seconds()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var menu = Menu(h);
        var character = menu.characterArmature!;
        Assert.Same(AudioManager.Instance!.bgMusicMenu, AudioManager.Instance.musicSource!.Clip);
        Assert.False(character.IsPlaying);

        // 57 frames fall just short of one second and the 4 after them pass it, which pins the
        // first wave to within a few frames.
        h.Step(57);
        Assert.Equal(0, menu.HomeScreenPlays);
        h.Step(4);
        Assert.Equal(1, menu.HomeScreenPlays);
        Assert.Equal(MenuCharacter.HomeScreen, character.Current?.Name);

        var arm = character.FindBone("arm_right")!;
        h.Step(60);
        Assert.True(arm.Node.Transform.LocalEulerAngles.Z > 60, "the arm is up, waving");

        // With the 60 frames already stepped this comes to the wave's length plus 5 frames, just
        // past its end. The arm must then be back at its rest position.
        h.Step((int)(MenuCharacter.HomeScreenDuration * 60) - 55);
        Assert.False(character.IsPlaying);
        Assert.Equal(arm.RestPosition.Y, arm.Node.Transform.LocalPosition.Y, 4);
        Assert.Equal(1, menu.HomeScreenPlays);

        // The interval runs from the start of one wave to the start of the next, so only the
        // interval less the wave's own length is left to wait.
        h.Step((int)((MainMenu.CharacterInterval - MenuCharacter.HomeScreenDuration) * 60) + 5);
        Assert.Equal(2, menu.HomeScreenPlays);
        Assert.True(character.IsPlaying);
        Assert.Empty(h.Logs.Errors);
    }

    [Fact]
    public void Tab_reaches_play_and_enter_opens_the_modes_whose_buttons_tab_keeps_to()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var menu = Menu(h);
        h.Key(Key.Tab);
        Assert.Equal("PLAY", (h.Engine.Ui.Focused as Button)?.Label);
        h.Key(Key.Enter);
        Assert.True(h.StepUntil(() => menu.modeSelectionUI!.IsShown));
        var seen = new HashSet<string>();
        // Five tabs giving exactly five names means that each button was reached once. A tab that
        // escaped to the menu behind would bring in another name. The names are sorted before
        // comparing, so the tab order itself is not fixed.
        for (int k = 0; k < 5; k++)
        {
            h.Key(Key.Tab);
            seen.Add(h.Engine.Ui.Focused!.Node.Name);
        }

        Assert.Equal(["CloseBtn", "DailyBtn", "PuzzleBtn", "SurvivalBtn", "VersusBtn"], seen.Order());
    }

    [Fact]
    public void The_loading_curtain_comes_in_holds_a_second_of_game_time_and_goes_with_two_swooshes()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var loading = LoadingManager.Instance!;
        Assert.False(loading.IsCurtainUp);
        // Cleared first so that the count at the end holds only the curtain's two sounds, one
        // coming in and one going.
        h.Backend.PlayedSounds.Clear();
        var routine = loading.StartLoading();
        Assert.True(loading.IsCurtainUp);
        // 59 frames are just under the second and 61 just over it. The routine finishes while the
        // curtain is still leaving, so its disappearance gets a separate wait.
        h.Step(59);
        Assert.False(routine.IsFinished);
        h.Step(2);
        Assert.True(routine.IsFinished);
        Assert.True(h.StepUntil(() => !loading.IsCurtainUp, 40));
        Assert.Equal(2, h.Backend.PlayedSounds.Count(s => s.Name.Contains("swoosh", StringComparison.Ordinal)));
    }
}
