/*
 * Pins down which components the engine calls, and in what order, when it broadcasts a hook.
 * Recorder components write "name:Hook" into one shared list, so the list gives the order across
 * all objects. A test adds recorders, empties the list with Take, steps the engine, and compares
 * the new entries. Delegates on a recorder change the scene from inside a hook, which shows how a
 * broadcast treats components it has already called, has yet to call, or has just gained.
 */
using Corvane.Engine;

namespace Corvane.Tests.Engine;

/// <summary>
/// The order in which the engine calls the broadcast hooks (frame, fixed step, pause, quit) and which components
/// a broadcast reaches when the scene changes under it.
/// </summary>
public sealed class HookOrderTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly List<string> log = [];

    public void Dispose() => engine.Dispose();

    [Fact]
    public void HooksRunInTheOrderTheComponentsWereAddedWhateverObjectTheyAreOn()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        // Additions alternate between the two objects, so an engine that went object by object
        // would give a, c, b, d.
        var a = Add(first, "a");
        Add(second, "b");
        Add(first, "c");
        new SceneObject("quiet").AddComponent<SpriteRenderer>();
        var d = Add(second, "d");
        // Discards the Create and Enable entries that Setup wrote; later calls of this kind clear
        // setup noise in the same way.
        a.Take(log);

        engine.Step(0.02);
        engine.Loop.Pause(true);
        engine.Loop.Pause(false);
        Assert.Equal(
            ["a:Fixed", "b:Fixed", "c:Fixed", "d:Fixed", "a:Frame", "b:Frame", "c:Frame", "d:Frame",
             "a:Pause", "b:Pause", "c:Pause", "d:Pause", "a:Resume", "b:Resume", "c:Resume", "d:Resume"],
            a.Take(log));

        // Quit reaches every live component, also disabled ones and those on inactive objects.
        d.Enabled = false;
        // With d disabled and c on an inactive object, both ways of being switched off are present
        // when Quit is sent.
        second.SetActive(false);
        a.Take(log);
        App.Quit();
        Assert.Equal(["a:Quit", "b:Quit", "c:Quit", "d:Quit"], a.Take(log));
    }

    [Fact]
    public void AComponentDisabledOrEnabledDuringAFrameIsCalledWhenItIsActiveAsTheFrameReachesIt()
    {
        engine.Loop.FixedDeltaTime = 1000; // frames only
        var a = Add(new SceneObject(), "a");
        var b = Add(new SceneObject(), "b");
        var c = Add(new SceneObject(), "c");
        var d = Add(new SceneObject(), "d");
        var e = Add(new SceneObject(), "e");
        d.Enabled = false;
        b.FrameAction = () =>
        {
            a.Enabled = false; // already called this frame
            c.Enabled = false; // not reached yet: skipped
            d.Enabled = true;  // not reached yet: called
            e.Enabled = false;
            e.Enabled = true;  // off and on again before the frame reaches it: called
        };
        a.Take(log);

        engine.Step();
        // Enable and Disable hooks run at once, inside b's frame, so their entries stand before
        // d:Frame. c gets no Frame entry.
        Assert.Equal(["a:Frame", "b:Frame", "a:Disable", "c:Disable", "d:Enable", "e:Disable", "e:Enable", "d:Frame", "e:Frame"], a.Take(log));

        // c stays disabled from the previous step, so it is missing from here on.
        b.FrameAction = () => a.Enabled = true; // re-enabled after its turn: not called twice
        engine.Step();
        Assert.Equal(["b:Frame", "a:Enable", "d:Frame", "e:Frame"], a.Take(log));
        b.FrameAction = null;
        engine.Step();
        // Once enabled again, a is called in its original place and not at the end.
        Assert.Equal(["a:Frame", "b:Frame", "d:Frame", "e:Frame"], a.Take(log));
    }

    [Fact]
    public void DeactivatingOrMovingObjectsDuringAFrameChangesWhoIsCalledLaterInIt()
    {
        engine.Loop.FixedDeltaTime = 1000; // frames only
        var parent = new SceneObject("parent");
        var a = Add(new SceneObject(), "a");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var b = Add(child, "b");
        var loose = new SceneObject("loose");
        loose.SetActive(false);
        // The object is already inactive, so c has had no real OnEnable; its Enable entry so far
        // is only the one Setup writes.
        var c = Add(loose, "c");
        a.FrameAction = () =>
        {
            parent.SetActive(false);                     // b is skipped
            loose.Transform.SetParent(child.Transform); // still inactive under an inactive parent
            loose.SetActive(true);
        };
        a.Take(log);

        engine.Step();
        // Activating loose has no visible effect yet, because its new ancestors are inactive:
        // there is no c:Enable.
        Assert.Equal(["a:Frame", "b:Disable"], a.Take(log));

        a.FrameAction = () => parent.SetActive(true);
        engine.Step();
        // Reactivating the parent enables b and then c beneath it. Both come after a in the order,
        // so they still get their turn in this same frame.
        Assert.Equal(["a:Frame", "b:Enable", "c:Enable", "b:Frame", "c:Frame"], a.Take(log));
    }

    [Fact]
    public void AComponentDestroyedDuringAHookIsNotCalledAgain()
    {
        engine.Loop.FixedDeltaTime = 1000; // frames only
        var a = Add(new SceneObject(), "a");
        var doomed = new SceneObject("doomed");
        var b = Add(doomed, "b");
        var c = Add(doomed, "c");
        var d = Add(new SceneObject(), "d");
        // Takes b and c away before their turn: each gets Disable and Destroy at once, but no
        // Frame.
        a.FrameAction = () => b.SceneObject.Destroy();
        // A component may destroy itself inside its own hook; its Frame entry comes first because
        // Recorder logs before it runs the action.
        d.FrameAction = () => d.Destroy();
        a.Take(log);

        engine.Step();
        Assert.Equal(["a:Frame", "b:Disable", "b:Destroy", "c:Disable", "c:Destroy", "d:Frame", "d:Disable", "d:Destroy"], a.Take(log));
        engine.Step();
        Assert.Equal(["a:Frame"], a.Take(log));
        // Quit, which otherwise reaches disabled components too, must skip destroyed ones.
        App.Quit();
        Assert.Equal(["a:Quit"], a.Take(log));
        Assert.False(b.IsAlive || c.IsAlive || d.IsAlive);
    }

    [Fact]
    public void AComponentAddedDuringAHookWaitsForTheNextBroadcast()
    {
        var host = new SceneObject("host");
        var a = Add(host, "a");
        Recorder? added = null;
        // The ??= makes the new component only on the first fixed step, though the action runs on
        // both.
        a.FixedAction = () => added ??= Add(new SceneObject(), "late");
        a.Take(log);

        // Two fixed steps in one frame: the component made in the first gets the second.
        engine.Step(0.04);
        Assert.Equal(["a:Fixed", "late:Create", "late:Enable", "a:Fixed", "late:Fixed", "a:Frame", "late:Frame"], a.Take(log));

        Recorder? framed = null;
        a.FixedAction = null;
        a.FrameAction = () => framed ??= Add(host, "framed");
        // 0.005 s is too short to complete another 0.02 s fixed step, so only Frame entries
        // appear.
        engine.Step(0.005);
        Assert.Equal(["a:Frame", "framed:Create", "framed:Enable", "late:Frame"], a.Take(log));
        engine.Step(0.005);
        // framed shares an object with a but comes after late, as it was added last.
        Assert.Equal(["a:Frame", "late:Frame", "framed:Frame"], a.Take(log));
    }

    [Fact]
    public void AComponentThatTurnsItselfOffAtCreationGetsNoFrame()
    {
        var obj = new SceneObject();
        // Shy disables itself in OnCreate, that is, before AddComponent has returned.
        var shy = obj.AddComponent<Shy>();
        var a = Add(obj, "a");
        a.Take(log);
        engine.Step(0.01);
        Assert.Equal(["a:Frame"], a.Take(log));
        Assert.Equal(0, shy.Frames);
        shy.Enabled = true;
        engine.Step(0.01);
        Assert.Equal(1, shy.Frames);
    }

    [Fact]
    public void AHookOverriddenInABaseClassStillRuns()
    {
        // DerivedRecorder overrides no hooks, so this fails if the engine looks for overrides only
        // on a component's own type.
        var derived = new SceneObject().AddComponent<DerivedRecorder>();
        derived.Setup(log, "derived");
        log.Clear();
        engine.Step(0.02);
        Assert.Equal(["derived:Fixed", "derived:Frame"], derived.Take(log));
    }

    private Recorder Add(SceneObject obj, string name)
    {
        var r = obj.AddComponent<Recorder>();
        r.Setup(log, name);
        return r;
    }

    /// <summary>
    /// Logs each hook it receives and can run an action inside the frame and fixed-step hooks.
    /// Until Setup supplies the list, hooks are dropped silently.
    /// </summary>
    public class Recorder : Component
    {
        private List<string>? log;
        private string name = "?";

        public Action? FrameAction { get; set; }

        public Action? FixedAction { get; set; }

        // Set up after AddComponent, so Create and Enable of the first frame are written by hand.
        public void Setup(List<string> into, string label)
        {
            log = into;
            name = label;
            log.Add(name + ":Create");
            log.Add(name + ":Enable");
        }

        /// <summary>
        /// Returns a copy and empties the list passed in. It uses no state of the recorder, so any
        /// one of them can take the entries of all.
        /// </summary>
        public List<string> Take(List<string> from)
        {
            var taken = from.ToList();
            from.Clear();
            return taken;
        }

        protected override void OnEnable() => log?.Add(name + ":Enable");

        protected override void OnDisable() => log?.Add(name + ":Disable");

        protected override void OnFrame()
        {
            // Logged before the action runs, so whatever the action triggers appears after this
            // entry.
            log?.Add(name + ":Frame");
            FrameAction?.Invoke();
        }

        protected override void OnFixedFrame()
        {
            log?.Add(name + ":Fixed");
            FixedAction?.Invoke();
        }

        protected override void OnPause(bool paused) => log?.Add(name + (paused ? ":Pause" : ":Resume"));

        protected override void OnQuit() => log?.Add(name + ":Quit");

        protected override void OnDestroy() => log?.Add(name + ":Destroy");
    }

    public sealed class DerivedRecorder : Recorder
    {
    }

    /// <summary>
    /// Counts its own frames and has no log, so the test sees its silence through Frames staying 0.
    /// </summary>
    public sealed class Shy : Component
    {
        public int Frames { get; private set; }

        protected override void OnCreate() => Enabled = false;

        protected override void OnFrame() => Frames++;
    }
}
