using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The view for the scripts, in plain numbers: the main camera's place, the background that follows it, and the
/// mouse in world units. A frame's work through these makes no vector for the scripts to hold.
/// </summary>
public static class SLuaView
{
    public static float CameraX => Camera.Main?.Transform.Position.X ?? 0;

    public static float CameraY => Camera.Main?.Transform.Position.Y ?? 0;

    /// <summary>Moves the main camera to (x, y), keeping its distance in z.</summary>
    public static void MoveCamera(float x, float y)
    {
        if (Camera.Main is not { } camera) return;
        var at = camera.Transform.Position;
        camera.Transform.Position = new Vector3(x, y, at.Z);
    }

    /// <summary>Moves the main camera to (x, y) and keeps the background under it.</summary>
    public static void Follow(MapMgr map, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(map);
        MoveCamera(x, y);
        map.DoUpdate(new Vector3(x, y, 0));
    }

    /// <summary>True in the frame the left button went down outside the UI (the UI keeps its own presses).</summary>
    public static bool Clicked() => Pointer.WentDown(PointerButtons.Left);

    /// <summary>The mouse in world units through the main camera.</summary>
    public static float PointerX => World().X;

    public static float PointerY => World().Y;

    /// <summary>Puts a scene object at (x, y) in the world, keeping its z.</summary>
    public static void Place(SceneObject go, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.Position = new Vector3(x, y, go.Transform.Position.Z);
    }

    private static Vector3 World()
    {
        var p = Pointer.Position;
        return Camera.Main?.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0)) ?? Vector3.Zero;
    }
}
