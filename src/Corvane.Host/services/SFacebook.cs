using System.Diagnostics.CodeAnalysis;
using Corvane.Common;
using Corvane.Logging;
using Corvane.Sdk;
using Corvane.Tasks;

namespace Corvane.Exts;

/// <summary>The social sign-in adapter: initialisation with app activation, sign-in, sharing and sign-out.</summary>
public sealed class SFacebook : SSingleton<SFacebook>
{
    private static readonly Logger logger = LogManager.GetLogger("facebook");

    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    /// <summary>The social sign-in service; the desktop one until the app or a test sets another (null restores it).</summary>
    [AllowNull]
    public static ISocialSignIn Sdk
    {
        get => field ??= new DesktopSocialSignIn();
        set;
    }

    public static void SetAdvertiserTrackingEnabled(bool advertiserTrackingEnabled) =>
        Sdk.SetAdvertiserTrackingEnabled(advertiserTrackingEnabled);

    public bool IsSupported() => true;

    public bool IsInitialized() => Sdk.IsInitialized;

    /// <summary>Starts initialising without waiting; a given callback runs now and again when the service is ready.</summary>
    public void Init(Action? onInitComplete = null)
    {
        var sdk = Sdk;
        sdk.Init(() =>
        {
            sdk.ActivateApp();
            onInitComplete?.Invoke();
        }, static _ => { });
        onInitComplete?.Invoke();
    }

    public async Task<LoginResult> Login()
    {
        logger.Debug("facebook login begin");
        var result = new LoginResult();
        var sdk = Sdk;
        // The access token is a credential: nothing of it is logged.
        sdk.LogInWithReadPermissions(ReadPermissions, answer =>
        {
            if (!sdk.IsLoggedIn)
                result.code = 2;
            else if (answer.AccessToken is { } accessToken)
            {
                result.uid = accessToken.UserId;
                result.token = accessToken.TokenString;
                result.code = 1;
            }
            else
                result.code = 3;
        });
        await Frames.WaitUntil(() => result.code > 0);
        logger.Debug("facebook login done");
        return result;
    }

    /// <summary>Opens the share dialog for <paramref name="url"/>; a text that is no URL fails before the service is called.</summary>
    public void ShareLink(string url, string title, string body) => Sdk.ShareLink(new Uri(url), title, body);

    public void LogOut() => Sdk.LogOut();
}
