using StbImageSharp;

namespace Corvane.Engine;

/// <summary>
/// An image in memory: straight (not premultiplied) RGBA bytes, top row first. Its size is known without a
/// GPU; a renderer uploads the pixels once, on first draw.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels need {(long)width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, four bytes a pixel, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>The largest width or height <see cref="Solid"/> makes and <see cref="Decode"/> reads: no GPU draws a larger texture.</summary>
    public const int MaxSolidSize = 16384;

    /// <summary>The most pixels a decoded image may have (8192x8192, 256 MiB as RGBA).</summary>
    public const long MaxPixels = 8192L * 8192;

    /// <summary>A texture of one colour, for placeholders and tests.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        // Scripts reach this: two large numbers must not ask for gigabytes, twice over once it is drawn.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSolidSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSolidSize);
        var pixels = new byte[width * height * 4];
        ReadOnlySpan<byte> rgba = [ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A)];
        for (int i = 0; i < pixels.Length; i += 4) rgba.CopyTo(pixels.AsSpan(i));
        return new Texture(name, width, height, pixels);
    }

    /// <summary>Decodes a PNG, JPEG, BMP, TGA or GIF file's bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image the decoder reads, or one larger than
    /// <see cref="MaxSolidSize"/> a side or <see cref="MaxPixels"/> in all.</exception>
    public static Texture Decode(string name, byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ImageResult image;
        try
        {
            // The header's size is checked before decoding: a small file of one colour can announce gigabytes.
            if (ImageInfo.FromStream(new MemoryStream(fileBytes, writable: false)) is { } info
                && (info.Width > MaxSolidSize || info.Height > MaxSolidSize || (long)info.Width * info.Height > MaxPixels))
                throw new InvalidDataException($"Texture \"{name}\" is {info.Width}x{info.Height} pixels; at most {MaxSolidSize} a side and {MaxPixels} pixels are read.");
            image = ImageResult.FromMemory(fileBytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception error) when (error is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"Texture \"{name}\" is not a readable image: {error.Message}", error);
        }
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    public override string ToString() => $"Texture {Name} ({Width}x{Height})";

    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
