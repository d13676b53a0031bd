/*
 * Builds the one-line summary of the window, GL driver and sound device. Describe reads the sizes
 * and state from raylib and asks GlString for the driver's strings, which exist only while the
 * window's GL context is current. Whatever GlString cannot find comes back as null, and Describe
 * then prints raylib's own GL version value instead.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Platform.RaylibBackend;

public sealed partial class RaylibBackend
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    public string Describe()
    {
        // Must come before the size and GL queries, which need an open window.
        if (!isOpen)
        {
            return "window (not open)";
        }

        var c = CultureInfo.InvariantCulture;
        var gpu = GlString(GlRenderer) is { } renderer ? $"{renderer}, OpenGL {GlString(GlVersion) ?? Rlgl.GetVersion().ToString()}" : Rlgl.GetVersion().ToString();
        var sound = audioReady ? "default audio device" : "no audio device";
        return string.Create(c, $"window {GetScreenWidth()}x{GetScreenHeight()} ({GetRenderWidth()}x{GetRenderHeight()} pixels{(IsWindowFullscreen() ? ", fullscreen" : "")}) | GL renderer: {gpu} | {sound}");
    }

    // raylib does not hand out the driver's name; the GL library the window was made with does, for the current context.
    private static unsafe string? GlString(uint name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export))
            {
                return null;
            }

            var text = ((delegate* unmanaged<uint, byte*>)export)(name);
            if (text == null)
            {
                return null;
            }

            // Driver text is read with a bound and kept to printable characters: it goes into a log line.
            int length = 0;
            // Stops at the terminating zero or after 200 bytes, whichever comes first, so an
            // unterminated string cannot run on.
            while (length < 200 && text[length] != 0)
            {
                length++;
            }

            var s = Encoding.UTF8.GetString(text, length);
            return new string([.. s.Select(ch => char.IsControl(ch) ? '?' : ch)]).Trim();
        }
        finally
        {
            // Runs on the early returns too; the text has already been copied into a managed
            // string by then.
            NativeLibrary.Free(handle);
        }
    }
}
