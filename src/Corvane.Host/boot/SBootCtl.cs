using System.Globalization;
using System.Numerics;
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Exts;
using Corvane.Logging;
using Corvane.Tasks;
using Quellmark.Pbs;

namespace SGame;

/// <summary>
/// The boot controller, on a scene object of the first scene. It holds for the whole process what the account
/// requests and the scripts read: the current bundle manifest, the versions and the version text, the server
/// addresses and content text of the root reply, and (once the content is up to date) the bundle resources.
/// Its operations are in the other parts of this class. Main thread only.
/// </summary>
public partial class SBootCtl : SceneSingleton<SBootCtl>
{
    private const string PlatformCfgName = "plcf";
    private const int DefaultBuildVersion = 34;

    public BundlePathParser? pathInfoParser;
    private BundleLoaderBuilder? builder;
    private BundleManager? manager;
    public BundleResources? resources;
    private BundleManifest? manifest;
    private readonly Logger logger = LogManager.GetLogger("SBootCtl");
    public string rootContent;
    public string updateUri;
    public string wsUri;
    public string gameUri;
    public string customerUri;
    public string storeUri;
    public bool devTester;
    private readonly string appSecret;
    public string pkgVersion;
    public Vector2 SafeRangeY;
    private int contentVersion;
    private int buildVersion;
    private readonly List<string> hosts;

    public SBootCtl()
    {
        rootContent = "";
        updateUri = "";
        wsUri = "";
        gameUri = "";
        customerUri = "";
        storeUri = "";
        pkgVersion = "";
        SafeRangeY = Vector2.Zero;
        appSecret = BuildSettings.Current.AppSecret;
        hosts = [BuildSettings.Current.RootBaseUrl];
    }

    /// <summary>The key of the signatures while no account is held; never logged.</summary>
    public string AppSecret => appSecret;

    public string AppVersion => App.Version;

    public string PkgName => App.PackageId;

    /// <summary>The attribution id, "" while the service has none.</summary>
    public string AdjustUid => SAdjust.Instance.GetAdid();

    public int ContentVersion => contentVersion;

    public int Store => 2;

    public int BuildVersion => buildVersion;

    public int PlatformType => 1;

    public int Platform => 1;

    /// <summary>The root base URLs in check order; tests read and set them.</summary>
    internal List<string> Hosts => hosts;

    internal BundleManifest? Manifest => manifest;

    /// <summary>The build number of the built-in platform configuration; 34 when the build has none.</summary>
    private void loadPlatformCfg()
    {
        TextAsset? asset = Resources.LoadText(PlatformCfgName);
        PbPlatformCfg cfg = asset is null ? new PbPlatformCfg { BuildVersion = DefaultBuildVersion } : SPbParser.Parse<PbPlatformCfg>(asset.Bytes);
        buildVersion = cfg.BuildVersion;
    }

    /// <summary>
    /// The downloaded manifest, or null when there is none. One that cannot be read counts as none, so a damaged
    /// file falls back to the packaged manifest instead of stopping every later start.
    /// </summary>
    private static BundleManifest? loadStoreManifest()
    {
        string path = BundleStore.StorableManifestPath;
        if (!File.Exists(path))
            return null;
        try
        {
            return BundleManifest.Load(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The packaged manifest; a build that ships none has an empty one of version 0, which the root reply replaces.
    /// A damaged one is reported and counts as none, so the start goes on with the downloaded or the root's manifest.
    /// </summary>
    private static BundleManifest loadPkgManifest()
    {
        string path = BundleStore.ReadOnlyManifestPath;
        if (!File.Exists(path))
            return new BundleManifest("0", []);
        try
        {
            return BundleManifest.Load(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            report(e);
            return new BundleManifest("0", []);
        }
    }

    /// <summary>A failure the start goes on after: reported where unobserved failures go (engine log, crash report).</summary>
    private static void report(Exception aError) => Task.FromException(aError).Forget();

    /// <summary>The downloaded manifest unless the packaged one has a higher version number; equal versions keep the downloaded one.</summary>
    private static BundleManifest loadManifest()
    {
        BundleManifest? stored = loadStoreManifest();
        BundleManifest packaged = loadPkgManifest();
        if (stored is null || stored.VersionNumber < packaged.VersionNumber)
            return packaged;
        return stored;
    }

    private void flushPkgVersion()
    {
        contentVersion = manifest!.VersionNumber;
        pkgVersion = App.Version + "." + buildVersion.ToString(CultureInfo.InvariantCulture) + "." + contentVersion.ToString(CultureInfo.InvariantCulture);
    }
}
