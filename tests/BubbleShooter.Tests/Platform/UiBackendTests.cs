/*
 * Checks two platform rules: which strings RaylibBackend.IsWebAddress accepts as http or https
 * addresses, and which parts of an InputState survive ClearPressed, the reset between frames.
 */
using BubbleShooter.Platform;
using BubbleShooter.Platform.RaylibBackend;

namespace BubbleShooter.Tests.Platform;

public class UiBackendTests
{
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.org/a?b=c&d=e  ", true)]
    [InlineData("", false)]
    [InlineData("example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("https://", false)]
    public void Only_web_addresses_go_to_the_os_opener(string url, bool opens)
    {
        Assert.Equal(opens, RaylibBackend.IsWebAddress(url, out var uri));
        // The address comes back through the out parameter exactly when the check passes, so a
        // refused string leaves it null.
        Assert.Equal(opens, uri != null);
    }

    [Fact]
    public void Presses_repeats_and_the_wheel_last_one_frame_while_held_keys_stay_down()
    {
        var input = new InputState { MouseWheel = 2 };
        // Backspace carries the repeat and Shift the press, so each one-frame flag has a key that
        // would reveal it if ClearPressed left it set.
        input.SetKey(Key.Backspace, down: true, pressed: false, repeated: true);
        input.SetKey(Key.Shift, down: true, pressed: true);
        input.TypedChars.Add('x');
        input.ClearPressed();
        Assert.False(input.IsKeyRepeated(Key.Backspace));
        Assert.False(input.IsKeyPressed(Key.Shift));
        Assert.True(input.IsKeyDown(Key.Backspace) && input.IsKeyDown(Key.Shift));
        Assert.Equal(0, input.MouseWheel);
        Assert.Empty(input.TypedChars);
    }
}
