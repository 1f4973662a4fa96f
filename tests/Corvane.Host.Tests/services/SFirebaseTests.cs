/*
 * Follows the SFirebase adapter through its dependency check, which decides whether analytics
 * calls get through. The scripted Analytics service supplies the check as a task and records each
 * forwarded call. An available status switches on crash reporting, the session timeout and the
 * push handlers; a bad status or a failing check leaves later events unrecorded.
 */
using Corvane.Exts;
using Corvane.Sdk;

namespace Corvane.Tests.Services;

public sealed class SFirebaseTests : ServicesFixture
{
    [Fact]
    public void ASuccessfulStartSetsUpCrashesSessionAndPushWithoutLoggingTheToken()
    {
        // An open task holds the check pending, so the frames below show that Init waits for it
        // and sets nothing up early.
        var check = new TaskCompletionSource<AnalyticsDependencyStatus>();
        Analytics.DependencyCheck = check.Task;
        var init = Engine.Run(() => SFirebase.Instance.Init());
        Engine.RunFrames(3);
        Assert.False(init.IsCompleted);
        Assert.False(Analytics.ReportUncaughtExceptionsAsFatal);

        check.SetResult(AnalyticsDependencyStatus.Available);
        Finish(init);
        Assert.True(Analytics.ReportUncaughtExceptionsAsFatal);
        Assert.Equal(TimeSpan.FromMinutes(30), Analytics.SessionTimeout);

        Analytics.PushToken("push-token-5ecret");
        Analytics.PushMessage("sender-1");
        // The push handlers log the sender but leave the token out of the line.
        Assert.Equal(["INFO Received Registration Token", "INFO Received a new message from: sender-1"], Lines("firebase"));
        Assert.False(Log.Contains("5ecret"));

        var firebase = SFirebase.Instance;
        firebase.LogEvent("e");
        firebase.LogEvent("e", "i", 1);
        firebase.LogEvent("e", "s", "t");
        firebase.LogEvent("e", "d", 0.25);
        firebase.SetAccount("a1");
        firebase.SetAdjust("ad");
        firebase.SetUserProperty("k", "v");
        // SetAdjust ends up as the user property "adjustUid". User properties carry their value
        // last and a null parameter name, unlike events with a parameter.
        Assert.Equal(
            [new("event", "e"), new("event", "e", "i", 1), new("event", "e", "s", "t"), new("event", "e", "d", 0.25),
             new("userId", "a1"), new("userProperty", "adjustUid", null, "ad"), new("userProperty", "k", null, "v")],
            Analytics.Calls);
    }

    [Fact]
    public void ABadStatusLeavesAnalyticsOffButTheCollectionSwitchStillPasses()
    {
        Analytics.DependencyCheck = Task.FromResult(AnalyticsDependencyStatus.UnavailableUpdateRequired);
        // Init ends normally here: a bad status is logged and not thrown, so the start sequence
        // can go on.
        Finish(Engine.Run(() => SFirebase.Instance.Init()));
        SFirebase.Instance.SetTrackEnabled(false);
        SFirebase.Instance.LogEvent("lost");
        SFirebase.Instance.SetAccount("a1");

        Assert.Equal(["ERROR Could not resolve all Firebase dependencies: UnavailableUpdateRequired"], Lines("firebase"));
        Assert.False(Analytics.ReportUncaughtExceptionsAsFatal);
        Assert.Equal([false], Analytics.CollectionSwitches);
        Assert.Empty(Analytics.Calls);
    }

    [Fact]
    public void AFailingDependencyCheckFailsInit()
    {
        Analytics.DependencyCheck = Task.FromException<AnalyticsDependencyStatus>(new IOException("check failed"));
        var init = Engine.Run(() => SFirebase.Instance.Init());
        // A check that throws, unlike one that reports a bad status, passes its exception out
        // through Init.
        Assert.Throws<IOException>(() => Finish(init));
        SFirebase.Instance.LogEvent("lost");
        Assert.Empty(Analytics.Calls);
    }
}
