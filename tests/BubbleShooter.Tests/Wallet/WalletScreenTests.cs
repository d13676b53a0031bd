using System.Numerics;
using BubbleShooter.Scenes;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

[Collection(DevchainCollection.Name)]
public sealed class WalletScreenTests(AnvilNode node)
{
    [Fact]
    public void The_main_menu_opens_the_wallet_on_its_login_panel()
    {
        using var game = GameHarness.Start(SceneNames.MainMenu, waitForReady: false);
        game.Click("WALLET");
        Assert.True(game.StepUntil(() => game.Engine.ActiveScene.Name == BubbleShooter.Scenes.WalletScene.Name));
        game.Step();
        Assert.Contains("Log in with your private key", game.VisibleTexts());
        game.Click("BackBtn");
        Assert.True(game.StepUntil(() => game.Engine.ActiveScene.Name == SceneNames.MainMenu));

        // Esc closes an account panel first, then leaves the wallet.
        game.Click("WALLET");
        Assert.True(game.StepUntil(() => game.Engine.ActiveScene.Name == BubbleShooter.Scenes.WalletScene.Name));
        game.Click("NEW ACCOUNT");
        game.Key(BubbleShooter.Platform.Key.Escape);
        Assert.Contains("Log in with your private key", game.VisibleTexts());
        game.Key(BubbleShooter.Platform.Key.Escape);
        Assert.True(game.StepUntil(() => game.Engine.ActiveScene.Name == SceneNames.MainMenu));
    }

    [Fact]
    public void A_typed_key_logs_in_is_kept_for_the_next_start_and_logout_forgets_it_everywhere()
    {
        var (key, address) = node.NewAccount(0);
        node.SetBalance(address, 15 * BigInteger.Pow(10, 17));
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("Score", 120));
        Assert.True(w.LoginShown);

        // Masked while typed, clear only while revealed; pasted text replaces what was there.
        w.Game.Backend.ClipboardText = key + "\nsecond line";
        w.Game.Click("PASTE");
        Assert.Equal(key, w.Screen.pKey!.Text);
        Assert.DoesNotContain(key, w.Game.VisibleTexts());
        w.Game.Click("SHOW");
        Assert.Equal(key, w.Screen.pKey.DisplayText);
        w.Game.Click("HIDE");
        Assert.NotEqual(key, w.Screen.pKey.DisplayText);

        w.Game.Click("LOG IN");
        Assert.True(w.WalletShown && !w.LoginShown);
        Assert.Equal(address, w.Screen.adres!.Text);
        Assert.Equal("120 points", w.Screen.pointblnc!.Text);
        Assert.True(w.StepUntil(() => w.Screen.blnce!.Text == "1.5 ETH"), w.Screen.blnce!.Text);
        Assert.Equal(key, w.StoredKey);
        Assert.Equal(address, w.Game.Engine.Store.GetString("address"));
        Assert.Equal("", w.Screen.pKey.Text);

        w.Reopen(node.Url);
        Assert.True(w.WalletShown && !w.LoginShown);
        Assert.True(w.StepUntil(() => w.Screen.adres!.Text == address && w.Screen.blnce!.Text == "1.5 ETH"));

        w.Game.Click("LOG OUT");
        Assert.True(w.LoginShown && !w.WalletShown);
        Assert.Equal("", w.Wallet.publicAddress);
        Assert.Null(w.StoredKey);
        Assert.DoesNotContain(address, w.Game.VisibleTexts());

        w.Reopen(node.Url);
        Assert.True(w.LoginShown && !w.WalletShown);
        w.AssertNoSecrets(key);
    }

    [Theory]
    [InlineData("", "Type or paste your private key first.")]
    [InlineData("not a key at all", null)]
    [InlineData("0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f36231", null)]
    [InlineData("0x0000000000000000000000000000000000000000000000000000000000000000", null)]
    public void An_unusable_key_is_refused_with_a_message_and_never_kept(string typed, string? message)
    {
        using var w = WalletScreenGame.Open(node.Url);
        w.LogIn(typed);

        Assert.True(w.LoginShown && !w.WalletShown);
        var shown = w.Screen.loginMessage!.Text;
        Assert.False(string.IsNullOrEmpty(shown));
        if (message != null)
        {
            Assert.Equal(message, shown);
        }

        Assert.Null(w.StoredKey);
        Assert.Equal("", w.Wallet.publicAddress);
        w.Reopen(node.Url);
        Assert.True(w.LoginShown);
        if (typed.Length > 8)
        {
            w.AssertNoSecrets(typed);
        }
    }

    [Fact]
    public void A_node_that_cannot_give_the_balance_is_named_with_its_host_and_the_last_balance_is_marked_old()
    {
        var (key, _) = node.NewAccount(1);
        using var w = WalletScreenGame.Open("http://127.0.0.1:9");
        w.LogIn(key);
        Assert.True(w.WalletShown);
        Assert.True(w.StepUntil(() => w.Logs.Errors.Contains(WalletManager.BalanceFailedMessage)));
        Assert.True(w.StepUntil(() => w.Screen.refreshButton!.Label == "RETRY"));
        Assert.Equal("unknown", w.Screen.blnce!.Text);
        Assert.StartsWith("The node at 127.0.0.1:9 cannot be reached.", w.Screen.balanceNote!.Text, StringComparison.Ordinal);
        Assert.Equal("RETRY", w.Screen.refreshButton!.Label);

        // The node answers: the balance, no note.
        w.Wallet.URL = node.Url;
        w.Game.Click("RETRY");
        Assert.True(w.StepUntil(() => w.Screen.blnce!.Text == "1 ETH"), w.Screen.blnce!.Text);
        Assert.Equal("", w.Screen.balanceNote!.Text);
        Assert.Equal("REFRESH", w.Screen.refreshButton!.Label);

        // Gone again, or serving another chain: the balance read before stays, marked as old, with the reason beside it.
        var cases = new (Action Break, string Reason)[]
        {
            (() => w.Wallet.URL = "http://127.0.0.1:9", "The node at 127.0.0.1:9 cannot be reached."),
            (() => { w.Wallet.URL = node.Url; w.Wallet.ChainId = 1; }, $"The node serves chain {AnvilNode.ChainId}, but this wallet is set up for chain 1."),
        };
        foreach (var (breakIt, reason) in cases)
        {
            breakIt();
            w.Game.Click("REFRESH");
            Assert.True(w.StepUntil(() => w.Screen.balanceNote!.Text.StartsWith(reason, StringComparison.Ordinal)), w.Screen.balanceNote!.Text);
            Assert.Equal("1 ETH (old)", w.Screen.blnce!.Text);
            Assert.Contains("The balance shown was read at ", w.Screen.balanceNote!.Text, StringComparison.Ordinal);
            Assert.Contains(w.Screen.balanceNote!.Text, w.Game.VisibleTexts());
            w.Wallet.ChainId = AnvilNode.ChainId;
            w.Wallet.URL = node.Url;
            w.Game.Click("RETRY");
            Assert.True(w.StepUntil(() => w.Screen.blnce!.Text == "1 ETH"), w.Screen.blnce!.Text);
        }

        Assert.DoesNotContain(w.Game.VisibleTexts(), t => t.Contains("Exception", StringComparison.Ordinal));
    }
}
