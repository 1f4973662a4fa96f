using Corvane.Engine;
using Corvane.Exts;
using Corvane.Logging;
using Corvane.Sdk;
using Corvane.Tests.Foundation;

namespace Corvane.Tests.Services;

/// <summary>
/// Fresh singletons, a headless engine and scripted services behind every adapter; the log is captured at every
/// level. Disposing puts the desktop services back.
/// </summary>
public abstract class ServicesFixture : FoundationFixture
{
    private readonly LogLevel level = LogManager.Level;

    protected ServicesFixture()
    {
        LogManager.Level = LogLevel.All;
        Log = LogCapture.Start();
        SAdjust.Sdk = Attribution;
        SFirebase.Sdk = Analytics;
        SFacebook.Sdk = Social;
        SGoogelplay.GamesSdk = Games;
        SGoogelplay.UpdateManagers = () => Store;
        SServicesCore.Sdk = Core;
    }

    protected ScriptedAttribution Attribution { get; } = new();

    protected ScriptedAnalytics Analytics { get; } = new();

    protected ScriptedSocialSignIn Social { get; } = new();

    protected ScriptedGamesPlatform Games { get; } = new();

    protected ScriptedUpdateManager Store { get; } = new();

    protected ScriptedServicesCore Core { get; } = new();

    protected LogCapture Log { get; }

    /// <summary>The captured lines of one logger as "LEVEL message".</summary>
    protected string[] Lines(string logger) =>
        Log.Entries.Where(e => e.LoggerName == logger).Select(e => $"{e.Level.ToString().ToUpperInvariant()} {e.Message}").ToArray();

    /// <summary>Runs frames until the task ends and returns its result (or throws its failure).</summary>
    protected T Finish<T>(Task<T> task) => Engine.Finish(task, maxFrames: 100);

    protected void Finish(Task task) => Engine.Finish(task, maxFrames: 100);

    /// <summary>Starts the analytics adapter on the scripted service (dependencies available).</summary>
    protected void StartAnalytics() => Finish(Engine.Run(() => SFirebase.Instance.Init()));

    /// <summary>Puts fresh desktop services behind every adapter.</summary>
    public static void RestoreDesktopServices()
    {
        SAdjust.Sdk = null;
        SFirebase.Sdk = null;
        SFacebook.Sdk = null;
        SGoogelplay.GamesSdk = null;
        SGoogelplay.UpdateManagers = null;
        SServicesCore.Sdk = null;
    }

    public override void Dispose()
    {
        RestoreDesktopServices();
        Log.Dispose();
        LogManager.Level = level;
        base.Dispose();
    }
}
