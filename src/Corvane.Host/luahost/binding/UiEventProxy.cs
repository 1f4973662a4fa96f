using System.Reflection;
using System.Windows.Input;
using Corvane.Logging;
using Corvane.Ui;

namespace Corvane.Binding;

/// <summary>
/// An event listener of a UI object as a binding target. When the event fires, the bound command, invoker or
/// callback runs; a bound command's can-execute state drives the UI object's enabled flag. The listener is
/// held weakly like the target, since it normally belongs to the target and must not keep it alive.
/// </summary>
public class UiEventProxy : EventMemberProxy
{
    private static readonly Logger log = LogManager.GetLogger(nameof(UiEventProxy));

    protected bool disposed;
    protected ICommand? command;
    protected IInvocable? invoker;
    protected Delegate? handler;
    protected readonly WeakReference<UiEventListener> listener;

    /// <exception cref="ArgumentNullException"><paramref name="listener"/> is null.</exception>
    public UiEventProxy(object target, UiEventListener listener) : base(target)
    {
        ArgumentNullException.ThrowIfNull(listener);
        this.listener = new WeakReference<UiEventListener>(listener);
        BindEvent();
    }

    public override Type Type => typeof(UiEventListener);

    public override BindMode DefaultMode => BindMode.OneWay;

    /// <summary>The listener, while it is alive.</summary>
    public UiEventListener? Listener => listener.TryGetTarget(out var l) ? l : null;

    /// <summary>
    /// Replaces what the event runs: a command, an invoker or a callback; null or any other value leaves nothing
    /// bound. Nothing changes once the target is gone.
    /// </summary>
    /// <exception cref="ArgumentException">A method invoker or callback takes parameters or returns a value
    /// (<see cref="BindingErrors.MethodShapeMismatch"/>); what was bound before is already cleared.</exception>
    public override void SetValue(object? value)
    {
        if (!IsAlive) return;
        if (command is not null)
        {
            UnbindCommand(command);
            command = null;
        }
        invoker = null;
        handler = null;
        switch (value)
        {
            case ICommand c:
                command = c;
                BindCommand(c);
                UpdateTargetEnable();
                break;
            case IMethodInvocable m:
                invoker = IsValid(m) ? m : throw new ArgumentException(BindingErrors.MethodShapeMismatch);
                break;
            case Delegate d:
                handler = IsValid(d) ? d : throw new ArgumentException(BindingErrors.MethodShapeMismatch);
                break;
            case IInvocable i:
                invoker = i;
                break;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        UnbindCommand(command);
        UnbindEvent();
        disposed = true;
        // Nothing bound survives the proxy, so a late can-execute change finds no command.
        (command, invoker, handler) = (null, null, null);
        base.Dispose(disposing);
    }

    protected virtual void BindEvent() => Listener?.Add(OnEvent);

    protected virtual void UnbindEvent() => Listener?.Remove(OnEvent);

    /// <summary>True for a callback that takes no arguments and returns nothing.</summary>
    protected virtual bool IsValid(Delegate callback) =>
        callback is Action or UiCallback || MemberLookup.IsPlainAction(callback.Method);

    /// <summary>True for an invoker whose method takes no parameters and returns nothing.</summary>
    protected virtual bool IsValid(IMethodInvocable invoker) => MemberLookup.IsPlainAction(invoker.Method);

    /// <summary>Runs what is bound. A failure is logged, never handed to the UI toolkit.</summary>
    protected virtual void OnEvent()
    {
        try
        {
            if (command is not null) command.Execute(null);
            else if (invoker is not null) invoker.Invoke();
            else if (handler is Action action) action();
            else if (handler is UiCallback callback) callback();
            else handler?.DynamicInvoke();
        }
        catch (Exception error)
        {
            if (log.IsErrorEnabled) log.ErrorFormat("{0}", error is TargetInvocationException { InnerException: { } inner } ? inner : error);
        }
    }

    /// <summary>May be raised on any thread; the enabled flag is updated on the main thread, without waiting.</summary>
    protected virtual void OnCanExecuteChanged(object? sender, EventArgs e) => MainThreadExecutor.Run(updateTargetEnable ??= UpdateTargetEnable);

    // Made once: the buttons are refreshed at every change of the game's state.
    private Action? updateTargetEnable;

    /// <summary>Enables the UI object exactly when a command is bound and can execute.</summary>
    protected virtual void UpdateTargetEnable()
    {
        if (disposed || Target is not UiObject target) return;
        target.Enabled = command is not null && command.CanExecute(null);
    }

    protected virtual void BindCommand(ICommand? command)
    {
        if (command is not null) command.CanExecuteChanged += OnCanExecuteChanged;
    }

    protected virtual void UnbindCommand(ICommand? command)
    {
        if (command is not null) command.CanExecuteChanged -= OnCanExecuteChanged;
    }
}
