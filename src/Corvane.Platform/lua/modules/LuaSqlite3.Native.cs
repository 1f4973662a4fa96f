using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SQLitePCL;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// The statement methods a prepared-insert loop calls per row (bind_values, bind, step, reset) as native entries of the
// module's own, so a call skips the bridge's dispatch. Each catches everything: nothing may unwind into Lua's frames.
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
        new("step", null, LuaGlue.One, Native(nameof(StepEntry)), state.Id),
        new("reset", null, LuaGlue.One, Native(nameof(ResetEntry)), state.Id),
        new("bind", null, LuaGlue.One, Native(nameof(BindEntry)), state.Id),
        new("bind_values", null, LuaGlue.OneOfMany, Native(nameof(BindValuesEntry)), state.Id),
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int StepEntry(IntPtr L) => RunNative(L, "step", static (state, L) =>
    {
        lua_pushinteger(L, Statement(state, L).Step());
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ResetEntry(IntPtr L) => RunNative(L, "reset", static (state, L) =>
    {
        lua_pushinteger(L, Statement(state, L).Reset());
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int BindEntry(IntPtr L) => RunNative(L, "bind", static (state, L) =>
    {
        var statement = Statement(state, L);
        var native = statement.Usable(binds: true);
        long index = lua_tointegerx(L, 2, out int ok);
        if (ok == 0) throw new LuaArgumentException(2, $"number expected, got {TypeName(lua_type(L, 2))}");
        int count = statement.ParameterCount;
        if (index < 1 || index > count) throw new InvalidOperationException($"bind index out of range [1..{count}]");
        lua_pushinteger(L, BindOne(L, native, (int)index, 3));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int BindValuesEntry(IntPtr L) => RunNative(L, "bind_values", static (state, L) =>
    {
        var statement = Statement(state, L);
        var native = statement.Usable(binds: true);
        int given = lua_gettop(L) - 1;
        int expected = statement.ParameterCount;
        if (given != expected)
            throw new InvalidOperationException($"incorrect number of parameters to bind ({given} given, {expected} to bind)");
        int rc = raw.SQLITE_OK;
        for (int i = 1; i <= expected && rc == raw.SQLITE_OK; i++) rc = BindOne(L, native, i, i + 1);
        lua_pushinteger(L, rc);
        return 1;
    });

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SqliteStatement Statement(State state, IntPtr L) => state.Kit.Get<SqliteStatement>(L, 1, "sqlite statement");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int RunNative(IntPtr L, string name, Func<State, IntPtr, int> body)
    {
        try
        {
            long id = lua_tointegerx(L, UpValueIndex(1), out _);
            var weak = (uint)id < (uint)fastStates.Length ? fastStates[id] : null;
            if (weak is null || !weak.TryGetTarget(out var state) || state.Environment.IsDisposed)
                throw new InvalidOperationException("the lsqlite3 module is gone");
            var kit = state.Kit;
            IntPtr outer = kit.Active;
            kit.Active = L;
            try
            {
                return body(state, L);
            }
            finally
            {
                kit.Active = outer;
            }
        }
        catch (Exception error)
        {
            try { return LuaModuleObjects.Fail(L, error, name); }
            catch (Exception) { return 0; }
        }
    }
}
