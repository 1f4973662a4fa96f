/*
 * Checks how pooled logical objects move, gain and lose their visuals, and go back to their pool.
 * Tests allocate Mover objects from an SDoPool; Tick then steps the engine clock and pumps the
 * timer manager, which updates the live objects. VisualPool supplies the visuals, so a test sets
 * its centre and areas and reads back what was returned. An alloc gives no visual by itself, so a
 * Tick has to come before a test looks for one.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Tests.World2d;

/// <summary>A logical object that records its hooks and moves as the test sets it.</summary>
public sealed class Mover : SDObject
{
    /// <summary>
    /// Holds the hooks in call order. Tests compare the whole list, so an extra or missing call
    /// fails them too.
    /// </summary>
    public List<string> Calls { get; } = [];

    public Action<Mover>? OnTick { get; set; }

    public void Move(float speed, Vector3 towards)
    {
        moveSpeed = speed;
        direction = towards;
    }

    protected override void OnInit() => Calls.Add("init");

    protected override void OnAlloc() => Calls.Add("alloc");

    protected override void OnRecycle() => Calls.Add("recycle");

    protected override void OnUpdate(float deltaTime)
    {
        // Records whether the object was live when the tick arrived. This comes before OnTick,
        // which may recycle objects.
        Calls.Add(Actived ? "update" : "update-free");
        OnTick?.Invoke(this);
    }
}

/// <summary>Visuals as plain scene objects, around a centre with two areas the test sets.</summary>
public sealed class VisualPool : IDoPool
{
    public Vector3 Centre { get; set; }

    /// <summary>
    /// Both areas are half-extents around Centre: with 5, an object at x = 5 is still inside. With
    /// these defaults, an object between the two areas keeps a visual it has but gets no new one.
    /// </summary>
    public Vector2 Active { get; set; } = new(5, 5);

    public Vector2 Recycled { get; set; } = new(10, 10);

    public bool On { get; set; } = true;

    public List<SceneObject> Returned { get; } = [];

    public Vector3 GetPostion() => Centre;

    public Vector2 GetGoActivedSize() => Active;

    public Vector2 GetGoRecycledSize() => Recycled;

    /// <summary>
    /// Makes a new object on each call, so tests can tell a replacement visual from the old one by
    /// identity.
    /// </summary>
    public SceneObject AllocGo(SDObject sdo, Vector3 position, Quaternion rotation)
    {
        var go = new SceneObject("visual" + sdo.Uid);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>
    /// Just notes the return; the visual is neither deactivated nor reused here.
    /// </summary>
    public void RecycleGo(SceneObject objGo) => Returned.Add(objGo);

    public bool IsAllocGoOn() => On;
}

public sealed class SDObjectTests : World2dFixture
{
    private readonly VisualPool visuals = new();
    private readonly ITimerMgr ticks = STimerMgr.TimerMgr("objects");
    private readonly SDoPool<Mover> pool;

    /// <summary>
    /// The pool is built here because a field initialiser cannot read the other instance fields.
    /// </summary>
    public SDObjectTests() => pool = new SDoPool<Mover>(visuals, ticks);

    private void Tick(double dt = 0.5)
    {
        // The clock steps first, since the pump after it hands the objects the time of that step.
        Engine.Step(dt);
        ticks.DoUpdate(true);
    }

    [Fact]
    public void TheVisualComesWithTheFirstTickInsideTheActiveAreaAndMovesWithTheObject()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        var obj = pool.Alloc(new Vector3(1, 2, 0), rotation);
        Assert.Equal((1, true), (obj.Uid, obj.Actived));
        Assert.Equal(["init", "alloc"], obj.Calls);
        Assert.Null(obj.visualGo);

        Tick();
        var visual = obj.visualGo!;
        Assert.Equal(("visual1", new Vector3(1, 2, 0)), (visual.Name, visual.Transform.Position));
        Assert.Equal(rotation, visual.Transform.Rotation);

        // The direction is used as given, not normalised: 2 * 0.5 * (1, -1, 0) takes the object
        // from (1, 2, 0) to (2, 1, 0).
        obj.Move(2, new Vector3(1, -1, 0));
        Tick(0.5);
        Assert.Equal(new Vector3(2, 1, 0), obj.Position);
        Assert.Equal(new Vector3(2, 1, 0), visual.Transform.Position);
        Assert.Equal(["init", "alloc", "update", "update"], obj.Calls);
    }

    /// <summary>
    /// In the last row x = 8 is inside the active area of 10 but outside the recycle area of 6, so
    /// no visual is given: it would be due back at once.
    /// </summary>
    [Theory]
    // position x, active and recycle half-extents, handing-out on: whether a first tick gives a visual
    [InlineData(5, 5, 10, true, true)]
    [InlineData(5.5f, 5, 10, true, false)]
    [InlineData(3, 5, 10, false, false)]
    [InlineData(8, 10, 6, true, false)]
    public void AVisualIsHandedOutOnlyInsideTheActiveAreaBordersIncludedAndInsideTheRecycleArea(float x, float active, float recycled, bool on, bool gets)
    {
        (visuals.Active, visuals.Recycled, visuals.On) = (new Vector2(active), new Vector2(recycled), on);
        var obj = pool.Alloc(new Vector3(x, 0, 0), Quaternion.Identity);
        Tick();
        Assert.Equal(gets, obj.visualGo is not null);
    }

    [Fact]
    public void AnObjectOnTheRecycleEdgeKeepsItsVisualAndLosesItOnTheTickAfterLeaving()
    {
        var obj = pool.Alloc(Vector3.Zero, Quaternion.Identity);
        Tick();
        var visual = obj.visualGo!;
        obj.Move(1, Vector3.UnitX);
        // One step of 10 at speed 1 lands exactly on the edge, which counts as inside. The next
        // half second reaches 10.5, and as the area is checked after the move, the visual goes in
        // that same tick.
        Tick(10);
        Assert.Equal(10, obj.Position.X);
        Assert.Same(visual, obj.visualGo);
        Tick(0.5);
        Assert.Null(obj.visualGo);
        Assert.Equal([visual], visuals.Returned);

        // The coming tick takes the object to 11, which is 1 from the new centre and so well
        // inside the active area.
        visuals.Centre = new Vector3(10, 0, 0);
        Tick(0.5);
        Assert.NotNull(obj.visualGo);
    }

    [Fact]
    public void RecycleAndAllocAgainReuseTheSameObjectAndNumber()
    {
        var first = pool.Alloc(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, pool.BusyCount);
        Tick();
        first.Move(3, Vector3.UnitY);

        Assert.True(pool.Recycle(first));
        // A repeated recycle and a null give false and change nothing, so the visual is returned
        // once.
        Assert.False(pool.Recycle(first));
        Assert.False(pool.Recycle(null));
        // Speed and direction are cleared as well, or the next user of the object would start out
        // moving.
        Assert.Equal((0, false, 0f, Vector3.Zero), (pool.BusyCount, first.Actived, first.MoveSpeed, first.Direction));
        Assert.Null(first.visualGo);
        Assert.Single(visuals.Returned);

        // The number stays with the object: reuse gives 1 again, and the next new object gets 2.
        var again = pool.Alloc(Vector3.One, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal((1, 1, Vector3.One), (again.Uid, pool.BusyCount, again.Position));
        Assert.Same(again, pool.GetObj(1));
        Assert.Equal(2, pool.Alloc(Vector3.Zero, Quaternion.Identity).Uid);
    }

    [Theory]
    [InlineData("another pool's object of the same number")]
    [InlineData("a free object made live again by hand")]
    public void ThePoolTakesBackOnlyTheObjectsItHandedOut(string stranger)
    {
        var mine = pool.Alloc(Vector3.Zero, Quaternion.Identity);
        Mover obj;
        if (stranger.StartsWith("another"))
        {
            // Each pool numbers its objects from 1, so this one shares its number with mine. A
            // check by number alone would free the wrong object.
            obj = new SDoPool<Mover>(visuals, ticks).Alloc(Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            obj = pool.Alloc(Vector3.Zero, Quaternion.Identity);
            pool.Recycle(obj);
            // Calling doAlloc directly makes the object live while it still lies on the free
            // stack. Taking it back would push it a second time.
            obj.doAlloc(Vector3.Zero, Quaternion.Identity);
        }
        Assert.Equal(mine.Uid, stranger.StartsWith("another") ? obj.Uid : mine.Uid);

        Assert.False(pool.Recycle(obj));
        Assert.Same(mine, pool.GetObj(mine.Uid));
        Assert.True(obj.Actived);
        // The free stack holds nothing twice: two allocs give two different objects.
        Assert.NotSame(pool.Alloc(Vector3.Zero, Quaternion.Identity), pool.Alloc(Vector3.Zero, Quaternion.Identity));
        Assert.True(pool.Recycle(mine));
    }

    [Fact]
    public void AFreeObjectIsNoLongerTicked()
    {
        var obj = pool.Alloc(Vector3.Zero, Quaternion.Identity);
        pool.Recycle(obj);
        obj.Calls.Clear();
        Tick();
        Assert.Empty(obj.Calls);
    }

    [Fact]
    public void ATickThatReachesAnObjectFreedInTheSamePumpMovesNothingAndHandsOutNothing()
    {
        var killer = pool.Alloc(Vector3.Zero, Quaternion.Identity);
        var victim = pool.Alloc(Vector3.Zero, Quaternion.Identity);
        victim.Move(1, Vector3.UnitX);
        // The killer ticks first, so the victim is freed once the pump is under way and still gets
        // its own tick. Without a check for being live, that tick would move it to x = 0.5.
        killer.OnTick = _ => pool.Recycle(victim);

        Tick();
        Assert.Equal(["init", "alloc", "recycle", "update-free"], victim.Calls);
        Assert.Equal(Vector3.Zero, victim.Position);
        Assert.Null(victim.visualGo);
    }

    [Fact]
    public void RecycleAllFreesEveryLiveObject()
    {
        var objs = Enumerable.Range(0, 3).Select(_ => pool.Alloc(Vector3.Zero, Quaternion.Identity)).ToArray();
        Tick();
        pool.RecycleAll();
        Assert.Equal(0, pool.BusyCount);
        Assert.All(objs, o => Assert.False(o.Actived));
        Assert.All([1, 2, 3], uid => Assert.Null(pool.GetObj(uid)));
        Assert.Equal(3, visuals.Returned.Count);
        // Free objects are reused last in, first out, so number 3 here means RecycleAll returned
        // that object last.
        Assert.Equal(3, pool.Alloc(Vector3.Zero, Quaternion.Identity).Uid);
    }

    [Fact]
    public void AnObjectWithoutAPoolAndTimerManagerRefusesToGoLive()
    {
        var loose = new Mover();
        // doInit has to supply the visuals and the timer manager before doAlloc may run, and it
        // rejects a null manager itself.
        Assert.Throws<InvalidOperationException>(() => loose.doAlloc(Vector3.Zero, Quaternion.Identity));
        Assert.Throws<ArgumentNullException>(() => loose.doInit(visuals, null!, 1));
    }

    [Fact]
    public void AVisualDestroyedByOthersIsReplacedOnTheNextTick()
    {
        var obj = pool.Alloc(Vector3.Zero, Quaternion.Identity);
        Tick();
        var first = obj.visualGo!;
        // The object still refers to the dead visual. The tick has to notice this and ask for
        // another, placed where the move of 1 * 0.5 has taken the object.
        first.Destroy();
        obj.Move(1, Vector3.UnitX);
        Tick();
        Assert.NotSame(first, obj.visualGo);
        Assert.Equal(new Vector3(0.5f, 0, 0), obj.visualGo!.Transform.Position);
    }
}
