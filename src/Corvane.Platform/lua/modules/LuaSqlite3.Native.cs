using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SQLitePCL;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// The statement methods a prepared-insert loop calls per row (bind_values, bind, step, reset) as native entries of the
// module's own, called straight from the script: no bridge dispatch and no Lua function around them. Each catches
// everything, since nothing may unwind into Lua's frames, and ends a failure with LuaModuleObjects.Raise.
public static partial class LuaSqlite3
{
    private static readonly Lock fastGate = new();
    private static WeakReference<State>?[] fastStates = new WeakReference<State>?[8];

    private static int RegisterFast(State state)
    {
        lock (fastGate)
        {
            int free = Array.FindIndex(fastStates, w => w is null || !w.TryGetTarget(out _));
            if (free < 0)
            {
                free = fastStates.Length;
                Array.Resize(ref fastStates, free * 2);
            }
            fastStates[free] = new WeakReference<State>(state);
            return free;
        }
    }

    private static IntPtr Native(string name) =>
        typeof(LuaSqlite3).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MethodHandle.GetFunctionPointer();

    private static IEnumerable<LuaMethod> NativeStatementMethods(State state) =>
    [
        LuaMethod.Direct("step", Native(nameof(StepEntry)), state.Id),
        LuaMethod.Direct("reset", Native(nameof(ResetEntry)), state.Id),
        LuaMethod.Direct("bind", Native(nameof(BindEntry)), state.Id),
        LuaMethod.Direct("bind_values", Native(nameof(BindValuesEntry)), state.Id),
    ];

    // Each entry only catches; the work is in a method of its own, since the JIT calls a native function inline
    // (without a stub) only outside exception regions. step, reset and bind see three arguments, missing ones as
    // nil, as the methods always have.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StepEntry(IntPtr L)
    {
        try { return Step(L); }
        catch (Exception error) { return Raise(L, error, "step"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ResetEntry(IntPtr L)
    {
        try { return Reset(L); }
        catch (Exception error) { return Raise(L, error, "reset"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BindEntry(IntPtr L)
    {
        try { return Bind(L); }
        catch (Exception error) { return Raise(L, error, "bind"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BindValuesEntry(IntPtr L)
    {
        try { return BindValues(L); }
        catch (Exception error) { return Raise(L, error, "bind_values"); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Step(IntPtr L)
    {
        var state = StateOf(L);
        var statement = Statement(state, L, padded: true);
        int rc = RunActive(state.Kit, L, statement, reset: false);
        Fast.lua_pushinteger(L, rc);
        return 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Reset(IntPtr L)
    {
        var state = StateOf(L);
        var statement = Statement(state, L, padded: true);
        int rc = RunActive(state.Kit, L, statement, reset: true);
        Fast.lua_pushinteger(L, rc);
        return 1;
    }

    /// <summary>Steps or resets with <paramref name="L"/> as the thread that callbacks meanwhile run on. The heap
    /// cap is off meanwhile, as in the bridge's dispatch: what a callback pushes for its script must not raise a
    /// memory error over SQLite's and the managed frames; the scripts themselves run under the cap.</summary>
    private static int RunActive(LuaModuleObjects kit, IntPtr L, SqliteStatement statement, bool reset)
    {
        IntPtr outer = kit.Active;
        kit.Active = L;
        var env = kit.Environment;
        int mark = env.BeginHostCode();
        try { return reset ? statement.Reset() : statement.Step(); }
        finally
        {
            env.EndHostCode(mark);
            kit.Active = outer;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Bind(IntPtr L)
    {
        Fast.lua_settop(L, 3);
        var statement = Statement(StateOf(L), L);
        var native = statement.Usable(binds: true);
        long index = lua_tointegerx(L, 2, out int ok);
        if (ok == 0) throw new LuaArgumentException(2, $"number expected, got {TypeName(lua_type(L, 2))}");
        int count = statement.ParameterCount;
        if (index < 1 || index > count) throw new InvalidOperationException($"bind index out of range [1..{count}]");
        Fast.lua_pushinteger(L, BindOne(L, native, (int)index, 3));
        return 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int BindValues(IntPtr L)
    {
        var statement = Statement(StateOf(L), L);
        var native = statement.Usable(binds: true);
        int given = Fast.lua_gettop(L) - 1;
        int expected = statement.ParameterCount;
        if (given != expected)
            throw new InvalidOperationException($"incorrect number of parameters to bind ({given} given, {expected} to bind)");
        int rc = raw.SQLITE_OK;
        for (int i = 1; i <= expected && rc == raw.SQLITE_OK; i++) rc = BindOne(L, native, i, i + 1);
        Fast.lua_pushinteger(L, rc);
        return 1;
    }

    /// <summary>The state named by the entry's up-value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static State StateOf(IntPtr L)
    {
        long id = Fast.lua_tointegerx(L, UpValueIndex(1), IntPtr.Zero);
        var states = fastStates;
        var weak = (ulong)id < (ulong)states.Length ? states[id] : null;
        if (weak is null || !weak.TryGetTarget(out var state) || state.Environment.IsDisposed)
            throw new InvalidOperationException("the lsqlite3 module is gone");
        return state;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SqliteStatement Statement(State state, IntPtr L, bool padded = false) =>
        state.Kit.TryGetFast(L, 1) as SqliteStatement ?? NotStatement(state, L, padded);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SqliteStatement NotStatement(State state, IntPtr L, bool padded)
    {
        if (padded) Fast.lua_settop(L, 3);
        return state.Kit.Get<SqliteStatement>(L, 1, "sqlite statement");
    }

    private static int Raise(IntPtr L, Exception error, string name)
    {
        try { return StateOf(L).Kit.Raise(L, error, name); }
        catch (Exception) { return 0; }
    }

    /// <summary>
    /// SQLite's own entry points for the calls a prepared-insert loop makes per row, called with the raw statement
    /// pointer: SQLitePCLRaw's wrappers add a reference count on the handle and an interface call to each. Used only
    /// when they are those of the very library SQLitePCLRaw loaded (the version text is at the same address);
    /// otherwise the wrappers are used. The caller holds the statement object, so the handle stays open.
    /// </summary>
    internal static class Sqlite
    {
        private const string Library = "e_sqlite3";
        private static readonly IntPtr Transient = -1;

        public static readonly bool Direct = Loaded();

        private static unsafe bool Loaded()
        {
            try
            {
                _ = initialized.Value;
                ref readonly byte version = ref raw.sqlite3_libversion().GetPinnableReference();
                return !Unsafe.IsNullRef(in version) && sqlite3_libversion() == (IntPtr)Unsafe.AsPointer(ref Unsafe.AsRef(in version));
            }
            catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int BindInt64(sqlite3_stmt statement, int index, long value)
        {
            if (!Direct) return raw.sqlite3_bind_int64(statement, index, value);
            int rc = sqlite3_bind_int64(statement.DangerousGetHandle(), index, value);
            GC.KeepAlive(statement);
            return rc;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int BindDouble(sqlite3_stmt statement, int index, double value)
        {
            if (!Direct) return raw.sqlite3_bind_double(statement, index, value);
            int rc = sqlite3_bind_double(statement.DangerousGetHandle(), index, value);
            GC.KeepAlive(statement);
            return rc;
        }

        /// <summary>Binds a copy of the text; an empty one is an empty text, never NULL.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static unsafe int BindText(sqlite3_stmt statement, int index, ReadOnlySpan<byte> text)
        {
            if (!Direct) return raw.sqlite3_bind_text(statement, index, text);
            byte none = 0;
            int rc;
            fixed (byte* bytes = &(text.IsEmpty ? ref none : ref MemoryMarshal.GetReference(text)))
                rc = sqlite3_bind_text(statement.DangerousGetHandle(), index, bytes, text.Length, Transient);
            GC.KeepAlive(statement);
            return rc;
        }

        public static int Step(sqlite3_stmt statement)
        {
            if (!Direct) return raw.sqlite3_step(statement);
            int rc = sqlite3_step(statement.DangerousGetHandle());
            GC.KeepAlive(statement);
            return rc;
        }

        public static int Reset(sqlite3_stmt statement)
        {
            if (!Direct) return raw.sqlite3_reset(statement);
            int rc = sqlite3_reset(statement.DangerousGetHandle());
            GC.KeepAlive(statement);
            return rc;
        }

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] private static extern IntPtr sqlite3_libversion();
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] private static extern int sqlite3_bind_int64(IntPtr statement, int index, long value);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] private static extern int sqlite3_bind_double(IntPtr statement, int index, double value);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] private static extern unsafe int sqlite3_bind_text(IntPtr statement, int index, byte* text, int length, IntPtr destructor);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] private static extern int sqlite3_step(IntPtr statement);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)] private static extern int sqlite3_reset(IntPtr statement);
    }

    /// <summary>Lua calls the hot entries make, blittable so they are called inline. None of them can raise,
    /// allocate or call back into managed code.</summary>
    private static class Fast
    {
        private const string Library = "lua54";

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int index);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long value);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int index, IntPtr isNumber);
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int index, IntPtr isNumber);

        // Only for a value known to be a string: then nothing is converted, so nothing is allocated.
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern unsafe byte* lua_tolstring(IntPtr L, int index, UIntPtr* length);
    }
}
