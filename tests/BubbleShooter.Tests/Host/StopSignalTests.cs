using System.Diagnostics;
using System.Text.Json;

namespace BubbleShooter.Tests.Host;

/// <summary>Ctrl+C and SIGTERM sent to a real game process that runs with no frame limit.</summary>
public class StopSignalTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [SkippableTheory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void A_signal_ends_a_headless_run_with_settings_saved_and_stats_printed(string signal, int expectedCode)
    {
        SkipWhenCtrlCIsIgnored(signal);
        var dir = GameHarness.NewDataDirectory();
        var settings = Path.Combine(dir, "settings.json");
        using var game = GameProcess.Start(["--headless", "--frames", "0", "--stats", "--data-dir", dir]);

        // The launch count is saved a second into play; removing that file shows whether the end saves again.
        Assert.True(WaitFor(() => File.Exists(settings)), $"the game never saved its settings.\n{game.Err}");
        File.Delete(settings);
        Assert.False(game.HasExited);
        game.Signal(signal);

        Assert.Equal(expectedCode, game.WaitForExit(Patience));
        Assert.True(File.Exists(settings), "settings are saved when a signal ends the run");
        Assert.Contains("\"LaunchCounter\": 1", File.ReadAllText(settings), StringComparison.Ordinal);
        Assert.True(StatsOf(game.Out).GetProperty("frames").GetInt32() > 60, "the stats line counts the frames played");
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_data_folder_that_goes_away_during_play_is_a_logged_error_and_the_run_goes_on()
    {
        var parent = GameHarness.NewDataDirectory();
        var dir = Path.Combine(parent, "data");
        using var game = GameProcess.Start(["--headless", "--frames", "0", "--stats", "--data-dir", dir]);
        Assert.True(WaitFor(() => File.Exists(Path.Combine(dir, "settings.json"))), $"the game never saved its settings.\n{game.Err}");

        // A file where the folder was: every later write under it fails, whoever runs the test (root included).
        Directory.Move(dir, dir + ".gone");
        File.WriteAllText(dir, "in the way");
        Thread.Sleep(500);
        Assert.False(game.HasExited, "the game ended when its folder went away");
        game.Signal("TERM");

        Assert.Equal(143, game.WaitForExit(Patience));
        Assert.Contains("Could not save settings", game.Out, StringComparison.Ordinal);
        Assert.Equal(0, StatsOf(game.Out).GetProperty("exceptions").GetInt32());
        Assert.DoesNotContain("   at ", game.Out + game.Err, StringComparison.Ordinal);
        Directory.Delete(parent, true);
    }

    [SkippableFact]
    public void Ctrl_c_ends_a_window_run_cleanly_and_the_log_names_the_window_and_its_renderer()
    {
        SkipWhenCtrlCIsIgnored("INT");
        using var display = VirtualDisplay.Find();
        Skip.If(display.Name == null, display.Why);
        var dir = GameHarness.NewDataDirectory();
        var log = Path.Combine(dir, "bubbleshooter.log");
        using var game = GameProcess.Start(["--frames", "0", "--stats", "--data-dir", dir], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(WaitFor(() => File.Exists(Path.Combine(dir, "settings.json"))), $"the window never played a second.\n{game.Out}\n{game.Err}");
        game.Signal("INT");

        Assert.Equal(130, game.WaitForExit(Patience));
        var first = File.ReadLines(log).First();
        Assert.Matches(@"backend: window \d+x\d+ \(\d+x\d+ pixels", first);
        Assert.Contains("GL renderer: ", first, StringComparison.Ordinal);
        Assert.Matches("(default|no) audio device", first);
        Assert.True(StatsOf(game.Out).GetProperty("fps").GetDouble() > 0);
        Directory.Delete(dir, true);
    }

    // A run started in the background (a job of a non-interactive shell) inherits SIGINT as
    // ignored, and the game rightly keeps it so; Ctrl+C cannot reach such a child at all.
    private static void SkipWhenCtrlCIsIgnored(string signal)
    {
        if (signal != "INT" || !File.Exists("/proc/self/status"))
        {
            return;
        }

        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        bool ignored = line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
        Skip.If(ignored, "SIGINT is ignored by this test run (started as a background job), so a child cannot receive Ctrl+C.");
    }

    private static JsonElement StatsOf(string stdout)
    {
        var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{'));
        Assert.True(line != null, "no stats line in:\n" + stdout);
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }
}

/// <summary>The X display to open windows on: the one the tests run under, else a private Xvfb started here.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    private VirtualDisplay(string? name, string why, Process? server)
    {
        Name = name;
        Why = why;
        this.server = server;
    }

    public string? Name { get; }

    public string Why { get; }

    /// <param name="own">Always a fresh server, so that no other test's window lies under our clicks.</param>
    /// <param name="screen">The size and depth of a fresh server's screen.</param>
    public static VirtualDisplay Find(bool own = false, string screen = "1280x1280x24")
    {
        if (!own && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current)
        {
            return new VirtualDisplay(current, "", null);
        }

        Process? xvfb;
        try
        {
            // -displayfd makes the server pick a free display and write its number when it is ready;
            // -noreset keeps it from restarting (and refusing connections meanwhile) each time its last client leaves.
            xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return new VirtualDisplay(null, "No X server: DISPLAY is not set and Xvfb is not installed.", null);
        }

        var read = xvfb!.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(10)) || read.Result is not { Length: > 0 } number)
        {
            xvfb.Kill();
            xvfb.Dispose();
            return new VirtualDisplay(null, "Xvfb did not start.", null);
        }

        return new VirtualDisplay(":" + number.Trim(), "", xvfb);
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit();
        }

        server?.Dispose();
    }
}
