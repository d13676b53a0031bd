using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class UiButtonTests
{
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
        h.PressScreen(new Vector2(150, 120)).Release();
        button.Press();
        Assert.Equal(0, clicks);
        Assert.Throws<InvalidOperationException>(() => h.Click("PLAY", waitFrames: 2));
    }
}
