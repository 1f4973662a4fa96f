using System.Globalization;
using System.Text;

namespace Corvane.Logging;

/// <summary>
/// Outside text (an address, a name or a message that came from a server or a file) made fit for one log line: it
/// cannot break the line, forge a line of its own or send escape sequences to a terminal, and it cannot make one
/// line of megabytes.
/// </summary>
public static class LogText
{
    /// <summary>The most characters of one outside text kept in a line.</summary>
    public const int MaxChars = 1024;

    /// <summary>
    /// Control characters and line separators written as "\n", "\r", "\t" or "\uXXXX" (a backslash as "\\" only
    /// when the text needs escaping, so plain text stays as it is); past <see cref="MaxChars"/> the rest is cut and
    /// counted. Null gives "".
    /// </summary>
    public static string Outside(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        int cut = text.Length > MaxChars ? MaxChars : text.Length;
        // A surrogate pair stays whole.
        if (cut < text.Length && char.IsHighSurrogate(text[cut - 1]))
            cut--;
        ReadOnlySpan<char> kept = text.AsSpan(0, cut);
        bool escape = false;
        foreach (char c in kept)
            if (NeedsEscape(c))
            {
                escape = true;
                break;
            }
        if (!escape && cut == text.Length)
            return text;

        var line = new StringBuilder(cut + 32);
        foreach (char c in kept)
        {
            switch (c)
            {
                case '\n': line.Append("\\n"); break;
                case '\r': line.Append("\\r"); break;
                case '\t': line.Append("\\t"); break;
                case '\\' when escape: line.Append("\\\\"); break;
                default:
                    if (NeedsEscape(c)) line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else line.Append(c);
                    break;
            }
        }
        if (cut < text.Length)
            line.Append("...(").Append((text.Length - cut).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return line.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
