using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>
/// The UI of every active canvas, resolved once per pass into a <see cref="UiFrame"/>: all that is
/// shown, in draw order — canvases by sort order, then each tree depth first, a node before its
/// children. Drawing walks it forward; pointer hit tests walk it backward and stop at the first
/// thing that takes the pointer, so what is drawn on top is what gets clicked. Input is handled
/// after it is read and before the per-frame steps: a press a control took never reaches the
/// game. Keys go to the focused control, then to the Esc handlers, then to the game.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Engine engine;
    private readonly List<UiCanvas> canvases = new(8);

    // The frame the engine's own passes use (input, then drawing), rebuilt at each; queries from
    // the game build theirs apart, so a query made while a pass runs never changes what the pass
    // walks, and drop it at once.
    private readonly UiFrame frame = new();
    private readonly UiFrame queries = new();

    // Entries drawn whose subtree is still being drawn, with something to do after it (end a clip, ring the focus).
    private readonly List<int> open = new(16);
    private readonly RectF[] clips = new RectF[16];
    private int clipDepth;
    private long canvasSequence;
    private UiPanel? topPanel;
    private UiPanel? topModal;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        engine.SceneLoaded += _ => OnSceneLoaded();
    }

    /// <summary>The topmost open panel, as of the last layout pass.</summary>
    public UiPanel? TopPanel => topPanel;

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    /// <summary>Raised after every button press, whatever pressed it (a click sound).</summary>
    public event Action<Button>? ButtonPressed;

    // ---- queries ---------------------------------------------------------------------------

    /// <summary>The first thing under a screen point that takes the pointer now (topmost first), or null.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        queries.Build(canvases);
        var hit = queries.HitTest(screenPoint);
        queries.Clear();
        return hit;
    }

    /// <summary>Whether a control would take the pointer and keys now: enabled, interactable, its panels shown, not shielded.</summary>
    public bool CanReceiveInput(UiControl control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!control.IsActiveAndEnabled || !control.Interactable)
        {
            return false;
        }

        bool onCanvas = false;
        for (var n = control.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<UiPanel>() is { Enabled: true } panel && !panel.IsShown)
            {
                return false;
            }

            if (n.GetComponent<UiGroup>() is { Enabled: true, BlocksRaycasts: false })
            {
                return false;
            }

            if (n.GetComponent<UiCanvas>() is { Enabled: true })
            {
                onCanvas = true;
                break;
            }
        }

        return onCanvas;
    }

    /// <summary>Adds every label shown now to the list, in draw order (labels scrolled out of view or faded out are not shown).</summary>
    public void CollectVisibleTexts(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        queries.Build(canvases);
        queries.CollectTexts(into);
        queries.Clear();
    }

    /// <summary>Applies grid layouts and scroll bounds under a node now (the frame does this itself).</summary>
    public void Layout(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        LayoutNode(root, true, trackPanels: false);
    }

    // ---- the frame ------------------------------------------------------------------------

    internal void ProcessInput()
    {
        var input = engine.Input.State;
        LayoutAll();
        if (Focused != null && (!CanReceiveInput(Focused) || (topModal != null && !Within(Focused.Node, topModal.Node))))
        {
            Blur();
        }

        if (input == null)
        {
            return;
        }

        frame.Build(canvases);
        ProcessPointer(input);
        ProcessKeys(input);
    }

    internal void Draw()
    {
        LayoutAll();
        frame.Build(canvases);
        try
        {
            DrawFrame(engine.Backend);
        }
        finally
        {
            open.Clear();
            if (clipDepth > 0)
            {
                clipDepth = 0;
                engine.Backend.EndClip();
            }
        }
    }

    // Forward through the frame: a node's image, label and control, then its subtree (inside its
    // clip when it scrolls), then its focus ring over all of it.
    private void DrawFrame(IBackend backend)
    {
        for (int k = 0; k < frame.Count; k++)
        {
            CloseUntil(backend, k);
            ref var e = ref frame[k];
            if (e.FadedOut)
            {
                k = e.End - 1;
                continue;
            }

            DrawEntry(backend, ref e);
            if (e.Control is ScrollView || (e.Control != null && e.Control == Focused))
            {
                open.Add(k);
            }
        }

        CloseUntil(backend, int.MaxValue);
    }

    private void DrawEntry(IBackend backend, ref UiFrameEntry e)
    {
        var tint = new ColorF(1, 1, 1, e.Alpha);
        if (e.InView)
        {
            var imageTint = e.Control is Button button ? button.Style.Tint(button.State) * tint : tint;
            var components = e.Node.Components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case UiImage { Enabled: true } image:
                        image.Draw(backend, e.Rect, imageTint);
                        break;
                    case UiText { Enabled: true } text:
                        text.Draw(backend, e.Rect, tint);
                        break;
                }
            }

            e.Control?.DrawControl(backend, e.Rect, tint);
        }

        if (e.Control is ScrollView)
        {
            PushClip(e.Rect);
        }
    }

    // Finishes every open entry whose subtree ends before the given one.
    private void CloseUntil(IBackend backend, int next)
    {
        while (open.Count > 0 && frame[open[^1]].End <= next)
        {
            ref var e = ref frame[open[^1]];
            open.RemoveAt(open.Count - 1);
            if (e.Control is ScrollView)
            {
                PopClip();
            }

            // A field shows its ring whenever it types, a button only when the keyboard brought focus there.
            if (e.Control == Focused && (FocusVisible || e.Control is InputField))
            {
                var style = (e.Control as Button)?.Style ?? ButtonStyle.Default;
                DrawOutline(backend, e.Rect, style.FocusOutline * new ColorF(1, 1, 1, e.Alpha), style.FocusOutlineWidth);
            }
        }
    }

    /// <summary>Limits drawing to a rectangle inside the current limit, until <see cref="PopClip"/>.</summary>
    public void PushClip(RectF rect)
    {
        if (clipDepth > 0)
        {
            rect = UiFrame.Intersect(rect, clips[clipDepth - 1]);
        }

        if (clipDepth < clips.Length)
        {
            clips[clipDepth] = rect;
        }

        clipDepth++;
        engine.Backend.BeginClip(rect);
    }

    public void PopClip()
    {
        if (clipDepth == 0)
        {
            return;
        }

        clipDepth--;
        if (clipDepth > 0)
        {
            engine.Backend.BeginClip(clips[Math.Min(clipDepth, clips.Length) - 1]);
        }
        else
        {
            engine.Backend.EndClip();
        }
    }

    // ---- registration --------------------------------------------------------------------

    internal void AddCanvas(UiCanvas canvas)
    {
        canvas.Sequence = ++canvasSequence;
        Insert(canvas);
    }

    internal void RemoveCanvas(UiCanvas canvas) => canvases.Remove(canvas);

    internal void Reorder(UiCanvas canvas)
    {
        if (canvases.Remove(canvas))
        {
            Insert(canvas);
        }
    }

    // Sorted by order, then by when the canvas came on: a later one of the same order draws on top.
    private void Insert(UiCanvas canvas)
    {
        int at = canvases.Count;
        while (at > 0 && (canvases[at - 1].SortOrder > canvas.SortOrder || (canvases[at - 1].SortOrder == canvas.SortOrder && canvases[at - 1].Sequence > canvas.Sequence)))
        {
            at--;
        }

        canvases.Insert(at, canvas);
    }

    internal void Forget(UiControl control)
    {
        if (Hovered == control)
        {
            Hovered = null;
        }

        if (PointerPressed == control)
        {
            PointerPressed = null;
        }

        if (dragging == control)
        {
            dragging = null;
        }

        if (dragCandidate == control)
        {
            dragCandidate = null;
        }

        if (Focused == control)
        {
            Blur();
        }
    }

    internal void RaiseButtonPressed(Button button) => ButtonPressed?.Invoke(button);

    // ---- layout -----------------------------------------------------------------------------

    private void LayoutAll()
    {
        topPanel = null;
        topModal = null;
        for (int k = 0; k < canvases.Count; k++)
        {
            if (canvases[k].IsActiveAndEnabled)
            {
                LayoutNode(canvases[k].Node, true, trackPanels: true);
            }
        }
    }

    private void LayoutNode(Node node, bool isRoot, bool trackPanels)
    {
        if (!node.ActiveSelf || (!isRoot && node.GetComponent<UiCanvas>() != null))
        {
            return;
        }

        ScrollView? view = null;
        var components = node.Components;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case GridLayout { Enabled: true } grid:
                    grid.Apply();
                    break;
                case UiPanel { Enabled: true } panel when trackPanels && panel.State != PanelState.Hidden:
                    topPanel = panel;
                    if (panel.Modal)
                    {
                        topModal = panel;
                    }

                    break;
                case ScrollView { Enabled: true } scroll:
                    view = scroll;
                    break;
            }
        }

        var children = node.Children;
        for (int k = 0; k < children.Count; k++)
        {
            LayoutNode(children[k], false, trackPanels);
        }

        view?.Clamp();
    }

    // A rounded ring just outside the control; its stroke is the style's outline width.
    private void DrawOutline(IBackend backend, RectF r, ColorF color, float w)
    {
        var outer = new RectF(r.X - w, r.Y - w, r.Width + (2 * w), r.Height + (2 * w));
        UiImage.DrawSliced(backend, UiSprites.RoundedRing(engine), outer, color, UiSprites.RingSliceBorder, w / UiSprites.RingWidth);
    }

    private static bool Within(Node node, Node root) => node == root || node.IsDescendantOf(root);

    private void Guard<T>(T component, Action<T> step) where T : Component
    {
        try
        {
            step(component);
        }
        catch (Exception e)
        {
            engine.ReportException(e);
        }
    }
}
