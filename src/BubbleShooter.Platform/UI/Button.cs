using System.Buffers;

namespace BubbleShooter.Platform;

public enum ButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>How a button looks in each state: tints of its image, and the focus outline.</summary>
public sealed record ButtonStyle(ColorF Normal, ColorF Hover, ColorF Pressed, ColorF Disabled, ColorF FocusOutline, float FocusOutlineWidth = 3f)
{
    public static ButtonStyle Default { get; } = new(
        ColorF.White,
        new ColorF(0.88f, 0.92f, 1f),
        new ColorF(0.7f, 0.72f, 0.8f),
        new ColorF(0.55f, 0.55f, 0.58f, 0.8f),
        new ColorF(1f, 0.84f, 0.32f));

    /// <summary>What disabled does to the button's label and icons.</summary>
    public float DisabledContentAlpha { get; init; } = 0.55f;

    public ColorF Tint(ButtonState state) => state switch
    {
        ButtonState.Hover => Hover,
        ButtonState.Pressed => Pressed,
        ButtonState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A pressable control. A click — press and release on the same button — calls the handlers the
/// scene bound once, then the listeners added at run time (which <see cref="RemoveAllListeners"/>
/// clears without touching the first).
/// </summary>
public sealed class Button : UiControl
{
    private readonly List<Action> persistentListeners = new(2);
    private readonly List<Action> listeners = new(2);

    public ButtonStyle Style { get; set; } = ButtonStyle.Default;

    /// <summary>Raised after the listeners on every press (a click sound, a counter).</summary>
    public event Action? Clicked;

    public ButtonState State
    {
        get
        {
            if (!Interactable)
            {
                return ButtonState.Disabled;
            }

            var ui = Engine.Ui;
            if (ui.Hovered == this)
            {
                return ui.PointerPressed == this ? ButtonState.Pressed : ButtonState.Hover;
            }

            return ButtonState.Normal;
        }
    }

    public override bool AcceptsFocus => Interactable;

    /// <summary>The text of the first label on or under the button; setting it adds one when there is none.</summary>
    public string Label
    {
        get => Node.GetComponentInChildren<UiText>()?.Text ?? "";
        set
        {
            var text = Node.GetComponentInChildren<UiText>();
            if (text == null)
            {
                var node = Engine.CreateNode("Label", Node);
                Ui.Stretch(node);
                text = node.AddComponent<UiText>();
            }

            text.Text = value;
        }
    }

    /// <summary>A handler bound with the scene: it stays through <see cref="RemoveAllListeners"/>.</summary>
    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistentListeners.Add(listener);
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Drops every run-time listener; the scene's own handlers stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>What a click does: the scene's handlers, then the run-time listeners. Ignored while not interactable.</summary>
    public void Press()
    {
        if (!Interactable)
        {
            return;
        }

        // A listener may replace the listeners (or press again); this press calls the ones it started with.
        int count = persistentListeners.Count + listeners.Count;
        var batch = ArrayPool<Action>.Shared.Rent(Math.Max(count, 1));
        try
        {
            persistentListeners.CopyTo(batch, 0);
            listeners.CopyTo(batch, persistentListeners.Count);
            for (int k = 0; k < count; k++)
            {
                Call(batch[k]);
            }

            if (Clicked is { } clicked)
            {
                Call(clicked);
            }

            Engine.Ui.RaiseButtonPressed(this);
        }
        finally
        {
            Array.Clear(batch, 0, count);
            ArrayPool<Action>.Shared.Return(batch);
        }
    }

    protected internal override void OnClick(System.Numerics.Vector2 screenPoint) => Press();

    private void Call(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Engine.ReportException(e);
        }
    }
}
