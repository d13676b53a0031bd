using System.Globalization;
using BubbleShooter.Host;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet.Screens;

/// <summary>
/// The wallet screen: logging in with a typed key, the account's address and ether balance,
/// the points balance, and logging out. Its network work goes through the wallet service and
/// runs as routines on this screen, so they end with it.
/// </summary>
public sealed partial class AccountTestOriginal : Component
{
    public const string ScoreKey = "Score";
    public const string AddressKey = "address";

    // The actions whose frames --stats reports.
    public const string LogInAction = "log-in";
    public const string RefreshAction = "balance refresh";
    public const string CreateAction = "account creation";
    public const string ImportAction = "key-store import";
    public const string PayoutAction = "payout";

    public WalletManager? wallet;

    public InputField? pKey;
    public UiText? loginMessage;
    public UiPanel? walletP1;
    public UiPanel? walletP2;
    public UiText? blnce;
    public UiText? tx;
    public UiText? adres;
    public UiText? pointblnc;
    public QRCodeDisplay? qrCode;
    public UiText? balanceNote;
    public Button? refreshButton;

    /// <summary>Points balance as last read by <see cref="blnc"/>.</summary>
    public int scr;

    private WalletManager Service => wallet ?? throw new InvalidOperationException("The wallet screen has no wallet service.");

    private Func<bool>? escape;

    /// <summary>Esc on an account panel goes back to the login panel; anywhere else it leaves the wallet, as the back arrow does.</summary>
    public bool Escape()
    {
        if (createPanel is { IsOpen: true } || importPanel is { IsOpen: true })
        {
            closeAccountPanels();
        }
        else
        {
            Levels.LevelLoader.Instance?.GoToMainMenu();
        }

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
        Service.Session.ForgetStaleApplied();
        WalletEntry.checkKey(this);
        UpdatePayoutAvailability();
        SettleJournal();
    }

    /// <summary>Log in with the typed key; it is stored only once it has turned out to be usable.</summary>
    public void continueclick()
    {
        ActionFrameStats.Begin(Engine, LogInAction);
        var outcome = Service.LogIn(pKey?.Text ?? "");
        if (!outcome.Succeeded)
        {
            SetText(loginMessage, outcome.Error!);
            ActionFrameStats.End(Engine, LogInAction);
            return;
        }

        if (pKey != null)
        {
            pKey.Text = "";
            pKey.Revealed = false;
        }

        SetText(loginMessage, "");
        AccountIsCurrent();
        ShowWalletPanel();
        StartBalance(LogInAction);
    }

    /// <summary>Makes the stored key's account current, then reads its balance and shows its address.</summary>
    public void refresh()
    {
        ActionFrameStats.Begin(Engine, RefreshAction);
        if (!ImportAccountFromPrivateKey())
        {
            ActionFrameStats.End(Engine, RefreshAction);
            return;
        }

        GetBalance(RefreshAction);
        ShowAddress();
    }

    /// <summary>
    /// Logs out; an account made here whose key was never copied, shown or found in its file
    /// would be lost with it, so then the player is asked first.
    /// </summary>
    public void logout()
    {
        if (CreatedKeyUnsaved && Engine.FindObjectOfType<UI.PopupManager>() is { } popups)
        {
            popups.ShowPopup("LOG OUT?", LogoutQuestion, "YES", "NO", () =>
            {
                popups.HidePopup();
                LogOutNow();
            }, popups.HidePopup, null);
            return;
        }

        LogOutNow();
    }

    public const string LogoutQuestion = "This account was made here and its key was never copied or shown, nor its key-store file. Once you log out, nothing on this screen can bring it back. Log out anyway?";

    /// <summary>The address on screen, with "0x" and its checksum; empty when none is shown.</summary>
    public string ShownAddress => shownAddress;

    private string shownAddress = "";

    /// <summary>Forgets the key, the account in memory and every text of it, and returns to the login panel.</summary>
    private void LogOutNow()
    {
        try
        {
            Service.Secrets.Delete(WalletManager.SecretKeyName);
        }
        catch (SecretStoreException e)
        {
            Engine.Log.Error($"The stored key could not be deleted: {e.Message}");
        }

        Service.Session.LogOut();
        Engine.Store.DeleteKey(AddressKey);
        shownAddress = "";
        SetText(adres, "");
        qrCode?.Clear();
        SetText(blnce, "");
        SetText(tx, "");
        ForgetAccountTexts();
        ShowLoginPanel();
        Engine.Log.Info("Logged out.");
    }

    /// <summary>Reads "pKey" and makes its account current; false (with a message on the login panel) when there is none or it is unusable.</summary>
    public bool ImportAccountFromPrivateKey()
    {
        string? stored;
        try
        {
            stored = Service.Secrets.Get(WalletManager.SecretKeyName);
        }
        catch (SecretStoreException e)
        {
            Engine.Log.Error($"The stored key cannot be read: {e.Message}");
            return false;
        }

        if (string.IsNullOrWhiteSpace(stored))
        {
            return false;
        }

        try
        {
            Service.ImportAccountFromPrivateKey(stored);
        }
        catch (WalletException e)
        {
            // A key kept by an earlier release that cannot be used: log in afresh.
            Engine.Log.Error($"The stored key cannot be used: {e.Message}");
            ShowLoginPanel();
            SetText(loginMessage, "The kept key cannot be used; log in again.");
            return false;
        }

        AccountIsCurrent();
        return true;
    }

    public void CreateDefaultAccount()
    {
        if (Service.publicAddress.Length == 0)
        {
            ImportAccountFromPrivateKey();
        }
    }

    public void UIFunction()
    {
        if (tx != null && tx.IsActiveAndEnabled)
        {
            tx.Text = "Address: " + WalletKeys.Checksummed(Service.publicAddress);
        }
    }

    /// <summary>Reads the balance again; the action whose outcome it completes, if any, ends as it is shown.</summary>
    public void GetBalance(string? action = null)
    {
        CreateDefaultAccount();
        if (Service.publicAddress.Length == 0)
        {
            if (action != null)
            {
                ActionFrameStats.End(Engine, action);
            }

            return;
        }

        if (tx != null && tx.IsActiveAndEnabled)
        {
            StartRoutine(Service.ReadBalance(b =>
            {
                tx.Text += "\n " + (b.Succeeded ? "Balance: " + b.Shown : b.Reason);
                if (action != null)
                {
                    ActionFrameStats.End(Engine, action);
                }
            }));
            return;
        }

        StartBalance(action);
    }

    /// <summary>A number of points as the screens show it: "12650 points".</summary>
    public static string PointsText(int points) => points.ToString(CultureInfo.InvariantCulture) + (points == 1 ? " point" : " points");

    /// <summary>Reads the points balance and shows it.</summary>
    public void blnc()
    {
        scr = Engine.Store.GetInt(ScoreKey, 0);
        SetText(pointblnc, PointsText(scr));
    }

    /// <summary>Back from the contract panel, whose typed key may have become current: the kept account again, or the login panel.</summary>
    public void showWalletTab()
    {
        Service.ForgetAccount();
        WalletEntry.checkKey(this);
    }

    public void hideWalletTab()
    {
        SetShown(walletP1, false);
        SetShown(walletP2, false);
        SetShown(createPanel, false);
        SetShown(importPanel, false);
    }

    internal void ShowWalletPanel()
    {
        SetShown(walletP1, false);
        SetShown(walletP2, true);
        ShowAddress();
        blnc();
    }

    internal void ShowLoginPanel()
    {
        SetShown(walletP2, false);
        SetShown(walletP1, true);
    }

    /// <summary>Puts the address label's text on the clipboard.</summary>
    public void copyAddress()
    {
        if (adres != null && adres.Text.Length > 0)
        {
            WalletEntry.copyAddress(Engine, adres);
        }
    }

    private void ShowAddress()
    {
        var address = WalletKeys.Checksummed(Service.publicAddress);
        shownAddress = address;
        SetText(adres, address);
        if (address.Length > 0)
        {
            qrCode?.RenderQRCode(address);
        }
    }

    // Nothing typed for, sent by or shown of one account may greet the next.
    private void ForgetAccountTexts()
    {
        foreach (var field in new[] { rAddress, sellAmt, pKey, password, passwordAgain, importPassword, importPath })
        {
            if (field != null)
            {
                field.Text = "";
                field.Revealed = false;
            }
        }

        json = "";
        shownSellAmount = -1;
        foreach (var label in new[] { confText, tx2, resultText, receiptText, loginMessage, createMessage, importMessage, adrText })
        {
            SetText(label, "");
        }

        confirmButton2?.Node.SetActive(false);
        SetShown(resultWindow, false);
        SetShown(prevWindow2, true);
        Engine.FindObjectOfType<AccountTest>(includeInactive: true)?.ForgetAccountTexts();
    }

    // The action whose outcome the balance completes, if any, ends as it is shown.
    // A failed read names its cause and offers the retry; a balance read before stays, marked as old.
    private void StartBalance(string? action = null)
    {
        SetText(balanceNote, Service.Session.KnowsBalance ? "" : "Reading the balance...");
        StartRoutine(Service.ReadBalance(outcome =>
        {
            SetText(blnce, outcome.Shown);
            SetText(balanceNote, outcome.Note);
            if (refreshButton != null)
            {
                refreshButton.Label = outcome.Succeeded ? "REFRESH" : "RETRY";
            }

            if (action != null)
            {
                ActionFrameStats.End(Engine, action);
            }
        }));
    }

    private void AccountIsCurrent()
    {
        var address = WalletKeys.Checksummed(Service.publicAddress);
        Engine.Log.Info("Address:" + address);
        Engine.Store.SetString(AddressKey, address);
        UIFunction();
    }

    /// <summary>Shows a panel at once, or hides it: its state and its node together.</summary>
    internal static void SetShown(UiPanel? panel, bool shown)
    {
        if (panel == null)
        {
            return;
        }

        panel.State = shown ? PanelState.Shown : PanelState.Hidden;
        panel.Node.SetActive(shown);
    }

    private static void SetText(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The entry check of the wallet screen: a kept key opens the wallet panel, else the login panel stays.</summary>
public static class WalletEntry
{
    public static void checkKey(AccountTestOriginal screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        string? stored = null;
        try
        {
            stored = screen.wallet?.Secrets.Get(WalletManager.SecretKeyName);
        }
        catch (SecretStoreException e)
        {
            screen.Engine.Log.Error($"The stored key cannot be read: {e.Message}");
        }

        if (string.IsNullOrEmpty(stored))
        {
            screen.ShowLoginPanel();
            return;
        }

        screen.ShowWalletPanel();
        screen.refresh();
    }

    /// <summary>Puts the label's current text on the system clipboard.</summary>
    public static void copyAddress(Engine engine, UiText address)
    {
        ArgumentNullException.ThrowIfNull(address);
        copyToClipBoard(engine, address.Text);
    }

    public static void copyToClipBoard(Engine engine, string s)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Backend.SetClipboardText(s);
    }
}
