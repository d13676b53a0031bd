/*
 * Walks one game through the wallet and contract panels and times each step with Measure, which
 * performs an action and then steps paced frames until a condition on the screen holds. The steps
 * build on each other: the log-in supplies the balance, the deployment supplies the contract
 * address for the later actions, and the created account supplies the key-store file for the
 * import. Each step's longest frame is collected, and the limit is checked once at the end.
 */
using System.Diagnostics;
using System.Globalization;
using BubbleShooter.Wallet;
using Xunit.Abstractions;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// A measured run, not a test: the wallet screens driven as a player would (log-in, account
/// creation, key-store import, a payout) with the game's frames paced at 60 a second, and the
/// longest frame of each. Run it with BUBBLESHOOTER_MEASURE=1 and a detailed console logger.
/// </summary>
[Collection(DevchainCollection.Name)]
public sealed class WalletScreenFrameMeasurement(AnvilNode node, ITestOutputHelper output)
{
    /// <summary>
    /// A frame at 60 a second has about 16.7 ms, so this allows a stall of roughly three frames.
    /// </summary>
    private const double FrameBudgetMs = 50;

    [SkippableFact]
    public void Frames_while_using_the_wallet_screens()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("BUBBLESHOOTER_MEASURE") == "1", "a measured run: set BUBBLESHOOTER_MEASURE=1");
        var (houseKey, _) = node.NewAccount(10);
        var (playerKey, player) = node.NewAccount(1);
        // The score of 300 covers the 200 points sold below, and the house account funded above
        // pays for them.
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("Score", 300), houseKey);
        var longest = new List<double>();

        longest.Add(Measure(w, "log-in and balance", () => w.LogIn(playerKey), () => w.Screen.blnce!.Text.Length > 0));
        longest.Add(Measure(w, "payout to the receipt", () =>
        {
            w.Screen.rAddress!.Text = player;
            w.Screen.sellAmt!.Text = "200";
            w.Game.Step();
            w.Game.Click("SELL").Click("CONFIRM");
        }, () => w.Screen.receiptText!.Text.StartsWith("confirmed", StringComparison.Ordinal)));
        longest.Add(Measure(w, "balance refresh", () =>
        {
            // Clearing the text first means that only a new reply can end the step; the old
            // balance would end it at once.
            w.Screen.blnce!.Text = "";
            w.Game.Click("REFRESH");
        }, () => w.Screen.blnce!.Text.Length > 0));

        // The contract panel on the player's key: each action through its confirmation to its result panel, closed with OK.
        w.Game.Click("CONTRACTS");
        var c = w.Game.Find<BubbleShooter.Wallet.Screens.AccountTest>();
        c.HouseKey = () => houseKey;
        c.toAddress = node.NewAccount(0).Address;
        c.pKey!.Text = playerKey;
        c.val1!.Text = "10";
        w.Game.Step();
        longest.Add(Measure(w, "purchase confirmation panel", () => w.Game.Click("BUY Z"), () => c.Confirming != null));
        // Backs out, so the panel is timed without sending a purchase. The real one follows in the
        // loop, once there is a contract.
        w.Game.Click("ContractCancelBtn");
        // The order matters: deploy comes first because the other three act on the contract it
        // creates.
        foreach (var (what, button) in new[] { ("deploy", "DEPLOY"), ("deposit", "DEPOSIT"), ("withdraw", "WITHDRAW"), ("Z purchase", "BUY Z") })
        {
            longest.Add(Measure(w, what + " to its receipt", () => w.Game.Click(button).Click("ContractConfirmBtn"), () => !c.Busy && c.ResultShown != null));
            w.Game.Click("OK");
            if (what == "deploy")
            {
                // The actions after it go to the contract just made.
                w.Game.Find<ContractService>().contractAddress = c.DeployedAddress;
            }
        }

        c.pSellKey!.Text = player;
        longest.Add(Measure(w, "Z sale to its receipt", () => w.Game.Click("SELL Z").Click("ContractConfirmBtn"), () => !c.Busy && c.ResultShown != null));
        w.Game.Click("OK");
        w.Game.Click("WALLET");

        w.Game.Click("LOG OUT");
        longest.Add(Measure(w, "account creation (scrypt)", () =>
        {
            w.Game.Click("NEW ACCOUNT");
            w.Screen.password!.Text = "measured run";
            w.Screen.passwordAgain!.Text = "measured run";
            w.Game.Click("CREATE");
        }, () => w.Screen.createdGroup!.ActiveSelf));
        // Single also checks that the creation wrote exactly one key file, whose path the import
        // needs after the log-out.
        var file = Directory.GetFiles(Path.Combine(w.Folder, "keystore")).Single();
        w.Game.Click("COPY KEY");
        w.Game.Click("CONTINUE");
        w.Game.Click("LOG OUT");
        longest.Add(Measure(w, "key-store import (scrypt)", () =>
        {
            w.Game.Click("IMPORT KEY-STORE");
            w.Screen.importPath!.Text = file;
            w.Screen.importPassword!.Text = "measured run";
            w.Game.Click("IMPORT");
        }, () => w.WalletShown));

        output.WriteLine($"runtime {Environment.Version}, {Environment.ProcessorCount} cores");
        // Checked after all steps have been printed, so one slow frame does not hide the figures
        // of the rest.
        Assert.All(longest, l => Assert.True(l < FrameBudgetMs, $"a frame took {l:0.0} ms"));
    }

    // Paced frames from the action until the condition holds; the longest frame, clicks' own frames included.
    private double Measure(WalletScreenGame w, string what, Action act, Func<bool> done)
    {
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var previous = w.Game.Engine.Time.FrameCount;
        var actStart = clock.Elapsed.TotalMilliseconds;
        act();
        // The clicks step frames themselves, so the action's time is shared among them: 60 ms over
        // 3 frames enters as one value of 20 ms. The minimum of 1 avoids a division by zero when
        // an action steps no frame.
        long actFrames = Math.Max(1, w.Game.Engine.Time.FrameCount - previous);
        frames.Add((clock.Elapsed.TotalMilliseconds - actStart) / actFrames);
        double next = clock.Elapsed.TotalMilliseconds;
        // The time limit only ends the loop; the assertion after it tells a finished step from one
        // that ran out of time.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            double start = clock.Elapsed.TotalMilliseconds;
            w.Game.Step();
            frames.Add(clock.Elapsed.TotalMilliseconds - start);
            // The schedule advances by a fixed 16.7 ms, not from the end of the frame. After a 40
            // ms frame the wait is about -23 ms, so the next frames run without sleeping until
            // they have caught up.
            next += 1000.0 / 60;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }

        Assert.True(done(), what + " did not finish");
        double longest = frames.Max();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-28} {clock.Elapsed.TotalMilliseconds,7:0} ms, {frames.Count,4} frames, longest frame {longest,5:0.0} ms, mean {frames.Average(),5:0.00} ms"));
        return longest;
    }
}
