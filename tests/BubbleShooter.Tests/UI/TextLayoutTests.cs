/*
 * Checks text and controls by where they end up on the screen. The text tests put one label or
 * field on an empty canvas, step a frame and read the lines and sizes the headless backend was
 * asked to draw; their expected values rest on its fixed character width. The others open a real
 * scene and compare screen rectangles, whose Y grows downwards. A step has to come before any
 * reading, since drawing happens within the frame.
 */
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public sealed class TextLayoutTests
{
    // The headless backend measures 0.55 of the font size a character: 11 px at 20, 18 characters in 200 px.
    public static TheoryData<string, string[]> Wraps => new()
    {
        { "Level saved to /home/player/levels/7.png", ["Level saved to", "/home/player/", "levels/7.png"] },
        { @"Saved in C:\Users\player\AppData\7.png now", [@"Saved in C:\Users\", @"player\AppData\", @"7.png now"] },
        { "one two three four five six", ["one two three four", "five six"] },
        { "abcdefghijklmnopqrstuvwxyz", ["abcdefghijklmnopqr", "stuvwxyz"] }, // one word wider than the line
    };

    /// <summary>
    /// A line may be exactly full: "Saved in C:\Users\" has 18 characters, 198 px. A path breaks
    /// after a separator when its next part no longer fits: "/home/player/" has 13 characters, and
    /// "levels/" would make it 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrapped_text_breaks_at_spaces_and_after_path_separators_never_inside_a_word(string text, string[] lines)
    {
        using var h = GameHarness.Bare();
        var canvas = Ui.Canvas(h.Engine, "c").Node;
        var label = Ui.Text(canvas, "t", text, 20);
        label.Wrap = true;
        Ui.Place(label.Node, 0, 0, 200, 200);
        h.Step();
        Assert.Equal(lines, h.Backend.TextsDrawn);
    }

    // 18 characters of 20 px fit in 200 px; a longer word is drawn whole on its own line, smaller,
    // within 94 % of the width (188 px) so that its glyphs at the window's pixel size stay inside.
    public static TheoryData<string, (string Line, float Size)[]> WholeWords => new()
    {
        { "Tx:0123456789abcdef0123", [("Tx:", 20), ("0123456789abcdef0123", 17)] },
        { "Address: 0123456789abcdefghij", [("Address:", 20), ("0123456789abcdefghij", 17)] },
        { "one abcdefghijklmnopqrstuvwxyz", [("one", 20), ("abcdefghijklmnopqrstuvwxyz", 13)] },
        { "Balance: 12 ETH", [("Balance: 12 ETH", 20)] },
    };

    /// <summary>
    /// A word of 20 characters is 220 px wide at size 20. At size s it takes 20 x 0.55 x s, which
    /// stays within 188 px up to s = 17.09, so 17 is used. For 26 characters the limit is 13.1,
    /// which gives 13. The other lines keep size 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(WholeWords))]
    public void A_label_that_keeps_words_whole_sets_a_too_wide_word_apart_in_a_size_that_fits(string text, (string Line, float Size)[] lines)
    {
        using var h = GameHarness.Bare();
        var canvas = Ui.Canvas(h.Engine, "c").Node;
        var label = Ui.Text(canvas, "t", text, 20);
        label.Wrap = true;
        label.KeepWordsWhole = true;
        Ui.Place(label.Node, 0, 0, 200, 200);
        h.Step();
        Assert.Equal(lines.Select(l => l.Line), h.Backend.TextsDrawn);
        // The sizes come in the same order as the texts, one for each line drawn.
        Assert.Equal(lines.Select(l => l.Size), h.Backend.TextSizesDrawn);
    }

    [Fact]
    public void The_frame_rate_overlay_keeps_off_the_wall_stripe()
    {
        using var h = GameHarness.Start();
        var fps = FPSDisplay.Instance!;
        fps.Shown = true;
        h.Step();
        var wall = h.Board.leftBoundary!;
        // The wall's position is its centre, so half its width is added to get the edge that faces
        // the board.
        float wallInner = h.ToScreen(new System.Numerics.Vector2(wall.Transform.Position.X + (h.Board.LeftBoundaryWidth / 2), 0)).X;
        Assert.True(fps.BandRect.X >= wallInner, $"overlay at {fps.BandRect.X}, wall to {wallInner}");
    }

    [Fact]
    public void The_focus_ring_of_a_mode_button_keeps_clear_of_the_caption_under_it()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        h.Click("PLAY");
        h.Step(30);
        foreach (var (button, caption) in new[] { ("PuzzleBtn", "PuzzleTxt"), ("SurvivalBtn", "SurvivalTxt") })
        {
            var b = h.Engine.FindObjectsOfType<Button>().Single(x => x.Node.Name == button);
            var ring = UiRect.Of(b.Node).ScreenRect;
            // The ring is drawn outside the button, so it reaches below the rectangle by its own
            // width.
            float ringBottom = ring.Bottom + b.Style.FocusOutlineWidth;
            var text = h.Engine.FindObjectsOfType<UiText>().Single(x => x.Node.Name == caption);
            var r = UiRect.Of(text.Node).ScreenRect;
            // The caption is centred in its rectangle, so its glyphs start half a font size above
            // the middle. With Y 100, height 40 and size 20 that is 110, not 100.
            float glyphTop = r.Y + (r.Height / 2) - (text.FontSize / 2);
            Assert.True(glyphTop - ringBottom >= 4, $"{caption}: {glyphTop - ringBottom} px under the ring of {button}");
        }
    }

    [Fact]
    public void Level_tiles_fade_as_they_slide_under_the_header()
    {
        // The arguments are the tile's top and the header's lower edge. A tile at or below the
        // edge is opaque; above it the alpha falls evenly to 0 over FadeSpan.
        Assert.Equal(1f, LevelSelectionUI.FadeFor(150, 138));
        Assert.Equal(1f, LevelSelectionUI.FadeFor(138, 138));
        Assert.Equal(0.5f, LevelSelectionUI.FadeFor(138 - (LevelSelectionUI.FadeSpan / 2), 138), 3);
        Assert.Equal(0f, LevelSelectionUI.FadeFor(0, 138));

        using var h = GameHarness.Start(SceneNames.LevelSelection);
        h.Step(2);
        var ui = h.Find<LevelSelectionUI>();
        var top = UiRect.Of(ui.levelsScrollRect!.Node).ScreenRect.Y;
        Assert.All(ui.Items, i => Assert.Equal(LevelSelectionUI.FadeFor(UiRect.Of(i.Node).ScreenRect.Y, top), i.fade!.Alpha));
        // Without a tile that is partly faded at the start, the check above could pass on opaque
        // tiles alone.
        Assert.Contains(ui.Items, i => i.fade!.Alpha < 1);
    }

    [Fact]
    public void A_field_whose_text_the_font_cannot_show_says_so_under_it()
    {
        using var h = GameHarness.Bare();
        // Characters past U+024F, where the extended Latin letters end, count as missing from the
        // font. That takes in the Hebrew, Cyrillic and Japanese below.
        h.Backend.Undrawable = c => c > 0x24F;
        var canvas = Ui.Canvas(h.Engine, "c").Node;
        var field = Ui.InputField(canvas, "name", "name");
        Ui.Place(field.Node, 40, 40, 300, 50);
        var other = Ui.InputField(canvas, "other", "other");
        Ui.Place(other.Node, 40, 140, 300, 50);

        field.Text = "Hello";
        h.Step();
        Assert.False(field.HasUndrawableText);
        Assert.DoesNotContain(InputField.UndrawableNote, h.Backend.TextsDrawn);

        field.Text = "שלום / Привет";
        other.Text = "日本";
        h.Step();
        Assert.True(field.HasUndrawableText);
        Assert.True(other.HasUndrawableText);
        // One note for each field, so two fields in trouble give two.
        Assert.Equal(2, h.Backend.TextsDrawn.Count(t => t == InputField.UndrawableNote));
        Assert.Equal("שלום / Привет", field.Text); // kept as typed

        field.Text = "back to plain";
        h.Step();
        Assert.False(field.HasUndrawableText);
    }
}
