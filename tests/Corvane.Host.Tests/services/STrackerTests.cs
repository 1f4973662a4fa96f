/*
 * Tests STracker, the facade that sends events, accounts and user ids on to the analytics and
 * attribution adapters. A stored setting decides at creation whether tracking is on; with it on, a
 * recording call writes a debug line, passes the attribution id along if there is one, and then
 * forwards its data. Analytics must have started successfully for the data to arrive, so most
 * tests call StartAnalytics first and then compare the recorded calls. Settings survive an engine
 * restart, which the switch tests rely on.
 */
using Corvane.Engine;
using Corvane.Sdk;
using SGame;

namespace Corvane.Tests.Services;

public sealed class STrackerTests : ServicesFixture
{
    private static AnalyticsCall Event(string name, string? parameter = null, object? value = null) => new("event", name, parameter, value);

    private static AnalyticsCall Property(string name, string value) => new("userProperty", name, null, value);

    /// <summary>
    /// A missing setting means on and leaves the collection switch untouched. Of the stored numbers
    /// 1 means on, while 0 and 2 mean off, and a stored choice is passed on once.
    /// </summary>
    [Theory]
    [InlineData(null, true, new bool[0])]
    [InlineData(1, true, new[] { true })]
    [InlineData(2, false, new[] { false })]
    [InlineData(0, false, new[] { false })]
    public void TheStoredSwitchDecidesTrackingAtStartAndOnlyAStoredOneReachesTheCollectionSwitch(int? stored, bool enabled, bool[] switches)
    {
        if (stored is { } value)
        {
            Settings.SetInt("sTrackerEnabled", value);
            Settings.Save();
            Engine.Restart();
        }

        // The first use of Instance creates the tracker and reads the setting, so the value has to
        // be stored before this line.
        Assert.Equal(enabled, STracker.Instance.IsEnabled());
        Assert.Equal(switches, Analytics.CollectionSwitches);
        Assert.Equal([$"INFO enabled:{enabled}"], Lines("STracker"));
    }

    [Fact]
    public void AStoredTextIsNotOneAndTurnsTrackingOff()
    {
        Settings.SetString("sTrackerEnabled", "1");
        // A value of the wrong type counts as stored but not as 1, so it does not fall back to the
        // default of on.
        Assert.False(STracker.Instance.IsEnabled());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void SetTrackEnabledStoresAndSavesTheSwitchAndPassesItOn(bool enabled, int stored)
    {
        var tracker = STracker.Instance;
        // Setting the opposite first makes the second call a real change; for false the service
        // sees true, then false.
        tracker.SetTrackEnabled(!enabled);
        tracker.SetTrackEnabled(enabled);

        Assert.Equal(enabled, tracker.IsEnabled());
        Assert.Equal([!enabled, enabled], Analytics.CollectionSwitches);
        Assert.Contains($"DEBUG SetTrackEnabled:{enabled}", Lines("STracker"));
        Engine.Restart();
        // The default of -1 keeps a missing value apart from a stored 0.
        Assert.Equal(stored, Settings.GetInt("sTrackerEnabled", -1));
    }

    [Fact]
    public void WithTrackingOffNothingIsRecordedButSetUserStillGivesTheAttributionIds()
    {
        StartAnalytics();
        Attribution.Adid = "adid1";
        var tracker = STracker.Instance;
        tracker.SetTrackEnabled(false);
        // Creating the tracker and switching it off both write lines, so the log is emptied before
        // the calls under test.
        Log.Clear();
        int adidReads = Attribution.AdidReads;

        tracker.LogEvent("bootAwake");
        tracker.LogEventStep("lv", 1);
        tracker.LogEventInt("lv", "n", 3);
        tracker.LogEventStr("lv", "n", "x");
        tracker.LogEventDouble("lv", "n", 1.5);
        tracker.SetAccount("a12");
        tracker.SetUser(7, 42);

        Assert.Empty(Log.Entries);
        Assert.Empty(Analytics.Calls);
        // With tracking off the calls return before they even ask for the attribution id.
        Assert.Equal(adidReads, Attribution.AdidReads);
        // SetUser(7, 42) takes the server first and the player second, and adds the prefixes "s"
        // and "u". These parameters go out before the switch is looked at, so turning tracking off
        // does not stop them.
        Assert.Equal([new("PlayerUid", "u42"), new("ServerUid", "s7")], Attribution.SessionParameters);
    }

    [Fact]
    public void WithTrackingOnSetUserAlsoWritesItsLineAndSetsBothUserProperties()
    {
        StartAnalytics();
        STracker.Instance.SetUser(7, 42);

        Assert.Equal([new("PlayerUid", "u42"), new("ServerUid", "s7")], Attribution.SessionParameters);
        Assert.Equal(["INFO enabled:True", "DEBUG SetUser:7,42"], Lines("STracker"));
        // Analytics gets the server before the user, the reverse of the attribution order. No
        // "adjustUid" comes first because no id has been set.
        Assert.Equal([Property("serverUid", "s7"), Property("userUid", "u42")], Analytics.Calls);
    }

    /// <summary>
    /// Each row names the method to call, the line it must log and the record analytics must
    /// receive. LogEventStep has no parameter name of its own and sends its number under "step".
    /// </summary>
    public static TheoryData<string, string, AnalyticsCall> Forwarded => new()
    {
        { "LogEvent", "DEBUG bootAwake", Event("bootAwake") },
        { "LogEventStep", "DEBUG LogEventStep[lv]: 2", Event("lv", "step", 2) },
        { "LogEventInt", "DEBUG LogEventDouble[lv]: n=3", Event("lv", "n", 3) },
        { "LogEventStr", "DEBUG LogEventDouble[lv]: n=三", Event("lv", "n", "三") },
        { "LogEventDouble", "DEBUG LogEventDouble[lv]: n=1.5", Event("lv", "n", 1.5) },
        { "SetAccount", "DEBUG SetAccount:a12", new("userId", "a12") },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void EachRecordingCallWritesItsDebugLineAndForwardsUnchanged(string call, string line, AnalyticsCall forwarded)
    {
        StartAnalytics();
        var tracker = STracker.Instance;
        // Removes the "enabled" line written when the tracker was created, so that exactly one
        // line is left to compare.
        Log.Clear();

        // There is no default case: a row with an unknown name calls nothing and then fails on the
        // empty log.
        switch (call)
        {
            case "LogEvent": tracker.LogEvent("bootAwake"); break;
            case "LogEventStep": tracker.LogEventStep("lv", 2); break;
            case "LogEventInt": tracker.LogEventInt("lv", "n", 3); break;
            case "LogEventStr": tracker.LogEventStr("lv", "n", "三"); break;
            case "LogEventDouble": tracker.LogEventDouble("lv", "n", 1.5); break;
            case "SetAccount": tracker.SetAccount("a12"); break;
        }

        Assert.Equal([line], Lines("STracker"));
        Assert.Equal([forwarded], Analytics.Calls);
        // Tracker events go to analytics alone; the attribution service gets none of them.
        Assert.Empty(Attribution.Events);
    }

    [Fact]
    public void EventsBeforeASuccessfulAnalyticsStartAreLostThoughTheFacadeLogsThem()
    {
        var tracker = STracker.Instance;
        tracker.LogEvent("bootAwake");

        Analytics.DependencyCheck = Task.FromResult(AnalyticsDependencyStatus.UnavailableMissing);
        Finish(Engine.Run(() => Corvane.Exts.SFirebase.Instance.Init()));
        tracker.LogEventStr("checkRoot", "host", "h1");
        tracker.SetUser(7, 42);

        Assert.Empty(Analytics.Calls);
        Assert.Equal(["ERROR Could not resolve all Firebase dependencies: UnavailableMissing"], Lines("firebase"));
        Assert.Contains("DEBUG bootAwake", Lines("STracker"));
        Assert.Contains("DEBUG LogEventDouble[checkRoot]: host=h1", Lines("STracker"));

        Analytics.DependencyCheck = Task.FromResult(AnalyticsDependencyStatus.Available);
        StartAnalytics();
        tracker.LogEvent("init3Rd");
        // A later successful start does not replay what was lost: the list holds the new event and
        // none of the earlier ones.
        Assert.Equal([Event("init3Rd")], Analytics.Calls);
    }

    [Fact]
    public void TheAttributionIdBecomesAUserPropertyFromTheFirstCallAfterItArrives()
    {
        StartAnalytics();
        var tracker = STracker.Instance;
        tracker.LogEvent("one");
        // Empty text counts as no id, just like an unset one, so "two" goes out without a user
        // property.
        Attribution.Adid = "";
        tracker.LogEvent("two");
        Assert.Equal([Event("one"), Event("two")], Analytics.Calls);
        Assert.DoesNotContain(Lines("STracker"), l => l.Contains("SetAdjust"));

        Attribution.Adid = "adid-9";
        tracker.LogEventStep("three", 3);
        tracker.SetAccount("a5");

        // The id is sent ahead of each recording call and not just once: LogEventStep and
        // SetAccount both repeat it.
        Assert.Equal(
            [Event("one"), Event("two"), Property("adjustUid", "adid-9"), Event("three", "step", 3), Property("adjustUid", "adid-9"), new("userId", "a5")],
            Analytics.Calls);
        Assert.Equal(2, Lines("STracker").Count(l => l == "DEBUG SetAdjust:adid-9"));
    }
}
