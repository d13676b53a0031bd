using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Platform.RaylibBackend;

public sealed partial class RaylibBackend
{
    // Lines of a multi-line text start this many font sizes apart.
    private const float LineAdvance = 1.2f;

    private const int StackTextBytes = 1024;

    // Rasterized sizes kept at once; a resize or an animated size brings new ones, the oldest go.
    private const int MaxFonts = 12;

    private const int MinPixelSize = 4;
    private const int MaxPixelSize = 512;

    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly int[] FontCodepoints = Codepoints(latin1: true);
    private static readonly HashSet<int> DrawableCodepoints = [.. FontCodepoints];

    // Letters of other scripts the body face has (Greek, Cyrillic, Hebrew, Arabic in DejaVu Sans) join its
    // atlases when first typed; a bound keeps a long paste of them from growing every atlas without end.
    private const int MaxTypedCodepoints = 256;
    private readonly List<int> typedCodepoints = [];
    private FontCoverage? bodyCoverage;
    private int[] bodyCodepoints = FontCodepoints;
    private int[] bodyLargeCodepoints = LargeTextCodepoints;

    // raylib's built-in font has printable ASCII alone; half of a pair (a letter outside the basic
    // plane) cannot be told apart from here: the pair as a whole is asked through CanDraw(Rune).
    public bool CanDraw(char c) => !char.IsSurrogate(c) && CanDraw(new Rune(c));

    public void OfferBodyFont(Func<byte[]?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (faceFiles[0] == null && read() is { Length: > 0 } file)
        {
            faceFiles[0] = file;
            faceFileTypes[0] = ".ttf";
            bodyCoverage = null;
        }
    }

    // Large text is the game's own (titles, scores, the ready call); typed text is far smaller.
    // Its atlas leaves out the accented letters, which roughly halves the biggest atlases.
    private const float LargeTextSize = 30;
    private static readonly int[] LargeTextCodepoints = Codepoints(latin1: false);

    // One file per face; the display face falls back to the body face when it has none.
    private const int FaceCount = 2;
    private const int FaceKeyStride = 1024; // above MaxPixelSize: a face's sizes keep apart in one dictionary

    // By value, in room made for the cap: rasterizing a size in play (a text shown for the first
    // time, or again after its size was let go) allocates nothing.
    private readonly List<SizedFont> fonts = new(MaxFonts);
    private readonly byte[]?[] faceFiles = new byte[]?[FaceCount];
    private readonly string[] faceFileTypes = [".ttf", ".ttf"];
    private readonly List<int> loadedSizes = [];
    private bool fontLoadedThisFrame;

    // Since when each size has been asked for in every frame; a size asked for this long is at rest.
    private static readonly long RestTicks = Stopwatch.Frequency / 6;
    private static readonly long UnusedFontTicks = Stopwatch.Frequency / 2;
    // Room for more sizes than a frame asks for: a frame with more than any before would grow them in play.
    private Dictionary<int, long> wantedThisFrame = new(64);
    private Dictionary<int, long> wantedLastFrame = new(64);

    public void DrawText(string text, Vector2 screenPosition, float fontSize, ColorF color) => DrawText(text, screenPosition, fontSize, color, TextFace.Body);

    public void DrawText(string text, Vector2 screenPosition, float fontSize, ColorF color, TextFace face)
    {
        ArgumentNullException.ThrowIfNull(text);
        recording.Add(new DrawCall(DrawKind.Text, (int)face, default, screenPosition, new Vector2(fontSize, 0), default, 0, color, text));
        DrawTextNow(text, screenPosition, fontSize, color, face, loadAnySize: false);
    }

    public Vector2 MeasureText(string text, float fontSize) => MeasureText(text, fontSize, TextFace.Body);

    public void SetDisplayFont(byte[] file, string fileType)
    {
        ArgumentNullException.ThrowIfNull(file);
        faceFiles[(int)TextFace.Display] = file.Length > 0 ? file : null;
        faceFileTypes[(int)TextFace.Display] = fileType ?? ".ttf";
    }

    public Vector2 MeasureText(string text, float fontSize, TextFace face)
    {
        ArgumentNullException.ThrowIfNull(text);
        return MeasureText(text.AsSpan(), fontSize, face);
    }

    public unsafe Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, TextFace face)
    {
        float pixels = fontSize * view.Scale;
        var font = FontFor(pixels, face, loadAnySize: false);
        Span<byte> utf8 = Utf8Buffer(text, stackalloc byte[StackTextBytes]);
        float width = 0f;
        int lines = 0;
        foreach (var line in text.EnumerateLines())
        {
            lines++;
            if (!line.IsEmpty)
            {
                fixed (byte* p = ToUtf8(line, utf8))
                {
                    width = MathF.Max(width, MeasureTextEx(font, (sbyte*)p, pixels, Spacing(pixels)).X);
                }
            }
        }

        return new Vector2(width / view.Scale, fontSize + ((lines - 1) * fontSize * LineAdvance));
    }

    // A label's own characters (a score, a count) are drawn without a string: the frame keeps a
    // copy of them for a screenshot drawn again later, in a buffer kept from frame to frame.
    public void DrawText(ReadOnlySpan<char> line, Vector2 screenPosition, float fontSize, ColorF color, TextFace face)
    {
        if (recordedChars.Length - recordedCharCount < line.Length)
        {
            Array.Resize(ref recordedChars, Math.Max(recordedChars.Length * 2, recordedCharCount + line.Length));
        }

        line.CopyTo(recordedChars.AsSpan(recordedCharCount));
        recording.Add(new DrawCall(DrawKind.Text, (int)face, default, screenPosition, new Vector2(fontSize, 0), default, 0, color, null, recordedCharCount, line.Length));
        recordedCharCount += line.Length;
        DrawTextNow(line, screenPosition, fontSize, color, face, loadAnySize: false);
    }

    private char[] recordedChars = new char[1024];
    private char[] lastFrameChars = new char[1024];
    private int recordedCharCount;

    // The text of a call of the frame just presented, for drawing it again.
    private ReadOnlySpan<char> RecordedText(in DrawCall call) =>
        call.Text is { } text ? text : lastFrameChars.AsSpan(call.CharStart, call.CharCount);

    private void EndRecordedChars()
    {
        (recordedChars, lastFrameChars) = (lastFrameChars, recordedChars);
        recordedCharCount = 0;
    }

    // The outline's ink: the deep violet of the game's shadows.
    private static readonly ColorF OutlineInk = new(0.13f, 0.06f, 0.24f);

    private void DrawTextNow(ReadOnlySpan<char> text, Vector2 screenPosition, float fontSize, ColorF color, TextFace face, bool loadAnySize)
    {
        if (face != TextFace.Display)
        {
            DrawTextOnce(text, screenPosition, fontSize, color, face, loadAnySize);
            return;
        }

        // A soft shadow below, an outline of eight offsets around (at least a pixel), the text on top.
        float edge = MathF.Max(1f / view.Scale, fontSize * 0.05f);
        float alpha = color.A * color.A;
        DrawTextOnce(text, screenPosition + new Vector2(0, fontSize * 0.09f), fontSize, OutlineInk.WithAlpha(0.45f * alpha), face, loadAnySize);
        var ink = OutlineInk.WithAlpha(0.8f * alpha);
        for (int k = 0; k < 8; k++)
        {
            float angle = k * (MathF.PI / 4);
            DrawTextOnce(text, screenPosition + new Vector2(MathF.Cos(angle) * edge, MathF.Sin(angle) * edge), fontSize, ink, face, loadAnySize);
        }

        DrawTextOnce(text, screenPosition, fontSize, color, face, loadAnySize);
    }

    private unsafe void DrawTextOnce(ReadOnlySpan<char> text, Vector2 screenPosition, float fontSize, ColorF color, TextFace face, bool loadAnySize)
    {
        var tint = ToColor(color);
        float pixels = fontSize * view.Scale;
        var font = FontFor(pixels, face, loadAnySize);

        // Glyphs rasterized at the shown size stay sharp only on whole pixels.
        var position = view.Origin + (screenPosition * view.Scale);
        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        Span<byte> utf8 = Utf8Buffer(text, stackalloc byte[StackTextBytes]);
        float y = position.Y;
        foreach (var line in text.EnumerateLines())
        {
            if (!line.IsEmpty)
            {
                fixed (byte* p = ToUtf8(line, utf8))
                {
                    DrawTextEx(font, (sbyte*)p, position with { Y = MathF.Round(y) }, pixels, Spacing(pixels), tint);
                }
            }

            y += pixels * LineAdvance;
        }
    }

    // raylib's built-in font is a tight 10 px bitmap and needs the letter gap its own DrawText uses.
    private float Spacing(float size) => faceFiles[0] != null ? 0f : size / 10f;

    /// <summary>
    /// The font rasterized at the asked pixel size, or one a little larger; a size not seen before
    /// is rasterized once, at most one per frame (a growing or shrinking text uses what is near).
    /// </summary>
    private Font FontFor(float pixels, TextFace asked, bool loadAnySize)
    {
        int face = faceFiles[(int)asked] != null ? (int)asked : 0;
        if (faceFiles[face] == null)
        {
            return GetFontDefault();
        }

        int wanted = Math.Clamp((int)MathF.Round(pixels), MinPixelSize, MaxPixelSize);
        loadedSizes.Clear();
        foreach (var f in fonts)
        {
            if (f.Face == face)
            {
                loadedSizes.Add(f.PixelSize);
            }
        }

        long now = Stopwatch.GetTimestamp();
        int key = wanted + (face * FaceKeyStride);
        if (!wantedThisFrame.TryGetValue(key, out long since))
        {
            since = wantedLastFrame.TryGetValue(key, out long before) ? before : now;
            wantedThisFrame[key] = since;
        }

        var pick = FontSizeChoice.Pick(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(loadedSizes), wanted, atRest: now - since >= RestTicks, changing: SizeNearby(wantedLastFrame, key), mayLoad: loadAnySize || !fontLoadedThisFrame);
        int size = pick.Size;
        int chosen = pick.Rasterize ? LoadSizedFont(Math.Min(size, MaxPixelSize), face) : -1;
        for (int k = 0; k < fonts.Count && chosen < 0; k++)
        {
            chosen = fonts[k].PixelSize == size && fonts[k].Face == face ? k : -1;
        }

        fontLoadedThisFrame |= pick.Rasterize && !loadAnySize;
        if (chosen < 0)
        {
            return GetFontDefault();
        }

        var sized = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fonts);
        sized[chosen].LastUsedAt = now;
        return sized[chosen].Font;
    }

    // The index of the new size in the list, or -1 when the face could not be rasterized.
    private int LoadSizedFont(int pixelSize, int face)
    {
        // The display face shows the game's own words only: it never needs the accented letters.
        bool large = pixelSize > LargeTextSize * Math.Max(1f, view.Scale);
        var codepoints = face != 0 ? LargeTextCodepoints : large ? bodyLargeCodepoints : bodyCodepoints;
        var font = face == 0 && AnyTypedFromElsewhere()
            ? LoadMixedBodyFont(pixelSize, codepoints)
            : LoadFontFromMemory(faceFileTypes[face], faceFiles[face]!, pixelSize, codepoints, codepoints.Length);
        if (!IsFontValid(font) || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            info(face == 0
                ? "The system font could not be rasterized; text uses raylib's built-in font."
                : "The display font could not be rasterized; titles use the body font.");
            faceFiles[face] = null;
            return -1;
        }

        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        if (fonts.Count >= MaxFonts)
        {
            // Glyphs already queued this frame may still sample it: draw them before it goes.
            int oldest = 0;
            for (int k = 1; k < fonts.Count; k++)
            {
                oldest = fonts[k].LastUsedAt < fonts[oldest].LastUsedAt ? k : oldest;
            }

            Rlgl.DrawRenderBatchActive();
            UnloadFont(fonts[oldest].Font);
            fonts.RemoveAt(oldest);
        }

        fonts.Add(new SizedFont(pixelSize, face, font) { LastUsedAt = Stopwatch.GetTimestamp() });
        return fonts.Count - 1;
    }

    // Text is drawn from the atlas alone; the glyphs' own pictures are a second copy of it.
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int k = 0; k < font.GlyphCount; k++)
        {
            UnloadImage(font.Glyphs[k].Image);
            font.Glyphs[k].Image = default;
        }
    }

    private void EndFontFrame()
    {
        fontLoadedThisFrame = false;
        DropOneUnusedFont();
        (wantedLastFrame, wantedThisFrame) = (wantedThisFrame, wantedLastFrame);
        wantedThisFrame.Clear();
    }

    // A size nobody has drawn for a while (the steps of a text that grew, a closed panel's title)
    // gives its memory back; it is rasterized again if it is ever asked for. One a frame, after the
    // frame has been presented, so no queued glyph still samples it.
    private void DropOneUnusedFont()
    {
        long now = Stopwatch.GetTimestamp();
        for (int k = 0; k < fonts.Count; k++)
        {
            if (now - fonts[k].LastUsedAt > UnusedFontTicks)
            {
                UnloadFont(fonts[k].Font);
                fonts.RemoveAt(k);
                return;
            }
        }
    }

    // The sizes in use are rasterized again with the typed letters as they are next drawn; glyphs
    // already queued this frame are drawn first, while their atlas still exists.
    private void RebuildBodyAtlases()
    {
        if (fonts.Exists(f => f.Face == 0))
        {
            Rlgl.DrawRenderBatchActive();
        }

        int[] own = TypedFrom(FallbackFaces.Body);
        bodyCodepoints = [.. FontCodepoints, .. own];
        bodyLargeCodepoints = [.. LargeTextCodepoints, .. own];
        for (int k = fonts.Count - 1; k >= 0; k--)
        {
            if (fonts[k].Face == 0)
            {
                UnloadFont(fonts[k].Font);
                fonts.RemoveAt(k);
            }
        }
    }

    // A text whose size moves a little every frame asked for a neighbouring size of its face last frame.
    private static bool SizeNearby(Dictionary<int, long> sizes, int key)
    {
        int face = key / FaceKeyStride, wanted = key % FaceKeyStride;
        foreach (int k in sizes.Keys)
        {
            int s = k % FaceKeyStride;
            if (k / FaceKeyStride == face && s != wanted && s * FontSizeChoice.NearSize >= wanted && wanted * FontSizeChoice.NearSize >= s)
            {
                return true;
            }
        }

        return false;
    }

    // Only the file is read at start; each size is rasterized when text of that size is first drawn.
    private void FindSystemFont()
    {
        foreach (string path in FontPaths())
        {
            try
            {
                var bytes = BoundedFile.ReadAllBytes(path, 64 << 20);
                if (bytes.Length > 0)
                {
                    faceFiles[0] = bytes;
                    faceFileTypes[0] = Path.GetExtension(path).ToLowerInvariant();
                    return;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // try the next one
            }
        }

        info("No TrueType font found (looked for DejaVu Sans); text uses raylib's built-in font.");
    }

    private void UnloadFonts()
    {
        foreach (var f in fonts)
        {
            UnloadFont(f.Font);
        }

        fonts.Clear();
    }

    // raylib wants zero-terminated UTF-8; ordinary texts are encoded on the stack, without garbage.
    private static Span<byte> Utf8Buffer(ReadOnlySpan<char> text, Span<byte> stack)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        return max <= stack.Length ? stack : new byte[max];
    }

    private static Span<byte> ToUtf8(ReadOnlySpan<char> line, Span<byte> buffer)
    {
        int n = Encoding.UTF8.GetBytes(line, buffer);
        buffer[n] = 0;
        return buffer[..(n + 1)];
    }

    // The usual places first: asking fontconfig costs a process start.
    private static IEnumerable<string> FontPaths()
    {
        foreach (string path in FontCandidates)
        {
            if (File.Exists(path))
            {
                yield return path;
            }
        }

        string? matched = FontconfigMatch("DejaVu Sans");
        if (matched is not null)
        {
            yield return matched;
        }
    }

    private static string? FontconfigMatch(string family)
    {
        try
        {
            var result = ChildProcess.Run("fc-match", ["-f", "%{file}", family], new ChildOptions { Timeout = TimeSpan.FromSeconds(2), OutputLimit = 4096 });
            string file = result.TimedOut ? "" : result.Output.Trim();

            // Bitmap-only matches (.pcf and the like) cannot be scaled.
            bool scalable = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return scalable && File.Exists(file) ? file : null;
        }
        catch (ChildProcessException)
        {
            return null; // no fontconfig on this machine
        }
    }

    // Printable ASCII and Latin-1, plus the punctuation and signs that menus and messages use.
    private static int[] Codepoints(bool latin1)
    {
        var codepoints = new List<int>(256);
        for (int c = 0x20; c <= 0x7E; c++)
        {
            codepoints.Add(c);
        }

        for (int c = 0xA0; latin1 && c <= 0xFF; c++)
        {
            codepoints.Add(c);
        }

        if (!latin1)
        {
            codepoints.AddRange([0xA9, 0xB0, 0xB7, 0xD7]);
        }

        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x039E]);
        return [.. codepoints];
    }

    private struct SizedFont(int pixelSize, int face, Font font)
    {
        public readonly int PixelSize = pixelSize;
        public readonly int Face = face;
        public readonly Font Font = font;
        public long LastUsedAt;
    }
}

/// <summary>Which of the sizes a font is already rasterized at serves a text of a given pixel size.</summary>
public static class FontSizeChoice
{
    /// <summary>A rasterization this much larger than asked is drawn shrunk rather than making another.</summary>
    public const float NearSize = 1.15f;

    /// <summary>
    /// The rasterized size to draw with: the exact size; else one a little larger while the size
    /// is not at rest; else a new one when one may be made (the wanted size, or while the size is
    /// changing from frame to frame a step above it, which serves the next frames too); else the
    /// nearest larger, or failing that the largest, for this frame.
    /// </summary>
    public static FontPick Pick(ReadOnlySpan<int> loaded, int wanted, bool atRest, bool changing, bool mayLoad)
    {
        int larger = 0, largest = 0;
        foreach (int size in loaded)
        {
            if (size == wanted)
            {
                return new FontPick(size, Rasterize: false);
            }

            if (size > wanted && (larger == 0 || size < larger))
            {
                larger = size;
            }

            largest = Math.Max(largest, size);
        }

        bool near = larger != 0 && larger <= wanted * NearSize;
        if (near && !atRest)
        {
            return new FontPick(larger, Rasterize: false);
        }

        if (mayLoad || largest == 0)
        {
            return new FontPick(changing && !atRest ? Math.Max(wanted + 1, (int)(wanted * NearSize)) : wanted, Rasterize: true);
        }

        return new FontPick(larger != 0 ? larger : largest, Rasterize: false);
    }
}

/// <summary>A rasterized size to draw text with, and whether it must be rasterized first.</summary>
public readonly record struct FontPick(int Size, bool Rasterize);
