namespace Corvane.Lua;

/// <summary>Public types of the loaded assemblies by full name, and their namespaces, for <c>CS</c> lookups.
/// Built at the first lookup of a class that was not registered, rebuilt after more assemblies load.</summary>
internal static class LuaTypeIndex
{
    private static readonly Lock gate = new();
    private static Dictionary<string, Type> types = [];
    private static HashSet<string> spaces = [];
    private static volatile bool stale = true;

    static LuaTypeIndex() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => stale = true;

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

    private static void Refresh()
    {
        if (!stale) return;
        lock (gate)
        {
            if (!stale) return;
            stale = false;
            var foundTypes = new Dictionary<string, Type>();
            var foundSpaces = new HashSet<string>();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                Type[] exported;
                try { exported = assembly.GetExportedTypes(); }
                catch (Exception) { continue; }
                foreach (var type in exported)
                {
                    if (type.IsNested || type.IsGenericTypeDefinition || type.FullName is null) continue;
                    foundTypes.TryAdd(type.FullName, type);
                    for (string? space = type.Namespace; !string.IsNullOrEmpty(space); space = Parent(space))
                        if (!foundSpaces.Add(space)) break;
                }
            }
            types = foundTypes;
            spaces = foundSpaces;
        }
    }

    private static string? Parent(string space)
    {
        int dot = space.LastIndexOf('.');
        return dot < 0 ? null : space[..dot];
    }
}
