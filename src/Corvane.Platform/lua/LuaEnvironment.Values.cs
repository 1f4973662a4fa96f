using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// Host objects on the Lua side: a 16-byte userdata (a mark of this environment, then a handle into the object
// table) with the metatable of the object's type. A reference object keeps one userdata while the script holds it,
// so identity and table keys work; value records get a fresh box each time they are handed over.
public sealed partial class LuaEnvironment
{
    private const int UserDataSize = HandleBlock.Size;

    private readonly long magic = Random.Shared.NextInt64() | 1;
    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IntPtr, string> namespaces = [];
    private HandleSlots<object> objects = new(64);
    private int userDataCacheRef;
    private int collectEntry;
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> delegates = [];
    private int delegateSweepAt = 64;

    // Short Lua strings decoded before, by address: scripts pass the same texts again and again (a label set each
    // frame), and the bytes kept beside each make an address reused by another string harmless. Behind it the same
    // texts by content: a text made afresh each time it is shown (a score after each point, the seconds left of a
    // round) sits at a new address, but its words come round again, and then cost no new string.
    private const int CachedStringBytes = 64;
    private readonly (IntPtr Pointer, byte[]? Bytes, string? Text)[] decodedStrings = new (IntPtr, byte[]?, string?)[256];
    private readonly (byte[]? Bytes, string? Text)[] decodedTexts = new (byte[]?, string?)[2048];

    private void InitObjects()
    {
        IntPtr L = main;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        userDataCacheRef = luaL_ref(L, RegistryIndex);
        collectEntry = AddEntry(CollectHandle, null);
    }

    private void ClearObjects()
    {
        objects.Clear();
        handles.Clear();
        delegates.Clear();
    }

    /// <summary>The host object of a userdata of this environment.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe bool TryGetObject(IntPtr L, int index, out object? value)
    {
        value = null;
        if (lua_type(L, index) != TypeUserData || (int)lua_rawlen(L, index) != UserDataSize) return false;
        byte* block = (byte*)lua_touserdata(L, index);
        if (*(long*)block != magic) return false;
        value = objects.Items[*(int*)(block + 8)];
        return true;
    }

    /// <summary>Pushes a host object as userdata; a value record must already be a box of its own.</summary>
    internal void PushUserData(IntPtr L, object value)
    {
        EnsureStack(L, 4);
        bool keep = !value.GetType().IsValueType;
        if (keep && handles.TryGetValue(value, out int known))
        {
            lua_rawgeti(L, RegistryIndex, userDataCacheRef);
            if (lua_rawgeti(L, -1, known) == TypeUserData)
            {
                Remove(L, -2);
                return;
            }
            Pop(L, 2);
        }
        int metatable = InstanceMetatable(L, value.GetType());
        int handle = objects.Add(value);
        HandleBlock.Push(L, magic, handle);
        lua_rawgeti(L, RegistryIndex, metatable);
        lua_setmetatable(L, -2);
        if (!keep) return;
        lua_rawgeti(L, RegistryIndex, userDataCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        Pop(L, 1);
        handles[value] = handle;
    }

    /// <summary>__gc of every host userdata: lets go of the object.</summary>
    private int CollectHandle(LuaCall call)
    {
        if (!HandleBlock.TryTake(call.State, magic, out int handle)) return 0;
        object? value = objects.Remove(handle);
        if (value is not null && handles.TryGetValue(value, out int current) && current == handle) handles.Remove(value);
        return 0;
    }

    /// <summary>The Lua string (or number, converted in place as Lua does) at the index as text, or null.</summary>
    internal unsafe string? ReadString(IntPtr L, int index)
    {
        IntPtr pointer = lua_tolstring(L, index, out UIntPtr size);
        if (pointer == IntPtr.Zero) return null;
        int length = checked((int)size);
        if (length > CachedStringBytes) return Marshal.PtrToStringUTF8(pointer, length);
        var bytes = new ReadOnlySpan<byte>((void*)pointer, length);
        ref var entry = ref decodedStrings[(int)(((ulong)pointer >> 4) % (ulong)decodedStrings.Length)];
        if (entry.Pointer == pointer && entry.Bytes is { } known && bytes.SequenceEqual(known)) return entry.Text;
        var (seen, text) = DecodedText(bytes);
        entry = (pointer, seen, text);
        return text;
    }

    // Two places per hash, the one used last first, so two texts of one place shown by turns both stay.
    private (byte[] Bytes, string Text) DecodedText(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        int at = (int)((uint)hash.ToHashCode() % (uint)(decodedTexts.Length / 2)) * 2;
        var first = decodedTexts[at];
        if (first.Bytes is { } one && bytes.SequenceEqual(one)) return (one, first.Text!);
        var second = decodedTexts[at + 1];
        if (second.Bytes is not { } two || !bytes.SequenceEqual(two))
            second = (bytes.ToArray(), System.Text.Encoding.UTF8.GetString(bytes));
        decodedTexts[at] = second;
        decodedTexts[at + 1] = first;
        return (second.Bytes!, second.Text!);
    }

    /// <summary>Pushes a host value by its run-time type.</summary>
    internal void PushObject(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string text:
                PushString(L, text);
                return;
            case bool flag:
                lua_pushboolean(L, flag ? 1 : 0);
                return;
            case int number:
                lua_pushinteger(L, number);
                return;
            case long number:
                lua_pushinteger(L, number);
                return;
            case double number:
                lua_pushnumber(L, number);
                return;
            case float number:
                lua_pushnumber(L, number);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case LuaRef reference:
                reference.PushTo(this, L);
                return;
            case LuaTableProxy proxy when proxy.Table.Environment == this:
                proxy.Table.PushTo(this, L);
                return;
            case Delegate { Target: LuaDelegateTarget target } when target.Function.Environment == this:
                target.Function.PushTo(this, L);
                return;
            case Type type:
                PushClass(L, type);
                return;
        }
        Type runtime = value.GetType();
        if (runtime.IsEnum || runtime.IsPrimitive || runtime == typeof(decimal) || runtime == typeof(Half))
        {
            LuaConverter.For(runtime).PushBoxed(this, L, value);
            return;
        }
        PushUserData(L, runtime.IsValueType ? RuntimeHelpers.GetObjectValue(value)! : value);
    }

    /// <summary>The Lua value as the nearest host value.</summary>
    internal object? ToObject(IntPtr L, int index)
    {
        switch (lua_type(L, index))
        {
            case TypeBoolean:
                return lua_toboolean(L, index) != 0;
            case TypeNumber:
                return lua_isinteger(L, index) != 0 ? (object)lua_tointegerx(L, index, out _) : lua_tonumberx(L, index, out _);
            case TypeString:
                return ReadString(L, index);
            case TypeTable:
                return ClassOf(L, index) ?? (object)NewTableRef(L, index);
            case TypeFunction:
                return NewFunctionRef(L, index);
            case TypeThread:
                return NewRef(L, index);
            case TypeUserData:
                return TryGetObject(L, index, out object? value) ? value : NewRef(L, index);
            case TypeLightUserData:
                return lua_touserdata(L, index);
            default:
                return null;
        }
    }

    internal LuaTable NewTableRef(IntPtr L, int index) => (LuaTable)NewRef(L, index);

    /// <summary>
    /// The delegate of <paramref name="type"/> for the Lua function at the index: the same one while it lives, so a
    /// callback a script subscribed can be unsubscribed with the same function. A live delegate holds its function,
    /// so the function's address cannot pass to another one meanwhile.
    /// </summary>
    internal Delegate DelegateFor(IntPtr L, int index, Type type)
    {
        var key = (lua_topointer(L, index), type);
        if (delegates.TryGetValue(key, out var known) && known.TryGetTarget(out var alive)) return alive;
        if (delegates.Count >= delegateSweepAt)
        {
            foreach (var (k, weak) in delegates)
                if (!weak.TryGetTarget(out _)) delegates.Remove(k);
            delegateSweepAt = Math.Max(64, delegates.Count * 2);
        }
        var made = LuaDelegates.Create(NewFunctionRef(L, index), type);
        delegates[key] = new WeakReference<Delegate>(made);
        return made;
    }

    internal LuaFunction NewFunctionRef(IntPtr L, int index) => (LuaFunction)NewRef(L, index);

    /// <summary>A reference to the value at the index, typed by its Lua type.</summary>
    internal LuaRef NewRef(IntPtr L, int index)
    {
        EnsureStack(L, 1);
        lua_pushvalue(L, index);
        return PopRef(L);
    }

    /// <summary>Pops the top value into a reference.</summary>
    internal LuaRef PopRef(IntPtr L)
    {
        int type = lua_type(L, -1);
        IntPtr pointer = lua_topointer(L, -1);
        int reference = luaL_ref(L, RegistryIndex);
        return type switch
        {
            TypeTable => new LuaTable(this, reference, pointer),
            TypeFunction => new LuaFunction(this, reference, pointer),
            TypeThread => new LuaThread(this, reference, pointer),
            _ => new LuaRef(this, reference, pointer),
        };
    }

    /// <summary>The host type of a class table (a value of <c>CS</c>), or null.</summary>
    internal Type? ClassOf(IntPtr L, int index) =>
        classesByPointer.Count > 0 && lua_type(L, index) == TypeTable
        && classesByPointer.TryGetValue(lua_topointer(L, index), out Type? type) ? type : null;
}
