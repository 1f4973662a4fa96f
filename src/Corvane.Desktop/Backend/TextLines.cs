namespace Corvane.Desktop.Backend;

/// <summary>
/// Texts split into lines and password texts shown as dots, made once per text rather than once per frame.
/// The caches forget everything when they grow past a bound, so changing texts cannot make them grow for ever.
/// </summary>
internal sealed class TextLines
{
    private const int Bound = 512;
    private const char PasswordDot = '•';

    private readonly Dictionary<string, string[]> split = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> dots = [];

    /// <summary>The lines of a text that holds a line break.</summary>
    public string[] Split(string text)
    {
        if (split.TryGetValue(text, out var lines)) return lines;
        if (split.Count >= Bound) split.Clear();
        return split[text] = text.Split('\n');
    }

    /// <summary>One dot per character (per Unicode scalar) of the text.</summary>
    public string Dots(string text)
    {
        int count = 0;
        foreach (var _ in text.EnumerateRunes()) count++;
        if (dots.TryGetValue(count, out var shown)) return shown;
        if (dots.Count >= Bound) dots.Clear();
        return dots[count] = new string(PasswordDot, count);
    }
}
