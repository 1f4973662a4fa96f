using System.Globalization;

namespace Corvane.Engine;

/// <summary>A colour as four floats (red, green, blue, alpha) from 0 to 1; alpha 1 is opaque.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
