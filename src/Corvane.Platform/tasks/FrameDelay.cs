using System.Threading.Tasks.Sources;
using Corvane.Engine;

namespace Corvane.Tasks;

/// <summary>
/// A frame delay for a loop that waits again and again (a check once a second): each <see cref="Wait"/> ends as
/// <see cref="Frames.Delay"/> would, but all of them go through this one object, so the waits allocate nothing.
/// One wait at a time; the code after the await continues as after a frame delay (on the frame loop, through the
/// context it was awaited in).
/// </summary>
public sealed class FrameDelay : IValueTaskSource, IPendingWait
{
    // Marks a wait that ended before its continuation arrived.
    private static readonly Action<object?> Ended = static _ => { };
    private static readonly SendOrPostCallback RunPosted = static s => ((FrameDelay)s!).RunContinuation();

    private readonly Lock gate = new();
    private double due;
    private short version;
    private bool waiting;
    private bool ended;
    private Action<object?>? continuation;
    private object? continuationState;
    private SynchronizationContext? context;
    private TaskScheduler? scheduler;
    private ExecutionContext? flow;

    /// <summary>
    /// Ends at the first update stage at which the scaled frame time has reached the time at the call plus
    /// <paramref name="seconds"/>; never while the time scale is 0 (unless the delay is 0).
    /// </summary>
    /// <exception cref="InvalidOperationException">The previous wait has not been awaited to its end.</exception>
    public ValueTask Wait(float seconds)
    {
        var current = EngineLoop.Require();
        short token;
        lock (gate)
        {
            if (waiting) throw new InvalidOperationException("The frame delay is already waiting.");
            waiting = true;
            ended = false;
            continuation = null;
            continuationState = null;
            context = null;
            scheduler = null;
            flow = null;
            due = current.Time + Frames.ToSeconds(seconds);
            token = ++version;
        }
        current.Scheduler.Update.Add(this);
        return new ValueTask(this, token);
    }

    bool IPendingWait.Poll(EngineLoop frameLoop)
    {
        if (frameLoop.Time < due - EngineLoop.TimeEpsilon) return false;
        Action<object?>? next;
        lock (gate)
        {
            ended = true;
            next = continuation;
            continuation ??= Ended;
        }
        if (next is not null) Dispatch();
        return true;
    }

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token)
    {
        lock (gate)
        {
            Check(token);
            return ended ? ValueTaskSourceStatus.Succeeded : ValueTaskSourceStatus.Pending;
        }
    }

    void IValueTaskSource.GetResult(short token)
    {
        lock (gate)
        {
            Check(token);
            if (!ended) throw new InvalidOperationException("The frame delay has not ended.");
            waiting = false;
        }
    }

    void IValueTaskSource.OnCompleted(Action<object?> next, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        ArgumentNullException.ThrowIfNull(next);
        bool endedAlready;
        lock (gate)
        {
            Check(token);
            continuationState = state;
            if ((flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0)
            {
                if (SynchronizationContext.Current is { } sc && sc.GetType() != typeof(SynchronizationContext)) context = sc;
                else if (TaskScheduler.Current != TaskScheduler.Default) scheduler = TaskScheduler.Current;
            }
            if ((flags & ValueTaskSourceOnCompletedFlags.FlowExecutionContext) != 0) flow = ExecutionContext.Capture();
            endedAlready = ReferenceEquals(continuation, Ended);
            continuation = next;
        }
        if (endedAlready) Dispatch();
    }

    private void Check(short token)
    {
        if (token != version) throw new InvalidOperationException("The frame delay was awaited after it was reused.");
    }

    // As a task's continuation after a frame wait: posted to the context it was awaited in, else run right here.
    private void Dispatch()
    {
        if (context is { } sc) sc.Post(RunPosted, this);
        else if (scheduler is { } ts) Task.Factory.StartNew(static s => ((FrameDelay)s!).RunContinuation(), this, CancellationToken.None, TaskCreationOptions.DenyChildAttach, ts);
        else RunContinuation();
    }

    private void RunContinuation()
    {
        Action<object?> next;
        object? state;
        ExecutionContext? captured;
        lock (gate)
        {
            next = continuation!;
            state = continuationState;
            captured = flow;
        }
        if (captured is null) next(state);
        else ExecutionContext.Run(captured, static s => { var (n, st) = ((Action<object?>, object?))s!; n(st); }, (next, state));
    }
}
