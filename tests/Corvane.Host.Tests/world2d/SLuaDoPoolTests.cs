/*
 * Checks the pool through which scripts allocate, catch and expire logical objects, whose visuals
 * come from the shared SGoPool. Alloc takes a template, an animation, a kind, x, y and a lifetime,
 * where 0 means no end. Tick steps the engine and then pumps the timer manager, and in that pump
 * objects move and gain or lose visuals. The pool's BusyCount counts logical objects and SGoPool's
 * counts visuals, so the two may differ.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Tests.World2d;

/// <summary>The scripts' pool of logical objects: visuals by distance from the camera, caught and expired objects.</summary>
public sealed class SLuaDoPoolTests : World2dFixture
{
    private readonly Camera camera;
    private readonly ITimerMgr mgr = new STimerMgr1();
    private readonly SLuaDoPool pool;

    public SLuaDoPoolTests()
    {
        Write("Textures/tile.png", Png);
        Write("Animations/hero.json", HeroController);
        Write("Prefabs/Tree.json", TreeTemplate);
        // Half the view is 4 x 2.25. The last two arguments of Init, 1 and 3, are added on both
        // axes, giving 5 x 3.25 for handing out and 7 x 5.25 for keeping.
        camera = MainCamera(width: 8);
        // The view is 8 x 4.5: visuals inside 5 x 3.25 of the camera, kept out to 7 x 5.25.
        GameEnv.Instance.Init(8, 1, 3);
        pool = new SLuaDoPool(mgr);
    }

    private void Tick()
    {
        Engine.Step();
        mgr.DoUpdate(true);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("../Textures/tile")]
    public void AnObjectOfATemplateThatDoesNotLoadIsRefusedAtAllocAndTheOthersKeepTicking(string prefab)
    {
        var first = pool.Alloc("Tree", null, 0, 0, 0, 0);
        // The template is tried at alloc, before the object joins the pool. A failure during a
        // tick would disturb the other objects, and the count of 2 below shows that nothing was
        // left behind.
        Assert.Throws<ArgumentException>(() => pool.Alloc(prefab, null, 0, 1, 0, 0));
        var last = pool.Alloc("Tree", null, 0, 2, 0, 0);
        last.SetMove(1, 1, 0);

        Tick();
        Tick();
        Assert.Equal(2, pool.BusyCount);
        Assert.NotNull(first.visualGo);
        Assert.NotNull(last.visualGo);
        Assert.True(last.X > 2);
    }

    [Fact]
    public void AnObjectAScriptFreedByHandWithDoRecycleIsStillTakenBackAndReused()
    {
        var obj = pool.Alloc("Tree", null, 0, 0, 0, 0);
        Tick();
        // Frees the object without telling the pool, which still lists it. Recycle has to accept
        // it once although it is no longer live, or its place would be lost.
        obj.doRecycle();
        Assert.Null(obj.visualGo);

        Assert.True(pool.Recycle(obj));
        Assert.False(pool.Recycle(obj));
        Assert.Equal(0, pool.BusyCount);
        Assert.Null(pool.At(0));
        Assert.Same(obj, pool.Alloc("Tree", null, 0, 1, 0, 0));
        Tick();
        Assert.NotNull(obj.visualGo);
    }

    [Fact]
    public void AnObjectOfAnotherPoolIsNotTakenBack()
    {
        var other = new SLuaDoPool(mgr);
        var mine = pool.Alloc("Tree", null, 0, 0, 0, 0);
        // This is the first object of its pool, just as mine is, so a match by number or place
        // could take one for the other.
        var theirs = other.Alloc("Tree", null, 0, 1, 0, 0);
        other.Alloc("Tree", null, 0, 2, 0, 0);
        Tick();

        Assert.False(pool.Recycle(theirs));
        Assert.Null(pool.Release(theirs));
        Assert.NotNull(theirs.visualGo);
        Assert.Same(mine, pool.GetObj(mine.Uid));
        Assert.Same(mine, pool.At(0));
        Assert.True(other.Recycle(theirs));
        Assert.True(pool.Recycle(mine));
        Assert.Equal((0, 1), (pool.BusyCount, other.BusyCount));
    }

    [Fact]
    public void AnObjectWearsAVisualNearTheCameraAndLosesItWhenTheCameraMovesAway()
    {
        var near = pool.Alloc("Tree", "hero", 2, 1, 1, 0);
        var far = pool.Alloc("Tree", "hero", 1, 6, 0, 0);
        Assert.Null(near.visualGo);
        Tick();
        Assert.NotNull(near.visualGo);
        Assert.Equal(new Vector3(1, 1, 0), near.visualGo!.Transform.Position);
        Assert.Equal("idle", near.Ctl!.GetAnimator()!.CurrentState);
        Assert.Null(far.visualGo);
        Assert.Equal(2, near.kind);

        // From x = 9 the near object at 1 is 8 away, beyond 7, and the far one at 6 is 3 away,
        // within 5.
        camera.Transform.Position = new Vector3(9, 0, -10);
        Tick();
        Assert.Null(near.visualGo);
        Assert.NotNull(far.visualGo);
        // One visual is out while both logical objects live on.
        Assert.Equal(1, SGoPool.Instance.BusyCount("Tree"));
        Assert.Equal(2, pool.BusyCount);
    }

    [Fact]
    public void ACaughtObjectPlaysOutItsVisualWhichThenReturnsAndIsWornAfreshByTheNext()
    {
        var obj = pool.Alloc("Tree", "hero", 0, 0, 0, 0);
        // Moving left flips the visual, which gives the later reuse something to undo.
        obj.SetMove(2, -1, 0);
        Tick();
        var go = obj.visualGo!;
        Assert.True(obj.Ctl!.FlipX);
        Assert.Same(obj, pool.Pick(0.2f, -0.3f, 0.5f));
        Assert.Null(pool.Pick(3, 3, 0.5f));

        // Release frees the logical object but leaves its visual out and gives the caller the
        // controller, through which the visual must be sent back.
        var ctl = pool.Release(obj)!;
        Assert.False(obj.Actived);
        Assert.Equal(0, pool.BusyCount);
        // The visual stays out while it plays its last animation and fades.
        ctl.SetScale(1.5f);
        Assert.Equal(0.5f, ctl.PlayToDead("die"));
        Assert.True(go.ActiveSelf);
        // Goes just past the clip length of 0.5, counted from the present time because Tick has
        // already moved the clock.
        RunTo(EngineTime.TimeAsDouble + 0.6);
        ctl.OnRecycleUpdate(0);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0, SGoPool.Instance.BusyCount("Tree"));

        var next = pool.Alloc("Tree", "hero", 0, 1, 0, 0);
        Tick();
        Assert.Same(go, next.visualGo);
        Assert.Equal("idle", next.Ctl!.GetAnimator()!.CurrentState);
        // The scale of 1.5, the flip and the "die" state of the last wearer must all be gone when
        // the visual is worn again.
        Assert.Equal(new Vector3(1, 1, 1), go.Transform.LocalScale);
        Assert.False(next.Ctl.FlipX);
    }

    [Fact]
    public void ExpiredObjectsAreHandedOutOneByOneAndRecycleAllEmptiesThePool()
    {
        var shortLived = pool.Alloc("Tree", null, 0, 0, 0, 1);
        var longLived = pool.Alloc("Tree", null, 0, 1, 0, 5);
        pool.Alloc("Tree", null, 0, 2, 0, 0);
        Tick();
        Assert.Null(pool.TakeExpired());

        RunTo(EngineTime.TimeAsDouble + 1.5);
        Assert.Same(shortLived, pool.TakeExpired());
        // TakeExpired does not remove the object: it gives the same one until that is recycled.
        Assert.Same(shortLived, pool.TakeExpired());
        Assert.True(pool.Recycle(shortLived));
        Assert.False(pool.Recycle(shortLived));
        Assert.Null(pool.TakeExpired());

        RunTo(EngineTime.TimeAsDouble + 5);
        Assert.Same(longLived, pool.TakeExpired());
        // The expired object has not been recycled at this point, so RecycleAll must clear it from
        // the expired ones as well, and send back the visuals.
        pool.RecycleAll();
        Assert.Equal(0, pool.BusyCount);
        Assert.Null(pool.At(0));
        Assert.Null(pool.TakeExpired());
        Assert.Equal(0, SGoPool.Instance.BusyCount("Tree"));
    }
}
