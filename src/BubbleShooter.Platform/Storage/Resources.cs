using System.Collections.Concurrent;

namespace BubbleShooter.Platform;

/// <summary>
/// The game's packaged resources under the Assets folder, found by name. Loaded textures and
/// sounds are cached for the whole run; an image file is decoded once per process and uploaded
/// once per engine, whatever pivots and scales its sprites use.
/// </summary>
public sealed class Resources(Engine engine, string assetsDirectory)
{
    // Decoded pixels by file (path, size, time written), shared by every engine of the process.
    private static readonly ConcurrentDictionary<string, Task<RgbaImage?>> DecodedFiles = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (TextureHandle Texture, RgbaImage Image)> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    public string AssetsDirectory { get; } = Path.GetFullPath(assetsDirectory);

    /// <summary>Full path of a resource; null when the name would leave the Assets folder.</summary>
    public string? PathOf(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(AssetsDirectory, relativePath));
        var root = AssetsDirectory.EndsWith(Path.DirectorySeparatorChar) ? AssetsDirectory : AssetsDirectory + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string relativePath) => PathOf(relativePath) is { } p && File.Exists(p);

    /// <summary>Largest resource read whole unless the caller asks for less (the biggest texture file allowed).</summary>
    public const int DefaultMaxBytes = 64 * 1024 * 1024;

    /// <summary>A resource's bytes, or null when it is missing; one error line when it is not a regular file, too large or unreadable.</summary>
    public byte[]? ReadBytes(string relativePath, int maxBytes = DefaultMaxBytes)
    {
        var path = PathOf(relativePath);
        if (path == null || (!File.Exists(path) && !Directory.Exists(path)))
        {
            return null;
        }

        try
        {
            return BoundedFile.ReadAllBytes(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Could not read resource '{LogText.Escape(relativePath)}': {LogText.Escape(e.Message)}");
            return null;
        }
    }

    public string? ReadText(string relativePath, int maxBytes = DefaultMaxBytes) =>
        ReadBytes(relativePath, maxBytes) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes) : null;

    /// <summary>A whole PNG under Assets as a sprite, or null (with one error line) when missing or unreadable.</summary>
    public Sprite? LoadSprite(string relativePath, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var key = $"{relativePath}|{pixelsPerUnit}|{pivotX}|{pivotY}";
        if (sprites.TryGetValue(key, out var cached))
        {
            return cached;
        }

        Sprite? sprite = null;
        if (TextureOf(relativePath) is { } loaded)
        {
            var (texture, image) = loaded;
            sprite = new Sprite(relativePath, texture, new RectF(0, 0, image.Width, image.Height), pixelsPerUnit, new System.Numerics.Vector2(pivotX, pivotY)) { Image = image };
        }
        else
        {
            engine.Log.Error($"Sprite '{LogText.Escape(relativePath)}' is missing or unreadable.");
        }

        sprites[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// Starts decoding an image on a worker thread so that the sprite is ready when it is asked
    /// for. Quiet: a file that cannot be decoded is left for <see cref="LoadSprite"/> to report.
    /// </summary>
    public void PrefetchImage(string relativePath)
    {
        if (!textures.ContainsKey(relativePath) && PathOf(relativePath) is { } path)
        {
            Prefetch(path);
        }
    }

    /// <summary>
    /// Starts decoding every image of a folder under an Assets folder, largest first, before any
    /// engine exists (while the window opens); the first scenes then find their pixels ready.
    /// </summary>
    public static void PrefetchFolder(string assetsDirectory, string folder, string searchPattern)
    {
        var root = Path.GetFullPath(Path.Combine(assetsDirectory, folder));
        if (!Directory.Exists(root))
        {
            return;
        }

        var files = new DirectoryInfo(root).EnumerateFiles(searchPattern, SearchOption.AllDirectories).Take(4096).ToList();
        files.Sort(static (a, b) => b.Length.CompareTo(a.Length));
        foreach (var file in files)
        {
            Prefetch(file.FullName);
        }
    }

    private static void Prefetch(string fullPath)
    {
        if (FileKeyOf(fullPath) is { } key)
        {
            DecodedFiles.GetOrAdd(key, static (_, path) => Task.Run(() => DecodeQuietly(path)), fullPath);
        }
    }

    /// <summary>Uploads a prefetched image whose decoding has finished; false when there was nothing to do yet.</summary>
    public bool UploadPrefetched(string relativePath)
    {
        if (textures.ContainsKey(relativePath) || FileKey(relativePath) is not { } file
            || !DecodedFiles.TryGetValue(file.Key, out var decoding) || !decoding.IsCompletedSuccessfully || decoding.Result is not { } image)
        {
            return false;
        }

        textures[relativePath] = (engine.Backend.CreateTexture(image), image);
        return true;
    }

    /// <summary>Whether the image is uploaded, or its prefetch has ended without a picture (nothing more to warm).</summary>
    public bool IsWarm(string relativePath) =>
        textures.ContainsKey(relativePath) || FileKey(relativePath) is not { } file
        || (DecodedFiles.TryGetValue(file.Key, out var decoding) && decoding.IsCompleted && decoding is not { IsCompletedSuccessfully: true, Result: not null });

    /// <summary>Files of one folder under Assets and its subfolders, as resource names, in a fixed order.</summary>
    public IReadOnlyList<string> ListFiles(string folder, string searchPattern, int maxFiles = 4096)
    {
        var root = PathOf(folder);
        if (root == null || !Directory.Exists(root))
        {
            return [];
        }

        var found = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, searchPattern, SearchOption.AllDirectories))
        {
            if (found.Count >= maxFiles)
            {
                break;
            }

            found.Add(Path.GetRelativePath(AssetsDirectory, path).Replace(Path.DirectorySeparatorChar, '/'));
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    // One texture per file: decoded here unless a prefetch has done it (waiting for one under way).
    private (TextureHandle Texture, RgbaImage Image)? TextureOf(string relativePath)
    {
        if (textures.TryGetValue(relativePath, out var done))
        {
            return done;
        }

        RgbaImage? image = null;
        if (FileKey(relativePath) is { } file && DecodedFiles.TryGetValue(file.Key, out var decoding))
        {
            image = decoding.GetAwaiter().GetResult();
        }

        // A failed prefetch is decoded again here so that its error lines are the usual ones.
        if (image == null)
        {
            var bytes = ReadBytes(relativePath);
            image = bytes == null ? null : Png.Decode(bytes, PngLimits.Textures, engine.Log);
            if (image == null)
            {
                return null;
            }

            if (FileKey(relativePath) is { } decoded)
            {
                DecodedFiles.TryAdd(decoded.Key, Task.FromResult<RgbaImage?>(image));
            }
        }

        var loaded = (engine.Backend.CreateTexture(image), image);
        textures[relativePath] = loaded;
        return loaded;
    }

    private (string Key, string Path)? FileKey(string relativePath) =>
        PathOf(relativePath) is { } path && FileKeyOf(path) is { } key ? (key, path) : null;

    // A file rewritten since it was decoded is decoded again.
    private static string? FileKeyOf(string fullPath)
    {
        var info = new FileInfo(fullPath);
        return info.Exists ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{fullPath}|{info.Length}|{info.LastWriteTimeUtc.Ticks}") : null;
    }

    private static RgbaImage? DecodeQuietly(string path)
    {
        try
        {
            return Png.Decode(BoundedFile.ReadAllBytes(path, DefaultMaxBytes), PngLimits.Textures, log: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A sound under Assets, or null (with one error line) when missing.</summary>
    public AudioClip? LoadClip(string relativePath, bool streamed = false)
    {
        if (clips.TryGetValue(relativePath, out var cached))
        {
            return cached;
        }

        AudioClip? clip = null;
        var path = PathOf(relativePath);
        if (path != null && File.Exists(path) && BoundedFile.IsRegularFile(path))
        {
            var handle = engine.Backend.LoadSound(path, streamed);
            clip = new AudioClip(Path.GetFileNameWithoutExtension(relativePath), handle, engine.Backend.GetSoundLength(handle));
        }
        else
        {
            engine.Log.Error($"Sound '{LogText.Escape(relativePath)}' is missing or not a regular file.");
        }

        clips[relativePath] = clip;
        return clip;
    }
}
