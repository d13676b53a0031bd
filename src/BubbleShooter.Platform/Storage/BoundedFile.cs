using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace BubbleShooter.Platform;

/// <summary>A file that was refused before or while it was read: not a regular file, or too large.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Whole-file reads of anything the player or the file system can swap out: only regular files
/// are read (a FIFO would block start-up, a link to a device would never end) and never more
/// than a limit.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>The file's bytes; throws <see cref="FileRefusedException"/> (an IOException) past the limit or for anything but a regular file.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = OpenRegular(path);
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            throw new FileRefusedException($"'{LogText.Escape(path)}' is {stream.Length} bytes, more than the {maxBytes} allowed");
        }

        var buffer = new byte[stream.CanSeek ? (int)stream.Length : Math.Min(maxBytes, 64 * 1024)];
        int filled = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (filled == buffer.Length)
            {
                // The size said is only a hint: a file can grow while it is read. One byte is asked
                // first, so a file that is exactly its stated size is read into one buffer, not grown
                // and copied (a font read that way used to cost four times its size).
                if (stream.Read(probe) == 0)
                {
                    return buffer;
                }

                if (buffer.Length >= maxBytes)
                {
                    throw new FileRefusedException($"'{LogText.Escape(path)}' holds more than the {maxBytes} bytes allowed");
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096L, buffer.Length * 2L)));
                buffer[filled++] = probe[0];
                continue;
            }

            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0)
            {
                return filled == buffer.Length ? buffer : buffer[..filled];
            }

            filled += n;
        }
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped), under the same rules as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        return Utf8Text(ReadAllBytes(path, maxBytes));
    }

    /// <summary>UTF-8 text of a file's bytes, without the byte-order mark some editors put first.</summary>
    public static string Utf8Text(ReadOnlySpan<byte> bytes) =>
        System.Text.Encoding.UTF8.GetString(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);

    /// <summary>Whether the path (after links) is a regular file, asked without opening it for reading.</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            using var stream = OpenRegular(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static FileStream OpenRegular(string path)
    {
        if (OperatingSystem.IsLinux() && Linux.TryOpen(path) is { } handle)
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }

        if (Directory.Exists(path))
        {
            throw new FileRefusedException($"'{LogText.Escape(path)}' is a folder, not a file");
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }

    // Opened without blocking (a FIFO with no writer would hold open() forever), then asked its type.
    private static partial class Linux
    {
        private const int ReadOnlyNonBlockingCloseOnExec = 0x800 | 0x80000;
        private const int EmptyPath = 0x1000;
        private const uint TypeMask = 0xF000;
        private const uint RegularFile = 0x8000;
        private const uint Folder = 0x4000;
        private static bool unavailable;

        /// <summary>An open handle to a regular file, or null when the C library cannot be asked (then the caller opens it the managed way).</summary>
        public static SafeFileHandle? TryOpen(string path)
        {
            if (unavailable)
            {
                return null;
            }

            int fd;
            try
            {
                fd = Open(path, ReadOnlyNonBlockingCloseOnExec);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return null;
            }

            if (fd < 0)
            {
                throw ErrorFor(Marshal.GetLastPInvokeError(), path);
            }

            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            try
            {
                uint? mode = Mode(fd);
                if (mode is { } m && (m & TypeMask) != RegularFile)
                {
                    throw new FileRefusedException((m & TypeMask) == Folder
                        ? $"'{LogText.Escape(path)}' is a folder, not a file"
                        : $"'{LogText.Escape(path)}' is not a regular file (a device, pipe or socket)");
                }

                return handle;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }

        // The type bits from statx, whose layout is the same on every Linux architecture; null when it cannot be asked.
        private static unsafe uint? Mode(int fd)
        {
            byte* buffer = stackalloc byte[256];
            try
            {
                return Statx(fd, "", EmptyPath, 1, buffer) == 0 ? *(ushort*)(buffer + 28) : null;
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
        }

        private static Exception ErrorFor(int errno, string path) => errno switch
        {
            2 => new FileNotFoundException($"'{LogText.Escape(path)}' does not exist", path),
            13 or 1 => new UnauthorizedAccessException($"'{LogText.Escape(path)}' may not be read"),
            20 => new DirectoryNotFoundException($"A part of '{LogText.Escape(path)}' is not a folder"),
            40 => new FileRefusedException($"'{LogText.Escape(path)}' is a loop of links"),
            _ => new IOException($"'{LogText.Escape(path)}' cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
        };

        [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Open(string path, int flags);

        [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int Statx(int fd, string path, int flags, uint mask, byte* buffer);
    }
}
