using System.Diagnostics;
using System.Text;

namespace BubbleShooter.Tests.Host;

/// <summary>The game as its own process (dotnet BubbleShooter.dll ...), with its output captured as it comes.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private GameProcess(Process process)
    {
        this.process = process;
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public string Out
    {
        get
        {
            lock (stdout)
            {
                return stdout.ToString();
            }
        }
    }

    public string Err
    {
        get
        {
            lock (stderr)
            {
                return stderr.ToString();
            }
        }
    }

    /// <summary>The level proof, a tool of its own beside the game.</summary>
    public const string LevelProof = "BubbleShooter.LevelProof.dll";

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="gameDirectory">A copy of the game's build to run instead of the one beside the tests.</param>
    /// <param name="program">The assembly to run: the game, or a tool built beside it.</param>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? gameDirectory = null, string program = "BubbleShooter.dll")
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(gameDirectory ?? AppContext.BaseDirectory, program));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }

        var p = new Process { StartInfo = psi };
        var game = new GameProcess(p);
        p.OutputDataReceived += (_, e) => Append(game.stdout, e.Data);
        p.ErrorDataReceived += (_, e) => Append(game.stderr, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs to the end (at most a minute) and returns the exit code, stdout and stderr.</summary>
    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string program = "BubbleShooter.dll")
    {
        using var game = Start(args, environment, program: program);
        int code = game.WaitForExit(TimeSpan.FromMinutes(1));
        return (code, game.Out, game.Err);
    }

    /// <summary>The exit code, or fails the test when the game does not end in time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {timeout.TotalSeconds} s.\nstdout:\n{Out}\nstderr:\n{Err}");
        }

        process.WaitForExit(); // drains the redirected output
        return process.ExitCode;
    }

    /// <summary>Sends a POSIX signal by name (INT, TERM) to the game.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static void Append(StringBuilder sb, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (sb)
        {
            sb.AppendLine(line);
        }
    }
}
