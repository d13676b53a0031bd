namespace AssetGen;

/// <summary>
/// Levels 1–100 drawn from a handful of pattern families. The level number sets how deep the
/// board starts, how many colours it uses, how finely they are split and how much hangs by one link;
/// the family sets the shape. Positions are measured from the middle of the playfield in bubble
/// widths, so a shifted row takes its tenth bubble wherever the shape reaches it.
/// </summary>
internal static class LevelPatterns
{
    public const int Count = 100;

    private const int Columns = Levels.Columns;
    private const float RowPitch = 0.866f;

    private enum Family
    {
        Pyramid,
        Stripes,
        Diamonds,
        Chains,
        Checker,
        Islands,
        Mirror,
        Symbol,
    }

    /// <summary>The grid of level n (1-based), -1 for an empty cell, with its intended colour count.</summary>
    public static (int[,] Grid, int Colours, string Name) Make(int n)
    {
        var rng = new Xorshift((uint)(n * 2654435761u) ^ 0x9E3779B9u);
        var family = (Family)((n - 1) % 8);
        int depth = DepthFor(n);
        int colours = ColoursFor(n);
        // From whole bands early to a scattering late: the share of cells that break their region's colour.
        float scatter = Math.Clamp((n - 8) / 100f, 0f, 0.5f);
        var mask = new bool[Levels.Rows, Columns];
        var region = new int[Levels.Rows, Columns];
        string name = Shape(family, n, depth, mask, region, ref rng);

        var grid = new int[Levels.Rows, Columns];
        int[] palette = Palette(n, colours);
        for (int i = 0; i < Levels.Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                grid[i, j] = !mask[i, j] ? -1
                    : rng.NextFloat() < scatter ? palette[rng.Next(colours)]
                    : palette[Mod(region[i, j], colours)];
            }
        }

        KeepHeld(grid);
        EnsureEveryColour(grid, palette, ref rng);
        return (grid, colours, name);
    }

    // Three rows to start, seven (all the room above the aiming rows) by the last levels.
    private static int DepthFor(int n) => Math.Min(Levels.FirstClearRow, 3 + ((n - 1) * 5 / 100));

    // Two colours for the first steps, all six from level 76.
    private static int ColoursFor(int n) => n <= 4 ? 2 : Math.Min(6, 3 + ((n - 5) / 24));

    private static int[] Palette(int n, int colours)
    {
        // Rotate through the table so that early levels do not all look red and orange.
        var order = new int[colours];
        for (int k = 0; k < colours; k++)
        {
            order[k] = (k + (n * 2)) % ColorTable.Bubbles.Length;
        }

        return order;
    }

    private static float X(int i, int j) => j + (i % 2 == 1 ? 0.5f : 0f) - 4.75f;

    private static float Y(int i) => i * RowPitch;

    private static string Shape(Family family, int n, int depth, bool[,] mask, int[,] region, ref Xorshift rng)
    {
        int stage = (n - 1) / 8; // 0..12: how far along the road this family's turn comes
        switch (family)
        {
            case Family.Pyramid:
                // A ceiling narrowing to a point; the colours lie in rings around the tip.
                Fill(mask, region, depth, (i, j) =>
                {
                    float half = 5.3f * (1f - (i / (float)(depth + 0.5f)));
                    return MathF.Abs(X(i, j)) <= half;
                }, (i, j) => (int)((depth - i + MathF.Abs(X(i, j)) * 0.5f) / (1 + (stage < 4 ? 1 : 0))));
                return "pyramid";

            case Family.Stripes:
                // Rows in bands, the deep ones drawn in like a curtain; later the bands thin and lean.
                int band = stage < 3 ? 2 : 1;
                int lean = stage >= 6 ? 1 : 0;
                Fill(mask, region, depth, (i, j) => MathF.Abs(X(i, j)) <= 5.3f - (Math.Max(0, i - 3) * 1.1f), (i, j) => ((i + (lean * (int)MathF.Floor((X(i, j) + 5) / 3))) / band));
                return "stripes";

            case Family.Diamonds:
            {
                // Two or three diamonds hung from a thin ceiling.
                int count = stage < 5 ? 2 : 3;
                float[] centres = count == 2 ? [-2.4f, 2.4f] : [-3.2f, 0f, 3.2f];
                float size = count == 2 ? 2.4f : 1.7f;
                float cy = Y(Math.Max(1, depth / 2));
                Fill(mask, region, depth, (i, j) =>
                    i == 0 || centres.Any(c => MathF.Abs(X(i, j) - c) + MathF.Abs(Y(i) - cy) <= size + 0.3f),
                    (i, j) => i == 0 ? 0 : 1 + Nearest(centres, X(i, j)) + (MathF.Abs(X(i, j) - centres[Nearest(centres, X(i, j))]) + MathF.Abs(Y(i) - cy) < size * 0.5f ? count : 0));
                return "diamonds";
            }

            case Family.Chains:
            {
                // Chains hang from the ceiling, each ending in a cluster; the chain is the only link.
                int chains = stage < 4 ? 3 : 4;
                var at = new float[chains];
                for (int k = 0; k < chains; k++)
                {
                    at[k] = -3.6f + (k * 7.2f / (chains - 1));
                }

                Fill(mask, region, depth, (i, j) =>
                {
                    if (i == 0)
                    {
                        return true;
                    }

                    int k = Nearest(at, X(i, j));
                    float dx = MathF.Abs(X(i, j) - at[k]);
                    bool inCluster = i >= depth - 2 && dx <= 1.1f;
                    return dx <= 0.5f || inCluster;
                }, (i, j) => i == 0 ? 0 : 1 + Nearest(at, X(i, j)) + (i >= depth - 2 ? chains : 0));
                return "chains";
            }

            case Family.Checker:
            {
                // A full block in checks: big squares early, single cells late.
                int cell = stage < 4 ? 3 : stage < 8 ? 2 : 1;
                Fill(mask, region, depth, (i, j) => MathF.Abs(X(i, j)) <= 5f - (i == depth - 1 ? 1.5f : 0f),
                    (i, j) => ((int)MathF.Floor((X(i, j) + 5) / cell) + (i / cell)) * (cell == 1 ? 1 : 1));
                return "checker";
            }

            case Family.Islands:
            {
                // Islands under a ceiling, each held by one bubble: burst the neck and the island drops.
                int islands = stage < 6 ? 2 : 3;
                float[] centres = islands == 2 ? [-2.3f, 2.3f] : [-3.3f, 0f, 3.3f];
                float radius = islands == 2 ? 2.1f : 1.45f;
                float cy = Y(2) + radius - 0.2f;
                Fill(mask, region, depth, (i, j) =>
                {
                    float x = X(i, j);
                    if (i == 0)
                    {
                        return true;
                    }

                    int k = Nearest(centres, x);
                    float dx = x - centres[k];
                    if (i == 1)
                    {
                        // The neck: the single bubble of row 1 nearest above the island's middle.
                        return MathF.Abs(dx) < 0.5f;
                    }

                    return i >= 2 && (dx * dx) + ((Y(i) - cy) * (Y(i) - cy)) <= radius * radius;
                }, (i, j) => i <= 1 ? 0 : 1 + Nearest(centres, X(i, j)) + (i % 2 == 0 ? 0 : islands));
                return "islands";
            }

            case Family.Mirror:
            {
                // A shape drawn on one half and mirrored, its colours in mirrored patches.
                var seeds = new float[depth, 6];
                for (int i = 0; i < depth; i++)
                {
                    for (int c = 0; c < 6; c++)
                    {
                        seeds[i, c] = rng.NextFloat();
                    }
                }

                int patch = stage < 5 ? 2 : 1;
                Fill(mask, region, depth, (i, j) =>
                {
                    int c = Math.Min(5, (int)MathF.Abs(X(i, j)));
                    return i == 0 || seeds[i, c] < 0.78f - (i * 0.04f);
                }, (i, j) => ((int)(MathF.Abs(X(i, j)) / patch) * 3) + (i / 2));
                return "mirror";
            }

            default:
            {
                // Symbols: a heart, a ring, an arrow and a cross take turns.
                int which = stage % 4;
                float cy = Y(depth - 1) / 2f;
                Func<int, int, bool> inside = which switch
                {
                    0 => (i, j) => Heart(X(i, j) / 4.2f, (Y(i) - cy) / Math.Max(1.5f, Y(depth - 1) * 0.55f)),
                    1 => (i, j) => i == 0 || InRing(X(i, j), Y(i) - cy),
                    2 => (i, j) => MathF.Abs(MathF.Abs(X(i, j)) - (i * 0.8f)) <= 1.3f || i == 0,
                    _ => (i, j) => MathF.Abs(X(i, j)) <= 1.1f || MathF.Abs(Y(i) - cy) <= 0.6f || i == 0,
                };
                Fill(mask, region, depth, inside, (i, j) => (int)(MathF.Sqrt((X(i, j) * X(i, j)) + (Y(i) * Y(i))) / 1.6f));
                return which switch { 0 => "heart", 1 => "ring", 2 => "arrow", _ => "cross" };
            }
        }
    }

    // The ring symbol: a band between two ellipses, a little flattened in height.
    private static bool InRing(float x, float dy)
    {
        float r = MathF.Sqrt((x * x) + (dy * dy * 1.4f));
        return r <= 4.4f && r >= 2.2f;
    }

    private static bool Heart(float x, float y)
    {
        // The classic implicit heart, point down (y grows downwards here).
        float yy = -y * 1.2f;
        float a = (x * x) + (yy * yy) - 1;
        return (a * a * a) - (x * x * yy * yy * yy) <= 0;
    }

    private static void Fill(bool[,] mask, int[,] region, int depth, Func<int, int, bool> inside, Func<int, int, int> regionOf)
    {
        for (int i = 0; i < depth; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                mask[i, j] = inside(i, j);
                region[i, j] = regionOf(i, j);
            }
        }
    }

    private static int Nearest(float[] centres, float x)
    {
        int best = 0;
        for (int k = 1; k < centres.Length; k++)
        {
            if (MathF.Abs(x - centres[k]) < MathF.Abs(x - centres[best]))
            {
                best = k;
            }
        }

        return best;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    // A part of a shape left hanging free gets a thread of its own colour up to what holds it,
    // leaning towards the middle, so the shape keeps its balance instead of losing a side.
    private static void KeepHeld(int[,] grid)
    {
        for (int pass = 0; pass < Levels.Rows * Columns; pass++)
        {
            bool[,] held = Levels.HeldFromTop(grid);
            var loose = FirstLoose(grid, held);
            if (loose is not var (i, j))
            {
                return;
            }

            int lean = i % 2 == 0 ? -1 : 0;
            int a = j + lean, b = j + lean + 1;
            int up = (a < 0 || (b < Columns && MathF.Abs(X(i - 1, b)) < MathF.Abs(X(i - 1, a)))) ? b : a;
            grid[i - 1, up] = grid[i, j];
        }
    }

    private static (int I, int J)? FirstLoose(int[,] grid, bool[,] held)
    {
        for (int i = 1; i < Levels.Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                if (grid[i, j] >= 0 && !held[i, j])
                {
                    return (i, j);
                }
            }
        }

        return null;
    }

    // A colour the pattern happened to leave out takes a few cells, so a level uses what it promises.
    private static void EnsureEveryColour(int[,] grid, int[] palette, ref Xorshift rng)
    {
        var cells = new List<(int I, int J)>();
        for (int i = 0; i < Levels.Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                if (grid[i, j] >= 0)
                {
                    cells.Add((i, j));
                }
            }
        }

        foreach (int colour in palette)
        {
            int have = 0;
            foreach (var (i, j) in cells)
            {
                have += grid[i, j] == colour ? 1 : 0;
            }

            for (int tries = 0; have < 3 && tries < 200 && cells.Count > 0; tries++)
            {
                var (i, j) = cells[rng.Next(cells.Count)];
                if (grid[i, j] != colour && CountOf(grid, grid[i, j]) > 3)
                {
                    grid[i, j] = colour;
                    have++;
                }
            }
        }
    }

    private static int CountOf(int[,] grid, int colour)
    {
        int c = 0;
        foreach (int t in grid)
        {
            c += t == colour ? 1 : 0;
        }

        return c;
    }

    /// <summary>A small fixed generator: the same numbers on every machine and every .NET.</summary>
    private struct Xorshift(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed;

        public uint NextUInt()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state;
        }

        public int Next(int max) => (int)(NextUInt() % (uint)max);

        public float NextFloat() => (NextUInt() >> 8) / (float)(1 << 24);
    }
}
