namespace Corvane.Sdk;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>How the attribution service is started: the app token, the environment and the deferred-deep-link handler.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment)
{
    public string AppToken { get; } = appToken ?? throw new ArgumentNullException(nameof(appToken));

    public AttributionEnvironment Environment { get; } = environment;

    public Action<string>? DeferredDeeplinkHandler { get; private set; }

    /// <summary>The name of the object the service addresses its callbacks to.</summary>
    public string? CallbackObjectName { get; private set; }

    public void SetDeferredDeeplinkHandler(Action<string> handler, string callbackObjectName)
    {
        DeferredDeeplinkHandler = handler ?? throw new ArgumentNullException(nameof(handler));
        CallbackObjectName = callbackObjectName ?? throw new ArgumentNullException(nameof(callbackObjectName));
    }

    // The app token stays out of any text made from the object.
    public override string ToString() => $"AttributionConfig({Environment})";
}

/// <summary>One attribution event: the event token that names it and its callback parameters, in order.</summary>
public sealed class AttributionEvent(string eventToken)
{
    private readonly List<KeyValuePair<string, string>> callbackParameters = [];

    public string EventToken { get; } = eventToken ?? throw new ArgumentNullException(nameof(eventToken));

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => callbackParameters;

    public void AddCallbackParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        callbackParameters.Add(new(key, value));
    }
}

/// <summary>The attribution service.</summary>
public interface IAttribution
{
    void Start(AttributionConfig config);

    /// <summary>The attribution id; null while the service has none.</summary>
    string? GetAdid();

    /// <summary>A parameter sent with every later event of the session.</summary>
    void AddSessionCallbackParameter(string key, string value);

    void TrackEvent(AttributionEvent attributionEvent);
}
