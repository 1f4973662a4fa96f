using System.Collections.Concurrent;
using System.Reflection;
using Corvane.Tasks;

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

/// <summary>
/// The target of a delegate made from a Lua function; pushing the delegate back gives the function. A call from
/// another thread never enters the interpreter there: it is posted to the frame loop (a failure then goes to the
/// engine's error report), and a call that returns a value waits for the main thread to run it.
/// </summary>
internal sealed class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    // The calls off the main thread are built in methods of their own: a lambda here would make its closure on
    // every call, also on the main thread.

    public void V0()
    {
        if (Function.Environment.ForeignThreadQueue() is { } queue) Post(queue, Function.Invoke);
        else Function.Invoke();
    }

    public void V1<T1>(T1 a1)
    {
        if (Function.Environment.ForeignThreadQueue() is { } queue) PostV(queue, a1);
        else Function.Invoke(a1);
    }

    public void V2<T1, T2>(T1 a1, T2 a2)
    {
        if (Function.Environment.ForeignThreadQueue() is { } queue) PostV(queue, a1, a2);
        else Function.Invoke(a1, a2);
    }

    public void V3<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (Function.Environment.ForeignThreadQueue() is { } queue) PostV(queue, a1, a2, a3);
        else Function.Invoke(a1, a2, a3);
    }

    public void V4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (Function.Environment.ForeignThreadQueue() is { } queue) PostV(queue, a1, a2, a3, a4);
        else Function.Invoke(a1, a2, a3, a4);
    }

    public TResult R0<TResult>() =>
        Function.Environment.ForeignThreadQueue() is { } queue ? Send(queue, Function.Call<TResult>) : Function.Call<TResult>();

    public TResult R1<T1, TResult>(T1 a1) =>
        Function.Environment.ForeignThreadQueue() is { } queue ? SendR<T1, TResult>(queue, a1) : Function.Call<T1, TResult>(a1);

    public TResult R2<T1, T2, TResult>(T1 a1, T2 a2) =>
        Function.Environment.ForeignThreadQueue() is { } queue ? SendR<T1, T2, TResult>(queue, a1, a2) : Function.Call<T1, T2, TResult>(a1, a2);

    public TResult R3<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3) =>
        Function.Environment.ForeignThreadQueue() is { } queue ? SendR<T1, T2, T3, TResult>(queue, a1, a2, a3) : Function.Call<T1, T2, T3, TResult>(a1, a2, a3);

    public TResult R4<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4) =>
        Function.Environment.ForeignThreadQueue() is { } queue ? SendR<T1, T2, T3, T4, TResult>(queue, a1, a2, a3, a4) : Function.Call<T1, T2, T3, T4, TResult>(a1, a2, a3, a4);

    private void PostV<T1>(MainThreadContext queue, T1 a1) => Post(queue, () => Function.Invoke(a1));

    private void PostV<T1, T2>(MainThreadContext queue, T1 a1, T2 a2) => Post(queue, () => Function.Invoke(a1, a2));

    private void PostV<T1, T2, T3>(MainThreadContext queue, T1 a1, T2 a2, T3 a3) => Post(queue, () => Function.Invoke(a1, a2, a3));

    private void PostV<T1, T2, T3, T4>(MainThreadContext queue, T1 a1, T2 a2, T3 a3, T4 a4) => Post(queue, () => Function.Invoke(a1, a2, a3, a4));

    private TResult SendR<T1, TResult>(MainThreadContext queue, T1 a1) => Send(queue, () => Function.Call<T1, TResult>(a1));

    private TResult SendR<T1, T2, TResult>(MainThreadContext queue, T1 a1, T2 a2) => Send(queue, () => Function.Call<T1, T2, TResult>(a1, a2));

    private TResult SendR<T1, T2, T3, TResult>(MainThreadContext queue, T1 a1, T2 a2, T3 a3) => Send(queue, () => Function.Call<T1, T2, T3, TResult>(a1, a2, a3));

    private TResult SendR<T1, T2, T3, T4, TResult>(MainThreadContext queue, T1 a1, T2 a2, T3 a3, T4 a4) => Send(queue, () => Function.Call<T1, T2, T3, T4, TResult>(a1, a2, a3, a4));

    // The frame loop reports what the call raises; a state closed meanwhile takes no more calls.
    private void Post(MainThreadContext queue, Action call) => queue.Post(static state =>
    {
        var (target, run) = ((LuaDelegateTarget, Action))state!;
        if (!target.Function.Environment.IsDisposed) run();
    }, (this, call));

    private static TResult Send<TResult>(MainThreadContext queue, Func<TResult> call)
    {
        TResult result = default!;
        queue.Send(_ => result = call(), null);
        return result;
    }
}
