/*
 * Checks what happens when Lua is reached from threads other than the one running the engine.
 * Global functions fetched as delegates are called from pool threads while the test thread pumps
 * frames, and the pumping is what lets those calls run and the callers get their answers. Direct
 * entry through DoString from another thread must throw there instead. The Lua globals set up by
 * the constructor hold the evidence: the tests read the counters and thread ids back after the
 * pumping.
 */
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane.Tests.Lua;

/// <summary>The interpreter is entered from the main thread only: calls from other threads are posted or refused.</summary>
public sealed class LuaThreadTests : IDisposable
{
    private static readonly TimeSpan RealCap = TimeSpan.FromSeconds(20);

    private readonly HeadlessEngine engine = new();
    private readonly LuaEnvironment env = new();

    public LuaThreadTests()
    {
        env["thread"] = env.CreateFunction(c => c.Return(Environment.CurrentManagedThreadId), "thread");
        // The layout of this chunk matters: bad stands on its third line, and a test expects ":3:"
        // in the error message. bad also counts itself before it raises, so failed grows although
        // the call ends in an error.
        env.DoString("""
            ran, failed, ticks, threads = 0, 0, 0, {}
            function ok(n) ran = ran + 1 threads[#threads + 1] = thread() end
            function bad() failed = failed + 1 error('worker call failed') end
            function square(n) threads[#threads + 1] = thread() return n * n end
            """, "workers");
    }

    public void Dispose()
    {
        env.Dispose();
        engine.Dispose();
    }

    /// <summary>Runs the action on a thread of its own and gives what it threw.</summary>
    private static Exception? OnOtherThread(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception error) { thrown = error; }
        });
        thread.Start();
        // A blocked action fails the test at the cap instead of hanging it. The join also makes it
        // right to read thrown afterwards, since the thread has ended.
        Assert.True(thread.Join(RealCap));
        return thrown;
    }

    [Fact]
    public void DelegatesCalledFromThreadPoolThreadsRunOnTheMainThreadAndFailuresAreReported()
    {
        const int Calls = 200;
        var ok = env.GetGlobal<Action<int>>("ok");
        var bad = env.GetGlobal<Action>("bad");
        var square = env.GetGlobal<Func<int, int>>("square");
        int main = Environment.CurrentManagedThreadId;
        long squares = 0;
        using var started = new CountdownEvent(Calls);
        for (int i = 0; i < Calls; i++)
        {
            // The loop variable is shared by the closures, so each work item needs its own copy.
            int n = i;
            ThreadPool.QueueUserWorkItem(_ =>
            {
                started.Signal();
                // With 200 calls, 50 (3, 7, 11...) go to square, 100 even ones to ok and 50 (1, 5,
                // 9...) to bad. square must hand its result back to the worker, while the error
                // from bad must not surface on the pool thread, where it would be unhandled and
                // end the process.
                if (n % 4 == 3) Interlocked.Add(ref squares, square(n));
                else if (n % 2 == 0) ok(n);
                else bad();
            });
        }

        // The main thread keeps running Lua while the workers call in.
        engine.PumpUntil(() =>
        {
            env.DoString("ticks = ticks + 1");
            return started.IsSet && env.GetGlobal<long>("ran") == Calls / 2 && env.GetGlobal<long>("failed") == Calls / 4
                && Interlocked.Read(ref squares) == Enumerable.Range(0, Calls).Where(n => n % 4 == 3).Sum(n => (long)n * n);
        }, RealCap);

        var threads = (object?[])env.DoString("return table.unpack(threads)");
        // Only ok and square note their thread, so 100 + 50 = 150 entries are expected, all
        // carrying the main thread's id.
        Assert.Equal(Calls / 2 + Calls / 4, threads.Length);
        Assert.All(threads, t => Assert.Equal((long)main, t));
        var failures = engine.Failures;
        Assert.Equal(Calls / 4, failures.Count);
        Assert.All(failures, f => Assert.Equal("[string \"workers\"]:3: worker call failed", f.Message));
        Assert.True(env.GetGlobal<long>("ticks") > 0);
        Assert.Equal(4L, env.DoString("return 2 + 2")[0]);
    }

    [Fact]
    public void AContinuationThatCompletesOnAnotherThreadResumesOnTheMainThread()
    {
        var source = new TaskCompletionSource<int>();
        env["source"] = source.Task;
        // No synchronization context here: the completion would run on the completing thread.
        env.DoString("seen = nil source:OnCompleted(function(t) seen = thread() end)");
        Assert.Null(OnOtherThread(() => source.SetResult(1)));
        // Still nil because the continuation has only been queued; it needs the pumping below to
        // run.
        Assert.Null(env["seen"]);
        engine.PumpUntil(() => env["seen"] is not null, RealCap);
        Assert.Equal((long)Environment.CurrentManagedThreadId, env["seen"]);
    }

    [Fact]
    public void EnteringFromAnotherThreadIsRefusedThere()
    {
        var error = Assert.IsType<InvalidOperationException>(OnOtherThread(() => env.DoString("x = 1")));
        Assert.Contains("main thread only", error.Message);
        Assert.Null(env["x"]);

        // With no frame loop to post to, a delegate call from another thread fails on that thread.
        var ok = env.GetGlobal<Action<int>>("ok");
        engine.Loop.Shutdown();
        error = Assert.IsType<InvalidOperationException>(OnOtherThread(() => ok(1)));
        Assert.Contains("no frame loop", error.Message);
        Assert.Equal(0L, env["ran"]);
    }
}
