using System.Globalization;
using System.Text.Json;
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Dev;
using Corvane.Engine;
using Corvane.Logging;
using Google.Protobuf;
using Quellmark.Pbs;

namespace Corvane.Tests.Dev;

/// <summary>
/// A dev server over a small built content folder, and a headless engine whose storage root is its own temporary
/// folder, so the real client pieces (SHttp, SDownloadMgr, SWs) can talk to it. Requests are built by hand the way
/// the account session builds them. Every test ends by checking that no log line carried the secret, a sign, a
/// sign key or a game-link ticket.
/// </summary>
public sealed class DevServerRig : IDisposable
{
    public const string Secret = "rigSecret0123456";
    public const string WsSign = "246810";
    public const string WrongKey = "notTheRightKey00";
    public static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);

    private readonly LogLevel previousLevel = LogManager.Level;

    public DevServerRig()
    {
        SingletonCreation.ResetAllForTests();
        Engine = new HeadlessEngine();
        EngineLog.EchoToStderr = false;
        LogManager.Level = LogLevel.All;
        Log = LogCapture.Start();
        BuildSettings.Current = new BuildSettings { AppSecret = Secret, WsSign = WsSign };

        string source = Path.Combine(Engine.RootPath, "source");
        Directory.CreateDirectory(Path.Combine(source, "code"));
        Directory.CreateDirectory(Path.Combine(source, "ui"));
        File.WriteAllText(Path.Combine(source, "code", "boot.txt"), "print('boot')");
        File.WriteAllBytes(Path.Combine(source, "ui", "panel.bin"), Pattern(5000, 3));
        ContentFolder = Path.Combine(Engine.RootPath, "served");
        Manifest = BundleWriter.BuildContent(source, ContentFolder, "7");
        Server = DevServer.StartAsync(new DevServerOptions { AppSecret = Secret, ContentFolder = ContentFolder, Seed = 11 }).GetAwaiter().GetResult();
    }

    public HeadlessEngine Engine { get; }

    public DevServer Server { get; }

    public LogCapture Log { get; }

    public string ContentFolder { get; }

    public BundleManifest Manifest { get; }

    /// <summary>Runs host async code on the frame loop until it ends, pumping frames for the real I/O.</summary>
    public T Run<T>(Func<Task<T>> operation) => Engine.Finish(Engine.Run(operation), Cap);

    public void Pump(Func<bool> done) => Engine.PumpUntil(done, Cap);

    /// <summary>A signed POST as the login, auth login, bind and user requests make it: the client signs with the key.</summary>
    public PostResult Post(string uri, IMessage message, string? key) =>
        Run(() => SHttp.AsyncPost(uri, message.ToByteArray(), key, 10, null));

    /// <summary>A POST with a ready sign, as the root check makes it (null: unsigned).</summary>
    public PostResult PostSigned(string uri, byte[] body, string? sign) =>
        Run(() => SHttp.AsyncPost(uri, body, null, 5, sign));

    public PostResult RootCheck(PbRootRequest request, string key)
    {
        byte[] body = request.ToByteArray();
        return PostSigned(Server.RootCheckUri, body, SHash.GetHmacSha1(body, key));
    }

    public static T Reply<T>(PostResult result) where T : IMessage<T>, new()
    {
        Assert.Equal(200, result.code);
        return SPbParser.Parse<T>(result.data);
    }

    /// <summary>The client's rule: HMAC-SHA1 under the application secret of the nonce, "_" and the token, in decimal.</summary>
    public static string ClientKey(int clientRid, int tokenRid) =>
        SHash.GetHmacSha1(clientRid.ToString(CultureInfo.InvariantCulture) + "_" + tokenRid.ToString(CultureInfo.InvariantCulture), Secret);

    public static string WsAuthOf(string content) => JsonDocument.Parse(content).RootElement.GetProperty("wsAuth").GetString()!;

    public static PbRootRequest Root(int clientRid, long accountUid = 0) => new()
    {
        RdUid = 12345678, ClientAt = 1_700_000_000, ClientRid = clientRid, AppVersion = "1.0.0", BuildVersion = 34,
        ContentVersion = 7, PlatformType = 1, PackageName = "com.corvane.game", AccountUid = accountUid,
    };

    public static PbLoginRequest Login(int clientRid, long accountUid) => new()
    {
        RdUid = 23456789, ClientAt = 1_700_000_000, ClientRid = clientRid, AccountUid = accountUid, BuildVersion = 34,
        ContentVersion = 7, PlatformType = 1, PackageName = "com.corvane.game", AppVersion = "1.0.0",
    };

    public static PbAuthLoginRequest AuthLogin(int clientRid, int authType, string authUid) => new()
    {
        RdUid = 34567890, ClientAt = 1_700_000_000, ClientRid = clientRid, AuthType = authType, AuthUid = authUid,
        AuthToken = "outside-token", BuildVersion = 34, ContentVersion = 7, PlatformType = 1, PackageName = "com.corvane.game", AppVersion = "1.0.0",
    };

    public static PbAuthBindRequest Bind(long sessionUid, int authType, string authUid, string content = "") => new()
    {
        RdUid = 45678901, ClientAt = 1_700_000_000, ClientRid = 56789012, SessionUid = sessionUid, Content = content,
        AuthType = authType, AuthUid = authUid, AuthToken = "outside-token", BuildVersion = 34, ContentVersion = 7,
        PlatformType = 1, PackageName = "com.corvane.game", AppVersion = "1.0.0",
    };

    public static PbUserRequest User(long sessionUid, string content) => new()
    {
        RdUid = 123456, Content = content, ClientAt = 1_700_000_000, SessionUid = sessionUid, BuildVersion = 34,
        ContentVersion = 7, PlatformType = 1, PackageName = "com.corvane.game", AppVersion = "1.0.0",
    };

    /// <summary>A fresh device's root check: the reply and the session key the client derives from it.</summary>
    public (PbRootResponse Reply, string SessionKey) FreshRoot(int clientRid = 12345678)
    {
        var reply = Reply<PbRootResponse>(RootCheck(Root(clientRid), Secret));
        Assert.Equal(1, reply.Code);
        return (reply, ClientKey(clientRid, reply.TokenRid));
    }

    public static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        var secrets = new List<string> { Secret, WrongKey, WsSign };
        try
        {
            secrets.AddRange(Server.Sessions.SelectMany(s => new[] { s.SignKey, s.WsAuthorization }));
            secrets.AddRange(Server.Requests.Select(r => r.Sign).OfType<string>().Where(s => s.Length > 0));
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            Engine.Dispose();
            Log.Dispose();
            LogManager.Level = previousLevel;
            BuildSettings.Current = new BuildSettings();
            SingletonCreation.ResetAllForTests();
        }
        foreach (string secret in secrets)
            Assert.DoesNotContain(Log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }
}
