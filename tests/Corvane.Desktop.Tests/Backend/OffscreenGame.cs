using Corvane.Desktop.Backend;
using StbImageSharp;

namespace Corvane.Tests.Backend;

/// <summary>
/// A MonoGame window on SDL's offscreen driver, initialised and ready for a headless engine to render through.
/// MonoGame and SDL keep process-wide state that does not survive a second game in one process (it crashes
/// natively), so every test shares the one game of <see cref="Shared"/>, which lives until the process ends.
/// </summary>
internal sealed class OffscreenGame
{
    private static readonly Lazy<OffscreenGame> shared = new(() => new OffscreenGame(Width, Height));

    public const int Width = 320;
    public const int Height = 180;

    public static OffscreenGame Shared => shared.Value;

    private OffscreenGame(int width, int height)
    {
        Game = new DesktopGame("test", width, height);
        // Runs Initialize, which makes the device; no engine frame is attached.
        Game.RunOneFrame();
    }

    public DesktopGame Game { get; }

    public MonoGameRenderer Renderer => Game.Renderer;

    /// <summary>Writes the frame as PNG and reads it back.</summary>
    public ImageResult Screenshot(string path)
    {
        Renderer.SaveScreenshot(path);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }
}

internal static class Pixels
{
    public static (int R, int G, int B) At(this ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public static void AssertColor(this ImageResult image, int x, int y, (int R, int G, int B) expected, int tolerance = 3)
    {
        var actual = image.At(x, y);
        bool near = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(near, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
