/*
 * Runs the signed account calls (root check, login, auth login, bind, user) against a dev server
 * and compares the replies with what the server recorded. The calls form a chain of keys: the
 * application secret signs a fresh root check or an auth login, and the numbers in the reply give
 * the keys for what follows. A session key signs user and bind requests, while an account key
 * signs logins and root checks that name an account. Tests derive those keys with ClientKey as a
 * client would, so a change to the derivation on one side shows up as a refused sign.
 */
using Corvane.Common;
using Corvane.Dev;
using Google.Protobuf;
using Quellmark.Pbs;
using static Corvane.Tests.Dev.DevServerRig;

namespace Corvane.Tests.Dev;

public sealed class AccountRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so sessions, recorded
    /// requests and queued replies start empty every time.
    /// </summary>
    private readonly DevServerRig rig = new();

    private DevServer Server => rig.Server;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Follows one device through three steps: a fresh root check signed with the secret, a second
    /// one signed with the key from the first, then user calls under the second session's key.
    /// </summary>
    [Fact]
    public void AFreshDeviceGetsAnAccountWhoseKeyIsItsFirstSessionKeyAndTheServersAddresses()
    {
        var (reply, sessionKey) = rig.FreshRoot(12345678);

        Assert.Equal(File.ReadAllText(Path.Combine(rig.ContentFolder, "manifest.dat")), reply.Manifest);
        Assert.Equal(7, reply.Ver);
        Assert.Equal((Server.BaseUrl + "bundles/", Server.BaseUrl), (reply.UpdateUri, reply.GameUri));
        Assert.Equal($"ws://127.0.0.1:{Server.Port}/ws", reply.WsUri);
        Assert.StartsWith("http://127.0.0.1:", Server.BaseUrl);
        Assert.EndsWith("/", Server.BaseUrl);
        Assert.NotEmpty(reply.CustomerUri);
        Assert.NotEmpty(reply.StoreUri);
        Assert.NotEqual(0, reply.SessionUid);
        Assert.NotEqual(0, reply.AccountUid);
        var session = Server.Session(reply.SessionUid)!;
        // The left side was computed from the sent nonce and the reply's TokenRid, so equality
        // shows that both sides derive the same key.
        Assert.Equal(sessionKey, session.SignKey);
        Assert.Equal(session.WsAuthorization, WsAuthOf(reply.Content));

        // A root check with the account is signed with the account key, a copy of that first session key.
        var again = Reply<PbRootResponse>(rig.RootCheck(Root(23456789, reply.AccountUid), sessionKey));
        Assert.Equal((1, reply.AccountUid), (again.Code, again.AccountUid));
        // The second root check opens a new session, so its key comes from the new nonce 23456789
        // and the new token; the first key stays the account's.
        string newKey = ClientKey(23456789, again.TokenRid);
        Assert.Equal(newKey, Server.Session(again.SessionUid)!.SignKey);

        var user = Reply<PbUserResponse>(rig.Post(Server.UserUri, User(again.SessionUid, "ping 你好"), newKey));
        Assert.Equal(new PbUserResponse { Code = 1, Content = "ping 你好" }, user);
        // Below the user path as well, for scripts that name their calls.
        Assert.Equal(1, Reply<PbUserResponse>(rig.Post(Server.UserUri + "/bag?x=1", User(again.SessionUid, "b"), newKey)).Code);

        // The last recorded call is the one to "/bag?x=1", so finding it here also shows that a
        // path below the user path counts as the User endpoint.
        var last = Server.RequestsTo(DevEndpoint.User)[^1];
        // The body is protobuf bytes, but the client labels it application/json.
        Assert.Equal("application/json", last.Headers["Content-Type"]);
        Assert.True(last.SignValid);
    }

    /// <summary>
    /// The request a theory row sends. FreshRoot and AuthLogin are signed with the application
    /// secret, the others with the key of the session opened at the start of the test.
    /// </summary>
    public enum Call { FreshRoot, AccountRoot, Login, AuthLogin, Bind, User }

    /// <summary>
    /// The last two columns are the client's result code and the reply's own code. Calls signed
    /// with the secret are refused at the HTTP level: status 403 reaches the caller as -403, with
    /// no reply code (0). The others get HTTP 200 with a refusal inside the message: 4 where an
    /// account key signs, 5 where a session key signs.
    /// </summary>
    [Theory]
    [InlineData(Call.FreshRoot, false, -403, 0)]
    [InlineData(Call.FreshRoot, true, -403, 0)]
    [InlineData(Call.AccountRoot, false, 200, 4)]
    [InlineData(Call.AccountRoot, true, 200, 4)]
    [InlineData(Call.Login, false, 200, 4)]
    [InlineData(Call.Login, true, 200, 4)]
    [InlineData(Call.AuthLogin, false, -403, 0)]
    [InlineData(Call.AuthLogin, true, -403, 0)]
    [InlineData(Call.Bind, false, 200, 5)]
    [InlineData(Call.Bind, true, 200, 5)]
    [InlineData(Call.User, false, 200, 5)]
    [InlineData(Call.User, true, 200, 5)]
    public void ABadOrMissingSignIsRefusedAndIssuesNothing(Call call, bool unsigned, int postCode, int replyCode)
    {
        var (root, sessionKey) = rig.FreshRoot();
        // Counted after FreshRoot, so the baseline already holds that session and only one issued
        // by the refused call would change it.
        int sessions = Server.Sessions.Count;
        // The casts to IMessage give the arms a common tuple type, as each builds a different
        // message class.
        var (uri, message) = call switch
        {
            Call.FreshRoot => (Server.RootCheckUri, (IMessage)Root(33333333)),
            Call.AccountRoot => (Server.RootCheckUri, Root(33333333, root.AccountUid)),
            Call.Login => (Server.LoginUri, Login(33333333, root.AccountUid)),
            Call.AuthLogin => (Server.AuthLoginUri, AuthLogin(33333333, 2, "player")),
            Call.Bind => (Server.BindUri, Bind(root.SessionUid, 2, "player")),
            _ => (Server.UserUri, (IMessage)User(root.SessionUid, "x")),
        };
        byte[] body = message.ToByteArray();
        // The right key over another body, or no sign at all.
        string rightKey = call is Call.FreshRoot or Call.AuthLogin ? Secret : sessionKey;
        // Appending one zero byte before hashing gives a well-formed HMAC under the right key that
        // belongs to another body, so only the comparison with the body can reject it. The session
        // key also serves AccountRoot and Login, because the account key is a copy of the first
        // session key.
        string? sign = unsigned ? null : SHash.GetHmacSha1([.. body, 0x00], rightKey);

        var result = rig.PostSigned(uri, body, sign);

        Assert.Equal(postCode, result.code);
        var received = Server.Requests[^1];
        Assert.False(received.SignValid);
        Assert.Equal(replyCode, received.Code);
        // A refusal at the HTTP level has no message to compare; otherwise the client must have
        // received exactly the bytes the server recorded as its reply.
        if (replyCode != 0)
            Assert.Equal(result.data, received.Reply!.ToByteArray());
        Assert.Equal(sessions, Server.Sessions.Count);
        // The same request with the right sign passes.
        Assert.Equal(200, rig.PostSigned(uri, body, SHash.GetHmacSha1(body, rightKey)).code);
        Assert.True(Server.Requests[^1].SignValid);
    }

    /// <summary>
    /// One auth login reply yields two keys. The account key uses two numbers from the reply,
    /// AccountClientRid and AccountTokenRid; the session key pairs the nonce the client sent,
    /// 11111111, with TokenRid. The account key then signs a login, and that login's session key
    /// signs a bind.
    /// </summary>
    [Fact]
    public void AuthLoginGivesTheAccountKeyNumbersLoginAndBindUseTheDerivedKeys()
    {
        var auth = Reply<PbAuthLoginResponse>(rig.Post(Server.AuthLoginUri, AuthLogin(11111111, 2, "player-1"), Secret));
        Assert.Equal(1, auth.Code);
        string accountKey = ClientKey(auth.AccountClientRid, auth.AccountTokenRid);
        string sessionKey = ClientKey(11111111, auth.TokenRid);
        Assert.Equal(sessionKey, Server.Session(auth.SessionUid)!.SignKey);
        Assert.Equal(Server.Session(auth.SessionUid)!.WsAuthorization, WsAuthOf(auth.Content));
        // One identity is one account.
        Assert.Equal(auth.AccountUid, Reply<PbAuthLoginResponse>(rig.Post(Server.AuthLoginUri, AuthLogin(11111112, 2, "player-1"), Secret)).AccountUid);

        var login = Reply<PbLoginResponse>(rig.Post(Server.LoginUri, Login(22222222, auth.AccountUid), accountKey));
        Assert.Equal(1, login.Code);
        string loginKey = ClientKey(22222222, login.TokenRid);
        Assert.Equal((auth.AccountUid, loginKey), (Server.Session(login.SessionUid)!.AccountUid, Server.Session(login.SessionUid)!.SignKey));

        // The bind request names a session and no account, so the server has to reach the account
        // through the session. Identity (3, "fb-9") must afterwards lead an auth login to the
        // account first made for (2, "player-1").
        var bound = Reply<PbUserResponse>(rig.Post(Server.BindUri, Bind(login.SessionUid, 3, "fb-9", "bind me"), loginKey));
        Assert.Equal(new PbUserResponse { Code = 1, Content = "bind me" }, bound);
        Assert.Equal(auth.AccountUid, Server.BoundAccount(3, "fb-9"));
        Assert.Equal(auth.AccountUid, Reply<PbAuthLoginResponse>(rig.Post(Server.AuthLoginUri, AuthLogin(11111113, 3, "fb-9"), Secret)).AccountUid);

        // The auth account's key signs its root checks too.
        Assert.Equal(1, Reply<PbRootResponse>(rig.RootCheck(Root(44444444, auth.AccountUid), accountKey)).Code);
    }

    /// <summary>
    /// The second server is given the same secret but never saw the root check, yet it must accept
    /// the session uid and the account uid with the key derived from the first server's reply.
    /// </summary>
    [Fact]
    public void SessionsOfAnEarlierRunStillVerifyUnderTheSameSecret()
    {
        var (root, sessionKey) = rig.FreshRoot(12121212);
        using var later = new ServerOfSameSecret();

        var user = Reply<PbUserResponse>(rig.Post(later.Server.UserUri, User(root.SessionUid, "hi"), sessionKey));
        Assert.Equal(1, user.Code);
        // The session is known here without a request to this server having opened it, hence the
        // null Origin.
        Assert.Null(later.Server.Session(root.SessionUid)!.Origin);
        byte[] body = Root(13131313, root.AccountUid).ToByteArray();
        // Signed by hand because rig.RootCheck posts to the rig's own server.
        var again = Reply<PbRootResponse>(rig.PostSigned(later.Server.RootCheckUri, body, SHash.GetHmacSha1(body, sessionKey)));
        Assert.Equal((1, root.AccountUid), (again.Code, again.AccountUid));
        // A uid this server never issues has no key.
        Assert.Equal(5, Reply<PbUserResponse>(rig.Post(later.Server.UserUri, User(-7, "hi"), sessionKey)).Code);
    }

    /// <summary>
    /// Fields left unset in a script keep their ordinary value: a script with only Code and Dev
    /// still echoes the content "x", and one with only Content keeps code 1. Status 200 alone sends
    /// an empty body, which parses to a default message. The client reports status 500 as -500 and
    /// a dropped connection as -2; neither has a message to expect, hence null.
    /// </summary>
    public static TheoryData<string, DevReply, int, PbUserResponse?> Scripts => new()
    {
        { "code and dev text", new DevReply { Code = 4, Dev = "dev-bytes" }, 200, new PbUserResponse { Code = 4, Content = "x", Dev = "dev-bytes" } },
        { "content", new DevReply { Content = "scripted" }, 200, new PbUserResponse { Code = 1, Content = "scripted" } },
        { "status", new DevReply { Status = 500 }, -500, null },
        { "empty 200", new DevReply { Status = 200 }, 200, new PbUserResponse() },
        { "dropped", new DevReply { Abort = true }, -2, null },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void AQueuedReplyAnswersTheNextRequestOnly(string what, DevReply script, int postCode, PbUserResponse? expected)
    {
        // The text only labels the row in the test's name; the discard marks the parameter as
        // used.
        _ = what;
        var (root, key) = rig.FreshRoot();
        Server.EnqueueReply(DevEndpoint.User, script);

        var result = rig.Post(Server.UserUri, User(root.SessionUid, "x"), key);

        Assert.Equal(postCode, result.code);
        if (expected is not null) Assert.Equal(expected, SPbParser.Parse<PbUserResponse>(result.data));
        // The script was used up by the first request, so this one gets the normal echo.
        Assert.Equal(new PbUserResponse { Code = 1, Content = "y" }, Reply<PbUserResponse>(rig.Post(Server.UserUri, User(root.SessionUid, "y"), key)));
    }

    /// <summary>
    /// Covers three ways to steer the server: a responder that refuses root checks, a held reply,
    /// and a revoked session.
    /// </summary>
    [Fact]
    public void ARefusingRootCodeIssuesNoSessionAndAHoldKeepsTheReplyBack()
    {
        Server.Responder = request => request.Endpoint == DevEndpoint.Root ? new DevReply { Code = 5 } : null;
        var refused = Reply<PbRootResponse>(rig.RootCheck(Root(12345678), Secret));
        // Comparing the whole message shows that the refusal carries no session, account or token
        // numbers besides its code.
        Assert.Equal(new PbRootResponse { Code = 5 }, refused);
        Assert.Empty(Server.Sessions);
        // Must be cleared first: FreshRoot asserts code 1 and would fail on the scripted 5.
        Server.Responder = null;

        var (root, key) = rig.FreshRoot();
        var release = new TaskCompletionSource();
        Server.EnqueueReply(DevEndpoint.User, new DevReply { Hold = release.Task });
        // Started without waiting, since rig.Post would block until the reply arrives and the hold
        // is released only further down.
        var pending = rig.Engine.Run(() => SHttp.AsyncPost(Server.UserUri, User(root.SessionUid, "held").ToByteArray(), key, 10, null));
        // Waits until the server has recorded the request. Otherwise the task could be unfinished
        // merely because the request was still on its way, and the check below would prove
        // nothing.
        rig.Pump(() => Server.RequestsTo(DevEndpoint.User).Count == 1);
        rig.Engine.RunFrames(5, 0);
        Assert.False(pending.IsCompleted);
        release.SetResult();
        Assert.Equal("held", Reply<PbUserResponse>(rig.Engine.Finish(pending, Cap)).Content);

        Assert.True(Server.RevokeSession(root.SessionUid));
        // The sign is still right for the old key, but a revoked session gets the same code 5 as a
        // bad sign.
        Assert.Equal(5, Reply<PbUserResponse>(rig.Post(Server.UserUri, User(root.SessionUid, "x"), key)).Code);
    }

    /// <summary>A second server of the same secret, as the next run of the app would start.</summary>
    private sealed class ServerOfSameSecret : IDisposable
    {
        /// <summary>
        /// Blocks on the start because a property initializer cannot await.
        /// </summary>
        public DevServer Server { get; } = DevServer.StartAsync(new DevServerOptions { AppSecret = Secret }).GetAwaiter().GetResult();

        public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
