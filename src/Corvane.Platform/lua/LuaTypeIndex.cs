using System.Reflection;

namespace Corvane.Lua;

/// <summary>
/// The classes scripts may find through <c>CS</c> by full name, and their namespaces: the public types of the
/// assemblies open to scripts and the runtime types opened one by one. Each assembly is read once, at the first
/// lookup after it was opened; loading other assemblies changes nothing here. The names of the rest of the runtime
/// are only looked at when a script asks for a name that is not open, to tell it why.
/// </summary>
internal static class LuaTypeIndex
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, Type> types = [];
    private static readonly HashSet<string> spaces = [];
    private static readonly HashSet<Assembly> indexed = [];
    private static readonly HashSet<Type> indexedTypes = [];
    private static int indexedVersion = -1;

    // The rest of the runtime, for refusals: namespaces per assembly, read once each.
    private static readonly Dictionary<Assembly, HashSet<string>> runtimeSpaces = [];
    private static readonly Dictionary<string, bool> runtimeClasses = [];

    public static Type? Find(string fullName)
    {
        Refresh();
        lock (gate) return types.GetValueOrDefault(fullName);
    }

    public static bool IsNamespace(string name)
    {
        Refresh();
        lock (gate) return spaces.Contains(name);
    }

    /// <summary>True when a loaded assembly has a public class of that full name (open to scripts or not).</summary>
    public static bool IsRuntimeClass(string fullName)
    {
        lock (gate)
        {
            if (runtimeClasses.TryGetValue(fullName, out bool known)) return known;
            bool found = false;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                try { found = assembly.GetType(fullName, throwOnError: false) is { IsPublic: true }; }
                catch (Exception error) when (error is ArgumentException or IOException or BadImageFormatException) { }
                if (found) break;
            }
            runtimeClasses[fullName] = found;
            return found;
        }
    }

    /// <summary>True when a loaded assembly has public classes in that namespace or below it.</summary>
    public static bool IsRuntimeNamespace(string name)
    {
        lock (gate)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                if (!runtimeSpaces.TryGetValue(assembly, out var found))
                {
                    found = [];
                    foreach (var type in Exported(assembly)) AddSpaces(found, type.Namespace);
                    runtimeSpaces[assembly] = found;
                }
                if (found.Contains(name)) return true;
            }
            return false;
        }
    }

    public static void Refresh()
    {
        int version = LuaSandbox.Version;
        if (Volatile.Read(ref indexedVersion) == version) return;
        lock (gate)
        {
            if (indexedVersion == version) return;
            foreach (var assembly in LuaSandbox.Assemblies)
            {
                if (!indexed.Add(assembly)) continue;
                foreach (var type in Exported(assembly)) Add(type);
            }
            foreach (var type in LuaSandbox.OpenTypes)
                if (indexedTypes.Add(type)) Add(type);
            Volatile.Write(ref indexedVersion, version);
        }
    }

    private static void Add(Type type)
    {
        if (type.IsNested || type.IsGenericTypeDefinition || type.FullName is null) return;
        types.TryAdd(type.FullName, type);
        AddSpaces(spaces, type.Namespace);
    }

    private static IEnumerable<Type> Exported(Assembly assembly)
    {
        try { return assembly.GetExportedTypes(); }
        catch (Exception error) when (error is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException or IOException)
        {
            return [];
        }
    }

    private static void AddSpaces(HashSet<string> into, string? space)
    {
        for (; !string.IsNullOrEmpty(space); space = Parent(space))
            if (!into.Add(space)) break;
    }

    private static string? Parent(string space)
    {
        int dot = space.LastIndexOf('.');
        return dot < 0 ? null : space[..dot];
    }
}
