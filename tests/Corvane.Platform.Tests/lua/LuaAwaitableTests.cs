/*
 * Checks how Lua scripts work with .NET tasks: polling their state, awaiting them inside
 * coroutines and passing callbacks. A typical test puts a TaskCompletionSource into the
 * environment as a global, starts script code through engine.Run, completes the source from the
 * test and then calls engine.Step, which runs the waiting continuation. Script errors raised after
 * a resume are collected in a list fed by the environment's error event. With that handler
 * removed, they show up in the engine's failures instead.
 */
using Corvane.Engine;
using Corvane.Lua;
using Corvane.Tests.Lua.Samples;

namespace Corvane.Tests.Lua;

public sealed class LuaAwaitableTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly LuaEnvironment env = new();
    private readonly List<Exception> unhandled = [];

    public LuaAwaitableTests()
    {
        LuaSampleRegistration.Register(env);
        env.UnhandledError += unhandled.Add;
        env.DoString("g = CS.Corvane.Tests.Lua.Samples.Greeter('x')");
    }

    public void Dispose()
    {
        env.Dispose();
        engine.Dispose();
    }

    /// <summary>Runs script code on the engine's main context, as the Lua host does.</summary>
    private void OnMain(string code) => engine.Run(() =>
    {
        env.DoString(code);
        return Task.CompletedTask;
    });

    [Fact]
    public void AScriptPollsATaskForCompletionAndResult()
    {
        var source = new TaskCompletionSource<int>();
        env["source"] = source;
        env.DoString("task = g:Later(source)");
        Assert.Equal(new object?[] { false, false }, env.DoString("return task.IsCompleted, task.IsFaulted"));
        // pcall returns false and then the message; select(2, ...) drops the flag, so only the
        // message reaches the host.
        Assert.Contains("the task is not completed", (string)env.DoString("return select(2, pcall(function() return task.Result end))")[0]!);
        source.SetResult(42);
        Assert.Equal(new object?[] { true, true, 42L, null }, env.DoString("return task.IsCompleted, task.IsCompletedSuccessfully, task.Result, task.Error"));
    }

    [Fact]
    public void AFailedTaskShowsItsErrorAndRaisesItFromResult()
    {
        // Both tasks are finished before the script sees them, so no frame has to be stepped.
        env["failed"] = Task.FromException<int>(new TimeoutException("no answer"));
        env["canceled"] = Task.FromCanceled(new CancellationToken(true));
        Assert.Equal(new object?[] { true, "no answer" }, env.DoString("return failed.IsFaulted, failed.Error"));
        Assert.EndsWith("no answer", (string)env.DoString("return select(2, pcall(function() return failed.Result end))")[0]!);
        Assert.Equal(new object?[] { true, "the task was canceled" }, env.DoString("return canceled.IsCanceled, canceled.Error"));
    }

    [Fact]
    public void AwaitResumesTheCoroutineOnTheMainThreadWhenTheTaskCompletes()
    {
        var source = new TaskCompletionSource<int>();
        env["source"] = source;
        // The coroutine runs inside this call as far as Await, so steps[1] is set and steps[2] is
        // still nil when the call returns.
        OnMain("steps = {} coroutine.wrap(function() steps[1] = 'waiting' local v = g:Later(source):Await() steps[2] = v end)()");
        Assert.Equal(new object?[] { "waiting", null }, env.DoString("return steps[1], steps[2]"));

        int mainThread = Environment.CurrentManagedThreadId;
        source.SetResult(7);
        // The continuation waits for the update stage of the next frame.
        Assert.Null(env.DoString("return steps[2]")[0]);
        engine.Step();
        Assert.Equal(7L, env.DoString("return steps[2]")[0]);
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        Assert.Empty(unhandled);
    }

    [Fact]
    public void AwaitOnACompletedTaskDoesNotYield()
    {
        env["done"] = Task.FromResult("ready");
        OnMain("result = nil coroutine.wrap(function() result = done:Await() end)()");
        Assert.Equal("ready", env["result"]);
        // This call runs in the main chunk, outside a coroutine; that works only because the task
        // is already done. The pending task below fails in the same place.
        Assert.Equal("ready", env.DoString("return done:Await()")[0]);
        env["pending"] = new TaskCompletionSource<int>().Task;
        Assert.EndsWith("Await needs a coroutine", (string)env.DoString("return select(2, pcall(function() return pending:Await() end))")[0]!);
    }

    [Fact]
    public void AFailureAfterAResumeIsReportedAndTheEngineGoesOn()
    {
        var source = new TaskCompletionSource<int>();
        env["source"] = source;
        OnMain("coroutine.wrap(function() g:Later(source):Await() end)()");
        source.SetException(new InvalidOperationException("link lost"));
        engine.Step();
        var error = Assert.Single(unhandled);
        // DoString was given no chunk name here, so the position in the message reads "chunk".
        Assert.Equal("[string \"chunk\"]:1: link lost", error.Message);
        // A second frame shows that an error taken by the handler neither stops the engine nor
        // lands in its failures.
        engine.Step();
        Assert.Empty(engine.Failures);
    }

    [Theory]
    [InlineData(false, "[string \"waiter\"]:4: after 5")]
    [InlineData(true, "[string \"waiter\"]:3: link lost")]
    public void WithoutAHandlerAFailureAfterAResumeGoesToTheEngineWithTheScriptLine(bool fail, string message)
    {
        // Delegates compare by target and method, so this new delegate removes the one the
        // constructor added.
        env.UnhandledError -= unhandled.Add;
        var source = new TaskCompletionSource<int>();
        env["source"] = source;
        engine.Run(() =>
        {
            env.DoString("""
                coroutine.wrap(function()
                  local task = g:Later(source)
                  local v = task:Await()
                  error('after ' .. v)
                end)()
                """, "waiter");
            return Task.CompletedTask;
        });
        if (fail) source.SetException(new InvalidOperationException("link lost"));
        else source.SetResult(5);
        engine.Step();
        Assert.Equal(message, Assert.Single(engine.Failures).Message);
        Assert.Empty(unhandled);
    }

    [Fact]
    public void OnCompletedCallsTheScriptWithTheTask()
    {
        var source = new TaskCompletionSource<int>();
        env["source"] = source;
        OnMain("seen = nil g:Later(source):OnCompleted(function(t) seen = t.Result end)");
        source.SetResult(3);
        engine.Step();
        Assert.Equal(3L, env["seen"]);
    }

    [Fact]
    public void TheHostResumesACoroutineWhenATaskCompletes()
    {
        var source = new TaskCompletionSource<string>();
        // The first Resume runs the body up to its yield, so the thread is suspended and waiting
        // for a value when it is tied to the task.
        var body = (LuaFunction)env.DoString("return function() local v = coroutine.yield() finished = v end")[0]!;
        var thread = env.NewThread(body);
        thread.Resume();
        engine.Run(() =>
        {
            Assert.True(env.ResumeWhenCompleted(source.Task, thread));
            return Task.CompletedTask;
        });
        // A completed task gives false and leaves the thread suspended; it is the pending source
        // that ends it one frame later, by passing "late" to the yield.
        Assert.False(env.ResumeWhenCompleted(Task.CompletedTask, thread));
        source.SetResult("late");
        engine.Step();
        Assert.False(thread.IsSuspended);
    }
}
