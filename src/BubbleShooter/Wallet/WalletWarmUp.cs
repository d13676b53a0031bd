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
    private static int contractStarted;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            _ = Task.Run(Run);
        }
    }

    /// <summary>
    /// Once per process, on a worker: reads the contract's ABI and encodes its calls without
    /// arguments, as the contract panel's first deposit or read does on the game's thread.
    /// </summary>
    public static void Contract(string abi, string bytecode)
    {
        if (abi.Length > 0 && bytecode.Length > 0 && Interlocked.Exchange(ref contractStarted, 1) == 0)
        {
            _ = Task.Run(() => EncodeContract(abi));
        }
    }

    private static void EncodeContract(string abi)
    {
        try
        {
            foreach (var function in ContractAbi.Parse(abi).Functions)
            {
                if (function.Inputs.Length == 0)
                {
                    _ = ContractAbi.EncodeCall(function, []);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An ABI that does not fit is reported by the action that uses it.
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
