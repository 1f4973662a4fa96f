/*
 * Checks how SGameNet signs its requests and what each reply does to the stored session record. A
 * test usually writes a record with WriteSessionFile or starts with none, sets the server's answer
 * through OnRoot or OnAccount, and sends a request through Boot or Call. It then compares the
 * returned code and text, the signature the server received, and the session file. The record
 * holds two uids and two keys, and replies may change these independently, so most checks compare
 * the whole record.
 */
using Corvane.Common;
using Corvane.Tests.TestSupport;
using Google.Protobuf;
using Quellmark.Pbs;
using SGame;

namespace Corvane.Tests.Boot;

/// <summary>The account session and the five signed requests against the test server, with a waiting boot controller.</summary>
public sealed class GameNetTests : BootFixture
{
    /// <summary>
    /// Each key repeats its own character, so a comparison shows which one was kept and tells both
    /// from a derived key.
    /// </summary>
    private static readonly string KeyS = new('s', 40);
    private static readonly string KeyA = new('a', 40);

    /// <summary>
    /// xUnit builds a new instance for each case, so each gets its own boot. It waits without
    /// sending a root check, which lets tests count from an empty Server.Requests.
    /// </summary>
    public GameNetTests() => IdleBoot();

    private string RootUri => Server.Host() + "api/root/check";

    private string Uri(string path) => Server.Host() + path;

    /// <summary>
    /// A key is the HMAC of "rid_token" under the shared secret. Derive(11, 22) hashes "11_22"; a
    /// negative token keeps its sign, as in "11_-12".
    /// </summary>
    private static string Derive(int rid, int token) => SHash.GetHmacSha1($"{rid}_{token}", Secret);

    private PbRootResponse? Boot() => Await(() => SGameNet.BootRequest(RootUri));

    private PostStringResult Call(Func<Task<PostStringResult>> request) => Await(request);

    /// <summary>
    /// The account ids given to analytics, in call order; account 55 appears as "a55".
    /// </summary>
    private string[] AccountsReported => Analytics.Calls.Where(c => c.Kind == "userId").Select(c => c.Name).ToArray();

    /// <summary>
    /// The shared secret is checked on every call, in addition to the keys passed in.
    /// </summary>
    private void AssertNoSecretLogged(params string[] secrets)
    {
        foreach (string secret in secrets.Append(Secret))
            Assert.DoesNotContain(Log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void AFreshDeviceGetsItsAccountFromTheFirstRootCheck()
    {
        StartAnalytics();
        Assert.Equal(0, SGameNet.AccountUid);
        // The negative token checks that its sign goes into the derived key.
        Server.OnRoot = _ => Reply.Root(1, r => (r.SessionUid, r.AccountUid, r.TokenRid) = (77, 55, -12));

        Assert.Equal(1, Boot()!.Code);

        var first = Server.RootChecks[0];
        var request = RootRequestOf(first);
        // No account key is held yet, so the shared secret signs.
        Assert.True(RootServer.SignedWith(first, Secret));
        Assert.Equal((0L, "", 1, 0, 1), (request.AccountUid, request.Content, request.BuildVersion, request.ContentVersion, request.PlatformType));
        Assert.Equal(("com.corvane.game", "1.0.0"), (request.PackageName, request.AppVersion));
        Assert.InRange(request.RdUid, 10000000, 99999998);
        Assert.InRange(request.ClientRid, 10000000, 99999998);
        Assert.Equal(STime.NowAt(), request.ClientAt, 5f);
        // The client number comes from the recorded request, since it is random. The first reply
        // yields one key, which is stored for both session and account.
        string key = Derive(request.ClientRid, -12);
        Assert.Equal(new PbSessionSave { Uid = 77, AccountUid = 55, SessionSignKey = key, AccountSignKey = key }, SessionFile());
        Assert.Equal(["a55"], AccountsReported);

        // With an account held the check is signed with the account key; the account and its key stay.
        Server.OnRoot = _ => Reply.Root(1, r => (r.SessionUid, r.AccountUid, r.TokenRid) = (78, 999, 5));
        Boot();

        var second = Server.RootChecks[1];
        Assert.True(RootServer.SignedWith(second, key));
        Assert.Equal(55, RootRequestOf(second).AccountUid);
        var record = SessionFile();
        Assert.Equal((78L, 55L, key), (record.Uid, record.AccountUid, record.AccountSignKey));
        // Each accepted check derives a new session key from its own client number and the reply's
        // token, here 5.
        Assert.Equal(Derive(RootRequestOf(second).ClientRid, 5), record.SessionSignKey);
        // Still one entry: the second check reported no account, neither 55 again nor the 999 of
        // its reply.
        Assert.Equal(["a55"], AccountsReported);
        Assert.True(SGameNet.IsLogined());
        AssertNoSecretLogged(key, record.SessionSignKey);
        Assert.Contains(Lines("SGameNet"), l => l.StartsWith("DEBUG BootRequest:{", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4, 0, 0, "", true)]  // no session: the account goes too, its stale key stays
    [InlineData(4, 5, 9, "", false)]
    [InlineData(5, 5, 9, "", false)]
    [InlineData(5, 0, 9, "", false)]
    [InlineData(2, 5, 9, "s", false)] // other codes change nothing
    public void RootRepliesFourAndFiveEndTheSession(int code, long uid, long account, string sessionKey, bool nextSignedWithSecret)
    {
        // Only the session uid varies. With code 4 a uid of 0 also resets account 9 to 0, while
        // uid 5 loses just the session; with code 5 the account stays in both cases.
        WriteSessionFile(new PbSessionSave { Uid = uid, AccountUid = 9, SessionSignKey = KeyS, AccountSignKey = KeyA });
        // The 1234 must not reach the record under any of the codes tested.
        Server.OnRoot = _ => Reply.Root(code, r => r.SessionUid = 1234);

        Assert.Equal(code, Boot()!.Code);

        var expected = new PbSessionSave
        {
            Uid = code == 2 ? uid : 0,
            AccountUid = account,
            SessionSignKey = sessionKey == "s" ? KeyS : "",
            AccountSignKey = KeyA,
        };
        Assert.Equal(expected, SessionFile());
        // A second check shows the effect on signing: once the account uid is 0 the secret is
        // used, although KeyA is still in the record.
        Server.OnRoot = _ => Reply.Root(3);
        Boot();
        Assert.True(RootServer.SignedWith(Server.RootChecks[1], nextSignedWithSecret ? Secret : KeyA));
    }

    [Fact]
    public void AUserRequestWithoutASessionAnswersFiveAndSendsNothing()
    {
        // The code 5 is produced locally, as no request reaches the server. It is the same code a
        // server uses to end a session.
        var result = Call(() => SGameNet.UserRequest(Uri("api/user"), "x"));

        Assert.Equal((5, (string?)null), (result.code, result.text));
        Assert.Empty(Server.Requests);
        string file = Path.Combine(Engine.PersistentDataPath, "official", "session.save");
        Assert.Empty(File.ReadAllBytes(file)); // the empty record serialises to nothing
        Assert.Contains("DEBUG session: { }", Lines("SGameNet"));
        Assert.False(SGameNet.IsLogined());
    }

    [Theory]
    [InlineData("login", "account")]
    [InlineData("user", "session")]
    [InlineData("bind", "session")]
    [InlineData("auth", "secret")]
    [InlineData("boot", "account")]
    public void EachRequestIsSignedWithItsKey(string kind, string keyKind)
    {
        StartAnalytics();
        Server.OnAccount = r => r.Path switch
        {
            "/auth" => Reply.Of(new PbAuthLoginResponse { Code = 1, Content = "welcome", SessionUid = 70, AccountUid = 60, TokenRid = 3, AccountClientRid = 11, AccountTokenRid = 22 }),
            "/login" => Reply.Of(new PbLoginResponse { Code = 1, SessionUid = 71, TokenRid = 4 }),
            _ => Reply.Of(new PbUserResponse { Code = 1, Content = "ok" }),
        };
        // Signs in first so that the session and account keys are held and differ; otherwise the
        // signature check could not tell them apart.
        var signIn = Call(() => SGameNet.AuthLoginRequest(Uri("auth"), 3, "uid-1", "token-1", "hello"));
        Assert.Equal((1, "welcome"), (signIn.code, signIn.text));
        var held = SessionFile();
        var authRequest = PbAuthLoginRequest.Parser.ParseFrom(Server.Requests[0].Body);
        // The session key mixes the request's client number with the reply's token 3. The account
        // key is derived from two numbers that both come from the reply, 11 and 22.
        Assert.Equal(new PbSessionSave { Uid = 70, AccountUid = 60, SessionSignKey = Derive(authRequest.ClientRid, 3), AccountSignKey = Derive(11, 22) }, held);
        Assert.Equal((3, "uid-1", "token-1", "hello"), (authRequest.AuthType, authRequest.AuthUid, authRequest.AuthToken, authRequest.Content));
        Assert.Equal(["a60"], AccountsReported);

        if (kind == "boot")
            Boot();
        else
            Call(kind switch
            {
                "login" => () => SGameNet.LoginRequest(Uri("login"), "c"),
                "user" => () => SGameNet.UserRequest(Uri("user"), "c"),
                "bind" => () => SGameNet.AuthBindRequest(Uri("bind"), 2, "u", "t", "c"),
                _ => () => SGameNet.AuthLoginRequest(Uri("auth"), 2, "u", "t", "c"),
            });

        var sent = Server.Requests[^1];
        // Uses the record read before the second request, because a login or root reply replaces
        // the session key.
        string key = keyKind switch { "account" => held.AccountSignKey, "session" => held.SessionSignKey, _ => Secret };
        Assert.True(RootServer.SignedWith(sent, key), $"{kind} is not signed with the {keyKind} key");
        // "auth" and "boot" have no case here; for them only the signature and the log are
        // checked.
        switch (kind)
        {
            case "user":
                var user = PbUserRequest.Parser.ParseFrom(sent.Body);
                Assert.InRange(user.RdUid, 100000, 999998);
                Assert.Equal((70L, "c", 1), (user.SessionUid, user.Content, user.BuildVersion));
                break;
            case "bind":
                var bind = PbAuthBindRequest.Parser.ParseFrom(sent.Body);
                Assert.InRange(bind.ClientRid, 10000000, 99996698);
                Assert.Equal((70L, 2, "u", "t"), (bind.SessionUid, bind.AuthType, bind.AuthUid, bind.AuthToken));
                break;
            case "login":
                var login = PbLoginRequest.Parser.ParseFrom(sent.Body);
                Assert.Equal((60L, "c"), (login.AccountUid, login.Content));
                // The new session key is built from this request's client number and the login
                // reply's token 4.
                Assert.Equal(Derive(login.ClientRid, 4), SessionFile().SessionSignKey);
                break;
        }
        AssertNoSecretLogged(held.SessionSignKey, held.AccountSignKey);
    }

    [Theory]
    [InlineData("user", 4, "DEVTEXT", true)]
    [InlineData("user", 5, "", true)]
    [InlineData("user", 1, "DEVTEXT", false)]
    [InlineData("user", 1, "", false)]
    [InlineData("bind", 5, "DEVTEXT", true)]
    public void UserAndBindRepliesDropTheSessionOnFourAndFiveAndStoreTheDevText(string kind, int code, string dev, bool dropped)
    {
        WriteSessionFile(new PbSessionSave { Uid = 5, AccountUid = 9, SessionSignKey = KeyS, AccountSignKey = KeyA });
        // Confirms that the written record counts as a session, so a user request will really be
        // sent.
        Assert.True(SGameNet.IsLogined());
        // The waiting boot already has a developer file; its bytes are the baseline for replies
        // with an empty Dev.
        byte[] devBefore = File.ReadAllBytes(DevFile);
        Server.OnAccount = _ => Reply.Of(new PbUserResponse { Code = code, Content = "answer", Dev = dev });

        var result = Call(kind == "user" ? () => SGameNet.UserRequest(Uri("u"), "") : () => SGameNet.AuthBindRequest(Uri("b"), 1, "u", "t", ""));

        Assert.Equal((code, "answer"), (result.code, result.text));
        // Only the uid is reset. The session key stays, whereas a root reply of 4 or 5 empties it
        // too.
        Assert.Equal(new PbSessionSave { Uid = dropped ? 0 : 5, AccountUid = 9, SessionSignKey = KeyS, AccountSignKey = KeyA }, SessionFile());
        // The developer text is stored whatever the code, even when the same reply ends the
        // session.
        Assert.Equal(dev.Length > 0 ? "DEVTEXT"u8.ToArray() : devBefore, File.ReadAllBytes(DevFile));
        Assert.Equal(dropped, Lines("SGameNet").Contains("DEBUG session 失效"));
    }

    [Fact]
    public void ALoginReplyReplacesTheSessionWhateverItsCode()
    {
        StartAnalytics();
        WriteSessionFile(new PbSessionSave { Uid = 5, AccountUid = 9, SessionSignKey = KeyS, AccountSignKey = KeyA });
        Assert.True(SGameNet.IsLogined());
        // Code 5 would end the session in a user reply. SessionUid is left out and thus reads as
        // 0.
        Server.OnAccount = _ => Reply.Of(new PbLoginResponse { Code = 5, Content = "again", TokenRid = 9 });

        var result = Call(() => SGameNet.LoginRequest(Uri("login"), ""));

        Assert.Equal((5, "again"), (result.code, result.text));
        var sent = PbLoginRequest.Parser.ParseFrom(Server.Requests[^1].Body);
        Assert.Equal("", sent.Content);
        // The uid becomes the reply's 0 and the key is derived with token 9, so code 5 did not
        // stop the replacement.
        Assert.Equal(new PbSessionSave { Uid = 0, AccountUid = 9, SessionSignKey = Derive(sent.ClientRid, 9), AccountSignKey = KeyA }, SessionFile());
        Assert.Equal(["a9"], AccountsReported);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(7, false)]
    public void AnAuthLoginThatFailsGivesNoText(int code, bool cleared)
    {
        var before = new PbSessionSave { Uid = 5, AccountUid = 9, SessionSignKey = KeyS, AccountSignKey = KeyA };
        WriteSessionFile(before);
        Assert.True(SGameNet.IsLogined());
        // Content and SessionUid are filled in to show that a failed sign-in passes on neither.
        Server.OnAccount = _ => Reply.Of(new PbAuthLoginResponse { Code = code, Content = "no", SessionUid = 1 });

        var result = Call(() => SGameNet.AuthLoginRequest(Uri("auth"), 1, "u", "t", ""));

        Assert.Equal((code, (string?)null), (result.code, result.text));
        // Codes 4 and 5 empty the session uid and key but keep the account pair; code 7 leaves the
        // whole record alone.
        Assert.Equal(cleared ? new PbSessionSave { AccountUid = 9, AccountSignKey = KeyA } : before, SessionFile());
    }

    [Fact]
    public void ABindWithoutASessionIsSentUnderTheEmptyKey()
    {
        Server.OnAccount = _ => Reply.Of(new PbUserResponse { Code = 1 });

        // A user request without a session is answered locally; a bind is sent all the same, with
        // session uid 0.
        var result = Call(() => SGameNet.AuthBindRequest(Uri("bind"), 1, "u", "t", ""));

        Assert.Equal(1, result.code);
        var sent = Server.Requests.Single();
        Assert.Equal(0, PbAuthBindRequest.Parser.ParseFrom(sent.Body).SessionUid);
        Assert.True(RootServer.SignedWith(sent, ""));
    }

    [Theory]
    [InlineData(500, -500)]
    [InlineData(200, 200)] // a status 200 without a body is no reply
    [InlineData(0, -2)]    // nobody listens
    public void WithoutAReplyNothingChanges(int status, int code)
    {
        var before = new PbSessionSave { Uid = 5, AccountUid = 9, SessionSignKey = KeyS, AccountSignKey = KeyA };
        WriteSessionFile(before);
        // Status 0 stands for a refused connection, made with a local port that has no listener;
        // the request then reports -2.
        string host = status == 0 ? $"http://127.0.0.1:{LocalHttpServer.RefusedPort()}/" : Server.Host();
        Server.OnRoot = _ => new Reply(status, []);
        Server.OnAccount = _ => new Reply(status, []);

        // A root request has no result code to return, so its failure shows as null and in the
        // warning checked below.
        Assert.Null(Await(() => SGameNet.BootRequest(host + "api/root/check")));
        var user = Call(() => SGameNet.UserRequest(host + "user", "x"));
        var auth = Call(() => SGameNet.AuthLoginRequest(host + "auth", 1, "u", "t", "x"));

        Assert.Equal((code, (string?)null), (user.code, user.text));
        Assert.Equal((code, (string?)null), (auth.code, auth.text));
        Assert.Equal(before, SessionFile());
        Assert.Contains($"WARN BootRequest: {host}api/root/check, {code}", Lines("SGameNet"));
        Assert.Contains($"WARN AuthLoginRequest: {host}auth, {code}", Lines("SGameNet"));
    }

    [Fact]
    public void ABodyThatIsNotTheReplyFailsTheRequestAndKeepsTheRecord()
    {
        var before = new PbSessionSave { Uid = 5, AccountUid = 9, SessionSignKey = KeyS, AccountSignKey = KeyA };
        WriteSessionFile(before);
        Server.OnRoot = _ => new Reply(200, [0x0A, 0x05, 0x01]);

        // The parse error reaches the caller. The reply is not applied, so record and login state
        // stay as they were.
        Assert.Throws<InvalidProtocolBufferException>(() => Boot());
        Assert.Equal(before, SessionFile());
        Assert.True(SGameNet.IsLogined());
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("cut")]     // cut short after the uids: an account without its key
    [InlineData("keyless")]
    [InlineData("huge")]    // gigabytes of nothing (a sparse file), past what one read can take
    public void AnUnreadableSessionFileCountsAsNone(string kind)
    {
        string file = Path.Combine(Engine.PersistentDataPath, "official", "session.save");
        byte[] whole = new PbSessionSave { Uid = 5, AccountUid = 9, SessionSignKey = KeyS, AccountSignKey = KeyA }.ToByteArray();
        // The "keyless" case takes the default arm: a well-formed record whose account has no key,
        // which is rejected like a damaged one.
        File.WriteAllBytes(file, kind switch
        {
            "damaged" => [0x08, 0xFF],
            "cut" => whole[..4],
            "huge" => whole,
            _ => new PbSessionSave { Uid = 5, AccountUid = 9, SessionSignKey = KeyS }.ToByteArray(),
        });
        // The file starts as a valid record and grows to 3,221,225,472 bytes, above the
        // 2,147,483,647 that an int length can express.
        if (kind == "huge")
            using (var grown = new FileStream(file, FileMode.Open)) grown.SetLength(3L << 30);
        Server.OnRoot = _ => Reply.Root(3);

        Boot();

        // The rejected content is replaced by the empty record, which has no bytes.
        Assert.Empty(File.ReadAllBytes(file));
        var request = RootRequestOf(Server.RootChecks[0]);
        Assert.Equal(0, request.AccountUid);
        Assert.True(RootServer.SignedWith(Server.RootChecks[0], Secret));
    }

    [Fact]
    public void TheAccountUidIsReadFromTheFileOnlyByTheFirstRootCheck()
    {
        WriteSessionFile(new PbSessionSave { AccountUid = 9, AccountSignKey = KeyA });
        // The file already holds account 9, but reading the property does not load it.
        Assert.Equal(0, SGameNet.AccountUid);
        Server.OnRoot = _ => Reply.Root(3);

        Boot();

        Assert.Equal(9, SGameNet.AccountUid);
    }

    [Fact]
    public void ANullIdentityIsRefusedBeforeAnythingIsSent()
    {
        // Null is tried once as the uid and once as the token, in different requests; both throw
        // before a request leaves.
        Assert.Throws<ArgumentNullException>(() => Call(() => SGameNet.AuthLoginRequest(Uri("auth"), 1, null!, "t", "")));
        Assert.Throws<ArgumentNullException>(() => Call(() => SGameNet.AuthBindRequest(Uri("bind"), 1, "u", null!, "")));
        Assert.Empty(Server.Requests);
    }
}
