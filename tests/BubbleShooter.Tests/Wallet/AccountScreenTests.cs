/*
 * Drives the account screen of the wallet through a headless game, from making or importing an
 * account to logging out of it. Each test opens its own WalletScreenGame against the node's URL,
 * acts through clicks, typed text or direct field values, then steps frames until the awaited
 * state shows. Checks read the screen's fields, the wallet's public address, the stored key, the
 * clipboard and the key-store folder. Reopen starts the game again within a test, which shows what
 * survives a restart.
 */
using BubbleShooter.Platform;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests and
/// AddressDisplayTests do not use the node at the same time.
/// </summary>
[Collection(DevchainCollection.Name)]
public sealed class AccountScreenTests(AnvilNode node)
{
    /// <summary>
    /// Fifteen characters, so it passes the minimum of eight; it is also searched for as a secret
    /// later, so it should not be a word the game could log by itself.
    /// </summary>
    private const string Password = "correct horse 7";

    [Fact]
    public void A_created_account_keeps_its_key_store_owner_only_shows_the_key_masked_and_imports_back_with_its_password()
    {
        using var w = WalletScreenGame.Open(node.Url);
        w.Game.Click("NEW ACCOUNT");
        w.Game.Focus("password (8 characters or more)").Type(Password);
        w.Game.Focus("the same password again").Type(Password);
        w.Game.Click("CREATE");
        // A second press while the key is being made creates nothing more.
        w.Screen.CreateAccount();
        // Making the key takes many frames, so the test steps until the created group appears. The
        // message argument is evaluated after the stepping, so a failure reports the last text on
        // screen.
        Assert.True(w.StepUntil(() => w.Screen.createdGroup!.ActiveSelf, 60), w.Screen.createMessage!.Text);

        var address = w.Screen.adrText!.Text;
        Assert.True(WalletKeys.IsValidAddress(address));
        Assert.Equal(address, w.Wallet.publicAddress);
        var key = w.Screen.keyText!;
        // The masked display must not contain the key in either letter case, since hex digits can
        // be written both ways.
        Assert.DoesNotContain(key.Text, key.DisplayText, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith(WalletSession.KeyWarning, w.Screen.createMessage!.Text, StringComparison.Ordinal);
        w.Game.Click("SHOW KEY");
        Assert.Equal(key.Text, key.DisplayText);
        w.Game.Click("HIDE KEY");
        w.Game.Click("COPY KEY");
        // Taken while the key is masked again, so this shows that copying gives the real key and
        // not the mask. It must be read now, because SHOW FILE overwrites the clipboard below.
        var copied = w.Game.Backend.ClipboardText;
        Assert.Equal(address, WalletManager.AddressOfKey(copied));

        var files = Directory.GetFiles(Path.Combine(w.Folder, WalletSession.KeyStoreFolder));
        // Exactly one file also proves that the second CreateAccount call above wrote no second
        // account.
        var file = Assert.Single(files);
        // The name holds a UTC time with nine decimals and the address in lower case without its
        // "0x", such as UTC--2024-01-02T03-04-05.123456789Z-- followed by 40 hex digits.
        Assert.Matches(@"^UTC--\d{4}-\d\d-\d\dT\d\d-\d\d-\d\d\.\d{9}Z--" + address[2..].ToLowerInvariant() + "$", Path.GetFileName(file));
        // GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly owner
        // read and write (0600), so an extra group or other bit fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // The path stays out of the message until SHOW FILE is pressed; then the message names the
        // folder and the clipboard receives the full path.
        Assert.DoesNotContain(file, w.Screen.createMessage.Text, StringComparison.Ordinal);
        w.Game.Click("SHOW FILE");
        Assert.Contains(Path.GetDirectoryName(file)!, w.Screen.createMessage.Text, StringComparison.Ordinal);
        Assert.Equal(file, w.Game.Backend.ClipboardText);
        var document = File.ReadAllText(file);
        Assert.DoesNotContain(document, w.Logs.AllText, StringComparison.Ordinal);
        w.AssertNoSecrets(copied, Password);

        // The created key logs in at the next start.
        w.Game.Click("CONTINUE");
        Assert.True(w.WalletShown);
        w.Reopen(node.Url);
        Assert.True(w.WalletShown);
        Assert.Equal(address, w.Screen.adres!.Text);

        // Logged out, the document opens with its password only.
        w.Game.Click("LOG OUT");
        w.Game.Click("IMPORT KEY-STORE");
        w.Game.Focus("key-store file path").Type(file);
        w.Game.Focus("password").Type("not-the-pw-93");
        w.Game.Click("IMPORT");
        // Opening the document also runs over several frames, so the refusal is awaited. The empty
        // address and hidden wallet checked next show that a failed try leaves nobody logged in.
        Assert.True(w.StepUntil(() => w.Screen.importMessage!.Text.StartsWith("Wrong password", StringComparison.Ordinal), 60), w.Screen.importMessage!.Text);
        Assert.Equal("", w.Wallet.publicAddress);
        Assert.False(w.WalletShown);

        // Assigning Text replaces the whole value, whatever the failed try left there. The path is
        // not entered again, so this import works only if the screen kept it.
        w.Screen.importPassword!.Text = Password;
        w.Game.Click("IMPORT");
        Assert.True(w.StepUntil(() => w.WalletShown, 60), w.Screen.importMessage!.Text);
        Assert.Equal(address, w.Screen.adres!.Text);
        w.AssertNoSecrets(copied, Password, "not-the-pw-93");
        Assert.DoesNotContain(document, w.Logs.AllText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first argument picks the route: a leading '/' is given as a path, "file: folder" gives
    /// the path of a real directory, and the rest goes through the clipboard and PASTE DOCUMENT.
    /// </summary>
    [Theory]
    [InlineData("huge", "That is too large to be a key-store document (the limit is 64 KiB).")]
    [InlineData("{ malformed", "This is not a key-store document: it is not valid JSON.")]
    [InlineData("/no/such/file.json", "There is no file at that path.")]
    [InlineData("file: folder", "That path is a folder; give the key-store file inside it.")]
    public void A_bad_document_is_refused_with_its_reason_and_the_screen_stays_usable(string what, string reason)
    {
        using var w = WalletScreenGame.Open(node.Url);
        w.Game.Click("IMPORT KEY-STORE");
        var folder = Path.Combine(w.Folder, "given");
        Directory.CreateDirectory(folder);
        if (what.StartsWith('/'))
        {
            w.Screen.importPath!.Text = what;
        }
        else if (what.StartsWith("file: ", StringComparison.Ordinal))
        {
            var content = what["file: ".Length..];
            var path = content == "folder" ? folder : Path.Combine(folder, "doc.json");
            if (content != "folder")
            {
                File.WriteAllText(path, content);
            }

            w.Screen.importPath!.Text = path;
        }
        else
        {
            // The huge text is 52,428,800 characters, 800 times the 65,536 bytes allowed, so
            // reading or parsing it in full would be costly.
            w.Game.Backend.ClipboardText = what == "huge" ? new string('{', 50 * 1024 * 1024) : what;
            w.Game.Click("PASTE DOCUMENT");
            if (what == "huge")
            {
                // Refused as it is pasted; nothing is kept to import.
                Assert.Equal(reason, w.Screen.importMessage!.Text);
                // With the paste dropped and no path given, IMPORT has nothing to open, so the
                // last check expects the message for missing input instead.
                reason = "Paste a key-store document or give the path of its file.";
            }
        }

        w.Screen.importPassword!.Text = Password;
        var started = DateTime.UtcNow;
        w.Game.Click("IMPORT");
        // Waits past both the empty message and the "Opening" progress text, so that the final
        // reason is compared and not a passing state.
        Assert.True(w.StepUntil(() => w.Screen.importMessage!.Text.Length > 0 && !w.Screen.importMessage.Text.StartsWith("Opening", StringComparison.Ordinal), 30));
        // Measured in real time, apart from the stepping limit above: the refusal has to arrive
        // within ten seconds.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        Assert.Equal(reason, w.Screen.importMessage!.Text);
        Assert.False(w.WalletShown);
        Assert.Equal("", w.Wallet.publicAddress);
        w.Game.Click("CANCEL");
        Assert.True(w.LoginShown);
    }

    [Fact]
    public void Log_out_asks_first_for_a_created_key_never_saved_then_clears_every_field_and_result_of_the_account()
    {
        var (otherKey, otherAddress) = node.NewAccount(0);
        // Stores a score of 10, above the 5 points that Fill types on the MINE tab.
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("Score", 10));
        w.Game.Click("NEW ACCOUNT");
        w.Game.Focus("password (8 characters or more)").Type(Password);
        w.Game.Focus("the same password again").Type(Password);
        // Revealed before CREATE, so that the masking check after creation has a changed state to
        // find reset.
        w.Game.Click("RevealPasswordBtn");
        w.Game.Click("CREATE");
        Assert.True(w.StepUntil(() => w.Screen.createdGroup!.ActiveSelf, 60), w.Screen.createMessage!.Text);
        var address = w.Screen.adrText!.Text;

        // The used password is gone and masked again, and its toggle says so.
        w.Game.Step();
        Assert.Equal(("", false), (w.Screen.password!.Text, w.Screen.password.Revealed));
        // The button is found by node name because its label is what is being tested; Single fails
        // if there is not exactly one.
        Assert.Equal("SHOW", w.Game.Engine.FindObjectsOfType<Button>().Single(b => b.Node.Name == "RevealPasswordBtn").Label);
        w.Game.Click("CONTINUE");
        Assert.True(w.WalletShown);

        // The player's fields and results on both tabs.
        AccountTest Fill()
        {
            // Clicking MINE should put the logged-in address in rAddress without help from the
            // test, and the points should give a confirmation text. The contract fields are set
            // directly, through a search that includes inactive nodes, as their panel may be
            // hidden. The panel is returned so that the caller can check the same instance after
            // logout.
            w.Game.Click("MINE");
            w.Game.Focus("points").Type("5");
            w.Game.Step();
            Assert.Equal(address, w.Screen.rAddress!.Text);
            Assert.NotEqual("", w.Screen.confText!.Text);
            var panel = w.Game.Engine.FindObjectOfType<AccountTest>(includeInactive: true)!;
            panel.pKey!.Text = otherKey;
            panel.pSellKey!.Text = otherAddress;
            panel.tx!.Text = "Address: " + address;
            return panel;
        }

        Fill();

        // Asked, still at the next start; NO keeps everything.
        w.Game.Click("LOG OUT");
        Assert.Contains(AccountTestOriginal.LogoutQuestion, w.Game.VisibleTexts());
        w.Game.Click("NO");
        // Thirty more frames give a logout that ignored the NO time to show itself.
        w.Game.Step(30);
        Assert.True(w.WalletShown);
        Assert.Equal(address, w.Screen.rAddress!.Text);
        w.Reopen(node.Url);
        Assert.True(w.WalletShown);
        // Filled again after Reopen, so that the fields hold values in the running game and the
        // empty checks below prove real clearing.
        var contracts = Fill();
        w.Game.Click("LOG OUT");
        Assert.Contains(AccountTestOriginal.LogoutQuestion, w.Game.VisibleTexts());
        w.Game.Click("YES");
        w.Game.Step(30);

        Assert.True(w.LoginShown);
        // Both stored values must go, the key and the address, or the next start could still find
        // the old account.
        Assert.Null(w.StoredKey);
        Assert.Equal("", w.Game.Engine.Store.GetString(AccountTestOriginal.AddressKey, ""));
        foreach (var field in new[] { w.Screen.rAddress!, w.Screen.sellAmt!, contracts.pKey!, contracts.pSellKey! })
        {
            Assert.Equal("", field.Text);
        }

        Assert.Equal("", w.Screen.confText!.Text);
        Assert.Equal("", contracts.tx!.Text);
        Assert.False(w.Screen.confirmButton2!.Node.ActiveSelf);

        // The next account starts clean, and logs out without a question: its key came from the player.
        w.LogIn(otherKey);
        Assert.True(w.WalletShown);
        // Joins the visible texts and ignores case, so the old address is also caught inside a
        // longer line or in lower case.
        Assert.DoesNotContain(address, string.Join("\n", w.Game.VisibleTexts()), StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", w.Screen.rAddress.Text);
        // The login screen must follow from this click alone; a question would leave the wallet
        // open, as it did above.
        w.Game.Click("LOG OUT");
        Assert.True(w.LoginShown);
    }

    /// <summary>
    /// Each row stops at a different rule: nothing entered, seven characters entered twice, no
    /// repeat, and a repeat that differs in its last character. The second row matches itself, so
    /// only its length can refuse it.
    /// </summary>
    [Theory]
    [InlineData("", "", "Choose a password")]
    [InlineData("seven77", "seven77", "at least 8 characters; this one has 7")]
    [InlineData("eight888", "", "a second time")]
    [InlineData("eight888", "eight889", "The two passwords differ")]
    public void A_new_account_is_refused_in_words_for_a_short_or_unconfirmed_password(string password, string again, string reason)
    {
        using var w = WalletScreenGame.Open(node.Url);
        w.Game.Click("NEW ACCOUNT");
        w.Screen.password!.Text = password;
        w.Screen.passwordAgain!.Text = again;
        w.Game.Click("CREATE");
        w.Game.Step(5);
        Assert.Contains(reason, w.Screen.createMessage!.Text, StringComparison.Ordinal);
        Assert.False(w.Screen.createdGroup!.ActiveSelf);
        // A refusal must come before an account exists: no created group, no address and no stored
        // key.
        Assert.Equal("", w.Wallet.publicAddress);
        Assert.Null(w.StoredKey);

        // The reveal toggle shows both fields, and hides them again.
        w.Game.Click("RevealPasswordBtn");
        // One toggle governs both fields. The refused entries must still be there, since the
        // revealed text is compared with what was entered.
        Assert.Equal((password, again), (w.Screen.password.DisplayText, w.Screen.passwordAgain.DisplayText));
        w.Game.Click("RevealPasswordBtn");
        Assert.False(w.Screen.password.Revealed || w.Screen.passwordAgain.Revealed);
    }
}
