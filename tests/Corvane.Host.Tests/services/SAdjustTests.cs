/*
 * Checks how SAdjust starts the attribution service and hands it session parameters and events.
 * The tests step the engine's clock by hand, so they can pin how many timer waits Init takes and
 * on which frame its task ends. Attribution is the scripted service behind the singleton: it
 * records what reaches it, and a test sets its id or a start failure beforehand.
 */
using Corvane.Common;
using Corvane.Engine;
using Corvane.Exts;
using Corvane.Sdk;

namespace Corvane.Tests.Services;

public sealed class SAdjustTests : ServicesFixture
{
    [Fact]
    public void InitStartsInProductionAndTakesFiveTimerWaitsEvenWithTheIdThereAtOnce()
    {
        Attribution.Adid = "adid-now";
        // Timer waits count the clock, not frame time: a stopped game does not hold the start up.
        EngineTime.TimeScale = 0;

        var init = Engine.Run(() => SAdjust.Instance.Init("abcdef123456"));

        Assert.Equal("abcdef123456", Attribution.Config!.AppToken);
        Assert.Equal(AttributionEnvironment.Production, Attribution.Config.Environment);
        Assert.Equal("Adjust", Attribution.Config.CallbackObjectName);
        // The id is read once before each wait, so wait 3 begins with 3 reads and the task open.
        // Four frames of 0.05 s end a wait; after the fifth, at 5 x 0.2 = 1 s, the task completes
        // without a sixth read.
        for (int wait = 1; wait <= 5; wait++)
        {
            Assert.Equal(wait, Attribution.AdidReads);
            Assert.False(init.IsCompleted);
            Engine.Advance(0.2, 0.05);
        }
        Assert.True(init.IsCompletedSuccessfully);
        Assert.Equal(5, Attribution.AdidReads);
    }

    [Fact]
    public void InitDoesNotCompleteBeforeASecondHasPassed()
    {
        var init = Engine.Run(() => SAdjust.Instance.Init(BuildSettings.Current.AdjustAppToken));
        Engine.Advance(0.95, 0.05);
        Assert.False(init.IsCompleted);
        Engine.Advance(0.05, 0.05);
        Assert.True(init.IsCompletedSuccessfully);
    }

    [Fact]
    public void InitWaitsAreTicksOfOneTimerSoFramesThatResumeThemLateDoNotLengthenIt()
    {
        var init = Engine.Run(() => SAdjust.Instance.Init("abcdef123456"));

        // Frames of 90 ms resume each wait up to 70 ms after it ended; the next still ends 200 ms after that one.
        Engine.RunFrames(11, 0.09);
        // The frames have reached 0.99 s, just short of the fifth tick at 1.0 s, and the twelfth
        // frame at 1.08 s completes the task. If each wait began at the late resume instead, the
        // end would slip to 1.35 s.
        Assert.Equal(5, Attribution.AdidReads);
        Assert.False(init.IsCompleted);
        Engine.Step(0.09);
        Assert.True(init.IsCompletedSuccessfully);
    }

    [Fact]
    public void AFailingStartFailsInitAndTheDeepLinkHandlerOnlyLogs()
    {
        Attribution.StartFailure = new InvalidOperationException("no start");
        var failed = Engine.Run(() => SAdjust.Instance.Init("abcdef123456"));
        Assert.Equal("no start", Assert.Throws<InvalidOperationException>(() => Finish(failed)).Message);

        Attribution.StartFailure = null;
        // Needs no frames before the handler is used: the configuration is in place by the time
        // Init reaches its first wait.
        Engine.Run(() => SAdjust.Instance.Init("abcdef123456"));
        Attribution.Config!.DeferredDeeplinkHandler!("game://open/7");
        Assert.Equal(["DEBUG Adjust.deeplinkURL: game://open/7"], Lines("SAdjust"));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("9f0c", "9f0c")]
    public void GetAdidGivesEmptyTextWhileTheServiceHasNone(string? adid, string expected)
    {
        Attribution.Adid = adid;
        Assert.Equal(expected, SAdjust.Instance.GetAdid());
    }

    [Fact]
    public void SessionParametersAndEventsReachTheServiceInOrder()
    {
        var adjust = SAdjust.Instance;
        adjust.AddSessionPartnerParams("k", "v");
        adjust.AddSessionCbParams(new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        adjust.TrackEvent("evt001", null);
        adjust.TrackEvent("evt002", new Dictionary<string, string> { ["lv"] = "3" });

        // The dictionary's pairs arrive in the order they were added, "b" before "a", not sorted.
        Assert.Equal([new("k", "v"), new("b", "2"), new("a", "1")], Attribution.SessionParameters);
        Assert.Equal(["evt001", "evt002"], Attribution.Events.Select(e => e.EventToken));
        // Null parameters arrive as an empty collection, so a reader of the recorded event needs
        // no null check.
        Assert.Empty(Attribution.Events[0].CallbackParameters);
        Assert.Equal([new("lv", "3")], Attribution.Events[1].CallbackParameters);
        Assert.Throws<ArgumentNullException>(() => adjust.AddSessionCbParams(null!));
    }
}
