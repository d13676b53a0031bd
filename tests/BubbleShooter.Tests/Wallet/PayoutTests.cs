using System.Numerics;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

[Collection(DevchainCollection.Name)]
public sealed class PayoutTests(AnvilNode node)
{
    private static readonly BigInteger Gwei = BigInteger.Pow(10, 9);

    private (WalletScreenGame Game, string HouseKey, string HouseAddress, string PlayerKey, string PlayerAddress) LoggedIn(int score, bool withHouse = true, string? url = null)
    {
        var (houseKey, houseAddress) = node.NewAccount(10);
        var (playerKey, playerAddress) = node.NewAccount(0);
        var w = WalletScreenGame.Open(url ?? node.Url, g => g.Engine.Store.SetInt("Score", score), withHouse ? houseKey : null);
        w.LogIn(playerKey);
        Assert.True(w.WalletShown);
        return (w, houseKey, houseAddress, playerKey, playerAddress);
    }

    private static void Fill(WalletScreenGame w, string recipient, string amount)
    {
        w.Screen.rAddress!.Text = recipient;
        w.Screen.sellAmt!.Text = amount;
        w.Game.Step();
    }

    [Fact]
    public void A_payout_moves_exactly_one_gwei_a_point_takes_the_points_once_and_follows_its_receipt()
    {
        var (w, houseKey, house, playerKey, player) = LoggedIn(score: 120);
        using var _ = w;
        var (_, recipient) = node.NewAccount(0);

        // The amount is held to the points balance as it is typed.
        w.Game.Focus("recipient address").Type(recipient);
        w.Game.Focus("points").Type("250");
        Assert.Equal("120", w.Screen.sellAmt!.Text);
        Assert.Equal("You get 120 GWEI for 120 Points", w.Screen.confText!.Text);

        w.Game.Click("SELL");
        w.Game.Click("CONFIRM");
        // A second and third confirmation while the first is on its way pay nothing more.
        Assert.True(w.Screen.PayoutPending);
        Assert.False(w.Screen.confirmButton2!.Interactable);
        w.Screen.confirmClick2();
        w.Screen.confirmClick2();

        Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "SUCCESS"), w.Screen.resultText!.Text + " / " + w.Screen.tx2!.Text);
        Assert.Equal(120 * Gwei, node.Balance(recipient));
        Assert.Equal(BigInteger.One, node.Nonce(house));
        Assert.Equal(0, w.Game.Engine.Store.GetInt("Score"));
        Assert.Equal(0, w.SavedScore());
        Assert.Matches("^Success  Tx:0x[0-9a-f]{64}$", w.Screen.tx2!.Text);
        Assert.Empty(w.Screen.Journal.Records);
        Assert.True(w.StepUntil(() => w.Screen.receiptText!.Text.StartsWith("confirmed in block ", StringComparison.Ordinal)), w.Screen.receiptText!.Text);

        // The points balance shows the deduction at once, under the result panel.
        Assert.True(w.Screen.resultWindow!.IsOpen);
        Assert.Contains("0 points", w.Game.VisibleTexts());

        // The player's account stays current: a balance read after the payout is the player's.
        Assert.Equal(player, w.Wallet.publicAddress);
        w.Game.Click("OK");
        Assert.Equal("0 points", w.Screen.pointblnc!.Text);
        w.Game.Click("REFRESH");
        Assert.True(w.StepUntil(() => w.Screen.blnce!.Text == "0 ETH"));

        w.Reopen(node.Url);
        Assert.Equal(0, w.Game.Engine.Store.GetInt("Score"));
        Assert.Equal(BigInteger.One, node.Nonce(house));
        w.AssertNoSecrets(houseKey, playerKey);
    }

    public static TheoryData<string, string> BadPayouts()
    {
        const string good = "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed";
        return new()
        {
            { "", "10" },
            { "not an address", "10" },
            { "0x" + new string('a', 38), "10" },
            { "0x" + new string('a', 42), "10" },
            { "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAeD", "10" },
            { "HOUSE", "10" },
            { good, "" },
            { good, "0" },
            { good, "-5" },
            { good, "abc" },
            { good, "99999999999" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPayouts))]
    public void A_bad_recipient_or_amount_is_INVALID_and_nothing_is_sent(string recipient, string amount)
    {
        var (w, _, house, _, _) = LoggedIn(score: 100);
        using var _ = w;
        Fill(w, recipient == "HOUSE" ? house : recipient, amount);
        w.Game.Click("SELL");
        w.Game.Click("CONFIRM");

        Assert.Equal("INVALID", w.Screen.resultText!.Text);
        Assert.False(w.Screen.PayoutPending);
        w.Game.Step(30);
        Assert.Equal(BigInteger.Zero, node.Nonce(house));
        Assert.Equal(100, w.Game.Engine.Store.GetInt("Score"));
        Assert.Empty(w.Screen.Journal.Records);
    }

    [Fact]
    public void More_points_than_are_left_is_INVALID_and_all_of_them_is_paid()
    {
        var (w, _, house, _, _) = LoggedIn(score: 100);
        using var _ = w;
        var (_, recipient) = node.NewAccount(0);
        Fill(w, recipient, "100");
        w.Game.Engine.Store.SetInt("Score", 99);
        w.Game.Click("SELL").Click("CONFIRM");
        Assert.Equal("INVALID", w.Screen.resultText!.Text);
        Assert.Equal(BigInteger.Zero, node.Nonce(house));

        w.Game.Engine.Store.SetInt("Score", 100);
        w.Game.Click("OK");
        Assert.Equal("100", w.Screen.sellAmt!.Text);
        w.Game.Click("SELL").Click("CONFIRM");
        Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "SUCCESS"));
        Assert.Equal(100 * Gwei, node.Balance(recipient));
        Assert.Equal(0, w.Game.Engine.Store.GetInt("Score"));
    }

    [Fact]
    public void Without_a_house_key_payouts_are_not_available_and_nothing_is_signed()
    {
        var (w, _, house, _, _) = LoggedIn(score: 100, withHouse: false);
        using var _ = w;
        Assert.Contains(AccountTestOriginal.NotAvailableText, w.Game.VisibleTexts());
        Assert.False(w.Screen.sellButton!.Interactable);
        Fill(w, "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed", "10");
        w.Screen.confirmClick2();
        w.Game.Step(30);
        Assert.Equal(AccountTestOriginal.NotAvailableText, w.Screen.tx2!.Text);
        Assert.Equal(BigInteger.Zero, node.Nonce(house));
        Assert.Equal(100, w.Game.Engine.Store.GetInt("Score"));
    }

    [Fact]
    public void A_node_that_is_down_fails_the_payout_keeps_the_points_and_the_screen_usable()
    {
        var (w, _, _, _, _) = LoggedIn(score: 100, url: "http://127.0.0.1:9");
        using var _ = w;
        Fill(w, "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed", "10");
        w.Game.Click("SELL").Click("CONFIRM");
        Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "Failed"));
        Assert.Contains(AccountTestOriginal.TransferFailedMessage, w.Logs.Errors);
        Assert.Equal(100, w.Game.Engine.Store.GetInt("Score"));
        Assert.False(w.Screen.PayoutPending);
        w.Game.Click("OK");
        Assert.True(w.Screen.confirmButton2!.Node.ActiveSelf == false && w.Screen.sellButton!.Interactable);
    }

    [Fact]
    public void A_game_closed_between_sending_and_deducting_takes_the_points_exactly_once_at_the_next_start()
    {
        var (w, houseKey, house, _, _) = LoggedIn(score: 100);
        using var _ = w;
        var (_, recipient) = node.NewAccount(0);
        Fill(w, recipient, "40");
        w.Game.Click("SELL").Click("CONFIRM");

        // Closed before the node's answer is handled: the transfer still goes out, nothing is taken.
        w.Reopen(node.Url, whileClosed: () =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (node.Nonce(house) == 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            Assert.Equal(100, w.SavedScore());
        });

        Assert.True(w.StepUntil(() => w.Game.Engine.Store.GetInt("Score") == 60 && w.Screen.Journal.Records.Count == 0), w.Screen.tx2!.Text);
        Assert.Equal("60 points", w.Screen.pointblnc!.Text);
        Assert.Equal(40 * Gwei, node.Balance(recipient));
        w.Reopen(node.Url);
        w.Game.Step(60);
        Assert.Equal(60, w.Game.Engine.Store.GetInt("Score"));
        Assert.Equal(BigInteger.One, node.Nonce(house));
        w.AssertNoSecrets(houseKey);
    }

    // A payout record as files written before sales existed hold it, and a sale's.
    [Theory]
    [InlineData("""{"Hash":"HASH","Points":30,"Recipient":"0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed","From":"HOUSE","Nonce":"0"}""", "An earlier payout of 30 points never went out; they are kept.")]
    [InlineData("""{"Hash":"HASH","Points":0,"Recipient":"0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed","From":"HOUSE","Nonce":"0","Kind":"sale","Z":30}""", "An earlier sale of 30 Z never went out; they are kept.")]
    public void A_recorded_payment_the_node_never_saw_is_dropped_and_what_it_was_for_kept(string record, string text)
    {
        var (houseKey, house) = node.NewAccount(1);
        using var w = WalletScreenGame.Open(node.Url, g =>
        {
            g.Engine.Store.SetInt("Score", 100);
            g.Engine.Store.SetInt("totalFunds", 50);
            File.WriteAllText(Path.Combine(g.DataDirectory, PayoutJournal.FileName), "[" + record.Replace("HASH", "0x" + new string('7', 64), StringComparison.Ordinal).Replace("HOUSE", house, StringComparison.Ordinal) + "]");
        }, houseKey);

        Assert.True(w.Screen.Journal.IsReadable);
        Assert.Single(w.Screen.Journal.Records);
        Assert.True(w.StepUntil(() => w.Screen.Journal.Records.Count == 0));
        Assert.Equal(100, w.Game.Engine.Store.GetInt("Score"));
        Assert.Equal(50, w.Game.Engine.Store.GetInt("totalFunds"));
        Assert.Equal(text, w.Screen.tx2!.Text);
    }
}
