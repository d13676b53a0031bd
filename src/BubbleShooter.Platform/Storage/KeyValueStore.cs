using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BubbleShooter.Platform;

/// <summary>
/// The stored settings: string keys with integer or text values, kept in one JSON file.
/// Reads and writes hit memory at once; the file is written atomically by <see cref="Save"/>,
/// shortly after a change (<see cref="SaveIfDue"/>) and when the game ends.
/// </summary>
public sealed class KeyValueStore
{
    private static readonly TimeSpan AutoSaveDelay = TimeSpan.FromSeconds(1);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly GameLog? log;
    private readonly Lock writeGate = new();
    private long changedAt;
    private bool savingBlocked;
    private Task pendingWrite = Task.CompletedTask;

    private KeyValueStore(string path, GameLog? log)
    {
        FilePath = path;
        this.log = log;
    }

    public string FilePath { get; }

    public bool IsDirty { get; private set; }

    /// <summary>Settings files beyond this size are not settings: they are treated as unreadable.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Loads the file; an unreadable one is kept aside (".corrupt", else another name) and the
    /// defaults are used. Stale temporary files of interrupted writes are cleared first.
    /// </summary>
    public static KeyValueStore Open(string path, GameLog? log)
    {
        var store = new KeyValueStore(path, log);
        AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(Path.GetFullPath(path))!, log);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return store;
        }

        string? problem;
        try
        {
            problem = store.Load(BoundedFile.ReadAllBytes(path, MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        if (problem != null)
        {
            store.ints.Clear();
            store.strings.Clear();
            store.SetAside(problem);
        }

        return store;
    }

    // Null when the document was read whole; else what is wrong with it.
    private string? Load(byte[] bytes)
    {
        var text = Decode(bytes);
        if (text == null)
        {
            return "the text is not valid UTF-8 or UTF-16";
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8, AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "the document is not a JSON object";
            }

            if (doc.RootElement.TryGetProperty("ints", out var intsNode) && intsNode.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in intsNode.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    {
                        return $"'{LogText.Escape(p.Name, 80)}' is not a whole number";
                    }

                    ints[p.Name] = v;
                }
            }

            if (doc.RootElement.TryGetProperty("strings", out var stringsNode) && stringsNode.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in stringsNode.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        return $"'{LogText.Escape(p.Name, 80)}' is not a text";
                    }

                    strings[p.Name] = p.Value.GetString()!;
                }
            }

            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    // The game writes UTF-8; a file saved by hand in an editor may carry a byte-order mark, UTF-16
    // included, and is read as such. Bytes that are not valid in their encoding make the file unreadable
    // here rather than failing later when a key or a value is taken out of the parsed document.
    private static string? Decode(byte[] bytes)
    {
        var (encoding, skip) = bytes switch
        {
            [0xEF, 0xBB, 0xBF, ..] => ((Encoding)StrictUtf8, 3),
            [0xFF, 0xFE, ..] => (new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true), 2),
            [0xFE, 0xFF, ..] => (new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true), 2),
            _ => (StrictUtf8, 0),
        };

        try
        {
            return encoding.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    // Moves the unreadable file out of the way so that saving can never replace it with the defaults.
    private void SetAside(string problem)
    {
        string? keptAs = null;
        foreach (var candidate in AsideNames(FilePath))
        {
            try
            {
                if (Directory.Exists(candidate))
                {
                    continue;
                }

                // The first name takes the place of an older damaged copy; the others never replace anything.
                File.Move(FilePath, candidate, overwrite: candidate == FilePath + ".corrupt");
                keptAs = candidate;
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next name; the last resort below keeps the file where it is.
            }
        }

        if (keptAs == null)
        {
            savingBlocked = true;
        }

        log?.Error(keptAs != null
            ? $"Settings file '{LogText.Escape(FilePath)}' is unreadable ({LogText.Escape(problem)}); starting from the defaults, the old file is kept as '{LogText.Escape(keptAs)}'."
            : $"Settings file '{LogText.Escape(FilePath)}' is unreadable ({LogText.Escape(problem)}) and could not be moved aside; starting from the defaults, and settings are not saved this run so that the old file stays as it is.");
    }

    /// <summary>Names an unreadable settings file is moved to, tried in order: ".corrupt", then ".corrupt.1" to ".corrupt.9".</summary>
    public static IEnumerable<string> AsideNames(string path)
    {
        yield return path + ".corrupt";
        for (int k = 1; k <= 9; k++)
        {
            yield return $"{path}.corrupt.{k}";
        }
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        strings.Remove(key);
        ints[key] = value;
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        ints.Remove(key);
        strings[key] = value;
        MarkDirty();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key))
        {
            MarkDirty();
        }
    }

    private (Dictionary<string, int> Ints, Dictionary<string, string> Strings)? scratch;

    /// <summary>True while changes are kept in memory only, to be undone (a replay being watched).</summary>
    public bool InScratch => scratch != null;

    /// <summary>From now on changes stay in memory and are undone by <see cref="EndScratch"/>; nothing is written meanwhile.</summary>
    public void BeginScratch()
    {
        if (scratch != null)
        {
            return;
        }

        // What was changed before is written first: a run that ends while scratching loses none of it.
        if (IsDirty)
        {
            Save();
        }

        scratch = (new(ints, StringComparer.Ordinal), new(strings, StringComparer.Ordinal));
    }

    /// <summary>Puts every value back as it was at <see cref="BeginScratch"/>.</summary>
    public void EndScratch()
    {
        if (scratch is not { } kept)
        {
            return;
        }

        scratch = null;
        IsDirty = false;
        ints.Clear();
        strings.Clear();
        foreach (var (k, v) in kept.Ints)
        {
            ints[k] = v;
        }

        foreach (var (k, v) in kept.Strings)
        {
            strings[k] = v;
        }
    }

    /// <summary>Writes the file now and waits until it is on disk.</summary>
    public void Save()
    {
        if (scratch != null)
        {
            return;
        }

        var text = Serialize();
        IsDirty = false;
        pendingWrite.Wait();
        Write(text);
    }

    /// <summary>Writes a changed store in the background once changes have settled for a moment.</summary>
    public void SaveIfDue()
    {
        if (scratch != null || !IsDirty || Environment.TickCount64 - changedAt < AutoSaveDelay.TotalMilliseconds || !pendingWrite.IsCompleted)
        {
            return;
        }

        var text = Serialize();
        IsDirty = false;
        pendingWrite = Task.Run(() => Write(text));
    }

    private void MarkDirty()
    {
        IsDirty = true;
        changedAt = Environment.TickCount64;
    }

    private void Write(string text)
    {
        lock (writeGate)
        {
            if (savingBlocked)
            {
                return;
            }

            try
            {
                // The settings name the player's account and its points: owner-only, on every write.
                AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                IsDirty = true;
                log?.Error($"Could not save settings to '{FilePath}': {e.Message}");
            }
        }
    }

    private string Serialize()
    {
        var intsNode = new JsonObject();
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            intsNode[k] = v;
        }

        var stringsNode = new JsonObject();
        foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            stringsNode[k] = v;
        }

        var root = new JsonObject { ["ints"] = intsNode, ["strings"] = stringsNode };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
