using System.Runtime.CompilerServices;

namespace BubbleShooter.Platform;

/// <summary>
/// Plain rounded shapes, white and tinted when drawn, for controls without art of their own:
/// made once per engine, drawn nine-sliced with <see cref="SliceBorder"/>.
/// </summary>
public static class UiSprites
{
    /// <summary>The nine-slice border of both shapes, in source pixels (12 logical pixels of corner).</summary>
    public const float SliceBorder = 24;

    private const int Size = 64;
    private const float Radius = 24;
    /// <summary>The ring's stroke in source pixels; inside it, its corners follow the filled shape's.</summary>
    public const float RingWidth = 6;

    /// <summary>The ring's nine-slice border: its outer corner is the filled corner grown by the stroke.</summary>
    public const float RingSliceBorder = Radius + RingWidth;

    private static readonly ConditionalWeakTable<Engine, Sprite> Filled = [];
    private static readonly ConditionalWeakTable<Engine, Sprite> Rings = [];

    /// <summary>A filled rounded rectangle.</summary>
    public static Sprite RoundedRect(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Filled.GetValue(engine, static e => Sprite.FromImage(e, Draw(ring: false), "ui_rounded"));
    }

    /// <summary>The outline of a rounded rectangle (the focus ring).</summary>
    public static Sprite RoundedRing(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Rings.GetValue(engine, static e => Sprite.FromImage(e, Draw(ring: true), "ui_rounded_ring"));
    }

    private static RgbaImage Draw(bool ring)
    {
        var image = new RgbaImage(Size, Size);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float a = ring
                    ? Coverage(px, py, 0, Radius + RingWidth) - Coverage(px, py, RingWidth, Radius)
                    : Coverage(px, py, 0, Radius);

                image.SetPixel(x, y, new ColorF(1, 1, 1, Math.Clamp(a, 0f, 1f)));
            }
        }

        return image;
    }

    // How much of a pixel lies inside a rounded rectangle inset from the image edge, smoothed over one pixel.
    private static float Coverage(float px, float py, float inset, float radius)
    {
        float lo = inset + radius, hi = Size - inset - radius;
        float cx = Math.Clamp(px, lo, hi), cy = Math.Clamp(py, lo, hi);
        float dx = px - cx, dy = py - cy;
        float d = MathF.Sqrt((dx * dx) + (dy * dy));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }
}
