using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Pools of template instances, one per template name, under "SGoPoolRoot"; it remembers which template every
/// instance it made came from. The root belongs to the scene active at creation: when that scene is unloaded,
/// the next use starts afresh with a new root in the scene then active.
/// </summary>
public class SGoPool : SSingleton<SGoPool>
{
    public SceneObject rootGo;
    private Transform rootTransform;
    private readonly Dictionary<string, SGoSubPool> pools = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> goPrefabNames = [];

    public SGoPool()
    {
        rootGo = new SceneObject("SGoPoolRoot");
        rootTransform = rootGo.Transform;
    }

    /// <summary>The template's instances handed out and not returned; the template is loaded when the name is new.</summary>
    /// <exception cref="ArgumentException">No template of the name loads.</exception>
    public int BusyCount(string prefabName) => GetSubPool(prefabName).BusyCount;

    public void PreAllocGo(string prefabName, int preAllocCount)
    {
        for (int i = 0; i < preAllocCount; i++)
        {
            var go = GetSubPool(prefabName).PreAlloc();
            goPrefabNames[go.InstanceId] = prefabName;
        }
    }

    /// <exception cref="ArgumentException">No template of the name loads.</exception>
    public SceneObject AllocGo(string prefabName, Vector3 position, Quaternion rotation)
    {
        var go = GetSubPool(prefabName).Alloc(position, rotation);
        goPrefabNames.TryAdd(go.InstanceId, prefabName);
        return go;
    }

    /// <summary>Returns an instance to its template's pool; anything else, or an inactive instance, is left alone.</summary>
    public void RecycleGo(SceneObject? objGo)
    {
        if (objGo is null || !goPrefabNames.TryGetValue(objGo.InstanceId, out string? prefabName))
            return;
        if (pools.TryGetValue(prefabName, out SGoSubPool? sub))
            sub.Recycle(objGo);
    }

    public void RecycleAll()
    {
        foreach (SGoSubPool sub in pools.Values)
            sub.RecycleAll();
    }

    /// <summary>The controller of a new instance of the template, or null when the template carries none.</summary>
    public T? Alloc2DCtl<T>(string prefabName, Vector3 position, Quaternion rotation) where T : SGo2DCtl =>
        SSingleton<SGoCtlCache>.Instance.GetGoCtl<T>(AllocGo(prefabName, position, rotation));

    public void Recycle2DCtl<T>(T? obj) where T : SGo2DCtl
    {
        if (obj is not null)
            RecycleGo(obj.SceneObject);
    }

    private SGoSubPool GetSubPool(string prefabName)
    {
        ArgumentNullException.ThrowIfNull(prefabName);
        if (!rootTransform.SceneObject.IsAlive)
            Restart();
        if (!pools.TryGetValue(prefabName, out SGoSubPool? sub))
        {
            var prefab = SSingleton<SResourceMgr>.Instance.GetPrefab(prefabName)
                ?? throw new ArgumentException($"No template \"{prefabName}\" for the pool.", nameof(prefabName));
            sub = new SGoSubPool(prefab, rootTransform);
            pools.Add(prefabName, sub);
        }
        return sub;
    }

    /// <summary>The scene holding the root was unloaded, and every instance with it.</summary>
    private void Restart()
    {
        pools.Clear();
        goPrefabNames.Clear();
        rootGo = new SceneObject("SGoPoolRoot");
        rootTransform = rootGo.Transform;
    }
}
