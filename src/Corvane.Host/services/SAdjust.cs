using System.Diagnostics.CodeAnalysis;
using Corvane.Common;
using Corvane.Logging;
using Corvane.Sdk;
using Corvane.Tasks;

namespace Corvane.Exts;

/// <summary>The attribution adapter: start, attribution id, session callback parameters and events.</summary>
public sealed class SAdjust : SSingleton<SAdjust>
{
    private readonly Logger logger;

    public SAdjust()
    {
        logger = LogManager.GetLogger(nameof(SAdjust));
    }

    /// <summary>The attribution service; the desktop one until the app or a test sets another (null restores it).</summary>
    [AllowNull]
    public static IAttribution Sdk
    {
        get => field ??= new DesktopAttribution();
        set;
    }

    /// <summary>Starts the service and gives it a second (five timer waits of 200 ms) to find its id.</summary>
    public async Task Init(string aAppToken)
    {
        var sdk = Sdk;
        var config = new AttributionConfig(aAppToken, AttributionEnvironment.Production);
        config.SetDeferredDeeplinkHandler(DeferredDeeplinkCallback, "Adjust");
        sdk.Start(config);
        // Each wait ends 200 ms after the one before, not after its resumption: resuming waits for the next frame,
        // and five such delays would add up to most of a sixth wait.
        double due = Frames.TimerNow;
        for (int i = 0; i < 5; i++)
        {
            sdk.GetAdid();
            due += 0.2;
            await Frames.TimerUntil(due);
        }
    }

    /// <summary>The attribution id, "" while the service has none.</summary>
    public string GetAdid() => Sdk.GetAdid() is { Length: > 0 } id ? id : "";

    /// <summary>Adds a session callback parameter (the name is kept for the scripts; no partner parameter is set).</summary>
    public void AddSessionPartnerParams(string key, string value) => Sdk.AddSessionCallbackParameter(key, value);

    public void AddSessionCbParams(Dictionary<string, string> aParams)
    {
        ArgumentNullException.ThrowIfNull(aParams);
        var sdk = Sdk;
        foreach (var (key, value) in aParams)
            sdk.AddSessionCallbackParameter(key, value);
    }

    public void TrackEvent(string aToken, Dictionary<string, string>? aParams)
    {
        var attributionEvent = new AttributionEvent(aToken);
        if (aParams is not null)
            foreach (var (key, value) in aParams)
                attributionEvent.AddCallbackParameter(key, value);
        Sdk.TrackEvent(attributionEvent);
    }

    private void DeferredDeeplinkCallback(string deeplinkURL) => logger.Debug("Adjust.deeplinkURL: " + deeplinkURL);
}
