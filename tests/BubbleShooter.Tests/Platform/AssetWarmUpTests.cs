using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Platform;

public class AssetWarmUpTests
{
    [Theory]
    [InlineData(SceneNames.MainMenu, SceneNames.LevelBased)]
    [InlineData(SceneNames.MainMenu, SceneNames.Survival)]
    [InlineData(SceneNames.LevelSelection, SceneNames.LevelBased)]
    [InlineData(SceneNames.LevelBased, SceneNames.MainMenu)]
    public void Once_warmed_a_scene_switch_decodes_and_uploads_no_picture(string first, string next)
    {
        using var h = GameHarness.Start(first);
        h.WaitForWarmUp();
        int textures = h.Backend.TexturesCreated;

        h.Engine.LoadScene(next);
        h.WaitForScene(next);
        h.Step(30);

        Assert.Equal(textures, h.Backend.TexturesCreated);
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
        Assert.Equal(0, warmer.Warmed);
        Assert.True(h.StepUntil(() => warmer.Warmed > 0, 120));
        h.Engine.LoadScene(SceneNames.LevelBased);
        h.Step();
        int warmed = warmer.Warmed;
        h.Step(warmer.quietFramesAfterLoad - 1);
        Assert.Equal(warmed, warmer.Warmed);
    }

    [Fact]
    public void A_warmed_file_is_one_texture_whatever_the_pivot_and_scale_of_its_sprites()
    {
        using var h = GameHarness.Bare();
        var res = h.Engine.Resources;
        res.PrefetchImage("Sprites/launcher.png");
        Assert.True(SpinUntil(() => res.UploadPrefetched("Sprites/launcher.png", out _)));
        int uploaded = h.Backend.TexturesCreated;

        var centred = res.LoadSprite("Sprites/launcher.png")!;
        var low = res.LoadSprite("Sprites/launcher.png", 100, pivotY: 0.25f)!;

        Assert.Equal(centred.Texture, low.Texture);
        Assert.Equal(uploaded, h.Backend.TexturesCreated);
        Assert.Equal(0.25f, low.Pivot.Y);
        Assert.Equal(2 * centred.WorldSize.X, low.WorldSize.X, 4);
        Assert.Same(centred, res.LoadSprite("Sprites/launcher.png"));
    }

    [Fact]
    public void A_prefetched_picture_is_the_decoded_file_and_a_broken_one_is_reported_only_when_used()
    {
        using var files = new AssetFolder();
        var red = Solid(3, 2, new ColorF(1, 0, 0));
        files.Write("good.png", Png.Encode(red));
        files.Write("broken.png", [.. Png.Encode(red).Take(40)]);
        using var h = GameHarness.Bare();
        using var engine = files.Engine(h);
        var res = engine.Resources;

        res.PrefetchImage("good.png");
        res.PrefetchImage("broken.png");
        Assert.True(SpinUntil(() => res.IsWarm("broken.png")), "a failed decode leaves nothing to warm");
        Assert.True(SpinUntil(() => res.UploadPrefetched("good.png", out _)));
        Assert.False(res.UploadPrefetched("broken.png", out _));
        Assert.Empty(h.Logs.Errors);

        Assert.Equal(red.Pixels, res.LoadSprite("good.png")!.Image!.Pixels);
        Assert.Null(res.LoadSprite("broken.png")?.Image);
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

    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));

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
