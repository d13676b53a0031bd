/*
 * Drives the wallet service against a development node and checks the results on the chain itself.
 * Each test builds a WalletScene, imports a fresh account, and runs the service's routines frame
 * by frame until their callbacks have answered. Balances, nonces and receipts are then read
 * through the node object, not through the wallet under test. Refusals use a node that never
 * answers but counts requests, so a count of zero proves that the check came before any traffic.
 * The node is shared, so a test that changes its mining mode has to restore it.
 */
using System.Numerics;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

[Collection(DevchainCollection.Name)]
public sealed class WalletNodeTests(AnvilNode node)
{
    private static readonly BigInteger Gwei = BigInteger.Pow(10, 9);

    [Fact]
    public void A_balance_reads_in_exact_ether_and_an_empty_account_has_0()
    {
        using var scene = new WalletScene(node.Url);
        var (key, address) = node.NewAccount(0);
        scene.Wallet.ImportAccountFromPrivateKey(key);

        Assert.Equal(0m, Balance(scene));

        // 15 × 10^17 wei are 1.5 ether, a value that shows whether the fraction survives.
        node.SetBalance(address, 15 * BigInteger.Pow(10, 17));
        var balance = Balance(scene);
        Assert.Equal(1.5m, balance);
        Assert.Equal("1.5", Units.Format(balance));
    }

    [Fact]
    public void A_signed_transfer_moves_exactly_its_value_and_carries_the_nodes_chain_id()
    {
        using var scene = new WalletScene(node.Url);
        var (key, from) = node.NewAccount(10);
        var (_, to) = node.NewAccount(0);
        scene.Wallet.ImportAccountFromPrivateKey(key);
        var value = Units.EtherToWei(0.05f);
        var before = node.Balance(from);

        var request = scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, value);
        // The sender was not passed in: the request takes it from the account just imported, and
        // null data stays null.
        Assert.Equal((from, to, (string?)null), (request.From, request.To, request.Data));
        var first = scene.Send(request);
        // Send returns only after the first routine has finished, so this transfer is signed after
        // the first was accepted and takes the next nonce, 1.
        var second = scene.Send(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, value));

        Assert.True(first.Succeeded && second.Succeeded, first.Error ?? second.Error);
        Assert.Matches("^0x[0-9a-f]{64}$", first.Result);
        Assert.Equal(2 * value, node.Balance(to));
        // The sender loses both values and the gas of both transactions. Leaving out either gas
        // cost would make the sum wrong.
        Assert.Equal(before - 2 * value - node.GasCost(first.Result!) - node.GasCost(second.Result!), node.Balance(from));

        var tx = node.Transaction(first.Result!);
        // Type 0x0 is the legacy format, which has one gas price and carries the chain id inside
        // v.
        Assert.Equal("0x0", tx["type"]!.GetValue<string>());
        Assert.Equal(AnvilNode.ChainId, (long)AnvilNode.Quantity(tx["chainId"]));
        // EIP-155 sets v to twice the chain id plus 35 or 36, depending on the signature's parity;
        // chain id 1 gives 37 or 38. Without replay protection v would be 27 or 28.
        Assert.Contains((long)AnvilNode.Quantity(tx["v"]), new[] { 2 * AnvilNode.ChainId + 35, 2 * AnvilNode.ChainId + 36 });
        Assert.Equal(BigInteger.Zero, AnvilNode.Quantity(tx["nonce"]));
        Assert.Equal(BigInteger.One, AnvilNode.Quantity(node.Transaction(second.Result!)["nonce"]));
        Assert.Contains(scene.Logs.Infos, l => l.Contains(first.Result!, StringComparison.Ordinal));
        KeyStoreTests.AssertNoSecrets(scene, key, "unused-password", "no document here at all");
    }

    [Fact]
    public void A_transfer_built_for_one_account_and_sent_after_switching_is_refused_before_anything_is_sent()
    {
        using var silent = new FaultyNode(NodeFault.NeverAnswers);
        using var scene = new WalletScene(silent.Url);
        var (keyA, addressA) = node.NewAccount(1);
        var (keyB, _) = node.NewAccount(1);
        scene.Wallet.ImportAccountFromPrivateKey(keyA);
        // The request records account A as its sender, so the import of B below leaves the two in
        // disagreement.
        var request = scene.Wallet.GetTransferEtherInput(null, addressA, 21000, 2 * Gwei, 1);
        scene.Wallet.ImportAccountFromPrivateKey(keyB);

        var outcome = scene.Send(request, seconds: 5);

        Assert.False(outcome.Succeeded);
        Assert.Contains("is not the current account", outcome.Error, StringComparison.Ordinal);
        // The node counts what reaches it, so zero means that not even a nonce was asked for.
        Assert.Equal(0, silent.Requests);
        Assert.Contains(scene.Logs.Errors, e => e.Contains("is not the current account", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns are the case's name, recipient, data, gas and a fragment of the expected error. A
    /// null recipient means a deployment, which is why that row fails for its missing code, whereas
    /// an empty one is a bad address. "0xabc" has three digits and so ends in half a byte.
    /// </summary>
    public static TheoryData<string, string?, string?, long, string> RefusedRequests => new()
    {
        { "empty recipient", "", null, 21000, "not a valid address" },
        { "checksum typo", "0x008AeEda4D805471dF9b2A5B0f38A0C3bCBA786B", null, 21000, "not a valid address" },
        { "data not hex", "0x008aeeda4d805471df9b2a5b0f38a0c3bcba786b", "0xzz", 21000, "not hexadecimal" },
        { "odd data", "0x008aeeda4d805471df9b2a5b0f38a0c3bcba786b", "0xabc", 21000, "not hexadecimal" },
        { "deployment without code", null, null, 100000, "needs the contract's bytecode" },
        { "no gas", "0x008aeeda4d805471df9b2a5b0f38a0c3bcba786b", null, 0, "Gas must be positive" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void A_transaction_that_cannot_be_right_is_refused_before_anything_is_sent(string what, string? to, string? data, long gas, string reason)
    {
        using var silent = new FaultyNode(NodeFault.NeverAnswers);
        using var scene = new WalletScene(silent.Url);
        var (key, _) = node.NewAccount(1);
        scene.Wallet.ImportAccountFromPrivateKey(key);

        // The null recipient has to reach the service unchanged, or the deployment row would test
        // something else.
        var outcome = scene.Send(scene.Wallet.GetTransferEtherInput(data, to!, gas, Gwei, 1), seconds: 5);

        Assert.False(outcome.Succeeded, what);
        Assert.Contains(reason, outcome.Error, StringComparison.Ordinal);
        Assert.Equal(0, silent.Requests);
    }

    [Fact]
    public void An_empty_sender_becomes_the_key_and_a_key_store_address_signs_whatever_its_case()
    {
        using var scene = new WalletScene(node.Url);
        var document = TestData.Read("web3-secret-storage", "pbkdf2.json");
        scene.Run(scene.Wallet.ImportAccountFromJson("testpassword", document));
        // The key-store document gives the address without "0x", and the transfers below have to
        // be signed from that form.
        Assert.Equal("008aeeda4d805471df9b2a5b0f38a0c3bcba786b", scene.Wallet.publicAddress);
        node.SetBalance("0x008aeeda4d805471df9b2a5b0f38a0c3bcba786b", BigInteger.Pow(10, 18));
        var (_, to) = node.NewAccount(0);

        var fromDocument = scene.Send(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, 7));
        // Built by hand because GetTransferEtherInput would fill in the sender; here it is null
        // and the data is empty.
        var fromNobody = scene.Send(new TransactionRequest(null, to, "", 21000, 2 * Gwei, 11));

        Assert.True(fromDocument.Succeeded, fromDocument.Error);
        Assert.True(fromNobody.Succeeded, fromNobody.Error);
        // Accepted is not yet mined: on a loaded machine the node's block comes a moment later.
        node.Receipt(fromDocument.TransactionHash!);
        node.Receipt(fromNobody.TransactionHash!);
        // 7 + 11 wei: both transfers arrived, the one with a sender and the one without.
        Assert.Equal(new BigInteger(18), node.Balance(to));
    }

    [Fact]
    public void Two_transfers_started_together_from_one_account_report_the_second_ones_failure()
    {
        using var scene = new WalletScene(node.Url);
        var (key, _) = node.NewAccount(1);
        var (_, to) = node.NewAccount(0);
        scene.Wallet.ImportAccountFromPrivateKey(key);
        var outcomes = new List<RequestOutcome>();
        // With automatic mining the first transfer could be mined before the second asks for its
        // nonce, and both would succeed. Held back, both sign with the same nonce and the node can
        // accept only one.
        node.Rpc("evm_setAutomine", false);
        try
        {
            // Both fetch the nonce of the latest block before either is mined.
            scene.Start(scene.Wallet.SignTransaction(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, 100), outcomes.Add));
            scene.Start(scene.Wallet.SignTransaction(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, 200), outcomes.Add));
            // Both outcomes arrive although no block has been mined, so a callback reports
            // acceptance by the node, not a receipt.
            Assert.True(scene.StepUntil(() => outcomes.Count == 2, 30));
            node.Rpc("evm_mine");
        }
        finally
        {
            // Other tests in the collection use this node and would wait for blocks that never
            // come if this were skipped after a failure.
            node.Rpc("evm_setAutomine", true);
        }

        Assert.Single(outcomes, o => o.Succeeded);
        var failure = Assert.Single(outcomes, o => !o.Succeeded);
        Assert.Contains("eth_sendRawTransaction", failure.Error, StringComparison.Ordinal);
        // Which transfer reaches the node first is not fixed, so either amount is right, but not
        // their sum of 300.
        Assert.Contains(node.Balance(to), new BigInteger[] { 100, 200 });
    }

    [Fact]
    public void A_routine_whose_screen_goes_away_ends_without_calling_back_and_one_without_a_callback_just_finishes()
    {
        using var scene = new WalletScene(node.Url);
        var (key, _) = node.NewAccount(1);
        var (_, to) = node.NewAccount(0);
        scene.Wallet.ImportAccountFromPrivateKey(key);
        bool called = false;

        var routine = scene.Start(scene.Wallet.SignTransaction(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, 5), _ => called = true));
        // Deactivating the screen's node ends the routines running on it, but cannot call back a
        // transfer already handed over.
        scene.Screen.Node.SetActive(false);
        Assert.True(scene.StepUntil(() => node.Balance(to) == 5, 30), "the transfer itself was already on its way");
        // A few more frames give a wrongly surviving routine the chance to call back before the
        // check.
        scene.Game.Step(5);
        Assert.True(routine.IsFinished);
        Assert.False(called);

        scene.Screen.Node.SetActive(true);
        scene.Run(scene.Wallet.SignTransaction(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, 6)));
        // 5 wei from the first transfer and 6 from this one, which has no callback and so can be
        // followed only by the balance.
        Assert.True(scene.StepUntil(() => node.Balance(to) == 11, 30));
        Assert.Equal(0, scene.Engine.ExceptionCount);
    }

    private static decimal Balance(WalletScene scene)
    {
        // Null marks a callback that never came, which is different from a balance of 0; the
        // logged errors then explain the failure.
        decimal? balance = null;
        scene.Run(scene.Wallet.GetAccountBalance(b => balance = b));
        return balance ?? throw new Xunit.Sdk.XunitException("no balance: " + string.Join(" | ", scene.Logs.Errors));
    }
}
