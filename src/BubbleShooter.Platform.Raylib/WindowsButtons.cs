using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>A second view of the mouse buttons, beside raylib's, that sees every release.</summary>
internal interface IRawButtons : IDisposable
{
    /// <summary>Reads what has come since the last call: the releases of the left and right buttons.</summary>
    (int Left, int Right) ReadReleases();
}

/// <summary>
/// The button releases a window's messages carry, counted as they are dispatched. Kept apart from
/// the Windows hook so that what a message means can be checked on any machine.
/// </summary>
public sealed class ButtonMessages
{
    public const uint LeftButtonUp = 0x0202;
    public const uint RightButtonUp = 0x0205;

    // More than this between two frames is a flood, not clicks: the rest are not counted.
    private const int MaxPerFrame = 16;

    private int left;
    private int right;

    /// <summary>Notes one window message (any message: only button releases count).</summary>
    public void Seen(uint message)
    {
        switch (message)
        {
            case LeftButtonUp:
                left = Math.Min(left + 1, MaxPerFrame);
                break;
            case RightButtonUp:
                right = Math.Min(right + 1, MaxPerFrame);
                break;
        }
    }

    /// <summary>The releases since the last call.</summary>
    public (int Left, int Right) Take()
    {
        var counts = (left, right);
        (left, right) = (0, 0);
        return counts;
    }
}

/// <summary>
/// On Windows, the raylib window's own message procedure is wrapped by one that counts button
/// releases before passing every message on unchanged: GLFW keeps one state per button, so a press
/// and release dispatched within one poll never reach raylib. Messages are dispatched on the thread
/// that polls (the game's), so the counts need no lock. Removed again before the window closes.
/// </summary>
internal sealed unsafe partial class WindowsButtons : IRawButtons
{
    private const int WindowProcedureIndex = -4; // GWLP_WNDPROC

    // The procedure is a static entry point; it finds the one wrapped window through this.
    private static WindowsButtons? wrapped;

    private readonly nint window;
    private readonly nint previous;
    private readonly ButtonMessages messages = new();
    private bool disposed;

    private WindowsButtons(nint window, nint previous)
    {
        this.window = window;
        this.previous = previous;
    }

    public static WindowsButtons? Open(nint window, Action<string> log)
    {
        if (!OperatingSystem.IsWindows() || window == 0 || wrapped != null)
        {
            return null;
        }

        if (!Environment.Is64BitProcess)
        {
            log("quick clicks: not followed in a 32-bit process; a press and release within one frame may be lost");
            return null;
        }

        try
        {
            // The procedure to pass messages on to is known before ours can be called.
            nint previous = GetWindowLongPtrW(window, WindowProcedureIndex);
            if (previous == 0)
            {
                log($"quick clicks: the window's messages cannot be followed (error {Marshal.GetLastPInvokeError()}); a press and release within one frame may be lost");
                return null;
            }

            wrapped = new WindowsButtons(window, previous);
            delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> procedure = &Procedure;
            if (SetWindowLongPtrW(window, WindowProcedureIndex, (nint)procedure) == 0)
            {
                wrapped = null;
                log($"quick clicks: the window's messages cannot be followed (error {Marshal.GetLastPInvokeError()}); a press and release within one frame may be lost");
                return null;
            }

            return wrapped;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            wrapped = null;
            log("quick clicks: " + e.Message.Split('\n')[0]);
            return null;
        }
    }

    public (int Left, int Right) ReadReleases() => messages.Take();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (previous != 0)
        {
            _ = SetWindowLongPtrW(window, WindowProcedureIndex, previous);
        }

        if (ReferenceEquals(wrapped, this))
        {
            wrapped = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        var self = wrapped;
        if (self == null)
        {
            // Only after the window was let go, which puts its own procedure back first.
            return DefWindowProcW(window, message, wParam, lParam);
        }

        self.messages.Seen(message);
        return CallWindowProcW(self.previous, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint GetWindowLongPtrW(nint window, int index);

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint DefWindowProcW(nint window, uint message, nint wParam, nint lParam);
}
