using System.ComponentModel;
using System.Linq.Expressions;
using System.Reflection;
using System.Windows.Input;

namespace Corvane.Binding;

/// <summary>
/// Reads, writes or listens to one member of a bound object. The object is held weakly: once it is
/// collected, <see cref="Target"/> reads null and bindings through the proxy go quiet.
/// </summary>
public abstract class MemberProxy : IDisposable
{
    private readonly WeakReference<object> target;

    protected MemberProxy(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.target = new WeakReference<object>(target);
    }

    public object? Target => target.TryGetTarget(out var t) ? t : null;

    public bool IsAlive => target.TryGetTarget(out _);

    /// <summary>The type of what the member holds.</summary>
    public abstract Type Type { get; }

    /// <summary>The mode of a binding that names none.</summary>
    public virtual BindMode DefaultMode => BindMode.OneWay;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>
/// An event of the target: the binding hands it what should run when the event fires (a command, an
/// invocable or a delegate). Values flow from the source only.
/// </summary>
public abstract class EventMemberProxy(object target) : MemberProxy(target)
{
    public override BindMode DefaultMode => BindMode.OneWay;

    /// <summary>Replaces what the event runs; null unbinds.</summary>
    public abstract void SetValue(object? value);

    /// <summary>Typed values (numbers, vectors, colours, ...) go through <see cref="SetValue(object)"/>.</summary>
    public virtual void SetValue<T>(T value) => SetValue((object?)value);
}

/// <summary>
/// A value of the target. <see cref="ValueChanged"/> tells a binding that the target changed; the proxy
/// subscribes to its target (<see cref="DoSubscribeForValueChange"/>) while someone listens.
/// </summary>
public abstract class ValueMemberProxy(object target) : MemberProxy(target)
{
    private EventHandler? valueChanged;
    private bool subscribed;

    public override BindMode DefaultMode => BindMode.TwoWay;

    public event EventHandler? ValueChanged
    {
        add
        {
            valueChanged += value;
            if (subscribed || valueChanged is null) return;
            subscribed = true;
            DoSubscribeForValueChange(Target);
        }
        remove
        {
            valueChanged -= value;
            if (!subscribed || valueChanged is not null) return;
            subscribed = false;
            DoUnsubscribeForValueChange(Target);
        }
    }

    /// <summary>The member's value; null once the target is gone.</summary>
    public abstract object? GetValue();

    /// <summary>Writes the member (the value is converted to <see cref="MemberProxy.Type"/>); nothing once the target is gone.</summary>
    public abstract void SetValue(object? value);

    protected void RaiseValueChanged() => valueChanged?.Invoke(this, EventArgs.Empty);

    /// <summary>Starts watching the target for changes of the member; <paramref name="target"/> is null when it is gone.</summary>
    protected virtual void DoSubscribeForValueChange(object? target)
    {
    }

    protected virtual void DoUnsubscribeForValueChange(object? target)
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (subscribed)
        {
            subscribed = false;
            DoUnsubscribeForValueChange(Target);
        }
        valueChanged = null;
        base.Dispose(disposing);
    }
}

/// <summary>A field or property of the target; a target that raises property changes is watched for the member's name.</summary>
public abstract class ReflectedMemberProxy(object target, MemberInfo member) : ValueMemberProxy(target)
{
    public MemberInfo Member { get; } = member ?? throw new ArgumentNullException(nameof(member));

    public override object? GetValue() => Target is { } t ? Read(t) : null;

    public override void SetValue(object? value)
    {
        if (Target is { } t) Write(t, ValueConversion.To(value, Type));
    }

    protected abstract object? Read(object target);

    protected abstract void Write(object target, object? value);

    protected override void DoSubscribeForValueChange(object? target)
    {
        if (target is INotifyPropertyChanged notifying) notifying.PropertyChanged += OnTargetPropertyChanged;
    }

    protected override void DoUnsubscribeForValueChange(object? target)
    {
        if (target is INotifyPropertyChanged notifying) notifying.PropertyChanged -= OnTargetPropertyChanged;
    }

    private void OnTargetPropertyChanged(object? sender, PropertyChangedEventArgs e)
    {
        if (string.IsNullOrEmpty(e.PropertyName) || e.PropertyName == Member.Name) RaiseValueChanged();
    }
}

public class FieldMemberProxy(object target, FieldInfo field) : ReflectedMemberProxy(target, field)
{
    public FieldInfo Field { get; } = field;

    public override Type Type => Field.FieldType;

    protected override object? Read(object target) => Field.GetValue(target);

    protected override void Write(object target, object? value)
    {
        if (Field.IsInitOnly || Field.IsLiteral) throw new InvalidOperationException($"The field {Field.Name} is read-only.");
        Field.SetValue(target, value);
    }
}

public class PropertyMemberProxy(object target, PropertyInfo property) : ReflectedMemberProxy(target, property)
{
    public PropertyInfo Property { get; } = property;

    public override Type Type => Property.PropertyType;

    // The accessor's own exception comes through unwrapped, without a closure per read or write (texts are written
    // through here as often as they change).
    protected override object? Read(object target) =>
        Property.CanRead ? Property.GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null) : throw new InvalidOperationException($"The property {Property.Name} cannot be read.");

    protected override void Write(object target, object? value)
    {
        if (!Property.CanWrite) throw new InvalidOperationException($"The property {Property.Name} is read-only.");
        Property.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}

/// <summary>An <see cref="ObservableValue"/> held by the target; the proxy's target is the observable itself.</summary>
public sealed class ObservableMemberProxy(ObservableValue observable) : ValueMemberProxy(observable)
{
    public override Type Type => observable.ValueType;

    public override object? GetValue() => Target is ObservableValue o ? o.BoxedValue : null;

    public override void SetValue(object? value)
    {
        if (Target is ObservableValue o) o.BoxedValue = value;
    }

    protected override void DoSubscribeForValueChange(object? target)
    {
        if (target is ObservableValue o) o.ValueChanged += OnChanged;
    }

    protected override void DoUnsubscribeForValueChange(object? target)
    {
        if (target is ObservableValue o) o.ValueChanged -= OnChanged;
    }

    private void OnChanged(object? sender, EventArgs e) => RaiseValueChanged();
}

/// <summary>
/// A .NET event of the target. When it fires, the bound command runs (if it can execute), or the bound
/// invocable or delegate, with no arguments; a bound method must take none and return nothing.
/// </summary>
public sealed class ClrEventMemberProxy : EventMemberProxy
{
    private readonly EventInfo eventInfo;
    private readonly Delegate handler;
    private object? bound;
    private bool disposed;

    public ClrEventMemberProxy(object target, EventInfo eventInfo) : base(target)
    {
        ArgumentNullException.ThrowIfNull(eventInfo);
        this.eventInfo = eventInfo;
        var type = eventInfo.EventHandlerType ?? throw new NotSupportedException($"The event {eventInfo.Name} has no handler type.");
        var invoke = type.GetMethod("Invoke")!;
        if (invoke.ReturnType != typeof(void)) throw new NotSupportedException($"The event {eventInfo.Name} expects a result from its handlers.");
        // A handler of the event's own delegate type that ignores the arguments.
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        handler = Expression.Lambda(type, Expression.Call(Expression.Constant(this), nameof(Fire), null), parameters).Compile();
        eventInfo.AddEventHandler(target, handler);
    }

    public override Type Type => eventInfo.EventHandlerType!;

    public override void SetValue(object? value)
    {
        if (!IsAlive) return;
        bound = value switch
        {
            ICommand or null => value,
            IMethodInvocable m => MemberLookup.IsPlainAction(m.Method) ? m : throw new ArgumentException(BindingErrors.MethodShapeMismatch),
            IInvocable => value,
            Action => value,
            Delegate d => MemberLookup.IsPlainAction(d.Method) ? d : throw new ArgumentException(BindingErrors.MethodShapeMismatch),
            _ => null,
        };
    }

    /// <summary>Runs what is bound; called by the event.</summary>
    public void Fire()
    {
        switch (bound)
        {
            case ICommand command when command.CanExecute(null):
                command.Execute(null);
                break;
            case IInvocable invocable:
                invocable.Invoke();
                break;
            case Action action:
                action();
                break;
            case Delegate other:
                Invocation.Unwrapped(() => other.DynamicInvoke());
                break;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        bound = null;
        if (Target is { } t) eventInfo.RemoveEventHandler(t, handler);
        base.Dispose(disposing);
    }
}
