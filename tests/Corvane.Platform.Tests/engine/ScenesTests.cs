/*
 * Exercises scene loading and component lookup against a headless engine. The test framework
 * builds a new instance of the class for each test, so the engine field starts one before the test
 * body and Dispose closes it afterwards. Scenes is reached through static members, so a test
 * depends on that engine being up while it registers, loads and searches.
 */
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class ScenesTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void LoadingASceneKeepsKeptObjectsAndDestroysTheRest()
    {
        Probe? built = null;
        Scenes.Register("boot", () => new SceneObject("boot object").AddComponent<Probe>());
        Scenes.Register("main", () => built = new SceneObject("main object").AddComponent<Probe>());
        Scenes.Load("boot");
        var bootProbe = Scenes.FindFirst<Probe>()!;
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept child");
        keptChild.Transform.SetParent(kept.Transform);
        // Marking the child is enough to keep its whole tree: the root is expected to report
        // KeptAcrossLoads as well, although nothing was called on it.
        keptChild.DontDestroyOnLoad();

        Scenes.Load("main");

        Assert.Equal("main", Scenes.CurrentName);
        Assert.False(bootProbe.IsAlive);
        Assert.Contains("Destroy", bootProbe.Calls);
        Assert.True(kept.IsAlive && keptChild.IsAlive && kept.KeptAcrossLoads);
        Assert.True(built!.IsAlive);
        Assert.Equal(["kept", "main object"], Scenes.Roots.Select(r => r.Name));

        // An object taken out of a kept tree stays kept; one made later is not.
        keptChild.Transform.SetParent(null);
        var later = new SceneObject("later");
        Scenes.Load("boot");
        Assert.True(keptChild.IsAlive);
        Assert.False(later.IsAlive || built.IsAlive);
        Assert.Throws<ArgumentException>(() => Scenes.Load("missing"));
    }

    [Fact]
    public void FindFirstSkipsInactiveDisabledAndDestroyedComponents()
    {
        var inactive = new SceneObject("inactive").AddComponent<Probe>();
        inactive.SceneObject.SetActive(false);
        var disabled = new SceneObject("disabled").AddComponent<Probe>();
        disabled.Enabled = false;
        var destroyed = new SceneObject("destroyed").AddComponent<OtherProbe>();
        destroyed.SceneObject.Destroy();
        Assert.Null(Scenes.FindFirst<Probe>());

        var parent = new SceneObject("parent");
        var live = new SceneObject("live").AddComponent<OtherProbe>();
        live.Transform.SetParent(parent.Transform);
        // A search for Probe returns an OtherProbe, so derived types count as matches.
        Assert.Same(live, Scenes.FindFirst<Probe>());
        // The child's own flag stays on; switching off its parent alone must hide it from the
        // search.
        parent.SetActive(false);
        Assert.Null(Scenes.FindFirst<OtherProbe>());
    }
}
