using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A 2D collision shape on its object, offset from the object's position in local units. The engine runs no
/// physics: shapes and bodies carry their settings for the game and its tools.
/// </summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    public bool IsTrigger { get; set; }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => radius = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The radius must be 0 or more.");
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set => size = value.X >= 0 && value.Y >= 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The size must be 0 or more in both axes.");
    }
}

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>A 2D body's settings: its kind, velocity and gravity scale.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    public Vector2 Velocity { get; set; }

    public float GravityScale { get; set; } = 1;

    /// <summary>A body that is not simulated takes part in nothing.</summary>
    public bool Simulated { get; set; } = true;
}
