using Corvane.Engine;

namespace Corvane.Sdk;

/// <summary>
/// Social sign-in on the desktop. The identity comes from the settings file: "social.userId" and, optionally,
/// "social.accessToken"; with no user id configured a sign-in ends not signed in, and with a user id but no token
/// it ends signed in without an access token. Initialisation completes at once; share links open in the browser.
/// </summary>
public sealed class DesktopSocialSignIn : ISocialSignIn
{
    public const string UserIdKey = "social.userId";
    public const string AccessTokenKey = "social.accessToken";

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn { get; private set; }

    public bool AdvertiserTrackingEnabled { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideApp);
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(onResult);
        string userId = Settings.GetString(UserIdKey);
        string token = Settings.GetString(AccessTokenKey);
        IsLoggedIn = userId.Length > 0;
        onResult(new SocialLoginResult(IsLoggedIn && token.Length > 0 ? new SocialAccessToken(userId, token) : null));
    }

    public void LogOut() => IsLoggedIn = false;

    /// <summary>Opens the link itself; only web links are opened, as the browser is the only share target here.</summary>
    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription)
    {
        ArgumentNullException.ThrowIfNull(contentUrl);
        if (!contentUrl.IsAbsoluteUri || (contentUrl.Scheme != Uri.UriSchemeHttp && contentUrl.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Only http and https links can be shared.", nameof(contentUrl));
        App.OpenUrl(contentUrl.AbsoluteUri);
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;
}
