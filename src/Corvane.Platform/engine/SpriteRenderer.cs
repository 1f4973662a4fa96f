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
    private Sprite? sprite;
    private Color color = Color.White;
    private bool flipX;
    private bool flipY;
    private int sortingOrder;
    private SpriteRegistry? registry;
    // Where the renderer's draw data sits in the registry while it is enabled; -1 otherwise.
    private int slot = -1;
    // The animators that set this renderer's sprite; they skip steps while their frame holds.
    private List<Animator>? drivers;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            SetAnimatedSprite(value);
            // Set from outside: an animator shows its own frame again at its next step.
            if (drivers is not null)
                foreach (var d in drivers) d.Invalidate();
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            if (slot >= 0 && (color.A > 0) != (value.A > 0)) registry!.Changed();
            color = value;
            if (slot >= 0) registry!.At(slot).Color = value;
        }
    }

    public bool FlipX
    {
        get => flipX;
        set
        {
            flipX = value;
            if (slot >= 0) registry!.At(slot).FlipX = value;
        }
    }

    public bool FlipY
    {
        get => flipY;
        set
        {
            flipY = value;
            if (slot >= 0) registry!.At(slot).FlipY = value;
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (slot >= 0) registry!.Reorder(slot, value);
        }
    }

    /// <summary>
    /// The draws of the frame: every enabled renderer on an active object that has a sprite and is not fully
    /// transparent, in drawing order. Fills <paramref name="into"/> after clearing it.
    /// </summary>
    public static void Collect(List<SpriteDraw> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        SpriteRegistry.For(EngineLoop.Require()).Collect(into);
    }

    /// <summary>
    /// Hands the draws of the frame (as <see cref="Collect"/> gives them) to <paramref name="sink"/> in drawing
    /// order. While nothing can have changed the order since the last frame it reads the registry straight into
    /// the sink; otherwise it gathers into <paramref name="scratch"/> first.
    /// </summary>
    public static void Draw<TSink>(ref TSink sink, List<SpriteDraw> scratch) where TSink : struct, ISpriteDrawSink
    {
        ArgumentNullException.ThrowIfNull(scratch);
        SpriteRegistry.For(EngineLoop.Require()).Draw(ref sink, scratch);
    }

    internal void SetAnimatedSprite(Sprite? value)
    {
        if (slot >= 0 && (sprite is null) != (value is null)) registry!.Changed();
        sprite = value;
        if (slot >= 0) registry!.At(slot).Sprite = value;
    }

    internal void Drive(Animator animator)
    {
        drivers ??= [];
        if (!drivers.Contains(animator)) drivers.Add(animator);
    }

    internal void Release(Animator animator) => drivers?.Remove(animator);

    protected override void OnDestroy()
    {
        if (drivers is null) return;
        foreach (var d in drivers.ToArray()) d.Invalidate();
        drivers.Clear();
    }

    protected override void OnEnable()
    {
        if (slot >= 0) return;
        registry ??= SpriteRegistry.For(SceneObject.Loop);
        slot = registry.Add(new SpriteSlot
        {
            Sprite = sprite,
            Color = color,
            FlipX = flipX,
            FlipY = flipY,
            SortingOrder = sortingOrder,
            Id = InstanceId,
            Transform = Transform,
        });
        Transform.AttachSprite(registry, slot);
    }

    protected override void OnDisable()
    {
        if (slot < 0) return;
        Transform.DetachSprite(slot);
        registry!.Remove(slot);
        slot = -1;
    }
}

/// <summary>Takes a frame's sprite draws one at a time, in drawing order (see <see cref="SpriteRenderer.Draw"/>).</summary>
public interface ISpriteDrawSink
{
    void Draw(in SpriteDraw draw);
}

/// <summary>What the registry keeps of one enabled renderer: everything its draw needs but the transform's values.</summary>
internal struct SpriteSlot
{
    public Sprite? Sprite;
    public Color Color;
    public Transform Transform;
    // A top-level transform's placement, copied here by the transform as it changes (Placed), so a frame need
    // not visit the transform.
    public Vector3 Position;
    public Vector2 Scale;
    public float Angle;
    public bool Placed;
    public int SortingOrder;
    public int Id;
    public bool FlipX;
    public bool FlipY;
}

/// <summary>
/// The enabled sprite renderers of one engine, packed: their draw data in slots that stay put while they are
/// enabled, and the slots listed in drawing order by sorting order, then age, kept so as orders change. Only
/// depth (z) can then put a frame's draws out of order, and that is rare in 2D.
/// </summary>
internal sealed class SpriteRegistry
{
    private SpriteSlot[] slots = new SpriteSlot[64];
    private int slotsUsed;
    private int[] free = new int[16];
    private int freeCount;
    private int[] order = new int[64];
    private int count;
    private readonly SceneGraph graph;
    // What the last gathering found: whether the list order was the drawing order, and what it was made from.
    private bool lastInOrder;
    private int changes;
    private int lastChanges = -1;
    private long lastDepth = -1;

    private SpriteRegistry(EngineLoop loop) => graph = loop.Graph;

    public static SpriteRegistry For(EngineLoop loop) => LoopState<SpriteRegistry>.For(loop, static l => new SpriteRegistry(l));

    /// <summary>A renderer joined, moved in the order, or started or stopped showing: the order must be checked again.</summary>
    public void Changed() => changes++;

    public ref SpriteSlot At(int slot) => ref slots[slot];

    public int Add(SpriteSlot data)
    {
        int slot;
        if (freeCount > 0)
        {
            slot = free[--freeCount];
        }
        else
        {
            if (slotsUsed == slots.Length) Array.Resize(ref slots, slots.Length * 2);
            slot = slotsUsed++;
        }
        slots[slot] = data;
        Insert(slot);
        changes++;
        return slot;
    }

    public void Remove(int slot)
    {
        Take(slot);
        slots[slot] = default;
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = slot;
    }

    public void Reorder(int slot, int sortingOrder)
    {
        Take(slot);
        slots[slot].SortingOrder = sortingOrder;
        Insert(slot);
        changes++;
    }

    public void Draw<TSink>(ref TSink sink, List<SpriteDraw> scratch) where TSink : struct, ISpriteDrawSink
    {
        if (!lastInOrder || changes != lastChanges || graph.DepthVersion != lastDepth)
        {
            Collect(scratch);
            foreach (ref readonly var d in CollectionsMarshal.AsSpan(scratch)) sink.Draw(in d);
            return;
        }
        var all = slots;
        bool first = true;
        SpriteDraw previous = default;
        for (int i = 0; i < count; i++)
        {
            ref var r = ref all[order[i]];
            if (r.Sprite is null || r.Color.A <= 0) continue;
            var draw = Make(ref r);
            // Cannot happen while the versions hold; if it did, the next frame sorts again.
            if (!first && SpriteDraw.Compare(previous, draw) > 0) lastInOrder = false;
            sink.Draw(in draw);
            previous = draw;
            first = false;
        }
    }

    public void Collect(List<SpriteDraw> into)
    {
        lastChanges = changes;
        lastDepth = graph.DepthVersion;
        into.Clear();
        CollectionsMarshal.SetCount(into, count);
        var draws = CollectionsMarshal.AsSpan(into);
        var all = slots;
        int n = 0;
        bool sorted = true;
        for (int i = 0; i < count; i++)
        {
            ref var r = ref all[order[i]];
            if (r.Sprite is null || r.Color.A <= 0) continue;
            draws[n] = Make(ref r);
            if (sorted && n > 0 && SpriteDraw.Compare(draws[n - 1], draws[n]) > 0) sorted = false;
            n++;
        }
        CollectionsMarshal.SetCount(into, n);
        lastInOrder = sorted;
        if (!sorted) CollectionsMarshal.AsSpan(into).Sort(default(SpriteDraw.Order));
    }

    /// <summary>A rotation's angle about z in radians, as the draws carry it.</summary>
    public static float AngleOf(Quaternion rotation) => rotation.IsIdentity ? 0 : 2 * MathF.Atan2(rotation.Z, rotation.W);

    private static SpriteDraw Make(ref SpriteSlot r)
    {
        if (r.Placed) return new SpriteDraw(r.Sprite!, r.Color, r.Position, r.Angle, r.Scale, r.FlipX, r.FlipY, r.SortingOrder, r.Id);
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
        float angle = AngleOf(rotation);
        return new SpriteDraw(r.Sprite!, r.Color, position, angle, new Vector2(scale.X, scale.Y), r.FlipX, r.FlipY, r.SortingOrder, r.Id);
    }

    private void Insert(int slot)
    {
        int at = ~Find(slots[slot].SortingOrder, slots[slot].Id);
        if (at < 0) return;
        if (count == order.Length) Array.Resize(ref order, order.Length * 2);
        Array.Copy(order, at, order, at + 1, count - at);
        order[at] = slot;
        count++;
    }

    private void Take(int slot)
    {
        int at = Find(slots[slot].SortingOrder, slots[slot].Id);
        if (at < 0) return;
        count--;
        Array.Copy(order, at + 1, order, at, count - at);
    }

    private int Find(int sortingOrder, int id)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ref var s = ref slots[order[mid]];
            int c = s.SortingOrder != sortingOrder ? s.SortingOrder.CompareTo(sortingOrder) : s.Id.CompareTo(id);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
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
