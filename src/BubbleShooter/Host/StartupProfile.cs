using System.Runtime;
using System.Text.Json;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Host;

/// <summary>
/// Gets the start's compiling done on spare cores while the main thread waits for the window:
/// the runtime's multi-core JIT (a run notes which methods its start compiled, in the data
/// folder, and the next run compiles them ahead), and a first pass over the image and JSON
/// readers, which every start needs and whose compiling would otherwise hold up the first frame.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    // A 2×2 PNG: enough to take the decoder down its whole path.
    private static readonly byte[] TinyPng =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x02,
        0x00, 0x00, 0x00, 0x02, 0x08, 0x06, 0x00, 0x00, 0x00, 0x72, 0xB6, 0x0D, 0x24, 0x00, 0x00, 0x00, 0x11, 0x49, 0x44, 0x41,
        0x54, 0x78, 0x9C, 0x63, 0x38, 0x91, 0x62, 0xF4, 0x1F, 0x84, 0x19, 0x60, 0x0C, 0x00, 0x54, 0x40, 0x09, 0x75, 0xA6, 0x68,
        0x90, 0xC2, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
    ];

    /// <summary>Begins the warm-up; the earlier, the more of it is done before it is needed.</summary>
    public static void WarmUpInBackground() =>
        new Thread(WarmUp) { IsBackground = true, Name = "start-up warm-up", Priority = ThreadPriority.BelowNormal }.Start();

    private static int started;

    /// <summary>Starts the profile once per process, in the data folder if it is there already.</summary>
    public static void Start(string dataDirectory)
    {
        // A folder that is not there yet (the first run) or is not a folder simply goes without.
        if (FileStore.FolderExists(dataDirectory) && Interlocked.Exchange(ref started, 1) == 0)
        {
            ProfileOptimization.SetProfileRoot(dataDirectory);
            ProfileOptimization.StartProfile(FileName);
        }
    }

    /// <summary>
    /// Ends the start's note and begins one of its own for a part of the game that brings its own
    /// libraries (the wallet). The start's note then never lists them, so a later start of any
    /// other scene does not load and compile the wallet's libraries on its spare cores; the part's
    /// own note compiles them ahead the next time it opens. Call it before the part's first method
    /// that names one of those libraries' types.
    /// </summary>
    public static void SwitchTo(string part)
    {
        if (Volatile.Read(ref started) == 1)
        {
            ProfileOptimization.StartProfile(part + ".jitprofile");
        }
    }

    /// <summary>
    /// Starts the profile before the command line is parsed, so that the parsing is compiled ahead
    /// too: the folder is taken as the game will take it (--data-dir, the variable, the default),
    /// but only looked up here; the game proves it usable later as always.
    /// </summary>
    public static void StartFromArguments(string[] args)
    {
        string? folder = null;
        for (int k = 0; k < args.Length && folder == null; k++)
        {
            if (args[k] == "--data-dir" && k + 1 < args.Length)
            {
                folder = args[k + 1];
            }
            else if (args[k].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                folder = args[k]["--data-dir=".Length..];
            }
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        folder ??= string.IsNullOrWhiteSpace(fromEnvironment) ? AppPaths.DefaultDataDirectory() : fromEnvironment;
        try
        {
            Start(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // A folder the game will refuse anyway: no profile.
        }
    }

    private static void WarmUp()
    {
        try
        {
            _ = Png.Decode(TinyPng, PngLimits.Textures, null);
            _ = ColorMappings.FromJson("""{"mappings":[{"color":{"r":1,"g":0,"b":0,"a":1},"bubbleType":0,"bubbleBurstFXGradient":{"colorKeys":[],"alphaKeys":[]}}]}""", null);
            _ = JsonSerializer.Deserialize("""{"numberOfRows":1}"""u8, BoardLayoutJsonContext.Default.BoardLayout);
        }
        catch (JsonException)
        {
            // Only the compiling mattered.
        }
    }
}
