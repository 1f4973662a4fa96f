using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Tasks;

/// <summary>
/// Awaitables on the engine's frame loop. Every wait completes on the main thread at a fixed point of a
/// frame, so the code after the await continues on the frame loop, also when it was started on a worker
/// thread. The waits may be started from any thread.
/// </summary>
public static class Frames
{
    /// <summary>
    /// Completes at the first update stage at which the scaled frame time has reached the time at the call
    /// plus <paramref name="seconds"/>; never while the time scale is 0 (unless the delay is 0).
    /// </summary>
    public static Task Delay(float seconds, CancellationToken cancellationToken = default)
    {
        var loop = EngineLoop.Require();
        double due = loop.Time + ToSeconds(seconds);
        return loop.Scheduler.Update.Add(l => l.Time >= due - EngineLoop.TimeEpsilon, cancellationToken);
    }

    /// <summary>Tests the predicate once per frame at the update stage, from the next frame on.</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return EngineLoop.Require().Scheduler.Update.Add(_ => predicate(), cancellationToken);
    }

    /// <summary>Completes at the next frame's update stage.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) =>
        EngineLoop.Require().Scheduler.Update.Add(static _ => true, cancellationToken);

    /// <summary>Completes at the end of the current frame (after OnFrame), or of the next one when that has passed.</summary>
    public static Task EndOfFrame(CancellationToken cancellationToken = default) =>
        EngineLoop.Require().Scheduler.EndOfFrame.Add(static _ => true, cancellationToken);

    /// <summary>
    /// A timer wait on the clock's unscaled time (not frame time, not the time scale): completes at the first
    /// update stage at which the clock has moved <paramref name="milliseconds"/> on, on the main thread.
    /// </summary>
    public static Task TimerDelay(int milliseconds, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        return TimerUntil(TimerNow + milliseconds / 1000.0, cancellationToken);
    }

    /// <summary>The clock's unscaled time in seconds, the time that timer waits count.</summary>
    public static double TimerNow => EngineLoop.Require().Clock.Now;

    /// <summary>
    /// A timer wait until the clock's unscaled time (<see cref="TimerNow"/>) reaches <paramref name="due"/>: completes
    /// at the first update stage from then on, on the main thread. Waits one after another on due times a period
    /// apart keep to that period, however late each was resumed.
    /// </summary>
    public static Task TimerUntil(double due, CancellationToken cancellationToken = default)
    {
        var loop = EngineLoop.Require();
        return loop.Scheduler.Update.Add(l => l.Clock.Now >= due - EngineLoop.TimeEpsilon, cancellationToken);
    }

    /// <summary>Continues on a thread-pool thread until the next await, which resumes on the frame loop.</summary>
    public static ThreadPoolSwitch SwitchToThreadPool() => default;

    /// <summary>
    /// Starts the task without awaiting it. A failure is reported as unobserved: to the engine log and to
    /// <see cref="EngineLoop.UnobservedFailure"/> of the engine current at this call. Cancellation is not a failure.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var loop = EngineLoop.Current;
        if (task.IsCompleted)
            Observe(task, loop);
        else
            task.ContinueWith(static (t, s) => Observe(t, (EngineLoop?)s), loop, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task task, EngineLoop? loop)
    {
        if (!task.IsFaulted) return;
        var aggregate = task.Exception!;
        Exception error = aggregate.InnerExceptions.Count == 1 ? aggregate.InnerExceptions[0] : aggregate;
        if (loop is null) EngineLog.LogException(error);
        else loop.ReportUnobserved(error);
    }

    // A float such as 0.1f means the decimal 0.1, not 0.100000001490116.
    internal static double ToSeconds(float seconds) =>
        !(seconds > 0) ? 0 : seconds < 1e9f ? (double)(decimal)seconds : seconds;
}

/// <summary>
/// Awaitable whose continuation runs on a thread-pool thread. The worker's next await resumes on the frame loop
/// again: the continuation runs under a context that posts to the main thread.
/// </summary>
public readonly struct ThreadPoolSwitch : ICriticalNotifyCompletion
{
    public bool IsCompleted => false;

    public ThreadPoolSwitch GetAwaiter() => this;

    public void GetResult() { }

    public void OnCompleted(Action continuation) =>
        ThreadPool.QueueUserWorkItem(Run, (continuation, EngineLoop.Current?.Context), preferLocal: false);

    public void UnsafeOnCompleted(Action continuation) =>
        ThreadPool.UnsafeQueueUserWorkItem(Run, (continuation, EngineLoop.Current?.Context), preferLocal: false);

    private static void Run((Action Continuation, MainThreadContext? Main) work)
    {
        SynchronizationContext.SetSynchronizationContext(work.Main is null ? null : new BackToMainContext(work.Main));
        try
        {
            work.Continuation();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    private sealed class BackToMainContext(MainThreadContext main) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => main.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state) => main.Send(d, state);

        public override SynchronizationContext CreateCopy() => this;
    }
}
