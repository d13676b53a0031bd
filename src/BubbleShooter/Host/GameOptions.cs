namespace BubbleShooter.Host;

/// <summary>How one run of the game is set up (from the command line).</summary>
public sealed record GameOptions
{
    public string Scene { get; init; } = Scenes.SceneNames.MainMenu;
    public int Level { get; init; } = 1;
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }
    public bool PrintStats { get; init; }

    /// <summary>Hold a finger at this angle (degrees, positive to the left) from the start.</summary>
    public float? AimAngle { get; init; }

    /// <summary>A bot plays (and restarts the level when a game ends).</summary>
    public bool AutoPlay { get; init; }

    /// <summary>"win" or "over": the bot plays one game and leaves its end panel open; null: it goes on for ever.</summary>
    public string? Finish { get; init; }

    /// <summary>Show the frame-rate overlay from the start (F3 toggles it either way).</summary>
    public bool ShowFps { get; init; }

    /// <summary>A replay file to watch (in the window) or to check (headless).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Run a local development chain for the wallet, stopped when the game exits.</summary>
    public bool DevChain { get; init; }

    /// <summary>
    /// The options in effect as a command line (the data folder has a place of its own in the log's
    /// first line). Written out by hand so that an option is logged only once someone has decided
    /// it holds nothing secret.
    /// </summary>
    public string Describe()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var parts = new List<string> { "--scene " + Scene, "--level " + Level.ToString(c), "--frames " + Frames.ToString(c) };
        if (Seed is { } seed)
        {
            parts.Add("--seed " + seed.ToString(c));
        }

        if (AimAngle is { } aim)
        {
            parts.Add("--aim " + aim.ToString(c));
        }

        if (Headless)
        {
            parts.Add("--headless");
        }

        if (ShowFps)
        {
            parts.Add("--fps");
        }

        if (AutoPlay)
        {
            parts.Add(Finish is { } finish ? "--finish " + finish : "--autoplay");
        }

        if (DevChain)
        {
            parts.Add("--dev-chain");
        }

        if (PrintStats)
        {
            parts.Add("--stats");
        }

        if (NoVSync)
        {
            parts.Add("--no-vsync");
        }

        if (WindowSize != null)
        {
            parts.Add("--window " + WindowSize);
        }

        if (ScreenshotPath != null)
        {
            parts.Add("--screenshot " + ScreenshotPath);
        }

        if (ReplayPath != null)
        {
            parts.Add("--replay " + ReplayPath);
        }

        return string.Join(' ', parts);
    }

    /// <summary>No vertical sync and no frame cap, so that frame costs can be measured.</summary>
    public bool NoVSync { get; init; }

    /// <summary>The window's size as given, WIDTHxHEIGHT; null for the default.</summary>
    public string? WindowSize { get; init; }

    public const int MinWindowSide = 135;
    public const int MaxWindowSide = 16384;

    /// <summary>Width and height of "WIDTHxHEIGHT", or null when it is not that or out of range.</summary>
    public static (int Width, int Height)? ParseWindowSize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide
            ? (w, h)
            : null;
    }
}
