/*
 * Runs the adapters on the desktop services and reads back the JSON-lines files these leave under
 * the engine's persistent data path. The one test starts attribution, analytics and core in turn,
 * sends an event and a user through STracker, then compares the record kinds. The service
 * properties are static, so they are reset before and after it.
 */
using Corvane.Exts;
using Corvane.Sdk;
using Corvane.Tests.Foundation;
using SGame;

namespace Corvane.Tests.Services;

/// <summary>The adapters with no service set run on the desktop stand-ins.</summary>
public sealed class DesktopWiringTests : FoundationFixture
{
    public DesktopWiringTests() => ServicesFixture.RestoreDesktopServices();

    public override void Dispose()
    {
        // Cleared before the restore, while Sdk still gives the service that Init switched on.
        SFirebase.Sdk.ReportUncaughtExceptionsAsFatal = false;
        ServicesFixture.RestoreDesktopServices();
        base.Dispose();
    }

    [Fact]
    public void TheStartSequenceWritesAnalyticsAndAttributionFiles()
    {
        Engine.Finish(Engine.Run(() => SAdjust.Instance.Init("abcdef123456")), maxFrames: 100);
        Engine.Finish(Engine.Run(() => SFirebase.Instance.Init()), maxFrames: 100);
        Engine.Finish(Engine.Run(() => SServicesCore.Instance.Init()), maxFrames: 100);
        STracker.Instance.LogEvent("init3Rd");
        STracker.Instance.SetUser(7, 42);
        Assert.True(SFirebase.Sdk.ReportUncaughtExceptionsAsFatal);

        string adid = SAdjust.Instance.GetAdid();
        Assert.NotEqual("", adid);
        var analytics = JsonLines.Read(Path.Combine(Engine.PersistentDataPath, DesktopAnalytics.FileName));
        // LogEvent writes the attribution id as a user property and then its event; SetUser writes
        // the id again and then its two properties.
        Assert.Equal(["userProperty", "event", "userProperty", "userProperty", "userProperty"],
            analytics.Select(r => r.GetProperty("kind").GetString()));
        Assert.Equal(adid, analytics[0].GetProperty("value").GetString());
        var attribution = JsonLines.Read(Path.Combine(Engine.PersistentDataPath, DesktopAttribution.FileName));
        Assert.Equal(["start", "sessionParameter", "sessionParameter"], attribution.Select(r => r.GetProperty("kind").GetString()));
        Assert.DoesNotContain("abcdef123456", File.ReadAllText(Path.Combine(Engine.PersistentDataPath, DesktopAttribution.FileName)));
    }
}
