using System.Numerics;

namespace BubbleShooter.Platform;

// The pointer: hover, press and click on the same control, drags that scroll a view instead of
// clicking, the wheel, and the second half of a double click that switched the scene let go.
public sealed partial class UiSystem
{
    /// <summary>A press that moves this far (logical px) inside a scroll view scrolls instead of clicking.</summary>
    public const float DragThreshold = 8f;

    /// <summary>A second click this soon after the one that changed the scene belongs to a double click.</summary>
    public const double DoubleClickSeconds = 0.4;

    private ScrollView? dragCandidate;
    private ScrollView? dragging;
    private Vector2 pressPoint;
    private double lastReleaseAt = double.NegativeInfinity;
    private double ignorePressesUntil = double.NegativeInfinity;

    /// <summary>True for the moment after a scene switch made by a click, while a double click's second press is let go.</summary>
    public bool IgnoresPresses => engine.Time.RealTime < ignorePressesUntil;

    /// <summary>The control under the pointer that would take a press now.</summary>
    public UiControl? Hovered { get; private set; }

    /// <summary>The control the pointer went down on, until it comes up.</summary>
    public UiControl? PointerPressed { get; private set; }

    /// <summary>True when the last press landed on the UI (a control, a panel, a shielding image).</summary>
    public bool PressBeganOnUi { get; private set; }

    // The second half of a double click whose first half switched the scene would land on
    // whatever control of the new scene lies under the pointer: it is let go.
    private void OnSceneLoaded() => ignorePressesUntil = engine.Time.RealTime - lastReleaseAt < DoubleClickSeconds
        ? engine.Time.RealTime + DoubleClickSeconds
        : double.NegativeInfinity;

    private void ProcessPointer(InputState input)
    {
        var p = input.MousePosition;
        var hit = frame.HitTest(p);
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
}
