/*
 * Drives the game through awkward input and damaged files and checks that it ends in a state the
 * player can go on from. The first two tests run the game as a process and judge its exit code and
 * printed text; the others run it inside a GameHarness, stepping frames by hand. Reach brings a
 * harness to a given Stage, WaitClickable finds the button to press there, and AssertArrived and
 * AssertSettles judge the result. A harness is disposed by the test that holds it, and tests
 * sharing a data directory dispose one game before starting the next.
 */
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.Tests.Host;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Journey;

public class FaultTests
{
    /// <summary>
    /// Wrong letter case, a near miss, an empty name and a name with a control character are
    /// refused alike. In the last case just the escape character is replaced, so the rest of the
    /// sequence is printed as harmless text: 'Main?[2JMenu'.
    /// </summary>
    [Theory]
    [InlineData("mainmenu", "'mainmenu'")]
    [InlineData("LevelEditors", "'LevelEditors'")]
    [InlineData("", "''")]
    [InlineData("Main\u001b[2JMenu", "'Main?[2JMenu'")]
    public void A_scene_the_game_does_not_have_is_one_line_naming_the_scenes_and_exit_code_2(string scene, string shown)
    {
        var (code, output, err) = GameProcess.Run(["--headless", "--frames", "5", "--scene", scene]);
        Assert.Equal(2, code);
        // The expected list comes from the host itself, so adding a scene needs no change here.
        Assert.Contains($"Unknown scene {shown}. Scenes: {string.Join(", ", GameHost.SceneNamesAvailable)}.", err, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', err);
        // Stack trace lines in .NET begin with this text, so its absence shows that the refusal is
        // a message and not an unhandled exception.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [Fact]
    public void Every_scene_starts_from_the_command_line_and_runs_its_frames()
    {
        // Walks the host's own list, so a newly added scene is covered at once; the assertion on
        // the exit code names the scene because one test covers them all.
        foreach (var scene in GameHost.SceneNamesAvailable)
        {
            var (code, output, err) = GameProcess.Run(["--headless", "--frames", "200", "--stats", "--scene", scene]);
            Assert.True(code == 0, $"{scene}: exit {code}: {err}");
            Assert.Contains("\"exceptions\":0", output, StringComparison.Ordinal);
            Assert.Contains("\"scenesLoaded\":1", output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Screens that hold buttons leading to another scene. A new value needs an arm in both
    /// switches of Reach: without one it starts Survival and then does nothing more.
    /// </summary>
    public enum Stage
    {
        ModeSelection,
        LevelGrid,
        PuzzlePaused,
        PuzzleWon,
        PuzzleLost,
        SurvivalPaused,
        SurvivalWon,
        SurvivalLost,
    }

    /// <summary>
    /// Starts the scene the stage belongs to, then makes the one move that leads to it. It returns
    /// without waiting for a panel to open, which is why callers go through WaitClickable before
    /// they press anything. The caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness Reach(Stage stage)
    {
        var h = stage switch
        {
            Stage.ModeSelection => GameHarness.Start(SceneNames.MainMenu, waitForReady: false),
            // Levels from 3 on still to be earned, so the grid opens at its top row with 2 current.
            Stage.LevelGrid => GameHarness.Start(SceneNames.LevelSelection, waitForReady: false, beforeStart: g =>
            {
                for (int n = 3; n <= 200; n++)
                {
                    // Written before the game starts, so the grid already finds these levels
                    // locked when it is built. The invariant culture keeps the key the same on
                    // every machine, for example IsLevelUnlocked3.
                    g.Engine.Store.SetInt("IsLevelUnlocked" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
                }
            }),
            Stage.PuzzlePaused or Stage.PuzzleWon or Stage.PuzzleLost => GameHarness.Start(SceneNames.LevelBased, level: 1),
            _ => GameHarness.Start(SceneNames.Survival),
        };
        // LevelGrid has no case because its starting scene is already the stage.
        switch (stage)
        {
            case Stage.ModeSelection:
                h.Click("PLAY");
                break;
            case Stage.PuzzlePaused or Stage.SurvivalPaused:
                h.Click("Pause");
                break;
            case Stage.PuzzleWon or Stage.SurvivalWon:
                h.WinByOneShot();
                break;
            case Stage.PuzzleLost or Stage.SurvivalLost:
                h.LoseByOneShot();
                break;
        }

        return h;
    }

    /// <summary>
    /// Each row gives the stage, the button's label or node name, the scene it must lead to and the
    /// level to start. The level is compared only when the target is LevelBased; elsewhere the 1 is
    /// filler. After a win on level 1, NEXT LEVEL must give 2 while RESTART must stay at 1.
    /// </summary>
    public static TheoryData<Stage, string, string, int> SwitchingButtons => new()
    {
        { Stage.ModeSelection, "PUZZLE", SceneNames.LevelSelection, 1 },
        { Stage.ModeSelection, "SURVIVAL", SceneNames.Survival, 1 },
        { Stage.LevelGrid, "2", SceneNames.LevelBased, 2 },
        { Stage.LevelGrid, "BackBtn", SceneNames.MainMenu, 1 },
        { Stage.PuzzlePaused, "RESTART", SceneNames.LevelBased, 1 },
        { Stage.PuzzlePaused, "HOME", SceneNames.MainMenu, 1 },
        { Stage.PuzzleWon, "NEXT LEVEL", SceneNames.LevelBased, 2 },
        { Stage.PuzzleWon, "RESTART", SceneNames.LevelBased, 1 },
        { Stage.PuzzleWon, "HOME", SceneNames.MainMenu, 1 },
        { Stage.PuzzleLost, "RETRY", SceneNames.LevelBased, 1 },
        { Stage.PuzzleLost, "HOME", SceneNames.MainMenu, 1 },
        { Stage.SurvivalPaused, "RESTART", SceneNames.Survival, 1 },
        { Stage.SurvivalPaused, "HOME", SceneNames.MainMenu, 1 },
        { Stage.SurvivalWon, "RESTART", SceneNames.Survival, 1 },
        { Stage.SurvivalWon, "HOME", SceneNames.MainMenu, 1 },
        { Stage.SurvivalLost, "RETRY", SceneNames.Survival, 1 },
        { Stage.SurvivalLost, "HOME", SceneNames.MainMenu, 1 },
    };

    [Theory]
    [MemberData(nameof(SwitchingButtons))]
    public void A_button_pressed_twice_before_its_scene_comes_switches_once_and_to_the_right_place(Stage stage, string label, string scene, int level)
    {
        using var h = Reach(stage);
        // Taken before the presses and compared after them, so the test relies on this list
        // growing as scenes load. The expected value has one entry: a switch made twice would add
        // a second, even if both led to the same scene.
        var loads = h.ScenesLoaded;
        var button = WaitClickable(h, label);

        // A click and Enter on the focused button land in the same frame: two presses before the switch.
        button.Press();
        button.Press();
        h.Step(3);
        Assert.Equal([scene], loads);
        AssertArrived(h, scene, level);
    }

    /// <summary>
    /// Unlike the test above, this one goes through the pointer. The position is worked out once,
    /// so the second click lands on that point of the screen whatever is there by then, possibly a
    /// control of the new scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchingButtons))]
    public void A_mouse_double_click_on_a_switching_button_switches_once_and_the_second_click_breaks_nothing(Stage stage, string label, string scene, int level)
    {
        using var h = Reach(stage);
        var loads = h.ScenesLoaded;
        var at = GameHarness.CentreOf(WaitClickable(h, label));
        h.PressScreen(at);
        // The release is set by hand and takes effect in the step that follows, completing the
        // click.
        h.Backend.Input.MouseDown = false;
        h.Backend.Input.MouseReleased = true;
        h.Step();
        h.PressScreen(at);
        h.Backend.Input.MouseDown = false;
        h.Backend.Input.MouseReleased = true;
        h.Step(3);
        Assert.Equal([scene], loads);
        AssertArrived(h, scene, level);
    }

    /// <summary>
    /// Steps up to 600 frames until a clickable button matches by label or by node name, which lets
    /// callers use "PUZZLE" and "BackBtn" alike; the first match wins. The long limit leaves room
    /// for a shot to land and the end panel to come in. The texts in the failure message are
    /// gathered after the wait, so they show the screen as it was when the search gave up.
    /// </summary>
    private static Button WaitClickable(GameHarness h, string label)
    {
        Button? found = null;
        Assert.True(h.StepUntil(() => (found = h.ClickableButtons().FirstOrDefault(b => b.Label == label || b.Node.Name == label)) != null, 600),
            $"no '{label}' to click: {string.Join(" | ", h.VisibleTexts())}");
        return found!;
    }

    private static void AssertArrived(GameHarness h, string scene, int level)
    {
        Assert.Equal(scene, h.SceneName);
        if (scene == SceneNames.LevelBased)
        {
            // The scene name alone can't tell level 1 from level 2, so the loader's level is
            // compared too.
            Assert.Equal(level, h.Loader.levelToStart);
        }

        AssertSettles(h);
    }

    // Within a few seconds every panel is fully open or fully shut, and the clock runs unless the pause panel is up.
    private static void AssertSettles(GameHarness h, bool errorsExpected = false)
    {
        // A clock at 0 with no panel open is the ready pause, which counts as not settled, so the
        // wait also carries a fresh game scene past it.
        bool Settled() =>
            !h.Engine.FindObjectsOfType<GamePanel>().Any(p => p.State is PanelState.Showing or PanelState.Hiding)
            && !h.Engine.FindObjectsOfType<MainMenuPanel>().Any(p => p.State is PanelState.Showing or PanelState.Hiding)
            && (h.TimeScale == 1 || h.OpenPanels().Count > 0);
        Assert.True(h.StepUntil(Settled, 400), $"not settled in {h.SceneName}: time scale {h.TimeScale}, panels {string.Join(", ", h.OpenPanels())}");
        // Checked even when errorsExpected is set: that flag excuses logged error lines, not
        // exceptions.
        Assert.Equal(0, h.Engine.ExceptionCount);
        if (!errorsExpected)
        {
            Assert.Empty(h.Logs.Errors);
        }
    }

    [Fact]
    public void A_locked_level_clicked_twice_or_pressed_with_enter_starts_nothing_and_the_grid_still_works()
    {
        using var h = GameHarness.Start(SceneNames.LevelSelection, waitForReady: false, beforeStart: g => g.Engine.Store.SetInt("IsLevelUnlocked2", 0));
        var loads = h.ScenesLoaded;
        // Items counts from zero, so this is level 2, locked through the store above. A locked
        // level shows no number, hence the empty label.
        var locked = h.Find<LevelSelectionUI>().Items[1];
        Assert.Equal("", locked.Label);
        var at = GameHarness.CentreOf(locked.button!);
        for (int k = 0; k < 2; k++)
        {
            h.PressScreen(at);
            h.Backend.Input.MouseDown = false;
            h.Backend.Input.MouseReleased = true;
            h.Step();
        }

        // Enter goes to the focused button, so focus is set directly to make the key reach the
        // locked level.
        h.Engine.Ui.Focus(locked.button);
        h.Key(Key.Enter);
        h.Step(30);
        Assert.Empty(loads);
        Assert.Equal(SceneNames.LevelSelection, h.SceneName);
        // Two clicks and one Enter make three refusals, each heard once. A lower count would mean
        // an input was lost, a higher one that it was handled twice.
        Assert.Equal(3, h.Backend.PlayedSounds.Count(s => s.Name == "error"));

        h.Click("1");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal([SceneNames.LevelBased], loads);
        Assert.Equal(1, h.Loader.levelToStart);
        AssertSettles(h);
    }

    [Theory]
    [InlineData(SceneNames.LevelBased)]
    [InlineData(SceneNames.Survival)]
    public void Esc_and_clicks_through_the_ready_pause_leave_the_game_running_or_paused_with_its_panel(string scene)
    {
        using var h = GameHarness.Start(SceneNames.MainMenu, waitForReady: false);
        h.Click("PLAY");
        h.Click(scene == SceneNames.Survival ? "SURVIVAL" : "PUZZLE");
        if (scene == SceneNames.LevelBased)
        {
            h.Click("1");
        }

        // Esc every few frames from the scene's first frame to past its ready pause, pause clicks among them.
        Assert.True(h.StepUntil(() => h.SceneName == scene, 5));
        // Esc falls on every multiple of 7, 26 times from frame 0 to 175. Pause clicks fall on the
        // multiples of 23 that are left, 23, 46, 69, 92, 115 and 138, since 0 and 161 are also
        // multiples of 7; they happen only when the button can be clicked at that moment.
        for (int frame = 0; frame < 180; frame++)
        {
            if (frame % 7 == 0)
            {
                h.Key(Key.Escape);
            }
            else if (frame % 23 == 0 && h.ClickableButtons().FirstOrDefault(b => b.Node.Name == "Pause") is { } pause)
            {
                h.Click(pause.Node.Name, 0);
            }
            else
            {
                h.Step();
            }
        }

        AssertSettles(h);
        Assert.False(h.Loader.IsReadyPauseRunning);
        var open = h.OpenPanels();
        // Where the presses leave the game depends on their timing, so two endings are accepted:
        // nothing open with the clock at 1, or the pause panel alone with the clock at 0. A
        // stopped clock without a panel, or a running one behind the panel, fails.
        Assert.True(open.Count == 0 ? h.TimeScale == 1 : open.SequenceEqual([nameof(PauseUI)]) && h.TimeScale == 0, $"time scale {h.TimeScale} with {string.Join(", ", open)}");

        // Whatever state it ended in, the player can go on.
        if (open.Count > 0)
        {
            h.Key(Key.Escape);
            AssertSettles(h);
        }

        Assert.Empty(h.OpenPanels());
        Assert.Equal(1f, h.TimeScale);
        // Read before firing, so the wait below proves that this shot left and not an earlier one.
        int shots = h.Board.ShotsFired;
        h.FireStraightUp();
        Assert.True(h.StepUntil(() => h.Board.ShotsFired > shots, 60), "a shot after all that should fly");
    }

    /// <summary>
    /// framesIn sets how far a panel has moved before the next input arrives, from none at all to 8
    /// frames, so the same sequence meets the animation at several points.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void Esc_or_a_second_click_while_a_panel_is_still_moving_leaves_it_open_or_shut_never_half_way(int framesIn)
    {
        using var h = GameHarness.Start(SceneNames.LevelBased);

        // The pause panel on its way in: Esc, then pause again on its way out.
        h.Click("Pause");
        h.Step(framesIn);
        h.Key(Key.Escape);
        h.Step(framesIn);
        h.Key(Key.Escape);
        AssertSettles(h);

        // Resume pressed while the panel is still coming in, then Esc at once.
        if (h.OpenPanels().Count == 0)
        {
            h.Click("Pause");
        }

        var pause = h.Panel<PauseUI>();
        h.Step(framesIn);
        // Calls the handler directly, so resume arrives whether or not the button can be clicked
        // while its panel moves.
        pause.ResumeBtn_OnClick();
        h.Key(Key.Escape);
        AssertSettles(h);

        // The menu's panels: open, Esc and click while they move.
        h.Engine.LoadScene(SceneNames.MainMenu);
        h.Step(2);
        h.Click("PLAY");
        h.Step(framesIn);
        h.Key(Key.Escape);
        // Whether the menu's buttons can be reached at this point depends on how far the panel has
        // gone, so the click is made only when SETTINGS is on offer.
        if (h.ClickableButtons().Any(b => b.Label == "SETTINGS"))
        {
            h.Click("SETTINGS", 0);
        }

        h.Step(framesIn);
        h.Key(Key.Escape);
        AssertSettles(h);
        Assert.Equal(SceneNames.MainMenu, h.SceneName);
    }

    /// <summary>
    /// Three games in turn use one data directory, and each is disposed before the next starts, so
    /// what a later game knows about the sound has to come from what was stored there.
    /// </summary>
    [Fact]
    public void Sound_switched_off_is_found_off_at_the_next_start_in_every_scene_and_on_again_after_that()
    {
        var dir = GameHarness.NewDataDirectory();
        try
        {
            using (var first = GameHarness.Start(SceneNames.MainMenu, dataDirectory: dir, waitForReady: false))
            {
                first.Click("SETTINGS");
                // The label tells the present state, not the action: clicking SOUND ON switches
                // the sound off.
                first.Click("SOUND ON");
                Assert.Contains("SOUND OFF", first.VisibleTexts());
                Assert.Null(first.MusicHeard);
            }

            using (var second = GameHarness.Start(SceneNames.MainMenu, dataDirectory: dir, waitForReady: false))
            {
                AssertSound(second, on: false);
                second.Click("SETTINGS");
                Assert.Contains("SOUND OFF", second.VisibleTexts());
                var settings = second.Find<SettingsUI>();
                Assert.False(settings.ShowsSoundOn);
                // Waits for the panel to be fully shown, so that the Esc below meets an open panel
                // and not one still moving.
                Assert.True(second.StepUntil(() => settings.IsShown, 60));
                second.Key(Key.Escape);
                second.Click("PLAY");
                second.Click("SURVIVAL");
                second.WaitForScene(SceneNames.Survival);
                AssertSound(second, on: false);
                second.Click("Pause");
                second.Click("HOME");
                second.WaitForScene(SceneNames.MainMenu);
                AssertSound(second, on: false);
                second.Click("SETTINGS");
                second.Click("SOUND OFF");
                AssertSound(second, on: true);
            }

            // Declared inside the try block, so this game is disposed before the finally clause
            // deletes its directory.
            using var third = GameHarness.Start(SceneNames.LevelBased, dataDirectory: dir);
            AssertSound(third, on: true);
            Assert.Same(third.GameTune, third.MusicHeard);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The sound state lives in four places: two stored switches, the music source's mute flag and
    /// the listener volume. They are checked together because a scene change could restore some and
    /// miss others.
    /// </summary>
    private static void AssertSound(GameHarness h, bool on)
    {
        var prefs = Prefs.Instance!;
        Assert.Equal(on, prefs.IsSoundOn);
        Assert.Equal(on, prefs.IsMusicOn);
        Assert.Equal(!on, AudioManager.Instance!.musicSource!.Mute);
        Assert.Equal(on ? 1f : 0f, h.Engine.Audio.ListenerVolume);
    }

    /// <summary>
    /// null leaves the asset missing; the other case is JSON cut off after a key, which can't be
    /// parsed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"shiftBubblesAfter\": ")]
    public void With_a_missing_or_broken_settings_asset_a_player_still_walks_from_the_menu_to_both_modes(string? content)
    {
        using var h = GameHarness.StartWithAssets(assets =>
        {
            var path = Path.Combine(assets, "Data", "BubbleShooterSettings.json");
            File.Delete(path);
            if (content != null)
            {
                File.WriteAllText(path, content);
            }
        }, SceneNames.MainMenu, waitForReady: false);
        h.Click("PLAY");
        h.Click("SURVIVAL");
        h.WaitForScene(SceneNames.Survival);
        // Compared with a newly made settings object, so the fallback has to be the class's own
        // defaults and a changed default needs no edit here.
        Assert.Equal(new BubbleShooter.Levels.BubbleShooterSettings().addBubblesAfter, h.Survival.AddBubblesAfterMoves);
        h.Click("Pause");
        h.Click("HOME");
        h.Click("PLAY");
        h.Click("PUZZLE");
        h.Click("1");
        h.WaitForScene(SceneNames.LevelBased);
        Assert.Equal(new BubbleShooter.Levels.BubbleShooterSettings().shiftBubblesAfter, h.Puzzle.ShiftBubblesDownAfterMoves);

        // One line for the broken file over the whole walk, and nothing else went wrong.
        var error = Assert.Single(h.Logs.Errors);
        Assert.Contains("BubbleShooterSettings.json", error, StringComparison.Ordinal);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }

    [Fact]
    public void A_packaged_level_that_is_no_picture_ends_the_run_of_levels_and_next_level_leads_back_to_the_grid()
    {
        // The damage is done to the assets before the game starts. Level 1 stays intact, so it can
        // be won and NEXT LEVEL then meets the bad file.
        using var h = GameHarness.StartWithAssets(assets => File.WriteAllText(Path.Combine(GameHarness.LevelsFolder(assets), "2.png"), "not a picture"));
        var loads = h.ScenesLoaded;
        h.WinByOneShot();
        h.Click("NEXT LEVEL");
        h.WaitForScene(SceneNames.LevelSelection);
        Assert.Equal([SceneNames.LevelSelection], loads);
        // One item in all: the run of levels stops at the first file that can't be read, so levels
        // after 2 are not offered either.
        Assert.Equal(["1"], h.Find<LevelSelectionUI>().Items.Select(i => i.Label));

        // The broken file is named once in the log, however often the levels were counted.
        var error = Assert.Single(h.Logs.Errors);
        Assert.Contains("Level 2", error, StringComparison.Ordinal);
        // The log already holds the one expected error, so only panels, clock and exceptions are
        // judged here.
        AssertSettles(h, errorsExpected: true);
    }
}
