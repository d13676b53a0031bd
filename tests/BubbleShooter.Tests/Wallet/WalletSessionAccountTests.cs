using BubbleShooter.Platform;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

/// <summary>The account flows of the wallet session on their own, without a screen: what each outcome says and what it leaves current.</summary>
[Collection(DevchainCollection.Name)]
public sealed class WalletSessionAccountTests(AnvilNode node) : IDisposable
{
    private const string KnownKey = "0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318";
    private static readonly string KnownAddress = WalletKeys.AddressOf(WalletKeys.ParsePrivateKey(KnownKey));

    private readonly string folder = Directory.CreateTempSubdirectory("bs-session-").FullName;
    private readonly LogCapture logs = new();

    private WalletSession NewSession() =>
        new(KeyValueStore.Open(Path.Combine(folder, "settings.json"), null), folder, new GameLog(logs.CreateLogger("wallet")));

    private static NodeSettings Node(string url, long chainId = AnvilNode.ChainId) => new(url, TimeSpan.FromSeconds(2), NodeClient.DefaultMaxAnswerBytes, chainId);

    private static AccountOutcome Import(WalletSession session, string password, string document, string path = "")
    {
        var pending = session.StartImport(password, document, path);
        Settle(pending.Task);
        return session.FinishImport(pending);
    }

    private static BalanceOutcome Balance(WalletSession session, NodeSettings settings)
    {
        var read = session.StartBalance(settings);
        Settle(read.Task);
        return session.Finish(read);
    }

    // Waits for a worker's end whichever way it ends: its fault is the outcome's business.
    private static void Settle(Task? task)
    {
        try
        {
            task?.Wait(TimeSpan.FromMinutes(1));
        }
        catch (AggregateException)
        {
        }
    }

    public static TheoryData<string, string, string> BadKeyStores()
    {
        var large = new string(' ', WalletSession.MaxDocumentChars + 1) + "{}";
        return new()
        {
            { "paste: wrong password", "pbkdf2", "Wrong password" },
            { "paste: not a key-store document", "{\"not\": \"a key-store document\"}", "This is not a key-store document: it has no \"version\"." },
            { "paste: malformed", "{ malformed", "This is not a key-store document: it is not valid JSON." },
            { "paste: too large", large, WalletSession.TooLargeText },
            { "file: too large", large, WalletSession.TooLargeText },
            { "file: not a key-store document", "{\"version\": 3}", "This is not a key-store document: it has no \"address\"." },
            { "file: wrong password", "pbkdf2", "Wrong password" },
            { "missing file", "", "There is no file at that path." },
            { "folder", "", "That path is a folder; give the key-store file inside it." },
            { "nothing given", "", "Paste a key-store document or give the path of its file." },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeyStores))]
    public void A_key_store_that_cannot_be_opened_is_refused_in_words_and_the_current_account_stays(string how, string content, string reason)
    {
        var session = NewSession();
        session.UseKey(KnownKey);
        if (content == "pbkdf2")
        {
            content = TestData.Read("web3-secret-storage", "pbkdf2.json");
        }

        var path = how switch
        {
            "missing file" => Path.Combine(folder, "no-such.json"),
            "folder" => folder,
            _ when how.StartsWith("file: ", StringComparison.Ordinal) => Path.Combine(folder, "doc.json"),
            _ => "",
        };
        if (how.StartsWith("file: ", StringComparison.Ordinal))
        {
            File.WriteAllText(path, content);
        }

        var outcome = Import(session, "not-the-password", how.StartsWith("paste: ", StringComparison.Ordinal) ? content : "", path);

        Assert.False(outcome.Succeeded);
        Assert.StartsWith(reason, outcome.Error, StringComparison.Ordinal);
        Assert.Equal("", outcome.Address);
        Assert.Equal(KnownAddress, session.Account.PublicAddress);
        Assert.Equal(KnownKey, session.Account.PrivateKey);
        Assert.DoesNotContain(logs.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_pasted_document_is_taken_trimmed_or_refused_whole_above_the_limit()
    {
        Assert.Equal(("{\"a\":1}", "Key-store document pasted (7 characters)."), WalletSession.Pasted("  {\"a\":1}\n"));
        Assert.Equal(("", "The clipboard is empty."), WalletSession.Pasted(null));
        Assert.Equal(("", WalletSession.TooLargeText), WalletSession.Pasted(new string('{', WalletSession.MaxDocumentChars + 1)));
    }

    [Fact]
    public void A_log_in_makes_the_typed_key_current_and_a_refused_one_leaves_the_account_before_it()
    {
        var session = NewSession();

        var first = session.LogIn("  " + KnownKey + "\n");
        var empty = session.LogIn("   ");
        var typo = session.LogIn(KnownKey[..^1] + "z");

        Assert.Equal((true, WalletKeys.Checksummed(KnownAddress)), (first.Succeeded, first.Address));
        Assert.Equal("Type or paste your private key first.", empty.Error);
        Assert.False(typo.Succeeded);
        Assert.DoesNotContain("4c0883a6", typo.Error, StringComparison.Ordinal);
        Assert.Equal(KnownAddress, session.Account.PublicAddress);
        Assert.Contains(logs.Warnings, w => w.StartsWith("Log-in refused", StringComparison.Ordinal));
        Assert.DoesNotContain(KnownKey[2..], logs.AllText, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_created_account_is_current_kept_and_saved_owner_only_and_a_refused_password_makes_nothing()
    {
        var session = NewSession();
        var secrets = SecretStore.Open(folder, null, KeyValueStore.Open(Path.Combine(folder, "settings.json"), null), [new KeyFileSource(folder)]);

        var refused = session.StartCreate("seven77", "seven77");
        Assert.Null(refused.Task);
        Assert.Equal("A password needs at least 8 characters; this one has 7.", session.FinishCreate(refused, session.KeepCreated(refused, secrets)).Error);
        Assert.Equal("", session.Account.PublicAddress);

        var pending = session.StartCreate("correct horse 7", "correct horse 7");
        Settle(pending.Task);
        var kept = session.KeepCreated(pending, secrets);
        Settle(kept);
        var created = session.FinishCreate(pending, kept);

        Assert.True(created.Succeeded, created.Error);
        Assert.Equal(created.Address, session.Account.PublicAddress);
        Assert.Equal(session.Account.PrivateKey, secrets.Get(WalletManager.SecretKeyName));
        Assert.Equal(created.Address, session.UnsavedKeyAddress);
        Assert.StartsWith(WalletSession.KeyWarning + "\nIts key-store document is saved", created.Message, StringComparison.Ordinal);
        var file = created.KeyStorePath!;
        Assert.Equal(Path.Combine(folder, WalletSession.KeyStoreFolder), Path.GetDirectoryName(file));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // A keeper that refuses the key: nothing is current, saved or marked unsaved, and the words say why.
        var refusing = session.StartCreate("correct horse 8", "correct horse 8");
        Settle(refusing.Task);
        var keptNowhere = session.KeepCreated(refusing, new RefusingSecrets());
        Settle(keptNowhere);
        var notKept = session.FinishCreate(refusing, keptNowhere);
        Assert.Equal("The account could not be created: The new account's key could not be stored (the keyring is locked).", notKept.Error);
        Assert.Equal(created.Address, session.Account.PublicAddress);
        Assert.Equal("", session.UnsavedKeyAddress);
        Assert.Single(Directory.GetFiles(Path.Combine(folder, WalletSession.KeyStoreFolder)));

        // The saved file logs in again by its path.
        session.LogOut();
        var opened = Import(session, "correct horse 7", "", file);
        Assert.True(opened.Succeeded, opened.Error);
        Assert.True(WalletKeys.SameAddress(created.Address, opened.Address));
    }

    [Fact]
    public void A_balance_the_node_cannot_give_shows_the_last_one_of_that_account_marked_old_and_never_another_accounts()
    {
        var (key, _) = node.NewAccount(1);
        var session = NewSession();
        session.UseKey(key);
        var dead = Node("http://127.0.0.1:9");

        var unknown = Balance(session, dead);
        var read = Balance(session, Node(node.Url));
        var old = Balance(session, dead);
        var otherChain = Balance(session, Node(node.Url, chainId: 1));

        Assert.Equal((BalanceState.Unknown, "unknown", "The node at 127.0.0.1:9 cannot be reached."), (unknown.State, unknown.Shown, unknown.Note));
        Assert.Equal((BalanceState.Read, 1m, "1 ETH", ""), (read.State, read.Ether, read.Shown, read.Note));
        Assert.Equal((BalanceState.Old, null, "1 ETH (old)"), (old.State, old.Ether, old.Shown));
        Assert.Equal("The node at 127.0.0.1:9 cannot be reached.", old.Reason);
        Assert.Matches(@"^The node at 127\.0\.0\.1:9 cannot be reached\. The balance shown was read at \d\d:\d\d\.$", old.Note);
        Assert.Equal((BalanceState.Old, $"The node serves chain {AnvilNode.ChainId}, but this wallet is set up for chain 1."), (otherChain.State, otherChain.Reason));
        Assert.Contains(WalletSession.BalanceFailedMessage, logs.Errors);

        // Another account, or the same one after a log-out, has no old balance to show.
        session.UseKey(KnownKey);
        Assert.Equal(BalanceState.Unknown, Balance(session, dead).State);
        session.UseKey(key);
        Assert.Equal(BalanceState.Old, Balance(session, dead).State);
        session.LogOut();
        session.UseKey(key);
        Assert.Equal(("unknown", BalanceState.Unknown), (Balance(session, dead).Shown, Balance(session, dead).State));
    }

    private sealed class RefusingSecrets : ISecretStore
    {
        public string? Get(string key) => null;

        public void Set(string key, string value) => throw new SecretStoreException("the keyring is locked");

        public void Delete(string key)
        {
        }
    }

    public void Dispose()
    {
        logs.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
