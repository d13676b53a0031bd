using System.Globalization;
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;

namespace BubbleShooter.Replays;

/// <summary>What a game came to: what a replay checks itself against.</summary>
/// <remarks>For a versus match the score is the left side's rounds, <see cref="RightScore"/> the right side's, the hash covers both boards and the shots are both sides'.</remarks>
public readonly record struct ReplayResult(int Score, ulong BoardHash, int Shots, int Steps, int RightScore = 0)
{
    public string BoardHashText => BoardHash.ToString("x16", CultureInfo.InvariantCulture);
}

/// <summary>
/// Records every board game as its seed and the input its steps read, keeps the files in the data
/// folder's replays/, and plays one back by feeding that input to the same steps. Each game's seed
/// is picked as its scene is built (the first game of a run with --seed takes that seed), so the
/// random stream a game draws from depends on nothing played before it.
/// </summary>
public sealed class ReplaySystem : Component
{
    public const string FolderName = "replays";
    public const string Extension = ".bsr";

    /// <summary>The most recent games kept, besides those that set a best.</summary>
    public const int KeptRecent = 20;

    /// <summary>Games that set a best are kept up to this many (the oldest go first).</summary>
    public const int KeptBests = 100;

    /// <summary>The folder never holds more than this; the oldest games go first, bests last.</summary>
    public const long MaxFolderBytes = 8L * 1024 * 1024;

    /// <summary>Room for the input of one game, made once: recording allocates nothing per step.</summary>
    public const int EventCapacity = 256 * 1024;

    private static readonly Key[] BoardKeys = [Key.Escape, Key.Left, Key.Right, Key.Up, Key.Space];

    // A versus match is played on any key either player may bind, and Esc pauses both boards.
    private static readonly Key[] VersusKeys = [.. BoardKeys.Union(Versus.VersusBindings.Bindable)];
    private const string LevelBestKey = "ReplayLevelBest.";

    private readonly ReplayInputWriter writer = new(EventCapacity);
    private readonly bool[] keysDown = new bool[VersusKeys.Length];
    private Key[] recordedKeys = BoardKeys;
    private readonly InputState playInput = new();
    private bool firstGame = true;

    // The game being recorded.
    private bool recording;
    private long startStep;
    private string mode = "";
    private int level;
    private int seed;
    private int startScore;
    private int bestBefore;
    private int dailyDate;
    private int shotsAtStart;
    private string levelGrid = "";
    private DateTime startedUtc;
    private BubbleShooterBase? board;
    private Versus.VersusMatch? match;
    private byte[] sides = [0, 0];
    private int[] botSeeds = [0, 0];
    private byte[] versusKeys = new byte[8];
    private Vector2 lastPosition;
    private bool lastDown;

    // The game being played back.
    private Replay? playing;
    private ReplayInputReader? reader;
    private ReplayEvent nextEvent;
    private bool hasNext;
    private bool playbackBuilt;
    private bool editorPlaybackPending;
    private long editorBuiltAt;

    /// <summary>The replay system of a running game, or null.</summary>
    public static ReplaySystem? For(Engine engine) => engine?.FindObjectOfType<ReplaySystem>(includeInactive: true);

    /// <summary>Adds the replay system to a game before its first scene.</summary>
    public static ReplaySystem Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ReplaySystem? system = null;
        engine.Build("Replays", n =>
        {
            system = n.AddComponent<ReplaySystem>();
            n.MakePersistent();
        });
        return system!;
    }

    /// <summary>The game version replays are stamped with and must match to play.</summary>
    public string GameVersion { get; set; } = Host.GameHost.Version;

    /// <summary>Whether finished games are written to the replays folder.</summary>
    public bool SaveGames { get; set; } = true;

    public string Folder => Path.Combine(Engine.Paths.PersistentDataPath, FolderName);

    /// <summary>The last game recorded (saved or not), with its result.</summary>
    public Replay? LastGame { get; private set; }

    /// <summary>Where the last game was saved, or null.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>Raised once a finished game has been saved, with the replay and its file.</summary>
    public event Action<Replay, string>? GameSaved;

    /// <summary>The seed the next game takes instead of a fresh one (the daily challenge).</summary>
    public int? NextSeed { get; set; }

    /// <summary>The daily challenge date (yyyyMMdd) the next game is played for, or 0.</summary>
    public int NextDailyDate { get; set; }

    public bool IsPlaying => playing != null;

    public Replay? Playing => playing;

    /// <summary>Steps played back of the replay being watched.</summary>
    public int PlaybackStep { get; private set; }

    /// <summary>The result once the replay has played to its end (null while it plays or before).</summary>
    public ReplayResult? PlaybackResult { get; private set; }

    /// <summary>Raised when a replay has played to its end, with its result.</summary>
    public event Action<Replay, ReplayResult>? PlaybackFinished;

    protected override void OnEnable()
    {
        Engine.SceneBuilding += OnSceneBuilding;
        Engine.SceneUnloading += OnSceneUnloading;
        Engine.StepStarting += OnStepStarting;
        Engine.StepInputRead += OnStepInputRead;
        Engine.StepEnded += OnStepEnded;
    }

    protected override void OnDisable()
    {
        Engine.SceneBuilding -= OnSceneBuilding;
        Engine.SceneUnloading -= OnSceneUnloading;
        Engine.StepStarting -= OnStepStarting;
        Engine.StepInputRead -= OnStepInputRead;
        Engine.StepEnded -= OnStepEnded;
    }

    public static bool IsBoardScene(string scene) => scene is SceneNames.LevelBased or SceneNames.Survival;

    private static bool Plays(string mode) => IsBoardScene(mode) || mode is SceneNames.LevelEditor or VersusScene.Name;

    // ---- recording --------------------------------------------------------------------------------

    private void OnSceneBuilding(string scene)
    {
        if (scene == SceneNames.LevelEditor && playing is { Mode: SceneNames.LevelEditor } && !playbackBuilt)
        {
            // The test play starts once the editor and its board are up (see OnStepStarting).
            Engine.Store.SetInt(BubbleShooterBase.ScoreKey, playing.StartScore);
            editorPlaybackPending = true;
            editorBuiltAt = Engine.Time.FrameCount;
            return;
        }

        if (scene == VersusScene.Name)
        {
            BuildingVersus();
            return;
        }

        if (!IsBoardScene(scene))
        {
            return;
        }

        startStep = Engine.Time.FrameCount;
        board = null;
        shotsAtStart = 0;
        levelGrid = "";
        if (playing != null)
        {
            if (PlaybackResult != null)
            {
                return;
            }

            playbackBuilt = true;
            Engine.Reseed(playing.Seed);
            Engine.Store.SetInt(BubbleShooterBase.ScoreKey, playing.StartScore);
            return;
        }

        seed = NextSeed ?? (firstGame && Engine.Options.Seed is { } given ? given : Engine.Random.Next());
        dailyDate = NextSeed != null ? NextDailyDate : 0;
        NextSeed = null;
        NextDailyDate = 0;
        firstGame = false;
        Engine.Reseed(seed);
        mode = scene;
        level = scene == SceneNames.LevelBased ? LevelLoader.Instance?.levelToStart ?? 0 : 0;
        startScore = Engine.Store.GetInt(BubbleShooterBase.ScoreKey, 0);
        bestBefore = scene == SceneNames.Survival
            ? Prefs.Instance?.BestScore ?? 0
            : Engine.Store.GetInt(LevelBestKey + level.ToString(CultureInfo.InvariantCulture), 0);
        startedUtc = DateTime.UtcNow;
        StartInput(BoardKeys);
    }

    // The scene is built with the watched match's keys; its match starts recording (or playing back) in its first step.
    private void BuildingVersus()
    {
        board = null;
        match = null;
        if (playing is not { Mode: VersusScene.Name } replay || PlaybackResult != null)
        {
            return;
        }

        for (int p = 0; p < 2; p++)
        {
            for (int a = 0; a < Versus.VersusBindings.Actions; a++)
            {
                Engine.Store.SetString(Versus.VersusBindings.StoreKey(p, (Versus.VersusAction)a), ((Key)replay.Keys[(p * 4) + a]).ToString());
            }
        }
    }

    /// <summary>
    /// A versus match begins: recorded from here as a game of its own, every seed it draws from
    /// kept; watched, the recorded seeds are put back. Returns the seed the match plays with.
    /// </summary>
    public int VersusMatchStarting(Versus.VersusMatch starting)
    {
        ArgumentNullException.ThrowIfNull(starting);
        if (playing != null)
        {
            if (playing.Mode != VersusScene.Name || playbackBuilt)
            {
                return starting.MatchSeed;
            }

            Engine.Reseed(playing.Seed);
            Reseed(starting, playing.BotSeeds);
            startStep = Engine.Time.FrameCount;
            match = starting;
            shotsAtStart = starting.boards[0].ShotsFired + starting.boards[1].ShotsFired;
            playbackBuilt = true;
            return playing.MatchSeed;
        }

        FinishRecording();
        // A rematch follows whatever the last match drew: the engine's stream starts again from a seed of its own.
        seed = Engine.Random.Next();
        Engine.Reseed(seed);
        mode = VersusScene.Name;
        level = 0;
        levelGrid = "";
        dailyDate = 0;
        startScore = 0;
        bestBefore = int.MaxValue;
        startedUtc = DateTime.UtcNow;
        startStep = Engine.Time.FrameCount;
        match = starting;
        board = null;
        shotsAtStart = starting.boards[0].ShotsFired + starting.boards[1].ShotsFired;
        sides = new byte[2];
        botSeeds = new int[2];
        for (int s = 0; s < 2; s++)
        {
            if (starting.launchers[s].pilot is Versus.VersusBot bot)
            {
                sides[s] = (byte)(1 + (int)bot.Strength);
                botSeeds[s] = bot.Seed;
            }
        }

        var bindings = Versus.VersusBindings.Load(Engine.Store);
        versusKeys = new byte[8];
        for (int p = 0; p < 2; p++)
        {
            for (int a = 0; a < Versus.VersusBindings.Actions; a++)
            {
                versusKeys[(p * 4) + a] = (byte)bindings.Get(p, (Versus.VersusAction)a);
            }
        }

        StartInput(VersusKeys);
        return starting.MatchSeed;
    }

    private static void Reseed(Versus.VersusMatch m, int[] seeds)
    {
        for (int s = 0; s < 2; s++)
        {
            if (m.launchers[s].pilot is Versus.VersusBot bot)
            {
                bot.Reseed(seeds[s]);
            }
        }
    }

    /// <summary>The match is won: its game ends here (a rematch is the next one).</summary>
    public void VersusMatchEnded(Versus.VersusMatch ended)
    {
        if (playing == null && recording && mode == VersusScene.Name && ReferenceEquals(match, ended))
        {
            FinishRecording();
        }
    }

    private void StartInput(Key[] keys)
    {
        recordedKeys = keys;
        writer.Clear();
        Array.Clear(keysDown);
        lastDown = false;
        lastPosition = default;
        recording = true;
    }

    /// <summary>
    /// The editor's test play begins on this board: it is a game of its own, from a fresh seed
    /// (or, played back, the recorded one), recorded with the level's cells.
    /// </summary>
    public void BeginEditorTest(BubbleShooterBase testBoard)
    {
        ArgumentNullException.ThrowIfNull(testBoard);
        if (playing != null)
        {
            if (playing.Mode == SceneNames.LevelEditor && !playbackBuilt)
            {
                Engine.Reseed(playing.Seed);
                startStep = Engine.Time.FrameCount;
                board = testBoard;
                shotsAtStart = testBoard.ShotsFired;
                playbackBuilt = true;
            }

            return;
        }

        FinishRecording();
        var grid = testBoard.GetBubbleTypes().ToString();
        seed = Engine.Random.Next();
        Engine.Reseed(seed);
        mode = SceneNames.LevelEditor;
        level = 0;
        levelGrid = grid;
        dailyDate = 0;
        startScore = Engine.Store.GetInt(BubbleShooterBase.ScoreKey, 0);
        bestBefore = int.MaxValue;
        startedUtc = DateTime.UtcNow;
        startStep = Engine.Time.FrameCount;
        board = testBoard;
        shotsAtStart = testBoard.ShotsFired;
        StartInput(BoardKeys);
    }

    /// <summary>The editor's test play ends (before the board goes back to the edited level).</summary>
    public void EndEditorTest()
    {
        if (playing is { Mode: SceneNames.LevelEditor } && playbackBuilt)
        {
            FinishPlayback(null);
            return;
        }

        if (recording && mode == SceneNames.LevelEditor)
        {
            FinishRecording();
        }
    }

    /// <summary>A short hash of an editor level's cells, to tell levels apart in a list.</summary>
    public static string GridHash(string grid) =>
        Replay.Fnv(System.Text.Encoding.UTF8.GetBytes(grid)).ToString("x16", CultureInfo.InvariantCulture);

    private void OnStepInputRead(long step, InputState state)
    {
        if (!recording || playing != null)
        {
            return;
        }

        int at = (int)Math.Min(step - startStep, int.MaxValue);
        var pos = state.MousePosition;
        if (state.MousePressed)
        {
            writer.Pointer(at, ReplayEventKind.Press, pos);
            lastDown = true;
            lastPosition = pos;
        }
        else if (state.MouseDown && (!lastDown || pos != lastPosition))
        {
            writer.Pointer(at, lastDown ? ReplayEventKind.Move : ReplayEventKind.Hold, pos);
            lastDown = true;
            lastPosition = pos;
        }

        if (lastDown && !state.MouseDown)
        {
            writer.Pointer(at, ReplayEventKind.Release, pos);
            lastDown = false;
            lastPosition = pos;
        }

        for (int k = 0; k < recordedKeys.Length; k++)
        {
            var key = recordedKeys[k];
            bool down = state.IsKeyDown(key), pressed = state.IsKeyPressed(key);
            if (down && (!keysDown[k] || pressed))
            {
                writer.KeyEvent(at, ReplayEventKind.KeyDown, key);
            }
            else if (!down && pressed)
            {
                writer.KeyEvent(at, ReplayEventKind.KeyTap, key);
            }
            else if (!down && keysDown[k])
            {
                writer.KeyEvent(at, ReplayEventKind.KeyUp, key);
            }

            keysDown[k] = down;
        }
    }

    private void OnSceneUnloading(Scene scene)
    {
        if (playing != null)
        {
            // The scene shown before the replay's own is not the end of it.
            if (playbackBuilt)
            {
                FinishPlayback(null);
            }

            return;
        }

        FinishRecording();
        if (watchLastPending)
        {
            watchLastPending = false;
            if (LastGame is { } last && last.Mode == scene.Name)
            {
                // The scene asked for is this one again: it is built as the replay's.
                Begin(last, loadScene: false);
                if (!Engine.Backend.IsHeadless || WatchControlsHeadless)
                {
                    ReplayWatchUI.Attach(Engine);
                }
            }
        }
    }

    /// <summary>
    /// Keys were rebound in the middle of a versus match. The keys recorded so far would mean other
    /// actions when played back with the match's bindings, so the match is not kept as a replay.
    /// </summary>
    public void KeysRebound()
    {
        if (playing == null && recording && mode == VersusScene.Name)
        {
            recording = false;
            writer.Clear();
            Engine.Log.Info("Keys were rebound during the match: this match is not kept as a replay.");
        }
    }

    /// <summary>Ends the game being recorded, as when the game quits; saves it when a shot was fired.</summary>
    public void FinishRecording()
    {
        if (!recording)
        {
            return;
        }

        recording = false;
        ReplayResult result;
        if (mode == VersusScene.Name)
        {
            if (match is not { Node.IsAlive: true } m)
            {
                return;
            }

            result = VersusResultOf(m);
        }
        else if (CurrentBoard() is { } b)
        {
            result = ResultOf(b);
        }
        else
        {
            return;
        }

        var replay = new Replay
        {
            GameVersion = GameVersion,
            Mode = mode,
            Level = level,
            LevelHash = levelGrid.Length > 0 ? GridHash(levelGrid) : "",
            LevelGrid = levelGrid,
            Seed = seed,
            StartScore = startScore,
            StartedUtc = startedUtc,
            DailyDate = dailyDate,
            Steps = result.Steps,
            Score = result.Score,
            BoardHash = result.BoardHash,
            Shots = result.Shots,
            RightScore = result.RightScore,
            Sides = mode == VersusScene.Name ? sides : [0, 0],
            MatchSeed = mode == VersusScene.Name ? match!.MatchSeed : 0,
            BotSeeds = mode == VersusScene.Name ? botSeeds : [0, 0],
            Keys = mode == VersusScene.Name ? versusKeys : new byte[8],
            Events = writer.Written.ToArray(),
            EventsLength = writer.Length,
        };
        LastGame = replay;
        if (writer.Overflowed)
        {
            Engine.Log.Warning("This game's input outgrew its replay buffer: it is not kept as a replay.");
            return;
        }

        if (result.Shots == 0 || !SaveGames)
        {
            return;
        }

        int points = mode == SceneNames.Survival ? result.Score : result.Score - startScore;
        replay.SetBest = (points > bestBefore && points > 0)
            || (dailyDate != 0 && DailyChallenge.EarnsPlace(ReplayFolder.List(Folder), dailyDate, result.Score));
        if (replay.SetBest && mode == SceneNames.LevelBased)
        {
            Engine.Store.SetInt(LevelBestKey + level.ToString(CultureInfo.InvariantCulture), points);
        }

        try
        {
            var path = ReplayFolder.Save(Folder, replay);
            LastSavedPath = path;
            ReplayFolder.Prune(Folder, KeptRecent, KeptBests, MaxFolderBytes);
            GameSaved?.Invoke(replay, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The replay of this game could not be saved: {LogText.Escape(e.Message)}");
        }
    }

    private BubbleShooterBase? CurrentBoard()
    {
        if (board is not { Node.IsAlive: true })
        {
            board = Engine.FindObjectOfType<BubbleShooterBase>(includeInactive: true);
        }

        return board;
    }

    // Rounds won on each side, both boards' cells, both sides' shots.
    private ReplayResult VersusResultOf(Versus.VersusMatch m)
    {
        ulong h = 14695981039346656037UL;
        foreach (var side in m.boards)
        {
            ulong bh = BoardHash(side);
            for (int k = 0; k < 8; k++)
            {
                h = (h ^ (byte)(bh >> (8 * k))) * 1099511628211UL;
            }
        }

        return new ReplayResult(m.Wins(0), h, m.boards[0].ShotsFired + m.boards[1].ShotsFired - shotsAtStart,
            (int)Math.Min(Engine.Time.FrameCount - startStep, int.MaxValue), m.Wins(1));
    }

    private ReplayResult ResultOf(BubbleShooterBase b) =>
        new(b.Score, BoardHash(b), b.ShotsFired - shotsAtStart, (int)Math.Min(Engine.Time.FrameCount - startStep, int.MaxValue));

    /// <summary>A hash of the board's cells (type per cell, row by row) and how far its rows have moved.</summary>
    public static ulong BoardHash(BubbleShooterBase b)
    {
        ArgumentNullException.ThrowIfNull(b);
        ulong h = 14695981039346656037UL;
        void Mix(int v)
        {
            for (int k = 0; k < 4; k++)
            {
                h = (h ^ (byte)(v >> (8 * k))) * 1099511628211UL;
            }
        }

        Mix(b.RowOffset);
        var grid = b.GetBubbleTypes();
        foreach (var row in grid)
        {
            Mix(row.Length);
            foreach (var cell in row)
            {
                Mix(cell);
            }
        }

        return h;
    }

    // ---- playing back -----------------------------------------------------------------------------

    /// <summary>
    /// Starts watching a replay: its scene is built with its level and seed and its input is fed
    /// to the steps in place of the player's. Nothing the game stores changes while it plays.
    /// </summary>
    public void Play(Replay replay) => Begin(replay, loadScene: true);

    private void Begin(Replay replay, bool loadScene)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.GameVersion != GameVersion)
        {
            throw new ReplayException($"This replay was recorded by version {LogText.Escape(replay.GameVersion)} of the game; this is version {GameVersion}, which may play it differently: it is not played.");
        }

        if (!Plays(replay.Mode))
        {
            throw new ReplayException($"This replay is of a mode this game does not play ({LogText.Escape(replay.Mode)}).");
        }

        FinishRecording();
        recording = false;
        playing = replay;
        reader = new ReplayInputReader(replay);
        hasNext = reader.Next(out nextEvent);
        playbackBuilt = false;
        editorPlaybackPending = false;
        PlaybackStep = 0;
        PlaybackResult = null;
        playInput.ClearPressed();
        playInput.MouseDown = false;
        foreach (var key in VersusKeys)
        {
            playInput.SetKey(key, false, false);
        }

        Engine.Store.BeginScratch();
        Engine.Input.SyntheticInput = playInput;
        if (LevelLoader.Instance is { } loader)
        {
            loader.levelToStart = replay.Level;
        }

        if (loadScene)
        {
            Engine.LoadScene(replay.Mode);
        }
    }

    /// <summary>Plays a replay in the window with its controls over it (see <see cref="Play"/>).</summary>
    public void Watch(Replay replay)
    {
        Play(replay);
        if (!Engine.Backend.IsHeadless || WatchControlsHeadless)
        {
            ReplayWatchUI.Attach(Engine);
        }
    }

    /// <summary>Shows the watching controls on the headless backend too (tests drive them there).</summary>
    public bool WatchControlsHeadless { get; set; }

    /// <summary>
    /// Watches the game just played (the end panels' REPLAY): the game ends as it would on leaving
    /// the scene, and the same scene is built again from the recorded seed.
    /// </summary>
    public void WatchLastGame()
    {
        if (playing != null || watchLastPending || !recording && LastGame == null)
        {
            return;
        }

        watchLastPending = true;
        Engine.LoadScene(Engine.ActiveScene.Name);
    }

    private bool watchLastPending;

    /// <summary>Stops watching: the player's input and stored values are back as they were.</summary>
    public void StopPlayback()
    {
        if (playing == null)
        {
            return;
        }

        playing = null;
        reader = null;
        Engine.Input.SyntheticInput = null;
        Engine.Store.EndScratch();
    }

    private void OnStepStarting(long step)
    {
        // The editor starts itself in its first step; test play begins in the one after.
        if (editorPlaybackPending && playing != null && step > editorBuiltAt + 1)
        {
            StartEditorPlayback(playing);
            return;
        }

        if (playing == null || reader == null || PlaybackResult != null || !playbackBuilt)
        {
            return;
        }

        int at = (int)Math.Min(step - startStep, int.MaxValue);
        if (at > playing.Steps)
        {
            FinishPlayback(playing.Steps);
            return;
        }

        PlaybackStep = at;
        playInput.ClearPressed();
        while (hasNext && nextEvent.Step <= at)
        {
            Apply(nextEvent);
            hasNext = reader.Next(out nextEvent);
        }
    }

    // The editor's first step: its board takes the recorded level, and test play starts as the TEST button starts it.
    private void StartEditorPlayback(Replay replay)
    {
        var editor = Engine.FindObjectOfType<Editor.LevelEditor>();
        var testBoard = Engine.FindObjectOfType<BubbleShooterBase>();
        if (editor == null || testBoard?.Bubbles == null)
        {
            return;
        }

        editorPlaybackPending = false;
        BubbleTypeGrid grid;
        try
        {
            grid = BubbleTypeGrid.Parse(replay.LevelGrid);
        }
        catch (FormatException)
        {
            grid = [];
        }

        if (!testBoard.CreateLevel(grid) || !editor.TestLevel())
        {
            Engine.Log.Error("The replay's level does not fit the editor's board: it is not played.");
            FinishPlayback(0);
        }
    }

    // The game recorded ended by leaving its scene (a panel's button): the replay stays on that last step instead.
    private void OnStepEnded(long step)
    {
        if (playing is { } replay && playbackBuilt && PlaybackResult == null && step - startStep >= replay.Steps && Engine.PendingScene != null)
        {
            Engine.CancelSceneLoad();
        }
    }

    private void Apply(in ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayEventKind.Press:
                playInput.MousePosition = e.Position;
                playInput.MouseDown = true;
                playInput.MousePressed = true;
                break;
            case ReplayEventKind.Move or ReplayEventKind.Hold:
                playInput.MousePosition = e.Position;
                playInput.MouseDown = true;
                break;
            case ReplayEventKind.Release:
                playInput.MousePosition = e.Position;
                playInput.MouseDown = false;
                playInput.MouseReleased = true;
                break;
            case ReplayEventKind.KeyDown:
                playInput.SetKey(e.Key, true, true);
                break;
            case ReplayEventKind.KeyUp:
                playInput.SetKey(e.Key, false, false);
                break;
            case ReplayEventKind.KeyTap:
                playInput.SetKey(e.Key, false, true);
                break;
        }
    }

    // At the start of the step after the last one (steps given), or as the replay's own click leaves the scene.
    private void FinishPlayback(int? steps)
    {
        if (playing is not { } replay || PlaybackResult != null)
        {
            return;
        }

        var result = replay.Mode == VersusScene.Name
            ? match is { Node.IsAlive: true } m ? VersusResultOf(m) : new ReplayResult(0, 0, 0, PlaybackStep)
            : CurrentBoard() is { } b ? ResultOf(b) : new ReplayResult(0, 0, 0, PlaybackStep);
        if (steps is { } played)
        {
            result = result with { Steps = played };
        }

        PlaybackResult = result;
        PlaybackStep = replay.Steps;
        Engine.Input.SyntheticInput = null;
        playInput.ClearPressed();
        playInput.MouseDown = false;
        PlaybackFinished?.Invoke(replay, result);
    }

    /// <summary>Whether a replay's result is what its file says the game came to.</summary>
    public static bool Matches(Replay replay, ReplayResult result)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return result.Score == replay.Score && result.BoardHash == replay.BoardHash && result.Shots == replay.Shots && result.RightScore == replay.RightScore;
    }
}
