using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>A picture filling its UiRect: a sprite (stretched, fitted or nine-sliced) or a plain colour.</summary>
public sealed class UiImage : Component
{
    /// <summary>The picture; null draws a rectangle of <see cref="Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Fits the whole sprite inside the rectangle, centred, keeping its shape.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Nine-slice border in source pixels; 0 stretches the whole sprite.</summary>
    public float SliceBorder { get; set; }

    /// <summary>Screen pixels per source pixel of the slice border (sprites are authored at twice the logical size).</summary>
    public float SliceScale { get; set; } = 0.5f;

    /// <summary>Whether the image alone takes the pointer (a backdrop that shields the board).</summary>
    public bool RaycastTarget { get; set; }

    internal void Draw(IBackend backend, RectF rect, ColorF tint)
    {
        var color = Color * tint;
        if (color.A <= 0 || rect.Width == 0 || rect.Height == 0)
        {
            return;
        }

        if (Sprite is not { } sprite)
        {
            backend.DrawRectangle(rect, color);
            return;
        }

        var src = sprite.Source;
        if (SliceBorder > 0)
        {
            DrawSliced(backend, sprite, rect, color, SliceBorder, SliceScale);
        }
        else if (PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            float scale = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
            var size = new Vector2(src.Width * scale, src.Height * scale);
            var at = new Vector2(rect.X + ((rect.Width - size.X) / 2), rect.Y + ((rect.Height - size.Y) / 2));
            backend.DrawTexture(sprite.Texture, src, at, size, Vector2.Zero, 0, color);
        }
        else
        {
            backend.DrawTexture(sprite.Texture, src, new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height), Vector2.Zero, 0, color);
        }
    }

    internal static void DrawSliced(IBackend backend, Sprite sprite, RectF rect, ColorF color, float border, float scale)
    {
        var src = sprite.Source;
        float b = MathF.Min(border, MathF.Min(src.Width, src.Height) / 2);
        float screen = b * scale;

        // A rectangle smaller than both borders squeezes them alike, so corners stay round.
        float fit = MathF.Min(1f, MathF.Min(rect.Width / (2 * screen), rect.Height / (2 * screen)));
        float d = screen * fit;
        Span<float> sx = stackalloc float[] { src.X, src.X + b, src.Right - b, src.Right };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b, src.Bottom - b, src.Bottom };
        Span<float> dx = stackalloc float[] { rect.X, rect.X + d, rect.Right - d, rect.Right };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + d, rect.Bottom - d, rect.Bottom };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0 || h <= 0)
                {
                    continue;
                }

                var part = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);

                // A squeezed middle takes the centre of its source at the corners' scale, not the
                // whole of it: every piece is then shrunk alike, so the backend draws them all from
                // the same copy of the texture (a far smaller middle would pick its mipmapped copy,
                // a band of another shade whose blur bleeds past the edges).
                float cornerScale = b / d;
                if (col == 1 && part.Width > w * cornerScale)
                {
                    part = part with { X = part.X + ((part.Width - (w * cornerScale)) / 2), Width = w * cornerScale };
                }

                if (row == 1 && part.Height > h * cornerScale)
                {
                    part = part with { Y = part.Y + ((part.Height - (h * cornerScale)) / 2), Height = h * cornerScale };
                }

                backend.DrawTexture(sprite.Texture, part, new Vector2(dx[col], dy[row]), new Vector2(w, h), Vector2.Zero, 0, color);
            }
        }
    }
}
