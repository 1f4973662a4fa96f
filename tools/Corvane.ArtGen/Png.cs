/*
 * Holds the canvas and colour type that the drawing code paints with. Fill goes through Set, which
 * clips and blends each pixel, and ToPng hands the finished buffer to the engine's PngWriter.
 */
using System.IO.Compression;
using Corvane.Engine;

namespace Corvane.ArtGen;

/// <summary>An RGBA picture, top row first, written as a PNG.</summary>
public sealed class Picture(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// Four bytes a pixel in the order R, G, B, A; a new picture is fully transparent.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public void Set(int x, int y, Rgba c)
    {
        // Points outside are ignored, so shapes may hang over the edge without a check by the
        // caller.
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        if (c.A == 255)
        {
            (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = (c.R, c.G, c.B, 255);
            return;
        }
        // Over what is there.
        float a = c.A / 255f, under = Pixels[i + 3] / 255f * (1 - a), total = a + under;
        // Both layers are fully transparent; going on would divide by zero.
        if (total <= 0) return;
        // Colours are stored without alpha multiplied in, hence the division. White at alpha 200
        // over an opaque 100 gives 200 + 21.6, stored as 221.
        Pixels[i] = (byte)((c.R * a + Pixels[i] * under) / total);
        Pixels[i + 1] = (byte)((c.G * a + Pixels[i + 1] * under) / total);
        Pixels[i + 2] = (byte)((c.B * a + Pixels[i + 2] * under) / total);
        Pixels[i + 3] = (byte)(total * 255);
    }

    public void Fill(int x0, int y0, int w, int h, Rgba c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Set(x, y, c);
    }

    public byte[] ToPng()
    {
        using var png = new MemoryStream();
        PngWriter.Write(png, Width, Height, Pixels, CompressionLevel.SmallestSize);
        return png.ToArray();
    }
}

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Takes 0xRRGGBB and ignores higher bits: 0xB09A70 becomes 176, 154, 112, opaque.
    /// </summary>
    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Rgba Scale(float f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f), A);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Brightening can pass 255: 240 * 1.18 is 283, which becomes 255.
    /// </summary>
    private static byte Clamp(float v) => (byte)Math.Clamp(v, 0, 255);
}
