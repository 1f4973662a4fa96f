using System.ComponentModel;
using System.Reflection;
using Corvane.Lua;

namespace Corvane.Binding;

public enum BindMode
{
    /// <summary>The target proxy's default mode.</summary>
    Default = 0,
    TwoWay = 1,
    OneWay = 2,
    OneTime = 3,
    OneWayToSource = 4,
}

/// <summary>What a binding connects: a member of the target, a path in the view model, the mode and an optional update trigger.</summary>
public sealed class BindingRule
{
    public BindingRule(string targetName, string sourcePath = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(targetName);
        ArgumentNullException.ThrowIfNull(sourcePath);
        TargetName = targetName;
        SourcePath = sourcePath;
    }

    /// <summary>The target's member: a property, field or event.</summary>
    public string TargetName { get; }

    /// <summary>Dotted path of properties, fields or observable values from the view model ("" is the view model itself).</summary>
    public string SourcePath { get; }

    public BindMode Mode { get; init; }

    /// <summary>The target's member that tells when the bound member changed (for example an event listener), or null.</summary>
    public string? UpdateTrigger { get; init; }
}

/// <summary>
/// Connects a view-model path to a member of a target through a proxy from the factories. One-way and two-way
/// bindings follow source changes (through <see cref="INotifyPropertyChanged"/> and observable values along the
/// path); two-way and one-way-to-source ones write target changes back. Target updates run on the main thread.
/// The binding holds the view model, not the target: once the target is collected the binding ends itself.
/// </summary>
public sealed class DataBinding : IDisposable
{
    private readonly SourcePath source;
    private bool updating;
    private bool disposed;

    public DataBinding(MemberProxyFactories factories, object source, object target, BindingRule rule)
    {
        ArgumentNullException.ThrowIfNull(factories);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(rule);
        Rule = rule;
        this.source = new SourcePath(source, rule.SourcePath);
        Proxy = factories.CreateProxy(target, rule);
        Mode = rule.Mode != BindMode.Default ? rule.Mode : Proxy.DefaultMode != BindMode.Default ? Proxy.DefaultMode : BindMode.OneWay;
        try
        {
            if (Proxy is EventMemberProxy && Mode is BindMode.TwoWay or BindMode.OneWayToSource)
                throw new NotSupportedException($"The event {rule.TargetName} takes values from the source only.");
            if (Mode is BindMode.OneWay or BindMode.TwoWay)
            {
                this.source.Changed += UpdateTarget;
                this.source.Watch();
            }
            if (Mode is BindMode.TwoWay or BindMode.OneWayToSource && Proxy is ValueMemberProxy value) value.ValueChanged += OnTargetChanged;
            if (Mode == BindMode.OneWayToSource) UpdateSource();
            else UpdateTarget();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public BindingRule Rule { get; }

    /// <summary>The effective mode: the rule's, else the proxy's default.</summary>
    public BindMode Mode { get; }

    public MemberProxy Proxy { get; }

    /// <summary>False once disposed, also when the binding ended because its target was collected.</summary>
    public bool IsActive => !disposed;

    /// <summary>Binds through the factories of the registry.</summary>
    /// <exception cref="InvalidOperationException">The registry holds no factories (<see cref="BindingErrors.ServiceNotInitialized"/>).</exception>
    public static DataBinding Bind(IServiceRegistry services, object source, object target, BindingRule rule)
    {
        ArgumentNullException.ThrowIfNull(services);
        var factories = services.Resolve<MemberProxyFactories>() ?? throw new InvalidOperationException(BindingErrors.ServiceNotInitialized);
        return new DataBinding(factories, source, target, rule);
    }

    /// <summary>Hands the source's value to the target, on the main thread.</summary>
    public void UpdateTarget()
    {
        if (!CheckAlive()) return;
        MainThreadExecutor.Run(() =>
        {
            if (disposed || updating) return;
            updating = true;
            try
            {
                object? value = source.GetValue();
                if (Proxy is EventMemberProxy events) events.SetValue(value);
                else ((ValueMemberProxy)Proxy).SetValue(value);
            }
            finally
            {
                updating = false;
            }
        });
    }

    /// <summary>Writes the target's value to the source.</summary>
    public void UpdateSource()
    {
        if (!CheckAlive() || updating || Proxy is not ValueMemberProxy target) return;
        updating = true;
        try
        {
            source.SetValue(target.GetValue());
        }
        finally
        {
            updating = false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        source.Dispose();
        if (Proxy is ValueMemberProxy value) value.ValueChanged -= OnTargetChanged;
        Proxy.Dispose();
    }

    private bool CheckAlive()
    {
        if (disposed) return false;
        if (Proxy.IsAlive) return true;
        Dispose();
        return false;
    }

    private void OnTargetChanged(object? sender, EventArgs e) => UpdateSource();
}

/// <summary>A dotted member path from an object, watched for changes at every step.</summary>
internal sealed class SourcePath : IDisposable
{
    private readonly object root;
    private readonly string[] names;
    private readonly List<Action> unwatch = [];
    // A path a script set up is followed as the script would see it also when a change outside its call moves it.
    private readonly bool script = LuaSandbox.InScriptCall;
    private bool watching;

    public SourcePath(object root, string path)
    {
        this.root = root;
        names = path.Length == 0 ? [] : path.Split('.');
        if (names.Any(n => n.Length == 0)) throw new ArgumentException($"\"{path}\" is not a member path.", nameof(path));
    }

    public event Action? Changed;

    public object? GetValue()
    {
        object? at = root;
        foreach (var name in names)
        {
            if (at is null) return null;
            at = Unwrap(Read(at, name));
        }
        return at;
    }

    /// <summary>Writes the last member of the path; nothing when a step before it is null.</summary>
    public void SetValue(object? value)
    {
        if (names.Length == 0) throw new InvalidOperationException("A binding to the view model itself cannot write it.");
        object? owner = root;
        foreach (var name in names[..^1])
        {
            if (owner is null) return;
            owner = Unwrap(Read(owner, name));
        }
        if (owner is null) return;
        string last = names[^1];
        if (Read(owner, last) is ObservableValue observable)
        {
            observable.BoxedValue = value;
            return;
        }
        switch (Member(owner.GetType(), last))
        {
            case PropertyInfo p when p.CanWrite:
                Invocation.Unwrapped(() =>
                {
                    p.SetValue(owner, ValueConversion.To(value, p.PropertyType));
                    return null;
                });
                break;
            case FieldInfo f when !f.IsInitOnly && !f.IsLiteral:
                f.SetValue(owner, ValueConversion.To(value, f.FieldType));
                break;
            default:
                throw new InvalidOperationException($"{owner.GetType().FullName}.{last} cannot be written.");
        }
    }

    /// <summary>Subscribes to every step of the path as it is now.</summary>
    public void Watch()
    {
        Unwatch();
        watching = true;
        object? at = root;
        foreach (var name in names)
        {
            if (at is null) break;
            if (at is INotifyPropertyChanged notifying)
            {
                PropertyChangedEventHandler handler = (_, e) =>
                {
                    if (string.IsNullOrEmpty(e.PropertyName) || e.PropertyName == name) OnStepChanged();
                };
                notifying.PropertyChanged += handler;
                unwatch.Add(() => notifying.PropertyChanged -= handler);
            }
            object? value = Read(at, name);
            if (value is ObservableValue observable)
            {
                EventHandler handler = (_, _) => OnStepChanged();
                observable.ValueChanged += handler;
                unwatch.Add(() => observable.ValueChanged -= handler);
            }
            at = Unwrap(value);
        }
    }

    public void Dispose()
    {
        watching = false;
        Changed = null;
        Unwatch();
    }

    private static object? Unwrap(object? value) => value is ObservableValue observable ? observable.BoxedValue : value;

    private MemberInfo? Member(Type type, string name) =>
        (MemberInfo?)MemberLookup.Property(type, name, script) ?? MemberLookup.Field(type, name, script);

    private object? Read(object owner, string name) => Member(owner.GetType(), name) switch
    {
        PropertyInfo p => Invocation.Unwrapped(() => p.GetValue(owner)),
        FieldInfo f => f.GetValue(owner),
        _ => throw new MissingMemberException(owner.GetType().FullName, name),
    };

    private void OnStepChanged()
    {
        // A step in the middle may now hold another object: follow the new one.
        if (!watching) return;
        Watch();
        Changed?.Invoke();
    }

    private void Unwatch()
    {
        foreach (var undo in unwatch) undo();
        unwatch.Clear();
    }
}
