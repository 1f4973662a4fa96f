using System.Collections.Concurrent;
using System.Reflection;
using Corvane.Lua;

namespace Corvane.Binding;

/// <summary>Makes the proxy for the member a binding names, or null to let the next factory try.</summary>
public interface IMemberProxyFactory
{
    MemberProxy? CreateProxy(object target, BindingRule description);
}

/// <summary>
/// The registered proxy factories, asked highest priority first (equal priorities in registration order).
/// An error raised by a factory reaches the code that set up the binding; no later factory is asked.
/// </summary>
public sealed class MemberProxyFactories
{
    private readonly Lock gate = new();
    private readonly List<(IMemberProxyFactory Factory, int Priority)> entries = [];

    /// <summary>The factories in the order they are asked.</summary>
    public IReadOnlyList<IMemberProxyFactory> Factories
    {
        get { lock (gate) return entries.Select(e => e.Factory).ToArray(); }
    }

    /// <summary>Adds the factory, or gives a registered one its new priority.</summary>
    public void Register(IMemberProxyFactory factory, int priority)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (gate)
        {
            entries.RemoveAll(e => e.Factory == factory);
            int at = entries.FindIndex(e => e.Priority < priority);
            entries.Insert(at < 0 ? entries.Count : at, (factory, priority));
        }
    }

    public bool Unregister(IMemberProxyFactory factory)
    {
        lock (gate) return entries.RemoveAll(e => e.Factory == factory) > 0;
    }

    /// <exception cref="NotSupportedException">No factory makes a proxy for the member.</exception>
    public MemberProxy CreateProxy(object target, BindingRule description)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(description);
        foreach (var factory in Factories)
            if (factory.CreateProxy(target, description) is { } proxy) return proxy;
        throw new NotSupportedException($"No target proxy for {target.GetType().FullName}.{description.TargetName}.");
    }
}

/// <summary>
/// The framework's factory for ordinary members: observable values held in a property or field, properties,
/// fields and .NET events. Methods get no proxy.
/// </summary>
public sealed class StandardProxyFactory : IMemberProxyFactory
{
    public const int DefaultPriority = 0;

    /// <exception cref="MissingMemberException">The target has no such member.</exception>
    /// <exception cref="NullReferenceException">An observable member holds none; the message is the member's name.</exception>
    public MemberProxy? CreateProxy(object target, BindingRule description)
    {
        var type = target.GetType();
        var member = MemberLookup.Find(type, description.TargetName) ?? throw new MissingMemberException(type.FullName, description.TargetName);
        return member switch
        {
            PropertyInfo p when typeof(ObservableValue).IsAssignableFrom(p.PropertyType) => Observable(p.GetValue(target), p.Name),
            FieldInfo f when typeof(ObservableValue).IsAssignableFrom(f.FieldType) => Observable(f.GetValue(target), f.Name),
            PropertyInfo p => new PropertyMemberProxy(target, p),
            FieldInfo f => new FieldMemberProxy(target, f),
            EventInfo e => new ClrEventMemberProxy(target, e),
            _ => null,
        };
    }

    private static ObservableMemberProxy Observable(object? value, string name) =>
        new((ObservableValue?)value ?? throw new NullReferenceException(name));
}

/// <summary>Member lookup by name, cached per type.</summary>
public static class MemberLookup
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, int Kind), MemberInfo?> Cache = new();

    /// <summary>
    /// The public member of that name (a property, else a method, a field or an event), else the non-public
    /// instance member of that name, else null.
    /// </summary>
    public static MemberInfo? Find(Type type, string name) => ForCaller(type, LuaSandbox.InScriptCall,
        Cache.GetOrAdd((type, name, 0), static key =>
            Pick(key.Type.GetMember(key.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
            ?? Pick(key.Type.GetMember(key.Name, BindingFlags.NonPublic | BindingFlags.Instance))));

    /// <summary>The instance property (not an indexer) of that name, public or not, of the type or a base, or null.</summary>
    public static PropertyInfo? Property(Type type, string name) => Property(type, name, LuaSandbox.InScriptCall);

    /// <summary>The instance field of that name, public or not, of the type or a base, or null.</summary>
    public static FieldInfo? Field(Type type, string name) => Field(type, name, LuaSandbox.InScriptCall);

    /// <summary>As <see cref="Property(Type, string)"/>, seen as a script sees it when <paramref name="script"/>
    /// (for a lookup made later for what a script set up).</summary>
    internal static PropertyInfo? Property(Type type, string name, bool script) => ForCaller(type, script,
        (PropertyInfo?)Cache.GetOrAdd((type, name, 1), static key => Declared(key.Type, t =>
            t.GetProperties(AnyInstance).FirstOrDefault(p => p.Name == key.Name && p.GetIndexParameters().Length == 0))));

    internal static FieldInfo? Field(Type type, string name, bool script) => ForCaller(type, script,
        (FieldInfo?)Cache.GetOrAdd((type, name, 2), static key => Declared(key.Type, t => t.GetField(key.Name, AnyInstance))));

    /// <summary>True for a method that takes no parameters and returns nothing.</summary>
    public static bool IsPlainAction(MethodInfo method) => method.ReturnType == typeof(void) && method.GetParameters().Length == 0;

    private const BindingFlags AnyInstance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    // Walks the bases too: their private members are not returned through the derived type.
    private static MemberInfo? Declared(Type type, Func<Type, MemberInfo?> find)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (find(t) is { } member) return member;
        return null;
    }

    // A script's lookup sees public members only (the non-public ones are the host's own state), and of those only
    // what the sandbox lets scripts use: a proxy reads and writes the member without the bridge's checks.
    private static T? ForCaller<T>(Type type, bool script, T? member) where T : MemberInfo =>
        member is null || !script || IsPublic(member) && LuaSandbox.Refusal(type, member) is null ? member : null;

    private static bool IsPublic(MemberInfo member) => member switch
    {
        PropertyInfo p => p.GetMethod is { IsPublic: true } && (p.SetMethod is null || p.SetMethod.IsPublic),
        FieldInfo f => f.IsPublic,
        MethodBase m => m.IsPublic,
        EventInfo e => e.AddMethod is { IsPublic: true },
        _ => false,
    };

    private static MemberInfo? Pick(MemberInfo[] members) =>
        members.FirstOrDefault(m => m is PropertyInfo p && p.GetIndexParameters().Length == 0)
        ?? members.FirstOrDefault(m => m is MethodInfo)
        ?? members.FirstOrDefault(m => m is FieldInfo)
        ?? members.FirstOrDefault(m => m is EventInfo);
}
