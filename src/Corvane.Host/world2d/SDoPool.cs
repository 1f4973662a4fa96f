using System.Numerics;
using Corvane.Common;

namespace Corvane.Game;

/// <summary>
/// Hands out pooled logical objects and takes them back. Objects are numbered from 1 for life; a free one is reused
/// before a new one is made.
/// </summary>
public class SDoPool<T> where T : SDObject, new()
{
    private readonly Stack<T> pool = new();
    private readonly Dictionary<int, T> busys = [];
    private int uidIdx = 1;
    private readonly IDoPool iPool;
    private readonly ITimerMgr iTimeMgr;

    public SDoPool(IDoPool ipool, ITimerMgr mgr)
    {
        ArgumentNullException.ThrowIfNull(ipool);
        ArgumentNullException.ThrowIfNull(mgr);
        iPool = ipool;
        iTimeMgr = mgr;
    }

    public int BusyCount => busys.Count;

    /// <summary>The live object with that number, or null.</summary>
    public T? GetObj(int uid) => busys.GetValueOrDefault(uid);

    public T Alloc(Vector3 position, Quaternion rotation)
    {
        if (!pool.TryPop(out T? obj))
        {
            obj = new T();
            obj.doInit(iPool, iTimeMgr, uidIdx);
            uidIdx++;
        }
        obj.doAlloc(position, rotation);
        busys[obj.Uid] = obj;
        return obj;
    }

    /// <summary>False, changing nothing, for null, an object that is already free or one this pool did not hand out.</summary>
    public bool Recycle(T? obj)
    {
        // Numbers are per pool: another pool's object (or one made live again behind the pool's back) would take
        // out this pool's object of the same number and sit twice on the free stack.
        if (obj is null || !busys.TryGetValue(obj.Uid, out T? busy) || !ReferenceEquals(busy, obj))
            return false;
        busys.Remove(obj.Uid);
        pool.Push(obj);
        // Scripts reach doRecycle: one they freed by hand is still the pool's live object until it comes back here.
        if (obj.Actived)
            obj.doRecycle();
        return true;
    }

    public void RecycleAll()
    {
        // A copy, so an object's OnRecycle that reaches back into the pool cannot break the walk.
        foreach (T obj in busys.Values.ToArray())
        {
            pool.Push(obj);
            obj.doRecycle();
        }
        busys.Clear();
    }
}
