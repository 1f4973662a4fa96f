/*
 * Exercises the binding of UI events, fields and properties, from the registration of the proxy
 * factory to the release of collected targets. The constructor starts the binding module and then
 * the UI bundle on one service registry, and the tests either ask the registered factories for a
 * proxy, build an event proxy directly or bind a whole model. Handlers report through the shared
 * runs counter. Updates raised on another thread wait until the headless engine is stepped.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Binding;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Ui;

namespace Corvane.Tests.LuahostBinding;

public sealed class UiBindingTests : IDisposable
{
    private const string ShapeError = "Bind method failed.the parameter types do not match.";

    private readonly HeadlessEngine engine = new();
    private readonly ServiceRegistry services = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the count starts at 0 every time.
    /// </summary>
    private int runs;

    public UiBindingTests()
    {
        // The order matters: the bundle refuses to start while the registry has no data binding
        // service.
        new BindingModule(services).Start();
        new UiBindingServiceBundle(services).Start();
    }

    public void Dispose() => engine.Dispose();

    private MemberProxyFactories Factories => services.Resolve<MemberProxyFactories>()!;

    /// <summary>
    /// A parameterless delegate type that is neither Action nor UiCallback, to show that the shape
    /// counts and not the type.
    /// </summary>
    private delegate void Ping();

    private void Count() => runs++;

    /// <summary>
    /// Has the right parameters but returns a value, which is enough for an event target to refuse
    /// it.
    /// </summary>
    private int CountAndAnswer() => ++runs;

    // ---- the bundle ----

    [Fact]
    public void TheBundleRegistersItsFactoryAt20AndTakesItOutAtStop()
    {
        // A registry of its own is needed, because the constructor has already started both
        // services on the shared one.
        var registry = new ServiceRegistry();
        var bundle = new UiBindingServiceBundle(registry);
        var error = Assert.Throws<InvalidOperationException>(bundle.Start);
        Assert.Equal("Data binding service is not initialized,please create a BindingServiceBundle service before using it.", error.Message);
        // The failed start must not mark the bundle as started, since the same instance is started
        // again below.
        Assert.False(bundle.IsStarted);

        new BindingModule(registry).Start();
        var factories = registry.Resolve<MemberProxyFactories>()!;
        // Neighbours at 21 and 19 pin the bundle's priority: higher numbers come first, so only 20
        // lands between them at index 1.
        var (above, below) = (new UiTargetProxyFactory(), new UiTargetProxyFactory());
        factories.Register(above, 21);
        factories.Register(below, 19);
        bundle.Start();
        var ours = Assert.IsType<UiTargetProxyFactory>(factories.Factories[1]);
        Assert.Equal([above, ours, below], factories.Factories.Take(3));
        Assert.IsType<StandardProxyFactory>(factories.Factories[3]);

        bundle.Stop();
        Assert.Equal([above, below], factories.Factories.Take(2));
        // What remains is above, below and the standard factory.
        Assert.Equal(3, factories.Factories.Count);
        // A restart registers one factory again, not a second one beside a left-over.
        bundle.Start();
        Assert.Equal(4, factories.Factories.Count);
    }

    // ---- which proxy a member gets ----

    [Theory]
    [InlineData("Changed", null, typeof(UiEventProxy))]
    [InlineData("confirm", null, typeof(UiEventProxy))]
    [InlineData("OnClick", null, typeof(UiEventProxy))]
    [InlineData("count", "Changed", typeof(UiFieldProxy))]
    [InlineData("secret", "confirm", typeof(UiFieldProxy))]
    [InlineData("Title", "OnClick", typeof(UiPropertyProxy))]
    // Left to the standard factory:
    [InlineData("count", null, typeof(FieldMemberProxy))]
    [InlineData("Title", null, typeof(PropertyMemberProxy))]
    [InlineData("Title", "notAListener", typeof(PropertyMemberProxy))]
    [InlineData("Level", "Changed", typeof(ObservableMemberProxy))]
    public void EachMemberGetsItsProxy(string member, string? trigger, Type expected)
    {
        // This goes through the whole factory chain, so a member that the UI factory declines
        // falls to the standard one. The private field secret is found by name as well.
        using var proxy = Factories.CreateProxy(new Panel(), new BindingRule(member) { UpdateTrigger = trigger });
        Assert.IsType(expected, proxy);
        Assert.Equal(expected == typeof(UiEventProxy) ? BindMode.OneWay : BindMode.TwoWay, proxy.DefaultMode);
        if (proxy is UiEventProxy) Assert.Equal(typeof(UiEventListener), proxy.Type);
    }

    [Fact]
    public void TheUiFactoryDeclinesWhatIsNotItsOwn()
    {
        // Called directly, without the chain, so that declining shows as null instead of as
        // another factory's proxy.
        var factory = new UiTargetProxyFactory();
        var panel = new Panel();
        Assert.Null(factory.CreateProxy(panel, new BindingRule("Reset")));
        Assert.Null(factory.CreateProxy(panel, new BindingRule("count")));
        // A trigger that is no listener yields none, for a listener member too.
        Assert.Null(factory.CreateProxy(panel, new BindingRule("Changed") { UpdateTrigger = "notAListener" }));
        // Level has a valid trigger here and is still declined, because it holds an observable
        // value; the chain gives it an ObservableMemberProxy.
        Assert.Null(factory.CreateProxy(panel, new BindingRule("Level") { UpdateTrigger = "Changed" }));
    }

    [Theory]
    [InlineData("nothing", null, "nothing")]
    [InlineData("Changed", "nothing", "nothing")]
    [InlineData("nothing", "Changed", "nothing")]
    public void AMissingMemberOrTriggerIsNamed(string member, string? trigger, string missing)
    {
        // The error names whichever of the two could not be found: an unknown trigger is reported
        // even though the member Changed exists.
        var error = Assert.Throws<MissingMemberException>(() => Factories.CreateProxy(new Panel(), new BindingRule(member) { UpdateTrigger = trigger }));
        Assert.Contains($"{typeof(Panel).FullName}.{missing}", error.Message);
    }

    [Fact]
    public void AnEmptyListenerAndAProxyWithoutOneAreRefused()
    {
        // The member is found but its value is null, so the error is a NullReferenceException
        // carrying the member name, not a MissingMemberException.
        var error = Assert.Throws<NullReferenceException>(() => Factories.CreateProxy(new Panel(), new BindingRule("missing")));
        Assert.Equal("missing", error.Message);
        Assert.Equal("listener", Assert.Throws<ArgumentNullException>(() => new UiEventProxy(new Panel(), null!)).ParamName);
    }

    // ---- event targets ----

    public static TheoryData<string> Bindables => ["command", "method invoker", "delegate invoker", "plain invoker", "action", "ui callback", "other delegate"];

    /// <summary>
    /// Builds one value for each accepted kind, all of them raising runs by 1 per call. The last
    /// arm serves "other delegate".
    /// </summary>
    private object Bindable(string kind) => kind switch
    {
        "command" => new DelegatingCommand(Count),
        "method invoker" => new MethodInvocable(this, typeof(UiBindingTests).GetMethod(nameof(Count), BindingFlags.NonPublic | BindingFlags.Instance)!),
        "delegate invoker" => new DelegateInvocable(new Action(Count)),
        // A plain invoker is bound unchecked and called with no arguments.
        "plain invoker" => new PlainInvoker(args => runs += 1 + args.Length),
        "action" => new Action(Count),
        "ui callback" => new UiCallback(Count),
        _ => new Ping(Count),
    };

    [Theory]
    [MemberData(nameof(Bindables))]
    public void WhenTheEventFiresTheBoundThingRuns(string kind)
    {
        var button = new UiButton();
        using var proxy = new UiEventProxy(button, button.OnClick);
        proxy.SetValue(Bindable(kind));
        button.OnClick.Call();
        button.OnClick.Call();
        // Two calls give exactly 2. The plain invoker adds 1 plus its argument count, so even one
        // passed argument would push the total higher.
        Assert.Equal(2, runs);

        // Setting null unbinds, so the third call leaves the count at 2.
        proxy.SetValue(null);
        button.OnClick.Call();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void ABoundViewModelCommandRunsAndFollowsTheModel()
    {
        var (first, second) = (new CountingCommand(), new CountingCommand(canExecute: false));
        var model = new FormModel { Submit = first };
        var button = new UiButton();
        using var binding = DataBinding.Bind(services, model, button, new BindingRule("OnClick", "Submit"));
        Assert.Equal(BindMode.OneWay, binding.Mode);
        button.OnClick.Call();
        // The first pair of counts shows one run and a single subscription to CanExecuteChanged.
        Assert.Equal((1, 1), (first.Runs, first.Subscribers));

        // Replacing the command in the model must move the binding: the old command loses its
        // subscriber and the button takes over the new one's disallowed state.
        model.Submit = second;
        Assert.False(button.Enabled);
        // Call raises the event directly, without regard to the disabled button, and the proxy
        // executes the command all the same, so second.Runs becomes 1.
        button.OnClick.Call();
        Assert.Equal((1, 0, 1), (first.Runs, first.Subscribers, second.Runs));

        binding.Dispose();
        Assert.Equal(0, second.Subscribers);
        Assert.True(button.OnClick.IsEmpty);
    }

    [Fact]
    public void CanExecuteDrivesTheEnabledFlagOnTheMainThread()
    {
        var command = new CountingCommand(canExecute: false);
        var button = new UiButton();
        using var proxy = new UiEventProxy(button, button.OnClick);
        proxy.SetValue(command);
        Assert.False(button.Enabled);

        command.Allowed = true;
        // Raised on the test's own thread, the change reaches the button at once, with no engine
        // step.
        command.Raise();
        Assert.True(button.Enabled);

        command.Allowed = false;
        // The worker has finished when this returns, yet the flag is still the old one; the update
        // is applied only when Step runs the main thread's work.
        OnWorker(command.Raise);
        Assert.True(button.Enabled);
        engine.Step();
        Assert.False(button.Enabled);

        // An empty value leaves the flag as the command left it and stops listening to the command.
        proxy.SetValue(null);
        Assert.Equal(0, command.Subscribers);
        command.Allowed = true;
        command.Raise();
        engine.Step();
        Assert.False(button.Enabled);
    }

    [Theory]
    [InlineData("one-argument delegate")]
    [InlineData("delegate with a result")]
    [InlineData("invoker with a result")]
    public void AMisshapenMethodIsRefusedAfterThePreviousBindingIsCleared(string kind)
    {
        // Each value breaks one rule of shape, a parameter or a result, and the last shows that
        // wrapping a delegate in an invoker does not hide its result.
        object value = kind switch
        {
            "one-argument delegate" => new Action<int>(_ => runs++),
            "delegate with a result" => new Func<int>(CountAndAnswer),
            _ => new DelegateInvocable(new Func<int>(CountAndAnswer)),
        };
        var command = new CountingCommand();
        var button = new UiButton();
        using var proxy = new UiEventProxy(button, button.OnClick);
        proxy.SetValue(command);

        // The refusal comes after the old binding is gone, so a failed SetValue leaves the event
        // unbound rather than on the previous command.
        Assert.Equal(ShapeError, Assert.Throws<ArgumentException>(() => proxy.SetValue(value)).Message);
        Assert.Equal(0, command.Subscribers);
        button.OnClick.Call();
        // Neither the old command nor the refused value ran.
        Assert.Equal((0, 0), (command.Runs, runs));
    }

    [Fact]
    public void AFailureOfWhatRunsIsLoggedAndSwallowed()
    {
        using var capture = LogCapture.Start();
        var button = new UiButton();
        using var proxy = new UiEventProxy(button, button.OnClick);
        // Ping is a delegate type of the test, so it is called dynamically, and reflection wraps
        // whatever it throws.
        proxy.SetValue(new Ping(() => throw new InvalidOperationException("boom")));
        button.OnClick.Call();
        var line = Assert.Single(capture.Entries);
        Assert.Equal((LogLevel.Error, nameof(UiEventProxy)), (line.Level, line.LoggerName));
        // The called code's error, not the reflection wrapper of the dynamic call.
        Assert.StartsWith("System.InvalidOperationException: boom", line.Message);
        // The exception stops at the proxy and does not reach the engine.
        Assert.Empty(engine.Failures);

        capture.Clear();
        // The level is global to the process, so the finally block restores it for the other
        // tests. With logging off the failure is still swallowed.
        LogManager.Level = LogLevel.Off;
        try
        {
            button.OnClick.Call();
            Assert.Empty(capture.Entries);
        }
        finally
        {
            LogManager.Level = LogLevel.All;
        }
    }

    [Fact]
    public void DisposalUnbindsOnceAndLeavesTheObjectAlone()
    {
        var command = new CountingCommand();
        var button = new UiButton();
        var proxy = new UiEventProxy(button, button.OnClick);
        proxy.SetValue(command);
        proxy.Dispose();
        // CountingCommand lowers its count on each removal, so a second unbinding would leave -1
        // instead of 0.
        proxy.Dispose();
        Assert.Equal(0, command.Subscribers);
        Assert.True(button.OnClick.IsEmpty);

        // A can-execute change already on its way finds nothing to update.
        button.Enabled = true;
        command.Allowed = false;
        // The handler is invoked by reflection because the proxy no longer listens and Raise would
        // not reach it. Running it on a worker imitates a change that was in flight during
        // disposal; with Allowed false, an update that still got through would turn Enabled off.
        OnWorker(() => proxy.GetType().GetMethod("OnCanExecuteChanged", BindingFlags.NonPublic | BindingFlags.Instance)!
            .Invoke(proxy, [command, EventArgs.Empty]));
        engine.Step();
        Assert.True(button.Enabled);
    }

    // ---- field and property targets ----

    [Fact]
    public void APropertyWithAChangeTriggerBindsBothWays()
    {
        var model = new FormModel { Name = "ann" };
        var input = new UiTextInput();
        // The inner block ends the binding before the last assertion, which needs to see the
        // listener empty.
        using (var binding = DataBinding.Bind(services, model, input, new BindingRule("Text", "Name") { UpdateTrigger = "OnChanged" }))
        {
            Assert.IsType<UiPropertyProxy>(binding.Proxy);
            Assert.Equal(BindMode.TwoWay, binding.Mode);
            Assert.Equal("ann", input.Text);
            model.Name = "bob";
            Assert.Equal("bob", input.Text);
            // EnterText acts as the user's typing and fires OnChanged, which carries the text back
            // to the model.
            input.EnterText("cid");
            Assert.Equal("cid", model.Name);
            // Text set in code does not fire the trigger, so the model keeps its value.
            input.Text = "dan";
            Assert.Equal("cid", model.Name);
        }
        Assert.True(input.OnChanged.IsEmpty);
    }

    [Fact]
    public void AFieldWithAChangeTriggerBindsBothWays()
    {
        var model = new FormModel { Count = 3 };
        var panel = new Panel();
        using var binding = DataBinding.Bind(services, model, panel, new BindingRule("count", "Count") { UpdateTrigger = "Changed" });
        Assert.IsType<UiFieldProxy>(binding.Proxy);
        Assert.Equal(3, panel.count);
        // Writing a plain field announces nothing; the model gets the 8 only when the trigger
        // fires and the proxy reads the field.
        panel.count = 8;
        panel.Changed.Call();
        Assert.Equal(8, model.Count);
        // The binding adds one handler to the trigger, not one for each direction or change.
        Assert.Equal(1, panel.Changed.Count);

        binding.Dispose();
        Assert.True(panel.Changed.IsEmpty);
    }

    // ---- weak targets ----

    [Fact]
    public void ACollectedTargetLeavesTheEventProxyInert()
    {
        // The button is made in a separate method so that no local here keeps it alive.
        var (proxy, button) = EventProxyOverDroppedButton();
        Collect();
        Assert.False(button.TryGetTarget(out _));
        Assert.False(proxy.IsAlive);
        Assert.Null(proxy.Listener);

        var command = new CountingCommand();
        proxy.SetValue(command);
        // With its target gone the proxy does not subscribe, so the command holds no reference to
        // it. Disposing it afterwards must still work.
        Assert.Equal(0, command.Subscribers);
        proxy.Dispose();
    }

    [Fact]
    public void BindingsDoNotKeepTheirUiObjectsAlive()
    {
        var model = new FormModel { Submit = new CountingCommand(), Name = "a" };
        // The target is created by the lambda inside Bound, and only a weak reference comes back.
        // The binding itself stays referenced here, which shows that it does not hold its target.
        var (click, clickTarget) = Bound(model, () => new UiButton(), new BindingRule("OnClick", "Submit"));
        var (text, textTarget) = Bound(model, () => new UiTextInput(), new BindingRule("Text", "Name") { UpdateTrigger = "OnChanged" });
        Collect();
        Assert.False(clickTarget.TryGetTarget(out _));
        Assert.False(textTarget.TryGetTarget(out _));

        // The next change from the model finds the targets gone and ends the bindings.
        model.Submit = new CountingCommand();
        model.Name = "b";
        Assert.False(click.IsActive);
        Assert.False(text.IsActive);
    }

    /// <summary>
    /// If this were inlined, the button could live in the caller's frame and survive the
    /// collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (UiEventProxy, WeakReference<UiButton>) EventProxyOverDroppedButton()
    {
        var button = new UiButton();
        return (new UiEventProxy(button, button.OnClick), new WeakReference<UiButton>(button));
    }

    /// <summary>
    /// Kept out of line for the same reason: target must go out of reach when this returns.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (DataBinding, WeakReference<UiObject>) Bound(FormModel model, Func<UiObject> make, BindingRule rule)
    {
        var target = make();
        return (DataBinding.Bind(services, model, target, rule), new WeakReference<UiObject>(target));
    }

    /// <summary>
    /// Joins the thread before returning, so the action is complete and only work it queued for the
    /// main thread is still open.
    /// </summary>
    private static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        worker.Join();
    }

    /// <summary>
    /// An object with a finaliser is freed only by a collection after that finaliser has run, hence
    /// the repeated rounds.
    /// </summary>
    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>
    /// Implements only IInvocable, so there is no method signature to check, and passes on the
    /// arguments it gets so that a test can count them.
    /// </summary>
    private sealed class PlainInvoker(Action<object?[]> call) : IInvocable
    {
        public object? Invoke(params object?[] args)
        {
            call(args);
            return null;
        }
    }
}
