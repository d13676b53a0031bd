using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>
/// A vertical viewport (its own UiRect) over a taller <see cref="Content"/>: the wheel and
/// dragging move the content, which stays within its bounds and is drawn only inside the viewport.
/// </summary>
public sealed class ScrollView : UiControl
{
    /// <summary>The node that moves; its top starts at the viewport's top.</summary>
    public UiRect? Content { get; set; }

    /// <summary>Content pixels moved by one notch of the wheel.</summary>
    public float WheelStep { get; set; } = 80f;

    private float dragStartOffset;
    private float dragStartY;

    /// <summary>How far the content's top lies above the viewport's top, in screen pixels.</summary>
    public float Offset => Content is { } c ? Rect.ScreenRect.Y - c.ScreenRect.Y : 0;

    /// <summary>The largest offset: the content's bottom on the viewport's bottom.</summary>
    public float MaxOffset
    {
        get
        {
            if (Content is not { } c)
            {
                return 0;
            }

            Engine.Ui.Layout(c.Node);
            return MathF.Max(0, c.ScreenRect.Height - Rect.ScreenRect.Height);
        }
    }

    /// <summary>1 shows the top of the content, 0 its bottom; content that fits reads 1.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float max = MaxOffset;
            return max <= 0 ? 1f : 1f - Math.Clamp(Offset / max, 0f, 1f);
        }
        set => SetOffset((1f - Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f)) * MaxOffset);
    }

    /// <summary>Moves the content so that its top lies this far above the viewport's, within bounds.</summary>
    public void SetOffset(float offset)
    {
        if (Content is not { } c)
        {
            return;
        }

        float max = MaxOffset;
        float target = Math.Clamp(float.IsNaN(offset) ? 0 : offset, 0, max);
        float delta = target - Offset;
        if (delta == 0)
        {
            return;
        }

        float sy = ScaleOf(c);
        c.AnchoredPosition -= new Vector2(0, sy == 0 ? 0 : delta / sy);
    }

    /// <summary>Scrolls just enough to show a rectangle (a focused cell) inside the viewport.</summary>
    public void ScrollIntoView(RectF target)
    {
        var view = Rect.ScreenRect;
        if (target.Y < view.Y)
        {
            SetOffset(Offset - (view.Y - target.Y));
        }
        else if (target.Bottom > view.Bottom)
        {
            SetOffset(Offset + (target.Bottom - view.Bottom));
        }
    }

    /// <summary>Wheel notches, + = up (towards the top of the content).</summary>
    public void Scroll(float notches) => SetOffset(Offset - (notches * WheelStep));

    internal void BeginDrag(float pointerY)
    {
        dragStartOffset = Offset;
        dragStartY = pointerY;
    }

    internal void DragTo(float pointerY) => SetOffset(dragStartOffset - (pointerY - dragStartY));

    // Keeps the offset valid when the content shrank or the viewport grew.
    internal void Clamp()
    {
        if (Content != null)
        {
            float offset = Offset;
            float max = MathF.Max(0, Content.ScreenRect.Height - Rect.ScreenRect.Height);
            if (offset < 0 || offset > max)
            {
                SetOffset(offset);
            }
        }
    }

    private static float ScaleOf(UiRect content)
    {
        content.Resolve(out var scale);
        float own = content.Transform.LocalScale.Y;
        return own == 0 ? 0 : scale.Y / own;
    }
}
