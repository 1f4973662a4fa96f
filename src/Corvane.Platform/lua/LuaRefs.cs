using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// A Lua value held from C# (a registry reference). It keeps the value alive until disposed or collected;
/// a finalized reference is released on the environment's next use, on its own thread.
/// </summary>
public class LuaRef : IDisposable, IEquatable<LuaRef>
{
    private int reference;

    internal LuaRef(LuaEnvironment environment, int reference, IntPtr pointer)
    {
        Environment = environment;
        this.reference = reference;
        Pointer = pointer;
    }

    ~LuaRef()
    {
        Environment.Release(reference);
    }

    public LuaEnvironment Environment { get; }

    /// <summary>The address Lua gives the value: equal for the same table, function or thread.</summary>
    internal IntPtr Pointer { get; }

    internal void PushTo(LuaEnvironment environment, IntPtr L)
    {
        if (environment != Environment) throw new InvalidOperationException("A Lua value belongs to the environment that made it.");
        ObjectDisposedException.ThrowIf(reference < 0, this);
        lua_rawgeti(L, RegistryIndex, reference);
    }

    public void Dispose()
    {
        int released = Interlocked.Exchange(ref reference, NoRef);
        Environment.Release(released);
        GC.SuppressFinalize(this);
    }

    public bool Equals(LuaRef? other) =>
        other is not null && other.Environment == Environment && other.Pointer == Pointer && Pointer != IntPtr.Zero;

    public override bool Equals(object? obj) => obj is LuaRef other && Equals(other);

    public override int GetHashCode() => Pointer.GetHashCode();

    /// <summary>Runs <paramref name="body"/> with this value pushed, restoring the stack afterwards.</summary>
    internal T With<T>(int slots, Func<IntPtr, T> body)
    {
        IntPtr L = Environment.Enter(slots + 1);
        int top = lua_gettop(L);
        try
        {
            PushTo(Environment, L);
            return body(L);
        }
        finally { lua_settop(L, top); }
    }
}

/// <summary>A Lua table. Reads and writes go through its metamethods, as in Lua.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnvironment environment, int reference, IntPtr pointer) : base(environment, reference, pointer) { }

    public object? this[object key]
    {
        get => Get<object?>(key);
        set => Set(key, value);
    }

    public T Get<T>(object key) => With(2, L =>
    {
        Environment.PushObject(L, key);
        Environment.GetField(L, -2);
        return Environment.ReadResult<T>(L, lua_gettop(L));
    });

    public void Set<T>(object key, T value) => With(3, L =>
    {
        Environment.PushObject(L, key);
        LuaMarshal<T>.Converter.Push(Environment, L, value);
        Environment.SetField(L, -3);
        return 0;
    });

    internal object? GetFor(string key, Type type) => With(2, L =>
    {
        PushString(L, key);
        Environment.GetField(L, -2);
        return Environment.ReadResult(L, lua_gettop(L), type);
    });

    /// <summary>The border of the sequence part, without metamethods.</summary>
    public long Length => With(0, L => (long)lua_rawlen(L, -1));

    public bool HasFunction(string name) => With(2, L =>
    {
        PushString(L, name);
        Environment.GetField(L, -2);
        return lua_type(L, -1) == TypeFunction;
    });

    /// <summary>Calls <c>t:name(args)</c>; a missing function fails with "no such function NAME".</summary>
    public object?[] CallMethod(string name, params object?[] args) =>
        (object?[])CallMethodFor(name, args, null)!;

    /// <summary>Calls <c>t:name(args)</c> and reads the first result as <paramref name="resultType"/>
    /// (all results as object[] when it is null).</summary>
    internal object? CallMethodFor(string name, object?[]? args, Type? resultType) => With((args?.Length ?? 0) + 4, L =>
    {
        PushString(L, name);
        Environment.GetField(L, -2);
        if (lua_type(L, -1) != TypeFunction) throw new LuaScriptException("no such function " + name);
        lua_pushvalue(L, -2);
        foreach (object? arg in args ?? []) Environment.PushObject(L, arg);
        int count = Environment.Call(L, (args?.Length ?? 0) + 1, resultType is null ? MultipleResults : 1);
        if (resultType is null)
        {
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = Environment.ToObject(L, lua_gettop(L) - count + 1 + i);
            return results;
        }
        return resultType == typeof(void) ? null : Environment.ReadResult(L, lua_gettop(L), resultType);
    });

    /// <summary>A snapshot of the raw key-value pairs.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs() => With(3, L =>
    {
        var pairs = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            object key = Environment.ToObject(L, -2)!;
            pairs.Add(new KeyValuePair<object, object?>(key, Environment.ToObject(L, -1)));
            Pop(L, 1);
        }
        return pairs;
    });
}

/// <summary>A Lua function. The generic forms pass and return values without boxing.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnvironment environment, int reference, IntPtr pointer) : base(environment, reference, pointer) { }

    /// <summary>Calls the function and returns all its results.</summary>
    public object?[] Call(params object?[] args) => With(args.Length + 3, L =>
    {
        foreach (object? arg in args) Environment.PushObject(L, arg);
        int count = Environment.Call(L, args.Length, MultipleResults);
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = Environment.ToObject(L, lua_gettop(L) - count + 1 + i);
        return results;
    });

    public void Invoke()
    {
        IntPtr L = Begin(0, out int top);
        try { Environment.Call(L, 0, 0); }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1>(T1 a1)
    {
        IntPtr L = Begin(1, out int top);
        try
        {
            Push(L, a1);
            Environment.Call(L, 1, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(2, out int top);
        try
        {
            Push(L, a1);
            Push(L, a2);
            Environment.Call(L, 2, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin(3, out int top);
        try
        {
            Push(L, a1);
            Push(L, a2);
            Push(L, a3);
            Environment.Call(L, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Begin(4, out int top);
        try
        {
            Push(L, a1);
            Push(L, a2);
            Push(L, a3);
            Push(L, a4);
            Environment.Call(L, 4, 0);
        }
        finally { lua_settop(L, top); }
    }

    public TResult Call<TResult>()
    {
        IntPtr L = Begin(0, out int top);
        try { return Result<TResult>(L, 0); }
        finally { lua_settop(L, top); }
    }

    public TResult Call<T1, TResult>(T1 a1)
    {
        IntPtr L = Begin(1, out int top);
        try
        {
            Push(L, a1);
            return Result<TResult>(L, 1);
        }
        finally { lua_settop(L, top); }
    }

    public TResult Call<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(2, out int top);
        try
        {
            Push(L, a1);
            Push(L, a2);
            return Result<TResult>(L, 2);
        }
        finally { lua_settop(L, top); }
    }

    public TResult Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin(3, out int top);
        try
        {
            Push(L, a1);
            Push(L, a2);
            Push(L, a3);
            return Result<TResult>(L, 3);
        }
        finally { lua_settop(L, top); }
    }

    public TResult Call<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Begin(4, out int top);
        try
        {
            Push(L, a1);
            Push(L, a2);
            Push(L, a3);
            Push(L, a4);
            return Result<TResult>(L, 4);
        }
        finally { lua_settop(L, top); }
    }

    private IntPtr Begin(int nargs, out int top)
    {
        IntPtr L = Environment.Enter(nargs + 3);
        top = lua_gettop(L);
        PushTo(Environment, L);
        return L;
    }

    private void Push<T>(IntPtr L, T value) => LuaMarshal<T>.Converter.Push(Environment, L, value);

    private TResult Result<TResult>(IntPtr L, int nargs)
    {
        Environment.Call(L, nargs, 1);
        return Environment.ReadResult<TResult>(L, lua_gettop(L));
    }
}

/// <summary>A Lua coroutine.</summary>
public sealed class LuaThread : LuaRef
{
    internal LuaThread(LuaEnvironment environment, int reference, IntPtr pointer) : base(environment, reference, pointer) { }

    /// <summary>Starts or continues the coroutine; a Lua error inside it becomes <see cref="LuaScriptException"/>.</summary>
    public LuaResumeResult Resume(params object?[] args) => Environment.Resume(this, args);

    /// <summary>True while the coroutine can be resumed (not started yet, or yielded).</summary>
    public bool IsSuspended => Environment.IsSuspended(this);
}

/// <summary>What a resume gave: the values yielded, or returned when the coroutine finished.</summary>
public readonly record struct LuaResumeResult(bool Finished, object?[] Values);
