using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>
/// A control that takes the pointer over its UiRect and may take keyboard focus: the shared
/// part of buttons, input fields and scroll views.
/// </summary>
public abstract class UiControl : Component
{
    /// <summary>False shows the disabled look and ignores the pointer and keys (the control still shields what lies under it).</summary>
    public bool Interactable { get; set; } = true;

    public bool IsFocused => Engine.Ui.Focused == this;

    public event Action? FocusGained;
    public event Action? FocusLost;

    public UiRect Rect => UiRect.Of(Node);

    /// <summary>Whether Tab, arrows and clicks may give this control the keyboard.</summary>
    public virtual bool AcceptsFocus => false;

    protected override void Awake() => UiRect.Of(Node);

    protected override void OnDisable() => Engine.Ui.Forget(this);

    internal void RaiseFocusGained()
    {
        OnFocusGained();
        FocusGained?.Invoke();
    }

    internal void RaiseFocusLost()
    {
        OnFocusLost();
        FocusLost?.Invoke();
    }

    protected virtual void OnFocusGained() { }
    protected virtual void OnFocusLost() { }

    /// <summary>The pointer went down on the control.</summary>
    protected internal virtual void OnPointerDown(Vector2 screenPoint) { }

    /// <summary>The pointer went down and came up on the control.</summary>
    protected internal virtual void OnClick(Vector2 screenPoint) { }

    /// <summary>Keys while focused; return true when the control used them all (the game then sees none).</summary>
    protected internal virtual bool OnKeys(InputState input) => false;

    /// <summary>Draws what the control itself shows, over the node's image and text and under its children.</summary>
    internal virtual void DrawControl(IBackend backend, RectF rect, ColorF tint) { }
}
