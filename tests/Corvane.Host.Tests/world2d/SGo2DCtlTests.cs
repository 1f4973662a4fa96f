/*
 * Checks the controller that sits on a 2D scene object and drives its sprite, animator, colliders,
 * scale and timed return. The constructor writes the textures, animation controller and template
 * that are later loaded by name, so it has to finish before Tree allocates anything. Tests take a
 * complete object from the pool with Tree, or build one with chosen colliders with Bare. For timed
 * returns they move the clock with RunTo and then call OnRecycleUpdate by hand, because the fade
 * and the return take place in that call.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Tests.World2d;

public sealed class SGo2DCtlTests : World2dFixture
{
    public SGo2DCtlTests()
    {
        Write("Textures/tile.png", Png);
        Write("Textures/other.png", Png);
        Write("Animations/hero.json", HeroController);
        Write("Prefabs/Tree.json", TreeTemplate);
    }

    private static SGoPool Pool => SSingleton<SGoPool>.Instance;

    /// <summary>
    /// Alloc2DCtl gives null for a template without the controller; the Tree template has one, so
    /// the result is taken as non-null.
    /// </summary>
    private static SGo2DCtl Tree() => Pool.Alloc2DCtl<SGo2DCtl>("Tree", Vector3.Zero, Quaternion.Identity)!;

    /// <summary>
    /// Adds the asked colliders before the controller. A type other than these two is passed over
    /// without an error.
    /// </summary>
    private static SGo2DCtl Bare(params Type[] components)
    {
        var go = new SceneObject("bare");
        foreach (var type in components)
        {
            if (type == typeof(CircleCollider2D)) go.AddComponent<CircleCollider2D>();
            if (type == typeof(BoxCollider2D)) go.AddComponent<BoxCollider2D>();
        }
        return go.AddComponent<SGo2DCtl>();
    }

    [Fact]
    public void TheSpriteOfANameIsLoadedOnlyWhenTheNameChanges()
    {
        var ctl = Tree();
        ctl.SetSprite("other");
        var other = ctl.GetSprite()!.Sprite;
        Assert.Equal("other", other!.Name);

        // Were the name loaded again, the deleted file would give no sprite.
        Delete("Textures/other.png");
        ctl.SetSprite("other");
        Assert.Same(other, ctl.GetSprite()!.Sprite);

        // Setting a sprite directly leaves the remembered name at "other", so asking for "other"
        // again changes nothing and the given sprite stays.
        var given = Sprite.Whole(Texture.Solid("given", 1, 1, Color.Black));
        ctl.SetSprite(given);
        ctl.SetSprite("other");
        Assert.Same(given, ctl.GetSprite()!.Sprite);

        // A name that does not load clears the sprite instead of leaving the old one on show.
        ctl.SetSprite("missing");
        Assert.Null(ctl.GetSprite()!.Sprite);
    }

    [Fact]
    public void SetAniTakesControllersFromTheCacheAndNullDisablesTheAnimator()
    {
        var ctl = Tree();
        var animator = ctl.GetAnimator()!;
        ctl.SetAni("hero");
        var hero = animator.Controller;
        Assert.Equal(("hero", true), (hero!.Name, animator.Enabled));

        ctl.SetAni(null);
        Assert.False(animator.Enabled);

        // With the file gone, "hero" can come back only from the cache. Unlike SetSprite, SetAni
        // with an unchanged name does replace a controller that was set directly.
        Delete("Animations/hero.json");
        var own = new AnimatorController("own", [new AnimationClip("spin", 2, [])]);
        ctl.SetAni("hero");
        Assert.True(animator.Enabled);
        ctl.SetAniController(own);
        Assert.Same(own, animator.Controller);
        ctl.SetAni("hero");
        Assert.Same(hero, animator.Controller);

        ctl.SetAniController(null);
        Assert.Equal((false, null), (animator.Enabled, animator.Controller));
    }

    /// <summary>
    /// The margin is 0.1: clip 0 lasts 1.0 and gives 0.9, clip 1 lasts 0.5 and gives 0.4. An index
    /// out of range gives 0 and not an exception.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9f)]
    [InlineData(1, 0.4f)]
    [InlineData(-1, 0f)]
    [InlineData(2, 0f)]
    public void AClipLengthByIndexLeavesAMargin(int idx, float expected)
    {
        var ctl = Tree();
        ctl.SetAni("hero");
        Assert.Equal(expected, ctl.GetAniLengthByIdx(idx), 5);
    }

    /// <summary>
    /// The lookup by name takes off no margin, so "idle" gives 1.0 where index 0 gives 0.9. An
    /// unknown or null name gives 0.
    /// </summary>
    [Theory]
    [InlineData("idle", 1.0f)]
    [InlineData("die", 0.5f)]
    [InlineData("none", 0f)]
    [InlineData(null, 0f)]
    public void AClipLengthByNameIsExact(string? clip, float expected)
    {
        var ctl = Tree();
        ctl.SetAni("hero");
        Assert.Equal(expected, ctl.GetAniLength(clip));
    }

    [Fact]
    public void WithoutAnAnimatorOrControllerTheClipOperationsGiveZero()
    {
        var bare = Bare();
        Assert.Equal((0f, 0f, 0f), (bare.GetAniLengthByIdx(0), bare.GetAniLength("idle"), bare.PlayToDead("die")));
        // This object has an animator, but no controller until SetAni is called.
        var tree = Tree();
        Assert.Equal((0f, 0f), (tree.GetAniLengthByIdx(0), tree.PlayToDead("die")));
    }

    [Fact]
    public void AutoRecycleFadesInAStraightLineAndReturnsTheObjectAfterItsTime()
    {
        RunTo(10);
        var ctl = Tree();
        // This lookup is needed for the fade, which acts on a renderer the controller already
        // knows.
        var renderer = ctl.GetSprite()!;
        // Alpha goes from 1 at time 10 to 0.5 at time 12. At 10.5 a quarter of the time has
        // passed, so it is 1 - 0.25 * 0.5 = 0.875.
        ctl.SetAutoRecycle(2, 0.5f);
        RunTo(10.5);
        // A return is already pending, so this call is ignored; otherwise the fade would begin
        // again from here.
        ctl.SetAutoRecycle(5, 0);
        ctl.OnRecycleUpdate(0);
        Assert.Equal(0.875f, renderer.Color.A, 4);

        RunTo(11);
        ctl.OnRecycleUpdate(0);
        Assert.Equal(0.75f, renderer.Color.A, 4);
        // At exactly the due time the object is still out; it goes back on an update after that
        // moment.
        RunTo(12);
        ctl.OnRecycleUpdate(0);
        Assert.True(ctl.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, renderer.Color.A, 4);

        RunTo(13);
        ctl.OnRecycleUpdate(0);
        Assert.False(ctl.SceneObject.ActiveSelf);
        Assert.Equal(0, Pool.BusyCount("Tree"));
        Assert.Equal(0.5f, renderer.Color.A, 4);
    }

    [Fact]
    public void WithoutALookedUpRendererTheReturnHappensWithoutAFade()
    {
        var ctl = Tree();
        ctl.SetAutoRecycle(1, 0);
        RunTo(0.5);
        ctl.OnRecycleUpdate(0);
        // Reads the renderer past the controller, since GetSprite would look it up and so allow
        // the fade. A fade to 0 would show 0.5 at this point.
        Assert.Equal(1, ctl.SceneObject.GetComponent<SpriteRenderer>()!.Color.A);
        RunTo(1.5);
        ctl.OnRecycleUpdate(0);
        Assert.False(ctl.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlayToDeadPlaysTheStateAndReturnsTheObjectWhenItsClipHasPlayed()
    {
        var ctl = Tree();
        ctl.SetAni("hero");
        // An unknown state gives 0 and sets no return, which is why the object is still out at
        // time 5.
        Assert.Equal(0, ctl.PlayToDead("none"));
        RunTo(5);
        ctl.OnRecycleUpdate(0);
        Assert.True(ctl.SceneObject.ActiveSelf);

        Assert.Equal(0.5f, ctl.PlayToDead("die"));
        Assert.Equal("die", ctl.GetAnimator()!.CurrentState);
        // Gives the length of its own clip, but the return set by "die" for 5.5 stands. Were it
        // moved to 6, the object would still be out at the last check, as the due moment itself is
        // not enough.
        Assert.Equal(1.0f, ctl.PlayToDead("idle"));
        RunTo(5.5);
        ctl.OnRecycleUpdate(0);
        Assert.True(ctl.SceneObject.ActiveSelf);
        RunTo(6);
        ctl.OnRecycleUpdate(0);
        Assert.False(ctl.SceneObject.ActiveSelf, "the first pending return stands");
    }

    /// <summary>
    /// Shape 1 is a circle of radius w, with h ignored; shape 2 is a box of w by h; 0 and 3 switch
    /// off what is there. A needed size of zero counts as no shape. A collider is added just when
    /// it will be shown, hence "none" in the fourth row.
    /// </summary>
    [Theory]
    // colliders present before; the call; then the circle and box as "none", "on" or "off"
    [InlineData(true, true, 1, 0f, 1f, "off", "off")]
    [InlineData(false, false, 2, 1f, 1f, "none", "on")]
    [InlineData(false, true, 1, 0.75f, 0f, "on", "off")]
    [InlineData(true, false, 2, 1f, 0f, "off", "none")]
    [InlineData(true, true, 3, 1f, 1f, "off", "off")]
    [InlineData(false, false, 0, 1f, 1f, "none", "none")]
    public void SetColliderShowsOneShapeOrNone(bool circle, bool box, int shape, float w, float h, string circleAfter, string boxAfter)
    {
        var ctl = Bare([.. circle ? new[] { typeof(CircleCollider2D) } : [], .. box ? new[] { typeof(BoxCollider2D) } : []]);
        ctl.SetCollider(shape, 0.25f, -0.5f, w, h);
        Assert.Equal(circleAfter, State(ctl.SceneObject.GetComponent<CircleCollider2D>()));
        Assert.Equal(boxAfter, State(ctl.SceneObject.GetComponent<BoxCollider2D>()));
        if (circleAfter == "on")
            Assert.Equal((new Vector2(0.25f, -0.5f), w), (ctl.GetCc2d(false)!.Offset, ctl.GetCc2d(false)!.Radius));
        if (boxAfter == "on")
            Assert.Equal((new Vector2(0.25f, -0.5f), new Vector2(w, h)), (ctl.GetBc2d(false)!.Offset, ctl.GetBc2d(false)!.Size));

        static string State(Collider2D? c) => c is null ? "none" : c.Enabled ? "on" : "off";
    }

    [Fact]
    public void CollidersAreAddedOnlyWhenAskedAndEnableNeverAddsOne()
    {
        var ctl = Bare();
        // Enabling a collider that is absent does nothing; it takes GetCc2d(true) to add one.
        ctl.EnableCc2d(true);
        ctl.EnableBc2d(true);
        Assert.Null(ctl.GetCc2d(false));
        Assert.Null(ctl.GetBc2d(false));
        Assert.Null(ctl.GetRg2d());
        var circle = ctl.GetCc2d(true);
        Assert.Same(circle, ctl.SceneObject.GetComponent<CircleCollider2D>());
        ctl.EnableCc2d(false);
        Assert.False(circle!.Enabled);
    }

    /// <summary>
    /// SetScale writes (s, s, 1) and negates x unless the old x was above zero, so 0 becomes -3.
    /// SetFlipX sets the sign of x and puts z to 1, but writes nothing if the flip is already
    /// right, so z = 5 survives in the fifth row. The last row goes through (2, 2, 1), (-2, 2, 1)
    /// and (-4, 4, 1).
    /// </summary>
    [Theory]
    // local scale before, operations, local scale after
    [InlineData("-1,1,1", "scale 2", "-2,2,1")]
    [InlineData("1,1,1", "flip true;flip true", "-1,1,1")]
    [InlineData("2,3,5", "flip true", "-2,3,1")]
    [InlineData("-2,3,5", "flip false", "2,3,1")]
    [InlineData("1,3,5", "flip false", "1,3,5")]
    [InlineData("0,1,1", "scale 3", "-3,3,1")]
    [InlineData("1,1,1", "scale 2;flip true;scale 4", "-4,4,1")]
    public void FlipAndScaleKeepEachOther(string before, string operations, string after)
    {
        var ctl = Bare();
        ctl.Transform.LocalScale = Vec(before);
        foreach (var op in operations.Split(';'))
        {
            var (name, arg) = (op.Split(' ')[0], op.Split(' ')[1]);
            if (name == "scale") ctl.SetScale(float.Parse(arg));
            else ctl.SetFlipX(bool.Parse(arg));
        }
        Assert.Equal(Vec(after), ctl.Transform.LocalScale);
        Assert.Equal(ctl.Transform.LocalScale.X < 0, ctl.FlipX);

        static Vector3 Vec(string s)
        {
            var v = s.Split(',').Select(float.Parse).ToArray();
            return new Vector3(v[0], v[1], v[2]);
        }
    }

    [Fact]
    public void SetColorActsOnlyOnceTheRendererHasBeenLookedUp()
    {
        var ctl = Tree();
        var renderer = ctl.SceneObject.GetComponent<SpriteRenderer>()!;
        // The colour is dropped, not kept for later. SetAlpha below does look the renderer up, and
        // from then on SetColor works.
        ctl.SetColor(1, 0, 0, 1);
        Assert.Equal(Color.White, renderer.Color);

        ctl.SetAlpha(0.5f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), renderer.Color);
        ctl.SetColor(1, 0, 0, 1);
        Assert.Equal(new Color(1, 0, 0, 1), renderer.Color);
    }

    [Fact]
    public void ARendererDestroyedByOthersIsLookedUpAgain()
    {
        var ctl = Tree();
        // The remembered renderer is dead now, so the lookup runs again: it gives null while there
        // is none and then finds the new one.
        ctl.GetSprite()!.Destroy();
        Assert.Null(ctl.GetSprite());
        var fresh = ctl.SceneObject.AddComponent<SpriteRenderer>();
        Assert.Same(fresh, ctl.GetSprite());
    }
}
