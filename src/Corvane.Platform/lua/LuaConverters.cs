/*
 * Moves single values between the Lua stack and C#, with one converter class for each family of
 * host types. `LuaConverter.For` picks the class from the type, closes it over the type by
 * reflection and keeps the instance in a shared cache. `LuaMarshal<T>` then holds that instance in
 * a static field, so generic code reaches the typed `Read` and `Push` without a lookup, while the
 * boxed forms forward to the same two methods. Interpreter state arrives through the `env` and `L`
 * arguments on each call, and a value that cannot be read raises a `LuaArgumentException` carrying
 * its stack index.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// Moves values of one host type between the Lua stack and C#. One instance per type, made once; reading and
/// pushing use no reflection. <see cref="Match"/> rates how well a Lua value fits the type for overload choice:
/// 0 does not fit, 1 fits by conversion, 2 fits, 3 fits exactly.
/// </summary>
internal abstract class LuaConverter
{
    /// <summary>
    /// Shared by every environment in the process, so a converter must not keep anything that
    /// belongs to one interpreter. Two threads racing on a new type may both run `Create`, but both
    /// get the one instance that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, LuaConverter> cache = new();

    protected LuaConverter(Type type) => Type = type;

    public Type Type { get; }

    public abstract object? ReadBoxed(LuaEnvironment env, IntPtr L, int index);

    public abstract void PushBoxed(LuaEnvironment env, IntPtr L, object? value);

    public abstract int Match(LuaEnvironment env, IntPtr L, int index);

    public static LuaConverter For(Type type) => cache.GetOrAdd(type, Create);

    /// <summary>
    /// The order of the tests matters. `bool`, enums and nullables are value types too and would
    /// end in `RecordConverter` if that test came first, just as `string`, `byte[]` and `object`
    /// would end in `ReferenceConverter`.
    /// </summary>
    private static LuaConverter Create(Type type)
    {
        // A `ref int` or `out int` parameter has the type `int&`, which cannot be a type argument,
        // so it gets a converter for plain `int`.
        if (type.IsByRef) type = type.GetElementType()!;
        if (type == typeof(string)) return new StringConverter();
        if (type == typeof(bool)) return new BooleanConverter();
        if (type == typeof(byte[])) return new BytesConverter();
        if (type == typeof(object)) return new AnyConverter();
        if (type.IsEnum) return Make(typeof(EnumConverter<>), type);
        // The converter is closed over the inner type: `int?` gives `NullableConverter<int>`,
        // which is a `LuaConverter<int?>`, as the cast in `LuaMarshal<int?>` requires.
        if (Nullable.GetUnderlyingType(type) is { } inner) return Make(typeof(NullableConverter<>), inner);
        if (IsInteger(type)) return Make(typeof(IntegerConverter<>), type);
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal) || type == typeof(Half))
            return Make(typeof(RealConverter<>), type);
        if (type.IsValueType) return Make(typeof(RecordConverter<>), type);
        return Make(typeof(ReferenceConverter<>), type);
    }

    /// <summary>
    /// `char` counts as an integer here, so 'A' reaches Lua as 65. An integer type missing from
    /// this list, such as `nint`, is handled as a value record instead.
    /// </summary>
    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(byte)
        || type == typeof(char);

    private static LuaConverter Make(Type generic, Type argument) =>
        (LuaConverter)Activator.CreateInstance(generic.MakeGenericType(argument))!;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write `throw Mismatch(...)`
    /// and the compiler knows the path ends there.
    /// </summary>
    protected static LuaArgumentException Mismatch(IntPtr L, int index, string expected) =>
        new(index, $"{expected} expected, got {LuaApi.TypeName(lua_type(L, index))}");

    /// <summary>The Lua number at the index as a whole number, or an argument error.</summary>
    internal static long ReadWhole(IntPtr L, int index, string expected)
    {
        // Tested first because `lua_tointegerx` also converts numeric strings: without this line
        // the string "10" would pass as 10.
        if (lua_type(L, index) != TypeNumber) throw Mismatch(L, index, expected);
        // A float with a whole value converts, so 3.0 gives 3, while 3.5 leaves `ok` at 0.
        long value = lua_tointegerx(L, index, out int ok);
        if (ok == 0) throw new LuaArgumentException(index, "number has no integer representation");
        return value;
    }
}

internal abstract class LuaConverter<T> : LuaConverter
{
    protected LuaConverter() : base(typeof(T)) { }

    public abstract T Read(LuaEnvironment env, IntPtr L, int index);

    public abstract void Push(LuaEnvironment env, IntPtr L, T value);

    public override object? ReadBoxed(LuaEnvironment env, IntPtr L, int index) => Read(env, L, index);

    /// <summary>
    /// The cast unboxes, so the value must be a box of T itself: a boxed `int` fails when T is
    /// `long`. Null passes for reference types and nullables but throws for other value types.
    /// </summary>
    public override void PushBoxed(LuaEnvironment env, IntPtr L, object? value) => Push(env, L, (T)value!);
}

/// <summary>The converter of T, found once per type.</summary>
internal static class LuaMarshal<T>
{
    /// <summary>
    /// The cast holds because `Create` gives each type a converter whose value type is that same
    /// type; a new branch there must keep this true.
    /// </summary>
    public static readonly LuaConverter<T> Converter = (LuaConverter<T>)LuaConverter.For(typeof(T));
}

internal sealed class StringConverter : LuaConverter<string?>
{
    public override string? Read(LuaEnvironment env, IntPtr L, int index)
    {
        int type = lua_type(L, index);
        // Lua numbers "none" as -1 and nil as 0, so this one comparison covers both a missing
        // argument and nil.
        if (type <= TypeNil) return null;
        if (type is TypeString or TypeNumber) return env.ReadString(L, index);
        throw Mismatch(L, index, "string");
    }

    public override void Push(LuaEnvironment env, IntPtr L, string? value)
    {
        if (value is null) lua_pushnil(L);
        else PushString(L, value);
    }

    /// <summary>
    /// A number rates only 1, so an overload with a numeric parameter that rates 2 or 3 wins over a
    /// string one.
    /// </summary>
    public override int Match(LuaEnvironment env, IntPtr L, int index) => lua_type(L, index) switch
    {
        TypeString => 3,
        TypeNumber or TypeNil or TypeNone => 1,
        _ => 0,
    };
}

/// <summary>Byte arrays travel as Lua strings, byte for byte.</summary>
internal sealed class BytesConverter : LuaConverter<byte[]?>
{
    public override byte[]? Read(LuaEnvironment env, IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type <= TypeNil) return null;
        if (type is TypeString or TypeNumber) return ToBytes(L, index);
        // A host array held as userdata is handed on as the same instance, so writes by the
        // receiver show in the object the script holds.
        if (env.TryGetObject(L, index, out object? value) && value is byte[] bytes) return bytes;
        throw Mismatch(L, index, "string");
    }

    public override void Push(LuaEnvironment env, IntPtr L, byte[]? value)
    {
        if (value is null) lua_pushnil(L);
        else PushBytes(L, value);
    }

    /// <summary>
    /// A string rates 2 here and 3 in `StringConverter`, so between overloads taking `string` and
    /// `byte[]` a Lua string goes to `string`.
    /// </summary>
    public override int Match(LuaEnvironment env, IntPtr L, int index) => lua_type(L, index) switch
    {
        TypeString => 2,
        TypeNil or TypeNone => 1,
        _ => 0,
    };
}

internal sealed class BooleanConverter : LuaConverter<bool>
{
    public override bool Read(LuaEnvironment env, IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == TypeBoolean) return lua_toboolean(L, index) != 0;
        // nil reads as false, as in Lua; no argument at all is a mistake, not a switch off.
        if (type == TypeNil) return false;
        // Numbers and strings end here as well, although Lua's own conditions would count them as
        // true.
        throw Mismatch(L, index, "boolean");
    }

    public override void Push(LuaEnvironment env, IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public override int Match(LuaEnvironment env, IntPtr L, int index) => lua_type(L, index) switch
    {
        TypeBoolean => 3,
        TypeNil or TypeNone => 1,
        _ => 0,
    };
}

/// <summary>Whole numbers of every width, range-checked both ways.</summary>
internal sealed class IntegerConverter<T> : LuaConverter<T> where T : struct, IBinaryInteger<T>
{
    public override T Read(LuaEnvironment env, IntPtr L, int index)
    {
        long value = ReadWhole(L, index, "number");
        // Reinterpreting the variable avoids a box, and is valid only because the test has shown T
        // to be exactly `long`. The `int` branch below relies on the same rule.
        if (typeof(T) == typeof(long)) return Unsafe.As<long, T>(ref value);
        if (typeof(T) == typeof(int) && value is >= int.MinValue and <= int.MaxValue)
        {
            int narrow = (int)value;
            return Unsafe.As<int, T>(ref narrow);
        }
        // Handles the other widths, and an `int` that failed the range test above. For `byte`, 300
        // overflows here and becomes an argument error naming the stack index.
        try { return T.CreateChecked(value); }
        catch (OverflowException) { throw OutOfRange(index); }
    }

    public override void Push(LuaEnvironment env, IntPtr L, T value)
    {
        // Lua integers are signed 64-bit, so a larger `ulong` goes as a float and may be rounded:
        // `ulong.MaxValue` arrives as 2^64. The other listed types always fit in a `long`.
        if (typeof(T) == typeof(ulong) && Unsafe.As<T, ulong>(ref value) > long.MaxValue)
            lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else
            lua_pushinteger(L, long.CreateTruncating(value));
    }

    public override int Match(LuaEnvironment env, IntPtr L, int index)
    {
        if (lua_type(L, index) != TypeNumber) return 0;
        if (lua_isinteger(L, index) != 0)
        {
            long value = lua_tointegerx(L, index, out _);
            return T.CreateSaturating(value) == T.CreateTruncating(value) ? 3 : 0;
        }
        // Only floats get this far. 3.0 rates 1 and 3.5 rates 0, so a `double` overload, which
        // rates 3, is preferred for both.
        lua_tointegerx(L, index, out int whole);
        return whole != 0 ? 1 : 0;
    }

    private static LuaArgumentException OutOfRange(int index) =>
        new(index, $"number out of range for {typeof(T).Name}");
}

internal sealed class RealConverter<T> : LuaConverter<T> where T : struct, INumberBase<T>
{
    public override T Read(LuaEnvironment env, IntPtr L, int index)
    {
        if (lua_type(L, index) != TypeNumber) throw Mismatch(L, index, "number");
        double value = lua_tonumberx(L, index, out _);
        if (typeof(T) == typeof(double)) return Unsafe.As<double, T>(ref value);
        if (typeof(T) == typeof(float))
        {
            // A finite number such as 1e39 would silently turn into infinity in the cast below, so
            // it is refused. Infinities and NaN that are already in the value pass through.
            if (double.IsFinite(value) && Math.Abs(value) > float.MaxValue)
                throw new LuaArgumentException(index, "number out of range for Single");
            float narrow = (float)value;
            return Unsafe.As<float, T>(ref narrow);
        }
        // `decimal` depends on the catch: 1e30 exceeds its range of about 7.9e28, and NaN has no
        // decimal form, so both overflow.
        try { return T.CreateChecked(value); }
        catch (OverflowException) { throw new LuaArgumentException(index, $"number out of range for {typeof(T).Name}"); }
    }

    /// <summary>
    /// The result is always a Lua float, even for 2, and a `decimal` loses the digits a `double`
    /// cannot hold.
    /// </summary>
    public override void Push(LuaEnvironment env, IntPtr L, T value) => lua_pushnumber(L, double.CreateTruncating(value));

    /// <summary>
    /// Mirrors `IntegerConverter`: the Lua integer 3 rates 2 here against 3 for `int`, while 3.5
    /// rates 3 here and 0 there.
    /// </summary>
    public override int Match(LuaEnvironment env, IntPtr L, int index) =>
        lua_type(L, index) != TypeNumber ? 0 : lua_isinteger(L, index) != 0 ? 2 : 3;
}

/// <summary>Enumerations travel as their numbers; a script may also name a member.</summary>
internal sealed class EnumConverter<T> : LuaConverter<T> where T : struct, Enum
{
    public override T Read(LuaEnvironment env, IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == TypeString)
        {
            string name = ToStringValue(L, index)!;
            // `Enum.TryParse` also accepts digits, so "7" would parse for any enum; `IsDefined`
            // lets it through only if 7 is a member's value. Names must match in case.
            if (Enum.TryParse(name, ignoreCase: false, out T parsed) && Enum.IsDefined(parsed)) return parsed;
            throw new LuaArgumentException(index, $"{typeof(T).Name} has no member '{name}'");
        }
        if (type == TypeUserData && env.TryGetObject(L, index, out object? boxed) && boxed is T value) return value;
        // Numbers are not checked against the members, so combined flags can pass. Other Lua
        // types, and fractions such as 1.5, raise an argument error in `ReadWhole`.
        return (T)Enum.ToObject(typeof(T), ReadWhole(L, index, typeof(T).Name));
    }

    public override void Push(LuaEnvironment env, IntPtr L, T value) => lua_pushinteger(L, ToInteger(value));

    /// <summary>
    /// A string rates 1 without its name being looked up, so an unknown name fails only in `Read`,
    /// and a `string` overload wins with 3.
    /// </summary>
    public override int Match(LuaEnvironment env, IntPtr L, int index) => lua_type(L, index) switch
    {
        TypeNumber => lua_isinteger(L, index) != 0 ? 2 : 0,
        TypeString => 1,
        _ => 0,
    };

    private static readonly bool signed = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)))
        is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;

    /// <summary>
    /// Reads the enum's bits as its underlying type without boxing. The sign matters when widening:
    /// an `sbyte` member of -1 read as `byte` would become 255. The last arm takes both 8-byte
    /// kinds, so a `ulong` member above `long.MaxValue` is pushed as a negative number with the
    /// same bits.
    /// </summary>
    internal static long ToInteger(T value) => (Unsafe.SizeOf<T>(), signed) switch
    {
        (1, true) => Unsafe.As<T, sbyte>(ref value),
        (1, false) => Unsafe.As<T, byte>(ref value),
        (2, true) => Unsafe.As<T, short>(ref value),
        (2, false) => Unsafe.As<T, ushort>(ref value),
        (4, true) => Unsafe.As<T, int>(ref value),
        (4, false) => Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };
}

internal sealed class NullableConverter<T> : LuaConverter<T?> where T : struct
{
    private readonly LuaConverter<T> inner = LuaMarshal<T>.Converter;

    /// <summary>
    /// The test must come before the inner converter, which would read nil as false for `bool` and
    /// refuse it for numbers.
    /// </summary>
    public override T? Read(LuaEnvironment env, IntPtr L, int index) =>
        IsNoneOrNil(L, index) ? null : inner.Read(env, L, index);

    public override void Push(LuaEnvironment env, IntPtr L, T? value)
    {
        if (value is { } present) inner.Push(env, L, present);
        else lua_pushnil(L);
    }

    /// <summary>
    /// Nil rates 2, above the 1 it gets from strings and classes, so `int?` is preferred to
    /// `string` for a nil argument.
    /// </summary>
    public override int Match(LuaEnvironment env, IntPtr L, int index) =>
        IsNoneOrNil(L, index) ? 2 : inner.Match(env, L, index);
}

/// <summary>Value records are copied: the script holds its own box, and the host receives a copy of it.</summary>
internal sealed class RecordConverter<T> : LuaConverter<T> where T : struct
{
    public override T Read(LuaEnvironment env, IntPtr L, int index)
    {
        if (env.TryGetObject(L, index, out object? value) && value is T record) return record;
        throw Mismatch(L, index, typeof(T).FullName!);
    }

    public override void Push(LuaEnvironment env, IntPtr L, T value) => env.PushUserData(L, value);

    /// <summary>
    /// Nil rates 0, since a plain struct has no null; `T?` accepts it through `NullableConverter`.
    /// </summary>
    public override int Match(LuaEnvironment env, IntPtr L, int index) =>
        env.TryGetObject(L, index, out object? value) && value is T ? 3 : 0;
}

/// <summary>The Lua value as the nearest host value: numbers as long or double, tables as <see cref="LuaTable"/>.</summary>
internal sealed class AnyConverter : LuaConverter<object?>
{
    public override object? Read(LuaEnvironment env, IntPtr L, int index) => env.ToObject(L, index);

    public override void Push(LuaEnvironment env, IntPtr L, object? value) => env.PushObject(L, value);

    /// <summary>
    /// The lowest rating that still fits, whatever the value, so an `object` parameter gives way to
    /// a typed one that rates 2 or 3.
    /// </summary>
    public override int Match(LuaEnvironment env, IntPtr L, int index) => 1;
}

/// <summary>
/// Classes, interfaces and delegates: host objects by their userdata, Lua functions as delegates, Lua tables
/// as interface implementations or <see cref="LuaTable"/>, nil as null.
/// </summary>
internal sealed class ReferenceConverter<T> : LuaConverter<T> where T : class
{
    /// <summary>
    /// Static fields of a generic class exist once per T, so these type tests run once and not on
    /// every read.
    /// </summary>
    private static readonly bool isDelegate = typeof(Delegate).IsAssignableFrom(typeof(T));
    private static readonly bool isInterface = typeof(T).IsInterface;

    public override T Read(LuaEnvironment env, IntPtr L, int index)
    {
        switch (lua_type(L, index))
        {
            case TypeNone or TypeNil:
                return null!;
            // A host object of the wrong type leaves the switch and gets one last try through
            // `ToObject` below, ahead of the mismatch error.
            case TypeUserData when env.TryGetObject(L, index, out object? value):
                if (value is T host) return host;
                break;
            case TypeFunction when isDelegate:
                return (T)(object)env.DelegateFor(L, index, typeof(T));
            case TypeTable when isInterface:
                // Comes before the general conversion, so an interface parameter receives the
                // registered adapter's object or the general proxy, not the raw table.
                return (T)env.InterfaceFor(env.NewTableRef(L, index), typeof(T));
            // Applies only to a class value such as `CS.Some.Class`. For an ordinary table
            // `ClassOf` gives null and the case is skipped.
            case TypeTable when typeof(T) == typeof(Type) && env.ClassOf(L, index) is { } type:
                return (T)(object)type;
        }
        // Serves parameters typed as the Lua wrappers: a function for `LuaFunction` matches no
        // case above, because that class is not a delegate type.
        if (env.ToObject(L, index) is T plain) return plain;
        throw Mismatch(L, index, typeof(T).FullName!);
    }

    public override void Push(LuaEnvironment env, IntPtr L, T value) => env.PushObject(L, value);

    public override int Match(LuaEnvironment env, IntPtr L, int index)
    {
        switch (lua_type(L, index))
        {
            case TypeNone or TypeNil:
                return 1;
            case TypeUserData:
                // The exact run-time type rates 3 and a derived one 2, so for a `Derived` object
                // the overload taking `Derived` beats the one taking `Base`.
                return env.TryGetObject(L, index, out object? value) && value is T
                    ? (value.GetType() == typeof(T) ? 3 : 2)
                    : 0;
            case TypeFunction:
                // Only the kind of T is tested here, not the delegate's signature.
                return isDelegate ? 2 : typeof(T).IsAssignableFrom(typeof(LuaFunction)) ? 2 : 0;
            case TypeTable:
                // Any table fits any interface with 2; whether it holds the needed functions is
                // not looked at here.
                if (isInterface) return 2;
                if (typeof(T) == typeof(Type)) return env.ClassOf(L, index) is null ? 0 : 3;
                return typeof(T).IsAssignableFrom(typeof(LuaTable)) ? 2 : 0;
            case TypeThread:
                return typeof(T).IsAssignableFrom(typeof(LuaThread)) ? 2 : 0;
            default:
                return 0;
        }
    }
}
