using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The instances of one template under their own root: free ones inactive on a stack, the last returned on top.</summary>
internal sealed class SGoSubPool
{
    private readonly Stack<SceneObject> pool = new();
    private readonly ObjectTemplate prefab;
    private readonly Transform rootTransform;
    private int busyCount;

    public SGoSubPool(ObjectTemplate prefab, Transform parent)
    {
        this.prefab = prefab;
        var root = new SceneObject(prefab.Name + "Root");
        root.Transform.SetParent(parent);
        rootTransform = root.Transform;
    }

    public int BusyCount => busyCount;

    /// <summary>A free instance made ahead of need; the busy count does not change.</summary>
    public SceneObject PreAlloc()
    {
        var go = prefab.Instantiate(Vector3.Zero, Quaternion.Identity, rootTransform);
        go.SetActive(false);
        pool.Push(go);
        return go;
    }

    public SceneObject Alloc(Vector3 position, Quaternion rotation)
    {
        // An instance that others destroyed while it was free is dropped rather than handed out.
        while (pool.TryPop(out SceneObject? free))
        {
            if (!free.IsAlive)
                continue;
            free.Transform.Position = position;
            free.Transform.Rotation = rotation;
            free.SetActive(true);
            busyCount++;
            return free;
        }
        var go = prefab.Instantiate(position, rotation, rootTransform);
        busyCount++;
        return go;
    }

    /// <summary>Nothing happens for an absent object or one that is not active itself.</summary>
    public void Recycle(SceneObject? objGo)
    {
        if (!objGo.Exists() || !objGo.ActiveSelf)
            return;
        objGo.SetActive(false);
        pool.Push(objGo);
        busyCount--;
    }

    /// <summary>Returns the active instances that are still children of the root, last child first.</summary>
    public void RecycleAll()
    {
        for (int i = rootTransform.ChildCount - 1; i >= 0; i--)
            Recycle(rootTransform.GetChild(i).SceneObject);
    }
}
