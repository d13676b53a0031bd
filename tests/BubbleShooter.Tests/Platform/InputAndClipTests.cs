using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class TouchInputTests
{
    [Fact]
    public void The_mouse_is_finger_zero_through_began_moved_stationary_and_ended()
    {
        using var h = GameHarness.Bare();
        var phases = new List<TouchPhase>();
        var input = h.Backend.Input;
        void Frame()
        {
            h.Step();
            if (h.Engine.Input.TouchCount == 1)
            {
                Assert.Equal(0, h.Engine.Input.GetTouch(0).FingerId);
                phases.Add(h.Engine.Input.GetTouch(0).Phase);
            }
        }

        input.MousePosition = new Vector2(100, 100);
        input.MouseDown = true;
        input.MousePressed = true;
        Frame();
        input.MousePosition = new Vector2(120, 100);
        Frame();
        Frame();
        input.MouseDown = false;
        input.MouseReleased = true;
        Frame();
        Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], phases);
        Assert.Equal(0, h.Engine.Input.TouchCount);
    }

    [Fact]
    public void A_click_within_one_frame_still_begins_then_ends()
    {
        using var h = GameHarness.Bare();
        var input = h.Backend.Input;
        input.MousePressed = true;
        input.MouseReleased = true;
        h.Step();
        Assert.Equal(TouchPhase.Began, h.Engine.Input.GetTouch(0).Phase);
        h.Step();
        Assert.Equal(TouchPhase.Ended, h.Engine.Input.GetTouch(0).Phase);
    }

    [Fact]
    public void A_finger_that_went_down_on_an_active_control_is_over_a_control()
    {
        using var h = GameHarness.Bare();
        var button = Ui.Button(Ui.Canvas(h.Engine, "hud").Node, "button", "");
        Ui.Place(button.Node, 0, 0, 100, 50);
        var input = h.Backend.Input;
        input.MousePosition = new Vector2(10, 10);
        input.MouseDown = true;
        input.MousePressed = true;
        h.Step();
        Assert.True(h.Engine.Input.IsPointerOverControl(0));
        Assert.False(h.Engine.Input.IsPointerOverControl(1));

        // Dragged off the button, the press is still the button's, never the board's.
        input.MousePosition = new Vector2(300, 500);
        h.Step();
        Assert.True(h.Engine.Input.IsPointerOverControl(0));
        input.MouseDown = false;
        input.MouseReleased = true;
        h.Step(2);

        button.Node.SetActive(false);
        input.MousePosition = new Vector2(10, 10);
        input.MouseDown = true;
        input.MousePressed = true;
        h.Step();
        Assert.False(h.Engine.Input.IsPointerOverControl(0));
    }
}

public class ClipPlayerTests
{
    [Fact]
    public void A_clip_drives_its_tracks_calls_its_frame_events_once_and_ends()
    {
        using var h = GameHarness.Bare();
        var calls = new List<float>();
        var node = h.Engine.CreateNode("n");
        var player = node.AddComponent<ClipPlayer>();
        Clip clip = null!;
        clip = new Clip("show", 0.5f)
            .Track(ClipProperty.LocalScaleX, (0, 0), (0.5f, 1))
            .AtFrame(0, () => calls.Add(-1))
            .AtFrame(15, () => calls.Add(player.PlaybackTime))
            .At(0.5f, () => calls.Add(99));
        player.Add(clip);
        Assert.Equal(0.5f, player.GetLength("show"));
        Assert.Equal(0, player.GetLength("missing"));

        player.Play("show");
        Assert.Equal([-1f], calls);
        h.Step(15);
        Assert.Equal(2, calls.Count);
        Assert.InRange(node.Transform.LocalScale.X, 0.45f, 0.55f);
        h.Step(20);
        Assert.Equal(3, calls.Count);
        Assert.Equal(99, calls[^1]);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, node.Transform.LocalScale.X);
    }

    [Fact]
    public void A_real_time_clip_runs_while_game_time_is_stopped()
    {
        using var h = GameHarness.Bare();
        var node = h.Engine.CreateNode("panel");
        var game = node.AddComponent<ClipPlayer>().Add(new Clip("a", 0.2f));
        var real = h.Engine.CreateNode("curtain").AddComponent<ClipPlayer>().Add(new Clip("a", 0.2f));
        real.UseRealTime = true;
        h.Engine.Time.TimeScale = 0;
        game.Play("a");
        real.Play("a");
        h.Step(20);
        Assert.True(game.IsPlaying);
        Assert.False(real.IsPlaying);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.25f, 0.5f)]
    [InlineData(2f, 0f, 1f, 0.5f, 0f)]
    public void A_gradient_blends_its_colour_and_alpha_keys(float t, float r, float g, float b, float a)
    {
        var gradient = new Gradient(
            [new GradientColorKey(new ColorF(1, 0, 0), 0), new GradientColorKey(new ColorF(0, 1, 0.5f), 1)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }
}
