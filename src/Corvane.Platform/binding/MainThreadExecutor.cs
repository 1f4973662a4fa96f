using Corvane.Engine;

namespace Corvane.Binding;

/// <summary>Runs work on the engine's main thread: inline when already there, else at the next update stage.</summary>
public static class MainThreadExecutor
{
    public static bool IsMainThread => EngineLoop.Current?.IsMainThread ?? false;

    /// <summary>Runs the action now on the main thread, or posts it there without waiting; a posted failure is reported to the engine.</summary>
    public static void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loop = EngineLoop.Require();
        if (loop.IsMainThread) action();
        else loop.Context.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>As <see cref="Run"/>, with a task that ends when the action has run (and carries its failure).</summary>
    public static Task RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Run(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception error)
            {
                done.SetException(error);
            }
        });
        return done.Task;
    }

    /// <summary>Runs the action on the main thread and waits for it; must not be called while the main thread waits for the caller.</summary>
    public static void RunAndWait(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineLoop.Require().Context.Send(static state => ((Action)state!)(), action);
    }
}
