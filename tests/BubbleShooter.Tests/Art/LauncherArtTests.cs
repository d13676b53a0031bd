using System.Numerics;
using BubbleShooter.Input;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Art;

public sealed class LauncherArtTests
{
    /// <summary>
    /// The loaded bubble sits on the launcher's pivot, and just outside the bubble's rim the launcher
    /// shows its light collar all round, at every angle and every squash its press, release and fire
    /// clips reach: no dark gap, no socket and no second round shape beside the bubble.
    /// </summary>
    [Fact]
    public void The_launcher_and_its_loaded_bubble_turn_and_squash_as_one_about_one_point()
    {
        using var h = GameHarness.Start();
        var b = h.Board;
        var launcher = b.player!;
        var bubble = b.PlayerBubble!;
        Assert.True(bubble.BubbleType >= 0, "the launcher is loaded");
        Assert.Equal(launcher.Transform.Position, bubble.Transform.Position);
        Assert.Equal(launcher.Transform.Position, b.playerBubbleSpawnPoint);

        var renderer = launcher.GetComponent<SpriteRenderer>()!;
        var sprite = renderer.Sprite!;
        var image = sprite.Image!;
        float rim = bubble.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize.X / 2 + 1.5f / sprite.PixelsPerUnit;

        var controller = launcher.GetComponent<PlayerController>()!;
        var squashes = new List<Vector2> { Vector2.One };
        foreach (var clip in new[] { controller.cannonPressAnim!, controller.cannonReleaseAnim!, controller.cannonFireAnim! })
        {
            for (float t = 0; t <= clip.Length; t += 1 / 120f)
            {
                squashes.Add(new Vector2(Evaluate(clip, ClipProperty.LocalScaleX, t), Evaluate(clip, ClipProperty.LocalScaleY, t)));
            }
        }

        foreach (float angle in new[] { -80f, -45f, -10f, 0f, 25f, 60f, 80f })
        {
            foreach (var squash in squashes)
            {
                for (int k = 0; k < 72; k++)
                {
                    double a = k * Math.PI / 36;
                    var offset = new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * rim;
                    var (alpha, lightness) = SampleAt(image, sprite, offset, angle, squash);
                    Assert.True(alpha == 255 && lightness > 0.4f,
                        $"at {angle}° squashed {squash}, the launcher beside the bubble at {k * 5}° shows alpha {alpha}, lightness {lightness:0.00}");
                }
            }
        }
    }

    private static float Evaluate(Clip clip, ClipProperty property, float t) =>
        clip.Tracks.FirstOrDefault(track => track.Property == property)?.Evaluate(t) ?? 1f;

    /// <summary>The launcher's texel under a world offset from its pivot, for a turn in degrees and a local scale.</summary>
    private static (byte Alpha, float Lightness) SampleAt(RgbaImage image, Sprite sprite, Vector2 offset, float degrees, Vector2 scale)
    {
        float rad = -degrees * MathF.PI / 180f;
        var local = new Vector2(offset.X * MathF.Cos(rad) - offset.Y * MathF.Sin(rad), offset.X * MathF.Sin(rad) + offset.Y * MathF.Cos(rad)) / scale;
        int x = (int)MathF.Floor(sprite.Pivot.X * image.Width + local.X * sprite.PixelsPerUnit);
        int y = (int)MathF.Floor((1 - sprite.Pivot.Y) * image.Height - local.Y * sprite.PixelsPerUnit);
        if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
        {
            return (0, 0);
        }

        var px = image.Pixels.AsSpan((y * image.Width + x) * 4, 4);
        return (px[3], (0.2126f * px[0] + 0.7152f * px[1] + 0.0722f * px[2]) / 255f);
    }
}
