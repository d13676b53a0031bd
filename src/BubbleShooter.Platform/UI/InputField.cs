using System.Numerics;
using System.Text;

namespace BubbleShooter.Platform;

public enum InputContentType
{
    Standard,

    /// <summary>Digits, with one minus sign in front.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text field: typed characters go in at the caret; Backspace/Delete, Home/End and
/// Left/Right edit and move; Ctrl+V pastes and Ctrl+C copies through the backend's clipboard.
/// A masked field shows bullets (the clear text only while <see cref="Revealed"/>) and never copies out.
/// </summary>
public sealed class InputField : UiControl
{
    /// <summary>No field holds more than this, whatever its limit says: pasted text is outside input.</summary>
    public const int HardLimit = 4096;

    private const char Bullet = '\u2022';
    private const float BlinkSeconds = 0.53f;

    /// <summary>How long a refused paste's line stays under the field.</summary>
    public const float RefusalSeconds = 5f;

    private readonly StringBuilder buffer = new(32);
    private string text = "";
    private int caret;
    private string? shownFor;
    private bool hasUndrawable;
    private static bool undrawableLogged;

    /// <summary>Said under a field whose text has letters the font cannot show (they appear as '?').</summary>
    public const string UndrawableNote = "some letters here cannot be shown in this font";

    /// <summary>The shown text has a character the font has no picture for.</summary>
    public bool HasUndrawableText => hasUndrawable;
    private string shown = "";
    private int shownCaret = -1;
    private bool shownMasked;
    private float caretX;
    private float scrollX;

    public string Text
    {
        get => text;
        set => Replace(Limit(value ?? ""), Math.Min(caret, (value ?? "").Length), raise: true);
    }

    /// <summary>The most characters the field takes; 0 means only the hard limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public bool Masked { get; set; }

    /// <summary>Shows a masked field's clear text (copy stays refused).</summary>
    public bool Revealed { get; set; }

    /// <summary>Shown in the placeholder colour while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 24;
    public ColorF TextColor { get; set; } = new(0.1f, 0.1f, 0.14f);
    public ColorF PlaceholderColor { get; set; } = new(0.1f, 0.1f, 0.14f, 0.45f);
    public ColorF CaretColor { get; set; } = new(0.1f, 0.1f, 0.14f);
    public float Padding { get; set; } = 12;

    /// <summary>The field's rim: a thin line round it, thicker and warm while it has the keyboard; clear to draw none.</summary>
    public ColorF FrameColor { get; set; } = new(0.42f, 0.36f, 0.68f);

    public ColorF FocusedFrameColor { get; set; } = new(1f, 0.62f, 0.22f);

    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public event Action<string>? ValueChanged;

    /// <summary>Why the last paste was refused, shown as a short line under the field; empty once the text changes.</summary>
    public string Refusal { get; private set; } = "";

    /// <summary>A paste refused, with its reason (it never quotes the pasted text).</summary>
    public event Action<string>? Refused;

    public ColorF RefusalColor { get; set; } = new(1f, 0.78f, 0.62f);

    private double refusedAt;

    /// <summary>Enter in the focused field.</summary>
    public event Action<string>? Submitted;

    public override bool AcceptsFocus => Interactable;

    /// <summary>What the field shows: the text, or bullets while masked and not revealed.</summary>
    public string DisplayText => Masked && !Revealed ? new string(Bullet, text.Length) : text;

    /// <summary>Puts text in at the caret as if typed (filtered by the content type and bounded).</summary>
    public void Insert(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        int room = EffectiveLimit - text.Length;
        if (room <= 0)
        {
            return;
        }

        buffer.Clear();
        buffer.Append(text, 0, caret);
        int added = 0;
        bool hasMinus = text.Contains('-', StringComparison.Ordinal);
        for (int k = 0; k < input.Length && added < room; k++)
        {
            char c = input[k];
            if (!Accepts(c, caret + added, ref hasMinus))
            {
                continue;
            }

            // A surrogate pair goes in whole or not at all.
            if (char.IsHighSurrogate(c))
            {
                if (k + 1 >= input.Length || !char.IsLowSurrogate(input[k + 1]) || added + 2 > room)
                {
                    continue;
                }

                buffer.Append(c).Append(input[++k]);
                added += 2;
                continue;
            }

            if (char.IsLowSurrogate(c))
            {
                continue;
            }

            buffer.Append(c);
            added++;
        }

        if (added == 0)
        {
            return;
        }

        buffer.Append(text, caret, text.Length - caret);
        Replace(buffer.ToString(), caret + added, raise: true);
    }

    /// <summary>Ctrl+C: copies the text, unless the field is masked. Returns whether it copied.</summary>
    public bool Copy()
    {
        if (Masked)
        {
            return false;
        }

        Engine.Backend.SetClipboardText(text);
        return true;
    }

    /// <summary>
    /// Ctrl+V: puts the clipboard's first line in at the caret, whole or not at all. What the
    /// field could not take as it is (a longer text than it has room for, or anything but a
    /// whole number in a numeric field) is refused with its reason, never cut or filtered into
    /// something the player did not copy.
    /// </summary>
    public void Paste()
    {
        string clip;
        try
        {
            clip = Engine.Backend.GetClipboardText() ?? "";
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            return;
        }

        // Only the first line of what was copied: a copied line often ends in a line break.
        int end = clip.AsSpan().IndexOfAny('\r', '\n');
        var line = end < 0 ? clip : clip[..end];
        if (ContentType == InputContentType.IntegerNumber)
        {
            line = line.Trim();
        }

        if (PasteRefusal(line) is { } why)
        {
            Refuse(why);
            return;
        }

        Insert(line);
    }

    // Why this text cannot go in at the caret unchanged, or null when it can.
    private string? PasteRefusal(string line)
    {
        if (line.Length == 0)
        {
            return null;
        }

        int room = EffectiveLimit - text.Length;
        if (line.Length > room)
        {
            return room <= 0
                ? $"This field is full ({EffectiveLimit} characters at most)."
                : $"Not pasted: {line.Length} characters, and this field takes at most {EffectiveLimit}.";
        }

        bool hasMinus = text.Contains('-', StringComparison.Ordinal);
        for (int k = 0; k < line.Length; k++)
        {
            if (char.IsControl(line[k]))
            {
                return "Not pasted: the text holds control characters.";
            }

            if (ContentType == InputContentType.IntegerNumber && !Accepts(line[k], caret + k, ref hasMinus))
            {
                return "Not pasted: only a whole number can go here.";
            }
        }

        return null;
    }

    private void Refuse(string why)
    {
        Refusal = why;
        refusedAt = Engine.Time.RealTime;
        try
        {
            Refused?.Invoke(why);
        }
        catch (Exception e)
        {
            Engine.ReportException(e);
        }
    }

    private int EffectiveLimit => CharacterLimit > 0 ? Math.Min(CharacterLimit, HardLimit) : HardLimit;

    private string Limit(string value)
    {
        int limit = EffectiveLimit;
        if (value.Length <= limit)
        {
            return value;
        }

        int cut = char.IsHighSurrogate(value[limit - 1]) ? limit - 1 : limit;
        return value[..cut];
    }

    private bool Accepts(char c, int at, ref bool hasMinus)
    {
        if (char.IsControl(c))
        {
            return false;
        }

        if (ContentType != InputContentType.IntegerNumber)
        {
            return true;
        }

        if (c is >= '0' and <= '9')
        {
            return true;
        }

        if (c == '-' && at == 0 && !hasMinus)
        {
            hasMinus = true;
            return true;
        }

        return false;
    }

    private void Replace(string value, int newCaret, bool raise)
    {
        bool changed = !string.Equals(value, text, StringComparison.Ordinal);
        text = value;
        if (changed)
        {
            Refusal = "";
        }

        caret = Math.Clamp(newCaret, 0, text.Length);
        if (changed && raise)
        {
            try
            {
                ValueChanged?.Invoke(text);
            }
            catch (Exception e)
            {
                Engine.ReportException(e);
            }
        }
    }

    private void DeleteBackward()
    {
        if (caret == 0)
        {
            return;
        }

        int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
        Replace(text.Remove(caret - n, n), caret - n, raise: true);
    }

    private void DeleteForward()
    {
        if (caret >= text.Length)
        {
            return;
        }

        int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
        Replace(text.Remove(caret, n), caret, raise: true);
    }

    private int StepLeft(int at) => at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? at - 2 : Math.Max(0, at - 1);

    private int StepRight(int at) => at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? at + 2 : Math.Min(text.Length, at + 1);

    protected internal override bool OnKeys(InputState input)
    {
        bool ctrl = input.IsKeyDown(Key.Control);
        if (ctrl && input.IsKeyPressed(Key.V))
        {
            Paste();
        }
        else if (ctrl && input.IsKeyPressed(Key.C))
        {
            Copy();
        }

        if (Typed(input, Key.Backspace))
        {
            DeleteBackward();
        }

        if (Typed(input, Key.Delete))
        {
            DeleteForward();
        }

        if (Typed(input, Key.Left))
        {
            caret = StepLeft(caret);
        }

        if (Typed(input, Key.Right))
        {
            caret = StepRight(caret);
        }

        if (input.IsKeyPressed(Key.Home))
        {
            caret = 0;
        }

        if (input.IsKeyPressed(Key.End))
        {
            caret = text.Length;
        }

        if (!ctrl && input.TypedChars.Count > 0)
        {
            InsertTyped(input.TypedChars);
        }

        if (input.IsKeyPressed(Key.Enter))
        {
            try
            {
                Submitted?.Invoke(text);
            }
            catch (Exception e)
            {
                Engine.ReportException(e);
            }
        }

        return true;
    }

    private void InsertTyped(List<char> chars)
    {
        // Typing is a handful of characters a frame; one string for them is fine.
        Span<char> typed = chars.Count <= 64 ? stackalloc char[chars.Count] : new char[chars.Count];
        for (int k = 0; k < chars.Count; k++)
        {
            typed[k] = chars[k];
        }

        Insert(new string(typed));
    }

    private static bool Typed(InputState input, Key key) => input.IsKeyPressed(key) || input.IsKeyRepeated(key);

    protected internal override void OnPointerDown(Vector2 screenPoint)
    {
        // The caret goes to the gap nearest the click.
        var rect = Rect.ScreenRect;
        float x = screenPoint.X - (rect.X + Padding) + scrollX;
        var shownText = DisplayText;
        int best = shownText.Length;
        float previous = 0;
        for (int k = 1; k <= shownText.Length; k++)
        {
            float w = Engine.Backend.MeasureText(shownText[..k], FontSize).X;
            if (x < (previous + w) / 2)
            {
                best = k - 1;
                break;
            }

            previous = w;
        }

        caret = Math.Clamp(best, 0, text.Length);
    }

    protected override void OnFocusGained() => caret = text.Length;

    internal override void DrawControl(IBackend backend, RectF rect, ColorF tint)
    {
        var inner = new RectF(rect.X + Padding, rect.Y, MathF.Max(0, rect.Width - (2 * Padding)), rect.Height);
        bool empty = text.Length == 0;
        string display = empty ? Placeholder : Shown();
        float y = rect.Y + ((rect.Height - FontSize) / 2);
        if (!empty)
        {
            // Keep the caret in view when the text is wider than the field.
            if (caretX - scrollX > inner.Width)
            {
                scrollX = caretX - inner.Width;
            }
            else if (caretX < scrollX)
            {
                scrollX = caretX;
            }
        }
        else
        {
            scrollX = 0;
        }

        var frame = IsFocused ? FocusedFrameColor : FrameColor;
        if (frame.A > 0)
        {
            float stroke = IsFocused ? 3f : 2f;
            UiImage.DrawSliced(backend, UiSprites.RoundedRing(Engine), rect, frame * tint, UiSprites.RingSliceBorder, stroke / UiSprites.RingWidth);
        }

        // Text scrolled past either side stops at the padding, never on or over the frame; the caret keeps its width at the right end.
        Engine.Ui.PushClip(new RectF(inner.X, rect.Y, inner.Width + 2, rect.Height));

        if (display.Length > 0)
        {
            backend.DrawText(display, new Vector2(inner.X - scrollX, y), FontSize, (empty ? PlaceholderColor : TextColor) * tint);
        }

        if (IsFocused && (int)(Engine.Time.RealTime / BlinkSeconds) % 2 == 0)
        {
            float x = inner.X + (empty ? 0 : caretX) - scrollX;
            backend.DrawRectangle(new RectF(x, y, 2, FontSize), CaretColor * tint);
        }

        Engine.Ui.PopClip();

        // A refused paste says why, just under the field, for a few seconds.
        if (Refusal.Length > 0 && Engine.Time.RealTime - refusedAt < RefusalSeconds)
        {
            backend.DrawText(Refusal, new Vector2(rect.X + Padding, rect.Y + rect.Height + 2), MathF.Max(12, FontSize * 0.7f), RefusalColor * tint);
        }
        else if (hasUndrawable && !empty)
        {
            backend.DrawText(UndrawableNote, new Vector2(rect.X + Padding, rect.Bottom + 3), 14, PlaceholderColor with { R = 1, G = 0.9f, B = 0.75f, A = 0.9f } * tint);
        }
    }

    // The shown string and the caret's x are made again only when the text or caret moved.
    private string Shown()
    {
        bool bullets = Masked && !Revealed;
        if (!ReferenceEquals(shownFor, text) || shownCaret != caret || shownMasked != bullets)
        {
            shownFor = text;
            shownMasked = bullets;
            shownCaret = caret;
            shown = DisplayText;
            hasUndrawable = false;
            foreach (var letter in shown.EnumerateRunes())
            {
                hasUndrawable |= !Engine.Backend.CanDraw(letter);
            }

            if (hasUndrawable && !undrawableLogged)
            {
                undrawableLogged = true;
                Engine.Log.Info("Text was typed in a script the game's font cannot show; it is kept as typed, and the field says so.");
            }
            caretX = caret == 0 ? 0 : Engine.Backend.MeasureText(shown[..Math.Min(caret, shown.Length)], FontSize).X;
        }

        return shown;
    }
}
