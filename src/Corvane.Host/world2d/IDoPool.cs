using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>What pooled logical objects ask for their visuals and for the areas around the view.</summary>
public interface IDoPool
{
    /// <summary>The centre of both areas; x and y are used.</summary>
    Vector3 GetPostion();

    /// <summary>Half-extents of the area in which a visual is handed out.</summary>
    Vector2 GetGoActivedSize();

    /// <summary>Half-extents of the area outside of which the visual is taken back.</summary>
    Vector2 GetGoRecycledSize();

    /// <summary>A visual for <paramref name="sdo"/>, placed at the position with the rotation.</summary>
    SceneObject AllocGo(SDObject sdo, Vector3 position, Quaternion rotation);

    void RecycleGo(SceneObject objGo);

    /// <summary>Whether visuals are handed out at present.</summary>
    bool IsAllocGoOn();
}

public enum ERigidbodyType
{
    Undefined = 0,
    Dynamic = 1,
    Kinematic = 2,
    Static = 3,
}
