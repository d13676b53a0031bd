using System.Numerics;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.UI;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Scenes;

/// <summary>The wallet: the login panel, or the wallet panel with the address, the balances and log-out.</summary>
public static class WalletScene
{
    public const string Name = "Wallet";

    private static readonly ColorF FieldText = new(0.1f, 0.1f, 0.14f);

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Managers.PlaceLoader(engine);
        MainMenuScene.MenuBackdrop(engine);

        var services = engine.CreateNode("WalletServices");
        var wallet = services.AddComponent<WalletManager>();
        services.AddComponent<ContractService>();

        var canvas = Ui.Canvas(engine, "WalletCanvas");
        var root = canvas.Node;
        var screen = root.AddComponent<AccountTestOriginal>();
        screen.wallet = wallet;
        LoginPanel(root, screen);
        WalletPanel(root, screen);

        // After the panels, so that it draws over them and takes its clicks first.
        var title = Ui.Text(root, "Title", "WALLET", 40, MenuLook.TitleColor);
        Ui.Anchor(title.Node, new Vector2(0.5f, 0), new Vector2(20, 72), new Vector2(360, 60), new Vector2(0.5f, 0.5f));
        var back = MenuLook.RoundButton(root, "BackBtn", UiArt.IconBack, Vector2.Zero, new Vector2(60, 72), 68);
        back.AddPersistentListener(() => LevelLoader.Instance?.GoToMainMenu());
    }

    private static void LoginPanel(Node root, AccountTestOriginal screen)
    {
        var panel = Ui.Panel(root, "LoginPanel");
        var p = panel.Node;
        Caption(p, "LoginCaption", "Log in with your private key", 22, 200);
        var key = Ui.InputField(p, "PrivateKey", "private key");
        key.Masked = true;
        key.FontSize = 16;
        key.CharacterLimit = 80;
        key.TextColor = FieldText;
        Ui.Anchor(key.Node, new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(480, 52), new Vector2(0.5f, 0.5f));

        var reveal = MenuLook.WideButton(p, "RevealKeyBtn", "SHOW", false, new Vector2(0.5f, 0), new Vector2(-90, 336), new Vector2(160, 56), 24);
        reveal.AddPersistentListener(() =>
        {
            key.Revealed = !key.Revealed;
            reveal.Label = key.Revealed ? "HIDE" : "SHOW";
        });
        var paste = MenuLook.WideButton(p, "PasteKeyBtn", "PASTE", false, new Vector2(0.5f, 0), new Vector2(90, 336), new Vector2(160, 56), 24);
        paste.AddPersistentListener(() =>
        {
            key.Text = "";
            key.Paste();
        });
        var login = MenuLook.WideButton(p, "LoginBtn", "LOG IN", true, new Vector2(0.5f, 0), new Vector2(0, 430));
        login.AddPersistentListener(screen.continueclick);
        key.Submitted += _ => screen.continueclick();

        var message = Ui.Text(p, "LoginMessage", "", 20, new ColorF(1f, 0.8f, 0.7f));
        message.Wrap = true;
        Ui.Anchor(message.Node, new Vector2(0.5f, 0), new Vector2(0, 520), new Vector2(480, 90), new Vector2(0.5f, 0.5f));

        screen.pKey = key;
        screen.loginMessage = message;
        screen.walletP1 = panel;
    }

    private static void WalletPanel(Node root, AccountTestOriginal screen)
    {
        var panel = Ui.Panel(root, "WalletPanel");
        var p = panel.Node;
        Caption(p, "AddressCaption", "Your address", 20, 170);
        screen.adres = Caption(p, "Address", "", 17, 204, MenuLook.TitleColor);
        screen.blnce = Caption(p, "EtherBalance", "", 26, 256, MenuLook.TitleColor);
        var refresh = MenuLook.WideButton(p, "RefreshBtn", "REFRESH", false, new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(200, 56), 24);
        refresh.AddPersistentListener(screen.refresh);

        Caption(p, "PointsCaption", "Points", 20, 390);
        screen.pointblnc = Caption(p, "PointsBalance", "", 26, 424, MenuLook.TitleColor);

        var logout = MenuLook.WideButton(p, "LogoutBtn", "LOG OUT", false, new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(200, 56), 24);
        logout.AddPersistentListener(screen.logout);

        panel.State = PanelState.Hidden;
        p.SetActive(false);
        screen.walletP2 = panel;
    }

    private static UiText Caption(Node parent, string name, string text, float size, float y, ColorF? color = null)
    {
        var label = Ui.Text(parent, name, text, size, color ?? MenuLook.DimTextColor);
        Ui.Anchor(label.Node, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(500, size + 12), new Vector2(0.5f, 0.5f));
        return label;
    }
}
