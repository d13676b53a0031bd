/*
 * Drives a Button through the headless GameHarness and checks its clicks, listeners, look and
 * label, and how a UiGroup laid over it changes what the pointer reaches. Most tests start from
 * OneButton, which builds a canvas with a single placed button and steps one frame, then move the
 * pointer in screen coordinates or call Click with a label. Click throws when the button cannot be
 * reached, while raw presses simply have no effect, so blocked cases are tested both ways.
 */
using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class UiButtonTests
{
    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 160, so (150, 120) lies on it and (400, 120)
    /// beside it throughout these tests. The caller owns the returned harness and has to dispose
    /// it.
    /// </summary>
    private static (GameHarness Game, Button Button) OneButton(string label = "PLAY")
    {
        var h = GameHarness.Bare();
        var button = Ui.Button(Ui.Canvas(h.Engine, "menu").Node, "Play", label);
        Ui.Place(button.Node, 100, 100, 200, 60);
        h.Step();
        return (h, button);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        var (h, button) = OneButton();
        using var _ = h;
        int clicks = 0;
        button.AddPersistentListener(() => clicks++);

        h.Click("PLAY");
        Assert.Equal(1, clicks);

        // Down on the button, up beside it: no click. Down beside it, up on it: no click either.
        h.PressScreen(new Vector2(150, 120)).MoveScreen(new Vector2(400, 120)).Release();
        h.PressScreen(new Vector2(400, 120)).MoveScreen(new Vector2(150, 120)).Release();
        Assert.Equal(1, clicks);

        // Away and back before letting go still clicks, as on any desktop.
        h.PressScreen(new Vector2(150, 120)).MoveScreen(new Vector2(400, 120)).MoveScreen(new Vector2(160, 130)).Release();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Run_time_listeners_are_replaced_while_the_scene_handlers_stay()
    {
        var (h, button) = OneButton();
        using var _ = h;
        var calls = new List<string>();
        button.AddPersistentListener(() => calls.Add("scene"));
        button.AddListener(() => calls.Add("first"));
        // Drops only what AddListener added. The persistent handler stays and runs ahead of the
        // run-time one, hence "scene" before "second".
        button.RemoveAllListeners();
        button.AddListener(() => calls.Add("second"));
        h.Click("PLAY");
        Assert.Equal(["scene", "second"], calls);
    }

    [Fact]
    public void A_disabled_button_shows_so_and_ignores_clicks_and_presses()
    {
        var (h, button) = OneButton();
        using var _ = h;
        int clicks = 0;
        button.AddPersistentListener(() => clicks++);
        button.Interactable = false;
        Assert.Equal(ButtonState.Disabled, button.State);
        // The pointer and a direct Press() are separate ways in, and Interactable has to stop
        // both.
        h.PressScreen(new Vector2(150, 120)).Release();
        button.Press();
        Assert.Equal(0, clicks);
        Assert.Throws<InvalidOperationException>(() => h.Click("PLAY", waitFrames: 2));
    }

    [Fact]
    public void A_listener_that_replaces_the_listeners_or_throws_does_not_upset_the_press_it_runs_in()
    {
        var (h, button) = OneButton();
        using var _ = h;
        var calls = new List<string>();
        // Throws on both clicks, which accounts for the two counted exceptions; the listeners
        // after it must still run.
        button.AddPersistentListener(() => throw new InvalidOperationException("broken handler"));
        button.AddListener(() =>
        {
            calls.Add("old");
            // Changing the list in mid-press must not alter that press: "old second" still runs
            // though just removed, and "new" waits for the second click. The first click therefore
            // gives old, old second, clicked, and the second gives new, clicked.
            button.RemoveAllListeners();
            button.AddListener(() => calls.Add("new"));
        });
        button.AddListener(() => calls.Add("old second"));
        button.Clicked += () => calls.Add("clicked");
        h.Click("PLAY").Click("PLAY");
        Assert.Equal(["old", "old second", "clicked", "new", "clicked"], calls);
        Assert.Equal(2, h.Engine.ExceptionCount);
    }

    [Fact]
    public void A_button_looks_hovered_under_the_pointer_and_pressed_while_held_on_it()
    {
        var (h, button) = OneButton();
        using var _ = h;
        Assert.Equal(ButtonState.Normal, button.State);
        h.MoveScreen(new Vector2(150, 120));
        Assert.Equal(ButtonState.Hover, button.State);
        h.PressScreen(new Vector2(150, 120));
        Assert.Equal(ButtonState.Pressed, button.State);
        // The press is still held here. Off the button it looks Normal, and coming back shows
        // Pressed again with no new press; only the release over it brings Hover.
        h.MoveScreen(new Vector2(400, 120));
        Assert.Equal(ButtonState.Normal, button.State);
        h.MoveScreen(new Vector2(150, 120));
        Assert.Equal(ButtonState.Pressed, button.State);
        h.Release();
        Assert.Equal(ButtonState.Hover, button.State);
    }

    [Fact]
    public void A_group_fades_its_branch_and_one_that_does_not_block_lets_clicks_through()
    {
        var (h, under) = OneButton();
        using var _ = h;
        int clicks = 0;
        under.AddPersistentListener(() => clicks++);
        var overlay = Ui.Canvas(h.Engine, "overlay", 300);
        var cover = Ui.Button(overlay.Node, "cover", "FPS 60");
        // Spans the whole width down to y 300 and so hides PLAY completely, the overlay's order of
        // 300 putting it above the menu canvas.
        Ui.Place(cover.Node, 0, 0, 540, 300);
        var group = overlay.Node.AddComponent<UiGroup>();
        // With waitFrames at 0 the call gives up at once, and the message names the covering node,
        // which tells a failing test what is in the way.
        var covered = Assert.Throws<InvalidOperationException>(() => h.Click("PLAY", waitFrames: 0));
        Assert.Contains("under 'cover'", covered.Message);
        h.PressScreen(new Vector2(150, 120)).Release();
        Assert.Equal(0, clicks);

        // Affects the pointer only: the click now passes through to PLAY while the cover's text is
        // still drawn.
        group.BlocksRaycasts = false;
        h.Click("PLAY");
        Assert.Equal(1, clicks);
        Assert.Contains("FPS 60", h.VisibleTexts());
        group.Alpha = 0;
        // A fresh frame is needed before looking at TextsDrawn, which otherwise still holds what
        // was drawn before the fade.
        h.Step();
        Assert.DoesNotContain("FPS 60", h.VisibleTexts());
        Assert.DoesNotContain("FPS 60", h.Backend.TextsDrawn);
    }

    [Fact]
    public void Setting_a_label_on_a_bare_button_gives_it_one()
    {
        using var h = GameHarness.Bare();
        var node = Ui.Node(Ui.Canvas(h.Engine, "menu").Node, "Share");
        var button = node.AddComponent<Button>();
        Ui.Place(node, 0, 0, 100, 40);
        // A button added as a plain component has no text yet, so its label reads as an empty
        // string and not null; the assignment below has to create what shows it.
        Assert.Equal("", button.Label);
        button.Label = "SHARE";
        h.Step();
        Assert.Equal(["SHARE"], h.VisibleTexts());
        // Both the label "SHARE" and the node name "Share" lead the harness to the button.
        h.Click("SHARE").Click("Share");
    }
}
