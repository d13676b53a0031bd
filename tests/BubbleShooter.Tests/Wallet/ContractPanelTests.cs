/*
 * Plays the contract panel through its buttons against a running development node and compares
 * what the screen says with balances and nonces on the chain. A trade fills the fields, clicks BUY
 * Z or SELL Z, confirms, steps frames until the result text appears and waits for the receipt
 * before reading balances. Accounts are created fresh for each test, so a nonce of 1 proves that
 * exactly one transaction was sent from them. The Z counter lives in the store under "totalFunds",
 * and a sale still waiting to be settled is held in the screen's journal.
 */
using System.Numerics;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

[Collection(DevchainCollection.Name)]
public sealed class ContractPanelTests(AnvilNode node)
{
    /// <summary>
    /// The house key is supplied as a function and may give null, which makes sales unavailable.
    /// Key and address are replaced right after the panel opens, before a test clicks a trade
    /// button.
    /// </summary>
    private static AccountTest Panel(WalletScreenGame w, string? houseKey, string toAddress)
    {
        w.Game.Click("CONTRACTS");
        var c = w.Game.Find<AccountTest>();
        c.HouseKey = () => houseKey;
        c.toAddress = toAddress;
        return c;
    }

    // An accepted transaction's effects can lag a moment on a loaded machine: its receipt first (the last hash on the status line).
    private void Mined(string status) =>
        node.Receipt(status[(status.LastIndexOf("SuccessTx:", StringComparison.Ordinal) + 10)..][..66]);

    /// <summary>
    /// One Z costs 5 * 10^14 wei, so 2000 Z are exactly one ether. 1999 gives 999500000000000000, a
    /// value that shows up any rounding.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "500000000000000")]
    [InlineData(1999, "999500000000000000")]
    [InlineData(2000, "1000000000000000000")]
    public void The_price_of_Z_is_exact_in_wei(int z, string wei) =>
        Assert.Equal(BigInteger.Parse(wei, System.Globalization.CultureInfo.InvariantCulture), AccountTest.PriceOf(z));

    [Fact]
    public void Z_bought_and_sold_move_the_exact_price_and_the_counter_on_any_node_and_a_sale_never_exceeds_it()
    {
        var (buyerKey, buyer) = node.NewAccount(10);
        var (houseKey, house) = node.NewAccount(10);
        // Shop and seller start empty and send nothing, so their balances afterwards must equal
        // the price with no gas to allow for.
        var (_, shop) = node.NewAccount(0);
        var (_, seller) = node.NewAccount(0);
        using var w = WalletScreenGame.Open(node.Url);
        var c = Panel(w, houseKey, shop);
        Assert.Equal("Z: 0", c.rewardText!.Text);

        c.pKey!.Text = buyerKey;
        c.val1!.Text = "2001";
        w.Game.Click("BUY Z");
        // 2001 * 0.0005 = 1.0005 ether.
        Assert.StartsWith("Send 2001 Z = 1.0005 ETH to " + shop, c.confirmText!.Text, StringComparison.Ordinal);
        // A double click on CONFIRM and another purchase started meanwhile make one transaction.
        w.Game.Click("ContractConfirmBtn");
        // Both calls go to the panel's methods directly, past the buttons. The buyer's nonce of 1
        // below is the proof that neither led to a second transaction.
        c.confirmPending();
        c.confirmClick();
        Assert.True(w.StepUntil(() => c.rewardText1!.Text == "2001 Z have been added"), c.tx!.Text);
        Mined(c.tx!.Text);
        Assert.Equal(AccountTest.PriceOf(2001), node.Balance(shop));
        Assert.Equal(BigInteger.One, node.Nonce(buyer));
        Assert.Equal(2001, w.Game.Engine.Store.GetInt("totalFunds"));
        Assert.Contains("\n SuccessTx:0x", c.tx!.Text, StringComparison.Ordinal);
        // The purchase's result panel says what was added and closes with its OK.
        Assert.Equal("Reward1", c.ResultShown);
        Assert.Equal("Z BOUGHT", c.reward1Title!.Text);
        Assert.StartsWith("2001 Z have been added (Z: 2001)\nconfirmed in block ", c.reward1Lines!.Text, StringComparison.Ordinal);
        w.Game.Click("OK");
        Assert.Null(c.ResultShown);

        c.pSellKey!.Text = seller;
        // One more than the counter holds. The refusal has to come before the confirmation step,
        // hence no pending action afterwards.
        c.val1.Text = "2002";
        w.Game.Click("SELL Z");
        Assert.Equal("You have 2001 Z; that is fewer than 2002.", c.tx.Text);
        Assert.Null(c.Confirming);

        c.val1.Text = "1999";
        w.Game.Click("SELL Z").Click("ContractConfirmBtn");
        // A second sale asked for while the first is under way; the house's nonce of 1 shows it
        // was ignored.
        c.sellClick();
        Assert.True(w.StepUntil(() => c.rewardText.Text == "1999 Z have been withdrawn"), c.tx.Text);
        Mined(c.tx.Text);
        Assert.Equal(AccountTest.PriceOf(1999), node.Balance(seller));
        Assert.Equal(BigInteger.One, node.Nonce(house));
        // 2001 - 1999 = 2. The live store and the saved copy are compared separately, because a
        // counter that is right in memory but not saved would be wrong after a restart.
        Assert.Equal(2, w.Game.Engine.Store.GetInt("totalFunds"));
        Assert.Equal(2, w.Saved("totalFunds"));
        Assert.Equal("Reward", c.ResultShown);
        Assert.StartsWith("1999 Z have been withdrawn (Z: 2)\nconfirmed in block ", c.rewardLines!.Text, StringComparison.Ordinal);
        w.Game.Key(BubbleShooter.Platform.Key.Escape);
        Assert.Null(c.ResultShown);
        // A settled sale must leave no record behind: records are worked off at the next start,
        // which would take the Z again.
        Assert.Empty(w.Screen.Journal.Records);
        // The house only signed the sale: the typed account is still the current one.
        Assert.Equal(buyer, w.Wallet.publicAddress);
        w.AssertNoSecrets(buyerKey, houseKey);
    }

    [Fact]
    public void Without_a_house_key_nothing_is_sold_and_a_failed_purchase_keeps_the_counter()
    {
        var (buyerKey, buyer) = node.NewAccount(0);
        var (_, shop) = node.NewAccount(0);
        // The counter is seeded while the game is opened, so both the refused sale and the failed
        // purchase have something they could wrongly change.
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("totalFunds", 50));
        var c = Panel(w, null, shop);
        c.pSellKey!.Text = shop;
        c.val1!.Text = "10";
        w.Game.Click("SELL Z");
        Assert.Equal(AccountTestOriginal.NotAvailableText, c.tx!.Text);

        // An account without ether cannot pay: the purchase fails and the counter stays.
        c.pKey!.Text = buyerKey;
        w.Game.Click("BUY Z").Click("ContractConfirmBtn");
        // Waits for Busy to clear as well as for the text, so the state and result panel read
        // below are those of a finished action.
        Assert.True(w.StepUntil(() => c.tx.Text.Contains("\n transaction failed: ", StringComparison.Ordinal) && !c.Busy), c.tx.Text);
        Assert.Contains("Insufficient funds", c.tx.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(2, c.RewardedState);
        Assert.Equal("Failed", c.ResultShown);
        Assert.StartsWith("Nothing was sent. ", c.failedLines!.Text, StringComparison.Ordinal);
        Assert.Contains("Insufficient funds", c.failedLines.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(50, w.Game.Engine.Store.GetInt("totalFunds"));
        // No transaction of the buyer reached the chain, which is what "Nothing was sent" claims.
        Assert.Equal(BigInteger.Zero, node.Nonce(buyer));
    }

    [Fact]
    public void Leaving_the_contract_panel_brings_back_the_kept_account_not_the_typed_one()
    {
        var (playerKey, player) = node.NewAccount(0);
        var (otherKey, _) = node.NewAccount(0);
        using var w = WalletScreenGame.Open(node.Url);
        w.LogIn(playerKey);
        var c = Panel(w, null, "");
        c.pKey!.Text = otherKey;
        // Makes the typed account current. Without this step the player would still be current and
        // the asserts after the return to WALLET would prove nothing.
        Assert.True(c.ImportAccountFromPrivateKey());
        w.Game.Click("WALLET");
        Assert.True(w.WalletShown);
        Assert.Equal(player, w.Wallet.publicAddress);
        Assert.Equal(player, w.Screen.adres!.Text);
    }

    [Fact]
    public void A_deployment_on_the_typed_key_reports_its_hash_and_credits_no_Z_and_a_deposit_without_a_contract_sends_nothing()
    {
        var (key, address) = node.NewAccount(10);
        using var w = WalletScreenGame.Open(node.Url);
        var c = Panel(w, null, "");
        c.pKey!.Text = key;
        w.Game.Click("DEPLOY");
        Assert.Contains("DEPLOY: send " + (decimal)c.transferAmount + " ETH to a new contract", c.confirmText!.Text, StringComparison.Ordinal);
        w.Game.Click("ContractConfirmBtn");
        // Asks for a second deployment while the first is being handled; the nonce of 1 below
        // shows that one was sent.
        c.DeployContact();
        Assert.True(w.StepUntil(() => c.tx!.Text.Contains("\n SuccessTx:0x", StringComparison.Ordinal) && !c.Busy), c.tx!.Text);
        var hash = c.tx!.Text[(c.tx.Text.IndexOf("SuccessTx:", StringComparison.Ordinal) + 10)..][..66];
        var deployed = node.Receipt(hash)["contractAddress"]!.GetValue<string>();
        // The address in the receipt is brought to checksum spelling first, because the panel
        // holds it that way and the comparison is case-sensitive.
        Assert.Equal(Nethereum.Util.AddressUtil.Current.ConvertToChecksumAddress(deployed), c.DeployedAddress);
        Assert.Contains("\n Contract at " + c.DeployedAddress, c.tx.Text, StringComparison.Ordinal);
        Assert.Equal("Reward1", c.ResultShown);
        Assert.Equal("DEPLOY DONE", c.reward1Title!.Text);
        Assert.Contains("; contract at ", c.reward1Lines!.Text, StringComparison.OrdinalIgnoreCase);
        w.Game.Click("OK");
        w.Game.Click("COPY CONTRACT ADDRESS");
        Assert.Equal(c.DeployedAddress, w.Game.Engine.Backend.GetClipboardText());
        Assert.Equal(BigInteger.One, node.Nonce(address));
        Assert.Equal(0, w.Game.Engine.Store.GetInt("totalFunds"));

        // The target address was left empty, and the contract just deployed does not fill it in,
        // so the deposit is refused.
        w.Game.Click("DEPOSIT");
        Assert.Equal("No contract is set up to send to.", c.tx.Text);
        // Gives a deposit sent by mistake time to show up in the nonce.
        w.Game.Step(30);
        Assert.Equal(BigInteger.One, node.Nonce(address));
    }

    [Fact]
    public void A_game_closed_between_sending_a_sale_and_taking_its_Z_takes_them_exactly_once_at_the_next_start()
    {
        var (houseKey, house) = node.NewAccount(10);
        var (_, recipient) = node.NewAccount(0);
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("totalFunds", 100), houseKey);
        var c = Panel(w, houseKey, "");
        c.pSellKey!.Text = recipient;
        c.val1!.Text = "40";
        w.Game.Step();
        w.Game.Click("SELL Z").Click("ContractConfirmBtn");

        // Closed before the node's answer is handled: the sale still goes out, no Z are taken.
        w.Reopen(node.Url, whileClosed: () =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Polls until the sale is counted in the house's nonce. After 30 seconds the loop just
            // ends, and a sale that never went out is caught by the asserts after the restart.
            while (node.Nonce(house) == 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            // The chain already has the sale while the saved counter still stands at 100: the gap
            // that the restart must close.
            Assert.Equal(100, w.Saved("totalFunds"));
        });

        // 100 - 40 = 60. The journal must be empty as well, since a record left over would be
        // settled again later.
        Assert.True(w.StepUntil(() => w.Game.Engine.Store.GetInt("totalFunds") == 60 && w.Screen.Journal.Records.Count == 0), w.Screen.tx2!.Text);
        Assert.Equal("An earlier sale of 40 Z went through; they have been taken.", w.Screen.tx2!.Text);
        // 40 Z are 2 * 10^16 wei, or 0.02 ether; the amount shows the sale was paid once.
        Assert.Equal(AccountTest.PriceOf(40), node.Balance(recipient));
        var shown = Panel(w, houseKey, "");
        Assert.Equal("Z: 60", shown.rewardText!.Text);

        w.Reopen(node.Url);
        // Sixty frames after a second restart give a repeated settlement the chance to appear; it
        // would bring the counter down to 20.
        w.Game.Step(60);
        Assert.Equal(60, w.Saved("totalFunds"));
        Assert.Equal(BigInteger.One, node.Nonce(house));
        Assert.Equal(AccountTest.PriceOf(40), node.Balance(recipient));
        w.AssertNoSecrets(houseKey);
    }
}
