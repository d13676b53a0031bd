using BubbleShooter.Platform.RaylibBackend;
using Raylib_cs;

namespace BubbleShooter.Tests.Platform;

/// <summary>Letters the body face lacks come from the bundled CJK and symbol faces; what none has is a box, never "?".</summary>
public sealed unsafe class FallbackFontTests
{
    private static byte[] Font(string name) => File.ReadAllBytes(Path.Combine(BubbleShooter.Host.GameHost.AssetsDirectory, "Fonts", name));

    private static readonly byte[] Body = Font("DejaVuSans.ttf");

    private static FallbackFaces Bundled(List<string>? reads = null)
    {
        var faces = new FallbackFaces();
        foreach (string asset in BubbleShooter.Host.GameHost.FallbackFontAssets)
        {
            string name = Path.GetFileName(asset);
            faces.Add(() =>
            {
                reads?.Add(name);
                return Font(name);
            });
        }

        return faces;
    }

    public static TheoryData<int, int> Sources => new()
    {
        { 'A', FallbackFaces.Body },
        { 'ж', FallbackFaces.Body },
        { '中', 1 },                // Chinese
        { 'あ', 1 },                // Japanese kana
        { '漢', 1 },
        { '한', 1 },                // Korean
        { 0x1F600, FallbackFaces.Body }, // the body face has the smileys
        { 0x1F355, 2 },            // a pizza, from the symbol face, drawn in outline
        { 0x2603, FallbackFaces.Body }, // the snowman is in the body face already
        { 0x1FAE0, FallbackFaces.Placeholder }, // an emoji newer than every bundled face
        { 0x10FFFD, FallbackFaces.Placeholder }, // private use: no face has it
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_letter_is_drawn_by_the_first_face_that_has_it(int codepoint, int source)
    {
        Assert.Equal(source, Bundled().SourceOf(codepoint, new FontCoverage(Body)));
    }

    // Several megabytes each: a player typing Latin and Greek never reads them, and a face is read once.
    [Fact]
    public void A_fallback_file_is_read_only_when_a_letter_needs_it_and_only_once()
    {
        var reads = new List<string>();
        var faces = Bundled(reads);
        var body = new FontCoverage(Body);
        faces.SourceOf('e', body);
        faces.SourceOf('λ', body);
        Assert.Empty(reads);
        faces.SourceOf('中', body);
        faces.SourceOf('字', body);
        Assert.Equal(["DroidSansFallback.ttf"], reads);
        faces.SourceOf(0x1F355, body);
        faces.SourceOf(0x1F431, body);
        Assert.Equal(["DroidSansFallback.ttf", "Symbola.ttf"], reads);
    }

    [Fact]
    public void A_missing_or_broken_fallback_file_leaves_its_letters_to_the_box()
    {
        var faces = new FallbackFaces();
        faces.Add(() => null);
        faces.Add(() => "not a font"u8.ToArray());
        Assert.Equal(FallbackFaces.Placeholder, faces.SourceOf('中', new FontCoverage(Body)));
        Assert.Null(faces.FileOf(1));
    }

    // One atlas at 24 px with Latin, CJK, an emoji and a letter no face has, as the window builds it.
    [Fact]
    public void A_mixed_atlas_draws_cjk_and_emoji_as_themselves_and_the_rest_as_a_box()
    {
        const int size = 24;
        var faces = Bundled();
        var body = new FontCoverage(Body);
        Assert.Equal(1, faces.SourceOf('中', body));
        Assert.Equal(2, faces.SourceOf(0x1F355, body));
        MixedFont.Source[] sources =
        [
            new(Body, body, ['?', 'A', 'x']),
            new(faces.FileOf(1)!, faces.CoverageOf(1)!, ['中', 'あ', '한', '\u3000']), // the last an ideographic space: a glyph with no picture
            new(faces.FileOf(2)!, faces.CoverageOf(2)!, [0x1F355]),
        ];
        var font = MixedFont.Build(size, sources, [0x1FAE0], out var atlas)!.Value;
        try
        {
            Assert.Equal(9, font.GlyphCount);
            var question = Ink(font, atlas, 0);
            for (int k = 1; k < font.GlyphCount; k++)
            {
                if (font.Glyphs[k].Value == 0x3000)
                {
                    Assert.True(font.Glyphs[k].AdvanceX >= size / 2, $"the wide space keeps its width: {font.Glyphs[k].AdvanceX} {font.Recs[k].Width}x{font.Recs[k].Height}");
                    continue;
                }

                var ink = Ink(font, atlas, k);
                Assert.True(ink.Count(b => b > 128) > 10, $"glyph {font.Glyphs[k].Value:X} has no ink");
                Assert.NotEqual(question, ink);
                Assert.True(font.Glyphs[k].AdvanceX > 0);
            }

            // CJK letters sit on the body face's line: inside the text's height, not hanging below it.
            for (int k = 3; k < 6; k++)
            {
                var g = font.Glyphs[k];
                Assert.InRange(g.OffsetY, 0, size / 3);
                Assert.InRange(g.OffsetY + (int)font.Recs[k].Height, size / 2, size + 1);
            }

            // The last is the box: its rim inked all round, its inside clear.
            var box = font.Recs[8];
            var pixels = Ink(font, atlas, 8);
            int w = (int)box.Width, h = (int)box.Height;
            Assert.True(w >= 8 && h >= 12, $"box {w}x{h}");
            for (int x = 0; x < w; x++)
            {
                Assert.True(pixels[x] > 128 && pixels[((h - 1) * w) + x] > 128);
            }

            for (int y = 0; y < h; y++)
            {
                Assert.True(pixels[y * w] > 128 && pixels[(y * w) + w - 1] > 128);
            }

            Assert.Equal(0, pixels[((h / 2) * w) + (w / 2)]);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    }

    // The alpha of a glyph's rectangle in the atlas (grey and alpha, two bytes a pixel).
    private static byte[] Ink(Font font, Image atlas, int glyph)
    {
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
        var r = font.Recs[glyph];
        int w = (int)r.Width, h = (int)r.Height;
        var ink = new byte[w * h];
        var data = (byte*)atlas.Data;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                ink[(y * w) + x] = data[((((int)r.Y + y) * atlas.Width) + (int)r.X + x) * 2 + 1];
            }
        }

        return ink;
    }
}
