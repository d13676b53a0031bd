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
/// xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- window [ROUNDS]
/// The editor (drag, save, load): dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- editor [FRAMES]
/// Every mode once, short, as a check that none has rotted (needs an X server): -- --quick
/// A versus game in the window, with its screenshots: xvfb-run -a dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- versuswindow [FOLDER]
/// Versus bots against each other: dotnet run -c Release --project tests/BubbleShooter.Benchmarks -- versus Hard Normal [MATCHES] [FIRST]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["--quick", ..])
        {
            return Quick();
        }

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
            return WindowComparison.Run(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var rounds) && rounds > 0 ? rounds : 5, gameExecutable: args.Length > 2 ? args[2] : null);
        }

        if (args is ["hello"])
        {
            // The smallest .NET start, the yardstick of the game's headless start.
            Console.WriteLine("hello");
            return 0;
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

        return Headless(args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 600, [1, 2, 3], 5000);
    }

    // Every mode once with few frames and rounds: the figures mean little, but a mode that throws,
    // counts an exception in the game or exits non-zero fails the run.
    private static int Quick()
    {
        (string Name, Func<int> Run)[] modes =
        [
            ("headless", () => Headless(30, [1], 200)),
            ("editor", () => EditorRuns.Run(30)),
            ("keyderivation", () => KeyDerivation.Run(1)),
            ("sceneswitch", () => SceneSwitch.Run(1)),
            ("window", () => WindowComparison.Run(1, longFrames: 120)),
            ("versus", () => VersusStrengths.Run(["Hard", "Easy", "2", "1"])),
            ("versuswindow", () => VersusWindow.Run(Path.Combine(Path.GetTempPath(), "versus-shots-quick"))),
        ];
        var failed = new List<string>();
        foreach (var (name, run) in modes)
        {
            try
            {
                if (run() != 0)
                {
                    failed.Add(name);
                }
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"{name}: {e}");
                failed.Add(name);
            }
        }

        Console.WriteLine(failed.Count == 0 ? $"benchmarks: all {modes.Length} modes ran" : $"benchmarks: {string.Join(", ", failed)} failed");
        return failed.Count == 0 ? 0 : 1;
    }

    private static int Headless(int frames, int[] autoplayLevels, int decodeRuns)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "bubbleshooter-bench-" + Environment.ProcessId);
        try
        {
            FullBoard(frames, dataDir);
            Aiming(frames, dataDir);
            Flights(frames, dataDir);
            AutoplayLevel(dataDir, autoplayLevels);
            LevelDecode(dataDir, decodeRuns);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }

        return 0;
    }

    /// <summary>A measurement taken while the game threw is no measurement: the run stops there.</summary>
    public static void NoExceptions(Engine engine, string benchmark)
    {
        if (engine.ExceptionCount > 0)
        {
            throw new InvalidOperationException($"{benchmark}: the game counted {engine.ExceptionCount} exceptions");
        }
    }

    // The board's scene, as --level 1 starts it (the game itself starts on the main menu).
    private static GameOptions LevelOptions(string dataDir, int level = 1) =>
        new() { DataDirectory = dataDir, Seed = 1, Headless = true, Scene = Scenes.SceneNames.LevelBased, Level = level };

    // The board once its 2 s ready pause is over, so that the frames measured are frames of play.
    private static BubbleShooterBase BoardOf(Engine engine)
    {
        var board = engine.FindObjectOfType<BubbleShooterBase>() ?? throw new InvalidOperationException("The level scene has no board.");
        for (int k = 0; k < 600 && LevelLoader.Instance is { IsReadyPauseRunning: true }; k++)
        {
            engine.RunFrame();
        }

        return board;
    }

    // A full 11×10 board standing idle: the steady frame cost of the level scene.
    private static void FullBoard(int frames, string dataDir)
    {
        using var backend = new HeadlessBackend();
        var options = LevelOptions(dataDir);
        using var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        GameHost.Start(engine, options);
        engine.RunFrame();
        var board = BoardOf(engine);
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
        NoExceptions(engine, "full board idle");
    }

    private static (HeadlessBackend Backend, Engine Engine, BubbleShooterBase Board) StartGame(string dataDir, int filledRows)
    {
        var backend = new HeadlessBackend();
        var options = LevelOptions(dataDir);
        var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        GameHost.Start(engine, options);
        engine.RunFrame();
        var board = BoardOf(engine);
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
        NoExceptions(engine, "aiming");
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
        NoExceptions(engine, "shots in flight");
        backend.Dispose();
    }

    // The bot plays level 1 to its end, as --headless --autoplay does.
    private static void AutoplayLevel(string dataDir, int[] levels)
    {
        foreach (int level in levels)
        {
            using var backend = new HeadlessBackend();
            var options = LevelOptions(dataDir, level);
            using var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
            engine.Build("bot", n =>
            {
                n.AddComponent<AutoPlayer>();
                n.MakePersistent();
            });
            GameHost.Start(engine, options);
            // The whole game counts, its ready pause included, as --autoplay plays it.
            var board = engine.FindObjectOfType<BubbleShooterBase>() ?? throw new InvalidOperationException("The level scene has no board.");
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
            NoExceptions(engine, "autoplay");
        }
    }

    // One packaged level image decoded and turned into a grid, as the loader does per level.
    private static void LevelDecode(string dataDir, int runs)
    {
        using var backend = new HeadlessBackend();
        var options = new GameOptions { DataDirectory = dataDir, Seed = 1, Headless = true };
        using var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        GameHost.Start(engine, options);
        var loader = LevelLoader.Instance!;
        var bytes = engine.Resources.ReadBytes("Data/Levels/1.png")!;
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
