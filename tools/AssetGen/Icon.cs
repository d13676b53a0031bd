using AssetGen.Drawing;
using static AssetGen.Drawing.Shapes;

namespace AssetGen;

/// <summary>
/// The game's icon: three glossy bubbles stacked on a rounded night-blue tile, drawn afresh at
/// every size (so 16 px stays crisp), and packed the way each desktop wants it.
/// </summary>
internal static class Icon
{
    public const string Name = "bubbleshooter";

    /// <summary>The window's icon, the one the game loads itself.</summary>
    public const int WindowSize = 128;

    /// <summary>Sizes of the Linux icon theme folders.</summary>
    public static readonly int[] LinuxSizes = [16, 32, 48, 64, 128, 256, 512];

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // Mac icon types holding PNG data, by edge length.
    private static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>The window's icon among the game's assets.</summary>
    public static void Write(AssetSink assets) =>
        assets.Write($"Icon/{Name}.png", Draw(WindowSize), $"{WindowSize} px window icon");

    /// <summary>The desktop forms, for the player archives only.</summary>
    public static void WritePackaging(AssetSink packaging)
    {
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var png) ? png : pngs[size] = Draw(size);

        foreach (int size in LinuxSizes)
        {
            packaging.Write($"{Name}-{size}.png", Png(size), $"{size} px, Linux icon theme");
        }

        packaging.Write($"{Name}.ico", Ico(IcoSizes.Select(s => (s, Png(s)))), "Windows icon, PNG entries " + string.Join(", ", IcoSizes));
        packaging.Write($"{Name}.icns", Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size)))), "macOS icon, PNG entries 16-1024");
    }

    /// <summary>The icon at one edge length, as a PNG.</summary>
    public static byte[] Draw(int size)
    {
        double k = size / 256.0;
        var canvas = new Canvas(size, size);
        var tileTop = Rgba.FromBytes(70, 84, 168);
        var tileBottom = Rgba.FromBytes(28, 30, 78);
        var tile = RoundedRect(4 * k, 4 * k, 252 * k, 252 * k, 52 * k);
        canvas.Fill(tile, Paints.Linear(0, 0, 0, size, new Gradient((0.0, tileTop), (1.0, tileBottom))));
        canvas.Fill(tile.Outline(5 * k), tileTop.Lighter(0.35), opacity: 0.5);

        // Two bubbles side by side with a third resting in the gap above: the grid's own stacking.
        Bubble(canvas, k, 84, 164, ColorTable.Bubbles[0].ToRgba());
        Bubble(canvas, k, 172, 164, ColorTable.Bubbles[4].ToRgba());
        Bubble(canvas, k, 128, 88, ColorTable.Bubbles[2].ToRgba());
        return canvas.ToPng(tileBottom);
    }

    private static void Bubble(Canvas canvas, double k, double x, double y, Rgba hue)
    {
        double cx = x * k, cy = y * k, r = 46 * k;
        double feather = Math.Max(1, 2 * k);
        canvas.Fill(Circle(cx, cy, r), hue.Darker(0.45), feather: feather);
        canvas.Fill(Circle(cx, cy, r - Math.Max(1, 3 * k)),
            Paints.Radial(cx - (14 * k), cy - (16 * k), r * 1.55, new Gradient((0.0, hue.Lighter(0.45)), (0.45, hue), (1.0, hue.Darker(0.28)))),
            feather: feather);
        canvas.Fill(Ellipse(cx - (14 * k), cy - (18 * k), 16 * k, 9 * k, -0.65), Rgba.White, feather: Math.Max(1, 6 * k), opacity: 0.7);
    }

    /// <summary>A Windows icon whose entries are PNG images (read by Windows Vista and later).</summary>
    internal static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)list.Count);
        int offset = 6 + (16 * list.Count);
        foreach (var (size, png) in list)
        {
            // 0 stands for 256 in the one-byte width and height.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in list)
        {
            w.Write(png);
        }

        return stream.ToArray();
    }

    /// <summary>A macOS icon file: the 'icns' header and one block per type, lengths big-endian.</summary>
    internal static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        var list = images.ToList();
        using var stream = new MemoryStream();
        void WriteBigEndian(int value) => stream.Write([(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value]);
        stream.Write("icns"u8);
        WriteBigEndian(8 + list.Sum(i => 8 + i.Png.Length));
        foreach (var (type, png) in list)
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(type));
            WriteBigEndian(8 + png.Length);
            stream.Write(png);
        }

        return stream.ToArray();
    }
}
