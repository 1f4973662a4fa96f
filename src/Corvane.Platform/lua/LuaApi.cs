/*
 * Declares the native Lua calls with the constants they take and return, and adds small managed
 * helpers over them. The calls work on the stack of the state they are given: values are pushed,
 * read by index and popped, so a caller must keep count of what each call leaves there. The
 * helpers rebuild stack operations from lua_settop and lua_rotate, push managed text and bytes as
 * Lua strings, and copy Lua strings out. The class keeps no state of its own.
 */
using System.Runtime.InteropServices;

namespace Corvane.Lua;

/// <summary>
/// The few Lua 5.4 C API calls the bridge makes, on the native library that KeraLua ships. Only calls that
/// cannot raise a Lua error are made outside a protected call: a Lua error unwinding over a managed frame
/// is not survivable on Unix. Calls marked SuppressGCTransition never call back into managed code: they run no
/// collection step (so no __gc), no metamethod, and allocate nothing, since every Lua allocation goes through the
/// heap's managed allocator, which cannot be entered from a call without the transition. lua_settop qualifies
/// because the bridge marks no to-be-closed slot; calls that may allocate (growing the stack, pushing a string,
/// making or filling a table, converting a number to text) keep the transition.
/// </summary>
internal static class LuaApi
{
    /// <summary>
    /// A bare name: the runtime tries the platform's own prefix and suffix, such as lua54.dll or
    /// liblua54.so.
    /// </summary>
    private const string Library = "lua54";

    /// <summary>
    /// A pseudo-index, not a stack position. It is derived from Lua's stack limit of 1000000, so it
    /// must match the limit the native library was built with.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// This and RidxGlobals are integer keys within the registry table, not stack indexes.
    /// </summary>
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    public const int MultipleResults = -1;
    /// <summary>
    /// luaL_ref never returns NoRef, so it can mark "no reference held"; it returns RefNil for a
    /// nil value. luaL_unref ignores both, being negative.
    /// </summary>
    public const int NoRef = -2;
    public const int RefNil = -1;

    /// <summary>
    /// What lua_type gives for an index past the top of the stack. IsNoneOrNil relies on this and
    /// TypeNil being the two lowest values.
    /// </summary>
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    public const int StatusOk = 0;
    /// <summary>
    /// From lua_resume this means the coroutine paused and can be resumed; any status other than
    /// this and StatusOk is an error.
    /// </summary>
    public const int StatusYield = 1;

    public const int GcCollect = 2;
    /// <summary>
    /// Whole kibibytes in use; GcCountBytes gives the remainder. 3 and 512 together mean 3 * 1024 +
    /// 512 = 3584 bytes.
    /// </summary>
    public const int GcCount = 3;
    public const int GcCountBytes = 4;
    public const int GcStep = 5;

    /// <summary>
    /// Upvalues count from 1, so the first is at -1001001. The index has meaning only inside the
    /// running C closure.
    /// </summary>
    public static int UpValueIndex(int i) => RegistryIndex - i;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int index, int n);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int index);
    /// <summary>
    /// Returns 0 instead of raising when the stack cannot grow. Pushes do not check for room
    /// themselves, so code that needs more than the 20 free slots a C function starts with must
    /// call this first.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int index);
    /// <summary>
    /// On failure the result is 0, so isNumber is what tells a real 0 from a value that does not
    /// convert. 10.0 and the string "10" are accepted, 10.5 is not.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int index, out int isNumber);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int index, out int isNumber);
    /// <summary>
    /// Turns a number on the stack into a string in place, so calling it on a numeric key during
    /// lua_next breaks the traversal. The memory belongs to Lua and is good only while the string
    /// stays reachable there.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_tolstring(IntPtr L, int index, out UIntPtr length);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern UIntPtr lua_rawlen(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int index1, int index2);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_status(IntPtr L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int value);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long value);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double value);
    /// <summary>
    /// Lua copies the bytes before it returns, so the buffer need only last for the call.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_pushlstring(IntPtr L, ref byte s, UIntPtr length);
    /// <summary>
    /// Pops the upvalues into the new closure. A function pointer does not keep a delegate alive:
    /// if it came from one, the caller must hold that delegate as long as Lua may call the closure.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, IntPtr function, int upValues);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr pointer);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pushthread(IntPtr L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int arrayCount, int recordCount);
    /// <summary>
    /// Leaves the userdata on the stack and returns its block, which Lua frees once the userdata is
    /// collected. The block is not zeroed, so its fields must be written before they are read.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newuserdatauv(IntPtr L, UIntPtr size, int userValues);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawget(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int index, long n);
    /// <summary>
    /// Takes the key below the value at the top and pops both. A nil or NaN key raises a Lua error.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr L, int index);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int index, long n);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int index);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getmetatable(IntPtr L, int index);
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop just the value after each step so the key is there for the next.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int index);

    /// <summary>
    /// Pops the function and its arguments, then leaves the results or a single error object. A
    /// messageHandler of 0 means none; otherwise it is the handler's stack index.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int messageHandler, IntPtr context, IntPtr continuation);
    /// <summary>
    /// nresults counts the values on top of the coroutine's own stack; they must be taken off
    /// before it is resumed again.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_resume(IntPtr L, IntPtr from, int nargs, out int nresults);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int data);

    /// <summary>
    /// Pops the top value and stores it in the table under the returned key, which keeps it from
    /// being collected until luaL_unref.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int table);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int table, int reference);
    /// <summary>
    /// Compiles without running: pushes the chunk as a function on StatusOk, else an error message.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, ref byte buffer, UIntPtr size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPStr)] string mode);
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, [MarshalAs(UnmanagedType.LPUTF8Str)] string? message, int level);

    /// <summary>
    /// A negative index names the new top: popping 1 calls lua_settop with -2, so the second value
    /// from the top becomes the top.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Moves the top value down to the index: a b c with index 1 becomes c a b.
    /// </summary>
    public static void Insert(IntPtr L, int index) => lua_rotate(L, index, 1);

    public static void Remove(IntPtr L, int index)
    {
        // Brings the value to the top so that it can be popped: a b c with index 1 becomes b c a,
        // then b c. Pseudo-indexes cannot be rotated.
        lua_rotate(L, index, -1);
        Pop(L, 1);
    }

    public static bool IsNoneOrNil(IntPtr L, int index) => lua_type(L, index) <= TypeNil;

    /// <summary>
    /// The length goes along, so zero bytes within the data are kept and no encoding is assumed.
    /// </summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // A zero-length span has no element to point at; Lua copies nothing from it anyway.
        byte none = 0;
        lua_pushlstring(L, ref bytes.IsEmpty ? ref none : ref MemoryMarshal.GetReference(bytes), (UIntPtr)bytes.Length);
    }

    /// <summary>Loads a text chunk (never binary: malformed bytecode can crash the interpreter).</summary>
    public static int LoadText(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        // An empty chunk still needs an address to pass; it compiles to a function that does
        // nothing.
        byte none = 0;
        return luaL_loadbufferx(L, ref chunk.IsEmpty ? ref none : ref MemoryMarshal.GetReference(chunk), (UIntPtr)chunk.Length, name, "t");
    }

    public static void PushString(IntPtr L, string value)
    {
        // A worst-case bound of (length + 1) * 3 bytes, so neither buffer can be too small. Up to
        // 169 characters (510 bytes) take the stack path; 170 (513) rent an array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[512];
            int length = System.Text.Encoding.UTF8.GetBytes(value, buffer);
            PushBytes(L, buffer[..length]);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        int count = System.Text.Encoding.UTF8.GetBytes(value, rented);
        // The rented array may be longer than asked for, so only the encoded part is pushed. It
        // can go back to the pool right after, since Lua has its own copy.
        PushBytes(L, rented.AsSpan(0, count));
        System.Buffers.ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>The string at the index (numbers are converted in place, as Lua does), or null.</summary>
    public static string? ToStringValue(IntPtr L, int index)
    {
        IntPtr pointer = lua_tolstring(L, index, out UIntPtr length);
        // Null means neither a string nor a number. Bytes that are not valid UTF-8 become
        // replacement characters, so binary data should go through ToBytes. A length past
        // int.MaxValue throws instead of being cut.
        return pointer == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(pointer, checked((int)length));
    }

    /// <summary>
    /// Reads like ToStringValue, including the in-place conversion of numbers, but copies the bytes
    /// undecoded. An empty string gives an empty array, not null.
    /// </summary>
    public static byte[]? ToBytes(IntPtr L, int index)
    {
        IntPtr pointer = lua_tolstring(L, index, out UIntPtr length);
        if (pointer == IntPtr.Zero) return null;
        var bytes = new byte[checked((int)length)];
        Marshal.Copy(pointer, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Light and full userdata share one name, as in Lua's own messages; an unknown number gives
    /// "?" instead of throwing.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData or TypeUserData => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeThread => "thread",
        _ => "?",
    };
}
