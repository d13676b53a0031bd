/*
 * Feeds the game thousands of frames of random but repeatable input and checks after each one that
 * it is still playable. Each frame sets at most one kind of input, steps the harness once, lets go
 * of keys and wheel, and then checks pause, panels and sound. Counters carried from frame to frame
 * tell a passing state from a stuck one, and the totals at the end prove that the walk really went
 * through the scenes.
 */
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;
using Xunit.Abstractions;

namespace BubbleShooter.Tests.Journey;

/// <summary>
/// The output helper receives the summary of the walk.
/// </summary>
[RunsLong]
public class MonkeyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Also the list of keys let go after each step, so a key added here is both pressed and
    /// released without further change.
    /// </summary>
    private static readonly Key[] Keys = [Key.Escape, Key.Tab, Key.Enter, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.F3];

    // The ready pause holds the clock for 2 s with no panel up; anything much longer is a game nobody can go on with.
    private const int MostFramesPausedWithoutPanel = 240;
    /// <summary>
    /// Longest unbroken run of frames in which some panel may be opening or closing.
    /// </summary>
    private const int MostFramesHalfOpen = 120;

    [Theory]
    [InlineData(101)]
    [InlineData(202)]
    public void Twenty_thousand_frames_of_random_input_and_real_buttons_cross_every_scene_with_no_fault_no_stuck_pause_and_one_sound_switch(int seed)
    {
        using var h = GameHarness.Start(SceneNames.MainMenu, seed: seed, waitForReady: false);
        // Game and input share the seed, so a failing run can be repeated with the same number.
        var random = new Random(seed);
        var visits = new Dictionary<string, int>();
        var outsideEditor = new List<string>();
        var scenesThatRefuse = new HashSet<string> { SceneNames.LevelEditor, BubbleShooter.Scenes.WalletScene.Name };
        var loads = h.ScenesLoaded;
        int pausedWithoutPanel = 0;
        int halfOpen = 0;
        int buttonsPressed = 0;
        int soundSwitches = 0;
        bool releaseNext = false;
        bool lastSoundOn = Prefs.Instance!.IsSoundOn;

        for (int frame = 0; frame < 20_000; frame++)
        {
            var input = h.Backend.Input;
            // A button click takes two frames, press and then release. The release uses up its
            // frame without a roll, so nothing can move the pointer off the button in between.
            if (releaseNext)
            {
                input.MouseDown = false;
                input.MouseReleased = true;
                releaseNext = false;
            }
            else
            {
                // Of 100 rolls, 0-5 click a button, 6-15 press anywhere, 16-25 release, 26-33
                // move, 34-37 turn the wheel, 38-43 press a key and the other 56 do nothing. A
                // roll whose condition fails drops to the next branch: 3 with no button shown
                // presses anywhere, and 20 with the mouse up moves the pointer.
                int roll = random.Next(100);
                if (roll < 6 && h.ClickableButtons() is { Count: > 0 } buttons)
                {
                    // A real click on one of the buttons shown: this is what carries the walk across scenes.
                    var button = buttons[random.Next(buttons.Count)];
                    input.MousePosition = GameHarness.CentreOf(button);
                    input.MouseDown = true;
                    input.MousePressed = true;
                    releaseNext = true;
                    buttonsPressed++;
                }
                else if (roll < 16)
                {
                    // Reaches past each edge of the screen, so presses outside the window are
                    // tried too.
                    input.MousePosition = new Vector2(random.Next(-20, Screen.Width + 20), random.Next(-20, Screen.Height + 20));
                    input.MouseDown = true;
                    input.MousePressed = true;
                }
                else if (roll < 26 && input.MouseDown)
                {
                    input.MouseDown = false;
                    input.MouseReleased = true;
                }
                else if (roll < 34)
                {
                    // A drag (or a hover when no button is held).
                    input.MousePosition += new Vector2(random.Next(-60, 61), random.Next(-60, 61));
                }
                else if (roll < 38)
                {
                    input.MouseWheel = random.Next(2) == 0 ? -1 : 1;
                }
                else if (roll < 44)
                {
                    input.SetKey(Keys[random.Next(Keys.Length)], true, true);
                }
            }

            // A step can change the scene, so the name is kept from before it. Errors are left out
            // if either side of the step is a refusing scene, which covers the frames of entering
            // and leaving.
            string sceneBefore = h.SceneName;
            int errorsBefore = h.Logs.Errors.Count;
            h.Step();

            // The editor and the wallet refuse what the walk types or leaves empty with error lines, as they should.
            if (!scenesThatRefuse.Contains(sceneBefore) && !scenesThatRefuse.Contains(h.SceneName))
            {
                // Skipping the earlier count leaves just the lines this step logged.
                outsideEditor.AddRange(h.Logs.Errors.Skip(errorsBefore));
            }

            // Ends each key press after one frame; without this a key would stay held for the rest
            // of the walk.
            foreach (var key in Keys)
            {
                input.SetKey(key, false, false);
            }

            input.MouseWheel = 0;
            visits[h.SceneName] = visits.GetValueOrDefault(h.SceneName) + 1;

            var open = h.OpenPanels();
            // Any frame with the clock running or a panel open resets the count, so only an
            // unbroken stretch can reach the limit.
            pausedWithoutPanel = h.TimeScale == 0 && open.Count == 0 ? pausedWithoutPanel + 1 : 0;
            Assert.True(pausedWithoutPanel <= MostFramesPausedWithoutPanel, $"paused with no panel up for {pausedWithoutPanel} frames at frame {frame} in {h.SceneName}");

            // Menu panels and the live popup are asked separately from the game panels. With no
            // popup the chain gives null, which matches neither state and counts as not moving.
            bool moving = h.Engine.FindObjectsOfType<GamePanel>().Any(p => p.State is PanelState.Showing or PanelState.Hiding)
                || h.Engine.FindObjectsOfType<MainMenuPanel>().Any(p => p.State is PanelState.Showing or PanelState.Hiding)
                || PopupManager.Instance?.Live?.panel?.State is PanelState.Showing or PanelState.Hiding;
            halfOpen = moving ? halfOpen + 1 : 0;
            Assert.True(halfOpen <= MostFramesHalfOpen, $"a panel stayed half open at frame {frame} in {h.SceneName}: {string.Join(", ", open)}");

            AssertOneSoundSwitch(h, frame);
            bool soundOn = Prefs.Instance!.IsSoundOn;
            soundSwitches += soundOn != lastSoundOn ? 1 : 0;
            lastSoundOn = soundOn;
        }

        // Written before the final assertions, so the totals are there to read when one of them
        // fails.
        output.WriteLine($"visits {string.Join(", ", visits)}; {loads.Count} scene loads; {buttonsPressed} buttons pressed; {soundSwitches} sound switches");
        Assert.Equal(0, h.Engine.ExceptionCount);
        Assert.Empty(outsideEditor);
        foreach (var scene in new[] { SceneNames.MainMenu, SceneNames.LevelSelection, SceneNames.LevelBased, SceneNames.Survival, SceneNames.LevelEditor })
        {
            Assert.True(visits.GetValueOrDefault(scene) > 0, $"the walk never reached {scene}: {string.Join(", ", visits)}");
        }

        // Visits show that each scene was reached, while this asks that the walk kept switching
        // and did not settle in one place.
        Assert.True(loads.Count >= 10, $"only {loads.Count} scene loads in {buttonsPressed} button presses");
    }

    // Music, effects, the stored switches and the settings picture all say the same.
    private static void AssertOneSoundSwitch(GameHarness h, int frame)
    {
        // Takes the stored sound switch as the reference and compares the others with it.
        var prefs = Prefs.Instance!;
        bool on = prefs.IsSoundOn;
        Assert.True(prefs.IsMusicOn == on, $"music and sound switches differ at frame {frame}");
        Assert.True(AudioManager.Instance!.musicSource!.Mute == !on, $"the music is {(on ? "muted" : "heard")} with the sound {(on ? "on" : "off")} at frame {frame}");
        Assert.True(h.Engine.Audio.ListenerVolume == (on ? 1f : 0f), $"the effects' volume does not follow the sound switch at frame {frame}");
        // The settings picture is compared only while such a panel exists in the scene.
        if (h.Engine.FindObjectOfType<SettingsUI>() is { } settings)
        {
            Assert.True(settings.ShowsSoundOn == on, $"the settings button shows the sound {(on ? "off" : "on")} at frame {frame}");
        }
    }
}
