using System.Runtime.ExceptionServices;

namespace Corvane.Tasks;

/// <summary>
/// The main thread's synchronization context: posted callbacks run at the engine's update stage, in order.
/// Post is thread-safe; Send runs inline on the main thread and waits for the update stage elsewhere.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Lock gate = new();
    private readonly AutoResetEvent workPosted = new(false);
    private List<(SendOrPostCallback Callback, object? State)> queue = [];
    private List<(SendOrPostCallback Callback, object? State)> spare = [];
    private volatile int mainThreadId;

    public MainThreadContext(int mainThreadId) => this.mainThreadId = mainThreadId;

    public int MainThreadId
    {
        get => mainThreadId;
        internal set => mainThreadId = value;
    }

    public int PendingCount
    {
        get { lock (gate) return queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (gate) queue.Add((d, state));
        workPosted.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(s =>
        {
            try { d(s); }
            catch (Exception error) { failure = error; }
            finally { done.Set(); }
        }, state);
        done.Wait();
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the current context of the calling thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = Current;
        if (previous != this) SetSynchronizationContext(this);
        return new Scope(previous, previous != this);
    }

    /// <summary>Blocks until something is posted or the time-out passes.</summary>
    public bool WaitForWork(TimeSpan timeout) => workPosted.WaitOne(timeout);

    /// <summary>Runs what was posted before this call; later posts wait for the next call.</summary>
    internal void RunPending(Action<Exception> report)
    {
        List<(SendOrPostCallback Callback, object? State)> batch;
        lock (gate)
        {
            batch = queue;
            queue = spare;
        }
        foreach (var (callback, state) in batch)
        {
            try { callback(state); }
            catch (Exception error) { report(error); }
        }
        batch.Clear();
        lock (gate) spare = batch;
    }

    public readonly struct Scope(SynchronizationContext? previous, bool restore) : IDisposable
    {
        public void Dispose()
        {
            if (restore) SetSynchronizationContext(previous);
        }
    }
}
