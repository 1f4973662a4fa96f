/*
 * Turns attribute text of UI package XML into typed values, and colours to and from hex text. Each
 * typed reader fetches its string through Text, passes null on when the attribute is absent, and
 * otherwise parses it without regard to the machine's culture. Text that does not parse goes to
 * Bad, which has Error build an InvalidDataException for the reader to throw. Callers can
 * therefore take null as "keep the current value", as UiProgressBar does for its maximum and
 * value.
 */
using System.Globalization;
using System.Xml.Linq;

namespace Corvane.Ui;

/// <summary>A colour as four floats from 0 to 1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1)
{
    public static readonly UiColor White = new(1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string? text, out UiColor color)
    {
        color = default;
        // The length test comes first, so text[0] exists; the hex style admits no sign or spaces.
        if (text is null || text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits gain an opaque alpha, so both forms unpack alike: "#FF8000" becomes
        // 0xFF8000FF, giving R 1, G 128/255, B 0, A 1.
        if (text.Length == 7) v = v << 8 | 0xFF;
        color = new UiColor((v >> 24) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}");

    /// <summary>
    /// Clamping keeps each channel at two hex digits; rounding, not truncating, lets a parsed byte
    /// come back unchanged.
    /// </summary>
    private static int Byte(float f) => (int)MathF.Round(Math.Clamp(f, 0, 1) * 255);
}

/// <summary>
/// Reads the optional attributes of a package element. A missing attribute gives null; a malformed one
/// fails with the package and element named, so a broken package is found when it is built.
/// </summary>
public static class UiXml
{
    public static string? Text(XElement element, string name) => element.Attribute(name)?.Value;

    /// <summary>
    /// The finite check rejects "NaN" and overflowing input such as "1e999", which parse
    /// successfully.
    /// </summary>
    public static float? Float(XElement element, string name) =>
        Text(element, name) is not { } s ? null
        : float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v
        : throw Bad(element, name, s);

    public static double? Double(XElement element, string name) =>
        Text(element, name) is not { } s ? null
        : double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v
        : throw Bad(element, name, s);

    public static int? Int(XElement element, string name) =>
        Text(element, name) is not { } s ? null
        : int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
        : throw Bad(element, name, s);

    /// <summary>
    /// Case matters here: "True" is malformed.
    /// </summary>
    public static bool? Bool(XElement element, string name) =>
        Text(element, name) is not { } s ? null
        : s is "true" or "1" ? true : s is "false" or "0" ? false
        : throw Bad(element, name, s);

    public static UiColor? Color(XElement element, string name) =>
        Text(element, name) is not { } s ? null
        : UiColor.TryParse(s, out var c) ? c
        : throw Bad(element, name, s);

    /// <summary>
    /// TryParse also accepts numbers, so IsDefined is needed to reject one that matches no member.
    /// </summary>
    public static T? Enum<T>(XElement element, string name) where T : struct, System.Enum =>
        Text(element, name) is not { } s ? null
        : System.Enum.TryParse<T>(s, ignoreCase: true, out var v) && System.Enum.IsDefined(v) ? v
        : throw Bad(element, name, s);

    /// <summary>The package an element was loaded from, or null for an element made in code.</summary>
    public static UiPackageFile? PackageOf(XElement element) => element.Document?.Annotation<UiPackageFile>();

    internal static InvalidDataException Error(XElement element, string message) =>
        new($"UI package \"{PackageOf(element)?.Name ?? "?"}\", <{element.Name.LocalName}>: {message}");

    private static InvalidDataException Bad(XElement element, string name, string value) =>
        Error(element, $"bad value \"{value}\" for {name}.");
}
