/*
 * Derives keys with libsodium, with Nethereum's managed scrypt and with Scrypt.Derive, and
 * requires the same bytes from all three. Rows that carry a published result must match it too,
 * which would catch a mistake the implementations share.
 */
using System.Text;
using BubbleShooter.Wallet;
using Nethereum.KeyStore.Crypto;

namespace BubbleShooter.Tests.Wallet;

public sealed class ScryptTests
{
    // RFC 7914's scrypt vectors, and the key-store vector's salt at a small cost.
    public static TheoryData<string, string, int, int, int, string> Vectors => new()
    {
        { "", "", 16, 1, 1, "77d6576238657b203b19ca42c18a0497f16b4844e3074ae8dfdffa3fede21442fcd0069ded0948f8326a753a0fc81f17e8d3e0fb2e0d3628cf35e20c38d18906" },
        { "password", "NaCl", 1024, 8, 16, "fdbabe09a64b4dc63d47948637230d14c878d9a50a1b9fa37891177cd3df10b617b659894977e02e83135667f57ab47624700cee3abb100354c7b238e2736c34" },
        { "testpassword", "\u00ab\u000c\u0078\u0076", 1 << 10, 1, 8, "" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Libsodium_derives_the_same_bytes_as_the_managed_scrypt_and_the_published_vectors(string password, string salt, int n, int r, int p, string expected)
    {
        Assert.True(Scrypt.NativeAvailable, "libsodium's native library did not load");
        var pw = Encoding.UTF8.GetBytes(password);
        // Latin-1 turns each character up to U+00FF into one byte, so the last row's salt is four
        // bytes long; UTF-8 would make two of its first character.
        var s = Encoding.Latin1.GetBytes(salt);
        // Two hex digits make a byte, so 128 digits ask for 64 bytes; a row without a published
        // result uses 32.
        int length = expected.Length > 0 ? expected.Length / 2 : 32;

        var native = Scrypt.TryNative(pw, s, n, r, p, length);
        var managed = new KeyStoreCrypto().GenerateDerivedScryptKey(pw, s, n, r, p, length, false);

        Assert.NotNull(native);
        Assert.Equal(Convert.ToHexStringLower(managed), Convert.ToHexStringLower(native));
        Assert.Equal(Convert.ToHexStringLower(managed), Convert.ToHexStringLower(Scrypt.Derive(pw, s, n, r, p, length)));
        if (expected.Length > 0)
        {
            Assert.Equal(expected, Convert.ToHexStringLower(native));
        }
    }
}
