using System.Buffers;
using System.Text;
using System.Text.Json;
using Corvane.Bundles;
using Google.Protobuf;
using Microsoft.AspNetCore.Http;
using Quellmark.Pbs;

namespace Corvane.Dev;

// The root check and the four account requests: which key signs each, and what a passing request is answered.
public sealed partial class DevServer
{
    private static async Task<byte[]?> ReadBody(HttpContext context)
    {
        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > MaxBody) return null;
                body.Write(buffer, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return body.ToArray();
    }

    /// <summary>
    /// Parses the request and checks its sign under the key it calls for. Returns the reply that refuses it when the
    /// check fails: a message with code 4 when the account's key does not fit, code 5 when the session's does not,
    /// and null (HTTP 403) when the application secret does not.
    /// </summary>
    private IMessage? Check(DevRequest request)
    {
        string secret = Options.AppSecret;
        switch (request.Endpoint)
        {
            case DevEndpoint.Root when Parse<PbRootRequest>(request) is { } root:
                return root.AccountUid < 1
                    ? Verify(request, secret, null)
                    : Verify(request, DevKeys.KeyOf(secret, root.AccountUid), new PbRootResponse { Code = 4 });
            case DevEndpoint.Login when Parse<PbLoginRequest>(request) is { } login:
                return Verify(request, DevKeys.KeyOf(secret, login.AccountUid), new PbLoginResponse { Code = 4 });
            case DevEndpoint.AuthLogin when Parse<PbAuthLoginRequest>(request) is not null:
                return Verify(request, secret, null);
            case DevEndpoint.Bind when Parse<PbAuthBindRequest>(request) is { } bind:
                return Verify(request, SessionKey(bind.SessionUid), SessionExpired);
            case DevEndpoint.User when Parse<PbUserRequest>(request) is { } user:
                return Verify(request, SessionKey(user.SessionUid), SessionExpired);
            default:
                return null;
        }
    }

    private static T? Parse<T>(DevRequest request) where T : class, IMessage<T>, new()
    {
        try
        {
            var message = SPbParser.Parse<T>(request.Body);
            request.Message = message;
            return message;
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    private static IMessage? Verify(DevRequest request, string? key, IMessage? refusal)
    {
        request.SignValid = key is not null && DevKeys.Verify(request.Body, key, request.Sign);
        return refusal;
    }

    /// <summary>The sign key of a session uid: none for a revoked session or a uid this server never issues.</summary>
    private string? SessionKey(long sessionUid) =>
        sessions.TryGetValue(sessionUid, out var session)
            ? session.Revoked ? null : session.SignKey
            : DevKeys.KeyOf(Options.AppSecret, sessionUid);

    /// <summary>The session of a uid, registered on first use when an earlier run issued it; null for a uid never issued.</summary>
    private DevSession? Known(long sessionUid)
    {
        if (sessions.TryGetValue(sessionUid, out var session)) return session;
        if (DevKeys.KeyOf(Options.AppSecret, sessionUid) is not { } key) return null;
        var added = new DevSession(sessionUid, 0, key, null);
        if (!sessions.TryAdd(sessionUid, added)) return sessions[sessionUid];
        sessionOrder.Enqueue(added);
        return added;
    }

    /// <summary>A new session for the client nonce; with no account, the account of the same numbers, whose key is this session's.</summary>
    private (DevSession Session, int TokenRid) Issue(int clientRid, long accountUid, DevEndpoint origin)
    {
        while (true)
        {
            int tokenRid;
            lock (random) tokenRid = DevKeys.NextToken(random);
            long uid = DevKeys.Uid(clientRid, tokenRid);
            var session = new DevSession(uid, accountUid == 0 ? uid : accountUid, DevKeys.Derive(Options.AppSecret, clientRid, tokenRid), origin);
            if (!sessions.TryAdd(uid, session)) continue;
            sessionOrder.Enqueue(session);
            return (session, tokenRid);
        }
    }

    /// <summary>The content of the replies that open a session: the "Authorization" text of its game link.</summary>
    /// <remarks>Written directly: the serializer's first use takes tens of milliseconds, inside the app's first root check.</remarks>
    private static string SessionContent(DevSession session)
    {
        var text = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(text))
        {
            json.WriteStartObject();
            json.WriteString("wsAuth", session.WsAuthorization);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(text.WrittenSpan);
    }

    private IMessage Accept(DevRequest request, DevReply? reply)
    {
        int? forced = reply?.Code;
        string? content = reply?.Content;
        bool refused = forced is int code && code != 1;
        switch (request.Message)
        {
            case PbRootRequest root:
            {
                if (refused) return new PbRootResponse { Code = forced!.Value, Content = content ?? "" };
                var (session, tokenRid) = Issue(root.ClientRid, Math.Max(root.AccountUid, 0), DevEndpoint.Root);
                var (manifest, version) = ReadManifest();
                return new PbRootResponse
                {
                    Code = 1,
                    Content = content ?? SessionContent(session),
                    Ver = version,
                    Manifest = manifest,
                    UpdateUri = UpdateUri,
                    GameUri = BaseUrl,
                    TokenRid = tokenRid,
                    SessionUid = session.SessionUid,
                    AccountUid = session.AccountUid,
                    CustomerUri = CustomerUri,
                    WsUri = WsUri,
                    StoreUri = StoreUri,
                };
            }
            case PbLoginRequest login:
            {
                if (refused) return new PbLoginResponse { Code = forced!.Value, Content = content ?? "" };
                var (session, tokenRid) = Issue(login.ClientRid, login.AccountUid, DevEndpoint.Login);
                return new PbLoginResponse { Code = 1, Content = content ?? SessionContent(session), TokenRid = tokenRid, SessionUid = session.SessionUid };
            }
            case PbAuthLoginRequest auth:
            {
                if (refused) return new PbAuthLoginResponse { Code = forced!.Value, Content = content ?? "" };
                long accountUid = BoundAccount(auth.AuthType, auth.AuthUid) ?? IdentityAccount(auth.AuthType, auth.AuthUid);
                DevKeys.TryNumbers(accountUid, out int accountClientRid, out int accountTokenRid);
                var (session, tokenRid) = Issue(auth.ClientRid, accountUid, DevEndpoint.AuthLogin);
                return new PbAuthLoginResponse
                {
                    Code = 1,
                    Content = content ?? SessionContent(session),
                    TokenRid = tokenRid,
                    SessionUid = session.SessionUid,
                    AccountUid = accountUid,
                    AccountClientRid = accountClientRid,
                    AccountTokenRid = accountTokenRid,
                };
            }
            case PbAuthBindRequest bind:
            {
                var session = Known(bind.SessionUid)!;
                // A session of an earlier run has no known account to bind to.
                if (!refused && session.AccountUid != 0) bindings[(bind.AuthType, bind.AuthUid)] = session.AccountUid;
                return UserReply(forced, content ?? bind.Content, reply?.Dev);
            }
            case PbUserRequest user:
                Known(user.SessionUid);
                return UserReply(forced, content ?? user.Content, reply?.Dev);
            default:
                throw new InvalidOperationException("No account request: " + request.Endpoint);
        }
    }

    private static PbUserResponse UserReply(int? code, string content, string? dev) => new() { Code = code ?? 1, Content = content, Dev = dev ?? "" };

    /// <summary>The account an outside identity signs in to while no bind has moved it: always the same one.</summary>
    private long IdentityAccount(int authType, string authUid)
    {
        var (clientRid, tokenRid) = DevKeys.IdentityNumbers(Options.AppSecret, authType, authUid);
        return DevKeys.Uid(clientRid, tokenRid);
    }

    /// <summary>The manifest text of the content folder, read afresh, and its version (0 when it does not read as a manifest).</summary>
    private (string Text, int Version) ReadManifest()
    {
        if (contentFolder is null) return ("", 0);
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(contentFolder, BundleManifest.FileName), Encoding.UTF8);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ("", 0);
        }
        try
        {
            return (text, BundleManifest.Parse(text).VersionNumber);
        }
        catch (FormatException e)
        {
            Log.Warn($"{BundleManifest.FileName} does not read as a manifest: {e.Message}");
            return (text, 0);
        }
    }
}
