/*
 * Checks labels set from numbers or characters against the same labels set from strings: same
 * text, same position, same line layout. Label builds a bare game holding one label, and each test
 * steps a frame after every change, then reads what the backend drew in that frame. One test also
 * requires that changing a number every frame allocates nothing, which is why the class runs in
 * the collection for measured tests.
 */
using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.UI;

// Labels that change during play (scores, counts) are drawn from their own characters.
[Collection(MeasuredAloneCollection.Name)]
public sealed class NumberLabelTests
{
    /// <summary>
    /// The caller must dispose the returned harness, which owns the label. The width matters for
    /// centred and right-aligned text and for wrapping.
    /// </summary>
    private static (GameHarness H, UiText Label) Label(TextAlign align, float width = 300)
    {
        var h = GameHarness.Bare();
        var canvas = Ui.Canvas(h.Engine, "c").Node;
        var label = Ui.Text(canvas, "t", "", 20, ColorF.White, align);
        Ui.Place(label.Node, 10, 0, width, 40);
        return (h, label);
    }

    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so code that simply negates the value
    /// before taking digits would fail on it.
    /// </summary>
    public static TheoryData<int, string, string> Numbers => new()
    {
        { 0, "", "0" },
        { 1234567, "", "1234567" },
        { -40, "", "-40" },
        { int.MinValue, "", "-2147483648" },
        { 3, "INCOMING ", "INCOMING 3" },
    };

    // Drawn where and as the same text set as a string would be, in every alignment.
    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_number_is_drawn_as_its_digits_where_the_same_text_as_a_string_would_be(int value, string prefix, string shown)
    {
        foreach (var align in new[] { TextAlign.Left, TextAlign.Center, TextAlign.Right })
        {
            var (h, label) = Label(align);
            using (h)
            {
                // The string is drawn first to record the reference position, then the same label
                // is given the number, so nothing but the way of setting it differs.
                label.Text = shown;
                h.Step();
                var asString = h.Backend.TextPositionsDrawn.Single();

                label.SetNumber(value, prefix);
                h.Step();
                Assert.Equal([shown], h.Backend.TextsDrawn);
                Assert.Equal(asString, h.Backend.TextPositionsDrawn.Single());
                Assert.Equal(shown, label.Text);
            }
        }
    }

    [Fact]
    public void A_new_number_each_frame_draws_without_garbage_once_the_buffer_is_made()
    {
        var (h, label) = Label(TextAlign.Center);
        using (h)
        {
            // The longest text below is "SCORE 270043", 12 characters, so a buffer of 16 never has
            // to grow during the measurement.
            label.ReserveChars(16);
            label.SetNumber(1);
            h.Step(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 200; k++)
            {
                label.SetNumber(k * 1357, "SCORE ");
                h.Step();
            }

            // Taken before the assertions, because the expected string built below allocates.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            Assert.Equal("SCORE " + (199 * 1357).ToString(System.Globalization.CultureInfo.InvariantCulture), h.Backend.TextsDrawn.Single());
        }
    }

    [Fact]
    public void Setting_a_string_after_characters_shows_the_string_and_an_empty_text_draws_nothing()
    {
        var (h, label) = Label(TextAlign.Left);
        using (h)
        {
            // The label goes from number to string, back to number and then to empty, so text kept
            // from an earlier setting would show up at the next step.
            label.SetNumber(77);
            h.Step();
            label.Text = "GAME OVER";
            h.Step();
            Assert.Equal(["GAME OVER"], h.Backend.TextsDrawn);

            label.SetNumber(78);
            h.Step();
            Assert.Equal(["78"], h.Backend.TextsDrawn);

            label.SetText("");
            h.Step();
            Assert.Empty(h.Backend.TextsDrawn);
            Assert.Equal("", label.Text);
        }
    }

    // Characters that must wrap or hold a line break are laid out like a string.
    [Fact]
    public void Characters_that_wrap_or_break_lines_are_laid_out_in_lines()
    {
        var (h, label) = Label(TextAlign.Left, width: 120);
        using (h)
        {
            // The line break splits the text even though wrapping has not been turned on yet.
            label.SetText("ROUNDS\n2 - 1");
            h.Step();
            Assert.Equal(["ROUNDS", "2 - 1"], h.Backend.TextsDrawn);

            // At a width of 120 "one two" fits but the third word does not, so it moves to a
            // second line. Screen y grows downward, hence the larger Y for that line.
            label.Wrap = true;
            label.SetText("one two three");
            h.Step();
            Assert.Equal(["one two", "three"], h.Backend.TextsDrawn);
            Assert.True(h.Backend.TextPositionsDrawn[1].Y > h.Backend.TextPositionsDrawn[0].Y);
        }
    }
}
