/*
 * Drives the wallet screen's payout flow against a local node and compares three records of it:
 * the chain, the stored points and the journal of unsettled payments. LoggedIn opens a game with
 * fresh accounts and a chosen score, Fill writes the two fields, and the tests then press SELL and
 * CONFIRM or call confirmClick2 directly to get past a disabled button. The house account signs
 * and pays, so its nonce, zero at first, tells how many payments went out. Outcomes that need the
 * node are awaited with StepUntil, while refusals can be read at once.
 */
using System.Numerics;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// The tests of one xUnit collection run one after another and are handed the same node, so they
/// keep apart by using new accounts, not a new chain.
/// </summary>
[Collection(DevchainCollection.Name)]
public sealed class PayoutTests(AnvilNode node)
{
    /// <summary>
    /// One gwei is 10^9 wei. Node balances are in wei and a point pays one gwei, so 120 points must
    /// arrive as 120,000,000,000 wei.
    /// </summary>
    private static readonly BigInteger Gwei = BigInteger.Pow(10, 9);

    /// <summary>
    /// Funds the house with 10 and the player with 0, so whatever reaches a recipient cannot have
    /// come from the player. The house address is returned even when the game gets no house key, so
    /// that a test can still show its nonce did not move. The caller owns the returned game and
    /// must dispose it.
    /// </summary>
    private (WalletScreenGame Game, string HouseKey, string HouseAddress, string PlayerKey, string PlayerAddress) LoggedIn(int score, bool withHouse = true, string? url = null)
    {
        var (houseKey, houseAddress) = node.NewAccount(10);
        var (playerKey, playerAddress) = node.NewAccount(0);
        // With no url the game talks to the shared node; with a null key it has no house account
        // to pay from.
        var w = WalletScreenGame.Open(url ?? node.Url, g => g.Engine.Store.SetInt("Score", score), withHouse ? houseKey : null);
        w.LogIn(playerKey);
        Assert.True(w.WalletShown);
        return (w, houseKey, houseAddress, playerKey, playerAddress);
    }

    /// <summary>
    /// Sets the text directly instead of typing it, then steps once so that the screen takes in the
    /// new values before the caller presses anything.
    /// </summary>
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
        // The recipient starts with nothing, so its final balance is the payout itself.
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
        // The button is disabled by now, so the handler is called directly: the guard against
        // paying twice must hold there too, not just in the button.
        w.Screen.confirmClick2();
        w.Screen.confirmClick2();

        // Arguments are evaluated from left to right, so the message holds the texts as they stand
        // after the wait, which is what a failure needs to show.
        Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "SUCCESS"), w.Screen.resultText!.Text + " / " + w.Screen.tx2!.Text);
        Assert.Equal(120 * Gwei, node.Balance(recipient));
        // The nonce counts the house's transactions, so one shows that the repeated confirmations
        // added none.
        Assert.Equal(BigInteger.One, node.Nonce(house));
        Assert.Equal(0, w.Game.Engine.Store.GetInt("Score"));
        // The saved score is checked apart from the live one: a deduction that was not saved would
        // come back at the next start.
        Assert.Equal(0, w.SavedScore());
        Assert.Matches("^Success  Tx:0x[0-9a-f]{64}$", w.Screen.tx2!.Text);
        // The record is already gone when SUCCESS shows, so a later start has nothing left to
        // settle; the receipt line may still arrive after that.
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
        // The player was given nothing and the house still holds most of its 10, so "0 ETH" shows
        // whose balance was read.
        Assert.True(w.StepUntil(() => w.Screen.blnce!.Text == "0 ETH"));

        w.Reopen(node.Url);
        Assert.Equal(0, w.Game.Engine.Store.GetInt("Score"));
        Assert.Equal(BigInteger.One, node.Nonce(house));
        w.AssertNoSecrets(houseKey, playerKey);
    }

    /// <summary>
    /// Each row holds a recipient, an amount and a part of the expected reason. Only one of the two
    /// inputs is wrong in a row, so the reason can be traced to it. "HOUSE" is a marker, because
    /// the house's address is not known until the test has made the account.
    /// </summary>
    public static TheoryData<string, string, string> BadPayouts()
    {
        // A mixed-case address with a valid checksum. The checksum row differs from it only in the
        // case of the last letter, so nothing but the checksum can refuse it.
        const string good = "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed";
        return new()
        {
            { "", "10", "Type the recipient's address." },
            { "not an address", "10", "this one has 14 digits" },
            { "0x" + new string('a', 38), "10", "this one has 38 digits" },
            { "0x" + new string('a', 42), "10", "this one has 42 digits" },
            { "0x" + new string('g', 40), "10", "other characters" },
            { "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAeD", "10", "checksum" },
            { "HOUSE", "10", "the house's own address" },
            { good, "", "Type how many points" },
            { good, "0", "at least 1" },
            { good, "-5", "at least 1" },
            { good, "abc", "whole number of points" },
            { good, "99999999999", "too large" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPayouts))]
    public void A_bad_recipient_or_amount_is_refused_with_its_reason_and_nothing_is_sent(string recipient, string amount, string reason)
    {
        var (w, _, house, _, _) = LoggedIn(score: 100);
        using var _ = w;
        Fill(w, recipient == "HOUSE" ? house : recipient, amount);
        w.Game.Click("SELL");

        // The confirmation line names the reason and CONFIRM cannot be pressed; pressed anyway, it refuses.
        Assert.Contains(reason, w.Screen.confText!.Text, StringComparison.Ordinal);
        Assert.False(w.Screen.confirmButton2!.Interactable);
        w.Screen.confirmClick2();
        Assert.Equal("INVALID", w.Screen.resultText!.Text);
        Assert.Contains(reason, w.Screen.receiptText!.Text, StringComparison.Ordinal);
        // The player must get a readable reason, not the text of an exception.
        Assert.DoesNotContain("Exception", w.Screen.receiptText!.Text, StringComparison.Ordinal);
        Assert.False(w.Screen.PayoutPending);
        // The extra steps give a payment started by mistake time to go out before the nonce is
        // read.
        w.Game.Step(30);
        Assert.Equal(BigInteger.Zero, node.Nonce(house));
        Assert.Equal(100, w.Game.Engine.Store.GetInt("Score"));
        Assert.Empty(w.Screen.Journal.Records);
    }

    [Fact]
    public void The_confirmation_names_recipient_amount_fee_and_total_follows_the_field_and_CANCEL_sends_nothing()
    {
        var (w, _, house, _, _) = LoggedIn(score: 500);
        using var _ = w;
        var (_, recipient) = node.NewAccount(0);
        // The field gets the address in lower case, but the text below expects it as NewAccount
        // wrote it, so the screen must restore the mixed-case form and not echo the input.
        Fill(w, recipient.ToLowerInvariant(), "120");
        w.Game.Click("SELL");
        // The fee is gas times 2 gwei, in wei. If gas were 21000, it would be 42000 gwei or
        // 0.000042 ETH, and the total with 120 points 0.00004212 ETH.
        var fee = new BigInteger(w.Screen.gas) * 2 * Gwei;
        Assert.Equal(
            $"Send 120 points (120 GWEI) = 0.00000012 ETH to {recipient}\nfee {w.Screen.gas} gas × 2 gwei = {Units.WeiToEther(fee)} ETH; total {Units.WeiToEther(fee + 120 * Gwei)} ETH",
            w.Screen.confText!.Text);
        Assert.Equal("You have 500 points", w.Screen.haveText!.Text);

        // Changed after SELL: the line says what CONFIRM would send now; emptied, it says why nothing would.
        w.Screen.sellAmt!.Text = "7";
        w.Game.Step();
        Assert.StartsWith("Send 7 points (7 GWEI) = 0.000000007 ETH", w.Screen.confText.Text, StringComparison.Ordinal);
        w.Screen.sellAmt.Text = "";
        w.Game.Step();
        Assert.Equal("Type how many points to send.", w.Screen.confText.Text);
        Assert.False(w.Screen.confirmButton2!.Interactable);

        // A valid amount goes back in first, so that it is CANCEL, and not the empty field, that
        // keeps the payout from being sent.
        w.Screen.sellAmt.Text = "7";
        w.Game.Step();
        w.Game.Click("CANCEL");
        Assert.False(w.Screen.confirmButton2.Node.ActiveSelf);
        w.Game.Step(30);
        Assert.Equal(BigInteger.Zero, node.Nonce(house));
        Assert.Equal(500, w.Game.Engine.Store.GetInt("Score"));
    }

    [Fact]
    public void More_points_than_are_left_is_INVALID_and_all_of_them_is_paid()
    {
        var (w, _, house, _, _) = LoggedIn(score: 100);
        using var _ = w;
        var (_, recipient) = node.NewAccount(0);
        Fill(w, recipient, "100");
        // Lowered after the amount was entered, so the field still says 100 and the check at
        // confirmation has to catch that only 99 are left.
        w.Game.Engine.Store.SetInt("Score", 99);
        w.Game.Click("SELL").Click("CONFIRM");
        Assert.Equal("INVALID", w.Screen.resultText!.Text);
        Assert.Equal("You have 99 points; that is fewer than 100.", w.Screen.receiptText!.Text);
        Assert.Equal(BigInteger.Zero, node.Nonce(house));

        w.Game.Engine.Store.SetInt("Score", 100);
        w.Game.Click("OK");
        // A refusal keeps the typed amount. With the score back at 100, the same 100 is now
        // exactly the balance, which is allowed and leaves 0.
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
        // SELL is disabled, so the handler is called directly and must stop by itself, with the
        // same text the screen shows.
        w.Screen.confirmClick2();
        w.Game.Step(30);
        Assert.Equal(AccountTestOriginal.NotAvailableText, w.Screen.tx2!.Text);
        Assert.Equal(BigInteger.Zero, node.Nonce(house));
        Assert.Equal(100, w.Game.Engine.Store.GetInt("Score"));
    }

    [Fact]
    public void A_node_that_is_down_fails_the_payout_keeps_the_points_and_the_screen_usable()
    {
        // The test relies on nothing listening on this local port, so that connecting fails.
        var (w, _, _, _, _) = LoggedIn(score: 100, url: "http://127.0.0.1:9");
        using var _ = w;
        Fill(w, "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed", "10");
        w.Game.Click("SELL").Click("CONFIRM");
        Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "Failed"));
        Assert.Contains(AccountTestOriginal.TransferFailedMessage, w.Logs.Errors);
        Assert.Contains("cannot be reached", w.Screen.receiptText!.Text, StringComparison.Ordinal);
        // A failed payout must not leave its progress text on the screen.
        Assert.DoesNotContain("Processing", string.Join("\n", w.Game.VisibleTexts()), StringComparison.Ordinal);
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
            // No game is running here to be stepped, so the chain itself is polled, for at most 30
            // seconds, until the house's nonce shows that the transfer landed.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (node.Nonce(house) == 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            Assert.Equal(100, w.SavedScore());
        });

        // Waits for both halves of settling: 100 - 40 = 60 points, and the record removed.
        Assert.True(w.StepUntil(() => w.Game.Engine.Store.GetInt("Score") == 60 && w.Screen.Journal.Records.Count == 0), w.Screen.tx2!.Text);
        Assert.Equal("60 points", w.Screen.pointblnc!.Text);
        Assert.Equal(40 * Gwei, node.Balance(recipient));
        w.Reopen(node.Url);
        // A second deduction would show up here as 20 points.
        w.Game.Step(60);
        Assert.Equal(60, w.Game.Engine.Store.GetInt("Score"));
        Assert.Equal(BigInteger.One, node.Nonce(house));
        w.AssertNoSecrets(houseKey);
    }

    // A payout record as files written before sales existed hold it, and a sale's: no signed bytes, no value.
    [Theory]
    [InlineData("""{"Hash":"HASH","Points":30,"Recipient":"0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed","From":"HOUSE","Nonce":"0"}""", "An earlier payout of 30 points never landed; they are returned.")]
    [InlineData("""{"Hash":"HASH","Points":0,"Recipient":"0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed","From":"HOUSE","Nonce":"0","Kind":"sale","Z":30}""", "An earlier sale of 30 Z never landed; they are returned.")]
    public void A_recorded_payment_the_node_never_saw_waits_until_its_nonce_is_taken_then_gives_back_what_it_took(string record, string text)
    {
        var (houseKey, house) = node.NewAccount(1);
        // A made-up hash, so the node has no transaction to report for it.
        var hash = "0x" + new string('7', 64);
        using var w = WalletScreenGame.Open(node.Url, g =>
        {
            // Taken when it was sent, as the earlier release noted it.
            g.Engine.Store.SetInt("Score", 70);
            g.Engine.Store.SetInt("totalFunds", 20);
            // Marks this hash as already taken from the counters. Giving back 30 must therefore
            // move a payout's points from 70 to 100, or a sale's Z from 20 to 50, and leave the
            // other counter alone.
            g.Engine.Store.SetString(TransactionJournal.AppliedKey, hash);
            File.WriteAllText(Path.Combine(g.DataDirectory, TransactionJournal.FileName), "[" + record.Replace("HASH", hash, StringComparison.Ordinal).Replace("HOUSE", house, StringComparison.Ordinal) + "]");
        }, houseKey);
        // Short intervals let the record be checked several times within the waits below.
        w.Wallet.FollowIntervalSeconds = 0.1f;
        w.Wallet.MaxFollowIntervalSeconds = 0.2f;

        Assert.True(w.Screen.Journal.IsReadable);
        Assert.Single(w.Screen.Journal.Records);

        // Unknown to the node, but its nonce is free: it could still arrive, so it is not settled.
        Assert.False(w.StepUntil(() => w.Screen.Journal.Records.Count == 0, 2));
        Assert.Single(w.Screen.Journal.Records);

        // Another transaction of the house takes the nonce: the recorded one can never land.
        Command.Cast("send", "--private-key", houseKey, "--rpc-url", node.Url, house, "--value", "1");
        // The transfer of 1 wei from the house to itself was its first transaction and used nonce
        // 0, the one the record holds.
        Assert.True(w.StepUntil(() => w.Screen.Journal.Records.Count == 0));
        Assert.Equal(text, w.Screen.tx2!.Text);
        // The payout row has no Kind at all, so a record without one must be read as a payout.
        bool payout = !record.Contains("sale", StringComparison.Ordinal);
        Assert.Equal(payout ? 100 : 70, w.Game.Engine.Store.GetInt("Score"));
        Assert.Equal(payout ? 20 : 50, w.Game.Engine.Store.GetInt("totalFunds"));
        Assert.Equal(payout ? 100 : 70, w.SavedScore());

        // Once: a later opening gives nothing back again.
        w.Reopen(node.Url);
        // Giving back twice would show as 130 points or 80 Z.
        w.Game.Step(60);
        Assert.Equal(payout ? 100 : 70, w.Game.Engine.Store.GetInt("Score"));
        Assert.Equal(payout ? 20 : 50, w.Game.Engine.Store.GetInt("totalFunds"));
    }
}
