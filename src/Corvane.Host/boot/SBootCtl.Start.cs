using Corvane.Bundles;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Exts;
using Corvane.Game;
using Corvane.Logging;
using Corvane.Tasks;
using Corvane.Ui;
using Google.Protobuf;
using Quellmark.Pbs;

namespace SGame;

// Start-up, the main sequence with the service starts, the root checks and the retry behind the tip.
public partial class SBootCtl
{
    private const string OfficialFolder = "official";
    private const string RootCheckPath = "api/root/check";
    private const string StorePageUri = "market://details?id=";

    /// <summary>The game address the main sequence was started with; a retry of the root check keeps it.</summary>
    private string mainGameUri = "";

    /// <summary>The storage folder asked for but not yet made; nothing is written until it is.</summary>
    private string? pendingFolder;

    /// <summary>Whether the manifest was read with the storage folder in place (false while the first selection failed).</summary>
    private bool manifestFromStore;

    /// <summary>Takes the place of the base's hook: the start-up, once per process.</summary>
    protected override void OnCreate()
    {
        // A second controller (the first scene loaded again) must not run the boot twice.
        if (inst.Exists() && inst != this)
            return;
        SGoogelplay.Instance.CheckUpdate().Forget();
        closeLog();
        manifestFromStore = selectFolder(OfficialFolder);
        loadPlatformCfg();
        if (manifestFromStore)
            pointBundleStore();
        manifest = loadManifest();
        flushPkgVersion();
        App.VSyncCount = 0;
        App.TargetFrameRate = 30;
        STracker.Instance.LogEvent("bootAwake");
        UiPackages.Add("loadBasics");
        // The window reads the version text through Inst: from here on this component is the singleton.
        SLoading.Instance.Show(100);
        SLoading.Instance.FlushVer();
        UiRoot.Instance.SoundEnabled = SSound.Inst.IsOn();
        devTester = SDev.Instance.CheckDev();
        if (devTester)
        {
            // The tester's choice in the server list goes on (ChooseUri).
            openLog();
            return;
        }
        selectFolder(OfficialFolder);
        doMain("");
    }

    /// <summary>
    /// Selects the storage folder; false when it cannot be made (a file holds its name, the data folder is read-only).
    /// The folder is then taken up again at the start of the root stage, whose failure ends at tip 1.
    /// </summary>
    private bool selectFolder(string aFolder)
    {
        pendingFolder = aFolder;
        try
        {
            SStorage.Inst.SetFolder(aFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        pendingFolder = null;
        return true;
    }

    /// <summary>A storage folder that could not be made before: made now, or the failure goes on to the root stage's tip.</summary>
    private void selectPendingFolder()
    {
        if (pendingFolder is null)
            return;
        SStorage.Inst.SetFolder(pendingFolder);
        pendingFolder = null;
        pointBundleStore();
        if (!manifestFromStore)
        {
            manifest = loadManifest();
            flushPkgVersion();
            SLoading.Instance.FlushVer();
        }
        manifestFromStore = true;
    }

    /// <summary>Normal runs write no log line anywhere.</summary>
    private static void closeLog()
    {
        LogManager.Level = LogLevel.Off;
        EngineLog.Enabled = false;
        EngineLog.FilterLogType = LogType.Exception;
    }

    /// <summary>Developer runs see the debug lines and every engine message.</summary>
    private static void openLog()
    {
        LogManager.Level = LogLevel.Debug;
        EngineLog.Enabled = true;
        EngineLog.FilterLogType = LogType.Log;
    }

    /// <summary>Downloads go to the folder "bundles" of the current storage folder.</summary>
    private static void pointBundleStore() => BundleStore.StorableDirectory = SStorage.Inst.GetPath("") + BundleStore.FolderName;

    /// <summary>
    /// Starts the main sequence without waiting. A failure of an awaited step ends it with the tip of its stage (1 up
    /// to the root check, 2 in the content pass), so the player can retry, and reaches the engine's failure report.
    /// </summary>
    internal void doMain(string? aGameUri) => mainSequence(aGameUri ?? "").Forget();

    private async Task mainSequence(string aGameUri)
    {
        mainGameUri = aGameUri;
        if (await inRootStage(rootStage(aGameUri)))
        {
            await doDownload();
            return;
        }
        STracker.Instance.LogEvent("errRoot");
        SLoading.Instance.ShowTip(1);
    }

    /// <summary>The service starts and the root checks: true when a root server accepted.</summary>
    private async Task<bool> rootStage(string aGameUri)
    {
        SLoading loading = SLoading.Instance;
        loading.Set(ELoading.AdjustInit);
        await SAdjust.Instance.Init(BuildSettings.Current.AdjustAppToken);
        loading.Set(ELoading.FirebaseInit);
        await SFirebase.Instance.Init();
        loading.FlushVer();
        STracker.Instance.LogEvent("init3Rd");
        await Init3Rd();
        loading.Set(ELoading.CheckHostsBegin);
        // The services keep their files in the data folder itself; the root check is the first to need the storage folder.
        selectPendingFolder();
        return await checkHosts(aGameUri);
    }

    /// <summary>A step of the root stage; when it fails, tip 1 comes up and the failure goes on to the caller.</summary>
    private static async Task<bool> inRootStage(Task<bool> aStep)
    {
        try
        {
            return await aStep;
        }
        catch
        {
            SLoading.Instance.ShowTip(1);
            throw;
        }
    }

    internal async Task Init3Rd()
    {
        SLoading loading = SLoading.Instance;
        loading.Set(ELoading.ServicesCoreInit);
        await SServicesCore.Instance.Init();
        loading.Set(ELoading.FacebookInit);
        SFacebook.Instance.Init();
        loading.Set(ELoading.GooglePlayInit);
        SGoogelplay.Instance.Init();
    }

    /// <summary>Checks the root servers in list order until one accepts; no delay between them and no second pass.</summary>
    internal async Task<bool> checkHosts(string aGameUri)
    {
        logger.Debug("localVer:" + manifest!.Version);
        // A copy: a developer choice may replace the list while a check is waiting.
        foreach (string host in hosts.ToArray())
        {
            if (await checkOneRoot(host, aGameUri))
            {
                logger.Debug("nowVer:" + manifest.Version);
                SLoading.Instance.FlushVer();
                return true;
            }
        }
        return false;
    }

    /// <summary>One root check; on success takes the reply's manifest, addresses and content.</summary>
    internal async Task<bool> checkOneRoot(string aHost, string aGameUri)
    {
        STracker tracker = STracker.Instance;
        tracker.LogEventStr("checkRoot", "host", aHost);
        PbRootResponse? reply = await rootReply(aHost);
        if (reply is { Code: 1 } && !isContentUri(reply.UpdateUri))
        {
            // Bundles come over http or https only: a file address would copy local files into the data folder.
            logger.WarnFormat("checkRoot: {0}, updateUri is not an http or https address: {1}", LogText.Outside(aHost), LogText.Outside(reply.UpdateUri));
            reply = null;
        }
        BundleManifest? replyManifest = null;
        if (reply is { Code: 1, Manifest.Length: > 0 })
        {
            // Checked before it is saved: a manifest that cannot be read must not replace the one on disk.
            replyManifest = readReplyManifest(aHost, reply.Manifest);
            if (replyManifest is null)
                reply = null;
        }
        if (reply is null || reply.Code != 1)
        {
            tracker.LogEventStr("checkRootErr", "host", aHost);
            return false;
        }

        tracker.LogEventStr("checkRootDone", "host", aHost);
        SLoading.Instance.Set(ELoading.CheckHostsBegin);
        if (replyManifest is not null)
        {
            string path = BundleStore.StorableManifestPath;
            SIO.Inst.CreateFolderByFileName(path);
            SIO.Inst.SaveString(path, reply.Manifest);
            logger.Debug("保存 manifest");
            SLoading.Instance.Set(ELoading.LoadManifest);
            manifest = devTester ? loadManifest() : loadStoreManifest() ?? replyManifest;
            flushPkgVersion();
        }
        gameUri = string.IsNullOrEmpty(aGameUri) ? reply.GameUri : aGameUri;
        updateUri = reply.UpdateUri;
        customerUri = reply.CustomerUri;
        wsUri = reply.WsUri;
        storeUri = reply.StoreUri;
        rootContent = reply.Content;
        return true;
    }

    /// <summary>The root reply, or null; a status-200 body that is not a root reply fails this host like no reply.</summary>
    private async Task<PbRootResponse?> rootReply(string aHost)
    {
        try
        {
            return await SGameNet.BootRequest(aHost + RootCheckPath);
        }
        catch (InvalidProtocolBufferException error)
        {
            logger.WarnFormat("checkRoot: {0}, {1}", LogText.Outside(aHost), LogText.Outside(error.Message));
            return null;
        }
    }

    /// <summary>An absolute http or https address, or none: a reply without one is good while nothing is to be downloaded.</summary>
    private static bool isContentUri(string aUri) =>
        aUri.Length == 0
        || (Uri.TryCreate(aUri, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    private BundleManifest? readReplyManifest(string aHost, string aText)
    {
        try
        {
            return BundleManifest.Parse(aText);
        }
        catch (FormatException error)
        {
            logger.WarnFormat("checkRoot: {0}, {1}", LogText.Outside(aHost), LogText.Outside(error.Message));
            return null;
        }
    }

    /// <summary>The tip's button: waits one second, then retries the root check (1) or the content update (2).</summary>
    public void Retry(int aType) => retry(aType).Forget();

    private async Task retry(int aType)
    {
        logger.Debug("Retry");
        await Frames.Delay(1);
        switch (aType)
        {
            case 1:
                // The same hosts and game address as the main sequence, so a normal start retries its root server.
                if (await inRootStage(retryHosts()))
                    await doDownload();
                else
                    SLoading.Instance.ShowTip(1);
                break;
            case 2:
                await doDownload();
                break;
        }
    }

    private async Task<bool> retryHosts()
    {
        selectPendingFolder();
        return await checkHosts(mainGameUri);
    }

    public void ToEvaluate() => App.OpenUrl(StorePageUri + App.PackageId);

    public void ToPkgUpdate()
    {
        ToEvaluate();
        App.Quit();
    }

    public void SoundOn(bool aOn)
    {
        UiRoot.Instance.SoundEnabled = aOn;
        SSound.Inst.SetOn(aOn);
    }
}
