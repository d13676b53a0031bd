using System.Globalization;
using BubbleShooter.Host;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet.Screens;

/// <summary>Creating an account (its key-store document kept under keystore/) and importing one from a key-store document.</summary>
public sealed partial class AccountTestOriginal
{
    public UiPanel? createPanel;
    public UiPanel? importPanel;
    public InputField? password;
    public InputField? passwordAgain;
    public InputField? importPassword;
    public InputField? importPath;
    public UiText? adrText;
    public InputField? keyText;
    public UiText? createMessage;
    public UiText? importMessage;
    public Button? createButton;
    public Button? importButton;
    public Node? createdGroup;

    /// <summary>A pasted key-store document, kept here rather than in a one-line field.</summary>
    public string json = "";

    // Where the created account's key-store document was saved; shown on request.
    private string? savedDocument;

    /// <summary>True while the logged-in account was made here and its key has not been copied or shown, nor its key-store file.</summary>
    public bool CreatedKeyUnsaved
    {
        get
        {
            var unsaved = Service.Session.UnsavedKeyAddress;
            return unsaved.Length > 0 && WalletKeys.SameAddress(unsaved, Service.publicAddress.Length > 0 ? Service.publicAddress : shownAddress);
        }
    }

    private bool accountBusy;

    public void openCreate()
    {
        SetShown(walletP1, false);
        SetShown(createPanel, true);
        createdGroup?.SetActive(false);
        SetText(createMessage, "");
    }

    public void openImport()
    {
        SetShown(walletP1, false);
        SetShown(importPanel, true);
        SetText(importMessage, "");
    }

    /// <summary>Back to the login panel, or on to the wallet once an account was created (it is logged in); a created key stops being shown.</summary>
    public void closeAccountPanels()
    {
        if (accountBusy)
        {
            return;
        }

        bool created = createdGroup is { ActiveSelf: true };
        createdGroup?.SetActive(false);

        if (keyText != null)
        {
            keyText.Text = "";
            keyText.Revealed = false;
        }

        json = "";
        savedDocument = null;
        SetShown(createPanel, false);
        SetShown(importPanel, false);
        if (created)
        {
            ShowWalletPanel();
            StartBalance();
        }
        else
        {
            SetShown(walletP1, true);
        }
    }

    public void CreateAccount()
    {
        if (accountBusy)
        {
            return;
        }

        ActionFrameStats.Begin(Engine, CreateAction);
        var pw = password?.Text ?? "";
        SetAccountBusy(true);
        SetText(createMessage, "Creating the account...");
        StartRoutine(Service.CreateAccount(pw, passwordAgain?.Text ?? pw, outcome =>
        {
            SetAccountBusy(false);
            ActionFrameStats.End(Engine, CreateAction);
            if (!outcome.Succeeded)
            {
                SetText(createMessage, outcome.Error!);
                return;
            }

            AccountIsCurrent();
            SetText(adrText, outcome.Address);
            if (keyText != null)
            {
                keyText.Text = Service.privateKey;
                keyText.Revealed = false;
            }

            savedDocument = outcome.KeyStorePath;
            SetText(createMessage, outcome.Message);
            foreach (var field in new[] { password, passwordAgain })
            {
                if (field != null)
                {
                    field.Text = "";
                    field.Revealed = false;
                }
            }

            createdGroup?.SetActive(true);
        }));
    }

    /// <summary>Copies the created key (the field itself refuses to copy while masked).</summary>
    public void copyCreatedKey()
    {
        if (keyText is { Text.Length: > 0 })
        {
            WalletEntry.copyToClipBoard(Engine, keyText.Text);
            KeySaved();
        }
    }

    /// <summary>Shows or hides the created key; once seen it may have been written down.</summary>
    public void revealCreatedKey()
    {
        if (keyText is { Text.Length: > 0 })
        {
            keyText.Revealed = !keyText.Revealed;
            if (keyText.Revealed)
            {
                KeySaved();
            }
        }
    }

    /// <summary>Says where the created account's key-store document was saved, and puts its full path on the clipboard (one long name never wraps readably).</summary>
    public void showKeyStoreFile()
    {
        if (savedDocument != null)
        {
            WalletEntry.copyToClipBoard(Engine, savedDocument);
            SetText(createMessage, WalletSession.KeyWarning + "\nIts key-store file is in the folder\n" + Path.GetDirectoryName(savedDocument) + "\nIts full path is on the clipboard.");
            KeySaved();
        }
    }

    private void KeySaved() => Service.Session.KeySaved();

    /// <summary>From the created account to the wallet panel.</summary>
    public void continueCreated() => closeAccountPanels();

    /// <summary>Takes a key-store document from the clipboard, if it is of a size one can be.</summary>
    public void pasteDocument()
    {
        string clip;
        try
        {
            clip = Engine.Backend.GetClipboardText() ?? "";
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            clip = "";
        }

        (json, var message) = WalletSession.Pasted(clip);
        SetText(importMessage, message);
    }

    public void ImportAccountFromJson()
    {
        if (accountBusy)
        {
            return;
        }

        ActionFrameStats.Begin(Engine, ImportAction);
        SetAccountBusy(true);
        SetText(importMessage, "Opening the key-store document...");
        StartRoutine(Service.LogInWithKeyStore(importPassword?.Text ?? "", json, importPath?.Text ?? "", outcome =>
        {
            SetAccountBusy(false);
            if (!outcome.Succeeded)
            {
                SetText(importMessage, outcome.Error!);
                ActionFrameStats.End(Engine, ImportAction);
                return;
            }

            AccountIsCurrent();
            if (importPassword != null)
            {
                importPassword.Text = "";
                importPassword.Revealed = false;
            }

            closeAccountPanels();
            ShowWalletPanel();
            StartBalance(ImportAction);
        }));
    }

    private void SetAccountBusy(bool busy)
    {
        accountBusy = busy;
        if (createButton != null)
        {
            createButton.Interactable = !busy;
        }

        if (importButton != null)
        {
            importButton.Interactable = !busy;
        }
    }
}
