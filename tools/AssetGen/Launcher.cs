using AssetGen.Drawing;
using static AssetGen.Drawing.Shapes;

namespace AssetGen;

/// <summary>
/// A friendly cannon pointing up: a barrel over a round steel collar that cradles the loaded bubble.
/// The collar is lit evenly all round its centre, the pivot, so turning or squashing the cannon
/// never shows a second round shape beside the bubble.
/// </summary>
internal static class LauncherArt
{
    public const int Width = 140, Height = 192;

    /// <summary>The pivot and the loaded bubble's centre: pixel (70, 128), a third of the height from the bottom.</summary>
    public const double PivotX = 70, PivotY = 128;

    /// <summary>The collar runs from just inside the bubble's rim (47 px) out to here; the socket inside it.</summary>
    public const double CollarOuter = 56, SocketRadius = 40;

    public const string Note = "140x192, pivot (70, 128): the collar's centre";

    private static readonly Rgba Ink = Sprites.Ink;
    private static readonly Rgba Gold = Sprites.Gold;

    public static Canvas Draw()
    {
        const double cx = PivotX, cy = PivotY;
        var canvas = new Canvas(Width, Height);

        var barrel = Polygon((47, 108), (93, 108), (89, 30), (51, 30)).Grow(3);
        var muzzle = RoundedRect(41, 9, 99, 36, 9);
        var band = RoundedRect(47, 54, 93, 64, 3);
        var metal = new Gradient(
            (0.0, Rgba.FromBytes(150, 170, 214)),
            (0.3, Rgba.FromBytes(246, 248, 255)),
            (0.55, Rgba.FromBytes(214, 222, 246)),
            (1.0, Rgba.FromBytes(120, 136, 188)));
        var brass = new Gradient((0.0, Rgba.FromBytes(200, 140, 40)), (0.3, Rgba.FromBytes(255, 226, 130)), (1.0, Rgba.FromBytes(196, 132, 40)));

        // Two little wheels peeking out from behind the collar.
        foreach (double wx in new[] { cx - 50, cx + 50 })
        {
            canvas.Fill(Circle(wx, 172, 13).Grow(2.5), Ink);
            canvas.Fill(Circle(wx, 172, 13), Paints.Radial(wx - 4, 167, 17, new Gradient(
                (0.0, Rgba.FromBytes(120, 132, 200)), (1.0, Rgba.FromBytes(60, 68, 130)))));
            canvas.Fill(Circle(wx, 172, 4.5), Gold);
        }

        // The barrel sits behind the collar; each part gets an ink outline before its fill.
        canvas.Fill(barrel.Union(muzzle).Grow(2.5), Ink);
        canvas.Fill(barrel, Paints.Linear(42, 0, 98, 0, metal));
        canvas.Fill(band, Paints.Linear(47, 0, 93, 0, brass));
        canvas.Fill(muzzle.Grow(2.5), Ink);
        canvas.Fill(muzzle, Paints.Linear(41, 0, 99, 0, metal));
        canvas.Fill(RoundedRect(45, 28, 95, 32, 2), Rgba.FromBytes(120, 136, 188), opacity: 0.8);
        canvas.Fill(Ellipse(56, 52, 3, 16), Rgba.White, feather: 3, opacity: 0.55);
        canvas.Fill(Ellipse(54, 21, 3, 7), Rgba.White, feather: 3, opacity: 0.6);

        // The collar: shaded by distance from the pivot only, so it looks the same at every angle.
        var collar = Circle(cx, cy, CollarOuter);
        canvas.Fill(collar.Offset(0, 3), Rgba.Black, feather: 6, opacity: 0.3);
        canvas.Fill(collar.Grow(2.5), Ink);
        canvas.Fill(collar, Paints.Radial(cx, cy, CollarOuter, new Gradient(
            (0.70, Rgba.FromBytes(92, 106, 166)),
            (0.80, Rgba.FromBytes(232, 238, 255)),
            (0.90, Rgba.FromBytes(196, 206, 240)),
            (1.00, Rgba.FromBytes(112, 126, 184)))));

        // Brass bolts just outside the bubble's rim show the cannon turning.
        for (int k = 0; k < 8; k++)
        {
            double a = Math.PI * (k + 0.5) / 4, bx = cx + 52 * Math.Cos(a), by = cy + 52 * Math.Sin(a);
            canvas.Fill(Circle(bx, by, 3.4), Gold.Darker(0.4));
            canvas.Fill(Circle(bx - 0.5, by - 0.5, 2.4), Gold);
        }

        // The socket, seen only while the cannon waits for its next bubble: a recess with a brass heart badge.
        var socket = Circle(cx, cy, SocketRadius);
        canvas.Fill(socket.Grow(1.5), Ink);
        canvas.Fill(socket, Paints.Radial(cx, cy - 10, SocketRadius * 1.3, new Gradient(
            (0.0, Rgba.FromBytes(78, 84, 150)), (1.0, Rgba.FromBytes(30, 32, 72)))));
        var badge = Circle(cx, cy, 15);
        canvas.Fill(badge.Grow(2.5), Ink);
        canvas.Fill(badge, Paints.Radial(cx - 5, cy - 5, 20, brass));
        var heart = Circle(cx - 4.6, cy - 3, 5).Union(Circle(cx + 4.6, cy - 3, 5))
            .Union(Polygon((cx - 9.3, cy - 1.4), (cx + 9.3, cy - 1.4), (cx, cy + 8.5))).Grow(0.4);
        canvas.Fill(heart.Offset(0, 1.2), Rgba.FromBytes(150, 90, 20), feather: 1.5, opacity: 0.6);
        canvas.Fill(heart, Paints.Linear(0, cy - 8, 0, cy + 9, new Gradient((0.0, Rgba.FromBytes(255, 150, 160)), (1.0, Rgba.FromBytes(226, 70, 96)))));
        canvas.Fill(Circle(cx - 5.5, cy - 4.4, 1.6), Rgba.White, opacity: 0.85);

        if (canvas.TouchesEdge())
        {
            throw new InvalidOperationException($"The launcher runs off its {Width}x{Height} canvas.");
        }

        return canvas;
    }
}
