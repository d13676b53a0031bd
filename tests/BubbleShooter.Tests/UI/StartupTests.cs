/*
 * Checks what a fresh start sets up: the managers that the first scene's loader creates, the frame
 * rate overlay, the full screen key and the scene picked from the command line. Tests that care
 * which scene comes first use a bare harness and load it themselves; the others start on the main
 * menu. The last test runs Program.Main itself, headless, and reads the outcome from the first
 * line of its log.
 */
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here, because a test
/// swaps the console writers of the whole process and runs the program in it.
/// </summary>
[Collection(WholeProgramCollection.Name)]
public class StartupTests
{
    /// <summary>
    /// Compared element by element with what the loader created, so a manager added or moved there
    /// has to be added or moved here too.
    /// </summary>
    private static readonly string[] StartOrder =
        ["LevelLoader", "PopupManager", "AudioManager", "Prefs", "LoadingManager", "ShareManager", "AppStoreManager", "BubbleShooterSettingsManager", "FPSDisplay", "WindowKeys", "AssetWarmer"];

    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.LevelSelection)]
    [InlineData(SceneNames.LevelBased)]
    [InlineData(SceneNames.Survival)]
    public void Any_scene_started_first_creates_every_manager_once_in_order(string scene)
    {
        // A bare harness has loaded no scene, so the one under test is truly the first and its own
        // loader does the creating.
        using var h = GameHarness.Bare();
        h.Engine.LoadSceneNow(scene);
        var loader = h.Engine.FindObjectOfType<Loader>()!;
        Assert.Equal(StartOrder, loader.Created);
        Assert.NotNull(LevelLoader.Instance);
        Assert.NotNull(PopupManager.Instance);
        Assert.NotNull(AudioManager.Instance);
        Assert.NotNull(LoadingManager.Instance);
        Assert.NotNull(ShareManager.Instance);
        Assert.NotNull(AppStoreManager.Instance);
        Assert.NotNull(BubbleShooterSettingsManager.Instance);
        Assert.Equal(1, Prefs.Instance!.LaunchCounter);
        // Two frames let the managers' first updates run; the engine counts exceptions, so they
        // are looked for there.
        h.Step(2);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }

    [Fact]
    public void A_later_scenes_loader_creates_nothing_and_a_stray_manager_removes_itself()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var audio = AudioManager.Instance;
        h.Engine.LoadScene(SceneNames.LevelSelection);
        h.Step();
        Assert.Empty(h.Engine.FindObjectOfType<Loader>()!.Created);
        Assert.Same(audio, AudioManager.Instance);
        // Still 1: changing scenes is not another launch.
        Assert.Equal(1, Prefs.Instance!.LaunchCounter);

        var stray = h.Engine.Instantiate(Managers.AudioManagerTemplate(h.Engine));
        h.Step();
        Assert.False(stray.IsAlive);
        Assert.Same(audio, AudioManager.Instance);
        Assert.Single(h.Engine.FindObjectsOfType<AudioManager>());
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 2 % of 1080 is 21.6 and gives 21.
    /// </summary>
    [Theory]
    [InlineData(1920, 38)]
    [InlineData(960, 19)]
    [InlineData(1080, 21)]
    public void The_overlay_band_is_two_percent_of_the_screen_height(int screen, int band) =>
        Assert.Equal(band, FPSDisplay.BandHeight(screen));

    [Fact]
    public void The_overlay_starts_ten_times_too_fast_settles_to_the_real_rate_and_f3_toggles_it()
    {
        using var h = GameHarness.Bare();
        h.Engine.LoadSceneNow(SceneNames.MainMenu);
        var fps = FPSDisplay.Instance!;
        fps.Shown = true;
        h.Step();
        // The smoothed time starts at 0 and takes a tenth of the first 1/60 s frame: 1/600 s, or
        // 1.7 ms.
        Assert.Equal(1f / 600, fps.deltaTime, 6);
        Assert.Equal("1.7 ms (600 fps)", fps.Text);

        h.Step(300);
        Assert.Equal("16.7 ms (60 fps)", fps.Text);
        Assert.Equal("16.7 ms (60 fps)", FPSDisplay.Format(1f / 60));

        h.Key(Key.F3);
        Assert.False(fps.Shown);
        h.Key(Key.F3);
        Assert.True(fps.Shown);
    }

    [Fact]
    public void F11_toggles_the_full_screen_in_any_scene()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        Assert.False(h.Backend.IsFullscreen);
        h.Key(Key.F11);
        Assert.True(h.Backend.IsFullscreen);
        h.Engine.LoadScene(SceneNames.LevelSelection);
        h.Step();
        // The second press comes in another scene, so the key handling has to outlive the scene
        // change.
        h.Key(Key.F11);
        Assert.False(h.Backend.IsFullscreen);
    }

    [Theory]
    [InlineData(new string[0], "--scene MainMenu")]
    [InlineData(new[] { "--level", "2" }, "--scene LevelBased --level 2")]
    [InlineData(new[] { "--scene", "LevelSelection", "--fps" }, "--scene LevelSelection")]
    public void A_run_starts_on_the_main_menu_unless_a_scene_or_a_level_is_named(string[] args, string logged)
    {
        var dir = GameHarness.NewDataDirectory();
        // Both writers are put back in the finally block, or the output of later tests would
        // vanish.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(new StringWriter());
        Console.SetError(new StringWriter());
        int code;
        try
        {
            // Five headless frames make the run end by itself, and the data directory of its own
            // gives it a log nobody else writes.
            code = Program.Main([.. args, "--headless", "--frames", "5", "--data-dir", dir]);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }

        Assert.Equal(0, code);
        var first = File.ReadLines(Path.Combine(dir, "bubbleshooter.log")).First();
        Assert.Contains(logged, first, StringComparison.Ordinal);
        Assert.Equal(args.Contains("--fps"), first.Contains("--fps", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }
}
