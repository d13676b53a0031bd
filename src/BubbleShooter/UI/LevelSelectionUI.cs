using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The level grid: one button per packaged level, locked, unlocked or current, opened scrolled to the current one.</summary>
public sealed class LevelSelectionUI : Component
{
    public ScrollView? levelsScrollRect;
    public Node? levelsList;
    public Prefab? levelItemPrefab;
    public Sprite? lockedLvlBG;
    public Sprite? unlockedLvlBG;
    public Sprite? selectedLvlBG;
    public Sprite? starFilled;
    public Sprite? starEmpty;
    public UiText? starsTxt;

    private bool leaving;

    public IReadOnlyList<LevelItem> Items => items;

    /// <summary>Stars won over all levels, as the header shows them.</summary>
    public int StarsWon { get; private set; }

    private readonly List<LevelItem> items = new(128);

    /// <summary>
    /// The vertical position (1 = top) that puts the current level's row proportionally between
    /// the first and the last row. All levels in one row: the top.
    /// </summary>
    public static float ScrollPositionFor(int current, int total, int columns)
    {
        int c = Math.Max(1, columns);
        int row = (current - 1) / c;
        int lastRow = (total - 1) / c;
        if (lastRow <= 0)
        {
            return 1f;
        }

        float t = Math.Clamp(row / (float)lastRow, 0f, 1f);
        return 1f - t;
    }

    public void UpdateLevelsList()
    {
        if (levelsList == null || levelItemPrefab == null)
        {
            return;
        }

        for (int k = levelsList.Children.Count - 1; k >= 0; k--)
        {
            Engine.DestroyImmediate(levelsList.Children[k]);
        }

        items.Clear();
        var loader = LevelLoader.Instance;
        if (loader == null)
        {
            Engine.Log.Error("The level selection has no level loader.");
            return;
        }

        int total = loader.TotalLevels;
        int current = loader.LastUnlockedLvl();
        var prefs = Prefs.Instance;
        int won = 0;
        for (int n = 1; n <= total; n++)
        {
            var node = Engine.Instantiate(levelItemPrefab, levelsList);
            var item = node.GetComponentInChildren<LevelItem>();
            if (item == null)
            {
                continue;
            }

            var bg = lockedLvlBG;
            var label = "";
            if (loader.IsLevelUnlocked(n))
            {
                bg = unlockedLvlBG;
                label = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            if (n == current)
            {
                bg = selectedLvlBG;
            }

            int level = n;
            item.Init(label, bg, () => OnLevelClicked(level));
            item.SetLocked(bg == lockedLvlBG);
            item.SetCurrent(n == current);
            int stars = prefs?.LevelStars(n) ?? 0;
            item.SetStars(stars, starFilled, starEmpty);
            won += stars;
            items.Add(item);
        }

        StarsWon = won;
        if (starsTxt != null)
        {
            starsTxt.Text = won.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + (total * LevelRating.MaxStars).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void ScrollToCurrentLvl()
    {
        if (levelsScrollRect == null || levelsList == null)
        {
            return;
        }

        int columns = levelsList.GetComponent<GridLayout>()?.ColumnCount ?? 1;
        if (LevelLoader.Instance is not { } loader)
        {
            return;
        }

        levelsScrollRect.VerticalNormalizedPosition = ScrollPositionFor(loader.LastUnlockedLvl(), loader.TotalLevels, columns);
    }

    public void BackBtn_OnClick()
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.GoToMainMenu();
    }

    public void OnLevelClicked(int levelNumber)
    {
        var loader = LevelLoader.Instance;
        if (loader == null || !loader.IsLevelUnlocked(levelNumber))
        {
            AudioManager.Instance?.PlayErrorSound();
            if (levelNumber >= 1 && levelNumber <= items.Count)
            {
                items[levelNumber - 1].Shake();
            }

            return;
        }

        if (leaving)
        {
            return;
        }

        leaving = true;
        AudioManager.Instance?.PlayBtnSound();
        loader.StartLevelsGame(levelNumber);
    }

    private Func<bool>? escape;

    /// <summary>Esc on the level grid goes back, as the back arrow does.</summary>
    public bool Escape()
    {
        BackBtn_OnClick();
        return true;
    }

    protected override void OnEnable() => Engine.Ui.AddEscapeHandler(escape ??= Escape);

    protected override void OnDisable()
    {
        if (escape != null)
        {
            Engine.Ui.RemoveEscapeHandler(escape);
        }
    }

    protected override void Start()
    {
        UpdateLevelsList();
        ScrollToCurrentLvl();
    }

    /// <summary>Logical pixels over which a tile fades out as it passes the top of the list.</summary>
    public const float FadeSpan = 44;

    /// <summary>A tile's opacity by how far its top has gone above the list's top edge: 1 below it, 0 a fade span above.</summary>
    public static float FadeFor(float tileTop, float listTop) => Math.Clamp(1f - ((listTop - tileTop) / FadeSpan), 0f, 1f);

    // Tiles slide under the header softly instead of being cut by the list's edge.
    protected override void Update()
    {
        if (levelsScrollRect == null)
        {
            return;
        }

        float top = UiRect.Of(levelsScrollRect.Node).ScreenRect.Y;
        for (int k = 0; k < items.Count; k++)
        {
            if (items[k].fade is { } fade)
            {
                fade.Alpha = FadeFor(UiRect.Of(items[k].Node).ScreenRect.Y, top);
            }
        }
    }
}
