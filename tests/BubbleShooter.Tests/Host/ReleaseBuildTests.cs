/*
 * Compares the version in the game's project file with what the --version option prints and the
 * main menu draws, and checks the size and transparency of the window icon. The expected version
 * is read from the source tree at run time, so the tests must run from a folder inside the
 * checkout.
 */
using System.Text.RegularExpressions;
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Host;

/// <summary>What a player's download shows of itself: one version everywhere, and the window's icon.</summary>
public partial class ReleaseBuildTests
{
    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();

    private static string ProjectVersion()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output to the folder holding the solution file; past the root,
        // Parent is null and the assertion below fails.
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "BubbleShooter.slnx")))
        {
            folder = folder.Parent;
        }

        Assert.NotNull(folder);
        var project = File.ReadAllText(Path.Combine(folder.FullName, "src", "BubbleShooter", "BubbleShooter.csproj"));
        var match = VersionElement().Match(project);
        Assert.True(match.Success, "the game's project file names no <Version>");
        return match.Groups[1].Value;
    }

    [Fact]
    public void Version_option_and_main_menu_show_the_project_files_version()
    {
        var version = ProjectVersion();
        var (code, output, _) = GameProcess.Run(["--version"]);
        Assert.Equal(0, code);
        // A hexadecimal build suffix may follow: for 1.2.0, both 1.2.0 and 1.2.0+3fa9 match, but
        // 1.2.0-beta does not.
        Assert.Matches($"^{Regex.Escape(version)}(\\+[0-9a-f]+)?$", output.Trim());

        using var game = GameHarness.Start(SceneNames.MainMenu);
        Assert.Contains("v" + version, game.VisibleTexts());
    }

    [Fact]
    public void Window_icon_is_the_shipped_picture_with_see_through_corners()
    {
        using var log = new LogCapture();
        var icon = GameHost.WindowIcon(new GameLog(log.CreateLogger("test")));
        Assert.NotNull(icon);
        Assert.Equal((128, 128), (icon.Width, icon.Height));
        // Four bytes per pixel, row by row, alpha last: (64, 64) reads byte (64 * 128 + 64) * 4 +
        // 3 = 33027.
        int Alpha(int x, int y) => icon.Pixels[((y * icon.Width) + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(255, Alpha(64, 64));
        Assert.Empty(log.Entries);
    }
}
