namespace Corvane.Bundles;

/// <summary>Runs the loads of a bundle manager, for example to bound how many run at once.</summary>
public interface IBundleTaskExecutor
{
    Task<T> Execute<T>(Func<Task<T>> work);
}

/// <summary>Runs at most a given number of loads at once; the others wait (and then start on a worker thread).</summary>
public sealed class LimitedBundleTaskExecutor : IBundleTaskExecutor
{
    private readonly SemaphoreSlim slots;

    public LimitedBundleTaskExecutor(int maxConcurrent)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxConcurrent);
        MaxConcurrent = maxConcurrent;
        slots = new SemaphoreSlim(maxConcurrent, maxConcurrent);
    }

    public int MaxConcurrent { get; }

    public async Task<T> Execute<T>(Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        await slots.WaitAsync().ConfigureAwait(false);
        try
        {
            return await work().ConfigureAwait(false);
        }
        finally
        {
            slots.Release();
        }
    }
}
