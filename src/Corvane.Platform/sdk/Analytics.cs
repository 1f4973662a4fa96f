namespace Corvane.Sdk;

/// <summary>The outcome of the analytics service's dependency check and fix; 0 is the only usable one.</summary>
public enum AnalyticsDependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

public sealed class PushTokenEventArgs(string token) : EventArgs
{
    /// <summary>The push registration token: a credential, never to be logged.</summary>
    public string Token { get; } = token;
}

public sealed class PushMessageEventArgs(string from) : EventArgs
{
    /// <summary>The sender of the message.</summary>
    public string From { get; } = from;
}

/// <summary>Analytics with crash and push reports.</summary>
public interface IAnalytics
{
    /// <summary>Checks, and where it can fixes, what the service needs on this device.</summary>
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Whether uncaught exceptions are reported as fatal crashes.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }

    void SetSessionTimeoutDuration(TimeSpan timeout);

    event EventHandler<PushTokenEventArgs>? TokenReceived;

    event EventHandler<PushMessageEventArgs>? MessageReceived;

    /// <summary>Analytics collection on or off; off drops events, user ids and user properties.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name);

    void LogEvent(string name, string parameterName, int value);

    void LogEvent(string name, string parameterName, string value);

    void LogEvent(string name, string parameterName, double value);

    void SetUserId(string userId);

    void SetUserProperty(string name, string value);
}
