using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Tasks;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>A raw entry: reads its arguments from the call and returns how many results it pushed.</summary>
public delegate int LuaEntry(LuaCall call);

/// <summary>The Lua type of a value on the stack.</summary>
public enum LuaValueType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
}

/// <summary>
/// A Lua 5.4 state with the host bridge: the global <c>CS</c>, host objects as userdata, module loaders and
/// built-in modules. It runs on one thread: the engine's main thread (or, without an engine, the thread that made
/// it); entering it from another thread fails, and Lua functions handed out as delegates post such calls to the
/// frame loop. No C# exception crosses a native Lua frame: a failing callback hands its message to a Lua wrapper,
/// which raises the Lua error; a Lua error reaching C# becomes a <see cref="LuaScriptException"/>.
/// </summary>
public sealed partial class LuaEnvironment : IDisposable
{
    private static readonly Lazy<LuaEnvironment> shared = new(() => new LuaEnvironment());
    private static readonly Lock slotGate = new();
    private static volatile LuaEnvironment?[] slots = new LuaEnvironment?[8];

    // The one managed function native Lua calls into: a plain entry point, not a delegate, so no thunk stands between.
    private static readonly unsafe IntPtr dispatchPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    private static readonly Logger log = LogManager.GetLogger(nameof(LuaEnvironment));

    private readonly KeraLua.Lua state;
    private readonly IntPtr main;
    private readonly int slot;
    private readonly IntPtr errorMark;
    private EntryInfo[] entries = new EntryInfo[256];
    private int entryCount;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<Func<string, byte[]?>> loaders = [];
    private readonly ConcurrentQueue<int> releasedRefs = new();
    private int pendingReleases;
    private IntPtr active;
    private Exception? callbackFailure;
    private bool disposed;
    // Host entries running now: the state cannot be closed under them.
    private int callbackDepth;

    private int handlerRef;
    private int wrapRef;
    private int wrap0Ref;
    private int wrap1Ref;
    private int fixedWrapRef;
    private int getRef;
    private int setRef;
    private int indexRef;
    private int newIndexRef;
    private int classIndexRef;
    private int classNewIndexRef;
    private int classCallRef;
    private int awaitRef;
    private int preloadRef;
    private int namespaceMetaRef;

    public LuaEnvironment()
    {
        CreateHeap();
        state = NewState(HeapHandle);
        state.Encoding = Encoding.UTF8;
        state.OpenLibs();
        main = state.Handle;
        active = main;
        // A pointer no one else pushes: it marks "this callback failed" in the results of a wrapped call.
        errorMark = main + 1;
        lock (slotGate)
        {
            int free = Array.IndexOf(slots, null);
            if (free < 0)
            {
                free = slots.Length;
                var grown = new LuaEnvironment?[slots.Length * 2];
                slots.CopyTo(grown, 0);
                slots = grown;
            }
            slots[free] = this;
            slot = free;
        }
        InitObjects();
        RunPrelude();
        CutLibraries();
        RegisterTaskBinding();
        AddTypeOf();
    }

    /// <summary>The process-wide environment, made at first use and never disposed.</summary>
    public static LuaEnvironment Shared => shared.Value;

    /// <summary>The KeraLua state under the bridge, for what the bridge does not offer. Keep to protected calls.</summary>
    public KeraLua.Lua State => state;

    /// <summary>Failures of script code run from a task continuation (a resumed coroutine, a completion callback).
    /// Without a handler they go to the running engine's error report, as a failing hook's do (else to the log).</summary>
    public event Action<Exception>? UnhandledError;

    // ---- running code ----

    /// <summary>Runs a chunk of Lua text and returns what it returns.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => DoChunk(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk given as bytes (Lua text, binary-safe) and returns what it returns.</summary>
    public object?[] DoChunk(ReadOnlySpan<byte> code, string chunkName)
    {
        IntPtr L = Enter(3);
        int top = lua_gettop(L);
        try
        {
            Load(L, code, chunkName);
            int count = Call(L, 0, MultipleResults);
            return ResultsToObjects(L, count);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction LoadString(string code, string chunkName = "chunk")
    {
        IntPtr L = Enter(2);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        return (LuaFunction)PopRef(L);
    }

    /// <summary>Calls the global function <paramref name="name"/>; a missing one fails with "no such function NAME".</summary>
    public object?[] Call(string name, params object?[] args)
    {
        IntPtr L = Enter(args.Length + 4);
        int top = lua_gettop(L);
        try
        {
            PushGlobal(L, name);
            if (lua_type(L, -1) != TypeFunction) throw new LuaScriptException("no such function " + name);
            foreach (object? arg in args) PushObject(L, arg);
            return ResultsToObjects(L, Call(L, args.Length, MultipleResults));
        }
        finally { lua_settop(L, top); }
    }

    // ---- globals ----

    public object? this[string name]
    {
        get => GetGlobal(name);
        set => SetGlobal(name, value);
    }

    public object? GetGlobal(string name) => GetGlobal<object?>(name);

    public T GetGlobal<T>(string name)
    {
        IntPtr L = Enter(4);
        int top = lua_gettop(L);
        try
        {
            PushGlobal(L, name);
            return ReadResult<T>(L, lua_gettop(L));
        }
        finally { lua_settop(L, top); }
    }

    public void SetGlobal<T>(string name, T value)
    {
        IntPtr L = Enter(5);
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, setRef);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            PushString(L, name);
            LuaMarshal<T>.Converter.Push(this, L, value);
            Call(L, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    public bool HasGlobalFunction(string name) => GetFunction(name) is not null;

    /// <summary>The global function of that name, or null when the global is absent or not a function.</summary>
    public LuaFunction? GetFunction(string name)
    {
        IntPtr L = Enter(4);
        PushGlobal(L, name);
        if (lua_type(L, -1) == TypeFunction) return (LuaFunction)PopRef(L);
        Pop(L, 1);
        return null;
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            IntPtr L = Enter(1);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            return (LuaTable)PopRef(L);
        }
    }

    /// <summary>The script-side metatable of a host value (as debug.getmetatable gives it), or null.</summary>
    public LuaTable? MetatableOf(object value)
    {
        IntPtr L = Enter(2);
        int top = lua_gettop(L);
        try
        {
            PushObject(L, value);
            return lua_getmetatable(L, -1) == 0 ? null : (LuaTable)PopRef(L);
        }
        finally { lua_settop(L, top); }
    }

    public LuaTable NewTable()
    {
        IntPtr L = Enter(1);
        lua_createtable(L, 0, 0);
        return (LuaTable)PopRef(L);
    }

    /// <summary>Makes a Lua function of a raw entry. Each call adds an entry for the life of the state: make
    /// module functions once, not per use.</summary>
    public LuaFunction CreateFunction(LuaEntry entry, string? name = null)
    {
        IntPtr L = Enter(3);
        PushEntry(L, AddEntry(entry, name));
        return (LuaFunction)PopRef(L);
    }

    // ---- modules ----

    /// <summary>Adds a module loader that <c>require</c> asks, in order of adding, after the built-in modules (scripts
    /// have no file searchers). It returns the chunk text, or null when it does not have the module; the chunk is
    /// named after the module.</summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        Enter(0);
        loaders.Add(loader);
    }

    /// <summary>Registers a built-in module: <c>require(name)</c> calls <paramref name="opener"/> once and keeps
    /// what it returns.</summary>
    public void AddBuildin(string name, LuaEntry opener)
    {
        IntPtr L = Enter(4);
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, preloadRef);
            PushString(L, name);
            PushEntry(L, AddEntry(opener, name));
            Call(L, 2, 0);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Registers a built-in module whose opener returns the module value.</summary>
    public void AddBuildin(string name, Func<LuaEnvironment, object?> opener) =>
        AddBuildin(name, call => call.Return(opener(call.Environment)));

    // ---- garbage collection ----

    /// <summary>Runs a full collection.</summary>
    public void CollectGarbage()
    {
        IntPtr L = Enter(0);
        lua_gc(L, GcCollect, 0);
    }

    /// <summary>Does one incremental step of about <paramref name="kilobytes"/> of work; true when it ended a cycle.</summary>
    public bool StepGarbage(int kilobytes = 0)
    {
        IntPtr L = Enter(0);
        return lua_gc(L, GcStep, kilobytes) != 0;
    }

    /// <summary>Bytes in use by the Lua state.</summary>
    public long MemoryInUse
    {
        get
        {
            IntPtr L = Enter(0);
            return lua_gc(L, GcCount, 0) * 1024L + lua_gc(L, GcCountBytes, 0);
        }
    }

    /// <summary>Closes the state. Refused while Lua code runs (a script asking for it, for one): closing under
    /// running native frames would end the process.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (callbackDepth > 0) throw new InvalidOperationException("The Lua environment cannot be disposed while Lua code runs.");
        // Closing runs the finalizers of the userdata, which still need this environment.
        lock (threadGate)
        {
            state.Close();
            disposed = true;
        }
        FreeHeap();
        lock (slotGate) slots[slot] = null;
        ClearObjects();
        if (debugRecord != IntPtr.Zero) Marshal.FreeHGlobal(debugRecord);
        debugRecord = IntPtr.Zero;
    }

    // ---- the bridge machinery ----

    internal bool IsDisposed => disposed;

    /// <summary>Checks the state is usable, releases references dropped by finalizers and returns the Lua thread to
    /// work on (the running coroutine inside a callback) with room for <paramref name="slots"/> more values.</summary>
    internal IntPtr Enter(int slots)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!OnScriptThread)
            throw new InvalidOperationException($"The Lua interpreter runs on the main thread only; thread {Environment.CurrentManagedThreadId} may not enter it.");
        if (Volatile.Read(ref pendingReleases) != 0) ReleaseDropped();
        EnsureStack(active, slots);
        return active;
    }

    internal static void EnsureStack(IntPtr L, int slots)
    {
        if (slots > 0 && lua_checkstack(L, slots) == 0) throw new LuaScriptException("stack overflow");
    }

    internal void Release(int reference)
    {
        if (reference < 0 || disposed) return;
        releasedRefs.Enqueue(reference);
        Interlocked.Increment(ref pendingReleases);
    }

    private void ReleaseDropped()
    {
        while (releasedRefs.TryDequeue(out int reference))
        {
            Interlocked.Decrement(ref pendingReleases);
            luaL_unref(main, RegistryIndex, reference);
        }
    }

    /// <summary>True on the thread the interpreter runs on: the current engine's main thread, or the thread
    /// that made the environment.</summary>
    internal bool OnScriptThread
    {
        get
        {
            int thread = Environment.CurrentManagedThreadId;
            return thread == ownerThread || EngineLoop.Current is { } loop && loop.MainThreadId == thread;
        }
    }

    /// <summary>Null on the interpreter's thread; elsewhere the main thread's queue to post a call to, or an error
    /// when no engine runs to take it.</summary>
    internal MainThreadContext? ForeignThreadQueue()
    {
        if (OnScriptThread) return null;
        return EngineLoop.Current?.Context
            ?? throw new InvalidOperationException("A Lua function was called off the main thread, and no frame loop runs to take the call.");
    }

    /// <param name="parameters">The names of the Lua arguments by position (index 0 for argument 1), where known.</param>
    internal int AddEntry(LuaEntry entry, string? name, string?[]? parameters = null)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entryCount * 2);
        entries[entryCount] = new EntryInfo(entry, name, parameters);
        return entryCount++;
    }

    private readonly record struct EntryInfo(LuaEntry Entry, string? Name, string?[]? Parameters);

    /// <summary>Pushes the bare C closure of an entry (used where no error may be raised, such as __gc).</summary>
    internal void PushRawEntry(IntPtr L, int id)
    {
        lua_pushlightuserdata(L, (IntPtr)(((long)slot << 32) | (uint)id));
        lua_pushcclosure(L, dispatchPointer, 1);
    }

    /// <summary>The most arguments a wrapper of fixed arity takes.</summary>
    internal const int FixedArityLimit = 7;

    /// <summary>
    /// Pushes an entry wrapped in the Lua function that raises its failures as Lua errors. Knowing that the entry
    /// gives at most one result (<paramref name="results"/> 0 or 1) and reads exactly <paramref name="arity"/>
    /// arguments, for which nil and none mean the same, picks a leaner wrapper.
    /// </summary>
    internal void PushEntry(IntPtr L, int id, int arity = -1, int results = -1)
    {
        if (results is 0 or 1 && arity is >= 0 and <= FixedArityLimit)
        {
            lua_rawgeti(L, RegistryIndex, fixedWrapRef);
            lua_rawgeti(L, -1, arity * 2 + results + 1);
            Remove(L, -2);
        }
        else
        {
            lua_rawgeti(L, RegistryIndex, results switch { 0 => wrap0Ref, 1 => wrap1Ref, _ => wrapRef });
        }
        PushRawEntry(L, id);
        Call(L, 1, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        long key = (long)lua_touserdata(L, UpValueIndex(1));
        var env = slots[(int)(key >> 32)];
        if (env is null) return 0;
        int id = (int)(uint)key;
        IntPtr outer = env.active;
        env.active = L;
        env.callbackDepth++;
        int luaRunning = env.SetLuaRunning(0);
        LuaSandbox.EnterScriptCall();
        try
        {
            return env.entries[id].Entry(new LuaCall(env, L));
        }
        catch (Exception error)
        {
            return env.FailInLua(L, error, env.entries[id]);
        }
        finally
        {
            env.callbackDepth--;
            LuaSandbox.LeaveScriptCall();
            env.SetLuaRunning(luaRunning);
            env.active = outer;
        }
    }

    /// <summary>Hands a callback failure to the Lua wrapper: the error mark, the message and the error level.</summary>
    private int FailInLua(IntPtr L, Exception error, EntryInfo entry)
    {
        if (error is TargetInvocationException { InnerException: { } inner }) error = inner;
        string message;
        int level = 2;
        switch (error)
        {
            case LuaArgumentException argument:
                message = argument.Describe(entry.Name, entry.Parameters is { } names && argument.Index - 1 < names.Length ? names[argument.Index - 1] : null);
                callbackFailure = error;
                break;
            case LuaScriptException script:
                // Already a Lua message with its position.
                message = script.Message;
                level = 0;
                callbackFailure = script.InnerException ?? callbackFailure;
                break;
            default:
                message = error.Message;
                callbackFailure = error;
                break;
        }
        lua_checkstack(L, 3);
        lua_pushlightuserdata(L, errorMark);
        PushString(L, message);
        lua_pushinteger(L, level);
        return 3;
    }

    /// <summary>Protected call of the function below the <paramref name="nargs"/> arguments on top; leaves the results
    /// and returns their count, or throws <see cref="LuaScriptException"/> with the stack as it was before the function.</summary>
    internal int Call(IntPtr L, int nargs, int nresults)
    {
        int function = lua_gettop(L) - nargs;
        lua_rawgeti(L, RegistryIndex, handlerRef);
        Insert(L, function);
        int luaRunning = SetLuaRunning(1);
        int status = lua_pcallk(L, nargs, nresults, function, IntPtr.Zero, IntPtr.Zero);
        SetLuaRunning(luaRunning);
        if (status != StatusOk)
        {
            var error = ErrorFromStack(L, status);
            lua_settop(L, function - 1);
            throw error;
        }
        if (nresults == 0)
        {
            lua_settop(L, function - 1);
            return 0;
        }
        Remove(L, function);
        return lua_gettop(L) - function + 1;
    }

    private LuaScriptException ErrorFromStack(IntPtr L, int status)
    {
        string? message;
        string? traceback = null;
        if (lua_type(L, -1) == TypeTable)
        {
            lua_rawgeti(L, -1, 1);
            message = ToStringValue(L, -1);
            Pop(L, 1);
            lua_rawgeti(L, -1, 2);
            traceback = ToStringValue(L, -1);
            Pop(L, 1);
        }
        else
        {
            message = lua_type(L, -1) is TypeString or TypeNumber ? ToStringValue(L, -1) : null;
        }
        message ??= status == 4 ? "not enough memory" : "error in error handling";
        return NewError(message, traceback);
    }

    internal LuaScriptException NewError(string message, string? traceback)
    {
        if (stopped) message = StoppedMessage;
        var cause = callbackFailure;
        callbackFailure = null;
        if (cause is not null && !message.Contains(cause.Message, StringComparison.Ordinal)) cause = null;
        return new LuaScriptException(message, traceback, cause);
    }

    private void Load(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        if (LoadText(L, code, chunkName) != StatusOk)
        {
            string message = ToStringValue(L, -1) ?? "syntax error";
            Pop(L, 1);
            throw NewError(message, null);
        }
    }

    private void PushGlobal(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, getRef);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, name);
        Call(L, 2, 1);
    }

    /// <summary>Protected t[k] for the table at <paramref name="table"/> and the key on top; replaces the key by the value.</summary>
    internal void GetField(IntPtr L, int table)
    {
        table = lua_absindex(L, table);
        lua_rawgeti(L, RegistryIndex, getRef);
        lua_pushvalue(L, table);
        lua_rotate(L, -3, -1);
        Call(L, 2, 1);
    }

    /// <summary>Protected t[k] = v for the table at <paramref name="table"/> with key and value on top; pops both.</summary>
    internal void SetField(IntPtr L, int table)
    {
        table = lua_absindex(L, table);
        lua_rawgeti(L, RegistryIndex, setRef);
        lua_pushvalue(L, table);
        lua_rotate(L, -4, 2);
        Call(L, 3, 0);
    }

    internal T ReadResult<T>(IntPtr L, int index)
    {
        try { return LuaMarshal<T>.Converter.Read(this, L, index); }
        catch (LuaArgumentException error) { throw new LuaScriptException($"bad result ({error.Problem})"); }
    }

    internal object? ReadResult(IntPtr L, int index, Type type)
    {
        try { return LuaConverter.For(type).ReadBoxed(this, L, index); }
        catch (LuaArgumentException error) { throw new LuaScriptException($"bad result ({error.Problem})"); }
    }

    private object?[] ResultsToObjects(IntPtr L, int count)
    {
        if (count == 0) return [];
        var results = new object?[count];
        int first = lua_gettop(L) - count + 1;
        for (int i = 0; i < count; i++) results[i] = ToObject(L, first + i);
        Pop(L, count);
        return results;
    }

    internal void Report(Exception error)
    {
        if (UnhandledError is { } handler) handler(error);
        else if (EngineLoop.Current is { } loop) loop.ReportUnhandled(error);
        else log.Error("Lua script failed: " + error.Message, error);
    }

    // ---- start-up ----

    private const string Prelude = """
        local E, searcherEntry, namespaceEntry = ...
        local error, type, tostring, pcall, setmetatable, load, concat = error, type, tostring, pcall, setmetatable, load, table.concat
        local yield, running = coroutine.yield, coroutine.running
        local traceback, getmetatable, rawget, getinfo = debug.traceback, debug.getmetatable, rawget, debug.getinfo
        local H = {}
        -- The level (counted from check) of the first caller outside this chunk, so an error raised through the
        -- bridge's own functions (Await, the index functions) names the script's line.
        local function scriptlevel(level)
          while true do
            local info = getinfo(level + 1, 'S')
            if info == nil then return 2 end
            if info.source ~= '=corvane' then return level end
            level = level + 1
          end
        end
        -- Raises what a host entry handed back as E, message, level. Called in tail position only, so level 2 is
        -- the caller of the function that called the entry.
        local function fail(message, level)
          if level > 0 then level = scriptlevel(level) end
          error(message, level)
        end
        local function check(...)
          if ... == E then
            local _, message, level = ...
            return fail(message, level)
          end
          return ...
        end
        -- Wrappers of entries, from the most general (any results) to the leanest: a fixed count of arguments
        -- and none or one result. An entry that gives at most one result fails with three (E, message, level),
        -- so a third value is the failure: testing it is cheaper than comparing with E.
        local function wrap(f)
          return function(...) return check(f(...)) end
        end
        H.wrap = wrap
        function H.wrap0(f)
          return function(...) local r, m, l = f(...) if l then return fail(m, l) end end
        end
        function H.wrap1(f)
          return function(...) local r, m, l = f(...) if l then return fail(m, l) end return r end
        end
        H.fixed = {}
        for n = 0, 7 do
          local names = {}
          for i = 1, n do names[i] = 'a' .. i end
          local p = concat(names, ', ')
          for results = 0, 1 do
            local text = 'local _, fail = ... return function(f) return function(' .. p .. ') local r, m, l = f(' .. p
              .. ') if l then return fail(m, l) end' .. (results == 1 and ' return r' or '') .. ' end end'
            H.fixed[n * 2 + results + 1] = load(text, '=corvane', 't')(E, fail)
          end
        end
        function H.handler(e)
          local kind = type(e)
          if kind == 'number' then
            e = tostring(e)
          elseif kind ~= 'string' then
            local mt, ok, text = getmetatable(e), false, nil
            if mt and rawget(mt, '__tostring') then ok, text = pcall(tostring, e) end
            e = ok and type(text) == 'string' and text or ('(error object is a ' .. kind .. ' value)')
          end
          return { e, traceback(nil, 2) }
        end
        -- The accessors and fallbacks below are bare entries, checked here instead of through a wrapper. The
        -- tables hold functions only, so a truth test (cheaper than a comparison with nil) finds them.
        function H.index(methods, getters, fallback)
          return function(o, k)
            local g = getters[k]
            local v, message, level
            if g then
              v, message, level = g(o)
            else
              v = methods[k]
              if v then return v end
              v, message, level = fallback(o, k)
            end
            if level then return fail(message, level) end
            return v
          end
        end
        function H.newindex(setters, fallback)
          return function(o, k, v)
            local s = setters[k]
            local r, message, level
            if s then r, message, level = s(o, v) else r, message, level = fallback(o, k, v) end
            if level then return fail(message, level) end
          end
        end
        function H.classindex(getters, fallback)
          return function(t, k)
            local g = getters[k]
            local v, message, level
            if g then v, message, level = g() else v, message, level = fallback(t, k) end
            if level then return fail(message, level) end
            return v
          end
        end
        function H.classnewindex(setters, fallback)
          return function(t, k, v)
            local s = setters[k]
            local r, message, level
            if s then r, message, level = s(v) else r, message, level = fallback(t, k, v) end
            if level then return fail(message, level) end
          end
        end
        function H.classcall(ctor)
          return function(_, ...)
            local o, message, level = ctor(...)
            if level then return fail(message, level) end
            return o
          end
        end
        function H.get(t, k) return t[k] end
        function H.set(t, k, v) t[k] = v end
        function H.preload(name, opener) package.preload[name] = opener end
        function H.await(resumeOnCompleted)
          return function(task)
            if not task.IsCompleted then
              local co, main = running()
              if main then error('Await needs a coroutine', 2) end
              if resumeOnCompleted(task, co) then
                repeat yield() until task.IsCompleted
              end
            end
            return task.Result
          end
        end
        table.insert(package.searchers, 2, wrap(searcherEntry))
        H.nsmeta = { __index = wrap(namespaceEntry) }
        H.cs = setmetatable({}, H.nsmeta)
        CS = H.cs
        return H
        """;

    private void RunPrelude()
    {
        IntPtr L = main;
        Load(L, Encoding.UTF8.GetBytes(Prelude), "=corvane");
        lua_pushlightuserdata(L, errorMark);
        PushRawEntry(L, AddEntry(SearchLoaders, "require"));
        PushRawEntry(L, AddEntry(ResolveName, "CS"));
        if (lua_pcallk(L, 3, 1, 0, IntPtr.Zero, IntPtr.Zero) != StatusOk)
            throw new InvalidOperationException("The Lua bridge did not start: " + ToStringValue(L, -1));
        handlerRef = RefField(L, "handler");
        wrapRef = RefField(L, "wrap");
        wrap0Ref = RefField(L, "wrap0");
        wrap1Ref = RefField(L, "wrap1");
        fixedWrapRef = RefField(L, "fixed");
        getRef = RefField(L, "get");
        setRef = RefField(L, "set");
        indexRef = RefField(L, "index");
        newIndexRef = RefField(L, "newindex");
        classIndexRef = RefField(L, "classindex");
        classNewIndexRef = RefField(L, "classnewindex");
        classCallRef = RefField(L, "classcall");
        awaitRef = RefField(L, "await");
        preloadRef = RefField(L, "preload");
        namespaceMetaRef = RefField(L, "nsmeta");
        PushString(L, "cs");
        lua_rawget(L, -2);
        namespaces[lua_topointer(L, -1)] = "";
        Pop(L, 2);
    }

    private static int RefField(IntPtr L, string name)
    {
        PushString(L, name);
        lua_rawget(L, -2);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>The searcher of <c>require</c> over the custom loaders.</summary>
    private int SearchLoaders(LuaCall call)
    {
        string name = call.Arg<string>(1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        IntPtr L = call.State;
        foreach (var loader in loaders.ToArray())
        {
            byte[]? chunk = loader(name);
            if (chunk is null) continue;
            if (LoadText(L, chunk, "@" + name) != StatusOk)
            {
                string message = ToStringValue(L, -1) ?? "syntax error";
                Pop(L, 1);
                throw new LuaScriptException($"error loading module '{name}':\n\t{message}");
            }
            PushString(L, name);
            return 2;
        }
        PushString(L, $"no module '{name}' in the custom loaders");
        return 1;
    }
}
