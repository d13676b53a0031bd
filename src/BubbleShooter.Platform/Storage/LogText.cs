using System.Text;

namespace BubbleShooter.Platform;

/// <summary>Text from files or peers made safe for one log line: printable ASCII only, and short.</summary>
public static class LogText
{
    public const int DefaultMaxChars = 300;

    /// <summary>Keeps printable ASCII, writes everything else (and the backslash) as \xNN or \uNNNN, and cuts after <paramref name="maxChars"/> characters.</summary>
    public static string Escape(string? text, int maxChars = DefaultMaxChars)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 16);
        int i = 0;
        for (; i < text.Length && sb.Length < maxChars; i++)
        {
            char c = text[i];
            if (c == '\\')
            {
                sb.Append(@"\\");
            }
            else if (c is >= ' ' and <= '~')
            {
                sb.Append(c);
            }
            else if (c <= 0xFF)
            {
                sb.Append(@"\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(@"\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        if (i < text.Length)
        {
            sb.Append("... (").Append(text.Length - i).Append(" more characters)");
        }

        return sb.ToString();
    }

    /// <summary>Raw bytes (a chunk name, a header) as escaped ASCII.</summary>
    public static string Escape(ReadOnlySpan<byte> bytes, int maxChars = DefaultMaxChars) =>
        Escape(Encoding.Latin1.GetString(bytes[..Math.Min(bytes.Length, maxChars)]), maxChars) + (bytes.Length > maxChars ? $"... ({bytes.Length - maxChars} more bytes)" : "");
}
