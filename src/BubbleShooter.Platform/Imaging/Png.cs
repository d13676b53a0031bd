using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace BubbleShooter.Platform;

/// <summary>How much a PNG may claim before it is refused without being decoded.</summary>
public sealed record PngLimits(int MaxBytes, int MaxWidth, int MaxHeight)
{
    /// <summary>Level images: one pixel per cell, so anything large is not a level.</summary>
    public static readonly PngLimits Levels = new(1024 * 1024, 256, 256);

    /// <summary>Sprites and backgrounds packaged with the game.</summary>
    public static readonly PngLimits Textures = new(64 * 1024 * 1024, 4096, 4096);
}

/// <summary>PNG decoding and encoding of 8-bit RGBA images, exact to the channel.</summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Decodes a PNG into RGBA. Returns null, with one error line, for anything that is not a
    /// complete, intact PNG within the limits; nothing is allocated for a size the file only
    /// claims, and image data that inflates past what its header needs is refused unread.
    /// </summary>
    public static RgbaImage? Decode(byte[] bytes, PngLimits limits, GameLog? log, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(limits);
        var problem = Validate(bytes, limits);
        if (problem != null)
        {
            log?.Error($"{LogText.Escape(what ?? "Image")} is not a usable PNG: {problem}.");
            return null;
        }

        try
        {
            var result = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new RgbaImage(result.Width, result.Height, result.Data);
        }
        catch (Exception e)
        {
            // The decoder signals a bad stream with whatever exception its code path hits, and may quote the file.
            log?.Error($"{LogText.Escape(what ?? "Image")} is not a usable PNG: {LogText.Escape(e.Message)}.");
            return null;
        }
    }

    /// <summary>Width and height from the header alone, when it is a PNG header within the limits' sizes; nothing else is checked.</summary>
    public static (int Width, int Height)? HeaderSize(ReadOnlySpan<byte> data, PngLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (data.Length < Signature.Length + 16 || !data[..8].SequenceEqual(Signature)
            || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        uint width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        return width > 0 && height > 0 && width <= limits.MaxWidth && height <= limits.MaxHeight ? ((int)width, (int)height) : null;
    }

    public static byte[] Encode(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Checks the container: signature, header size, every chunk whole with a correct CRC, and an end chunk.</summary>
    private static string? Validate(byte[] bytes, PngLimits limits)
    {
        ReadOnlySpan<byte> data = bytes;
        long needed = 0;
        var imageData = new List<Range>();
        if (data.Length > limits.MaxBytes)
        {
            return $"the file is {data.Length} bytes, more than {limits.MaxBytes}";
        }

        if (data.Length < Signature.Length + 25 || !data[..8].SequenceEqual(Signature))
        {
            return "no PNG signature";
        }

        int offset = 8;
        bool first = true;
        while (true)
        {
            if (offset + 12 > data.Length)
            {
                return "the file is truncated";
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
            if (length > int.MaxValue || offset + 12 + (long)length > data.Length)
            {
                return "the file is truncated";
            }

            var type = data.Slice(offset + 4, 4);
            var body = data.Slice(offset + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(offset + 8 + (int)length)..]);
            if (Crc32(data.Slice(offset + 4, 4 + (int)length)) != crc)
            {
                return $"chunk '{LogText.Escape(type)}' is damaged";
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return "the header chunk is missing";
                }

                uint width = BinaryPrimitives.ReadUInt32BigEndian(body);
                uint height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (width == 0 || height == 0)
                {
                    return "the image is empty";
                }

                if (width > limits.MaxWidth || height > limits.MaxHeight)
                {
                    return $"it claims {width}×{height} pixels, more than {limits.MaxWidth}×{limits.MaxHeight}";
                }

                needed = body[12] > 1 ? -1 : ScanlineBytes((int)width, (int)height, bitDepth: body[8], colorType: body[9], interlaced: body[12] == 1);
                if (needed < 0)
                {
                    return $"it has an unknown pixel format (bit depth {body[8]}, colour type {body[9]}, interlace {body[12]})";
                }

                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                imageData.Add(new Range(offset + 8, offset + 8 + (int)length));
            }

            offset += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return CheckImageData(bytes, imageData, needed);
            }
        }
    }

    // Inflates into a small scratch buffer and stops as soon as the data exceeds what the header needs.
    private static string? CheckImageData(byte[] bytes, List<Range> imageData, long needed)
    {
        if (imageData.Count == 0)
        {
            return "it has no image data";
        }

        var scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var inflater = new ZLibStream(new ChunkStream(bytes, imageData), CompressionMode.Decompress);
            long total = 0;
            int n;
            while ((n = inflater.Read(scratch, 0, (int)Math.Min(scratch.Length, needed + 1 - total))) > 0)
            {
                total += n;
                if (total > needed)
                {
                    return $"its image data inflates to more than the {needed} bytes its size needs";
                }
            }

            return total < needed ? $"its image data holds {total} of the {needed} bytes its size needs" : null;
        }
        catch (InvalidDataException)
        {
            return "its image data is damaged";
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Bytes of filtered scanlines (one filter byte each) an image of this header holds; -1 for a format PNG does not have.</summary>
    internal static long ScanlineBytes(int width, int height, int bitDepth, int colorType, bool interlaced)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!depthOk)
        {
            return -1;
        }

        long bitsPerPixel = channels * bitDepth;
        long Pass(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + ((w * bitsPerPixel) + 7) / 8);
        if (!interlaced)
        {
            return Pass(width, height);
        }

        // Adam7: each pass is an image of its own, with its own filter bytes.
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long sum = 0;
        for (int p = 0; p < passes.Length; p += 4)
        {
            sum += Pass((width - passes[p] + passes[p + 2] - 1) / passes[p + 2], (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3]);
        }

        return sum;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}

/// <summary>The IDAT bodies of a PNG read as one stream, without copying them together.</summary>
internal sealed class ChunkStream(byte[] bytes, List<Range> parts) : Stream
{
    private int part;
    private int inPart;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        while (part < parts.Count)
        {
            var (start, length) = parts[part].GetOffsetAndLength(bytes.Length);
            int n = Math.Min(buffer.Length, length - inPart);
            if (n > 0)
            {
                bytes.AsSpan(start + inPart, n).CopyTo(buffer);
                inPart += n;
                return n;
            }

            part++;
            inPart = 0;
        }

        return 0;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
