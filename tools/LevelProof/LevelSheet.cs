/*
 * Draws the packaged levels as one PNG, a small board per level with its number above it. Write
 * collects the images until a number is missing or cannot be decoded, works out tile and sheet
 * sizes from the board layout, and paints with Number, Fill and Disc, which all end in Put. Layout
 * and ReadLevelFile also serve LevelProof, so the sheet and the level checks read the board size
 * and the level files in the same way.
 */
using System.Globalization;
using System.Text.Json;
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tools;

/// <summary>A contact sheet of the packaged levels, drawn from their images: ten boards to a row, numbered.</summary>
public static class LevelSheet
{
    private const int Cell = 12;
    private const int PerRow = 10;
    private const int Margin = 8;
    /// <summary>
    /// Room for a digit, 5 rows of GlyphPixel or 10 pixels high, with 4 pixels left before the
    /// board.
    /// </summary>
    private const int LabelHeight = 14;
    private const int GlyphPixel = 2;

    // Digits 0-9 in a 3 x 5 font, one row of three bits per line.
    private static readonly int[][] Digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    /// <summary>The board layout the game plays on, or the built-in one when the file is unusable.</summary>
    public static BoardLayout Layout(string assetsDirectory)
    {
        var path = Path.Combine(assetsDirectory, BoardLayout.ResourcePath);
        try
        {
            // A missing file raises no exception and falls through to the built-in layout below.
            if (File.Exists(path))
            {
                return BoardLayout.Parse(BoundedFile.ReadAllBytes(path, BoardLayout.MaxFileBytes)).Layout;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game plays on the built-in layout then, and so does the sheet.
        }

        return new BoardLayout();
    }

    // A level file as the game reads it: a regular file within the level size limit; empty when it is not one.
    internal static byte[] ReadLevelFile(string path)
    {
        // A failed read comes back as an empty array, so callers test the length or the decoded
        // image instead of catching.
        try
        {
            return BoundedFile.ReadAllBytes(path, PngLimits.Levels.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Draws every packaged level (up to the first missing one) into one PNG; false with a line on errors.</summary>
    public static bool Write(string path, string assetsDirectory, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var layout = Layout(assetsDirectory);
        int rows = layout.NumberOfRows, columns = layout.NumberOfColumns;
        var levels = new List<RgbaImage>();
        for (int n = 1; ; n++)
        {
            var file = Path.Combine(assetsDirectory, "Data", "Levels", n.ToString(CultureInfo.InvariantCulture) + ".png");
            if (!File.Exists(file) || Png.Decode(ReadLevelFile(file), PngLimits.Levels, null) is not { } image)
            {
                break;
            }

            levels.Add(image);
        }

        // Shifted rows stand half a cell to the right, hence the extra half: 11 columns need 11 *
        // 12 + 6 = 138 pixels.
        int boardW = (columns * Cell) + (Cell / 2);
        // Rows of touching circles lie 0.866 of a diameter apart, half the square root of 3, and
        // the last row needs its full height: 10 rows give 93.5 + 12, rounded up to 106.
        int boardH = (int)MathF.Ceiling(((rows - 1) * Cell * 0.866f) + Cell);
        int tileW = boardW + Margin, tileH = boardH + Margin + LabelHeight;
        // Rounds up: 23 levels need 3 rows. Max keeps one row of background when there are no
        // levels.
        int sheetRows = Math.Max(1, (levels.Count + PerRow - 1) / PerRow);
        var sheet = new RgbaImage((PerRow * tileW) + Margin, (sheetRows * tileH) + Margin);
        Fill(sheet, 0, 0, sheet.Width, sheet.Height, (24, 28, 48));
        for (int k = 0; k < levels.Count; k++)
        {
            int ox = Margin + (k % PerRow * tileW), oy = Margin + (k / PerRow * tileH);
            Number(sheet, ox, oy, k + 1);
            int by = oy + LabelHeight;
            Fill(sheet, ox, by, boardW, boardH, (40, 46, 74));
            var img = levels[k];
            // An image may differ in size from the layout; the smaller of the two keeps reads
            // inside the image and discs on the board.
            for (int i = 0; i < Math.Min(rows, img.Height); i++)
            {
                for (int j = 0; j < Math.Min(columns, img.Width); j++)
                {
                    int o = ((i * img.Width) + j) * 4;
                    if (img.Pixels[o + 3] == 0)
                    {
                        continue;
                    }

                    // The first centre is 6 pixels in for an even row and 12 for an odd one, the
                    // same shift that LevelProblem assumes for neighbours.
                    float cx = ox + (j * Cell) + (i % 2 == 1 ? Cell : Cell / 2f);
                    float cy = by + (i * Cell * 0.866f) + (Cell / 2f);
                    Disc(sheet, cx, cy, (Cell / 2f) - 0.6f, (img.Pixels[o], img.Pixels[o + 1], img.Pixels[o + 2]));
                }
            }
        }

        try
        {
            File.WriteAllBytes(path, Png.Encode(sheet));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Could not write the level sheet to {DataFolder.Shown(path)}: {e.Message}");
            return false;
        }
    }

    private static void Fill(RgbaImage img, int x0, int y0, int w, int h, (byte R, byte G, byte B) c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x0 + w); x++)
            {
                Put(img, x, y, c);
            }
        }
    }

    /// <summary>
    /// Tests pixel centres against the radius. The box is a pixel wider than the disc because the
    /// casts cut off fractions.
    /// </summary>
    private static void Disc(RgbaImage img, float cx, float cy, float r, (byte R, byte G, byte B) c)
    {
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        {
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if ((dx * dx) + (dy * dy) <= r * r && x >= 0 && y >= 0 && x < img.Width && y < img.Height)
                {
                    Put(img, x, y, c);
                }
            }
        }
    }

    /// <summary>
    /// n must not be negative, since a minus sign has no entry in Digits.
    /// </summary>
    private static void Number(RgbaImage img, int x, int y, int n)
    {
        foreach (char ch in n.ToString(CultureInfo.InvariantCulture))
        {
            var glyph = Digits[ch - '0'];
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    // The mask reads the three bits from left to right: 5 is 101 and lights the
                    // outer columns, 2 is 010 and lights the middle one.
                    if ((glyph[row] & (4 >> col)) != 0)
                    {
                        Fill(img, x + (col * GlyphPixel), y + (row * GlyphPixel), GlyphPixel, GlyphPixel, (220, 220, 235));
                    }
                }
            }

            x += 4 * GlyphPixel;
        }
    }

    /// <summary>
    /// Does no bounds check: callers clip first, because an x past the right edge would land in the
    /// next row.
    /// </summary>
    private static void Put(RgbaImage img, int x, int y, (byte R, byte G, byte B) c)
    {
        int o = ((y * img.Width) + x) * 4;
        img.Pixels[o] = c.R;
        img.Pixels[o + 1] = c.G;
        img.Pixels[o + 2] = c.B;
        img.Pixels[o + 3] = 255;
    }
}
