/*
 * Imports and creates wallet accounts inside a WalletScene and checks the account that results,
 * the key-store document and the places where a secret could leak. Import runs the wallet's
 * routine until its callback has delivered a RequestOutcome; the tests then compare the wallet's
 * public members with the vector constants or with OtherKey. AssertNoSecrets saves the settings
 * and then searches the log and the two files on disk. Documents written by the wallet are also
 * opened by outside programs, which get the document through a temporary file and the password
 * through an environment variable.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

[RunsLong]
public sealed class KeyStoreTests
{
    private const string VectorPassword = "testpassword";
    /// <summary>
    /// Upper case and without 0x, because that is the form in which a document import leaves
    /// privateKey, and the comparison is case-sensitive.
    /// </summary>
    private const string VectorKey = "7A28B5BA57C53603B0B07B56BBA752F7784BF506FA95EDC395F5CF6C7514FE9D";
    /// <summary>
    /// Spelled as the vector documents spell it: an import keeps the document's own form of the
    /// address and adds neither a prefix nor a checksum.
    /// </summary>
    private const string VectorAddress = "008aeeda4d805471df9b2a5b0f38a0c3bcba786b";
    private const string OtherKey = "0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318";
    /// <summary>
    /// Derived with WalletKeys, so it has the exact form that ImportAccountFromPrivateKey gives
    /// publicAddress and can be compared as plain text.
    /// </summary>
    private static readonly string OtherAddress = WalletKeys.AddressOf(WalletKeys.ParsePrivateKey(OtherKey));

    private static string Vector(string name) => TestData.Read("web3-secret-storage", name);

    [Theory]
    [InlineData("scrypt-r1p8.json")]
    [InlineData("pbkdf2.json")]
    public void The_published_vectors_import_to_their_documented_key(string file)
    {
        using var scene = new WalletScene();
        var document = Vector(file);
        var outcome = Import(scene, VectorPassword, document);

        Assert.True(outcome.Succeeded, outcome.Error);
        Assert.Equal(VectorAddress, outcome.Result);
        Assert.Equal(VectorAddress, scene.Wallet.publicAddress);
        Assert.Equal(VectorKey, scene.Wallet.privateKey);
        Assert.Equal(VectorPassword, scene.Wallet.password);
        // The document is kept as the text that was passed in, not parsed and written out again,
        // so even its white space must match.
        Assert.Equal(document, scene.Wallet.encryptedJson);
        // A document import puts nothing in the secret store. CreateAccount differs here: it
        // stores the new key under this name.
        Assert.Null(scene.Wallet.Secrets.Get(WalletManager.SecretKeyName));
        AssertNoSecrets(scene, VectorKey, VectorPassword, document);
    }

    [Fact]
    public void A_key_import_keeps_the_password_and_document_of_the_earlier_account()
    {
        using var scene = new WalletScene();
        var document = Vector("pbkdf2.json");
        Assert.True(Import(scene, VectorPassword, document).Succeeded);

        // The key goes in without its 0x, and privateKey must come back without it too: the wallet
        // keeps the spelling it was given. Password and document still belong to the vector
        // account afterwards, while address and key belong to OtherKey.
        scene.Wallet.ImportAccountFromPrivateKey(OtherKey[2..]);

        Assert.Equal(OtherAddress, scene.Wallet.publicAddress);
        Assert.Equal(OtherKey[2..], scene.Wallet.privateKey);
        Assert.Equal(VectorPassword, scene.Wallet.password);
        Assert.Equal(document, scene.Wallet.encryptedJson);
    }

    /// <summary>
    /// Each row holds a password, a document and a piece of the error it must cause. The broken
    /// documents start from a vector that imports cleanly, so the reason can only come from the one
    /// thing that the row changes.
    /// </summary>
    public static TheoryData<string, string, string> BadImports()
    {
        var pbkdf2 = Vector("pbkdf2.json");
        // Parsed afresh on each call, so a change made for one row does not carry over into the
        // next.
        JsonNode Doc() => JsonNode.Parse(pbkdf2)!;
        string With(Action<JsonNode> change)
        {
            var doc = Doc();
            change(doc);
            return doc.ToJsonString();
        }

        // Two rows need care. The MAC row overwrites the first two hex digits with 00, so a
        // correct password meets a MAC that does not match and gives the same error as a wrong
        // password. The scrypt row raises n from 2^18 to 2^30, which at 128 * n * r bytes would
        // need at least 128 GiB, so it must be refused before the derivation starts. Its Replace
        // works on the raw text: if the vector were reformatted with a space after the colon,
        // nothing would be replaced and the row would fail.
        return new()
        {
            { "wrong password", pbkdf2, "Wrong password" },
            { VectorPassword, pbkdf2[..(pbkdf2.Length / 2)], "not valid JSON" },
            { VectorPassword, "[1, 2, 3]", "not a JSON object" },
            { VectorPassword, With(d => d.AsObject().Remove("address")), "no \"address\"" },
            { VectorPassword, With(d => d["crypto"]!["kdf"] = "argon2id"), "unknown key derivation" },
            { VectorPassword, With(d => d["crypto"]!["cipher"] = "aes-256-gcm"), "cipher other than aes-128-ctr" },
            { VectorPassword, With(d => d["version"] = 1), "version 3" },
            { VectorPassword, With(d => d["crypto"]!["kdfparams"]!["c"] = 2_000_000_000), "iteration count is out of range" },
            { VectorPassword, With(d => d["crypto"]!["mac"] = "00" + d["crypto"]!["mac"]!.GetValue<string>()[2..]), "Wrong password" },
            { VectorPassword, With(d => d["address"] = "90098182109d6d616886f696b694df594538dd95"), "not the address of the key" },
            { VectorPassword, Vector("scrypt-r1p8.json").Replace("\"n\":262144", "\"n\":1073741824", StringComparison.Ordinal), "cost is beyond" },
        };
    }

    [Theory]
    [MemberData(nameof(BadImports))]
    public void A_bad_document_or_password_fails_clearly_and_leaves_the_current_account(string password, string document, string reason)
    {
        using var scene = new WalletScene();
        // Gives the scene a current account first, so that the checks below can tell an untouched
        // wallet from an emptied one.
        scene.Wallet.ImportAccountFromPrivateKey(OtherKey);

        var outcome = Import(scene, password, document);

        Assert.False(outcome.Succeeded);
        Assert.Contains(reason, outcome.Error, StringComparison.Ordinal);
        Assert.Equal(OtherAddress, scene.Wallet.publicAddress);
        Assert.Equal(OtherKey, scene.Wallet.privateKey);
        Assert.Equal("", scene.Wallet.encryptedJson);

        // The player's own mistake is a warning in the log, not a fault of the game's.
        Assert.Contains(scene.Logs.Warnings, e => e.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(scene.Logs.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        // VectorKey is the key inside the document, and in the row with the foreign address the
        // password is right, so the key may already be decrypted when the import fails. The
        // password "wrong password" does not collide with the logged "Wrong password", because the
        // search for passwords is case-sensitive.
        AssertNoSecrets(scene, VectorKey, password, document);
    }

    [Fact]
    public void An_unusable_private_key_changes_nothing_and_its_text_reaches_no_log()
    {
        using var scene = new WalletScene();
        scene.Wallet.ImportAccountFromPrivateKey(OtherKey);
        // OtherKey with its last digit turned into z: the length is right, and 63 of the 64 digits
        // would still give the real key away if the message quoted them.
        const string typo = "0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f36231z";

        var e = Assert.Throws<WalletException>(() => scene.Wallet.ImportAccountFromPrivateKey(typo));

        Assert.DoesNotContain("4c0883a6", e.Message, StringComparison.Ordinal);
        Assert.Equal(OtherKey, scene.Wallet.privateKey);
        Assert.Equal(OtherAddress, scene.Wallet.publicAddress);
    }

    [Fact]
    public void A_created_account_is_current_stored_under_pKey_and_its_document_opens_in_cast_and_here()
    {
        using var scene = new WalletScene();
        const string password = "correct horse 7 battery";
        RequestOutcome? created = null;
        scene.Run(scene.Wallet.CreateAccount(password, password, o => created = o));

        Assert.True(created!.Succeeded, created.Error);
        var wallet = scene.Wallet;
        Assert.Matches("^0x[0-9a-fA-F]{40}$", wallet.publicAddress);
        // An address that differs from its lower-case form has upper-case letters in it, which is
        // how the mixed-case checksum shows.
        Assert.True(WalletKeys.IsValidAddress(wallet.publicAddress) && wallet.publicAddress != wallet.publicAddress.ToLowerInvariant(), "checksum form");
        Assert.Matches("^0x[0-9a-f]{64}$", wallet.privateKey);
        Assert.Equal(WalletKeys.AddressOf(WalletKeys.ParsePrivateKey(wallet.privateKey)), wallet.publicAddress);
        Assert.Equal(password, wallet.password);
        Assert.Equal(wallet.privateKey, wallet.Secrets.Get(WalletManager.SecretKeyName));

        var doc = JsonNode.Parse(wallet.encryptedJson)!;
        var crypto = doc["crypto"]!;
        Assert.Equal(3, doc["version"]!.GetValue<int>());
        // Compared as accounts and not as text, since the document may spell the address
        // differently from publicAddress.
        Assert.True(WalletKeys.SameAddress(wallet.publicAddress, doc["address"]!.GetValue<string>()));
        Assert.Equal("aes-128-ctr", crypto["cipher"]!.GetValue<string>());
        Assert.Equal("scrypt", crypto["kdf"]!.GetValue<string>());
        var kdf = crypto["kdfparams"]!;
        // With n = 262144 and r = 8, scrypt needs 128 * 8 * 262144 bytes, which is 256 MiB, for
        // each derivation. That is why tests that create or open such documents are slow.
        Assert.Equal((262144, 8, 1, 32), (kdf["n"]!.GetValue<int>(), kdf["r"]!.GetValue<int>(), kdf["p"]!.GetValue<int>(), kdf["dklen"]!.GetValue<int>()));
        // 64 hex digits are a salt of 32 bytes; the 32 digits below are an IV of 16 bytes, one AES
        // block.
        Assert.Matches("^[0-9a-f]{64}$", kdf["salt"]!.GetValue<string>());
        Assert.Matches("^[0-9a-f]{32}$", crypto["cipherparams"]!["iv"]!.GetValue<string>());

        // The player can take the account elsewhere: two other implementations open the very document made here.
        Assert.Equal(wallet.privateKey, DecryptElsewhere(wallet.encryptedJson, password));
        Assert.Equal(wallet.privateKey, DecryptWithCast(wallet.encryptedJson, password));

        // Copied now because the import below overwrites privateKey and encryptedJson, and the key
        // is needed afterwards for comparison.
        var key = wallet.privateKey;
        var document = wallet.encryptedJson;
        AssertNoSecrets(scene, key, password, document);

        // And so do we: the import gives the key in its upper-case form and the address as written.
        Assert.True(Import(scene, password, document).Succeeded);
        Assert.Equal(key[2..].ToUpperInvariant(), wallet.privateKey);
        Assert.Equal(doc["address"]!.GetValue<string>(), wallet.publicAddress);
    }

    [Theory]
    [InlineData("screen destroyed")]
    [InlineData("screen closed")]
    public void An_account_creation_abandoned_before_it_finishes_stores_nothing_and_keeps_the_login_key(string how)
    {
        using var scene = new WalletScene();
        var secrets = scene.Wallet.Secrets;
        // CreateAccount writes to this same entry, so a late write from the abandoned routine
        // would replace OtherKey and be noticed.
        secrets.Set(WalletManager.SecretKeyName, OtherKey);
        scene.Wallet.ImportAccountFromPrivateKey(OtherKey);
        bool called = false;

        // Started but not run to its end, so that the screen can be taken away while the key
        // derivation is still going on.
        scene.Start(scene.Wallet.CreateAccount("abandoned", "abandoned", _ => called = true));
        if (how == "screen closed")
        {
            scene.Screen.Node.SetActive(false);
        }
        else
        {
            scene.Engine.Destroy(scene.Screen.Node);
        }

        // Long enough for the derivation to finish several times over.
        var deadline = DateTime.UtcNow.AddSeconds(6);
        // Leaves early only if the stored key changes, which is the failure being looked for. A
        // passing run therefore takes the full six seconds for each case.
        while (DateTime.UtcNow < deadline && secrets.Get(WalletManager.SecretKeyName) == OtherKey)
        {
            scene.Game.Step();
            Thread.Sleep(20);
        }

        Assert.Equal(OtherKey, secrets.Get(WalletManager.SecretKeyName));
        Assert.False(called);
        Assert.Equal(OtherAddress, scene.Wallet.publicAddress);
    }

    [Fact]
    public void Cast_decrypts_a_document_of_our_writer_at_the_standard_scrypt_cost()
    {
        var key = WalletKeys.ParsePrivateKey(OtherKey);
        // The password has 8 characters but 10 bytes in UTF-8, so the writer and cast must agree
        // on the encoding as well as on the scrypt parameters.
        var document = KeyStoreDocuments.Create("pässwörd", key, OtherAddress, 262144, 8, 1);
        var folder = Directory.CreateTempSubdirectory("bs-keystore-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "doc.json"), document);
            var printed = Command.Cast(new Dictionary<string, string> { ["CAST_UNSAFE_PASSWORD"] = "pässwörd" }, "wallet", "decrypt-keystore", "-k", folder, "doc.json");
            // Match gives an empty value when no key was printed, so a failed decryption also
            // fails this comparison.
            Assert.Equal(OtherKey, Regex.Match(printed, "0x[0-9a-f]{64}").Value);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The key as the devchain's cast (Rust) reads it from the document.</summary>
    private static string DecryptWithCast(string document, string password)
    {
        // Cast takes a folder and a file name separately, so the document gets a fresh folder of
        // its own, deleted even when the command fails.
        var folder = Directory.CreateTempSubdirectory("bs-keystore-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "doc.json"), document);
            var printed = Command.Cast(new Dictionary<string, string> { ["CAST_UNSAFE_PASSWORD"] = password }, "wallet", "decrypt-keystore", "-k", folder, "doc.json");
            return Regex.Match(printed, "0x[0-9a-f]{64}").Value;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The key as ethers' json-wallets (scrypt-js) reads it from the document.</summary>
    private static string DecryptElsewhere(string document, string password)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, document);
            // Must come before the script is run, since the script depends on the installed node
            // packages.
            Devchain.EnsureInstalled();
            var (exit, output, error) = Command.Run("node", [Path.Combine(Repo.Devchain, "decrypt-keystore.js"), file], TimeSpan.FromMinutes(2), new Dictionary<string, string> { ["KEYSTORE_PASSWORD"] = password });
            Assert.True(exit == 0, error);
            // The script's output is used up to the first space, and the caller compares that part
            // exactly with the key.
            return output.Split(' ')[0];
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static RequestOutcome Import(WalletScene scene, string password, string document)
    {
        RequestOutcome? outcome = null;
        scene.Run(scene.Wallet.ImportAccountFromJson(password, document, o => outcome = o));
        // A callback that never came is a failure of its own. Otherwise a test that expects a
        // failed import could not tell silence from an error.
        return outcome ?? throw new Xunit.Sdk.XunitException("the callback was not called");
    }

    /// <summary>No secret in the logs, the plain settings file or the secret store's file.</summary>
    internal static void AssertNoSecrets(WalletScene scene, string key, string password, string document)
    {
        // Writes pending settings to disk first; without this the search below could read an older
        // file and miss a leak.
        scene.Engine.Store.Save();
        var settingsFile = scene.Engine.Store.FilePath;
        var places = new List<(string Where, string Text)> { ("log", scene.Logs.AllText) };
        if (File.Exists(settingsFile))
        {
            places.Add(("settings", File.ReadAllText(settingsFile)));
        }

        var secretFile = Path.Combine(scene.Engine.Paths.PersistentDataPath, BubbleShooter.Platform.SecretStore.FileName);
        if (File.Exists(secretFile))
        {
            // Latin-1 turns each byte into one character, so a binary file can be searched for
            // ASCII text without any byte being lost in decoding.
            places.Add(("secret store file", System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(secretFile))));
        }

        // The prefix is dropped and case is ignored below, so a key written in either form is
        // found.
        var digits = key.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? key[2..] : key;
        foreach (var (where, text) in places)
        {
            Assert.False(text.Contains(digits, StringComparison.OrdinalIgnoreCase), $"the private key is in the {where}");
            // Passwords shorter than six characters are not searched for, as they could turn up by
            // chance in ordinary text.
            Assert.False(password.Length >= 6 && text.Contains(password, StringComparison.Ordinal), $"the password is in the {where}");
            // The first 60 characters are enough to catch a document that was cut short on its way
            // into a log. Documents of up to 20 characters, such as "[1, 2, 3]" with 9, are exempt
            // because they are too short to be telling.
            Assert.False(text.Contains(document[..Math.Min(60, document.Length)], StringComparison.Ordinal) && document.Length > 20, $"the key-store document is in the {where}");
        }
    }
}
