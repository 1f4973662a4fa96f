using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Windows.Input;

namespace Corvane.Binding;

/// <summary>A command over delegates. <see cref="RaiseCanExecuteChanged"/> may be called from any thread.</summary>
public sealed class DelegatingCommand : ICommand
{
    private readonly Action<object?> execute;
    private readonly Func<object?, bool>? canExecute;

    public DelegatingCommand(Action execute, Func<bool>? canExecute = null)
    {
        ArgumentNullException.ThrowIfNull(execute);
        this.execute = _ => execute();
        if (canExecute is not null) this.canExecute = _ => canExecute();
    }

    public DelegatingCommand(Action<object?> execute, Func<object?, bool>? canExecute = null)
    {
        ArgumentNullException.ThrowIfNull(execute);
        this.execute = execute;
        this.canExecute = canExecute;
    }

    public event EventHandler? CanExecuteChanged;

    public bool CanExecute(object? parameter) => canExecute?.Invoke(parameter) ?? true;

    public void Execute(object? parameter) => execute(parameter);

    public void RaiseCanExecuteChanged() => CanExecuteChanged?.Invoke(this, EventArgs.Empty);
}

/// <summary>Something a binding can call with arguments.</summary>
public interface IInvocable
{
    object? Invoke(params object?[] args);
}

/// <summary>An invocable that names the method it calls, so its shape can be checked before binding.</summary>
public interface IMethodInvocable : IInvocable
{
    MethodInfo Method { get; }
}

/// <summary>Calls a method of an object (or a static method, without one).</summary>
public sealed class MethodInvocable : IMethodInvocable
{
    private readonly object? target;

    public MethodInvocable(object? target, MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic && target is null) throw new ArgumentNullException(nameof(target), "An instance method needs its object.");
        this.target = target;
        Method = method;
    }

    public MethodInfo Method { get; }

    public object? Invoke(params object?[] args) => Invocation.Unwrapped(() => Method.Invoke(target, args));
}

/// <summary>Calls a delegate.</summary>
public sealed class DelegateInvocable(Delegate callback) : IMethodInvocable
{
    private readonly Delegate callback = callback ?? throw new ArgumentNullException(nameof(callback));

    public MethodInfo Method => callback.Method;

    public object? Invoke(params object?[] args) => Invocation.Unwrapped(() => callback.DynamicInvoke(args));
}

internal static class Invocation
{
    /// <summary>Runs a reflective call and throws what the called code threw, not the reflection wrapper.</summary>
    public static object? Unwrapped(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException error) when (error.InnerException is { } inner)
        {
            ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }
}
