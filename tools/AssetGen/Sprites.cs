using AssetGen.Drawing;
using static AssetGen.Drawing.Shapes;

namespace AssetGen;

/// <summary>Bubbles, launcher, walls and the small effect sprites, at 200 pixels per world unit.</summary>
internal static class Sprites
{
    private const int BubbleSize = 96;

    // Shared by walls and top bar so the frame reads as one piece.
    private static readonly Rgba FrameLight = Rgba.FromBytes(150, 164, 226);
    private static readonly Rgba FrameMid = Rgba.FromBytes(96, 108, 178);
    private static readonly Rgba FrameDark = Rgba.FromBytes(52, 58, 112);
    internal static readonly Rgba Ink = Rgba.FromBytes(34, 36, 74);
    internal static readonly Rgba Gold = Rgba.FromBytes(255, 204, 92);

    public static void Write(AssetSink sink)
    {
        for (int t = 0; t < ColorTable.Bubbles.Length; t++)
        {
            var c = ColorTable.Bubbles[t];
            sink.Write($"Sprites/bubble_{t}.png", Bubble(c.ToRgba(), Glyphs[t], glossy: true).ToPng(c.ToRgba().Darker(0.45)), $"{c.Name}, {GlyphNames[t]}");
        }

        var grey = Rgba.FromBytes(132, 134, 142);
        sink.Write("Sprites/bubble_gameover.png", Bubble(grey, null, glossy: false).ToPng(grey.Darker(0.45)));
        sink.Write("Sprites/launcher.png", LauncherArt.Draw().ToPng(Ink), LauncherArt.Note);
        sink.Write("Sprites/wall.png", Wall().ToPng(FrameDark));
        sink.Write("Sprites/top_boundary.png", TopBoundary().ToPng(FrameDark));
        sink.Write("Sprites/burst_particle.png", SoftDot(32, 15.5, 0.0).ToPng(Rgba.White));
        sink.Write("Sprites/aim_dot.png", SoftDot(24, 11, 0.45).ToPng(Rgba.White));
    }

    private static readonly string[] GlyphNames = ["ring", "triangle", "square", "diamond", "star", "cross"];

    // Each glyph around the bubble centre, about 40 px across, corners rounded for a friendly look.
    private static readonly Func<double, double, Shape>[] Glyphs =
    [
        (x, y) => Circle(x, y, 16.5).Subtract(Circle(x, y, 8)),
        (x, y) => Polygon(RegularPoints(x, y + 3, 3, 17)).Grow(3),
        (x, y) => RoundedRect(x - 14, y - 14, x + 14, y + 14, 4),
        (x, y) => Polygon(RegularPoints(x, y, 4, 16)).Grow(3),
        (x, y) => Polygon(StarPoints(x, y + 1.5, 5, 19, 8)).Grow(1.5),
        (x, y) => RoundedRect(x - 16, y - 6, x + 16, y + 6, 3).Union(RoundedRect(x - 6, y - 16, x + 6, y + 16, 3)),
    ];

    /// <summary>A glossy sphere with a dark rim, an inner bounce light, a glyph and a soft highlight.</summary>
    private static Canvas Bubble(Rgba hue, Func<double, double, Shape>? glyph, bool glossy)
    {
        const double c = BubbleSize / 2.0, r = c - 1;
        var canvas = new Canvas(BubbleSize, BubbleSize);

        // Rim first, the body a little inside it, so the rim is a clean 2 px band.
        canvas.Fill(Circle(c, c, r), hue.Darker(glossy ? 0.45 : 0.35));
        var body = new Gradient(
            (0.0, hue.Lighter(glossy ? 0.45 : 0.2)),
            (0.45, hue),
            (1.0, hue.Darker(glossy ? 0.28 : 0.2)));
        canvas.Fill(Circle(c, c, r - 2), Paints.Radial(c - 14, c - 16, r * 1.55, body));

        // Light bouncing back from below gives the sphere its depth.
        canvas.Fill(Circle(c, c, r - 5).Subtract(Circle(c - 3, c - 6, r - 5)), hue.Lighter(0.35), feather: 4, opacity: glossy ? 0.55 : 0.25);

        if (glyph != null)
        {
            canvas.Fill(glyph(c, c + 2).Offset(0, 2.5), hue.Darker(0.6), feather: 2.5, opacity: 0.6);
            canvas.Fill(glyph(c, c + 2).Grow(1.5), hue.Darker(0.45), opacity: 0.45);
            canvas.Fill(glyph(c, c + 2), hue.Lighter(0.9));
        }

        canvas.Fill(Ellipse(c - 15, c - 19, 17, 10, -0.65), Rgba.White, feather: 7, opacity: glossy ? 0.7 : 0.3);
        if (glossy)
        {
            canvas.Fill(Circle(c - 22, c - 22, 4), Rgba.White, feather: 2, opacity: 0.95);
        }

        return canvas;
    }

    /// <summary>A rounded pillar, the same from both sides so it serves as left and right wall.</summary>
    private static Canvas Wall()
    {
        const int w = 36, h = 1920;
        var canvas = new Canvas(w, h);
        var profile = new Gradient((0.0, FrameDark), (0.22, FrameMid), (0.5, FrameLight), (0.78, FrameMid), (1.0, FrameDark));
        canvas.Fill(Paints.Linear(0, 0, w, 0, profile));

        // Joints every 160 px break the long strip into blocks.
        for (int y = 160; y < h; y += 160)
        {
            canvas.Fill(RoundedRect(3, y - 1.5, w - 3, y + 1.5, 1.5), FrameDark, opacity: 0.8);
            canvas.Fill(RoundedRect(3, y + 1.5, w - 3, y + 3.5, 1), FrameLight, opacity: 0.5);
            canvas.Fill(Circle(w / 2.0, y + 80, 4), Gold.Darker(0.35));
            canvas.Fill(Circle(w / 2.0 - 0.8, y + 79.2, 2.8), Gold);
        }

        canvas.Fill(RoundedRect(-1, -1, 2, h + 1, 0), Ink, opacity: 0.7);
        canvas.Fill(RoundedRect(w - 2, -1, w + 1, h + 1, 0), Ink, opacity: 0.7);
        return canvas;
    }

    /// <summary>The bar the top row hangs from: lit from above, a dark lip underneath, bolts along it.</summary>
    private static Canvas TopBoundary()
    {
        const int w = 1080, h = 60;
        var canvas = new Canvas(w, h);
        canvas.Fill(Paints.Linear(0, 0, 0, h, new Gradient(
            (0.0, FrameMid), (0.35, FrameLight), (0.75, FrameMid), (1.0, FrameDark))));
        canvas.Fill(RoundedRect(-1, 6, w + 1, 8.5, 1), Rgba.White, opacity: 0.35);
        for (int k = 0; k < 12; k++)
        {
            double x = 45 + 90 * k;
            canvas.Fill(Circle(x, 30, 6), Gold.Darker(0.35));
            canvas.Fill(Circle(x - 1, 29, 4.3), Gold);
            canvas.Fill(Circle(x - 2, 27.5, 1.5), Rgba.White, opacity: 0.8);
        }

        canvas.Fill(RoundedRect(-1, h - 3, w + 1, h + 1, 0), Ink, opacity: 0.8);
        return canvas;
    }

    /// <summary>A white disc whose alpha eases from opaque at <paramref name="solid"/> of the radius down to nothing at the rim.</summary>
    private static Canvas SoftDot(int size, double radius, double solid)
    {
        var canvas = new Canvas(size, size);
        double c = size / 2.0;
        canvas.Fill(Circle(c, c, radius), (x, y) =>
        {
            double d = Math.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / radius;
            double t = Math.Clamp((d - solid) / (1 - solid), 0, 1);
            return Rgba.White.WithAlpha((1 - t * t) * (1 - t * t));
        }, feather: 0.5);
        return canvas;
    }
}
