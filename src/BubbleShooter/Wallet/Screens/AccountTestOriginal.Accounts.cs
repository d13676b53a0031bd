using System.Globalization;
using BubbleShooter.Host;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet.Screens;

/// <summary>Creating an account (its key-store document kept under keystore/) and importing one from a key-store document.</summary>
public sealed partial class AccountTestOriginal
{
    public const string KeyStoreFolder = "keystore";

    /// <summary>Far above any key-store document; a larger paste or file is refused unread.</summary>
    public const int MaxDocumentChars = 64 * 1024;

    public const string KeyWarning = "Keep this key safe and secret: whoever has it owns the account and its ether.";

    public UiPanel? createPanel;
    public UiPanel? importPanel;
    public InputField? password;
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
        var pw = password?.Text ?? "";
        if (accountBusy)
        {
            return;
        }

        ActionFrameStats.Begin(Engine, CreateAction);
        if (pw.Length == 0)
        {
            SetText(createMessage, "Choose a password for the key-store document first.");
            ActionFrameStats.End(Engine, CreateAction);
            return;
        }

        SetAccountBusy(true);
        SetText(createMessage, "Creating the account...");
        StartRoutine(Service.CreateAccount(pw, outcome =>
        {
            SetAccountBusy(false);
            ActionFrameStats.End(Engine, CreateAction);
            if (!outcome.Succeeded)
            {
                SetText(createMessage, "The account could not be created: " + outcome.Error);
                return;
            }

            var address = Service.publicAddress;
            AccountIsCurrent();
            SetText(adrText, address);
            if (keyText != null)
            {
                keyText.Text = Service.privateKey;
                keyText.Revealed = false;
            }

            var saved = SaveKeyStore(address, Service.encryptedJson);
            SetText(createMessage, KeyWarning + (saved != null ? "\nIts key-store document is saved at " + saved : "\nIts key-store document could not be saved; copy the key now."));
            if (password != null)
            {
                password.Text = "";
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
        }
    }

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

        if (clip.Length > MaxDocumentChars)
        {
            json = "";
            SetText(importMessage, "That is far too large to be a key-store document.");
            return;
        }

        json = clip.Trim();
        SetText(importMessage, json.Length == 0 ? "The clipboard is empty." : "Key-store document pasted (" + json.Length.ToString(CultureInfo.InvariantCulture) + " characters).");
    }

    public void ImportAccountFromJson()
    {
        if (accountBusy)
        {
            return;
        }

        ActionFrameStats.Begin(Engine, ImportAction);
        var document = json;
        var path = importPath?.Text.Trim() ?? "";
        if (document.Length == 0)
        {
            if (path.Length == 0)
            {
                SetText(importMessage, "Paste a key-store document or give the path of its file.");
                ActionFrameStats.End(Engine, ImportAction);
                return;
            }

            try
            {
                document = BoundedFile.ReadAllText(path, MaxDocumentChars);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                SetText(importMessage, "That file cannot be read as a key-store document (" + e.GetType().Name + ").");
                ActionFrameStats.End(Engine, ImportAction);
                return;
            }
        }

        SetAccountBusy(true);
        SetText(importMessage, "Opening the key-store document...");
        StartRoutine(Service.ImportAccountFromJson(importPassword?.Text ?? "", document, outcome =>
        {
            SetAccountBusy(false);
            if (!outcome.Succeeded)
            {
                SetText(importMessage, outcome.Error ?? "The key-store document could not be opened.");
                ActionFrameStats.End(Engine, ImportAction);
                return;
            }

            Engine.Log.Info("Address:" + Service.publicAddress);
            UIFunction();
            if (importPassword != null)
            {
                importPassword.Text = "";
            }

            closeAccountPanels();
            ShowWalletPanel();
            StartBalance(ImportAction);
        }));
    }

    // The standard key-store file name: UTC--<time>--<address in lower case, no 0x>, owner-only.
    private string? SaveKeyStore(string address, string document)
    {
        try
        {
            var folder = Path.Combine(Engine.Paths.PersistentDataPath, KeyStoreFolder);
            Directory.CreateDirectory(folder);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            var name = "UTC--" + DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH-mm-ss.fffffff'00Z'", CultureInfo.InvariantCulture) + "--" + address[2..].ToLowerInvariant();
            var path = Path.Combine(folder, name);
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(document), ownerOnly: true);
            Engine.Log.Info($"Key-store document of {address} saved as {name}.");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"The key-store document of {address} could not be saved ({e.GetType().Name}).");
            return null;
        }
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
