using System.Diagnostics;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Host;

/// <summary>
/// Runs the real window under an X server and checks that what it drew is a picture. Screenshots
/// go to a temporary folder; with BUBBLESHOOTER_SCREENSHOTS set to a folder (relative to the
/// repository root, e.g. docs/screenshots) the README's pictures are refreshed there as well.
/// </summary>
[RunsLong]
public class WindowScreenshotTests
{
    public const string RefreshFolderVariable = "BUBBLESHOOTER_SCREENSHOTS";

    /// <summary>In a scene's options: put a painted level into the run's data folder as editor level 2 first.</summary>
    public const string EditorLevel = "+editor-level-2";

    /// <summary>In a scene's options: a profile that has cleared the first levels, with their stars.</summary>
    public const string ClearedLevels = "+cleared-levels";

    /// <summary>In a scene's options: take the picture this many frames in (the ready call shows half a second into a level).</summary>
    public const string AtFrame = "+frames=";

    /// <summary>The README's pictures: file name, then the options that set the scene up.</summary>
    public static TheoryData<string, string[]> Scenes => new()
    {
        { "main_menu", ["--scene", "MainMenu"] },
        { "level", ["--level", "1"] },
        { "aim", ["--level", "2", "--aim", "62"] },
        { "editor", ["--scene", "LevelEditor", "--level", "2", EditorLevel] },
        { "editor-test", ["--scene", "LevelEditor", "--level", "2", "--aim", "-62", EditorLevel] },
        { "level_selection", ["--scene", "LevelSelection", ClearedLevels] },
        { "level_ready", ["--level", "2", AtFrame + "54"] },
        // A bot plays one game to its end and leaves the panel open: the confetti of a win is still falling.
        { "level_win", ["--level", "1", "--finish", "win", AtFrame + "745"] },
        { "level_over", ["--level", "1", "--finish", "over", AtFrame + "1500"] },
        { "survival_over", ["--scene", "Survival", "--finish", "over", AtFrame + "1500"] },
        { "survival_win", ["--scene", "Survival", "--seed", "1", "--finish", "win", AtFrame + "4200"] }, // the bot clears this board
    };

    /// <summary>How many classes the scenes are dealt to (see <see cref="Group"/>).</summary>
    public const int Groups = 4;

    /// <summary>
    /// One share of <see cref="Scenes"/>. A window plays in real time, 60 frames a second, so the
    /// pictures taken thousands of frames in (a bot playing to the end) take a minute each; each
    /// share is a class of its own and the runner plays the shares side by side. The longest runs
    /// are dealt first, each to the share with the fewest frames so far.
    /// </summary>
    public static TheoryData<string, string[]> Group(int group)
    {
        var load = new int[Groups];
        var share = new TheoryData<string, string[]>();
        foreach (var (name, setup) in Scenes.Select(row => ((string)row[0], (string[])row[1])).OrderByDescending(scene => FramesOf(scene.Item2)))
        {
            int least = Array.IndexOf(load, load.Min());
            load[least] += FramesOf(setup);
            if (least == group)
            {
                share.Add(name, setup);
            }
        }

        return share;
    }

    private static int FramesOf(string[] setup) =>
        setup.FirstOrDefault(a => a.StartsWith(AtFrame, StringComparison.Ordinal)) is { } at ? int.Parse(at[AtFrame.Length..], System.Globalization.CultureInfo.InvariantCulture) : 180;

    [SkippableTheory]
    [MemberData(nameof(Group), 0)]
    public void A_scene_draws_a_real_frame_in_the_default_window(string name, string[] setup) => Shoot(name, setup);

    /// <summary>Takes the scene's picture and checks it (and refreshes the README's copy when asked to).</summary>
    internal static void Shoot(string name, string[] setup)
    {
        int frames = FramesOf(setup);
        var shot = Run(name, setup, window: null, frames);
        AssertIsAPicture(shot);

        if (Environment.GetEnvironmentVariable(RefreshFolderVariable) is { Length: > 0 } folder)
        {
            var target = Path.Combine(RepositoryRoot(), folder);
            Directory.CreateDirectory(target);
            File.Copy(shot, Path.Combine(target, name + ".png"), overwrite: true);
        }
    }

    // The screenshot is the logical screen at twice its size, whatever the window's size.
    internal static void AssertIsAPicture(string shot)
    {
        var image = Png.Decode(File.ReadAllBytes(shot), PngLimits.Textures, null);
        Assert.NotNull(image);
        Assert.Equal((Screen.Width * 2, Screen.Height * 2), (image!.Width, image.Height));
        var distinct = new HashSet<int>();
        int opaque = 0, samples = 0;
        for (int k = 0; k < image.Pixels.Length; k += 4 * 97)
        {
            distinct.Add(BitConverter.ToInt32(image.Pixels, k));
            opaque += image.Pixels[k + 3] == 255 ? 1 : 0;
            samples++;
        }

        Assert.True(distinct.Count > 200, $"the frame looks blank ({distinct.Count} colours)");
        Assert.True(opaque == samples, $"{samples - opaque} of {samples} sampled pixels are not opaque");
    }

    // Three seconds: past a game's two-second ready pause, so the board is in play.
    internal static string Run(string name, string[] setup, string? window, int frames = 180)
    {
        var folder = GameHarness.NewDataDirectory();
        var shot = Path.Combine(folder, name + ".png");
        var game = Path.Combine(AppContext.BaseDirectory, "BubbleShooter.dll");
        // Seed 5 unless the scene names its own (a board the bot is known to clear).
        var given = setup.Where(a => !a.StartsWith('+')).ToList();
        int seedAt = given.IndexOf("--seed");
        string seed = seedAt >= 0 ? given[seedAt + 1] : "5";
        if (seedAt >= 0)
        {
            given.RemoveRange(seedAt, 2);
        }

        var args = new List<string> { game, "--seed", seed, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stats", "--screenshot", shot, "--data-dir", folder };
        args.AddRange(given);
        if (setup.Contains(ClearedLevels))
        {
            // Levels 1 to 7 won, with ratings, level 8 next and the rest still locked.
            var stars = new[] { 3, 3, 2, 3, 1, 2, 3 }.Select((n, k) => $"\"LevelStars{k + 1}\":{n}");
            var locked = Enumerable.Range(9, 92).Select(n => $"\"IsLevelUnlocked{n}\":0");
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"ints\":{" + string.Join(",", stars.Concat(locked)) + "},\"strings\":{}}");
        }

        if (setup.Contains(EditorLevel))
        {
            Directory.CreateDirectory(Path.Combine(folder, "CreatedLevels"));
            File.Copy(Path.Combine(BubbleShooter.Host.GameHost.AssetsDirectory, "Data", "Levels", "3.png"), Path.Combine(folder, "CreatedLevels", "2.png"));
        }
        if (window != null)
        {
            args.AddRange(["--window", window]);
        }

        // A screen of its own, so that windows played side by side never lie over each other (and a
        // large window gets a screen it fits on); the test run's own display is the fall-back.
        using var display = VirtualDisplay.Find(own: true, screen: window != null ? "2400x1800x24" : "1280x1280x24");
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.If(display.Name == null && (window != null || string.IsNullOrEmpty(shared)), display.Why);
        var (code, output) = Exec("dotnet", args, display.Name ?? shared!, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.Contains($"\"frames\":{frames},", output, StringComparison.Ordinal);
        Assert.Contains("\"drawMsMedian\":", output, StringComparison.Ordinal);
        return shot;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BubbleShooter.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Exec(string command, IEnumerable<string> args, string display, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, Environment = { ["DISPLAY"] = display } };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

// The other shares of the window's pictures: a class each, so that they play beside the first.
[RunsLong]
public class Share1WindowScreenshotTests
{
    [SkippableTheory]
    [MemberData(nameof(WindowScreenshotTests.Group), 1, MemberType = typeof(WindowScreenshotTests))]
    public void A_scene_draws_a_real_frame_in_the_default_window(string name, string[] setup) => WindowScreenshotTests.Shoot(name, setup);
}

[RunsLong]
public class Share2WindowScreenshotTests
{
    [SkippableTheory]
    [MemberData(nameof(WindowScreenshotTests.Group), 2, MemberType = typeof(WindowScreenshotTests))]
    public void A_scene_draws_a_real_frame_in_the_default_window(string name, string[] setup) => WindowScreenshotTests.Shoot(name, setup);
}

[RunsLong]
public class Share3WindowScreenshotTests
{
    [SkippableTheory]
    [MemberData(nameof(WindowScreenshotTests.Group), 3, MemberType = typeof(WindowScreenshotTests))]
    public void A_scene_draws_a_real_frame_in_the_default_window(string name, string[] setup) => WindowScreenshotTests.Shoot(name, setup);
}

public class LargeWindowScreenshotTests
{
    // The very first frame, too: sprites are decoded when first drawn, and the capture is of that frame.
    [SkippableFact]
    public void A_large_landscape_window_letterboxes_the_same_picture_from_its_first_frame()
    {
        WindowScreenshotTests.AssertIsAPicture(WindowScreenshotTests.Run("large", ["--level", "1", "--aim", "-40"], window: "1600x1200", frames: 1));
    }
}
