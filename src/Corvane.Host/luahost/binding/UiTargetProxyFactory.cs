using System.Reflection;
using System.Runtime.ExceptionServices;
using Corvane.Ui;

namespace Corvane.Binding;

/// <summary>
/// Proxies for members of the UI toolkit: an event-listener member becomes a <see cref="UiEventProxy"/>; any
/// other field or property becomes a two-way proxy when the binding names an event listener as its update
/// trigger. Everything else is left to the next factory.
/// </summary>
public class UiTargetProxyFactory : IMemberProxyFactory
{
    /// <summary>Above the framework's standard factory, so UI members are ours first.</summary>
    public const int DefaultPriority = 20;

    /// <exception cref="MissingMemberException">The target has no such member, or no such update trigger.</exception>
    /// <exception cref="NullReferenceException">An event-listener member holds none; the message is the member's name.</exception>
    public virtual MemberProxy? CreateProxy(object target, BindingRule description)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(description);
        var type = target.GetType();
        var member = MemberLookup.Find(type, description.TargetName) ?? throw new MissingMemberException(type.FullName, description.TargetName);

        UiEventListener? trigger = null;
        if (!string.IsNullOrEmpty(description.UpdateTrigger))
        {
            string name = description.UpdateTrigger;
            MemberInfo source = (MemberInfo?)MemberLookup.Property(type, name) ?? MemberLookup.Field(type, name)
                ?? throw new MissingMemberException(type.FullName, name);
            trigger = Read(source, target) as UiEventListener;
            if (trigger is null) return null;
        }

        return member switch
        {
            PropertyInfo p => Choose(p.PropertyType, p, target, () => new UiPropertyProxy(target, p, trigger), trigger),
            FieldInfo f => Choose(f.FieldType, f, target, () => new UiFieldProxy(target, f, trigger), trigger),
            _ => null,
        };
    }

    private static MemberProxy? Choose(Type valueType, MemberInfo member, object target, Func<MemberProxy> valueProxy, UiEventListener? trigger)
    {
        if (typeof(ObservableValue).IsAssignableFrom(valueType)) return null;
        if (typeof(UiEventListener).IsAssignableFrom(valueType))
            return new UiEventProxy(target, Read(member, target) as UiEventListener ?? throw new NullReferenceException(member.Name));
        return trigger is not null ? valueProxy() : null;
    }

    private static object? Read(MemberInfo member, object target)
    {
        try
        {
            return member is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)member).GetValue(target);
        }
        catch (TargetInvocationException error) when (error.InnerException is { } inner)
        {
            // The getter's own failure, not the reflection wrapper.
            ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }
}
