using System.Buffers.Binary;
using System.IO.Compression;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class PngTests
{
    [Fact]
    public void Encoding_and_decoding_keeps_every_channel_exact_with_bottom_up_addressing()
    {
        var image = new RgbaImage(3, 2);
        var colors = new List<ColorF>();
        for (int i = 0; i < 6; i++)
        {
            var c = ColorF.FromBytes((byte)(i * 50 + 1), (byte)(254 - i), (byte)(i * 7), (byte)(i == 5 ? 0 : 255 - i * 40));
            colors.Add(c);
            image.SetPixel(i % 3, i / 3, c);
        }

        var bytes = Png.Encode(image);
        var back = Png.Decode(bytes, PngLimits.Levels, null)!;
        Assert.Equal(3, back.Width);
        Assert.Equal(2, back.Height);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(colors[i], back.GetPixel(i % 3, i / 3));
        }

        // y = 0 is the bottom row, which PNG stores last.
        Assert.Equal(colors[0].R8, back.Pixels[3 * 4]);
    }

    public static TheoryData<string> BadFiles => ["not a png", "truncated", "damaged chunk", "too many pixels", "too many bytes", "empty"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_yields_no_image_and_one_error_line(string kind)
    {
        var good = Png.Encode(new RgbaImage(10, 11));
        byte[] data = kind switch
        {
            "not a png" => "GIF89a this is not a png at all......"u8.ToArray(),
            "truncated" => good[..(good.Length - 20)],
            "damaged chunk" => Damage(good),
            "too many pixels" => ClaimSize(good, 257, 10),
            "too many bytes" => [.. good, .. new byte[1024 * 1024]],
            _ => [],
        };
        using var h = GameHarness.Bare();
        h.Logs.Clear();
        Assert.Null(Png.Decode(data, PngLimits.Levels, h.Engine.Log, "Level 1"));
        Assert.Single(h.Logs.Errors);
    }

    [Fact]
    public void A_huge_claimed_size_is_refused_without_allocating_for_it()
    {
        var data = ClaimSize(Png.Encode(new RgbaImage(1, 1)), 30000, 30000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Png.Decode(data, PngLimits.Textures, null));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void A_zlib_bomb_is_refused_as_soon_as_it_inflates_past_what_its_size_needs()
    {
        // 1 MiB of deflate that inflates to about 1 GiB, behind a 16×16 header.
        using var bomb = new MemoryStream();
        using (var z = new ZLibStream(bomb, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1024; i++)
            {
                z.Write(zeros);
            }
        }

        Assert.InRange(bomb.Length, 512 * 1024, 2 * 1024 * 1024);
        var png = Build(16, 16, bitDepth: 8, colorType: 6, interlace: 0, [Chunk("IDAT", bomb.ToArray())]);
        using var h = GameHarness.Bare();
        h.Logs.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Png.Decode(png, PngLimits.Textures, h.Engine.Log, "Level 4"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 8 * 1024 * 1024, $"{allocated} bytes allocated");
        Assert.Contains("inflates to more than the 1040 bytes", Assert.Single(h.Logs.Errors), StringComparison.Ordinal);
    }

    // Width, height, depth, colour type, interlace: the bound is exact for every layout PNG has.
    [Theory]
    [InlineData(13, 3, 1, 0, 0)]
    [InlineData(5, 4, 16, 0, 0)]
    [InlineData(7, 3, 4, 3, 0)]
    [InlineData(4, 4, 16, 2, 0)]
    [InlineData(3, 5, 8, 4, 0)]
    [InlineData(10, 11, 8, 6, 0)]
    [InlineData(9, 5, 8, 6, 1)]
    [InlineData(1, 1, 8, 6, 1)]
    [InlineData(3, 2, 2, 3, 1)]
    public void Image_data_of_exactly_the_needed_size_decodes_and_one_byte_more_or_less_is_refused(int width, int height, int depth, int colorType, int interlace)
    {
        long needed = Png.ScanlineBytes(width, height, depth, colorType, interlace == 1);
        var extra = colorType == 3 ? new[] { Chunk("PLTE", new byte[16 * 3]) } : [];
        byte[] Make(long rawLength) => Build(width, height, depth, colorType, interlace, [.. extra, Chunk("IDAT", Deflate(new byte[rawLength]))]);

        var image = Png.Decode(Make(needed), PngLimits.Levels, null);
        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Width, image.Height));
        using var h = GameHarness.Bare();
        foreach (var (length, says) in new[] { (needed + 1, "inflates to more than"), (needed - 1, "holds") })
        {
            h.Logs.Clear();
            Assert.Null(Png.Decode(Make(length), PngLimits.Levels, h.Engine.Log));
            Assert.Contains(says, Assert.Single(h.Logs.Errors), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Chunk_names_and_decoder_messages_reach_the_log_escaped()
    {
        var good = Png.Encode(new RgbaImage(10, 11));
        var iend = good.Length - 12;
        byte[] unknown = [.. good[..iend], .. Chunk("\0x\u001b\n", [1, 2, 3]), .. good[iend..]];
        byte[] damaged = [.. good[..iend], .. Chunk("\0x\u001b\n", [1, 2, 3])[..^1], 0, .. good[iend..]];
        using var h = GameHarness.Bare();
        foreach (var file in new[] { unknown, damaged })
        {
            h.Logs.Clear();
            Assert.Null(Png.Decode(file, PngLimits.Levels, h.Engine.Log, "Level 1"));
            var line = Assert.Single(h.Logs.Errors);
            Assert.All(line, c => Assert.InRange(c, ' ', '~'));
            Assert.Contains(@"\x00x\x1B\x0A", line, StringComparison.Ordinal);
        }
    }

    private static byte[] Build(int width, int height, int bitDepth, int colorType, int interlace, IEnumerable<byte[]> chunks)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        return [.. signature, .. Chunk("IHDR", header), .. chunks.SelectMany(c => c), .. Chunk("IEND", [])];
    }

    private static byte[] Chunk(string type, byte[] body)
    {
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        System.Text.Encoding.Latin1.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc(chunk.AsSpan(4, 4 + body.Length)));
        return chunk;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        return output.ToArray();
    }

    private static byte[] Damage(byte[] png)
    {
        var copy = (byte[])png.Clone();
        copy[^20] ^= 0x5A;
        return copy;
    }

    // Rewrites the header's size and its checksum, so only the claim is wrong.
    internal static byte[] ClaimSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
        return copy;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        return ~c;
    }
}
