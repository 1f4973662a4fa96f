/*
 * Pins down when the frame-based waits finish and on which thread the code after them runs. A
 * headless engine is stepped by hand, so waits measured in engine time can be checked to the exact
 * frame. Where a worker thread takes part, the tests first pump until it has signalled or
 * finished, because its progress depends on real time and not on frames. Failures of tasks nobody
 * awaits are followed through Forget to the engine's failure list and log.
 */
using Corvane.Engine;
using Corvane.Tasks;

namespace Corvane.Tests.Tasks;

public sealed class FramesTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The expected count is the duration over the frame time, rounded up: at 0.3 s, 33 frames
    /// reach only 9.9 s, so 10 s takes 34. A zero delay still takes one frame. 0.1f widens to
    /// slightly more than 0.1, so an exact comparison in double would miss the third frame of 1/30
    /// s and end on the fourth.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5, 20)]
    [InlineData(10f, 1.0 / 30, 300)]
    [InlineData(10f, 0.3, 34)]
    [InlineData(0.1f, 1.0 / 30, 3)]
    [InlineData(0f, 1.0 / 30, 1)]
    public void DelayCompletesOnTheFirstFrameAtOrAfterItsEnd(float seconds, double dt, int expectedFrames)
    {
        var delay = Frames.Delay(seconds);
        int frames = engine.RunUntil(() => delay.IsCompleted, 1000, dt);
        Assert.Equal(expectedFrames, frames);
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void DelayCountsScaledTimeAndNeverEndsAtTimeScaleZero()
    {
        EngineTime.TimeScale = 0;
        var delay = Frames.Delay(10);
        engine.Advance(100);
        Assert.False(delay.IsCompleted);

        EngineTime.TimeScale = 2;
        // At scale 2, 4.9 s of frames give 9.8 s of scaled time, and the next 0.1 s brings it to
        // 10. The 100 s spent at scale zero add nothing.
        engine.Advance(4.9);
        Assert.False(delay.IsCompleted);
        engine.Advance(0.1);
        Assert.True(delay.IsCompleted);
        Assert.Equal(10, EngineTime.TimeAsDouble, 6);
    }

    [Fact]
    public void AReusedFrameDelayEndsEachWaitAsAFreshDelayWould()
    {
        // The first wait starts on a worker, as a loop that begins there does; every later one on the frame loop.
        int main = Environment.CurrentManagedThreadId;
        var delay = new FrameDelay();
        var ends = new List<(int Frame, bool OnMain)>();
        var started = new ManualResetEventSlim();
        var run = engine.Run(async () =>
        {
            await Frames.SwitchToThreadPool();
            var first = delay.Wait(0.3f);
            // Set only after the wait has begun, so the frames counted from here on all fall
            // within it.
            started.Set();
            await first;
            ends.Add((EngineTime.FrameCount, Environment.CurrentManagedThreadId == main && SynchronizationContext.Current is MainThreadContext));
            for (int i = 0; i < 3; i++)
            {
                await delay.Wait(i == 1 ? 0 : 0.3f);
                ends.Add((EngineTime.FrameCount, Environment.CurrentManagedThreadId == main));
            }
        });
        engine.PumpUntil(() => started.IsSet, TimeSpan.FromSeconds(10));
        int from = EngineTime.FrameCount;
        engine.RunUntil(() => run.IsCompleted, 100, 0.1);

        Assert.True(run.IsCompletedSuccessfully);
        // At 0.1 s a frame, a 0.3 s wait takes three frames and the zero wait takes one: 3, 6, 7,
        // 10. Each wait starts in the frame where the last one ended, so an extra frame lost on
        // reuse would shift the later numbers.
        Assert.Equal([(from + 3, true), (from + 6, true), (from + 7, true), (from + 10, true)], ends);
    }

    [Fact]
    public void AFrameDelayWaitsOnceAtATime()
    {
        var delay = new FrameDelay();
        var pending = delay.Wait(1);
        // A second wait is refused while the first is pending, and the refusal must leave the
        // first one able to finish on time.
        Assert.Throws<InvalidOperationException>(() => delay.Wait(1));
        engine.Advance(1);
        Assert.True(pending.IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitUntilTestsOncePerFrameFromTheNextFrameOn()
    {
        int calls = 0;
        var wait = Frames.WaitUntil(() => ++calls == 3);
        Assert.Equal(0, calls);
        engine.RunFrames(2);
        Assert.Equal(2, calls);
        Assert.False(wait.IsCompleted);
        engine.Step();
        Assert.True(wait.IsCompleted);
        engine.RunFrames(3);
        // Once the predicate has returned true it is not called again, so the count stays at 3
        // over the extra frames.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void WaitUntilFailsWithThePredicatesException()
    {
        var wait = Frames.WaitUntil(() => throw new InvalidDataException("bad"));
        engine.Step();
        // A task wraps its failure in an AggregateException, hence the inner one.
        Assert.IsType<InvalidDataException>(wait.Exception!.InnerException);
    }

    [Fact]
    public void NextFrameAndEndOfFrameKeepTheirPlaceInTheFrame()
    {
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<Recorder>();
        probe.Log = order;
        engine.Run(async () =>
        {
            await Frames.NextFrame();
            order.Add("next frame");
            await Frames.EndOfFrame();
            order.Add("end of frame");
            await Frames.EndOfFrame();
            order.Add("end of next frame");
        }).Forget();
        engine.RunFrames(2);
        // The first frame gives "next frame", "OnFrame", "end of frame"; the second gives the
        // other two. An EndOfFrame awaited while a frame is already ending waits for the end of
        // the following frame instead of completing at once.
        Assert.Equal(["next frame", "OnFrame", "end of frame", "OnFrame", "end of next frame"], order.Where(e => e != "OnCreate" && e != "OnEnable"));
    }

    [Fact]
    public void ContinuationsRunOnTheMainThreadAlsoAfterAWorkerThread()
    {
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<(string Where, int Thread, bool MainContext)>();
        void Note(string where) => threads.Add((where, Environment.CurrentManagedThreadId, SynchronizationContext.Current is MainThreadContext));
        var onWorker = new ManualResetEventSlim();

        var run = engine.Run(async () =>
        {
            await Frames.NextFrame();
            Note("after next frame");
            await Frames.SwitchToThreadPool();
            Note("worker");
            var delay = Frames.Delay(1);
            // The delay is created before the signal, so the full second advanced by the main
            // thread counts towards it.
            onWorker.Set();
            await delay;
            Note("after delay");
            await Task.Run(() => { });
            Note("after worker I/O");
        });
        engine.PumpUntil(() => onWorker.IsSet, TimeSpan.FromSeconds(10));
        engine.Advance(1);
        // Task.Run ends in real time, so advancing the clock by a set amount would not be enough
        // to finish the run.
        engine.Finish(run, TimeSpan.FromSeconds(10));

        Assert.Equal(4, threads.Count);
        Assert.All(threads.Where(t => t.Where != "worker"), t => Assert.True(t.Thread == main && t.MainContext, t.Where));
        Assert.NotEqual(main, threads.Single(t => t.Where == "worker").Thread);
        Assert.False(threads.Single(t => t.Where == "worker").MainContext);
    }

    [Fact]
    public void PostFromAWorkerRunsAtTheUpdateStageAndSendOnTheMainThreadRunsInline()
    {
        var context = engine.Loop.Context;
        int ranOn = 0;
        var worker = new Thread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        worker.Join();
        // The worker has ended, yet its callback has not run: Post only queues, and the next step
        // runs it. Send from the main thread must not queue, as it would then wait for a step that
        // its own caller has to make.
        Assert.Equal(0, ranOn);
        engine.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        bool inline = false;
        context.Send(_ => inline = true, null);
        Assert.True(inline);
    }

    [Fact]
    public void TimerDelayFollowsTheUnscaledClockAndResumesOnTheMainThread()
    {
        EngineTime.TimeScale = 0;
        int main = Environment.CurrentManagedThreadId;
        var resumedOn = new List<int>();
        var run = engine.Run(async () =>
        {
            for (int i = 0; i < 5; i++)
            {
                await Frames.TimerDelay(200);
                resumedOn.Add(Environment.CurrentManagedThreadId);
            }
        });
        // Waits of 200 ms end at 0.2, 0.4, 0.6 and 0.8 s, so four are done at 0.9 s and the fifth
        // ends at 1.0 s. Time scale zero would hold them all back if they followed the scaled
        // clock.
        engine.Advance(0.9, 0.1);
        Assert.Equal(4, resumedOn.Count);
        engine.Advance(0.1, 0.1);
        Assert.True(run.IsCompletedSuccessfully);
        Assert.All(resumedOn, id => Assert.Equal(main, id));
    }

    [Fact]
    public void CancelledWaitsEndCancelledAtTheNextUpdateStage()
    {
        using var cancel = new CancellationTokenSource();
        var delay = Frames.Delay(5, cancel.Token);
        var until = Frames.WaitUntil(() => false, cancel.Token);
        engine.Step();
        cancel.Cancel();
        // Cancelling does not end the wait inside the Cancel call; the task changes state during
        // the next step, so its continuations do not run in the middle of the canceller's code.
        Assert.False(delay.IsCompleted);
        engine.Step();
        Assert.True(delay.IsCanceled && until.IsCanceled);
    }

    [Fact]
    public void ForgetReportsFailuresButNotCancellation()
    {
        int main = Environment.CurrentManagedThreadId;
        int reportedOn = 0;
        engine.Loop.UnobservedFailure += _ => reportedOn = Environment.CurrentManagedThreadId;

        Task.FromException(new InvalidDataException("at once")).Forget();
        Task.FromCanceled(new CancellationToken(true)).Forget();
        engine.Run(async () =>
        {
            await Frames.NextFrame();
            throw new InvalidDataException("later");
        }).Forget();
        Task.Run(() => throw new InvalidDataException("on a worker")).Forget();

        engine.PumpUntil(() => engine.Failures.Count == 3, TimeSpan.FromSeconds(10));
        // Sorted because the worker's failure may arrive before or after the others. The cancelled
        // task adds nothing to the list or to the logged exceptions.
        Assert.Equal(["at once", "later", "on a worker"], engine.Failures.Select(f => f.Message).Order());
        Assert.Equal(main, reportedOn);
        Assert.Equal(3, EngineLog.Captured.Count(e => e.Type == LogType.Exception));
    }

    private sealed class Recorder : Component
    {
        public List<string> Log { get; set; } = [];

        protected override void OnFrame() => Log.Add("OnFrame");
    }
}
