using System.Globalization;
using System.Text;

namespace Maelstra.Desktop.Files;

/// <summary>
/// Makes outside text safe to print on a terminal: control characters become visible escapes, so a
/// stored key or a line of a script cannot move the cursor or change colours, and long input is cut.
/// </summary>
public static class Printable
{
    /// <summary>How much of a quoted piece of input a message shows.</summary>
    public const int QuoteLength = 80;

    /// <summary>How long any one line the program prints may get.</summary>
    public const int LineLength = 2000;

    /// <summary>A piece of input as a message quotes it: escaped, and cut after <paramref name="max"/> characters.</summary>
    public static string Quote(string text, int max = QuoteLength)
    {
        if (text.Length <= max)
            return Escape(text);
        return $"{Escape(text[..max])}... ({(text.Length - max).ToString(CultureInfo.InvariantCulture)} more characters)";
    }

    /// <summary>A whole line for the terminal: control characters escaped, the length capped.</summary>
    public static string Line(string text) => Quote(text, LineLength);

    /// <summary>Why a file operation failed, as a person would say it.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => Escape(e.Message),
    };

    /// <summary>Control characters, unpaired surrogates and the Unicode line and direction controls as \n, \t or \u001B.</summary>
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !IsUnsafe(text, i))
            i++;
        if (i == text.Length)
            return text;
        var builder = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
                continue;
            }
            if (!IsUnsafe(text, i))
                builder.Append(c);
            else if (c == '\n')
                builder.Append("\\n");
            else if (c == '\r')
                builder.Append("\\r");
            else if (c == '\t')
                builder.Append("\\t");
            else
                builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return builder.ToString();
    }

    private static bool IsUnsafe(string text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c))
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c))
            return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
    }
}
