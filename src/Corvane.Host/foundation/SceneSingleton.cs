using Corvane.Engine;

namespace Corvane.Common;

/// <summary>
/// A component kept as the one of its class: <see cref="Inst"/> returns the stored live component, else the first
/// active one in the loaded scenes, else one on a new scene object named after the class; it survives scene loads.
/// Main thread only.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    protected static T? inst;

    public static T Inst
    {
        get
        {
            if (inst.Exists())
                return inst;
            T found = Scenes.FindFirst<T>() ?? new SceneObject(typeof(T).Name).AddComponent<T>();
            inst = found;
            SingletonCreation.Track(ResetForTests);
            found.SceneObject.DontDestroyOnLoad();
            return found;
        }
    }

    public static T Instance => Inst;

    /// <summary>The first component made becomes the singleton; a later one is left alone.</summary>
    protected override void OnCreate() => Inst.onMounted();

    protected virtual void onMounted()
    {
    }

    /// <summary>Tests only: forgets the stored component.</summary>
    internal static void ResetForTests() => inst = null;
}
