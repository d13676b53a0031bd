using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace BubbleShooter.Platform;

/// <summary>A child program could not be started at all (not installed, not executable).</summary>
public sealed class ChildProcessException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>How a child program is run: its limits and what it is given.</summary>
public sealed record ChildOptions
{
    /// <summary>Past this the child and everything it started are killed.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes kept of standard output and of standard error each; the rest is read and dropped.</summary>
    public int OutputLimit { get; init; } = 1024 * 1024;

    /// <summary>Written to standard input, which is then closed; without it standard input is closed at once.</summary>
    public string? Input { get; init; }

    public string? WorkingDirectory { get; init; }

    /// <summary>Variables set on top of this process's own; a null value removes one.</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; init; }
}

/// <summary>What a finished (or killed) child left behind. <see cref="ExitCode"/> is -1 when it was killed.</summary>
public sealed record ChildResult(int ExitCode, string Output, string Error, bool TimedOut, bool OutputCut, bool ErrorCut);

/// <summary>
/// The one way the game starts other programs: never through a shell (each argument reaches the child as
/// it is), always with a time-out that takes the child's own children with it, and with its output read
/// to a bound, so a program that hangs or floods cannot hang or flood the game.
/// </summary>
public static class ChildProcess
{
    // Said at the end of an output that went past its bound, so a reader of a log knows it is not all.
    internal const string CutNote = "[output cut at {0} bytes]";

    public static ChildResult Run(string file, IEnumerable<string> arguments, ChildOptions? options = null)
    {
        options ??= new ChildOptions();
        var start = StartInfo(file, arguments, options.WorkingDirectory, options.Environment);
        start.RedirectStandardInput = true;
        using var process = Begin(start, file);
        var output = ReadBounded(process.StandardOutput.BaseStream, options.OutputLimit);
        var error = ReadBounded(process.StandardError.BaseStream, options.OutputLimit);
        var input = Task.Run(() => Feed(process.StandardInput, options.Input));

        var clock = Stopwatch.StartNew();
        bool exited = process.WaitForExit(options.Timeout);

        // A grandchild that outlives the child can hold the pipes open; it gets what is left of the time.
        var left = options.Timeout == System.Threading.Timeout.InfiniteTimeSpan ? options.Timeout : TimeSpan.FromTicks(Math.Max(0, (options.Timeout - clock.Elapsed).Ticks));
        bool drained = exited && Task.WaitAll([output, error], left);
        if (!exited || !drained)
        {
            Kill(process);
        }

        // With the tree gone the pipes close and the readers end.
        Task.WaitAll([output, error, input], TimeSpan.FromSeconds(5));
        var (outText, outCut) = Text(output);
        var (errText, errCut) = Text(error);
        return new ChildResult(exited ? process.ExitCode : -1, outText, errText, !exited, outCut, errCut);
    }

    /// <summary>
    /// Starts a child that keeps running (a local server); each line it writes goes to <paramref name="onLine"/>
    /// (on a reader's thread), cut to <paramref name="lineLimit"/> characters.
    /// </summary>
    public static RunningChild Start(string file, IEnumerable<string> arguments, Action<string> onLine, int lineLimit = 4096, string? workingDirectory = null)
    {
        var start = StartInfo(file, arguments, workingDirectory, null);
        start.RedirectStandardInput = true;
        var process = Begin(start, file);
        Feed(process.StandardInput, null);
        var output = Task.Run(() => ReadLines(process.StandardOutput, onLine, lineLimit));
        var error = Task.Run(() => ReadLines(process.StandardError, _ => { }, lineLimit));
        return new RunningChild(process, output, error);
    }

    /// <summary>Starts a program that goes its own way (a browser opening a link); true when it started.</summary>
    public static bool Launch(string file, IEnumerable<string> arguments)
    {
        var start = StartInfo(file, arguments, null, null);
        start.RedirectStandardOutput = false;
        start.RedirectStandardError = false;
        using var process = Begin(start, file);
        return true;
    }

    /// <summary>
    /// Hands an address to the system's own association for it (Windows only): the address is looked up as a
    /// whole, never split into a command line.
    /// </summary>
    public static void OpenWithSystem(string address)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(address) { UseShellExecute = true });
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            throw new ChildProcessException($"Nothing opens {address}: {e.Message}", e);
        }
    }

    internal static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It ended on its own meanwhile.
        }
    }

    private static ProcessStartInfo StartInfo(string file, IEnumerable<string> arguments, string? workingDirectory, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        if (workingDirectory != null)
        {
            start.WorkingDirectory = workingDirectory;
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    private static Process Begin(ProcessStartInfo start, string file)
    {
        try
        {
            return Process.Start(start) ?? throw new ChildProcessException($"{Path.GetFileName(file)} did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            throw new ChildProcessException($"{Path.GetFileName(file)} is not available ({e.Message})", e);
        }
    }

    private static void Feed(StreamWriter input, string? text)
    {
        try
        {
            if (text != null)
            {
                input.Write(text);
            }

            input.Close();
        }
        catch (IOException)
        {
            // It ended before reading; its exit code tells why.
        }
    }

    private static Task<(byte[] Kept, int Length, bool Cut)> ReadBounded(Stream stream, int limit) => Task.Run(async () =>
    {
        var kept = new byte[Math.Max(0, limit)];
        var spare = new byte[8192];
        int length = 0;
        bool cut = false;
        try
        {
            while (true)
            {
                var into = length < kept.Length ? kept.AsMemory(length) : spare.AsMemory();
                int n = await stream.ReadAsync(into).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (length < kept.Length)
                {
                    length += n;
                }
                else
                {
                    cut = true;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The pipe went with the killed child; what was read stands.
        }

        return (kept, length, cut);
    });

    private static (string Text, bool Cut) Text(Task<(byte[] Kept, int Length, bool Cut)> read)
    {
        if (!read.IsCompletedSuccessfully)
        {
            return ("", false);
        }

        var (kept, length, cut) = read.Result;
        string text = Encoding.UTF8.GetString(kept, 0, length);
        return cut ? (text + "\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, CutNote, length), true) : (text, false);
    }

    private static void ReadLines(StreamReader reader, Action<string> onLine, int lineLimit)
    {
        var line = new StringBuilder();
        var buffer = new char[4096];
        try
        {
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (int k = 0; k < n; k++)
                {
                    char c = buffer[k];
                    if (c == '\n')
                    {
                        onLine(line.ToString().TrimEnd('\r'));
                        line.Clear();
                    }
                    else if (line.Length < lineLimit)
                    {
                        line.Append(c);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The child was stopped.
        }

        if (line.Length > 0)
        {
            onLine(line.ToString());
        }
    }
}

/// <summary>A child that keeps running until it is stopped; stopping takes its own children with it.</summary>
public sealed class RunningChild : IDisposable
{
    private readonly Process process;
    private readonly Task output;
    private readonly Task error;

    internal RunningChild(Process process, Task output, Task error)
    {
        this.process = process;
        this.output = output;
        this.error = error;
    }

    public bool HasExited => process.HasExited;

    public void Stop()
    {
        ChildProcess.Kill(process);
        Task.WaitAll([output, error], TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }
}
