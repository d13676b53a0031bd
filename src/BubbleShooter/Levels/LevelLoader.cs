using System.Globalization;
using BubbleShooter.Board;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Levels;

/// <summary>
/// Knows where the levels are and which scene comes next: reads packaged and editor level
/// images into grids through the colour table, counts the packaged levels, switches scenes,
/// keeps the progression and plays the ready pause at the start of every game scene.
/// </summary>
public sealed class LevelLoader : Component
{
    // The tolerance is 1e-5 squared, in single precision: far less than one 8-bit step.
    private const float ColorMatchTolerance = 1e-10f;
    public const string LoadErrorMessage = "There was an error while loading the level.";
    public const string CreatedLevelsFolder = "CreatedLevels";
    private const float ReadyFXDelay = 0.5f;
    private const float ReadyPauseRest = 1.5f;
    private const float ReadyFXLifetime = 5f;

    public string levelsDataPath = "Data/Levels";
    public ColorMappings? colorMappingsHolder;
    public string mainMenuSceneName = SceneNames.MainMenu;
    public string levelSelectionSceneName = SceneNames.LevelSelection;
    public string survivalSceneName = SceneNames.Survival;
    public string levelBasedSceneName = SceneNames.LevelBased;
    public string levelEditorSceneName = SceneNames.LevelEditor;
    public Prefab? readyFXPrefab = ReadyFX.Template;
    public Node? readyFX;
    public int levelToStart;

    /// <summary>The editor level the first editor scene of a run opens (from the command line); 0 for none.</summary>
    public int editorLevelToOpen;

    /// <summary>Whether that editor scene starts test play of it at once.</summary>
    public bool editorTestOnOpen;
    private int totalLevels = -1;
    private Routine? readyRoutine;
    private long switchRequestedAt = -1;
    private bool readyHoldsPause;

    public static LevelLoader? Instance => Singleton.Of<LevelLoader>();

    public IReadOnlyList<ColorToBubbleType> ColorMappings => colorMappingsHolder?.mappings ?? [];

    /// <summary>True from the start of a game scene's ready pause until the board runs again.</summary>
    public bool IsReadyPauseRunning => readyRoutine is { IsFinished: false };

    /// <summary>The number of packaged levels 1, 2, 3 ... up to the first missing one, counted once.</summary>
    public int TotalLevels
    {
        get
        {
            if (totalLevels != -1)
            {
                return totalLevels;
            }

            int n = 0;
            while (LoadLevel(n + 1, false) != null)
            {
                n++;
            }

            totalLevels = n;
            return n;
        }
    }

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnEnable() => Engine.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Engine.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy() => Singleton.Release(this);

    // ---- scenes ---------------------------------------------------------------------------

    public void GoToMainMenu() => Switch(mainMenuSceneName);

    public void GoToLevelSelection() => Switch(levelSelectionSceneName);

    public void StartSurvivalGame() => Switch(survivalSceneName);

    public void StartVersusGame() => Switch(VersusScene.Name);

    public void StartLevelsGame(int levelNumber)
    {
        if (SwitchPending)
        {
            return;
        }

        levelToStart = levelNumber;
        Switch(levelBasedSceneName);
    }

    public void RestartLevel() => Switch(levelBasedSceneName);

    /// <summary>The level after this one, or the level selection after the last level.</summary>
    public void StartNextLevel()
    {
        if (levelToStart < 1 || SwitchPending)
        {
            return;
        }

        if (levelToStart >= TotalLevels)
        {
            Switch(levelSelectionSceneName);
            return;
        }

        levelToStart += 1;
        Switch(levelBasedSceneName);
    }

    public void GoToLevelEditor() => Switch(levelEditorSceneName);

    // A scene is built at the start of the next frame: a second press meanwhile (a double
    // click, Enter and a click together) must not switch again or skip a level.
    private bool SwitchPending => switchRequestedAt == Engine.Time.FrameCount;

    private void Switch(string scene)
    {
        if (SwitchPending)
        {
            return;
        }

        switchRequestedAt = Engine.Time.FrameCount;
        Engine.LoadScene(scene);
    }

    // ---- levels ---------------------------------------------------------------------------

    /// <summary>
    /// A level as a grid. A packaged level that does not exist is null without a message; an
    /// editor level that cannot be read is null with an error line and an "ERROR" popup.
    /// </summary>
    public BubbleTypeGrid? LoadLevel(int levelNumber, bool editorMode = false)
    {
        string number = levelNumber.ToString(CultureInfo.InvariantCulture);
        if (!editorMode)
        {
            var packaged = $"Level {number}";
            var bytes = Engine.Resources.ReadBytes(PackagedLevelName(levelNumber), PngLimits.Levels.MaxBytes, packaged);
            if (bytes == null)
            {
                return null;
            }

            return ToGrid(Png.Decode(bytes, PngLimits.Levels, Engine.Log, packaged), packaged);
        }

        var what = $"Editor level {number}";
        var data = ReadCreatedLevel(CreatedLevelPath(levelNumber), out var problem);
        var image = data == null ? null : Png.Decode(data, PngLimits.Levels, Engine.Log, what);
        if (image == null)
        {
            // A file that is there but is no PNG has had its own line from the decoder.
            ShowLoadError($"{what}: {problem ?? "it is not a usable PNG."}");
            return null;
        }

        return ToGrid(image, what);
    }

    public BubbleTypeGrid? LoadLevelToStart() => LoadLevel(levelToStart, false);

    /// <summary>Whether packaged level n is among the resources at all (decodable or not).</summary>
    public bool PackagedLevelExists(int levelNumber) => Engine.Resources.Exists(PackagedLevelName(levelNumber));

    /// <summary>Where the editor keeps level n.</summary>
    public string CreatedLevelPath(int levelNumber) =>
        Engine.Paths.DataPath + "/" + CreatedLevelsFolder + "/" + levelNumber.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>Whether the editor has saved level n (a file at its path).</summary>
    public bool CreatedLevelExists(int levelNumber) => FileStore.FileExists(CreatedLevelPath(levelNumber));

    // The editor's files are written and removed here, so that the editor itself never touches the disk.

    /// <summary>Makes the created levels' folder; true when something (a level, or a folder in its way) already stands at the path.</summary>
    public static bool PrepareCreatedLevel(string path)
    {
        FileStore.CreateFolder(Path.GetDirectoryName(path)!);
        return FileStore.IsTaken(path);
    }

    /// <summary>Writes a created level's image so that a crash never leaves half of it.</summary>
    public static void WriteCreatedLevel(string path, RgbaImage image) => AtomicFile.WriteAllBytes(path, Png.Encode(image));

    public static void DeleteCreatedLevel(string path) => FileStore.Delete(path);

    public static bool IsLevelNumberValid(int levelNumber) => levelNumber > 0;

    public static string InvalidLvlNumberReason(int levelNumber) =>
        levelNumber <= 0 ? "Level number must be a number greater than 0" : "Level number is valid";

    // ---- progression ----------------------------------------------------------------------

    public bool IsLevelUnlocked(int levelNumber) => Prefs.Instance?.IsLevelUnlocked(levelNumber) ?? true;

    /// <summary>Stores the unlock flag of the level after the current one, when there is one.</summary>
    public void UnlockNextLevel()
    {
        if (levelToStart < 1 || levelToStart >= TotalLevels)
        {
            return;
        }

        Prefs.Instance?.SetLevelUnlockStatus(levelToStart + 1, true);
    }

    /// <summary>The end of the unbroken run of unlocked levels from level 1 (0 when level 1 is locked).</summary>
    public int LastUnlockedLvl()
    {
        int total = TotalLevels;
        for (int n = 1; n <= total; n++)
        {
            if (!IsLevelUnlocked(n))
            {
                return n - 1;
            }
        }

        return total;
    }

    // ---- the start of a game scene ----------------------------------------------------------

    private void OnSceneLoaded(Scene scene)
    {
        // A ready pause of a scene that is gone must not keep the next one frozen.
        if (readyRoutine is { IsFinished: false })
        {
            StopRoutine(readyRoutine);
            if (readyHoldsPause)
            {
                Engine.Time.TimeScale = 1;
            }
        }

        readyRoutine = null;
        readyHoldsPause = false;
        if (scene.Name == survivalSceneName || scene.Name == levelBasedSceneName)
        {
            AudioManager.Instance?.SetBGMusic(BGMusicType.GAME);
            readyRoutine = StartRoutine(ReadyAnimCo());
        }
    }

    /// <summary>Two seconds of real time with the board paused; the ready effect shows half a second in.</summary>
    private IEnumerator<Wait> ReadyAnimCo()
    {
        var board = Engine.FindObjectOfType<BubbleShooterBase>();
        bool takenOver = false;

        // One delegate for both: taking off a method group would make a second one mid-run.
        PauseDelegate onPaused = _ => takenOver = true;
        if (board != null)
        {
            board.PauseGame(false);
            readyHoldsPause = true;
            // A player who pauses meanwhile owns the pause from then on.
            board.GamePaused += onPaused;
        }

        try
        {
            yield return Wait.RealSeconds(ReadyFXDelay);
            if (readyFXPrefab != null)
            {
                readyFX = Engine.Instantiate(readyFXPrefab);
                Engine.Destroy(readyFX, ReadyFXLifetime);
            }

            yield return Wait.RealSeconds(ReadyPauseRest);
            readyHoldsPause = false;
            if (board != null && board.Node.IsAlive && !takenOver)
            {
                board.ResumeGame(false);
            }
        }
        finally
        {
            if (board != null)
            {
                board.GamePaused -= onPaused;
            }
        }
    }

    private string PackagedLevelName(int levelNumber) => $"{levelsDataPath}/{levelNumber.ToString(CultureInfo.InvariantCulture)}.png";

    // A level that decodes but can hold no bubble is almost surely a wrong file: say so.
    private BubbleTypeGrid? ToGrid(RgbaImage? image, string what)
    {
        var grid = GetBubbleTypesFromTex(image);
        if (image == null || grid == null || grid.Any(static row => row.Any(static t => t >= 0)))
        {
            return grid;
        }

        bool transparent = true;
        for (int k = 3; k < image.Pixels.Length && transparent; k += 4)
        {
            transparent = image.Pixels[k] == 0;
        }

        Engine.Log.Error(transparent
            ? $"{what} is fully transparent: it holds no bubble."
            : $"{what} holds no bubble: none of its pixels has a colour of the colour table.");
        return grid;
    }

    private static byte[]? ReadCreatedLevel(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!FileStore.IsTaken(path))
            {
                problem = "there is no such file.";
                return null;
            }

            return BoundedFile.ReadAllBytes(path, PngLimits.Levels.MaxBytes);
        }
        catch (FileRefusedException)
        {
            problem = $"it is not a regular file of at most {PngLimits.Levels.MaxBytes / 1024} KiB.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            problem = e is UnauthorizedAccessException ? "the file may not be read." : "the file could not be read.";
            return null;
        }
    }

    private void ShowLoadError(string detail)
    {
        Engine.Log.Error(LoadErrorMessage + " " + detail);
        PopupManager.Instance?.ShowPopup("ERROR", LoadErrorMessage, "OK", "", static () => PopupManager.Instance?.HidePopup(), null, null);
    }

    public BubbleTypeGrid? GetBubbleTypesFromTex(RgbaImage? tex) => ImageToGrid(tex, ColorMappings);

    public RgbaImage? GetTexFromBubbleTypes(BubbleTypeGrid? bubbleTypes) => GridToImage(bubbleTypes, ColorMappings);

    /// <summary>Image to grid: the first scanline is row 0; a pixel matching no table colour is empty.</summary>
    public static BubbleTypeGrid? ImageToGrid(RgbaImage? tex, IReadOnlyList<ColorToBubbleType> table)
    {
        if (tex == null)
        {
            return null;
        }

        ArgumentNullException.ThrowIfNull(table);
        var grid = BubbleTypeGrid.Empty(tex.Height, tex.Width);
        for (int x = 0; x < tex.Width; x++)
        {
            for (int y = 0; y < tex.Height; y++)
            {
                var p = tex.GetPixel(x, y);
                foreach (var row in table)
                {
                    if (Matches(p, row.color))
                    {
                        grid[y][x] = row.bubbleType;
                        break;
                    }
                }
            }
        }

        // Image rows count from the bottom; grid rows from the top.
        grid.Reverse();
        return grid;
    }

    /// <summary>Grid to image: row 0 becomes the first scanline; types without a table row are transparent.</summary>
    public static RgbaImage? GridToImage(BubbleTypeGrid? bubbleTypes, IReadOnlyList<ColorToBubbleType> table)
    {
        if (bubbleTypes == null || bubbleTypes.Count == 0 || bubbleTypes[0].Length == 0)
        {
            return null;
        }

        ArgumentNullException.ThrowIfNull(table);
        var rows = Enumerable.Reverse(bubbleTypes).ToList();
        var image = new RgbaImage(rows[0].Length, rows.Count);
        for (int x = 0; x < image.Width; x++)
        {
            for (int y = 0; y < image.Height; y++)
            {
                int t = x < rows[y].Length ? rows[y][x] : -1;
                var color = ColorF.Clear;
                foreach (var row in table)
                {
                    if (row.bubbleType == t)
                    {
                        color = row.color;
                        break;
                    }
                }

                image.SetPixel(x, y, color);
            }
        }

        return image;
    }

    internal static bool Matches(ColorF p, ColorF c)
    {
        float dr = p.R - c.R, dg = p.G - c.G, db = p.B - c.B, da = p.A - c.A;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < ColorMatchTolerance;
    }
}
