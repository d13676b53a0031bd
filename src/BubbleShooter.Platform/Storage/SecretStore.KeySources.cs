/*
 * Keeps the 32-byte key that encrypts the secret store, in a place chosen by operating system: a
 * sealed file, a keychain item, a keyring entry or an owner-only file. SecretStore walks the list
 * from ForThisSystem when it needs a new key and settles on the first source whose TrySave returns
 * true; later it picks the source by the Name in its file header and calls Load. The outcome of
 * Load matters: null tells the store its key is gone, so the next change sets the old file aside,
 * while a SecretStoreException means "not now" and leaves that file untouched.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;

namespace BubbleShooter.Platform;

/// <summary>Somewhere to keep the secret store's file key, away from the file itself.</summary>
public interface ISecretKeySource
{
    /// <summary>Recorded in the store's file, so the store finds its keeper again.</summary>
    string Name { get; }

    /// <summary>The kept key; null when none is kept. Throws <see cref="SecretStoreException"/> when the keeper cannot be asked now.</summary>
    byte[]? Load();

    /// <summary>Keeps the key, replacing an earlier one; false when this keeper is not usable on this system.</summary>
    bool TrySave(byte[] key);
}

/// <summary>The keepers this operating system offers, best first; the owner-only key file comes last.</summary>
public static class SecretKeySources
{
    // A key file holds one encoded key; a few kilobytes is plenty.
    internal const int MaxKeyFileBytes = 16 * 1024;

    /// <summary>
    /// SecretStore tries these in order for a new key but looks an existing one up by Name, so
    /// dropping a source from a list cuts off the stores that use it. On a Linux system without
    /// secret-tool, for example, the first TrySave returns false and the key file takes over.
    /// </summary>
    public static IReadOnlyList<ISecretKeySource> ForThisSystem(string dataFolder, GameLog? log = null)
    {
        var file = new KeyFileSource(dataFolder, log);
        if (OperatingSystem.IsWindows())
        {
            return [new DpapiKeySource(dataFolder), file];
        }

        if (OperatingSystem.IsMacOS())
        {
            return [new KeychainKeySource(dataFolder), file];
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return [new SecretToolKeySource(dataFolder), file];
        }

        return [file];
    }

    /// <summary>Names one store among several installs and data folders of the same user.</summary>
    internal static string StoreId(string dataFolder) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder))))[..16];

    /// <summary>
    /// Shared by the sources that keep the key as Base64 text, where 32 bytes become 44 characters.
    /// Text that is not Base64 and text that decodes to another length, say 16 bytes, both end at
    /// the throw below; the message names the keeper and leaves out the text.
    /// </summary>
    internal static byte[] Decode(string text, string keeper)
    {
        try
        {
            var bytes = Convert.FromBase64String(text.Trim());
            if (bytes.Length == 32)
            {
                return bytes;
            }
        }
        catch (FormatException)
        {
        }

        throw new SecretStoreException($"the key kept by '{keeper}' is damaged");
    }
}

/// <summary>A random key in a file beside the store that only its owner may read.</summary>
public sealed class KeyFileSource(string dataFolder, GameLog? log = null) : ISecretKeySource
{
    public const string FileName = "secrets.key";

    /// <summary>
    /// Written into the header of the store's file and matched exactly on reading. With a changed
    /// name, existing stores would find no keeper, and the next Set would move them aside.
    /// </summary>
    public string Name => "file";

    /// <summary>
    /// Made absolute at construction, so a later change of the working directory does not move the
    /// key.
    /// </summary>
    public string FilePath { get; } = Path.Combine(Path.GetFullPath(dataFolder), FileName);

    public byte[]? Load()
    {
        if (!File.Exists(FilePath))
        {
            return null;
        }

        try
        {
            // Permissions are tightened before the key is read: mode 0644 becomes 0600, a warning
            // is logged and loading goes on. On Windows Restrict does nothing and returns false.
            if (OwnerOnlyFile.Restrict(FilePath))
            {
                log?.Warning($"The key file '{FilePath}' could be read by other users; it is owner-only again.");
            }

            return SecretKeySources.Decode(BoundedFile.ReadAllText(FilePath, SecretKeySources.MaxKeyFileBytes), Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Thrown rather than answered with null, because null would let the store treat its
            // key as lost.
            throw new SecretStoreException($"the key file cannot be read: {e.Message}", e);
        }
    }

    public bool TrySave(byte[] key)
    {
        try
        {
            OwnerOnlyFile.WriteAtomically(FilePath, Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An exception instead of false still lets SecretStore go on to its next candidate,
            // and puts the reason in the log.
            throw new SecretStoreException($"the key file cannot be written: {e.Message}", e);
        }
    }
}

/// <summary>
/// The desktop's Secret Service (GNOME Keyring, KWallet) through the <c>secret-tool</c>
/// command. The key travels through the command's standard input and output only.
/// </summary>
public sealed class SecretToolKeySource : ISecretKeySource
{
    /// <summary>
    /// Limit for one run of the command. TrySave makes two runs, store and then lookup, so it can
    /// take about twice this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string storeId;
    private readonly string executable;
    private readonly IReadOnlyDictionary<string, string>? environment;

    /// <param name="environment">Variables for the command (a test's own session bus), on top of ours.</param>
    public SecretToolKeySource(string dataFolder, string executable = "secret-tool", IReadOnlyDictionary<string, string>? environment = null)
    {
        storeId = SecretKeySources.StoreId(dataFolder);
        this.executable = executable;
        this.environment = environment;
    }

    public string Name => "secret-service";

    public byte[]? Load()
    {
        // These attribute pairs identify the item, so lookup, store and clear have to pass the
        // same ones.
        var (exit, output, error) = Run(null, "lookup", "application", "bubbleshooter", "store", storeId);
        if (exit == 0 && output.Length > 0)
        {
            return SecretKeySources.Decode(output, Name);
        }

        // secret-tool says nothing and exits 1 when it simply has no such item.
        if (exit == 1 && output.Length == 0 && error.Length == 0)
        {
            return null;
        }

        throw new SecretStoreException($"secret-tool lookup failed: {FirstLine(error)}");
    }

    public bool TrySave(byte[] key)
    {
        try
        {
            var text = Convert.ToBase64String(key);
            var (exit, _, _) = Run(text, "store", "--label=Bubble Shooter secret store key", "application", "bubbleshooter", "store", storeId);
            // A zero exit code alone is not trusted: the key is read back and compared, since a
            // store encrypted with a key that was not kept could never be opened again.
            return exit == 0 && Load() is { } back && back.AsSpan().SequenceEqual(key);
        }
        catch (SecretStoreException)
        {
            // A missing command, a timeout or a failed read-back all count as "not usable here",
            // which sends the store to its next candidate.
            return false;
        }
    }

    /// <summary>Removes this store's key from the Secret Service (used when a test cleans up).</summary>
    public void Clear() => Run(null, "clear", "application", "bubbleshooter", "store", storeId);

    private (int Exit, string Output, string Error) Run(string? input, params string[] args)
    {
        ChildResult result;
        try
        {
            result = ChildProcess.Run(executable, args, new ChildOptions
            {
                Timeout = Patience,
                OutputLimit = SecretKeySources.MaxKeyFileBytes,
                Input = input,
                Environment = environment?.ToDictionary(p => p.Key, p => (string?)p.Value),
            });
        }
        catch (ChildProcessException e)
        {
            // The inner exception, when there is one, supplies the message in place of the
            // wrapper's own.
            throw new SecretStoreException($"secret-tool is not available ({e.InnerException?.Message ?? e.Message})", e);
        }

        if (result.TimedOut)
        {
            throw new SecretStoreException($"secret-tool did not answer within {Patience.TotalSeconds:0} s");
        }

        // Trimming drops the trailing newline, so Load's tests for empty output and empty error
        // text also hold when only whitespace came back.
        return (result.ExitCode, result.Output.Trim(), result.Error.Trim());
    }

    private static string FirstLine(string text) => text.Length == 0 ? "no reason given" : text.Split('\n')[0];
}

/// <summary>The key sealed with Windows DPAPI for the current user, in a file beside the store.</summary>
public sealed class DpapiKeySource(string dataFolder) : ISecretKeySource
{
    public const string FileName = "secrets.key.dpapi";

    public string Name => "dpapi";

    public string FilePath { get; } = Path.Combine(Path.GetFullPath(dataFolder), FileName);

    public byte[]? Load()
    {
        // Load throws where TrySave returns false: null here would claim that the key is missing.
        if (!OperatingSystem.IsWindows())
        {
            throw new SecretStoreException("DPAPI exists on Windows only");
        }

        if (!File.Exists(FilePath))
        {
            return null;
        }

        try
        {
            // The sealed bytes hold the raw key, not Base64, so Decode is not involved;
            // SecretStore checks the length of what comes back.
            return Unprotect(BoundedFile.ReadAllBytes(FilePath, SecretKeySources.MaxKeyFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreException($"the sealed key cannot be read: {e.Message}", e);
        }
    }

    public bool TrySave(byte[] key)
    {
        if (!OperatingSystem.IsWindows())
        {
            return false;
        }

        try
        {
            OwnerOnlyFile.WriteAtomically(FilePath, Protect(key));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreException($"the sealed key cannot be written: {e.Message}", e);
        }
    }

    [SupportedOSPlatform("windows")]
    private static byte[] Protect(byte[] data) => Transform(data, protect: true);

    [SupportedOSPlatform("windows")]
    private static byte[] Unprotect(byte[] data) => Transform(data, protect: false);

    // Sealed for the current user only; DPAPI is never allowed to show a prompt.
    [SupportedOSPlatform("windows")]
    private static byte[] Transform(byte[] data, bool protect)
    {
        try
        {
            // No extra entropy is passed on either side. Sealing and unsealing must agree on this
            // and on the scope, or existing key files stop opening.
            return protect
                ? ProtectedData.Protect(data, null, DataProtectionScope.CurrentUser)
                : ProtectedData.Unprotect(data, null, DataProtectionScope.CurrentUser);
        }
        catch (CryptographicException e)
        {
            // The handlers in Load and TrySave catch only file errors, so this passes straight
            // through them to SecretStore.
            throw new SecretStoreException($"DPAPI refused ({e.Message})", e);
        }
    }
}

/// <summary>The key as a generic password in the user's login keychain on macOS.</summary>
public sealed partial class KeychainKeySource(string dataFolder) : ISecretKeySource
{
    /// <summary>
    /// Together with the account this identifies the keychain item; changing either makes Find miss
    /// keys already saved.
    /// </summary>
    private const string Service = "Bubble Shooter secret store";
    private const int ItemNotFound = -25300;

    private readonly string account = SecretKeySources.StoreId(dataFolder);

    public string Name => "keychain";

    public byte[]? Load()
    {
        if (!OperatingSystem.IsMacOS())
        {
            throw new SecretStoreException("the keychain exists on macOS only");
        }

        // Find hands over a reference to the item along with the key, and Release gives it up
        // before the key is returned.
        return Find(out var item) is { } key ? Release(item, key) : null;
    }

    public bool TrySave(byte[] key)
    {
        if (!OperatingSystem.IsMacOS())
        {
            return false;
        }

        var text = Encoding.ASCII.GetBytes(Convert.ToBase64String(key));
        var service = Encoding.UTF8.GetBytes(Service);
        var accountBytes = Encoding.UTF8.GetBytes(account);
        int status;
        // Only the item matters here, not the old key. Adding a second item with the same service
        // and account would be refused, so an existing one is modified in place.
        if (Find(out var item) != null)
        {
            status = Native.SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)text.Length, text);
            Native.CFRelease(item);
        }
        else
        {
            // The last argument declines a reference to the new item, which leaves nothing to
            // release on this path.
            status = Native.SecKeychainAddGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)accountBytes.Length, accountBytes, (uint)text.Length, text, IntPtr.Zero);
        }

        return status == 0;
    }

    private static byte[] Release(IntPtr item, byte[] key)
    {
        if (item != IntPtr.Zero)
        {
            Native.CFRelease(item);
        }

        return key;
    }

    private byte[]? Find(out IntPtr item)
    {
        var service = Encoding.UTF8.GetBytes(Service);
        var accountBytes = Encoding.UTF8.GetBytes(account);
        // The names go over as bytes with explicit lengths, without a terminator. A zero keychain
        // handle searches the user's default keychains.
        int status = Native.SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)accountBytes.Length, accountBytes, out uint length, out IntPtr data, out item);
        if (status == ItemNotFound)
        {
            item = IntPtr.Zero;
            // Absence is the one failure reported as null; other non-zero statuses, such as a
            // locked keychain or a denied request, throw below.
            return null;
        }

        if (status != 0)
        {
            throw new SecretStoreException($"the keychain refused (status {status})");
        }

        try
        {
            // Copied into managed memory first, because the native buffer is freed in the finally
            // block.
            var text = new byte[length];
            Marshal.Copy(data, text, 0, (int)length);
            return SecretKeySources.Decode(Encoding.ASCII.GetString(text), Name);
        }
        finally
        {
            // The keychain allocated this buffer, and it is released even when Decode throws. It
            // is separate from the item reference, which the caller releases.
            Native.SecKeychainItemFreeContent(IntPtr.Zero, data);
        }
    }

    private static partial class Native
    {
        private const string Security = "/System/Library/Frameworks/Security.framework/Security";
        private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

        /// <summary>
        /// These functions return a status, with 0 for success, and throw nothing themselves, so
        /// callers have to check it.
        /// </summary>
        [LibraryImport(Security)]
        internal static partial int SecKeychainFindGenericPassword(IntPtr keychain, uint serviceLength, byte[] service, uint accountLength, byte[] account, out uint passwordLength, out IntPtr passwordData, out IntPtr item);

        [LibraryImport(Security)]
        internal static partial int SecKeychainAddGenericPassword(IntPtr keychain, uint serviceLength, byte[] service, uint accountLength, byte[] account, uint passwordLength, byte[] password, IntPtr item);

        [LibraryImport(Security)]
        internal static partial int SecKeychainItemModifyAttributesAndData(IntPtr item, IntPtr attributes, uint length, byte[] data);

        [LibraryImport(Security)]
        internal static partial int SecKeychainItemFreeContent(IntPtr attributes, IntPtr data);

        [LibraryImport(CoreFoundation)]
        internal static partial void CFRelease(IntPtr item);
    }
}
