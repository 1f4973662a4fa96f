/*
 * Runs Lua chunks through a LuaEnvironment and checks what crosses between script and host:
 * values, globals, function references, errors, modules, tables, coroutines and memory. xUnit
 * builds a new instance of the class for each test case, so a test starts with its own environment
 * and no globals from another one. A test usually defines Lua state with DoString, then reads it
 * back through the indexer, Call, GetFunction or a further chunk. Caught turns a failing snippet
 * into its message inside Lua, while Assert.Throws looks at errors that leave Lua. KeraLuaTop
 * reads the height of the Lua stack, which must be back at 0 after failures.
 */
using System.Text;
using Corvane.Lua;

namespace Corvane.Tests.Lua;

public sealed class LuaEnvironmentTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void ChunksReturnTheirValuesAsHostValues()
    {
        // The nil in the middle still takes a slot, so seven expressions give seven results. Lua
        // keeps integers and floats apart, which is why 1 comes back as a long and 2.5 as a
        // double.
        object?[] results = env.DoString("return 1, 2.5, 'text', true, nil, {}, print", "values");
        Assert.Equal(7, results.Length);
        Assert.Equal(1L, results[0]);
        Assert.Equal(2.5, results[1]);
        Assert.Equal("text", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        Assert.IsType<LuaTable>(results[5]);
        Assert.IsType<LuaFunction>(results[6]);
        // A chunk without a return statement gives an empty array, not null.
        Assert.Empty(env.DoString("local x = 1"));
    }

    [Fact]
    public void GlobalsAreReadAndWrittenWithTypes()
    {
        env.SetGlobal("SRELEASE", true);
        env["name"] = "corvane";
        env.SetGlobal("count", 41);
        // In Lua, "a and b" yields b when a is truthy, so flag becomes the string in name, and
        // this works only if the host's true arrived as a truthy value.
        env.DoString("count = count + 1; flag = SRELEASE and name");
        Assert.Equal(42, env.GetGlobal<int>("count"));
        Assert.Equal("corvane", env["flag"]);
        Assert.Null(env["missing"]);
        // Lua's == is false between different types, so this proves the host's bool became a real
        // Lua boolean and not some wrapped object.
        Assert.Equal(true, env.DoString("return SRELEASE == true")[0]);
    }

    [Fact]
    public void GlobalsHonourTheMetatableOfTheGlobalTable()
    {
        // __index and __newindex run only for keys that are absent. The host's indexer must
        // therefore use normal access on the global table; raw access would give null for "thing"
        // and would store "other" silently.
        env.DoString("setmetatable(_G, { __index = function(_, k) return 'default ' .. k end, __newindex = function(_, k) error('undeclared ' .. k) end })");
        Assert.Equal("default thing", env["thing"]);
        var error = Assert.Throws<LuaScriptException>(() => env["other"] = 1);
        Assert.Contains("undeclared other", error.Message);
    }

    [Fact]
    public void ScriptFunctionsAreCalledByNameAndByReference()
    {
        env.DoString("function Add(a, b) return a + b, 'sum' end function EnvOnUpdate(t) last = t end");
        // Call hands back all results of the function, here 2 + 3 and the extra 'sum'.
        Assert.Equal(new object?[] { 5L, "sum" }, env.Call("Add", 2, 3));
        Assert.True(env.HasGlobalFunction("EnvOnUpdate"));
        Assert.False(env.HasGlobalFunction("EnvOnApplicationQuit"));
        // A global that exists but holds a number counts as no function: the check is false and
        // the lookup gives null instead of throwing.
        env["EnvOnApplicationPause"] = 1;
        Assert.False(env.HasGlobalFunction("EnvOnApplicationPause"));
        Assert.Null(env.GetFunction("EnvOnApplicationPause"));

        var hook = env.GetFunction("EnvOnUpdate")!;
        // 1.5 is exact in both float and double, so widening the argument brings no rounding into
        // the comparison.
        hook.Invoke(1.5f);
        Assert.Equal(1.5, env["last"]);
        // The typed Call converts the first result to int, 3 + 4 = 7, and drops the second one,
        // 'sum'.
        Assert.Equal(7, env.GetFunction("Add")!.Call<int, int, int>(3, 4));

        var missing = Assert.Throws<LuaScriptException>(() => env.Call("Nope"));
        Assert.Equal("no such function Nope", missing.Message);
    }

    [Fact]
    public void AHookKeptByTheHostIsCalledAfterTheGlobalIsCleared()
    {
        env.DoString("calls = 0 function EnvOnUpdate() calls = calls + 1 end");
        // The handle refers to the function itself and not to its name, so setting the global to
        // nil leaves it callable. Two calls bring calls from 0 to 2.
        var hook = env.GetFunction("EnvOnUpdate")!;
        env.DoString("EnvOnUpdate = nil");
        hook.Invoke();
        hook.Invoke();
        Assert.Equal(2L, env["calls"]);
    }

    [Fact]
    public void ALuaErrorBecomesAScriptExceptionWithMessageAndTraceback()
    {
        var error = Assert.Throws<LuaScriptException>(() => env.DoString("local function inner() error('boom') end\ninner()", "boot"));
        Assert.Equal("[string \"boot\"]:1: boom", error.Message);
        Assert.NotNull(error.LuaTraceback);
        Assert.Contains("stack traceback:", error.LuaTraceback);
        Assert.Contains("inner", error.LuaTraceback);

        var syntax = Assert.Throws<LuaScriptException>(() => env.DoString("return +", "bad"));
        Assert.Contains("[string \"bad\"]:1:", syntax.Message);

        // An error value need not be a string. For a table, the message is a text describing its
        // type.
        var table = Assert.Throws<LuaScriptException>(() => env.DoString("error({})"));
        Assert.StartsWith("(error object is a table value)", table.Message);
        // Lua's error adds a position to string messages only, so the number 42 arrives as the
        // bare text "42".
        Assert.Equal("42", Assert.Throws<LuaScriptException>(() => env.DoString("error(42)")).Message);

        // The state is still usable after every failure.
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void AHostExceptionInACallbackIsALuaErrorThatScriptsCanCatch()
    {
        var fail = env.CreateFunction(_ => throw new InvalidOperationException("host said no"), "fail");
        env["fail"] = fail;
        // pcall calls the host function directly, so there is no Lua line to name and the message
        // comes back without a position.
        object?[] caught = env.DoString("local ok, message = pcall(fail) return ok, message");
        Assert.Equal(false, caught[0]);
        Assert.Equal("host said no", caught[1]);

        // Here a Lua function makes the call, which gives the message its position. The result
        // goes through the local x because "return fail()" would be a tail call: it would replace
        // the calling frame, and the line would be lost.
        var positioned = env.DoString("local ok, m = pcall(function() local x = fail() return x end) return m");
        Assert.Equal("[string \"chunk\"]:1: host said no", positioned[0]);

        // Uncaught, it reaches C# as a script exception whose cause is the host exception.
        var error = Assert.Throws<LuaScriptException>(() => env.DoString("local x = fail()"));
        Assert.Contains("host said no", error.Message);
        // The host's own exception survives the trip through Lua as the inner exception, so a
        // caller can still see its type.
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Fact]
    public void ErrorsPassThroughNestedCallsBetweenLuaAndHost()
    {
        env["call"] = env.CreateFunction(c =>
        {
            c.Arg<LuaFunction>(1).Invoke();
            return 0;
        });
        // Level 0 tells error to add no position. Comparing for equality then shows that two
        // crossings from Lua to host and back add nothing to the message.
        var error = Assert.Throws<LuaScriptException>(() =>
            env.DoString("call(function() call(function() error('deep', 0) end) end)"));
        Assert.Equal("deep", error.Message);
        // select(2, ...) drops the false that pcall returns first and leaves the message.
        Assert.Equal("deep", env.DoString("return select(2, pcall(call, function() error('deep', 0) end))")[0]);
    }

    [Fact]
    public void EndlessRecursionThroughTheHostEndsInALuaError()
    {
        // The function is passed to itself as its argument, so f calls the host, the host calls f,
        // and so on without end. The recursion must stop as a Lua error before the host's own
        // stack runs out, because .NET cannot catch a stack overflow.
        env["call"] = env.CreateFunction(c =>
        {
            c.Arg<LuaFunction>(1).Invoke(c.Arg<LuaFunction>(1));
            return 0;
        });
        var error = Assert.Throws<LuaScriptException>(() => env.DoString("local function f(self) call(self) end f(f)"));
        Assert.Contains("stack overflow", error.Message);
        // The "1 +" keeps the recursive call from being a tail call. A plain "return g()" would
        // reuse its frame and loop for ever instead of overflowing.
        Assert.Contains("stack overflow", Assert.Throws<LuaScriptException>(() => env.DoString("local function g() return 1 + g() end g()")).Message);
        Assert.Equal(1L, env.DoString("return 1")[0]);
    }

    [Fact]
    public void ManyFailingCallbacksLeaveTheStateBalanced()
    {
        env["fail"] = env.CreateFunction(_ => throw new FormatException("x"));
        // One stack slot left behind per failure would add up to thousands here. The second loop
        // does the same with an error raised by Lua's own error function.
        env.DoString("for i = 1, 2000 do pcall(fail) end");
        env.DoString("for i = 1, 200 do pcall(error, 'e') end");
        Assert.Equal(0, KeraLuaTop());
    }

    [Fact]
    public void ArgumentErrorsNameTheFunction()
    {
        env["need"] = env.CreateFunction(c => c.Return(c.Arg<int>(1) + 1), "need");
        Assert.Equal("[string \"chunk\"]:1: bad argument #1 to 'need' (number expected, got string)", Caught("need('x')"));
        // EndsWith skips the position, which the check above has already compared in full.
        Assert.EndsWith("bad argument #1 to 'need' (number has no integer representation)", Caught("need(1.5)"));
        Assert.EndsWith("bad argument #1 to 'need' (number expected, got no value)", Caught("need()"));
        // The float 2.0 has an exact integer value, so it passes as an int and gives 3, whereas
        // 1.5 is refused above.
        Assert.Equal(3L, env.DoString("return need(2.0)")[0]);
    }

    [Fact]
    public void RequireAsksTheCustomLoadersInOrderAndNamesTheChunkAfterTheModule()
    {
        var asked = new List<string>();
        // A loader returns the source bytes of the module, or null to let the next loader try.
        // Inside the chunk "..." holds the module name, which the test later reads back as name.
        env.AddLoader(name =>
        {
            asked.Add("first:" + name);
            return name == "ui.main" ? Encoding.UTF8.GetBytes("return { who = 'first', name = ... }") : null;
        });
        env.AddLoader(name =>
        {
            asked.Add("second:" + name);
            return name switch
            {
                "boot" => Encoding.UTF8.GetBytes("booted = (booted or 0) + 1 local ui = require('ui.main') return ui.who"),
                "broken" => Encoding.UTF8.GetBytes("error('inside broken')"),
                "badsyntax" => Encoding.UTF8.GetBytes("return +"),
                _ => null,
            };
        });
        env.DoString("require('boot')", "boot");
        env.DoString("require('boot')", "boot");
        Assert.Equal(1L, env["booted"]);
        // For the first require, the first loader passes on "boot" and the second one supplies it.
        // That chunk requires "ui.main", which the first loader supplies, so the second is not
        // asked. The repeated require finds the module already loaded and adds no entry, which is
        // also why booted stays 1.
        Assert.Equal(new[] { "first:boot", "second:boot", "first:ui.main" }, asked);
        Assert.Equal("ui.main", env.DoString("return require('ui.main').name")[0]);

        var broken = Assert.Throws<LuaScriptException>(() => env.DoString("require('broken')"));
        // A module's chunk is named plainly after the module, so the position reads "broken:1:"
        // and not [string "broken"]:1:.
        Assert.StartsWith("broken:1: inside broken", broken.Message);
        var syntax = Assert.Throws<LuaScriptException>(() => env.DoString("require('badsyntax')"));
        Assert.Contains("error loading module 'badsyntax'", syntax.Message);
        var missing = Assert.Throws<LuaScriptException>(() => env.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", missing.Message);
        Assert.Contains("no module 'nowhere' in the custom loaders", missing.Message);
    }

    [Fact]
    public void ALoaderFailureIsALuaErrorAndBinaryChunksAreRefused()
    {
        env.AddLoader(name => name == "throws" ? throw new IOException("disk gone") : null);
        // Escape followed by "Lua" is the signature of a precompiled chunk. Loaders may supply
        // source text only, so these bytes are refused before anything in them runs.
        env.AddLoader(name => name == "binary" ? [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0] : null);
        Assert.Contains("disk gone", Caught("require('throws')"));
        Assert.Contains("attempt to load a binary chunk", Caught("require('binary')"));
    }

    [Fact]
    public void BuiltInModulesAreRequiredByNameAndOpenedOnce()
    {
        int opened = 0;
        // The opener runs on the first require and its table is kept, so the second require leaves
        // opened at 1.
        env.AddBuildin("tools", e =>
        {
            opened++;
            var module = e.NewTable();
            module["twice"] = e.CreateFunction(c => c.Return(c.Arg<long>(1) * 2));
            return module;
        });
        Assert.Equal(8L, env.DoString("return require('tools').twice(4)")[0]);
        env.DoString("require 'tools'");
        Assert.Equal(1, opened);
    }

    [Fact]
    public void TablesAreReadWrittenAndIteratedFromTheHost()
    {
        var table = (LuaTable)env.DoString("return { 10, 20, name = 'n', f = function(self, x) return self.name .. x end }")[0]!;
        // Length counts the sequence part, 10 and 20, while Pairs below also returns name and f,
        // which makes four.
        Assert.Equal(2, table.Length);
        Assert.Equal(20L, table[2L]);
        table["name"] = "m";
        // CallMethod passes the table itself as self, so the function reads the name just changed
        // by the host: "m" .. "!" gives "m!".
        Assert.Equal("m!", table.CallMethod("f", "!")[0]);
        Assert.True(table.HasFunction("f"));
        Assert.Equal(4, table.Pairs().Count);
        Assert.Equal("no such function g", Assert.Throws<LuaScriptException>(() => table.CallMethod("g")).Message);
        env["t"] = table;
        // Reading the global back compares equal to the first handle because both refer to the
        // same Lua table. A different table must not compare equal.
        Assert.Equal(table, env["t"]);
        Assert.NotEqual(table, env.NewTable());
    }

    [Fact]
    public void CoroutinesAreResumedFromTheHost()
    {
        var body = (LuaFunction)env.DoString("return function(a) local b = coroutine.yield(a + 1) return b * 2 end")[0]!;
        var thread = env.NewThread(body);
        Assert.True(thread.IsSuspended);
        // Resume(1) starts the body with a = 1, and it yields 2. Resume(10) makes the yield return
        // 10, and the body finishes with 20. A finished thread can't be resumed again, so the
        // third call throws.
        var first = thread.Resume(1);
        Assert.False(first.Finished);
        Assert.Equal(new object?[] { 2L }, first.Values);
        var second = thread.Resume(10);
        Assert.True(second.Finished);
        Assert.Equal(new object?[] { 20L }, second.Values);
        Assert.False(thread.IsSuspended);
        Assert.Throws<LuaScriptException>(() => thread.Resume());

        var failing = env.NewThread((LuaFunction)env.DoString("return function() coroutine.yield() error('in co') end")[0]!);
        // The first Resume only runs up to the yield; the error is raised by the second.
        failing.Resume();
        var error = Assert.Throws<LuaScriptException>(() => failing.Resume());
        Assert.Contains("in co", error.Message);
        Assert.Contains("stack traceback:", error.LuaTraceback);
    }

    [Fact]
    public void ReferencesDroppedByTheHostAreReleasedOnTheNextUse()
    {
        env.CollectGarbage();
        long before = env.MemoryInUse;
        HoldAndDrop(200);
        // HoldAndDrop has already run Lua's collector, yet its tables of over 1000 bytes each are
        // still counted: Lua can't free them while the references of the dropped host handles
        // remain.
        Assert.True(env.MemoryInUse > before + 200 * 1000);
        // The host's handles die with the .NET collector, which gives no promise of one pass; a few bounded rounds.
        for (int round = 0; round < 5 && env.MemoryInUse > before + 64 * 1024; round++)
        {
            // The order matters: finalizers of dead handles must run before Lua's collector, or
            // the references would still keep the tables alive.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            env.CollectGarbage();
            env.StepGarbage();
        }
        Assert.InRange(env.MemoryInUse, 0, before + 64 * 1024);
    }

    /// <summary>
    /// Inlining could leave a handle alive in the caller's frame, and the collector would then not
    /// see it as dead.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void HoldAndDrop(int count)
    {
        for (int i = 0; i < count; i++) Assert.IsType<LuaTable>(env.DoString($"return {{ string.rep('x', 1000) .. {i} }}")[0]);
        env.CollectGarbage();
    }

    [Fact]
    public void TheSharedEnvironmentIsOneObjectAndADisposedOneRefusesWork()
    {
        Assert.Same(LuaEnvironment.Shared, LuaEnvironment.Shared);
        var own = new LuaEnvironment();
        var function = (LuaFunction)own.DoString("return function() end")[0]!;
        own.Dispose();
        // Disposing twice must be harmless.
        own.Dispose();
        Assert.Throws<ObjectDisposedException>(() => own.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => function.Invoke());
        // A function belongs to the environment that made it, so another environment refuses to
        // store it.
        Assert.Throws<InvalidOperationException>(() => env["f"] = (object)function);
    }

    /// <summary>
    /// The coroutine case makes the same call from another Lua thread of the environment, where the
    /// refusal must hold as well.
    /// </summary>
    [Theory]
    [InlineData("env:Dispose()", "LuaEnvironment.Dispose is not open to scripts")]
    [InlineData("coroutine.wrap(function() env:Dispose() end)()", "LuaEnvironment.Dispose is not open to scripts")]
    [InlineData("local state = env.State", "LuaEnvironment.State is not open to scripts")]
    public void AScriptCannotCloseTheEnvironmentItRunsIn(string code, string error)
    {
        env["env"] = env;
        Assert.EndsWith(error, Caught(code));
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
        Assert.Equal(0, KeraLuaTop());
    }

    /// <summary>
    /// Runs statements inside pcall and returns the error message. If the code does not fail,
    /// assert(not ok) raises, so a test can't pass by accident on a snippet that succeeded.
    /// </summary>
    private string Caught(string code) =>
        (string)env.DoString($"local ok, message = pcall(function() {code} end) assert(not ok) return message")[0]!;

    /// <summary>
    /// Between calls nothing belongs on the stack, so a value other than 0 means that something was
    /// left behind.
    /// </summary>
    private int KeraLuaTop() => env.State.GetTop();
}
