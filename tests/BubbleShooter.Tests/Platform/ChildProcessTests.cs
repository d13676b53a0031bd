using System.Diagnostics;
using System.Globalization;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class ChildProcessTests
{
    [Fact]
    public void A_child_past_its_time_is_killed_with_the_children_it_started()
    {
        // The grandchild keeps the output pipe open, so the run cannot wait for the pipe to close either.
        var clock = Stopwatch.StartNew();
        var result = ChildProcess.Run("sh", ["-c", "sleep 60 & echo $!; wait"], new ChildOptions { Timeout = TimeSpan.FromSeconds(1) });

        Assert.True(result.TimedOut);
        Assert.Equal(-1, result.ExitCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
        int grandchild = int.Parse(result.Output.Trim(), CultureInfo.InvariantCulture);
        Assert.False(IsRunning(grandchild), "the grandchild outlived the time-out");
    }

    [Fact]
    public void Output_past_its_bound_is_cut_and_says_so_while_the_child_runs_to_its_end()
    {
        var result = ChildProcess.Run("sh", ["-c", "head -c 300000 /dev/zero | tr '\\0' a; echo done >&2"], new ChildOptions { OutputLimit = 1000 });

        Assert.False(result.TimedOut);
        Assert.Equal(0, result.ExitCode);
        Assert.True(result.OutputCut);
        Assert.Equal(new string('a', 1000) + "\n[output cut at 1000 bytes]", result.Output);
        Assert.False(result.ErrorCut);
        Assert.Equal("done\n", result.Error);
    }

    [Fact]
    public void The_exit_code_standard_input_and_both_outputs_come_back_apart()
    {
        var result = ChildProcess.Run("sh", ["-c", "cat; echo oops >&2; exit 3"], new ChildOptions { Input = "hello\nworld" });

        Assert.Equal(3, result.ExitCode);
        Assert.Equal("hello\nworld", result.Output);
        Assert.Equal("oops\n", result.Error);
        Assert.False(result.TimedOut || result.OutputCut || result.ErrorCut);
    }

    [Theory]
    [InlineData("$(touch {0})")]
    [InlineData("`touch {0}`")]
    [InlineData("x; touch {0}")]
    [InlineData("x && touch {0} | cat > {0}")]
    [InlineData("*")]
    [InlineData("two  spaces\tand \"quotes\" 'here'")]
    public void Each_argument_reaches_the_child_as_it_is_given(string pattern)
    {
        var dir = GameHarness.NewDataDirectory();
        var marker = Path.Combine(dir, "made");
        var argument = string.Format(CultureInfo.InvariantCulture, pattern, marker);

        var result = ChildProcess.Run("printf", ["%s|", argument, "second"], new ChildOptions { WorkingDirectory = dir });

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(argument + "|second|", result.Output);
        Assert.False(File.Exists(marker), "a shell ran part of an argument");
    }

    [Fact]
    public void A_program_that_is_not_there_is_one_clear_error()
    {
        var e = Assert.Throws<ChildProcessException>(() => ChildProcess.Run("no-such-program-here", []));
        Assert.StartsWith("no-such-program-here is not available", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_running_child_hands_over_its_lines_and_stopping_it_takes_its_children_along()
    {
        var lines = new List<string>();
        using var seen = new ManualResetEventSlim();
        var child = ChildProcess.Start("sh", ["-c", "sleep 60 & echo $!; printf 'long %s\\n' $(seq 1 3000 | tr -d '\\n'); echo ready; wait"], line =>
        {
            lock (lines)
            {
                lines.Add(line);
            }

            if (line == "ready")
            {
                seen.Set();
            }
        }, lineLimit: 100);

        Assert.True(seen.Wait(TimeSpan.FromSeconds(20)), "the child's lines did not arrive");
        Assert.False(child.HasExited);
        child.Dispose();

        string[] got;
        lock (lines)
        {
            got = [.. lines];
        }

        Assert.Equal(3, got.Length);
        Assert.Equal(100, got[1].Length);
        Assert.StartsWith("long 123456789101112", got[1], StringComparison.Ordinal);
        Assert.False(IsRunning(int.Parse(got[0], CultureInfo.InvariantCulture)), "the grandchild outlived the stop");
    }

    // A killed process can stay a zombie for a moment until its parent reaps it.
    private static bool IsRunning(int pid)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var status = Path.Combine("/proc", pid.ToString(CultureInfo.InvariantCulture), "status");
            if (!File.Exists(status) || File.ReadAllText(status).Contains("State:\tZ", StringComparison.Ordinal))
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }
}
