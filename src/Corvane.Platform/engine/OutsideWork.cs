namespace Corvane.Engine;

/// <summary>
/// Counts operations that wait on the world outside the process (a network exchange, a file read, a game-server
/// answer). A run whose frames outpace real time paces its frames while any is pending, so those waits take the
/// game time they would take in a paced run instead of thousands of frames.
/// </summary>
public static class OutsideWork
{
    private static int pending;

    /// <summary>Operations under way.</summary>
    public static int Pending => Volatile.Read(ref pending);

    /// <summary>Marks one operation as under way until the returned scope is disposed.</summary>
    public static Scope Begin()
    {
        Interlocked.Increment(ref pending);
        return new Scope(true);
    }

    /// <summary>The end of one operation; disposing it twice counts once.</summary>
    public struct Scope(bool open) : IDisposable
    {
        private bool open = open;

        public void Dispose()
        {
            if (!open) return;
            open = false;
            Interlocked.Decrement(ref pending);
        }
    }
}
