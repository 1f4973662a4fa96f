/*
 * Tests data binding from the choice of a proxy to the flow of values. A factory turns a target
 * and a rule into a member proxy, DataBinding.Bind joins it to a path on the model, and the mode
 * decides which side's changes are copied. Each test gets its own engine and service registry, and
 * the constructor starts the module that registers the standard factory. The private types at the
 * end serve as model, view and extra factories; ClickProxy shows a command driving a button, with
 * changes from other threads waiting for the engine's next step.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Windows.Input;
using Corvane.Binding;
using Corvane.Engine;
using Corvane.Ui;

namespace Corvane.Tests.Binding;

public sealed class BindingTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly ServiceRegistry services = new();
    private readonly List<string> log = [];

    /// <summary>
    /// Bind throws on a registry where this module was not started. The field initialisers have run
    /// by now, so the engine already exists.
    /// </summary>
    public BindingTests() => new BindingModule(services).Start();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void FactoriesAreAskedHighestPriorityFirstAndTheFirstAnswerWins()
    {
        var factories = new MemberProxyFactories();
        var (low, high, mid, mid2) = (new Probe("low", log), new Probe("high", log, answer: false), new Probe("mid", log), new Probe("mid2", log));
        factories.Register(low, 0);
        factories.Register(high, 20);
        factories.Register(mid, 10);
        factories.Register(mid2, 10);
        // Higher numbers come first, and the two at 10 keep the order in which they were
        // registered.
        Assert.Equal([high, mid, mid2, low], factories.Factories);

        var proxy = factories.CreateProxy(new View(), new BindingRule("Title"));
        Assert.IsType<PropertyMemberProxy>(proxy);
        // The probe named high is asked but declines with null; mid answers, so mid2 and low are
        // not asked.
        Assert.Equal(["high", "mid"], log);

        log.Clear();
        factories.Register(low, 30);
        high.Fails = true;
        // At 40 this probe stays ahead of low at 30. Its exception ends the search and reaches the
        // caller, whereas a null would pass the question on.
        factories.Register(high, 40);
        Assert.Throws<MissingMemberException>(() => factories.CreateProxy(new View(), new BindingRule("Title")));
        Assert.Equal(["high"], log);

        // The loop removes entries while walking Factories, so that property must tolerate it.
        // With no factory left, nobody can answer and the call throws.
        foreach (var f in factories.Factories) factories.Unregister(f);
        Assert.Throws<NotSupportedException>(() => factories.CreateProxy(new View(), new BindingRule("Title")));
    }

    /// <summary>
    /// The last four values are the view and model after binding, the view after the model is set
    /// to "b", and the model after the view is set to "c". For OneTime, "a" is copied once, then
    /// "b" does not reach the view and "c" does not reach the model, which keeps "b".
    /// OneWayToSource starts the other way round, so the view's "t" overwrites the model's "a".
    /// </summary>
    [Theory]
    [InlineData(BindMode.Default, "a", "a", "b", "c")]
    [InlineData(BindMode.TwoWay, "a", "a", "b", "c")]
    [InlineData(BindMode.OneWay, "a", "a", "b", "b")]
    [InlineData(BindMode.OneTime, "a", "a", "a", "b")]
    [InlineData(BindMode.OneWayToSource, "t", "t", "t", "c")]
    public void ModesDecideWhichWayValuesFlow(BindMode mode, string viewAtStart, string modelAtStart, string viewAfterModel, string modelAfterView)
    {
        var (model, view) = (new Model { Name = "a" }, new View { Title = "t" });
        using var binding = DataBinding.Bind(services, model, view, new BindingRule("Title", "Name") { Mode = mode });
        // Default is resolved when binding; for this property it becomes TwoWay, while for an
        // event target it becomes OneWay.
        Assert.Equal(mode == BindMode.Default ? BindMode.TwoWay : mode, binding.Mode);
        Assert.Equal((viewAtStart, modelAtStart), (view.Title, model.Name));
        model.Name = "b";
        Assert.Equal(viewAfterModel, view.Title);
        view.Title = "c";
        Assert.Equal(modelAfterView, model.Name);

        // Disposing cuts both directions: "d" stays in the model only and "e" in the view only.
        binding.Dispose();
        model.Name = "d";
        Assert.Equal("c", view.Title);
        view.Title = "e";
        Assert.Equal("d", model.Name);
    }

    [Fact]
    public void FieldsAndObservableValuesAreTargetsWithConversion()
    {
        var (model, view) = (new Model { Count = 3 }, new View());
        // The int 3 is converted to the double 3.0 for the field.
        DataBinding.Bind(services, model, view, new BindingRule(nameof(View.Amount), "Count") { Mode = BindMode.OneWay });
        Assert.Equal(3.0, view.Amount);
        model.Count = 7;
        Assert.Equal(7.0, view.Amount);

        // Both ends are observable values, so the rule's names reach their Value, and the float is
        // turned into text and back.
        var caption = DataBinding.Bind(services, model, view, new BindingRule("Caption", "Level"));
        Assert.Equal((BindMode.TwoWay, "0.5"), (caption.Mode, view.Caption!.Value));
        model.Level.Value = 0.25f;
        Assert.Equal("0.25", view.Caption.Value);
        view.Caption.Value = "0.75";
        Assert.Equal(0.75f, model.Level.Value);
    }

    [Fact]
    public void ANestedPathFollowsTheObjectNowOnIt()
    {
        var (model, view) = (new Model(), new View());
        DataBinding.Bind(services, model, view, new BindingRule("Title", "Child.Name") { Mode = BindMode.OneWay });
        // Child is still null, so the path has no value and the view's initial empty title is
        // overwritten with null.
        Assert.Null(view.Title);
        var (first, second) = (new Model { Name = "x" }, new Model { Name = "y" });
        model.Child = first;
        Assert.Equal("x", view.Title);
        model.Child = second;
        // The first model has left the path, so its change must not reach the view any more.
        first.Name = "old";
        Assert.Equal("y", view.Title);
        second.Name = "z";
        Assert.Equal("z", view.Title);
    }

    [Fact]
    public void ABindingWhoseTargetWasCollectedGoesInert()
    {
        var model = new Model { Name = "a" };
        var binding = BindToFreshView(model, out var target);
        // The second collection reclaims objects that the first one only queued for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(target.IsAlive);
        Assert.False(binding.Proxy.IsAlive);
        // The binding doesn't notice the loss by itself; it stays active until the next model
        // change finds the target gone and switches it off. The change after that must pass
        // without a failure in the engine.
        Assert.True(binding.IsActive);

        model.Name = "b";
        Assert.False(binding.IsActive);
        model.Name = "c";
        Assert.Empty(engine.Failures);
    }

    [Fact]
    public void ACommandEnablesItsButtonWhenItCanExecute()
    {
        // Priority 20 puts this factory ahead of the standard one, so the button's OnClick gets a
        // ClickProxy.
        services.Resolve<MemberProxyFactories>()!.Register(new ListenerFactory(), 20);
        var root = UiRoot.Instance;
        var button = (UiButton)root.AddChild(new UiButton { Width = 100, Height = 40 });
        bool allowed = false;
        var command = new DelegatingCommand(() => log.Add("run"), () => allowed);
        using var binding = DataBinding.Bind(services, new Model { OnPress = command }, button, new BindingRule("OnClick", "OnPress"));
        Assert.Equal(BindMode.OneWay, binding.Mode);
        // The command could not execute when it was bound, which disabled the button at once, so
        // the click below runs nothing.
        Assert.False(button.Enabled);
        root.Click(10, 10);
        Assert.Empty(log);

        // Raised on a worker thread, the change reaches the button on the main thread.
        allowed = true;
        // OnWorker waits for its thread, so the change has been raised in full by the next line; a
        // button that is still disabled shows the update was queued, not that the thread was late.
        OnWorker(command.RaiseCanExecuteChanged);
        Assert.False(button.Enabled);
        engine.Step();
        Assert.True(button.Enabled);
        root.Click(10, 10);
        Assert.Equal(["run"], log);
    }

    [Fact]
    public void EventsRunTheBoundCommandInvocableOrDelegate()
    {
        var (model, view) = (new Model(), new View());
        bool allowed = true;
        // OnPress is still null here, which is allowed; each later assignment replaces what both
        // events run.
        using var pressed = DataBinding.Bind(services, model, view, new BindingRule(nameof(View.Pressed), "OnPress"));
        using var clicked = DataBinding.Bind(services, model, view, new BindingRule(nameof(View.Clicked), "OnPress"));
        model.OnPress = new DelegatingCommand(() => log.Add("command"), () => allowed);
        view.Press();
        // An event checks CanExecute before running its command, so this click logs nothing.
        allowed = false;
        view.Click();
        model.OnPress = new DelegateInvocable((Action)(() => log.Add("invocable")));
        // Clicked passes a sender and arguments, yet an invocable that takes none runs from it.
        view.Click();
        model.OnPress = (Action)(() => log.Add("action"));
        view.Press();
        // A value that is no command, invocable or delegate is accepted and the event does
        // nothing.
        model.OnPress = 42;
        view.Press();
        Assert.Equal(["command", "invocable", "action"], log);

        model.OnPress = (Action)(() => log.Add("late"));
        pressed.Dispose();
        view.Press();
        Assert.Equal("action", log[^1]);
        // An event has no value to send back, so a two-way rule is refused when binding.
        Assert.Throws<NotSupportedException>(() => DataBinding.Bind(services, model, view, new BindingRule(nameof(View.Pressed), "OnPress") { Mode = BindMode.TwoWay }));
    }

    [Fact]
    public void MisuseRaisesTheFixedTexts()
    {
        var error = Assert.Throws<InvalidOperationException>(() => DataBinding.Bind(new ServiceRegistry(), new Model(), new View(), new BindingRule("Title")));
        Assert.Equal(BindingErrors.ServiceNotInitialized, error.Message);
        Assert.Equal("Data binding service is not initialized,please create a BindingServiceBundle service before using it.", error.Message);

        var bundle = new NeedsFactories(new ServiceRegistry());
        Assert.Equal(BindingErrors.ServiceNotInitialized, Assert.Throws<InvalidOperationException>(bundle.Start).Message);
        // The exception leaves OnStart before the module counts as started.
        Assert.False(bundle.IsStarted);
        var ready = new NeedsFactories(services);
        ready.Start();
        // A second Start does nothing; otherwise the list below would hold three factories instead
        // of two.
        ready.Start();
        Assert.True(ready.IsStarted);
        var factories = services.Resolve<MemberProxyFactories>()!.Factories;
        Assert.Equal(2, factories.Count);
        Assert.IsType<ListenerFactory>(factories[0]);
        Assert.IsType<StandardProxyFactory>(factories[1]);

        var view = new View();
        // Pressed takes no arguments and returns nothing, so a delegate with a parameter, one with
        // a result and a method returning int are all refused while binding.
        var wrongShapes = new object[]
        {
            (Action<int>)(_ => { }),
            (Func<int>)(() => 1),
            new MethodInvocable(view, typeof(View).GetMethod(nameof(View.Measure))!),
        };
        foreach (var wrong in wrongShapes)
        {
            var shape = Assert.Throws<ArgumentException>(() => DataBinding.Bind(services, new Model { OnPress = wrong }, view, new BindingRule(nameof(View.Pressed), "OnPress")));
            Assert.Equal("Bind method failed.the parameter types do not match.", shape.Message);
        }

        // A name missing on the view and one missing on the model give the same exception type.
        Assert.Throws<MissingMemberException>(() => DataBinding.Bind(services, new Model(), view, new BindingRule("Nope", "Name")));
        Assert.Throws<MissingMemberException>(() => DataBinding.Bind(services, new Model(), view, new BindingRule("Title", "Nope")));
        // Binding writes into the observable value the property holds, so a null there fails with
        // the member's name as the whole message.
        view.Caption = null;
        Assert.Equal("Caption", Assert.Throws<NullReferenceException>(() => DataBinding.Bind(services, new Model(), view, new BindingRule("Caption", "Name"))).Message);
    }

    [Fact]
    public void TheExecutorRunsInlineOnTheMainThreadAndPostsFromOthers()
    {
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // On the main thread the action runs before Run returns, so the list is filled by the next
        // line.
        MainThreadExecutor.Run(() => threads.Add(Environment.CurrentManagedThreadId));
        Assert.Equal([main], threads);
        Assert.True(MainThreadExecutor.IsMainThread);
        bool onWorker = true;
        Task failing = Task.CompletedTask;
        OnWorker(() =>
        {
            onWorker = MainThreadExecutor.IsMainThread;
            MainThreadExecutor.Run(() => threads.Add(Environment.CurrentManagedThreadId));
            failing = MainThreadExecutor.RunAsync(() => throw new InvalidOperationException("late"));
        });
        Assert.False(onWorker);
        // The worker has ended, but its action is only posted; the second entry appears with the
        // engine's step, and on the main thread's id.
        Assert.Single(threads);
        Assert.False(failing.IsCompleted);
        engine.Step();
        Assert.Equal([main, main], threads);
        // An exception in a posted action ends up in the task, wrapped in an AggregateException,
        // so the inner one is checked.
        Assert.Equal("late", Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException).Message);
    }

    /// <summary>
    /// Returns only after the action has finished, so tests can assert straight away. An exception
    /// that escapes the action is unhandled on that thread and would end the test process, so
    /// actions have to catch or hand over their own failures.
    /// </summary>
    private static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        worker.Join();
    }

    /// <summary>
    /// Keeps the view's only strong local in a frame that is gone when the caller collects.
    /// Inlined, the view could stay reachable and the collection test would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private DataBinding BindToFreshView(Model model, out WeakReference target)
    {
        var view = new View();
        target = new WeakReference(view);
        var binding = DataBinding.Bind(services, model, view, new BindingRule("Title", "Name") { Mode = BindMode.OneWay });
        Assert.Equal("a", view.Title);
        return binding;
    }

    /// <summary>
    /// Properties pass through Set so that bindings hear of changes. Level has no setter because
    /// the observable value reports its own changes.
    /// </summary>
    private sealed class Model : BindableModel
    {
        private string name = "";
        private int count;
        private Model? child;
        private object? onPress;

        public string Name { get => name; set => Set(ref name, value); }

        public int Count { get => count; set => Set(ref count, value); }

        public Model? Child { get => child; set => Set(ref child, value); }

        public object? OnPress { get => onPress; set => Set(ref onPress, value); }

        public ObservableValue<float> Level { get; } = new(0.5f);
    }

    private sealed class View : BindableModel
    {
        private string title = "";

#pragma warning disable CS0649 // written by bindings through reflection
        /// <summary>
        /// A plain field reports no changes, so a binding can write it but can't follow it.
        /// </summary>
        public double Amount;
#pragma warning restore CS0649

        public event Action? Pressed;

        public event EventHandler? Clicked;

        public string Title { get => title; set => Set(ref title, value); }

        /// <summary>
        /// Settable so that a test can bind against a null observable value.
        /// </summary>
        public ObservableValue<string>? Caption { get; set; } = new("");

        public void Press() => Pressed?.Invoke();

        public void Click() => Clicked?.Invoke(this, EventArgs.Empty);

        public int Measure() => 1;
    }

    /// <summary>
    /// A factory that records each question and then throws, answers or declines, as its settings
    /// say.
    /// </summary>
    private sealed class Probe(string name, List<string> asked, bool answer = true) : IMemberProxyFactory
    {
        public bool Fails { get; set; }

        public MemberProxy? CreateProxy(object target, BindingRule description)
        {
            // Logged first, so a probe that throws or declines still shows up as asked.
            asked.Add(name);
            if (Fails) throw new MissingMemberException(target.GetType().FullName, description.TargetName);
            return answer ? new PropertyMemberProxy(target, target.GetType().GetProperty(description.TargetName)!) : null;
        }
    }

    /// <summary>A bundle that adds its factory to the framework's register, as the UI adapters' bundle does.</summary>
    private sealed class NeedsFactories(IServiceRegistry services) : ServiceModule(services)
    {
        /// <summary>
        /// Looks for the shared register and throws before registering anything if the binding
        /// module was not started. Priority 20 places the factory ahead of the standard one.
        /// </summary>
        protected override void OnStart(IServiceRegistry services) =>
            (services.Resolve<MemberProxyFactories>() ?? throw new InvalidOperationException(BindingErrors.ServiceNotInitialized))
                .Register(new ListenerFactory(), 20);

        protected override void OnStop(IServiceRegistry services)
        {
        }
    }

    /// <summary>Event listeners of UI objects become click proxies.</summary>
    private sealed class ListenerFactory : IMemberProxyFactory
    {
        /// <summary>
        /// Answers only if the target is a UI object and the named property currently holds an
        /// event listener; otherwise null lets the next factory try.
        /// </summary>
        public MemberProxy? CreateProxy(object target, BindingRule description) =>
            target is UiObject ui && MemberLookup.Find(target.GetType(), description.TargetName) is PropertyInfo p
            && p.GetValue(target) is UiEventListener listener ? new ClickProxy(ui, listener) : null;
    }

    /// <summary>A click listener whose bound command drives the object's enabled flag.</summary>
    private sealed class ClickProxy : EventMemberProxy
    {
        private readonly UiEventListener listener;
        /// <summary>
        /// Null while nothing is bound or the bound value is no ICommand.
        /// </summary>
        private ICommand? command;

        public ClickProxy(UiObject target, UiEventListener listener) : base(target)
        {
            this.listener = listener;
            listener.Add(OnEvent);
        }

        public override Type Type => typeof(UiEventListener);

        public override void SetValue(object? value)
        {
            // The old command is let go before the new one is stored; otherwise its changes would
            // go on updating this button. A value that is no command leaves the enabled flag as it
            // was.
            if (command is not null) command.CanExecuteChanged -= OnCanExecuteChanged;
            command = value as ICommand;
            if (command is null) return;
            command.CanExecuteChanged += OnCanExecuteChanged;
            UpdateEnabled();
        }

        protected override void Dispose(bool disposing)
        {
            // Undoes the constructor's subscription, and the null value drops the one on the
            // command, so neither the listener nor the command keeps this proxy alive.
            listener.Remove(OnEvent);
            SetValue(null);
        }

        private void OnEvent() => command?.Execute(null);

        /// <summary>
        /// Commands may report changes from other threads; Run updates at once on the main thread
        /// and posts the update from elsewhere.
        /// </summary>
        private void OnCanExecuteChanged(object? sender, EventArgs e) => MainThreadExecutor.Run(UpdateEnabled);

        private void UpdateEnabled()
        {
            // A posted update can run after the target is gone, so the target is tested first.
            // With no command, null == true is false and the object is disabled.
            if (Target is UiObject o) o.Enabled = command?.CanExecute(null) == true;
        }
    }
}
