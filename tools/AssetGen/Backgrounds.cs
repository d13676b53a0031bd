using AssetGen.Drawing;
using static AssetGen.Drawing.Shapes;

namespace AssetGen;

/// <summary>
/// Full-screen backgrounds: calm gradients and a few very soft shapes, dark enough for every bubble
/// hue to stand out. Nothing in them is sharp, so they are stored at a third of the 1080×1920
/// they are drawn at (the game's sprite for them says so): a ninth of the pixels to decode at start.
/// </summary>
internal static class Backgrounds
{
    /// <summary>Stored pixels per drawn pixel of a 1080×1920 screen.</summary>
    public const int Reduction = 3;

    // Shapes are laid out on the drawn 1080×1920 screen and sampled on the stored grid.
    private const double S = 1.0 / Reduction;
    private const int Width = 1080 / Reduction, Height = 1920 / Reduction;

    public static void Write(AssetSink sink)
    {
        sink.Write("Sprites/background_game.png", Game().ToPng(Rgba.Black));
        sink.Write("Sprites/background_menu.png", Menu().ToPng(Rgba.Black));
    }

    private static Canvas Game()
    {
        var canvas = new Canvas(Width, Height);
        canvas.Fill(Paints.Linear(0, 0, 0, Height, new Gradient(
            (0.0, Rgba.FromBytes(44, 52, 108)),
            (0.55, Rgba.FromBytes(36, 44, 94)),
            (1.0, Rgba.FromBytes(24, 30, 66)))));

        // Glows kept towards the sides and the bottom, away from where the bubbles hang.
        (double X, double Y, double R, double Opacity)[] glows =
        [
            (80, 380, 260, 0.10), (1010, 760, 300, 0.08), (140, 1300, 220, 0.07),
            (960, 1620, 280, 0.09), (540, 1960, 420, 0.10),
        ];
        foreach (var (x, y, r, opacity) in glows)
        {
            canvas.Fill(Circle(x * S, y * S, r * S), Rgba.FromBytes(120, 150, 255), feather: r * 1.2 * S, opacity: opacity);
        }

        // A few faint bubble rings drifting in the depth.
        (double X, double Y, double R)[] rings = [(190, 880, 46), (900, 420, 34), (820, 1240, 58), (300, 1660, 30), (640, 1080, 22)];
        foreach (var (x, y, r) in rings)
        {
            GhostBubble(canvas, x, y, r, 0.07);
        }

        return canvas;
    }

    private static Canvas Menu()
    {
        var canvas = new Canvas(Width, Height);
        canvas.Fill(Paints.Linear(0, 0, 0, Height, new Gradient(
            (0.0, Rgba.FromBytes(58, 46, 128)),
            (0.5, Rgba.FromBytes(108, 64, 150)),
            (1.0, Rgba.FromBytes(214, 112, 140)))));

        canvas.Fill(Circle(540 * S, 560 * S, 380 * S), Rgba.FromBytes(255, 214, 160), feather: 700 * S, opacity: 0.22);

        // Rolling hills at the bottom, the nearer one darker.
        canvas.Fill(Circle(180 * S, 2420 * S, 820 * S), Rgba.FromBytes(120, 62, 132), feather: 3 * S, opacity: 0.55);
        canvas.Fill(Circle(1000 * S, 2560 * S, 900 * S), Rgba.FromBytes(86, 44, 110), feather: 3 * S, opacity: 0.7);

        (double X, double Y, double R, double Opacity)[] bubbles =
        [
            (150, 260, 70, 0.16), (930, 180, 44, 0.14), (860, 640, 96, 0.12), (210, 900, 54, 0.13),
            (640, 1180, 36, 0.12), (960, 1300, 62, 0.14), (110, 1480, 40, 0.12), (470, 1560, 80, 0.11),
        ];
        foreach (var (x, y, r, opacity) in bubbles)
        {
            GhostBubble(canvas, x, y, r, opacity);
        }

        return canvas;
    }

    private static void GhostBubble(Canvas canvas, double x, double y, double r, double opacity)
    {
        (x, y, r) = (x * S, y * S, r * S);
        canvas.Fill(Circle(x, y, r), Rgba.White, feather: 1, opacity: opacity * 0.35);
        canvas.Fill(Circle(x, y, r - (2 * S)).Outline(3 * S), Rgba.White, feather: 1, opacity: opacity);
        canvas.Fill(Ellipse(x - r * 0.35, y - r * 0.4, r * 0.3, r * 0.18, -0.7), Rgba.White, feather: r * 0.15, opacity: opacity * 2);
    }
}
