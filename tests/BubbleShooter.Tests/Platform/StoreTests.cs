using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class StoreTests
{
    [Fact]
    public void Values_survive_a_restart_and_a_key_holds_one_kind_at_a_time()
    {
        var dir = GameHarness.NewDataDirectory();
        using (var h = GameHarness.Bare(dataDirectory: dir))
        {
            h.Engine.Store.SetInt("Score", 530);
            h.Engine.Store.SetString("address", "0xabc");
            h.Engine.Store.SetString("flip", "text");
            h.Engine.Store.SetInt("flip", 3);
        }

        var store = KeyValueStore.Open(Path.Combine(dir, "settings.json"), null);
        Assert.Equal(530, store.GetInt("Score"));
        Assert.Equal("0xabc", store.GetString("address"));
        Assert.Equal(3, store.GetInt("flip"));
        Assert.Equal("", store.GetString("flip"));
        Assert.Equal(7, store.GetInt("absent", 7));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_data_folder_is_the_owners_alone_and_its_settings_and_secrets_stay_owner_only_write_after_write()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var dir = GameHarness.NewDataDirectory();
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, file | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            using var h = GameHarness.Bare(dataDirectory: dir);
            Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            var secrets = SecretStore.Open(dir, h.Engine.Log, h.Engine.Store, [new KeyFileSource(dir)]);
            for (int write = 1; write <= 4; write++)
            {
                h.Engine.Store.SetInt("Score", write);
                h.Engine.Store.Save();
                secrets.Set("pKey", "secret " + write);
                foreach (var name in new[] { "settings.json", SecretStore.FileName, KeyFileSource.FileName })
                {
                    Assert.True(file == File.GetUnixFileMode(Path.Combine(dir, name)), $"{name} after write {write}: {File.GetUnixFileMode(Path.Combine(dir, name))}");
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"ints\": {\"Score\": \"many\"}}")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"LaunchCounter\":1,\"LaunchCounter\":2}}")]
    [InlineData("{\"ints\":{\"Score\":1.5}}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"strings\":{\"address\":7}}")]
    public void A_damaged_settings_file_starts_the_game_on_defaults_and_is_kept_aside(string content)
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, content);
        using var h = GameHarness.Bare(dataDirectory: dir);
        Assert.Equal(0, h.Engine.Store.GetInt("Score"));
        Assert.Single(h.Logs.Errors, e => e.Contains("settings.json", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        h.Engine.Store.SetInt("Score", 5);
        h.Engine.Store.Save();
        Assert.Equal(5, KeyValueStore.Open(path, null).GetInt("Score"));
    }

    public static TheoryData<string, byte[]> NotUtf8 => new()
    {
        { "in a value", [.. "{\"strings\":{\"address\":\"0x"u8, 0xFF, .. "\"}}"u8] },
        { "in a key", [.. "{\"ints\":{\"Sc"u8, 0xC3, .. "ore\":5}}"u8] },
        { "after a UTF-8 byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"strings\":{\""u8, 0xED, 0xA0, 0x80, .. "\":\"\"}}"u8] },
        { "UTF-16 with half a character", [0xFF, 0xFE, (byte)'{', 0, (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void Bytes_that_are_not_text_make_the_settings_file_unreadable_not_the_start(string where, byte[] content)
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllBytes(path, content);
        using var h = GameHarness.Bare(dataDirectory: dir);
        Assert.Equal(0, h.Engine.Store.GetInt("Score"));
        Assert.Single(h.Logs.Errors, e => e.Contains("settings.json", StringComparison.Ordinal) && e.Contains("not valid UTF-8", StringComparison.Ordinal));
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(path + ".corrupt")), where);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_settings_file_saved_as_utf16_with_its_byte_order_mark_is_read(bool bigEndian)
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{\"ints\":{\"Score\":530},\"strings\":{\"naïve\":\"€\"}}", new System.Text.UnicodeEncoding(bigEndian, byteOrderMark: true));

        var store = KeyValueStore.Open(path, null);
        Assert.Equal(530, store.GetInt("Score"));
        Assert.Equal("€", store.GetString("naïve"));
        Assert.False(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void An_atomic_write_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "sub", "f.txt");
        AtomicFile.WriteAllText(path, new string('x', 10000));
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_settings_file_over_the_size_limit_is_set_aside_unread()
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "settings.json");
        var content = "{\"ints\":{\"Score\":5},\"strings\":{\"pad\":\"" + new string('x', KeyValueStore.MaxFileBytes) + "\"}}";
        File.WriteAllText(path, content);
        using (var h = GameHarness.Bare(dataDirectory: dir))
        {
            Assert.Equal(0, h.Engine.Store.GetInt("Score"));
            Assert.Single(h.Logs.Errors, e => e.Contains("more than the 1048576", StringComparison.Ordinal));
        }

        Assert.Equal(content.Length, new FileInfo(path + ".corrupt").Length);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void When_the_corrupt_name_is_taken_by_a_folder_the_broken_file_is_kept_under_the_next_name()
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "settings.json");
        const string Broken = "{\"ints\":{\"LaunchCounter\":1,\"LaunchCounter\":2}}";
        File.WriteAllText(path, Broken);
        Directory.CreateDirectory(path + ".corrupt");
        using (var h = GameHarness.Bare(dataDirectory: dir))
        {
            h.Engine.Store.SetInt("Score", 9);
        }

        Assert.Equal(Broken, File.ReadAllText(path + ".corrupt.1"));
        Assert.Equal(9, KeyValueStore.Open(path, null).GetInt("Score"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void When_no_name_is_free_the_broken_file_stays_and_is_never_overwritten_by_the_defaults()
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "settings.json");
        const string Broken = "{\"ints\":{\"Score\":";
        File.WriteAllText(path, Broken);
        foreach (var name in KeyValueStore.AsideNames(path))
        {
            Directory.CreateDirectory(name);
        }

        using (var h = GameHarness.Bare(dataDirectory: dir))
        {
            Assert.Equal(0, h.Engine.Store.GetInt("Score"));
            Assert.Single(h.Logs.Errors, e => e.Contains("could not be moved aside", StringComparison.Ordinal));
            h.Engine.Store.SetInt("Score", 9);
            h.Engine.Store.Save();
        }

        Assert.Equal(Broken, File.ReadAllText(path));
        Directory.Delete(dir, true);
    }

    public static TheoryData<string> NotRegularFiles => ["fifo", "link to /dev/zero", "folder"];

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task A_settings_path_that_is_no_regular_file_neither_hangs_nor_reads_forever(string kind)
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "settings.json");
        SpecialFiles.Make(kind, path);
        try
        {
            var start = Task.Run(() =>
            {
                using var h = GameHarness.Bare(dataDirectory: dir);
                Assert.Equal(1, h.Engine.Store.GetInt("LaunchCounter", 1));
                return h.Logs.Errors.ToList();
            });
            var errors = await start.WaitAsync(TimeSpan.FromSeconds(60)); // start-up must not wait on the settings path
            var error = Assert.Single(errors, e => e.Contains("settings.json", StringComparison.Ordinal));
            Assert.Contains(kind == "folder" ? "is a folder" : "not a regular file", error, StringComparison.Ordinal);
        }
        finally
        {
            SpecialFiles.Release(kind, path);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Stale_temporary_files_of_interrupted_writes_are_removed_at_start_and_nothing_else()
    {
        var dir = GameHarness.NewDataDirectory();
        var levels = Directory.CreateDirectory(Path.Combine(dir, "CreatedLevels")).FullName;
        int gone = SpecialFiles.PidOfAnEndedProcess();
        int me = Environment.ProcessId;
        string Temp(string folder, string target, int pid) => Path.Combine(folder, $".{target}.{pid}.{Guid.NewGuid():N}.tmp");

        var stale = new[] { Temp(dir, "settings.json", gone), Temp(dir, "secrets.dat", gone), Temp(levels, "3.png", gone), Temp(dir, "settings.json", me) };
        var kept = new[] { Temp(dir, "settings.json", me), Path.Combine(dir, ".notes.tmp"), Path.Combine(dir, $"settings.json.{gone}.{Guid.NewGuid():N}.tmp") };
        foreach (var f in stale.Concat(kept))
        {
            File.WriteAllText(f, "partial");
        }

        File.SetLastWriteTimeUtc(stale[^1], DateTime.UtcNow - TimeSpan.FromMinutes(2));
        using (var h = GameHarness.Bare(dataDirectory: dir))
        {
            Assert.All(stale, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
            Assert.Contains(h.Logs.Infos, i => i.Contains("Removed 4 temporary", StringComparison.Ordinal));
        }

        Directory.Delete(dir, true);
    }
}
