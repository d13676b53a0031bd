using System.Diagnostics;
using System.Globalization;
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Levels;
using BubbleShooter.Platform;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// Measured runs of the game on the headless backend. Prints one JSON line per measurement.
/// Run with: dotnet run -c Release --project tests/BubbleShooter.Benchmarks
/// The window against a bare raylib program (needs an X server):
/// The editor (drag, save, load): dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- editor [FRAMES]
/// xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- window [ROUNDS]
/// A versus game in the window, with its screenshots: xvfb-run -a dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- versuswindow [FOLDER]
/// Versus bots against each other: dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- versus Hard Normal [MATCHES] [FIRST]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["keyderivation", ..])
        {
            return KeyDerivation.Run(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var pairs) && pairs > 0 ? pairs : 9);
        }

        if (args is ["probe", ..])
        {
            return BareProbe.Run(args[1..]);
        }

        if (args is ["editor", ..])
        {
            return EditorRuns.Run(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var dragFrames) && dragFrames > 0 ? dragFrames : 600);
        }

        if (args is ["window", ..])
        {
            return WindowComparison.Run(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var rounds) && rounds > 0 ? rounds : 5);
        }

        if (args is ["versuswindow", ..])
        {
            return VersusWindow.Run(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "versus-shots"));
        }

        if (args is ["versus", ..])
        {
            return VersusStrengths.Run(args[1..]);
        }

        if (args is ["sceneswitch", ..])
        {
            return SceneSwitch.Run(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var switches) && switches > 0 ? switches : 10);
        }

        int frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 600;
        var dataDir = Path.Combine(Path.GetTempPath(), "bubbleshooter-bench-" + Environment.ProcessId);
        try
        {
            FullBoard(frames, dataDir);
            Aiming(frames, dataDir);
            Flights(frames, dataDir);
            AutoplayLevel(dataDir);
            LevelDecode(dataDir);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }

        return 0;
    }

    // A full 11×10 board standing idle: the steady frame cost of the level scene.
    private static void FullBoard(int frames, string dataDir)
    {
        using var backend = new HeadlessBackend();
        var options = new GameOptions { DataDirectory = dataDir, Seed = 1, Headless = true };
        using var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        GameHost.Start(engine, options);
        engine.RunFrame();
        var board = engine.FindObjectOfType<BubbleShooterBase>()!;
        var full = new BubbleTypeGrid();
        for (int i = 0; i < board.numberOfRows; i++)
        {
            full.Add([.. Enumerable.Range(0, board.numberOfColumns).Select(j => (i + j) % 6)]);
        }

        board.CreateLevel(full);
        var stats = new FrameStats(frames) { WarmupFrames = 60 };
        for (int k = 0; k < frames + 60; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame();
            stats.Record(engine.LastUpdateMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Console.WriteLine($"{{\"benchmark\":\"full board idle\",\"cells\":{board.TotalBubbles - board.GetNumberOfBubblesOfType(-1)},{stats.ToJsonFields(engine.ExceptionCount)}}}");
    }

    private static (HeadlessBackend Backend, Engine Engine, BubbleShooterBase Board) StartGame(string dataDir, int filledRows)
    {
        var backend = new HeadlessBackend();
        var options = new GameOptions { DataDirectory = dataDir, Seed = 1, Headless = true };
        var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        GameHost.Start(engine, options);
        engine.RunFrame();
        var board = engine.FindObjectOfType<BubbleShooterBase>()!;
        board.CreateLevel(Filled(board, filledRows));
        return (backend, engine, board);
    }

    private static BubbleTypeGrid Filled(BubbleShooterBase board, int rows)
    {
        var grid = BubbleTypeGrid.Empty(board.numberOfRows, board.numberOfColumns);
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < board.numberOfColumns; j++)
            {
                grid[i][j] = (i + j) % 6;
            }
        }

        return grid;
    }

    // A finger held and swept across the allowed angle: the aim line is rebuilt every frame.
    private static void Aiming(int frames, string dataDir)
    {
        var (backend, engine, board) = StartGame(dataDir, 10);
        using var _ = engine;
        var input = backend.Input;
        var launcher = board.player!.Transform.Position;
        input.MouseDown = true;
        input.MousePressed = true;
        var stats = new FrameStats(frames) { WarmupFrames = 60 };
        int dots = 0;
        for (int k = 0; k < frames + 60; k++)
        {
            float angle = 75 * MathF.Sin(k * 0.05f) * (MathF.PI / 180f);
            input.MousePosition = engine.Camera.WorldToScreen(launcher + new System.Numerics.Vector3(-MathF.Sin(angle) * 3, MathF.Cos(angle) * 3, 0));
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame();
            stats.Record(engine.LastUpdateMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
            dots = Math.Max(dots, board.player.GetComponent<BubbleShooter.Input.AimController>()!.AimSegments.Count);
        }

        Console.WriteLine($"{{\"benchmark\":\"aiming, line rebuilt every frame\",\"maxDots\":{dots},{stats.ToJsonFields(engine.ExceptionCount)}}}");
        backend.Dispose();
    }

    // Shot after shot off the walls into a ten-row board; only the frames of flight count.
    private static void Flights(int frames, string dataDir)
    {
        var (backend, engine, board) = StartGame(dataDir, 6);
        using var _ = engine;
        var stats = new FrameStats(frames) { WarmupFrames = 60 };
        var grid = Filled(board, 6);
        int shots = 0;
        while (stats.Frames < frames + 60)
        {
            board.player!.Transform.EulerAngles = new System.Numerics.Vector3(0, 0, shots++ % 2 == 0 ? 72 : -72);
            board.ShootBubble();
            while (board.PlayerBubble!.IsMoving)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrame();
                if (board.PlayerBubble.IsMoving)
                {
                    stats.Record(engine.LastUpdateMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
                }
            }

            // End the burst or reload the landing started, so the next flight flies alone.
            board.StopAllRoutines();
            board.CreateLevel(grid);
        }

        Console.WriteLine($"{{\"benchmark\":\"shots in flight\",\"shots\":{shots},{stats.ToJsonFields(engine.ExceptionCount)}}}");
        backend.Dispose();
    }

    // The bot plays level 1 to its end, as --headless --autoplay does.
    private static void AutoplayLevel(string dataDir)
    {
        foreach (int level in new[] { 1, 2, 3 })
        {
            using var backend = new HeadlessBackend();
            var options = new GameOptions { DataDirectory = dataDir, Seed = 1, Headless = true, Level = level };
            using var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
            engine.Build("bot", n =>
            {
                n.AddComponent<AutoPlayer>();
                n.MakePersistent();
            });
            GameHost.Start(engine, options);
            var board = engine.FindObjectOfType<BubbleShooterBase>()!;
            bool over = false;
            board.BubblesFinished += () => over = true;
            board.GameOver += () => over = true;
            long start = Stopwatch.GetTimestamp();
            int played = 0;
            while (!over && played < 100_000)
            {
                engine.RunFrame();
                played++;
            }

            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"benchmark\":\"autoplay a whole level\",\"level\":{level},\"cleared\":{(!board.IsGameOver).ToString().ToLowerInvariant()},\"frames\":{played},\"shots\":{board.ShotsFired},\"score\":{board.Score},\"seconds\":{seconds:0.###},\"framesPerSecond\":{played / seconds:0}}}"));
        }
    }

    // One packaged level image decoded and turned into a grid, as the loader does per level.
    private static void LevelDecode(string dataDir)
    {
        using var backend = new HeadlessBackend();
        var options = new GameOptions { DataDirectory = dataDir, Seed = 1, Headless = true };
        using var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        GameHost.Start(engine, options);
        var loader = LevelLoader.Instance!;
        var bytes = engine.Resources.ReadBytes("Data/Levels/1.png")!;
        const int runs = 5000;
        for (int k = 0; k < 200; k++)
        {
            loader.GetBubbleTypesFromTex(Png.Decode(bytes, PngLimits.Levels, null));
        }

        var times = new double[runs];
        for (int k = 0; k < runs; k++)
        {
            long t = Stopwatch.GetTimestamp();
            var grid = loader.GetBubbleTypesFromTex(Png.Decode(bytes, PngLimits.Levels, null));
            times[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (grid == null)
            {
                throw new InvalidOperationException("level 1 did not decode");
            }
        }

        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"benchmark\":\"level image to grid\",\"bytes\":{bytes.Length},\"runs\":{runs},\"msMedian\":{times[runs / 2]:0.#####},\"msP99\":{times[runs * 99 / 100]:0.#####}}}"));
    }
}
