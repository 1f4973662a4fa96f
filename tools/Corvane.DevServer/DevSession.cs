namespace Corvane.Dev;

/// <summary>A session the server issued, or one of an earlier run of it that a client has since used.</summary>
public sealed class DevSession
{
    private volatile bool revoked;

    internal DevSession(long sessionUid, long accountUid, string signKey, DevEndpoint? origin)
    {
        SessionUid = sessionUid;
        AccountUid = accountUid;
        SignKey = signKey;
        Origin = origin;
        WsAuthorization = DevKeys.Ticket(sessionUid, signKey);
    }

    public long SessionUid { get; }

    /// <summary>The account; 0 for a session of an earlier run whose account this run does not know.</summary>
    public long AccountUid { get; }

    /// <summary>The session sign key, as the client derives it. Never logged.</summary>
    public string SignKey { get; }

    /// <summary>The request that issued it: root check, login or auth login; null for a session of an earlier run.</summary>
    public DevEndpoint? Origin { get; }

    /// <summary>The "Authorization" text that opens the game link for this session. Never logged.</summary>
    public string WsAuthorization { get; }

    /// <summary>True once revoked: its requests are answered with code 5 and its game link is refused.</summary>
    public bool Revoked
    {
        get => revoked;
        internal set => revoked = value;
    }

    // Keeps the key and the ticket out of any line that prints the session.
    public override string ToString() => $"DevSession(uid {SessionUid}, account {AccountUid}, from {Origin?.ToString() ?? "an earlier run"}{(Revoked ? ", revoked" : "")})";
}
