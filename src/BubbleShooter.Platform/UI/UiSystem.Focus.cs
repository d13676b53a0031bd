using System.Numerics;

namespace BubbleShooter.Platform;

// The keyboard: one focused control, Tab and arrow navigation within the topmost open panel, and
// Esc handed to the focused field, then to the Esc handlers, then to the game.
public sealed partial class UiSystem
{
    private readonly List<Func<bool>> escapeHandlers = new(4);
    private readonly List<UiControl> focusables = new(64);

    /// <summary>The control with the keyboard, if any.</summary>
    public UiControl? Focused { get; private set; }

    /// <summary>True when the focus came from the keyboard (Tab, arrows) or from code: the outline shows, Enter/Space press.</summary>
    public bool FocusVisible { get; private set; }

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

    // The controls Tab cycles through, in draw order: the topmost open panel's, else the topmost
    // canvas's that has any.
    private void CollectFocusScope()
    {
        focusables.Clear();
        queries.Build(canvases);
        if (topPanel != null)
        {
            CollectFocusables(queries.IndexOf(topPanel.Node));
        }
        else
        {
            for (int k = canvases.Count - 1; k >= 0 && focusables.Count == 0; k--)
            {
                if (canvases[k].IsActiveAndEnabled)
                {
                    CollectFocusables(queries.IndexOf(canvases[k].Node));
                }
            }
        }

        queries.Clear();
    }

    // The subtree of one entry of the query frame.
    private void CollectFocusables(int root)
    {
        if (root < 0)
        {
            return;
        }

        for (int k = root, end = queries[root].End; k < end; k++)
        {
            if (queries[k].Control is { AcceptsFocus: true } c && CanReceiveInput(c))
            {
                focusables.Add(c);
            }
        }
    }

    private static Vector2 Centre(RectF r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));
}
