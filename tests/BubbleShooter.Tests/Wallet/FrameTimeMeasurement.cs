/*
 * Steps the game's frame loop at 60 frames a second while wallet routines run, to see whether key
 * derivation holds up a frame. Measure drives one routine at a time, reports its figures and
 * returns the longest frame, which the test compares with the budget at the end. The runs share
 * one scene and their order matters, because the document made by the first is imported by the
 * second.
 */
using System.Diagnostics;
using System.Globalization;
using BubbleShooter.Platform;
using BubbleShooter.Wallet;
using Xunit.Abstractions;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// A measured run, not a test: the game's frame loop paced at 60 frames a second while an
/// account is created and key-store documents are imported, with each operation's time and
/// the longest frame seen meanwhile. Run it with BUBBLESHOOTER_MEASURE=1 and a detailed
/// console logger to see the figures.
/// </summary>
public sealed class FrameTimeMeasurement(ITestOutputHelper output)
{
    /// <summary>
    /// Three frames at 60 a second: 3 × 16.67 ms = 50 ms.
    /// </summary>
    private const double FrameBudgetMs = 50;

    [SkippableFact]
    public void Frames_while_creating_and_importing_accounts()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("BUBBLESHOOTER_MEASURE") == "1", "a measured run: set BUBBLESHOOTER_MEASURE=1");
        using var scene = new WalletScene();
        var vectors = TestData.PathOf("web3-secret-storage");
        const string password = "measured run";

        // With no routine the frame count sets the length: 180 frames at 60 a second is 3 s. This
        // figure is only printed, as a baseline, and isn't held to the budget.
        var idle = Measure(scene, "idle, 3 s", null, 180);
        string? created = null;
        // The callback copies the document once the routine has finished, before the next line
        // evaluates its arguments and reads it.
        var create = Measure(scene, "create (scrypt n 2^18 r 8 p 1)", scene.Wallet.CreateAccount(password, password, o => output.WriteLine("created: " + (o.Error ?? o.Address))), 0, () => created = scene.Wallet.encryptedJson);
        var import = Measure(scene, "import own document (scrypt)", scene.Wallet.ImportAccountFromJson(password, created!, o => output.WriteLine("imported: " + (o.Error ?? o.Address))), 0);
        var vector = Measure(scene, "import scrypt vector", scene.Wallet.ImportAccountFromJson("testpassword", File.ReadAllText(Path.Combine(vectors, "scrypt-r1p8.json"))), 0);
        var pbkdf2 = Measure(scene, "import pbkdf2 vector (c 262144)", scene.Wallet.ImportAccountFromJson("testpassword", File.ReadAllText(Path.Combine(vectors, "pbkdf2.json"))), 0);

        // The two vector imports pass no callback, so the address left in the wallet is what shows
        // the outcome.
        Assert.Equal("008aeeda4d805471df9b2a5b0f38a0c3bcba786b", scene.Wallet.publicAddress);
        output.WriteLine($"runtime {Environment.Version}, {Environment.ProcessorCount} cores, server GC {System.Runtime.GCSettings.IsServerGC}, idle longest frame {idle:0.0} ms");
        Assert.All(new[] { create, import, vector, pbkdf2 }, longest => Assert.True(longest < FrameBudgetMs, $"a frame took {longest:0.0} ms"));
    }

    // Runs paced frames until the routine has finished (or for a number of frames) and reports.
    private double Measure(WalletScene scene, string what, IEnumerator<Wait>? routine, int frames, Action? after = null)
    {
        var frameTimes = new List<double>();
        var gaps = new List<double>();
        int gcBefore = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        var r = routine == null ? null : scene.Start(routine);
        double next = 0;
        double lastStart = 0;
        // A routine runs until it finishes, whatever the frame count says.
        while (r != null ? !r.IsFinished : frameTimes.Count < frames)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            if (frameTimes.Count > 0)
            {
                // A gap runs from one frame's start to the next, so it also counts the sleep and
                // any delay outside Step, which the frame time leaves out.
                gaps.Add(start - lastStart);
            }

            lastStart = start;
            scene.Game.Step();
            frameTimes.Add(clock.Elapsed.TotalMilliseconds - start);
            // The schedule advances by a fixed step rather than from the current time. After a 100
            // ms frame the next ones run without sleeping until the schedule has caught up.
            next += 1000.0 / 60;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }

        after?.Invoke();
        // Max throws on an empty list, so at least one frame must have run.
        double longest = frameTimes.Max();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-36} {clock.Elapsed.TotalMilliseconds,8:0} ms, {frameTimes.Count,4} frames, longest frame {longest,5:0.0} ms, mean {frameTimes.Average(),4:0.00} ms, longest gap between frame starts {(gaps.Count > 0 ? gaps.Max() : 0),5:0.0} ms, gen-2 GCs {GC.CollectionCount(2) - gcBefore}"));
        return longest;
    }
}
