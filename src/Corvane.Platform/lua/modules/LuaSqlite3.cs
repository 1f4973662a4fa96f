using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SQLitePCL;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// The built-in module "lsqlite3" (the API of lsqlite3 0.9.6) on SQLite's C API through SQLitePCLRaw. Every native
/// handle is checked before use; a closed database, statement or backup, or a statement without SQL, fails with a
/// Lua error or a result code, never with a native call on a dead handle. Callbacks into scripts (functions,
/// aggregates, collations, hooks, handlers) catch everything: a callback that raises or yields aborts what it was
/// called for, and the database cannot be closed, nor its running statement reset or finalized, from inside one.
/// Files go through <see cref="ScriptFiles"/>; extensions and forged pointers are refused.
/// </summary>
public static partial class LuaSqlite3
{
    private static readonly Lazy<bool> initialized = new(() =>
    {
        Batteries_V2.Init();
        return true;
    });

    private static readonly ConditionalWeakTable<LuaEnvironment, State> states = new();

    private static readonly (string Name, int Code)[] constants =
    [
        ("OK", 0), ("ERROR", 1), ("INTERNAL", 2), ("PERM", 3), ("ABORT", 4), ("BUSY", 5), ("LOCKED", 6),
        ("NOMEM", 7), ("READONLY", 8), ("INTERRUPT", 9), ("IOERR", 10), ("CORRUPT", 11), ("NOTFOUND", 12),
        ("FULL", 13), ("CANTOPEN", 14), ("PROTOCOL", 15), ("EMPTY", 16), ("SCHEMA", 17), ("TOOBIG", 18),
        ("CONSTRAINT", 19), ("MISMATCH", 20), ("MISUSE", 21), ("NOLFS", 22), ("FORMAT", 24), ("RANGE", 25),
        ("NOTADB", 26), ("ROW", 100), ("DONE", 101),
        ("INTEGER", 1), ("FLOAT", 2), ("TEXT", 3), ("BLOB", 4), ("NULL", 5),
        ("CREATE_INDEX", 1), ("CREATE_TABLE", 2), ("CREATE_TEMP_INDEX", 3), ("CREATE_TEMP_TABLE", 4),
        ("CREATE_TEMP_TRIGGER", 5), ("CREATE_TEMP_VIEW", 6), ("CREATE_TRIGGER", 7), ("CREATE_VIEW", 8),
        ("DELETE", 9), ("DROP_INDEX", 10), ("DROP_TABLE", 11), ("DROP_TEMP_INDEX", 12), ("DROP_TEMP_TABLE", 13),
        ("DROP_TEMP_TRIGGER", 14), ("DROP_TEMP_VIEW", 15), ("DROP_TRIGGER", 16), ("DROP_VIEW", 17), ("INSERT", 18),
        ("PRAGMA", 19), ("READ", 20), ("SELECT", 21), ("TRANSACTION", 22), ("UPDATE", 23), ("ATTACH", 24),
        ("DETACH", 25), ("ALTER_TABLE", 26), ("REINDEX", 27), ("ANALYZE", 28), ("CREATE_VTABLE", 29),
        ("DROP_VTABLE", 30), ("FUNCTION", 31), ("SAVEPOINT", 32),
        ("OPEN_READONLY", 0x1), ("OPEN_READWRITE", 0x2), ("OPEN_CREATE", 0x4), ("OPEN_URI", 0x40),
        ("OPEN_MEMORY", 0x80), ("OPEN_NOMUTEX", 0x8000), ("OPEN_FULLMUTEX", 0x10000),
        ("OPEN_SHAREDCACHE", 0x20000), ("OPEN_PRIVATECACHE", 0x40000),
    ];

    internal const string ClosedDatabase = "attempt to use closed sqlite database";
    internal const string ClosedStatement = "attempt to use closed sqlite statement";
    internal const string ClosedBackup = "attempt to use closed sqlite backup";
    internal const string InsideHook = "the database cannot be used from inside this callback";
    internal const string CloseInCallback = "the database cannot be closed from inside one of its callbacks";
    internal const string StatementRunning = "the statement is running: it cannot be used from inside its own callbacks";

    /// <summary>The opener for <see cref="LuaEnvironment.AddBuildin(string, LuaEntry)"/>.</summary>
    public static int Open(LuaCall call)
    {
        _ = initialized.Value;
        var state = states.GetValue(call.Environment, e => new State(e));
        IntPtr L = call.State;
        var kit = state.Kit;
        LuaEnvironment.EnsureStack(L, 4);
        lua_createtable(L, 0, constants.Length + 12);
        int module = lua_gettop(L);
        void Function(string name, LuaEntry entry, LuaGlue glue = LuaGlue.Many)
        {
            PushString(L, name);
            kit.PushFunction(L, "lsqlite3." + name, entry, glue);
            lua_rawset(L, module);
        }
        Function("open", c => OpenFile(c, state));
        Function("open_memory", c => OpenPath(c, state, ":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE));
        Function("open_ptr", c => OpenPointer(c, state));
        Function("backup_init", c => BackupInit(c, state));
        Function("version", c => c.Return(raw.sqlite3_libversion().utf8_to_string()));
        Function("lversion", c => c.Return("0.9.6"));
        Function("complete", c => c.Return(raw.sqlite3_complete(utf8z.FromString(CheckString(c, 1))) != 0));
        Function("temp_directory", c => TempDirectory(c, state));
        foreach (var (name, code) in constants)
        {
            PushString(L, name);
            lua_pushinteger(L, code);
            lua_rawset(L, module);
        }
        return 1;
    }

    /// <summary>Per environment: the object kinds, the thread that may call scripts and the live databases.</summary>
    internal sealed class State
    {
        private static long nextToken = Random.Shared.NextInt64(1 << 20, 1 << 30) << 4;

        public State(LuaEnvironment env)
        {
            Kit = LuaModuleObjects.Of(env);
            Owner = System.Environment.CurrentManagedThreadId;
            Id = RegisterFast(this);
            DatabaseMeta = Kit.DefineType("sqlite database", DatabaseMethods(this), o => ((SqliteDatabase)o).Release(),
                c => c.Return(((SqliteDatabase)Kit.Get<SqliteDatabase>(c.State, 1, "sqlite database")).CloseFromScope()));
            StatementMeta = Kit.DefineType("sqlite statement", StatementMethods(this), o => ((SqliteStatement)o).Release(),
                c => c.Return(Kit.Get<SqliteStatement>(c.State, 1, "sqlite statement").CloseFromScope()));
            ContextMeta = Kit.DefineType("sqlite context", ContextMethods(this), null);
            BackupMeta = Kit.DefineType("sqlite backup", BackupMethods(this), o => ((SqliteBackup)o).Release());
            Iterators = [
                PushIterator(env, RowShape.Named),
                PushIterator(env, RowShape.Listed),
                PushIterator(env, RowShape.Unpacked),
            ];
        }

        public LuaModuleObjects Kit { get; }

        /// <summary>The up-value of the native entries, which finds this state again.</summary>
        public int Id { get; }

        public LuaEnvironment Environment => Kit.Environment;

        public int Owner { get; }

        public int DatabaseMeta { get; }

        public int StatementMeta { get; }

        public int ContextMeta { get; }

        public int BackupMeta { get; }

        /// <summary>Registry references of the row iterators, by shape.</summary>
        public int[] Iterators { get; }

        /// <summary>Handles given out by db:get_ptr, to the databases still open.</summary>
        public Dictionary<IntPtr, SqliteDatabase> Tokens { get; } = [];

        /// <summary>Set while the module releases objects the scripts dropped: callbacks then skip the scripts.</summary>
        public bool Collecting { get; set; }

        /// <summary>What sqlite3.temp_directory last set.</summary>
        public string? TempDirectory { get; set; }

        /// <summary>The Lua thread a callback runs its script on: the one of the module entry that led to it.</summary>
        public IntPtr ScriptThread(int slots)
        {
            IntPtr L = Kit.Active;
            if (L == IntPtr.Zero) return Environment.Enter(slots);
            LuaEnvironment.EnsureStack(L, slots);
            return L;
        }

        public IntPtr NewToken() => new(Interlocked.Add(ref nextToken, 16));

        /// <summary>True when a callback may run script code: on the environment's thread, not while collecting.</summary>
        public bool CanCallScripts =>
            System.Environment.CurrentManagedThreadId == Owner && !Environment.IsDisposed && !Collecting;

        private int PushIterator(LuaEnvironment env, RowShape shape)
        {
            IntPtr L = env.Enter(2);
            Kit.PushFunction(L, "iterator", c => Next(c, this, shape));
            return luaL_ref(L, RegistryIndex);
        }
    }

    private static string CheckString(LuaCall call, int index)
    {
        int type = lua_type(call.State, index);
        if (type is not (TypeString or TypeNumber))
            throw new LuaArgumentException(index, $"string expected, got {TypeName(type)}");
        return ToStringValue(call.State, index)!;
    }

    private static long CheckInteger(LuaCall call, int index)
    {
        IntPtr L = call.State;
        long value = lua_tointegerx(L, index, out int ok);
        if (ok != 0) return value;
        int type = lua_type(L, index);
        throw new LuaArgumentException(index, type == TypeNumber ? "number has no integer representation" : $"number expected, got {TypeName(type)}");
    }

    private static void CheckFunctionOrNil(LuaCall call, int index)
    {
        int type = lua_type(call.State, index);
        if (type is not (TypeFunction or TypeNil or TypeNone))
            throw new LuaArgumentException(index, $"function expected, got {TypeName(type)}");
    }

    // ---- module functions ----

    private static int OpenFile(LuaCall call, State state)
    {
        string path = CheckString(call, 1);
        long flags = call.IsNil(2) ? raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE : CheckInteger(call, 2);
        return OpenPath(call, state, path, (int)flags);
    }

    private static int OpenPath(LuaCall call, State state, string path, int flags)
    {
        IntPtr L = call.State;
        string target = path;
        if (path is not (":memory:" or ""))
        {
            try
            {
                bool writes = (flags & (raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE)) != 0;
                target = writes ? ScriptFiles.ForWrite(path) : ScriptFiles.ForRead(path);
            }
            catch (ScriptFileException refused)
            {
                lua_pushnil(L);
                lua_pushinteger(L, raw.SQLITE_CANTOPEN);
                PushString(L, refused.Message);
                return 3;
            }
        }
        int rc = raw.sqlite3_open_v2(target, out var handle, flags, null);
        if (rc != raw.SQLITE_OK || handle is null || handle.IsInvalid)
        {
            string message = handle is null || handle.IsInvalid
                ? raw.sqlite3_errstr(rc).utf8_to_string()
                : raw.sqlite3_errmsg(handle).utf8_to_string();
            if (rc == raw.SQLITE_OK) rc = raw.SQLITE_CANTOPEN;
            handle?.Dispose();
            lua_pushnil(L);
            lua_pushinteger(L, rc);
            PushString(L, message);
            return 3;
        }
        var db = new SqliteDatabase(state, handle);
        state.Kit.Push(L, db, state.DatabaseMeta);
        return 1;
    }

    /// <summary>sqlite3.open_ptr(handle): only a handle that db:get_ptr gave out for a database still open here.</summary>
    private static int OpenPointer(LuaCall call, State state)
    {
        IntPtr L = call.State;
        IntPtr token = lua_type(L, 1) == TypeLightUserData ? lua_touserdata(L, 1) : IntPtr.Zero;
        if (!state.Tokens.TryGetValue(token, out var db) || db.Handle is null)
            throw new LuaArgumentException(1, "not a handle of an open database of this environment (from db:get_ptr)");
        state.Kit.Push(L, db, state.DatabaseMeta);
        return 1;
    }

    private static int TempDirectory(LuaCall call, State state)
    {
        IntPtr L = call.State;
        string? old = state.TempDirectory;
        if (call.Count == 0)
        {
            if (old is null) lua_pushnil(L);
            else PushString(L, old);
            return 1;
        }
        string? wanted = call.IsNil(1) ? null : CheckString(call, 1);
        string? full = wanted is null ? null : ScriptFiles.ForWrite(wanted);
        // The setting is process-wide in SQLite; it is made through a connection of its own.
        int rc = raw.sqlite3_open_v2(":memory:", out var scratch, raw.SQLITE_OPEN_READWRITE, null);
        try
        {
            if (rc != raw.SQLITE_OK) throw new InvalidOperationException(raw.sqlite3_errstr(rc).utf8_to_string());
            string sql = "PRAGMA temp_store_directory = '" + (full ?? "").Replace("'", "''") + "'";
            rc = raw.sqlite3_exec(scratch, sql, out string error);
            if (rc != raw.SQLITE_OK) throw new InvalidOperationException(error ?? raw.sqlite3_errstr(rc).utf8_to_string());
        }
        finally { scratch?.Dispose(); }
        state.TempDirectory = wanted is null ? null : full;
        if (old is null) lua_pushnil(L);
        else PushString(L, old);
        return 1;
    }

    /// <summary>sqlite3.backup_init(target, target_name, source, source_name): the backup, or nil (the reason is
    /// then in the target's errcode and errmsg).</summary>
    private static int BackupInit(LuaCall call, State state)
    {
        IntPtr L = call.State;
        var target = state.Kit.Get<SqliteDatabase>(L, 1, "sqlite database");
        string targetName = CheckString(call, 2);
        var source = state.Kit.Get<SqliteDatabase>(L, 3, "sqlite database");
        string sourceName = CheckString(call, 4);
        var targetHandle = target.Usable();
        var sourceHandle = source.Usable();
        var handle = raw.sqlite3_backup_init(targetHandle, targetName, sourceHandle, sourceName);
        if (handle is null || handle.IsInvalid)
        {
            handle?.Dispose();
            lua_pushnil(L);
            return 1;
        }
        var backup = new SqliteBackup(target, source, handle);
        state.Kit.Push(L, backup, state.BackupMeta, userValues: 2);
        lua_pushvalue(L, 1);
        LuaModuleObjects.SetUserValue(L, -2, 1);
        lua_pushvalue(L, 3);
        LuaModuleObjects.SetUserValue(L, -2, 2);
        return 1;
    }

    // ---- pushing values ----

    /// <summary>
    /// True when a value of <paramref name="length"/> bytes from SQLite needed a full collection to fit under the
    /// Lua heap's cap, which does not stop the module's own pushes (SQLite makes a large value from little, as
    /// zeroblob does); its bytes must then be read again. One that does not fit fails with Lua's memory message.
    /// </summary>
    internal static unsafe bool MadeRoom(LuaEnvironment env, IntPtr L, int length)
    {
        if (length < 1 << 16 || length <= env.HeapLimit - *env.HeapUsed) return false;
        lua_gc(L, GcCollect, 0);
        if (length > env.HeapLimit - *env.HeapUsed) throw new InvalidOperationException("not enough memory");
        return true;
    }

    /// <summary>Pushes a zero-terminated text from SQLite, or nil for none.</summary>
    internal static void PushText(IntPtr L, utf8z text)
    {
        ref readonly byte first = ref text.GetPinnableReference();
        if (Unsafe.IsNullRef(in first))
        {
            lua_pushnil(L);
            return;
        }
        ref byte start = ref Unsafe.AsRef(in first);
        int length = 0;
        while (Unsafe.Add(ref start, length) != 0) length++;
        PushBytes(L, MemoryMarshal.CreateReadOnlySpan(ref start, length));
    }

    /// <summary>The bytes of the string (a string, not a number) at the index, without copying them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe ReadOnlySpan<byte> KnownString(IntPtr L, int index)
    {
        UIntPtr length;
        byte* pointer = Fast.lua_tolstring(L, index, &length);
        return pointer == null ? default : new ReadOnlySpan<byte>(pointer, checked((int)length));
    }

    /// <summary>The bytes of a Lua string on the stack, without copying them (valid while the string is there).</summary>
    internal static ReadOnlySpan<byte> StringSpan(IntPtr L, int index)
    {
        IntPtr pointer = lua_tolstring(L, index, out UIntPtr length);
        if (pointer == IntPtr.Zero) return default;
        return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AddByteOffset(ref Unsafe.NullRef<byte>(), pointer), checked((int)length));
    }
}
