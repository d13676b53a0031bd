using System.Runtime.InteropServices;

namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>
/// raylib carries on after failing to reach the display and then crashes the process, so on
/// Linux (where its GLFW speaks X11) the backend checks for an X server first.
/// </summary>
internal static partial class X11Display
{
    /// <summary>
    /// Opens a connection to the X server and holds it until disposed: closed at once, the next
    /// connection (GLFW's) was now and then refused, and raylib crashed after that.
    /// </summary>
    public static IDisposable? Reach()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Connection(0);
        }

        try
        {
            nint display = XOpenDisplay(0);
            return display == 0 ? null : new Connection(display);
        }
        catch (DllNotFoundException)
        {
            return null; // GLFW would find no libX11 either
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    private sealed class Connection(nint display) : IDisposable
    {
        private nint display = display;

        public void Dispose()
        {
            if (display != 0)
            {
                _ = XCloseDisplay(display);
                display = 0;
            }
        }
    }
}
