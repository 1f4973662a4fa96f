namespace Corvane.Engine;

/// <summary>An object of the scene graph: a name, a transform and components. Main thread only.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool alive = true;
    private bool kept;

    /// <summary>Creates the object at the top of the current scene.</summary>
    public SceneObject(string name = "SceneObject")
    {
        Loop = EngineLoop.Require();
        Name = name;
        Transform = new Transform(this);
        Loop.Graph.AddRoot(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public override bool IsAlive => alive;

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.ActiveSelf) return false;
            return alive;
        }
    }

    /// <summary>True when the object's top-level ancestor survives scene loads.</summary>
    public bool KeptAcrossLoads => Transform.Root.SceneObject.kept;

    internal EngineLoop Loop { get; }

    internal bool KeptFlag
    {
        get => kept;
        set => kept = value;
    }

    public void SetActive(bool value)
    {
        if (!alive || ActiveSelf == value) return;
        bool before = ActiveInHierarchy;
        ActiveSelf = value;
        if (before == ActiveInHierarchy) return;
        RelistTree();
        PropagateActivation(!before);
    }

    /// <summary>Keeps the object's top-level ancestor, and so the object, across scene loads.</summary>
    public void DontDestroyOnLoad() => Transform.Root.SceneObject.kept = true;

    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    /// <summary>
    /// Attaches a new, unattached component: the one path by which components join the scene (AddComponent,
    /// templates); its broadcast order is the order of these calls.
    /// </summary>
    internal Component Add(Component component)
    {
        if (!alive) throw new InvalidOperationException($"Scene object \"{Name}\" is destroyed.");
        component.Attach(this);
        components.Add(component);
        Loop.Graph.Register(component);
        component.Relist();
        Loop.Call(component, Hook.Create);
        if (component.IsActiveAndEnabled) Loop.Call(component, Hook.Enable);
        return component;
    }

    /// <summary>The first live component of the type (or implementing the interface), else null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c.IsAlive && c is T match) return match;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c.IsAlive && c is T match) found.Add(match);
        return found;
    }

    /// <summary>Destroys the object, its children and all their components at once.</summary>
    public void Destroy()
    {
        if (!alive) return;
        bool wasActive = ActiveInHierarchy;
        Transform.Detach();
        Kill(wasActive);
    }

    public override string ToString() => Name;

    /// <summary>The one path by which a single component leaves its object (its object staying).</summary>
    internal void RemoveComponent(Component component)
    {
        if (!component.IsAlive || !components.Remove(component)) return;
        component.Kill(ActiveInHierarchy);
    }

    /// <summary>Runs OnEnable or OnDisable on the subtree whose hierarchy state just flipped.</summary>
    internal void PropagateActivation(bool nowActive)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || !c.Enabled) continue;
            c.Relist();
            Loop.Call(c, nowActive ? Hook.Enable : Hook.Disable);
        }
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf && child.SceneObject.alive) child.SceneObject.PropagateActivation(nowActive);
    }

    /// <summary>
    /// Brings the hook lists of the subtree up to date at once, before any OnEnable or OnDisable of an activation
    /// change runs, so a broadcast started from one of those sees the whole change.
    /// </summary>
    internal void RelistTree()
    {
        foreach (var c in components)
            if (c.IsAlive) c.Relist();
        foreach (var child in Transform.Children)
            if (child.SceneObject.alive) child.SceneObject.RelistTree();
    }

    private void Kill(bool wasActive)
    {
        alive = false;
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.Kill(wasActive && child.SceneObject.ActiveSelf);
        foreach (var c in components.ToArray())
            c.Kill(wasActive);
        components.Clear();
    }
}
