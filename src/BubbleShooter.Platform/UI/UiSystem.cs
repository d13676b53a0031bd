using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>
/// Walks every active canvas tree once per frame in draw order — canvases by sort order, then
/// each tree depth first, a node before its children — for drawing; pointer hit tests walk the
/// same order backwards and stop at the first thing that takes the pointer, so what is drawn on
/// top is what gets clicked. Input is handled after it is read and before the per-frame steps: a
/// press a control took never reaches the game. Keys go to the focused control, then to the
/// Esc handlers, then to the game.
/// </summary>
public sealed class UiSystem
{
    /// <summary>A press that moves this far (logical px) inside a scroll view scrolls instead of clicking.</summary>
    public const float DragThreshold = 8f;

    private static readonly RectF Everywhere = new(-1e6f, -1e6f, 2e6f, 2e6f);
    private static readonly RectF WholeScreen = new(0, 0, Screen.Width, Screen.Height);

    private readonly Engine engine;
    private readonly List<UiCanvas> canvases = new(8);
    private readonly List<Func<bool>> escapeHandlers = new(4);
    private readonly List<UiControl> focusables = new(64);
    private readonly RectF[] clips = new RectF[16];
    private int clipDepth;
    private long canvasSequence;
    private UiPanel? topPanel;
    private UiPanel? topModal;
    private ScrollView? dragCandidate;
    private ScrollView? dragging;
    private Vector2 pressPoint;

    /// <summary>A second click this soon after the one that changed the scene belongs to a double click.</summary>
    public const double DoubleClickSeconds = 0.4;

    private double lastReleaseAt = double.NegativeInfinity;
    private double ignorePressesUntil = double.NegativeInfinity;

    /// <summary>True for the moment after a scene switch made by a click, while a double click's second press is let go.</summary>
    public bool IgnoresPresses => engine.Time.RealTime < ignorePressesUntil;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;

        // The second half of a double click whose first half switched the scene would land on
        // whatever control of the new scene lies under the pointer: it is let go.
        engine.SceneLoaded += _ => ignorePressesUntil = engine.Time.RealTime - lastReleaseAt < DoubleClickSeconds
            ? engine.Time.RealTime + DoubleClickSeconds
            : double.NegativeInfinity;
    }

    /// <summary>The control with the keyboard, if any.</summary>
    public UiControl? Focused { get; private set; }

    /// <summary>True when the focus came from the keyboard (Tab, arrows) or from code: the outline shows, Enter/Space press.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The control under the pointer that would take a press now.</summary>
    public UiControl? Hovered { get; private set; }

    /// <summary>The control the pointer went down on, until it comes up.</summary>
    public UiControl? PointerPressed { get; private set; }

    /// <summary>True when the last press landed on the UI (a control, a panel, a shielding image).</summary>
    public bool PressBeganOnUi { get; private set; }

    /// <summary>The topmost open panel, as of the last layout pass.</summary>
    public UiPanel? TopPanel => topPanel;

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    /// <summary>Raised after every button press, whatever pressed it (a click sound).</summary>
    public event Action<Button>? ButtonPressed;

    // ---- Esc ------------------------------------------------------------------------------

    /// <summary>
    /// Esc handlers, tried newest first when Esc reaches no focused field; the first that returns
    /// true takes the key and the game does not see it.
    /// </summary>
    public void AddEscapeHandler(Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        escapeHandlers.Add(handler);
    }

    public void RemoveEscapeHandler(Func<bool> handler) => escapeHandlers.Remove(handler);

    // ---- focus ------------------------------------------------------------------------------

    /// <summary>Gives a control the keyboard as Tab would (outline shown, Enter presses it).</summary>
    public void Focus(UiControl? control) => SetFocus(control, visible: true);

    public void Blur() => SetFocus(null, visible: false);

    private void SetFocus(UiControl? control, bool visible)
    {
        if (control != null && !control.AcceptsFocus)
        {
            control = null;
        }

        if (control == Focused)
        {
            FocusVisible = control != null && (visible || FocusVisible);
            return;
        }

        var old = Focused;
        Focused = control;
        FocusVisible = control != null && visible;
        if (old != null)
        {
            Guard(old, static c => c.RaiseFocusLost());
        }

        if (control != null)
        {
            Guard(control, static c => c.RaiseFocusGained());
            if (visible && FindScrollView(control.Node.Parent) is { } view)
            {
                view.ScrollIntoView(control.Rect.ScreenRect);
            }
        }
    }

    // ---- queries ---------------------------------------------------------------------------

    /// <summary>The first thing under a screen point that takes the pointer (topmost first), or null.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        for (int k = canvases.Count - 1; k >= 0; k--)
        {
            var canvas = canvases[k];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            bool stop = false;
            var frame = RootFrame(canvas.Node, out var scale);
            var hit = HitNode(canvas.Node, screenPoint, frame, scale, Everywhere, true, ref stop);
            if (hit != null || stop)
            {
                return hit;
            }
        }

        return null;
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

    /// <summary>Adds every label shown now to the list, in draw order (labels scrolled out of view are not shown).</summary>
    public void CollectVisibleTexts(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (int k = 0; k < canvases.Count; k++)
        {
            if (canvases[k].IsActiveAndEnabled)
            {
                var frame = RootFrame(canvases[k].Node, out var scale);
                CollectTexts(canvases[k].Node, frame, scale, 1f, Everywhere, true, into);
            }
        }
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

        ProcessPointer(input);
        ProcessKeys(input);
    }

    internal void Draw()
    {
        LayoutAll();
        var backend = engine.Backend;
        for (int k = 0; k < canvases.Count; k++)
        {
            if (canvases[k].IsActiveAndEnabled)
            {
                var frame = RootFrame(canvases[k].Node, out var scale);
                DrawNode(backend, canvases[k].Node, frame, scale, 1f, true);
            }
        }

        if (clipDepth > 0)
        {
            clipDepth = 0;
            backend.EndClip();
        }
    }

    /// <summary>Limits drawing to a rectangle inside the current limit, until <see cref="PopClip"/>.</summary>
    public void PushClip(RectF rect)
    {
        if (clipDepth > 0)
        {
            rect = Intersect(rect, clips[clipDepth - 1]);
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

    // ---- pointer --------------------------------------------------------------------------

    private void ProcessPointer(InputState input)
    {
        var p = input.MousePosition;
        var hit = HitTest(p);
        var control = hit as UiControl;
        if (control != null && !CanReceiveInput(control))
        {
            control = null;
        }

        Hovered = control;
        if (input.MouseReleased)
        {
            lastReleaseAt = engine.Time.RealTime;
        }

        if (input.MousePressed && IgnoresPresses)
        {
            PressBeganOnUi = hit != null;
            PointerPressed = null;
            dragCandidate = null;
        }
        else if (input.MousePressed)
        {
            PressBeganOnUi = hit != null;
            PointerPressed = control;
            pressPoint = p;
            dragging = null;
            dragCandidate = hit != null ? FindScrollView(hit.Node) : null;
            SetFocus(control is { AcceptsFocus: true } ? control : null, visible: false);
            if (control != null)
            {
                try
                {
                    control.OnPointerDown(p);
                }
                catch (Exception e)
                {
                    engine.ReportException(e);
                }
            }
        }

        if (input.MouseDown && dragging == null && dragCandidate != null && MathF.Abs(p.Y - pressPoint.Y) > DragThreshold && CanReceiveInput(dragCandidate))
        {
            dragging = dragCandidate;
            dragging.BeginDrag(pressPoint.Y);
            PointerPressed = null; // a drag is not a click
        }

        if (dragging != null && input.MouseDown)
        {
            dragging.DragTo(p.Y);
        }

        if (input.MouseReleased && PointerPressed != null && control == PointerPressed)
        {
            var clicked = PointerPressed;
            PointerPressed = null;
            try
            {
                clicked.OnClick(p);
            }
            catch (Exception e)
            {
                engine.ReportException(e);
            }
        }

        if (!input.MouseDown)
        {
            PointerPressed = null;
            dragging = null;
            dragCandidate = null;
        }

        if (input.MouseWheel != 0 && hit != null && FindScrollView(hit.Node) is { } view && CanReceiveInput(view))
        {
            view.Scroll(input.MouseWheel);
        }
    }

    private static ScrollView? FindScrollView(Node? from)
    {
        for (var n = from; n != null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() is { Enabled: true } view)
            {
                return view;
            }
        }

        return null;
    }

    // ---- keys -----------------------------------------------------------------------------

    private void ProcessKeys(InputState input)
    {
        var touch = engine.Input;
        bool shift = input.IsKeyDown(Key.Shift);
        if (Focused is InputField field)
        {
            touch.CaptureKeyboard();
            if (input.IsKeyPressed(Key.Escape))
            {
                Blur();
            }
            else if (input.IsKeyPressed(Key.Tab))
            {
                MoveByTab(shift);
            }
            else
            {
                try
                {
                    field.OnKeys(input);
                }
                catch (Exception e)
                {
                    engine.ReportException(e);
                }
            }

            return;
        }

        if (input.IsKeyPressed(Key.Escape) && RunEscapeHandlers())
        {
            touch.ConsumeKey(Key.Escape);
        }

        if (input.IsKeyPressed(Key.Tab))
        {
            touch.ConsumeKey(Key.Tab);
            MoveByTab(shift);
        }

        if (Focused is not { } focused || !FocusVisible)
        {
            return;
        }

        // While a control shows focus, arrows, Enter and Space are the UI's.
        touch.ConsumeKey(Key.Enter);
        touch.ConsumeKey(Key.Space);
        touch.ConsumeKey(Key.Left);
        touch.ConsumeKey(Key.Right);
        touch.ConsumeKey(Key.Up);
        touch.ConsumeKey(Key.Down);
        if (focused is Button button && (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space)))
        {
            button.Press();
            return;
        }

        if (Typed(input, Key.Left))
        {
            MoveSpatially(new Vector2(-1, 0));
        }
        else if (Typed(input, Key.Right))
        {
            MoveSpatially(new Vector2(1, 0));
        }
        else if (Typed(input, Key.Up))
        {
            MoveSpatially(new Vector2(0, -1));
        }
        else if (Typed(input, Key.Down))
        {
            MoveSpatially(new Vector2(0, 1));
        }
    }

    private static bool Typed(InputState input, Key key) => input.IsKeyPressed(key) || input.IsKeyRepeated(key);

    private bool RunEscapeHandlers()
    {
        for (int k = escapeHandlers.Count - 1; k >= 0; k--)
        {
            if (k >= escapeHandlers.Count)
            {
                continue;
            }

            try
            {
                if (escapeHandlers[k]())
                {
                    return true;
                }
            }
            catch (Exception e)
            {
                engine.ReportException(e);
                return true;
            }
        }

        return false;
    }

    private void MoveByTab(bool backwards)
    {
        CollectFocusScope();
        if (focusables.Count == 0)
        {
            return;
        }

        int at = Focused is { } f ? focusables.IndexOf(f) : -1;
        int next = at < 0
            ? (backwards ? focusables.Count - 1 : 0)
            : (at + (backwards ? focusables.Count - 1 : 1)) % focusables.Count;
        SetFocus(focusables[next], visible: true);
    }

    // The nearest control whose centre lies ahead in the direction, straight lines first.
    private void MoveSpatially(Vector2 direction)
    {
        if (Focused is not { } from)
        {
            return;
        }

        CollectFocusScope();
        var origin = Centre(from.Rect.ScreenRect);
        UiControl? best = null;
        float bestScore = float.MaxValue;
        for (int k = 0; k < focusables.Count; k++)
        {
            var c = focusables[k];
            if (c == from)
            {
                continue;
            }

            var d = Centre(c.Rect.ScreenRect) - origin;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f)
            {
                continue;
            }

            float aside = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            float score = ahead + (2f * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        if (best != null)
        {
            SetFocus(best, visible: true);
        }
    }

    // The controls Tab cycles through: the topmost open panel's, else the topmost canvas's that has any.
    private void CollectFocusScope()
    {
        focusables.Clear();
        if (topPanel != null)
        {
            CollectFocusables(topPanel.Node, true);
            return;
        }

        for (int k = canvases.Count - 1; k >= 0 && focusables.Count == 0; k--)
        {
            if (canvases[k].IsActiveAndEnabled)
            {
                CollectFocusables(canvases[k].Node, true);
            }
        }
    }

    private void CollectFocusables(Node node, bool isRoot)
    {
        if (!node.ActiveSelf || (!isRoot && node.GetComponent<UiCanvas>() != null))
        {
            return;
        }

        if (node.GetComponent<UiControl>() is { } c && c.AcceptsFocus && CanReceiveInput(c))
        {
            focusables.Add(c);
        }

        var children = node.Children;
        for (int k = 0; k < children.Count; k++)
        {
            CollectFocusables(children[k], false);
        }
    }

    // ---- the walks --------------------------------------------------------------------------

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

    private Component? HitNode(Node node, Vector2 p, RectF parentRect, Vector2 parentScale, RectF clip, bool isRoot, ref bool stop)
    {
        if (!node.ActiveSelf || (!isRoot && node.GetComponent<UiCanvas>() != null))
        {
            return null;
        }

        UiRect? rect = null;
        UiControl? control = null;
        UiPanel? panel = null;
        UiImage? image = null;
        var components = node.Components;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case UiRect r:
                    rect = r;
                    break;
                case UiGroup { Enabled: true, BlocksRaycasts: false }:
                    return null;
                case UiControl { Enabled: true } c:
                    control ??= c;
                    break;
                case UiPanel { Enabled: true } pn:
                    panel = pn;
                    break;
                case UiImage { Enabled: true, RaycastTarget: true } img:
                    image ??= img;
                    break;
            }
        }

        var scale = parentScale;
        var screen = rect != null ? rect.ResolveIn(parentRect, parentScale, out scale) : parentRect;
        var childClip = control is ScrollView ? Intersect(clip, screen) : clip;
        var children = node.Children;
        for (int k = children.Count - 1; k >= 0; k--)
        {
            var hit = HitNode(children[k], p, screen, scale, childClip, false, ref stop);
            if (hit != null || stop)
            {
                return hit;
            }
        }

        bool inside = rect != null && clip.Contains(p) && screen.Contains(p);
        if (panel != null && panel.Modal && panel.State != PanelState.Hidden)
        {
            stop = true;
            return inside && control != null ? control : panel;
        }

        if (!inside)
        {
            return null;
        }

        return control ?? (Component?)panel ?? image;
    }

    private void DrawNode(IBackend backend, Node node, RectF parentRect, Vector2 parentScale, float alpha, bool isRoot)
    {
        if (!node.ActiveSelf || (!isRoot && node.GetComponent<UiCanvas>() != null))
        {
            return;
        }

        UiRect? rect = null;
        Button? button = null;
        UiControl? control = null;
        var components = node.Components;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case UiRect r:
                    rect = r;
                    break;
                case UiGroup { Enabled: true } group:
                    alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                    break;
                case UiControl { Enabled: true } c:
                    control ??= c;
                    button ??= c as Button;
                    break;
            }
        }

        if (alpha <= 0)
        {
            return;
        }

        var scale = parentScale;
        var screen = rect != null ? rect.ResolveIn(parentRect, parentScale, out scale) : parentRect;
        var tint = new ColorF(1, 1, 1, alpha);
        bool visible = clipDepth == 0 || Overlaps(screen, clips[Math.Min(clipDepth, clips.Length) - 1]);
        if (visible)
        {
            var imageTint = button != null ? button.Style.Tint(button.State) * tint : tint;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case UiImage { Enabled: true } image:
                        image.Draw(backend, screen, imageTint);
                        break;
                    case UiText { Enabled: true } text:
                        text.Draw(backend, screen, tint);
                        break;
                }
            }

            control?.DrawControl(backend, screen, tint);
        }

        float childAlpha = button is { Interactable: false } ? alpha * button.Style.DisabledContentAlpha : alpha;
        bool clipChildren = control is ScrollView;
        if (clipChildren)
        {
            PushClip(screen);
        }

        var children = node.Children;
        for (int k = 0; k < children.Count; k++)
        {
            DrawNode(backend, children[k], screen, scale, childAlpha, false);
        }

        if (clipChildren)
        {
            PopClip();
        }

        // A field shows its ring whenever it types, a button only when the keyboard brought focus there.
        if (control != null && control == Focused && (FocusVisible || control is InputField))
        {
            var style = button?.Style ?? ButtonStyle.Default;
            DrawOutline(backend, screen, style.FocusOutline * tint, style.FocusOutlineWidth);
        }
    }

    private void CollectTexts(Node node, RectF parentRect, Vector2 parentScale, float alpha, RectF clip, bool isRoot, List<string> into)
    {
        if (!node.ActiveSelf || (!isRoot && node.GetComponent<UiCanvas>() != null))
        {
            return;
        }

        UiRect? rect = node.GetComponent<UiRect>();
        if (node.GetComponent<UiGroup>() is { Enabled: true } group)
        {
            alpha *= group.Alpha;
        }

        if (alpha <= 0)
        {
            return;
        }

        var scale = parentScale;
        var screen = rect != null ? rect.ResolveIn(parentRect, parentScale, out scale) : parentRect;
        var components = node.Components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is UiText { Enabled: true } text && text.Text.Length > 0 && text.Color.A > 0 && Overlaps(screen, clip))
            {
                into.Add(text.Text);
            }
        }

        var childClip = node.GetComponent<ScrollView>() is { Enabled: true } ? Intersect(clip, screen) : clip;
        var children = node.Children;
        for (int k = 0; k < children.Count; k++)
        {
            CollectTexts(children[k], screen, scale, alpha, childClip, false, into);
        }
    }

    // A rounded ring just outside the control; its stroke is the style's outline width.
    private void DrawOutline(IBackend backend, RectF r, ColorF color, float w)
    {
        var outer = new RectF(r.X - w, r.Y - w, r.Width + (2 * w), r.Height + (2 * w));
        UiImage.DrawSliced(backend, UiSprites.RoundedRing(engine), outer, color, UiSprites.RingSliceBorder, w / UiSprites.RingWidth);
    }

    // A canvas placed under another UI node lies inside that node's rectangle; a root one on the screen.
    private static RectF RootFrame(Node canvasNode, out Vector2 scale)
    {
        scale = Vector2.One;
        var parent = canvasNode.GetComponent<UiRect>()?.ParentRect;
        return parent != null ? parent.Resolve(out scale) : WholeScreen;
    }

    private static bool Within(Node node, Node root) => node == root || node.IsDescendantOf(root);

    private static Vector2 Centre(RectF r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), btm = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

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
