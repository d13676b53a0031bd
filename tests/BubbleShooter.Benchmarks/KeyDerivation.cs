using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BubbleShooter.Wallet;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// The key-store derivation (scrypt n 2^18, r 1, p 8) as the wallet runs it, against libsodium's
/// own entry point called directly, in pairs whose order alternates, so both see the same machine.
/// Run with: dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- keyderivation [pairs]
/// </summary>
internal static class KeyDerivation
{
    private const int N = 262144, R = 1, P = 8, Length = 32;

    public static int Run(int pairs)
    {
        var password = "testpassword"u8.ToArray();
        var salt = Convert.FromHexString("ab0c7876052600dd703518d6fc3fe8984592145b591fc8fb5c6d43190334ba19");
        if (!Scrypt.NativeAvailable)
        {
            Console.Error.WriteLine("libsodium's native library is not available here.");
            return 1;
        }

        var ours = Scrypt.Derive(password, salt, N, R, P, Length);
        if (!ours.AsSpan().SequenceEqual(Direct(password, salt)))
        {
            Console.Error.WriteLine("The wallet's derivation and libsodium's differ.");
            return 1;
        }

        var oursMs = new double[pairs];
        var directMs = new double[pairs];
        for (int k = 0; k < pairs; k++)
        {
            if (k % 2 == 0)
            {
                oursMs[k] = Time(() => Scrypt.Derive(password, salt, N, R, P, Length));
                directMs[k] = Time(() => Direct(password, salt));
            }
            else
            {
                directMs[k] = Time(() => Direct(password, salt));
                oursMs[k] = Time(() => Scrypt.Derive(password, salt, N, R, P, Length));
            }
        }

        double managed = Time(() => new Nethereum.KeyStore.Crypto.KeyStoreCrypto().GenerateDerivedScryptKey(password, salt, N, R, P, Length, false));
        double ourMedian = Median(oursMs), directMedian = Median(directMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"benchmark\":\"key derivation, scrypt n 2^18 r 1 p 8\",\"pairs\":{pairs},\"oursMsMedian\":{ourMedian:0.0},\"libsodiumMsMedian\":{directMedian:0.0},\"ratio\":{ourMedian / directMedian:0.000},\"managedMsOnce\":{managed:0.0}}}"));
        return 0;
    }

    private static byte[] Direct(byte[] password, byte[] salt)
    {
        var output = new byte[Length];
        int status = Scrypt.crypto_pwhash_scryptsalsa208sha256_ll(password, (nuint)password.Length, salt, (nuint)salt.Length, N, R, P, output, Length);
        return status == 0 ? output : throw new InvalidOperationException("libsodium refused the parameters");
    }

    private static double Time(Func<byte[]> derive)
    {
        long start = Stopwatch.GetTimestamp();
        GC.KeepAlive(derive());
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
