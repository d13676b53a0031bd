using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Platform.RaylibBackend;
using BubbleShooter.Scenes;
using BubbleShooter.Versus;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// A versus game in the real window (run it under a virtual X server): bots on both sides for
/// half a minute (frames a second, bytes allocated per frame after warm-up), then a fall that
/// sends a heavy attack (the longest frame while it is sent and rises in), the match panel and
/// the controls panel, each saved as a screenshot into FOLDER, and last the menus' way into a versus game.
/// xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- versuswindow [FOLDER]
/// </summary>
internal static class VersusWindow
{
    private const int WarmupFrames = 120;
    private const int PlayFrames = 1800;

    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var dataDir = Path.Combine(Path.GetTempPath(), "bubbleshooter-versuswindow-" + Environment.ProcessId);
        try
        {
            using var backend = new RaylibBackend();
            backend.Open(new BackendOptions("Bubble Shooter", Screen.Width, Screen.Height, 60, Resizable: true, VSync: true));
            var options = new GameOptions { DataDirectory = dataDir, Seed = 5, Scene = VersusScene.Name };
            using var engine = GameHost.CreateEngine(backend, options, NullLoggerFactory.Instance);
            GameHost.Start(engine, options);
            engine.RunFrame();
            var match = engine.FindObjectOfType<VersusMatch>()!;
            match.launchers[0].pilot = new VersusBot(BotStrength.Hard, 1);
            match.launchers[1].pilot = new VersusBot(BotStrength.Normal, 2);

            // Steady play: frames a second and allocation per frame past the warm-up.
            long allocated = 0, allocatedLastHalf = 0;
            var allocating = new List<string>();
            int allocatingFrames = 0;
            var clock = Stopwatch.StartNew();
            for (int k = 0; k < WarmupFrames + PlayFrames; k++)
            {
                if (k == WarmupFrames)
                {
                    clock.Restart();
                }

                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (k >= WarmupFrames && bytes > 0)
                {
                    allocated += bytes;
                    allocatingFrames++;
                    // The first shots, pops and sources of a game are made in the first half; the second is play at rest.
                    allocatedLastHalf += k >= WarmupFrames + (PlayFrames / 2) ? bytes : 0;
                    if (allocating.Count < 40)
                    {
                        allocating.Add(string.Create(CultureInfo.InvariantCulture, $"{k}:{bytes}"));
                    }
                }
            }

            double fps = PlayFrames / clock.Elapsed.TotalSeconds;
            backend.CaptureScreen(Path.Combine(folder, "versus.png"));

            // A heavy attack: sixteen oranges hang from two reds; the red shot that completes them drops all sixteen.
            var left = match.boards[0];
            var right = match.boards[1];
            match.launchers[0].pilot = null;
            match.launchers[1].pilot = null;
            Until(engine, () => match.Phase == MatchPhase.Playing && left.CanShootBubble && right.CanShootBubble, 900);
            var pile = BubbleTypeGrid.Empty(left.InitialRows, left.numberOfColumns);
            pile[0] = [0, 0, -1, 3, 3, 3, 3, 3, 3, 3];
            for (int i = 1; i <= 8; i++)
            {
                pile[i][0] = pile[i][1] = 1;
            }

            left.CreateLevel(pile);
            right.player!.Transform.EulerAngles = new Vector3(0, 0, 35);
            right.ShootBubble();
            left.SetBubbleType(left.PlayerBubble!, 0);
            left.ShootBubble();
            left.PlayerBubble!.Transform.Position = new Vector3(left.GetBubblePosition(0, 2), 0);
            left.SnapBubble(left.PlayerBubble);
            double longest = 0, longestUpdate = 0, medianDraw;
            var draws = new List<double>(180);
            bool comingShot = false, risingShot = false;
            int risingFrames = 0;
            for (int k = 0; k < 180; k++)
            {
                long start = Stopwatch.GetTimestamp();
                engine.RunFrame();
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                longestUpdate = Math.Max(longestUpdate, engine.LastUpdateMilliseconds);
                draws.Add(engine.LastDrawMilliseconds);
                if (!comingShot && match.Pending(1) > 0)
                {
                    comingShot = backend.CaptureScreen(Path.Combine(folder, "versus_attack_coming.png"));
                }

                if (comingShot && match.Pending(1) == 0 && ++risingFrames == 6 && !risingShot)
                {
                    risingShot = backend.CaptureScreen(Path.Combine(folder, "versus_attack.png"));
                }
            }

            draws.Sort();
            medianDraw = draws[draws.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"benchmark\":\"versus, window\",\"longestUpdateMsDuringAttack\":{longestUpdate:0.0},\"medianDrawMsDuringAttack\":{medianDraw:0.0},\"fps\":{fps:0.0},\"bytesPerFrame\":{(double)allocated / PlayFrames:0.0},\"bytesPerFrameSecondHalf\":{(double)allocatedLastHalf / (PlayFrames / 2):0.0},\"allocatingFrames\":{allocatingFrames},\"firstAllocatingFrames\":\"{string.Join(' ', allocating)}\",\"framesMeasured\":{PlayFrames},\"attackBubbles\":{match.AttacksSent[0]},\"longestFrameMsDuringAttack\":{longest:0.0},\"exceptions\":{engine.ExceptionCount}}}"));

            // The match panel: the left board loses two rounds at its bottom row.
            for (int r = 0; r < 2 && match.Phase != MatchPhase.MatchOver; r++)
            {
                Until(engine, () => match.Phase == MatchPhase.Playing && left.CanShootBubble, 900);
                left.SetBubbleType(left.PlayerBubble!, 2);
                left.ShootBubble();
                left.PlayerBubble!.Transform.Position = new Vector3(left.GetBubblePosition(left.numberOfRows - 1, 4), 0);
                left.SnapBubble(left.PlayerBubble);
                Until(engine, () => match.Phase != MatchPhase.Playing, 60);
            }

            Until(engine, () => match.Phase == MatchPhase.MatchOver, 900);
            Frames(engine, 30);
            backend.CaptureScreen(Path.Combine(folder, "versus_match.png"));

            // The controls panel, opened from the match panel as a player would.
            Press(engine, "VersusMatchOver", "ControlsBtn");
            Frames(engine, 10);
            backend.CaptureScreen(Path.Combine(folder, "versus_controls.png"));

            // The way in: the mode selection with VERSUS, and the choice of opponent.
            engine.LoadScene(SceneNames.MainMenu);
            Frames(engine, 60);
            Press(engine, "MainMenuCanvas", "PlayBtn");
            Frames(engine, 40);
            backend.CaptureScreen(Path.Combine(folder, "mode_selection.png"));
            Press(engine, "ModeSelection", "VersusBtn");
            Frames(engine, 40);
            Press(engine, "VersusSetup", "VsBotBtn");
            Frames(engine, 10);
            backend.CaptureScreen(Path.Combine(folder, "versus_setup.png"));
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }

        return 0;
    }

    private static void Press(Engine engine, string panel, string button)
    {
        var b = engine.FindObjectsOfType<Button>().First(x => x.Node.Name == button && x.Node.ActiveInHierarchy && IsUnder(x.Node, panel));
        b.Press();
    }

    private static bool IsUnder(Node node, string name)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private static void Until(Engine engine, Func<bool> condition, int maxFrames)
    {
        for (int k = 0; k < maxFrames && !condition(); k++)
        {
            engine.RunFrame();
        }
    }

    private static void Frames(Engine engine, int n)
    {
        for (int k = 0; k < n; k++)
        {
            engine.RunFrame();
        }
    }
}
