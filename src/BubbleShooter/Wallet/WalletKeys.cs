using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Nethereum.Signer;
using Nethereum.Util;

namespace BubbleShooter.Wallet;

/// <summary>Private keys and addresses: checking, deriving and comparing them.</summary>
public static class WalletKeys
{
    // The order of the secp256k1 group: a usable key lies in [1, n - 1].
    private static readonly BigInteger CurveOrder = BigInteger.Parse("0FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFEBAAEDCE6AF48A03BBFD25E8CD0364141", NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>
    /// The 32 bytes of a key written as 64 hex digits, with or without "0x". Throws a
    /// <see cref="WalletException"/> that says what is wrong without repeating the text.
    /// </summary>
    public static byte[] ParsePrivateKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new WalletException("No private key was given.");
        }

        var digits = key.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? key.AsSpan(2) : key.AsSpan();
        if (digits.Length != 64)
        {
            throw new WalletException($"A private key has 64 hexadecimal digits; this one has {digits.Length} characters.");
        }

        if (!IsHex(digits))
        {
            throw new WalletException("A private key has hexadecimal digits only (0-9, a-f).");
        }

        var bytes = Convert.FromHexString(digits);
        var value = new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
        if (value.IsZero || value >= CurveOrder)
        {
            CryptographicOperations.ZeroMemory(bytes);
            throw new WalletException("This private key is outside the range of secp256k1 keys (zero, or not below the curve order).");
        }

        return bytes;
    }

    /// <summary>The account address of a key: "0x" + 40 hex digits in EIP-55 checksum form.</summary>
    public static string AddressOf(byte[] privateKey) => new EthECKey(privateKey, true).GetPublicAddress();

    /// <summary>
    /// The form an address is shown, copied and encoded in: "0x" and its EIP-55 checksum,
    /// whatever case and prefix it was written with (key-store documents often carry neither).
    /// Text that is not an address comes back unchanged.
    /// </summary>
    public static string Checksummed(string? address)
    {
        if (address == null || !IsValidAddress(address))
        {
            return address ?? "";
        }

        return AddressUtil.Current.ConvertToChecksumAddress("0x" + Strip(address).ToLowerInvariant());
    }

    /// <summary>The key bytes as 64 upper-case hex digits, no prefix.</summary>
    public static string ConvertKey(ReadOnlySpan<byte> key) => Convert.ToHexString(key);

    /// <summary>Same account, whatever the letter case and whether "0x" is written.</summary>
    public static bool SameAddress(string? a, string? b) =>
        a != null && b != null && Strip(a).Equals(Strip(b), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A usable address: 40 hex digits after an optional "0x". Mixed letter case must be a
    /// correct EIP-55 checksum, since a wrong one means a mistyped address.
    /// </summary>
    public static bool IsValidAddress(string? address)
    {
        if (address == null)
        {
            return false;
        }

        var digits = Strip(address);
        if (digits.Length != 40 || !IsHex(digits))
        {
            return false;
        }

        bool hasLower = digits.Any(char.IsAsciiLetterLower);
        bool hasUpper = digits.Any(char.IsAsciiLetterUpper);
        return !(hasLower && hasUpper) || AddressUtil.Current.IsChecksumAddress("0x" + digits);
    }

    internal static bool IsHex(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static string Strip(string address) => address.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? address[2..] : address;
}
