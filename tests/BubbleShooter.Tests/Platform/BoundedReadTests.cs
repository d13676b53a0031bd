using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

[Collection(MeasuredAloneCollection.Name)]
public class BoundedReadTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 100)]
    [InlineData(100, 99)]
    [InlineData(200_000, 200_000)]
    [InlineData(200_000, 150_000)]
    [InlineData(200_000, 1_000_000)]
    public void A_regular_file_is_read_whole_up_to_the_limit_and_refused_past_it(int size, int limit)
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "f.bin");
        var content = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, content);
        if (size <= limit)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var read = BoundedFile.ReadAllBytes(path, limit);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(content, read);

            // A file of the size it says is read into one buffer: not grown past the limit and cut back.
            Assert.True(used < size + 8192, $"reading {size} bytes allocated {used}");
        }
        else
        {
            var e = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(path, limit));
            Assert.Contains($"more than the {limit}", e.Message, StringComparison.Ordinal);
        }

        Directory.Delete(dir, true);
    }

    [Theory]
    [MemberData(nameof(StoreTests.NotRegularFiles), MemberType = typeof(StoreTests))]
    public async Task A_level_that_is_no_regular_file_is_one_error_line_and_no_level(string kind)
    {
        var assets = GameHarness.NewDataDirectory();
        var level = Path.Combine(assets, "Data", "Levels", "1.png");
        Directory.CreateDirectory(Path.GetDirectoryName(level)!);
        SpecialFiles.Make(kind, level);
        try
        {
            using var h = GameHarness.Bare();
            var resources = new Resources(h.Engine, assets);
            h.Logs.Clear();
            var read = Task.Run(() => resources.ReadBytes("Data/Levels/1.png", PngLimits.Levels.MaxBytes));
            Assert.Null(await read.WaitAsync(TimeSpan.FromSeconds(60))); // reading a level must not wait on the path
            Assert.Contains(kind == "folder" ? "is a folder" : "not a regular file", Assert.Single(h.Logs.Errors), StringComparison.Ordinal);
        }
        finally
        {
            SpecialFiles.Release(kind, level);
            Directory.Delete(assets, true);
        }
    }

    [Theory]
    [InlineData("link to /dev/zero", "not a regular file")]
    [InlineData("over 1 MiB", "more than the 1048576 allowed")]
    public void A_packaged_level_refused_by_the_reader_is_named_as_the_level(string kind, string reason)
    {
        using var h = GameHarness.StartWithAssets(assets =>
        {
            var level = Path.Combine(GameHarness.LevelsFolder(assets), "1.png");
            File.Delete(level);
            if (kind == "over 1 MiB")
            {
                File.WriteAllBytes(level, new byte[PngLimits.Levels.MaxBytes + 1]);
            }
            else
            {
                SpecialFiles.Make(kind, level);
            }
        }, BubbleShooter.Scenes.SceneNames.MainMenu, waitForReady: false);
        h.Logs.Clear();

        Assert.Null(h.Loader.LoadLevel(1));
        var line = Assert.Single(h.Logs.Errors);
        Assert.StartsWith("Level 1 could not be read: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_reads_as_missing()
    {
        var path = Path.Combine(GameHarness.NewDataDirectory(), "absent.png");
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(path, 10));
        Assert.False(BoundedFile.IsRegularFile(path));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Theory]
    [InlineData("plain text 1.2", "plain text 1.2")]
    [InlineData("IE\0D\r\nforged line\u001b[31m", @"IE\x00D\x0D\x0Aforged line\x1B[31m")]
    [InlineData(@"a\x00", @"a\\x00")]
    [InlineData("caf\u00e9 \u2028", @"caf\xE9 \u2028")]
    public void Text_for_a_log_line_keeps_printable_ascii_and_escapes_the_rest(string raw, string logged)
    {
        Assert.Equal(logged, LogText.Escape(raw));
    }

    [Fact]
    public void Text_for_a_log_line_is_cut_to_its_cap()
    {
        var cut = LogText.Escape(new string('\0', 10_000), 40);
        Assert.True(cut.Length < 80, cut);
        Assert.EndsWith("(9990 more characters)", cut, StringComparison.Ordinal);
    }
}
