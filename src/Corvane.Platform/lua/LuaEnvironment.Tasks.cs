using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// Coroutines and awaitables. A Task handed to a script is a userdata with IsCompleted, IsFaulted, IsCanceled,
// Error, Result (never blocking), OnCompleted(fn), ResumeOnCompleted(co) and Await(). Completion callbacks run
// through the SynchronizationContext that was current when they were set (the engine's main thread), or inline
// on the completing thread when that is the interpreter's; else they are posted to the frame loop. A failure of
// the script code they run is reported like a failing hook's.
public sealed partial class LuaEnvironment
{
    private static readonly ConcurrentDictionary<Type, Func<Task, object?>> resultReaders = new();
    private IntPtr debugRecord;
    private int awaitFunctionRef = NoRef;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_getstack(IntPtr L, int level, IntPtr record);

    /// <summary>A new coroutine that will run <paramref name="body"/>.</summary>
    public LuaThread NewThread(LuaFunction body)
    {
        IntPtr L = Enter(2);
        IntPtr thread = lua_newthread(L);
        body.PushTo(this, L);
        lua_xmove(L, thread, 1);
        return (LuaThread)PopRef(L);
    }

    /// <summary>Resumes <paramref name="thread"/> when <paramref name="task"/> completes, on the current
    /// synchronization context. False (and nothing registered) when the task has already completed.</summary>
    public bool ResumeWhenCompleted(Task task, LuaThread thread)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(thread);
        if (task.IsCompleted) return false;
        WhenDone(task, () => thread.Resume());
        return true;
    }

    /// <summary>Calls <paramref name="callback"/> with the task once it completes, on the current synchronization context.</summary>
    public void WhenCompleted(Task task, LuaFunction callback)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(callback);
        WhenDone(task, () => callback.Invoke(task));
    }

    private void WhenDone(Task task, Action action)
    {
        var scheduler = SynchronizationContext.Current is null ? TaskScheduler.Default : TaskScheduler.FromCurrentSynchronizationContext();
        task.ContinueWith(_ => Continue(action), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, scheduler);
    }

    // A continuation that lands on another thread (a task completed there, with no context to return to) moves
    // to the frame loop before it touches the interpreter.
    private void Continue(Action action)
    {
        if (disposed) return;
        try
        {
            if (ForeignThreadQueue() is { } queue)
            {
                queue.Post(static state =>
                {
                    var (env, run) = ((LuaEnvironment, Action))state!;
                    env.Continue(run);
                }, (this, action));
                return;
            }
            action();
        }
        catch (Exception error) { Report(error); }
    }

    internal bool IsSuspended(LuaThread thread)
    {
        IntPtr L = Enter(1);
        thread.PushTo(this, L);
        IntPtr co = lua_tothread(L, -1);
        Pop(L, 1);
        return IsSuspended(co);
    }

    // As coroutine.status: yielded, or not started (a function waiting on an empty call stack).
    private bool IsSuspended(IntPtr co)
    {
        int status = lua_status(co);
        if (status == StatusYield) return true;
        if (status != StatusOk || co == active || lua_gettop(co) == 0) return false;
        if (debugRecord == IntPtr.Zero) debugRecord = Marshal.AllocHGlobal(1024);
        return lua_getstack(co, 0, debugRecord) == 0;
    }

    internal LuaResumeResult Resume(LuaThread thread, object?[] args)
    {
        IntPtr L = Enter(args.Length + 2);
        int top = lua_gettop(L);
        try
        {
            thread.PushTo(this, L);
            IntPtr co = lua_tothread(L, -1);
            if (!IsSuspended(co)) throw new LuaScriptException("cannot resume non-suspended coroutine");
            // The arguments are made on the running thread and moved over: a suspended one must not run code.
            EnterThread(L, L, co);
            foreach (object? arg in args) PushObject(L, arg);
            EnsureStack(co, args.Length);
            lua_xmove(L, co, args.Length);
            int luaRunning = SetLuaRunning(1);
            int status = lua_resume(co, L, args.Length, out int count);
            SetLuaRunning(luaRunning);
            if (status is StatusOk or StatusYield)
            {
                EnsureStack(L, count);
                lua_xmove(co, L, count);
                return new LuaResumeResult(status == StatusOk, ResultsToObjects(L, count));
            }
            string message = lua_type(co, -1) is TypeString or TypeNumber
                ? ToStringValue(co, -1)!
                : $"(error object is a {TypeName(lua_type(co, -1))} value)";
            luaL_traceback(L, co, null, 0);
            string? traceback = ToStringValue(L, -1);
            throw NewError(message, traceback);
        }
        finally
        {
            LeaveThread(L);
            lua_settop(L, top);
        }
    }

    private void RegisterTaskBinding() => RegisterClass<Task>(c => c
        .Property("IsCompleted", t => t.IsCompleted)
        .Property("IsCompletedSuccessfully", t => t.IsCompletedSuccessfully)
        .Property("IsFaulted", t => t.IsFaulted)
        .Property("IsCanceled", t => t.IsCanceled)
        .Property("Error", ErrorText)
        .RawProperty("Result", TaskResult)
        .Method("OnCompleted", (Task t, LuaFunction callback) => WhenCompleted(t, callback))
        .Method("ResumeOnCompleted", (Task t, LuaThread thread) => ResumeWhenCompleted(t, thread)));

    /// <summary>Adds Await() to the methods of a task type: it yields the running coroutine until the task
    /// completes, then gives the result (or raises its error).</summary>
    private void AddAwait(IntPtr L, int methods)
    {
        if (awaitFunctionRef == NoRef)
        {
            lua_rawgeti(L, RegistryIndex, awaitRef);
            PushEntry(L, AddEntry(c => c.Return(ResumeWhenCompleted(c.Arg<Task>(1), c.Arg<LuaThread>(2))), "Task.Await"));
            Call(L, 1, 1);
            awaitFunctionRef = luaL_ref(L, RegistryIndex);
        }
        lua_rawgeti(L, RegistryIndex, methods);
        PushString(L, "Await");
        lua_rawgeti(L, RegistryIndex, awaitFunctionRef);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    private static string? ErrorText(Task task) =>
        task.IsFaulted ? (task.Exception!.InnerException ?? task.Exception).Message
        : task.IsCanceled ? "the task was canceled"
        : null;

    private static int TaskResult(LuaCall call)
    {
        var task = call.Self<Task>();
        if (!task.IsCompleted) throw new InvalidOperationException("the task is not completed");
        if (!task.IsCompletedSuccessfully) throw new InvalidOperationException(ErrorText(task));
        return call.Return(resultReaders.GetOrAdd(task.GetType(), ResultReader)(task));
    }

    private static Func<Task, object?> ResultReader(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(Task<>)) continue;
            Type result = t.GetGenericArguments()[0];
            // The result type of an async Task method's box is internal and empty.
            if (result.FullName == "System.Threading.Tasks.VoidTaskResult") break;
            return typeof(LuaEnvironment).GetMethod(nameof(ReadTaskResult), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(result).CreateDelegate<Func<Task, object?>>();
        }
        return _ => null;
    }

    private static object? ReadTaskResult<T>(Task task) => ((Task<T>)task).Result;
}
