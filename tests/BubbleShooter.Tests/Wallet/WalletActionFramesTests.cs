/*
 * Walks one wallet session through log-in, a refused payout, a paid one, a deployment, a purchase
 * and a sale, with frame statistics attached to the engine. The actions pile up in stats.Open in
 * the order they were started, and each has to be marked as ended once its outcome is shown. The
 * steps build on each other, since they share one player account and one open game.
 */
using BubbleShooter.Host;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

// Every wallet action that --stats times must close its window once its outcome is on screen, refusals included.
[Collection(DevchainCollection.Name)]
public sealed class WalletActionFramesTests(AnvilNode node)
{
    [Fact]
    public void Each_action_is_marked_from_its_click_to_its_outcome_whether_it_succeeds_or_is_refused()
    {
        var (houseKey, _) = node.NewAccount(10);
        var (playerKey, player) = node.NewAccount(10);
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("Score", 300), houseKey);
        // Attached before the log-in, so that the first action is recorded too.
        var stats = ActionFrameStats.Attach(w.Game.Engine);

        w.LogIn(playerKey);
        Assert.True(w.StepUntil(() => w.Screen.blnce!.Text.Length > 0));
        // Open keeps actions that have already ended, so the list only grows and Ended tells them
        // apart.
        Assert.True(Assert.Single(stats.Open).Ended, "the log-in ends when the balance shows");

        w.Screen.rAddress!.Text = "not an address";
        w.Screen.sellAmt!.Text = "10";
        w.Game.Step();
        // Refused before CONFIRM can be pressed: the confirmation line gives the reason.
        w.Game.Click("SELL");
        w.Screen.confirmClick2();
        w.Game.Click("OK");
        w.Screen.rAddress.Text = player;
        w.Game.Click("SELL").Click("CONFIRM");
        // Checked straight after the click, before further frames can bring the receipt; ^1 is the
        // action started last.
        Assert.False(stats.Open[^1].Ended, "a payout is still open while its receipt is awaited");
        Assert.True(w.StepUntil(() => w.Screen.receiptText!.Text.StartsWith("confirmed", StringComparison.Ordinal)));

        w.Game.Click("CONTRACTS");
        var c = w.Game.Find<AccountTest>();
        c.HouseKey = () => houseKey;
        c.toAddress = node.NewAccount(0).Address;
        c.pKey!.Text = playerKey;
        w.Game.Click("DEPLOY").Click("ContractConfirmBtn");
        Assert.True(w.StepUntil(() => !c.Busy));
        w.Game.Step();
        w.Game.Click("OK");
        c.val1!.Text = "10";
        w.Game.Click("BUY Z").Click("ContractConfirmBtn");
        Assert.True(w.StepUntil(() => c.rewardText1!.Text == "10 Z have been added"), c.tx!.Text);
        w.Game.Click("OK");
        c.pSellKey!.Text = player;
        w.Game.Click("SELL Z").Click("ContractConfirmBtn");
        Assert.True(w.StepUntil(() => !c.Busy && c.Counter == 0), c.tx.Text);

        // Six entries for the six actions: the payout appears twice because the refused attempt
        // counts as an action of its own.
        Assert.Equal(
            [AccountTestOriginal.LogInAction, AccountTestOriginal.PayoutAction, AccountTestOriginal.PayoutAction, AccountTest.DeployAction, AccountTest.PurchaseAction, AccountTest.SaleAction],
            stats.Open.Select(a => a.Name));
        Assert.All(stats.Open, a => Assert.True(a.Ended, a.Name + " never showed its outcome"));
    }
}
