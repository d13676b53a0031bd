using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet;

/// <summary>
/// The one gateway between the wallet screens and the Ethereum node. It holds the current
/// account, creates and imports accounts, builds transfers and makes the request routines.
/// Each routine only describes the work: the screen starts it on itself, the first step runs
/// at once (so the node, address and key are those current then), the slow part runs off the
/// main thread, and the outcome reaches the callback on the main thread in a later frame.
/// </summary>
public sealed class WalletManager : Component
{
    public const string SecretKeyName = WalletCore.SecretKeyName;
    public const string BalanceFailedMessage = WalletSession.BalanceFailedMessage;

    private WalletSession? session;
    private ISecretStore? secrets;
    private Task keyWrite = Task.CompletedTask;

    /// <summary>The service of the wallet scene; the last one created.</summary>
    public static WalletManager? Instance => Singleton.Of<WalletManager>();

    /// <summary>The node's JSON-RPC endpoint, from the wallet settings.</summary>
    public string URL = "";

    /// <summary>How long one node request may take; from the wallet settings.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The chain transactions are signed for; a node that names another gets nothing signed. From the wallet settings.</summary>
    public long ChainId { get; set; }

    /// <summary>The largest node answer read, in bytes; from the wallet settings.</summary>
    public int MaxAnswerBytes { get; set; } = NodeClient.DefaultMaxAnswerBytes;

    // What a request starting now uses; later changes leave it alone.
    public NodeSettings NodeInUse => new(URL, RequestTimeout, MaxAnswerBytes, ChainId);

    public WalletSettings Settings { get; private set; } = new();

    /// <summary>Where "pKey" is kept: the data folder's secret store unless another is set.</summary>
    public ISecretStore Secrets
    {
        get
        {
            // A key still being written comes first: whatever reads or deletes next sees it.
            Task.WaitAny(keyWrite);
            return secrets ??= SecretStore.Open(Engine.Paths.PersistentDataPath, Engine.Log, Engine.Store);
        }

        set => secrets = value;
    }

    /// <summary>
    /// Keeps the key under "pKey" for the next opening on a worker thread (the store's keeper may
    /// be another program), so that a log-in frame does not wait for it. Every later use of
    /// <see cref="Secrets"/> waits for the write; a failure goes to the callback, on the worker.
    /// </summary>
    public void KeepKey(string key, Action<SecretStoreException> failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        var store = Secrets;
        keyWrite = Task.Run(() =>
        {
            try
            {
                store.Set(SecretKeyName, key);
            }
            catch (SecretStoreException e)
            {
                failed(e);
            }
        });
    }

    private WalletAccount account => Session.Account;

    public string publicAddress => account.PublicAddress;

    public string encryptedJson => account.EncryptedJson;

    internal string privateKey => account.PrivateKey;

    internal string password => account.Password;

    /// <summary>The key bytes as 64 upper-case hex digits.</summary>
    internal static string ConvertKey(ReadOnlySpan<byte> key) => WalletKeys.ConvertKey(key);

    protected override void Awake()
    {
        Singleton.Take(this);
        Settings = LoadSettings(Engine);
        URL = Settings.NodeUrl;
        RequestTimeout = Settings.RequestTimeout;
        ChainId = Settings.ChainId;
        MaxAnswerBytes = Settings.MaxAnswerBytes;
        if (DevChainSession.Current is { } dev)
        {
            URL = dev.Url;
            ChainId = DevChainSession.ChainId;
        }
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    /// <summary>The wallet settings under Assets, or the defaults (with an error line) when they cannot be read.</summary>
    public static WalletSettings LoadSettings(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var text = engine.Resources.ReadText(WalletSettings.ResourcePath);
        if (text == null)
        {
            engine.Log.Error($"The wallet settings '{WalletSettings.ResourcePath}' are missing; using the defaults.");
            return new WalletSettings();
        }

        try
        {
            return WalletSettings.Parse(text);
        }
        catch (WalletException e)
        {
            engine.Log.Error($"{e.Message} Using the defaults.");
            return new WalletSettings();
        }
    }

    // ---- accounts -------------------------------------------------------------------------------

    /// <summary>
    /// Log-in with a typed key: its account is current and kept for the next opening (on a
    /// worker), or the outcome says why not and nothing changed.
    /// </summary>
    public AccountOutcome LogIn(string typed)
    {
        var outcome = Session.LogIn(typed);
        if (outcome.Succeeded)
        {
            // Usable for this visit even when it cannot be kept; the next opening will ask again.
            var log = Engine.Log;
            KeepKey(privateKey, e => log.Error($"The key could not be kept for the next opening: {e.Message}"));
        }

        return outcome;
    }

    /// <summary>
    /// A routine that makes a new account current, stores its key under "pKey" and saves its
    /// key-store document. The callback gets the new address and the words about its key, or the
    /// refusal (a password too short or not typed twice alike) with the current account unchanged.
    /// </summary>
    public IEnumerator<Wait> CreateAccount(string password, string again, Action<AccountOutcome>? result = null)
    {
        var pending = Session.StartCreate(password, again);
        var kept = Task.FromResult<(string?, string?)>((null, null));
        if (pending.Task is { } task)
        {
            yield return Wait.Until(() => task.IsCompleted);

            // Kept only once the routine resumes, so a creation whose screen went away meanwhile
            // (the routine never resumes) leaves the stored login key as it was. Whatever reads
            // or deletes the stored key next waits for it.
            kept = Session.KeepCreated(pending, Secrets);
            keyWrite = kept;
            yield return Wait.Until(() => kept.IsCompleted);
        }

        result?.Invoke(Session.FinishCreate(pending, kept));
    }

    /// <summary>A routine that decrypts a key-store document and makes its account current; nothing is kept for the next opening.</summary>
    public IEnumerator<Wait> ImportAccountFromJson(string password, string encryptedJson, Action<AccountOutcome>? result = null) =>
        Import(password, encryptedJson, "", keep: false, result);

    /// <summary>
    /// A routine that logs in with a key-store document, pasted or else read from the file at
    /// <paramref name="path"/>: its account is current and kept for the next opening, or the
    /// outcome says why not (too large, no such file, not a key-store document, a wrong password).
    /// </summary>
    public IEnumerator<Wait> LogInWithKeyStore(string password, string document, string path, Action<AccountOutcome> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Import(password, document, path, keep: true, result);
    }

    private IEnumerator<Wait> Import(string password, string document, string path, bool keep, Action<AccountOutcome>? result)
    {
        var pending = Session.StartImport(password, document, path);
        if (pending.Task is { } task)
        {
            yield return Wait.Until(() => task.IsCompleted);
        }

        var outcome = Session.FinishImport(pending);
        if (outcome.Succeeded && keep)
        {
            // The opened account is the logged-in one from now on, as a typed key's is.
            var log = Engine.Log;
            KeepKey(privateKey, e => log.Error($"The key could not be kept for the next opening: {e.Message}"));
            Session.KeySaved();
        }

        result?.Invoke(outcome);
    }

    /// <summary>Makes the key's account current at once. Throws <see cref="WalletException"/> for an unusable key, changing nothing.</summary>
    public void ImportAccountFromPrivateKey(string key) => Session.UseKey(key);

    /// <summary>Drops the current account from memory: nothing can be signed or read for it until the next log-in.</summary>
    public void ForgetAccount() => Session.ForgetAccount();

    public TransactionRequest GetTransferEtherInput(string? data, string toAddress, BigInteger gas, BigInteger gasPrice, BigInteger value) =>
        WalletCore.GetTransferEtherInput(account, data, toAddress, gas, gasPrice, value);

    // ---- requests -------------------------------------------------------------------------------

    /// <summary>
    /// A routine that reads the current account's balance and hands the outcome to the callback:
    /// the balance, or the reason in one sentence with the balance read before marked as old.
    /// </summary>
    public IEnumerator<Wait> ReadBalance(Action<BalanceOutcome> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return ReadBalanceCo(result);
    }

    private IEnumerator<Wait> ReadBalanceCo(Action<BalanceOutcome> result)
    {
        var read = Session.StartBalance(NodeInUse);
        yield return Wait.Until(() => read.Task.IsCompleted);
        result(Session.Finish(read));
    }

    /// <summary>A routine that reads the current account's balance and calls back once with it in ether; a failure logs "Get balance request failed" instead.</summary>
    public IEnumerator<Wait> GetAccountBalance(Action<decimal> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return ReadBalance(b => Balance(b, callback, null));
    }

    /// <summary>As <see cref="GetAccountBalance(Action{decimal})"/>, and a failure also reaches <paramref name="failed"/> as one sentence for the player.</summary>
    public IEnumerator<Wait> GetAccountBalance(Action<decimal> callback, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(failed);
        return ReadBalance(b => Balance(b, callback, failed));
    }

    private static void Balance(BalanceOutcome outcome, Action<decimal> callback, Action<string>? failed)
    {
        if (outcome.Ether is { } ether)
        {
            callback(ether);
        }
        else
        {
            failed?.Invoke(outcome.Reason);
        }
    }

    /// <summary>The node's host (and port) as the player may see it: never its path or query, which can carry an access key.</summary>
    public static string NodeHost(string url) => WalletSession.NodeHost(url);

    /// <summary>
    /// A routine that signs the request with the current key, sends it and hands the outcome to
    /// the callback: its status, and the transaction's hash whenever it was signed, so a caller
    /// that got no answer can look the hash up instead of paying twice.
    /// </summary>
    public IEnumerator<Wait> SignTransaction(TransactionRequest request, Action<SendOutcome>? result = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        return SignTransactionCo(request, result);
    }

    /// <summary>The journal and the settling of value-moving transactions, shared by every screen of the scene.</summary>
    public WalletSession Session => session ??= new WalletSession(Engine.Store, Engine.Paths.PersistentDataPath, Engine.Log);

    /// <summary>
    /// A routine that signs a value-moving transaction, journals it with its signed bytes and
    /// sends it, then hands the outcome to <paramref name="result"/>. With <paramref name="fromKey"/>
    /// it pays from that account (the house's) without making it current; otherwise from the
    /// current account. <paramref name="build"/> makes the request for the paying address (on a
    /// worker: the payer's address is a curve multiplication).
    /// </summary>
    public IEnumerator<Wait> SendJournaled(string? fromKey, Func<string, TransactionRequest> build, string kind, int points, int z, Action<SendOutcome> result)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(result);
        return SendJournaledCo(fromKey ?? privateKey, build, kind, points, z, result);
    }

    private IEnumerator<Wait> SendJournaledCo(string key, Func<string, TransactionRequest> build, string kind, int points, int z, Action<SendOutcome> result)
    {
        var node = NodeInUse;
        var session = Session;
        TransactionRequest? request = null;
        var task = Task.Run(async () =>
        {
            if (string.IsNullOrEmpty(key))
            {
                return SendOutcome.NotSent("no account is current; nothing was sent");
            }

            var payer = WalletCore.ImportAccountFromPrivateKey(key, WalletAccount.None);
            if (session.RefusalFor(payer.PublicAddress) is { } refusal)
            {
                return SendOutcome.NotSent(refusal);
            }

            request = build(payer.PublicAddress);
            return await session.SendAsync(node, key, request, kind, points, z).ConfigureAwait(false);
        });
        yield return Wait.Until(() => task.IsCompleted);
        var outcome = task.IsCompletedSuccessfully ? task.Result : SendOutcome.NotSent(Reason(task.Exception));
        if (request != null)
        {
            LogOutcome(outcome, request);
        }
        else
        {
            Engine.Log.Error($"Transaction failed: {outcome.Error}");
        }

        session.Sent(outcome);
        result(outcome);
    }

    private readonly Dictionary<string, List<Action<RecordCheck>>> followers = new(StringComparer.Ordinal);

    /// <summary>How long the follower of a record waits between looks, at first and at most.</summary>
    public float FollowIntervalSeconds { get; set; } = 1f;

    public float MaxFollowIntervalSeconds { get; set; } = 5f;

    /// <summary>Every few looks a record still waiting is sent again.</summary>
    public int ResendEvery { get; set; } = 3;

    /// <summary>
    /// Follows a journaled transaction until the chain decides it, on this service's routines
    /// (they outlive any panel): looks, sends it again while it waits, and settles it once. Every
    /// look goes to <paramref name="seen"/>; a record already followed gets one more listener, not a second follower.
    /// </summary>
    public void Follow(string hash, Action<RecordCheck>? seen = null)
    {
        if (followers.TryGetValue(hash, out var listeners))
        {
            if (seen != null)
            {
                listeners.Add(seen);
            }

            return;
        }

        if (Session.Journal.Find(hash) is not { } record)
        {
            return;
        }

        followers[hash] = seen == null ? [] : [seen];
        StartRoutine(FollowCo(record));
    }

    /// <summary>Follows every record left in the journal (by an earlier run, or one just sent).</summary>
    public void FollowAll(Action<RecordCheck>? seen = null)
    {
        foreach (var record in Session.Journal.Records)
        {
            Follow(record.Hash, seen);
        }
    }

    private IEnumerator<Wait> FollowCo(JournalRecord record)
    {
        float interval = FollowIntervalSeconds;
        for (int look = 1; ; look++)
        {
            var task = Session.CheckAsync(NodeInUse, record, resend: look % Math.Max(1, ResendEvery) == 0);
            yield return Wait.Until(() => task.IsCompleted);
            var check = task.IsCompletedSuccessfully ? task.Result : new RecordCheck(record, RecordState.Unknown, Reason: Reason(task.Exception));
            bool settled = Session.Apply(check) || Session.Journal.Find(record.Hash) == null;
            if (followers.TryGetValue(record.Hash, out var listeners))
            {
                foreach (var l in listeners.ToArray())
                {
                    l(check);
                }
            }

            if (settled)
            {
                followers.Remove(record.Hash);
                yield break;
            }

            yield return Wait.RealSeconds(interval);
            interval = Math.Min(MaxFollowIntervalSeconds, interval * 1.5f);
        }
    }

    /// <summary>The address of a key, or null when it is not a usable key.</summary>
    public static string? AddressOfKey(string key)
    {
        try
        {
            return WalletCore.ImportAccountFromPrivateKey(key, WalletAccount.None).PublicAddress;
        }
        catch (WalletException)
        {
            return null;
        }
    }

    /// <summary>A routine that performs the read-only call and hands the returned data (or the error) to the callback.</summary>
    public IEnumerator<Wait> CallTransaction(CallRequest request, Action<RequestOutcome>? result = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        return CallTransactionCo(request, result);
    }

    /// <summary>A routine that looks a transaction up by its hash; the answer's value is null when the node does not know it.</summary>
    public IEnumerator<Wait> GetTransactionByHash(string hash, Action<NodeAnswer<NodeTransaction?>> result) =>
        LookUp(hash, "Transaction lookup", c => c.GetTransactionByHashAsync(hash), result);

    /// <summary>A routine that fetches a transaction's receipt; the answer's value is null while it is not mined.</summary>
    public IEnumerator<Wait> GetTransactionReceipt(string hash, Action<NodeAnswer<NodeReceipt?>> result) =>
        LookUp(hash, "Receipt lookup", c => c.GetTransactionReceiptAsync(hash), result);

    /// <summary>A routine that reads an account's nonce: mined transactions only, or also those waiting in the node.</summary>
    public IEnumerator<Wait> GetTransactionCount(string address, bool pending, Action<NodeAnswer<BigInteger>> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return LookUpCo(address, WalletKeys.IsValidAddress(address) ? null : "not a valid address", "Nonce lookup", c => c.GetTransactionCountAsync(address, pending), result);
    }

    private IEnumerator<Wait> LookUp<T>(string hash, string what, Func<NodeClient, Task<T>> lookup, Action<NodeAnswer<T>> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        bool usable = hash is { Length: 66 } && hash.StartsWith("0x", StringComparison.Ordinal) && WalletKeys.IsHex(hash.AsSpan(2));
        return LookUpCo(hash, usable ? null : "not a transaction hash", what, lookup, result);
    }

    private IEnumerator<Wait> LookUpCo<T>(string subject, string? refusal, string what, Func<NodeClient, Task<T>> lookup, Action<NodeAnswer<T>> result)
    {
        if (refusal != null)
        {
            Engine.Log.Warning($"{what}: {refusal}; nothing was asked.");
            result(new NodeAnswer<T>(default!, $"{refusal}; nothing was asked"));
            yield break;
        }

        var task = WalletCore.LookUpAsync(NodeInUse, lookup);
        yield return Wait.Until(() => task.IsCompleted);
        var answer = task.IsCompletedSuccessfully ? task.Result : new NodeAnswer<T>(default!, Reason(task.Exception));
        if (!answer.Succeeded)
        {
            Engine.Log.Warning($"{what} for {subject} failed: {answer.Error}");
        }

        result(answer);
    }

    private IEnumerator<Wait> SignTransactionCo(TransactionRequest request, Action<SendOutcome>? result)
    {
        var task = WalletCore.SignTransactionAsync(NodeInUse, privateKey, request);
        yield return Wait.Until(() => task.IsCompleted);
        var outcome = task.IsCompletedSuccessfully ? task.Result : SendOutcome.NotSent(Reason(task.Exception));
        LogOutcome(outcome, request);
        result?.Invoke(outcome);
    }

    private void LogOutcome(SendOutcome outcome, TransactionRequest request)
    {
        switch (outcome.Status)
        {
            case SendStatus.Accepted:
                Engine.Log.Info($"Transaction {outcome.TransactionHash} sent from {request.From}");
                break;
            case SendStatus.NoAnswer:
                Engine.Log.Error($"Transaction {outcome.TransactionHash} from {request.From} may have been sent; look it up before sending again: {outcome.Error}");
                break;
            case SendStatus.Refused:
                Engine.Log.Error($"Transaction {outcome.TransactionHash} from {request.From} was refused by the node: {outcome.Error}");
                break;
            default:
                Engine.Log.Error($"Transaction from {request.From} failed: {outcome.Error}");
                break;
        }
    }

    private IEnumerator<Wait> CallTransactionCo(CallRequest request, Action<RequestOutcome>? result)
    {
        var task = WalletCore.CallTransactionAsync(NodeInUse, request);
        yield return Wait.Until(() => task.IsCompleted);
        var outcome = task.IsCompletedSuccessfully ? task.Result : RequestOutcome.Failure(Reason(task.Exception));
        if (!outcome.Succeeded)
        {
            Engine.Log.Error($"Call to {request.To} failed: {outcome.Error}");
        }

        result?.Invoke(outcome);
    }

    private static string Reason(AggregateException? failure) => WalletSession.Reason(failure);
}
