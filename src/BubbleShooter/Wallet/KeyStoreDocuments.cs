using System.Security.Cryptography;
using System.Text.Json;

namespace BubbleShooter.Wallet;

/// <summary>
/// Encrypted key-store documents (Web3 Secret Storage, version 3). Both derivations are slow by
/// design: call them off the main thread.
/// </summary>
public static class KeyStoreDocuments
{
    /// <summary>
    /// The parameters new documents are written with: the common wallets' cost (256 MiB, about a
    /// second). r 1 with p 8 would cost as much, but readers that keep to scrypt's RFC limit
    /// (n below 2^(128 r / 8)) refuse it, and the player could not take the account elsewhere.
    /// </summary>
    public const int ScryptN = 262144;
    public const int ScryptR = 8;
    public const int ScryptP = 1;
    public const int DerivedKeyLength = 32;

    // A document chooses its own cost. These bounds let every document that common wallets
    // write through (the heaviest, scrypt n 2^18 r 8, needs 256 MiB) while refusing one whose
    // cost would exhaust the memory or hold the import for minutes.
    private const long MaxScryptMemoryBytes = 256L * 1024 * 1024;
    private const long MaxScryptWork = 1L << 23;
    private const long MaxPbkdf2Iterations = 10_000_000;

    /// <summary>A new scrypt document for the key, naming the given address.</summary>
    public static string Create(string password, byte[] privateKey, string address) =>
        Create(password, privateKey, address, ScryptN, ScryptR, ScryptP);

    // Other costs are for tests: documents of other writers' parameters must still import.
    internal static string Create(string password, byte[] privateKey, string address, int n, int r, int p)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(privateKey);
        return KeyStoreFormat.Write(password, privateKey, address, n, r, p, DerivedKeyLength);
    }

    /// <summary>
    /// Decrypts a document with its password. Returns the key and the "address" member exactly
    /// as the document writes it. Every failure is a <see cref="WalletException"/> that names
    /// the fault and quotes nothing from the document.
    /// </summary>
    public static (byte[] Key, string Address) Decrypt(string password, string document)
    {
        ArgumentNullException.ThrowIfNull(password);
        var address = Check(document);
        byte[] key;
        try
        {
            key = KeyStoreFormat.Decrypt(password, document!);
        }
        catch (CryptographicException e)
        {
            throw new WalletException("Wrong password for this key-store document (or the document was altered).", e);
        }
        catch (FormatException e)
        {
            throw new WalletException("The key-store document is damaged: its encrypted key cannot be read.", e);
        }

        if (key.Length != 32)
        {
            throw new WalletException("The key-store document does not hold a 32-byte private key.");
        }

        byte[] checkedKey;
        try
        {
            checkedKey = WalletKeys.ParsePrivateKey(WalletKeys.ConvertKey(key));
        }
        catch (WalletException e)
        {
            throw new WalletException("The key-store document holds an unusable private key.", e);
        }

        if (!WalletKeys.SameAddress(address, WalletKeys.AddressOf(checkedKey)))
        {
            throw new WalletException("The key-store document's \"address\" is not the address of the key it holds.");
        }

        return (checkedKey, address);
    }

    // Reads what the import relies on before any slow derivation runs.
    private static string Check(string? document)
    {
        if (string.IsNullOrWhiteSpace(document))
        {
            throw new WalletException("No key-store document was given.");
        }

        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(document);
        }
        catch (JsonException)
        {
            throw new WalletException("This is not a key-store document: it is not valid JSON.");
        }

        using (json)
        {
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new WalletException("This is not a key-store document: it is not a JSON object.");
            }

            if (!root.TryGetProperty("version", out var version))
            {
                throw new WalletException("This is not a key-store document: it has no \"version\".");
            }

            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != 3)
            {
                throw new WalletException("Only version 3 key-store documents can be imported.");
            }

            if (!root.TryGetProperty("address", out var addressMember) || addressMember.ValueKind != JsonValueKind.String || addressMember.GetString() is not { Length: > 0 } address)
            {
                throw new WalletException("This is not a key-store document: it has no \"address\".");
            }

            if (!(root.TryGetProperty("crypto", out var crypto) || root.TryGetProperty("Crypto", out crypto)) || crypto.ValueKind != JsonValueKind.Object)
            {
                throw new WalletException("This is not a key-store document: it has no \"crypto\" section.");
            }

            if (Text(crypto, "cipher") != "aes-128-ctr")
            {
                throw new WalletException("The key-store document uses a cipher other than aes-128-ctr.");
            }

            if (!crypto.TryGetProperty("kdfparams", out var kdfParams) || kdfParams.ValueKind != JsonValueKind.Object)
            {
                throw new WalletException("The key-store document has no key derivation parameters.");
            }

            switch (Text(crypto, "kdf"))
            {
                case "scrypt":
                    CheckScrypt(kdfParams);
                    break;
                case "pbkdf2":
                    CheckPbkdf2(kdfParams);
                    break;
                default:
                    throw new WalletException("The key-store document uses an unknown key derivation (only scrypt and pbkdf2 are known).");
            }

            return address;
        }
    }

    private static void CheckScrypt(JsonElement p)
    {
        long n = Number(p, "n"), r = Number(p, "r"), pp = Number(p, "p");
        CheckLength(p);
        if (n < 2 || (n & (n - 1)) != 0 || r < 1 || pp < 1)
        {
            throw new WalletException("The key-store document's scrypt parameters are invalid.");
        }

        if (128 * r * n > MaxScryptMemoryBytes || n * r * pp > MaxScryptWork)
        {
            throw new WalletException("The key-store document's scrypt cost is beyond what this game accepts.");
        }
    }

    private static void CheckPbkdf2(JsonElement p)
    {
        long c = Number(p, "c");
        CheckLength(p);
        if (Text(p, "prf") != "hmac-sha256")
        {
            throw new WalletException("The key-store document's pbkdf2 uses a function other than hmac-sha256.");
        }

        if (c < 1 || c > MaxPbkdf2Iterations)
        {
            throw new WalletException("The key-store document's pbkdf2 iteration count is out of range.");
        }
    }

    private static void CheckLength(JsonElement p)
    {
        long length = Number(p, "dklen");
        if (length < 32 || length > 64)
        {
            throw new WalletException("The key-store document's derived key length is not usable (32 to 64 bytes).");
        }
    }

    private static long Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)
            ? n
            : throw new WalletException($"The key-store document's key derivation lacks a whole number \"{name}\".");

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
