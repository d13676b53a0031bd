using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nethereum.Util;

namespace BubbleShooter.Wallet;

/// <summary>
/// The version-3 key-store document itself: the key encrypted with AES-128-CTR under the first
/// half of a password-derived key (scrypt or PBKDF2-HMAC-SHA256), and a Keccak-256 MAC over the
/// second half and the ciphertext. Callers check a document's parameters and bound its cost
/// before it reaches <see cref="Decrypt"/> (see <see cref="KeyStoreDocuments"/>).
/// </summary>
internal static class KeyStoreFormat
{
    private const int SaltLength = 32;
    private const int IvLength = 16;
    private const int CipherKeyLength = 16;
    private const int MacLength = 32;

    /// <summary>A scrypt document for the key, "address" written as given.</summary>
    public static string Write(string password, ReadOnlySpan<byte> privateKey, string address, int n, int r, int p, int derivedKeyLength)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        var iv = RandomNumberGenerator.GetBytes(IvLength);
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        byte[] derived;
        try
        {
            derived = Scrypt.Derive(passwordBytes, salt, n, r, p, derivedKeyLength);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(passwordBytes);
        }

        try
        {
            var ciphertext = AesCtr(derived.AsSpan(0, CipherKeyLength), iv, privateKey);
            var document = new KeyStoreDocument
            {
                Crypto = new KeyStoreCryptoSection
                {
                    Cipher = "aes-128-ctr",
                    CipherText = Hex(ciphertext),
                    CipherParams = new KeyStoreCipherParams { Iv = Hex(iv) },
                    Kdf = "scrypt",
                    KdfParams = new KeyStoreKdfParams { DkLen = derivedKeyLength, N = n, R = r, P = p, Salt = Hex(salt) },
                    Mac = Hex(Mac(derived, ciphertext)),
                },
                Id = Guid.NewGuid().ToString(),
                Version = 3,
                Address = address,
            };
            return JsonSerializer.Serialize(document, KeyStoreJsonContext.Default.KeyStoreDocument);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(derived);
        }
    }

    /// <summary>
    /// The key a checked document holds. A MAC that does not match (a wrong password, or an
    /// altered document) is a <see cref="CryptographicException"/>; fields that cannot be read
    /// are a <see cref="FormatException"/>. Neither quotes the document.
    /// </summary>
    public static byte[] Decrypt(string password, string json)
    {
        KeyStoreDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(json, KeyStoreJsonContext.Default.KeyStoreDocument);
        }
        catch (JsonException e)
        {
            throw new FormatException("the document's fields are not of the kinds a key store writes", e);
        }

        var crypto = document?.Crypto ?? throw new FormatException("the document has no crypto section");
        var kdf = crypto.KdfParams ?? throw new FormatException("the document has no key derivation parameters");
        var ciphertext = FromHex(crypto.CipherText, "ciphertext");
        var iv = FromHex(crypto.CipherParams?.Iv, "iv");
        var salt = FromHex(kdf.Salt, "salt");
        var mac = FromHex(crypto.Mac, "mac");
        if (iv.Length != IvLength || mac.Length != MacLength || kdf.DkLen is not { } length || length < CipherKeyLength + 16)
        {
            throw new FormatException("the document's iv, mac or derived key length has the wrong size");
        }

        var passwordBytes = Encoding.UTF8.GetBytes(password);
        byte[] derived;
        try
        {
            derived = crypto.Kdf switch
            {
                "scrypt" when kdf is { N: { } n, R: { } r, P: { } p } => Scrypt.Derive(passwordBytes, salt, n, r, p, length),
                "pbkdf2" when kdf is { C: { } c } => Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, c, HashAlgorithmName.SHA256, length),
                _ => throw new FormatException("the document's key derivation lacks its parameters"),
            };
        }
        finally
        {
            CryptographicOperations.ZeroMemory(passwordBytes);
        }

        try
        {
            if (!CryptographicOperations.FixedTimeEquals(Mac(derived, ciphertext), mac))
            {
                throw new CryptographicException("the document's MAC does not match this password");
            }

            return AesCtr(derived.AsSpan(0, CipherKeyLength), iv, ciphertext);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(derived);
        }
    }

    // Keccak-256 of the derived key's second 16 bytes followed by the ciphertext.
    private static byte[] Mac(byte[] derived, byte[] ciphertext)
    {
        var input = new byte[16 + ciphertext.Length];
        derived.AsSpan(16, 16).CopyTo(input);
        ciphertext.CopyTo(input, 16);
        try
        {
            return new Sha3Keccack().CalculateHash(input);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(input);
        }
    }

    // Counter mode with the iv as a 128-bit big-endian counter; the same call encrypts and decrypts.
    internal static byte[] AesCtr(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> input)
    {
        using var aes = Aes.Create();
        aes.Key = key.ToArray();
        var counter = iv.ToArray();
        var stream = new byte[16];
        var output = new byte[input.Length];
        for (int offset = 0; offset < input.Length; offset += 16)
        {
            aes.EncryptEcb(counter, stream, PaddingMode.None);
            int count = Math.Min(16, input.Length - offset);
            for (int i = 0; i < count; i++)
            {
                output[offset + i] = (byte)(input[offset + i] ^ stream[i]);
            }

            for (int i = counter.Length - 1; i >= 0 && ++counter[i] == 0; i--)
            {
            }
        }

        CryptographicOperations.ZeroMemory(stream);
        return output;
    }

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    private static byte[] FromHex(string? text, string field)
    {
        var digits = text != null && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text.AsSpan(2) : text.AsSpan();
        if (text == null || digits.Length % 2 != 0 || !WalletKeys.IsHex(digits))
        {
            throw new FormatException($"the document's {field} is not hexadecimal");
        }

        return Convert.FromHexString(digits);
    }
}

/// <summary>A key-store document as written, members in the order the common wallets write them.</summary>
internal sealed class KeyStoreDocument
{
    [JsonPropertyName("crypto")]
    public KeyStoreCryptoSection? Crypto { get; set; }

    // Some older writers capitalised the section's name.
    [JsonPropertyName("Crypto")]
    public KeyStoreCryptoSection? CapitalCrypto { get => null; set => Crypto ??= value; }

    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("version")]
    public int Version { get; set; }

    [JsonPropertyName("address")]
    public string? Address { get; set; }
}

internal sealed class KeyStoreCryptoSection
{
    [JsonPropertyName("cipher")]
    public string? Cipher { get; set; }

    [JsonPropertyName("ciphertext")]
    public string? CipherText { get; set; }

    [JsonPropertyName("cipherparams")]
    public KeyStoreCipherParams? CipherParams { get; set; }

    [JsonPropertyName("kdf")]
    public string? Kdf { get; set; }

    [JsonPropertyName("kdfparams")]
    public KeyStoreKdfParams? KdfParams { get; set; }

    [JsonPropertyName("mac")]
    public string? Mac { get; set; }
}

internal sealed class KeyStoreCipherParams
{
    [JsonPropertyName("iv")]
    public string? Iv { get; set; }
}

/// <summary>The parameters of either derivation: scrypt's n, r and p, or PBKDF2's c and prf.</summary>
internal sealed class KeyStoreKdfParams
{
    [JsonPropertyName("dklen")]
    public int? DkLen { get; set; }

    [JsonPropertyName("n")]
    public int? N { get; set; }

    [JsonPropertyName("r")]
    public int? R { get; set; }

    [JsonPropertyName("p")]
    public int? P { get; set; }

    [JsonPropertyName("c")]
    public int? C { get; set; }

    [JsonPropertyName("prf")]
    public string? Prf { get; set; }

    [JsonPropertyName("salt")]
    public string? Salt { get; set; }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(KeyStoreDocument))]
internal sealed partial class KeyStoreJsonContext : JsonSerializerContext;
