/*
 * Connects the backend to the desktop around it: fullscreen, clipboard, web links, clipping and
 * the keyboard. Clip calls are recorded beside the frame's draw calls and applied at once, mapped
 * through the view and held within frameScissor. ReadKeys turns raylib's key state into the game's
 * own keys in input, going through KeyTable row by row. The window-bound fullscreen and clipboard
 * members do nothing, or answer false or empty text, while the window is not open.
 */
using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Platform.RaylibBackend;

public sealed partial class RaylibBackend
{
    // Nobody pastes more than this into a one-line field; a huge clipboard is cut before it is copied around.
    private const int MaxClipboardChars = 16 * 1024;

    /// <summary>
    /// Each row maps a game key to one or two physical keys, with Null meaning there is no second
    /// one. ReadKeys reads only what is listed here, so a new Key needs a row before it can report
    /// anything. Row order carries no meaning, but a row's index is also its index in
    /// queuedPresses.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Main, KeyboardKey Other)[] KeyTable =
    [
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.V, KeyboardKey.V, KeyboardKey.Null),
        (Key.D0, KeyboardKey.Zero, KeyboardKey.Kp0),
        (Key.D1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.D2, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.D3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.D4, KeyboardKey.Four, KeyboardKey.Kp4),
        (Key.D5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.D6, KeyboardKey.Six, KeyboardKey.Kp6),
        (Key.D7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.D8, KeyboardKey.Eight, KeyboardKey.Kp8),
        (Key.D9, KeyboardKey.Nine, KeyboardKey.Kp9),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.O, KeyboardKey.O, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Q, KeyboardKey.Q, KeyboardKey.Null),
        (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.F, KeyboardKey.F, KeyboardKey.Null),
        (Key.I, KeyboardKey.I, KeyboardKey.Null),
        (Key.J, KeyboardKey.J, KeyboardKey.Null),
        (Key.K, KeyboardKey.K, KeyboardKey.Null),
        (Key.L, KeyboardKey.L, KeyboardKey.Null),
    ];

    /// <summary>
    /// One flag per KeyTable row, kept as a field so that polling allocates nothing; it is valid
    /// only within one ReadKeys call.
    /// </summary>
    private readonly bool[] queuedPresses = new bool[KeyTable.Length];
    private bool clipping;

    // The scissor of the whole frame (the letterboxed picture), or null when drawing into a capture.
    private Rectangle? frameScissor;

    /// <summary>
    /// Either kind of fullscreen counts, although ToggleFullscreen switches only the borderless
    /// one.
    /// </summary>
    public bool IsFullscreen => isOpen && (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen());

    // Borderless fills the monitor without changing its video mode; the frame stays letterboxed.
    public void ToggleFullscreen()
    {
        if (isOpen)
        {
            ToggleBorderlessWindowed();
        }
    }

    public string GetClipboardText()
    {
        if (!isOpen)
        {
            return "";
        }

        var text = GetClipboardText_() ?? "";
        return text.Length > MaxClipboardChars ? text[..MaxClipboardChars] : text;
    }

    public void SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (isOpen)
        {
            Raylib.SetClipboardText(text);
        }
    }

    /// <summary>Only absolute http and https addresses are handed to the OS's opener (no files, no other schemes).</summary>
    public static bool IsWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        // The length is checked before trimming, so surrounding spaces count towards the 2048
        // characters.
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        // Uri also accepts absolute addresses such as mailto: or file: ones, so parsing alone is
        // not enough: the scheme must match and a host must be present.
        if ((parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>
    /// False means the address was refused or the opener could not be started, and both are logged
    /// through info. True does not promise that a page was shown.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            info("Not opening a link that is not an http(s) address.");
            return false;
        }

        try
        {
            if (OperatingSystem.IsWindows())
            {
                // The shell's URL association, not a command line: nothing in the address is parsed as arguments.
                ChildProcess.OpenWithSystem(uri.AbsoluteUri);
                return true;
            }

            // The address goes in as one element of the argument list, in the escaped form that
            // Uri produced, not as part of a command string.
            return ChildProcess.Launch(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [uri.AbsoluteUri]);
        }
        catch (ChildProcessException e)
        {
            info($"Could not open the link: {e.Message}");
            return false;
        }
    }

    public void BeginClip(RectF screenRect)
    {
        // Recorded in logical pixels, before the view is applied, and in sequence with the draw
        // calls it encloses.
        recording.Add(new DrawCall(DrawKind.ClipBegin, 0, screenRect, default, default, default, 0, default, null));
        BeginClipNow(screenRect);
    }

    public void EndClip()
    {
        recording.Add(new DrawCall(DrawKind.ClipEnd, 0, default, default, default, default, 0, default, null));
        EndClipNow();
    }

    // The clip lies in logical pixels; the scissor wants target pixels, kept inside the frame's own area.
    private void BeginClipNow(RectF screenRect)
    {
        // With an origin of 100 and a scale of 2, a clip at X 10 that is 20.25 wide runs from 120
        // to 160.5 in target pixels.
        float left = view.Origin.X + (screenRect.X * view.Scale), top = view.Origin.Y + (screenRect.Y * view.Scale);
        float right = view.Origin.X + (screenRect.Right * view.Scale), bottom = view.Origin.Y + (screenRect.Bottom * view.Scale);
        if (frameScissor is { } frame)
        {
            left = MathF.Max(left, frame.X);
            top = MathF.Max(top, frame.Y);
            right = MathF.Min(right, frame.X + frame.Width);
            bottom = MathF.Min(bottom, frame.Y + frame.Height);
        }

        // Rounded outwards so that partly covered pixels stay visible: 120 to 160.5 becomes x 120,
        // width 41. A clip wholly outside the frame has its right edge left of its left edge, and
        // Max turns that negative width into 0, so nothing is drawn.
        int x = (int)MathF.Floor(left), y = (int)MathF.Floor(top);
        BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(right) - x), Math.Max(0, (int)MathF.Ceiling(bottom) - y));
        clipping = true;
    }

    private void EndClipNow()
    {
        // An end without a begin leaves the scissor alone. Clips do not stack: a second begin
        // replaces the first, and one end goes straight back to the frame's scissor.
        if (!clipping)
        {
            return;
        }

        clipping = false;
        if (frameScissor is { } frame)
        {
            // raylib holds a single scissor, which the clip replaced. Merely ending it would let
            // the rest of the frame draw over the letterbox bars, so the frame's own is set again.
            BeginScissorMode((int)MathF.Round(frame.X), (int)MathF.Round(frame.Y), (int)MathF.Round(frame.Width), (int)MathF.Round(frame.Height));
        }
        else
        {
            EndScissorMode();
        }
    }

    private void ReadKeys()
    {
        // A key pressed and let go within one poll leaves raylib's up/down state as it was; its
        // queue of presses still holds it, so the tap counts once all the same.
        Array.Clear(queuedPresses);
        // Each call takes one code off the queue and 0 means it is empty, so this drains every
        // press since the last poll.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            for (int k = 0; k < KeyTable.Length; k++)
            {
                // The code is never 0 here, so the Null in a row without a second key cannot
                // match.
                if ((int)KeyTable[k].Main == code || (int)KeyTable[k].Other == code)
                {
                    queuedPresses[k] = true;
                }
            }
        }

        for (int k = 0; k < KeyTable.Length; k++)
        {
            var (key, main, other) = KeyTable[k];
            bool down = IsKeyDown(main) || (other != KeyboardKey.Null && IsKeyDown(other));
            // The two physical keys are joined with "or": pressing the right Shift while the left
            // is held reports a new press, and Shift stays down until both are let go.
            bool pressed = queuedPresses[k] || IsKeyPressed(main) || (other != KeyboardKey.Null && IsKeyPressed(other));
            bool repeated = IsKeyPressedRepeat(main) || (other != KeyboardKey.Null && IsKeyPressedRepeat(other));
            input.SetKey(key, down, pressed, repeated);
        }

        // Cmd is the copy-and-paste modifier on the Mac.
        if (OperatingSystem.IsMacOS() && (IsKeyDown(KeyboardKey.LeftSuper) || IsKeyDown(KeyboardKey.RightSuper)))
        {
            // Has to follow the table loop, whose Control row would otherwise report the key as up
            // again. Cmd is passed as held, never as a press of its own.
            input.SetKey(Key.Control, true, false);
        }

        input.MouseWheel = GetMouseWheelMove();
    }
}
