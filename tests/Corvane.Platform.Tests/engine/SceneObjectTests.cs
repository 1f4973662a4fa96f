/*
 * Checks scene objects and their components: lifecycle order, activation through the hierarchy,
 * lookup by type and name, failing hooks and transform math. Probe components record the hooks
 * called on them, and Take returns and clears that record, so an expected list covers what
 * happened since the previous Take. The engine field is set before a test body runs, and Step
 * advances it by a frame where a test needs one.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class SceneObjectTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ComponentLifecycleFollowsActivationPauseQuitAndDestruction()
    {
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        // AddComponent runs both hooks before it returns; no step is needed.
        Assert.Equal(["Create", "Enable"], probe.Take());

        engine.Step();
        Assert.Equal(["Frame"], probe.Take());

        obj.SetActive(false);
        engine.Step();
        Assert.False(probe.IsActiveAndEnabled);
        obj.SetActive(true);
        probe.Enabled = false;
        engine.Step();
        probe.Enabled = true;
        // The two steps above add no "Frame", since the first ran with the object inactive and the
        // second with the component disabled. Either switch gives the same Disable and Enable
        // pair.
        Assert.Equal(["Disable", "Enable", "Disable", "Enable"], probe.Take());

        // Pausing or quitting a second time calls no hook, as the list of three below shows.
        engine.Loop.Pause(true);
        engine.Loop.Pause(true);
        engine.Loop.Pause(false);
        App.Quit();
        App.Quit();
        Assert.True(App.QuitRequested);
        Assert.Equal(["Pause", "Resume", "Quit"], probe.Take());

        obj.Destroy();
        engine.Step();
        Assert.Equal(["Disable", "Destroy"], probe.Take());
        // Both must be dead: one still alive would make the condition true.
        Assert.False(obj.IsAlive || probe.IsAlive);
        Assert.False(probe.Exists());
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndDestroyingItDestroysTheChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        probe.Take();

        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // The child is already disabled through its parent, so switching it off itself calls
        // nothing. It then stays off when the parent returns, which leaves a single "Disable".
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["Disable"], probe.Take());

        child.SetActive(true);
        parent.Destroy();
        Assert.Equal(["Enable", "Disable", "Destroy"], probe.Take());
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(parent, Scenes.Roots);
    }

    [Fact]
    public void ComponentsAreFoundByTypeOrBaseAndADestroyedOneIsAbsent()
    {
        var obj = new SceneObject();
        var first = obj.AddComponent<Probe>();
        var other = obj.AddComponent<OtherProbe>();
        // OtherProbe derives from Probe, so both components match and the one added first wins.
        // Once it is destroyed, the same call gives the other.
        Assert.Same(first, obj.GetComponent<Probe>());
        Assert.Same(other, obj.GetComponent<OtherProbe>());
        // Only the two added components are counted; the object's Transform is not among them.
        Assert.Equal(2, obj.GetComponents<Component>().Count);

        first.Destroy();
        Assert.True(obj.IsAlive);
        Assert.Same(other, obj.GetComponent<Probe>());
        Assert.Equal(["Create", "Enable", "Disable", "Destroy"], first.Take());
        Assert.NotEqual(first.InstanceId, other.InstanceId);
    }

    [Fact]
    public void ComponentsByTypeValueTakeTheSamePathsAsTheGenericForms()
    {
        var obj = new SceneObject();
        var first = Assert.IsType<Probe>(obj.AddComponent(typeof(Probe)));
        var other = Assert.IsType<OtherProbe>(obj.AddComponent(typeof(OtherProbe)));
        Assert.Equal(["Create", "Enable"], first.Take());
        Assert.Same(first, obj.GetComponent(typeof(Probe)));
        Assert.Same(first, obj.GetComponent<Probe>());
        Assert.Same(other, obj.GetComponent(typeof(OtherProbe)));
        Assert.Equal([first, other], obj.GetComponents(typeof(Component)));
        Assert.Null(obj.GetComponent(typeof(Camera)));

        engine.Step();
        Assert.Equal(["Frame"], first.Take());
        first.Destroy();
        Assert.Equal(["Disable", "Destroy"], first.Take());
        Assert.Same(other, obj.GetComponent(typeof(Probe)));
        Assert.Equal([other], obj.GetComponents(typeof(Probe)));
    }

    /// <summary>
    /// The types are a class that is no component, the base class itself and a component whose
    /// constructor needs an argument.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Component))]
    [InlineData(typeof(NeedsArgument))]
    public void OnlyComponentClassesWithAPlainConstructorCanBeAddedByTypeValue(Type type)
    {
        var obj = new SceneObject();
        Assert.Throws<ArgumentException>(() => obj.AddComponent(type));
        // A refused type leaves no half-added component behind.
        Assert.Empty(obj.GetComponents(typeof(Component)));
        // Assert.Throws wants the exact type, so null has to give ArgumentNullException and the
        // types above plain ArgumentException.
        Assert.Throws<ArgumentNullException>(() => obj.AddComponent(null!));
    }

    [Fact]
    public void ComponentsInChildrenAreFoundDepthFirstOnActiveObjects()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        var deep = a1.AddComponent<Probe>();
        var near = b.AddComponent<Probe>();

        // The whole subtree of a is searched before its sibling b, so the probe on a1 is found
        // first although b is closer to the root.
        Assert.Same(deep, root.GetComponentInChildren(typeof(Probe)));
        var own = root.AddComponent<OtherProbe>();
        // The object's own components come before those of its children.
        Assert.Same(own, root.GetComponentInChildren(typeof(Probe)));
        own.Destroy();

        a.SetActive(false);
        Assert.Same(near, root.GetComponentInChildren(typeof(Probe)));
        Assert.Same(deep, root.GetComponentInChildren(typeof(Probe), includeInactive: true));
        // The starting object is inactive itself, so the search from it finds nothing by default.
        Assert.Null(a.GetComponentInChildren(typeof(Probe)));
        b.Destroy();
        Assert.Null(root.GetComponentInChildren(typeof(Probe)));
    }

    [Fact]
    public void FindGivesTheFirstActiveObjectOfTheName()
    {
        var hidden = new SceneObject("item");
        hidden.SetActive(false);
        var holder = new SceneObject("holder");
        var nested = new SceneObject("item");
        nested.Transform.SetParent(holder.Transform);
        var later = new SceneObject("item");

        // The first "item" is inactive and skipped. The search goes into holder before moving on
        // to the next root, so nested comes before later.
        Assert.Same(nested, SceneObject.Find("item"));
        // nested is still active itself, but its parent is not, and that is enough to hide it from
        // Find.
        holder.SetActive(false);
        Assert.Same(later, SceneObject.Find("item"));
        later.Destroy();
        Assert.Null(SceneObject.Find("item"));
        Assert.Null(SceneObject.Find("nothing"));
    }

    [Fact]
    public void AFailingHookIsReportedAndTheFrameGoesOn()
    {
        var failing = new SceneObject().AddComponent<Probe>();
        failing.OnFrameAction = () => throw new InvalidDataException("frame failed");
        // Created after the failing one, with its creation calls taken, so the lone "Frame" below
        // shows that the frame went on past the exception.
        var next = new SceneObject().AddComponent<Probe>();
        next.Take();

        engine.Step();
        Assert.Equal(["Frame"], next.Take());
        Assert.Equal("frame failed", Assert.Single(engine.Failures).Message);
        Assert.Contains(EngineLog.Captured, e => e.Type == LogType.Exception && e.Message.Contains("frame failed"));
    }

    [Fact]
    public void ACreationHookFindsItsOwnComponent()
    {
        var found = new SceneObject("singleton").AddComponent<SelfFinder>();
        // The component must be registered with its object before OnCreate runs, or the search
        // inside the hook would find nothing.
        Assert.Same(found, found.FoundAtCreation);
    }

    [Fact]
    public void WorldPositionComposesTheParentChain()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        child.SetParent(parent, keepWorld: false);
        // Scale, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), a quarter turn
        // about Z makes it (0, 2, 0), and adding the parent's position gives (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Position);
        AssertNear(parent.Rotation, child.Rotation);

        // Setting the world position runs the same steps backwards: (0, 4, 0) from the parent,
        // turned back to (4, 0, 0), halved to (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.LocalPosition);

        // Without keepWorld: false the world placement is kept, so the parent's scale moves into
        // the child's LocalScale, and is divided out again on return.
        child.SetParent(null);
        AssertNear(new Vector3(10, 4, 0), child.Position);
        AssertNear(new Vector3(2, 2, 1), child.LocalScale);
        child.SetParent(parent);
        AssertNear(new Vector3(10, 4, 0), child.Position);
        AssertNear(Vector3.One, child.LocalScale);

        // Putting a parent below its own child would make a cycle. The refusal must leave both
        // links as they were.
        Assert.Throws<ArgumentException>(() => parent.SetParent(child));
        Assert.Same(parent, child.Parent);
        Assert.Same(child, parent.GetChild(0));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, so the absolute dot product is compared with 1.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Has only a constructor with an argument, so it cannot be created from its type alone.
    /// </summary>
    private sealed class NeedsArgument(int value) : Component
    {
        public int Value { get; } = value;
    }

    private sealed class SelfFinder : Component
    {
        public SelfFinder? FoundAtCreation { get; private set; }

        protected override void OnCreate() => FoundAtCreation = Scenes.FindFirst<SelfFinder>();
    }
}
