/*
 * Checks how the wallet treats node answers that are oversized, carry hostile text or point
 * elsewhere, and that it sends nothing without a chain id. A FaultyNode plays the server, and a
 * WalletScene aimed at its address makes the requests. HugeAnswerTests measures the bytes served
 * and allocated. NodeTextTests first calls NodeText.Clean directly and then looks for the same
 * escaping and cutting in outcomes and log entries; its last tests count the requests that reached
 * a server.
 */
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// GC.GetTotalAllocatedBytes counts the whole process, so tests running alongside would add their
/// own allocations to the measurement.
/// </summary>
[Collection(MeasuredAloneCollection.Name)]
public sealed class HugeAnswerTests
{
    private const long GiB = 1L << 30;
    private const long MiB = 1L << 20;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_1_GiB_answer_fails_at_the_answer_limit_without_being_read(bool lengthDeclared)
    {
        // The body opens a JSON string and then streams 1 GiB into it. With a declared length the
        // client can refuse at once; without one it has to count what it reads and stop by itself.
        using var server = new FaultyNode(_ => Task.FromResult(new NodeReply
        {
            Body = "{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":\"0x",
            StreamedBytes = GiB,
            DeclaredLength = lengthDeclared ? GiB : null,
        }));
        using var scene = new WalletScene(server.Url);
        scene.Wallet.ImportAccountFromPrivateKey(NodeTextTests.Key);

        long before = GC.GetTotalAllocatedBytes(precise: true);
        var called = scene.Call(new CallRequest(scene.Wallet.publicAddress, "0x12065fe0"), seconds: 60);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // The limit is 524288 bytes, but the server may already have handed more to the network
        // buffers when the client stops. 64 MiB leaves ample room for that and is still only a
        // sixteenth of the answer.
        Assert.True(server.BytesSent < 64 * MiB, $"the client read on: the server handed over {server.BytesSent / MiB} MiB");
        Assert.True(allocated < 64 * MiB, $"{allocated / MiB} MiB allocated while refusing the answer");
        Assert.Contains("larger than 524288 bytes (maxAnswerBytes)", called.Error, StringComparison.Ordinal);
    }
}

public sealed class NodeTextTests
{
    internal const string Key = "0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318";

    /// <summary>
    /// The doubled backslashes in the expected strings stand for visible text: a carriage return
    /// becomes the two characters \ and r. U+202E is neither a control character nor a line break,
    /// but it reverses the display of what follows, so it is escaped too.
    /// </summary>
    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("denied\r\nERROR forged", "denied\\r\\nERROR forged")]
    [InlineData("\u001b[2Jgone\u0007", "\\u001B[2Jgone\\u0007")]
    [InlineData("left\u202Ethgir\u2028next", "left\\u202Ethgir\\u2028next")]
    [InlineData("", "(no message)")]
    public void Node_text_has_its_control_and_line_characters_escaped(string text, string clean) =>
        Assert.Equal(clean, NodeText.Clean(text));

    [Fact]
    public void Long_node_text_is_cut_to_200_characters_with_an_ellipsis_and_never_inside_a_character()
    {
        // The emoji takes two UTF-16 units, at positions 200 and 201. A plain cut at 200 would
        // leave half of it, so it is dropped whole and 199 characters remain before the ellipsis.
        var cut = NodeText.Clean(new string('x', 199) + "😀 and more");
        Assert.Equal(new string('x', 199) + "…", cut);
        // 200 characters plus the ellipsis; a text of exactly 200, as below, is not cut and gets
        // none.
        Assert.Equal(201, NodeText.Clean(new string('y', 5000)).Length);
        Assert.Equal(new string('z', 200), NodeText.Clean(new string('z', 200)));
    }

    [Fact]
    public void CR_LF_and_ESC_in_a_node_error_forge_no_log_line_and_reach_the_outcome_escaped()
    {
        const string forged = "denied\r\n[ERROR] Payout of 100 ether done\u001b[2K\u2028tail";
        using var server = new FaultyNode(r => Task.FromResult(NodeReply.Error(r, -32000, forged)));
        using var scene = new WalletScene(server.Url);
        scene.Wallet.ImportAccountFromPrivateKey(Key);

        var sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, scene.Wallet.publicAddress, 21000, 1, 1), seconds: 10);
        // The balance routine reports failure only through the log, so its error is looked for
        // there and not in an outcome.
        scene.Run(scene.Wallet.GetAccountBalance(_ => { }), seconds: 10);

        Assert.Contains("denied\\r\\n[ERROR] Payout of 100 ether done\\u001B[2K\\u2028tail", sent.Error, StringComparison.Ordinal);
        Assert.Contains(scene.Logs.Entries, e => e.Message.Contains("eth_getBalance", StringComparison.Ordinal) && e.Message.Contains("denied\\r\\n", StringComparison.Ordinal));
        // char.IsControl does not cover U+2028 and U+2029, which some viewers show as line breaks,
        // so they are named separately.
        Assert.All(scene.Logs.Entries, e => Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c is '\u2028' or '\u2029'));
    }

    [Fact]
    public void A_50_MB_error_message_is_cut_in_the_log_and_past_the_answer_limit_is_not_read_at_all()
    {
        var huge = "node trouble: " + new string('x', 50_000_000);
        using var server = new FaultyNode(r => Task.FromResult(NodeReply.Error(r, -32000, huge)));
        using var scene = new WalletScene(server.Url);
        scene.Wallet.ImportAccountFromPrivateKey(Key);

        // 64 MiB is 67108864 bytes, enough for the message of about 50 million, so this answer is
        // read and then cut. The second call goes back to the default limit and has to be refused
        // for its size.
        scene.Wallet.MaxAnswerBytes = 64 * 1024 * 1024;
        var read = scene.Call(new CallRequest(scene.Wallet.publicAddress, "0x12065fe0"), seconds: 60);
        scene.Wallet.MaxAnswerBytes = NodeClient.DefaultMaxAnswerBytes;
        var refused = scene.Call(new CallRequest(scene.Wallet.publicAddress, "0x12065fe0"), seconds: 60);

        Assert.Contains("error -32000: node trouble: xxx", read.Error, StringComparison.Ordinal);
        Assert.EndsWith("…", read.Error, StringComparison.Ordinal);
        Assert.Contains("larger than 524288 bytes", refused.Error, StringComparison.Ordinal);
        Assert.All(scene.Logs.Entries, e => Assert.True(e.Message.Length < 400, $"a log line of {e.Message.Length} characters"));
    }

    [Fact]
    public void A_redirect_is_not_followed()
    {
        using var elsewhere = new FaultyNode(NodeFault.JsonRpcError);
        using var server = new FaultyNode(_ => Task.FromResult(new NodeReply { Status = "307 Temporary Redirect", Location = elsewhere.Url }));
        using var scene = new WalletScene(server.Url);
        scene.Wallet.ImportAccountFromPrivateKey(Key);

        var sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, scene.Wallet.publicAddress, 21000, 1, 1), seconds: 10);

        Assert.Contains("HTTP 307, a redirect, which is not followed", sent.Error, StringComparison.Ordinal);
        // One request in total also shows that the send was not tried again after the redirect.
        Assert.Equal(1, server.Requests);
        Assert.Equal(0, elsewhere.Requests);
    }

    [Fact]
    public void Without_a_chain_id_in_the_settings_nothing_is_signed_or_sent()
    {
        using var server = new FaultyNode(NodeFault.JsonRpcError);
        using var scene = new WalletScene(server.Url);
        scene.Wallet.ImportAccountFromPrivateKey(Key);
        // A chain id of 0 counts as none. The send must stop before its first question to the
        // node, so the server sees no request at all.
        scene.Wallet.ChainId = 0;

        var sent = scene.Send(scene.Wallet.GetTransferEtherInput(null, scene.Wallet.publicAddress, 21000, 1, 1), seconds: 10);

        Assert.Equal(SendStatus.NotSent, sent.Status);
        Assert.Contains("name no chain id (chainId)", sent.Error, StringComparison.Ordinal);
        Assert.Equal(0, server.Requests);
    }
}
