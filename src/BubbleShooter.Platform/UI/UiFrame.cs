using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>One node of the UI as resolved for a frame: where it lies on the screen and what it holds.</summary>
internal struct UiFrameEntry
{
    public Node Node;

    /// <summary>The node's screen rectangle (its parent's when it has no UiRect of its own).</summary>
    public RectF Rect;

    /// <summary>The viewports of the scroll views around the node, intersected; meaningful when <see cref="Clipped"/>.</summary>
    public RectF Clip;

    /// <summary>The alpha its colours are drawn at: every group above it and its own, less a disabled button's dimming of its content.</summary>
    public float Alpha;

    public UiControl? Control;
    public UiPanel? Panel;

    /// <summary>An image that takes the pointer by itself (a backdrop shielding the board).</summary>
    public UiImage? Shield;

    /// <summary>The index just past the node's last descendant: the subtree is [index, End).</summary>
    public int End;

    public bool HasRect;
    public bool Clipped;

    /// <summary>False under a group that lets the pointer through.</summary>
    public bool TakesPointer;

    /// <summary>Whether any of it lies inside the viewports around it (all of it does when none clips it).</summary>
    public readonly bool InView => !Clipped || UiFrame.Overlaps(Rect, Clip);

    /// <summary>A group faded it out: nothing of it or under it is drawn, read or pressed.</summary>
    public readonly bool FadedOut => Alpha <= 0;
}

/// <summary>
/// What the UI shows this frame, resolved once: every active node of every active canvas in draw
/// order — canvases by sort order, then each tree depth first, a node before its children — with
/// its screen rectangle, clip, alpha, control and panel. Drawing walks it forward, the pointer
/// backward, and the text a player can read is a filter over it, so the three cannot disagree.
/// The entries are kept from frame to frame: building allocates nothing once they have grown.
/// </summary>
internal sealed class UiFrame
{
    private static readonly RectF WholeScreen = new(0, 0, Screen.Width, Screen.Height);

    private UiFrameEntry[] entries = new UiFrameEntry[64];

    public int Count { get; private set; }

    public ref UiFrameEntry this[int index] => ref entries[index];

    /// <summary>Resolves the active canvases, in the order given (the draw order).</summary>
    public void Build(IReadOnlyList<UiCanvas> canvases)
    {
        // Entries are overwritten in place; only those past the new end are cleared, so a frame
        // smaller than the last holds on to no node of a scene that has gone.
        int previous = Count;
        Count = 0;
        for (int k = 0; k < canvases.Count; k++)
        {
            var canvas = canvases[k];
            if (canvas.IsActiveAndEnabled)
            {
                var frame = RootFrame(canvas.Node, out var scale);
                Add(canvas.Node, frame, scale, 1f, frame, clipped: false, takesPointer: true, isRoot: true);
            }
        }

        if (Count < previous)
        {
            Array.Clear(entries, Count, previous - Count);
        }
    }

    /// <summary>Drops every node of the last build.</summary>
    public void Clear()
    {
        Array.Clear(entries, 0, Count);
        Count = 0;
    }

    /// <summary>The index of a node's entry, or -1 when it is not on screen this frame.</summary>
    public int IndexOf(Node node)
    {
        for (int k = 0; k < Count; k++)
        {
            if (entries[k].Node == node)
            {
                return k;
            }
        }

        return -1;
    }

    /// <summary>
    /// The first thing under a screen point that takes the pointer, topmost first: a control, else
    /// a panel, else a shielding image. An open modal panel takes every point its controls miss. A
    /// control faded out is not pressed (nobody can see it), but a faded panel or backdrop still
    /// shields what lies under it, as a curtain does on the first frame of fading in.
    /// </summary>
    public Component? HitTest(Vector2 p)
    {
        for (int k = Count - 1; k >= 0; k--)
        {
            ref var e = ref entries[k];
            if (!e.TakesPointer)
            {
                continue;
            }

            bool inside = e.HasRect && (!e.Clipped || e.Clip.Contains(p)) && e.Rect.Contains(p);
            var control = e.FadedOut ? null : e.Control;
            if (e.Panel is { Modal: true } modal && modal.State != PanelState.Hidden)
            {
                return inside && control != null ? control : modal;
            }

            if (inside && ((Component?)control ?? (Component?)e.Panel ?? e.Shield) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Adds every label shown this frame, in draw order: not faded out, not empty, not scrolled out of view.</summary>
    public void CollectTexts(List<string> into)
    {
        for (int k = 0; k < Count; k++)
        {
            ref var e = ref entries[k];
            if (e.FadedOut)
            {
                k = e.End - 1;
                continue;
            }

            if (!e.InView)
            {
                continue;
            }

            var components = e.Node.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is UiText { Enabled: true } text && text.Text.Length > 0 && text.Color.A > 0)
                {
                    into.Add(text.Text);
                }
            }
        }
    }

    internal static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), btm = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    private void Add(Node node, RectF parentRect, Vector2 parentScale, float alpha, RectF clip, bool clipped, bool takesPointer, bool isRoot)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        UiRect? rect = null;
        UiControl? control = null;
        UiPanel? panel = null;
        UiImage? shield = null;
        var components = node.Components;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case UiRect r:
                    rect = r;
                    break;
                case UiCanvas when !isRoot:
                    // A canvas under another canvas's node is a tree of its own, resolved in its own turn.
                    return;
                case UiGroup { Enabled: true } group:
                    alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                    takesPointer &= group.BlocksRaycasts;
                    break;
                case UiControl { Enabled: true } c:
                    control ??= c;
                    break;
                case UiPanel { Enabled: true } p:
                    panel = p;
                    break;
                case UiImage { Enabled: true, RaycastTarget: true } image:
                    shield ??= image;
                    break;
            }
        }

        var scale = parentScale;
        var screen = rect != null ? rect.ResolveIn(parentRect, parentScale, out scale) : parentRect;
        int index = Count;
        if (index == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }

        entries[index] = new UiFrameEntry
        {
            Node = node,
            Rect = screen,
            Clip = clip,
            Alpha = alpha,
            Control = control,
            Panel = panel,
            Shield = shield,
            HasRect = rect != null,
            Clipped = clipped,
            TakesPointer = takesPointer,
        };
        Count++;

        float childAlpha = control is Button { Interactable: false } button ? alpha * button.Style.DisabledContentAlpha : alpha;
        bool clipsChildren = control is ScrollView;
        var childClip = clipsChildren ? (clipped ? Intersect(clip, screen) : screen) : clip;
        var children = node.Children;
        for (int k = 0; k < children.Count; k++)
        {
            Add(children[k], screen, scale, childAlpha, childClip, clipped || clipsChildren, takesPointer, isRoot: false);
        }

        entries[index].End = Count;
    }

    // A canvas placed under another UI node lies inside that node's rectangle; a root one on the screen.
    private static RectF RootFrame(Node canvasNode, out Vector2 scale)
    {
        scale = Vector2.One;
        var parent = canvasNode.GetComponent<UiRect>()?.ParentRect;
        return parent != null ? parent.Resolve(out scale) : WholeScreen;
    }
}
