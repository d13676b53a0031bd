using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Platform.RaylibBackend;

public sealed partial class RaylibBackend
{
    // CJK and emoji come from faces of their own, read only once such a letter is typed.
    private readonly FallbackFaces fallbackFaces = new();

    // The face each typed letter is drawn from (FallbackFaces' numbering: 0 the body face).
    private readonly Dictionary<int, int> typedSources = [];

    public void OfferFallbackFont(Func<byte[]?> read) => fallbackFaces.Add(read);

    /// <summary>
    /// Whether a letter shows as itself. A letter outside the atlases joins them now (the body face's
    /// own, or a fallback face's); one that no face has is drawn as a box, and answers false so that
    /// the field can say so.
    /// </summary>
    public bool CanDraw(Rune letter)
    {
        int c = letter.Value;
        if (faceFiles[0] == null)
        {
            return c is >= ' ' and <= '~';
        }

        if (DrawableCodepoints.Contains(c))
        {
            return true;
        }

        if (typedSources.TryGetValue(c, out int known))
        {
            return known != FallbackFaces.Placeholder;
        }

        if (typedCodepoints.Count >= MaxTypedCodepoints)
        {
            return false;
        }

        bodyCoverage ??= new FontCoverage(faceFiles[0]!);
        int source = fallbackFaces.SourceOf(c, bodyCoverage);

        // At once, so the caret and the text measured right after already use the new glyph.
        typedCodepoints.Add(c);
        typedSources[c] = source;
        RebuildBodyAtlases();
        return source != FallbackFaces.Placeholder;
    }

    private bool AnyTypedFromElsewhere()
    {
        foreach (int source in typedSources.Values)
        {
            if (source != FallbackFaces.Body)
            {
                return true;
            }
        }

        return false;
    }

    private int[] TypedFrom(int source) => [.. typedCodepoints.Where(c => typedSources.GetValueOrDefault(c) == source)];

    /// <summary>The body face at a size with the typed letters of the fallback faces and the boxes in one atlas.</summary>
    private unsafe Font LoadMixedBodyFont(int pixelSize, int[] bodyLetters)
    {
        bodyCoverage ??= new FontCoverage(faceFiles[0]!);
        var sources = new List<MixedFont.Source> { new(faceFiles[0]!, bodyCoverage, bodyLetters) };
        var boxes = new List<int>(TypedFrom(FallbackFaces.Placeholder));
        for (int k = 1; k <= fallbackFaces.Count; k++)
        {
            int[] letters = TypedFrom(k);
            if (letters.Length == 0)
            {
                continue;
            }

            if (fallbackFaces.FileOf(k) is { } file && fallbackFaces.CoverageOf(k) is { } coverage)
            {
                sources.Add(new MixedFont.Source(file, coverage, letters));
            }
            else
            {
                boxes.AddRange(letters);
            }
        }

        if (MixedFont.Build(pixelSize, CollectionsMarshalSpan(sources), CollectionsMarshalSpan(boxes), out var atlas) is not { } font)
        {
            return GetFontDefault();
        }

        font.Texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        return font;
    }

    private static ReadOnlySpan<T> CollectionsMarshalSpan<T>(List<T> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
}
