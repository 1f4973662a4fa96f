using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Sdk;

/// <summary>What a games-service sign-in asks for beyond the player's id and name.</summary>
public sealed class GamesClientConfig
{
    internal GamesClientConfig(bool requestEmail, bool requestServerAuthCode, bool forceRefresh, bool requestIdToken)
    {
        RequestsEmail = requestEmail;
        RequestsServerAuthCode = requestServerAuthCode;
        ForcesRefresh = forceRefresh;
        RequestsIdToken = requestIdToken;
    }

    public bool RequestsEmail { get; }

    public bool RequestsServerAuthCode { get; }

    /// <summary>Whether a new server auth code is forced on every sign-in.</summary>
    public bool ForcesRefresh { get; }

    public bool RequestsIdToken { get; }
}

public sealed class GamesClientConfigBuilder
{
    private bool email, authCode, forceRefresh, idToken;

    public GamesClientConfigBuilder RequestEmail()
    {
        email = true;
        return this;
    }

    public GamesClientConfigBuilder RequestServerAuthCode(bool forceRefresh)
    {
        authCode = true;
        this.forceRefresh = forceRefresh;
        return this;
    }

    public GamesClientConfigBuilder RequestIdToken()
    {
        idToken = true;
        return this;
    }

    public GamesClientConfig Build() => new(email, authCode, forceRefresh, idToken);
}

/// <summary>
/// The games service as a social platform: initialise, make it the engine's active social platform, sign the
/// local user in and out, and read the signed-in player. The id token and the server auth code are credentials,
/// never logged. Readers give "" while no player is signed in.
/// </summary>
public interface IGamesPlatform
{
    void Initialize(GamesClientConfig config);

    /// <summary>Makes this the engine's active social platform.</summary>
    void Activate() => SocialPlatform.Active = this;

    void SignOut();

    /// <summary>Signs the local user in; the handler gets the success flag and, on failure, an error text.</summary>
    void Authenticate(Action<bool, string> onDone);

    string UserId { get; }

    string UserName { get; }

    string AvatarUrl { get; }

    string Email { get; }

    string IdToken { get; }

    string ServerAuthCode { get; }
}

/// <summary>The engine's active social platform: one per engine, none until a games platform is activated.</summary>
public static class SocialPlatform
{
    private static readonly ConditionalWeakTable<EngineLoop, StrongBox<IGamesPlatform?>> Slots = new();

    public static IGamesPlatform? Active
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    private static StrongBox<IGamesPlatform?> Slot => Slots.GetOrCreateValue(EngineLoop.Require());
}
