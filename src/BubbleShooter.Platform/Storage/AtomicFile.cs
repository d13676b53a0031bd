using System.Text.RegularExpressions;

namespace BubbleShooter.Platform;

/// <summary>Writes files so that a crash mid-write never leaves a damaged file behind.</summary>
public static partial class AtomicFile
{
    /// <summary>A temporary file younger than this may belong to a write still under way.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>Writes via a temporary file, flushed to disk, then renamed over the target.</summary>
    /// <param name="ownerOnly">Create the file readable and writable by its owner alone (secrets).</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool ownerOnly = false)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// Deletes temporary files that interrupted writes of this game left in a folder and its
    /// direct subfolders: only names of our own pattern, and only those whose writer is gone
    /// or that are older than <see cref="StaleAfter"/>. Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string directory, GameLog? log)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(directory))
            {
                return 0;
            }

            var folders = new List<string> { directory };
            folders.AddRange(Directory.EnumerateDirectories(directory).Take(64));
            foreach (var folder in folders)
            {
                foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp").Take(10_000))
                {
                    var match = TemporaryName().Match(Path.GetFileName(file));
                    if (match.Success && IsStale(file, match.Groups[1].Value) && TryDelete(file))
                    {
                        removed++;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Could not clear old temporary files in '{LogText.Escape(directory)}': {LogText.Escape(e.Message)}");
        }

        if (removed > 0)
        {
            log?.Info($"Removed {removed} temporary file(s) left by interrupted writes in '{LogText.Escape(directory)}'.");
        }

        return removed;
    }

    private static bool IsStale(string file, string pidText)
    {
        var info = new FileInfo(file);
        if (DateTime.UtcNow - info.LastWriteTimeUtc > StaleAfter)
        {
            return true;
        }

        return !int.TryParse(pidText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) || !IsRunning(pid);
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ".<target name>.<pid>.<guid N>.tmp", as WriteAllBytes names them.
    [GeneratedRegex(@"^\..+\.([0-9]{1,10})\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();
}
