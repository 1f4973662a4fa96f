/*
 * Stands in for the SDK ports in tests, so that no real service is called. What the code under
 * test asks for is kept in lists, counters or last-value properties, which the test reads
 * afterwards. Answers come from settable properties, or from tasks and store operations handed
 * back as they are. Where a port takes a callback the call only stores it: CompleteInit must
 * follow Init, and Answer must follow LogInWithReadPermissions or Authenticate, and these run the
 * callback on the test's own thread before they return. Nothing here takes a lock.
 */
namespace Corvane.Sdk;

// Test doubles of the ports: they record what they are asked and answer what the test scripts.
// Pending answers are given by the test (Answer, CompleteInit, Finish), so tests decide when a callback runs.

public sealed class ScriptedAttribution : IAttribution
{
    /// <summary>
    /// Null until a Start succeeds; a Start that throws leaves it unchanged.
    /// </summary>
    public AttributionConfig? Config { get; private set; }

    /// <summary>The id <see cref="GetAdid"/> answers; null while the service has none.</summary>
    public string? Adid { get; set; }

    /// <summary>
    /// Counts the reads that answered null too, so a test can see how often the id was polled.
    /// </summary>
    public int AdidReads { get; private set; }

    /// <summary>Thrown by <see cref="Start"/> when set.</summary>
    public Exception? StartFailure { get; set; }

    public List<KeyValuePair<string, string>> SessionParameters { get; } = [];

    public List<AttributionEvent> Events { get; } = [];

    /// <summary>
    /// The failure is thrown before the config is stored, so Config shows only a start that went
    /// through.
    /// </summary>
    public void Start(AttributionConfig config)
    {
        if (StartFailure is not null) throw StartFailure;
        Config = config;
    }

    public string? GetAdid()
    {
        AdidReads++;
        return Adid;
    }

    public void AddSessionCallbackParameter(string key, string value) => SessionParameters.Add(new(key, value));

    public void TrackEvent(AttributionEvent attributionEvent) => Events.Add(attributionEvent);
}

/// <summary>One analytics call: an event (with at most one parameter), a user id or a user property.</summary>
public sealed record AnalyticsCall(string Kind, string Name, string? Parameter = null, object? Value = null);

/// <summary>
/// Events, user ids and user properties share the one Calls list, so a test can check their order
/// against each other. The timeout and the collection switches are kept apart, and their place
/// among those calls is not recorded.
/// </summary>
public sealed class ScriptedAnalytics : IAnalytics
{
    /// <summary>What the dependency check answers (a pending or failed task is allowed).</summary>
    public Task<AnalyticsDependencyStatus> DependencyCheck { get; set; } = Task.FromResult(AnalyticsDependencyStatus.Available);

    public bool ReportUncaughtExceptionsAsFatal { get; set; }

    public TimeSpan? SessionTimeout { get; private set; }

    /// <summary>
    /// Holds every value passed, repeats included, so switching on and then off can be told from
    /// switching off once.
    /// </summary>
    public List<bool> CollectionSwitches { get; } = [];

    /// <summary>Events as ("event", name[, parameter, value]), user ids as ("userId", id), properties as ("userProperty", name, null, value).</summary>
    public List<AnalyticsCall> Calls { get; } = [];

    public event EventHandler<PushTokenEventArgs>? TokenReceived;

    public event EventHandler<PushMessageEventArgs>? MessageReceived;

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => DependencyCheck;

    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionSwitches.Add(enabled);

    public void LogEvent(string name) => Calls.Add(new("event", name));

    /// <summary>
    /// The value is boxed as the type it came in, and record equality respects that: an expected
    /// call holding the int 1 does not equal one holding the double 1.0.
    /// </summary>
    public void LogEvent(string name, string parameterName, int value) => Calls.Add(new("event", name, parameterName, value));

    public void LogEvent(string name, string parameterName, string value) => Calls.Add(new("event", name, parameterName, value));

    public void LogEvent(string name, string parameterName, double value) => Calls.Add(new("event", name, parameterName, value));

    public void SetUserId(string userId) => Calls.Add(new("userId", userId));

    public void SetUserProperty(string name, string value) => Calls.Add(new("userProperty", name, null, value));

    /// <summary>
    /// Subscribers run before this returns; with none attached the token is dropped and is not
    /// replayed to later ones.
    /// </summary>
    public void PushToken(string token) => TokenReceived?.Invoke(this, new PushTokenEventArgs(token));

    public void PushMessage(string from) => MessageReceived?.Invoke(this, new PushMessageEventArgs(from));
}

public sealed class ScriptedSocialSignIn : ISocialSignIn
{
    /// <summary>
    /// Only the latest sign-in is held: a second request before Answer replaces the first one's
    /// callback.
    /// </summary>
    private Action<SocialLoginResult>? pendingLogin;
    private Action? initComplete;

    public bool IsInitialized { get; set; }

    public bool IsLoggedIn { get; set; }

    public int InitCalls { get; private set; }

    public int ActivateCalls { get; private set; }

    public int LogOutCalls { get; private set; }

    public Action<bool>? HideAppHandler { get; private set; }

    public IReadOnlyList<string>? Permissions { get; private set; }

    public bool? AdvertiserTracking { get; private set; }

    public List<(Uri Url, string Title, string Description)> Shared { get; } = [];

    /// <summary>
    /// Leaves IsInitialized alone, so a test can look at the state between the request and
    /// CompleteInit.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        InitCalls++;
        initComplete = onInitComplete;
        HideAppHandler = onHideApp;
    }

    /// <summary>Finishes the pending initialisation: the service is initialised and its handler runs.</summary>
    public void CompleteInit()
    {
        // Set before the handler runs, so a handler that reads IsInitialized already sees true.
        IsInitialized = true;
        (initComplete ?? throw new InvalidOperationException("Init was not called."))();
    }

    public void ActivateApp() => ActivateCalls++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        Permissions = permissions;
        pendingLogin = onResult;
    }

    /// <summary>Answers the pending sign-in.</summary>
    public void Answer(bool loggedIn, SocialAccessToken? accessToken)
    {
        // Throws when no sign-in was asked for or it was already answered, so a test that expects
        // a request fails here.
        var handler = pendingLogin ?? throw new InvalidOperationException("No sign-in is pending.");
        // Cleared before the handler runs: the handler may sign in again at once, and clearing
        // afterwards would lose that new request.
        pendingLogin = null;
        // The flag and the token are scripted separately, so Answer(true, null) gives a logged-in
        // state without a token.
        IsLoggedIn = loggedIn;
        handler(new SocialLoginResult(accessToken));
    }

    /// <summary>
    /// A pending sign-in survives this and can still be answered.
    /// </summary>
    public void LogOut()
    {
        LogOutCalls++;
        IsLoggedIn = false;
    }

    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription) =>
        Shared.Add((contentUrl, contentTitle, contentDescription));

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTracking = enabled;
}

/// <summary>
/// Sign-out and authentication go into one list because their order matters to a test; the profile
/// strings start empty and are changed only by the test.
/// </summary>
public sealed class ScriptedGamesPlatform : IGamesPlatform
{
    private Action<bool, string>? pendingAuthentication;

    public GamesClientConfig? Config { get; private set; }

    /// <summary>"SignOut" and "Authenticate" in the order they were called.</summary>
    public List<string> Calls { get; } = [];

    public bool SignedIn { get; set; }

    public string UserId { get; set; } = "";

    public string UserName { get; set; } = "";

    public string AvatarUrl { get; set; } = "";

    public string Email { get; set; } = "";

    public string IdToken { get; set; } = "";

    public string ServerAuthCode { get; set; } = "";

    public void Initialize(GamesClientConfig config) => Config = config;

    public void SignOut()
    {
        Calls.Add("SignOut");
        SignedIn = false;
    }

    /// <summary>
    /// Does not change SignedIn; that waits for Answer. A second call before then replaces the
    /// stored callback but is still listed in Calls.
    /// </summary>
    public void Authenticate(Action<bool, string> onDone)
    {
        Calls.Add("Authenticate");
        pendingAuthentication = onDone;
    }

    /// <summary>Answers the pending authentication.</summary>
    public void Answer(bool success, string error = "")
    {
        var handler = pendingAuthentication ?? throw new InvalidOperationException("No authentication is pending.");
        // Cleared first so that the handler can call Authenticate again, for instance to retry
        // after a failure, without its new callback being wiped.
        pendingAuthentication = null;
        // Set before the handler runs, which may read it; a failed answer also turns an earlier
        // true into false.
        SignedIn = success;
        handler(success, error);
    }
}

public sealed class ScriptedUpdateManager : IUpdateManager
{
    /// <summary>
    /// One object for the life of the double: repeated GetUpdateInfo calls get the same operation,
    /// so the test already holds the one its caller waits on. StartRequest and CompleteRequest work
    /// the same way.
    /// </summary>
    public StoreOperation<UpdateInfo> InfoRequest { get; } = new();

    public StoreOperation StartRequest { get; } = new();

    public StoreOperation CompleteRequest { get; } = new();

    /// <summary>Thrown by <see cref="StartUpdate"/> when set.</summary>
    public Exception? StartFailure { get; set; }

    public List<UpdateOptions> Started { get; } = [];

    public int CompleteCalls { get; private set; }

    public StoreOperation<UpdateInfo> GetUpdateInfo() => InfoRequest;

    public StoreOperation StartUpdate(UpdateInfo info, UpdateOptions options)
    {
        // Recorded before the failure is thrown, so Started counts refused attempts too, unlike
        // the Config of ScriptedAttribution.
        Started.Add(options);
        if (StartFailure is not null) throw StartFailure;
        return StartRequest;
    }

    public StoreOperation CompleteUpdate()
    {
        CompleteCalls++;
        return CompleteRequest;
    }
}

public sealed class ScriptedServicesCore : IServicesCore
{
    /// <summary>What the initialisation answers (a pending or failed task is allowed).</summary>
    public Task Initialization { get; set; } = Task.CompletedTask;

    public ServicesInitOptions? Options { get; private set; }

    public Task InitializeAsync(ServicesInitOptions options)
    {
        // Stored before the task is handed back, so the options can be read while the
        // initialisation is still pending or after it failed.
        Options = options;
        return Initialization;
    }
}
