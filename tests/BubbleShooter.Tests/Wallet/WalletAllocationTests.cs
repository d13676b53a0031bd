/*
 * Opens the wallet scene headless against a node, steps 120 frames after warm-up to let one-time
 * work pass, then compares the thread's allocated-byte counter before and after 300 more.
 */
namespace BubbleShooter.Tests.Wallet;

// A fixed amount of memory per frame (none) on the idle wallet screens, measured on this thread after warm-up.
[Collection(MeasuredAloneCollection.Name)]
public sealed class WalletAllocationTests(AnvilNode node) : IClassFixture<AnvilNode>
{
    [Fact]
    public void The_idle_wallet_panel_with_its_balance_QR_code_and_a_typed_amount_allocates_nothing_per_frame()
    {
        var (key, _) = node.NewAccount(2);
        using var w = WalletScreenGame.Open(node.Url, g => g.Engine.Store.SetInt("Score", 500));
        w.LogIn(key);
        // The balance has to be on screen first, because a reply arriving among the measured
        // frames would allocate.
        Assert.True(w.StepUntil(() => w.Screen.blnce!.Text == "2 ETH"));
        w.Screen.sellAmt!.Text = "120";
        w.Game.WaitForWarmUp();
        w.Game.Step(120);
        // Shows that the panel took up the typed amount, so the measured frames run with the
        // confirmation text filled.
        Assert.Equal("You get 120 GWEI for 120 Points", w.Screen.confText!.Text);

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Game.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_idle_login_panel_allocates_nothing_per_frame()
    {
        using var w = WalletScreenGame.Open(node.Url);
        w.Game.Focus("private key").Type("0x12");
        w.Game.WaitForWarmUp();
        w.Game.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Game.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
