using Corvane.Engine;

namespace Corvane.Ui;

/// <summary>A UI callback without arguments.</summary>
public delegate void UiCallback();

/// <summary>A UI callback that receives the event.</summary>
public delegate void UiEventCallback(UiEvent e);

/// <summary>One firing of a listener, handed to one-argument callbacks.</summary>
public sealed class UiEvent
{
    internal UiEvent(UiObject initiator, float x, float y)
    {
        Initiator = initiator;
        Sender = initiator;
        X = x;
        Y = y;
    }

    /// <summary>The object whose listener is firing now.</summary>
    public UiObject Sender { get; internal set; }

    /// <summary>The object the event started at (the clicked object while a click bubbles up).</summary>
    public UiObject Initiator { get; }

    /// <summary>The listener's type name ("onClick", "onClickItem", "onChanged").</summary>
    public string Type { get; internal set; } = "";

    /// <summary>What the firing carries; for a list's item click, the clicked item.</summary>
    public object? Data { get; internal set; }

    /// <summary>Pointer position in screen coordinates; 0 for events not started by the pointer.</summary>
    public float X { get; }

    public float Y { get; }

    public bool IsPropagationStopped { get; private set; }

    /// <summary>Keeps a bubbling click from reaching the parents of the current sender.</summary>
    public void StopPropagation() => IsPropagationStopped = true;
}

/// <summary>
/// The callbacks of one kind of event of one object. Callbacks run in the order they were added; one added
/// twice runs once. A failing callback is reported to the engine and the others still run.
/// </summary>
public sealed class UiEventListener
{
    private readonly List<Delegate> callbacks = [];
    // The callbacks as a firing walks them, kept until they change: a firing takes the set it started with, and
    // repeated firings (a button clicked again and again) share one copy.
    private Delegate[]? firing;

    public UiEventListener(UiObject owner, string type)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(type);
        Owner = owner;
        Type = type;
    }

    public UiObject Owner { get; }

    public string Type { get; }

    public bool IsEmpty => callbacks.Count == 0;

    public int Count => callbacks.Count;

    public void Add(UiCallback callback) => AddDelegate(callback);

    public void Add(UiEventCallback callback) => AddDelegate(callback);

    public void Remove(UiCallback callback) => Changed(callbacks.Remove(callback));

    public void Remove(UiEventCallback callback) => Changed(callbacks.Remove(callback));

    /// <summary>Makes the callback the only one.</summary>
    public void Set(UiCallback callback)
    {
        Clear();
        Add(callback);
    }

    public void Set(UiEventCallback callback)
    {
        Clear();
        Add(callback);
    }

    public void Clear()
    {
        callbacks.Clear();
        firing = null;
    }

    /// <summary>Fires the listener with the data, as the toolkit does.</summary>
    public void Call(object? data = null) => Dispatch(new UiEvent(Owner, 0, 0), data);

    internal void Dispatch(UiEvent e, object? data)
    {
        if (callbacks.Count == 0) return;
        e.Sender = Owner;
        e.Type = Type;
        e.Data = data;
        // A callback may add or remove callbacks; this firing keeps the set it started with.
        foreach (var callback in firing ??= callbacks.ToArray())
        {
            try
            {
                if (callback is UiCallback plain) plain();
                else ((UiEventCallback)callback)(e);
            }
            catch (Exception error) when (EngineLoop.Current is { } loop)
            {
                loop.ReportUnhandled(error);
            }
        }
    }

    private void Changed(bool removed)
    {
        if (removed) firing = null;
    }

    private void AddDelegate(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (callbacks.Contains(callback)) return;
        callbacks.Add(callback);
        firing = null;
    }
}
