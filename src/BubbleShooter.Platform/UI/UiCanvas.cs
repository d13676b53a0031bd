namespace BubbleShooter.Platform;

/// <summary>
/// The root of one screen-space tree. Canvases draw in order of <see cref="SortOrder"/> (a later
/// one of the same order on top) and the topmost takes the pointer first.
/// </summary>
public sealed class UiCanvas : Component
{
    private int sortOrder;

    /// <summary>Higher draws on top: scene 0, popups 100, loading curtain 200, frame-rate overlay 300.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            if (EnabledCalled)
            {
                Engine.Ui.Reorder(this);
            }
        }
    }

    internal long Sequence { get; set; }

    protected override void OnEnable() => Engine.Ui.AddCanvas(this);

    protected override void OnDisable() => Engine.Ui.RemoveCanvas(this);
}

/// <summary>Fades and shields a whole branch: its alpha multiplies every colour under it.</summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false nothing under the group takes the pointer or focus.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
