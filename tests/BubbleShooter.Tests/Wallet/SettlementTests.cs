/*
 * Plays payouts, sales, purchases and a withdrawal through the wallet screens while the node
 * forgets transactions, loses answers, restarts or reverts a call. A payment leaves a journal
 * record when it is sent; the wallet then follows its hash, and the record goes once the chain has
 * decided. The tests compare the screen's text, the stored Score (points) and totalFunds (Z), and
 * the node's balances and nonces, which have to agree. Several then reopen the game and step on,
 * to show that a settled payment is not applied again. One test drives the session underneath
 * without any screen.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// Value-moving transactions under faults on the real local node: a node that drops what it
/// took, answers lost after mining (with the game running and with it closed), a reverting
/// contract call, and nodes that fail in words. The chain decides; points and Z follow it once.
/// </summary>
[Collection(DevchainCollection.Name)]
public sealed class SettlementTests(AnvilNode node)
{
    /// <summary>
    /// One gwei in wei, which is also what a payout pays per point: 40 points arrive as 40 * Gwei.
    /// </summary>
    private static readonly BigInteger Gwei = BigInteger.Pow(10, 9);

    /// <summary>
    /// Shortens the wait between looks at the chain so that StepUntil soon sees an outcome. A small
    /// resendEvery lets a forgotten payment go out again during the test, while a huge one such as
    /// 100,000 keeps resending out of it.
    /// </summary>
    private static void Quick(WalletScreenGame w, int resendEvery = 3)
    {
        w.Wallet.FollowIntervalSeconds = 0.1f;
        w.Wallet.MaxFollowIntervalSeconds = 0.2f;
        w.Wallet.ResendEvery = resendEvery;
    }

    /// <summary>
    /// Opens the contracts panel and sets the two things it does not ask for on screen: the house's
    /// key, which pays for sales, and the shop address, which receives purchases. The caller still
    /// fills in the text fields.
    /// </summary>
    private static AccountTest Panel(WalletScreenGame w, string houseKey, string shop)
    {
        w.Game.Click("CONTRACTS");
        var c = w.Game.Find<AccountTest>();
        c.HouseKey = () => houseKey;
        c.toAddress = shop;
        return c;
    }

    /// <summary>
    /// Fills in the payout form, steps a frame so the screen takes in the new text, then asks and
    /// confirms through the handlers. It only starts the payout; callers step until resultText
    /// shows how it went.
    /// </summary>
    private static void Pay(WalletScreenGame w, string recipient, int points)
    {
        w.Screen.rAddress!.Text = recipient;
        w.Screen.sellAmt!.Text = points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        w.Game.Step();
        w.Screen.playClick2();
        w.Screen.confirmClick2();
    }

    [Theory]
    [InlineData("sent again")]
    [InlineData("nonce taken")]
    public void A_payout_the_node_dropped_is_sent_again_and_lands_once_or_never_lands_and_gives_the_points_back_once(string how)
    {
        // The house pays both the value and the gas, so the player can log in with an account that
        // holds no ether.
        var (houseKey, house) = node.NewAccount(10);
        var (playerKey, _) = node.NewAccount(0);
        var (_, recipient) = node.NewAccount(0);
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("Score", 100), houseKey);
        // In the "nonce taken" case a resend would put the payout back into the pool, where it
        // would compete with the house's other transaction for the same nonce.
        Quick(w, how == "sent again" ? 3 : 100_000);
        w.LogIn(playerKey);
        node.Rpc("evm_setAutomine", false);
        try
        {
            Pay(w, recipient, 40);
            Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "SENT"), w.Screen.receiptText!.Text);
            var hash = Assert.Single(w.Screen.Journal.Records).Hash;
            // The points leave the score as soon as the payout is sent (100 - 40 = 60), before any
            // block holds it; they come back only if it can never land.
            Assert.Equal(60, w.Game.Engine.Store.GetInt("Score"));

            // The node forgets it, as a node restarted before mining would.
            node.Rpc("anvil_dropTransaction", hash);
            Assert.Null(node.Rpc("eth_getTransactionByHash", hash));

            if (how == "sent again")
            {
                // Waits for the same hash to reappear, which means the same signed transaction was
                // sent and not a second payment under a new one.
                Assert.True(w.StepUntil(() => node.Rpc("eth_getTransactionByHash", hash) != null), "the payout was never sent again");
                node.Rpc("evm_mine");
                Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "SUCCESS"), w.Screen.receiptText!.Text);
                Assert.StartsWith("confirmed in block ", w.Screen.receiptText!.Text, StringComparison.Ordinal);
                Assert.Equal(40 * Gwei, node.Balance(recipient));
                Assert.Equal(60, w.Game.Engine.Store.GetInt("Score"));
            }
            else
            {
                // The house spends the nonce on another transaction: the payout can never land.
                w.Game.Step(20);
                // Takes nonce 0, which is free again at the node since the payout was dropped.
                // With mining paused no receipt can come yet, so --async keeps the command from
                // waiting for one.
                Command.Cast("send", "--private-key", houseKey, "--rpc-url", node.Url, "--async", house, "--value", "1");
                node.Rpc("evm_mine");
                Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "NOT PAID"), w.Screen.receiptText!.Text);
                Assert.Equal("never landed: points returned", w.Screen.receiptText!.Text);
                Assert.Equal(BigInteger.Zero, node.Balance(recipient));
                Assert.Equal(100, w.Game.Engine.Store.GetInt("Score"));
            }

            Assert.Empty(w.Screen.Journal.Records);
            Assert.False(w.Screen.PayoutPending);
            // Either 60 or 100, depending on the case; reopening and 60 more frames must change
            // neither the running game's score nor the saved one.
            int settled = w.Game.Engine.Store.GetInt("Score");
            w.Reopen(node.Url);
            w.Game.Step(60);
            Assert.Equal(settled, w.Game.Engine.Store.GetInt("Score"));
            Assert.Equal(settled, w.SavedScore());
            // One nonce is used in both cases, by the payout itself or by the transaction that
            // replaced it.
            Assert.Equal(BigInteger.One, node.Nonce(house));
        }
        finally
        {
            node.Rpc("evm_setAutomine", true);
        }
    }

    [Fact]
    public void A_payout_lost_by_a_node_restarted_from_its_saved_state_is_sent_again_with_the_same_bytes_and_lands_once()
    {
        var state = Path.Combine(Path.GetTempPath(), "anvil-state-" + Guid.NewGuid().ToString("N") + ".json");
        // A private node, because stopping and restarting the shared one would pull it from under
        // the other tests.
        using var own = AnvilNode.With("--dump-state", state);
        try
        {
            var (houseKey, house) = own.NewAccount(10);
            var (playerKey, _) = own.NewAccount(0);
            var (_, recipient) = own.NewAccount(0);
            using var w = WalletScreenGame.Open(own.Url, g => g.Engine.Store.SetInt("Score", 100), houseKey);
            Quick(w, 3);
            w.LogIn(playerKey);
            own.Rpc("evm_setAutomine", false);
            Pay(w, recipient, 40);
            Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "SENT"), w.Screen.receiptText!.Text);
            var record = Assert.Single(w.Screen.Journal.Records);
            // Read while the payout still waits in the pool; after the restart the node has no
            // copy to compare with.
            var signed = own.Transaction(record.Hash);

            // The node ends before a block holds the payout; it comes back from its saved state, which never had it.
            own.Restart("--load-state", state);
            Assert.Null(own.Rpc("eth_getTransactionByHash", record.Hash));
            // Nonce 0 and the full 10 ether confirm that the restarted chain has no trace of the
            // payout, so whatever lands later was sent again.
            Assert.Equal(BigInteger.Zero, own.Nonce(house));
            Assert.Equal(10 * BigInteger.Pow(10, 18), own.Balance(house));

            // No evm_mine is needed: pausing was a setting of the node process that ended, and the
            // restarted one mines on arrival.
            Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "SUCCESS", 60), w.Screen.receiptText!.Text);
            var landed = own.Transaction(record.Hash);
            // The same input, nonce and signature part r under the same hash: what landed is the
            // transaction signed before the restart.
            Assert.Equal(signed["input"]!.ToJsonString(), landed["input"]!.ToJsonString());
            Assert.Equal(signed["nonce"]!.ToJsonString(), landed["nonce"]!.ToJsonString());
            Assert.Equal(signed["r"]!.ToJsonString(), landed["r"]!.ToJsonString());
            Assert.Equal(40 * Gwei, own.Balance(recipient));
            Assert.Equal(BigInteger.One, own.Nonce(house));
            Assert.Equal(60, w.Game.Engine.Store.GetInt("Score"));
            Assert.Empty(w.Screen.Journal.Records);

            w.Reopen(own.Url);
            w.Game.Step(60);
            Assert.Equal(60, w.SavedScore());
            Assert.Equal(40 * Gwei, own.Balance(recipient));
        }
        finally
        {
            File.Delete(state);
        }
    }

    /// <summary>
    /// Each kind of payment is tried twice: the flag is false when the game keeps running and true
    /// when it is closed before it can learn the outcome.
    /// </summary>
    public static TheoryData<string, bool> LostAnswers() => new()
    {
        { JournalKind.Payout, false },
        { JournalKind.Payout, true },
        { JournalKind.Sale, false },
        { JournalKind.Sale, true },
        { JournalKind.Purchase, false },
        { JournalKind.Purchase, true },
    };

    [Theory]
    [MemberData(nameof(LostAnswers))]
    public void A_payment_mined_while_its_answer_was_lost_is_settled_once_from_its_receipt(string kind, bool closed)
    {
        // Both accounts hold ether because the payer depends on the kind: the buyer pays for a
        // purchase, the house for a payout or a sale.
        var (houseKey, house) = node.NewAccount(10);
        var (buyerKey, buyer) = node.NewAccount(10);
        var (_, recipient) = node.NewAccount(0);
        var (_, shop) = node.NewAccount(0);

        // The node takes the transaction; its answer is dropped on the way back.
        using var proxy = new FaultyNode(async request =>
        {
            // The node's reply is awaited even when it is then thrown away, so the payment is on
            // the chain before the wallet sees the connection drop.
            var reply = await FaultyNode.ForwardAsync(node.Url, request);
            return request?["method"]?.GetValue<string>() == "eth_sendRawTransaction" ? new NodeReply { Drop = true } : reply;
        });
        using var w = WalletScreenGame.Open(proxy.Url, g =>
        {
            // Both totals start at 100, so a change to the wrong one shows as clearly as a missing
            // or doubled change to the right one.
            g.Engine.Store.SetInt("Score", 100);
            g.Engine.Store.SetInt("totalFunds", 100);
        }, houseKey);
        Quick(w);
        var payer = kind == JournalKind.Purchase ? buyer : house;
        if (kind == JournalKind.Payout)
        {
            w.LogIn(buyerKey);
            Pay(w, recipient, 40);
        }
        else
        {
            var c = Panel(w, houseKey, shop);
            c.pKey!.Text = buyerKey;
            // Despite its name, this field takes the address that a sale pays, not a key.
            c.pSellKey!.Text = recipient;
            c.val1!.Text = "40";
            w.Game.Step();
            if (kind == JournalKind.Sale)
            {
                c.sellClick();
            }
            else
            {
                c.confirmClick();
            }
        }

        if (closed)
        {
            // The callback runs while the game is closed and holds it there until the payer's
            // nonce shows the payment as mined. The game then comes back talking to the node
            // itself, with only the journal to tell it about the payment.
            w.Reopen(node.Url, whileClosed: () => Assert.True(SpinUntil(() => node.Nonce(payer) == 1)));
        }
        else
        {
            // All three signs are awaited before the URL changes: the payment is mined, its record
            // is kept, and the log tells of the lost answer. Changing it earlier could interfere
            // with a send still under way.
            Assert.True(w.StepUntil(() => node.Nonce(payer) == 1 && w.Screen.Journal.Records.Count == 1 && w.Logs.AllText.Contains("may have been sent", StringComparison.Ordinal)), w.Logs.AllText);
            // Looked up on the node itself: the proxy only ever lost the one answer.
            w.Wallet.URL = node.Url;
        }

        Quick(w);
        Assert.True(w.StepUntil(() => w.Screen.Journal.Records.Count == 0), string.Join(" | ", w.Game.VisibleTexts()));
        // A payout takes 40 points (100 to 60), a sale takes 40 Z (100 to 60) and a purchase adds
        // 40 Z (100 to 140); the other total stays at 100.
        var (score, z) = kind switch
        {
            JournalKind.Payout => (60, 100),
            JournalKind.Sale => (100, 60),
            _ => (100, 140),
        };
        Assert.Equal((score, z), (w.Game.Engine.Store.GetInt("Score"), w.Game.Engine.Store.GetInt("totalFunds")));
        // A game left running reports on the screen that started the payment. A reopened one has
        // no such screen state, so the wallet screen speaks of "An earlier" payment instead.
        if (kind == JournalKind.Payout && !closed)
        {
            Assert.Equal("SUCCESS", w.Screen.resultText!.Text);
        }
        else if (kind != JournalKind.Payout && !closed)
        {
            var c = w.Game.Find<AccountTest>();
            // The message may stand in either reward field, so the two are searched as one text.
            Assert.Contains(kind == JournalKind.Sale ? "40 Z have been withdrawn" : "40 Z have been added", c.rewardText!.Text + c.rewardText1!.Text, StringComparison.Ordinal);
            Assert.Contains("\n confirmed in block ", c.tx!.Text, StringComparison.Ordinal);
            Assert.DoesNotContain("transaction failed", c.tx.Text, StringComparison.Ordinal);
        }
        else
        {
            Assert.StartsWith("An earlier ", w.Screen.tx2!.Text, StringComparison.Ordinal);
        }

        var paid = kind == JournalKind.Payout ? 40 * Gwei : AccountTest.PriceOf(40);
        Assert.Equal(paid, node.Balance(kind == JournalKind.Purchase ? shop : recipient));
        w.Reopen(node.Url);
        w.Game.Step(60);
        Assert.Equal((score, z), (w.Saved("Score"), w.Saved("totalFunds")));
        // A nonce of 1 after the second reopening shows that settling never led to a second
        // payment.
        Assert.Equal(BigInteger.One, node.Nonce(payer));
    }

    [Fact]
    public void A_withdraw_the_contract_reverts_says_reverted_and_credits_nothing()
    {
        var (deployerKey, _) = node.NewAccount(5);
        var (otherKey, other) = node.NewAccount(5);
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("totalFunds", 7));
        Quick(w);
        // Neither a house key nor a shop address is needed, since deploying and withdrawing sign
        // with the key typed into pKey.
        var c = Panel(w, "", "");
        c.pKey!.Text = deployerKey;
        c.askDeploy();
        c.confirmPending();
        Assert.True(w.StepUntil(() => c.DeployedAddress.Length > 0 && !c.Busy), c.tx!.Text);
        c.contract!.contractAddress = c.DeployedAddress;
        c.contract.contract = null;

        // Not the deployer: the node takes the withdrawal and the contract reverts it.
        c.pKey.Text = otherKey;
        w.Game.Step();
        c.askWithdraw();
        Assert.Contains("WITHDRAW: send", c.confirmText!.Text, StringComparison.Ordinal);
        c.confirmPending();
        // The second confirmation and the direct write come while the first withdrawal is under
        // way and must be ignored; the nonce check below would read more than 1 if either had sent
        // something.
        c.confirmPending();
        c.WriteToContract();
        Assert.True(w.StepUntil(() => !c.Busy), c.tx!.Text);
        Assert.Contains("\n reverted: NotDeployer", c.tx.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("SuccessTx", c.tx.Text, StringComparison.Ordinal);
        Assert.Equal("Failed", c.ResultShown);
        Assert.Equal("REVERTED", c.failedTitle!.Text);
        Assert.StartsWith("reverted: NotDeployer; only the fee was spent\nTx:\n0x", c.failedLines!.Text, StringComparison.Ordinal);
        Assert.Equal(2, c.RewardedState);
        Assert.Equal(7, w.Game.Engine.Store.GetInt("totalFunds"));
        // A reverted transaction is still mined, so it uses up one nonce and its fee although the
        // contract changed nothing.
        Assert.Equal(BigInteger.One, node.Nonce(other));
        Assert.Empty(w.Screen.Journal.Records);
        Assert.Contains(w.Logs.Errors, e => e.Contains(ContractService.TransferFailedMessage, StringComparison.Ordinal) && e.Contains("reverted", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs a kind of trouble with the words the player must see. For "wrong chain" the node is
    /// sound and the wallet's setting is altered, hence "serves chain 4242, not chain 1".
    /// </summary>
    public static TheoryData<string, string> NodesInTrouble() => new()
    {
        { "HTTP 500", "HTTP 500" },
        { "down", "cannot be reached" },
        { "wrong chain", "serves chain 4242, not chain 1" },
        { "not UTF-8", "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(NodesInTrouble))]
    public void A_node_in_trouble_gets_a_reason_on_screen_nothing_taken_and_the_screen_stays_usable(string trouble, string reason)
    {
        var (houseKey, house) = node.NewAccount(10);
        var (playerKey, _) = node.NewAccount(0);
        // Created in all four cases, but "wrong chain" never uses its URL, so the default arm's
        // fault has no effect there.
        using var faulty = new FaultyNode(trouble switch
        {
            "HTTP 500" => NodeFault.Http500,
            "down" => NodeFault.RefusesConnection,
            "not UTF-8" => NodeFault.NotUtf8,
            _ => NodeFault.JsonRpcError,
        });
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("Score", 100), houseKey);
        // The log-in happens while the settings are still good, so the trouble first meets the
        // payout.
        w.LogIn(playerKey);
        if (trouble == "wrong chain")
        {
            w.Wallet.ChainId = 1;
        }
        else
        {
            w.Wallet.URL = faulty.Url;
        }

        Pay(w, "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed", 10);
        Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "Failed"), w.Screen.resultText!.Text);
        Assert.Contains(reason, w.Screen.receiptText!.Text, StringComparison.Ordinal);
        Assert.Contains("your points are kept", w.Screen.receiptText.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("Processing", string.Join("\n", w.Game.VisibleTexts()), StringComparison.Ordinal);
        Assert.Equal(100, w.Game.Engine.Store.GetInt("Score"));
        // With no record kept there is nothing to follow or settle later, which fits the points
        // having stayed at 100.
        Assert.Empty(w.Screen.Journal.Records);
        Assert.Equal(0, w.Game.Engine.ExceptionCount);

        // Usable: back to the form, with the node mended, the same payout goes through.
        w.Game.Click("OK");
        w.Wallet.URL = node.Url;
        w.Wallet.ChainId = AnvilNode.ChainId;
        Pay(w, "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed", 10);
        Assert.True(w.StepUntil(() => w.Screen.resultText!.Text == "SUCCESS"), w.Screen.receiptText!.Text);
        Assert.Equal(90, w.Game.Engine.Store.GetInt("Score"));
        // Only the second attempt reached the chain: one nonce used, and 100 - 10 = 90 points
        // left.
        Assert.Equal(BigInteger.One, node.Nonce(house));
    }

    [Fact]
    public async Task A_sale_settled_by_two_askers_at_once_takes_its_Z_once_and_the_session_runs_without_a_screen()
    {
        var (houseKey, house) = node.NewAccount(10);
        var (_, recipient) = node.NewAccount(0);
        var folder = GameHarness.NewDataDirectory();
        try
        {
            var store = BubbleShooter.Platform.KeyValueStore.Open(Path.Combine(folder, "settings.json"), null);
            store.SetInt("totalFunds", 100);
            var session = new WalletSession(store, folder, null);
            var settings = new NodeSettings(node.Url, TimeSpan.FromSeconds(10), NodeClient.DefaultMaxAnswerBytes, AnvilNode.ChainId);
            var request = new TransactionRequest(null, recipient, house, 21000, 2 * Gwei, AccountTest.PriceOf(40));
            // Sending also writes the journal record, with the 40 Z that settling it will take
            // from totalFunds.
            var sent = await session.SendAsync(settings, houseKey, request, JournalKind.Sale, z: 40);
            Assert.Equal(SendStatus.Accepted, sent.Status);
            node.Receipt(sent.TransactionHash!);
            var record = Assert.Single(session.Journal.Records);

            // Two screens ask at once: one look at the chain, and one settlement.
            var first = session.CheckAsync(settings, record, resend: false);
            var second = session.CheckAsync(settings, record, resend: false);
            // The very same task, not merely an equal result: the second asker joins the check
            // already running for this record.
            Assert.Same(first, second);
            var check = await first;
            Assert.Equal(RecordState.Confirmed, check.State);
            // The first Apply settles the record and returns true. Applying the same check again,
            // or a fresh check of the same record, returns false and leaves the Z at 100 - 40 =
            // 60.
            Assert.True(session.Apply(check));
            Assert.False(session.Apply(check));
            Assert.False(session.Apply(await session.CheckAsync(settings, record, resend: true)));
            Assert.Equal(60, store.GetInt("totalFunds"));
            Assert.Empty(session.Journal.Records);
            // Opened anew from disk, so the 60 was saved as part of settling and does not live
            // only in the first store's memory.
            Assert.Equal(60, BubbleShooter.Platform.KeyValueStore.Open(Path.Combine(folder, "settings.json"), null).GetInt("totalFunds"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Polls every 20 ms for up to 30 seconds without stepping the game, which suits waiting while
    /// it is closed. The condition is tested once more at the end, so a change during the last
    /// sleep still counts; on a timeout it returns false and the caller's assertion fails.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        return condition();
    }
}
