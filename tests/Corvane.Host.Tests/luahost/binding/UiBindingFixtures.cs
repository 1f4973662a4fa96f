/*
 * Supplies the targets, models and commands that the UI binding tests bind together. Panel offers
 * members that the proxy factories must tell apart, FormModel reports changes through its setters,
 * and CountingCommand records what a binding does to it, so a test can see a leaked subscription
 * or a missing run.
 */
using System.Windows.Input;
using Corvane.Binding;
using Corvane.Ui;

namespace Corvane.Tests.LuahostBinding;

/// <summary>A UI object with members of every kind the UI factory tells apart.</summary>
internal sealed class Panel : UiComponent
{
    public Panel()
    {
        Changed = new UiEventListener(this, "onChanged");
        confirm = new UiEventListener(this, "onConfirm");
    }

    public UiEventListener Changed { get; }

    public UiEventListener confirm;

    /// <summary>
    /// The member exists but holds no listener, which is a different failure from a name that is
    /// not found.
    /// </summary>
    public UiEventListener? missing = null;

    public int count;

    public string Title { get; set; } = "";

    public ObservableValue<int> Level { get; } = new(1);

    public string notAListener = "x";

    private int secret;

    public int Secret => secret;

    public void Reset() => secret = 0;
}

internal sealed class FormModel : BindableModel
{
    private ICommand? submit;
    private string name = "";
    private int count;

    public ICommand? Submit
    {
        get => submit;
        set => Set(ref submit, value);
    }

    public string Name
    {
        get => name;
        set => Set(ref name, value);
    }

    public int Count
    {
        get => count;
        set => Set(ref count, value);
    }
}

/// <summary>A command that counts its subscribers and runs.</summary>
internal sealed class CountingCommand(bool canExecute = true) : ICommand
{
    private EventHandler? changed;

    public bool Allowed { get; set; } = canExecute;

    public int Runs { get; private set; }

    /// <summary>
    /// Counts calls of add and remove rather than handlers held, so unsubscribing twice would show
    /// as -1.
    /// </summary>
    public int Subscribers { get; private set; }

    public event EventHandler? CanExecuteChanged
    {
        add
        {
            changed += value;
            Subscribers++;
        }
        remove
        {
            changed -= value;
            Subscribers--;
        }
    }

    public bool CanExecute(object? parameter) => Allowed;

    /// <summary>
    /// Runs without asking Allowed, so a call made while the command is disallowed still counts.
    /// </summary>
    public void Execute(object? parameter) => Runs++;

    public void Raise() => changed?.Invoke(this, EventArgs.Empty);
}
