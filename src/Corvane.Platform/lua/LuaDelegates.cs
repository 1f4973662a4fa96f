using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Lua;

/// <summary>
/// Lua functions as host delegates. The delegate calls a generic method of <see cref="LuaDelegateTarget"/> chosen
/// once per delegate type, so a call passes its values without reflection or boxing.
/// </summary>
internal static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> methods = new();

    public static Delegate Create(LuaFunction function, Type delegateType) =>
        methods.GetOrAdd(delegateType, Resolve).CreateDelegate(delegateType, new LuaDelegateTarget(function));

    private static MethodInfo Resolve(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        var parameters = invoke?.GetParameters() ?? [];
        if (invoke is null || delegateType.IsAbstract || parameters.Length > 4
            || parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer)
            || invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike)
            throw new NotSupportedException($"a Lua function cannot stand for {delegateType.FullName}");
        bool returns = invoke.ReturnType != typeof(void);
        var generic = typeof(LuaDelegateTarget).GetMethod((returns ? "R" : "V") + parameters.Length)!;
        Type[] arguments = [.. parameters.Select(p => p.ParameterType), .. returns ? [invoke.ReturnType] : Type.EmptyTypes];
        return arguments.Length == 0 ? generic : generic.MakeGenericMethod(arguments);
    }
}

/// <summary>The target of a delegate made from a Lua function; pushing the delegate back gives the function.</summary>
internal sealed class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    public void V0() => Function.Invoke();

    public void V1<T1>(T1 a1) => Function.Invoke(a1);

    public void V2<T1, T2>(T1 a1, T2 a2) => Function.Invoke(a1, a2);

    public void V3<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => Function.Invoke(a1, a2, a3);

    public void V4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Invoke(a1, a2, a3, a4);

    public TResult R0<TResult>() => Function.Call<TResult>();

    public TResult R1<T1, TResult>(T1 a1) => Function.Call<T1, TResult>(a1);

    public TResult R2<T1, T2, TResult>(T1 a1, T2 a2) => Function.Call<T1, T2, TResult>(a1, a2);

    public TResult R3<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3) => Function.Call<T1, T2, T3, TResult>(a1, a2, a3);

    public TResult R4<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Call<T1, T2, T3, T4, TResult>(a1, a2, a3, a4);
}
