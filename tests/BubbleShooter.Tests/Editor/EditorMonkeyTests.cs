/*
 * Plays the editor with a long random stream of drags, clicks, keys, buttons, level numbers and
 * pauses, and checks the board after each action. The loop runs until the counted frames reach
 * 20,000; then test play is stopped, the scene settles and the board is checked once more. The
 * final asserts demand that no exception was counted or logged and that the run did enough to mean
 * something.
 */
using System.Numerics;
using BubbleShooter.Editor;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Editor;

public class EditorMonkeyTests
{
    /// <summary>
    /// OK, YES and NO belong to dialogs; without them an opened dialog would hold back the other
    /// buttons for the rest of the run.
    /// </summary>
    private static readonly string[] Buttons = ["LOAD", "SAVE", "DELETE", "TEST", "STOP TEST", "CLEAR", "OK", "YES", "NO"];
    /// <summary>
    /// S and O save and load only together with Ctrl, which is added to one key press in four on
    /// average.
    /// </summary>
    private static readonly Key[] Keys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.Delete, Key.S, Key.O];

    [Fact]
    public void Twenty_thousand_frames_of_random_drags_clicks_keys_and_buttons_leave_a_board_of_valid_types()
    {
        using var h = EditorFixture.Start();
        // The fixed seed repeats the same choices on each run, so a failure can be reproduced.
        var random = new Random(20251);
        var input = h.Backend.Input;
        var editor = h.Editor();
        int types = h.Board.bubbleSprites.Count;
        int frames = 0, tests = 0, buttonsPressed = 0;
        h.Paint(EditorFixture.SmallLevel);
        while (frames < 20_000)
        {
            // Shares out of 100: 40 drags, 15 right clicks, 15 keys, 15 buttons, 3 level numbers
            // and 12 pauses.
            int roll = random.Next(100);
            if (roll < 40)
            {
                // A drag from the palette or the board to anywhere on the screen.
                var from = random.Next(3) == 0 ? h.PaletteAt(random.Next(editor.AvailableBubbles.Count)) : RandomWorld(h, random);
                h.Press(from);
                int steps = random.Next(1, 12);
                for (int k = 0; k < steps; k++)
                {
                    h.DragTo(RandomWorld(h, random));
                }

                h.Release();
                // Press and release take one frame each, so a drag of 5 moves counts as 7.
                frames += steps + 2;
            }
            else if (roll < 55)
            {
                h.RightClick(RandomWorld(h, random));
                frames += 2;
            }
            else if (roll < 70)
            {
                h.Key(Keys[random.Next(Keys.Length)], ctrl: random.Next(4) == 0);
                frames++;
            }
            else if (roll < 85)
            {
                var label = Buttons[random.Next(Buttons.Length)];
                // Button.Press skips hit testing, so buttons that are disabled or cut off from
                // input are filtered out here.
                var button = h.Engine.FindObjectsOfType<Button>().FirstOrDefault(b => b.Label == label && b.Interactable && h.Engine.Ui.CanReceiveInput(b));
                if (button != null)
                {
                    bool wasTest = editor.IsTestMode;
                    button.Press();
                    tests += wasTest != editor.IsTestMode ? 1 : 0;
                    buttonsPressed++;
                }

                h.Step();
                frames++;
            }
            else if (roll < 88)
            {
                // Gives -2 to 5, so refused numbers occur as well. No frame is stepped or counted.
                h.LevelField().Text = random.Next(-2, 6).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                int n = random.Next(1, 30);
                h.Step(n);
                frames += n;
            }

            // Reset by hand so that the release set by RightClick can't leak into the next action.
            input.SecondaryReleased = false;
            AssertValid(h, types);
        }

        if (editor.IsTestMode)
        {
            Assert.True(editor.StopTestMode());
        }

        h.Step(60);
        AssertValid(h, types);
        // These minimums keep the test from passing on a run in which hardly anything happened.
        Assert.True(tests > 10, $"test play went on and off {tests} times");
        Assert.True(buttonsPressed > 200, $"{buttonsPressed} buttons pressed");
        Assert.Equal(0, h.Engine.ExceptionCount);
        Assert.DoesNotContain(h.Logs.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    private static void AssertValid(GameHarness h, int types)
    {
        foreach (var row in h.Board.Bubbles!)
        {
            foreach (var b in row)
            {
                // -1 stands for an empty cell; with six sprites the allowed range is -1 to 5.
                Assert.InRange(b.BubbleType, -1, types - 1);
            }
        }
    }

    private static Vector2 RandomWorld(GameHarness h, Random random)
    {
        // NextDouble lies in [0, 1), so each factor lies in [-1, 1): a draw of 0.75 gives half of
        // halfW. The points cover the camera's extent around the world origin.
        float halfW = h.Engine.Camera.HalfWidth, halfH = h.Engine.Camera.OrthographicSize;
        return new Vector2(((float)random.NextDouble() * 2 - 1) * halfW, ((float)random.NextDouble() * 2 - 1) * halfH);
    }
}
