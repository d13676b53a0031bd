using System.Globalization;
using BubbleShooter.Platform;

namespace BubbleShooter.Replays;

/// <summary>One kept replay as the list shows it (read from its file's header).</summary>
public sealed record ReplayEntry(string Path, Replay Replay, long Bytes);

/// <summary>The replays folder: saving a game atomically, keeping it within its bounds, listing it.</summary>
public static class ReplayFolder
{
    /// <summary>A folder holding more files than this is read only this far (newest names first).</summary>
    public const int MaxListed = 400;

    // The game prunes the folder to a few dozen games; one stuffed with far more is not read past this.
    private const int MaxScanned = 100_000;

    public static string Save(string folder, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        FileStore.CreateFolder(folder);
        var stamp = replay.StartedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var what = replay.Mode == Scenes.SceneNames.LevelBased ? "level" + replay.Level.ToString(CultureInfo.InvariantCulture)
            : replay.Mode == Scenes.SceneNames.LevelEditor ? "editor"
            : replay.Mode == Scenes.VersusScene.Name ? "versus"
            : replay.DailyDate != 0 ? "daily" + replay.DailyDate.ToString(CultureInfo.InvariantCulture) : "survival";
        var name = $"{stamp}-{what}{(replay.SetBest ? "-best" : "")}{ReplaySystem.Extension}";
        var path = Path.Combine(folder, name);
        for (int k = 2; FileStore.FileExists(path); k++)
        {
            path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)}-{k}{ReplaySystem.Extension}");
        }

        AtomicFile.WriteAllBytes(path, replay.ToBytes());
        return path;
    }

    public static bool IsBest(string path) => Path.GetFileNameWithoutExtension(path).Contains("-best", StringComparison.Ordinal);

    /// <summary>Replay files by name, newest first (names start with the UTC time).</summary>
    public static List<string> Files(string folder)
    {
        if (!FileStore.FolderExists(folder))
        {
            return [];
        }

        var files = FileStore.ListFiles(folder, "*" + ReplaySystem.Extension, MaxScanned);
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    /// <summary>
    /// Keeps the newest <paramref name="recent"/> games and the newest <paramref name="bests"/> games
    /// that set a best, then deletes the oldest (ordinary games first) until the folder fits in maxBytes.
    /// </summary>
    public static void Prune(string folder, int recent, int bests, long maxBytes)
    {
        var files = Files(folder);
        var keep = new List<string>();
        int ordinary = 0, best = 0;
        foreach (var f in files)
        {
            bool isBest = IsBest(f);
            if (isBest ? best++ < bests : ordinary++ < recent)
            {
                keep.Add(f);
            }
            else
            {
                TryDelete(f);
            }
        }

        long total = keep.Sum(f => FileStore.Length(f));
        foreach (var f in keep.Where(f => !IsBest(f)).Reverse().Concat(keep.Where(IsBest).Reverse()).ToList())
        {
            if (total <= maxBytes)
            {
                break;
            }

            total -= FileStore.Length(f);
            TryDelete(f);
        }
    }

    /// <summary>The kept replays that read as good ones, newest first; a damaged file is left out.</summary>
    public static List<ReplayEntry> List(string folder)
    {
        var entries = new List<ReplayEntry>();
        foreach (var f in Files(folder).Take(MaxListed))
        {
            try
            {
                entries.Add(new ReplayEntry(f, Replay.Load(f), FileStore.Length(f)));
            }
            catch (ReplayException)
            {
            }
        }

        return entries;
    }

    public static void TryDelete(string path)
    {
        try
        {
            FileStore.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
