namespace AssetGen;

/// <summary>
/// The packaged puzzle levels, one PNG pixel per cell (see <see cref="LevelPatterns"/> for their
/// shapes); odd rows sit half a bubble to the right.
/// </summary>
internal static class Levels
{
    public const int Columns = 10;
    public const int Rows = 11;

    // The lowest rows stay clear so a fresh level leaves room to aim before anything reaches the launcher.
    public const int FirstClearRow = 7;

    private sealed record Level(int Number, int Colours, string Name);

    public static void Write(AssetSink sink)
    {
        for (int n = 1; n <= LevelPatterns.Count; n++)
        {
            var (grid, colours, name) = LevelPatterns.Make(n);
            var level = new Level(n, colours, name);
            Check(level, grid);
            byte[] rgba = ToPixels(grid);
            CheckRoundTrip(level, grid, rgba);
            sink.Write($"Data/Levels/{level.Number}.png", Drawing.Png.Encode(rgba, Columns, Rows), $"{name}, {colours} colours\n" + Sketch(grid));
        }
    }

    /// <summary>The level as text, odd rows indented by half a cell as they sit on the board.</summary>
    public static string Sketch(int[,] grid)
    {
        var lines = new List<string>();
        for (int i = 0; i < Rows; i++)
        {
            var cells = Enumerable.Range(0, Columns)
                .Select(j => grid[i, j] < 0 ? '.' : ColorTable.Bubbles[grid[i, j]].Letter);
            lines.Add((i % 2 == 1 ? " " : "") + string.Join(' ', cells));
        }

        return string.Join('\n', lines);
    }

    /// <summary>Refuses a level with loose bubbles, bubbles in the clear rows, or the wrong number of colours.</summary>
    private static void Check(Level level, int[,] grid)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                if (grid[i, j] < 0)
                {
                    continue;
                }

                colours.Add(grid[i, j]);
                if (i >= FirstClearRow)
                {
                    throw new InvalidOperationException($"Level {level.Number} has a bubble at ({i}, {j}) in the rows kept clear.");
                }
            }
        }

        if (colours.Count != level.Colours)
        {
            throw new InvalidOperationException($"Level {level.Number} uses {colours.Count} colours, meant to use {level.Colours}:\n" + Sketch(grid));
        }

        bool[,] held = HeldFromTop(grid);
        for (int i = 0; i < Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                if (grid[i, j] >= 0 && !held[i, j])
                {
                    throw new InvalidOperationException($"Level {level.Number}: the bubble at ({i}, {j}) is not connected to the top row.");
                }
            }
        }
    }

    /// <summary>Flood fill from the occupied cells of row 0 through occupied neighbours.</summary>
    internal static bool[,] HeldFromTop(int[,] grid)
    {
        var held = new bool[Rows, Columns];
        var open = new Queue<(int I, int J)>();
        for (int j = 0; j < Columns; j++)
        {
            if (grid[0, j] >= 0)
            {
                held[0, j] = true;
                open.Enqueue((0, j));
            }
        }

        while (open.Count > 0)
        {
            var (i, j) = open.Dequeue();
            foreach (var (ni, nj) in Neighbours(i, j))
            {
                if (grid[ni, nj] >= 0 && !held[ni, nj])
                {
                    held[ni, nj] = true;
                    open.Enqueue((ni, nj));
                }
            }
        }

        return held;
    }

    // A plain (even) row touches columns j-1 and j above and below; a shifted (odd) row touches j and j+1.
    private static IEnumerable<(int I, int J)> Neighbours(int i, int j)
    {
        int lean = i % 2 == 0 ? -1 : 0;
        (int, int)[] candidates =
        [
            (i, j - 1), (i, j + 1),
            (i - 1, j + lean), (i - 1, j + lean + 1),
            (i + 1, j + lean), (i + 1, j + lean + 1),
        ];
        return candidates.Where(c => c.Item1 >= 0 && c.Item1 < Rows && c.Item2 >= 0 && c.Item2 < Columns);
    }

    /// <summary>Top scanline first; a bubble is its table colour with full alpha, an empty cell transparent black.</summary>
    private static byte[] ToPixels(int[,] grid)
    {
        var rgba = new byte[Columns * Rows * 4];
        for (int i = 0; i < Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                if (grid[i, j] < 0)
                {
                    continue;
                }

                var c = ColorTable.Bubbles[grid[i, j]];
                int k = (i * Columns + j) * 4;
                rgba[k] = c.R;
                rgba[k + 1] = c.G;
                rgba[k + 2] = c.B;
                rgba[k + 3] = 255;
            }
        }

        return rgba;
    }

    /// <summary>Reads the pixels back the way the game matches colours and insists on the same grid.</summary>
    private static void CheckRoundTrip(Level level, int[,] grid, byte[] rgba)
    {
        for (int i = 0; i < Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                int k = (i * Columns + j) * 4;
                int found = Array.FindIndex(ColorTable.Bubbles, c =>
                    SquaredDiff(rgba[k] / 255f, c.R / 255f) + SquaredDiff(rgba[k + 1] / 255f, c.G / 255f) +
                    SquaredDiff(rgba[k + 2] / 255f, c.B / 255f) + SquaredDiff(rgba[k + 3] / 255f, 1f) < 1e-10f);
                if (found != grid[i, j])
                {
                    throw new InvalidOperationException($"Level {level.Number} cell ({i}, {j}) reads back as {found}, written as {grid[i, j]}.");
                }
            }
        }
    }

    private static float SquaredDiff(float a, float b) => (a - b) * (a - b);
}
