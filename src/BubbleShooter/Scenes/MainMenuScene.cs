using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.UI;

namespace BubbleShooter.Scenes;

/// <summary>The main menu: title, the waving friend, play and settings, share and rate, and their two panels.</summary>
public static class MainMenuScene
{
    /// <summary>Where the menu's buttons stack, from the top of the screen; later entries take the free rows. The last clears the share button centred below.</summary>
    public static readonly float[] ButtonRows = [500, 584, 668, 752];

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Managers.PlaceLoader(engine);
        MenuBackdrop(engine);

        // 2.4 times the board's size, standing between the title and the buttons.
        var character = MenuCharacter.Create(engine, new Vector3(0, 1.25f, 0));
        character.Transform.LocalScale = new Vector3(2.4f, 2.4f, 1);

        var canvas = Ui.Canvas(engine, "MainMenuCanvas");
        var root = canvas.Node;
        var title = Ui.Text(root, "Title", "BUBBLE SHOOTER", 52, MenuLook.TitleColor);
        Ui.Anchor(title.Node, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(520, 70), new Vector2(0.5f, 0.5f));
        var subtitle = Ui.Text(root, "Subtitle", "aim, match three, watch them fall", 22, MenuLook.DimTextColor);
        Ui.Anchor(subtitle.Node, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(520, 30), new Vector2(0.5f, 0.5f));

        var version = Ui.Text(root, "Version", "v" + Host.GameHost.ShortVersion, 14, MenuLook.DimTextColor, TextAlign.Right);
        Ui.Anchor(version.Node, new Vector2(1, 0), new Vector2(-10, 8), new Vector2(140, 20), new Vector2(1, 0));

        var buttons = Ui.Node(root, "MenuButtons");
        Ui.Stretch(buttons);
        var play = MenuLook.WideButton(buttons, "PlayBtn", "PLAY", true, new Vector2(0.5f, 0), new Vector2(0, ButtonRows[0]));
        var settings = MenuLook.WideButton(buttons, "SettingsBtn", "SETTINGS", false, new Vector2(0.5f, 0), new Vector2(0, ButtonRows[1]));
        var editor = MenuLook.WideButton(buttons, "EditorBtn", "EDITOR", false, new Vector2(0.5f, 0), new Vector2(0, ButtonRows[2]));
        var walletBtn = MenuLook.WideButton(buttons, "WalletBtn", "WALLET", false, new Vector2(0.5f, 0), new Vector2(0, ButtonRows[3]));
        walletBtn.AddPersistentListener(() => engine.LoadScene(WalletScene.Name));
        var share = MenuLook.RoundButton(root, "ShareBtn", UiArt.IconShare, new Vector2(0, 1), new Vector2(72, -96), 72, "SHARE");
        var rate = MenuLook.RoundButton(root, "RateUsBtn", UiArt.IconRate, new Vector2(1, 1), new Vector2(-72, -96), 72, "RATE US");

        var modeSelection = ModeSelectionPanel(engine, root);
        var settingsPanel = SettingsPanel(engine, root);
        modeSelection.versusSetupUI = Versus.VersusSetupUI.Build(engine, root);
        modeSelection.dailyUI = ReplayPanelsBuilder.Daily(engine, root);
        settingsPanel.replaysUI = ReplayPanelsBuilder.Replays(engine, root);

        var menu = root.AddComponent<MainMenu>();
        menu.characterArmature = character;
        menu.modeSelectionUI = modeSelection;
        menu.settingsUI = settingsPanel;
        menu.rateUsBtn = rate;
        menu.shareBtn = share;
        play.AddPersistentListener(menu.PlayBtn_OnClick);
        settings.AddPersistentListener(menu.SettingsBtn_OnClick);
        share.AddPersistentListener(menu.ShareBtn_OnClick);
        rate.AddPersistentListener(menu.RateUsBtn_OnClick);
        editor.AddPersistentListener(static () =>
        {
            Services.AudioManager.Instance?.PlayBtnSound();
            Levels.LevelLoader.Instance?.GoToLevelEditor();
        });
    }

    /// <summary>The menus' world backdrop: the gradient of soft bubbles over the whole screen, under the character.</summary>
    public static void MenuBackdrop(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Camera.Position = Vector2.Zero;
        engine.Build("Background", n =>
        {
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = engine.Resources.LoadSprite(UiArt.MenuBackground, engine.Camera.PixelsPerUnit);
            sr.SortingLayerName = SortingLayers.Background;
        });
        MenuBubbles.Create(engine);
    }

    private static ModeSelectionUI ModeSelectionPanel(Engine engine, Node parent)
    {
        var (host, content, frame, group) = PanelShell(engine, parent, "ModeSelection", "CHOOSE A MODE", new Vector2(440, 620));
        var puzzle = MenuLook.WideButton(frame, "PuzzleBtn", "PUZZLE", true, new Vector2(0.5f, 0), new Vector2(0, 132));
        Caption(frame, "PuzzleTxt", "clear the board, level by level", 188);
        var survival = MenuLook.WideButton(frame, "SurvivalBtn", "SURVIVAL", false, new Vector2(0.5f, 0), new Vector2(0, 262));
        Caption(frame, "SurvivalTxt", "hold out as the rows come down", 318);
        var versus = MenuLook.WideButton(frame, "VersusBtn", "VERSUS", false, new Vector2(0.5f, 0), new Vector2(0, 392));
        Caption(frame, "VersusTxt", "two boards: a friend or a bot", 448);
        var daily = MenuLook.WideButton(frame, "DailyBtn", "DAILY", false, new Vector2(0.5f, 0), new Vector2(0, 522));
        Caption(frame, "DailyTxt", "today's board, the same for everyone", 578);
        var close = MenuLook.RoundButton(frame, "CloseBtn", UiArt.IconClose, new Vector2(1, 0), new Vector2(-14, 14), 56);

        var panel = host.AddComponent<ModeSelectionUI>();
        panel.ui = content;
        panel.showClip = MenuLook.ShowClip("ModeSelectionShow", panel.PlaySwooshSound, panel.ShowAnim_OnEnded);
        panel.hideClip = MenuLook.HideClip("ModeSelectionHide", panel.PlaySwooshSound, panel.HideAnim_OnEnded);
        panel.anim = MenuLook.Animate(frame, group, panel.showClip, panel.hideClip);
        puzzle.AddPersistentListener(panel.PuzzleBtn_OnClick);
        survival.AddPersistentListener(panel.SurvivalBtn_OnClick);
        versus.AddPersistentListener(panel.VersusBtn_OnClick);
        daily.AddPersistentListener(panel.DailyBtn_OnClick);
        close.AddPersistentListener(panel.CloseBtn_OnClick);
        return panel;
    }

    private static SettingsUI SettingsPanel(Engine engine, Node parent)
    {
        var (host, content, frame, group) = PanelShell(engine, parent, "Settings", "SETTINGS", new Vector2(440, 340));
        var sound = MenuLook.WideButton(frame, "SoundBtn", "SOUND ON", false, new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(300, 80));
        var label = sound.Node.GetComponentInChildren<UiText>()!;
        Ui.Anchor(label.Node, new Vector2(0, 0.5f), new Vector2(92, -2), new Vector2(190, 60), new Vector2(0, 0.5f));
        label.Align = TextAlign.Left;
        var icon = Ui.Image(sound.Node, "SoundIcon", MenuLook.Art(engine, UiArt.IconSoundOn));
        Ui.Anchor(icon.Node, new Vector2(0, 0.5f), new Vector2(30, -2), new Vector2(48, 48), new Vector2(0, 0.5f));
        var replays = MenuLook.WideButton(frame, "ReplaysBtn", "REPLAYS", false, new Vector2(0.5f, 0), new Vector2(0, 246), new Vector2(300, 80));
        var close = MenuLook.RoundButton(frame, "CloseBtn", UiArt.IconClose, new Vector2(1, 0), new Vector2(-14, 14), 56);

        var panel = host.AddComponent<SettingsUI>();
        replays.AddPersistentListener(panel.ReplaysBtn_OnClick);
        panel.ui = content;
        panel.soundBtnImg = icon;
        panel.soundBtnTxt = label;
        panel.soundOnSprite = MenuLook.Art(engine, UiArt.IconSoundOn);
        panel.soundOffSprite = MenuLook.Art(engine, UiArt.IconSoundOff);
        panel.showClip = MenuLook.ShowClip("SettingsShow", panel.PlaySwooshSound, panel.ShowAnim_OnEnded);
        panel.hideClip = MenuLook.HideClip("SettingsHide", panel.PlaySwooshSound, panel.HideAnim_OnEnded);
        panel.anim = MenuLook.Animate(frame, group, panel.showClip, panel.hideClip);
        sound.AddPersistentListener(panel.SoundBtn_OnClick);
        close.AddPersistentListener(panel.CloseBtn_OnClick);
        return panel;
    }

    // A panel's host (stays active), its modal content (shown and hidden), and the framed dialog with a title.
    internal static (Node Host, Node Content, Node Frame, UiGroup Group) PanelShell(Engine engine, Node parent, string name, string title, Vector2 size)
    {
        var host = Ui.Node(parent, name);
        Ui.Stretch(host);
        var panel = Ui.Panel(host, "Content", modal: true);
        panel.State = PanelState.Hidden;
        var group = panel.Node.AddComponent<UiGroup>();
        group.Alpha = 0;
        MenuLook.Shade(panel.Node);
        var frame = Ui.Image(panel.Node, "Frame", MenuLook.Art(engine, UiArt.PopupFrame), sliceBorder: UiArt.PopupSliceTop);
        frame.RaycastTarget = true;
        Ui.Anchor(frame.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var heading = Ui.Text(frame.Node, "Heading", title, 30, MenuLook.TitleColor);
        Ui.Anchor(heading.Node, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(size.X - 100, 46), new Vector2(0.5f, 0));

        // Built awake: the panel starts hidden here, not in its own Awake (which ran before it knew its content).
        panel.Node.SetActive(false);
        return (host, panel.Node, frame.Node, group);
    }

    internal static void Caption(Node frame, string name, string text, float y)
    {
        var caption = Ui.Text(frame, name, text, 20, MenuLook.DimTextColor);
        Ui.Anchor(caption.Node, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(400, 28), new Vector2(0.5f, 0.5f));
    }
}
