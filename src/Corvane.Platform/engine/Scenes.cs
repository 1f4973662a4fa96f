namespace Corvane.Engine;

/// <summary>Scenes registered by name with a builder; one scene is loaded at a time, plus the kept objects.</summary>
public static class Scenes
{
    /// <summary>Name of the scene loaded last, or null before the first load.</summary>
    public static string? CurrentName => EngineLoop.Require().Graph.CurrentScene;

    /// <summary>Registers (or replaces) the builder that creates the scene's objects.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        EngineLoop.Require().Graph.Builders[name] = build;
    }

    public static bool IsRegistered(string name) => EngineLoop.Require().Graph.Builders.ContainsKey(name);

    /// <summary>
    /// Destroys every top-level object not kept across loads, then runs the scene's builder. Happens at once.
    /// </summary>
    public static void Load(string name)
    {
        var loop = EngineLoop.Require();
        var graph = loop.Graph;
        if (!graph.Builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene \"{name}\" is not registered.", nameof(name));
        foreach (var root in graph.Roots.ToArray())
            if (!root.KeptFlag) root.Destroy();
        graph.CurrentScene = name;
        using (loop.Context.Enter())
            build();
    }

    /// <summary>The first alive, enabled component of the type on an active object, in creation order.</summary>
    public static T? FindFirst<T>() where T : class
    {
        var all = EngineLoop.Require().Graph.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T match && all[i].IsActiveAndEnabled) return match;
        return null;
    }

    /// <summary>The live top-level objects, kept ones included, in creation order.</summary>
    public static IReadOnlyList<SceneObject> Roots => EngineLoop.Require().Graph.Roots.ToArray();
}

/// <summary>The scene state of one engine instance.</summary>
internal sealed class SceneGraph
{
    private bool hasDead;

    public List<SceneObject> Roots { get; } = [];

    private long nextSequence;

    /// <summary>Every component in creation order; destroyed ones are dropped at the next frame start.</summary>
    public List<Component> Components { get; } = [];

    /// <summary>Active, enabled components whose types override each hook; Quit holds every live one that overrides it.</summary>
    public HookList Frame { get; } = new();

    public HookList FixedFrame { get; } = new();

    public HookList Pause { get; } = new();

    public HookList Quit { get; } = new();

    /// <summary>Moves on whenever a transform change may have changed some object's world depth (z).</summary>
    public long DepthVersion { get; set; }

    /// <summary>The sequence the next component added will get.</summary>
    public long NextSequence => nextSequence;

    public Dictionary<string, Action> Builders { get; } = new(StringComparer.Ordinal);

    public string? CurrentScene { get; set; }

    public void AddRoot(SceneObject obj) => Roots.Add(obj);

    public void RemoveRoot(SceneObject obj) => Roots.Remove(obj);

    public void Register(Component component)
    {
        component.Sequence = nextSequence++;
        Components.Add(component);
        if ((component.Hooks & HookSet.Quit) != 0) Quit.Insert(component);
    }

    /// <summary>A component died: it leaves the quit list now and the list of all components at the next frame.</summary>
    public void Unregister(Component component)
    {
        hasDead = true;
        if ((component.Hooks & HookSet.Quit) != 0) Quit.Remove(component);
    }

    public void SetListed(Component component, bool listed)
    {
        var hooks = component.Hooks;
        if ((hooks & HookSet.Frame) != 0) Set(Frame);
        if ((hooks & HookSet.FixedFrame) != 0) Set(FixedFrame);
        if ((hooks & HookSet.Pause) != 0) Set(Pause);

        void Set(HookList list)
        {
            if (listed) list.Insert(component);
            else list.Remove(component);
        }
    }

    public HookList ListOf(Hook hook) => hook switch
    {
        Hook.Frame => Frame,
        Hook.FixedFrame => FixedFrame,
        Hook.Pause or Hook.Resume => Pause,
        Hook.Quit => Quit,
        _ => throw new ArgumentOutOfRangeException(nameof(hook)),
    };

    public void Compact()
    {
        if (!hasDead) return;
        Components.RemoveAll(static c => !c.IsAlive);
        hasDead = false;
    }
}
