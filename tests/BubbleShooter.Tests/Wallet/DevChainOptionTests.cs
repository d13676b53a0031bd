/*
 * Runs the game headless with its own local chain, then checks the log it wrote and the port it
 * used. The node's port is known only from the log line, so the regex captures it for the final
 * connection attempt.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;
using BubbleShooter.Tests.Host;

namespace BubbleShooter.Tests.Wallet;

[Collection(DevchainCollection.Name)]
public sealed class DevChainOptionTests(AnvilNode installed)
{
    [Fact]
    public void Dev_chain_starts_a_node_with_the_contract_deployed_and_stops_it_when_the_game_exits()
    {
        Assert.NotNull(installed);
        var folder = GameHarness.NewDataDirectory();
        try
        {
            var (code, _, err) = GameProcess.Run(["--dev-chain", "--headless", "--scene", "Wallet", "--frames", "60", "--data-dir", folder]);
            Assert.True(code == 0, err);
            var log = File.ReadAllText(Path.Combine(folder, "bubbleshooter.log"));
            var m = Regex.Match(log, @"Local chain at http://127\.0\.0\.1:(\d+), deposit contract at (0x[0-9a-fA-F]{40})\.");
            Assert.True(m.Success, log);
            Assert.Contains("--dev-chain", log, StringComparison.Ordinal);
            Assert.DoesNotContain("Private Keys", log, StringComparison.Ordinal);

            using var client = new TcpClient();
            // The game has already exited here, so a refused connection on the logged port shows
            // that its node ended too; a node left running would accept and fail the test.
            Assert.ThrowsAny<SocketException>(() => client.Connect("127.0.0.1", int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
