using System.Security.Cryptography;

namespace BubbleShooter.Wallet;

/// <summary>
/// Runs the wallet's first-use code once per process on a worker as the wallet opens: the curve
/// and hash code that turn a key into its address, which a log-in and a payout run on the game's
/// thread. Run often enough here to be compiled in full, not only on first use.
/// </summary>
public static class WalletWarmUp
{
    // Past the runtime's count for recompiling a method with full optimisation.
    private const int Rounds = 40;

    private static int started;

    /// <summary>Done (or failed harmlessly) once the worker has run.</summary>
    public static Task Task { get; private set; } = Task.CompletedTask;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            Task = Task.Run(Run);
        }
    }

    private static void Run()
    {
        // A throw-away random key: nothing of it is kept or shown.
        var key = RandomNumberGenerator.GetBytes(32);
        try
        {
            for (int i = 0; i < Rounds; i++)
            {
                _ = WalletKeys.IsValidAddress(WalletKeys.AddressOf(WalletKeys.ParsePrivateKey(Convert.ToHexString(key))));
            }
        }
        catch (WalletException)
        {
            // Not a usable key by a one in 2^128 chance: the code ran all the same.
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }
}
