using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.Levels;

/// <summary>
/// Knows where the levels are: reads packaged level images into grids through the colour
/// table, and writes grids back into images.
/// </summary>
public sealed class LevelLoader : Component
{
    // The tolerance is 1e-5 squared, in single precision: far less than one 8-bit step.
    private const float ColorMatchTolerance = 1e-10f;

    public string levelsDataPath = "Data/Levels";
    public ColorMappings? colorMappingsHolder;
    public int levelToStart;
    private int totalLevels = -1;

    private static LevelLoader? instance;

    public static LevelLoader? Instance => instance;

    public IReadOnlyList<ColorToBubbleType> ColorMappings => colorMappingsHolder?.mappings ?? [];

    /// <summary>The number of packaged levels 1, 2, 3 ... up to the first missing one, counted once.</summary>
    public int TotalLevels
    {
        get
        {
            if (totalLevels != -1)
            {
                return totalLevels;
            }

            int n = 0;
            while (LoadLevel(n + 1) != null)
            {
                n++;
            }

            totalLevels = n;
            return n;
        }
    }

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    /// <summary>Packaged level n as a grid, or null when there is no such level (not an error).</summary>
    public BubbleTypeGrid? LoadLevel(int levelNumber)
    {
        var name = $"{levelsDataPath}/{levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)}.png";
        var bytes = Engine.Resources.ReadBytes(name, PngLimits.Levels.MaxBytes);
        if (bytes == null)
        {
            return null;
        }

        var image = Png.Decode(bytes, PngLimits.Levels, Engine.Log, $"Level {levelNumber}");
        return GetBubbleTypesFromTex(image);
    }

    public BubbleTypeGrid? GetBubbleTypesFromTex(RgbaImage? tex) => ImageToGrid(tex, ColorMappings);

    public RgbaImage? GetTexFromBubbleTypes(BubbleTypeGrid? bubbleTypes) => GridToImage(bubbleTypes, ColorMappings);

    /// <summary>Image to grid: the first scanline is row 0; a pixel matching no table colour is empty.</summary>
    public static BubbleTypeGrid? ImageToGrid(RgbaImage? tex, IReadOnlyList<ColorToBubbleType> table)
    {
        if (tex == null)
        {
            return null;
        }

        ArgumentNullException.ThrowIfNull(table);
        var grid = BubbleTypeGrid.Empty(tex.Height, tex.Width);
        for (int x = 0; x < tex.Width; x++)
        {
            for (int y = 0; y < tex.Height; y++)
            {
                var p = tex.GetPixel(x, y);
                foreach (var row in table)
                {
                    if (Matches(p, row.color))
                    {
                        grid[y][x] = row.bubbleType;
                        break;
                    }
                }
            }
        }

        // Image rows count from the bottom; grid rows from the top.
        grid.Reverse();
        return grid;
    }

    /// <summary>Grid to image: row 0 becomes the first scanline; types without a table row are transparent.</summary>
    public static RgbaImage? GridToImage(BubbleTypeGrid? bubbleTypes, IReadOnlyList<ColorToBubbleType> table)
    {
        if (bubbleTypes == null || bubbleTypes.Count == 0 || bubbleTypes[0].Length == 0)
        {
            return null;
        }

        ArgumentNullException.ThrowIfNull(table);
        var rows = Enumerable.Reverse(bubbleTypes).ToList();
        var image = new RgbaImage(rows[0].Length, rows.Count);
        for (int x = 0; x < image.Width; x++)
        {
            for (int y = 0; y < image.Height; y++)
            {
                int t = x < rows[y].Length ? rows[y][x] : -1;
                var color = ColorF.Clear;
                foreach (var row in table)
                {
                    if (row.bubbleType == t)
                    {
                        color = row.color;
                        break;
                    }
                }

                image.SetPixel(x, y, color);
            }
        }

        return image;
    }

    internal static bool Matches(ColorF p, ColorF c)
    {
        float dr = p.R - c.R, dg = p.G - c.G, db = p.B - c.B, da = p.A - c.A;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < ColorMatchTolerance;
    }
}
