using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class FileStoreTests
{
    [Theory]
    [InlineData("nothing", false, false, false, null)]
    [InlineData("file", true, false, true, 3L)]
    [InlineData("folder", false, true, true, null)]
    public void What_stands_at_a_path_is_told_apart(string kind, bool file, bool folder, bool taken, long? length)
    {
        var dir = GameHarness.NewDataDirectory();
        var path = Path.Combine(dir, "x");
        if (kind == "file")
        {
            File.WriteAllBytes(path, [1, 2, 3]);
        }
        else if (kind == "folder")
        {
            Directory.CreateDirectory(path);
        }

        Assert.Equal((file, folder, taken, length), (FileStore.FileExists(path), FileStore.FolderExists(path), FileStore.IsTaken(path), FileStore.FileLength(path)));
        if (kind != "file")
        {
            Assert.ThrowsAny<IOException>(() => FileStore.Length(path));
        }

        Directory.Delete(dir, true);
    }

    [Fact]
    public void Owner_only_folders_and_copies_are_tightened_even_when_they_were_there_with_a_wider_mode()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = GameHarness.NewDataDirectory();
        var folder = Path.Combine(dir, "keys");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var source = Path.Combine(folder, "journal.json");
        File.WriteAllText(source, "damaged");
        File.SetUnixFileMode(source, (UnixFileMode)0b110_100_100);
        File.WriteAllText(source + ".corrupt", "an older copy that is longer");
        File.SetUnixFileMode(source + ".corrupt", (UnixFileMode)0b110_110_110);

        FileStore.CreateOwnerOnlyFolder(folder);
        FileStore.CopyOwnerOnly(source, source + ".corrupt");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(source + ".corrupt"));
        Assert.Equal("damaged", File.ReadAllText(source + ".corrupt"));
        Assert.Equal("damaged", File.ReadAllText(source));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_listing_takes_only_matching_files_and_stops_at_its_cap()
    {
        var dir = GameHarness.NewDataDirectory();
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllBytes(Path.Combine(dir, $"{i}.replay"), []);
        }

        File.WriteAllBytes(Path.Combine(dir, "notes.txt"), []);
        Directory.CreateDirectory(Path.Combine(dir, "sub.replay"));

        Assert.Equal(["0.replay", "1.replay", "2.replay", "3.replay", "4.replay"], FileStore.ListFiles(dir, "*.replay", 100).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(3, FileStore.ListFiles(dir, "*.replay", 3).Count);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_write_probe_leaves_nothing_behind_and_a_file_in_the_way_is_an_error()
    {
        var dir = GameHarness.NewDataDirectory();
        FileStore.ProbeWritable(dir);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

        var file = Path.Combine(dir, "plain");
        File.WriteAllBytes(file, [1]);
        Assert.ThrowsAny<IOException>(() => FileStore.ProbeWritable(file));
        Directory.Delete(dir, true);
    }
}
