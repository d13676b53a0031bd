/*
 * Plays a series of bot matches in one headless engine and prints the totals as a single JSON
 * line. The engine is started once on the versus scene, and the same VersusMatch object is
 * restarted for each seed with two new bots. Frames are then run in a tight loop until the match
 * ends or the frame cap is hit. Arguments are checked before anything is created, and the
 * temporary data folder is removed even when a run throws.
 */
using System.Diagnostics;
using System.Globalization;
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Versus;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// Bot against bot on the headless backend: whole versus matches (first to two rounds) between two
/// strengths at the match seeds FIRST .. FIRST+MATCHES-1, the two sides swapped every other match.
/// dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- versus Hard Normal [MATCHES] [FIRST]
/// </summary>
internal static class VersusStrengths
{
    // Ten minutes of play: a match that has not ended by then counts as a draw.
    private const int MaxFramesPerMatch = 60 * 600;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !Enum.TryParse<BotStrength>(args[0], true, out var a) || !Enum.TryParse<BotStrength>(args[1], true, out var b))
        {
            Console.Error.WriteLine($"versus needs two strengths of {string.Join(", ", Enum.GetNames<BotStrength>())}.");
            return 2;
        }

        // A missing, unreadable, zero or negative count falls back to 200 matches.
        int matches = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 200;
        int first = args.Length > 3 && int.TryParse(args[3], CultureInfo.InvariantCulture, out var f) ? f : 1;
        var dataDir = Path.Combine(Path.GetTempPath(), "bubbleshooter-versus-" + Environment.ProcessId);
        try
        {
            var options = new GameOptions { DataDirectory = dataDir, Seed = first, Headless = true, Scene = VersusScene.Name };
            using var backend = new HeadlessBackend();
            using var engine = GameHost.CreateEngine(backend, options, NullLoggerFactory.Instance);
            GameHost.Start(engine, options);
            // The scene gets one frame before the match is looked up, because the result is used
            // without a null check.
            engine.RunFrame();
            var match = engine.FindObjectOfType<VersusMatch>()!;
            int aWins = 0, bWins = 0, draws = 0, rounds = 0, attacks = 0;
            long frames = 0;
            var clock = Stopwatch.StartNew();
            for (int k = 0; k < matches; k++)
            {
                int seed = first + k;
                int aSide = k % 2;
                match.launchers[aSide].pilot = new VersusBot(a, seed * 2);
                // Doubling the seed gives each bot its own number: seed 1 yields 2 and 3, seed 2
                // yields 4 and 5.
                match.launchers[1 - aSide].pilot = new VersusBot(b, (seed * 2) + 1);
                // The counters are read before PlayMatch and subtracted afterwards, so only this
                // match's share is added to the totals.
                int roundsBefore = match.RoundsPlayed, attacksBefore = match.AttacksSent[0] + match.AttacksSent[1];
                match.PlayMatch(seed);
                int n = 0;
                while (match.Phase != MatchPhase.MatchOver && n++ < MaxFramesPerMatch)
                {
                    engine.RunFrame();
                }

                frames += n;
                rounds += match.RoundsPlayed - roundsBefore;
                attacks += match.AttacksSent[0] + match.AttacksSent[1] - attacksBefore;
                if (match.Phase != MatchPhase.MatchOver)
                {
                    draws++;
                }
                else if (match.Winner == aSide)
                {
                    aWins++;
                }
                else
                {
                    bWins++;
                }
            }

            // Draws stay in the win rate's divisor: 90 wins in 200 matches print 0.450 however the
            // rest ended. The invariant culture keeps the decimal point that JSON needs.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"benchmark\":\"versus bots\",\"a\":\"{a}\",\"b\":\"{b}\",\"matches\":{matches},\"seeds\":\"{first}-{first + matches - 1}\",\"aWins\":{aWins},\"bWins\":{bWins},\"draws\":{draws},\"aWinRate\":{(double)aWins / matches:0.000},\"rounds\":{rounds},\"attackBubbles\":{attacks},\"gameSeconds\":{frames / 60.0:0},\"wallSeconds\":{clock.Elapsed.TotalSeconds:0.0},\"exceptions\":{engine.ExceptionCount}}}"));
        }
        finally
        {
            // The engine and backend are already disposed here, as their using scope ends with the
            // try block.
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }

        return 0;
    }
}
