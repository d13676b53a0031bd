using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Versus;

public enum MatchPhase
{
    Ready,
    Playing,
    RoundOver,
    MatchOver,
}

/// <summary>
/// The rules of a versus match over two boards: rounds that start with the ready pause, attacks
/// made of what one player drops and sent to the other, the round's end at a bottom row or an
/// emptied board, first to two rounds, and one pause for both boards.
/// </summary>
public sealed class VersusMatch : Component
{
    public const int RoundsToWin = 2;

    /// <summary>Fallen bubbles of one shot that are free: only those beyond send an attack.</summary>
    public const int FreeFalls = 2;

    public const int StartRows = 5;
    public const int StartColors = 5;
    private const float ReadySeconds = 2f;
    private const float ReadyFXDelay = 0.5f;
    private const float RoundBreakSeconds = 3.5f;
    private const float ReadyCallSeconds = 5f;
    private const float AttackRiseSpeed = 14f;
    private const float AttackShakeSeconds = 0.35f;
    private const float ComboScale = 0.6f;

    public readonly BubbleShooterBase[] boards = new BubbleShooterBase[2];
    public readonly VersusLauncher[] launchers = new VersusLauncher[2];
    public Prefab? readyFXPrefab = ReadyFX.Template;

    /// <summary>The single-player bot of an --autoplay run: it rests while the two versus bots play.</summary>
    public Component? suspended;

    /// <summary>The camera's size before this scene zoomed out; the next scene gets it back.</summary>
    public float restoreOrthographicSize = 4.8f;

    /// <summary>Esc goes here first (a panel over the pause); true when it took the key.</summary>
    public Func<bool>? escapeFirst;

    /// <summary>Shown when the match ends; set by the scene.</summary>
    public Action? matchEnded;

    private readonly int[] wins = new int[2];
    private readonly int[] pending = new int[2];
    // Seeded again each round: both sides draw attacks from equal streams.
    private readonly SeededRandom[] attackRandom = [new(0), new(0)];
    private readonly SeededRandom[] colorRandom = [new(0), new(0)];
    private readonly SeededRandom startRandom = new(0);
    private readonly BubbleTypeGrid?[] startGrids = new BubbleTypeGrid?[2];
    private readonly List<Bubble> frontier = new(32);

    // Made with the match: a lambda's delegate is made the first time the code runs, in play.
    private readonly Comparison<Bubble> lowestFirst = static (x, y) => y.IndexI.CompareTo(x.IndexI);
    private readonly List<int> colors = new(8);
    private readonly List<Bubble> neighbours = new(6);
    private int matchSeed;
    private int round;
    private bool pausedByPlayer;
    private float shakeLeft0;
    // Made once: an attack shakes the board every time, and a new delegate each time would allocate.
    private Func<bool>? shakeWhileLeft0, shakeWhileLeft1;
    private float shakeLeft1;
    // The round's flow (the ready pause, the break after a round) runs on pooled bodies; a new
    // round moves the generation on, and a body of an older one ends when it next wakes.
    private int flowGeneration;
    private readonly StepsPool<ReadyPause> readyPauses = new();
    private readonly StepsPool<RoundBreak> roundBreaks = new();
    private readonly StepsPool<AttackRise> rises = new();
    private bool combosPlaced;
    private ReadyFX? readyCall;

    public MatchPhase Phase { get; private set; }

    /// <summary>The side that won the last round (0 left, 1 right), -1 before any.</summary>
    public int LastRoundWinner { get; private set; } = -1;

    /// <summary>The side that won the match, -1 while it goes on.</summary>
    public int Winner { get; private set; } = -1;

    public int RoundsPlayed { get; private set; }
    public int MatchesPlayed { get; private set; }

    /// <summary>Attack bubbles sent by each side since the scene opened.</summary>
    public int[] AttacksSent { get; } = new int[2];

    /// <summary>The seed of the round being played: both boards' colours come from it.</summary>
    public int RoundSeed { get; private set; }

    public bool IsPaused => pausedByPlayer;

    /// <summary>Restart the match by itself a few seconds after it ends (bot against bot soaks).</summary>
    public bool rematchOnItsOwn;

    public int Wins(int side) => wins[side];

    public int Pending(int side) => pending[side];

    protected override void Start()
    {
        for (int s = 0; s < 2; s++)
        {
            int side = s;
            boards[s].ClusterRemoved += (burst, fell) => OnClusterRemoved(side, fell);
            boards[s].GameOver += () => EndRound(1 - side);
            boards[s].BubblesFinished += () => EndRound(side);
        }

        shakeWhileLeft0 = () => (shakeLeft0 -= Engine.Time.DeltaTime) > 0;
        shakeWhileLeft1 = () => (shakeLeft1 -= Engine.Time.DeltaTime) > 0;

        // An attack may fill every free cell of a board at once, each rising on a routine of its own.
        int cells = boards[0].numberOfRows * boards[0].numberOfColumns;
        rises.Reserve(cells);
        frontier.EnsureCapacity(cells);
        readyPauses.Reserve(2);
        roundBreaks.Reserve(2);
        ReserveRoutines((4 * cells) + 32);
        matchSeed = Engine.Random.Next();
        StartMatch();
    }

    protected override void OnEnable()
    {
        Engine.Ui.AddEscapeHandler(OnEscape);
        if (suspended != null)
        {
            suspended.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        Engine.Ui.RemoveEscapeHandler(OnEscape);
        if (suspended is { Node.IsAlive: true })
        {
            suspended.Enabled = true;
        }

        // Game time and the camera belong to the next scene.
        Engine.Time.TimeScale = 1;
        Engine.Camera.OrthographicSize = restoreOrthographicSize;
    }

    /// <summary>A new match whose rounds come from the given seed (measured runs replay the same matches).</summary>
    public void PlayMatch(int seed)
    {
        matchSeed = seed;
        StartMatch();
    }

    /// <summary>The seed the match being played draws its rounds from.</summary>
    public int MatchSeed => matchSeed;

    public void StartMatch()
    {
        // Each match is a game of its own: the bots aim from seeds of this match, and the replay
        // system records (or, watching, puts back) every seed before the first round is drawn.
        for (int s = 0; s < 2; s++)
        {
            if (launchers[s].pilot is VersusBot bot)
            {
                bot.Reseed(unchecked((matchSeed * 17) + 5 + s));
            }
        }

        if (Replays.ReplaySystem.For(Engine) is { } replays)
        {
            matchSeed = replays.VersusMatchStarting(this);
        }

        wins[0] = wins[1] = 0;
        Winner = -1;
        LastRoundWinner = -1;
        round = 0;
        StartRound();
    }

    /// <summary>A new match from the next seed (REMATCH).</summary>
    public void Rematch()
    {
        if (Phase != MatchPhase.MatchOver)
        {
            return;
        }

        matchSeed++;
        StartMatch();
    }

    public void Pause()
    {
        if (pausedByPlayer || Phase == MatchPhase.MatchOver)
        {
            return;
        }

        pausedByPlayer = true;
        boards[0].PauseGame(true);
        boards[1].PauseGame(false);
    }

    public void Resume()
    {
        if (!pausedByPlayer)
        {
            return;
        }

        pausedByPlayer = false;
        // The ready pause keeps the boards still until it ends.
        if (Phase != MatchPhase.Ready)
        {
            boards[0].ResumeGame(true);
            boards[1].ResumeGame(false);
        }
        else
        {
            AudioManager.Instance?.ResumeBGMusic();
        }
    }

    /// <summary>A board built from the round's seed: equal on both sides.</summary>
    public static BubbleTypeGrid StartGrid(int seed, int rows, int columns) => FillStartGrid(BubbleTypeGrid.Empty(rows, columns), new SeededRandom(seed));

    private static BubbleTypeGrid FillStartGrid(BubbleTypeGrid grid, Random random)
    {
        for (int i = 0; i < grid.Count; i++)
        {
            var row = grid[i];
            for (int j = 0; j < row.Length; j++)
            {
                row[j] = i < StartRows ? random.Next(StartColors) : -1;
            }
        }

        return grid;
    }

    protected override void Update()
    {
        if (!combosPlaced)
        {
            PlaceCombos();
        }

        if (Phase != MatchPhase.Playing || pausedByPlayer)
        {
            return;
        }

        for (int s = 0; s < 2; s++)
        {
            var b = boards[s];
            // A shot in flight or still bursting lands first; the attack comes in after it.
            if (pending[s] > 0 && b.CanShootBubble && !b.IsGameOver && b.PlayerBubble is { IsMoving: false })
            {
                DeliverAttack(s);
            }
        }
    }

    // A board's words of praise are made at its start, for one screen: here each shows over its own board, smaller.
    private void PlaceCombos()
    {
        if (boards[0].ComboFXList.Count == 0 || boards[1].ComboFXList.Count == 0)
        {
            return;
        }

        combosPlaced = true;
        for (int s = 0; s < 2; s++)
        {
            float x = Engine.Camera.WorldToScreen(new Vector3((boards[s].leftBoundary!.Transform.Position.X + boards[s].rightBoundary!.Transform.Position.X) / 2, 0, 0)).X;
            foreach (var node in boards[s].ComboFXList)
            {
                if (node.GetComponent<ComboFX>() is { } fx)
                {
                    fx.screenCentre = fx.screenCentre with { X = x };
                    fx.fontSize *= ComboScale;
                }
            }
        }
    }

    private void StartRound()
    {
        flowGeneration++;
        round++;
        RoundSeed = unchecked((matchSeed * 31) + round);
        pending[0] = pending[1] = 0;
        for (int s = 0; s < 2; s++)
        {
            var b = boards[s];
            var grid = startGrids[s] ??= BubbleTypeGrid.Empty(b.InitialRows, b.numberOfColumns);
            startRandom.Reseed(RoundSeed);
            FillStartGrid(grid, startRandom);
            colorRandom[s].Reseed(RoundSeed);
            b.colorRandom = colorRandom[s];
            // Both sides draw attacks from equal streams: the same attack on equal boards lands alike.
            attackRandom[s].Reseed(unchecked((RoundSeed * 7) + 1));
            b.CreateLevel(grid);
            launchers[s].Transform.EulerAngles = Vector3.Zero;
            launchers[s].inPlay = false;
        }

        Phase = MatchPhase.Ready;
        RunRoutine(readyPauses.Take().Start(this));
    }

    // A step of the round flow (the ready pause, the break after a round) belongs to the round
    // that started it: a rematch or a new round moves the flow on, and a body from before ends
    // when it next wakes instead of acting on a round that is gone.
    private abstract class RoundFlowSteps : ReusableSteps
    {
        private VersusMatch? match;
        private int generation;

        public RoundFlowSteps Start(VersusMatch owner)
        {
            match = owner;
            generation = owner.flowGeneration;
            return this;
        }

        public sealed override bool MoveNext() => match!.flowGeneration == generation && Step(match);

        protected abstract bool Step(VersusMatch m);

        protected override void Released() => match = null;
    }

    // The ready pause: both boards still, the ready call shown, then play (once the player has resumed, if he paused).
    private sealed class ReadyPause : RoundFlowSteps
    {
        protected override bool Step(VersusMatch m)
        {
            switch (step)
            {
                case 0:
                    m.boards[0].PauseGame(false);
                    m.boards[1].PauseGame(false);
                    AudioManager.Instance?.SetBGMusic(BGMusicType.GAME);
                    step = 1;
                    Current = Wait.RealSeconds(ReadyFXDelay);
                    return true;
                case 1:
                    m.ShowReadyCall();

                    step = 2;
                    Current = Wait.RealSeconds(ReadySeconds - ReadyFXDelay);
                    return true;
            }

            // A player who paused meanwhile resumes both boards himself.
            if (m.pausedByPlayer)
            {
                Current = Wait.EndOfFrame;
                return true;
            }

            m.Phase = MatchPhase.Playing;
            m.boards[0].ResumeGame(false);
            m.boards[1].ResumeGame(false);
            m.launchers[0].inPlay = m.launchers[1].inPlay = true;
            return false;
        }

    }

    // One ready call serves every round of the scene: shown again, it plays from its start.
    private void ShowReadyCall()
    {
        if (readyCall is { Node.IsAlive: true } shown)
        {
            shown.Node.SetActive(false);
            shown.Node.SetActive(true);
            return;
        }

        if (readyFXPrefab != null)
        {
            var node = Engine.Instantiate(readyFXPrefab);
            readyCall = node.GetComponent<ReadyFX>();
            if (readyCall != null)
            {
                readyCall.hideAfterSeconds = ReadyCallSeconds;
            }
            else
            {
                Engine.Destroy(node, ReadyCallSeconds);
            }
        }
    }

    private void OnClusterRemoved(int side, int fell)
    {
        if (Phase != MatchPhase.Playing || fell <= FreeFalls)
        {
            return;
        }

        int attack = fell - FreeFalls;
        pending[1 - side] += attack;
        AttacksSent[side] += attack;
    }

    /// <summary>
    /// Sticks the waiting attack bubbles into the lowest free cells along the pile's edge, with
    /// colours from those on the receiving board, each rising from below into its cell.
    /// </summary>
    private void DeliverAttack(int side)
    {
        var b = boards[side];
        int left = pending[side];
        pending[side] = 0;
        b.FillRemainingColors(colors);
        if (colors.Count == 0)
        {
            return;
        }

        var random = attackRandom[side];
        float fromY = b.playerBubbleSpawnPoint.Y;
        while (left > 0)
        {
            CollectFrontier(b);
            if (frontier.Count == 0)
            {
                break;
            }

            // Lowest first; equal rows in a seeded shuffle so the attack does not always pile up at the left.
            for (int k = frontier.Count - 1; k > 0; k--)
            {
                int r = random.Next(k + 1);
                (frontier[k], frontier[r]) = (frontier[r], frontier[k]);
            }

            frontier.Sort(lowestFirst);
            for (int k = 0; k < frontier.Count && left > 0; k++, left--)
            {
                var cell = frontier[k];
                b.SetBubbleType(cell, colors[random.Next(colors.Count)]);
                RunRoutine(rises.Take().Start(b, cell, fromY));
            }
        }

        if (side == 0)
        {
            shakeLeft0 = AttackShakeSeconds;
            b.ShakeBubblesUntil(shakeWhileLeft0!);
        }
        else
        {
            shakeLeft1 = AttackShakeSeconds;
            b.ShakeBubblesUntil(shakeWhileLeft1!);
        }

        b.CheckForGameOver();
    }

    // Empty cells in play touching the pile (or the top row): where a bubble coming up from below would stick.
    private void CollectFrontier(BubbleShooterBase b)
    {
        frontier.Clear();
        for (int i = 0; i < b.numberOfRows; i++)
        {
            for (int j = 0; j < b.numberOfColumns; j++)
            {
                var cell = b.Bubbles![i][j];
                if (cell.BubbleType >= 0)
                {
                    continue;
                }

                bool touches = i == 0;
                b.GetNeighbors(cell, neighbours);
                foreach (var n in neighbours)
                {
                    touches |= n.BubbleType >= 0 && !n.IsDropping;
                }

                if (touches)
                {
                    frontier.Add(cell);
                }
            }
        }
    }

    // An attack bubble rising from below the board into its cell; one that bursts or falls on the way stops there.
    private sealed class AttackRise : ReusableSteps
    {
        private BubbleShooterBase? board;
        private Bubble? cell;
        private Vector3 home;
        private Vector3 at;
        private float fromY;

        public AttackRise Start(BubbleShooterBase owner, Bubble rising, float startY)
        {
            board = owner;
            cell = rising;
            fromY = startY;
            return this;
        }

        public override bool MoveNext()
        {
            var c = cell!;
            if (step == 0)
            {
                home = c.Transform.LocalPosition;
                at = home with { Y = fromY };
                c.Transform.LocalPosition = at;
                step = 1;
            }

            if (Vector3.Distance(at, home) > 0.01f && c.BubbleType >= 0 && !c.IsDropping)
            {
                at = Bubble.MoveTowards(at, home, AttackRiseSpeed * c.Engine.Time.DeltaTime);
                c.Transform.LocalPosition = at;
                Current = Wait.EndOfFrame;
                return true;
            }

            if (!c.IsDropping)
            {
                c.Transform.LocalPosition = new Vector3(board!.GetBubblePosition(c.IndexI, c.IndexJ), 0);
            }

            return false;
        }

        protected override void Released()
        {
            board = null;
            cell = null;
        }
    }

    private void EndRound(int winner)
    {
        if (Phase != MatchPhase.Playing)
        {
            return;
        }

        Phase = MatchPhase.RoundOver;
        LastRoundWinner = winner;
        wins[winner]++;
        RoundsPlayed++;
        launchers[0].inPlay = launchers[1].inPlay = false;
        pending[0] = pending[1] = 0;
        RunRoutine(roundBreaks.Take().Start(this));
    }

    // The break after a round: long enough for the loser's bubbles to fall and any shot still
    // flying to land; then the next round, or the match's end (and, in soaks, a rematch).
    private sealed class RoundBreak : RoundFlowSteps
    {
        protected override bool Step(VersusMatch m)
        {
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(RoundBreakSeconds);
                return true;
            }

            if (step == 2)
            {
                m.Rematch();
                return false;
            }

            if (m.wins[m.LastRoundWinner] < RoundsToWin)
            {
                m.StartRound();
                return false;
            }

            m.Phase = MatchPhase.MatchOver;
            m.Winner = m.LastRoundWinner;
            m.MatchesPlayed++;
            Replays.ReplaySystem.For(m.Engine)?.VersusMatchEnded(m);
            AudioManager.Instance?.PlayGameWinSound();
            m.matchEnded?.Invoke();
            if (!m.rematchOnItsOwn)
            {
                return false;
            }

            step = 2;
            Current = Wait.RealSeconds(3f);
            return true;
        }
    }

    private bool OnEscape()
    {
        if (escapeFirst?.Invoke() == true)
        {
            return true;
        }

        if (Phase == MatchPhase.MatchOver)
        {
            return false;
        }

        if (pausedByPlayer)
        {
            Resume();
        }
        else
        {
            Pause();
        }

        return true;
    }

    /// <summary>Leaves for the main menu.</summary>
    public void GoHome()
    {
        Resume();
        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.GoToMainMenu();
    }
}
