using System.Text.Json;
using Corvane.Engine;
using Corvane.Sdk;
using Corvane.Tasks;
using Corvane.Tests.Engine;

namespace Corvane.Tests.Sdk;

public sealed class DesktopServicesTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    private IReadOnlyList<JsonElement> Records(string fileName) => JsonLines.Read(Path.Combine(engine.PersistentDataPath, fileName));

    /// <summary>
    /// Fails the test when the property is missing or is not a string, so callers need no separate
    /// check for its presence.
    /// </summary>
    private static string Text(JsonElement record, string name) => record.GetProperty(name).GetString()!;

    /// <summary>Writes the settings file as a user configuring the desktop would, then restarts so it is read.</summary>
    private void ConfigureSettings(Dictionary<string, string> strings)
    {
        // The file is replaced as a whole, so a second call must repeat the earlier keys that
        // should still hold. The restart is what makes the new values visible to the services.
        File.WriteAllText(Path.Combine(engine.PersistentDataPath, "settings.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["strings"] = strings }));
        engine.Restart();
    }

    [Fact]
    public void AttributionAppendsItsRecordsWithAStableIdAndNeverTheAppToken()
    {
        var attribution = new DesktopAttribution();
        // There is no id until Start has run.
        Assert.Null(attribution.GetAdid());
        attribution.Start(new AttributionConfig("apptoken1234", AttributionEnvironment.Production));
        string adid = attribution.GetAdid()!;
        Assert.Matches("^[0-9a-f]{32}$", adid);
        attribution.AddSessionCallbackParameter("PlayerUid", "u42");
        var evt = new AttributionEvent("evt001");
        evt.AddCallbackParameter("lv", "3");
        attribution.TrackEvent(evt);

        // A new instance on a restarted engine has nothing in memory to go by, so an equal id can
        // only have come from the file kept under the persistent data path.
        engine.Restart();
        var again = new DesktopAttribution();
        again.Start(new AttributionConfig("apptoken1234", AttributionEnvironment.Production));
        Assert.Equal(adid, again.GetAdid());

        var records = Records(DesktopAttribution.FileName);
        // The second Start appends to the same file rather than replacing it, which gives two
        // "start" records around the session parameter and the event.
        Assert.Equal(["start", "sessionParameter", "event", "start"], records.Select(r => Text(r, "kind")));
        Assert.Equal(("production", adid), (Text(records[0], "environment"), Text(records[0], "adid")));
        Assert.Equal(("PlayerUid", "u42"), (Text(records[1], "key"), Text(records[1], "value")));
        Assert.Equal("evt001", Text(records[2], "event"));
        Assert.Equal("3", records[2].GetProperty("callbackParameters").GetProperty("lv").GetString());
        Assert.All(records, r => Assert.True(DateTime.TryParse(Text(r, "time"), out _)));
        // Searches the raw text, so the token would be found under whatever property it had been
        // written.
        Assert.DoesNotContain("apptoken1234", File.ReadAllText(Path.Combine(engine.PersistentDataPath, DesktopAttribution.FileName)));
    }

    [Fact]
    public void AnalyticsAppendsEventsIdsAndPropertiesWhileCollectionIsOn()
    {
        var analytics = new DesktopAnalytics();
        var check = analytics.CheckAndFixDependenciesAsync();
        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal(AnalyticsDependencyStatus.Available, engine.Finish(check));
        analytics.LogEvent("bootAwake");
        analytics.LogEvent("lv", "n", 3);
        analytics.LogEvent("lv", "host", "h1");
        analytics.LogEvent("lv", "d", 0.5);
        analytics.SetUserId("a12");
        analytics.SetUserProperty("adjustUid", "ad1");
        // Both the event and the user id sent while collection is off must leave no record, and
        // they are not held back for later: "toMain" comes straight after the user property.
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("dropped");
        analytics.SetUserId("dropped");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("toMain");

        var records = Records(DesktopAnalytics.FileName);
        // Records that are not events map to null here, so the two nulls are the user id and the
        // user property. The kind has to be tested as well, because the user property record also
        // has a name.
        Assert.Equal(["bootAwake", "lv", "lv", "lv", null, null, "toMain"],
            records.Select(r => r.TryGetProperty("name", out var n) && Text(r, "kind") == "event" ? n.GetString() : null));
        // An event logged without a parameter has no "params" property at all, not an empty one.
        Assert.False(records[0].TryGetProperty("params", out _));
        Assert.Equal(3, records[1].GetProperty("params").GetProperty("n").GetInt32());
        Assert.Equal("h1", records[2].GetProperty("params").GetProperty("host").GetString());
        Assert.Equal(0.5, records[3].GetProperty("params").GetProperty("d").GetDouble());
        Assert.Equal(("userId", "a12"), (Text(records[4], "kind"), Text(records[4], "value")));
        Assert.Equal(("userProperty", "adjustUid", "ad1"), (Text(records[5], "kind"), Text(records[5], "name"), Text(records[5], "value")));
    }

    [Fact]
    public void UncaughtExceptionsAreRecordedAsFatalCrashesWhileReportingIsOn()
    {
        // Two sources feed the crash file: an exception thrown from a component's frame hook and a
        // faulted task passed to Forget. Each is followed by a Step before the flag or the hook
        // changes.
        var analytics = new DesktopAnalytics { ReportUncaughtExceptionsAsFatal = true };
        var probe = new SceneObject("thrower").AddComponent<Probe>();
        probe.OnFrameAction = () => throw new InvalidDataException("frame broke");
        engine.Step();
        // Without this the hook would throw again on the following frames and raise the failure
        // count checked at the end.
        probe.OnFrameAction = null;
        Task.FromException(new TimeoutException("task broke")).Forget();
        engine.Step();

        analytics.ReportUncaughtExceptionsAsFatal = false;
        Task.FromException(new TimeoutException("not reported")).Forget();
        engine.Step();
        // Switching it on again after a restart watches the new engine.
        engine.Restart();
        analytics.ReportUncaughtExceptionsAsFatal = true;
        Task.FromException(new TimeoutException("after restart")).Forget();
        engine.Step();
        analytics.ReportUncaughtExceptionsAsFatal = false;

        var crashes = Records(DesktopAnalytics.CrashFileName);
        Assert.Equal([("System.IO.InvalidDataException", "frame broke"), ("System.TimeoutException", "task broke"), ("System.TimeoutException", "after restart")],
            crashes.Select(c => (Text(c, "type"), Text(c, "message"))));
        Assert.All(crashes, c => Assert.True(c.GetProperty("fatal").GetBoolean()));
        Assert.Contains("frame broke", Text(crashes[0], "stack"));
        // Four failures against three crash records: the one raised while reporting was off still
        // reaches the engine's list. That list also carries on across the restart, since failures
        // from both sides of it are counted.
        Assert.Equal(4, engine.Failures.Count);
    }

    /// <summary>
    /// A repeated identical failure is recorded once, while failures with differing messages are
    /// recorded up to the cap. Running three times as many frames as the cap shows that the file
    /// stops growing in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, DesktopAnalytics.MaxCrashRecords)]
    public void AHookThatFailsOnEveryFrameLeavesABoundedNumberOfCrashRecords(bool newMessageEachFrame, int records)
    {
        var analytics = new DesktopAnalytics { ReportUncaughtExceptionsAsFatal = true };
        var probe = new SceneObject("thrower").AddComponent<Probe>();
        int frame = 0;
        probe.OnFrameAction = () => throw new InvalidDataException(newMessageEachFrame ? $"frame {++frame} broke" : "frame broke");
        engine.RunFrames(3 * DesktopAnalytics.MaxCrashRecords);
        analytics.ReportUncaughtExceptionsAsFatal = false;

        // The limit applies to the crash file only; the engine still lists one failure per frame.
        Assert.Equal(3 * DesktopAnalytics.MaxCrashRecords, engine.Failures.Count);
        var crashes = Records(DesktopAnalytics.CrashFileName);
        Assert.Equal(records, crashes.Count);
        // The earliest failure is the one kept at the front, so later ones do not push out the
        // first cause.
        Assert.Equal(newMessageEachFrame ? "frame 1 broke" : "frame broke", Text(crashes[0], "message"));
    }

    [Fact]
    public void SocialSignInReadsTheIdentityConfiguredInTheSettingsFile()
    {
        var social = new DesktopSocialSignIn();
        // The callback runs before the login call returns, which is why the answer can be read on
        // the next lines without stepping the engine.
        SocialLoginResult? answer = null;
        social.LogInWithReadPermissions(["public_profile"], r => answer = r);
        Assert.False(social.IsLoggedIn);
        Assert.Null(answer!.AccessToken);

        // A user id alone makes the user logged in but yields no access token; the answer carries
        // one only when both keys are configured.
        ConfigureSettings(new() { [DesktopSocialSignIn.UserIdKey] = "fb-1" });
        social.LogInWithReadPermissions(["public_profile"], r => answer = r);
        Assert.True(social.IsLoggedIn);
        Assert.Null(answer.AccessToken);

        ConfigureSettings(new() { [DesktopSocialSignIn.UserIdKey] = "fb-1", [DesktopSocialSignIn.AccessTokenKey] = "tok" });
        social.LogInWithReadPermissions(["public_profile"], r => answer = r);
        Assert.Equal(("fb-1", "tok"), (answer.AccessToken!.UserId, answer.AccessToken.TokenString));
        social.LogOut();
        Assert.False(social.IsLoggedIn);
    }

    [Fact]
    public void SocialInitCompletesAtOnceAndShareOpensOnlyWebLinksInTheBrowser()
    {
        var social = new DesktopSocialSignIn();
        int ready = 0;
        social.Init(() => ready++, _ => { });
        Assert.True(social.IsInitialized);
        // Checked without stepping a frame, so the ready callback must have run inside Init.
        Assert.Equal(1, ready);

        social.ShareLink(new Uri("https://example.com/invite?c=1"), "t", "d");
        Assert.Equal(["https://example.com/invite?c=1"], App.OpenedUrls);
        // A file address is refused with an exception, and the list of opened addresses still
        // holds just the web link, so nothing was opened before the refusal.
        Assert.Throws<ArgumentException>(() => social.ShareLink(new Uri("file:///etc/passwd"), "t", "d"));
        Assert.Single(App.OpenedUrls);
    }

    [Fact]
    public void GamesSignInNeedsInitAndAConfiguredPlayerAndGivesOnlyWhatWasAskedFor()
    {
        var games = new DesktopGamesPlatform();
        var outcomes = new List<(bool, string)>();
        // This first attempt comes before Initialize and the second one before a player is
        // configured. Both must answer false with a reason rather than throw or stay silent.
        games.Authenticate((ok, error) => outcomes.Add((ok, error)));
        games.Initialize(new GamesClientConfigBuilder().Build());
        games.Authenticate((ok, error) => outcomes.Add((ok, error)));
        Assert.All(outcomes, o => Assert.False(o.Item1));
        Assert.All(outcomes, o => Assert.NotEmpty(o.Item2));

        ConfigureSettings(new()
        {
            [DesktopGamesPlatform.UserIdKey] = "g-1", [DesktopGamesPlatform.UserNameKey] = "Ann",
            [DesktopGamesPlatform.AvatarUrlKey] = "https://img/a.png", [DesktopGamesPlatform.EmailKey] = "ann@example.com",
            [DesktopGamesPlatform.IdTokenKey] = "idt", [DesktopGamesPlatform.ServerAuthCodeKey] = "code",
        });
        // The same instance succeeds after the restart without another Initialize, so the identity
        // is looked up anew and not fixed at initialization.
        games.Authenticate((ok, error) => outcomes.Add((ok, error)));
        Assert.Equal((true, ""), outcomes[^1]);
        Assert.Equal(("g-1", "Ann", "https://img/a.png"), (games.UserId, games.UserName, games.AvatarUrl));
        // These three values are configured, yet they read as empty because the client
        // configuration did not request them.
        Assert.Equal(("", "", ""), (games.Email, games.IdToken, games.ServerAuthCode));

        // Initializing again with the requests exposes the values at once, with no further
        // Authenticate. A change that clears the signed-in player in Initialize would break this.
        games.Initialize(new GamesClientConfigBuilder().RequestEmail().RequestServerAuthCode(false).RequestIdToken().Build());
        Assert.Equal(("ann@example.com", "idt", "code"), (games.Email, games.IdToken, games.ServerAuthCode));
        games.SignOut();
        Assert.Equal("", games.UserId);
    }

    [Fact]
    public void TheActiveSocialPlatformBelongsToOneEngine()
    {
        Assert.Null(SocialPlatform.Active);
        IGamesPlatform games = new DesktopGamesPlatform();
        games.Activate();
        Assert.Same(games, SocialPlatform.Active);
        // The active platform is tied to the running engine, so one activated before a restart
        // must not leak into the next.
        engine.Restart();
        Assert.Null(SocialPlatform.Active);
    }

    [Fact]
    public void NoUpdateIsOfferedAndTheCoreStartsAtOnce()
    {
        var store = new DesktopUpdateManager();
        var request = store.GetUpdateInfo();
        Assert.True(request.IsSuccessful);
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, request.Result!.Availability);
        Assert.False(request.Result.IsUpdateTypeAllowed(UpdateOptions.Flexible(false)));
        // The request is already complete when it is returned, and completing it a second time is
        // refused.
        Assert.Throws<InvalidOperationException>(() => request.Finish(UpdateErrorCode.NoError));

        var core = new DesktopServicesCore();
        Assert.True(core.InitializeAsync(new ServicesInitOptions().SetEnvironmentName("production")).IsCompletedSuccessfully);
        Assert.Equal((true, "production"), (core.IsInitialized, core.EnvironmentName));
    }

    [Fact]
    public void AFailedAppendIsReportedAndDropped()
    {
        // The folder is not created on demand, so the append fails. The call must still return
        // normally and leave only a warning naming the file, so that a record that cannot be
        // written does not stop its caller.
        string missing = Path.Combine(engine.RootPath, "no-such-folder", "x.jsonl");
        JsonLines.Append(missing, w => w.WriteString("kind", "x"));
        Assert.Contains(EngineLog.Captured, e => e.Type == LogType.Warning && e.Message.Contains("x.jsonl"));
    }

    // An id file that is damaged or in the way: the start goes on with a new id, kept for the next start when it can be.
    [Theory]
    [InlineData("garbage", true)]
    [InlineData("huge", true)]    // gigabytes of nothing (a sparse file)
    [InlineData("folder", false)]
    public void AnAttributionIdFileThatCannotBeUsedGivesANewIdAndTheStartGoesOn(string kind, bool kept)
    {
        string path = Path.Combine(engine.PersistentDataPath, DesktopAttribution.IdFileName);
        // The folder is given a child so that it is not empty, and a plain delete of an empty
        // directory could not clear it out of the way.
        if (kind == "folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        else if (kind == "garbage") File.WriteAllText(path, "not an id");
        else using (var file = File.Create(path)) file.SetLength(3L << 30);

        var attribution = new DesktopAttribution();
        attribution.Start(new AttributionConfig("apptoken1234", AttributionEnvironment.Production));

        string adid = attribution.GetAdid()!;
        Assert.Matches("^[0-9a-f]{32}$", adid);
        // The record must carry the id that GetAdid gives, also when that id could not be saved.
        Assert.Equal(adid, Text(Records(DesktopAttribution.FileName)[0], "adid"));
        // The file must hold exactly the id, with no line break or other text. In the folder case
        // the child must survive, so the start may not remove what it finds there.
        if (kept) Assert.Equal(adid, File.ReadAllText(path));
        else Assert.True(Directory.Exists(Path.Combine(path, "inside")));
    }
}
