using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>An object a built-in module hands to scripts as userdata; counts the userdata that name it.</summary>
internal abstract class LuaModuleObject
{
    internal int ScriptRefs;
}

/// <summary>How the Lua side of a module function checks for a failure: by its arity, so hot calls skip varargs.</summary>
internal enum LuaGlue
{
    /// <summary>Up to three arguments, one result.</summary>
    One,

    /// <summary>Any arguments, one result.</summary>
    OneOfMany,

    /// <summary>Any arguments, any number of results.</summary>
    Many,
}

/// <summary>A method of a module object: a managed entry, or a native one of the module's own with its up-value.</summary>
internal readonly record struct LuaMethod(string Name, LuaEntry? Entry, LuaGlue Glue, IntPtr Native = default, long UpValue = 0)
{
    public static implicit operator LuaMethod((string Name, LuaEntry Entry, LuaGlue Glue) method) =>
        new(method.Name, method.Entry, method.Glue);

    /// <summary>A native entry called straight from the script, with no Lua function around it (see
    /// <see cref="LuaModuleObjects.Raise"/>).</summary>
    public static LuaMethod Direct(string name, IntPtr native, long upValue) => new(name, null, LuaGlue.Many, native, upValue);
}

/// <summary>
/// The script objects of the built-in modules: full userdata with metatables of their own. A metatable's __index is a
/// plain table of methods, so a method call costs one table lookup and one small Lua function that raises the
/// entry's failure as a Lua error; the hottest methods are native entries called straight, which raise through a
/// to-be-closed value instead (see <see cref="Raise"/>). __gc and __close let the module release native resources
/// on the main thread.
/// </summary>
internal sealed class LuaModuleObjects
{
    private const int BlockSize = HandleBlock.Size;

    private static readonly ConditionalWeakTable<LuaEnvironment, LuaModuleObjects> all = new();

    // A pointer no script can make: the first result of an entry that failed.
    private static readonly IntPtr failMark = Marshal.AllocHGlobal(8);

    private const string GlueChunk = """
        local E, error = ...
        local G = {}
        function G.one(f)
          return function(a, b, c)
            local r, m, l = f(a, b, c)
            if r == E then error(m, l) end
            return r
          end
        end
        function G.onev(f)
          return function(...)
            local r, m, l = f(...)
            if r == E then error(m, l) end
            return r
          end
        end
        -- The __close of the value a direct native entry leaves on failure: Lua runs it once the entry has
        -- returned, one frame above the entry, so the level counts one more.
        function G.raise(t)
          local level = t[2]
          if level > 0 then level = level + 1 end
          error(t[1], level)
        end
        local function check(...)
          local r, m, l = ...
          if r == E then error(m, l) end
          return ...
        end
        function G.many(f)
          return function(...) return check(f(...)) end
        end
        return G
        """;

    private readonly LuaEnvironment env;
    private readonly long magic = Random.Shared.NextInt64() | 1;
    private readonly int oneRef;
    private readonly int oneOfManyRef;
    private readonly int manyRef;
    private readonly int raiseMetaRef;
    private HandleSlots<LuaModuleObject> objects = new(32);

    private LuaModuleObjects(LuaEnvironment env)
    {
        this.env = env;
        IntPtr L = env.Enter(4);
        int top = lua_gettop(L);
        try
        {
            if (LoadText(L, System.Text.Encoding.UTF8.GetBytes(GlueChunk), "=modules") != StatusOk)
                throw new InvalidOperationException(ToStringValue(L, -1));
            lua_pushlightuserdata(L, failMark);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            PushString(L, "error");
            lua_rawget(L, -2);
            Remove(L, -2);
            env.Call(L, 2, 1);
            PushString(L, "one");
            lua_rawget(L, -2);
            oneRef = luaL_ref(L, RegistryIndex);
            PushString(L, "onev");
            lua_rawget(L, -2);
            oneOfManyRef = luaL_ref(L, RegistryIndex);
            PushString(L, "many");
            lua_rawget(L, -2);
            manyRef = luaL_ref(L, RegistryIndex);
            lua_createtable(L, 0, 1);
            PushString(L, "__close");
            PushString(L, "raise");
            lua_rawget(L, -4);
            lua_rawset(L, -3);
            raiseMetaRef = luaL_ref(L, RegistryIndex);
        }
        finally { lua_settop(L, top); }
    }

    public static LuaModuleObjects Of(LuaEnvironment env) => all.GetValue(env, e => new LuaModuleObjects(e));

    public LuaEnvironment Environment => env;

    /// <summary>The Lua thread of the module entry running now (script callbacks push onto it), or zero.</summary>
    public IntPtr Active { get; set; }

    // ---- functions ----

    /// <summary>Pushes a Lua function that runs <paramref name="entry"/> and raises its failures as Lua errors.</summary>
    public void PushFunction(IntPtr L, string name, LuaEntry entry, LuaGlue glue = LuaGlue.Many)
    {
        LuaEnvironment.EnsureStack(L, 3);
        PushGlue(L, glue);
        var guard = new Guard(this, entry, name);
        env.PushRawEntry(L, env.AddEntry(guard.Invoke, name));
        env.Call(L, 1, 1);
    }

    /// <summary>
    /// Pushes a native entry of the module's own with one integer up-value, as it is: an unmanaged-callers-only
    /// method that sets <see cref="Active"/> while it runs and ends a failure with <see cref="Raise"/>. For the
    /// hottest methods: a call skips the bridge's dispatch and the Lua function around it.
    /// </summary>
    public static void PushNative(IntPtr L, IntPtr function, long upValue)
    {
        LuaEnvironment.EnsureStack(L, 3);
        lua_pushinteger(L, upValue);
        lua_pushcclosure(L, function, 1);
    }

    private void PushGlue(IntPtr L, LuaGlue glue) =>
        lua_rawgeti(L, RegistryIndex, glue switch { LuaGlue.One => oneRef, LuaGlue.OneOfMany => oneOfManyRef, _ => manyRef });

    /// <summary>Pushes a bare C function (for __gc and the like): it never raises, failures are dropped.</summary>
    public void PushQuiet(IntPtr L, string name, LuaEntry entry)
    {
        var guard = new Guard(this, entry, name);
        env.PushRawEntry(L, env.AddEntry(c =>
        {
            int count = guard.Invoke(c);
            return count == 3 && lua_touserdata(c.State, -3) == failMark ? 0 : count;
        }, name));
    }

    private sealed class Guard(LuaModuleObjects kit, LuaEntry entry, string name)
    {
        public int Invoke(LuaCall call)
        {
            IntPtr outer = kit.Active;
            kit.Active = call.State;
            try
            {
                return entry(call);
            }
            catch (Exception error)
            {
                return Fail(call.State, error, name);
            }
            finally
            {
                kit.Active = outer;
            }
        }
    }

    /// <summary>Pushes what the Lua side of a module function raises: the mark, the message, the error level.</summary>
    public static int Fail(IntPtr L, Exception error, string name)
    {
        var (message, level) = Failure(error, name);
        lua_checkstack(L, 3);
        lua_pushlightuserdata(L, failMark);
        PushString(L, message);
        lua_pushinteger(L, level);
        return 3;
    }

    /// <summary>
    /// Ends a direct native entry that failed: the return value of the entry. It leaves a to-be-closed table with
    /// the message and level; when the entry has returned, Lua closes it and its __close raises the error, so no
    /// Lua error ever unwinds a managed frame.
    /// </summary>
    public int Raise(IntPtr L, Exception error, string name)
    {
        var (message, level) = Failure(error, name);
        // These allocations must not meet the heap cap: its error would unwind the entry's managed frame.
        int mark = env.BeginHostCode();
        try
        {
            lua_checkstack(L, 4);
            lua_createtable(L, 2, 0);
            PushString(L, message);
            lua_rawseti(L, -2, 1);
            lua_pushinteger(L, level);
            lua_rawseti(L, -2, 2);
            lua_rawgeti(L, RegistryIndex, raiseMetaRef);
            lua_setmetatable(L, -2);
            lua_toclose(L, -1);
        }
        finally
        {
            env.EndHostCode(mark);
        }
        return 0;
    }

    private static (string Message, int Level) Failure(Exception error, string name)
    {
        if (error is TargetInvocationException { InnerException: { } inner }) error = inner;
        return error switch
        {
            LuaArgumentException argument => (argument.Describe(name), 2),
            LuaScriptException script => (script.Message, 0),
            _ => (error.Message, 2),
        };
    }

    // ---- types ----

    /// <summary>
    /// Makes the metatable of one kind of object: methods by name, __gc and __close calling
    /// <paramref name="release"/> when the last userdata of an object goes, __tostring from the object.
    /// Returns its registry reference.
    /// </summary>
    public int DefineType(string name, IReadOnlyList<LuaMethod> methods,
        Action<LuaModuleObject>? release, LuaEntry? close = null)
    {
        IntPtr L = env.Enter(8);
        int top = lua_gettop(L);
        try
        {
            lua_createtable(L, 0, 8);
            int meta = lua_gettop(L);
            lua_createtable(L, 0, methods.Count);
            int index = lua_gettop(L);
            foreach (var method in methods)
            {
                PushString(L, method.Name);
                if (method.Entry is { } entry) PushFunction(L, method.Name, entry, method.Glue);
                else PushNative(L, method.Native, method.UpValue);
                lua_rawset(L, index);
            }
            SetField(L, meta, "__index");
            PushQuiet(L, name + ".__gc", c => Collect(c, release));
            SetField(L, meta, "__gc");
            if (close is not null)
            {
                PushFunction(L, "__close", close);
                SetField(L, meta, "__close");
            }
            PushFunction(L, "__tostring", c => c.Return(Get<LuaModuleObject>(c.State, 1, name, allowReleased: true)?.ToString() ?? name));
            SetField(L, meta, "__tostring");
            PushString(L, name);
            SetField(L, meta, "__name");
            lua_pushvalue(L, meta);
            return luaL_ref(L, RegistryIndex);
        }
        finally { lua_settop(L, top); }
    }

    private static void SetField(IntPtr L, int table, string name)
    {
        PushString(L, name);
        Insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Pushes a new userdata for <paramref name="value"/> with the metatable of its kind and
    /// <paramref name="userValues"/> slots, which the caller may fill with <see cref="SetUserValue"/>.</summary>
    public void Push(IntPtr L, LuaModuleObject value, int metatable, int userValues = 0)
    {
        LuaEnvironment.EnsureStack(L, 3);
        HandleBlock.Push(L, magic, objects.Add(value), userValues);
        lua_rawgeti(L, RegistryIndex, metatable);
        lua_setmetatable(L, -2);
        value.ScriptRefs++;
    }

    /// <summary>Pops the top value into user value <paramref name="n"/> of the userdata at <paramref name="index"/>.</summary>
    public static void SetUserValue(IntPtr L, int index, int n) => lua_setiuservalue(L, index, n);

    /// <summary>The object of the userdata at <paramref name="index"/>, or a bad-argument failure naming <paramref name="kind"/>.</summary>
    public T Get<T>(IntPtr L, int index, string kind, bool allowReleased = false) where T : LuaModuleObject
    {
        if (TryGet(L, index, out var value) && value is T found) return found;
        if (allowReleased) return null!;
        throw new LuaArgumentException(index, $"{kind} expected, got {Describe(L, index)}");
    }

    public bool TryGet(IntPtr L, int index, out LuaModuleObject? value)
    {
        value = null;
        if (lua_type(L, index) != TypeUserData || (int)lua_rawlen(L, index) != BlockSize) return false;
        IntPtr block = lua_touserdata(L, index);
        if (Marshal.ReadInt64(block) != magic) return false;
        value = objects.Items[Marshal.ReadInt32(block, 8)];
        return value is not null;
    }

    /// <summary>The object of the userdata at <paramref name="index"/>, or null: <see cref="TryGet"/> for hot
    /// entries, with no exception region, so its native calls are made inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe LuaModuleObject? TryGetFast(IntPtr L, int index)
    {
        if (lua_type(L, index) != TypeUserData || lua_rawlen(L, index) != BlockSize) return null;
        byte* block = (byte*)lua_touserdata(L, index);
        if (*(long*)block != magic) return null;
        uint handle = *(uint*)(block + 8);
        var all = objects.Items;
        return handle < (uint)all.Length ? all[handle] : null;
    }

    private string Describe(IntPtr L, int index)
    {
        if (TryGet(L, index, out var other)) return other!.GetType().Name;
        return TypeName(lua_type(L, index));
    }

    private int Collect(LuaCall call, Action<LuaModuleObject>? release)
    {
        if (!HandleBlock.TryTake(call.State, magic, out int handle) || objects.Remove(handle) is not { } value) return 0;
        if (--value.ScriptRefs == 0) release?.Invoke(value);
        return 0;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_setiuservalue(IntPtr L, int index, int n);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_toclose(IntPtr L, int index);
}
