using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A pooled logical object: it moves by speed and direction on every pump of its timer manager and borrows a visual
/// from its pool only while it lies near the view (inside the active area to get one, outside the recycle area to
/// lose it). Made by its pool, live from <see cref="doAlloc"/> to <see cref="doRecycle"/>, then free for reuse.
/// </summary>
public abstract class SDObject
{
    private int uid;
    private bool actived;
    private IDoPool? iPool;
    private ITimerMgr? iTimeMgr;
    public SceneObject? visualGo;
    private Transform? transform;
    protected Vector3 position;
    private Quaternion rotation;
    protected float moveSpeed;
    protected Vector3 direction;
    private float autoDestoryTime;
    // Made once: a method group handed to the timer on every alloc and recycle would be a new delegate each time.
    private readonly Action<float> update;

    protected SDObject()
    {
        update = doUpdate;
        moveSpeed = 0;
        direction = Vector3.Zero;
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
    }

    public int Uid => uid;

    public bool Actived => actived;

    public float MoveSpeed => moveSpeed;

    public Vector3 Position => position;

    public Vector3 Direction => direction;

    /// <summary>The expiry recorded by <see cref="SetAutoDestory"/> in frame time, 0 when none.</summary>
    protected float AutoDestoryTime => autoDestoryTime;

    public void doInit(IDoPool pool, ITimerMgr mgr, int uid)
    {
        ArgumentNullException.ThrowIfNull(pool);
        ArgumentNullException.ThrowIfNull(mgr);
        this.uid = uid;
        iPool = pool;
        iTimeMgr = mgr;
        autoDestoryTime = 0;
        OnInit();
    }

    /// <summary>Makes the object live at the place; its visual comes with the first tick inside the active area.</summary>
    public void doAlloc(Vector3 position, Quaternion rotation)
    {
        var mgr = iTimeMgr ?? throw NotInitialised();
        this.position = position;
        this.rotation = rotation;
        actived = true;
        OnAlloc();
        mgr.Sub(update, 0);
    }

    public void doRecycle()
    {
        autoDestoryTime = 0;
        actived = false;
        iTimeMgr?.UnSub(update, 0);
        RecycleGo();
        moveSpeed = 0;
        direction = Vector3.Zero;
        OnRecycle();
    }

    /// <summary>Records an expiry <paramref name="last"/> seconds of frame time from now, unless one is recorded.</summary>
    public void SetAutoDestory(float last)
    {
        if (last > 0 && autoDestoryTime == 0)
            autoDestoryTime = EngineTime.Time + last;
    }

    protected abstract void OnInit();

    protected abstract void OnAlloc();

    protected abstract void OnRecycle();

    protected abstract void OnUpdate(float deltaTime);

    private void doUpdate(float deltaTime)
    {
        if (moveSpeed != 0)
        {
            Vector3 step = moveSpeed * direction * deltaTime;
            position += step;
            if (transform is not null && transform.SceneObject.IsAlive)
                transform.Translate(step);
        }
        if (!CheckRecycleGo())
            CheckAllocGo();
        OnUpdate(deltaTime);
    }

    private void RecycleGo()
    {
        if (visualGo.Exists())
            Pool.RecycleGo(visualGo);
        visualGo = null;
        transform = null;
    }

    /// <summary>Takes the visual back when the object is outside the recycle area; true then, with or without a visual.</summary>
    private bool CheckRecycleGo()
    {
        if (SUtil.IsInRect2D(position, Pool.GetPostion(), Pool.GetGoRecycledSize()))
            return false;
        RecycleGo();
        return true;
    }

    private void CheckAllocGo()
    {
        var pool = Pool;
        if (visualGo.Exists() || !actived || !pool.IsAllocGoOn() || !SUtil.IsInRect2D(position, pool.GetPostion(), pool.GetGoActivedSize()))
            return;
        visualGo = pool.AllocGo(this, position, rotation);
        transform = visualGo?.Transform;
    }

    private IDoPool Pool => iPool ?? throw NotInitialised();

    private static InvalidOperationException NotInitialised() => new("The object has no pool or timer manager; doInit was not called.");
}
