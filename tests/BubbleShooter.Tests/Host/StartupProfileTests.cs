using System.Text.RegularExpressions;
using BubbleShooter.Host;

namespace BubbleShooter.Tests.Host;

/// <summary>
/// The runtime's start-up note (the JIT profile in the data folder) must not make a game scene
/// load the wallet's libraries just because the wallet once ran from that folder.
/// </summary>
public partial class StartupProfileTests
{
    // What the wallet brings in that no game scene needs.
    [GeneratedRegex(@"/(Nethereum\.[A-Za-z.]+|BouncyCastle\.Cryptography|Newtonsoft\.Json|System\.Private\.Xml|QRCoder)\.dll$", RegexOptions.Multiline)]
    private static partial Regex WalletLibrary();

    /// <summary>The wallet's libraries a headless level run has mapped once its start is over.</summary>
    private static SortedSet<string> WalletLibrariesOfALevelRun(string dataDirectory)
    {
        using var game = GameProcess.Start(["--headless", "--scene", "LevelBased", "--level", "1", "--frames", "0", "--data-dir", dataDirectory]);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!game.Out.Contains("data folder:", StringComparison.Ordinal) && !game.HasExited && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
        }

        Assert.False(game.HasExited, "the level run ended early:\n" + game.Out + game.Err);

        // The profile's compiling ahead runs on spare cores right after the start: give it time to load what it lists.
        Thread.Sleep(2500);
        var maps = File.ReadAllText($"/proc/{game.Id}/maps");
        game.Signal("TERM");
        game.WaitForExit(TimeSpan.FromSeconds(30));
        return [.. WalletLibrary().Matches(maps).Select(m => m.Groups[1].Value)];
    }

    [SkippableFact]
    public void A_level_loads_the_same_libraries_in_a_fresh_folder_and_in_one_where_the_wallet_ran()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "reads /proc");
        var fresh = GameHarness.NewDataDirectory();
        var walletRan = GameHarness.NewDataDirectory();
        try
        {
            var (code, output, error) = GameProcess.Run(["--headless", "--scene", "Wallet", "--frames", "60", "--data-dir", walletRan]);
            Assert.True(code == 0, output + error);
            Assert.True(File.Exists(Path.Combine(walletRan, StartupProfile.FileName)), "the wallet run left no start-up profile");
            Assert.True(File.Exists(Path.Combine(walletRan, "wallet.jitprofile")), "the wallet run left no profile of its own");

            // Twice in the fresh folder: the second start replays the profile the first one wrote.
            _ = WalletLibrariesOfALevelRun(fresh);
            var inFresh = WalletLibrariesOfALevelRun(fresh);
            var afterWallet = WalletLibrariesOfALevelRun(walletRan);
            Assert.Equal(inFresh, afterWallet);
            Assert.DoesNotContain("BouncyCastle.Cryptography", afterWallet);
            Assert.DoesNotContain("Newtonsoft.Json", afterWallet);
            Assert.DoesNotContain("System.Private.Xml", afterWallet);

            // Nor does the scenes' code warm-up, which goes through every type of the game.
            Assert.DoesNotContain("Nethereum.KeyStore", inFresh);
        }
        finally
        {
            Directory.Delete(fresh, recursive: true);
            Directory.Delete(walletRan, recursive: true);
        }
    }
}
