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

    /// <summary>
    /// Adds a new component of <paramref name="type"/>, as <see cref="AddComponent{T}"/> does: for callers that hold
    /// the type as a value (scripts). The type must be a component class with a public parameterless constructor.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a component class that can be added.", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is not { IsPublic: true } constructor)
            throw new ArgumentException($"{type.FullName} has no public constructor without parameters.", nameof(type));
        return Add((Component)constructor.Invoke(null));
    }

    /// <summary>The first live component of the type (or implementing the interface), else null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Every live component of the type, in the order they were added.</summary>
    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return components.Where(c => c.IsAlive && type.IsInstanceOfType(c)).ToArray();
    }

    /// <summary>
    /// The first live component of the type on this object or a descendant, depth first, this object first. Objects
    /// inactive in the hierarchy are skipped unless <paramref name="includeInactive"/> is set.
    /// </summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!alive || (!includeInactive && !ActiveInHierarchy)) return null;
        if (GetComponent(type) is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren(type, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>The first object of the name active in the hierarchy, searched depth first from the top-level
    /// objects in creation order; null when there is none.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var root in EngineLoop.Require().Graph.Roots)
            if (FindActive(root, name) is { } found) return found;
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.alive || !obj.ActiveSelf) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
            if (FindActive(child.SceneObject, name) is { } found) return found;
        return null;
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
