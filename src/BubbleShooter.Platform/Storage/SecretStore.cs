using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BubbleShooter.Platform;

/// <summary>A small store for secrets such as the player's private key.</summary>
public interface ISecretStore
{
    /// <summary>The stored value, or null when there is none (or the store cannot be unlocked).</summary>
    string? Get(string key);

    /// <summary>Stores the value, replacing an earlier one. Throws <see cref="SecretStoreException"/> when it cannot.</summary>
    void Set(string key, string value);

    void Delete(string key);
}

/// <summary>A secret store operation that failed; the message never holds a secret.</summary>
public sealed class SecretStoreException : Exception
{
    public SecretStoreException()
    {
    }

    public SecretStoreException(string message) : base(message)
    {
    }

    public SecretStoreException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// Secrets in one AES-GCM encrypted, owner-only file in the data folder. The file's key is
/// kept by the operating system's facility (Secret Service, DPAPI, keychain) where one works,
/// else in a random key file beside it that only the owner can read. The file records which
/// keeper holds its key, so a store keeps its keeper even if a better one appears later.
/// Safe to use from several threads.
/// </summary>
public sealed class SecretStore : ISecretStore
{
    // A handful of small secrets: anything larger is not ours.
    internal const int MaxFileBytes = 1024 * 1024;

    public const string FileName = "secrets.dat";

    private static ReadOnlySpan<byte> Magic => "BSS1"u8;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;

    private readonly string filePath;
    private readonly GameLog? log;
    private readonly KeyValueStore? plainSettings;
    private readonly IReadOnlyList<ISecretKeySource> candidates;
    private readonly Lock gate = new();
    private ISecretKeySource? source;
    private byte[]? key;

    private SecretStore(string dataFolder, GameLog? log, KeyValueStore? plainSettings, IReadOnlyList<ISecretKeySource> candidates)
    {
        filePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        this.log = log;
        this.plainSettings = plainSettings;
        this.candidates = candidates;
    }

    public string FilePath => filePath;

    /// <summary>Name of the keeper of this store's key, once the store has one ("file", "secret-service", ...).</summary>
    public string? KeySourceName
    {
        get
        {
            lock (gate)
            {
                return source?.Name ?? ReadHeaderSourceName();
            }
        }
    }

    /// <summary>
    /// The store of a data folder. With <paramref name="plainSettings"/>, a value that an earlier
    /// release left in the plain settings moves in here when it is first read (read it on the
    /// main thread then: the settings store is not thread-safe). <paramref name="keySources"/>
    /// replaces the operating system's keepers, most preferred first.
    /// </summary>
    public static SecretStore Open(string dataFolder, GameLog? log = null, KeyValueStore? plainSettings = null, IReadOnlyList<ISecretKeySource>? keySources = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        return new SecretStore(dataFolder, log, plainSettings, keySources ?? SecretKeySources.ForThisSystem(dataFolder, log));
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (plainSettings != null && plainSettings.HasKey(key))
        {
            return MoveFromPlainSettings(key);
        }

        lock (gate)
        {
            return TryReadAll(out var all) && all.TryGetValue(key, out var value) ? value : null;
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            var all = ReadForChange();
            all[key] = value;
            WriteAll(all);
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (plainSettings != null && plainSettings.HasKey(key))
        {
            plainSettings.DeleteKey(key);
            plainSettings.Save();
        }

        lock (gate)
        {
            if (!File.Exists(filePath))
            {
                return;
            }

            var all = ReadForChange();
            if (all.Remove(key))
            {
                WriteAll(all);
            }
        }
    }

    private string? MoveFromPlainSettings(string key)
    {
        var value = plainSettings!.GetString(key, "");
        try
        {
            Set(key, value);
        }
        catch (SecretStoreException e)
        {
            // Keep it where it is rather than lose it; the next read tries again.
            log?.Error($"Could not move '{key}' from the plain settings into the secret store: {e.Message}");
            return value;
        }

        plainSettings.DeleteKey(key);
        plainSettings.Save();
        log?.Info($"Moved '{key}' from the plain settings into the secret store.");
        return value;
    }

    // ---- file ---------------------------------------------------------------------------------

    private bool TryReadAll(out Dictionary<string, string> all) => TryReadAll(out all, out _);

    private bool TryReadAll(out Dictionary<string, string> all, out bool keeperUnavailable)
    {
        all = new Dictionary<string, string>(StringComparer.Ordinal);
        keeperUnavailable = false;
        if (!File.Exists(filePath))
        {
            return true;
        }

        try
        {
            all = Decrypt(BoundedFile.ReadAllBytes(filePath, MaxFileBytes));
            return true;
        }
        catch (KeeperUnavailableException e)
        {
            keeperUnavailable = true;
            log?.Error($"The secret store '{filePath}' cannot be unlocked now: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is SecretStoreException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"The secret store '{filePath}' cannot be read: {e.Message}");
            return false;
        }
    }

    // A store whose file cannot be opened any more (its key is gone, or the file is damaged) is
    // kept aside and started afresh, so that a new secret can still be stored. A keeper that
    // merely cannot be asked right now (a locked or absent keyring) leaves the file alone.
    private Dictionary<string, string> ReadForChange()
    {
        if (TryReadAll(out var all, out bool keeperUnavailable))
        {
            return all;
        }

        if (keeperUnavailable)
        {
            throw new SecretStoreException($"The secret store '{filePath}' cannot be unlocked now; nothing was changed.");
        }

        var aside = $"{filePath}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(filePath, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreException($"The unreadable secret store '{filePath}' cannot be moved aside: {e.Message}", e);
        }

        log?.Error($"Started a new secret store; the unreadable one is kept as '{aside}'.");
        source = null;
        key = null;
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private Dictionary<string, string> Decrypt(byte[] file)
    {
        var header = ParseHeader(file) ?? throw new SecretStoreException("the file is not a secret store");
        var keeper = candidates.FirstOrDefault(c => c.Name == header.SourceName)
            ?? throw new SecretStoreException($"its key is kept by '{header.SourceName}', which this system does not offer");
        if (source != keeper || key == null)
        {
            byte[]? loaded;
            try
            {
                loaded = keeper.Load();
            }
            catch (SecretStoreException e)
            {
                throw new KeeperUnavailableException($"'{keeper.Name}' did not give its key ({e.Message})", e);
            }

            if (loaded is not { Length: KeySize })
            {
                throw new SecretStoreException(loaded == null ? $"its key is missing from '{keeper.Name}'" : $"the key kept by '{keeper.Name}' is damaged");
            }

            key = loaded;
            source = keeper;
        }

        var body = file.AsSpan(header.BodyOffset);
        if (body.Length < NonceSize + TagSize)
        {
            throw new SecretStoreException("the file is cut short");
        }

        var nonce = body[..NonceSize];
        var tag = body.Slice(NonceSize, TagSize);
        var cipher = body[(NonceSize + TagSize)..];
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, file.AsSpan(0, header.BodyOffset));
            return JsonSerializer.Deserialize(plain, SecretStoreJsonContext.Default.DictionaryStringString) ?? [];
        }
        catch (AuthenticationTagMismatchException e)
        {
            throw new SecretStoreException("the file was altered or its key does not match", e);
        }
        catch (JsonException e)
        {
            throw new SecretStoreException("the decrypted content is damaged", e);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private void WriteAll(Dictionary<string, string> all)
    {
        EnsureKey();
        var name = Encoding.UTF8.GetBytes(source!.Name);
        var headerLength = Magic.Length + 1 + name.Length;
        var plain = JsonSerializer.SerializeToUtf8Bytes(all, SecretStoreJsonContext.Default.DictionaryStringString);
        var file = new byte[headerLength + NonceSize + TagSize + plain.Length];
        try
        {
            Magic.CopyTo(file);
            file[Magic.Length] = checked((byte)name.Length);
            name.CopyTo(file.AsSpan(Magic.Length + 1));
            var nonce = file.AsSpan(headerLength, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key!, TagSize))
            {
                aes.Encrypt(nonce, plain, file.AsSpan(headerLength + NonceSize + TagSize), file.AsSpan(headerLength + NonceSize, TagSize), file.AsSpan(0, headerLength));
            }

            OwnerOnlyFile.WriteAtomically(filePath, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreException($"The secret store '{filePath}' cannot be written: {e.Message}", e);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    // A new store takes the first keeper that can keep a key on this system.
    private void EnsureKey()
    {
        if (source != null && key != null)
        {
            return;
        }

        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        foreach (var candidate in candidates)
        {
            try
            {
                if (candidate.TrySave(fresh))
                {
                    source = candidate;
                    key = fresh;
                    return;
                }
            }
            catch (SecretStoreException e)
            {
                log?.Warning($"The key keeper '{candidate.Name}' is not usable here ({e.Message}); trying the next one.");
            }
        }

        throw new SecretStoreException("no place to keep the secret store's key is usable on this system");
    }

    private string? ReadHeaderSourceName()
    {
        try
        {
            return File.Exists(filePath) ? ParseHeader(BoundedFile.ReadAllBytes(filePath, MaxFileBytes))?.SourceName : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static (string SourceName, int BodyOffset)? ParseHeader(byte[] file)
    {
        if (file.Length < Magic.Length + 1 || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            return null;
        }

        int nameLength = file[Magic.Length];
        int offset = Magic.Length + 1 + nameLength;
        if (file.Length < offset)
        {
            return null;
        }

        return (Encoding.UTF8.GetString(file, Magic.Length + 1, nameLength), offset);
    }
}

internal sealed class KeeperUnavailableException(string message, Exception inner) : Exception(message, inner);

/// <summary>Files that only their owner may read or write.</summary>
internal static class OwnerOnlyFile
{
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content) => AtomicFile.WriteAllBytes(path, content, ownerOnly: true);

    /// <summary>Takes group and other access away from an existing file; true when it had any.</summary>
    public static bool Restrict(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        var mode = File.GetUnixFileMode(path);
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((mode & others) == 0)
        {
            return false;
        }

        File.SetUnixFileMode(path, mode & ~others);
        return true;
    }
}

// The store's plain text is the serializer's default form of a string map, generated ahead instead of found by reflection.
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SecretStoreJsonContext : JsonSerializerContext;
