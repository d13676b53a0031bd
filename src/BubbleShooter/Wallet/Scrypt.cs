using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Nethereum.KeyStore.Crypto;

namespace BubbleShooter.Wallet;

/// <summary>
/// Scrypt through libsodium's native code (its own package's library). On x64 it is no faster
/// than the managed derivation (the managed one took 0.82× its time for n 2^18, r 1, p 8:
/// tests/BubbleShooter.Benchmarks keyderivation). Where the native library cannot be loaded or
/// refuses the parameters, the managed derivation gives the same bytes.
/// </summary>
internal static class Scrypt
{
    private static readonly Lazy<bool> Native = new(LoadNative);

    /// <summary>True when derivations run in libsodium on this machine.</summary>
    public static bool NativeAvailable => Native.Value;

    /// <summary>Scrypt of the password bytes with the salt; callers bound the cost first.</summary>
    public static byte[] Derive(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int n, int r, int p, int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(r, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(p, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        if (NativeAvailable && TryNative(password, salt, n, r, p, length) is { } derived)
        {
            return derived;
        }

        return new KeyStoreCrypto().GenerateDerivedScryptKey(password.ToArray(), salt.ToArray(), n, r, p, length, false);
    }

    /// <summary>libsodium's derivation alone, or null when it refuses the parameters.</summary>
    internal static byte[]? TryNative(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int n, int r, int p, int length)
    {
        var pw = password.ToArray();
        var output = new byte[length];
        try
        {
            if (crypto_pwhash_scryptsalsa208sha256_ll(pw, (nuint)pw.Length, salt.ToArray(), (nuint)salt.Length, (ulong)n, (uint)r, (uint)p, output, (nuint)length) == 0)
            {
                return output;
            }

            CryptographicOperations.ZeroMemory(output);
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(pw);
        }
    }

    private static bool LoadNative()
    {
        try
        {
            // sodium_init picks the fastest code for this processor; it is safe to call again.
            return sodium_init() >= 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

#pragma warning disable SYSLIB1054 // Arrays of bytes need no generated marshalling, and so no unsafe code.
    [DllImport("libsodium", CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    private static extern int sodium_init();

    [DllImport("libsodium", CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    internal static extern int crypto_pwhash_scryptsalsa208sha256_ll(byte[] passwd, nuint passwdlen, byte[] salt, nuint saltlen, ulong n, uint r, uint p, byte[] buf, nuint buflen);
#pragma warning restore SYSLIB1054
}
