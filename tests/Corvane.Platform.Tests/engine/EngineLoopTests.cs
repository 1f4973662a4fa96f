/*
 * Checks the frame loop: how real time becomes scaled time, fixed steps and frames, and what
 * happens once per frame. Each test drives a headless engine by Step, Advance or RunFrames and
 * reads the results from the static EngineTime and App, or from a Probe component that records its
 * hook calls. Limits on the time settings, the options App reports and the harness's cleanup are
 * covered too.
 */
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class EngineLoopTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void FrameTimeIsScaledAndFixedStepsCatchUpBeforeTheUpdate()
    {
        var probe = new SceneObject().AddComponent<Probe>();
        float fixedTimeSeenInFrame = -1;
        probe.OnFrameAction = () => fixedTimeSeenInFrame = EngineTime.FixedTime;

        // One second runs as 30 frames and 50 fixed steps of 0.02 s. The last frame already sees a
        // FixedTime of 1, since a frame's fixed steps come before its update.
        engine.Advance(1);
        Assert.Equal(30, EngineTime.FrameCount);
        Assert.Equal(1.0, EngineTime.TimeAsDouble, 9);
        Assert.Equal(50, probe.Calls.Count(c => c == "Fixed"));
        Assert.Equal(1f, fixedTimeSeenInFrame, 4);

        EngineTime.TimeScale = 0.5f;
        // Scale 0.5 turns 0.2 s into a delta of 0.1, so scaled time reaches 1.1 while real time
        // reaches 1.2.
        engine.Step(0.2);
        Assert.Equal(0.1f, EngineTime.DeltaTime, 6);
        Assert.Equal(1.2f, EngineTime.RealtimeSinceStartup, 5);
        Assert.Equal(1.1, EngineTime.TimeAsDouble, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineTime.TimeScale = -1);
    }

    [Theory]
    [InlineData("scale", 1e20f)]
    [InlineData("scale", 101f)]
    [InlineData("scale", float.PositiveInfinity)]
    [InlineData("scale", float.NaN)]
    [InlineData("fixed", 1e-40f)]
    [InlineData("fixed", 1e-9f)]
    [InlineData("fixed", 0f)]
    [InlineData("fixed", float.NaN)]
    public void ATimeScaleOrFixedStepThatWouldStallTheFramesIsRefused(string setting, float value)
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        engine.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            if (setting == "scale") EngineTime.TimeScale = value;
            else EngineTime.FixedDeltaTime = value;
        });
        // Drops the calls of the first step. The refused value must have left the old setting in
        // force: again 50 fixed steps, and 1 + 30 frames.
        probe.Calls.Clear();
        engine.Advance(1);
        Assert.Equal(50, probe.Calls.Count(c => c == "Fixed"));
        Assert.Equal(31, EngineTime.FrameCount);

        // Extremes that are still accepted: 0.01 s scaled by 100 is one second of game time, about
        // 10,000 fixed steps to catch up in a single frame.
        EngineTime.TimeScale = 100;
        EngineTime.FixedDeltaTime = 0.0001f;
        engine.Step(0.01);
        Assert.Equal(1.0 + 1.0 / 30 + 1, EngineTime.TimeAsDouble, 6);
    }

    [Fact]
    public void ALongStallIsCappedToTheMaximumDelta()
    {
        EngineTime.MaximumDeltaTime = 1f / 3;
        // Only the frame's delta is cut to the maximum; real time still moves by the full 5 s.
        engine.Step(5);
        Assert.Equal(1f / 3, EngineTime.DeltaTime, 5);
        Assert.Equal(5f, EngineTime.RealtimeSinceStartup);
    }

    [Fact]
    public void FramesReachTheBackendsAndTheAnimatorStage()
    {
        int animated = 0;
        engine.Loop.AnimatorStep += () => animated++;
        engine.RunFrames(3);
        Assert.Equal(3, animated);
        Assert.Equal(3, ((HeadlessRenderer)engine.Loop.Renderer).FramesRendered);
        Assert.Equal(3, ((HeadlessAudioOutput)engine.Loop.Audio).Updates);
        Assert.Equal(3, ((HeadlessInput)engine.Loop.Input).Polls);
    }

    [Fact]
    public void RunUntilFailsWhenTheConditionNeverHolds()
    {
        // The limit counts frames actually run, so exactly five pass before the exception.
        Assert.Throws<TimeoutException>(() => engine.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(5, EngineTime.FrameCount);
    }

    [Fact]
    public void AppReportsItsOptionsAndRecordsOpenedUrls()
    {
        App.OpenUrl("market://details?id=" + App.PackageId);
        App.TargetFrameRate = 30;
        App.VSyncCount = 0;
        Assert.Equal(["market://details?id=com.corvane.game"], App.OpenedUrls);
        Assert.Equal((30, 0), (App.TargetFrameRate, App.VSyncCount));
        Assert.StartsWith(engine.RootPath, App.PersistentDataPath);
    }

    [Fact]
    public void TheHarnessDeletesItsFoldersOnDispose()
    {
        var other = new HeadlessEngine();
        Settings.SetInt("x", 1);
        Settings.Save();
        string root = other.RootPath;
        Assert.True(Directory.Exists(root));
        other.Dispose();
        Assert.False(Directory.Exists(root));
        // Current becomes null and does not fall back to the engine in the field, which is still
        // undisposed at this point.
        Assert.Null(EngineLoop.Current);
    }
}
