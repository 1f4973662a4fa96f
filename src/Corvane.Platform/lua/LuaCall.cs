using System.Runtime.CompilerServices;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// The arguments and results of one call from Lua into a host entry. Arguments count from 1 (for a method,
/// argument 1 is the object); a missing argument reads as nil. Valid only during the call.
/// </summary>
public readonly struct LuaCall
{
    internal LuaCall(LuaEnvironment environment, IntPtr state)
    {
        Environment = environment;
        State = state;
    }

    public LuaEnvironment Environment { get; }

    internal IntPtr State { get; }

    public int Count => lua_gettop(State);

    public LuaValueType TypeOf(int index) => (LuaValueType)lua_type(State, index);

    public bool IsNil(int index) => lua_type(State, index) <= TypeNil;

    public T Arg<T>(int index) => LuaMarshal<T>.Converter.Read(Environment, State, index);

    /// <summary>The argument, or <paramref name="fallback"/> when it is nil or missing.</summary>
    public T ArgOr<T>(int index, T fallback) => IsNil(index) ? fallback : Arg<T>(index);

    /// <summary>The object a method is called on (argument 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Self<T>()
    {
        if (Environment.TryGetObject(State, 1, out object? value) && value is T self) return self;
        throw new LuaArgumentException(1, $"{typeof(T).FullName} expected, got {DescribeArgument(1)}");
    }

    /// <summary>The value record a method is called on, in place: writes change the script's copy.</summary>
    public ref T SelfRef<T>() where T : struct
    {
        if (Environment.TryGetObject(State, 1, out object? value) && value is T) return ref Unsafe.Unbox<T>(value);
        throw new LuaArgumentException(1, $"{typeof(T).FullName} expected, got {DescribeArgument(1)}");
    }

    public void Push<T>(T value) => LuaMarshal<T>.Converter.Push(Environment, State, value);

    public int Return() => 0;

    public int Return<T>(T value)
    {
        Push(value);
        return 1;
    }

    public int Return<T1, T2>(T1 first, T2 second)
    {
        Push(first);
        Push(second);
        return 2;
    }

    public int Return<T1, T2, T3>(T1 first, T2 second, T3 third)
    {
        Push(first);
        Push(second);
        Push(third);
        return 3;
    }

    /// <summary>Leaves exactly the first of the <paramref name="count"/> results an entry pushed (nil for none):
    /// accessors and constructors give one value, and a third one would read as a failure.</summary>
    internal static int KeepFirst(LuaCall call, int count)
    {
        if (count == 0)
        {
            call.Reserve(1);
            lua_pushnil(call.State);
        }
        else if (count > 1)
        {
            lua_settop(call.State, -count);
        }
        return 1;
    }

    /// <summary>Makes room for <paramref name="count"/> more results than the usual twenty.</summary>
    public void Reserve(int count) => LuaEnvironment.EnsureStack(State, count);

    internal string DescribeArgument(int index)
    {
        if (Environment.TryGetObject(State, index, out object? value))
            return value?.GetType().FullName ?? "a released object";
        return TypeName(lua_type(State, index));
    }

    /// <summary>The Lua types of the arguments from <paramref name="first"/> on, for error messages.</summary>
    internal string DescribeArguments(int first)
    {
        var parts = new List<string>();
        for (int i = first; i <= Count; i++) parts.Add(DescribeArgument(i));
        return string.Join(", ", parts);
    }
}
