/*
 * Checks which sprite an Animator puts on the SpriteRenderer of its object as engine time is
 * stepped by exact amounts. The constructor loads eight sprites from a generated sheet and builds
 * a controller with a looping, a one-shot and an empty clip. Tests get an object from Hero, assign
 * a controller, call engine.Step and compare sprites by reference, so the very instances in frames
 * must come back. FrameAt is also tested alone and serves as the reference for a long random run.
 */
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly Sprite[] frames;
    private readonly AnimatorController controller;

    public AnimatorTests()
    {
        // The sheet has to exist before the loads below, whose results are taken as non-null.
        ResourceKindsTests.WriteHeroSheet(engine.ResourcesPath);
        frames = Enumerable.Range(0, 8).Select(i => Resources.Load<Sprite>($"Textures/hero/hero_{i}")!).ToArray();
        // The first clip becomes the current state when the controller is assigned. "walk" shows
        // four frames and "die" two, 0.25 s each; "pause" has a length but no frames.
        controller = new AnimatorController("hero",
        [
            new AnimationClip("walk", 1.0f, frames[..4]),
            new AnimationClip("die", 0.5f, frames[4..6], loop: false),
            new AnimationClip("pause", 2.0f, []),
        ]);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheDefaultStateStepsThroughItsFramesAndLoops()
    {
        var (animator, renderer) = Hero();
        animator.Controller = controller;
        Assert.Equal("walk", animator.CurrentState);
        Assert.Same(frames[0], renderer.Sprite);

        engine.Step(0.25);
        Assert.Same(frames[1], renderer.Sprite);
        engine.Step(0.5);
        Assert.Same(frames[3], renderer.Sprite);
        // At 0.25, 0.75 and 1.0 s the indexes are 1, 3 and 0. The sprite wraps but StateTime does
        // not: it reads 1.0, not 0.
        engine.Step(0.25);
        Assert.Same(frames[0], renderer.Sprite);
        Assert.Equal(1.0, animator.StateTime, 6);
    }

    [Fact]
    public void PlayRestartsAStateAndAOneShotClipHoldsItsLastFrame()
    {
        var (animator, renderer) = Hero();
        animator.Controller = controller;
        engine.Step(0.3);
        // Play shows the first frame at once, without waiting for a step, and drops the 0.3 s
        // spent in "walk".
        animator.Play("die");
        Assert.Same(frames[4], renderer.Sprite);
        Assert.Equal(0, animator.StateTime);
        engine.Step(0.3);
        Assert.Same(frames[5], renderer.Sprite);
        // Far past the 0.5 s length, the clip stays on its last frame.
        engine.Step(5);
        Assert.Same(frames[5], renderer.Sprite);

        // A clip without frames leaves the sprite of the previous state in place.
        animator.Play("pause");
        engine.Step(0.1);
        Assert.Same(frames[5], renderer.Sprite);
        Assert.Equal([1.0f, 0.5f, 2.0f], animator.Clips.Select(c => c.Length));
    }

    [Fact]
    public void AnUnknownStateOrAMissingControllerIsReportedAndChangesNothing()
    {
        var (animator, _) = Hero();
        // No controller yet, so this only logs a warning and CurrentState stays null.
        animator.Play("walk");
        Assert.Null(animator.CurrentState);
        animator.Controller = controller;
        animator.Play("fly");
        Assert.Equal("walk", animator.CurrentState);
        Assert.Contains(EngineLog.Captured, e => e.Type == LogType.Warning && e.Message.Contains("no state \"fly\""));
        Assert.Contains(EngineLog.Captured, e => e.Type == LogType.Warning && e.Message.Contains("no controller"));
    }

    [Fact]
    public void ADisabledOrInactiveAnimatorDoesNotAdvanceAndTimeScaleApplies()
    {
        var (animator, renderer) = Hero();
        animator.Controller = controller;
        animator.Enabled = false;
        engine.Step(0.5);
        Assert.Same(frames[0], renderer.Sprite);
        animator.Enabled = true;
        // Covers the other way of stopping: the component is enabled but its object is inactive.
        // Neither 0.5 s step may count towards StateTime.
        animator.SceneObject.SetActive(false);
        engine.Step(0.5);
        animator.SceneObject.SetActive(true);
        Assert.Equal(0, animator.StateTime);

        engine.Loop.TimeScale = 0.5;
        // Scaled by 0.5, the step is worth 0.5 s, which is index 2 of "walk".
        engine.Step(1.0);
        Assert.Same(frames[2], renderer.Sprite);
        animator.Controller = null;
        engine.Step(1.0);
        Assert.Null(animator.CurrentState);
    }

    [Fact]
    public void AnAnimatorWithoutARendererStillKeepsTime()
    {
        var animator = new SceneObject("ghost").AddComponent<Animator>();
        animator.Controller = controller;
        engine.Step(0.4);
        Assert.Equal(0.4, animator.StateTime, 6);
        // The renderer arrives after the controller was set, yet the next step must find it: 0.4 +
        // 0.1 s gives index 2.
        var renderer = animator.SceneObject.AddComponent<SpriteRenderer>();
        engine.Step(0.1);
        Assert.Same(frames[2], renderer.Sprite);
    }

    [Fact]
    public void ASpriteSetFromOutsideOrANewRendererIsOverriddenAtTheNextStep()
    {
        var (animator, renderer) = Hero();
        animator.Controller = controller;
        engine.Step(0.01);
        // The clip is still within its first frame at 0.02 s, so the sprite must be written even
        // when the index has not changed.
        renderer.Sprite = frames[7];
        engine.Step(0.01);
        Assert.Same(frames[0], renderer.Sprite);

        renderer.Destroy();
        var second = animator.SceneObject.AddComponent<SpriteRenderer>();
        engine.Step(0.01);
        Assert.Same(frames[0], second.Sprite);
    }

    // Frames shown after many uneven steps, with pauses, speed changes and replays, against the clip itself.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StepByStepTheShownFrameIsTheClipsFrameAtTheStateTime(bool looping)
    {
        var clip = new AnimationClip("c", 0.7f, frames, looping);
        var (animator, renderer) = Hero();
        animator.Controller = new AnimatorController("c", [clip]);
        // A fixed seed repeats the same sequence, so a failure can be reproduced.
        var random = new System.Random(5);
        for (int i = 0; i < 2000; i++)
        {
            // About 3 steps in 40 change something; the rest just advance. Speed becomes 0, 0.5, 1
            // or 1.5.
            switch (random.Next(40))
            {
                case 0: animator.Enabled = !animator.Enabled; break;
                case 1: animator.Speed = random.Next(4) * 0.5f; break;
                case 2: animator.Play("c"); break;
            }
            engine.Step(random.NextDouble() * 0.05);
            // Also holds on steps where the animator is disabled or its speed is 0, since time and
            // sprite must then both stand still.
            Assert.Same(frames[clip.FrameAt(animator.StateTime)], renderer.Sprite);
        }
    }

    /// <summary>
    /// Four frames over 1 s last 0.25 s each. Looped, 2.6 wraps to 0.6 (index 2) and -0.1 to 0.9
    /// (index 3); unlooped, times are clamped to the first or last frame.
    /// </summary>
    [Theory]
    [InlineData(0.0, true, 0)]
    [InlineData(0.99, true, 3)]
    [InlineData(1.0, true, 0)]
    [InlineData(2.6, true, 2)]
    [InlineData(1.0, false, 3)]
    [InlineData(9.0, false, 3)]
    [InlineData(-0.1, true, 3)]
    [InlineData(-0.1, false, 0)]
    public void FrameIndexesSpreadEvenlyOverTheLength(double time, bool loop, int index) =>
        Assert.Equal(index, new AnimationClip("c", 1, frames[..4], loop).FrameAt(time));

    private static (Animator, SpriteRenderer) Hero()
    {
        var obj = new SceneObject("hero");
        var renderer = obj.AddComponent<SpriteRenderer>();
        return (obj.AddComponent<Animator>(), renderer);
    }
}
