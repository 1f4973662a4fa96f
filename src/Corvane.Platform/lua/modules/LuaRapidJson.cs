using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// The built-in module "rapidjson" (the API of lua-rapidjson): <c>encode</c>, <c>decode</c>, <c>load</c>,
/// <c>dump</c>, <c>null</c>, <c>object</c>, <c>array</c>, <c>Document</c> (JSON Pointer get and set, parse,
/// parseFile, stringify, save), <c>SchemaDocument</c> and <c>SchemaValidator</c> (JSON Schema draft 04). A table is
/// an array when its metatable says <c>__jsontype = 'array'</c> or it has elements 1..n; otherwise an object of its
/// string keys. Integers stay integers both ways; strings pass byte for byte. Parse failures carry RapidJSON's
/// texts and the offset. Files go through <see cref="ScriptFiles"/>.
/// </summary>
public static partial class LuaRapidJson
{
    private const int DefaultMaxDepth = 128;

    /// <summary>Arrays and objects nested in a decoded text beyond the root: deeper texts are refused.</summary>
    internal const int DecodeMaxDepth = 512;

    /// <summary>The opener for <see cref="LuaEnvironment.AddBuildin(string, LuaEntry)"/>.</summary>
    public static int Open(LuaCall call)
    {
        var state = State.Of(call.Environment);
        IntPtr L = call.State;
        var kit = state.Kit;
        LuaEnvironment.EnsureStack(L, 4);
        lua_createtable(L, 0, 16);
        int module = lua_gettop(L);
        void Function(string name, LuaEntry entry)
        {
            PushString(L, name);
            kit.PushFunction(L, "rapidjson." + name, entry);
            lua_rawset(L, module);
        }
        Function("encode", c => Encode(c, state));
        Function("decode", c => Decode(c, state));
        Function("load", c => Load(c, state));
        Function("dump", c => Dump(c, state));
        Function("object", c => Mark(c, state, "object"));
        Function("array", c => Mark(c, state, "array"));
        Function("Document", c => NewDocument(c, state));
        Function("SchemaDocument", c => NewSchemaDocument(c, state));
        Function("SchemaValidator", c => NewSchemaValidator(c, state));
        PushString(L, "null");
        lua_rawgeti(L, RegistryIndex, state.NullRef);
        lua_rawset(L, module);
        PushString(L, "_NAME");
        PushString(L, "rapidjson");
        lua_rawset(L, module);
        PushString(L, "_VERSION");
        PushString(L, "0.7.1");
        lua_rawset(L, module);
        return 1;
    }

    /// <summary>Per environment: the null value (a function, as in lua-rapidjson), the two metatables of decoded
    /// tables and the object kinds.</summary>
    internal sealed class State
    {
        private static readonly ConditionalWeakTable<LuaEnvironment, State> states = new();

        /// <summary>Bytes left under the Lua heap's cap (less than none past it).</summary>
        public unsafe long HeapRoom() => Kit.Environment.HeapLimit - *Kit.Environment.HeapUsed;

        private State(LuaEnvironment env)
        {
            Kit = LuaModuleObjects.Of(env);
            IntPtr L = env.Enter(4);
            int top = lua_gettop(L);
            try
            {
                Kit.PushFunction(L, "rapidjson.null", c =>
                {
                    lua_rawgeti(c.State, RegistryIndex, NullRef);
                    return 1;
                });
                NullPointer = lua_topointer(L, -1);
                NullRef = luaL_ref(L, RegistryIndex);
                ObjectMeta = NewMeta(L, "object", out IntPtr objectPointer);
                ObjectMetaPointer = objectPointer;
                ArrayMeta = NewMeta(L, "array", out IntPtr arrayPointer);
                ArrayMetaPointer = arrayPointer;
                PushString(L, "__jsontype");
                JsonTypeKey = luaL_ref(L, RegistryIndex);
            }
            finally { lua_settop(L, top); }
            DocumentMeta = Kit.DefineType("rapidjson.Document", DocumentMethods(this), null);
            SchemaDocumentMeta = Kit.DefineType("rapidjson.SchemaDocument", [], null);
            SchemaValidatorMeta = Kit.DefineType("rapidjson.SchemaValidator", ValidatorMethods(this), null);
        }

        private static int NewMeta(IntPtr L, string kind, out IntPtr pointer)
        {
            lua_createtable(L, 0, 1);
            PushString(L, "__jsontype");
            PushString(L, kind);
            lua_rawset(L, -3);
            pointer = lua_topointer(L, -1);
            return luaL_ref(L, RegistryIndex);
        }

        public LuaModuleObjects Kit { get; }

        public LuaEnvironment Environment => Kit.Environment;

        public int NullRef { get; }

        public IntPtr NullPointer { get; }

        public int ObjectMeta { get; }

        public IntPtr ObjectMetaPointer { get; }

        public int ArrayMeta { get; }

        public IntPtr ArrayMetaPointer { get; }

        /// <summary>The string "__jsontype", kept so encoding a table pushes no new string.</summary>
        public int JsonTypeKey { get; }

        public int DocumentMeta { get; }

        public int SchemaDocumentMeta { get; }

        public int SchemaValidatorMeta { get; }

        /// <summary>Scratch bytes of the decoder, kept between calls.</summary>
        public byte[] Scratch { get; set; } = new byte[256];

        /// <summary>The decoder's size hints and key cache, kept between calls.</summary>
        public int[] Sizes { get; } = new int[JsonParser<LuaSink>.SizeSlots];

        public KeyCache Keys { get; } = new();

        public static State Of(LuaEnvironment env) => states.GetValue(env, e => new State(e));
    }

    private static int Mark(LuaCall call, State state, string kind)
    {
        IntPtr L = call.State;
        if (lua_type(L, 1) != TypeTable)
        {
            if (!call.IsNil(1)) throw new LuaArgumentException(1, $"table expected, got {TypeName(lua_type(L, 1))}");
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        lua_settop(L, 1);
        if (lua_getmetatable(L, 1) != 0)
        {
            PushString(L, "__jsontype");
            PushString(L, kind);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
        else
        {
            lua_rawgeti(L, RegistryIndex, kind == "array" ? state.ArrayMeta : state.ObjectMeta);
            lua_setmetatable(L, 1);
        }
        return 1;
    }

    // ---- options ----

    internal sealed class Options
    {
        public bool Pretty;
        public bool SortKeys;
        public bool EmptyTableAsArray;
        public int MaxDepth = DefaultMaxDepth;
    }

    private static Options ReadOptions(LuaCall call, int index)
    {
        IntPtr L = call.State;
        var options = new Options();
        if (IsNoneOrNil(L, index)) return options;
        if (lua_type(L, index) != TypeTable) throw new LuaArgumentException(index, $"table expected, got {TypeName(lua_type(L, index))}");
        options.Pretty = RawFlag(L, index, "pretty");
        options.SortKeys = RawFlag(L, index, "sort_keys");
        options.EmptyTableAsArray = RawFlag(L, index, "empty_table_as_array");
        PushString(L, "max_depth");
        if (lua_rawget(L, index) == TypeNumber) options.MaxDepth = (int)Math.Clamp(lua_tonumberx(L, -1, out _), 1, 10000);
        Pop(L, 1);
        return options;
    }

    private static bool RawFlag(IntPtr L, int table, string name)
    {
        PushString(L, name);
        lua_rawget(L, table);
        bool set = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return set;
    }

    // ---- encode, dump ----

    /// <summary>rapidjson.encode(value[, options]): the JSON text; a value JSON cannot hold raises an error.</summary>
    private static int Encode(LuaCall call, State state)
    {
        IntPtr L = call.State;
        var options = ReadOptions(call, 2);
        lua_settop(L, 1);
        return PushText(L, state, options, output => EncodeTo(L, state, options, output));
    }

    /// <summary>Pushes the text <paramref name="write"/> makes as a Lua string. A text past the room left under the
    /// heap's cap is written again once after a full collection, as Lua's allocator does, then fails with Lua's own
    /// memory message.</summary>
    internal static int PushText(IntPtr L, State state, Options options, Action<JsonOutput> write)
    {
        int top = lua_gettop(L);
        for (int attempt = 0; ; attempt++)
        {
            using var output = new JsonOutput { Pretty = options.Pretty, MaxLength = state.HeapRoom() };
            try
            {
                write(output);
            }
            catch (HeapFullException) when (attempt == 0)
            {
                // The walk stopped where it was: its values leave the stack before it starts over.
                lua_settop(L, top);
                lua_gc(L, GcCollect, 0);
                continue;
            }
            catch (HeapFullException)
            {
                throw new InvalidOperationException("not enough memory");
            }
            PushBytes(L, output.Written);
            return 1;
        }
    }

    private static void EncodeTo(IntPtr L, State state, Options options, JsonOutput output)
    {
        // The walk allocates nothing, so no collection step (and no finalizer) can happen in it, and the collector
        // need not be stopped; only sorting keys pushes key strings again.
        using var pause = options.SortKeys ? new GcPause(L) : default;
        var writer = new TableWriter(L, state, options, output);
        writer.Value(lua_gettop(L), 0);
    }

    /// <summary>rapidjson.dump(value, filename[, options]): true, or false and the reason.</summary>
    private static int Dump(LuaCall call, State state)
    {
        IntPtr L = call.State;
        string filename = CheckString(call, 2);
        var options = ReadOptions(call, 3);
        lua_settop(L, 1);
        using var output = new JsonOutput { Pretty = options.Pretty };
        try
        {
            EncodeTo(L, state, options, output);
            WriteFile(filename, output.Written);
        }
        catch (Exception error) when (error is InvalidOperationException or ScriptFileException or IOException or UnauthorizedAccessException)
        {
            lua_pushboolean(L, 0);
            PushString(L, error.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    internal static void WriteFile(string filename, ReadOnlySpan<byte> bytes)
    {
        string path = ScriptFiles.ForWrite(filename);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        file.Write(bytes);
    }

    /// <summary>A file's bytes, without a leading UTF-8 byte-order mark.</summary>
    internal static byte[] ReadFile(string filename)
    {
        byte[] bytes = File.ReadAllBytes(ScriptFiles.ForRead(filename));
        return bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
    }

    internal static string CheckString(LuaCall call, int index)
    {
        int type = lua_type(call.State, index);
        if (type is not (TypeString or TypeNumber)) throw new LuaArgumentException(index, $"string expected, got {TypeName(type)}");
        return ToStringValue(call.State, index)!;
    }

    /// <summary>Walks a Lua value on the stack into JSON text.</summary>
    private ref struct TableWriter(IntPtr L, State state, Options options, JsonOutput output)
    {
        private readonly IntPtr[] open = new IntPtr[Math.Min(options.MaxDepth, 256) + 1];
        private int openCount;

        public void Value(int index, int depth)
        {
            switch (Native.lua_type(L, index))
            {
                case TypeNone or TypeNil:
                    output.Null();
                    break;
                case TypeBoolean:
                    output.Bool(Native.lua_toboolean(L, index) != 0);
                    break;
                case TypeNumber:
                    if (Native.lua_isinteger(L, index) != 0) output.Integer(Native.lua_tointegerx(L, index, IntPtr.Zero));
                    else output.Number(Native.lua_tonumberx(L, index, IntPtr.Zero));
                    break;
                case TypeString:
                    output.String(Native.StringAt(L, index));
                    break;
                case TypeTable:
                    Table(index, depth);
                    break;
                case TypeFunction when Native.lua_topointer(L, index) == state.NullPointer:
                    output.Null();
                    break;
                case TypeLightUserData when Native.lua_touserdata(L, index) == IntPtr.Zero:
                    output.Null();
                    break;
                default:
                    throw new InvalidOperationException($"unsupported value type : {TypeName(Native.lua_type(L, index))}");
            }
        }

        private void Table(int index, int depth)
        {
            if (depth >= options.MaxDepth) throw new InvalidOperationException("nested too depth");
            IntPtr identity = Native.lua_topointer(L, index);
            for (int i = 0; i < openCount; i++)
                if (open[i] == identity) throw new InvalidOperationException("reference cycle in the table to encode");
            bool tracked = openCount < open.Length;
            if (tracked) open[openCount++] = identity;
            Native.lua_checkstack(L, 6);
            int kind = Kind(index);
            long count = (long)Native.lua_rawlen(L, index);
            if (kind == 2 || (kind == 0 && (count > 0 || (options.EmptyTableAsArray && IsEmpty(index)))))
                Array(index, count, depth);
            else if (options.SortKeys)
                SortedObject(index, depth);
            else
                Object(index, depth);
            if (tracked) openCount--;
        }

        /// <summary>0 unmarked, 1 object, 2 array, by the metatable's __jsontype.</summary>
        private int Kind(int index)
        {
            if (Native.lua_getmetatable(L, index) == 0) return 0;
            IntPtr meta = Native.lua_topointer(L, -1);
            int kind;
            if (meta == state.ArrayMetaPointer) kind = 2;
            else if (meta == state.ObjectMetaPointer) kind = 1;
            else
            {
                Native.lua_rawgeti(L, RegistryIndex, state.JsonTypeKey);
                Native.lua_rawget(L, -2);
                kind = 0;
                if (Native.lua_type(L, -1) == TypeString)
                {
                    var text = Native.StringAt(L, -1);
                    kind = text.SequenceEqual("array"u8) ? 2 : text.SequenceEqual("object"u8) ? 1 : 0;
                }
                Native.lua_settop(L, -2);
            }
            Native.lua_settop(L, -2);
            return kind;
        }

        private bool IsEmpty(int index)
        {
            Native.lua_pushnil(L);
            if (Native.lua_next(L, index) == 0) return true;
            Native.lua_settop(L, -3);
            return false;
        }

        private void Array(int index, long count, int depth)
        {
            output.Byte((byte)'[');
            // Each element is pushed above the table, which is the top.
            int slot = index + 1;
            for (long i = 1; i <= count; i++)
            {
                if (i > 1) output.Byte((byte)',');
                output.NewLine(depth + 1);
                Native.lua_rawgeti(L, index, i);
                Value(slot, depth + 1);
                Native.lua_settop(L, index);
            }
            if (count > 0) output.NewLine(depth);
            output.Byte((byte)']');
        }

        private void Object(int index, int depth)
        {
            output.Byte((byte)'{');
            bool any = false;
            // Key and value are pushed above the table, which is the top.
            int key = index + 1, value = index + 2;
            Native.lua_pushnil(L);
            while (Native.lua_next(L, index) != 0)
            {
                // Only string keys make members; keys of other types are left out.
                if (Native.lua_type(L, key) == TypeString)
                {
                    if (any) output.Byte((byte)',');
                    any = true;
                    output.NewLine(depth + 1);
                    output.String(Native.StringAt(L, key));
                    output.Colon();
                    Value(value, depth + 1);
                }
                Native.lua_settop(L, key);
            }
            if (any) output.NewLine(depth);
            output.Byte((byte)'}');
        }

        private void SortedObject(int index, int depth)
        {
            var keys = new List<(IntPtr Pointer, int Length)>();
            Native.lua_pushnil(L);
            while (Native.lua_next(L, index) != 0)
            {
                if (Native.lua_type(L, -2) == TypeString)
                {
                    IntPtr pointer = Native.lua_tolstring(L, -2, out UIntPtr length);
                    keys.Add((pointer, (int)length));
                }
                Native.lua_settop(L, -2);
            }
            // Key strings stay alive (and in place) in the table while it is written.
            keys.Sort((a, b) => CompareBytes(NativeSpan(a.Pointer, a.Length), NativeSpan(b.Pointer, b.Length)));
            output.Byte((byte)'{');
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0) output.Byte((byte)',');
                output.NewLine(depth + 1);
                var key = NativeSpan(keys[i].Pointer, keys[i].Length);
                output.String(key);
                output.Colon();
                PushBytes(L, key);
                Native.lua_rawget(L, index);
                Value(Native.lua_gettop(L), depth + 1);
                Native.lua_settop(L, -2);
            }
            if (keys.Count > 0) output.NewLine(depth);
            output.Byte((byte)'}');
        }
    }

    /// <summary>
    /// Stops Lua's collector while the module builds or walks a large value, and starts it again after. With the
    /// collector stopped no finalizer can run, so no call made meanwhile reaches managed code, and the module can
    /// use the cheap native calls of <see cref="Native"/>. Restarting forgets what was allocated meanwhile, so the
    /// collector is then given the step those bytes call for: a loop of decodes would otherwise never collect.
    /// </summary>
    internal readonly struct GcPause : IDisposable
    {
        private readonly IntPtr L;
        private readonly bool restart;
        private readonly int kilobytes;

        public GcPause(IntPtr L)
        {
            this.L = L;
            restart = lua_gc(L, GcIsRunning, 0) == 1;
            kilobytes = lua_gc(L, GcCount, 0);
            // Not running means stopped by the script, or inside a finalizer, where no collection step happens.
            if (restart) lua_gc(L, GcStop, 0);
        }

        public void Dispose()
        {
            if (!restart) return;
            lua_gc(L, GcRestart, 0);
            int grown = lua_gc(L, GcCount, 0) - kilobytes;
            if (grown > 0) lua_gc(L, GcStep, grown);
        }

        private const int GcStop = 0;
        private const int GcRestart = 1;
        private const int GcIsRunning = 9;
    }

    /// <summary>The Lua calls of the reader and writer, made only while <see cref="GcPause"/> holds the collector or
    /// in a walk that allocates nothing. Those that cannot allocate skip the GC transition; those that may allocate
    /// keep it, since the heap's allocator is managed code.</summary>
    internal static class Native
    {
        private const string Library = "lua54";

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int index, IntPtr isNumber);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int index, IntPtr isNumber);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_tolstring(IntPtr L, int index, out UIntPtr length);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern UIntPtr lua_rawlen(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int index, long n);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_next(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int value);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long value);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double value);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_pushlstring(IntPtr L, ref byte s, UIntPtr length);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int arrayCount, int recordCount);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int index, long n);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int index);

        /// <summary>The bytes of the string at the index (the caller knows it is a string, so nothing converts).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static ReadOnlySpan<byte> StringAt(IntPtr L, int index)
        {
            IntPtr pointer = lua_tolstring(L, index, out UIntPtr length);
            return NativeSpan(pointer, (int)length);
        }

        public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
        {
            byte none = 0;
            lua_pushlstring(L, ref bytes.IsEmpty ? ref none : ref MemoryMarshal.GetReference(bytes), (UIntPtr)bytes.Length);
        }
    }
}
