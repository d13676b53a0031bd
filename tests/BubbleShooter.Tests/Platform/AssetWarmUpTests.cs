using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Platform;

public class AssetWarmUpTests
{
    [Theory]
    [InlineData(SceneNames.MainMenu, SceneNames.LevelBased)]
    [InlineData(SceneNames.LevelSelection, SceneNames.LevelBased)]
    [InlineData(SceneNames.LevelBased, SceneNames.MainMenu)]
    public void Idle_frames_upload_nothing_and_a_switch_uploads_only_what_its_scene_draws(string first, string next)
    {
        using var h = GameHarness.Start(first);
        h.WaitForWarmUp();
        h.Step(180); // past the menu character's first wave, whose faces are first drawn then
        int textures = h.Backend.TexturesCreated;
        h.Step(120);
        Assert.Equal(textures, h.Backend.TexturesCreated);

        h.Engine.LoadScene(next);
        h.WaitForScene(next);
        h.Step(30);

        Assert.InRange(h.Backend.TexturesCreated, textures + 1, textures + 40);
        Assert.Empty(h.Logs.Errors);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }

    [Fact]
    public void The_warm_up_waits_out_the_frames_right_after_a_scene_load()
    {
        using var h = GameHarness.Bare();
        GameHost.Start(h.Engine, h.Options with { Scene = SceneNames.MainMenu });
        var warmer = AssetWarmer.Instance!;
        h.Step(warmer.quietFramesAfterLoad);
        Assert.False(warmer.Started);
        h.Step();
        Assert.True(warmer.Started);
        Assert.True(h.StepUntil(() => warmer.IsDone, 3000), "the scenes' code is compiled in the end");
    }

    [Fact]
    public void A_drawn_file_is_one_texture_whatever_the_pivot_and_scale_of_its_sprites()
    {
        using var h = GameHarness.Bare();
        var res = h.Engine.Resources;
        var centred = res.LoadSprite("Sprites/launcher.png")!;
        _ = centred.Texture;
        int uploaded = h.Backend.TexturesCreated;

        var low = res.LoadSprite("Sprites/launcher.png", 100, pivotY: 0.25f)!;

        Assert.Equal(centred.Texture, low.Texture);
        Assert.Equal(uploaded, h.Backend.TexturesCreated);
        Assert.Equal(0.25f, low.Pivot.Y);
        Assert.Equal(2 * centred.WorldSize.X, low.WorldSize.X, 4);
        Assert.Same(centred, res.LoadSprite("Sprites/launcher.png"));
    }

    [Fact]
    public void A_picture_decoded_ahead_is_the_file_and_a_broken_one_is_reported_only_when_used()
    {
        using var files = new AssetFolder();
        var red = Solid(3, 2, new ColorF(1, 0, 0));
        files.Write("good.png", Png.Encode(red));
        files.Write("broken.png", [.. Png.Encode(red).Take(40)]);
        using var h = GameHarness.Bare();
        using var engine = files.Engine(h);
        var res = engine.Resources;

        var good = res.LoadSprite("good.png")!;
        var broken = res.LoadSprite("broken.png")!;
        Thread.Sleep(100);
        Assert.Empty(h.Logs.Errors);

        Assert.Equal(red.Pixels, good.Image!.Pixels);
        Assert.Null(broken.Image);
        Assert.Contains(h.Logs.Errors, e => e.Contains("'broken.png' is missing or unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_rewritten_on_disk_is_decoded_again_by_the_next_engine()
    {
        using var files = new AssetFolder();
        files.Write("tile.png", Png.Encode(Solid(2, 2, new ColorF(1, 0, 0))));
        using var h = GameHarness.Bare();
        using (var first = files.Engine(h))
        {
            Assert.Equal(255, first.Resources.LoadSprite("tile.png")!.Image!.Pixels[0]);
        }

        files.Write("tile.png", Png.Encode(Solid(2, 3, new ColorF(0, 0, 1))));
        File.SetLastWriteTimeUtc(files.PathOf("tile.png"), DateTime.UtcNow.AddMinutes(1));
        using var second = files.Engine(h);
        var image = second.Resources.LoadSprite("tile.png")!.Image!;
        Assert.Equal((2, 3), (image.Width, image.Height));
        Assert.Equal(0, image.Pixels[0]);
    }

    private static RgbaImage Solid(int width, int height, ColorF color)
    {
        var image = new RgbaImage(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                image.SetPixel(x, y, color);
            }
        }

        return image;
    }


    private sealed class AssetFolder : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "bubbleshooter-tests", "warm-" + Guid.NewGuid().ToString("N"));

        public AssetFolder() => Directory.CreateDirectory(root);

        public string PathOf(string name) => Path.Combine(root, name);

        public void Write(string name, byte[] bytes) => File.WriteAllBytes(PathOf(name), bytes);

        public Engine Engine(GameHarness h) =>
            new(h.Backend, new EngineOptions { DataDirectory = h.DataDirectory, AssetsDirectory = root, LoggerFactory = h.Logs });

        public void Dispose() => Directory.Delete(root, recursive: true);
    }
}
