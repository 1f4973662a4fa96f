/*
 * Checks how UI objects behave once they exist: child order, click routing, sounds, lists with
 * pooled items, progress bars, listeners, layout, text entry and tweens. Each test builds a small
 * tree under the shared UiRoot, drives it with root.Click, root.TypeText or engine time, and then
 * compares results. Callbacks write to one log list, so a single comparison proves both which
 * callbacks ran and in what order. Tests that need a package write the fixture files first, then
 * add the package, then create components from it.
 */
using Corvane.Engine;
using Corvane.Ui;

namespace Corvane.Tests.Ui;

public sealed class UiInteractionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own engine.
    /// Field initialisers run from top to bottom, so the engine exists before UiRoot.Instance is
    /// read below.
    /// </summary>
    private readonly HeadlessEngine engine = new();
    private readonly UiRoot root = UiRoot.Instance;
    private readonly List<string> log = [];

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ChildOrderIsDrawingOrderAndIndexesAreClamped()
    {
        var (a, b, c) = (Named("a"), Named("b"), Named("c"));
        root.AddChild(a);
        root.AddChild(b);
        // An index below zero is clamped to 0, so c lands in front of a and b; further down, 99 is
        // clamped to the last place.
        root.AddChildAt(c, -5);
        Assert.Equal(["c", "a", "b"], Names(root));

        root.SetChildIndex(c, 99);
        Assert.Equal(["a", "b", "c"], Names(root));
        // Adding an object that is already a child moves it to the end instead of listing it
        // twice.
        root.AddChild(a);
        Assert.Equal(["b", "c", "a"], Names(root));

        var box = new UiComponent();
        root.AddChild(box);
        // An object has one parent at a time: adding b to box takes it out of root, whose index
        // for b becomes -1.
        box.AddChild(b);
        Assert.Equal((box, 0, -1), (b.Parent, box.GetChildIndex(b), root.GetChildIndex(b)));
        // A component may hold neither itself nor one of its ancestors, since either would close a
        // loop in the tree; root is the parent of box here.
        Assert.Throws<ArgumentException>(() => box.AddChild(box));
        Assert.Throws<ArgumentException>(() => box.AddChild(root));

        // Disposing box also disposes its child b and takes box out of root, which leaves c and a.
        // A disposed object can't be added again.
        box.Dispose();
        Assert.True(b.IsDisposed);
        Assert.Equal(["c", "a"], Names(root));
        Assert.Throws<ObjectDisposedException>(() => root.AddChild(b));
    }

    [Fact]
    public void ClicksGoToTheTopmostVisibleObjectAndBubbleUp()
    {
        var (window, button, cover) = Scene();
        window.OnClick.Add(() => log.Add("window"));
        button.OnClick.Add(e => log.Add($"button {e.Initiator.Name} {e.X},{e.Y}"));
        cover.OnClick.Add(() => log.Add("cover"));

        // The point 115,215 lies in both the button (100 to 220 by 200 to 240) and the cover (110
        // to 120 by 210 to 220). The cover was added later, so it is drawn on top and takes the
        // click. The event then bubbles to its parent, the window, and passes by the button, which
        // is only a sibling.
        Assert.Same(cover, root.Click(115, 215));
        Assert.Equal(["cover", "window"], log);

        log.Clear();
        // A hidden object is skipped by the hit test, so the click reaches the title inside the
        // button. The button's listener sees the title as Initiator, with the click's screen
        // coordinates rather than local ones.
        cover.Visible = false;
        Assert.Same(button.GetChild("title"), root.Click(115, 215));
        Assert.Equal(["button title 115,215", "window"], log);

        log.Clear();
        // Stopping propagation keeps the event from the window, while the listener added to the
        // button earlier still logs.
        button.OnClick.Add(e => e.StopPropagation());
        root.Click(115, 215);
        Assert.Equal(["button title 115,215"], log);

        log.Clear();
        // At 5,5 there is only the window. At 2000 there is nothing, so the result is null and the
        // log keeps its single entry.
        Assert.Same(window, root.Click(5, 5));
        Assert.Null(root.Click(2000, 5));
        Assert.Equal(["window"], log);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AClickOnOrInsideADisabledObjectIsSwallowed(bool disableButton, bool disableWindow)
    {
        var (window, button, cover) = Scene();
        cover.Visible = false;
        window.OnClick.Add(() => log.Add("window"));
        button.OnClick.Add(() => log.Add("button"));
        button.Enabled = !disableButton;
        window.Enabled = !disableWindow;

        // The disabled object doesn't let the click fall through to what lies behind or above it:
        // nothing is returned and neither listener runs, even when only the button is disabled and
        // the window is enabled.
        Assert.Null(root.Click(115, 215));
        Assert.Empty(log);
        // Away from the disabled button the enabled window still takes clicks; a disabled window
        // takes none anywhere.
        Assert.Same(disableButton ? window : null, root.Click(5, 5));
    }

    [Fact]
    public void ButtonSoundsFollowTheGlobalSoundSwitch()
    {
        var (_, button, cover) = Scene();
        cover.Visible = false;
        button.Sound = "Audios/click";
        root.SoundRequested += log.Add;

        // Both clicks hit the button, but the second comes after the switch is off, so one log
        // entry proves that it raised no sound request.
        root.Click(115, 215);
        root.SoundEnabled = false;
        root.Click(115, 215);
        Assert.Equal(["Audios/click"], log);
    }

    [Fact]
    public void ListItemsComeFromThePoolAndTheirClickCarriesTheItem()
    {
        UiFixtures.WriteSamples(engine);
        UiPackages.Add("loading");
        var win = (UiComponent)root.AddChild(UiPackages.Create("loading", "winLoading")!);
        var list = win.GetChild<UiList>("lstUris")!;
        // The fixture declares the list invisible, and an invisible object takes no clicks, so it
        // must be shown before the click below.
        list.Visible = true;
        var items = new[] { "外网", "local", "删除" }.Select(key =>
        {
            var item = Assert.IsType<UiButton>(list.AddItemFromPool());
            item.Text = key;
            return item;
        }).ToArray();
        // Rows are stacked by item height plus gap: 40 + 10 gives 0, 50 and 100.
        Assert.Equal([0f, 50f, 100f], items.Select(i => i.Y));

        object? clicked = null;
        list.OnClickItem.Add(e => log.Add("old"));
        // Set replaces the listeners already there, which is why "old" never appears in the log.
        list.OnClickItem.Set(e => clicked = e.Data);
        items[1].OnClick.Add(() => log.Add("item"));
        // The list stands at 440,100 and the second item at 50 inside it, so 640,170 is the middle
        // of that item (half of 400 by 40). Both the item's own listener and the list's
        // OnClickItem fire, the latter with the item as Data.
        root.Click(440 + 200, 100 + 50 + 20);
        Assert.Same(items[1], clicked);
        Assert.Equal("local", ((UiButton)clicked!).Text);
        Assert.Equal(["item"], log);

        // Taking the first row out closes the gap, so the second row moves up from 50 to 0. The
        // removed item is kept in the pool, and the next AddItemFromPool hands back that same
        // object.
        list.RemoveChildToPool(items[0]);
        Assert.Equal((2, 1, 0f), (list.NumChildren, list.PoolCount, items[1].Y));
        Assert.Same(items[0], list.AddItemFromPool());
        list.RemoveChildrenToPool();
        Assert.Equal((0, 3), (list.NumChildren, list.PoolCount));

        // Pooled items still come once the package is gone; a new one needs the template.
        UiPackages.Remove("loading");
        // The pool holds three items, so three calls succeed without the template; the fourth
        // would have to build one and fails.
        for (int i = 0; i < 3; i++) Assert.Contains(list.AddItemFromPool(), items);
        Assert.Throws<InvalidOperationException>(() => list.AddItemFromPool());
        Assert.Throws<InvalidOperationException>(() => new UiList().AddItemFromPool());
        // Only a child of the list can be returned to its pool.
        Assert.Throws<ArgumentException>(() => list.RemoveChildToPool(new UiObject()));
    }

    [Theory]
    [InlineData(100, 50, 50, 0.5)]
    [InlineData(100, 150, 100, 1)]
    [InlineData(100, -3, 0, 0)]
    [InlineData(100, double.NaN, 0, 0)]
    [InlineData(0, 5, 0, 0)]
    [InlineData(3145728, 512, 512, 512 / 3145728.0)]
    public void AProgressBarKeepsItsValueWithinItsMaximum(double max, double value, double shown, double fraction)
    {
        // Members of an object initialiser are assigned in the order written, so Max is in place
        // before Value is clamped to it. Values below zero and NaN become 0, and a maximum of 0
        // gives a fraction of 0 rather than a division by zero.
        var bar = new UiProgressBar { Max = max, Value = value };
        Assert.Equal((shown, fraction), (bar.Value, bar.Fraction));
    }

    [Fact]
    public void AProgressBarSizesItsFillAndALowerMaximumLowersTheValue()
    {
        UiFixtures.WriteSamples(engine);
        UiPackages.Add("loading");
        var bar = UiPackages.Create("loading", "winLoading")!.GetChild<UiProgressBar>("barLoading")!;
        // The fixture draws the fill 1000 wide, but a new bar has the value 0 and sizes its fill
        // to match. At 25 of 100 the fill is 250 wide.
        Assert.Equal(0, bar.GetChild("bar")!.Width);
        bar.Value = 25;
        Assert.Equal(250, bar.GetChild("bar")!.Width);
        // Lowering the maximum to 20 pulls the value down from 25 to 20, so the bar is full and
        // the fill takes its whole width of 1000.
        bar.Max = 20;
        Assert.Equal((20, 1000f), (bar.Value, bar.GetChild("bar")!.Width));
    }

    [Fact]
    public void ListenersTakeZeroAndOneArgumentCallbacks()
    {
        var obj = new UiObject();
        UiCallback plain = () => log.Add("plain");
        UiEventCallback withEvent = e => log.Add($"event {e.Type} {e.Data} {e.Sender == obj}");
        obj.OnClick.Add(plain);
        // Adding the same callback twice registers it once: the log below holds a single "plain".
        obj.OnClick.Add(plain);
        obj.OnClick.Add(withEvent);
        // A listener that throws doesn't stop the ones after it. Its exception ends up in
        // engine.Failures, and "after" is still logged.
        obj.OnClick.Add(() => throw new InvalidOperationException("boom"));
        obj.OnClick.Add(() => log.Add("after"));
        obj.OnClick.Call("data");
        Assert.Equal(["plain", "event onClick data True", "after"], log);
        Assert.Equal("boom", Assert.Single(engine.Failures).Message);

        log.Clear();
        // Two of the four registered callbacks go, leaving the throwing one and the one that logs
        // "after".
        obj.OnClick.Remove(plain);
        obj.OnClick.Remove(withEvent);
        Assert.Equal(2, obj.OnClick.Count);
        // A firing after a change runs the changed set; one added during a firing runs from the next firing on.
        obj.OnClick.Add(() => obj.OnClick.Add(() => log.Add("added")));
        // The first firing logs "after" and registers the new callback too late to run in it; the
        // second logs "after" again and then "added".
        obj.OnClick.Call();
        obj.OnClick.Call();
        Assert.Equal(["after", "after", "added"], log);

        log.Clear();
        obj.OnClick.Set(plain);
        obj.OnClick.Call();
        Assert.Equal(["plain"], log);
        obj.OnClick.Clear();
        Assert.True(obj.OnClick.IsEmpty);
    }

    [Fact]
    public void CentringAndFullScreenFollowTheScreen()
    {
        var tip = new UiComponent { Width = 400, Height = 240 };
        // Without a parent the object is centred on the 1280 by 720 screen: (1280 - 400) / 2 = 440
        // and (720 - 240) / 2 = 240.
        tip.Center();
        Assert.Equal((440f, 240f), (tip.X, tip.Y));
        var inner = new UiComponent { X = 100, Y = 50 };
        root.AddChild(inner);
        inner.AddChild(tip);
        // Centring is still relative to the screen, so the parent's offset of 100,50 is taken off
        // the local position: 340,190 locally is 440,240 globally.
        tip.Center();
        Assert.Equal((340f, 190f, 440f, 240f), (tip.X, tip.Y, tip.GlobalX, tip.GlobalY));

        var win = new UiComponent();
        inner.AddChild(win);
        win.MakeFullScreen();
        // An object made full screen keeps following later changes of the screen size; one that
        // was only centred keeps its own size.
        root.SetScreenSize(1920, 1080);
        Assert.Equal((1920f, 1080f), (win.Width, win.Height));
        Assert.Equal((400f, 240f), (tip.Width, tip.Height));
    }

    [Fact]
    public void TypedTextGoesToTheClickedFieldWithinItsLimit()
    {
        var input = new UiTextInput { Width = 200, Height = 30, MaxLength = 4 };
        root.AddChild(input);
        input.OnChanged.Add(() => log.Add(input.Text));
        // Setting Text from code raises no OnChanged, and typing without a focused field goes
        // nowhere, so the log stays empty.
        input.Text = "code";
        root.TypeText("x");
        Assert.Empty(log);

        // A click on the field gives it the focus, which decides where typed text goes.
        root.Click(10, 10);
        Assert.Same(input, root.Focus);
        input.Text = "";
        // The line break is dropped and the rest is cut to four characters, giving "abcd". One
        // TypeText call raises one change, not one for each character.
        root.TypeText("ab\ncdef");
        root.DeleteBackward();
        // After the deletion "abc" has room for one more, but the emoji takes two UTF-16 units. It
        // is refused whole rather than split, and no change is raised.
        root.TypeText("😀");
        Assert.Equal(["abcd", "abc"], log);
        Assert.Equal("abc", input.Text);

        // Disposing the focused field clears the focus, so later typing has no target.
        input.Dispose();
        root.TypeText("z");
        Assert.Null(root.Focus);
    }

    [Fact]
    public void TweensRunOnFrameTimeAndTellTheirObserver()
    {
        var observer = new Observer(log);
        // The delay runs before the duration: at 0.4 s nothing has started, at 1.0 s half of the
        // one second has passed and the value is 5, and at 1.5 s the tween is complete.
        var tween = UiTween.To(0, 10, 1).SetDelay(0.5f).SetObserver(observer);
        engine.Advance(0.4);
        Assert.False(tween.IsStarted);

        engine.Advance(0.6);
        Assert.Equal(5, tween.Value, 3);
        Assert.Equal("start", log[0]);
        engine.Advance(0.5);
        Assert.True(tween.IsCompleted);
        Assert.Equal(10, tween.Value);
        // The last update carries the exact end value and comes before the completion call.
        Assert.Equal(["update 10", "complete"], log[^2..]);
        int calls = log.Count;
        // Further frames must not reach the observer of a completed tween.
        engine.RunFrames(5);
        Assert.Equal(calls, log.Count);
    }

    [Fact]
    public void AnEndedTargetOrAFailingObserverEndsTheTween()
    {
        var obj = new UiObject();
        var move = obj.TweenMove(100, 0, 1);
        engine.Advance(0.5);
        Assert.Equal(50, obj.X, 3);
        // Disposing the target ends its tween where it stands: x stays near 50, and the tween
        // counts as ended but not as completed.
        obj.Dispose();
        engine.Advance(1);
        Assert.Equal((50, true, false), (Math.Round(obj.X), move.IsEnded, move.IsCompleted));

        // An observer that throws on its first update ends the tween, and the exception goes to
        // engine.Failures instead of coming out of engine.Step.
        var failing = UiTween.To(0, 1, 1).SetObserver(new Observer(log, failOnUpdate: true));
        engine.Step();
        Assert.True(failing.IsEnded);
        Assert.Equal("no such function OnTweenUpdate", Assert.Single(engine.Failures).Message);

        var killed = UiTween.To(0, 1, 5).OnComplete(_ => log.Add("done"));
        // Killing with complete set to true jumps to the end value and runs the completion
        // callback, although no time has passed.
        killed.Kill(complete: true);
        Assert.Equal((1f, true), (killed.Value, killed.IsCompleted));
        Assert.Equal("done", log[^1]);
    }

    /// <summary>
    /// Builds the tree used by the click tests: a window at the origin, a button with a title
    /// inside it, and a small cover over part of the button. The cover has to be added after the
    /// button, because the later child lies on top.
    /// </summary>
    private (UiComponent Window, UiButton Button, UiRect Cover) Scene()
    {
        var window = new UiComponent { Name = "window", Width = 400, Height = 400 };
        var button = new UiButton { Name = "button", X = 100, Y = 200, Width = 120, Height = 40 };
        button.AddChild(new UiText { Name = "title", Width = 120, Height = 40 });
        var cover = new UiRect { Name = "cover", X = 110, Y = 210, Width = 10, Height = 10 };
        window.AddChild(button);
        window.AddChild(cover);
        root.AddChild(window);
        return (window, button, cover);
    }

    private static UiObject Named(string name) => new() { Name = name };

    private static string[] Names(UiComponent c) => c.Children.Select(x => x.Name).ToArray();

    /// <summary>
    /// Writes each tween call to the test's own log. With failOnUpdate it throws from the update
    /// instead of logging it.
    /// </summary>
    private sealed class Observer(List<string> log, bool failOnUpdate = false) : ITweenObserver
    {
        public void OnTweenStart(UiTween tween) => log.Add("start");

        public void OnTweenUpdate(UiTween tween)
        {
            if (failOnUpdate) throw new InvalidOperationException("no such function OnTweenUpdate");
            log.Add($"update {tween.Value:0.###}");
        }

        public void OnTweenComplete(UiTween tween) => log.Add("complete");
    }
}
