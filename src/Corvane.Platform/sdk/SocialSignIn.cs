namespace Corvane.Sdk;

/// <summary>A social access token: the signed-in user's id and the token text (a credential, never logged).</summary>
public sealed class SocialAccessToken(string userId, string tokenString)
{
    public string UserId { get; } = userId ?? throw new ArgumentNullException(nameof(userId));

    public string TokenString { get; } = tokenString ?? throw new ArgumentNullException(nameof(tokenString));

    public override string ToString() => $"SocialAccessToken({UserId})";
}

/// <summary>What a sign-in answered; the signed-in state itself is <see cref="ISocialSignIn.IsLoggedIn"/>.</summary>
public sealed class SocialLoginResult(SocialAccessToken? accessToken)
{
    public SocialAccessToken? AccessToken { get; } = accessToken;
}

/// <summary>Social sign-in and sharing.</summary>
public interface ISocialSignIn
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> runs when done, <paramref name="onHideApp"/> when the service covers the app.</summary>
    void Init(Action onInitComplete, Action<bool> onHideApp);

    /// <summary>Reports that the app was activated.</summary>
    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);

    void LogOut();

    void ShareLink(Uri contentUrl, string contentTitle, string contentDescription);

    void SetAdvertiserTrackingEnabled(bool enabled);
}
