namespace BubbleShooter.Platform;

/// <summary>Where the game keeps its files.</summary>
public sealed class AppPaths(string dataDirectory)
{
    /// <summary>The game's own data folder (created levels live under it).</summary>
    public string DataPath { get; } = Path.GetFullPath(dataDirectory);

    /// <summary>The per-user folder that survives updates (settings, screenshots, secrets).</summary>
    public string PersistentDataPath { get; } = Path.GetFullPath(dataDirectory);

    /// <summary>
    /// Makes the data folder the owner's alone (0700): it holds the settings, the secret store
    /// and key-store documents. A folder the system will not change is left as it is.
    /// </summary>
    public static void RestrictToOwner(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            if (File.GetUnixFileMode(folder) != ownerOnly)
            {
                File.SetUnixFileMode(folder, ownerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Someone else's folder given on the command line: its owner decides.
        }
    }

    /// <summary>
    /// The default per-user folder: BUBBLESHOOTER_DATA_DIR when set, else the OS's
    /// application-data folder (XDG_DATA_HOME on Linux).
    /// </summary>
    public static string DefaultDataDirectory()
    {
        var fromEnv = Environment.GetEnvironmentVariable("BUBBLESHOOTER_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return fromEnv;
        }

        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(baseDir, "BubbleShooter");
    }
}
