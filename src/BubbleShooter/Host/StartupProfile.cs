using System.Runtime;

namespace BubbleShooter.Host;

/// <summary>
/// The runtime's multi-core JIT: a run notes which methods its start compiled, and the next run
/// compiles those on spare cores before they are needed. The note is kept in the data folder.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string dataDirectory)
    {
        // A folder that is not there yet (the first run) or is not a folder simply goes without.
        if (Directory.Exists(dataDirectory))
        {
            ProfileOptimization.SetProfileRoot(dataDirectory);
            ProfileOptimization.StartProfile(FileName);
        }
    }
}
