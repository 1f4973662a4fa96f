/*
 * Runs starts of the boot controller against a test server and checks what they leave behind:
 * event names, progress numbers, the version label, requests and files. Packaged files, saved
 * files and server replies are normally set first, because StartBoot sets the run going; Advance,
 * Drive, DriveToTip and DriveToMain then move time on to a given state, the tip or the main scene.
 * The expected path is the service starts, the root checks host by host, and then "toMain", or
 * "errRoot" with tip 1 whose button retries. The two probe classes at the end let the first test
 * read the progress at the moment a service is started.
 */
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Exts;
using Corvane.Logging;
using Corvane.Sdk;
using Corvane.Ui;
using Quellmark.Pbs;
using SGame;

namespace Corvane.Tests.Boot;

/// <summary>Normal starts: the creation hook, the service starts, the root checks, the tip and its retry.</summary>
public sealed class BootSequenceTests : BootFixture
{
    /// <summary>
    /// Joins the event name and the host address as the controller records them, so a check of the
    /// wrong server fails the comparison as surely as a wrong step does.
    /// </summary>
    private string HostEvent(string name, string host) => $"{name}:{host}";

    [Fact]
    public void TheStartUpRunsItsStepsInOrderAndHandsOverToMain()
    {
        // Stored before the start, since the start reads it: 0 must already have silenced the
        // sound when StartBoot returns.
        Settings.SetInt("SSoundOn", 0);
        Package("3", MakeBundle("code", "packaged"));
        // The start waits on these two tasks, so the test can stop it inside the analytics step
        // and again inside the core services step and read the progress there.
        var dependencies = new TaskCompletionSource<AnalyticsDependencyStatus>();
        var core = new TaskCompletionSource();
        Analytics.DependencyCheck = dependencies.Task;
        Core.Initialization = core.Task;
        // Collects the progress in the order it is observed. The test adds some values itself, and
        // the probes add theirs from inside the start.
        var seen = new List<float>();
        SFacebook.Sdk = new ProbeSocial(() => seen.Add(Loading.Progress));
        SGoogelplay.GamesSdk = new ProbeGames(() => seen.Add(Loading.Progress));
        // Keeps the first root check unanswered, so progress and events can be read while it is
        // open; ReleaseRoot lets the start go on.
        Server.HoldRoot();

        var boot = StartBoot();
        seen.Add(Loading.Progress);

        Assert.Equal((0, 30), (App.VSyncCount, App.TargetFrameRate));
        Assert.Equal(LogLevel.Off, LogManager.Level);
        Assert.False(EngineLog.Enabled);
        Assert.Equal(LogType.Exception, EngineLog.FilterLogType);
        Assert.False(UiRoot.Instance.SoundEnabled);
        Assert.True(UiPackages.IsAdded("loadBasics"));
        // App version 1.0.0, build 1 and content version 3, the last taken from the packaged
        // manifest above.
        Assert.Equal("1.0.0.1.3", Loading.uiTxtVer!.Text);
        Assert.False(boot.devTester);
        Assert.True(boot.SceneObject.KeptAcrossLoads);

        Advance(1.5); // the attribution start's five short waits
        Assert.Equal(AdjustToken, Attribution.Config!.AppToken);
        seen.Add(Loading.Progress);
        dependencies.SetResult(AnalyticsDependencyStatus.Available);
        Engine.Step(Dt);
        seen.Add(Loading.Progress);
        core.SetResult();
        Drive(() => Server.RootChecks.Count == 1, "the root check");
        seen.Add(Loading.Progress);

        // The numbers name steps and need not rise: 1 is the attribution start, 5 the wait for the
        // analytics dependencies, 2 the wait for the core services, 3 and 4 come from the two
        // probes, and 6 is the root check.
        Assert.Equal([1, 5, 2, 3, 4, 6], seen);
        Assert.Equal(["init3Rd", HostEvent("checkRoot", Server.Host())], Events); // "bootAwake" came before the analytics start
        Server.ReleaseRoot();
        DriveToMain();

        Assert.Equal(1, MainLoads);
        Assert.Same(boot, SBootCtl.Inst);
        Assert.True(boot.IsAlive);
        Assert.NotNull(boot.resources);
        Assert.NotNull(boot.pathInfoParser);
        // 13 is ELoading.SceneToMain, the step shown at the hand-over.
        Assert.Equal(13, Loading.Progress);
        Assert.Equal(["init3Rd", HostEvent("checkRoot", Server.Host()), HostEvent("checkRootDone", Server.Host()), "toMain"], Events);
        Assert.False(Loading.Window!.GetChild("barDownload")!.Visible);
        // The start switched the log level to Off and this test leaves it there, so no boot line
        // is written.
        Assert.Empty(BootLines);
        Assert.Equal("packaged", Await(() => boot.resources!.LoadText("Assets/Abs/code/a.txt"))!.Text);
    }

    /// <summary>
    /// Without manifest text only the addresses and the content string change. The version still
    /// ends in the packaged 3, nothing is written to the storable path, and no download begins
    /// because the one bundle is already in the package.
    /// </summary>
    [Fact]
    public void AReplyWithoutManifestTextKeepsTheManifestAndGivesItsAddresses()
    {
        Package("3", MakeBundle("code", "c"));
        Server.OnRoot = _ => Reply.Root(1, r =>
        {
            (r.UpdateUri, r.GameUri, r.WsUri) = ("http://update/", "http://game/", "ws://game/ws");
            (r.CustomerUri, r.StoreUri, r.Content) = ("http://help/", "http://store/", "{\"k\":1}");
        });

        var boot = StartBoot();
        DriveToMain();

        Assert.Equal("1.0.0.1.3", boot.pkgVersion);
        Assert.False(File.Exists(BundleStore.StorableManifestPath));
        Assert.Equal(("http://update/", "http://game/", "ws://game/ws"), (boot.updateUri, boot.gameUri, boot.wsUri));
        Assert.Equal(("http://help/", "http://store/", "{\"k\":1}"), (boot.customerUri, boot.storeUri, boot.rootContent));
        Assert.DoesNotContain("doDownload", Events);
    }

    /// <summary>
    /// A root manifest replaces the current one even when its number is lower: packaged 9 gives way
    /// to 4 for this run, and the 4 is saved. At the next start the higher number wins, so 9 is
    /// back.
    /// </summary>
    [Fact]
    public void ALowerManifestFromTheRootIsCurrentForThisRunOnly()
    {
        var code = MakeBundle("code", "c");
        Package("9", code);
        string text = ManifestText("4", code);
        Server.OnRoot = _ => Reply.Root(1, r => r.Manifest = text);

        var boot = StartBoot();
        DriveToMain();

        Assert.Equal(4, boot.ContentVersion);
        Assert.Equal("1.0.0.1.4", Loading.uiTxtVer!.Text);
        Assert.Equal(text, File.ReadAllText(Path.Combine(Engine.PersistentDataPath, "official", "bundles", "manifest.dat")));

        // The next start weighs the saved manifest against the packaged one.
        Engine.Restart();
        // Static state outlives the simulated restart, so the singletons and the network class are
        // reset and the boot scene is registered again before IdleBoot makes the second
        // controller.
        SingletonCreation.ResetAllForTests();
        SGameNet.ResetForTests();
        Scenes.Register("boot", () => new SceneObject("Boot").AddComponent<SBootCtl>());
        Assert.Equal(9, IdleBoot().ContentVersion);
    }

    /// <summary>
    /// The saved manifest must be replaced only by text that can be read. Here version 5 stays as
    /// it was, character for character, and the broken reply counts as a failed check of that
    /// server.
    /// </summary>
    [Fact]
    public void AManifestThatCannotBeReadFailsTheCheckAndLeavesTheSavedOne()
    {
        string saved = Path.Combine(Engine.PersistentDataPath, "official", "bundles", "manifest.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        string before = ManifestText("5");
        File.WriteAllText(saved, before);
        Server.OnRoot = _ => Reply.Root(1, r => r.Manifest = "{ not json");

        StartBoot();
        DriveToTip(1);

        Assert.Equal(before, File.ReadAllText(saved));
        // Skip(1) passes over "init3Rd", which the service starts record before the first check.
        Assert.Equal([HostEvent("checkRoot", Server.Host()), HostEvent("checkRootErr", Server.Host()), "errRoot"], Events.Skip(1));
    }

    /// <summary>
    /// The words in replies belong to hosts a, b and c in that order: "500" is a failed request,
    /// and a number is the code inside a root reply, of which only 1 is accepted here. With "500 2
    /// 1" a fails, b refuses and c accepts, so three hosts are checked; with "1 500 500" the search
    /// stops at a.
    /// </summary>
    [Theory]
    [InlineData("500 2 1", 3, true)]
    [InlineData("1 500 500", 1, true)]
    [InlineData("4 body 5", 3, false)] // "body": a status-200 body that is no root reply
    public void TheRootServersAreCheckedInOrderUntilOneAccepts(string replies, int checkedHosts, bool accepted)
    {
        string[] names = ["a", "b", "c"];
        string[] codes = replies.Split(' ');
        Server.OnRoot = r =>
        {
            // A path such as "/b/api/root/check" splits into "", "b", "api" and so on, so item 1
            // is the host's name, and its place in names selects the reply.
            string code = codes[Array.IndexOf(names, r.Path.Split('/')[1])];
            return code switch
            {
                "500" => Reply.Fail(500),
                "body" => new Reply(200, [0x0A, 0x09]),
                _ => Reply.Root(int.Parse(code)),
            };
        };
        var boot = StartBoot();
        // Replacing the hosts after StartBoot is early enough, because the service starts still
        // need time before the list is used.
        boot.Hosts.Clear();
        boot.Hosts.AddRange(names.Select(n => Server.Host(n)));

        if (accepted) DriveToMain();
        else DriveToTip(1);

        Assert.Equal(names.Take(checkedHosts).Select(n => $"/{n}/api/root/check"), Server.RootChecks.Select(r => r.Path));
        // Each host checked gives two events, and only the last can end in "checkRootDone". For "1
        // 500 500" that makes checkRoot and checkRootDone for a, then "toMain".
        var expected = names.Take(checkedHosts).SelectMany((n, i) => new[]
        {
            HostEvent("checkRoot", Server.Host(n)),
            HostEvent(accepted && i == checkedHosts - 1 ? "checkRootDone" : "checkRootErr", Server.Host(n)),
        }).Append(accepted ? "toMain" : "errRoot");
        Assert.Equal(expected, Events.Skip(1));
        Assert.Equal(accepted ? 1 : 0, MainLoads);
        // A server that fails or refuses is an expected outcome and must not be reported as an
        // engine failure.
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void TheTipRetriesTheRootServerAfterOneSecondAsOftenAsItIsPressed()
    {
        Server.OnRoot = _ => Reply.Fail(503);
        StartBoot();
        DriveToTip(1);
        var button = Loading.Tip!.GetChild("btnOk")!;

        Click(button);
        // The tip goes at the press, before the new check starts, so the button cannot be seen
        // during the wait.
        Assert.False(Loading.Tip.Visible);
        // The two advances enclose the one-second delay: at 0.9 s there is still one check, at 1.1
        // s there are two.
        Advance(0.9);
        Assert.Single(Events, e => e.StartsWith("checkRoot:", StringComparison.Ordinal));
        Advance(0.2);
        Assert.Equal(2, Events.Count(e => e.StartsWith("checkRoot:", StringComparison.Ordinal)));
        DriveToTip(1); // failed again: the tip is back, without a second "errRoot"
        Assert.Equal(2, Server.RootChecks.Count);

        Server.OnRoot = _ => Reply.Root(1);
        Click(button);
        Advance(1.0);
        DriveToMain();

        Assert.All(Server.RootChecks, r => Assert.Equal("/api/root/check", r.Path));
        // One check from the start and one from each of the two presses; "errRoot" is recorded for
        // the first failure only.
        Assert.Equal(3, Server.RootChecks.Count);
        Assert.Single(Events, "errRoot");
        Assert.Equal(1, MainLoads);
    }

    /// <summary>
    /// An exception from a service start is reported once and stops the run before any request is
    /// sent. The test never clears StartFailure, yet the retry reaches main after a single root
    /// check, so the button resumes at the check.
    /// </summary>
    [Fact]
    public void AFailedServiceStartIsReportedAndEndsAtTip1WhoseRetryChecksTheRoot()
    {
        var failure = new InvalidOperationException("attribution down");
        Attribution.StartFailure = failure;

        StartBoot();
        Advance(2);

        Assert.Same(failure, Assert.Single(Engine.Failures));
        Assert.Empty(Server.Requests);
        Assert.True(Loading.Tip!.Visible);
        Assert.Equal(1, Loading.TipType);

        Click(Loading.Tip.GetChild("btnOk")!);
        Advance(1.0);
        DriveToMain();
        Assert.Single(Server.RootChecks);
    }

    /// <summary>
    /// The sound switch changes the running UI and the stored setting together. Both store calls
    /// open the same page, but only ToPkgUpdate also asks the app to quit.
    /// </summary>
    [Fact]
    public void SoundSwitchAndStorePage()
    {
        var boot = IdleBoot();

        boot.SoundOn(false);
        Assert.False(UiRoot.Instance.SoundEnabled);
        Assert.Equal(0, Settings.GetInt("SSoundOn"));
        boot.SoundOn(true);
        Assert.True(UiRoot.Instance.SoundEnabled);
        Assert.Equal(1, Settings.GetInt("SSoundOn"));

        boot.ToEvaluate();
        Assert.False(App.QuitRequested);
        boot.ToPkgUpdate();
        Assert.Equal(["market://details?id=com.corvane.game", "market://details?id=com.corvane.game"], App.OpenedUrls);
        Assert.True(App.QuitRequested);
    }

    /// <summary>A social sign-in service that tells when it is started.</summary>
    private sealed class ProbeSocial(Action onInit) : ISocialSignIn
    {
        public bool IsInitialized => false;

        public bool IsLoggedIn => false;

        /// <summary>
        /// Tells the test and never calls onInitComplete; the start still reaches main, so it must
        /// not wait for that callback.
        /// </summary>
        public void Init(Action onInitComplete, Action<bool> onHideApp) => onInit();

        public void ActivateApp() { }

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult) { }

        public void LogOut() { }

        public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription) { }

        public void SetAdvertiserTrackingEnabled(bool enabled) { }
    }

    /// <summary>A games platform that tells when it is configured.</summary>
    private sealed class ProbeGames(Action onInitialize) : IGamesPlatform
    {
        /// <summary>
        /// Called while the progress is 4, which is how the first test places this step after the
        /// social one.
        /// </summary>
        public void Initialize(GamesClientConfig config) => onInitialize();

        public void SignOut() { }

        public void Authenticate(Action<bool, string> onDone) { }

        public string UserId => "";

        public string UserName => "";

        public string AvatarUrl => "";

        public string Email => "";

        public string IdToken => "";

        public string ServerAuthCode => "";
    }
}
