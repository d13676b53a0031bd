using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BubbleShooter.Wallet;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// The key-store derivation (scrypt n 2^18, r 1, p 8) as the wallet runs it, against libsodium's
/// own entry point called directly and against the managed derivation, in rounds whose order
/// turns, so all three see the same machine.
/// Run with: dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- keyderivation [rounds]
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

        // Each round times the three in a turning order, so that drift on a busy machine hits all three.
        byte[] Managed() => new Nethereum.KeyStore.Crypto.KeyStoreCrypto().GenerateDerivedScryptKey(password, salt, N, R, P, Length, false);
        Func<byte[]>[] derivations = [() => Scrypt.Derive(password, salt, N, R, P, Length), () => Direct(password, salt), Managed];
        var ms = new double[3][];
        for (int d = 0; d < 3; d++)
        {
            ms[d] = new double[pairs];
        }

        for (int k = 0; k < pairs; k++)
        {
            for (int step = 0; step < 3; step++)
            {
                int d = (k + step) % 3;
                ms[d][k] = Time(derivations[d]);
            }
        }

        double ourMedian = Median(ms[0]), directMedian = Median(ms[1]), managedMedian = Median(ms[2]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"benchmark\":\"key derivation, scrypt n 2^18 r 1 p 8\",\"rounds\":{pairs},\"oursMsMedian\":{ourMedian:0.0},\"libsodiumMsMedian\":{directMedian:0.0},\"ratio\":{ourMedian / directMedian:0.000},\"managedMsMedian\":{managedMedian:0.0},\"managedToLibsodium\":{managedMedian / directMedian:0.000}}}"));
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
