/*
 * Runs a balance request against a local node that fails in one chosen way and checks the sentence
 * handed to the refusal callback, then checks on its own the host extraction that such sentences
 * rely on.
 */
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

/// <summary>What the balance view is told when the node cannot give a balance: one sentence with the node's host, never a class name.</summary>
public sealed class BalanceRefusalTests
{
    private const string Key = "0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318";

    [Theory]
    [InlineData(NodeFault.RefusesConnection, "The node at {host} cannot be reached.")]
    [InlineData(NodeFault.NeverAnswers, "The node at {host} cannot be reached.")]
    [InlineData(NodeFault.JsonRpcError, "The node at {host} refused the balance request.")]
    [InlineData(NodeFault.Http500, "The node at {host} gave an answer the wallet cannot read (the node answered HTTP 500")]
    [InlineData(NodeFault.NotJson, "The node at {host} gave an answer the wallet cannot read (the node's answer is not a JSON-RPC reply")]
    public void A_failed_balance_names_the_nodes_host_and_what_went_wrong_in_words(NodeFault fault, string expected)
    {
        using var server = new FaultyNode(fault);
        // The wallet's time limit is picked per fault. For the node that stays silent it has to
        // run out within the 10 seconds given to Run, or the refusal is still null at the asserts.
        using var scene = new WalletScene(server.Url, FaultyNode.TimeLimitFor(fault));
        scene.Wallet.ImportAccountFromPrivateKey(Key);
        string? refusal = null;
        bool balance = false;

        scene.Run(scene.Wallet.GetAccountBalance(_ => balance = true, r => refusal = r), seconds: 10);

        var host = new Uri(server.Url).Authority;
        Assert.False(balance);
        Assert.NotNull(refusal);
        // A prefix match, because two expected texts stop inside an open bracket and the detail
        // after it is left free.
        Assert.StartsWith(expected.Replace("{host}", host, StringComparison.Ordinal), refusal, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", refusal, StringComparison.Ordinal);
    }

    /// <summary>
    /// User name, password, path and query are dropped, and text that does not parse as a URL is
    /// replaced by a fixed phrase, not echoed.
    /// </summary>
    [Theory]
    [InlineData("http://node.example:8545/v3/secret-access-key", "node.example:8545")]
    [InlineData("https://user:pw@node.example/path?key=1", "node.example")]
    [InlineData("not a url", "the configured address")]
    public void Only_the_host_and_port_of_a_node_address_are_ever_shown(string url, string shown) =>
        Assert.Equal(shown, WalletManager.NodeHost(url));
}
