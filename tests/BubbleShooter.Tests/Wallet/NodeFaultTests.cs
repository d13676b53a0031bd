/*
 * Sets up a node with one fault at a time and runs the balance, send and call routines against it.
 * The fault must come back as an error with its own reason, while the account stays as it was and
 * the engine counts no exception. Send and call report through their outcome, but the balance
 * routine only through the log, so it is checked there. A second test does the same for node
 * addresses that cannot be used.
 */
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

/// <summary>Every kind of node fault, against each of the three request routines.</summary>
public sealed class NodeFaultTests
{
    private const string Key = "0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318";

    [Theory]
    [InlineData(NodeFault.RefusesConnection, "cannot be reached")]
    [InlineData(NodeFault.Http500, "HTTP 500")]
    [InlineData(NodeFault.NotJson, "not a JSON-RPC reply")]
    [InlineData(NodeFault.JsonRpcError, "error -32603: internal error: the node is syncing")]
    [InlineData(NodeFault.NeverAnswers, "did not answer within 0.4 s")]
    [InlineData(NodeFault.WrongId, "not for this request (its id is another)")]
    [InlineData(NodeFault.MissingResult, "holds neither a result nor an error")]
    [InlineData(NodeFault.NullResult, "holds a null result")]
    [InlineData(NodeFault.TooDeep, "nested deeper than 32 levels")]
    [InlineData(NodeFault.Batch, "not a JSON-RPC reply")]
    [InlineData(NodeFault.NotUtf8, "not UTF-8 text")]
    [InlineData(NodeFault.CutOff, "not a JSON-RPC reply")]
    public void A_node_fault_becomes_the_routines_error_outcome_and_changes_nothing(NodeFault fault, string reason)
    {
        using var server = new FaultyNode(fault);
        // The time limit depends on the fault: for a node that never answers it is 0.4 s, as the
        // expected text shows, well within the 10 seconds given to each routine.
        using var scene = new WalletScene(server.Url, FaultyNode.TimeLimitFor(fault));
        scene.Wallet.ImportAccountFromPrivateKey(Key);
        var address = scene.Wallet.publicAddress;

        // The callback is only for a balance that was obtained, so on a fault it must not be
        // called.
        bool balanceCalled = false;
        scene.Run(scene.Wallet.GetAccountBalance(_ => balanceCalled = true), seconds: 10);
        var sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, address, 21000, 1_000_000_000, 1), seconds: 10);
        var called = scene.Call(new CallRequest(address, "0x12065fe0"), seconds: 10);

        Assert.False(balanceCalled);
        Assert.Contains(WalletManager.BalanceFailedMessage, scene.Logs.Errors);
        // Reason and method name must stand in the same entry, since the other two routines may
        // log the same reason.
        Assert.Contains(scene.Logs.Entries, e => e.Message.Contains(reason, StringComparison.Ordinal) && e.Message.Contains("eth_getBalance", StringComparison.Ordinal));
        Assert.False(sent.Succeeded);
        Assert.Contains(reason, sent.Error, StringComparison.Ordinal);
        // A send asks for the chain id first, so the fault strikes there, before a transaction
        // exists. That is why the status is NotSent and there is no hash.
        Assert.StartsWith("eth_chainId", sent.Error, StringComparison.Ordinal);
        Assert.Equal((SendStatus.NotSent, null), (sent.Status, sent.TransactionHash));
        Assert.False(called.Succeeded);
        Assert.Contains(reason, called.Error, StringComparison.Ordinal);
        // Checked after the three routines have run, so it covers what each of them logged.
        Assert.DoesNotContain(server.Url, scene.Logs.AllText, StringComparison.Ordinal);

        Assert.Equal(0, scene.Engine.ExceptionCount);
        Assert.Equal(address, scene.Wallet.publicAddress);
        Assert.Equal(Key, scene.Wallet.privateKey);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void An_unusable_node_address_is_an_error_outcome_too(string url)
    {
        using var scene = new WalletScene(url);
        scene.Wallet.ImportAccountFromPrivateKey(Key);

        var sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, scene.Wallet.publicAddress, 21000, 1, 1), seconds: 10);

        Assert.Contains("not an http or https address", sent.Error, StringComparison.Ordinal);
        Assert.Equal(0, scene.Engine.ExceptionCount);
    }
}
