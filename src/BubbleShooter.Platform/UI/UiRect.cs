using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>
/// Where a control lies: anchors as fractions of the parent's rectangle (0,0 = its top-left),
/// a pivot as a fraction of its own, the pivot's offset from the anchors and the size beyond the
/// anchors' span, all in logical screen pixels with y down. The node's local scale shrinks or
/// grows the rectangle about its pivot, and everything under it with it; its local position
/// (pixels, y down) moves it on top of the anchored position, so show and hide clips can slide
/// and pop a panel without touching its layout.
/// </summary>
public sealed class UiRect : Component
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Centre;
    public Vector2 AnchorMax { get; set; } = Centre;
    public Vector2 Pivot { get; set; } = Centre;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; }

    /// <summary>The rectangle on the logical screen, resolved through the parent chain now.</summary>
    public RectF ScreenRect => Resolve(out _);

    /// <summary>The node's UiRect, added when it has none.</summary>
    public static UiRect Of(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponent<UiRect>() ?? node.AddComponent<UiRect>();
    }

    public UiRect SetRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>The nearest UiRect above this node, or null when it lies on the whole screen.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var p = Node.Parent; p != null; p = p.Parent)
            {
                if (p.GetComponent<UiRect>() is { } r)
                {
                    return r;
                }
            }

            return null;
        }
    }

    /// <summary>The screen rectangle and the scale everything under it is drawn at.</summary>
    internal RectF Resolve(out Vector2 scale)
    {
        RectF parent;
        Vector2 parentScale;
        if (ParentRect is { } p)
        {
            parent = p.Resolve(out parentScale);
        }
        else
        {
            parent = new RectF(0, 0, Screen.Width, Screen.Height);
            parentScale = Vector2.One;
        }

        return ResolveIn(parent, parentScale, out scale);
    }

    internal RectF ResolveIn(RectF parent, Vector2 parentScale, out Vector2 scale)
    {
        var origin = new Vector2(parent.X, parent.Y);
        var size = new Vector2(parent.Width, parent.Height);
        var min = origin + (AnchorMin * size);
        var max = origin + (AnchorMax * size);
        var own = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        scale = parentScale * own;
        var span = (max - min) + (SizeDelta * parentScale);
        var slide = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var pivotPoint = min + ((max - min) * Pivot) + ((AnchoredPosition + slide) * parentScale);
        var drawn = span * own;
        var topLeft = pivotPoint - (drawn * Pivot);
        return new RectF(topLeft.X, topLeft.Y, drawn.X, drawn.Y);
    }
}
