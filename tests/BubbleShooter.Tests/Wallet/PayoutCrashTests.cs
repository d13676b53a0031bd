/*
 * Checks that a payout cut off by a crash is settled from the saved files, with the points taken
 * once and the money sent once. The score is first saved in a data folder, then a separate game
 * process works on that folder and is killed, and finally the game is opened twice more inside the
 * test to settle the payout. The child runs from a copy of the build whose settings name the
 * test's node. Xdo does the clicking and typing, and WaitFor polls for the window, the login and
 * the mined transaction.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using BubbleShooter.Tests.Host;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// The game as its own process, driven through its real window with xdotool, makes a payout on
/// the test's node and is killed with SIGKILL the moment the chain shows it, whatever the game had
/// done with the answer by then.
/// </summary>
[Collection(DevchainCollection.Name)]
public sealed class PayoutCrashTests(AnvilNode node)
{
    /// <summary>
    /// In wei. A point is paid out as one gwei, so 40 points must reach the recipient as 40 * 10^9
    /// wei.
    /// </summary>
    private static readonly BigInteger Gwei = BigInteger.Pow(10, 9);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void A_game_killed_as_its_payout_is_mined_takes_the_points_exactly_once()
    {
        Skip.If(Which("xdotool") == null, "xdotool is not installed.");
        using var display = VirtualDisplay.Find(own: true);
        Skip.If(display.Name == null, display.Why);

        // The recipient starts with nothing, so its balance at the end is exactly what was paid.
        // The house account is new and has nonce 0.
        var (houseKey, house) = node.NewAccount(10);
        var (playerKey, _) = node.NewAccount(0);
        var (_, recipient) = node.NewAccount(0);
        var folder = GameHarness.NewDataDirectory();
        // Closed as a player closes it: the folder stays for the child.
        var before = WalletScreenGame.OpenIn(folder, node.Url, beforeStart: g => g.Engine.Store.SetInt("Score", 100));
        before.Game.Engine.Store.Save();
        before.Game.Dispose();

        // Read back from disk, because the child process shares only the folder with this test and
        // must find the 100 points there.
        Assert.Equal(100, SavedScore(folder));

        var gameDirectory = CopyOfTheGameFor(node.Url);
        try
        {
            using (var game = GameProcess.Start(
                ["--scene", "Wallet", "--data-dir", folder],
                new Dictionary<string, string?>
                {
                    ["DISPLAY"] = display.Name,
                    [HouseAccount.KeyVariable] = houseKey,
                },
                gameDirectory))
            {
                var window = WaitForWindow(display.Name!, game);
                var x = new Xdo(display.Name!, window);
                x.ClickAt(270, 260).Type(playerKey).ClickAt(270, 430);
                // The message is put together after the wait has ended, as C# evaluates arguments
                // from left to right, so it holds the output printed up to the timeout.
                Assert.True(WaitFor(() => game.Out.Contains("Address:", StringComparison.Ordinal), TimeSpan.FromSeconds(20)), "no login:\n" + game.Out + game.Err);
                Thread.Sleep(1000);
                // Each Type goes to whatever the click before it has focused, so the order of this
                // chain matters: first the recipient, then the 40 points.
                x.ClickAt(215, 520).Type(recipient).ClickAt(180, 584).Type("40").ClickAt(390, 584);
                Thread.Sleep(500);
                x.ClickAt(170, 726);

                // The nonce turns from 0 to 1 when the house's first transaction is mined. WaitFor
                // looks every 100 ms, so the kill may land before or after the game has handled
                // the answer, and the checks below must hold either way.
                Assert.True(WaitFor(() => node.Nonce(house) == BigInteger.One, Patience), "the payout never reached the chain:\n" + game.Out + game.Err);
                game.Signal("KILL");
                // 137 is 128 + 9, the exit code for death by SIGKILL. It shows that the game did
                // not end by itself and so had no chance to save in an orderly way.
                Assert.Equal(137, game.WaitForExit(Patience));
            }

            using var next = WalletScreenGame.OpenIn(folder, node.Url, houseKey);
            // 100 - 40 = 60 points, and an empty journal means that no payout is left to settle.
            Assert.True(next.StepUntil(() => next.Game.Engine.Store.GetInt("Score") == 60 && next.Screen.Journal.Records.Count == 0), next.Screen.tx2!.Text);
            // A second opening must find nothing more to do: if the payout were taken again, the
            // score would drop to 20.
            next.Reopen(node.Url);
            next.Game.Step(60);
            Assert.Equal(60, next.Game.Engine.Store.GetInt("Score"));
            Assert.Equal(60, next.SavedScore());
            Assert.Equal(40 * Gwei, node.Balance(recipient));
            // A nonce of 1 shows that the payout was not sent a second time during recovery.
            Assert.Equal(BigInteger.One, node.Nonce(house));
        }
        finally
        {
            // The inner using has disposed of the game process by now, also when an assertion
            // failed, so the copy is no longer in use by it.
            Directory.Delete(gameDirectory, recursive: true);
        }
    }

    // The game reads its node from the settings beside it, so a copy of the build points at this test's node.
    private static string CopyOfTheGameFor(string nodeUrl)
    {
        var target = Path.Combine(Path.GetTempPath(), "bubbleshooter-game-" + Guid.NewGuid().ToString("N"));
        var source = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // The folders are made before the files because File.Copy does not create missing ones.
        // The target itself is created below as well, for a build without subfolders.
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        }

        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
        }

        var settingsPath = Path.Combine(target, "Assets", WalletSettings.ResourcePath);
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!;
        // Node address and chain id are changed together, since the wallet does not send anything
        // without a chain id.
        settings["nodeUrl"] = nodeUrl;
        settings["chainId"] = AnvilNode.ChainId;
        File.WriteAllText(settingsPath, settings.ToJsonString());
        return target;
    }

    /// <summary>
    /// Opens the store anew from its file, so it sees what was saved and not what a running game
    /// holds in memory. A missing score reads as 0.
    /// </summary>
    private static int SavedScore(string folder) =>
        BubbleShooter.Platform.KeyValueStore.Open(Path.Combine(folder, "settings.json"), null).GetInt("Score", 0);

    private static string WaitForWindow(string display, GameProcess game)
    {
        string found = "";
        Assert.True(WaitFor(() =>
        {
            var (code, output) = Xdo.Run(display, "search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Bubble Shooter$");
            // xdotool prints one window id per line. The first is taken and kept in the outer
            // variable, which this condition sets on each try.
            found = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            return code == 0 && found.Length > 0;
        }, Patience), "the window never opened:\n" + game.Out + game.Err);
        Thread.Sleep(1500); // its first frames, so that the scene is laid out before the first click
        return found;
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        // The condition is tested before the deadline, so it runs at least once, and a success
        // after the last pause still counts.
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }

    /// <summary>
    /// Goes through the folders of PATH in order and gives the first match, or null when there is
    /// none, which makes the test skip.
    /// </summary>
    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>A player's pointer and keyboard on one window, in its own pixels (the logical screen at its default size).</summary>
    private sealed class Xdo(string display, string window)
    {
        public Xdo ClickAt(int x, int y)
        {
            // The position is relative to the window, so it does not matter where the window lies
            // on the display.
            Check(Run(display, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)));
            Thread.Sleep(150);
            // Held over a few frames: a press and release inside one frame is never seen by the game.
            Check(Run(display, "mousedown", "1"));
            Thread.Sleep(100);
            Check(Run(display, "mouseup", "1"));
            Thread.Sleep(300);
            return this;
        }

        public Xdo Type(string text)
        {
            // The keys are sent 30 ms apart, and the pause afterwards gives the game time to take
            // in the last ones before the next click.
            Check(Run(display, "type", "--delay", "30", text));
            Thread.Sleep(300);
            return this;
        }

        private static void Check((int Code, string Output) result) => Assert.True(result.Code == 0, "xdotool: " + result.Output);

        public static (int Code, string Output) Run(string display, params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = display;
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi)!;
            // Both streams are read while the process runs. If they were left until after the
            // wait, a full pipe could block xdotool and the wait would run into its limit.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                // -1 makes a hang look like any other failed command: Check turns it into a failed
                // assertion, while WaitForWindow simply tries again.
                return (-1, "timed out");
            }

            // Result waits until both streams have ended, so nothing printed just before the exit
            // is lost.
            return (p.ExitCode, output.Result + error.Result);
        }
    }
}
