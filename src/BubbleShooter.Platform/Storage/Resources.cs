using System.Collections.Concurrent;

namespace BubbleShooter.Platform;

/// <summary>
/// The game's packaged resources under the Assets folder, found by name. Loaded textures and
/// sounds are cached for the whole run; an image file is decoded once per process, and is one
/// texture for every pivot and scale of its sprites.
/// </summary>
public sealed class Resources(Engine engine, string assetsDirectory)
{
    // Decoded pixels by file (path, size, time written), shared by every engine of the process.
    private static readonly ConcurrentDictionary<string, RgbaImage> DecodedFiles = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Sprite>> spritesOfFile = new(StringComparer.Ordinal);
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
    /// <param name="what">What the resource is to the player ("Level 7"), to start the error line with.</param>
    public byte[]? ReadBytes(string relativePath, int maxBytes = DefaultMaxBytes, string? what = null)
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
            engine.Log.Error(what != null
                ? $"{LogText.Escape(what)} could not be read: {LogText.Escape(e.Message)}."
                : $"Could not read resource '{LogText.Escape(relativePath)}': {LogText.Escape(e.Message)}");
            return null;
        }
    }

    public string? ReadText(string relativePath, int maxBytes = DefaultMaxBytes) =>
        ReadBytes(relativePath, maxBytes) is { } bytes ? BoundedFile.Utf8Text(bytes) : null;

    /// <summary>A whole PNG under Assets as a sprite, or null (with one error line) when missing or unreadable.</summary>
    public Sprite? LoadSprite(string relativePath, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var key = $"{relativePath}|{pixelsPerUnit}|{pivotX}|{pivotY}";
        if (sprites.TryGetValue(key, out var cached))
        {
            return cached;
        }

        Sprite? sprite = null;
        if (spritesOfFile.TryGetValue(relativePath, out var others) && others.Find(static s => s.IsLoaded) is { } drawn)
        {
            // Drawn already for another pivot or scale: nothing left to decode or upload.
            sprite = drawn.Sharing(pixelsPerUnit, new System.Numerics.Vector2(pivotX, pivotY));
        }
        else if (ReadBytes(relativePath) is { } bytes && Png.HeaderSize(bytes, PngLimits.Textures) is { } size)
        {
            // Only the header is read now; the pixels are decoded when the sprite is first drawn.
            sprite = Sprite.Deferred(engine, relativePath, size.Width, size.Height, () => DecodeSprite(bytes, relativePath, size), pixelsPerUnit, pivotX, pivotY);
        }
        else
        {
            engine.Log.Error($"Sprite '{LogText.Escape(relativePath)}' is missing or unreadable.");
        }

        sprites[key] = sprite;
        if (sprite != null)
        {
            if (!spritesOfFile.TryGetValue(relativePath, out var made))
            {
                made = new List<Sprite>(1);
                spritesOfFile[relativePath] = made;
            }

            made.Add(sprite);
        }

        return sprite;
    }

    private string? FileKey(string relativePath) => PathOf(relativePath) is { } path ? FileKeyOf(path) : null;

    // A file rewritten since it was decoded is decoded again.
    private static string? FileKeyOf(string fullPath)
    {
        var info = new FileInfo(fullPath);
        return info.Exists ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{fullPath}|{info.Length}|{info.LastWriteTimeUtc.Ticks}") : null;
    }

    private RgbaImage? DecodeSprite(byte[] bytes, string relativePath, (int Width, int Height) size)
    {
        var file = FileKey(relativePath);
        if (file != null && DecodedFiles.TryGetValue(file, out var ready) && (ready.Width, ready.Height) == size)
        {
            return ready;
        }

        var image = Png.Decode(bytes, PngLimits.Textures, engine.Log);
        if (image == null || (image.Width, image.Height) != size)
        {
            engine.Log.Error($"Sprite '{relativePath}' is missing or unreadable.");
            return null;
        }

        if (file != null)
        {
            DecodedFiles.TryAdd(file, image);
        }

        return image;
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
