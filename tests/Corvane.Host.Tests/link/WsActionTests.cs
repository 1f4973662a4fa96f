/*
 * Checks how WsAction.WaitResponse waits for status to become 2, without any socket. Each test
 * starts the wait on a headless engine and runs frames of a chosen length, so the result depends
 * on virtual time alone.
 */
using Corvane.Engine;
using SGame;

namespace Corvane.Tests.Link;

public sealed class WsActionTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ARecordAnsweredBeforeTheCallCompletesTrueAtOnce()
    {
        var action = new WsAction { status = 2 };

        var wait = engine.Run(() => action.WaitResponse(10));

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.True(engine.Finish(wait));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoTimeGivesFalseAtOnce(int timeOut)
    {
        // The record is already answered, so the time must be looked at before the status.
        var wait = engine.Run(() => new WsAction { status = 2 }.WaitResponse(timeOut));

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.False(engine.Finish(wait));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void AnAnswerInTheLastStepCountsAsATimeOut(int answeredAfterFrames, bool answered)
    {
        var action = new WsAction { status = 1 };
        var wait = engine.Run(() => action.WaitResponse(1));
        engine.RunFrames(answeredAfterFrames, 0.1);

        // A wait of 1 s has ten steps. After 8 frames the ninth step still sees the answer; after
        // 9 only the tenth is left, and it ends the wait unseen.
        action.status = 2;

        Assert.Equal(answered, engine.Finish(wait, 20, 0.1));
        Assert.Equal(2, action.status);
    }

    [Theory]
    [InlineData(0.1, 100)]
    [InlineData(1.0 / 30, 300)]
    [InlineData(0.04, 300)]
    [InlineData(0.25, 100)]
    public void AWaitTakesAtLeastItsTimeInStepsOf100Ms(double dt, int frames)
    {
        var action = new WsAction { status = 1 };
        var wait = engine.Run(() => action.WaitResponse(10));

        // Each of the 100 steps takes whole frames: at 0.04 s three frames (0.12 s), so 300 frames
        // or 12 s; at 0.25 s one frame, so 25 s.
        Assert.Equal(frames, engine.RunUntil(() => wait.IsCompleted, 1000, dt));

        Assert.False(engine.Finish(wait));
        Assert.True(frames * dt >= 10 - 1e-9);
        Assert.Equal(1, action.status);
    }
}
