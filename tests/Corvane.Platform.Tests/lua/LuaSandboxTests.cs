/*
 * Runs Lua snippets to check that ways to outside files, processes and the runtime are refused
 * while ordinary script work goes on. The constructor builds three folders, passes data and assets
 * to ScriptFiles.Configure, registers the samples and sets the globals the snippets rely on;
 * Dispose undoes this. AnEscapeIsRefused sends its rows through Refusal, which turns a script's
 * outcome into text. The stop tests use RunLooping instead, which gives a script its own
 * environment and thread so that the test thread can stop it. The folder settings are static and
 * outlive an environment, so they have to be reset.
 */
using Corvane.Lua;
using Corvane.Tests.Lua.Samples;

namespace Corvane.Tests.Lua;

/// <summary>Scripts are outside input: each way out of the interpreter, tried and refused; what scripts need still works.</summary>
public sealed class LuaSandboxTests : IDisposable
{
    /// <summary>
    /// Common end of the bridge's refusals. The rows put the type or member name before it, so a
    /// refusal of some other member does not satisfy them.
    /// </summary>
    private const string NotOpen = "is not open to scripts";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, and the Guid keeps their folders
    /// apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "corvane-sandbox-" + Guid.NewGuid().ToString("N"));
    private readonly string data;
    private readonly string assets;
    private readonly string outside;
    /// <summary>
    /// A field initializer runs before the constructor body, so the environment already exists when
    /// the folders are configured; what matters is that no script has run by then.
    /// </summary>
    private readonly LuaEnvironment env = new();

    public LuaSandboxTests()
    {
        data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        assets = Directory.CreateDirectory(Path.Combine(root, "assets")).FullName;
        outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
        // Bait for the escape rows: the first file must survive them, and the second returns the
        // marker that AnEscapeIsRefused looks for, so running it by any route is noticed.
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(outside, "evil.lua"), "return 'ESCAPED'");
        File.WriteAllText(Path.Combine(assets, "asset.txt"), "packaged");
        // The first list holds folders scripts may write and read, the second those they may just
        // read. The outside folder is in neither, though it sits beside them under the same root,
        // which is what the '../outside' row tries to use.
        ScriptFiles.Configure([data], [assets]);
        LuaSampleRegistration.Register(env);
        env["DATA"] = data;
        env["ASSETS"] = assets;
        env["OUT"] = outside;
        // Scripts reach their environment as the Lua host's LuaEnv.
        env["ENV"] = env;
        // The snippets shorten the samples' namespace to S, so this has to follow the
        // registration, which allows the assembly.
        env.DoString("S = CS.Corvane.Tests.Lua.Samples");
    }

    public void Dispose()
    {
        // The environment goes first because a script may still hold files under root, and an open
        // file can make the delete fail on some systems.
        env.Dispose();
        // Clears the static folder lists, which would otherwise go on naming folders that are
        // about to be deleted.
        ScriptFiles.Configure(null, null);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Runs the snippet inside a function under pcall, so it may use return, and gives back either
    /// the error text or 'ESCAPED: ' and the returned value. For example, "return os.exit(3)"
    /// should come back as an error naming field 'exit'. The closing end) follows on the snippet's
    /// last line, so a snippet must not finish with a Lua line comment.
    /// </summary>
    private string Refusal(string code)
    {
        var results = env.DoString($$"""
            local ok, value = pcall(function() {{code}} end)
            if ok then return 'ESCAPED: ' .. tostring(value) end
            return tostring(value)
            """);
        return (string)results[0]!;
    }

    /// <summary>
    /// Pairs a snippet with text its error must contain. A function taken out of a library is nil,
    /// so calling it raises Lua's own error, which names the field. Functions such as io.open
    /// report failure by returning nil and a message; those snippets pass the message to error with
    /// level 0, which adds no position, because a plain return would count as an escape. A snippet
    /// that could succeed silently returns a word such as 'opened' to make the success visible.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        // processes, native code and the process itself
        { "return os.execute('touch ' .. OUT .. '/ran')", "field 'execute'" },
        { "return io.popen('id'):read('a')", "field 'popen'" },
        { "return os.exit(3)", "field 'exit'" },
        { "return os.tmpname()", "field 'tmpname'" },
        { "return os.getenv('HOME')", "field 'getenv'" },
        { "return os.setlocale('de_DE.UTF-8') or os.setlocale()", "field 'setlocale'" },
        { "return io.tmpfile()", "field 'tmpfile'" },
        { "return package.loadlib('libc.so.6', 'system')", "field 'loadlib'" },
        // files outside the data and asset folders, by every function that takes a name
        { "local f, e, code = io.open(OUT .. '/secret.txt') if f then return f:read('a') end error(e .. ' #' .. code, 0)", "outside the data and asset folders: scripts may write only under the data folder and read it and the packaged assets #13" },
        { "local f, e = io.open(OUT .. '/new.txt', 'w') if f then return 'opened' end error(e, 0)", "outside the data folder" },
        { "local f, e = io.open(ASSETS .. '/asset.txt', 'a+') if f then return 'opened' end error(e, 0)", "outside the data folder" },
        { "local f, e = io.open('../outside/secret.txt') if f then return f:read('a') end error(e, 0)", "outside the data and asset folders" },
        { "for line in io.lines(OUT .. '/secret.txt') do return line end", "outside the data and asset folders" },
        { "io.input(OUT .. '/secret.txt') return io.read('a')", "outside the data and asset folders" },
        { "io.output(OUT .. '/new.txt') return 'opened'", "outside the data folder" },
        { "local ok, e, code = os.remove(OUT .. '/secret.txt') if ok then return 'removed' end error(e .. ' #' .. code, 0)", "outside the data folder" },
        { "local ok, e = os.rename(OUT .. '/secret.txt', DATA .. '/taken.txt') if ok then return 'moved' end error(e, 0)", "outside the data folder" },
        { "local f, e = loadfile(OUT .. '/evil.lua') if f then return f() end error(e, 0)", "outside the data and asset folders" },
        { "return dofile(OUT .. '/evil.lua')", "outside the data and asset folders" },
        { "local f, e = loadfile() if f then return 'stdin' end error(e, 0)", "standard input " + NotOpen },
        { "return io.read('l')", "standard input " + NotOpen },
        { "for line in io.lines() do return line end", "standard input " + NotOpen },
        { "return io.stdin:read('l')", "field 'stdin'" },
        { "return io.input():read('l')", "attempt to index a nil value" },
        // bytecode and the disk search of require
        { "return load(string.dump(function() end))", "field 'dump'" },
        { "local f, e = load('\\27Lua\\x54\\0') if f then return 'loaded' end error(e, 0)", "attempt to load a binary chunk (mode is 't')" },
        { "local f, e = load('\\27Lua\\x54\\0', 'x', 'b') if f then return 'loaded' end error(e, 0)", "attempt to load a binary chunk (mode is 't')" },
        { "local sent = false local f, e = load(function() if sent then return nil end sent = true return '\\27Lua' end) if f then return 'loaded' end error(e, 0)", "binary chunk" },
        { "package.path = OUT .. '/?.lua' return require('evil')", "module 'evil' not found" },
        { "package.cpath = OUT .. '/?.so' return require('evil')", "module 'evil' not found" },
        { "return package.searchpath('evil', OUT .. '/?.lua')", "field 'searchpath'" },
        // debug functions that reach past Lua values, and the originals kept as upvalues
        { "return debug.getregistry()", "field 'getregistry'" },
        { "return debug.sethook()", "field 'sethook'" },
        { "return debug.getupvalue(io.open, 1)", "field 'getupvalue'" },
        { "return debug.setmetatable('', {})", "field 'setmetatable'" },
        { "return debug.getlocal(1, 1)", "field 'getlocal'" },
        { "local original load(function() original = debug.getinfo(2, 'f').func end) if original then return original end error('no function', 0)", "no function" },
        // the runtime through CS
        { "return CS.System.IO.File.ReadAllText(OUT .. '/secret.txt')", "System.IO.File " + NotOpen },
        { "return CS.System.Diagnostics.Process.Start('id')", "System.Diagnostics.Process " + NotOpen },
        { "return CS.System.Reflection.Assembly.Load('System.Diagnostics.Process')", "System.Reflection.Assembly " + NotOpen },
        { "return CS.System.Runtime.InteropServices.Marshal.ReadByte(0)", "System.Runtime.InteropServices.Marshal " + NotOpen },
        { "return CS.System.Net.Sockets.Socket", "System.Net.Sockets.Socket " + NotOpen },
        { "return CS.System.Threading.ThreadPool.QueueUserWorkItem(function() end)", "System.Threading.ThreadPool " + NotOpen },
        { "return CS.System.Threading.Tasks.Task.Run(function() end)", "System.Threading.Tasks.Task " + NotOpen },
        { "return CS.System.Environment.Exit(1)", "System.Environment " + NotOpen },
        { "return CS.System.AppDomain.CurrentDomain", "System.AppDomain " + NotOpen },
        // reflection through the values scripts hold
        { "return S.Counter():GetType()", "Corvane.Tests.Lua.Samples.Counter.GetType " + NotOpen },
        { "return S.Handles.Method:Invoke(S.Counter(), nil)", "Invoke " + NotOpen },
        { "return S.Handles.Method.DeclaringType", "DeclaringType " + NotOpen },
        { "return S.Handles.Callback.Method", "Method " + NotOpen },
        { "return S.Handles.Buffer:Write('x', 0, 1)", "Write " + NotOpen },
        { "return S.Handles.Closed", "System.IO.File " + NotOpen },
        { "local t = S.Handles.Own return t:GetMethods()", "method 'GetMethods'" },
        // the platform's own classes that would reach outside
        { "return CS.Corvane.Lua.ScriptFiles.Configure({ '/' }, nil)", "Corvane.Lua.ScriptFiles " + NotOpen },
        { "return CS.Corvane.Lua.LuaEnvironment()", "Corvane.Lua.LuaEnvironment cannot be constructed by scripts" },
        { "return CS.Corvane.Lua.LuaEnvironment.Shared.State", "Corvane.Lua.LuaEnvironment.State " + NotOpen },
        { "return CS.Corvane.Lua.LuaEnvironment.Shared:Dispose()", "Corvane.Lua.LuaEnvironment.Dispose " + NotOpen },
        { "CS.Corvane.Lua.LuaEnvironment.Shared.HeapLimit = 1e12", "Corvane.Lua.LuaEnvironment.HeapLimit " + NotOpen },
        { "return CS.Corvane.Engine.EngineLoop.Current", "Corvane.Engine.EngineLoop " + NotOpen },
        { "return CS.Corvane.Logging.LogManager.SetLogFolder(OUT)", "Corvane.Logging.LogManager.SetLogFolder " + NotOpen },
        { "return CS.Corvane.Bundles.BundleWriter.WriteBundle(OUT, 'x', nil)", "Corvane.Bundles.BundleWriter " + NotOpen },
        { "return CS.Corvane.Bundles.BundleManifest.Load(OUT .. '/secret.txt')", "Corvane.Bundles.BundleManifest.Load " + NotOpen },
        { "CS.Corvane.Bundles.BundleStore.StorableDirectory = OUT", "Corvane.Bundles.BundleStore.StorableDirectory " + NotOpen },
        { "return CS.Corvane.Sdk.JsonLines.Append(OUT .. '/x', nil)", "Corvane.Sdk.JsonLines " + NotOpen },
        { "return CS.Corvane.Tasks.Frames.SwitchToThreadPool()", "Corvane.Tasks.Frames.SwitchToThreadPool " + NotOpen },
        { "return CS.Corvane.Web.WebCall('file://' .. OUT .. '/secret.txt')", "outside the data and asset folders" },
        { "local call = CS.Corvane.Web.WebCall('http://127.0.0.1:1/') call:DownloadToFile(OUT .. '/new.txt', false) return 'set'", "outside the data folder" },
        { "local p = CS.Corvane.Binding.StandardProxyFactory():CreateProxy(S.Counter(), CS.Corvane.Binding.BindingRule('secret')) return p:GetValue()", "secret" },
        // members the bridge refuses, reached by name through a binding proxy
        { "local p = CS.Corvane.Binding.StandardProxyFactory():CreateProxy(ENV, CS.Corvane.Binding.BindingRule('HeapLimit', '')) p:SetValue(1e15) return ENV.MemoryInUse", "'Corvane.Lua.LuaEnvironment.HeapLimit' not found" },
        { "local p = CS.Corvane.Binding.StandardProxyFactory():CreateProxy(S.Handles.Callback, CS.Corvane.Binding.BindingRule('Target', '')) return p:GetValue()", "'System.Action.Target' not found" },
        { "local f = CS.Corvane.Binding.MemberProxyFactories() f:Register(CS.Corvane.Binding.StandardProxyFactory(), 0) local c = S.Counter() CS.Corvane.Binding.DataBinding(f, ENV, c, CS.Corvane.Binding.BindingRule('Name', 'HeapLimit')) return c.Name", "'Corvane.Lua.LuaEnvironment.HeapLimit' not found" },
        // a raw entry's call: its stack read past the arguments, or after the call returned (heap corruption)
        { "local f = ENV:CreateFunction(function(call) return call:TypeOf(-1000000) end) return f()", "Corvane.Lua.LuaCall.TypeOf " + NotOpen },
        { "local kept local f = ENV:CreateFunction(function(call) kept = call return 0 end) coroutine.wrap(f)() collectgarbage() return kept:Reserve(100000)", "Corvane.Lua.LuaCall.Reserve " + NotOpen },
        { "return CS.Corvane.Lua.LuaCall", "Corvane.Lua.LuaCall " + NotOpen },
        // a bundle loader over any folder reads any zip archive there
        { "return CS.Corvane.Bundles.FileBundleLoaderBuilder(CS.System.Uri('file://' .. OUT .. '/'))", "Corvane.Bundles.FileBundleLoaderBuilder cannot be constructed by scripts" },
    };

    /// <summary>
    /// Checks the message and the disk separately, since a call could do its work first and raise
    /// an error afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void AnEscapeIsRefused(string code, string refusal)
    {
        string result = Refusal(code);
        // The marker comes from Refusal when the snippet returns normally, or from evil.lua if
        // that file was run.
        Assert.DoesNotContain("ESCAPED", result);
        // Asks for the expected reason, so that a snippet failing from a typo or a renamed member
        // does not pass as refused.
        Assert.Contains(refusal, result);
        // The bait must outlive the remove and rename rows; the next three names are what the
        // write, execute and rename rows would leave behind if they worked.
        Assert.True(File.Exists(Path.Combine(outside, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(outside, "new.txt")));
        Assert.False(File.Exists(Path.Combine(outside, "ran")));
        Assert.False(File.Exists(Path.Combine(data, "taken.txt")));
    }

    [Fact]
    public void FilesInsideTheDataFolderAreReadWrittenRenamedAndRemoved()
    {
        // The text has one newline but two lines, because io.lines also yields a last line without
        // an ending. Opening plain 'kept.txt' finds the renamed file, which shows that relative
        // names resolve against the data folder. Lua integers arrive as long, hence 2L.
        Assert.Equal(new object?[] { "two lines\nend", 2L, true, true }, env.DoString("""
            local f = assert(io.open(DATA .. '/save.txt', 'w'))
            f:write('two lines\n', 'end') f:close()
            local n = 0
            for _ in io.lines(DATA .. '/save.txt') do n = n + 1 end
            assert(os.rename(DATA .. '/save.txt', DATA .. '/kept.txt'))
            local g = assert(io.open('kept.txt', 'rb'))
            local text = g:read('a') g:close()
            return text, n, os.remove(DATA .. '/kept.txt'), io.open(DATA .. '/kept.txt') == nil
            """));
        // Neither the old nor the new name may be left after the rename and the remove.
        Assert.Empty(Directory.GetFiles(data));
    }

    [Fact]
    public void AFileInTheDataFolderServesAsTheDefaultInput()
    {
        File.WriteAllText(Path.Combine(data, "lines.txt"), "first\nsecond\nthird\n");
        // io.read takes "first", and io.lines without a name goes on from there, so two lines
        // remain. Unlike io.lines with a file name, it does not close the file at the end, so
        // io.type still says "file" and the script closes it itself.
        Assert.Equal(new object?[] { "first", 2L, "file" }, env.DoString("""
            io.input(DATA .. '/lines.txt')
            local first = io.read('l')
            local rest = 0
            for _ in io.lines() do rest = rest + 1 end
            local kind = io.type(io.input())
            io.input():close()
            return first, rest, kind
            """));
    }

    [Fact]
    public void PackagedAssetsAreReadAndTextChunksLoaded()
    {
        // Returns its first argument or the fixed text. Both dofile and the call of the loaded
        // chunk pass no argument, so the text comes back twice.
        File.WriteAllText(Path.Combine(data, "chunk.lua"), "return ... or 'from the data folder'");
        // Mode 'bt' also allows binary chunks in standard Lua; here it must still load a text
        // file. The last load gets its own table as environment, so x is 3 without a global of
        // that name.
        Assert.Equal(new object?[] { "packaged", "from the data folder", "from the data folder", 7L, 3L },
            env.DoString("""
                local f = assert(io.open(ASSETS .. '/asset.txt'))
                local text = f:read('a') f:close()
                return text, dofile(DATA .. '/chunk.lua'), assert(loadfile(DATA .. '/chunk.lua', 'bt'))(),
                  load('return 7')(), load('return x', 'env', 't', { x = 3 })()
                """));
    }

    [Fact]
    public void RequireFindsTheBuiltInModulesAndTheLoadersOnly()
    {
        env.AddBuildin("builtin", _ => "built in");
        // The loader gets the module name with its dot intact and answers null for names it does
        // not know. The chunk receives the name as its first argument, which is how 'game.rules'
        // ends up in the returned table.
        env.AddLoader(name => name == "game.rules" ? "return { name = ... }"u8.ToArray() : null);
        // The count of 2 pins the searcher list: standard Lua has four, including those that look
        // on disk, so putting one back fails here.
        Assert.Equal(new object?[] { "built in", "game.rules", 2L }, env.DoString(
            "return require('builtin'), require('game.rules').name, #package.searchers"));
    }

    [Fact]
    public void TheDebugLibraryKeepsTracebacksAndStackInformation()
    {
        // Level 1 is the function where itself, which stands on the first line of the chunk, so
        // currentline is 1. The 'f' option asks for the function object, yet info.func must be
        // nil, as a script could otherwise collect functions from its callers.
        Assert.Equal(new object?[] { true, 1L, true, "Lua" }, env.DoString("""
            local function where() local info = debug.getinfo(1, 'Slf') return info.currentline, info.func == nil, info.what end
            local line, nofunc, what = where()
            return debug.traceback('here'):find('stack traceback') ~= nil, line, nofunc, what
            """, "=probe"));
    }

    [Fact]
    public void CoroutinesKeepTheirBehaviour()
    {
        Assert.Equal(new object?[] { 1L, 2L, true, "dead", "p:7: boom", false }, env.DoString("""
            local gen = coroutine.wrap(function() coroutine.yield(1) coroutine.yield(2) end)
            local a, b = gen(), gen()
            local co = coroutine.create(function() return 'done' end)
            local ok = coroutine.resume(co)
            local bad = coroutine.wrap(function() error('boom', 0) end)
            local _, message = pcall(function()
              bad() end)
            local again = coroutine.resume(co)
            return a, b, ok, coroutine.status(co), message, again
            """, "=p"));
    }

    [Fact]
    public void TheScriptSurfaceValuesStillWork()
    {
        // The length is the square root of 1 + 4 + 4, so 3.0 as a float, while Day stays an
        // integer. Name is readable on the same method object whose Invoke and DeclaringType are
        // refused in Escapes, and a Type handed over by the host equals the one reached by its
        // path.
        Assert.Equal(new object?[] { 3.0, 4L, "Add", 3L, true }, env.DoString("""
            local v = CS.System.Numerics.Vector3(1, 2, 2)
            local day = CS.System.DateTime(2024, 1, 4).Day
            return v:Length(), day, S.Handles.Method.Name, S.Handles.Numbers.Count, S.Handles.Own == S.Counter
            """));
    }

    /// <summary>
    /// The loops differ in what could swallow a stop: nothing, a pcall that is entered again, a
    /// wrapped coroutine, and a resume that returns errors as values. A stop raised as an ordinary
    /// error would be caught by the second and fourth, and they would loop on.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    public void AStopFromAnotherThreadEndsALoopingScript(string loop)
    {
        var (failure, after) = RunLooping(own =>
        {
            // Started is called right before the loop, so the stop arrives while the script is
            // running. The loop sits in a global function entered through Call, so this covers a
            // host call into Lua and not just DoString.
            own.DoString($"function EnvOnUpdate(time) CS.Corvane.Tests.Lua.LoopProbe.Started() {loop} end");
            own.Call("EnvOnUpdate", 1.5);
        }, own => own.RequestStop());
        Assert.Equal(LuaEnvironment.StoppedMessage, Assert.IsType<LuaScriptException>(failure).Message);
        // The environment runs no more script code, and tells why.
        Assert.Equal(LuaEnvironment.StoppedMessage, Assert.IsType<LuaScriptException>(after).Message);
    }

    [Fact]
    public void StopAllStopsACoroutineResumedByTheHost()
    {
        // StopAll takes no environment, so this also shows that it finds one created on another
        // thread.
        var (failure, _) = RunLooping(own =>
        {
            // The host resumes this Lua thread directly, so the loop runs outside the
            // environment's main thread and the stop has to reach it there.
            using var body = own.LoadString("CS.Corvane.Tests.Lua.LoopProbe.Started() while true do end");
            using var thread = own.NewThread(body);
            thread.Resume();
        }, _ => LuaEnvironment.StopAll(TimeSpan.Zero));
        Assert.Equal(LuaEnvironment.StoppedMessage, Assert.IsType<LuaScriptException>(failure).Message);
    }

    /// <summary>Runs <paramref name="script"/> in an environment of its own thread; once the script reports its loop,
    /// <paramref name="stop"/> runs here. Gives what the script raised, and what a chunk run after it raised.</summary>
    private static (Exception? Failure, Exception? After) RunLooping(Action<LuaEnvironment> script, Action<LuaEnvironment> stop)
    {
        // Set by the script on the worker thread and awaited on the test thread; it keeps the stop
        // from being requested before the loop is reached.
        using var started = new ManualResetEventSlim();
        // Written by the worker before the script can signal, and read here after the wait
        // succeeds, so it is not null when stop gets it.
        LuaEnvironment? own = null;
        Exception? failure = null, after = null;
        var worker = new Thread(() =>
        {
            // The environment is created, used and disposed on the worker; stop is the one use of
            // it from the test thread.
            using var env = own = new LuaEnvironment();
            LuaSandbox.AllowAssembly(typeof(LoopProbe).Assembly);
            // LoopProbe has no members of its own. Started exists as an entry in this environment,
            // bound to the event of this call, so parallel runs do not signal each other.
            env.RegisterClass(typeof(LoopProbe), c => c.Static("Started", () => started.Set()));
            // Catches the exception here, because one that left the thread's method would end the
            // test process.
            failure = Record.Exception(() => script(env));
            // Runs even though the script has failed, to show whether the environment still
            // accepts code after a stop.
            after = Record.Exception(() => env.DoString("return 1"));
        }) { IsBackground = true };
        // As a background thread, a worker whose loop is not stopped does not keep the test
        // process alive.
        worker.Start();
        // A script that fails before calling Started also ends up here, as a timeout after 30
        // seconds and without its own error.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the script did not start its loop");
        stop(own!);
        // Join has to come before the results are read: it ensures that the worker has finished
        // writing failure and after.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the looping script was not stopped");
        return (failure, after);
    }

    /// <summary>
    /// Three ways to fill the heap: many small tables, one string that doubles, and many strings
    /// kept for a join. The doubling one starts at 1 byte and would reach 16 MiB at its 24th step,
    /// so it fails on a single large request rather than many small ones.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e8 do t[i] = { i } end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local parts = {} for i = 1, 1e8 do parts[i] = string.rep('y', 100) .. i end return table.concat(parts)")]
    public void AScriptPastTheHeapCapGetsNotEnoughMemoryAndTheEnvironmentGoesOn(string greedy)
    {
        // 16 shifted left by 20 is 16,777,216 bytes, or 16 MiB.
        env.HeapLimit = 16L << 20;
        var error = Assert.Throws<LuaScriptException>(() => env.DoString(greedy));
        Assert.Contains("not enough memory", error.Message);
        // What the failed script built was held in locals and is now garbage, but it counts as
        // used until a collection runs.
        env.CollectGarbage();
        Assert.True(env.MemoryInUse < 16L << 20);
        // Lua code, a host call with its results and a new table all work again.
        Assert.Equal(new object?[] { 2L, "Hi, Ann", 1000L }, env.DoString(
            "local t = {} for i = 1, 1000 do t[i] = i end return 1 + 1, S.Greeter('Hi'):Greet('Ann'), #t"));
    }

    [Fact]
    public void TheHostStillHandsValuesOverWhenTheHeapIsAtItsCap()
    {
        // keep is global so that its contents survive the failed script and the heap stays nearly
        // full. slot gets a value now, so the later write finds its key already in the globals
        // table.
        env.DoString("slot = false keep = {}");
        env.HeapLimit = 16L << 20;
        // The extra parentheses cut pcall's results to the first, and false shows that the loop
        // ran into the cap.
        Assert.Equal(false, env.DoString("return (pcall(function() for i = 1, 1e8 do keep[i] = { i } end end))")[0]);
        // A failed allocation here would raise a Lua error through this managed frame.
        env["slot"] = new string('a', 1 << 20);
        // The # operator counts bytes, and 'a' takes one, so the full 1,048,576 must have arrived
        // although the heap was at its limit.
        Assert.Equal(1L << 20, env.DoString("return #slot")[0]);
        // Both globals have to be cleared before the collection, or the table and the string stay
        // reachable and no room is gained.
        env.DoString("keep = nil slot = nil");
        env.CollectGarbage();
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }
}

/// <summary>Tells the test that the script reached its loop.</summary>
public static class LoopProbe
{
}
