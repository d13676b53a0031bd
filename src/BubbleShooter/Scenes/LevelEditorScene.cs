using System.Numerics;
using BubbleShooter.Editor;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Scenes;

/// <summary>The editor: a board in edit mode, the palette above the launcher and two rows of controls under the board.</summary>
public static class LevelEditorScene
{
    public const string LevelFieldName = "LevelNumberField";
    private const float FirstRowY = 604;
    private const float SecondRowY = 676;
    private static readonly Vector2 ButtonSize = new(112, 58);

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Managers.Ensure(engine);
        var board = BoardSceneBuilder.Build(engine);
        var canvas = Ui.Canvas(engine, "LevelEditorCanvas");
        var root = canvas.Node;

        var title = Ui.Text(root, "Title", "LEVEL EDITOR", 28, MenuLook.TitleColor);
        Ui.Anchor(title.Node, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(300, 40), new Vector2(0.5f, 0.5f));

        // The caption keeps clear of the wall and sits a gap before its field.
        var caption = Ui.Text(root, "LevelCaption", "LEVEL", 18, MenuLook.TextColor, TextAlign.Right);
        Ui.Anchor(caption.Node, new Vector2(0.5f, 0), new Vector2(-218, FirstRowY), new Vector2(60, 40), new Vector2(0.5f, 0.5f));
        var field = Ui.InputField(root, LevelFieldName, "level #");
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 11;
        field.FontSize = 24;
        Ui.Anchor(field.Node, new Vector2(0.5f, 0), new Vector2(-143, FirstRowY), new Vector2(74, 50), new Vector2(0.5f, 0.5f));

        var load = Button(root, "LoadBtn", "LOAD", true, -52, FirstRowY, 104);
        var save = Button(root, "SaveBtn", "SAVE", true, 60, FirstRowY, 104);
        var delete = Button(root, "DeleteBtn", "DELETE", false, 176, FirstRowY, 104);
        var test = Button(root, "TestBtn", LevelEditorUI.TestLabel, true, -150, SecondRowY, 150);
        var clear = Button(root, "ClearBtn", "CLEAR", false, 0, SecondRowY, 130);
        var back = Button(root, "BackBtn", "MENU", false, 150, SecondRowY, 130);

        var hint = Ui.Text(root, "Hint", "drag to paint or move, right click erases, 1-6 pick a colour", 15, MenuLook.DimTextColor);
        Ui.Anchor(hint.Node, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(520, 22), new Vector2(0.5f, 0.5f));

        // Built as one recipe: the editor wakes, and subscribes to the board, with its fields set.
        LevelEditor editor = null!;
        LevelEditorUI ui = null!;
        engine.Build("LevelEditor", n =>
        {
            editor = n.AddComponent<LevelEditor>();
            editor.bubbleShooterBase = board;
            editor.canvas = root;
            ui = n.AddComponent<LevelEditorUI>();
            ui.levelEditor = editor;
            ui.testBtnTxt = test.Node.GetComponentInChildren<UiText>();
            ui.levelNumberField = field;
            ui.editControls = [title.Node, caption.Node, field.Node, load.Node, save.Node, delete.Node, clear.Node, back.Node, hint.Node];
            ui.testButton = test.Node;
            ui.testButtonEditPosition = new Vector2(-150, SecondRowY);
            ui.testButtonEditSize = ButtonSize with { X = 150 };
            ui.testButtonTestPosition = new Vector2(0, 30);
            ui.testButtonTestSize = new Vector2(170, 48);
        });

        field.ValueChanged += ui.LevelNumberField_OnValueChanged;
        load.AddPersistentListener(ui.LoadBtn_OnClick);
        save.AddPersistentListener(ui.SaveBtn_OnClick);
        delete.AddPersistentListener(ui.DeleteBtn_OnClick);
        test.AddPersistentListener(ui.TestBtn_OnClick);
        clear.AddPersistentListener(ui.ClearBubblesBtn_OnClick);
        back.AddPersistentListener(static () =>
        {
            AudioManager.Instance?.PlayBtnSound();
            LevelLoader.Instance?.GoToMainMenu();
        });
    }

    private static Button Button(Node root, string name, string label, bool primary, float x, float y, float width = 0) =>
        MenuLook.WideButton(root, name, label, primary, new Vector2(0.5f, 0), new Vector2(x, y),
            width > 0 ? ButtonSize with { X = width } : ButtonSize, 22);
}
