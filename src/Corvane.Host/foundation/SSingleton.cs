namespace Corvane.Common;

/// <summary>A plain object made on first use of <see cref="Instance"/>, from any thread; <see cref="onInit"/> runs once.</summary>
public abstract class SSingleton<T> where T : SSingleton<T>, new()
{
    private static T? _instance;
    private static readonly object _syncLock = new();

    protected SSingleton()
    {
    }

    public static T Instance => SingletonCreation.GetOrCreate(ref _instance, _syncLock, static t => t.onInit(), ResetForTests);

    protected virtual void onInit()
    {
    }

    /// <summary>Tests only: the next <see cref="Instance"/> makes a new object.</summary>
    internal static void ResetForTests() => Volatile.Write(ref _instance, null);
}
