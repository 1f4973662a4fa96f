/*
 * Checks the two ways to run the engine without a window. RunFast moves the engine's virtual clock
 * by one frame time per frame and does not wait, so game time can be computed exactly from the
 * frame count. Run keeps real pace and hands its waits to a delegate, which the test replaces with
 * a list. Tests that depend on the pace set the static App.TargetFrameRate before running.
 */
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Tasks;

namespace Corvane.Tests;

public sealed class HeadlessRunnerTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(30, 90, 3.0)]
    [InlineData(-1, 60, 1.0)] // no target: the headless default of 60 frames a second
    public void AFastRunMovesTheClockOneTargetFrameTimePerFrame(int targetFrameRate, int frames, double gameTime)
    {
        App.TargetFrameRate = targetFrameRate;
        HeadlessRunner.RunFast(engine.Loop, engine.Clock, frames, CancellationToken.None);
        Assert.Equal(frames, engine.Loop.FrameCount);
        // 90 frames at 30 a second make 3.0 s. Adding up frame times may leave a tiny rounding
        // error, hence nine decimals.
        Assert.Equal(gameTime, engine.Loop.Time, 9);
        Assert.Equal(gameTime, engine.Clock.Now, 9);
    }

    [Fact]
    public void TimerWaitsOfAFastRunEndInGameTime()
    {
        App.TargetFrameRate = 30;
        var wait = engine.Run(() => Frames.TimerDelay(1000));
        // 29 frames at 30 a second reach about 0.967 s, just short of the 1000 ms wait; the next
        // run carries the clock to its end.
        HeadlessRunner.RunFast(engine.Loop, engine.Clock, 29, CancellationToken.None);
        Assert.False(wait.IsCompleted);
        HeadlessRunner.RunFast(engine.Loop, engine.Clock, 30, CancellationToken.None);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void AFastRunStopsWhenTheAppQuits()
    {
        engine.Run(async () =>
        {
            await Frames.Delay(0.5f);
            App.Quit();
        });
        App.TargetFrameRate = 30;
        // With null for the frame count, only App.Quit ends this run. The 0.5 s delay takes 15
        // frames at 30 a second, and the range allows two more for the frames around it.
        HeadlessRunner.RunFast(engine.Loop, engine.Clock, null, CancellationToken.None);
        Assert.InRange(engine.Loop.FrameCount, 15, 17);
    }

    [Fact]
    public void APacedRunWaitsForTheNextFrameAndNotAfterTheLast()
    {
        App.TargetFrameRate = 30;
        var waits = new List<TimeSpan>();
        HeadlessRunner.Run(engine.Loop, 5, CancellationToken.None, null, waits.Add);
        Assert.Equal(5, engine.Loop.FrameCount);
        // No wait after the last frame; a frame that overran its time needs none either. The waits here return
        // at once, so frame k is due k frame times after the start.
        Assert.InRange(waits.Count, 1, 4);
        // As the list takes no real time, the waits grow: the first is at most about 33 ms, the
        // fourth at most about 133 ms.
        for (int i = 0; i < waits.Count; i++) Assert.InRange(waits[i].TotalSeconds, 0, (i + 1) / 30.0);
    }

    [Fact]
    public void TheFastRunNeedsTheEnginesOwnClock() =>
        Assert.Throws<ArgumentException>(() => HeadlessRunner.RunFast(engine.Loop, new VirtualClock(), 1, CancellationToken.None));
}
