using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;
using Xunit.Abstractions;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// Payouts, sales and purchases killed with SIGKILL at random instants of their flow (the
/// wallet's own code, in a process of its own), then settled by the next opening: each counter
/// moves exactly as the chain says, never twice and never lost. A few runs in every test run;
/// BUBBLESHOOTER_KILL_RUNS=60 makes it the long measured run.
/// </summary>
[Collection(DevchainCollection.Name)]
public sealed class RandomKillTests(AnvilNode node, ITestOutputHelper output)
{
    private const int Start = 1000;
    private static readonly string[] Kinds = [JournalKind.Payout, JournalKind.Sale, JournalKind.Purchase];

    [Fact]
    public async Task Payments_killed_at_random_instants_move_points_and_Z_exactly_as_the_chain_says()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("BUBBLESHOOTER_KILL_RUNS"), CultureInfo.InvariantCulture, out var n) ? n : 6;
        var random = new Random(15);
        int landed = 0, killed = 0;

        // How long one flow's process lives here, at the quickest, so that the kills fall inside it.
        var span = TimeSpan.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            var took = await TimeOneFlow();
            span = took < span ? took : span;
        }
        var wrong = new List<string>();
        for (int run = 0; run < runs; run++)
        {
            var kind = Kinds[run % Kinds.Length];
            int amount = 1 + random.Next(500);
            var (payerKey, payer) = node.NewAccount(10);
            var (_, recipient) = node.NewAccount(0);
            var folder = GameHarness.NewDataDirectory();
            try
            {
                var store = KeyValueStore.Open(Path.Combine(folder, "settings.json"), null);
                store.SetInt("Score", Start);
                store.SetInt("totalFunds", Start);
                store.Save();

                killed += await RunAndKill(folder, kind, payerKey, recipient, amount, span * (0.5 + 0.5 * random.NextDouble())) ? 1 : 0;
                await SettleAsync(folder);

                // The chain decides: the payment landed or it did not, and the counter follows it once.
                bool paid = node.Nonce(payer) == 1;
                var value = kind == JournalKind.Payout ? amount * BigInteger.Pow(10, 9) : AccountTest.PriceOf(amount);
                var saved = KeyValueStore.Open(Path.Combine(folder, "settings.json"), null);
                int change = !paid ? 0 : kind == JournalKind.Purchase ? amount : -amount;
                var (expectedScore, expectedZ) = kind == JournalKind.Payout ? (Start + change, Start) : (Start, Start + change);
                var got = (saved.GetInt("Score"), saved.GetInt("totalFunds"));
                landed += paid ? 1 : 0;
                if (got != (expectedScore, expectedZ) || node.Balance(recipient) != (paid ? value : BigInteger.Zero))
                {
                    wrong.Add($"run {run} ({kind} of {amount}, {(paid ? "landed" : "not landed")}): stored {got}, expected {(expectedScore, expectedZ)}");
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        output.WriteLine($"{runs} runs (a flow takes {span.TotalMilliseconds:0} ms), {killed} killed before they finished, {landed} landed, {wrong.Count} lost or doubled");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private async Task<TimeSpan> TimeOneFlow()
    {
        var (payerKey, _) = node.NewAccount(10);
        var (_, recipient) = node.NewAccount(0);
        var folder = GameHarness.NewDataDirectory();
        try
        {
            var clock = Stopwatch.StartNew();
            Assert.False(await RunAndKill(folder, JournalKind.Payout, payerKey, recipient, 1, TimeSpan.FromSeconds(30), clock));
            return clock.Elapsed;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // True when the kill came before the flow had settled by itself. The clock, if given, starts with the process.
    private async Task<bool> RunAndKill(string folder, string kind, string key, string recipient, int amount, TimeSpan after, Stopwatch? clock = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["WALLETKILL_KEY"] = key;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "WalletKill.dll"), folder, node.Url, AnvilNode.ChainId.ToString(CultureInfo.InvariantCulture), kind, "-", recipient, amount.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }

        // Timed from the process's start: a kill may fall anywhere, from its first instructions to its last write.
        using var process = Process.Start(start)!;
        clock?.Restart();
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < after && !process.HasExited)
        {
            Thread.SpinWait(100);
        }

        bool wasRunning = !process.HasExited;
        if (wasRunning)
        {
            process.Kill();
        }

        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return wasRunning;
    }

    // The next opening: every record left is looked at (and sent again while it waits) until the chain has decided it.
    private async Task SettleAsync(string folder)
    {
        var store = KeyValueStore.Open(Path.Combine(folder, "settings.json"), null);
        var session = new WalletSession(store, folder, null);
        session.ForgetStaleApplied();
        var settings = new NodeSettings(node.Url, TimeSpan.FromSeconds(10), NodeClient.DefaultMaxAnswerBytes, AnvilNode.ChainId);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (session.Journal.Records.Count > 0 && DateTime.UtcNow < deadline)
        {
            foreach (var record in session.Journal.Records)
            {
                session.Apply(await session.CheckAsync(settings, record, resend: true));
            }

            await Task.Delay(50);
        }

        Assert.True(session.Journal.IsReadable, session.Journal.Problem);
        Assert.Empty(session.Journal.Records);
    }
}
