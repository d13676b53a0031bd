using System.Numerics;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.UI;

namespace BubbleShooter.Board;

/// <summary>
/// The board of every game scene: the offset grid of bubble cells, the launcher's bubble and
/// the next bubble, the walls, the score and the board events.
/// </summary>
public sealed partial class BubbleShooterBase : Component
{
    public const string SurvivalSceneName = "Survival";
    public const string IdleAnimation = "ideal";
    public const string ScoreKey = "Score";

    // ---- authored with the scene ----------------------------------------------------------
    public Node? player;
    public Prefab? playerBubblePrefab;
    public Prefab? bubblePrefab;
    public SkeletalCharacter? characterArmature;
    public Vector3 playerBubbleSpawnPoint;
    public Vector3 nextBubbleSpawnPoint;
    public int numberOfRows = 11;
    public int numberOfColumns = 10;
    public float bubbleWidth;
    public float bubbleHeight;
    public float rowHeight;
    public Vector2 firstBubblePosition;
    public List<Sprite> bubbleSprites = [];
    public float bubbleMoveSpeed = 12f;
    public float bubbleDropSpeed = 8f;
    public Node? leftBoundary;
    public Node? rightBoundary;
    public Node? topBoundary;
    public Clip? bubbleLoadAnim;
    public Clip? nextBubbleAppearAnim;
    public ObjectPooler? bubbleBurstFXPooler;
    public ColorMappings? colorMappings;
    public Sprite? gameOverBubbleSprite;
    public int scorePerBubbleBurst = 10;
    public int scorePerBubbleDrop = 20;
    public int comboThreshold = 5;
    public List<Prefab> comboFXPrefabs = [];
    public GameUI? gameUI;
    public AudioClip? shiftBubblesDownSound;
    public Node? bubblesHolder;

    /// <summary>The launcher's colour stream; null draws from the engine's. Two boards fed equal seeds load equal colours.</summary>
    public Random? colorRandom;

    /// <summary>A score of this board alone (a versus side): never read from or written to the points balance.</summary>
    public bool keepsOwnScore;

    // ---- kept by the board ----------------------------------------------------------------
    private Bubble[][]? bubbles;
    private Bubble? playerBubble;
    private Bubble? nextBubble;
    private AudioSource? audioSource;
    private ClipPlayer? playerBubbleAnim;
    private ClipPlayer? nextBubbleAnim;
    private int rowOffset;
    private float leftBoundaryWidth;
    private float rightBoundaryWidth;
    private float topBoundaryHeight;
    private int initialRows;
    private float initialFirstBubblePosY;
    private float initialTopBoundaryPosY;
    private List<Gradient> bubbleBurstFXGradients = [];
    private List<Node> comboFXList = [];
    private bool canShootBubble;
    private bool isGamePaused;
    private bool isGameOver;
    private bool editMode;
    private ObjectShaker? objectShaker;
    private int scr;
    private Scene? scene;

    // (column offset, row offset) per neighbour; list 0 for a plain row, list 1 for a shifted row.
    private readonly (int dc, int dr)[][] neighborsoffsets =
    [
        [(1, 0), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1)],
        [(1, 0), (1, 1), (0, 1), (-1, 0), (0, -1), (1, -1)],
    ];

    public event MoveMadeDelegate? MoveMade;
    public event BubblesFinishedDelegate? BubblesFinished;
    public event GameOverDelegate? GameOver;
    public event PauseDelegate? GamePaused;

    /// <summary>A shot's burst has been resolved: how many bubbles burst and how many fell with it.</summary>
    public event Action<int, int>? ClusterRemoved;

    public Bubble[][]? Bubbles => bubbles;
    public int TotalBubbles => numberOfRows * numberOfColumns;
    public bool CanShootBubble => canShootBubble;
    public bool IsGamePaused => isGamePaused;
    public bool IsGameOver => isGameOver;
    public bool EditMode => editMode;
    public int RowOffset
    {
        get => rowOffset;
        internal set => rowOffset = value & 1;
    }
    public int InitialRows => initialRows;
    public Bubble? PlayerBubble => playerBubble;
    public Bubble? NextBubble => nextBubble;
    public ObjectShaker? Shaker => objectShaker;
    public IReadOnlyList<Gradient> BubbleBurstFXGradients => bubbleBurstFXGradients;
    public IReadOnlyList<Node> ComboFXList => comboFXList;
    public int TotalMovesCount { get; private set; }
    public int UnsuccessfulMovesCount { get; private set; }
    public float LeftBoundaryWidth => leftBoundaryWidth;
    public float RightBoundaryWidth => rightBoundaryWidth;
    public float TopBoundaryHeight => topBoundaryHeight;

    public Sprite? PlayerBubbleSprite => playerBubble != null ? SpriteFor(playerBubble.BubbleType) : null;

    /// <summary>
    /// The score of the game in progress. Outside survival it mirrors the stored points
    /// balance "Score" and is written back on every change.
    /// </summary>
    public int Score
    {
        get => scr;
        set
        {
            scr = value;
            gameUI?.SetScore(value);
            if (!keepsOwnScore && scene?.Name != SurvivalSceneName)
            {
                Engine.Store.SetInt(ScoreKey, value);
            }
        }
    }

    /// <summary>The score when this game began (the points balance outside survival).</summary>
    public int GameStartScore { get; private set; }

    /// <summary>What this game has earned so far.</summary>
    public int EarnedThisGame => scr - GameStartScore;

    protected override void Awake()
    {
        scene = Node.Scene ?? Engine.ActiveScene;
        MeasureBubbleTemplate();
        leftBoundaryWidth = Utils.GetWidthByBoxCollider(leftBoundary);
        rightBoundaryWidth = Utils.GetWidthByBoxCollider(rightBoundary);
        topBoundaryHeight = Utils.GetHeightByRenderer(topBoundary);
        audioSource = GetComponent<AudioSource>();
        InitBubblesGrid();
        if (playerBubblePrefab != null)
        {
            var p = Engine.Instantiate(playerBubblePrefab, playerBubbleSpawnPoint);
            playerBubble = p.GetComponent<Bubble>();
            playerBubbleAnim = p.GetComponent<ClipPlayer>();
            var n = Engine.Instantiate(playerBubblePrefab, nextBubbleSpawnPoint);
            nextBubble = n.GetComponent<Bubble>();
            nextBubbleAnim = n.GetComponent<ClipPlayer>();
        }

        initialRows = numberOfRows;
        initialFirstBubblePosY = firstBubblePosition.Y;
        initialTopBoundaryPosY = topBoundary?.Transform.Position.Y ?? 0;
        bubbleBurstFXGradients = colorMappings?.mappings.Select(m => m.bubbleBurstFXGradient).ToList() ?? [];
        objectShaker = Node.AddComponent<ObjectShaker>();
    }

    protected override void Start()
    {
        PoolComboFXObjects();

        // Everything on the board may fall at once, and every burst's effect waits two seconds:
        // with these ready the busiest shot of a game still allocates nothing.
        int cells = numberOfRows * numberOfColumns;
        falls.Reserve(cells);
        delayedCalls.Reserve(cells + 8);
        bursts.Reserve(1);
        shots.Reserve(1);
        objectShaker?.Reserve(2);
        bubbleBurstFXPooler?.ReserveGrowth(BurstEffectsGrowth);
        // The sources and callbacks play uses are made now, not on the game's first pop, fall or reload.
        loseVoice = Engine.CreateNode("Lose voice", Node).AddComponent<AudioSource>();
        winVoice = Engine.CreateNode("Win voice", Node).AddComponent<AudioSource>();
        PopVoices();
        bubbleLanded ??= s => BubbleLanded((Bubble)s!);
        drawNextBubble ??= s => DrawNextBubble((List<int>)s!);
        ReserveRoutines((2 * cells) + 16);
        clusterStack.EnsureCapacity(cells);
        floatingScratch.EnsureCapacity(cells);
        shotGroup.EnsureCapacity(cells);
    }

    /// <summary>Loads a level into the grid; false when the grid does not fit the board.</summary>
    public bool CreateLevel(BubbleTypeGrid? bubbleTypes) => CreateLevel(bubbleTypes, null);

    /// <summary>Loads a level into the grid, naming it in the message when it does not fit.</summary>
    public bool CreateLevel(BubbleTypeGrid? bubbleTypes, string? what)
    {
        if (bubbleTypes == null || bubbles == null)
        {
            return false;
        }

        numberOfRows = initialRows;
        if (bubbleTypes.Count != numberOfRows || (bubbleTypes.Count > 0 && bubbleTypes[0].Length != numberOfColumns))
        {
            int width = bubbleTypes.Count > 0 ? bubbleTypes[0].Length : 0;
            Engine.Log.Error(what == null
                ? "INVALID LEVEL DATA PROVIDED."
                : $"INVALID LEVEL DATA PROVIDED. {what} is {width} x {bubbleTypes.Count} cells; the board has {numberOfColumns} x {numberOfRows}.");
            return false;
        }

        firstBubblePosition = firstBubblePosition with { Y = initialFirstBubblePosY };
        if (topBoundary != null)
        {
            var p = topBoundary.Transform.Position;
            topBoundary.Transform.Position = p with { Y = initialTopBoundaryPosY };
        }

        rowOffset = 0;
        TotalMovesCount = 0;
        UnsuccessfulMovesCount = 0;
        UpdateBubblePositions();
        canShootBubble = true;
        isGameOver = false;
        if (keepsOwnScore)
        {
            Score = 0;
        }
        else if (scene?.Name != SurvivalSceneName)
        {
            Score = Engine.Store.GetInt(ScoreKey, 0);
        }

        GameStartScore = scr;

        for (int i = 0; i < numberOfRows; i++)
        {
            var row = bubbleTypes[i];
            for (int j = 0; j < numberOfColumns; j++)
            {
                // Rows past the first are trusted to be full; a short one leaves its tail empty.
                SetBubbleType(bubbles[i][j], j < row.Length ? row[j] : -1);
            }
        }

        if (!editMode)
        {
            SetNextBubbles(true);
        }

        return true;
    }

    /// <summary>The cell whose centre is nearest to a world point, not clamped.</summary>
    public Index2D GetBubbleIndex(float x, float y)
    {
        int i = (int)MathF.Round(MathF.Abs((y - firstBubblePosition.Y) / rowHeight), MidpointRounding.ToEven);
        float s = IsShiftedRow(i) ? bubbleWidth * 0.5f : 0f;
        int j = (int)MathF.Round((x - firstBubblePosition.X - s) / bubbleWidth, MidpointRounding.ToEven);
        return new Index2D(i, j);
    }

    public Bubble? GetBubbleAt(int i, int j) =>
        bubbles == null || i < 0 || j < 0 || i >= numberOfRows || j >= numberOfColumns ? null : bubbles[i][j];

    public void SetBubbleType(Bubble bubble, int bubbleType)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        bubble.SetBubbleType(bubbleType, SpriteFor(bubbleType));
    }

    /// <summary>A new grid holding the type of every cell in play, row 0 first.</summary>
    public BubbleTypeGrid GetBubbleTypes()
    {
        var grid = new BubbleTypeGrid();
        for (int i = 0; i < numberOfRows; i++)
        {
            var row = new int[numberOfColumns];
            for (int j = 0; j < numberOfColumns; j++)
            {
                row[j] = bubbles![i][j].BubbleType;
            }

            grid.Add(row);
        }

        return grid;
    }

    /// <summary>Cells in play holding the type; -1 counts the empty cells.</summary>
    public int GetNumberOfBubblesOfType(int bubbleType)
    {
        if (bubbles == null)
        {
            return 0;
        }

        int count = 0;
        for (int i = 0; i < numberOfRows; i++)
        {
            for (int j = 0; j < numberOfColumns; j++)
            {
                if (bubbles[i][j].BubbleType == bubbleType)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public Vector2 GetBubblePosition(int bubbleRow, int bubbleColumn)
    {
        float x = firstBubblePosition.X + bubbleWidth * bubbleColumn + (IsShiftedRow(bubbleRow) ? bubbleWidth * 0.5f : 0f);
        float y = firstBubblePosition.Y - rowHeight * bubbleRow;
        return new Vector2(x, y);
    }

    /// <summary>The two to six cells around a bubble, empty ones included, in table order.</summary>
    public List<Bubble> GetNeighbors(Bubble bubble)
    {
        var result = new List<Bubble>(6);
        GetNeighbors(bubble, result);
        return result;
    }

    /// <summary>Fills the list with the neighbours of a bubble (cleared first), allocating nothing.</summary>
    public void GetNeighbors(Bubble bubble, List<Bubble> into)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var offsets = neighborsoffsets[IsShiftedRow(bubble.IndexI) ? 1 : 0];
        foreach (var (dc, dr) in offsets)
        {
            int i = bubble.IndexI + dr, j = bubble.IndexJ + dc;
            if (i >= 0 && i < numberOfRows && j >= 0 && j < numberOfColumns)
            {
                into.Add(bubbles![i][j]);
            }
        }
    }

    internal void InitBubblesGrid()
    {
        bubblesHolder ??= Engine.CreateNode("BubblesHolder");
        bubbles = new Bubble[numberOfRows][];
        for (int i = 0; i < numberOfRows; i++)
        {
            bubbles[i] = new Bubble[numberOfColumns];
            for (int j = 0; j < numberOfColumns; j++)
            {
                var node = bubblePrefab != null ? Engine.Instantiate(bubblePrefab, bubblesHolder) : Engine.CreateNode("Bubble", bubblesHolder);
                var bubble = node.GetComponent<Bubble>() ?? node.AddComponent<Bubble>();
                bubble.IndexI = i;
                bubble.IndexJ = j;
                bubbles[i][j] = bubble;
                var p = GetBubblePosition(i, j);
                node.Transform.Position = new Vector3(p, 0);
            }
        }
    }

    internal void UpdateBubblePositions()
    {
        for (int i = 0; i < numberOfRows; i++)
        {
            for (int j = 0; j < numberOfColumns; j++)
            {
                // Relative to the holder: a row change during the warning shake must not keep its jitter.
                var p = GetBubblePosition(i, j);
                bubbles![i][j].Transform.LocalPosition = new Vector3(p, 0);
            }
        }
    }

    internal void PoolComboFXObjects()
    {
        comboFXList = [];
        foreach (var prefab in comboFXPrefabs)
        {
            var copy = Engine.Instantiate(prefab);
            copy.SetActive(false);
            copy.GetComponent<UI.ComboFX>()?.Follow(this);
            comboFXList.Add(copy);
        }
    }

    private bool IsShiftedRow(int i) => ((i + rowOffset) & 1) == 1;

    /// <summary>The (column, row) offsets of the neighbours of a cell in the given row.</summary>
    internal (int dc, int dr)[] NeighbourOffsetsFor(int row) => neighborsoffsets[IsShiftedRow(row) ? 1 : 0];

    private Sprite? SpriteFor(int bubbleType) => bubbleType >= 0 && bubbleType < bubbleSprites.Count ? bubbleSprites[bubbleType] : null;

    private void MeasureBubbleTemplate()
    {
        if (bubblePrefab == null)
        {
            return;
        }

        // Measure a copy of the template, as the grid's bubbles will be drawn.
        var probe = Engine.Instantiate(bubblePrefab);
        bubbleWidth = Utils.GetWidthByRenderer(probe);
        bubbleHeight = Utils.GetHeightByRenderer(probe);
        Engine.DestroyImmediate(probe);
    }

    internal void RaiseMoveMade(MoveType moveType) => MoveMade?.Invoke(moveType);

    internal void RaiseBubblesFinished() => BubblesFinished?.Invoke();

    internal void RaiseGameOver() => GameOver?.Invoke();

    internal void RaiseGamePaused(bool paused) => GamePaused?.Invoke(paused);
}
