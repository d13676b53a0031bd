namespace BubbleShooter.Platform;

/// <summary>
/// The file-system questions and changes the game asks beside whole-file reads (<see cref="BoundedFile"/>)
/// and crash-safe writes (<see cref="AtomicFile"/>): whether something is there, how large it is,
/// owner-only folders, listing, copying aside and deleting. The game layer reaches the disk only
/// through these three, so every file it touches is named here and can be followed from one place.
/// </summary>
public static class FileStore
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Whether a file (not a folder) is at the path; false for any path that cannot be asked.</summary>
    public static bool FileExists(string path) => File.Exists(path);

    /// <summary>Whether a folder is at the path; false for any path that cannot be asked.</summary>
    public static bool FolderExists(string path) => Directory.Exists(path);

    /// <summary>Whether anything that would stand in the way of a new file is at the path: a file or a folder.</summary>
    public static bool IsTaken(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>The size of the file at the path, or null when there is no file there (a folder counts as none).</summary>
    public static long? FileLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : null;
    }

    /// <summary>The size of a file that is expected to be there; throws FileNotFoundException when it is not.</summary>
    public static long Length(string path) => new FileInfo(path).Length;

    /// <summary>Creates the folder and its parents; one already there is left as it is.</summary>
    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Creates the folder and makes it its owner's alone (0700) even when it was there already, for
    /// folders that hold secrets or money records. Unlike <see cref="AppPaths.RestrictToOwner"/>,
    /// a folder that will not take the mode is an error: what goes in it must not be left readable.
    /// </summary>
    public static void CreateOwnerOnlyFolder(string path)
    {
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, OwnerOnlyFolder);
        }
    }

    /// <summary>Deletes the file; a file that is not there is no error.</summary>
    public static void Delete(string path) => File.Delete(path);

    /// <summary>The files of a folder whose names match the pattern, at most <paramref name="maxCount"/> of them, in the order the system lists them.</summary>
    public static List<string> ListFiles(string folder, string pattern, int maxCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxCount);
        return Directory.EnumerateFiles(folder, pattern).Take(maxCount).ToList();
    }

    /// <summary>
    /// Copies a file over <paramref name="target"/> and makes the copy its owner's alone (0600): a
    /// damaged record is kept for the player to look at while the original stays where it is.
    /// </summary>
    public static void CopyOwnerOnly(string source, string target)
    {
        File.Copy(source, target, overwrite: true);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(target, OwnerOnlyFile);
        }
    }

    /// <summary>
    /// Writes one byte to a new file in the folder and deletes it again, to prove that the folder
    /// takes files; throws the IOException or UnauthorizedAccessException that says why not.
    /// </summary>
    public static void ProbeWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-probe.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.WriteByte(1);
            stream.Flush(flushToDisk: false);
        }

        File.Delete(probe);
    }

    /// <summary>True when the file can be opened for reading and writing (it exists and no writer holds it).</summary>
    public static bool IsFileAvailable(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
