using System.Numerics;

namespace Corvane.Engine;

/// <summary>A renderer that draws into a window or image of a known size in pixels.</summary>
public interface IRenderSurface
{
    int Width { get; }

    int Height { get; }
}

/// <summary>The size of what the engine draws into; 960x540 when the renderer has no surface (headless).</summary>
public static class Screen
{
    public const int DefaultWidth = 960;
    public const int DefaultHeight = 540;

    public static int Width => Surface is { Width: > 0 } s ? s.Width : DefaultWidth;

    public static int Height => Surface is { Height: > 0 } s ? s.Height : DefaultHeight;

    private static IRenderSurface? Surface => EngineLoop.Require().Renderer as IRenderSurface;
}

/// <summary>
/// An orthographic 2D camera looking along +z from its object's position: it shows
/// <see cref="OrthographicSize"/> world units above and below its centre, and as much across as the screen's
/// aspect gives. Its rotation is not applied. Viewport points run from (0, 0) bottom-left to (1, 1) top-right;
/// screen points are pixels from the bottom-left corner.
/// </summary>
public sealed class Camera : Component
{
    private float orthographicSize = 5;

    /// <summary>The first enabled camera on an active object, in creation order; null when there is none.</summary>
    public static Camera? Main => Scenes.FindFirst<Camera>();

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The size must be positive.");
    }

    /// <summary>What the frame is cleared to before anything is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2 * orthographicSize);

    /// <summary>The world point at a viewport point; z is the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var eye = Transform.Position;
        return new Vector3(
            eye.X + (viewport.X - 0.5f) * 2 * orthographicSize * Aspect,
            eye.Y + (viewport.Y - 0.5f) * 2 * orthographicSize,
            eye.Z + viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var eye = Transform.Position;
        return new Vector3(
            (world.X - eye.X) / (2 * orthographicSize * Aspect) + 0.5f,
            (world.Y - eye.Y) / (2 * orthographicSize) + 0.5f,
            world.Z - eye.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }
}
