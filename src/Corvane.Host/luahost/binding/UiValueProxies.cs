using System.Reflection;
using Corvane.Ui;

namespace Corvane.Binding;

/// <summary>A field of the target as a two-way binding target; each firing of the change listener tells the binding.</summary>
public class UiFieldProxy(object target, FieldInfo field, UiEventListener? listener) : FieldMemberProxy(target, field)
{
    protected readonly UiChangeTrigger listener = new(listener);

    public override BindMode DefaultMode => BindMode.TwoWay;

    protected override void DoSubscribeForValueChange(object? target) => listener.Subscribe(target, RaiseValueChanged);

    protected override void DoUnsubscribeForValueChange(object? target) => listener.Unsubscribe(RaiseValueChanged);
}

/// <summary>A property of the target as a two-way binding target; each firing of the change listener tells the binding.</summary>
public class UiPropertyProxy(object target, PropertyInfo property, UiEventListener? listener) : PropertyMemberProxy(target, property)
{
    protected readonly UiChangeTrigger listener = new(listener);

    public override BindMode DefaultMode => BindMode.TwoWay;

    protected override void DoSubscribeForValueChange(object? target) => listener.Subscribe(target, RaiseValueChanged);

    protected override void DoUnsubscribeForValueChange(object? target) => listener.Unsubscribe(RaiseValueChanged);
}

/// <summary>
/// The event listener that tells a value proxy its member changed, or none. Held weakly: it normally belongs to
/// the proxy's target, which the proxy must not keep alive.
/// </summary>
public sealed class UiChangeTrigger(UiEventListener? listener)
{
    private readonly WeakReference<UiEventListener>? listener = listener is null ? null : new(listener);

    /// <summary>The listener, while it is alive; null when none was given.</summary>
    public UiEventListener? Listener => listener is not null && listener.TryGetTarget(out var l) ? l : null;

    /// <summary>Adds the callback to the listener; nothing when the target is gone.</summary>
    public void Subscribe(object? target, UiCallback raise)
    {
        if (target is not null) Listener?.Add(raise);
    }

    public void Unsubscribe(UiCallback raise) => Listener?.Remove(raise);
}
