using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Exts;
using Corvane.Logging;
using Google.Protobuf;
using Quellmark.Pbs;

namespace SGame;

/// <summary>
/// The device's account session and the five signed account requests. The body of each request is a serialised
/// message, POSTed with the lower-case hex HMAC-SHA1 of the body as query parameter "sign". The session record
/// with its two derived sign keys is kept as "session.save" in the storage folder and saved after every change;
/// neither key nor the application secret is ever logged. Replies change the record before the caller sees them.
/// Main thread only.
/// </summary>
public static class SGameNet
{
    private const string SessionSaveName = "session.save";
    private const long MaxSessionBytes = 1L << 20;
    private const int BootTimeout = 5;
    private const int RequestTimeout = 10;

    private static readonly Logger logger = LogManager.GetLogger(nameof(SGameNet));
    private static PbSessionSave session = new();

    /// <summary>The account uid held in memory; no file is read.</summary>
    public static long AccountUid => session.AccountUid;

    /// <summary>Whether a session uid is held; the file is read first while none is held in memory.</summary>
    public static bool IsLogined()
    {
        if (session.Uid == 0)
            loadSession();
        return session.Uid != 0;
    }

    /// <summary>
    /// The root check: the parsed reply whatever its code, or null without a status-200 reply with a body.
    /// Signed with the application secret until the device holds an account, then with the account sign key.
    /// </summary>
    /// <exception cref="InvalidProtocolBufferException">(in the task) The body is not a root reply.</exception>
    public static async Task<PbRootResponse?> BootRequest(string aUri)
    {
        var request = new PbRootRequest();
        loadSession();
        SBootCtl boot = SBootCtl.Inst;
        request.RdUid = SRand.Int(10000000, 99999999);
        request.ClientAt = STime.NowAt();
        request.AdjustUid = SAdjust.Instance.GetAdid();
        request.ClientRid = SRand.Int(10000000, 99999999);
        request.AppVersion = boot.AppVersion;
        request.BuildVersion = boot.BuildVersion;
        request.ContentVersion = boot.ContentVersion;
        request.PlatformType = boot.Platform;
        request.PackageName = boot.PkgName;
        request.AccountUid = session.AccountUid;
        logger.DebugFormat("BootRequest:{0}", request);
        logger.Debug(request);

        byte[] data = request.ToByteArray();
        string key = session.AccountUid < 1 ? boot.AppSecret : session.AccountSignKey;
        PostResult result = await SHttp.AsyncPost(aUri, data, null, BootTimeout, SHash.GetHmacSha1(data, key));
        if (!hasBody(result, out byte[]? body))
        {
            logger.WarnFormat("BootRequest: {0}, {1}", LogText.Outside(aUri), result.code);
            return null;
        }

        var reply = SPbParser.Parse<PbRootResponse>(body);
        switch (reply.Code)
        {
            case 1:
                session.Uid = reply.SessionUid;
                session.SessionSignKey = deriveKey(request.ClientRid, reply.TokenRid);
                if (request.AccountUid == 0)
                {
                    session.AccountUid = reply.AccountUid;
                    session.AccountSignKey = session.SessionSignKey;
                    reportAccount();
                }
                saveSession();
                break;
            case 4:
                if (session.Uid == 0)
                    session.AccountUid = 0;
                clearSession();
                break;
            case 5:
                clearSession();
                break;
        }
        return reply;
    }

    /// <summary>Signs in with the held account; the reply's session is taken whatever its code.</summary>
    public static async Task<PostStringResult> LoginRequest(string aUri, string aContent)
    {
        SBootCtl boot = SBootCtl.Inst;
        var request = new PbLoginRequest
        {
            RdUid = SRand.Int(10000000, 99999999),
            ClientAt = STime.NowAt(),
            AdjustUid = SAdjust.Instance.GetAdid(),
            ClientRid = SRand.Int(10000000, 99999999),
            AccountUid = session.AccountUid,
            BuildVersion = boot.BuildVersion,
            ContentVersion = boot.ContentVersion,
            PlatformType = boot.Platform,
            PackageName = boot.PkgName,
            AppVersion = boot.AppVersion,
        };
        if (!string.IsNullOrEmpty(aContent))
            request.Content = aContent;

        PostResult result = await SHttp.AsyncPost(aUri, request.ToByteArray(), session.AccountSignKey, RequestTimeout, null);
        if (!hasBody(result, out byte[]? body))
            return new PostStringResult(result.code, null);
        var reply = SPbParser.Parse<PbLoginResponse>(body);
        session.Uid = reply.SessionUid;
        session.SessionSignKey = deriveKey(request.ClientRid, reply.TokenRid);
        saveSession();
        var answer = new PostStringResult(reply.Code, reply.Content);
        reportAccount();
        return answer;
    }

    /// <summary>Signs in with an outside identity, signed with the application secret; code 1 brings a new account and session.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="aAuthUid"/> or <paramref name="aAuthToken"/> is null; nothing is sent.</exception>
    public static async Task<PostStringResult> AuthLoginRequest(string aUri, int aAuthType, string aAuthUid, string aAuthToken, string aContent)
    {
        SBootCtl boot = SBootCtl.Inst;
        var request = new PbAuthLoginRequest
        {
            RdUid = SRand.Int(10000000, 99999999),
            ClientAt = STime.NowAt(),
            AdjustUid = boot.AdjustUid,
            ClientRid = SRand.Int(10000000, 99999999),
            AuthType = aAuthType,
            AuthUid = aAuthUid,
            AuthToken = aAuthToken,
            BuildVersion = boot.BuildVersion,
            ContentVersion = boot.ContentVersion,
            PlatformType = boot.Platform,
            PackageName = boot.PkgName,
            AppVersion = boot.AppVersion,
        };
        if (!string.IsNullOrEmpty(aContent))
            request.Content = aContent;

        PostResult result = await SHttp.AsyncPost(aUri, request.ToByteArray(), boot.AppSecret, RequestTimeout, null);
        if (!hasBody(result, out byte[]? body))
        {
            logger.WarnFormat("AuthLoginRequest: {0}, {1}", LogText.Outside(aUri), result.code);
            return new PostStringResult(result.code, null);
        }
        var reply = SPbParser.Parse<PbAuthLoginResponse>(body);
        switch (reply.Code)
        {
            case 1:
                session.Uid = reply.SessionUid;
                session.AccountUid = reply.AccountUid;
                session.SessionSignKey = deriveKey(request.ClientRid, reply.TokenRid);
                session.AccountSignKey = deriveKey(reply.AccountClientRid, reply.AccountTokenRid);
                saveSession();
                var answer = new PostStringResult(reply.Code, reply.Content);
                reportAccount();
                return answer;
            case 4:
            case 5:
                clearSession();
                break;
        }
        return new PostStringResult(reply.Code, null);
    }

    /// <summary>Binds an outside identity to the signed-in account; sent even without a session uid.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="aAuthUid"/> or <paramref name="aAuthToken"/> is null; nothing is sent.</exception>
    public static async Task<PostStringResult> AuthBindRequest(string aUri, int aAuthType, string aAuthUid, string aAuthToken, string aContent)
    {
        SBootCtl boot = SBootCtl.Inst;
        var request = new PbAuthBindRequest
        {
            RdUid = SRand.Int(10000000, 99999999),
            ClientAt = STime.NowAt(),
            AdjustUid = SAdjust.Instance.GetAdid(),
            ClientRid = SRand.Int(10000000, 99996699),
            SessionUid = session.Uid,
            AuthType = aAuthType,
            AuthUid = aAuthUid,
            AuthToken = aAuthToken,
            BuildVersion = boot.BuildVersion,
            ContentVersion = boot.ContentVersion,
            PlatformType = boot.Platform,
            PackageName = boot.PkgName,
            AppVersion = boot.AppVersion,
        };
        if (!string.IsNullOrEmpty(aContent))
            request.Content = aContent;

        PostResult result = await SHttp.AsyncPost(aUri, request.ToByteArray(), session.SessionSignKey, RequestTimeout, null);
        return doUserResponse(result);
    }

    /// <summary>The general signed-in call; code 5 at once, with nothing sent, while no session uid is held.</summary>
    public static async Task<PostStringResult> UserRequest(string aUri, string aContent)
    {
        if (!IsLogined())
            return new PostStringResult(5, null);
        SBootCtl boot = SBootCtl.Inst;
        var request = new PbUserRequest
        {
            RdUid = SRand.Int(100000, 999999),
            ClientAt = STime.NowAt(),
            AdjustUid = SAdjust.Instance.GetAdid(),
            SessionUid = session.Uid,
            BuildVersion = boot.BuildVersion,
            ContentVersion = boot.ContentVersion,
            PlatformType = boot.Platform,
            PackageName = boot.PkgName,
            AppVersion = boot.AppVersion,
        };
        if (!string.IsNullOrEmpty(aContent))
            request.Content = aContent;

        PostResult result = await SHttp.AsyncPost(aUri, request.ToByteArray(), session.SessionSignKey, RequestTimeout, null);
        return doUserResponse(result);
    }

    /// <summary>The reply of a bind or user request: codes 4 and 5 drop the session uid; a `dev` text becomes the developer file.</summary>
    private static PostStringResult doUserResponse(PostResult result)
    {
        if (!hasBody(result, out byte[]? body))
            return new PostStringResult(result.code, null);
        var reply = SPbParser.Parse<PbUserResponse>(body);
        if (reply.Code is 4 or 5)
        {
            logger.Debug("session 失效");
            loadSession();
            session.Uid = 0;
            saveSession();
        }
        var answer = new PostStringResult(reply.Code, reply.Content);
        SDev.Instance.Save(reply.Dev);
        return answer;
    }

    private static bool hasBody(PostResult result, [NotNullWhen(true)] out byte[]? body)
    {
        body = result.code == 200 && result.data is { Length: > 0 } data ? data : null;
        return body is not null;
    }

    /// <summary>HMAC-SHA1 under the application secret of "nonce_token", both in decimal.</summary>
    private static string deriveKey(int aClientRid, int aTokenRid) =>
        SHash.GetHmacSha1(aClientRid.ToString(CultureInfo.InvariantCulture) + "_" + aTokenRid.ToString(CultureInfo.InvariantCulture), SBootCtl.Inst.AppSecret);

    private static void reportAccount() => STracker.Instance.SetAccount("a" + session.AccountUid.ToString(CultureInfo.InvariantCulture));

    private static void saveSession() => SStorage.Inst.SaveFile(SessionSaveName, session.ToByteArray());

    /// <summary>Drops the session uid and its key; the account stays.</summary>
    private static void clearSession()
    {
        session.Uid = 0;
        session.SessionSignKey = "";
        saveSession();
    }

    /// <summary>Takes the record from the file; a missing, empty or unreadable file resets it to the empty record and rewrites it.</summary>
    private static void loadSession()
    {
        // Far above any record (two uids and two keys): a larger file is damage, and one past 2 GiB cannot be read at all.
        bool oversized = new FileInfo(SStorage.Inst.GetPath(SessionSaveName)) is { Exists: true, Length: > MaxSessionBytes };
        if (!oversized && SStorage.Inst.LoadFile(SessionSaveName) is { } data)
        {
            try
            {
                PbSessionSave read = SPbParser.Parse<PbSessionSave>(data);
                // A record cut short between its fields parses, but an account without its key can sign nothing:
                // every root check would be refused, so it counts as no file.
                if (read.AccountUid == 0 || read.AccountSignKey.Length > 0)
                {
                    session = read;
                    return;
                }
            }
            catch (InvalidProtocolBufferException)
            {
                // Treated as no file.
            }
        }
        session.AccountUid = 0;
        session.AccountSignKey = "";
        clearSession();
        logger.DebugFormat("session: {0}", withoutKeys(session));
    }

    /// <summary>The record as a log line may show it: the two sign keys are left out.</summary>
    private static PbSessionSave withoutKeys(PbSessionSave record)
    {
        PbSessionSave shown = record.Clone();
        shown.SessionSignKey = "";
        shown.AccountSignKey = "";
        return shown;
    }

    /// <summary>Tests only: the empty record of a fresh process.</summary>
    internal static void ResetForTests() => session = new PbSessionSave();
}
