/*
 * Drives SGoogelplay.CheckUpdate through its branches with a scripted store and checks the log
 * lines and the flows started. A test starts the check on Engine, runs frames, then answers the
 * store's pending requests in order: first InfoRequest, then StartRequest, and for the flexible
 * flow CompleteRequest. The check waits for the immediate flow but not for the flexible one, so
 * the tests differ in when they may finish it.
 */
using Corvane.Exts;
using Corvane.Sdk;

namespace Corvane.Tests.Services;

public sealed class CheckUpdateTests : ServicesFixture
{
    private Task StartCheck() => Engine.Run(() => SGoogelplay.Instance.CheckUpdate());

    /// <summary>Runs the check until the store was asked for the update information, answers it and finishes the check.</summary>
    private void Check(UpdateInfo? info)
    {
        // The check must still be pending after two frames, as its request for information has no
        // answer yet. Only for cases where nothing later holds the check open; the immediate flow
        // needs its start answered first.
        var check = StartCheck();
        Engine.RunFrames(2);
        Assert.False(check.IsCompleted);
        Store.InfoRequest.Finish(info);
        Finish(check);
    }

    private string InfoLine(UpdateInfo info) => $"DEBUG CheckUpdate AppUpdateInfo: {info}";

    [Fact]
    public void NoUpdateWritesOnlyTheStartAndTheInformation()
    {
        var info = new UpdateInfo(UpdateAvailability.UpdateNotAvailable, 0);
        Check(info);
        Assert.Equal(["DEBUG CheckUpdate Start", InfoLine(info)], Lines("googleplay"));
        Assert.Empty(Store.Started);
    }

    [Fact]
    public void AFailedOrEmptyAnswerIsAWarning()
    {
        var check = StartCheck();
        Store.InfoRequest.Finish(UpdateErrorCode.ApiNotAvailable);
        Finish(check);
        Assert.Equal(["DEBUG CheckUpdate Start", "WARN CheckUpdate Error: ApiNotAvailable"], Lines("googleplay"));

        Log.Clear();
        // The fixture's InfoRequest has already been answered with an error, so the second half
        // uses a new manager with an open request.
        var manager = new ScriptedUpdateManager();
        SGoogelplay.UpdateManagers = () => manager;
        check = StartCheck();
        manager.InfoRequest.Finish((UpdateInfo?)null);
        Finish(check);
        Assert.Equal(["DEBUG CheckUpdate Start", "WARN CheckUpdate AppUpdateInfo is null"], Lines("googleplay"));
    }

    [Fact]
    public void PriorityFiveWithoutTheImmediateFlowWarnsAndDoesNotFallBack()
    {
        // Only the flexible kind is allowed, yet priority 5 asks for the immediate one: the check
        // warns and starts nothing.
        var info = new UpdateInfo(UpdateAvailability.UpdateAvailable, 5, UpdateKind.Flexible);
        Check(info);
        Assert.Equal(
            ["DEBUG CheckUpdate Start", InfoLine(info), "WARN CheckUpdate ImmediateAppUpdateOptions.IsUpdateTypeAllowed == false"],
            Lines("googleplay"));
        Assert.Empty(Store.Started);
    }

    [Fact]
    public void PriorityFiveAwaitsTheImmediateFlow()
    {
        var info = new UpdateInfo(UpdateAvailability.UpdateAvailable, 5, UpdateKind.Immediate, UpdateKind.Flexible);
        // Not through Check, which would try to finish the task while the immediate flow is still
        // waiting for StartRequest.
        var check = StartCheck();
        Store.InfoRequest.Finish(info);
        Engine.RunFrames(5);
        Assert.False(check.IsCompleted);
        Assert.Equal(UpdateKind.Immediate, Assert.Single(Store.Started).Kind);
        Assert.False(Store.Started[0].AllowAssetPackDeletion);

        Store.StartRequest.Finish(UpdateErrorCode.UserCanceled);
        Finish(check);
        Assert.Equal(
            ["DEBUG CheckUpdate Start", InfoLine(info), "DEBUG CheckUpdate StartImmediateUpdate",
             "DEBUG CheckUpdate StartImmediateUpdate CompleteUpdate Finish: UserCanceled"],
            Lines("googleplay"));
        // Despite "CompleteUpdate" in the log text, the immediate flow does not call the store's
        // complete step.
        Assert.Equal(0, Store.CompleteCalls);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void OtherPrioritiesStartTheFlexibleFlowWithoutWaitingForIt(int priority)
    {
        var info = new UpdateInfo(UpdateAvailability.UpdateAvailable, priority, UpdateKind.Flexible);
        // Check finishes here although StartRequest is unanswered, which proves that the flexible
        // flow runs on by itself.
        Check(info);

        Assert.Equal(UpdateKind.Flexible, Assert.Single(Store.Started).Kind);
        Assert.False(Store.Started[0].AllowAssetPackDeletion);
        Assert.Equal(["DEBUG CheckUpdate Start", InfoLine(info), "DEBUG CheckUpdate StartFlexibleUpdate"], Lines("googleplay"));

        // A start that answers with an error still asks for the install.
        Store.StartRequest.Finish(UpdateErrorCode.InternalError);
        Engine.RunFrames(2);
        Assert.Equal(1, Store.CompleteCalls);
        Store.CompleteRequest.Finish(UpdateErrorCode.DownloadNotPresent);
        Engine.RunFrames(2);
        // Skips the three lines already checked above, leaving those written after the check had
        // ended.
        Assert.Equal(
            ["DEBUG CheckUpdate StartFlexibleUpdate StartUpdate Finish", "DEBUG CheckUpdate StartFlexibleUpdate CompleteUpdate Finish: DownloadNotPresent"],
            Lines("googleplay")[3..]);
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void AStartThatThrowsEndsTheFlexibleFlowWithItsErrorLine()
    {
        Store.StartFailure = new InvalidOperationException("store gone");
        // The check itself still completes normally; the exception belongs to the detached flow,
        // which logs it, and no failure reaches the engine.
        Check(new UpdateInfo(UpdateAvailability.UpdateAvailable, 3, UpdateKind.Flexible));
        Engine.RunFrames(2);

        Assert.Equal("ERROR CheckUpdate StartFlexibleUpdate Error: store gone", Lines("googleplay")[^1]);
        Assert.Equal(0, Store.CompleteCalls);
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void FlexibleNotAllowedWarnsAndAnErrorInTheCheckIsLoggedAndSwallowed()
    {
        // The mirror case of priority 5: priority 2 asks for the flexible kind while only the
        // immediate one is allowed.
        Check(new UpdateInfo(UpdateAvailability.UpdateAvailable, 2, UpdateKind.Immediate));
        Assert.Equal("WARN CheckUpdate FlexibleAppUpdateOptions.IsUpdateTypeAllowed == false", Lines("googleplay")[^1]);
        Assert.Empty(Store.Started);

        // The factory throws before any request exists, so there is nothing to answer and the
        // check ends with its error line.
        SGoogelplay.UpdateManagers = () => throw new InvalidOperationException("no store");
        Finish(StartCheck());
        Assert.Equal("ERROR CheckUpdate Error: no store", Lines("googleplay")[^1]);
    }

    [Fact]
    public void TheDesktopStoreOffersNoUpdate()
    {
        // Without a factory the check gets its answer with no scripted reply, and logs just the
        // start and the information.
        SGoogelplay.UpdateManagers = null;
        Finish(StartCheck());
        Assert.Equal(2, Lines("googleplay").Length);
        Assert.Contains("availability=UpdateNotAvailable", Lines("googleplay")[1]);
    }
}
