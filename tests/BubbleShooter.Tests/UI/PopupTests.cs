/*
 * Runs the popup dialog on a live main menu and checks which buttons show, where they sit, what a
 * click calls and when the panel dies. Each test starts its own harness, calls ShowPopup and steps
 * frames until the panel is in before it clicks, since the dialog takes no input while it
 * animates. ShowPopup takes the heading, the message, two labels, and then the positive, negative
 * and close actions; a null action hides its button. Closing is up to the action: one that does
 * not call HidePopup leaves the dialog open.
 */
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public class PopupTests
{
    /// <summary>
    /// Looked up at each use, so it follows the manager of the engine the current test started. Use
    /// it only after the harness has started a scene.
    /// </summary>
    private static PopupManager Popups => PopupManager.Instance!;

    /// <summary>
    /// Takes the handler before stepping, so a test can still inspect that panel once Live has
    /// turned null.
    /// </summary>
    private static PopupHandler Shown(GameHarness h)
    {
        var handler = Popups.Live!;
        Assert.True(h.StepUntil(() => handler.panel!.State == PanelState.Shown, 120), "the show animation ends");
        return handler;
    }

    /// <summary>
    /// X is 0 in the middle of the panel, negative to the left and positive to the right.
    /// </summary>
    private static Vector2 At(Button b) => UiRect.Of(b.Node)!.AnchoredPosition;

    [Fact]
    public void An_error_shows_one_centred_ok_button_and_no_close_button()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        int oks = 0;
        Popups.ShowPopup("ERROR", "Something broke.", "OK", "", () => { oks++; Popups.HidePopup(); }, null, null);
        var p = Shown(h);
        Assert.Equal("ERROR", p.Heading);
        Assert.True(p.positiveBtn!.Node.ActiveInHierarchy);
        Assert.False(p.negativeBtn!.Node.ActiveInHierarchy);
        Assert.False(p.closeBtn!.Node.ActiveInHierarchy);
        Assert.Equal(0, At(p.positiveBtn).X);
        Assert.Contains("Something broke.", h.VisibleTexts());

        h.Click("OK");
        Assert.Equal(1, oks);
        Assert.True(h.StepUntil(() => Popups.Live == null, 120), "the panel destroys itself after its hide animation");
        Assert.False(p.Node.IsAlive);
    }

    [Fact]
    public void Empty_texts_leave_both_buttons_visible_with_empty_labels_in_their_places()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        // The actions are given, and that alone keeps the buttons: an empty label does not hide
        // one, a null action does.
        Popups.ShowPopup("Q", "m", "", "", Popups.HidePopup, Popups.HidePopup, null);
        var p = Shown(h);
        Assert.True(p.positiveBtn!.Node.ActiveInHierarchy);
        Assert.True(p.negativeBtn!.Node.ActiveInHierarchy);
        Assert.Equal("", p.positiveBtn.Label);
        Assert.Equal("", p.negativeBtn.Label);
        Assert.True(At(p.positiveBtn).X < 0 && At(p.negativeBtn).X > 0, "side by side, as the template has them");
    }

    [Fact]
    public void A_question_after_an_open_error_offers_both_answers_again_and_runs_only_its_own()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var calls = new List<string>();
        // This action does not hide, so the error is still open when the question below arrives
        // and the same panel has to be reused.
        Popups.ShowPopup("ERROR", "e", "OK", "", () => calls.Add("ok"), null, null);
        var first = Shown(h);
        Assert.Equal(0, At(first.positiveBtn!).X);

        // The reused panel must undo what the error did to it: the hidden negative button and the
        // centred positive one.
        Popups.ShowPopup("DELETE LEVEL?", "Sure?", "YES", "NO", () => calls.Add("yes"), () => { calls.Add("no"); Popups.HidePopup(); }, null);
        var p = Shown(h);
        Assert.Same(first, p);
        Assert.True(p.negativeBtn!.Node.ActiveInHierarchy, "the player can decline");
        Assert.True(At(p.positiveBtn!).X < 0, "YES back in its place on the left");
        Assert.Equal(-At(p.positiveBtn!).X, At(p.negativeBtn).X);
        Assert.Equal("DELETE LEVEL?", p.Heading);

        h.Click("YES");
        // A listener left over from the error would make this "ok", "yes".
        Assert.Equal(["yes"], calls);
        Assert.NotNull(Popups.Live);
        h.Click("NO");
        Assert.Equal(["yes", "no"], calls);
    }

    [Fact]
    public void After_the_hide_animation_the_next_popup_is_a_fresh_panel_in_the_template_layout()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        Popups.ShowPopup("INFO", "i", "OK", "", Popups.HidePopup, null, null);
        var first = Shown(h);
        h.Click("OK");
        Assert.True(h.StepUntil(() => Popups.Live == null, 120));

        Popups.ShowPopup("Rate?", "r", "RATE", "LATER", Popups.HidePopup, Popups.HidePopup, Popups.HidePopup);
        var p = Shown(h);
        Assert.NotSame(first, p);
        Assert.True(p.positiveBtn!.Node.ActiveInHierarchy && p.negativeBtn!.Node.ActiveInHierarchy && p.closeBtn!.Node.ActiveInHierarchy);
        Assert.True(At(p.positiveBtn).X < 0);
    }

    [Fact]
    public void An_action_that_does_not_hide_leaves_the_dialog_open_and_hiding_with_none_does_nothing()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        Popups.HidePopup();
        Assert.Null(Popups.Live);

        int presses = 0;
        Popups.ShowPopup("INFO", "stays", "OK", "", () => presses++, null, null);
        Shown(h);
        h.Click("OK");
        // Sixty frames are a second of game time, long enough for a wrongly started hide to show.
        h.Step(60);
        Assert.Equal(1, presses);
        Assert.NotNull(Popups.Live);
        Assert.Equal(PanelState.Shown, Popups.Live.panel!.State);
    }

    [Fact]
    public void Clicks_while_the_dialog_is_still_coming_in_do_nothing_and_escape_declines()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var calls = new List<string>();
        Popups.ShowPopup("OVERWRITE LEVEL?", "o", "YES", "NO", () => calls.Add("yes"), () => { calls.Add("no"); Popups.HidePopup(); }, null);
        // No frame has run since ShowPopup, so the panel is still at the start of its animation.
        Assert.Equal(PanelState.Showing, Popups.Live!.panel!.State);
        Assert.False(h.Engine.Ui.CanReceiveInput(Popups.Live.positiveBtn!), "no clicks before the dialog is in");
        Shown(h);
        Assert.True(h.Engine.Ui.CanReceiveInput(Popups.Live!.positiveBtn!));
        h.Key(Key.Escape);
        // Escape runs the negative action, just as a click on NO would.
        Assert.Equal(["no"], calls);
        Assert.True(h.StepUntil(() => Popups.Live == null, 120));
    }

    [Fact]
    public void The_dialog_draws_above_the_scene_and_goes_with_it_while_the_manager_stays()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        Popups.ShowPopup("INFO", "i", "OK", "", Popups.HidePopup, null, null);
        var p = Shown(h);
        var root = p.Node;
        // The canvas with the sort order sits on the topmost node, so climb until there is no
        // parent.
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        Assert.Equal(100, root.GetComponent<UiCanvas>()!.SortOrder);
        var manager = Popups;
        h.Engine.LoadScene(SceneNames.LevelSelection);
        h.Step();
        Assert.False(p.Node.IsAlive);
        Assert.Same(manager, PopupManager.Instance);
        // Live must read as null here, not as the handler destroyed with its scene.
        Assert.Null(Popups.Live);
    }
}
