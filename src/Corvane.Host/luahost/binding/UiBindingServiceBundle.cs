namespace Corvane.Binding;

/// <summary>Adds the UI toolkit's proxy factory to the binding framework of the registry.</summary>
public class UiBindingServiceBundle(IServiceRegistry services) : ServiceModule(services)
{
    // What the start registered, so the stop takes out exactly that (a restart would otherwise add a second one).
    private MemberProxyFactories? factories;
    private UiTargetProxyFactory? factory;

    /// <exception cref="InvalidOperationException">The registry has no proxy-factory register (<see cref="BindingErrors.ServiceNotInitialized"/>).</exception>
    protected override void OnStart(IServiceRegistry container)
    {
        var register = container.Resolve<MemberProxyFactories>() ?? throw new InvalidOperationException(BindingErrors.ServiceNotInitialized);
        var made = new UiTargetProxyFactory();
        register.Register(made, UiTargetProxyFactory.DefaultPriority);
        (factories, factory) = (register, made);
    }

    protected override void OnStop(IServiceRegistry container)
    {
        if (factory is not null) factories?.Unregister(factory);
        (factories, factory) = (null, null);
    }
}
