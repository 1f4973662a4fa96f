using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Loads built-in templates ("Prefabs/"), textures ("Textures/"), animator controllers ("Animations/") and data
/// assets ("Data/") once per name and keeps them; a name that failed to load stays absent for the life of the
/// process. Sprites and typed loads are not cached. Names come from the scripts: the resource loader refuses any
/// that would leave the resources folder.
/// </summary>
public class SResourceMgr : SSingleton<SResourceMgr>
{
    private readonly Dictionary<string, ObjectTemplate?> prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> testure2ds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController?> animatorControllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset?> soData = new(StringComparer.Ordinal);

    public ObjectTemplate? GetPrefab(string name) => Cached(prefabs, "Prefabs/", name);

    public Texture? GetTexture2D(string name) => Cached(testure2ds, "Textures/", name);

    public AnimatorController? GetAniController(string name) => Cached(animatorControllers, "Animations/", name);

    /// <summary>The first clip of the named controller with the clip name, or null.</summary>
    public AnimationClip? GetAniClip(string aniName, string clipName) => GetAniController(aniName)?.FindClip(clipName);

    /// <summary>Loaded from "Textures/" at every call.</summary>
    public Sprite? GetSprite(string name) => TryLoad<Sprite>("Textures/" + name);

    /// <summary>The asset at the resource path itself, at every call.</summary>
    public T? Load<T>(string name) where T : class => TryLoad<T>(name);

    /// <summary>The data asset of the name as a <typeparamref name="T"/>; an entry of another type gives null.</summary>
    public T? LoadSOData<T>(string name) where T : DataAsset
    {
        if (name is null)
            return null;
        if (!soData.TryGetValue(name, out DataAsset? data))
        {
            data = TryLoad<T>("Data/" + name);
            soData.Add(name, data);
        }
        return data as T;
    }

    /// <summary>A new, unpooled copy of the template at the top of the active scene.</summary>
    /// <exception cref="ArgumentException">No template of the name loads.</exception>
    public SceneObject Instantiate(string name, Vector3 position, Quaternion rotation)
    {
        var prefab = GetPrefab(name) ?? throw new ArgumentException($"No template \"{name}\" to instantiate.", nameof(name));
        return prefab.Instantiate(position, rotation);
    }

    private static T? Cached<T>(Dictionary<string, T?> map, string prefix, string name) where T : class
    {
        if (name is null)
            return null;
        if (!map.TryGetValue(name, out T? value))
        {
            value = TryLoad<T>(prefix + name);
            map.Add(name, value);
        }
        return value;
    }

    /// <summary>A file that cannot be read counts as not found; the engine log says why.</summary>
    internal static T? TryLoad<T>(string path) where T : class
    {
        try
        {
            return Resources.Load<T>(path);
        }
        catch (InvalidDataException error)
        {
            EngineLog.LogWarning(error.Message);
            return null;
        }
    }
}
