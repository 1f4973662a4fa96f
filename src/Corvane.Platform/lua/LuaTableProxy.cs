using System.Reflection;

namespace Corvane.Lua;

/// <summary>
/// A Lua table standing for a host interface: a method call calls the table's function of that name with the
/// table first (a missing one fails with "no such function NAME"); a property reads or writes the table's field.
/// </summary>
public class LuaTableProxy : DispatchProxy
{
    private LuaTable? table;

    /// <summary>The table behind the interface.</summary>
    public LuaTable Table => table ?? throw new InvalidOperationException("The proxy has no table.");

    internal static object Create(LuaTable table, Type interfaceType)
    {
        var proxy = (LuaTableProxy)DispatchProxy.Create(interfaceType, typeof(LuaTableProxy));
        proxy.table = table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        string name = targetMethod.Name;
        if (targetMethod.IsSpecialName && name.StartsWith("get_", StringComparison.Ordinal) && args is null or [])
            return Table.GetFor(name[4..], targetMethod.ReturnType);
        if (targetMethod.IsSpecialName && name.StartsWith("set_", StringComparison.Ordinal) && args is [var value])
        {
            Table[name[4..]] = value;
            return null;
        }
        return Table.CallMethodFor(name, args, targetMethod.ReturnType);
    }

    public override bool Equals(object? obj) => obj is LuaTableProxy other && Equals(other.table, table);

    public override int GetHashCode() => table?.GetHashCode() ?? 0;
}
