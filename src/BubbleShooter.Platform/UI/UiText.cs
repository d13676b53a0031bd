using System.Globalization;
using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>A label in its UiRect: aligned left, centred or right, centred vertically, optionally wrapped.</summary>
public sealed class UiText : Component
{
    // Longer texts (a node's error body, say) are cut here before they reach the screen.
    public const int MaxShownChars = 2000;

    // Lines of wrapped text start this many font sizes apart, as the backends draw them.
    private const float LineAdvance = 1.2f;

    private readonly List<string> lines = new(2);

    // The size each line is drawn at: the label's own, or smaller for a word kept whole.
    private readonly List<float> lineSizes = new(2);
    private string text = "";
    private string? wrappedText;
    private float wrappedSize;
    private float wrappedWidth;

    // A label whose words change during play (a score, a count) keeps its characters here and is
    // drawn from them: a new number is written over the old one instead of making a string a change.
    private char[] chars = [];
    private int charCount;
    private bool showsChars;
    private bool textBehind;

    /// <summary>The shown text; for a label set from characters, a string is made only when this is read.</summary>
    public string Text
    {
        get
        {
            if (showsChars && textBehind)
            {
                text = new string(chars, 0, charCount);
                textBehind = false;
            }

            return text;
        }

        set
        {
            text = value ?? "";
            showsChars = false;
        }
    }

    /// <summary>
    /// Shows these characters, copied into the label's own buffer: no string is made, and the
    /// buffer grows only for a text longer than any before.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (showsChars && value.SequenceEqual(chars.AsSpan(0, charCount)))
        {
            return;
        }

        if (value.Length > chars.Length)
        {
            chars = new char[Math.Max(value.Length, Math.Max(16, chars.Length * 2))];
        }

        value.CopyTo(chars);
        charCount = value.Length;
        showsChars = true;
        textBehind = true;
    }

    /// <summary>Makes room for this many characters now, so the first <see cref="SetText(ReadOnlySpan{char})"/> in play allocates nothing.</summary>
    public void ReserveChars(int count)
    {
        if (count > chars.Length)
        {
            Array.Resize(ref chars, count);
        }
    }

    /// <summary>Shows a number (after an optional prefix, "INCOMING 3") without making a string.</summary>
    public void SetNumber(int value, ReadOnlySpan<char> prefix = default)
    {
        int room = prefix.Length + 11;
        Span<char> shown = room <= 128 ? stackalloc char[room] : new char[room];
        prefix.CopyTo(shown);
        value.TryFormat(shown[prefix.Length..], out int digits, provider: CultureInfo.InvariantCulture);
        SetText(shown[..(prefix.Length + digits)]);
    }

    /// <summary>Logical pixels; the game's labels are 18 and up.</summary>
    public float FontSize { get; set; } = 24;

    public ColorF Color { get; set; } = ColorF.White;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Breaks the text into lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>
    /// With <see cref="Wrap"/>: a word wider than the whole line (a transaction hash, an address)
    /// is never cut; it gets a line of its own, drawn at the largest size that fits. Such a word
    /// may also end its line just after a colon ("Tx:" then the hash).
    /// </summary>
    public bool KeepWordsWhole { get; set; }

    /// <summary>Titles, buttons and scores take the display face (outlined, with a soft shadow); the rest the body face.</summary>
    public TextFace Face { get; set; } = TextFace.Body;

    internal void Draw(IBackend backend, RectF rect, ColorF tint)
    {
        var color = Color * tint;
        if (color.A <= 0 || (showsChars ? charCount : text.Length) == 0)
        {
            return;
        }

        if (showsChars)
        {
            var shown = chars.AsSpan(0, charCount);
            if (!Wrap && charCount <= MaxShownChars && !shown.Contains('\n'))
            {
                float lineWidth = backend.MeasureText(shown, FontSize, Face).X;
                backend.DrawText(shown, new Vector2(AlignedX(rect, lineWidth), rect.Y + ((rect.Height - FontSize) / 2)), FontSize, color, Face);
                return;
            }

            // Lines to wrap or break are laid out as a string: made once, kept until the characters change.
            _ = Text;
        }

        Layout(backend, rect.Width);
        float total = 0;
        for (int k = 0; k < lines.Count; k++)
        {
            total += k == lines.Count - 1 ? lineSizes[k] : lineSizes[k] * LineAdvance;
        }

        float y = rect.Y + ((rect.Height - total) / 2);
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            float size = lineSizes[k];
            float width = backend.MeasureText(line, size, Face).X;
            backend.DrawText(line, new Vector2(AlignedX(rect, width), y), size, color, Face);

            y += size * LineAdvance;
        }
    }

    private float AlignedX(RectF rect, float width) => Align switch
    {
        TextAlign.Center => rect.X + ((rect.Width - width) / 2),
        TextAlign.Right => rect.Right - width,
        _ => rect.X,
    };

    // Lines are made again only when the text, its size or the width changed.
    private void Layout(IBackend backend, float width)
    {
        float wrapWidth = Wrap ? width : float.PositiveInfinity;
        if (string.Equals(wrappedText, text, StringComparison.Ordinal) && wrappedSize == FontSize && wrappedWidth == wrapWidth)
        {
            return;
        }

        wrappedText = text;
        wrappedSize = FontSize;
        wrappedWidth = wrapWidth;
        lines.Clear();
        lineSizes.Clear();
        if (!Wrap && text.Length <= MaxShownChars && !text.Contains('\n', StringComparison.Ordinal))
        {
            AddLine(text, FontSize);
            return;
        }

        var shown = text.Length > MaxShownChars ? string.Concat(text.AsSpan(0, MaxShownChars), "…") : text;
        foreach (var paragraph in shown.Split('\n'))
        {
            if (!Wrap)
            {
                AddLine(paragraph, FontSize);
                continue;
            }

            WrapParagraph(backend, paragraph.TrimEnd('\r'), width);
        }
    }

    private void WrapParagraph(IBackend backend, string paragraph, float width)
    {
        int start = 0;
        while (start < paragraph.Length)
        {
            int end = start, lastBreak = -1;
            while (end < paragraph.Length)
            {
                // A line may end at a space (dropped, so it need not fit) or just after a path
                // separator inside a word (kept), never inside a word; a word wider than the whole
                // line is the one thing cut where it must be.
                if (paragraph[end] == ' ')
                {
                    lastBreak = end;
                }

                if (backend.MeasureText(paragraph[start..(end + 1)], FontSize, Face).X > width && end > start)
                {
                    break;
                }

                if ((paragraph[end] is '/' or '\\' || (KeepWordsWhole && paragraph[end] == ':')) && end > start && paragraph[end - 1] != ' '
                    && end + 1 < paragraph.Length && paragraph[end + 1] != ' ')
                {
                    lastBreak = end + 1;
                }

                end++;
            }

            if (end < paragraph.Length && lastBreak > start)
            {
                end = lastBreak;
            }
            else if (KeepWordsWhole && end < paragraph.Length && paragraph[end] != ' ')
            {
                // The line would end inside a word: that word is set apart whole instead.
                start = SkipSpaces(paragraph, WholeWord(backend, paragraph, start, width));
                continue;
            }

            AddLine(paragraph[start..end].TrimEnd(), FontSize);
            start = SkipSpaces(paragraph, end);
        }

        if (paragraph.Length == 0)
        {
            AddLine("", FontSize);
        }
    }

    // The word from start (no space in it up to the line's end) on a line of its own, smaller if
    // it must be; returns where the word ends.
    private int WholeWord(IBackend backend, string paragraph, int start, float width)
    {
        int wordEnd = paragraph.IndexOf(' ', start);
        if (wordEnd < 0)
        {
            wordEnd = paragraph.Length;
        }

        var word = paragraph[start..wordEnd];
        float measured = backend.MeasureText(word, FontSize, Face).X;
        // A shrunk word keeps a margin: at small sizes the glyphs drawn at the window's pixel size
        // come out a few percent wider than measured, and a hash would touch the frame.
        float room = measured > width ? width * 0.94f : width;
        float size = measured > room && measured > 0 ? MathF.Floor(FontSize * room / measured) : FontSize;
        while (size > 1 && backend.MeasureText(word, size, Face).X > room)
        {
            size--;
        }

        AddLine(word, size);
        return wordEnd;
    }

    private static int SkipSpaces(string paragraph, int from)
    {
        while (from < paragraph.Length && paragraph[from] == ' ')
        {
            from++;
        }

        return from;
    }

    private void AddLine(string line, float size)
    {
        lines.Add(line);
        lineSizes.Add(size);
    }
}
