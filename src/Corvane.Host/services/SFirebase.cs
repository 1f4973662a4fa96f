using System.Diagnostics.CodeAnalysis;
using Corvane.Common;
using Corvane.Logging;
using Corvane.Sdk;

namespace Corvane.Exts;

/// <summary>
/// The analytics adapter with crash and push reports. Until <see cref="Init"/> has succeeded every call but
/// the collection switch is dropped; nothing is queued.
/// </summary>
public sealed class SFirebase : SSingleton<SFirebase>
{
    private static readonly Logger logger = LogManager.GetLogger("firebase");

    private bool isInited;

    private bool CanTrack => isInited;

    /// <summary>The analytics service; the desktop one until the app or a test sets another (null restores it).</summary>
    [AllowNull]
    public static IAnalytics Sdk
    {
        get => field ??= new DesktopAnalytics();
        set;
    }

    public async Task Init()
    {
        var sdk = Sdk;
        var status = await sdk.CheckAndFixDependenciesAsync();
        if (status != AnalyticsDependencyStatus.Available)
        {
            logger.ErrorFormat("Could not resolve all Firebase dependencies: {0}", status);
            return;
        }
        sdk.ReportUncaughtExceptionsAsFatal = true;
        sdk.SetSessionTimeoutDuration(new TimeSpan(0, 30, 0));
        sdk.TokenReceived += OnTokenReceived;
        sdk.MessageReceived += OnMessageReceived;
        isInited = true;
    }

    /// <summary>The collection switch; it reaches the service also before <see cref="Init"/>.</summary>
    public void SetTrackEnabled(bool enabled) => Sdk.SetAnalyticsCollectionEnabled(enabled);

    public void LogEvent(string evtName)
    {
        if (isInited) Sdk.LogEvent(evtName);
    }

    public void LogEvent(string evtName, string paramName, int value)
    {
        if (isInited) Sdk.LogEvent(evtName, paramName, value);
    }

    public void LogEvent(string evtName, string paramName, string value)
    {
        if (isInited) Sdk.LogEvent(evtName, paramName, value);
    }

    public void LogEvent(string evtName, string paramName, double value)
    {
        if (isInited) Sdk.LogEvent(evtName, paramName, value);
    }

    public void SetAccount(string accountUid)
    {
        if (isInited) Sdk.SetUserId(accountUid);
    }

    public void SetAdjust(string adjustUid) => SetUserProperty("adjustUid", adjustUid);

    public void SetUserProperty(string key, string value)
    {
        if (isInited) Sdk.SetUserProperty(key, value);
    }

    // The token is a credential: only its arrival is logged.
    private void OnTokenReceived(object? sender, PushTokenEventArgs e) => logger.Info("Received Registration Token");

    private void OnMessageReceived(object? sender, PushMessageEventArgs e) => logger.InfoFormat("Received a new message from: {0}", e.From);
}
