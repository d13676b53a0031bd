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
        Ui.Anchor(title.Node, new Vector2(0.5f, 0), new Vector2(20, 72), new Vector2(360, 60), new Vector2(0.5f, 0.5f));
        var back = MenuLook.RoundButton(root, "BackBtn", UiArt.IconBack, Vector2.Zero, new Vector2(60, 72), 68);

        var scroll = Ui.ScrollView(root, "LevelsScroll");
        Ui.Place(scroll.Node, 30, 132, 480, 808);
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
            var item = n.AddComponent<LevelItem>();
            item.bgImage = bg;
            item.levelNumberTxt = number;
            item.button = button;
            item.lockIcon = padlock.Node;
        });
    }
}
