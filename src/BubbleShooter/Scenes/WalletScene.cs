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

    private const float QrSide = 150;

    private static readonly ColorF FieldText = new(0.1f, 0.1f, 0.14f);

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        WalletWarmUp.Start();
        Managers.PlaceLoader(engine);
        MainMenuScene.MenuBackdrop(engine);

        var services = engine.CreateNode("WalletServices");
        var wallet = services.AddComponent<WalletManager>();
        var contract = services.AddComponent<ContractService>();
        if (DevChainSession.Current is { ContractAddress.Length: > 0 } dev)
        {
            contract.contractAddress = dev.ContractAddress;
        }

        var canvas = Ui.Canvas(engine, "WalletCanvas");
        var root = canvas.Node;
        var screen = root.AddComponent<AccountTestOriginal>();
        screen.wallet = wallet;
        screen.gas = wallet.Settings.Gas;
        screen.gasPrice = wallet.Settings.GasPrice;
        LoginPanel(root, screen);
        WalletPanel(root, screen);
        CreatePanel(root, screen);
        ImportPanel(root, screen);

        var contracts = ContractsPanel(root, wallet, contract, screen);

        // After the panels, so that they draw over them and take their clicks first.
        var walletTab = MenuLook.WideButton(root, "WalletTab", "WALLET", true, new Vector2(0.5f, 0), new Vector2(-70, 72), new Vector2(170, 56), 24);
        var contractsTab = MenuLook.WideButton(root, "ContractsTab", "CONTRACTS", false, new Vector2(0.5f, 0), new Vector2(115, 72), new Vector2(190, 56), 24);
        var primary = MenuLook.Art(engine, UiArt.ButtonPrimary);
        var secondary = MenuLook.Art(engine, UiArt.ButtonSecondary);
        void Mark(Button chosen, Button other)
        {
            chosen.Node.GetComponent<UiImage>()!.Sprite = primary;
            other.Node.GetComponent<UiImage>()!.Sprite = secondary;
        }

        walletTab.AddPersistentListener(() =>
        {
            Mark(walletTab, contractsTab);
            AccountTestOriginal.SetShown(contracts, false);
            screen.showWalletTab();
        });
        contractsTab.AddPersistentListener(() =>
        {
            Mark(contractsTab, walletTab);
            screen.hideWalletTab();
            AccountTestOriginal.SetShown(contracts, true);
        });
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
        key.FontSize = 18;
        key.CharacterLimit = 80;
        key.TextColor = FieldText;
        Ui.Anchor(key.Node, new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(480, 52), new Vector2(0.5f, 0.5f));

        var reveal = MenuLook.WideButton(p, "RevealKeyBtn", "SHOW", false, new Vector2(0.5f, 0), new Vector2(-90, 336), new Vector2(160, 56), 24);
        Reveals(reveal, null, key);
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
        message.KeepWordsWhole = true;
        Ui.Anchor(message.Node, new Vector2(0.5f, 0), new Vector2(0, 520), new Vector2(480, 90), new Vector2(0.5f, 0.5f));

        var create = MenuLook.WideButton(p, "NewAccountBtn", "NEW ACCOUNT", false, new Vector2(0.5f, 0), new Vector2(0, 650), new Vector2(300, 60), 24);
        create.AddPersistentListener(screen.openCreate);
        var import = MenuLook.WideButton(p, "ImportBtn", "IMPORT KEY-STORE", false, new Vector2(0.5f, 0), new Vector2(0, 730), new Vector2(300, 60), 24);
        import.AddPersistentListener(screen.openImport);

        if (DevChainSession.Current is { } dev)
        {
            // Under its button, where three lines of readable text fit without crowding the login message.
            var label = Ui.Text(p, "TestKeyLabel", "Public test key, worthless elsewhere:\n" + dev.TestKey, 18, MenuLook.DimTextColor);
            label.Wrap = true;
            label.KeepWordsWhole = true;
            Ui.Anchor(label.Node, new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(500, 76), new Vector2(0.5f, 0.5f));
            var use = MenuLook.WideButton(p, "UseTestKeyBtn", "USE TEST KEY", false, new Vector2(0.5f, 0), new Vector2(0, 800), new Vector2(300, 56), 22);
            use.AddPersistentListener(() => key.Text = dev.TestKey);
        }

        screen.pKey = key;
        screen.loginMessage = message;
        screen.walletP1 = panel;
    }

    private static void WalletPanel(Node root, AccountTestOriginal screen)
    {
        var panel = Ui.Panel(root, "WalletPanel");
        var p = panel.Node;
        Caption(p, "AddressCaption", "Your address", 20, 150);
        screen.adres = Caption(p, "Address", "", 18, 180, MenuLook.TitleColor);
        var copy = MenuLook.WideButton(p, "CopyAddressBtn", "COPY", false, new Vector2(0.5f, 0), new Vector2(-170, 400), new Vector2(120, 44), 20);
        copy.AddPersistentListener(screen.copyAddress);

        // The address as a QR code on the left, the balances on the right.
        var qrImage = Ui.Image(p, "AddressQR", null);
        Ui.Anchor(qrImage.Node, new Vector2(0.5f, 0), new Vector2(-170, 300), new Vector2(QrSide, QrSide), new Vector2(0.5f, 0.5f));
        var qr = qrImage.Node.AddComponent<QRCodeDisplay>();
        qr.QRImage = qrImage;
        qr.size = new Vector2(QrSide, QrSide);
        screen.qrCode = qr;

        screen.blnce = Caption(p, "EtherBalance", "", 24, 250, MenuLook.TitleColor, 100, 280);
        var refresh = MenuLook.WideButton(p, "RefreshBtn", "REFRESH", false, new Vector2(0.5f, 0), new Vector2(100, 300), new Vector2(180, 48), 22);
        refresh.AddPersistentListener(screen.refresh);
        screen.refreshButton = refresh;
        // Two lines between the COPY button and the payout caption, with room on both sides.
        var note = Ui.Text(p, "BalanceNote", "", 15, new ColorF(1f, 0.8f, 0.7f));
        note.Wrap = true;
        note.KeepWordsWhole = true;
        Ui.Anchor(note.Node, new Vector2(0.5f, 0), new Vector2(0, 440), new Vector2(500, 36), new Vector2(0.5f, 0.5f));
        screen.balanceNote = note;
        Caption(p, "PointsCaption", "Points", 20, 360, null, 100, 280);
        screen.pointblnc = Caption(p, "PointsBalance", "", 24, 392, MenuLook.TitleColor, 100, 280);

        PayoutPanels(p, screen);

        var logout = MenuLook.WideButton(p, "LogoutBtn", "LOG OUT", false, new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(200, 56), 24);
        logout.AddPersistentListener(screen.logout);

        AccountTestOriginal.SetShown(panel, false);
        screen.walletP2 = panel;
    }

    private static UiPanel ContractsPanel(Node root, WalletManager wallet, ContractService contract, AccountTestOriginal payouts)
    {
        var panel = Ui.Panel(root, "ContractsPanel");
        var p = panel.Node;
        var c = p.AddComponent<AccountTest>();
        c.payouts = payouts;
        c.wallet = wallet;
        c.contract = contract;
        c.gas = wallet.Settings.Gas;
        c.gasPrice = wallet.Settings.GasPrice;
        c.transferAmount = wallet.Settings.TransferAmount;
        c.toAddress = wallet.Settings.ToAddress;
        if (c.toAddress.Length == 0 && DevChainSession.Current is { } dev)
        {
            // A local chain's purchases go to its house account, as a deployment's go to its own.
            c.toAddress = WalletManager.AddressOfKey(dev.HouseKey) ?? "";
        }

        c.defaultvalue = wallet.Settings.DefaultValue;

        Caption(p, "ContractsCaption", "Z units: 2000 Z for one ether", 20, 140);
        c.pKey = Field(p, "ContractKey", "private key for the contract panel", 190, masked: true);
        c.pKey.CharacterLimit = 80;
        c.val1 = Field(p, "ZAmount", "number of Z", 250, masked: false);
        c.val1.ContentType = InputContentType.IntegerNumber;
        c.val1.CharacterLimit = 11;
        c.val1.Text = "100";
        var buy = MenuLook.WideButton(p, "BuyZBtn", "BUY Z", true, new Vector2(0.5f, 0), new Vector2(-100, 312), new Vector2(180, 52), 22);
        buy.AddPersistentListener(c.askBuy);
        var sell = MenuLook.WideButton(p, "SellZBtn", "SELL Z", true, new Vector2(0.5f, 0), new Vector2(100, 312), new Vector2(180, 52), 22);
        sell.AddPersistentListener(c.askSell);
        c.pSellKey = Field(p, "SaleRecipient", "sale recipient address", 374, masked: false);
        c.rewardText = Caption(p, "RewardText", "", 22, 430, MenuLook.TitleColor);
        c.rewardText1 = Caption(p, "RewardText1", "", 20, 466, MenuLook.TitleColor);
        var deploy = MenuLook.WideButton(p, "DeployBtn", "DEPLOY", false, new Vector2(0.5f, 0), new Vector2(-100, 524), new Vector2(180, 50), 22);
        deploy.AddPersistentListener(c.askDeploy);
        var deposit = MenuLook.WideButton(p, "DepositBtn", "DEPOSIT", false, new Vector2(0.5f, 0), new Vector2(100, 524), new Vector2(180, 50), 22);
        deposit.AddPersistentListener(c.askDeposit);
        var withdraw = MenuLook.WideButton(p, "WithdrawBtn", "WITHDRAW", false, new Vector2(0.5f, 0), new Vector2(-100, 584), new Vector2(180, 50), 22);
        withdraw.AddPersistentListener(c.askWithdraw);
        var read = MenuLook.WideButton(p, "ReadBtn", "READ", false, new Vector2(0.5f, 0), new Vector2(100, 584), new Vector2(180, 50), 22);
        read.AddPersistentListener(c.ReadDateFromContract);
        var status = Ui.Text(p, "ContractStatus", "", 18, MenuLook.DimTextColor);
        status.Wrap = true;
        status.KeepWordsWhole = true;
        Ui.Anchor(status.Node, new Vector2(0.5f, 0), new Vector2(0, 720), new Vector2(500, 200), new Vector2(0.5f, 0.5f));
        c.tx = status;
        var copyContract = MenuLook.WideButton(p, "CopyContractBtn", "COPY CONTRACT ADDRESS", false, new Vector2(0.5f, 0), new Vector2(0, 640), new Vector2(380, 44), 20);
        copyContract.AddPersistentListener(c.copyDeployed);
        c.sendingButtons = [buy, sell, deploy, deposit, withdraw, read];
        payouts.accountsPanel = c;

        // Over everything else of the panel, so that it takes the clicks while it is open.
        var confirm = Ui.Panel(p, "ContractConfirm");
        var cp = confirm.Node;
        var backdrop = Ui.Image(cp, "ConfirmBackdrop", MenuLook.Art(root.Engine, UiArt.ButtonSecondary));
        Ui.Anchor(backdrop.Node, new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(520, 300), new Vector2(0.5f, 0.5f));
        var lines = Ui.Text(cp, "ConfirmLines", "", 18, MenuLook.TitleColor);
        lines.Wrap = true;
        lines.KeepWordsWhole = true;
        Ui.Anchor(lines.Node, new Vector2(0.5f, 0), new Vector2(0, 380), new Vector2(480, 180), new Vector2(0.5f, 0.5f));
        var yes = MenuLook.WideButton(cp, "ContractConfirmBtn", "CONFIRM", true, new Vector2(0.5f, 0), new Vector2(-100, 520), new Vector2(180, 52), 22);
        yes.AddPersistentListener(c.confirmPending);
        var no = MenuLook.WideButton(cp, "ContractCancelBtn", "CANCEL", false, new Vector2(0.5f, 0), new Vector2(100, 520), new Vector2(180, 52), 22);
        no.AddPersistentListener(c.cancelPending);
        AccountTestOriginal.SetShown(confirm, false);
        (c.Reward, c.rewardTitle, c.rewardLines) = ResultDialog(p, c, "Reward");
        (c.Reward1, c.reward1Title, c.reward1Lines) = ResultDialog(p, c, "Reward1");
        (c.Failed, c.failedTitle, c.failedLines) = ResultDialog(p, c, "Failed");
        c.confirm = confirm;
        c.confirmText = lines;
        c.confirmButton = yes;

        AccountTestOriginal.SetShown(panel, false);
        return panel;
    }

    private static void CreatePanel(Node root, AccountTestOriginal screen)
    {
        var panel = Ui.Panel(root, "CreatePanel");
        var p = panel.Node;
        Caption(p, "CreateCaption", "A new account, its key kept encrypted with a password", 20, 180);
        var pw = PasswordField(p, "CreatePassword", "password (8 characters or more)", 240);
        var again = PasswordField(p, "CreatePasswordAgain", "the same password again", 300);
        RevealToggle(p, "RevealPasswordBtn", 270, pw, again);
        var create = MenuLook.WideButton(p, "CreateBtn", "CREATE", true, new Vector2(0.5f, 0), new Vector2(0, 370), new Vector2(200, 56), 24);
        create.AddPersistentListener(screen.CreateAccount);

        var created = Ui.Node(p, "Created");
        Ui.Stretch(created);
        Caption(created, "NewAddressCaption", "Address", 20, 530);
        var address = Caption(created, "NewAddress", "", 18, 560, MenuLook.TitleColor);
        var key = Field(created, "NewKey", "", 620, masked: true);
        key.FontSize = 18;
        key.Interactable = false;
        var reveal = MenuLook.WideButton(created, "RevealNewKeyBtn", "SHOW KEY", false, new Vector2(0.5f, 0), new Vector2(-165, 680), new Vector2(156, 50), 20);
        var keyToggle = Reveals(reveal, screen.revealCreatedKey, key);
        keyToggle.showLabel = "SHOW KEY";
        keyToggle.hideLabel = "HIDE KEY";
        var copy = MenuLook.WideButton(created, "CopyNewKeyBtn", "COPY KEY", false, new Vector2(0.5f, 0), new Vector2(0, 680), new Vector2(156, 50), 20);
        copy.AddPersistentListener(screen.copyCreatedKey);
        var file = MenuLook.WideButton(created, "ShowFileBtn", "SHOW FILE", false, new Vector2(0.5f, 0), new Vector2(165, 680), new Vector2(156, 50), 20);
        file.AddPersistentListener(screen.showKeyStoreFile);
        var go = MenuLook.WideButton(created, "ContinueBtn", "CONTINUE", true, new Vector2(0.5f, 0), new Vector2(0, 760), new Vector2(200, 56), 24);
        go.AddPersistentListener(screen.continueCreated);
        created.SetActive(false);

        // Under CREATE, where a refusal is seen at once; the created account below it.
        var message = Message(p, "CreateMessage", 452, 100);
        var cancel = MenuLook.WideButton(p, "CancelCreateBtn", "CANCEL", false, new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(200, 56), 24);
        cancel.AddPersistentListener(screen.closeAccountPanels);

        AccountTestOriginal.SetShown(panel, false);
        screen.createPanel = panel;
        screen.password = pw;
        screen.passwordAgain = again;
        screen.createButton = create;
        screen.createdGroup = created;
        screen.adrText = address;
        screen.keyText = key;
        screen.createMessage = message;
    }

    private static void ImportPanel(Node root, AccountTestOriginal screen)
    {
        var panel = Ui.Panel(root, "ImportPanel");
        var p = panel.Node;
        Caption(p, "ImportCaption", "Open a key-store document with its password", 20, 180);
        var path = Field(p, "ImportPath", "key-store file path", 240, masked: false);
        path.CharacterLimit = 1024;
        var paste = MenuLook.WideButton(p, "PasteDocumentBtn", "PASTE DOCUMENT", false, new Vector2(0.5f, 0), new Vector2(0, 306), new Vector2(280, 52), 22);
        paste.AddPersistentListener(screen.pasteDocument);
        var pw = PasswordField(p, "ImportPassword", "password", 380);
        RevealToggle(p, "RevealImportPasswordBtn", 380, pw);
        var import = MenuLook.WideButton(p, "ImportKeyStoreBtn", "IMPORT", true, new Vector2(0.5f, 0), new Vector2(0, 450), new Vector2(200, 56), 24);
        import.AddPersistentListener(screen.ImportAccountFromJson);
        var message = Message(p, "ImportMessage", 540);
        var cancel = MenuLook.WideButton(p, "CancelImportBtn", "CANCEL", false, new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(200, 56), 24);
        cancel.AddPersistentListener(screen.closeAccountPanels);

        AccountTestOriginal.SetShown(panel, false);
        screen.importPanel = panel;
        screen.importPath = path;
        screen.importPassword = pw;
        screen.importButton = import;
        screen.importMessage = message;
    }

    private static InputField Field(Node parent, string name, string placeholder, float y, bool masked)
    {
        var field = Ui.InputField(parent, name, placeholder);
        field.Masked = masked;
        field.FontSize = 18;
        field.CharacterLimit = 256;
        field.TextColor = FieldText;
        Ui.Anchor(field.Node, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(480, 50), new Vector2(0.5f, 0.5f));
        return field;
    }

    // A masked field narrowed to leave room for its reveal toggle on the right.
    private static InputField PasswordField(Node parent, string name, string placeholder, float y)
    {
        var field = Field(parent, name, placeholder, y, masked: true);
        Ui.Anchor(field.Node, new Vector2(0.5f, 0), new Vector2(-60, y), new Vector2(360, 50), new Vector2(0.5f, 0.5f));
        return field;
    }

    private static void RevealToggle(Node parent, string name, float y, params InputField[] fields)
    {
        var reveal = MenuLook.WideButton(parent, name, "SHOW", false, new Vector2(0.5f, 0), new Vector2(190, y), new Vector2(100, 50), 20);
        Reveals(reveal, null, fields);
    }

    private static RevealToggle Reveals(Button button, Action? toggle, params InputField[] fields)
    {
        var reveal = button.Node.AddComponent<RevealToggle>();
        reveal.button = button;
        reveal.fields = fields;
        reveal.toggle = toggle;
        button.AddPersistentListener(reveal.Press);
        return reveal;
    }

    private static UiText Message(Node parent, string name, float y, float height = 130)
    {
        var message = Ui.Text(parent, name, "", 18, new ColorF(1f, 0.86f, 0.72f));
        message.Wrap = true;
        message.KeepWordsWhole = true;
        Ui.Anchor(message.Node, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(500, height), new Vector2(0.5f, 0.5f));
        return message;
    }

    // The payout form and, in its place once confirmed, the result; the status line under both.
    private static void PayoutPanels(Node p, AccountTestOriginal screen)
    {
        // No height of their own, so that they never catch the clicks meant for the controls around them.
        var form = Ui.Panel(p, "PayoutPanel");
        var f = form.Node;
        Ui.Place(f, 0, 0, Screen.Width, 0);
        Caption(f, "PayoutCaption", "Sell points for ether: 1 GWEI a point", 20, 481);
        var recipient = Ui.InputField(f, "Recipient", "recipient address");
        recipient.FontSize = 18;
        recipient.CharacterLimit = 64;
        Ui.Anchor(recipient.Node, new Vector2(0.5f, 0), new Vector2(-55, 520), new Vector2(400, 48), new Vector2(0.5f, 0.5f));
        var mine = MenuLook.WideButton(f, "FillAddressBtn", "MINE", false, new Vector2(0.5f, 0), new Vector2(205, 520), new Vector2(100, 48), 20);
        mine.AddPersistentListener(screen.fillAddress);

        var amount = Ui.InputField(f, "SellAmount", "points");
        amount.ContentType = InputContentType.IntegerNumber;
        amount.CharacterLimit = 11;
        Ui.Anchor(amount.Node, new Vector2(0.5f, 0), new Vector2(-90, 584), new Vector2(220, 48), new Vector2(0.5f, 0.5f));
        var sell = MenuLook.WideButton(f, "SellBtn", "SELL", true, new Vector2(0.5f, 0), new Vector2(120, 584), new Vector2(160, 52), 24);
        sell.AddPersistentListener(screen.playClick2);
        var have = Caption(f, "HaveText", "", 16, 618, null, -90, 220);
        // The confirmation lines: recipient, amount, fee and total, over CONFIRM and CANCEL.
        var conf = Ui.Text(f, "ConfirmText", "", 17, MenuLook.TitleColor);
        conf.Wrap = true;
        conf.KeepWordsWhole = true;
        Ui.Anchor(conf.Node, new Vector2(0.5f, 0), new Vector2(0, 664), new Vector2(500, 64), new Vector2(0.5f, 0.5f));
        var confirm = MenuLook.WideButton(f, "ConfirmBtn", "CONFIRM", true, new Vector2(0.5f, 0), new Vector2(-100, 726), new Vector2(180, 50), 22);
        confirm.AddPersistentListener(screen.confirmClick2);
        confirm.Node.SetActive(false);
        var cancel = MenuLook.WideButton(f, "CancelConfirmBtn", "CANCEL", false, new Vector2(0.5f, 0), new Vector2(100, 726), new Vector2(180, 50), 22);
        cancel.AddPersistentListener(screen.cancelConfirm);
        cancel.Node.SetActive(false);
        var notice = Caption(f, "PayoutNotice", "", 18, 762, new ColorF(1f, 0.8f, 0.7f));

        var result = Ui.Panel(p, "PayoutResult");
        var r = result.Node;
        Ui.Place(r, 0, 0, Screen.Width, 0);
        var resultText = Caption(r, "ResultText", "", 36, 520, MenuLook.TitleColor);
        var receipt = Ui.Text(r, "ReceiptText", "", 19, MenuLook.DimTextColor);
        receipt.Wrap = true;
        receipt.KeepWordsWhole = true;
        Ui.Anchor(receipt.Node, new Vector2(0.5f, 0), new Vector2(0, 588), new Vector2(480, 70), new Vector2(0.5f, 0.5f));
        var ok = MenuLook.WideButton(r, "ResultOkBtn", "OK", false, new Vector2(0.5f, 0), new Vector2(0, 672), new Vector2(160, 56), 24);
        ok.AddPersistentListener(screen.closeResult);
        AccountTestOriginal.SetShown(result, false);

        var status = Ui.Text(p, "PayoutStatus", "", 18, MenuLook.DimTextColor);
        status.Wrap = true;
        status.KeepWordsWhole = true;
        // A transaction hash is one long word: it gets the line under "Tx:" to itself, as large as fits.
        Ui.Anchor(status.Node, new Vector2(0.5f, 0), new Vector2(0, 800), new Vector2(500, 80), new Vector2(0.5f, 0.5f));

        screen.prevWindow2 = form;
        screen.resultWindow = result;
        screen.rAddress = recipient;
        screen.sellAmt = amount;
        screen.sellButton = sell;
        screen.confirmButton2 = confirm;
        screen.cancelButton2 = cancel;
        screen.haveText = have;
        screen.confText = conf;
        screen.payoutNotice = notice;
        screen.resultText = resultText;
        screen.receiptText = receipt;
        screen.tx2 = status;
    }

    // A result of the contract panel: the popup frame with its title band, the lines, one OK; modal over the panel.
    private static (UiPanel Panel, UiText Title, UiText Lines) ResultDialog(Node parent, AccountTest c, string name)
    {
        var panel = Ui.Panel(parent, name, modal: true);
        MenuLook.Shade(panel.Node);
        var size = new Vector2(500, 340);
        var frame = Ui.Image(panel.Node, "Frame", MenuLook.Art(parent.Engine, UiArt.PopupFrame), sliceBorder: UiArt.PopupSliceTop);
        frame.RaycastTarget = true;
        Ui.Anchor(frame.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var title = Ui.Text(frame.Node, "Title", "", 30, MenuLook.TitleColor);
        title.Face = TextFace.Display;
        Ui.Anchor(title.Node, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(size.X - 100, 46), new Vector2(0.5f, 0));
        var lines = Ui.Text(frame.Node, "Lines", "", 18, MenuLook.TextColor);
        lines.Wrap = true;
        lines.KeepWordsWhole = true;
        Ui.Anchor(lines.Node, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(size.X - 40, 180), new Vector2(0.5f, 0));
        var ok = MenuLook.WideButton(frame.Node, name + "OkBtn", "OK", true, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(160, 56), 24);
        ok.AddPersistentListener(c.closeResult);
        AccountTestOriginal.SetShown(panel, false);
        return (panel, title, lines);
    }

    private static UiText Caption(Node parent, string name, string text, float size, float y, ColorF? color = null, float x = 0, float width = 500)
    {
        var label = Ui.Text(parent, name, text, size, color ?? MenuLook.DimTextColor);
        Ui.Anchor(label.Node, new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(width, size + 12), new Vector2(0.5f, 0.5f));
        return label;
    }
}
