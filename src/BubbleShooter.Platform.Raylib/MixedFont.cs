using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>
/// One raylib font whose glyphs come from several faces: raylib draws and measures a line with a
/// single font, so a name mixing Latin and Chinese letters needs them in one atlas. Each face's
/// letters are rasterized at the same pixel size and moved onto the first face's baseline; a letter
/// no face has gets a hollow box of its own instead of raylib's "?".
/// Only the CPU side is done here (no window is needed): the caller uploads the atlas.
/// </summary>
public static unsafe class MixedFont
{
    // raylib's own padding around a TrueType glyph in its atlas.
    public const int GlyphPadding = 4;

    /// <summary>A face's file, its character map, and the letters to take from it.</summary>
    public readonly record struct Source(byte[] File, FontCoverage Coverage, int[] Codepoints);

    /// <summary>
    /// The font's glyphs and rectangles (its texture not yet made), and the atlas image to upload,
    /// which the caller unloads. Null when the first face cannot be rasterized. A later face that
    /// cannot be rasterized has its letters drawn as boxes.
    /// </summary>
    public static Font? Build(int pixelSize, ReadOnlySpan<Source> sources, ReadOnlySpan<int> placeholders, out Image atlas)
    {
        atlas = default;
        if (sources.IsEmpty || sources[0].Codepoints.Length == 0)
        {
            return null;
        }

        int total = placeholders.Length;
        foreach (var s in sources)
        {
            total += s.Codepoints.Length;
        }

        var glyphs = (GlyphInfo*)MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int n = 0;
        float baseline = sources[0].Coverage.BaselineAt(pixelSize);
        for (int k = 0; k < sources.Length; k++)
        {
            var s = sources[k];
            if (s.Codepoints.Length == 0)
            {
                continue;
            }

            GlyphInfo* part;
            fixed (byte* file = s.File)
            fixed (int* codepoints = s.Codepoints)
            {
                part = LoadFontData(file, s.File.Length, pixelSize, codepoints, s.Codepoints.Length, FontType.Default);
            }

            if (part == null)
            {
                if (k == 0)
                {
                    UnloadFontData(glyphs, n);
                    return null;
                }

                foreach (int c in s.Codepoints)
                {
                    glyphs[n++] = Box(c, pixelSize, baseline);
                }

                continue;
            }

            int shift = k == 0 ? 0 : (int)MathF.Round(baseline - s.Coverage.BaselineAt(pixelSize));
            for (int i = 0; i < s.Codepoints.Length; i++)
            {
                var g = part[i];
                g.OffsetY += shift;
                if (g.AdvanceX == 0)
                {
                    g.AdvanceX = (int)MathF.Round(s.Coverage.AdvanceAt(g.Value, pixelSize));
                }

                KeepInLine(ref g, pixelSize);
                glyphs[n++] = g;
            }

            MemFree(part);
        }

        foreach (int c in placeholders)
        {
            glyphs[n++] = Box(c, pixelSize, baseline);
        }

        Rectangle* recs = null;
        atlas = GenImageFontAtlas(glyphs, &recs, n, pixelSize, GlyphPadding, 0);
        return new Font
        {
            BaseSize = pixelSize,
            GlyphCount = n,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
        };
    }

    // raylib packs the atlas in rows one size tall: a taller glyph (a large emoji) would run into
    // the next row's glyphs, so what lies outside the line is cut off.
    private static void KeepInLine(ref GlyphInfo g, int pixelSize)
    {
        int top = Math.Max(0, -g.OffsetY);
        int bottom = Math.Max(0, g.OffsetY + g.Image.Height - pixelSize);
        if ((top > 0 || bottom > 0) && g.Image.Data != null && g.Image.Height - top - bottom > 0)
        {
            fixed (Image* image = &g.Image)
            {
                ImageCrop(image, new Rectangle(0, top, g.Image.Width, g.Image.Height - top - bottom));
            }

            g.OffsetY += top;
        }
    }

    /// <summary>A hollow box standing on the baseline, about as wide as a letter, for a letter no face can draw.</summary>
    public static GlyphInfo Box(int codepoint, int pixelSize, float baseline)
    {
        int w = Math.Max(3, (int)MathF.Round(pixelSize * 0.55f));
        int h = Math.Max(4, (int)MathF.Round(pixelSize * 0.7f));
        int stroke = Math.Max(1, (int)MathF.Round(pixelSize / 16f));
        var data = (byte*)MemAlloc((uint)(w * h));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool edge = x < stroke || y < stroke || x >= w - stroke || y >= h - stroke;
                data[(y * w) + x] = edge ? (byte)255 : (byte)0;
            }
        }

        int margin = Math.Max(1, (int)MathF.Round(pixelSize * 0.08f));
        return new GlyphInfo
        {
            Value = codepoint,
            OffsetX = margin,
            OffsetY = Math.Max(0, (int)MathF.Round(baseline) - h),
            AdvanceX = w + (2 * margin),
            Image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
    }
}
