using System.Diagnostics;

namespace BubbleShooter.Tests.Platform;

/// <summary>Real FIFOs, device links and folders where a file is expected.</summary>
internal static class SpecialFiles
{
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                Run("mkfifo", path);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentException(kind, nameof(kind));
        }
    }

    /// <summary>Frees a reader that is blocked on a FIFO, so that a failing test ends instead of hanging the run.</summary>
    public static void Release(string kind, string path)
    {
        if (kind != "fifo")
        {
            return;
        }

        foreach (var fifo in new[] { path, path + ".corrupt" }.Where(File.Exists))
        {
            Task.Run(() =>
            {
                try
                {
                    using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write);
                }
                catch (IOException)
                {
                }
            }).Wait(TimeSpan.FromMilliseconds(200));
        }
    }

    public static int PidOfAnEndedProcess()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    private static void Run(string file, string argument)
    {
        using var p = Process.Start(new ProcessStartInfo(file, [argument]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
