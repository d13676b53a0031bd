using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class DeferredSpriteTests
{
    [Fact]
    public void A_sprite_takes_its_size_from_the_header_and_decodes_its_pixels_only_when_asked()
    {
        using var h = GameHarness.Bare();
        var picture = new RgbaImage(6, 4);
        picture.SetPixel(5, 3, ColorF.FromBytes(10, 200, 30));
        var resources = AssetsWith(h, ("good.png", Png.Encode(picture)));

        var sprite = resources.LoadSprite("good.png", pixelsPerUnit: 2)!;
        Assert.False(sprite.IsLoaded);
        Assert.Equal(new System.Numerics.Vector2(3, 2), sprite.WorldSize);
        Assert.Equal(ColorF.FromBytes(10, 200, 30), sprite.Image!.GetPixel(5, 3));
        Assert.Empty(h.Logs.Errors);
    }

    [Theory]
    [InlineData("damaged body", true)]
    [InlineData("not a png", false)]
    public void A_bad_sprite_file_is_one_error_line_when_it_is_found_out(string kind, bool headerIsIntact)
    {
        using var h = GameHarness.Bare();
        var png = Png.Encode(new RgbaImage(8, 8));
        if (headerIsIntact)
        {
            png[^20] ^= 0x5A; // inside the image data: the header still reads
        }
        else
        {
            png[1] = (byte)'X';
        }

        var resources = AssetsWith(h, ("bad.png", png));
        var sprite = resources.LoadSprite("bad.png");
        Assert.Equal(headerIsIntact, sprite != null);
        Assert.Null(sprite?.Image);
        Assert.True(h.Logs.Errors.Count(e => e.Contains("Sprite 'bad.png' is missing or unreadable.", StringComparison.Ordinal)) == 1, kind + ": " + string.Join(" | ", h.Logs.Errors));
    }

    private static Resources AssetsWith(GameHarness h, params (string Name, byte[] Bytes)[] files)
    {
        var folder = GameHarness.NewDataDirectory();
        foreach (var (name, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }

        return new Resources(h.Engine, folder);
    }
}
