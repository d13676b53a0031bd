using System.Runtime.InteropServices;

namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>
/// Every mouse-button release the X server sees, from its raw input events (XInput 2): GLFW
/// keeps one state per button, so a press and release within one poll never reach raylib.
/// Raw events come on a connection of our own, during grabs too, wherever the pointer is;
/// the backend counts them only while the pointer is over the window. Where there is no X
/// server or no XInput 2, <see cref="Open"/> gives null and clicks are read as raylib sees them.
/// </summary>
internal sealed partial class RawButtons : IRawButtons
{
    private const int GenericEvent = 35;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int EventBytes = 192; // sizeof(XEvent) on 64-bit Linux

    private readonly nint eventBuffer = Marshal.AllocHGlobal(EventBytes);
    private nint display;
    private readonly int opcode;

    private RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static RawButtons? Open(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            return null;
        }

        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                log("quick clicks: the X server has no XInput 2; a press and release within one frame may be lost");
                _ = XCloseDisplay(display);
                return null;
            }

            // One mask byte per 8 event types; the release is type 16, in the third byte.
            Span<byte> mask = stackalloc byte[4];
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            unsafe
            {
                fixed (byte* bits = mask)
                {
                    var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = bits };
                    _ = XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
                }
            }

            _ = XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0)
            {
                _ = XCloseDisplay(display);
            }

            log("quick clicks: " + e.Message.Split('\n')[0]);
            return null;
        }
    }

    /// <summary>Reads what has come since the last call: the releases of the left and right buttons.</summary>
    public (int Left, int Right) ReadReleases()
    {
        int left = 0, right = 0;
        if (display == 0)
        {
            return (0, 0);
        }

        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode)
            {
                continue;
            }

            if (XGetEventData(display, eventBuffer) == 0)
            {
                continue;
            }

            // XGenericEventCookie: evtype at 36, data at 48; XIRawEvent: detail (the button) at 56.
            nint data = Marshal.ReadIntPtr(eventBuffer, 48);
            if (Marshal.ReadInt32(eventBuffer, 36) == XIRawButtonRelease && data != 0)
            {
                switch (Marshal.ReadInt32(data, 56))
                {
                    case 1:
                        left++;
                        break;
                    case 3:
                        right++;
                        break;
                }
            }

            XFreeEventData(display, eventBuffer);
        }

        return (left, right);
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = XCloseDisplay(display);
            display = 0;
        }

        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, nint eventReturn);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, nint cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}
