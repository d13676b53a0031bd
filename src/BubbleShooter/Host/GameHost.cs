using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Platform.RaylibBackend;
using BubbleShooter.Scenes;
using BubbleShooter.UI;
using Microsoft.Extensions.Logging;

namespace BubbleShooter.Host;

/// <summary>Starts the game on a backend, runs its frames and reports on them.</summary>
public static class GameHost
{
    /// <summary>Exit code of a run that failed (no window, no screenshot).</summary>
    public const int Failed = 1;

    /// <summary>Every scene the game can start in, with its builder; --scene accepts exactly these names.</summary>
    private static readonly (string Name, Action<Engine> Build)[] Scenes =
    [
        (SceneNames.MainMenu, MainMenuScene.Build),
        (SceneNames.LevelSelection, LevelSelectionScene.Build),
        (SceneNames.LevelBased, LevelBasedScene.Build),
        (SceneNames.Survival, SurvivalScene.Build),
        (SceneNames.LevelEditor, LevelEditorScene.Build),
        // The wallet's libraries keep a start-up note of their own, out of every other scene's start.
        (WalletScene.Name, engine => { StartupProfile.SwitchTo("wallet"); WalletScene.Build(engine); }),
        (VersusScene.Name, VersusScene.Build),
    ];

    /// <summary>The face of titles, buttons and scores (SIL Open Font License, beside it in Fonts/).</summary>
    public const string DisplayFontAsset = "Fonts/Comfortaa-Bold.ttf";

    /// <summary>The body face where the system has no DejaVu Sans: Latin, Greek, Cyrillic, Hebrew and Arabic letters.</summary>
    public const string BodyFontAsset = "Fonts/DejaVuSans.ttf";

    /// <summary>Faces for the letters the body face lacks, in the order tried: CJK, then symbols and emoji.</summary>
    public static readonly string[] FallbackFontAssets = ["Fonts/DroidSansFallback.ttf", "Fonts/Symbola.ttf"];

    public static readonly string[] SceneNamesAvailable = [.. Scenes.Select(s => s.Name)];

    /// <summary>The scene a run starts in when --scene is not given.</summary>
    public static string DefaultScene => SceneNames.MainMenu;

    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The game's version as built, with its source revision when known.</summary>
    public static string Version =>
        typeof(GameHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameHost).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>The icon the window shows, from the packaged assets; a missing or broken one is logged and the window goes without.</summary>
    internal static RgbaImage? WindowIcon(GameLog log)
    {
        var path = Path.Combine(AssetsDirectory, "Icon", "bubbleshooter.png");
        try
        {
            return Png.Decode(BoundedFile.ReadAllBytes(path, 1024 * 1024), PngLimits.Levels, log, "The window icon");
        }
        catch (IOException e)
        {
            log.Warning("No window icon: " + LogText.Escape(e.Message));
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            log.Warning("No window icon: " + LogText.Escape(e.Message));
            return null;
        }
    }

    /// <summary>The version a player is shown: the number without the source revision.</summary>
    public static string ShortVersion => Version.Split('+')[0];

    /// <summary>An engine with every scene registered and the options applied, before its first scene.</summary>
    public static Engine CreateEngine(IBackend backend, GameOptions options, ILoggerFactory? loggerFactory = null, string? assetsDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(options);
        var engine = new Engine(backend, new EngineOptions
        {
            DataDirectory = options.DataDirectory ?? AppPaths.DefaultDataDirectory(),
            AssetsDirectory = assetsDirectory ?? AssetsDirectory,
            Seed = options.Seed,
            LoggerFactory = loggerFactory,
        });
        foreach (var (name, build) in Scenes)
        {
            engine.RegisterScene(name, build);
        }

        Replays.ReplaySystem.Attach(engine);
        return engine;
    }

    /// <summary>Loads the first scene, giving the level loader the level to start.</summary>
    public static void Start(Engine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        Managers.Ensure(engine);
        LevelLoader.Instance!.levelToStart = options.Level;
        if (options.Scene == SceneNames.LevelEditor)
        {
            // --level names the editor's level there, and a held aim needs the launcher of test play.
            LevelLoader.Instance.editorLevelToOpen = options.Level;
            LevelLoader.Instance.editorTestOnOpen = options.AimAngle != null;
        }
        if (FPSDisplay.Instance is { } fps)
        {
            fps.Shown = options.ShowFps;
        }

        engine.LoadSceneNow(options.Scene);
    }

    /// <summary>The packaged levels 1, 2, 3 ... up to the first missing file, counted without decoding any.</summary>
    public static int PackagedLevelCount(string? assetsDirectory = null) =>
        assetsDirectory == null ? shippedLevelCount.Value : CountLevelFiles(assetsDirectory);

    // The help text and the range check both ask; the shipped levels are counted once.
    private static readonly Lazy<int> shippedLevelCount = new(() => CountLevelFiles(AssetsDirectory));

    private static int CountLevelFiles(string assetsDirectory)
    {
        var folder = Path.Combine(assetsDirectory, "Data", "Levels");
        int n = 0;
        while (FileStore.FileExists(Path.Combine(folder, (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png")))
        {
            n++;
        }

        return n;
    }

    /// <summary>How far the launcher turns to either side, in degrees, as the board layout asset says.</summary>
    public static float MaxAimAngle(string? assetsDirectory = null) =>
        assetsDirectory == null ? shippedMaxAimAngle.Value : ReadMaxAimAngle(assetsDirectory);

    // The range check and its message both ask; the shipped layout is read once.
    private static readonly Lazy<float> shippedMaxAimAngle = new(() => ReadMaxAimAngle(AssetsDirectory));

    private static float ReadMaxAimAngle(string assetsDirectory)
    {
        var path = Path.Combine(assetsDirectory, BoardLayout.ResourcePath);
        try
        {
            // The layout is a few hundred bytes; anything far larger is not ours, and the game falls back too.
            // One number is read without the serializer, whose first use would hold up the start.
            if (FileStore.FileExists(path) && BoundedFile.ReadAllBytes(path, BoardLayout.MaxFileBytes) is var json && System.Text.Unicode.Utf8.IsValid(json)
                && TopLevelNumber(json, "maxPlayerRotation") is { } max)
            {
                return max;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The scene builder reports the broken file and plays on the built-in layout; so does this check.
        }

        return new BoardLayout().MaxPlayerRotation;
    }

    // A number among the top level's properties (name matched as the layout's reader matches it), or null.
    private static float? TopLevelNumber(byte[] json, string name)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool wanted = string.Equals(reader.GetString(), name, StringComparison.OrdinalIgnoreCase);
            reader.Read();
            if (wanted)
            {
                return reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float value) ? value : null;
            }

            reader.Skip();
        }

        return null;
    }

    /// <summary>The local chain of a --dev-chain run, or null (with one line) when it cannot start.</summary>
    private static Wallet.DevChainSession? StartDevChain(GameLog log)
    {
        try
        {
            var session = Wallet.DevChainSession.Start(AssetsDirectory, Console.WriteLine);
            log.Info($"Local chain at {session.Url}, deposit contract at {session.ContractAddress}.");
            return session;
        }
        catch (Wallet.WalletException e)
        {
            log.Error(e.Message);
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Runs the game until the window closes, the frame count is reached or a stop signal comes.
    /// The data folder must already be prepared (<see cref="DataFolder.Prepare"/>).
    /// </summary>
    /// <returns>0, <see cref="Failed"/>, or 130 / 143 after SIGINT / SIGTERM.</returns>
    public static int Run(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var signals = new StopSignals();
        var dataDirectory = options.DataDirectory ?? AppPaths.DefaultDataDirectory();
        StartupProfile.Start(dataDirectory);
        using var loggerFactory = GameLog.CreateDefaultFactory(Path.Combine(dataDirectory, "bubbleshooter.log"));
        var runLog = new GameLog(loggerFactory.CreateLogger("BubbleShooter"));
        // The window backend's own lines (and raylib's warnings) follow the run's description in the log.
        var backendLines = new List<string>();
        bool described = false;
        void BackendLine(string line)
        {
            if (described)
            {
                runLog.Info(line);
            }
            else if (backendLines.Count < 50)
            {
                backendLines.Add(line);
            }
        }

        using IBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(BackendLine);
        try
        {
            var (width, height) = options.WindowSize is { } size ? GameOptions.ParseWindowSize(size) ?? (Screen.Width, Screen.Height) : (Screen.Width, Screen.Height);
            backend.Open(new BackendOptions("Bubble Shooter", width, height, options.NoVSync ? 0 : 60, Resizable: true, VSync: !options.NoVSync, WindowIcon(runLog)));
        }
        catch (InvalidOperationException e)
        {
            runLog.Info(RunDescription(options, "none (" + e.Message + ")", dataDirectory));
            Console.Error.WriteLine($"{e.Message} Use --headless to run without a window.");
            return Failed;
        }

        runLog.Info(RunDescription(options, backend.Describe(), dataDirectory));
        described = true;
        backendLines.ForEach(runLog.Info);
        using var devChain = options.DevChain ? StartDevChain(runLog) : null;
        if (options.DevChain && devChain == null)
        {
            return Failed;
        }

        Replays.Replay? replay = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = Replays.Replay.Load(options.ReplayPath);
            }
            catch (Replays.ReplayException e)
            {
                runLog.Error(e.Message);
                Console.Error.WriteLine(e.Message);
                return Failed;
            }
        }

        using var engine = CreateEngine(backend, options, loggerFactory);
        if (!backend.IsHeadless && engine.Resources.ReadBytes(DisplayFontAsset, 1 << 20) is { } displayFont)
        {
            backend.SetDisplayFont(displayFont, ".ttf");
        }

        if (!backend.IsHeadless)
        {
            backend.OfferBodyFont(() => engine.Resources.ReadBytes(BodyFontAsset, 4 << 20));
            foreach (string fallback in FallbackFontAssets)
            {
                backend.OfferFallbackFont(() => engine.Resources.ReadBytes(fallback, 8 << 20));
            }
        }

        var replays = Replays.ReplaySystem.For(engine)!;
        var play = new PlayStats(engine);
        if (options.AutoPlay)
        {
            engine.Build("AutoPlayer", n =>
            {
                var bot = n.AddComponent<AutoPlayer>();
                bot.holdEndPanel = options.Finish != null;
                bot.aimStraightUp = options.Finish == "over";
                n.MakePersistent();
            });
        }

        if (options.AimAngle is { } aim)
        {
            engine.Build("HeldFinger", n =>
            {
                n.AddComponent<HeldFinger>().angle = aim;
                n.MakePersistent();
            });
        }

        if (replay != null)
        {
            if (StartReplay(engine, options, replays, replay) is { } refused)
            {
                runLog.Error(refused);
                Console.Error.WriteLine(refused);
                return Failed;
            }
        }
        else
        {
            Start(engine, options);
        }

        long replayStarted = Stopwatch.GetTimestamp();
        // Frame times are kept only when they will be reported.
        var stats = new FrameStats(!options.PrintStats ? 1 : options.Frames > 0 ? options.Frames : 1 << 20) { WarmupFrames = Math.Min(120, Math.Max(0, options.Frames / 10)) };
        var draws = new FrameStats(!options.PrintStats || options.Headless ? 1 : options.Frames is > 0 and < 1 << 20 ? options.Frames : 1 << 20) { WarmupFrames = stats.WarmupFrames };
        // Frame to frame in the window: how evenly the display paces the drawn frames of the fixed steps.
        var pacing = new FrameStats(!options.PrintStats || options.Headless ? 1 : options.Frames is > 0 and < 1 << 20 ? options.Frames : 1 << 20) { WarmupFrames = stats.WarmupFrames };
        long lastFrameEnd = 0;
        long framesWithoutStep = 0, framesWithSteps = 0;
        var switches = new SceneSwitchStats(engine);
        var actions = options.PrintStats ? ActionFrameStats.Attach(engine) : null;
        var lastMouse = backend.Input.MousePosition;
        bool capturedFinalFrame = false;
        while (true)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            bool keepGoing = engine.RunFrame();
            long frameEnd = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            stats.Record(engine.LastUpdateMilliseconds, allocated, frameEnd);
            draws.Record(engine.LastDrawMilliseconds, 0);
            pacing.Record(lastFrameEnd == 0 ? 0 : (frameEnd - lastFrameEnd) * 1000.0 / Stopwatch.Frequency, 0);
            lastFrameEnd = frameEnd;
            framesWithoutStep += engine.LastFrameSteps == 0 ? 1 : 0;
            framesWithSteps += engine.LastFrameSteps > 1 ? 1 : 0;
            switches.Record(frameEnd);
            actions?.Record(frameEnd, allocated, AssetWarmer.Instance?.IsDone ?? true, ActionFrameStats.HadInput(engine, ref lastMouse));
            engine.Store.SaveIfDue();
            bool checkedReplay = replay != null && options.Headless && replays.PlaybackResult != null;
            bool lastFrame = !keepGoing || signals.Requested || checkedReplay || (options.Frames > 0 && stats.Frames >= options.Frames);
            if (lastFrame)
            {
                if (options.ScreenshotPath != null)
                {
                    capturedFinalFrame = backend.CaptureScreen(options.ScreenshotPath);
                    if (!capturedFinalFrame)
                    {
                        engine.Log.Error($"Could not save the screenshot to {options.ScreenshotPath}.");
                    }
                }

                break;
            }
        }

        replays.FinishRecording();
        int replayVerdict = 0;
        if (replay != null && options.Headless)
        {
            replayVerdict = ReportReplay(replay, replays.PlaybackResult, Stopwatch.GetElapsedTime(replayStarted));
        }

        if (signals.Requested)
        {
            engine.Log.Info(signals.ExitCode == 130 ? "Interrupted (SIGINT): saving and ending the run." : "Asked to stop (SIGTERM): saving and ending the run.");
        }

        if (options.PrintStats)
        {
            string drawFields = options.Headless ? "" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $",\"drawMsMedian\":{draws.MedianMs:0.####},\"drawMsP99\":{draws.P99Ms:0.####},\"frameMsMedian\":{pacing.MedianMs:0.####},\"frameMsP99\":{pacing.P99Ms:0.####},\"framesWithoutStep\":{framesWithoutStep},\"framesWithSeveralSteps\":{framesWithSteps}");
            Console.Out.WriteLine("{" + stats.ToJsonFields(engine.ExceptionCount) + drawFields + "," + switches.ToJsonFields() + "," + play.ToJsonFields() + "," + actions!.ToJsonFields() + "}");
        }

        return signals.Requested ? signals.ExitCode : options.ScreenshotPath != null && !capturedFinalFrame ? Failed : replayVerdict;
    }

    // Builds what a game needs and starts the replay's scene from its seed; the reason when it is refused.
    private static string? StartReplay(Engine engine, GameOptions options, Replays.ReplaySystem replays, Replays.Replay replay)
    {
        Managers.Ensure(engine);
        if (FPSDisplay.Instance is { } fps)
        {
            fps.Shown = options.ShowFps;
        }

        try
        {
            replays.Play(replay);
        }
        catch (Replays.ReplayException e)
        {
            return e.Message;
        }

        if (!options.Headless)
        {
            Replays.ReplayWatchUI.Attach(engine);
        }

        return null;
    }

    // One line on what the replay came to against what it recorded; 0 when they match.
    private static int ReportReplay(Replays.Replay replay, Replays.ReplayResult? result, TimeSpan took)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (result is not { } r)
        {
            Console.Out.WriteLine("replay: did not reach its end: MISMATCH");
            return Failed;
        }

        bool same = Replays.ReplaySystem.Matches(replay, r);
        double seconds = Math.Max(took.TotalSeconds, 1e-6);
        if (replay.Mode == VersusScene.Name)
        {
            Console.Out.WriteLine(string.Create(c,
                $"replay: versus rounds {r.Score}-{r.RightScore} (recorded {replay.Score}-{replay.RightScore}), boards {r.BoardHashText} (recorded {replay.BoardHash:x16}), shots {r.Shots} (recorded {replay.Shots}), {r.Steps} steps in {seconds:0.###} s ({r.Steps / seconds:0} steps/s): {(same ? "MATCH" : "MISMATCH")}"));
            return same ? 0 : Failed;
        }

        Console.Out.WriteLine(string.Create(c,
            $"replay: score {r.Score} (recorded {replay.Score}), board {r.BoardHashText} (recorded {replay.BoardHash:x16}), shots {r.Shots} (recorded {replay.Shots}), {r.Steps} steps in {seconds:0.###} s ({r.Steps / seconds:0} steps/s): {(same ? "MATCH" : "MISMATCH")}"));
        return same ? 0 : Failed;
    }

    /// <summary>The log's first line: what ran, how, on what, and where its files are. Holds no secret and no node address.</summary>
    internal static string RunDescription(GameOptions options, string backend, string dataDirectory)
    {
        var line = $"Bubble Shooter {Version} on .NET {Environment.Version} | options: {options.Describe()} | backend: {backend} | data folder: {dataDirectory}";
        var sb = new StringBuilder(line.Length);
        foreach (var c in line)
        {
            // Paths and driver names come from outside: one line, no raw control bytes.
            if (char.IsControl(c))
            {
                sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
