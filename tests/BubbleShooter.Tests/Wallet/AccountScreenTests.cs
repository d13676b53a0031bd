using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

[Collection(DevchainCollection.Name)]
public sealed class AccountScreenTests(AnvilNode node)
{
    private const string Password = "correct horse 7";

    [Fact]
    public void A_created_account_keeps_its_key_store_owner_only_shows_the_key_masked_and_imports_back_with_its_password()
    {
        using var w = WalletScreenGame.Open(node.Url);
        w.Game.Click("NEW ACCOUNT");
        w.Game.Focus("password").Type(Password);
        w.Game.Click("CREATE");
        // A second press while the key is being made creates nothing more.
        w.Screen.CreateAccount();
        Assert.True(w.StepUntil(() => w.Screen.createdGroup!.ActiveSelf, 60), w.Screen.createMessage!.Text);

        var address = w.Screen.adrText!.Text;
        Assert.True(WalletKeys.IsValidAddress(address));
        Assert.Equal(address, w.Wallet.publicAddress);
        var key = w.Screen.keyText!;
        Assert.DoesNotContain(key.Text, key.DisplayText, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith(AccountTestOriginal.KeyWarning, w.Screen.createMessage!.Text, StringComparison.Ordinal);
        w.Game.Click("SHOW KEY");
        Assert.Equal(key.Text, key.DisplayText);
        w.Game.Click("HIDE KEY");
        w.Game.Click("COPY KEY");
        var copied = w.Game.Backend.ClipboardText;
        Assert.Equal(address, WalletManager.AddressOfKey(copied));

        var files = Directory.GetFiles(Path.Combine(w.Folder, AccountTestOriginal.KeyStoreFolder));
        var file = Assert.Single(files);
        Assert.Matches(@"^UTC--\d{4}-\d\d-\d\dT\d\d-\d\d-\d\d\.\d{9}Z--" + address[2..].ToLowerInvariant() + "$", Path.GetFileName(file));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        Assert.Contains(file, w.Screen.createMessage.Text, StringComparison.Ordinal);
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
        Assert.True(w.StepUntil(() => w.Screen.importMessage!.Text.StartsWith("Wrong password", StringComparison.Ordinal), 60), w.Screen.importMessage!.Text);
        Assert.Equal("", w.Wallet.publicAddress);
        Assert.False(w.WalletShown);

        w.Screen.importPassword!.Text = Password;
        w.Game.Click("IMPORT");
        Assert.True(w.StepUntil(() => w.WalletShown, 60), w.Screen.importMessage!.Text);
        Assert.Equal(address, w.Screen.adres!.Text);
        w.AssertNoSecrets(copied, Password, "not-the-pw-93");
        Assert.DoesNotContain(document, w.Logs.AllText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("huge")]
    [InlineData("{\"not\": \"a key-store document\"}")]
    [InlineData("{ malformed")]
    [InlineData("/no/such/file.json")]
    public void A_bad_document_is_refused_with_a_message_and_the_screen_stays_usable(string what)
    {
        using var w = WalletScreenGame.Open(node.Url);
        w.Game.Click("IMPORT KEY-STORE");
        if (what.StartsWith('/'))
        {
            w.Screen.importPath!.Text = what;
        }
        else
        {
            w.Game.Backend.ClipboardText = what == "huge" ? new string('{', 50 * 1024 * 1024) : what;
            w.Game.Click("PASTE DOCUMENT");
        }

        w.Screen.importPassword!.Text = Password;
        var started = DateTime.UtcNow;
        w.Game.Click("IMPORT");
        Assert.True(w.StepUntil(() => w.Screen.importMessage!.Text.Length > 0 && !w.Screen.importMessage.Text.StartsWith("Opening", StringComparison.Ordinal), 30));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        Assert.False(w.WalletShown);
        Assert.Equal("", w.Wallet.publicAddress);
        w.Game.Click("CANCEL");
        Assert.True(w.LoginShown);
    }
}
