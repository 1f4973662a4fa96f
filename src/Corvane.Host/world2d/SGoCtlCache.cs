using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The sprite controller of each object asked for, by instance id; an object found without one stays without one
/// until <see cref="Remove"/> or <see cref="Clear"/>. Instances keep their id while pooled, so one entry serves all
/// their uses.
/// </summary>
public class SGoCtlCache : SSingleton<SGoCtlCache>
{
    private readonly Dictionary<int, SGo2DCtl?> goCtlCach = [];

    public T? GetGoCtl<T>(SceneObject? objGo) where T : SGo2DCtl
    {
        if (objGo is null)
            return null;
        int key = objGo.InstanceId;
        if (goCtlCach.TryGetValue(key, out SGo2DCtl? ctl))
            return ctl.Exists() ? ctl as T : null;
        T? found = objGo.GetComponent<T>();
        goCtlCach.Add(key, found);
        return found;
    }

    public void Remove(SceneObject? objGo)
    {
        if (objGo is not null)
            goCtlCach.Remove(objGo.InstanceId);
    }

    public void Clear() => goCtlCach.Clear();
}
