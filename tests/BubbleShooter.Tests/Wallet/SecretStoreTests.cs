/*
 * Checks a store of encrypted secrets whose key comes from a list of sources: a desktop Secret
 * Service or a key file in the same folder. Open builds a new store on the test's own folder, so
 * repeated calls act like restarts and must find their data on disk. Between two openings the
 * tests damage, remove or replace files, then check that a read gives null instead of throwing or
 * hanging. SecretServiceSession supplies a private bus and keyring for the test that needs a real
 * service, which is skipped when none can be started.
 */
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Wallet;

// Owner-only file modes are what these tests look at, so they are for Unix file systems.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretStoreTests : IDisposable
{
    /// <summary>
    /// The tests search files and logs for the opening digits of this value, so changing it means
    /// changing those checks as well, or they would pass without looking for anything real.
    /// </summary>
    private const string Key = "0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318";
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder and log, and Dispose
    /// removes the folder afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("bs-secrets-").FullName;
    private readonly LogCapture logs = new();

    private GameLog Log => new(logs.CreateLogger("test"));

    private string StoreFile => Path.Combine(folder, SecretStore.FileName);

    private string KeyFile => Path.Combine(folder, KeyFileSource.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Uses the key file as the only source, so the result does not depend on a keyring on the
    /// machine. The optional plain store is the settings from which an old pKey can move in.
    /// </summary>
    private SecretStore Open(KeyValueStore? plain = null) => SecretStore.Open(folder, Log, plain, [new KeyFileSource(folder, Log)]);

    [Fact]
    public void A_secret_survives_reopening_in_an_owner_only_encrypted_file_and_can_be_deleted()
    {
        Assert.Null(Open().Get("pKey"));
        Assert.False(File.Exists(KeyFile), "reading an empty store makes no key");

        Open().Set("pKey", Key);
        // Written through a second store object, which must load and keep the first secret rather
        // than replace the file with its own.
        Open().Set("other", "x");

        var store = Open();
        Assert.Equal(Key, store.Get("pKey"));
        Assert.Equal("file", store.KeySourceName);
        var bytes = File.ReadAllBytes(StoreFile);
        // Latin-1 maps every byte to one character, so a plain text search works on binary data
        // and would find the key if it had been written unencrypted.
        Assert.DoesNotContain("4c0883a6", System.Text.Encoding.Latin1.GetString(bytes), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StoreFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));

        store.Delete("pKey");
        // A new store reads the file again, so the deletion must already have been written,
        // without touching the other secret.
        Assert.Null(Open().Get("pKey"));
        Assert.Equal("x", Open().Get("other"));
    }

    [Fact]
    public void A_pKey_left_in_the_plain_settings_moves_in_at_its_first_read_and_leaves_them()
    {
        var settingsPath = Path.Combine(folder, "settings.json");
        var plain = KeyValueStore.Open(settingsPath, Log);
        plain.SetString("pKey", Key);
        plain.SetInt("Score", 12);
        plain.Save();

        Assert.Equal(Key, Open(plain).Get("pKey"));

        Assert.False(plain.HasKey("pKey"));
        Assert.Equal(12, plain.GetInt("Score"));
        Assert.DoesNotContain("4c0883a6", File.ReadAllText(settingsPath), StringComparison.Ordinal);
        // The settings are loaded from disk again and no longer hold pKey, so this answer can only
        // come from the encrypted store.
        Assert.Equal(Key, Open(KeyValueStore.Open(settingsPath, Log)).Get("pKey"));
        Assert.DoesNotContain("4c0883a6", logs.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void An_altered_file_reads_as_empty_with_an_error_and_a_new_secret_starts_afresh_beside_it()
    {
        Open().Set("pKey", Key);
        var bytes = File.ReadAllBytes(StoreFile);
        // Flips one bit and keeps the file's length, so only a check of the content can notice it.
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(StoreFile, bytes);

        Assert.Null(Open().Get("pKey"));
        Assert.Contains(logs.Errors, e => e.Contains("altered", StringComparison.Ordinal));

        Open().Set("pKey", "0x01");
        Assert.Equal("0x01", Open().Get("pKey"));
        // The damaged file is set aside instead of overwritten, and the openings since then must
        // have made just one such copy.
        Assert.Single(Directory.GetFiles(folder, SecretStore.FileName + ".unreadable-*"));
    }

    /// <summary>
    /// Opening a fifo to read waits for a writer, and /dev/zero never ends, so a simple read of
    /// either could go on for ever. The secrets file and the key file are each replaced in turn
    /// while the other stays valid.
    /// </summary>
    [Theory]
    [InlineData("secrets", "fifo")]
    [InlineData("secrets", "link to /dev/zero")]
    [InlineData("key", "fifo")]
    [InlineData("key", "link to /dev/zero")]
    public async Task A_secret_or_key_file_that_is_no_regular_file_reads_as_unreadable_without_hanging(string which, string kind)
    {
        Open().Set("pKey", Key);
        var path = which == "secrets" ? StoreFile : KeyFile;
        File.Delete(path);
        Platform.SpecialFiles.Make(kind, path);
        try
        {
            // The read runs on another thread with a limit of 10 seconds, so a hang fails this
            // test instead of stopping the whole run.
            var read = await Task.Run(() => Open().Get("pKey")).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Null(read);
            Assert.NotEmpty(logs.Errors);
        }
        finally
        {
            Platform.SpecialFiles.Release(kind, path);
        }
    }

    [Fact]
    public void A_lost_key_file_leaves_the_secrets_unreadable_but_never_readable_by_a_new_key()
    {
        Open().Set("pKey", Key);
        File.Delete(KeyFile);

        Assert.Null(Open().Get("pKey"));
        // A lost key file does not block writing: a new key is made and the store starts again
        // with the new secret.
        Open().Set("pKey", "0x02");
        Assert.Equal("0x02", Open().Get("pKey"));
    }

    [Fact]
    public void A_key_file_that_others_could_read_is_made_owner_only_again()
    {
        Open().Set("pKey", Key);
        // Mode 0644. The next read must bring it back to 0600 and still accept the key.
        File.SetUnixFileMode(KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(Key, Open().Get("pKey"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.Contains(logs.Entries, e => e.Message.Contains("owner-only again", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_working_secret_tool_a_new_store_falls_back_to_the_key_file()
    {
        // The path points to a file that does not exist, so the tool fails to start even on a
        // machine that has it installed.
        var missingTool = new SecretToolKeySource(folder, executable: Path.Combine(folder, "no-such-secret-tool"));
        var store = SecretStore.Open(folder, Log, null, [missingTool, new KeyFileSource(folder, Log)]);

        store.Set("pKey", Key);

        Assert.Equal("file", store.KeySourceName);
        // The failing source still comes first in the list, so reopening must get past it to the
        // key file again.
        Assert.Equal(Key, SecretStore.Open(folder, Log, null, [missingTool, new KeyFileSource(folder, Log)]).Get("pKey"));
    }

    [SkippableFact]
    public void With_the_desktops_Secret_Service_the_key_lives_there_and_a_vanished_service_changes_nothing()
    {
        using var session = SecretServiceSession.TryStart();
        Skip.If(session == null, "secret-tool, dbus-daemon or gnome-keyring-daemon is not installed here");
        var keeper = new SecretToolKeySource(folder, environment: session.Environment);
        // The key file stays in the list as second choice, so the checks below show when it is
        // used and when it must not be.
        SecretStore OpenHere() => SecretStore.Open(folder, Log, null, [keeper, new KeyFileSource(folder, Log)]);
        try
        {
            OpenHere().Set("pKey", Key);

            var store = OpenHere();
            Assert.Equal(Key, store.Get("pKey"));
            Assert.Equal("secret-service", store.KeySourceName);
            Assert.False(File.Exists(KeyFile));
        }
        finally
        {
            // Stopped here to take the service away for the second half. The using statement stops
            // it again at the end, which does nothing once the process has exited.
            session.Stop();
        }

        // With the service gone (a locked or absent keyring) the store cannot be opened, and
        // a new secret is refused rather than written over the old ones.
        var before = File.ReadAllBytes(StoreFile);
        Assert.Null(OpenHere().Get("pKey"));
        Assert.Contains(logs.Errors, e => e.Contains("cannot be unlocked now", StringComparison.Ordinal));
        // The key file source could supply a new key, but that key could not open the secrets
        // already stored, so the store must not switch to it.
        Assert.Throws<SecretStoreException>(() => OpenHere().Set("pKey", "0x03"));
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
    }
}

/// <summary>
/// A private session bus with an unlocked GNOME keyring in a temporary home, so the test
/// talks to a real Secret Service without touching the user's own keyring.
/// </summary>
public sealed class SecretServiceSession : IDisposable
{
    private readonly System.Diagnostics.Process process;
    private readonly string home;

    private SecretServiceSession(System.Diagnostics.Process process, string home, string busAddress)
    {
        this.process = process;
        this.home = home;
        Environment = new Dictionary<string, string>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = busAddress,
            ["HOME"] = home,
            ["XDG_RUNTIME_DIR"] = Path.Combine(home, "run"),
        };
    }

    /// <summary>
    /// Handed to the secret tool so that it reaches this private bus. The property hides
    /// System.Environment inside this class, which is why OnPath writes that name in full.
    /// </summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>
    /// Returns null, which makes the test skip, when a tool is missing or no bus address arrives
    /// within 20 seconds. Otherwise the caller owns the running session and must dispose it.
    /// </summary>
    public static SecretServiceSession? TryStart()
    {
        string[] tools = ["secret-tool", "dbus-run-session", "gnome-keyring-daemon"];
        if (!tools.All(OnPath))
        {
            return null;
        }

        var home = Directory.CreateTempSubdirectory("bs-keyring-").FullName;
        var start = new System.Diagnostics.ProcessStartInfo("dbus-run-session")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The script unlocks a new login keyring, prints the bus address and waits for its
        // standard input to close; then the session and its keyring end with it.
        foreach (var a in new[] { "--", "sh", "-c", "mkdir -p -m 700 \"$XDG_RUNTIME_DIR\" && printf 'test\\n' | gnome-keyring-daemon --unlock >/dev/null && gnome-keyring-daemon --start --components=secrets >/dev/null && echo \"$DBUS_SESSION_BUS_ADDRESS\" && cat >/dev/null" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["HOME"] = home;
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(home, "run");
        var process = System.Diagnostics.Process.Start(start)!;
        // Standard error is read and dropped, because a full pipe that nobody reads would block
        // the child process.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        // The result is looked at only after the wait has succeeded. It is null if the session
        // ended without printing a line, and that counts as a failed start.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            return null;
        }

        return new SecretServiceSession(process, home, line.Result.Trim());
    }

    /// <summary>
    /// May be called more than once. Closing standard input lets the script end by itself; if it
    /// has not ended after 10 seconds, the whole process tree is killed.
    /// </summary>
    public void Stop()
    {
        if (process.HasExited)
        {
            return;
        }

        process.StandardInput.Close();
        if (!process.WaitForExit(10_000))
        {
            process.Kill(entireProcessTree: true);
        }
    }

    public void Dispose()
    {
        // The session must end before its home is deleted, since the keyring daemon works in that
        // folder. If deleting still fails with an IOException, the folder is left behind and the
        // test result stands.
        Stop();
        process.Dispose();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Looks for a file of that name in the PATH folders, without checking that it can be executed.
    /// </summary>
    private static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));
}
