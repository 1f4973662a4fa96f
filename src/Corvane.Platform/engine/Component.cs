namespace Corvane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/> with <see cref="SceneObject.AddComponent{T}"/>.
/// The engine calls the lifecycle hooks on the main thread; an exception from a hook is reported, not thrown.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;
    private bool alive;
    private bool enabled = true;
    // In the engine's lists of the hooks that active, enabled components receive.
    private bool listed;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached; use SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public override bool IsAlive => alive;

    /// <summary>A disabled component gets no frame calls; the change calls OnEnable/OnDisable while the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!alive) return;
            Relist();
            if (SceneObject.ActiveInHierarchy)
                SceneObject.Loop.Call(this, value ? Hook.Enable : Hook.Disable);
        }
    }

    /// <summary>Alive, enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => alive && enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Destroys this component alone; its object stays.</summary>
    public void Destroy() => owner?.RemoveComponent(this);

    /// <summary>The creation hook, run inside AddComponent before OnEnable.</summary>
    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    /// <summary>Once per frame, after the update stage's task continuations.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Once per fixed step of <see cref="EngineTime.FixedDeltaTime"/>.</summary>
    protected virtual void OnFixedFrame() { }

    protected virtual void OnPause(bool paused) { }

    protected virtual void OnQuit() { }

    protected virtual void OnDestroy() { }

    /// <summary>When the component was added to the scene: the order of its broadcast calls.</summary>
    internal long Sequence { get; set; }

    /// <summary>The broadcast hooks its type overrides.</summary>
    internal HookSet Hooks { get; private set; }

    /// <summary>Puts the component into the hook lists, or takes it out, to match whether it is active and enabled now.</summary>
    internal void Relist()
    {
        if ((Hooks & HookSet.WhileActive) == 0) return;
        bool active = IsActiveAndEnabled;
        if (active == listed) return;
        listed = active;
        SceneObject.Loop.Graph.SetListed(this, active);
    }

    internal void Invoke(Hook hook)
    {
        switch (hook)
        {
            case Hook.Create: OnCreate(); break;
            case Hook.Enable: OnEnable(); break;
            case Hook.Disable: OnDisable(); break;
            case Hook.Frame: OnFrame(); break;
            case Hook.FixedFrame: OnFixedFrame(); break;
            case Hook.Pause: OnPause(true); break;
            case Hook.Resume: OnPause(false); break;
            case Hook.Quit: OnQuit(); break;
            case Hook.Destroy: OnDestroy(); break;
        }
    }

    internal void Attach(SceneObject sceneObject)
    {
        owner = sceneObject;
        alive = true;
        Hooks = HookSets.Of(GetType());
    }

    /// <summary>Marks the component dead, then runs OnDisable (when it was active) and OnDestroy.</summary>
    internal void Kill(bool wasActive)
    {
        if (!alive) return;
        bool wasEnabled = enabled && wasActive;
        alive = false;
        var loop = SceneObject.Loop;
        loop.Graph.Unregister(this);
        Relist();
        if (wasEnabled) loop.Call(this, Hook.Disable);
        loop.Call(this, Hook.Destroy);
    }
}

internal enum Hook
{
    Create,
    Enable,
    Disable,
    Frame,
    FixedFrame,
    Pause,
    Resume,
    Quit,
    Destroy,
}
