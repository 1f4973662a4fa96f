using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Dev;

/// <summary>
/// The sign and key arithmetic of the account requests, written from the rules the client follows, and the uid
/// form of this server. A uid carries the two numbers its sign key is derived from (client nonce in the high bits,
/// the server's token in the low 30), so the server finds the key of every session and account it ever issued
/// under the same application secret, also after a restart, without keeping keys on disk.
/// </summary>
internal static class DevKeys
{
    private const int TokenBits = 30;
    private const long TokenMask = (1L << TokenBits) - 1;

    /// <summary>Lower-case hex HMAC-SHA1 of the bytes under the UTF-8 bytes of the key.</summary>
    public static string Sign(ReadOnlySpan<byte> data, string key) =>
        Convert.ToHexStringLower(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), data));

    /// <summary>True when <paramref name="sign"/> is exactly the sign of the body under the key.</summary>
    public static bool Verify(ReadOnlySpan<byte> body, string key, string? sign)
    {
        if (sign is null) return false;
        byte[] expected = Encoding.ASCII.GetBytes(Sign(body, key));
        byte[] given = Encoding.UTF8.GetBytes(sign);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>A derived sign key: the HMAC under the application secret of "&lt;client nonce&gt;_&lt;server token&gt;" in decimal.</summary>
    public static string Derive(string appSecret, int clientRid, int tokenRid) =>
        Sign(Encoding.UTF8.GetBytes(clientRid.ToString(CultureInfo.InvariantCulture) + "_" + tokenRid.ToString(CultureInfo.InvariantCulture)), appSecret);

    /// <summary>A server token that fits the uid form: 1 to 2^30 - 1.</summary>
    public static int NextToken(Random random) => random.Next(1, 1 << TokenBits);

    /// <summary>The uid that carries the two numbers: positive and below 2^62.</summary>
    public static long Uid(int clientRid, int tokenRid)
    {
        if (tokenRid < 1 || tokenRid > TokenMask) throw new ArgumentOutOfRangeException(nameof(tokenRid));
        return ((long)(uint)clientRid << TokenBits) | (long)tokenRid;
    }

    public static bool TryNumbers(long uid, out int clientRid, out int tokenRid)
    {
        clientRid = 0;
        tokenRid = (int)(uid & TokenMask);
        if (uid < 1 || uid >> (32 + TokenBits) != 0 || tokenRid == 0) return false;
        clientRid = (int)(uint)(uid >> TokenBits);
        return true;
    }

    /// <summary>The key of a uid of this server's form, or null for a uid it never issues.</summary>
    public static string? KeyOf(string appSecret, long uid) =>
        TryNumbers(uid, out int clientRid, out int tokenRid) ? Derive(appSecret, clientRid, tokenRid) : null;

    /// <summary>The fixed account numbers of an outside identity, so one identity always signs in to one account.</summary>
    public static (int ClientRid, int TokenRid) IdentityNumbers(string appSecret, int authType, string authUid)
    {
        byte[] hash = HMACSHA1.HashData(Encoding.UTF8.GetBytes(appSecret),
            Encoding.UTF8.GetBytes("identity_" + authType.ToString(CultureInfo.InvariantCulture) + "_" + authUid));
        int clientRid = BitConverter.ToInt32(hash, 0);
        int tokenRid = (int)(BitConverter.ToUInt32(hash, 4) & TokenMask);
        return (clientRid, tokenRid == 0 ? 1 : tokenRid);
    }

    private const string TicketPrefix = "Dev ";

    /// <summary>The "Authorization" text of the game link for a session: its uid and an HMAC under its sign key.</summary>
    public static string Ticket(long sessionUid, string sessionKey)
    {
        string uid = sessionUid.ToString(CultureInfo.InvariantCulture);
        return TicketPrefix + uid + "." + Sign(Encoding.UTF8.GetBytes("ws." + uid), sessionKey);
    }

    /// <summary>The session uid a ticket names, before its HMAC is checked.</summary>
    public static bool TryTicketUid(string? ticket, out long sessionUid)
    {
        sessionUid = 0;
        if (ticket is null || !ticket.StartsWith(TicketPrefix, StringComparison.Ordinal)) return false;
        int dot = ticket.IndexOf('.', TicketPrefix.Length);
        return dot > 0 && long.TryParse(ticket.AsSpan(TicketPrefix.Length, dot - TicketPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out sessionUid);
    }

    public static bool VerifyTicket(string ticket, long sessionUid, string sessionKey) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(ticket), Encoding.UTF8.GetBytes(Ticket(sessionUid, sessionKey)));
}
