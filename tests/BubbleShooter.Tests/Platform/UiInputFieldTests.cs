/*
 * Exercises InputField as a user would: typing, caret keys, paste and copy, masking, focus and the
 * events it raises. Field builds a form with one focused field, and Run plays a compact script of
 * steps against it, so the theories can state a whole editing session in one string. Results are
 * read from the field itself, from the backend's clipboard and from the texts it drew. One test
 * runs on a real level, because keys meant for the field must not also steer or fire on the board.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class UiInputFieldTests
{
    /// <summary>
    /// The setup callback runs before the first frame and before focus, so the content type, limit
    /// or mask is in force from the first key. Pass a harness to put the form over an existing
    /// level; either way the caller disposes it.
    /// </summary>
    private static (GameHarness, InputField) Field(Action<InputField>? setup = null, GameHarness? game = null)
    {
        var h = game ?? GameHarness.Bare();
        var field = Ui.InputField(Ui.Canvas(h.Engine, "form").Node, "Amount", "amount");
        Ui.Place(field.Node, 20, 300, 400, 50);
        setup?.Invoke(field);
        h.Step();
        h.Focus("Amount");
        return (h, field);
    }

    // Steps: "t:text" types, "^V"/"^C" are Ctrl+V/C, "r:Key" is an OS repeat of a held key, else a key name.
    private static void Run(GameHarness h, string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("t:", StringComparison.Ordinal))
            {
                // Steps are split at spaces, so a space to be typed is written as an underscore:
                // "t:_X" types " X".
                h.Type(step[2..].Replace('_', ' '));
            }
            else if (step.StartsWith('^'))
            {
                h.Key(Enum.Parse<Key>(step[1..]), ctrl: true);
            }
            else if (step.StartsWith("r:", StringComparison.Ordinal))
            {
                var key = Enum.Parse<Key>(step[2..]);
                // Down and repeated but not newly pressed is how a held key looks on a repeat. It
                // is let go after one frame so that the next step starts with the key up.
                h.Backend.Input.SetKey(key, true, false, repeated: true);
                h.Step();
                h.Backend.Input.SetKey(key, false, false);
            }
            else
            {
                h.Key(Enum.Parse<Key>(step));
            }
        }
    }

    /// <summary>
    /// Caret positions count UTF-16 units. In "t:hello Left Left t:_X" the caret goes from 5 to 3,
    /// and two characters inserted there give "hel Xlo" with the caret at 5. The emoji takes two
    /// units, so typing it before the b in "ab" leaves the caret at 3, and one Backspace or Delete
    /// must remove both halves. Keys that would run past either end do nothing.
    /// </summary>
    [Theory]
    [InlineData("t:hello", "hello", 5)]
    [InlineData("t:hello Left Left t:_X", "hel Xlo", 5)]
    [InlineData("t:hello Home Delete End Backspace", "ell", 3)]
    [InlineData("t:abc Home Backspace Right Right Right Right Delete", "abc", 3)]
    [InlineData("t:abcd r:Backspace r:Backspace r:Left t:Z", "aZb", 2)]
    [InlineData("t:ab Left t:😀", "a😀b", 3)]
    [InlineData("t:a😀 Backspace", "a", 1)]
    [InlineData("t:a😀 Home Right Delete", "a", 1)]
    public void Typing_and_caret_keys_edit_at_the_caret(string steps, string text, int caret)
    {
        var (h, field) = Field();
        using var _ = h;
        Run(h, steps);
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    // A paste goes in whole or is refused with its reason; typing keeps to the content type as it goes.
    [Theory]
    [InlineData(InputContentType.Standard, 6, "abc", "t:xy ^V", "xyabc", "")]
    [InlineData(InputContentType.Standard, 6, "abcdefgh", "t:x Home ^V", "x", "Not pasted: 8 characters, and this field takes at most 6.")]
    [InlineData(InputContentType.Standard, 3, "a", "t:xyz ^V", "xyz", "This field is full (3 characters at most).")]
    [InlineData(InputContentType.Standard, 0, "first\nsecond", "^V", "first", "")]
    [InlineData(InputContentType.Standard, 0, "tab\there", "^V", "", "Not pasted: the text holds control characters.")]
    [InlineData(InputContentType.IntegerNumber, 0, "1,234.5 ETH", "^V", "", "Not pasted: only a whole number can go here.")]
    [InlineData(InputContentType.IntegerNumber, 0, "12a", "t:7 ^V", "7", "Not pasted: only a whole number can go here.")]
    [InlineData(InputContentType.IntegerNumber, 0, " 42\n", "^V", "42", "")]
    [InlineData(InputContentType.IntegerNumber, 0, "-7", "^V", "-7", "")]
    [InlineData(InputContentType.IntegerNumber, 0, "-7", "t:1 ^V", "1", "Not pasted: only a whole number can go here.")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "t:-1-2a3 Home t:-", "-123", "")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "t:12 Home t:- t:-", "-12", "")]
    [InlineData(InputContentType.IntegerNumber, 3, "99999", "^V", "", "Not pasted: 5 characters, and this field takes at most 3.")]
    public void Paste_and_typing_keep_to_the_content_type_and_the_limit(InputContentType type, int limit, string clipboard, string steps, string text, string refusal)
    {
        // A limit of 0 means the field sets none of its own. Paste takes the first line only, so
        // "first\nsecond" gives "first", while a tab within the line refuses it. Typing drops
        // unfit characters one at a time without a refusal: "-1-2a3" loses its second minus and
        // the a, leaving "-123", and a further minus at Home is dropped too. A pasted "-7" is
        // judged by where it would land, so it fits an empty field but not one holding "1".
        var (h, field) = Field(f =>
        {
            f.ContentType = type;
            f.CharacterLimit = limit;
        });
        using var _ = h;
        string? raised = null;
        field.Refused += why => raised = why;
        h.Backend.ClipboardText = clipboard;
        Run(h, steps);
        Assert.Equal(text, field.Text);
        Assert.Equal(refusal, field.Refusal);
        // The event must carry the same text as Refusal, and must not be raised when nothing was
        // refused, which leaves the variable null.
        Assert.Equal(refusal.Length > 0 ? refusal : null, raised);
    }

    [Fact]
    public void A_huge_clipboard_is_refused_with_the_hard_limit_named_and_the_line_goes_once_the_text_changes()
    {
        var (h, field) = Field();
        using var _ = h;
        // This field has no CharacterLimit, so HardLimit is what refuses the paste and is the
        // number the message gives.
        h.Backend.ClipboardText = new string('7', 1_000_000);
        h.Key(Key.V, ctrl: true);
        Assert.Equal("", field.Text);
        Assert.Equal($"Not pasted: 1000000 characters, and this field takes at most {InputField.HardLimit}.", field.Refusal);
        h.Type("a");
        Assert.Equal("", field.Refusal);
        // Setting the text from code follows another rule than paste: what is too long is cut to
        // the limit, not refused.
        field.Text = new string('x', InputField.HardLimit + 10);
        Assert.Equal(InputField.HardLimit, field.Text.Length);
    }

    [Fact]
    public void A_masked_field_shows_bullets_reveals_on_request_and_never_copies_out()
    {
        var (h, field) = Field(f => f.Masked = true);
        using var _ = h;
        h.Type("s3cret");
        // One bullet for each of the six characters, so the mask does show the length.
        Assert.Equal("••••••", field.DisplayText);
        Assert.DoesNotContain("s3cret", h.Backend.TextsDrawn);
        Assert.Contains("••••••", h.Backend.TextsDrawn);

        h.Backend.ClipboardText = "before";
        h.Key(Key.C, ctrl: true);
        Assert.Equal("before", h.Backend.ClipboardText);
        // Revealing changes only what is drawn. Copying depends on Masked, so Ctrl+C must still
        // leave the clipboard as it was.
        field.Revealed = true;
        h.Step();
        Assert.Contains("s3cret", h.Backend.TextsDrawn);
        h.Key(Key.C, ctrl: true);
        Assert.Equal("before", h.Backend.ClipboardText);

        field.Masked = false;
        // With the mask off, Ctrl+C takes the whole text without anything being selected first.
        h.Key(Key.C, ctrl: true);
        Assert.Equal("s3cret", h.Backend.ClipboardText);
    }

    [Fact]
    public void Changes_and_enter_are_reported_and_keys_typed_into_a_field_never_reach_the_board()
    {
        using var game = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        // The harness returned here is the level passed in, so it is disposed once, through the
        // variable above.
        var (h, field) = Field(game: game);
        var changes = new List<string>();
        var submitted = new List<string>();
        field.ValueChanged += changes.Add;
        field.Submitted += submitted.Add;
        float turn = h.Board.player!.Transform.RotationZ;

        // The Space key alone changes nothing; the typed character inserts the space. Left then
        // puts the caret between b and the space, and Backspace removes the b, giving "a ". Typing
        // "ab" in one go raises a single change, and Enter submits without altering the text.
        h.Type("ab").Key(Key.Space).Type(" ").Key(Key.Left).Key(Key.Backspace).Key(Key.Enter);
        h.Backend.Input.SetKey(Key.Left, true, true);
        // Twenty frames with Left held give the player time to turn if the key leaked through,
        // which the rotation check below would catch.
        h.Step(20);
        h.Backend.Input.SetKey(Key.Left, false, false);

        Assert.Equal(["ab", "ab ", "a "], changes);
        Assert.Equal(["a "], submitted);
        Assert.Equal(0, h.Board.ShotsFired);
        Assert.Equal(turn, h.Board.player.Transform.RotationZ);

        // Once the field lets go (a click beside it), the same keys are the game's again.
        h.PressScreen(new Vector2(500, 100)).Release();
        Assert.False(field.IsFocused);
        h.Key(Key.Space);
        Assert.Equal(1, h.Board.ShotsFired);
    }

    [Fact]
    public void A_click_focuses_the_field_with_the_caret_at_the_nearest_gap_and_tab_moves_on()
    {
        var (h, field) = Field();
        using var _ = h;
        var next = Ui.Button(field.Node.Parent!, "OK", "OK");
        Ui.Place(next.Node, 20, 400, 100, 50);
        field.Text = "0123456789";
        // Field has already focused it, so focus is dropped first to show that the click alone
        // brings it back.
        h.Engine.Ui.Blur();

        // The headless font is fixed-pitch: each character is 0.55 of the font size wide.
        float charWidth = field.FontSize * 0.55f;
        // The text starts at the field's left edge, 20, plus the padding. A point 3.4 characters
        // in lies nearer to gap 3 than to gap 4, so the caret lands at 3.
        h.PressScreen(new Vector2(20 + field.Padding + 3.4f * charWidth, 320)).Release();
        Assert.True(field.IsFocused);
        Assert.Equal(3, field.CaretPosition);
        h.Key(Key.Tab);
        Assert.True(next.IsFocused);
    }
}
