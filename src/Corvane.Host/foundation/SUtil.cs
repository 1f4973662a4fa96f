using System.Drawing;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Common;

/// <summary>Quitting and small 2D geometry tests in the x-y plane; angles in degrees. Main thread only.</summary>
public static class SUtil
{
    private const float Pi = 3.1415927f;

    public static void Quite() => App.Quit();

    /// <summary>The direction from <paramref name="to_"/> to <paramref name="from_"/>, counter-clockwise from +x, in (-180, 180].</summary>
    public static float Angle360(Vector3 from_, Vector3 to_)
    {
        float dx = from_.X - to_.X;
        float dy = from_.Y - to_.Y;
        float a = MathF.Acos(dx / MathF.Sqrt(dx * dx + dy * dy)) * 180f / Pi;
        if (dy < 0)
            return -a;
        if (dy == 0 && dx < 0)
            return 180f;
        return a;
    }

    public static RectangleF NewRect(float cx, float cy, Vector2 halfSize) =>
        new(cx - halfSize.X, cy - halfSize.Y, 2 * halfSize.X, 2 * halfSize.Y);

    /// <summary>Whether the target lies within the half-extents <paramref name="size"/> of the position, borders included.</summary>
    public static bool IsInRect(Vector2 target, Vector2 position, Vector2 size) => Within(target.X, target.Y, position.X, position.Y, size);

    public static bool IsInRect2D(Vector3 target, Vector3 position, Vector2 size) => Within(target.X, target.Y, position.X, position.Y, size);

    public static bool IsInArc(Vector3 target, Vector3 position, float radius) => Sqrt2(target, position) <= radius * radius;

    /// <summary>The squared distance; no root is taken.</summary>
    public static float Sqrt2(Vector3 p1, Vector3 p2) => Vector3.DistanceSquared(p1, p2);

    /// <summary>The point at <paramref name="radius"/> from the position in the direction of the angle; z is 0.</summary>
    public static Vector3 AnglePosition(Vector3 position, float angle, float radius)
    {
        float rad = ToRadians(angle);
        return new Vector3(position.X + radius * MathF.Cos(rad), position.Y + radius * MathF.Sin(rad), 0);
    }

    public static Vector3 Angle2Direction(float angle)
    {
        float rad = ToRadians(angle);
        return new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
    }

    private static float ToRadians(float degrees) => degrees * Pi / 180f;

    private static bool Within(float x, float y, float px, float py, Vector2 size) =>
        px - size.X <= x && x <= px + size.X && py - size.Y <= y && y <= py + size.Y;
}
