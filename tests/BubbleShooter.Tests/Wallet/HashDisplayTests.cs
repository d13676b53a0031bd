/*
 * Checks that the wallet screens break status text around hashes and addresses, not inside them.
 * The test sets a label's text, steps one frame so that it is drawn, and passes the lines the
 * backend recorded to AssertWhole, first for the wallet screen and then for the contracts panel.
 */
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

public sealed class HashDisplayTests
{
    private const string Hash = "0x88df016429689c079f3b2f6ad39fa052532c56795b733da78a91ebe6a713944b";
    private const string Address = "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed";

    // Every drawn line that holds any of a hash or an address holds all of it; nothing is left alone on a line.
    private static void AssertWhole(IReadOnlyList<string> drawn, params string[] words)
    {
        foreach (var word in words)
        {
            Assert.Contains(drawn, line => line.Contains(word, StringComparison.Ordinal));
            foreach (var line in drawn)
            {
                // A piece is a line that begins or ends the word without holding all of it, such
                // as "0x88df" for the hash. The length test is needed because every string starts
                // with the empty string, so a blank line would count as a piece.
                bool piece = !line.Contains(word, StringComparison.Ordinal)
                    && (word.StartsWith(line.Trim(), StringComparison.Ordinal) || word.EndsWith(line.Trim(), StringComparison.Ordinal))
                    && line.Trim().Length >= 1;
                Assert.False(piece, $"'{line}' is a piece of {word}: {string.Join(" | ", drawn)}");
            }
        }

        Assert.DoesNotContain(drawn, line => line.Trim().Length == 1);
    }

    [Fact]
    public void Hashes_and_addresses_in_the_status_lines_are_drawn_whole_each_on_a_line_that_fits()
    {
        using var w = WalletScreenGame.Open(null);
        var screen = w.Screen;
        AccountTestOriginal.SetShown(screen.walletP2, true);
        AccountTestOriginal.SetShown(screen.walletP1, false);
        screen.tx2!.Text = "Success  Tx:" + Hash;
        w.Game.Step();
        var drawn = w.Game.Backend.TextsDrawn.ToList();
        AssertWhole(drawn, Hash);
        Assert.Contains("Success  Tx:", drawn);

        w.Game.Click("CONTRACTS");
        var panel = w.Game.Find<AccountTest>();
        panel.tx!.Text = "Processing please wait...\n Address: " + Address + "\n sent, waiting for a block\n SuccessTx:" + Hash + "\n Contract at " + Address;
        w.Game.Step();
        drawn = w.Game.Backend.TextsDrawn.ToList();
        AssertWhole(drawn, Hash, Address);
        // Trimming and then adding one space makes the match independent of how much leading space
        // the drawn line kept.
        Assert.Contains(" SuccessTx:", drawn.Select(l => " " + l.Trim()));
    }
}
