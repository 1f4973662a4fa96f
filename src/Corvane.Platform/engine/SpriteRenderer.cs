using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// Draws a sprite at its object's position, tinted by <see cref="Color"/> (alpha for transparency), mirrored by
/// the flip flags or a negative scale. Higher <see cref="SortingOrder"/> draws on top; within one order the
/// farther object (larger z) first, then the older renderer.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>
    /// The draws of the frame: every enabled renderer on an active object that has a sprite and is not fully
    /// transparent, in drawing order. Fills <paramref name="into"/> after clearing it.
    /// </summary>
    public static void Collect(List<SpriteDraw> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var all = Registry.For(EngineLoop.Require()).Enabled;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Sprite is not { } sprite || r.Color.A <= 0) continue;
            var t = r.Transform;
            Vector3 position;
            Vector3 scale;
            Quaternion rotation;
            if (t.Parent is null)
            {
                position = t.LocalPosition;
                scale = t.LocalScale;
                rotation = t.LocalRotation;
            }
            else
            {
                position = t.Position;
                scale = t.LossyScale;
                rotation = t.Rotation;
            }
            float angle = rotation.IsIdentity ? 0 : 2 * MathF.Atan2(rotation.Z, rotation.W);
            into.Add(new SpriteDraw(sprite, r.Color, position, angle, new Vector2(scale.X, scale.Y), r.FlipX, r.FlipY, r.SortingOrder, r.InstanceId));
        }
        // Renderers are kept in creation order, so most frames need no sort at all.
        var span = CollectionsMarshal.AsSpan(into);
        for (int i = 1; i < span.Length; i++)
        {
            if (SpriteDraw.Compare(span[i - 1], span[i]) <= 0) continue;
            span.Sort(default(SpriteDraw.Order));
            break;
        }
    }

    protected override void OnEnable() => Registry.For(SceneObject.Loop).Add(this);

    protected override void OnDisable() => Registry.For(SceneObject.Loop).Remove(this);

    /// <summary>The enabled renderers in creation order.</summary>
    private sealed class Registry
    {
        public List<SpriteRenderer> Enabled { get; } = [];

        public static Registry For(EngineLoop loop) => LoopState<Registry>.For(loop, _ => new Registry());

        public void Add(SpriteRenderer r)
        {
            int at = Find(r.InstanceId);
            if (at < 0) Enabled.Insert(~at, r);
        }

        public void Remove(SpriteRenderer r)
        {
            int at = Find(r.InstanceId);
            if (at >= 0) Enabled.RemoveAt(at);
        }

        private int Find(int id)
        {
            int lo = 0, hi = Enabled.Count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >>> 1;
                int c = Enabled[mid].InstanceId.CompareTo(id);
                if (c == 0) return mid;
                if (c < 0) lo = mid + 1;
                else hi = mid - 1;
            }
            return ~lo;
        }
    }
}

/// <summary>
/// One sprite to draw, in world space: position of the pivot, rotation about z in radians (counter-clockwise),
/// world scale (negative mirrors) and the renderer's flips.
/// </summary>
public readonly record struct SpriteDraw(
    Sprite Sprite, Color Color, Vector3 Position, float Rotation, Vector2 Scale, bool FlipX, bool FlipY, int SortingOrder, int Sequence)
{
    /// <summary>Mirrored across the vertical axis, from the flag and the sign of the scale together.</summary>
    public bool MirrorX => FlipX != (Scale.X < 0);

    public bool MirrorY => FlipY != (Scale.Y < 0);

    internal static int Compare(in SpriteDraw a, in SpriteDraw b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Position.Z.CompareTo(a.Position.Z);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    internal readonly struct Order : IComparer<SpriteDraw>
    {
        public int Compare(SpriteDraw a, SpriteDraw b) => SpriteDraw.Compare(a, b);
    }
}
