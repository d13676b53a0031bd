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
    private readonly Random[] attackRandom = new Random[2];
    private readonly List<Bubble> frontier = new(32);
    private readonly List<int> colors = new(8);
    private readonly List<Bubble> neighbours = new(6);
    private int matchSeed;
    private int round;
    private bool pausedByPlayer;
    private float shakeLeft0;
    // Cached: an attack shakes the board every time, and a new delegate each time would allocate.
    private Func<bool>? shakeWhileLeft0, shakeWhileLeft1;
    private float shakeLeft1;
    private Routine? flow;
    private bool combosPlaced;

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
    public static BubbleTypeGrid StartGrid(int seed, int rows, int columns)
    {
        var random = new Random(seed);
        var grid = BubbleTypeGrid.Empty(rows, columns);
        for (int i = 0; i < StartRows && i < rows; i++)
        {
            for (int j = 0; j < columns; j++)
            {
                grid[i][j] = random.Next(StartColors);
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
        if (flow != null)
        {
            StopRoutine(flow);
        }

        round++;
        RoundSeed = unchecked((matchSeed * 31) + round);
        pending[0] = pending[1] = 0;
        for (int s = 0; s < 2; s++)
        {
            var b = boards[s];
            b.colorRandom = new Random(RoundSeed);
            // Both sides draw attacks from equal streams: the same attack on equal boards lands alike.
            attackRandom[s] = new Random(unchecked((RoundSeed * 7) + 1));
            b.CreateLevel(StartGrid(RoundSeed, b.InitialRows, b.numberOfColumns));
            launchers[s].Transform.EulerAngles = Vector3.Zero;
            launchers[s].inPlay = false;
        }

        Phase = MatchPhase.Ready;
        flow = StartRoutine(ReadyCo());
    }

    private IEnumerator<Wait> ReadyCo()
    {
        boards[0].PauseGame(false);
        boards[1].PauseGame(false);
        AudioManager.Instance?.SetBGMusic(BGMusicType.GAME);
        yield return Wait.RealSeconds(ReadyFXDelay);
        if (readyFXPrefab != null)
        {
            Engine.Destroy(Engine.Instantiate(readyFXPrefab), 5f);
        }

        yield return Wait.RealSeconds(ReadySeconds - ReadyFXDelay);
        // A player who paused meanwhile resumes both boards himself.
        while (pausedByPlayer)
        {
            yield return Wait.EndOfFrame;
        }

        Phase = MatchPhase.Playing;
        boards[0].ResumeGame(false);
        boards[1].ResumeGame(false);
        launchers[0].inPlay = launchers[1].inPlay = true;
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
        colors.Clear();
        colors.AddRange(b.GetRemainingColors());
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

            frontier.Sort(static (x, y) => y.IndexI.CompareTo(x.IndexI));
            for (int k = 0; k < frontier.Count && left > 0; k++, left--)
            {
                var cell = frontier[k];
                b.SetBubbleType(cell, colors[random.Next(colors.Count)]);
                StartRoutine(RiseCo(b, cell, fromY));
            }
        }

        if (side == 0)
        {
            shakeLeft0 = AttackShakeSeconds;
            b.ShakeBubblesUntil(shakeWhileLeft0 ??= () => (shakeLeft0 -= Engine.Time.DeltaTime) > 0);
        }
        else
        {
            shakeLeft1 = AttackShakeSeconds;
            b.ShakeBubblesUntil(shakeWhileLeft1 ??= () => (shakeLeft1 -= Engine.Time.DeltaTime) > 0);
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

    private IEnumerator<Wait> RiseCo(BubbleShooterBase b, Bubble cell, float fromY)
    {
        var home = cell.Transform.LocalPosition;
        var p = home with { Y = fromY };
        cell.Transform.LocalPosition = p;
        while (Vector3.Distance(p, home) > 0.01f && cell.BubbleType >= 0 && !cell.IsDropping)
        {
            p = Bubble.MoveTowards(p, home, AttackRiseSpeed * Engine.Time.DeltaTime);
            cell.Transform.LocalPosition = p;
            yield return Wait.EndOfFrame;
        }

        if (!cell.IsDropping)
        {
            cell.Transform.LocalPosition = new Vector3(b.GetBubblePosition(cell.IndexI, cell.IndexJ), 0);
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
        flow = StartRoutine(RoundBreakCo());
    }

    private IEnumerator<Wait> RoundBreakCo()
    {
        // Long enough for the loser's bubbles to fall and any shot still flying to land.
        yield return Wait.Seconds(RoundBreakSeconds);
        if (wins[LastRoundWinner] < RoundsToWin)
        {
            StartRound();
            yield break;
        }

        Phase = MatchPhase.MatchOver;
        Winner = LastRoundWinner;
        MatchesPlayed++;
        Replays.ReplaySystem.For(Engine)?.VersusMatchEnded(this);
        AudioManager.Instance?.PlayGameWinSound();
        matchEnded?.Invoke();
        if (rematchOnItsOwn)
        {
            yield return Wait.RealSeconds(3f);
            Rematch();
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
