using System.Numerics;
using System.Reflection;
using Corvane.Binding;
using Corvane.Bundles;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Sdk;
using Corvane.Tasks;

namespace Corvane.Lua;

/// <summary>
/// What the scripts may reach of the host. Scripts arrive from a server, so they get the classes of the assemblies
/// allowed here (the platform's and those the host adds), a few plain value types of the runtime, and nothing else of
/// the runtime: an object of any other runtime type may be held and handed back, but shows only the members of a
/// collection or a type's name. Members that hand out or take reflection, native handles, streams or processes are
/// refused on every class, and the host refuses members of its own that reach outside the scripts' folders.
/// The bridge consults this class for every class reached through <c>CS</c> and every member found at run time;
/// the standard libraries of the scripts are cut down where the environment starts (io, os, package, load, debug).
/// </summary>
public static class LuaSandbox
{
    /// <summary>The text of every refusal: "NAME is not open to scripts".</summary>
    public const string NotOpen = "is not open to scripts";

    private static readonly Lock gate = new();
    private static Assembly[] assemblies = [typeof(LuaSandbox).Assembly];
    private static HashSet<Type> openTypes =
    [
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
        typeof(DateTime), typeof(DateTimeKind), typeof(DayOfWeek), typeof(TimeSpan), typeof(Uri), typeof(UriKind),
    ];
    private static Dictionary<Type, HashSet<string>> openMembers = new()
    {
        [typeof(Array)] = ["Length"],
    };
    private static Dictionary<Type, HashSet<string>?> refused = [];
    private static int version;

    // Namespaces whose types never cross into scripts, in either direction.
    private static readonly string[] closedNamespaces =
    [
        "System.Reflection", "System.Runtime.InteropServices", "System.Runtime.Loader", "System.Runtime.CompilerServices",
        "System.IO", "System.Diagnostics", "System.Net", "System.Linq.Expressions", "Microsoft.Win32", "KeraLua",
        "Google.Protobuf.Reflection",
    ];

    // What a collection of the runtime offers scripts.
    private static readonly HashSet<string> collectionMembers =
    [
        "Count", "Length", "Add", "Clear", "Contains", "ContainsKey", "ContainsValue", "Remove", "RemoveAt", "Insert",
        "IndexOf", "TryGetValue", "Keys", "Values", "Key", "Value", "ToArray", "Peek", "Push", "Pop", "Enqueue", "Dequeue",
    ];

    [ThreadStatic] private static int scriptCalls;

    static LuaSandbox()
    {
        Refuse(typeof(LuaSandbox));
        Refuse(typeof(ScriptFiles));
        // Scripts may run code and hold values in their environment, not close it, replace its limits or declare classes.
        Refuse(typeof(LuaEnvironment), ".ctor", nameof(LuaEnvironment.State), nameof(LuaEnvironment.Dispose),
            nameof(LuaEnvironment.RegisterClass), nameof(LuaEnvironment.RegisterInterface), nameof(LuaEnvironment.HeapLimit),
            nameof(LuaEnvironment.DefaultHeapLimit), nameof(LuaEnvironment.RequestStop), nameof(LuaEnvironment.StopAll));
        // The engine's loop and start options (data folders, URL opener, backends) belong to the app.
        Refuse(typeof(EngineLoop));
        Refuse(typeof(EngineOptions));
        Refuse(typeof(MainThreadContext));
        Refuse(typeof(ThreadPoolSwitch));
        Refuse(typeof(Frames), nameof(Frames.SwitchToThreadPool));
        Refuse(typeof(LogManager), nameof(LogManager.SetLogFolder), nameof(LogManager.AddSink), nameof(LogManager.RemoveSink));
        // Files by path: bundles are written by the tools and read from the two bundle folders only.
        Refuse(typeof(BundleWriter));
        Refuse(typeof(BundleManifest), nameof(BundleManifest.Load), nameof(BundleManifest.Save));
        Refuse(typeof(BundleStore), nameof(BundleStore.StorableDirectory));
        Refuse(typeof(FileBundleLoader), ".ctor");
        // Its loaders read the bundle file under any folder it is given.
        Refuse(typeof(FileBundleLoaderBuilder), ".ctor");
        // A raw entry's view of the Lua stack: unchecked indices, and a state that may be gone once the call returned.
        Refuse(typeof(LuaCall));
        Refuse(typeof(JsonLines));
        Refuse(typeof(MemberLookup));
    }

    /// <summary>True while a script's call into the host runs on this thread (host code it called included).</summary>
    public static bool InScriptCall => scriptCalls > 0;

    /// <summary>Opens the public classes of <paramref name="assembly"/> to scripts (the host's own assembly).</summary>
    public static void AllowAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies = [.. assemblies, assembly];
            version++;
        }
        // Read its classes off the main thread: the first lookup through CS then finds the index made.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => LuaTypeIndex.Refresh(), null);
    }

    /// <summary>Opens a runtime type, class and members, to scripts (a plain value type the script surface takes).</summary>
    public static void AllowType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            if (openTypes.Contains(type)) return;
            openTypes = [.. openTypes, type];
            version++;
        }
    }

    /// <summary>Opens some members of a runtime type whose objects reach scripts (a generic type by its definition).</summary>
    public static void AllowMembers(Type type, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            var copy = new Dictionary<Type, HashSet<string>>(openMembers);
            copy[type] = [.. copy.GetValueOrDefault(type) ?? [], .. names];
            openMembers = copy;
        }
    }

    /// <summary>Refuses members of an open class to scripts (".ctor" for its constructors); no names refuse the class.</summary>
    public static void Refuse(Type type, params string[] members)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            var copy = new Dictionary<Type, HashSet<string>?>(refused);
            if (members.Length == 0) copy[type] = null;
            else if (!copy.TryGetValue(type, out var known) || known is not null) copy[type] = [.. known ?? [], .. members];
            refused = copy;
            version++;
        }
    }

    internal static IReadOnlyList<Assembly> Assemblies => assemblies;

    internal static IReadOnlyCollection<Type> OpenTypes => openTypes;

    /// <summary>Changes whenever the open assemblies or types change, so an index over them knows to grow.</summary>
    internal static int Version => Volatile.Read(ref version);

    internal static void EnterScriptCall() => scriptCalls++;

    internal static void LeaveScriptCall() => scriptCalls--;

    /// <summary>True when scripts may reach the class through <c>CS</c> or get it as a class value.</summary>
    public static bool AllowsClass(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters || !(type.IsPublic || type.IsNestedPublic) || Crosses(type)) return false;
        for (Type? t = type; t is not null; t = t.DeclaringType)
            if (refused.TryGetValue(t, out var members) && members is null) return false;
        return IsOpen(type);
    }

    /// <summary>The refusal of a class, to raise where a script asked for it.</summary>
    internal static InvalidOperationException ClassRefused(string name) => new($"{name} {NotOpen}");

    /// <summary>Null when scripts may use <paramref name="member"/> on objects or the class of <paramref name="target"/>,
    /// else the text of the refusal.</summary>
    internal static string? Refusal(Type target, MemberInfo member)
    {
        Type declaring = member.DeclaringType ?? target;
        string name = member is ConstructorInfo ? ".ctor" : member.Name;
        string refusal = $"{LuaEnvironment.NameOf(target)}.{(member is ConstructorInfo ? "new" : member.Name)} {NotOpen}";
        if (IsRefused(target, name) || IsRefused(declaring, name) || Crosses(member)) return refusal;
        if (IsOpen(declaring)) return null;
        if (declaring == typeof(object)) return name is "Equals" or "GetHashCode" or "ToString" ? null : refusal;
        if (typeof(Delegate).IsAssignableFrom(declaring)) return name == "Invoke" ? null : refusal;
        // A type handed over (a class value of a script's own) tells its name, nothing more.
        if (typeof(MemberInfo).IsAssignableFrom(declaring)) return name is "Name" or "FullName" ? null : refusal;
        if (IsCollection(declaring) && collectionMembers.Contains(name)) return null;
        for (Type? t = declaring; t is not null; t = t.BaseType)
        {
            var key = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
            if (openMembers.TryGetValue(key, out var names) && names.Contains(name)) return null;
        }
        return refusal;
    }

    private static bool IsOpen(Type type)
    {
        if (openTypes.Contains(type) || (type.IsGenericType && openTypes.Contains(type.GetGenericTypeDefinition()))) return true;
        return Array.IndexOf(assemblies, type.Assembly) >= 0;
    }

    private static bool IsRefused(Type type, string member)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
        {
            if (!refused.TryGetValue(t, out var members)) continue;
            if (members is null || (t == type && members.Contains(member))) return true;
        }
        return false;
    }

    private static bool IsCollection(Type type)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
            if (t.Namespace is "System.Collections.Generic" or "System.Collections.ObjectModel" or "System.Collections") return true;
        return false;
    }

    /// <summary>True for a member whose parameters or value are of a type that must not cross into scripts.</summary>
    private static bool Crosses(MemberInfo member) => member switch
    {
        MethodBase method => method.GetParameters().Any(p => Crosses(p.ParameterType)) || (method is MethodInfo m && Crosses(m.ReturnType)),
        PropertyInfo property => Crosses(property.PropertyType),
        FieldInfo field => Crosses(field.FieldType),
        EventInfo handler => handler.EventHandlerType is not { } type || Crosses(type),
        _ => true,
    };

    private static bool Crosses(Type type)
    {
        while (type.HasElementType)
        {
            if (type.IsPointer) return true;
            type = type.GetElementType()!;
        }
        if (type == typeof(IntPtr) || type == typeof(UIntPtr) || type == typeof(Delegate) || type == typeof(MulticastDelegate)
            || type == typeof(AppDomain) || type == typeof(Thread) || type == typeof(ThreadPool) || type == typeof(Assembly))
            return true;
        if (type.IsGenericType && !type.IsGenericTypeDefinition && type.GetGenericArguments().Any(Crosses)) return true;
        string space = type.Namespace ?? "";
        foreach (string closed in closedNamespaces)
            if (space == closed || (space.StartsWith(closed, StringComparison.Ordinal) && space[closed.Length] == '.')) return true;
        return false;
    }
}
