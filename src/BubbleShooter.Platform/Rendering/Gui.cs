using System.Numerics;

namespace BubbleShooter.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Immediate-mode drawing on top of the scene, in logical screen pixels.</summary>
public sealed class Gui(Engine engine)
{
    /// <summary>Draws text inside a rectangle, vertically centred, aligned as asked.</summary>
    public void Label(RectF rect, string text, float fontSize, ColorF color, TextAlign align = TextAlign.Left, TextFace face = TextFace.Body)
    {
        ArgumentNullException.ThrowIfNull(text);
        var size = engine.Backend.MeasureText(text, fontSize, face);
        float x = align switch
        {
            TextAlign.Center => rect.X + (rect.Width - size.X) / 2,
            TextAlign.Right => rect.Right - size.X,
            _ => rect.X,
        };
        engine.Backend.DrawText(text, new Vector2(x, rect.Y + (rect.Height - size.Y) / 2), fontSize, color, face);
    }

    public void Box(RectF rect, ColorF color) => engine.Backend.DrawRectangle(rect, color);
}
