namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>
/// The faces tried, in order, for a letter the body face has no glyph for (CJK, then symbols and
/// emoji). Each file is read the first time a letter needs it: a player who never types such a
/// letter never pays for reading several megabytes of font. A file that cannot be read, or is not
/// a font, is asked once and then passed over.
/// </summary>
public sealed class FallbackFaces
{
    /// <summary>What draws a letter no face has: a hollow box in its place.</summary>
    public const int Placeholder = -1;

    /// <summary>The body face itself.</summary>
    public const int Body = 0;

    private readonly List<Face> faces = [];

    public int Count => faces.Count;

    public void Add(Func<byte[]?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        faces.Add(new Face(read));
    }

    /// <summary>
    /// Which face draws the letter: <see cref="Body"/> when the body face has it, k for the k-th
    /// fallback (from 1), or <see cref="Placeholder"/> when none has.
    /// </summary>
    public int SourceOf(int codepoint, FontCoverage? body)
    {
        if (body?.Has(codepoint) == true)
        {
            return Body;
        }

        for (int k = 0; k < faces.Count; k++)
        {
            if (faces[k].Coverage()?.Has(codepoint) == true)
            {
                return k + 1;
            }
        }

        return Placeholder;
    }

    /// <summary>The file of a fallback (from 1) that has already answered <see cref="SourceOf"/>.</summary>
    public byte[]? FileOf(int source) => source >= 1 && source <= faces.Count ? faces[source - 1].File : null;

    public FontCoverage? CoverageOf(int source) => source >= 1 && source <= faces.Count ? faces[source - 1].Coverage() : null;

    private sealed class Face(Func<byte[]?> read)
    {
        private bool tried;
        private FontCoverage? coverage;

        public byte[]? File { get; private set; }

        public FontCoverage? Coverage()
        {
            if (!tried)
            {
                tried = true;
                File = read() is { Length: > 0 } file ? file : null;
                coverage = File != null ? new FontCoverage(File) : null;
            }

            return coverage;
        }
    }
}
