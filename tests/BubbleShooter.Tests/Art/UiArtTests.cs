using System.Reflection;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Art;

public sealed class UiArtTests
{
    private static IEnumerable<string> Paths() =>
        typeof(UiArt).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => f.GetRawConstantValue())
            .OfType<string>();

    public static TheoryData<string> AllPaths() => [.. Paths()];

    public static TheoryData<string> IconPaths() => [.. Paths().Where(p => p.Contains("/icon_", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_named_sprite_is_packaged_at_an_even_size(string path)
    {
        using var game = GameHarness.Bare();
        var sprite = game.Engine.Resources.LoadSprite(path);
        Assert.NotNull(sprite);

        // Drawn at half size: an odd side would land on half a logical pixel and blur.
        Assert.Equal(0, (int)sprite.Source.Width % 2);
        Assert.Equal(0, (int)sprite.Source.Height % 2);
        Assert.Empty(game.Logs.Errors);
    }

    [Theory]
    [MemberData(nameof(IconPaths))]
    public void Icons_are_pure_white_so_a_tint_gives_exactly_its_colour(string path)
    {
        using var game = GameHarness.Bare();
        var image = game.Engine.Resources.LoadSprite(path)!.Image!;
        Assert.Equal((96, 96), (image.Width, image.Height));
        int shown = 0;
        for (int p = 0; p < image.Width * image.Height; p++)
        {
            var px = image.Pixels.AsSpan(p * 4, 4);
            if (px[3] > 0)
            {
                shown++;
                Assert.True(px[0] == 255 && px[1] == 255 && px[2] == 255, $"{path}: pixel {p} is not white");
            }
        }

        // A glyph, not an empty or a filled square.
        Assert.InRange(shown, 96 * 96 / 10, 96 * 96 * 6 / 10);
    }

    public static TheoryData<string, int, int, int, int, bool> SlicedFrames() => new()
    {
        { UiArt.ButtonPrimary, 480, 144, UiArt.ButtonSlice, UiArt.ButtonSlice, false },
        { UiArt.ButtonSecondary, 480, 144, UiArt.ButtonSlice, UiArt.ButtonSlice, false },
        { UiArt.Panel, 192, 192, UiArt.PanelSlice, UiArt.PanelSlice, true },
        { UiArt.PopupFrame, 256, 256, UiArt.PanelSlice, UiArt.PopupSliceTop, true },
        { UiArt.HudPill, 160, 80, UiArt.HudPillSlice, UiArt.HudPillSlice, true },
    };

    /// <summary>
    /// Stretching repeats the middle column (and, for panels, the middle row): any detail there
    /// would smear across a wide button or a tall panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlicedFrames))]
    public void Sliced_frames_are_flat_across_their_middle(string path, int width, int height, int side, int top, bool flatRows)
    {
        using var game = GameHarness.Bare();
        var image = game.Engine.Resources.LoadSprite(path)!.Image!;
        Assert.Equal((width, height), (image.Width, image.Height));
        int bottom = top == UiArt.PopupSliceTop ? UiArt.PanelSlice : top;
        Assert.True(side * 2 < width && top + bottom < height, "the borders leave a middle");

        for (int y = 0; y < height; y++)
        {
            for (int x = side + 1; x < width - side; x++)
            {
                Assert.True(SamePixel(image, x, y, side, y), $"{path}: column {x} differs from column {side} at row {y}");
            }
        }

        if (!flatRows)
        {
            return;
        }

        for (int y = top + 1; y < height - bottom; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Assert.True(SamePixel(image, x, y, x, top), $"{path}: row {y} differs from row {top} at column {x}");
            }
        }
    }

    private static bool SamePixel(RgbaImage image, int x0, int y0, int x1, int y1) =>
        image.Pixels.AsSpan((y0 * image.Width + x0) * 4, 4).SequenceEqual(image.Pixels.AsSpan((y1 * image.Width + x1) * 4, 4));
}
