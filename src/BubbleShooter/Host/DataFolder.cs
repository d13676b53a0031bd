using System.Text;
using BubbleShooter.Platform;

namespace BubbleShooter.Host;

/// <summary>
/// Chooses the data folder and proves it usable (created, written to) before the game starts,
/// so that a bad folder is one clear line instead of a failure deep inside the first write.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BUBBLESHOOTER_DATA_DIR";

    // The common limit of one name in a path (ext4, NTFS, APFS).
    private const int MaxNameLength = 255;

    // Linux's PATH_MAX less the room the game's own file names need.
    private const int MaxPathLength = 4000;

    /// <summary>The folder named on the command line, else by the environment, else the per-user default.</summary>
    public static (string? Path, string? Problem) Resolve(string? fromOption)
    {
        if (fromOption != null)
        {
            return Prepare(fromOption, "--data-dir");
        }

        // Set but empty means unset, as for most variables of this kind.
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return !string.IsNullOrWhiteSpace(fromEnvironment)
            ? Prepare(fromEnvironment, EnvironmentVariable)
            : Prepare(AppPaths.DefaultDataDirectory(), "The data folder");
    }

    /// <summary>Creates the folder and writes a probe file in it; the full path, or one line saying what is wrong.</summary>
    /// <param name="source">Where the path came from, to start the message with.</param>
    public static (string? Path, string? Problem) Prepare(string path, string source)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (string.IsNullOrWhiteSpace(path))
        {
            return (null, $"{source} is empty: name a folder.");
        }

        string head = $"{source} '{Shown(path)}'";
        if (path.Any(char.IsControl))
        {
            return (null, $"{head}: a folder name cannot hold control characters.");
        }

        // .NET reads the command line and the environment as UTF-8 and puts U+FFFD for each byte that
        // is not: the folder the game would make is not the one named, and .NET has no way to name that one.
        if (path.Contains('\uFFFD', StringComparison.Ordinal))
        {
            return (null, $"{head}: the name holds bytes that are not UTF-8 text; the game cannot name such a folder, choose another.");
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return (null, $"{head} is not a usable path.");
        }

        if (full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).FirstOrDefault(n => Encoding.UTF8.GetByteCount(n) > MaxNameLength) is { } longName)
        {
            return (null, $"{head}: a name in it is {longName.Length} characters long, more than a folder name may be ({MaxNameLength}).");
        }

        if (Encoding.UTF8.GetByteCount(full) > MaxPathLength)
        {
            return (null, $"{head} is {full.Length} characters long, more than a path may be ({MaxPathLength}).");
        }

        for (var at = full; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (FileStore.FolderExists(at))
            {
                break;
            }

            if (FileStore.FileExists(at))
            {
                return (null, at == full
                    ? $"{head} is a file, not a folder."
                    : $"{head} cannot be made: '{Shown(at)}' is a file, not a folder.");
            }
        }

        try
        {
            FileStore.CreateFolder(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"{head} cannot be created ({Reason(e, "the system does not allow a folder there")}).");
        }

        try
        {
            FileStore.ProbeWritable(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"{head} is not writable ({Reason(e, "the system does not allow files in it")}).");
        }

        return (full, null);
    }

    /// <summary>A path or value as it may appear in one line of a message: no control characters, not too long.</summary>
    public static string Shown(string text, int maxLength = 100)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (var c in text)
        {
            sb.Append(char.IsControl(c) ? '?' : c);
        }

        int tail = maxLength / 3;
        return sb.Length <= maxLength ? sb.ToString() : string.Concat(sb.ToString(0, maxLength - tail - 1), "…", sb.ToString(sb.Length - tail, tail));
    }

    // The OS's words name the path again (already shown) and, for a place such as /proc, a file it never looked for.
    private static string Reason(Exception e, string notFound) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the path is too long",
        FileNotFoundException or DirectoryNotFoundException => notFound,
        _ => Shown(System.Text.RegularExpressions.Regex.Replace(e.Message, "'[^']*'", "").ReplaceLineEndings(" ").Trim().TrimEnd('.')),
    };
}
