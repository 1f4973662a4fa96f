namespace Corvane.Binding;

/// <summary>A host object that a script can extend; its script-side metatable is fetched once and kept.</summary>
public interface IScriptExtendable
{
    /// <summary>The object's metatable on the script side (a script-table reference).</summary>
    object? GetMetatable();
}

/// <summary>A script's own awaitable operation, as a script table implements it.</summary>
public interface IScriptTask
{
    bool IsCompleted { get; }

    object? GetResult();

    /// <summary>The error text of a failed operation; null or empty when it succeeded.</summary>
    string? GetException();

    void OnCompleted(Action continuation);
}

public static class ScriptTaskExtensions
{
    /// <summary>A task that ends with the script operation: its result, or a failure carrying its error text.</summary>
    public static Task<object?> AsTask(this IScriptTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (task.IsCompleted) Complete();
        else task.OnCompleted(Complete);
        return done.Task;

        void Complete()
        {
            try
            {
                if (task.GetException() is { Length: > 0 } error) done.TrySetException(new InvalidOperationException(error));
                else done.TrySetResult(task.GetResult());
            }
            catch (Exception error)
            {
                done.TrySetException(error);
            }
        }
    }
}
