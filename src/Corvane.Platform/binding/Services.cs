namespace Corvane.Binding;

/// <summary>Services by type and by name.</summary>
public interface IServiceRegistry
{
    void Register(Type type, object service);

    void Register(string name, object service);

    bool Unregister(Type type);

    bool Unregister(string name);

    object? Resolve(Type type);

    object? Resolve(string name);
}

public static class ServiceRegistryExtensions
{
    public static void Register<T>(this IServiceRegistry services, T service) where T : class => services.Register(typeof(T), service);

    public static bool Unregister<T>(this IServiceRegistry services) => services.Unregister(typeof(T));

    /// <summary>The service registered under exactly <typeparamref name="T"/>, or null.</summary>
    public static T? Resolve<T>(this IServiceRegistry services) where T : class => services.Resolve(typeof(T)) as T;
}

/// <summary>A thread-safe service registry; registering a taken type or name fails.</summary>
public sealed class ServiceRegistry : IServiceRegistry
{
    private readonly Lock gate = new();
    private readonly Dictionary<Type, object> byType = [];
    private readonly Dictionary<string, object> byName = new(StringComparer.Ordinal);

    public void Register(Type type, object service)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(service);
        if (!type.IsInstanceOfType(service)) throw new ArgumentException($"The service is not a {type.FullName}.", nameof(service));
        lock (gate)
            if (!byType.TryAdd(type, service)) throw new InvalidOperationException($"A service of type {type.FullName} is already registered.");
    }

    public void Register(string name, object service)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
            if (!byName.TryAdd(name, service)) throw new InvalidOperationException($"A service named \"{name}\" is already registered.");
    }

    public bool Unregister(Type type)
    {
        lock (gate) return byType.Remove(type);
    }

    public bool Unregister(string name)
    {
        lock (gate) return byName.Remove(name);
    }

    public object? Resolve(Type type)
    {
        lock (gate) return byType.GetValueOrDefault(type);
    }

    public object? Resolve(string name)
    {
        lock (gate) return byName.GetValueOrDefault(name);
    }
}

/// <summary>A group of services put into a registry by <see cref="Start"/> and taken out by <see cref="Stop"/>.</summary>
public abstract class ServiceModule
{
    protected ServiceModule(IServiceRegistry services)
    {
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
    }

    public IServiceRegistry Services { get; }

    public bool IsStarted { get; private set; }

    /// <summary>Runs <see cref="OnStart"/> once; a failed start leaves the module stopped.</summary>
    public void Start()
    {
        if (IsStarted) return;
        OnStart(Services);
        IsStarted = true;
    }

    /// <summary>Runs <see cref="OnStop"/> when started.</summary>
    public void Stop()
    {
        if (!IsStarted) return;
        IsStarted = false;
        OnStop(Services);
    }

    protected abstract void OnStart(IServiceRegistry services);

    protected abstract void OnStop(IServiceRegistry services);
}

/// <summary>
/// The binding framework's own services: the proxy-factory register with the standard factory at priority 0.
/// (Errors name it "BindingServiceBundle".)
/// </summary>
public sealed class BindingModule(IServiceRegistry services) : ServiceModule(services)
{
    protected override void OnStart(IServiceRegistry services)
    {
        var factories = new MemberProxyFactories();
        factories.Register(new StandardProxyFactory(), StandardProxyFactory.DefaultPriority);
        services.Register(factories);
    }

    protected override void OnStop(IServiceRegistry services) => services.Unregister<MemberProxyFactories>();
}
