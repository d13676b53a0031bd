namespace BubbleShooter.Platform;

public enum PanelState
{
    Hidden,
    Showing,
    Shown,
    Hiding,
}

/// <summary>
/// A panel's content node. Its controls take input only while <see cref="State"/> is Shown. Its
/// rectangle shields what lies under it (a press there reaches neither the controls below nor the
/// board); a modal panel, while active and not hidden, takes every press that misses its controls,
/// anywhere on the screen. Tab and Shift+Tab stay within the topmost open panel.
/// </summary>
public sealed class UiPanel : Component
{
    /// <summary>Set by the panel's own code as its show and hide clips run.</summary>
    public PanelState State { get; set; } = PanelState.Shown;

    public bool Modal { get; set; }

    public bool IsShown => State == PanelState.Shown;

    /// <summary>Active and not hidden: it counts for focus scope and, if modal, blocks what lies under it.</summary>
    public bool IsOpen => IsActiveAndEnabled && State != PanelState.Hidden;

    protected override void Awake() => UiRect.Of(Node);
}
