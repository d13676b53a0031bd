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

    /// <summary>The shortest password a new key-store document is encrypted with.</summary>
    public const int MinPasswordLength = 8;

    /// <summary>Settings entry naming the account made here whose key has not been copied, shown or found in its file yet.</summary>
    public const string UnsavedKeyAddressKey = "unsavedKeyAddress";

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
            var unsaved = Engine.Store.GetString(UnsavedKeyAddressKey, "");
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
        var pw = password?.Text ?? "";
        if (accountBusy)
        {
            return;
        }

        ActionFrameStats.Begin(Engine, CreateAction);
        var refusal = PasswordRefusal(pw, passwordAgain?.Text ?? pw);
        if (refusal != null)
        {
            SetText(createMessage, refusal);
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

            savedDocument = SaveKeyStore(address, Service.encryptedJson);
            Engine.Store.SetString(UnsavedKeyAddressKey, address);
            SetText(createMessage, KeyWarning + (savedDocument != null ? "\nIts key-store document is saved: SHOW FILE says where." : "\nIts key-store document could not be saved; copy the key now."));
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

    /// <summary>Why a new password is refused, or null when it will do.</summary>
    public static string? PasswordRefusal(string password, string again)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (password.Length == 0)
        {
            return "Choose a password for the key-store document first.";
        }

        if (password.Length < MinPasswordLength)
        {
            return string.Create(CultureInfo.InvariantCulture, $"A password needs at least {MinPasswordLength} characters; this one has {password.Length}.");
        }

        if (!string.Equals(password, again, StringComparison.Ordinal))
        {
            return again.Length == 0 ? "Type the password a second time in the field below it." : "The two passwords differ; type the same one twice.";
        }

        return null;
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
            SetText(createMessage, KeyWarning + "\nIts key-store file is in the folder\n" + Path.GetDirectoryName(savedDocument) + "\nIts full path is on the clipboard.");
            KeySaved();
        }
    }

    private void KeySaved() => Engine.Store.DeleteKey(UnsavedKeyAddressKey);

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
            SetText(importMessage, TooLargeText);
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

            var read = ReadDocumentFile(path);
            if (read.Refusal != null)
            {
                SetText(importMessage, read.Refusal);
                ActionFrameStats.End(Engine, ImportAction);
                return;
            }

            document = read.Document!;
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

            // The opened account is the logged-in one from now on, as a typed key's is.
            var log = Engine.Log;
            Service.KeepKey(Service.privateKey, e => log.Error($"The key could not be kept for the next opening: {e.Message}"));
            Engine.Store.DeleteKey(UnsavedKeyAddressKey);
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

    /// <summary>The text of a key-store file, or why it cannot be one.</summary>
    public static (string? Document, string? Refusal) ReadDocumentFile(string path)
    {
        try
        {
            if (FileStore.FolderExists(path))
            {
                return (null, "That path is a folder; give the key-store file inside it.");
            }

            if (FileStore.FileLength(path) is not { } length)
            {
                return (null, "There is no file at that path.");
            }

            if (length > MaxDocumentChars)
            {
                return (null, TooLargeText);
            }

            return (BoundedFile.ReadAllText(path, MaxDocumentChars), null);
        }
        catch (FileRefusedException e) when (e.Message.Contains("more than", StringComparison.Ordinal))
        {
            return (null, TooLargeText);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, "There is no file at that path.");
        }
        catch (UnauthorizedAccessException)
        {
            return (null, "The game is not allowed to read that file.");
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return (null, "That file cannot be read as a key-store document.");
        }
    }

    private static string TooLargeText => string.Create(CultureInfo.InvariantCulture, $"That is too large to be a key-store document (the limit is {MaxDocumentChars / 1024} KiB).");

    // The standard key-store file name: UTC--<time>--<address in lower case, no 0x>, owner-only.
    private string? SaveKeyStore(string address, string document)
    {
        try
        {
            var folder = Path.Combine(Engine.Paths.PersistentDataPath, KeyStoreFolder);
            FileStore.CreateOwnerOnlyFolder(folder);
            var name = "UTC--" + DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH-mm-ss.fffffff'00Z'", CultureInfo.InvariantCulture) + "--" + address[2..].ToLowerInvariant();
            var path = Path.Combine(folder, name);
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(document), ownerOnly: true);
            Engine.Log.Info($"Key-store document of {address} saved as {name}.");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"The key-store document of {address} could not be saved: {LogText.Escape(e.Message)}");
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
