using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The pooled logical object the scripts use: it moves as the scripts set it, wears a visual of its template (with
/// the animator controller <see cref="ani"/>) while near the view, and expires at the time its
/// <see cref="SDObject.SetAutoDestory"/> recorded. The scripts keep their own meaning in <see cref="kind"/>.
/// </summary>
public sealed class SLuaDObject : SDObject
{
    /// <summary>The template of the visual, under "Prefabs/".</summary>
    public string prefab = "";

    /// <summary>The animator controller the visual plays, under "Animations/"; null keeps the template's.</summary>
    public string? ani;

    /// <summary>A number the scripts keep with the object; the host never reads it.</summary>
    public int kind;

    // The object's place in its pool's list of live objects.
    internal int slot = -1;

    /// <summary>The sprite controller of the visual, or null while the object has none.</summary>
    public SGo2DCtl? Ctl => visualGo is { } go ? SGoCtlCache.Instance.GetGoCtl<SGo2DCtl>(go) : null;

    /// <summary>True once the expiry recorded by <see cref="SDObject.SetAutoDestory"/> has passed.</summary>
    public bool Expired => AutoDestoryTime > 0 && EngineTime.Time >= AutoDestoryTime;

    /// <summary>Sets speed and direction (x, y); the visual faces the way it goes.</summary>
    public void SetMove(float speed, float dx, float dy)
    {
        moveSpeed = speed;
        direction = new Vector3(dx, dy, 0);
        Ctl?.SetFlipX(dx < 0);
    }

    /// <summary>The logical position's x and y, without a vector for the scripts to hold.</summary>
    public float X => position.X;

    public float Y => position.Y;

    protected override void OnInit()
    {
    }

    protected override void OnAlloc()
    {
    }

    protected override void OnRecycle()
    {
    }

    protected override void OnUpdate(float deltaTime)
    {
    }
}

/// <summary>
/// A pool of <see cref="SLuaDObject"/> for the scripts, ticked by a timer manager the scripts pump. Its areas are
/// those of <see cref="GameEnv"/> around the main camera, and the visuals come from <see cref="SGoPool"/>. It also
/// finds the object under a point and hands out expired objects, so the scripts need not visit every object each
/// frame.
/// </summary>
public sealed class SLuaDoPool : IDoPool
{
    private readonly SDoPool<SLuaDObject> pool;
    private readonly List<SLuaDObject> live = [];
    private int expiredScan;

    public SLuaDoPool(ITimerMgr mgr)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        pool = new SDoPool<SLuaDObject>(this, mgr);
    }

    /// <summary>Whether visuals are handed out; off, objects move on without one.</summary>
    public bool visualsOn = true;

    public int BusyCount => pool.BusyCount;

    public SLuaDObject? GetObj(int uid) => pool.GetObj(uid);

    /// <summary>A live object at (x, y), wearing the template when near the view, expiring after <paramref name="life"/> seconds (0: never).</summary>
    public SLuaDObject Alloc(string prefab, string? ani, int kind, float x, float y, float life)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefab);
        // Loads the template now: a missing one would otherwise fail inside a tick, every tick, and stop the ticks of
        // every object after it.
        SGoPool.Instance.BusyCount(prefab);
        var obj = pool.Alloc(new Vector3(x, y, 0), Quaternion.Identity);
        // The first tick hands out the visual, so these are in place before it.
        obj.prefab = prefab;
        obj.ani = ani;
        obj.kind = kind;
        obj.SetAutoDestory(life);
        obj.slot = live.Count;
        live.Add(obj);
        return obj;
    }

    /// <summary>Takes the object back with its visual; false for null or a free object.</summary>
    public bool Recycle(SLuaDObject? obj)
    {
        if (obj is null || !pool.Recycle(obj)) return false;
        Forget(obj);
        return true;
    }

    /// <summary>
    /// Takes the object back but keeps its visual out of the pool's hands: the visual's controller is returned, and
    /// the visual goes back to <see cref="SGoPool"/> when the scripts recycle it (for example after a last
    /// animation with <see cref="SGo2DCtl.PlayToDead"/>). Null when the object had no visual or was free.
    /// </summary>
    public SGo2DCtl? Release(SLuaDObject? obj)
    {
        if (obj is null || !obj.Actived || !ReferenceEquals(pool.GetObj(obj.Uid), obj)) return null;
        var ctl = obj.Ctl;
        obj.visualGo = null;
        Recycle(obj);
        return ctl;
    }

    public void RecycleAll()
    {
        pool.RecycleAll();
        foreach (var obj in live) obj.slot = -1;
        live.Clear();
    }

    /// <summary>The live object with a visual nearest the point (x, y) within <paramref name="radius"/>, or null.</summary>
    public SLuaDObject? Pick(float x, float y, float radius)
    {
        SLuaDObject? best = null;
        float bestDistance = radius * radius;
        foreach (var obj in live)
        {
            if (obj.visualGo is null) continue;
            var p = obj.visualGo.Transform.Position;
            float d = (p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y);
            if (d <= bestDistance)
            {
                best = obj;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>One live object whose expiry has passed, or null; the scripts take them until null.</summary>
    public SLuaDObject? TakeExpired()
    {
        for (int n = 0; n < live.Count; n++)
        {
            expiredScan = (expiredScan + 1) % live.Count;
            if (live[expiredScan].Expired) return live[expiredScan];
        }
        return null;
    }

    /// <summary>The live object at an index from 0 to <see cref="BusyCount"/> − 1, for scripts that visit them all.</summary>
    public SLuaDObject? At(int index) => index >= 0 && index < live.Count ? live[index] : null;

    public Vector3 GetPostion() => Camera.Main is { } camera ? camera.Transform.Position : Vector3.Zero;

    public Vector2 GetGoActivedSize() => GameEnv.Instance.GoActiveSize;

    public Vector2 GetGoRecycledSize() => GameEnv.Instance.GoRecycledSize;

    public SceneObject AllocGo(SDObject sdo, Vector3 position, Quaternion rotation)
    {
        var obj = (SLuaDObject)sdo;
        var go = SGoPool.Instance.AllocGo(obj.prefab, position, rotation);
        if (SGoCtlCache.Instance.GetGoCtl<SGo2DCtl>(go) is { } ctl)
        {
            // A reused visual may carry the fade or flip of its last wearer.
            ctl.SetAlpha(1);
            ctl.SetScale(1);
            if (obj.ani is not null) ctl.SetAni(obj.ani);
            if (ctl.GetAnimator() is { Controller.DefaultState: { } state } animator) animator.Play(state);
            ctl.SetFlipX(obj.Direction.X < 0);
        }
        return go;
    }

    public void RecycleGo(SceneObject objGo) => SGoPool.Instance.RecycleGo(objGo);

    public bool IsAllocGoOn() => visualsOn;

    private void Forget(SLuaDObject obj)
    {
        if (obj.slot < 0) return;
        var last = live[^1];
        live[obj.slot] = last;
        last.slot = obj.slot;
        live.RemoveAt(live.Count - 1);
        obj.slot = -1;
    }
}
