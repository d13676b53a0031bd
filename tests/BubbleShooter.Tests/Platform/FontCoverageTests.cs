using BubbleShooter.Platform.RaylibBackend;

namespace BubbleShooter.Tests.Platform;

public class FontCoverageTests
{
    private static readonly byte[] BodyFont = File.ReadAllBytes(Path.Combine(BubbleShooter.Host.GameHost.AssetsDirectory, "Fonts", "DejaVuSans.ttf"));

    // The bundled body face draws the scripts a player types most; CJK and emoji are not in it and keep the field's note.
    [Theory]
    [InlineData('A', true)]
    [InlineData('é', true)]
    [InlineData('ש', true)] // Hebrew
    [InlineData('ب', true)] // Arabic
    [InlineData('λ', true)] // Greek
    [InlineData('ж', true)] // Cyrillic
    [InlineData('中', false)]
    [InlineData('あ', false)]
    [InlineData('\u0378', false)] // unassigned in Greek's block
    public void The_body_face_has_the_letters_of_the_scripts_it_covers(char letter, bool has)
    {
        Assert.Equal(has, new FontCoverage(BodyFont).Has(letter));
    }

    [Fact]
    public void A_letter_outside_the_basic_plane_or_below_it_has_no_glyph_there()
    {
        var coverage = new FontCoverage(BodyFont);
        Assert.False(coverage.Has(0x20000)); // a CJK letter of the supplementary plane
        Assert.False(coverage.Has(0));
        Assert.False(coverage.Has(-5));
    }

    // A file cut short, or one that is not a font at all, answers "no glyph" instead of throwing.
    [Fact]
    public void A_truncated_or_foreign_file_has_no_glyphs()
    {
        foreach (var file in new[] { BodyFont[..4096], BodyFont[..20], "not a font"u8.ToArray(), Array.Empty<byte>(), Enumerable.Repeat((byte)0xFF, 4096).ToArray() })
        {
            var coverage = new FontCoverage(file);
            Assert.False(coverage.Has('A'));
            Assert.False(coverage.Has('ש'));
            Assert.Equal(0, coverage.AdvanceAt('A', 20));
        }
    }

    // raylib leaves a glyph without a picture (a wide space) no advance: the font's metrics give it.
    [Fact]
    public void Advances_come_from_the_fonts_metrics_at_the_pixel_size()
    {
        var coverage = new FontCoverage(BodyFont);
        Assert.InRange(coverage.AdvanceAt('M', 20), 12, 18);
        Assert.Equal(2 * coverage.AdvanceAt('M', 20), coverage.AdvanceAt('M', 40), 3);
        Assert.True(coverage.AdvanceAt('i', 20) < coverage.AdvanceAt('M', 20));
        Assert.Equal(0, coverage.AdvanceAt('中', 20));
        Assert.InRange(coverage.BaselineAt(20), 14, 17);
    }
}
