using System.Collections.ObjectModel;
using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values compose
/// scale, then rotation, then translation up the parent chain.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private ReadOnlyCollection<Transform>? childrenView;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // The registry slots of the enabled sprite renderers on this object (usually one), which keep a copy of the
    // placement while the transform is at the top level.
    private SpriteRegistry? sprites;
    private int spriteSlot = -1;
    private List<int>? moreSpriteSlots;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    // A read-only view: a script that could write into the list itself would break the tree (a transform its own child).
    public IReadOnlyList<Transform> Children => childrenView ??= children.AsReadOnly();

    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value.Z != localPosition.Z) DepthMoved();
            localPosition = value;
            if (sprites is not null) PlaceSprites();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Turning about z alone keeps every child's depth; any other turn may move it.
            if (children.Count > 0 && (value.X != 0 || value.Y != 0 || localRotation.X != 0 || localRotation.Y != 0)) DepthMoved();
            localRotation = value;
            if (sprites is not null) PlaceSprites();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (children.Count > 0 && value != localScale) DepthMoved();
            localScale = value;
            if (sprites is not null) PlaceSprites();
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : ToParentSpace(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents give.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public Transform GetChild(int index) => children[index];

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>
    /// Re-parents the transform (null: to the top of the scene). With <paramref name="keepWorld"/> the world
    /// position, rotation and scale stay; without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        var obj = SceneObject;
        if (!obj.IsAlive) throw new InvalidOperationException($"Scene object \"{obj.Name}\" is destroyed.");
        if (parent is not null)
        {
            if (!parent.SceneObject.IsAlive) throw new ArgumentException("The new parent is destroyed.", nameof(parent));
            for (var t = parent; t is not null; t = t.Parent)
                if (t == this) throw new ArgumentException("A transform cannot become a child of itself or of its descendants.", nameof(parent));
        }

        bool wasActive = obj.ActiveInHierarchy;
        bool kept = obj.KeptAcrossLoads;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        Detach();
        DepthMoved();
        Parent = parent;
        if (parent is null)
        {
            obj.KeptFlag = kept;
            obj.Loop.Graph.AddRoot(obj);
        }
        else
        {
            parent.children.Add(this);
        }

        if (keepWorld)
        {
            Position = position;
            Rotation = rotation;
            LocalScale = parent is null ? scale : Divide(scale, parent.LossyScale);
        }

        if (sprites is not null) PlaceSprites();
        if (wasActive == obj.ActiveInHierarchy) return;
        obj.RelistTree();
        obj.PropagateActivation(!wasActive);
    }

    /// <summary>Takes the transform out of its parent, or out of the scene's top level.</summary>
    internal void Detach()
    {
        if (Parent is null) SceneObject.Loop.Graph.RemoveRoot(SceneObject);
        else Parent.children.Remove(this);
        Parent = null;
    }

    internal void AttachSprite(SpriteRegistry registry, int slot)
    {
        sprites = registry;
        if (spriteSlot < 0) spriteSlot = slot;
        else (moreSpriteSlots ??= []).Add(slot);
        Place(slot);
    }

    internal void DetachSprite(int slot)
    {
        if (spriteSlot == slot)
        {
            spriteSlot = -1;
            if (moreSpriteSlots is { Count: > 0 })
            {
                spriteSlot = moreSpriteSlots[^1];
                moreSpriteSlots.RemoveAt(moreSpriteSlots.Count - 1);
            }
        }
        else
        {
            moreSpriteSlots?.Remove(slot);
        }
        if (spriteSlot < 0) sprites = null;
    }

    private void PlaceSprites()
    {
        Place(spriteSlot);
        if (moreSpriteSlots is not null)
            foreach (int slot in moreSpriteSlots) Place(slot);
    }

    private void Place(int slot)
    {
        ref var s = ref sprites!.At(slot);
        s.Placed = Parent is null;
        if (!s.Placed) return;
        s.Position = localPosition;
        s.Scale = new Vector2(localScale.X, localScale.Y);
        s.Angle = SpriteRegistry.AngleOf(localRotation);
    }

    /// <summary>World depths may have changed, so the sprites' drawing order must be checked again.</summary>
    private void DepthMoved() => SceneObject.Loop.Graph.DepthVersion++;

    private Vector3 ToParentSpace(Vector3 world) =>
        Matrix4x4.Invert(Parent!.LocalToWorld, out var inverse) ? Vector3.Transform(world, inverse) : world - Parent.Position;

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);
}
