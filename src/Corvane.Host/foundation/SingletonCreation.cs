using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Corvane.Common;

/// <summary>The double-checked creation shared by the lock-guarded singleton bases, and the test reset of all statics.</summary>
internal static class SingletonCreation
{
    private static readonly HashSet<Action> resets = [];

    /// <summary>
    /// Returns the stored object, else creates it under <paramref name="gate"/>: constructs, publishes, then runs
    /// <paramref name="init"/> once. The object stays stored when <paramref name="init"/> fails, and a reentrant read
    /// from inside <paramref name="init"/> gets the object whose initialisation is still running.
    /// </summary>
    internal static T GetOrCreate<T>(ref T? slot, object gate, Action<T> init, Action reset) where T : class, new()
    {
        T? found = Volatile.Read(ref slot);
        if (found is not null)
            return found;
        lock (gate)
        {
            found = slot;
            if (found is null)
            {
                found = Construct<T>();
                Volatile.Write(ref slot, found);
                Track(reset);
                init(found);
            }
        }
        return found;
    }

    /// <summary>The constructor's own error, not the reflection wrapper that new T() puts around it.</summary>
    private static T Construct<T>() where T : new()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException is { } error)
        {
            ExceptionDispatchInfo.Capture(error).Throw();
            throw;
        }
    }

    internal static void Track(Action reset)
    {
        lock (resets)
            resets.Add(reset);
    }

    /// <summary>Tests only: forgets every singleton made so far and the clock's offsets.</summary>
    internal static void ResetAllForTests()
    {
        Action[] all;
        lock (resets)
        {
            all = [.. resets];
            resets.Clear();
        }
        foreach (Action reset in all)
            reset();
        STime.ResetForTests();
    }
}
