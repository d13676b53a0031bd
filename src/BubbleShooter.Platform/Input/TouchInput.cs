using System.Numerics;

namespace BubbleShooter.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on the screen this frame, in logical screen pixels (origin top-left).</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>
/// Fingers and keys as the game reads them. On the desktop the left mouse button is finger 0:
/// pressed → began, held → moved or stationary, released → ended (at the release point).
/// </summary>
public sealed class TouchInput(Engine engine)
{
    private readonly Touch[] touches = new Touch[4];
    private readonly bool[] consumedKeys = new bool[Enum.GetValues<Key>().Length];
    private bool keyboardCaptured;
    private InputState? state;
    private Vector2 lastMouse;
    private bool fingerDown;

    public int TouchCount { get; private set; }

    /// <summary>When set, the pointer and keys are read from here instead of the backend (the autoplay bot).</summary>
    public InputState? SyntheticInput { get; set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {TouchCount} touches this frame.");
        }

        return touches[index];
    }

    public Vector2 MousePosition => state?.MousePosition ?? default;

    /// <summary>The secondary (right) button was let go this frame.</summary>
    public bool SecondaryButtonUp => state?.SecondaryReleased ?? false;

    /// <summary>Whether a key is held, unless the UI took it this frame (a focused field takes them all).</summary>
    public bool GetKey(Key key) => !TakenByUi(key) && (state?.IsKeyDown(key) ?? false);

    public bool GetKeyDown(Key key) => !TakenByUi(key) && (state?.IsKeyPressed(key) ?? false);

    public IReadOnlyList<char> TypedChars => keyboardCaptured ? [] : state?.TypedChars ?? (IReadOnlyList<char>)[];

    /// <summary>
    /// Whether the finger is the UI's: it went down on a control, panel or shield, or lies over
    /// one now. A press that began on a button stays the button's when it is dragged onto the board.
    /// </summary>
    public bool IsPointerOverControl(int fingerId)
    {
        for (int k = 0; k < TouchCount; k++)
        {
            if (touches[k].FingerId == fingerId)
            {
                return engine.Ui.PressBeganOnUi || engine.Ui.HitTest(touches[k].Position) != null;
            }
        }

        return false;
    }

    /// <summary>The input the frame reads (the backend's or the synthetic source), as the UI sees it.</summary>
    internal InputState? State => state;

    internal void ConsumeKey(Key key) => consumedKeys[(int)key] = true;

    internal void CaptureKeyboard() => keyboardCaptured = true;

    // Function keys (frame-rate overlay, fullscreen) stay the game's even while a field types.
    private bool TakenByUi(Key key) => consumedKeys[(int)key] || (keyboardCaptured && key is not (Key.F1 or Key.F2 or Key.F3 or Key.F11));

    internal void ReadFrom(InputState backendInput)
    {
        var input = SyntheticInput ?? backendInput;
        state = input;
        Array.Clear(consumedKeys);
        keyboardCaptured = false;
        TouchCount = 0;
        var pos = input.MousePosition;
        if (input.MousePressed && !fingerDown)
        {
            fingerDown = true;
            touches[TouchCount++] = new Touch(0, TouchPhase.Began, pos);
        }
        else if (fingerDown && !input.MouseDown)
        {
            // A press and release within one frame still began first: its end comes a frame later.
            fingerDown = false;
            touches[TouchCount++] = new Touch(0, TouchPhase.Ended, pos);
        }
        else if (fingerDown)
        {
            touches[TouchCount++] = new Touch(0, pos == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved, pos);
        }

        lastMouse = pos;
    }

    // A synthetic source is written between frames by its owner, who also clears its presses.
    internal void EndFrame()
    {
        if (state != SyntheticInput)
        {
            state?.ClearPressed();
        }
    }
}
