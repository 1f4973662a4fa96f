using Corvane.Engine;

namespace Corvane.Tasks;

/// <summary>The waits of one engine: those tested at the update stage and those completed at the end of the frame.</summary>
internal sealed class FrameScheduler
{
    public WaitList Update { get; } = new();

    public WaitList EndOfFrame { get; } = new();
}

/// <summary>
/// One pending wait. It completes on the main thread, inside the frame, so an awaiting continuation
/// runs right there whatever thread it was started from.
/// </summary>
internal interface IPendingWait
{
    /// <summary>True when the wait is over (completed, cancelled or failed).</summary>
    bool Poll(EngineLoop loop);
}

/// <summary>A wait completing a task of its own.</summary>
internal sealed class FrameWait(Func<EngineLoop, bool> ready, CancellationToken cancellation) : IPendingWait
{
    public TaskCompletionSource Completion { get; } = new();

    public bool Poll(EngineLoop loop)
    {
        if (cancellation.IsCancellationRequested)
        {
            Completion.TrySetCanceled(cancellation);
            return true;
        }
        try
        {
            if (!ready(loop)) return false;
        }
        catch (Exception error)
        {
            Completion.TrySetException(error);
            return true;
        }
        Completion.TrySetResult();
        return true;
    }
}

/// <summary>Thread-safe list of waits; a wait added while the list runs is first tested at the next run.</summary>
internal sealed class WaitList
{
    private readonly Lock gate = new();
    private List<IPendingWait> pending = [];
    private List<IPendingWait> spare = [];

    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    public Task Add(Func<EngineLoop, bool> ready, CancellationToken cancellation)
    {
        var wait = new FrameWait(ready, cancellation);
        Add(wait);
        return wait.Completion.Task;
    }

    public void Add(IPendingWait wait)
    {
        lock (gate) pending.Add(wait);
    }

    public void Run(EngineLoop loop)
    {
        List<IPendingWait> batch;
        lock (gate)
        {
            if (pending.Count == 0) return;
            batch = pending;
            pending = spare;
        }
        // Completing with no current context lets continuations without a context run inline here, on the main
        // thread; those that captured the main context are posted and run by the context's next pass.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        int kept = 0;
        try
        {
            for (int i = 0; i < batch.Count; i++)
                if (!batch[i].Poll(loop)) batch[kept++] = batch[i];
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        batch.RemoveRange(kept, batch.Count - kept);
        lock (gate)
        {
            // Waits that are still pending keep their place ahead of the ones added meanwhile.
            batch.AddRange(pending);
            pending.Clear();
            spare = pending;
            pending = batch;
        }
    }
}
