/*
 * Drives the wallet's sign-and-send and its lookups against a real local node, either directly or
 * through a proxy that spoils chosen answers. A typical test makes fresh accounts on the shared
 * node, imports a key into a wallet scene, sends, and then compares the outcome's status, hash and
 * error with what the node itself reports. The proxies decide by JSON-RPC method name which
 * request is forwarded and which gets a false answer. The last two tests need no chain, since a
 * server that only gives canned answers takes the node's place. One test pauses mining on the
 * shared node and has to resume it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

/// <summary>What a sign-and-send tells its caller when the node takes, refuses or loses a transaction, and the lookups that settle it.</summary>
[Collection(DevchainCollection.Name)]
public sealed class SendOutcomeTests(AnvilNode node)
{
    /// <summary>
    /// One gwei in wei. At 21000 gas and 2 gwei per gas, each transfer below spends 42,000 gwei on
    /// gas besides its value.
    /// </summary>
    private static readonly BigInteger Gwei = BigInteger.Pow(10, 9);

    [Theory]
    [InlineData("connection dropped")]
    [InlineData("answer too late")]
    [InlineData("answer not UTF-8")]
    [InlineData("answer cut off")]
    public void A_transaction_the_node_took_without_answering_reports_NoAnswer_with_its_hash_and_the_lookups_find_it(string how)
    {
        // The node gets the transaction; its answer never reaches the wallet.
        using var proxy = new FaultyNode(async request =>
        {
            // Awaited before a fault is picked, so the node holds the transaction in all four
            // cases; dropping the request unforwarded would leave nothing for the lookups to find.
            var reply = await FaultyNode.ForwardAsync(node.Url, request);
            return request?["method"]?.GetValue<string>() == "eth_sendRawTransaction"
                ? how switch
                {
                    "connection dropped" => new NodeReply { Drop = true },
                    "answer not UTF-8" => NodeReply.NotUtf8(request),
                    "answer cut off" => NodeReply.CutOff(request),
                    _ => new NodeReply { Hang = true },
                }
                : reply;
        });
        // The two-second limit is what ends the "answer too late" case, which falls to the default
        // arm and hangs.
        using var scene = new WalletScene(proxy.Url, TimeSpan.FromSeconds(2));
        var (key, from) = node.NewAccount(1);
        var (_, to) = node.NewAccount(0);
        scene.Wallet.ImportAccountFromPrivateKey(key);

        var sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, 12345));

        Assert.Equal(SendStatus.NoAnswer, sent.Status);
        Assert.False(sent.Succeeded);
        Assert.Null(sent.Result);
        Assert.Matches("^0x[0-9a-f]{64}$", sent.TransactionHash);
        Assert.Contains("eth_sendRawTransaction", sent.Error, StringComparison.Ordinal);
        node.Receipt(sent.TransactionHash!);
        Assert.Equal(new BigInteger(12345), node.Balance(to));
        Assert.Contains(scene.Logs.Errors, e => e.Contains(sent.TransactionHash!, StringComparison.Ordinal) && e.Contains("may have been sent", StringComparison.Ordinal));

        // The caller settles it by the hash instead of paying again.
        var direct = new WalletScene(node.Url);
        // This scene imports no key: settling a lost answer takes the hash alone.
        using (direct)
        {
            var tx = direct.LookUp<NodeTransaction?>(a => direct.Wallet.GetTransactionByHash(sent.TransactionHash!, a));
            Assert.True(tx.Succeeded, tx.Error);
            Assert.Equal(sent.TransactionHash, tx.Value!.Hash);
            Assert.True(WalletKeys.SameAddress(from, tx.Value.From) && WalletKeys.SameAddress(to, tx.Value.To));
            // The sender is a new account, so its first transaction has nonce 0; once that is
            // mined, the count read below is 1.
            Assert.Equal((BigInteger.Zero, new BigInteger(12345), true), (tx.Value.Nonce, tx.Value.Value, tx.Value.IsMined));

            var receipt = direct.LookUp<NodeReceipt?>(a => direct.Wallet.GetTransactionReceipt(sent.TransactionHash!, a));
            Assert.Equal((sent.TransactionHash, (bool?)true, new BigInteger(21000)), (receipt.Value!.TransactionHash, receipt.Value.Succeeded, receipt.Value.GasUsed));
            Assert.Equal(BigInteger.One, direct.LookUp<BigInteger>(a => direct.Wallet.GetTransactionCount(from, pending: false, a)).Value);
        }
    }

    [Fact]
    public void A_transaction_the_node_refuses_reports_Refused_with_its_hash_and_the_node_does_not_know_it()
    {
        using var scene = new WalletScene(node.Url);
        // A balance of 0 cannot cover 42,000 gwei of gas plus 1 wei of value, so the node itself
        // has to turn the transaction down.
        var (key, _) = node.NewAccount(0);
        var (_, to) = node.NewAccount(0);
        scene.Wallet.ImportAccountFromPrivateKey(key);

        // No ether for the gas.
        var sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, 1));

        Assert.Equal(SendStatus.Refused, sent.Status);
        // A refused send still has a hash, because the hash comes from the signed bytes and not
        // from the node's answer.
        Assert.Matches("^0x[0-9a-f]{64}$", sent.TransactionHash);
        Assert.Contains("eth_sendRawTransaction: the node answered with error", sent.Error, StringComparison.Ordinal);
        var tx = scene.LookUp<NodeTransaction?>(a => scene.Wallet.GetTransactionByHash(sent.TransactionHash!, a));
        var receipt = scene.LookUp<NodeReceipt?>(a => scene.Wallet.GetTransactionReceipt(sent.TransactionHash!, a));
        // Both lookups succeed and carry null: "the node does not know it" is an answer, distinct
        // from a lookup that failed and has an Error.
        Assert.True(tx.Succeeded && receipt.Succeeded, tx.Error ?? receipt.Error);
        Assert.Null(tx.Value);
        Assert.Null(receipt.Value);
    }

    [Fact]
    public void An_accepted_transaction_carries_the_hash_it_was_signed_with_and_waiting_ones_count_only_in_the_pending_nonce()
    {
        using var scene = new WalletScene(node.Url);
        var (key, from) = node.NewAccount(1);
        var (_, to) = node.NewAccount(0);
        scene.Wallet.ImportAccountFromPrivateKey(key);
        SendOutcome sent;
        // With automatic mining off, the transaction stays in the node's pool, where the pending
        // and the mined view of the account differ.
        node.Rpc("evm_setAutomine", false);
        try
        {
            sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, to, 21000, 2 * Gwei, 3));
            // On acceptance the node's own reply, in Result, has to equal the hash held in
            // TransactionHash.
            Assert.Equal((SendStatus.Accepted, sent.TransactionHash), (sent.Status, sent.Result));

            // One transaction waits and none is mined, so the mined count is 0 and the pending
            // count 1; a lookup by hash finds it, but there is no receipt yet.
            Assert.Equal(BigInteger.Zero, scene.LookUp<BigInteger>(a => scene.Wallet.GetTransactionCount(from, pending: false, a)).Value);
            Assert.Equal(BigInteger.One, scene.LookUp<BigInteger>(a => scene.Wallet.GetTransactionCount(from, pending: true, a)).Value);
            Assert.False(scene.LookUp<NodeTransaction?>(a => scene.Wallet.GetTransactionByHash(sent.TransactionHash!, a)).Value!.IsMined);
            Assert.Null(scene.LookUp<NodeReceipt?>(a => scene.Wallet.GetTransactionReceipt(sent.TransactionHash!, a)).Value);
        }
        finally
        {
            // Runs even when an assertion fails, because the node is shared and other tests expect
            // their transactions to be mined at once.
            node.Rpc("evm_setAutomine", true);
        }

        // Mines a block explicitly for the transaction still waiting, so the checks below need not
        // rely on what switching automatic mining on does with it.
        node.Rpc("evm_mine");
        Assert.Equal(sent.TransactionHash, node.Transaction(sent.TransactionHash!)["hash"]!.GetValue<string>());
        Assert.True(scene.LookUp<NodeTransaction?>(a => scene.Wallet.GetTransactionByHash(sent.TransactionHash!, a)).Value!.IsMined);
    }

    [Fact]
    public void A_node_that_names_another_chain_gets_nothing_signed_and_the_shipped_settings_name_the_dev_chain()
    {
        // Lies about the chain only; anything else would be forwarded, so a transaction sent by
        // mistake would reach the real node and raise the sender's nonce.
        using var proxy = new FaultyNode(async request =>
            request?["method"]?.GetValue<string>() == "eth_chainId"
                ? NodeReply.Result(request, "0x1")
                : await FaultyNode.ForwardAsync(node.Url, request));
        using var scene = new WalletScene(proxy.Url);
        Assert.Equal(AnvilNode.ChainId, scene.Wallet.ChainId);
        var (key, from) = node.NewAccount(1);
        scene.Wallet.ImportAccountFromPrivateKey(key);

        var sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, from, 21000, 2 * Gwei, 1));

        Assert.Equal((SendStatus.NotSent, null), (sent.Status, sent.TransactionHash));
        Assert.Contains("the node serves chain 1, not chain 4242 of the wallet settings; nothing was signed or sent", sent.Error, StringComparison.Ordinal);
        // The chain is asked for before anything else, and a mismatch ends the send there: no
        // nonce was read and no raw transaction submitted.
        Assert.Equal(["eth_chainId"], proxy.Methods);
        Assert.Equal(BigInteger.Zero, node.Nonce(from));
    }

    [Theory]
    [InlineData("0x1234")]
    [InlineData("not a hash at all")]
    public void A_lookup_of_something_that_is_not_a_hash_asks_nothing(string hash)
    {
        // This server answers with an error whenever it is asked, so the expected text together
        // with a request count of 0 shows that the wallet judged the hash by itself.
        using var server = new FaultyNode(NodeFault.JsonRpcError);
        using var scene = new WalletScene(server.Url);

        var answer = scene.LookUp<NodeTransaction?>(a => scene.Wallet.GetTransactionByHash(hash, a));

        Assert.Contains("not a transaction hash", answer.Error, StringComparison.Ordinal);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_lookup_answer_about_another_transaction_is_refused()
    {
        var asked = "0x" + new string('a', 64);
        // The answer looks like a transaction but names 64 b's where 64 a's were asked for, so it
        // has to be refused by comparing hashes.
        var other = JsonNode.Parse($$"""{"hash":"0x{{new string('b', 64)}}","from":"0x008aeeda4d805471df9b2a5b0f38a0c3bcba786b","to":null,"nonce":"0x0","value":"0x0","blockNumber":null}""");
        using var server = new FaultyNode(r => Task.FromResult(NodeReply.Result(r, other)));
        using var scene = new WalletScene(server.Url);

        var answer = scene.LookUp<NodeTransaction?>(a => scene.Wallet.GetTransactionByHash(asked, a));

        Assert.Contains("answered about another transaction", answer.Error, StringComparison.Ordinal);
    }
}
