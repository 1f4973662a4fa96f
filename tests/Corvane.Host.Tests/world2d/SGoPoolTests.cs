/*
 * Checks the pool that hands out scene objects made from named templates and takes them back for
 * reuse, and the cache that finds an object's controller. Each template has a sub-pool whose
 * instances hang under a root of their own below rootGo, so tests can count them in the scene tree
 * as well as with BusyCount. AllocGo prefers a free instance to making one; RecycleGo deactivates
 * an instance and frees it. The common root belongs to a scene, so unloading that scene ends the
 * sub-pools too.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Tests.World2d;

public sealed class SGoPoolTests : World2dFixture
{
    public SGoPoolTests()
    {
        Write("Textures/tile.png", Png);
        Write("Prefabs/Tree.json", TreeTemplate);
        // The file is "rock" but the object in it is "Rock", which lets a test tell which of the
        // two names a sub-pool root takes. This template has no controller.
        Write("Prefabs/rock.json", """{ "name": "Rock" }""");
    }

    private static SGoPool Pool => SSingleton<SGoPool>.Instance;

    /// <summary>
    /// Counts free and busy instances alike, as both stay under the root. Single throws if the
    /// sub-pool does not exist.
    /// </summary>
    private static int InstancesUnder(string rootName) =>
        Pool.rootGo.Transform.Children.Single(t => t.SceneObject.Name == rootName).ChildCount;

    [Fact]
    public void ARecycledInstanceIsReusedActiveAtTheNewPlace()
    {
        var first = Pool.AllocGo("Tree", new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.Equal(1, Pool.BusyCount("Tree"));
        var second = Pool.AllocGo("Tree", new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.NotSame(first, second);
        Assert.Equal(2, Pool.BusyCount("Tree"));

        Pool.RecycleGo(first);
        Assert.False(first.ActiveSelf);
        // A second return must do nothing: were the instance freed twice, two later allocs would
        // share it.
        Pool.RecycleGo(first);
        Assert.Equal(1, Pool.BusyCount("Tree"));

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var reused = Pool.AllocGo("Tree", new Vector3(5, 6, 0), rotation);
        Assert.Same(first, reused);
        Assert.True(reused.ActiveSelf);
        Assert.Equal(new Vector3(5, 6, 0), reused.Transform.Position);
        Assert.Equal(rotation, reused.Transform.Rotation);
        // There are still two instances after three allocs, so the last one made nothing new.
        Assert.Equal((2, 2), (Pool.BusyCount("Tree"), InstancesUnder("TreeRoot")));
    }

    [Fact]
    public void SubPoolRootsAreNamedAfterTheTemplateObjectUnderTheRoot()
    {
        Pool.AllocGo("Tree", Vector3.Zero, Quaternion.Identity);
        Pool.AllocGo("rock", Vector3.Zero, Quaternion.Identity);
        Assert.Equal("SGoPoolRoot", Pool.rootGo.Name);
        Assert.Contains(Pool.rootGo, Scenes.Roots);
        // The root goes away with its scene, so the pool has to cope with losing it on a load.
        Assert.False(Pool.rootGo.KeptAcrossLoads);
        Assert.Equal(["TreeRoot", "RockRoot"], Pool.rootGo.Transform.Children.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void PreAllocatedInstancesAreFreeAndServeTheNextAllocs()
    {
        Pool.PreAllocGo("Tree", 3);
        Assert.Equal((0, 3), (Pool.BusyCount("Tree"), InstancesUnder("TreeRoot")));
        Assert.All(Pool.rootGo.Transform.GetChild(0).Children, t => Assert.False(t.SceneObject.ActiveSelf));

        var handed = Enumerable.Range(0, 3).Select(_ => Pool.AllocGo("Tree", Vector3.One, Quaternion.Identity)).ToArray();
        Assert.Equal((3, 3), (Pool.BusyCount("Tree"), InstancesUnder("TreeRoot")));
        Assert.All(handed, go => Assert.True(go.ActiveSelf));
        Pool.RecycleGo(handed[0]);
        Assert.Equal(2, Pool.BusyCount("Tree"));
    }

    [Fact]
    public void APreAllocCountOfZeroMakesNoSubPool()
    {
        // The count is checked before the template is loaded: "none" with -1 passes quietly,
        // although a missing template with a count of 2 throws.
        Pool.PreAllocGo("Tree", 0);
        Pool.PreAllocGo("none", -1);
        Assert.Equal(0, Pool.rootGo.Transform.ChildCount);
    }

    [Fact]
    public void RecycleAllReturnsEveryActiveInstanceOfEveryTemplate()
    {
        var objs = new[] { "Tree", "Tree", "rock" }.Select(n => Pool.AllocGo(n, Vector3.Zero, Quaternion.Identity)).ToArray();
        Pool.RecycleAll();
        Assert.Equal((0, 0), (Pool.BusyCount("Tree"), Pool.BusyCount("rock")));
        Assert.All(objs, go => Assert.False(go.ActiveSelf));
        // Children are returned last first, so the first child ends on top of the stack.
        Assert.Same(objs[0], Pool.AllocGo("Tree", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void ObjectsThePoolDidNotMakeOrThatOthersDeactivatedAreLeftAlone()
    {
        var stranger = new SceneObject("stranger");
        Pool.RecycleGo(stranger);
        Pool.RecycleGo(null);
        Assert.True(stranger.ActiveSelf);

        var go = Pool.AllocGo("Tree", Vector3.Zero, Quaternion.Identity);
        // RecycleGo passes over an inactive object. This one therefore stays counted as busy, does
        // not join the free ones, and the next alloc gives a different object.
        go.SetActive(false);
        Pool.RecycleGo(go);
        Assert.Equal(1, Pool.BusyCount("Tree"));
        Assert.NotSame(go, Pool.AllocGo("Tree", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void AMissingTemplateFailsEveryTimeAndEntersNoSubPool()
    {
        // A failed call must leave no half-made sub-pool behind, or a later call would find it and
        // not fail; hence the child count of 0 at the end.
        Assert.Throws<ArgumentException>(() => Pool.AllocGo("none", Vector3.Zero, Quaternion.Identity));
        Assert.Throws<ArgumentException>(() => Pool.BusyCount("none"));
        Assert.Throws<ArgumentException>(() => Pool.PreAllocGo("none", 2));
        Assert.Throws<ArgumentException>(() => Pool.Alloc2DCtl<SGo2DCtl>("none", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(0, Pool.rootGo.Transform.ChildCount);
    }

    [Fact]
    public void AfterTheSceneHoldingTheRootIsUnloadedThePoolsStartAfresh()
    {
        Scenes.Register("level", () => { });
        var old = Pool.AllocGo("Tree", Vector3.Zero, Quaternion.Identity);
        // Leaves free instances that die with the scene. The pool has to forget them, or the next
        // alloc would hand out a dead object.
        Pool.PreAllocGo("Tree", 2);
        Scenes.Load("level");
        Assert.False(old.IsAlive);

        var go = Pool.AllocGo("Tree", Vector3.One, Quaternion.Identity);
        Assert.True(go.IsAlive && go.ActiveInHierarchy);
        Assert.True(Pool.rootGo.IsAlive);
        // The count is 1 and not 2, as the instance that was out during the load no longer counts.
        Assert.Equal(1, Pool.BusyCount("Tree"));
    }

    [Fact]
    public void AllocAndRecycleOfControllersGoThroughTheirObjects()
    {
        var ctl = Pool.Alloc2DCtl<SGo2DCtl>("Tree", new Vector3(3, 0, 0), Quaternion.Identity)!;
        Assert.Equal(new Vector3(3, 0, 0), ctl.Transform.Position);
        Pool.Recycle2DCtl(ctl);
        Assert.Equal(0, Pool.BusyCount("Tree"));
        Assert.Same(ctl, Pool.Alloc2DCtl<SGo2DCtl>("Tree", Vector3.Zero, Quaternion.Identity));
        // A template without the controller gives null here, whereas a missing template throws.
        Assert.Null(Pool.Alloc2DCtl<SGo2DCtl>("rock", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void TheControllerCacheRemembersAnObjectWithoutOneUntilRemoved()
    {
        var cache = SSingleton<SGoCtlCache>.Instance;
        var go = new SceneObject("bare");
        // The miss itself is stored, so a controller added afterwards stays unseen until Remove
        // drops the entry.
        Assert.Null(cache.GetGoCtl<SGo2DCtl>(go));
        var added = go.AddComponent<SGo2DCtl>();
        Assert.Null(cache.GetGoCtl<SGo2DCtl>(go));
        cache.Remove(go);
        Assert.Same(added, cache.GetGoCtl<SGo2DCtl>(go));

        // A cached controller that has been destroyed is given as null, not as a dead reference.
        added.Destroy();
        Assert.Null(cache.GetGoCtl<SGo2DCtl>(go));
        cache.Clear();
        var again = go.AddComponent<SGo2DCtl>();
        Assert.Same(again, cache.GetGoCtl<SGo2DCtl>(go));
        Assert.Null(cache.GetGoCtl<SGo2DCtl>(null));
    }
}
