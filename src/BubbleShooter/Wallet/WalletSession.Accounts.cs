using System.Globalization;
using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet;

/// <summary>
/// How a log-in, an account creation or a key-store import ended: the account now current
/// (<see cref="RequestOutcome.Result"/>, its address), or why not in <see cref="RequestOutcome.Error"/>,
/// in the words the screen shows.
/// </summary>
public sealed record AccountOutcome : RequestOutcome
{
    private AccountOutcome(string? address, string? refusal, string message, string? keyStorePath)
        : base(address, refusal)
    {
        Message = message;
        KeyStorePath = keyStorePath;
    }

    /// <summary>The current account's address; empty when refused.</summary>
    public string Address => Result ?? "";

    /// <summary>What the player is told besides the address (a created key's warning); empty when nothing.</summary>
    public string Message { get; }

    /// <summary>Where a created account's key-store document was saved; null when it was not.</summary>
    public string? KeyStorePath { get; }

    public static AccountOutcome Current(string address, string message = "", string? keyStorePath = null) => new(address, null, message, keyStorePath);

    public static AccountOutcome Refused(string why) => new(null, why, "", null);
}

/// <summary>What a balance read left on screen.</summary>
public enum BalanceState
{
    /// <summary>Read from the node just now.</summary>
    Read,

    /// <summary>The node could not say; the balance read before for this account is shown, marked as old.</summary>
    Old,

    /// <summary>The node could not say, and nothing was read before for this account.</summary>
    Unknown,
}

/// <summary>
/// A balance read's outcome: the figure as shown ("1.5 ETH", "1.5 ETH (old)", "unknown"), and for a
/// failed read its reason in one sentence and the note beside the figure (the reason, and when the old figure was read).
/// </summary>
public sealed record BalanceOutcome(BalanceState State, string Address, decimal? Ether, string Shown, string Reason, string Note)
{
    public bool Succeeded => State == BalanceState.Read;
}

/// <summary>The account flows: log-in with a typed key, the balance, a new account and a key-store import.</summary>
public sealed partial class WalletSession
{
    public const string KeyStoreFolder = "keystore";

    /// <summary>Far above any key-store document; a larger paste or file is refused unread.</summary>
    public const int MaxDocumentChars = 64 * 1024;

    /// <summary>The shortest password a new key-store document is encrypted with.</summary>
    public const int MinPasswordLength = 8;

    public const string KeyWarning = "Keep this key safe and secret: whoever has it owns the account and its ether.";

    /// <summary>Settings entry naming the account made here whose key has not been copied, shown or found in its file yet.</summary>
    public const string UnsavedKeyAddressKey = "unsavedKeyAddress";

    public const string BalanceFailedMessage = "Get balance request failed";

    private const string Unexpected = "Something unexpected went wrong; the game's log has the details.";

    private WalletAccount account = WalletAccount.None;

    // The last balance read, for which account and when: shown, marked as old, while the node cannot be asked.
    private (string Address, string Text, DateTime ReadAt)? lastBalance;

    /// <summary>The current account; none until a log-in, a creation or an import.</summary>
    internal WalletAccount Account => account;

    /// <summary>
    /// Makes the key's account current at once (one curve multiplication, skipped for the key
    /// already current). Throws <see cref="WalletException"/> for an unusable key, changing nothing.
    /// </summary>
    public void UseKey(string key) => account = WalletCore.ImportAccountFromPrivateKey(key, account);

    /// <summary>Drops the current account from memory: nothing can be signed or read for it until the next log-in.</summary>
    public void ForgetAccount() => account = WalletAccount.None;

    /// <summary>At log-out: the account, every balance read for it and the note that its key was never saved.</summary>
    public void LogOut()
    {
        ForgetAccount();
        lastBalance = null;
        KeySaved();
    }

    /// <summary>Log-in with a typed key: its account is current, or the refusal says why (nothing changed).</summary>
    public AccountOutcome LogIn(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        typed = typed.Trim();
        if (typed.Length == 0)
        {
            return AccountOutcome.Refused("Type or paste your private key first.");
        }

        try
        {
            UseKey(typed);
        }
        catch (WalletException e)
        {
            log?.Warning($"Log-in refused: {e.Message}");
            return AccountOutcome.Refused(e.Message);
        }

        return AccountOutcome.Current(WalletKeys.Checksummed(account.PublicAddress));
    }

    // ---- balance --------------------------------------------------------------------------------

    /// <summary>A balance read under way: the node and the account it asks about, whatever changes meanwhile.</summary>
    internal sealed record BalanceRead(string Address, NodeSettings Node, Task<BigInteger> Task);

    /// <summary>Starts reading the current account's balance on a worker (the client's first use is not the frame's work).</summary>
    internal BalanceRead StartBalance(NodeSettings node)
    {
        var address = account.PublicAddress;
        return new BalanceRead(address, node, Task.Run(() => WalletCore.GetBalanceAsync(node, address)));
    }

    /// <summary>Main thread, once the read is done: the balance, or the reason with the last figure of this account marked as old.</summary>
    internal BalanceOutcome Finish(BalanceRead read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var task = read.Task;
        string reason, forPlayer;
        if (task.IsCompletedSuccessfully)
        {
            try
            {
                var ether = Units.WeiToEther(task.Result);
                var text = EtherText(ether);
                log?.Info("Balance:" + Units.Format(ether));
                lastBalance = (read.Address, text, DateTime.Now);
                return new BalanceOutcome(BalanceState.Read, read.Address, ether, text, "", "");
            }
            catch (OverflowException)
            {
                reason = forPlayer = "The balance is beyond what the game can show.";
            }
        }
        else
        {
            reason = Reason(task.Exception);
            forPlayer = BalanceRefusal(read.Node.Url, task.Exception?.InnerException, reason);
        }

        log?.Error(BalanceFailedMessage);
        log?.Warning($"Balance of {read.Address}: {reason}");
        if (lastBalance is { } last && WalletKeys.SameAddress(last.Address, read.Address))
        {
            return new BalanceOutcome(BalanceState.Old, read.Address, null, last.Text + " (old)", forPlayer,
                forPlayer + " The balance shown was read at " + last.ReadAt.ToString("HH:mm", CultureInfo.InvariantCulture) + ".");
        }

        return new BalanceOutcome(BalanceState.Unknown, read.Address, null, "unknown", forPlayer, forPlayer);
    }

    /// <summary>Whether a balance of the current account was read before (a new read then shows it until it answers).</summary>
    public bool KnowsBalance => lastBalance is { } last && WalletKeys.SameAddress(last.Address, account.PublicAddress);

    /// <summary>An ether amount as the screens show it: "1.5 ETH".</summary>
    public static string EtherText(decimal ether) => Units.Format(ether) + " ETH";

    /// <summary>The node's host (and port) as the player may see it: never its path or query, which can carry an access key.</summary>
    public static string NodeHost(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Authority.Length > 0 ? uri.Authority : "the configured address";

    // Why the balance is missing, in the player's words: the node's host, and what it did or did not say.
    private static string BalanceRefusal(string url, Exception? cause, string reason)
    {
        var host = NodeHost(url);
        return cause switch
        {
            WrongChainException e => e.Message,
            NodeRequestException { Method: "node" } => "The node address in the wallet settings is not an http or https address.",
            NodeRequestException { InnerException: HttpRequestException or OperationCanceledException } => $"The node at {host} cannot be reached.",
            NodeRequestException { IsErrorAnswer: true } => $"The node at {host} refused the balance request.",
            NodeRequestException => $"The node at {host} gave an answer the wallet cannot read ({Detail(reason)}).",
            WalletException => reason,
            _ => $"The node at {host} gave an answer the wallet cannot read.",
        };
    }

    // A node fault's words without the request's name in front.
    private static string Detail(string reason)
    {
        int colon = reason.IndexOf(": ", StringComparison.Ordinal);
        return colon >= 0 ? reason[(colon + 2)..] : reason;
    }

    // ---- creation and import --------------------------------------------------------------------

    /// <summary>An account being made or opened on a worker; null task when it was refused before any work.</summary>
    internal sealed record PendingAccount(string What, Task<WalletAccount>? Task, string? Refusal);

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

    /// <summary>Starts making a new account (the key-store derivation is seconds of work, on a worker); nothing is stored or current yet.</summary>
    internal PendingAccount StartCreate(string password, string again)
    {
        var refusal = PasswordRefusal(password, again);
        return new PendingAccount("Account creation", refusal == null ? WalletCore.CreateAccountAsync(password) : null, refusal);
    }

    /// <summary>
    /// Main thread, once the new account is made and its screen still waits for it: its key is
    /// stored under "pKey" and its key-store document saved under keystore/ (owner-only), both on a
    /// worker (file writes that wait for the disk, and a keeper that may be another program). Started
    /// only here, so a creation whose screen went away before this leaves the stored login key as it
    /// was. The account counts as unsaved from now on, so that a log-out asks before it is lost.
    /// </summary>
    internal Task<(string? Refusal, string? KeyStorePath)> KeepCreated(PendingAccount pending, ISecretStore secrets)
    {
        ArgumentNullException.ThrowIfNull(pending);
        ArgumentNullException.ThrowIfNull(secrets);
        if (pending.Task is not { IsCompletedSuccessfully: true } task)
        {
            return Task.FromResult<(string?, string?)>((null, null));
        }

        var created = task.Result;
        store.SetString(UnsavedKeyAddressKey, created.PublicAddress);
        return Task.Run<(string?, string?)>(() =>
        {
            try
            {
                WalletCore.StoreCreatedKey(created, secrets);
            }
            catch (WalletException e)
            {
                return (e.Message, null);
            }

            return (null, SaveKeyStore(created.PublicAddress, created.EncryptedJson));
        });
    }

    /// <summary>Main thread, once the key is kept: the new account is current, or the outcome says why not (the current account unchanged).</summary>
    internal AccountOutcome FinishCreate(PendingAccount pending, Task<(string? Refusal, string? KeyStorePath)> kept)
    {
        ArgumentNullException.ThrowIfNull(pending);
        ArgumentNullException.ThrowIfNull(kept);
        if (pending.Task is not { } task)
        {
            return AccountOutcome.Refused(pending.Refusal ?? Unexpected);
        }

        if (!task.IsCompletedSuccessfully)
        {
            return AccountOutcome.Refused("The account could not be created: " + Failure(pending.What, task));
        }

        var created = task.Result;
        var (refusal, saved) = kept.IsCompletedSuccessfully ? kept.Result : ("the key could not be stored (" + Reason(kept.Exception) + ").", null);
        if (refusal != null)
        {
            log?.Error($"Account creation failed: {refusal}");
            if (WalletKeys.SameAddress(UnsavedKeyAddress, created.PublicAddress))
            {
                KeySaved();
            }

            return AccountOutcome.Refused("The account could not be created: " + refusal);
        }

        MakeCurrent(pending.What, created);
        return AccountOutcome.Current(created.PublicAddress,
            KeyWarning + (saved != null ? "\nIts key-store document is saved: SHOW FILE says where." : "\nIts key-store document could not be saved; copy the key now."),
            saved);
    }

    /// <summary>
    /// Starts opening a key-store document: the pasted one, else the file at the path (read on
    /// the worker, within <see cref="MaxDocumentChars"/>); refused at once when there is neither.
    /// </summary>
    internal PendingAccount StartImport(string password, string document, string path)
    {
        ArgumentNullException.ThrowIfNull(document);
        path = path?.Trim() ?? "";
        if (document.Length == 0 && path.Length == 0)
        {
            return new PendingAccount("Key-store import", null, "Paste a key-store document or give the path of its file.");
        }

        if (document.Length > MaxDocumentChars)
        {
            return new PendingAccount("Key-store import", null, TooLargeText);
        }

        return new PendingAccount("Key-store import", Task.Run(async () =>
        {
            var text = document;
            if (text.Length == 0)
            {
                var read = ReadDocumentFile(path);
                text = read.Document ?? throw new WalletException(read.Refusal!);
            }

            return await WalletCore.ImportAccountFromJsonAsync(password, text).ConfigureAwait(false);
        }), null);
    }

    /// <summary>Main thread, once the document is open: its account is current, or the refusal says why (the current account unchanged).</summary>
    internal AccountOutcome FinishImport(PendingAccount pending)
    {
        ArgumentNullException.ThrowIfNull(pending);
        if (pending.Task is not { } task)
        {
            return AccountOutcome.Refused(pending.Refusal ?? Unexpected);
        }

        if (!task.IsCompletedSuccessfully)
        {
            return AccountOutcome.Refused(Failure(pending.What, task));
        }

        MakeCurrent(pending.What, task.Result);
        return AccountOutcome.Current(account.PublicAddress);
    }

    /// <summary>A pasted key-store document, if it is of a size one can be: the document (trimmed) and what to tell the player.</summary>
    public static (string Document, string Message) Pasted(string? clipboard)
    {
        var clip = clipboard ?? "";
        if (clip.Length > MaxDocumentChars)
        {
            return ("", TooLargeText);
        }

        var document = clip.Trim();
        return (document, document.Length == 0 ? "The clipboard is empty." : "Key-store document pasted (" + document.Length.ToString(CultureInfo.InvariantCulture) + " characters).");
    }

    /// <summary>The account made here whose key was never copied, shown or found in its file, if any.</summary>
    public string UnsavedKeyAddress => store.GetString(UnsavedKeyAddressKey, "");

    /// <summary>The created key has been copied, shown or found in its file: logging out need not ask any more.</summary>
    public void KeySaved() => store.DeleteKey(UnsavedKeyAddressKey);

    private void MakeCurrent(string what, WalletAccount opened)
    {
        account = opened;
        log?.Info($"{what}: account {account.PublicAddress} is current.");
    }

    // A refusal the player caused (a wrong password, a file that is no key-store document) is no
    // fault of the game's: a warning in the log, anything else an error with no words for the player.
    private string Failure(string what, Task task)
    {
        var reason = Reason(task.Exception);
        if (task.Exception?.InnerException is WalletException)
        {
            log?.Warning($"{what} failed: {reason}");
            return reason;
        }

        log?.Error($"{what} failed: {reason}");
        return Unexpected;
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

    public static string TooLargeText => string.Create(CultureInfo.InvariantCulture, $"That is too large to be a key-store document (the limit is {MaxDocumentChars / 1024} KiB).");

    // The standard key-store file name: UTC--<time>--<address in lower case, no 0x>, owner-only. On a worker: the log is thread-safe, the settings are not touched.
    private string? SaveKeyStore(string address, string document)
    {
        try
        {
            var folder = Path.Combine(dataFolder, KeyStoreFolder);
            FileStore.CreateOwnerOnlyFolder(folder);
            var name = "UTC--" + DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH-mm-ss.fffffff'00Z'", CultureInfo.InvariantCulture) + "--" + address[2..].ToLowerInvariant();
            var path = Path.Combine(folder, name);
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(document), ownerOnly: true);
            log?.Info($"Key-store document of {address} saved as {name}.");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"The key-store document of {address} could not be saved: {LogText.Escape(e.Message)}");
            return null;
        }
    }

    /// <summary>Words for a failed task: only our own exceptions carry words meant for people; anything else could quote what it was given.</summary>
    internal static string Reason(AggregateException? failure) => failure?.InnerException switch
    {
        WalletException e => e.Message,
        WrongChainException e => e.Message,
        NodeRequestException e => e.Message,
        null => "it was cancelled",
        var e => $"unexpected {e.GetType().Name}",
    };
}
