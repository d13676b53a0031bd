using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.UI;

public sealed class NineSliceTests
{
    public static TheoryData<float, float> Sizes => new()
    {
        // the editor's buttons, a menu button, a small and a large one
        { 104, 50 }, { 130, 50 }, { 150, 50 }, { 240, 72 }, { 60, 40 }, { 420, 96 }, { 56, 56 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_button_frame_covers_its_rectangle_once_and_every_piece_is_shrunk_alike(float width, float height)
    {
        using var h = GameHarness.Bare();
        var sprite = h.Engine.Resources.LoadSprite(UiArt.ButtonPrimary)!;
        var canvas = Ui.Canvas(h.Engine, "c").Node;
        var image = Ui.Image(canvas, "b", sprite, sliceBorder: UiArt.ButtonSlice);
        Ui.Place(image.Node, 100.25f, 200, width, height);
        h.Step();
        var rect = UiRect.Of(image.Node).ScreenRect;
        var pieces = h.Backend.TexturesDrawn.Where(d => d.Texture == sprite.Texture).ToList();
        Assert.NotEmpty(pieces);

        // Every pixel along the four edges, and across the middle, lies in exactly one piece.
        var probes = new List<Vector2>();
        for (float x = rect.X + 0.5f; x < rect.Right; x += 1)
        {
            probes.Add(new(x, rect.Y + 0.5f));
            probes.Add(new(x, rect.Bottom - 0.5f));
            probes.Add(new(x, rect.Y + (rect.Height / 2)));
        }

        for (float y = rect.Y + 0.5f; y < rect.Bottom; y += 1)
        {
            probes.Add(new(rect.X + 0.5f, y));
            probes.Add(new(rect.Right - 0.5f, y));
        }

        Assert.All(probes, p => Assert.Equal(1, pieces.Count(d => d.Screen.Contains(p))));
        Assert.All(pieces, d => Assert.True(d.Screen.X >= rect.X - 0.01f && d.Screen.Right <= rect.Right + 0.01f && d.Screen.Y >= rect.Y - 0.01f && d.Screen.Bottom <= rect.Bottom + 0.01f, $"{d.Screen} outside {rect}"));

        // Shrunk alike: a backend picks one copy of the texture (plain or mipmapped) for all of them.
        var shrink = pieces.Select(d => MathF.Max(d.Source.Width / d.Screen.Width, d.Source.Height / d.Screen.Height)).ToList();
        Assert.True(shrink.Max() <= shrink.Min() * 1.01f + 0.01f || shrink.Max() <= 2.0f, $"shrink factors {string.Join(", ", shrink)}");

        // The pieces come from inside the sprite.
        Assert.All(pieces, d => Assert.True(d.Source.X >= sprite.Source.X && d.Source.Right <= sprite.Source.Right + 0.01f && d.Source.Y >= sprite.Source.Y && d.Source.Bottom <= sprite.Source.Bottom + 0.01f));
    }
}
