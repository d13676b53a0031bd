using System.Buffers.Binary;

namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>
/// Which characters a TrueType or OpenType file has a glyph for, read from its character map
/// (formats 4 and 12, the Unicode ones every usual font carries). Nothing is read at construction:
/// each question walks the map, so a large font costs nothing until a letter outside the atlas is typed.
/// A file that is not a font, or a map that points outside the file, has no glyphs.
/// </summary>
public sealed class FontCoverage
{
    private readonly byte[] file;
    private readonly int subtable;

    public FontCoverage(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        this.file = file;
        subtable = FindUnicodeSubtable();
        (ascender, descender) = FindVerticalMetrics();
    }

    private readonly int ascender;
    private readonly int descender;

    /// <summary>
    /// How far below the top of a line the baseline lies, at a pixel size: each face is rasterized
    /// with its ascender-to-descender span filling the size, so two faces put it in different places.
    /// </summary>
    public float BaselineAt(float pixelSize) => ascender > descender ? ascender * pixelSize / (ascender - descender) : pixelSize * 0.8f;

    public bool Has(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>
    /// How far a letter moves the pen at a pixel size, from the font's horizontal metrics: raylib
    /// gives a glyph with no picture (a wide space) no advance at all. 0 for a letter it lacks.
    /// </summary>
    public float AdvanceAt(int codepoint, float pixelSize)
    {
        int glyph = GlyphOf(codepoint);
        if (glyph == 0 || ascender <= descender)
        {
            return 0;
        }

        try
        {
            int hhea = FindTable(0x68686561), hmtx = FindTable(0x686D7478); // 'hhea', 'hmtx'
            int metrics = hhea < 0 || hmtx < 0 ? 0 : U16(hhea + 34);
            if (metrics == 0)
            {
                return 0;
            }

            // Glyphs past the last full metric share its advance.
            int advance = U16(hmtx + (Math.Min(glyph, metrics - 1) * 4));
            return advance * pixelSize / (ascender - descender);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return 0;
        }
    }

    // The glyph index of a letter in the map, 0 (the missing glyph) when it has none.
    private int GlyphOf(int codepoint)
    {
        if (subtable < 0 || codepoint <= 0)
        {
            return 0;
        }

        try
        {
            return U16(subtable) switch
            {
                4 => Format4(codepoint),
                12 => Format12(codepoint),
                _ => 0,
            };
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return 0; // a map that runs past the end of the file
        }
    }

    private int FindTable(uint tag)
    {
        int tables = U16(4);
        for (int k = 0; k < tables && k < 256; k++)
        {
            int record = 12 + (k * 16);
            if (U32(record) == tag)
            {
                return checked((int)U32(record + 8));
            }
        }

        return -1;
    }

    private int FindUnicodeSubtable()
    {
        try
        {
            int tables = U16(4);
            for (int k = 0; k < tables && k < 256; k++)
            {
                int record = 12 + (k * 16);
                if (U32(record) != 0x636D6170) // 'cmap'
                {
                    continue;
                }

                int cmap = checked((int)U32(record + 8));
                int best = -1, bestRank = 0;
                int count = U16(cmap + 2);
                for (int e = 0; e < count && e < 64; e++)
                {
                    int entry = cmap + 4 + (e * 8);
                    int platform = U16(entry), encoding = U16(entry + 2);
                    int offset = checked(cmap + (int)U32(entry + 4));
                    int format = U16(offset);

                    // The full-range map wins over the basic-plane one.
                    int rank = (platform, encoding, format) switch
                    {
                        (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 2,
                        (3, 1, 4) or (0, _, 4) => 1,
                        _ => 0,
                    };
                    if (rank > bestRank)
                    {
                        (best, bestRank) = (offset, rank);
                    }
                }

                return best;
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // not a font this reader understands
        }

        return -1;
    }

    // The line metrics of the 'hhea' table, in font units; none for a file without one.
    private (int Ascender, int Descender) FindVerticalMetrics()
    {
        try
        {
            int hhea = FindTable(0x68686561);
            if (hhea >= 0)
            {
                return ((short)U16(hhea + 4), (short)U16(hhea + 6));
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // no metrics: the usual proportion is assumed
        }

        return (0, 0);
    }

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        int segments = U16(subtable + 6) / 2;
        int ends = subtable + 14, starts = ends + (segments * 2) + 2, deltas = starts + (segments * 2), ranges = deltas + (segments * 2);
        int lo = 0, hi = segments - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(ends + (mid * 2)), start = U16(starts + (mid * 2));
            if (codepoint > end)
            {
                lo = mid + 1;
            }
            else if (codepoint < start)
            {
                hi = mid - 1;
            }
            else
            {
                int delta = U16(deltas + (mid * 2)), rangeAt = ranges + (mid * 2), range = U16(rangeAt);
                if (range == 0)
                {
                    return (codepoint + delta) & 0xFFFF;
                }

                int glyph = U16(rangeAt + range + ((codepoint - start) * 2));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }

        return 0;
    }

    private int Format12(int codepoint)
    {
        long groups = U32(subtable + 12);
        long lo = 0, hi = Math.Min(groups, int.MaxValue / 12) - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int group = checked(subtable + 16 + (int)(mid * 12));
            uint start = U32(group), end = U32(group + 4);
            if ((uint)codepoint > end)
            {
                lo = mid + 1;
            }
            else if ((uint)codepoint < start)
            {
                hi = mid - 1;
            }
            else
            {
                return checked((int)(U32(group + 8) + ((uint)codepoint - start)));
            }
        }

        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at, 4));
}
