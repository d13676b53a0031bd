using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.UI;

namespace BubbleShooter.Scenes;

/// <summary>The level selection: a title, the back arrow and a scrolling grid of level tiles.</summary>
public static class LevelSelectionScene
{
    public const int Columns = 4;
    public static readonly Vector2 Cell = new(96, 96);

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Managers.PlaceLoader(engine);
        MainMenuScene.MenuBackdrop(engine);

        var canvas = Ui.Canvas(engine, "LevelSelectionCanvas");
        var root = canvas.Node;
        var title = Ui.Text(root, "Title", "SELECT A LEVEL", 40, MenuLook.TitleColor);
        Ui.Anchor(title.Node, new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(360, 60), new Vector2(0.5f, 0.5f));
        var back = MenuLook.RoundButton(root, "BackBtn", UiArt.IconBack, Vector2.Zero, new Vector2(60, 66), 68);

        // Stars won so far, under the title.
        var starIcon = Ui.Image(root, "StarsIcon", MenuLook.Art(engine, UiArt.StarFilled));
        starIcon.PreserveAspect = true;
        Ui.Anchor(starIcon.Node, new Vector2(0.5f, 0), new Vector2(-58, 114), new Vector2(28, 28), new Vector2(0.5f, 0.5f));
        var starsTxt = Ui.Text(root, "StarsTxt", "", 22, MenuLook.TitleColor, TextAlign.Left);
        Ui.Anchor(starsTxt.Node, new Vector2(0.5f, 0), new Vector2(30, 114), new Vector2(130, 30), new Vector2(0.5f, 0.5f));

        var scroll = Ui.ScrollView(root, "LevelsScroll");
        Ui.Place(scroll.Node, 30, 138, 480, 802);
        var content = scroll.Content!.Node;
        var grid = content.AddComponent<GridLayout>();
        grid.ColumnCount = Columns;
        grid.CellSize = Cell;
        grid.Spacing = new Vector2(20, 20);
        grid.PaddingTop = 14;
        grid.PaddingBottom = 24;

        var ui = root.AddComponent<LevelSelectionUI>();
        ui.levelsScrollRect = scroll;
        ui.levelsList = content;
        ui.levelItemPrefab = LevelItemTemplate(engine);
        ui.lockedLvlBG = MenuLook.Art(engine, UiArt.LevelLocked);
        ui.unlockedLvlBG = MenuLook.Art(engine, UiArt.LevelUnlocked);
        ui.selectedLvlBG = MenuLook.Art(engine, UiArt.LevelCurrent);
        ui.starFilled = MenuLook.Art(engine, UiArt.StarFilled);
        ui.starEmpty = MenuLook.Art(engine, UiArt.StarEmpty);
        ui.starsTxt = starsTxt;
        back.AddPersistentListener(ui.BackBtn_OnClick);
    }

    /// <summary>One tile: its look, its number (drawn on it) and the padlock laid on it while locked.</summary>
    public static Prefab LevelItemTemplate(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var lockSprite = MenuLook.Art(engine, UiArt.IconLock);
        return new Prefab("LevelItem", n =>
        {
            UiRect.Of(n);
            var bg = n.AddComponent<UiImage>();
            var button = n.AddComponent<Button>();
            var number = Ui.Text(n, "Number", "", 34, ColorF.White);
            Ui.Stretch(number.Node);
            UiRect.Of(number.Node).AnchoredPosition = new Vector2(0, -3);
            var padlock = Ui.Image(n, "Lock", lockSprite);
            Ui.Anchor(padlock.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(44, 44));
            padlock.Node.SetActive(false);

            // The best rating won, along the tile's lower edge; hidden until the level is cleared.
            var stars = Ui.Node(n, "Stars");
            Ui.Anchor(stars, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(66, 20));
            var starImages = new UiImage[Levels.LevelRating.MaxStars];
            for (int k = 0; k < starImages.Length; k++)
            {
                starImages[k] = Ui.Image(stars, "Star", null);
                starImages[k].PreserveAspect = true;
                Ui.Anchor(starImages[k].Node, new Vector2(0.5f, 0.5f), new Vector2((k - 1) * 21, k == 1 ? -2 : 0), new Vector2(20, 20));
            }

            stars.SetActive(false);
            var item = n.AddComponent<LevelItem>();
            item.fade = n.AddComponent<UiGroup>();
            item.starsRow = stars;
            item.stars = starImages;
            item.bgImage = bg;
            item.levelNumberTxt = number;
            item.button = button;
            item.lockIcon = padlock.Node;
        });
    }
}
