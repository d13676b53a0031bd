using System.Globalization;
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Editor;

/// <summary>
/// The editor's logic: paints, moves and erases the board's bubbles with the palette, loads,
/// saves and deletes numbered levels in the data folder, and test-plays the painted board
/// with the puzzle rules before putting it back exactly as it was.
/// </summary>
public sealed class LevelEditor : Component
{
    public const int PaletteRowLength = 6;
    private const float PaletteStep = 1.3f;
    private const float HighlightScale = 1.18f;

    public BubbleShooterBase? bubbleShooterBase;
    public Node? canvas;
    private readonly string levelSavePath = "Game/Resources/Data/Levels";
    private int levelNumber = 1;
    private List<Bubble> availableBubbles = [];
    private Bubble? selectedBubble;
    private Vector3 selectedBubbleStartPos;
    private bool testMode;
    private RgbaImage? currentLevelTex;
    private int shiftBubblesDownAfterMoves;
    private int unsuccessfulMovesCounter;

    // Desktop conveniences: the colour picked with the number keys, and where a click began.
    private int pickedType = -1;
    private Index2D? pressCell;
    private Bubble? highlighted;

    public event Action? LevelSaved;
    public event Action? LevelDeleted;

    public string LevelSavePath => levelSavePath;

    public int LevelNumber
    {
        get => levelNumber;
        set => levelNumber = value;
    }

    public bool IsTestMode => testMode;

    public IReadOnlyList<Bubble> AvailableBubbles => availableBubbles;

    public Bubble? SelectedBubble => selectedBubble;

    public int UnsuccessfulMovesCounter => unsuccessfulMovesCounter;

    public int ShiftBubblesDownAfterMoves
    {
        get => shiftBubblesDownAfterMoves;
        set => shiftBubblesDownAfterMoves = value;
    }

    /// <summary>The palette colour the number keys picked for click painting; -1 for none.</summary>
    public int PickedType => pickedType;

    private bool HasGrid => bubbleShooterBase?.Bubbles != null;

    protected override void Awake()
    {
        availableBubbles = [];
        canvas?.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (bubbleShooterBase == null)
        {
            return;
        }

        bubbleShooterBase.MoveMade += OnMoveMade;
        bubbleShooterBase.BubblesFinished += OnBubblesFinished;
        bubbleShooterBase.GameOver += OnGameOver;
    }

    protected override void OnDisable()
    {
        if (bubbleShooterBase == null)
        {
            return;
        }

        bubbleShooterBase.MoveMade -= OnMoveMade;
        bubbleShooterBase.BubblesFinished -= OnBubblesFinished;
        bubbleShooterBase.GameOver -= OnGameOver;
    }

    protected override void Start()
    {
        shiftBubblesDownAfterMoves = BubbleShooterSettingsManager.Instance?.PuzzleSettings.ShiftBubblesAfter
            ?? new BubbleShooterSettings().shiftBubblesAfter;
        bubbleShooterBase?.SetEditMode(true);
        CreateAvailableBubbles();
        OpenRequestedLevel();
    }

    // Once per run: the level the command line named, when its file is there, and test play when asked.
    private void OpenRequestedLevel()
    {
        if (Loader is not { editorLevelToOpen: > 0 } loader)
        {
            return;
        }

        int n = loader.editorLevelToOpen;
        bool test = loader.editorTestOnOpen;
        loader.editorLevelToOpen = 0;
        loader.editorTestOnOpen = false;
        levelNumber = n;
        if (loader.CreatedLevelExists(n) && LoadLevel() && test)
        {
            TestLevel();
        }
    }

    /// <summary>One palette bubble per type, in rows of six above the launcher; further types wrap upwards.</summary>
    public void CreateAvailableBubbles()
    {
        foreach (var old in availableBubbles)
        {
            Engine.Destroy(old.Node);
        }

        availableBubbles.Clear();
        var board = bubbleShooterBase;
        if (board?.bubblePrefab == null)
        {
            return;
        }

        float w = board.bubbleWidth, h = board.bubbleHeight;
        var p = board.player?.Transform.Position ?? Vector3.Zero;
        for (int t = 0; t < board.bubbleSprites.Count; t++)
        {
            int column = t % PaletteRowLength, row = t / PaletteRowLength;
            var pos = new Vector3(p.X - (3.3f * w) + (column * PaletteStep * w), p.Y + h + (row * PaletteStep * h), p.Z);
            var node = Engine.Instantiate(board.bubblePrefab, pos);
            node.Name = "PaletteBubble" + t.ToString(CultureInfo.InvariantCulture);
            var bubble = node.GetComponent<Bubble>() ?? node.AddComponent<Bubble>();
            board.SetBubbleType(bubble, t);
            availableBubbles.Add(bubble);

            // The ring that marks the colour the number keys picked, behind the bubble.
            Engine.Build(PickRingName, r =>
            {
                var sr = r.AddComponent<SpriteRenderer>();
                sr.Sprite = Engine.Resources.LoadSprite(Scenes.UiArt.ReadyRing);
                sr.SortingLayerName = SortingLayers.Default;
                sr.Color = new ColorF(1f, 0.95f, 0.7f);
                float scale = w * 1.45f / (sr.Sprite?.WorldSize.X ?? (w * 1.45f));
                r.Transform.LocalScale = new Vector3(scale, scale, 1);
                r.SetActive(t == pickedType);
            }, node);
        }
    }

    public const string PickRingName = "PickRing";

    /// <summary>Whether a palette bubble shows the picked-colour ring.</summary>
    public static bool IsRinged(Bubble paletteBubble) =>
        paletteBubble?.Node.Children.Any(c => c.Name == PickRingName && c.ActiveSelf) ?? false;

    private void ShowPickRing()
    {
        for (int t = 0; t < availableBubbles.Count; t++)
        {
            foreach (var child in availableBubbles[t].Node.Children)
            {
                if (child.Name == PickRingName)
                {
                    child.SetActive(t == pickedType);
                }
            }
        }
    }

    protected override void Update()
    {
        var board = bubbleShooterBase;
        if (testMode || board?.Bubbles == null)
        {
            return;
        }

        var input = Engine.Input;
        var world = Engine.Camera.ScreenToWorld(input.MousePosition);
        var point = new Vector2(world.X, world.Y);
        bool popupOpen = PopupManager.Instance?.Live is { IsHiding: false };
        bool down = false, up = false;
        for (int k = 0; k < input.TouchCount; k++)
        {
            var touch = input.GetTouch(k);
            if (touch.FingerId != 0)
            {
                continue;
            }

            down |= touch.Phase == TouchPhase.Began && !popupOpen && !input.IsPointerOverControl(0);
            up |= touch.Phase == TouchPhase.Ended;
        }

        if (down)
        {
            PickAt(point);
        }

        if (up)
        {
            Drop(point);
        }

        if (selectedBubble != null)
        {
            selectedBubble.Transform.Position = new Vector3(point, 0);
        }

        bool overUi = Engine.Ui.HitTest(input.MousePosition) != null;
        if (input.SecondaryButtonUp && !popupOpen && !overUi)
        {
            EraseAt(point);
        }

        if (!popupOpen)
        {
            ReadKeys(point, overUi);
        }

        Highlight(overUi || popupOpen ? null : PaletteBubbleAt(point));
    }

    /// <summary>Empties the first board bubble under a world point, row by row; true when one was.</summary>
    public bool EraseAt(Vector2 point)
    {
        var board = bubbleShooterBase;
        if (board?.Bubbles == null)
        {
            return false;
        }

        for (int i = 0; i < board.numberOfRows; i++)
        {
            for (int j = 0; j < board.numberOfColumns; j++)
            {
                var b = board.Bubbles[i][j];
                if (IsHit(b, point))
                {
                    board.SetBubbleType(b, -1);
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Takes a palette bubble for the number keys' click painting (0-based); out of range picks nothing.</summary>
    public void PickType(int bubbleType)
    {
        pickedType = bubbleType >= 0 && bubbleType < availableBubbles.Count ? bubbleType : -1;
        ShowPickRing();
    }

    private void PickAt(Vector2 point)
    {
        var board = bubbleShooterBase!;
        pressCell = Cell(point);
        foreach (var b in availableBubbles)
        {
            if (IsHit(b, point))
            {
                Select(b);
                break;
            }
        }

        // The lowest hit row wins over earlier rows and over the palette.
        for (int i = 0; i < board.numberOfRows; i++)
        {
            for (int j = 0; j < board.numberOfColumns; j++)
            {
                var b = board.Bubbles![i][j];
                if (IsHit(b, point))
                {
                    Select(b);
                    break;
                }
            }
        }
    }

    private void Select(Bubble b)
    {
        if (selectedBubble != null && selectedBubble != b)
        {
            selectedBubble.Transform.Position = selectedBubbleStartPos;
        }

        selectedBubble = b;
        selectedBubbleStartPos = b.Transform.Position;
    }

    private void Drop(Vector2 point)
    {
        var board = bubbleShooterBase!;
        var clickCell = pressCell;
        pressCell = null;
        var selected = selectedBubble;
        if (selected == null)
        {
            // A click on a cell paints it with the colour the number keys picked.
            if (pickedType >= 0 && clickCell is { } c && Cell(point) == c && c.i != board.numberOfRows - 1
                && board.GetBubbleAt(c.i, c.j) is { } cell)
            {
                board.SetBubbleType(cell, pickedType);
            }

            return;
        }

        var p = selected.Transform.Position;
        var (i, j) = board.GetBubbleIndex(p.X, p.Y);
        if (i != board.numberOfRows - 1)
        {
            var target = board.GetBubbleAt(i, j);
            if (target != null && target != selected)
            {
                board.SetBubbleType(target, selected.BubbleType);
                if (!availableBubbles.Contains(selected))
                {
                    board.SetBubbleType(selected, -1);
                }
            }
            else if (target != null && pickedType >= 0 && clickCell == new Index2D(i, j))
            {
                board.SetBubbleType(target, pickedType);
            }
        }

        selected.Transform.Position = selectedBubbleStartPos;
        selectedBubble = null;
    }

    private void ReadKeys(Vector2 point, bool overUi)
    {
        var input = Engine.Input;
        for (int k = 0; k < PaletteRowLength; k++)
        {
            if (input.GetKeyDown(Key.D1 + k))
            {
                PickType(k);
            }
        }

        if (input.GetKeyDown(Key.Delete) && !overUi)
        {
            EraseAt(point);
        }
    }

    private void Highlight(Bubble? hovered)
    {
        if (hovered == highlighted)
        {
            return;
        }

        if (highlighted != null)
        {
            highlighted.Transform.LocalScale = Vector3.One;
        }

        highlighted = hovered;
        if (hovered != null)
        {
            hovered.Transform.LocalScale = new Vector3(HighlightScale, HighlightScale, 1);
        }
    }

    /// <summary>The palette bubble under the pointer that the pointer would pick up, if any.</summary>
    public Bubble? HighlightedBubble => highlighted;

    private Bubble? PaletteBubbleAt(Vector2 point)
    {
        foreach (var b in availableBubbles)
        {
            if (b != selectedBubble && IsHit(b, point))
            {
                return b;
            }
        }

        return null;
    }

    private Index2D? Cell(Vector2 point)
    {
        var board = bubbleShooterBase!;
        var (i, j) = board.GetBubbleIndex(point.X, point.Y);
        return board.GetBubbleAt(i, j) != null ? new Index2D(i, j) : null;
    }

    private static bool IsHit(Bubble b, Vector2 point) =>
        b.Node.ActiveInHierarchy && b.BubbleType >= 0 && b.GetBubbleRenderer() is { } r && Inside(r.Bounds, point);

    // Edges count as inside: a bubble's box is closed, as the pointer sees it.
    private static bool Inside(RectF r, Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;

    // ---- test play ----------------------------------------------------------------------------

    public void ClearAllBubbles()
    {
        var board = bubbleShooterBase;
        if (board?.Bubbles == null)
        {
            Engine.Log.Error("Play the scene first.");
            return;
        }

        for (int i = 0; i < board.numberOfRows; i++)
        {
            for (int j = 0; j < board.numberOfColumns; j++)
            {
                board.SetBubbleType(board.Bubbles[i][j], -1);
            }
        }
    }

    public bool TestLevel()
    {
        var board = bubbleShooterBase;
        if (board?.Bubbles == null)
        {
            Engine.Log.Error("Play the scene, load a level, then try to test.");
            return false;
        }

        if (testMode)
        {
            ShowError("Stop Test mode. Then test again.");
            return false;
        }

        if (board.GetNumberOfBubblesOfType(-1) == board.TotalBubbles)
        {
            ShowError("Nothing to test!");
            return false;
        }

        CancelSelection();
        currentLevelTex = Loader?.GetTexFromBubbleTypes(board.GetBubbleTypes());
        Replays.ReplaySystem.For(Engine)?.BeginEditorTest(board);
        testMode = true;
        unsuccessfulMovesCounter = 0;
        board.SetEditMode(false);
        SetPaletteVisible(false);
        return true;
    }

    public bool StopTestMode()
    {
        var board = bubbleShooterBase;
        if (board?.Bubbles == null)
        {
            Engine.Log.Error("Play the scene first.");
            return false;
        }

        if (!testMode)
        {
            return false;
        }

        testMode = false;
        Replays.ReplaySystem.For(Engine)?.EndEditorTest();

        // A shot still flying or bubbles still bursting or falling would land on the restored board.
        board.StopAllRoutines();
        if (board.PlayerBubble is { } shot)
        {
            shot.IsMoving = false;
            shot.Transform.Position = board.playerBubbleSpawnPoint;
        }

        for (int i = 0; i < board.InitialRows && i < board.Bubbles.Length; i++)
        {
            foreach (var b in board.Bubbles[i])
            {
                b.SetSpriteSortingLayer(SortingLayers.Bubbles);
            }
        }

        board.SetEditMode(true);
        SetPaletteVisible(true);
        unsuccessfulMovesCounter = 0;
        board.CreateLevel(Loader?.GetBubbleTypesFromTex(currentLevelTex));
        return true;
    }

    private void OnMoveMade(MoveType moveType)
    {
        if (!testMode || moveType != MoveType.UNSUCCESSFUL)
        {
            return;
        }

        unsuccessfulMovesCounter += 1;
        if (unsuccessfulMovesCounter == shiftBubblesDownAfterMoves - 1)
        {
            bubbleShooterBase!.ShakeBubblesUntil(() => unsuccessfulMovesCounter != 0);
        }

        if (unsuccessfulMovesCounter == shiftBubblesDownAfterMoves)
        {
            bubbleShooterBase!.ShiftBubblesDown();
            unsuccessfulMovesCounter = 0;
        }
    }

    private void OnBubblesFinished() => Engine.Log.Info("Bubbles finished");

    private void OnGameOver() => Engine.Log.Info("Game Over");

    private void SetPaletteVisible(bool visible)
    {
        foreach (var b in availableBubbles)
        {
            b.Node.SetActive(visible);
        }
    }

    private void CancelSelection()
    {
        if (selectedBubble != null)
        {
            selectedBubble.Transform.Position = selectedBubbleStartPos;
            selectedBubble = null;
        }

        pressCell = null;
        Highlight(null);
    }

    // ---- files --------------------------------------------------------------------------------

    public bool LoadLevel()
    {
        var board = bubbleShooterBase;
        if (board?.Bubbles == null)
        {
            Engine.Log.Error("Play the scene, then try to load.");
            return false;
        }

        if (testMode)
        {
            ShowError("Can't load level while in Test mode.");
            return false;
        }

        if (levelNumber <= 0)
        {
            ShowError(LevelLoader.InvalidLvlNumberReason(levelNumber));
            return false;
        }

        var grid = Loader?.LoadLevel(levelNumber, true);
        if (grid != null)
        {
            CancelSelection();
            if (board.CreateLevel(grid, $"Editor level {Number}"))
            {
                return true;
            }

            // The file reads but is not this board's size: the player asked, so the player is told.
            int width = grid.Count > 0 ? grid[0].Length : 0;
            ShowError($"Level #{Number} is {width} x {grid.Count} bubbles; this board takes {board.numberOfColumns} x {board.numberOfRows}.");
            return false;
        }

        ShowError(NotFound(levelNumber));
        return false;
    }

    public void SaveLevel()
    {
        var board = bubbleShooterBase;
        if (board?.Bubbles == null)
        {
            Engine.Log.Error("Play the scene, add some bubbles, then try to save.");
            return;
        }

        if (testMode)
        {
            ShowError("Can't save level while in Test mode.");
            return;
        }

        if (board.GetNumberOfBubblesOfType(-1) == board.TotalBubbles)
        {
            ShowError("Add some bubbles, then try to save.");
            return;
        }

        if (board.FindFloatingClusters().Count > 0)
        {
            ShowError("Invalid level structure: Some bubbles are floating in the air!");
            return;
        }

        // The board's own game-over check would set off its end sequence and drop the painted work.
        if (HasBubbleInBottomRow(board))
        {
            ShowError("Invalid level structure: There are bubbles below the allowed area.");
            return;
        }

        if (levelNumber <= 0)
        {
            ShowError(LevelLoader.InvalidLvlNumberReason(levelNumber));
            return;
        }

        int n = levelNumber;
        var image = Loader?.GetTexFromBubbleTypes(board.GetBubbleTypes());
        if (image == null)
        {
            ShowError(SaveErrorMessage);
            return;
        }

        string path = Loader!.CreatedLevelPath(n);

        bool done = false;
        void Write()
        {
            // A second press of YES before the dialog has gone must not write or report twice.
            if (done)
            {
                return;
            }

            done = true;
            try
            {
                LevelLoader.WriteCreatedLevel(path, image);
            }
            catch (Exception e) when (IsFileError(e))
            {
                SaveFailed(e);
                return;
            }

            ShowInfo($"Level #{n.ToString(CultureInfo.InvariantCulture)} has been saved at: {path}");
            LevelSaved?.Invoke();
        }

        try
        {
            if (LevelLoader.PrepareCreatedLevel(path))
            {
                PopupManager.Instance?.ShowPopup("OVERWRITE LEVEL?",
                    $"Level #{n.ToString(CultureInfo.InvariantCulture)} already exists. Do you want to overwrite it?",
                    "YES", "NO", Write, Close, null);
                return;
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            SaveFailed(e);
            return;
        }

        Write();
    }

    public void DeleteLevel()
    {
        var board = bubbleShooterBase;
        if (board?.Bubbles == null)
        {
            Engine.Log.Error("Play the scene, then try to delete.");
            return;
        }

        if (testMode)
        {
            ShowError("Can't delete level while in Test mode.");
            return;
        }

        if (levelNumber <= 0)
        {
            ShowError(LevelLoader.InvalidLvlNumberReason(levelNumber));
            return;
        }

        int n = levelNumber;
        if (Loader?.LoadLevel(n, true) == null)
        {
            ShowError(NotFound(n));
            return;
        }

        string path = Loader.CreatedLevelPath(n);
        bool done = false;
        void Delete()
        {
            if (done)
            {
                return;
            }

            done = true;
            try
            {
                LevelLoader.DeleteCreatedLevel(path);
            }
            catch (Exception e) when (IsFileError(e))
            {
                // Not in the message table: the file stays, and saying so beats a false "deleted".
                ShowError($"Level #{n.ToString(CultureInfo.InvariantCulture)} could not be deleted.");
                return;
            }

            ShowInfo($"Level #{n.ToString(CultureInfo.InvariantCulture)} has been deleted.");
            LevelDeleted?.Invoke();
        }

        PopupManager.Instance?.ShowPopup("DELETE LEVEL?",
            $"Are you sure you want to delete Level #{n.ToString(CultureInfo.InvariantCulture)}?",
            "YES", "NO", Delete, Close, null);
    }

    /// <summary>Whether any cell of the bottom row holds a bubble: the save check, with no game-over sequence.</summary>
    public static bool HasBubbleInBottomRow(BubbleShooterBase board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.Bubbles == null || board.numberOfRows <= 0)
        {
            return false;
        }

        foreach (var b in board.Bubbles[board.numberOfRows - 1])
        {
            if (b.BubbleType != -1)
            {
                return true;
            }
        }

        return false;
    }

    public const string SaveErrorMessage = "There was an error while saving the level.";

    public static string NotFound(int n) => $"Level #{n.ToString(CultureInfo.InvariantCulture)} not found.";

    private static LevelLoader? Loader => LevelLoader.Instance;

    private string Number => levelNumber.ToString(CultureInfo.InvariantCulture);

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException;

    private void SaveFailed(Exception e)
    {
        ShowError(SaveErrorMessage);
        Engine.Log.Warning($"The level file could not be written: {e.GetType().Name}: {e.Message}");
    }

    private static void Close() => PopupManager.Instance?.HidePopup();

    private void ShowError(string message) => ShowPopup("ERROR", message, log: Engine.Log.Error);

    private void ShowInfo(string message) => ShowPopup("INFO", message, log: Engine.Log.Info);

    private static void ShowPopup(string heading, string message, Action<string>? log)
    {
        log?.Invoke(message);
        PopupManager.Instance?.ShowPopup(heading, message, "OK", "", Close, null, null);
    }
}
