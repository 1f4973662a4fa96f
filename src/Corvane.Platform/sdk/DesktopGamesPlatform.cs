using Corvane.Engine;

namespace Corvane.Sdk;

/// <summary>
/// The games service on the desktop. The player comes from the settings file: "games.userId" (required for a
/// sign-in), "games.userName", "games.avatarUrl", "games.email", "games.idToken" and "games.serverAuthCode";
/// e-mail, id token and auth code are given only when the configuration asked for them. With no user id
/// configured, or before <see cref="Initialize"/>, a sign-in fails.
/// </summary>
public sealed class DesktopGamesPlatform : IGamesPlatform
{
    public const string UserIdKey = "games.userId";
    public const string UserNameKey = "games.userName";
    public const string AvatarUrlKey = "games.avatarUrl";
    public const string EmailKey = "games.email";
    public const string IdTokenKey = "games.idToken";
    public const string ServerAuthCodeKey = "games.serverAuthCode";

    private GamesClientConfig? config;
    private bool signedIn;

    public string UserId => Read(UserIdKey, true);

    public string UserName => Read(UserNameKey, true);

    public string AvatarUrl => Read(AvatarUrlKey, true);

    public string Email => Read(EmailKey, config?.RequestsEmail == true);

    public string IdToken => Read(IdTokenKey, config?.RequestsIdToken == true);

    public string ServerAuthCode => Read(ServerAuthCodeKey, config?.RequestsServerAuthCode == true);

    public void Initialize(GamesClientConfig config) => this.config = config ?? throw new ArgumentNullException(nameof(config));

    public void SignOut() => signedIn = false;

    public void Authenticate(Action<bool, string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        string error = config is null ? "The games platform is not initialised."
            : Settings.GetString(UserIdKey).Length == 0 ? "No player is signed in on this computer."
            : "";
        signedIn = error.Length == 0;
        onDone(signedIn, error);
    }

    private string Read(string key, bool requested) => signedIn && requested ? Settings.GetString(key) : "";
}
