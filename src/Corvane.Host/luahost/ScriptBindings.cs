using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Xml.Linq;
using Corvane.Binding;
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Exts;
using Corvane.Game;
using Corvane.Lua;
using Corvane.Ui;
using Quellmark.Pbs;

namespace SGame;

/// <summary>
/// The host classes the scripts reach through <c>CS</c>, declared once per environment as generated entries (no
/// reflection per call). What is not declared here (the singleton bases' <c>Instance</c> and <c>Inst</c>, the wire
/// messages, the awaitables' state, the platform's own classes) is found by the bridge's run-time lookup. A class
/// declared without a constructor cannot be constructed by the scripts. Script tables stand for the tween observer
/// and the script task through the bridge's table proxy: a missing function fails with "no such function NAME".
/// </summary>
public static class ScriptBindings
{
    private static readonly ConditionalWeakTable<LuaEnvironment, object> done = [];

    /// <summary>Declares every class, once per environment; call it before scripts run there.</summary>
    public static void Register(LuaEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!done.TryAdd(env, env))
            return;
        RegisterSGame(env);
        RegisterCommon(env);
        RegisterExts(env);
        RegisterGame(env);
        RegisterPlatform(env);
    }

    // ---- SGame ----

    private static void RegisterSGame(LuaEnvironment env)
    {
        env.RegisterClass<SBootCtl>(c => c
            .Constructor(() => new SBootCtl())
            .Method("ChooseUri", (SBootCtl b, string key) => b.ChooseUri(key))
            .Method("Retry", (SBootCtl b, int type) => b.Retry(type))
            .Method("ToEvaluate", b => b.ToEvaluate())
            .Method("ToPkgUpdate", b => b.ToPkgUpdate())
            .Method("SoundOn", (SBootCtl b, bool on) => b.SoundOn(on))
            .Property("AppSecret", b => b.AppSecret)
            .Property("AppVersion", b => b.AppVersion)
            .Property("PkgName", b => b.PkgName)
            .Property("AdjustUid", b => b.AdjustUid)
            .Property("ContentVersion", b => b.ContentVersion)
            .Property("Store", b => b.Store)
            .Property("BuildVersion", b => b.BuildVersion)
            .Property("PlatformType", b => b.PlatformType)
            .Property("Platform", b => b.Platform)
            .Field("pathInfoParser", b => b.pathInfoParser, (b, v) => b.pathInfoParser = v)
            .Field("resources", b => b.resources, (b, v) => b.resources = v)
            .Field("rootContent", b => b.rootContent, (b, v) => b.rootContent = v)
            .Field("updateUri", b => b.updateUri, (b, v) => b.updateUri = v)
            .Field("wsUri", b => b.wsUri, (b, v) => b.wsUri = v)
            .Field("gameUri", b => b.gameUri, (b, v) => b.gameUri = v)
            .Field("customerUri", b => b.customerUri, (b, v) => b.customerUri = v)
            .Field("storeUri", b => b.storeUri, (b, v) => b.storeUri = v)
            .Field("devTester", b => b.devTester, (b, v) => b.devTester = v)
            .Field("pkgVersion", b => b.pkgVersion, (b, v) => b.pkgVersion = v)
            .Field("SafeRangeY", b => b.SafeRangeY, (b, v) => b.SafeRangeY = v));

        env.RegisterClass<SDev>(c => c
            .Constructor(() => new SDev())
            .Method("Save", (SDev d, string? data) => d.Save(data))
            .Method("Clear", d => d.Clear())
            .Method("CheckDev", d => d.CheckDev())
            .Field("data", d => d.data, (d, v) => d.data = v));

        env.RegisterClass(typeof(SGameNet), c => c
            .Static("IsLogined", () => SGameNet.IsLogined())
            .Static("BootRequest", (string uri) => SGameNet.BootRequest(uri))
            .Static("UserRequest", (string uri, string content) => SGameNet.UserRequest(uri, content))
            .Static("LoginRequest", (string uri, string content) => SGameNet.LoginRequest(uri, content))
            .RawStatic("AuthBindRequest", a => a.Return(SGameNet.AuthBindRequest(a.Arg<string>(1), a.Arg<int>(2), a.Arg<string>(3), a.Arg<string>(4), a.Arg<string>(5))))
            .RawStatic("AuthLoginRequest", a => a.Return(SGameNet.AuthLoginRequest(a.Arg<string>(1), a.Arg<int>(2), a.Arg<string>(3), a.Arg<string>(4), a.Arg<string>(5))))
            .StaticProperty("AccountUid", () => SGameNet.AccountUid));

        env.RegisterClass<SLoading>(c => c
            .Constructor(() => new SLoading())
            .Method("ShowUris", (SLoading l, PbRootCfgs data) => l.ShowUris(data))
            .Method("SetDownloadProgress", (SLoading l, long finish, long max) => l.SetDownloadProgress(finish, max))
            .Method("FlushVer", l => l.FlushVer())
            .Method("ShowTip", (SLoading l, int type) => l.ShowTip(type))
            .Method("Show", (SLoading l, float max) => l.Show(max))
            .Method("ToHall", l => l.ToHall())
            .Method("Hide", l => l.Hide())
            .Method("Set", (SLoading l, float value) => l.Set(value))
            .Method("ToEnd", (SLoading l, float step) => l.ToEnd(step))
            .Field("uiTxtVer", l => l.uiTxtVer, (l, v) => l.uiTxtVer = v));

        env.RegisterClass<ELoading>(c => c
            .Constructor(() => new ELoading())
            .Constant(nameof(ELoading.AdjustInit), ELoading.AdjustInit)
            .Constant(nameof(ELoading.ServicesCoreInit), ELoading.ServicesCoreInit)
            .Constant(nameof(ELoading.FacebookInit), ELoading.FacebookInit)
            .Constant(nameof(ELoading.GooglePlayInit), ELoading.GooglePlayInit)
            .Constant(nameof(ELoading.FirebaseInit), ELoading.FirebaseInit)
            .Constant(nameof(ELoading.CheckHostsBegin), ELoading.CheckHostsBegin)
            .Constant(nameof(ELoading.LoadManifest), ELoading.LoadManifest)
            .Constant(nameof(ELoading.CheckUpdateBegin), ELoading.CheckUpdateBegin)
            .Constant(nameof(ELoading.CheckUpdateEnd), ELoading.CheckUpdateEnd)
            .Constant(nameof(ELoading.UpdateBegin), ELoading.UpdateBegin)
            .Constant(nameof(ELoading.UpdateEnd), ELoading.UpdateEnd)
            .Constant(nameof(ELoading.BeginBundle), ELoading.BeginBundle)
            .Constant(nameof(ELoading.SceneToMain), ELoading.SceneToMain)
            .Constant(nameof(ELoading.LuaAddBuildJson), ELoading.LuaAddBuildJson)
            .Constant(nameof(ELoading.LuaAddBuildSqlite3), ELoading.LuaAddBuildSqlite3)
            .Constant(nameof(ELoading.LuaLoadCode), ELoading.LuaLoadCode)
            .Constant(nameof(ELoading.LuaAddLoader), ELoading.LuaAddLoader)
            .Constant(nameof(ELoading.LuaRun), ELoading.LuaRun));

        env.RegisterClass<SLuaCtl>(c => c
            .Constructor(() => new SLuaCtl())
            .StaticField("luaCodeBundle", () => SLuaCtl.luaCodeBundle, v => SLuaCtl.luaCodeBundle = v)
            .Property("LuaEnv", l => l.LuaEnv));

        env.RegisterClass<SLuaWs>(c => c
            .Constructor((Action<luaWsResp> handler) => new SLuaWs(handler))
            .Method("Connect", (SLuaWs w, string authorization) => w.Connect(authorization))
            .Method("Request", (SLuaWs w, int msgUid, string content) => w.Request(msgUid, content))
            .Method("Push", (SLuaWs w, int msgUid, string content) => w.Push(msgUid, content))
            .Method("Dispose", w => w.Dispose()));

        env.RegisterClass<SWsMgr>(c => c
            .Constructor(() => new SWsMgr())
            .Method("Connect", (SWsMgr m, string url, string authorization) => m.Connect(url, authorization))
            .Method("Dispose", m => m.Dispose()));

        env.RegisterClass<luaWsResp>(c => c
            .Constructor(() => new luaWsResp())
            .Field("code", r => r.code, (ref luaWsResp r, int v) => r.code = v)
            .Field("msgUid", r => r.msgUid, (ref luaWsResp r, int v) => r.msgUid = v)
            .Field("msgAt", r => r.msgAt, (ref luaWsResp r, int v) => r.msgAt = v)
            .Field("content", r => r.content, (ref luaWsResp r, string? v) => r.content = v));

        env.RegisterClass<SWs>(c => c
            .Constructor((string uri) => new SWs(uri))
            .Method("Connect", (SWs w, string authorization) => w.Connect(authorization))
            .Method("Disconnect", w => w.Disconnect())
            .Method("Dispose", w => w.Dispose())
            .Method("SetNotifyHandler", (SWs w, Action<PbWsResponse>? handler) => w.SetNotifyHandler(handler))
            .Method("Request", (SWs w, int msgUid, string content) => w.Request(msgUid, content))
            .Method("Push", (SWs w, int msgUid, string content) => w.Push(msgUid, content))
            .Property("isConnected", w => w.isConnected, (w, v) => w.isConnected = v));

        env.RegisterClass<STracker>(c => c
            .Constructor(() => new STracker())
            .Method("IsEnabled", t => t.IsEnabled())
            .Method("SetTrackEnabled", (STracker t, bool enabled) => t.SetTrackEnabled(enabled))
            .Method("LogEvent", (STracker t, string name) => t.LogEvent(name))
            .Method("LogEventStep", (STracker t, string name, int value) => t.LogEventStep(name, value))
            .Method("LogEventInt", (STracker t, string name, string param, int value) => t.LogEventInt(name, param, value))
            .Method("LogEventStr", (STracker t, string name, string param, string value) => t.LogEventStr(name, param, value))
            .Method("LogEventDouble", (STracker t, string name, string param, double value) => t.LogEventDouble(name, param, value))
            .Method("SetAccount", (STracker t, string account) => t.SetAccount(account))
            .Method("SetUser", (STracker t, int serverUid, int userUid) => t.SetUser(serverUid, userUid)));
    }

    // ---- Corvane.Common ----

    private static void RegisterCommon(LuaEnvironment env)
    {
        env.RegisterClass<PostResult>(c => c
            .Constructor(() => new PostResult())
            .Field("code", r => r.code, (ref PostResult r, int v) => r.code = v)
            .Field("data", r => r.data, (ref PostResult r, byte[]? v) => r.data = v));

        env.RegisterClass<PostStringResult>(c => c
            .Constructor(() => new PostStringResult())
            .Field("code", r => r.code, (ref PostStringResult r, int v) => r.code = v)
            .Field("text", r => r.text, (ref PostStringResult r, string? v) => r.text = v));

        env.RegisterClass<SHash>(c => c
            .Constructor(() => new SHash())
            .Static("Md5StrLower", (string data, int times) => SHash.Md5StrLower(data, times))
            .Static("Md5String", (string data, int times) => SHash.Md5String(data, times))
            .Static("Md5", (byte[] data, int times) => SHash.Md5(data, times))
            .Static("GetHmacSha1", (string data, string key) => SHash.GetHmacSha1(data, key))
            .Static("GetHmacSha1", (byte[] data, string key) => SHash.GetHmacSha1(data, key))
            .Static("GetFileSha1", (string path) => SHash.GetFileSha1(path))
            .Static("GetFileMd5", (string path) => SHash.GetFileMd5(path)));

        env.RegisterClass(typeof(SHttp), c => c
            .RawStatic("AsyncPostString", a => a.Return(SHttp.AsyncPostString(a.Arg<string>(1), a.Arg<string?>(2), a.Arg<string?>(3), a.Arg<int>(4), a.Arg<string?>(5))))
            .RawStatic("AsyncPost", a => a.Return(SHttp.AsyncPost(a.Arg<string>(1), a.Arg<byte[]?>(2), a.Arg<string?>(3), a.Arg<int>(4), a.Arg<string?>(5)))));

        env.RegisterClass<SIO>(c => c.Constructor(() => new SIO()));

        env.RegisterClass<SPkgStorage>(c => c
            .Constructor(() => new SPkgStorage())
            .Method("ALoadFile", (SPkgStorage s, string name) => s.ALoadFile(name)));

        env.RegisterClass<SResStorage>(c => c.Constructor(() => new SResStorage()));

        env.RegisterClass<SStorage>(c => c
            .Constructor(() => new SStorage())
            .Method("SetFolder", (SStorage s, string? folder) => s.SetFolder(folder))
            .Method("LoadResString", (SStorage s, string name) => s.LoadResString(name))
            .Field("mainPath", s => s.mainPath, (s, v) => s.mainPath = v));

        env.RegisterClass<SDownloader>(c => c
            .Constructor((string uri, string name, long size, bool breakPoint) => new SDownloader(uri, name, size, breakPoint))
            .Method("Download", d => d.Download())
            .Property("DownloadProgress", d => d.DownloadProgress)
            .Property("Name", d => d.Name)
            .Property("Size", d => d.Size));

        env.RegisterClass<SDownloadMgr>(c => c
            .Constructor(() => new SDownloadMgr())
            .Method("Claer", m => m.Claer())
            .RawMethod("Add", a => a.Return(a.Self<SDownloadMgr>().Add(a.Arg<string>(2), a.Arg<string>(3), a.Arg<long>(4), a.Arg<bool>(5), a.Arg<bool>(6))))
            .Method("Retry", m => m.Retry())
            .Method("Start", m => m.Start())
            .Property("MaxCount", m => m.MaxCount)
            .Property("FinishCount", m => m.FinishCount)
            .Property("MaxSize", m => m.MaxSize)
            .Property("FinishSize", m => m.FinishSize)
            .Property("DownloadCount", m => m.DownloadCount)
            .Property("FailedCount", m => m.FailedCount));

        env.RegisterClass<SDevice>(c => c
            .Constructor(() => new SDevice())
            .Static("GetMacAddress", () => SDevice.GetMacAddress()));

        env.RegisterClass(typeof(SRand), c => c
            .Static("Int", (int min, int max) => SRand.Int(min, max))
            .Static("Float", (float min, float max) => SRand.Float(min, max))
            .Static("Hit", (int rate, int max) => SRand.Hit(rate, max))
            .Static("Direction", (float min, float max) => SRand.Direction(min, max))
            .Static("InCirque", (float min, float max) => SRand.InCirque(min, max))
            .Static("ChooseMany", (int count, int max) => SRand.ChooseMany(count, max))
            .Static("InRect2D", (Vector2 center, float size) => SRand.InRect2D(center, size))
            .Static("InRect", (Vector2 min, Vector2 max) => SRand.InRect(min, max))
            .Static("Weighted", (object weights) => SRand.Weighted(Ints(weights))));

        env.RegisterClass<STime>(c => c
            .Constructor(() => new STime())
            .Static("TiNow", () => STime.TiNow())
            .Static("SetServerAt", (int at) => STime.SetServerAt(at))
            .Static("Dt2At", (DateTime dt) => STime.Dt2At(dt))
            .Static("NowAt", () => STime.NowAt())
            .Static("NowBeginAt", (bool utc) => STime.NowBeginAt(utc))
            .Static("NextDayBeginAt", (bool utc) => STime.NextDayBeginAt(utc))
            .Static("ServerNowAt", () => STime.ServerNowAt())
            .StaticProperty("UTCDT", () => STime.UTCDT, v => STime.UTCDT = v));

        env.RegisterClass(typeof(SUtil), c => c
            .Static("Quite", () => SUtil.Quite())
            .Static("Angle360", (Vector3 from, Vector3 to) => SUtil.Angle360(from, to))
            .Static("NewRect", (float cx, float cy, Vector2 halfSize) => SUtil.NewRect(cx, cy, halfSize))
            .Static("IsInRect", (Vector2 target, Vector2 position, Vector2 size) => SUtil.IsInRect(target, position, size))
            .Static("IsInRect2D", (Vector3 target, Vector3 position, Vector2 size) => SUtil.IsInRect2D(target, position, size))
            .Static("IsInArc", (Vector3 target, Vector3 position, float radius) => SUtil.IsInArc(target, position, radius))
            .Static("Sqrt2", (Vector3 p1, Vector3 p2) => SUtil.Sqrt2(p1, p2))
            .Static("AnglePosition", (Vector3 position, float angle, float radius) => SUtil.AnglePosition(position, angle, radius))
            .Static("Angle2Direction", (float angle) => SUtil.Angle2Direction(angle)));

        env.RegisterClass<SDevTool>(c => c
            .Constructor(() => new SDevTool())
            .Property("Fps", t => t.Fps));

        env.RegisterClass<STimerMgr>(c => c
            .Constructor(() => new STimerMgr())
            .Static("TimerMgr", (string name) => STimerMgr.TimerMgr(name))
            .Static("FixedTimerMgr", (string name) => STimerMgr.FixedTimerMgr(name)));

        // Abstract: the two concrete managers are constructed instead.
        env.RegisterClass<STimerMgrBase>(c => c
            .Method("RemoveAll", m => m.RemoveAll())
            .Method("UnSub", (STimerMgrBase m, Action<float> action, float deltaTime) => m.UnSub(action, deltaTime)));

        env.RegisterClass<STimerMgr1>(c => c
            .Constructor(() => new STimerMgr1())
            .Method("Sub", (STimerMgr1 m, Action<float> action, float deltaTime) => m.Sub(action, deltaTime))
            .Method("DoUpdate", (STimerMgr1 m, bool run) => m.DoUpdate(run)));

        env.RegisterClass<STimerMgr2>(c => c
            .Constructor(() => new STimerMgr2())
            .Method("Sub", (STimerMgr2 m, Action<float> action, float deltaTime) => m.Sub(action, deltaTime))
            .Method("DoUpdate", (STimerMgr2 m, bool run) => m.DoUpdate(run)));
    }

    // ---- Corvane.Exts ----

    private static void RegisterExts(LuaEnvironment env)
    {
        env.RegisterClass<SAdjust>(c => c
            .Constructor(() => new SAdjust())
            .Method("Init", (SAdjust a, string appToken) => a.Init(appToken))
            .Method("GetAdid", a => a.GetAdid())
            .Method("AddSessionPartnerParams", (SAdjust a, string key, string value) => a.AddSessionPartnerParams(key, value))
            .Method("AddSessionCbParams", (SAdjust a, object parameters) => a.AddSessionCbParams(StringMap(parameters) ?? []))
            .Method("TrackEvent", (SAdjust a, string token, object? parameters) => a.TrackEvent(token, StringMap(parameters))));

        env.RegisterClass<SFirebase>(c => c
            .Constructor(() => new SFirebase())
            .Method("Init", f => f.Init())
            .Method("SetTrackEnabled", (SFirebase f, bool enabled) => f.SetTrackEnabled(enabled))
            .Method("LogEvent", (SFirebase f, string name) => f.LogEvent(name))
            .Method("LogEvent", (SFirebase f, string name, string param, int value) => f.LogEvent(name, param, value))
            .Method("LogEvent", (SFirebase f, string name, string param, string value) => f.LogEvent(name, param, value))
            .Method("LogEvent", (SFirebase f, string name, string param, double value) => f.LogEvent(name, param, value))
            .Method("SetAccount", (SFirebase f, string account) => f.SetAccount(account))
            .Method("SetAdjust", (SFirebase f, string adjustUid) => f.SetAdjust(adjustUid))
            .Method("SetUserProperty", (SFirebase f, string key, string value) => f.SetUserProperty(key, value)));

        env.RegisterClass<LoginResult>(c => c
            .Constructor(() => new LoginResult())
            .Field("code", r => r.code, (r, v) => r.code = v)
            .Field("msg", r => r.msg, (r, v) => r.msg = v)
            .Field("uid", r => r.uid, (r, v) => r.uid = v)
            .Field("token", r => r.token, (r, v) => r.token = v));

        env.RegisterClass<GpLoginResult>(c => c
            .Constructor(() => new GpLoginResult())
            .Field("code", r => r.code, (r, v) => r.code = v)
            .Field("uid", r => r.uid, (r, v) => r.uid = v)
            .Field("token", r => r.token, (r, v) => r.token = v)
            .Field("name", r => r.name, (r, v) => r.name = v)
            .Field("uri", r => r.uri, (r, v) => r.uri = v)
            .Field("email", r => r.email, (r, v) => r.email = v)
            .Field("authCode", r => r.authCode, (r, v) => r.authCode = v));

        env.RegisterClass<SFacebook>(c => c
            .Constructor(() => new SFacebook())
            .Static("SetAdvertiserTrackingEnabled", (bool enabled) => SFacebook.SetAdvertiserTrackingEnabled(enabled))
            .Method("IsSupported", f => f.IsSupported())
            .Method("IsInitialized", f => f.IsInitialized())
            .Method("Init", f => f.Init())
            .Method("Init", (SFacebook f, Action? onInitComplete) => f.Init(onInitComplete))
            .Method("LogOut", f => f.LogOut())
            .Method("Login", f => f.Login())
            .Method("ShareLink", (SFacebook f, string url, string title, string body) => f.ShareLink(url, title, body)));

        env.RegisterClass<SGoogelplay>(c => c
            .Constructor(() => new SGoogelplay())
            .Method("Init", g => g.Init())
            .Method("Login", g => g.Login()));

        env.RegisterClass<SServicesCore>(c => c
            .Constructor(() => new SServicesCore())
            .Method("Init", s => s.Init()));
    }

    // ---- Corvane.Game ----

    private static void RegisterGame(LuaEnvironment env)
    {
        env.RegisterClass<GameEnv>(c => c
            .Constructor(() => new GameEnv())
            .Method("Init", (GameEnv g, int tileSize, int activeTileNum, int recycleTileNum) => g.Init(tileSize, activeTileNum, recycleTileNum))
            .Property("TileSize", g => g.TileSize)
            .Property("HalfTileSize", g => g.HalfTileSize)
            .Property("GoActiveSize", g => g.GoActiveSize)
            .Property("GoRecycledSize", g => g.GoRecycledSize)
            .Property("ScreenRadius", g => g.ScreenRadius)
            .Property("ScreenSize", g => g.ScreenSize)
            .Property("ScreenWorldSize", g => g.ScreenWorldSize)
            .Property("MainCamera", g => g.MainCamera));

        env.RegisterClass<MapMgr>(c => c
            .Constructor((Sprite? sprite) => new MapMgr(sprite))
            .Method("DoUpdate", (MapMgr m, Vector3 position) => m.DoUpdate(position)));

        env.RegisterClass<SDObject>(c => c
            .Method("doInit", (SDObject o, IDoPool pool, ITimerMgr mgr, int uid) => o.doInit(pool, mgr, uid))
            .Method("doAlloc", (SDObject o, Vector3 position, Quaternion rotation) => o.doAlloc(position, rotation))
            .Method("doRecycle", o => o.doRecycle())
            .Method("SetAutoDestory", (SDObject o, float last) => o.SetAutoDestory(last))
            .Property("Uid", o => o.Uid)
            .Property("Actived", o => o.Actived)
            .Property("MoveSpeed", o => o.MoveSpeed)
            .Property("Position", o => o.Position)
            .Property("Direction", o => o.Direction)
            .Field("visualGo", o => o.visualGo, (o, v) => o.visualGo = v));

        env.RegisterClass<SGo2DCtl>(c => c
            .Constructor(() => new SGo2DCtl())
            .RawMethod("SetCollider", a =>
            {
                a.Self<SGo2DCtl>().SetCollider(a.Arg<int>(2), a.Arg<float>(3), a.Arg<float>(4), a.Arg<float>(5), a.Arg<float>(6));
                return 0;
            })
            .Method("GetBc2d", (SGo2DCtl g, bool create) => g.GetBc2d(create))
            .Method("EnableBc2d", (SGo2DCtl g, bool enabled) => g.EnableBc2d(enabled))
            .Method("GetCc2d", (SGo2DCtl g, bool create) => g.GetCc2d(create))
            .Method("EnableCc2d", (SGo2DCtl g, bool enabled) => g.EnableCc2d(enabled))
            .Method("GetRg2d", g => g.GetRg2d())
            .Method("GetSprite", g => g.GetSprite())
            .Method("SetSprite", (SGo2DCtl g, string? name) => g.SetSprite(name))
            .Method("SetSprite", (SGo2DCtl g, Sprite? sprite) => g.SetSprite(sprite))
            .Method("GetAnimator", g => g.GetAnimator())
            .Method("GetAniLengthByIdx", (SGo2DCtl g, int idx) => g.GetAniLengthByIdx(idx))
            .Method("GetAniLength", (SGo2DCtl g, string? clip) => g.GetAniLength(clip))
            .Method("SetAniController", (SGo2DCtl g, AnimatorController? controller) => g.SetAniController(controller))
            .Method("PlayToDead", (SGo2DCtl g, string? name) => g.PlayToDead(name))
            .Method("SetAni", (SGo2DCtl g, string? name) => g.SetAni(name))
            .Method("RandAniBeginTime", g => g.RandAniBeginTime())
            .Method("SetFlipX", (SGo2DCtl g, bool flipX) => g.SetFlipX(flipX))
            .Method("SetAutoRecycle", (SGo2DCtl g, float duration, float fadeOutAlpha) => g.SetAutoRecycle(duration, fadeOutAlpha))
            .Method("OnRecycleUpdate", (SGo2DCtl g, float deltaTime) => g.OnRecycleUpdate(deltaTime))
            .Method("SetColor", (SGo2DCtl g, float r, float gr, float b, float a) => g.SetColor(r, gr, b, a))
            .Method("SetAlpha", (SGo2DCtl g, float a) => g.SetAlpha(a))
            .Method("PoolRecycle", g => g.PoolRecycle())
            .Method("SetScale", (SGo2DCtl g, float scale) => g.SetScale(scale))
            .Property("FlipX", g => g.FlipX));

        env.RegisterClass<SGoCtlCache>(c => c
            .Constructor(() => new SGoCtlCache())
            .Method("Remove", (SGoCtlCache k, SceneObject? go) => k.Remove(go))
            .Method("Clear", k => k.Clear()));

        env.RegisterClass<SGoPool>(c => c
            .Constructor(() => new SGoPool())
            .Method("BusyCount", (SGoPool p, string prefab) => p.BusyCount(prefab))
            .Method("PreAllocGo", (SGoPool p, string prefab, int count) => p.PreAllocGo(prefab, count))
            .Method("RecycleAll", p => p.RecycleAll())
            .Method("AllocGo", (SGoPool p, string prefab, Vector3 position, Quaternion rotation) => p.AllocGo(prefab, position, rotation))
            .Method("RecycleGo", (SGoPool p, SceneObject? go) => p.RecycleGo(go))
            .Method("Recycle2DCtl", (SGoPool p, SGo2DCtl? ctl) => p.Recycle2DCtl(ctl))
            .Field("rootGo", p => p.rootGo, (p, v) => p.rootGo = v));

        env.RegisterClass<SResourceMgr>(c => c
            .Constructor(() => new SResourceMgr())
            .Method("Instantiate", (SResourceMgr r, string name, Vector3 position, Quaternion rotation) => r.Instantiate(name, position, rotation))
            .Method("GetAniController", (SResourceMgr r, string name) => r.GetAniController(name))
            .Method("GetAniClip", (SResourceMgr r, string ani, string clip) => r.GetAniClip(ani, clip))
            .Method("GetPrefab", (SResourceMgr r, string name) => r.GetPrefab(name))
            .Method("GetTexture2D", (SResourceMgr r, string name) => r.GetTexture2D(name))
            .Method("GetSprite", (SResourceMgr r, string name) => r.GetSprite(name)));

        env.RegisterClass<SSound>(c => c
            .Constructor(() => new SSound())
            .Method("AddAudioClip", (SSound s, string name, AudioClip? clip) => s.AddAudioClip(name, clip))
            .Method("Play", (SSound s, string name) => s.Play(name))
            .Method("IsOn", s => s.IsOn())
            .Method("SetOn", (SSound s, bool on) => s.SetOn(on)));

        env.RegisterClass<SSoundBgm>(c => c
            .Constructor(() => new SSoundBgm())
            .Method("Play", (SSoundBgm s, string name) => s.Play(name))
            .Method("Stop", s => s.Stop())
            .Method("IsOn", s => s.IsOn())
            .Method("SetOn", (SSoundBgm s, bool on) => s.SetOn(on)));
    }

    // ---- classes beside the platform's: certificates, bundles, binding, UI ----

    private static void RegisterPlatform(LuaEnvironment env)
    {
        env.RegisterClass<WebRequestCert>(c => c.Constructor(() => new WebRequestCert()));

        env.RegisterClass<FrameworkBundleLoaderBuilder>(c => c
            .Constructor((Uri baseUri) => new FrameworkBundleLoaderBuilder(baseUri))
            .Constructor((string baseUri) => new FrameworkBundleLoaderBuilder(new Uri(baseUri)))
            .Method("Create", (FrameworkBundleLoaderBuilder b, BundleManager manager, BundleInfo info) => b.Create(manager, info)));

        env.RegisterClass<FrameworkBundleUtil>(c => c
            .Constructor(() => new FrameworkBundleUtil())
            .Static("ExistsInPlayAssetPack", (BundleInfo info) => FrameworkBundleUtil.ExistsInPlayAssetPack(info))
            .Static("PlayAssetPackPath", (BundleInfo info) => FrameworkBundleUtil.PlayAssetPackPath(info))
            .Constant(nameof(FrameworkBundleUtil.PLAY_ASSET_DELIVERY_PACKAGE_NAME), FrameworkBundleUtil.PLAY_ASSET_DELIVERY_PACKAGE_NAME));

        env.RegisterClass<UiBindingServiceBundle>(c => c
            .Constructor((IServiceRegistry services) => new UiBindingServiceBundle(services)));

        env.RegisterClass<UiTargetProxyFactory>(c => c
            .Constructor(() => new UiTargetProxyFactory())
            .Method("CreateProxy", (UiTargetProxyFactory f, object target, BindingRule description) => f.CreateProxy(target, description)));

        env.RegisterClass<UiEventProxy>(c => c
            .Constructor((object target, UiEventListener listener) => new UiEventProxy(target, listener))
            .Method("SetValue", (UiEventProxy p, object? value) => p.SetValue(value))
            .Property("DefaultMode", p => p.DefaultMode)
            .Property("Type", p => p.Type));

        env.RegisterClass<UiFieldProxy>(c => c
            .Constructor((object target, FieldInfo field, UiEventListener? listener) => new UiFieldProxy(target, field, listener))
            .Property("DefaultMode", p => p.DefaultMode));

        env.RegisterClass<UiPropertyProxy>(c => c
            .Constructor((object target, PropertyInfo property, UiEventListener? listener) => new UiPropertyProxy(target, property, listener))
            .Property("DefaultMode", p => p.DefaultMode));

        env.RegisterClass<GLuaScrollBar>(c => c
            .Constructor(() => new GLuaScrollBar())
            .Method("GetMetatable", b => b.GetMetatable())
            .Method("ConstructFromXML", (GLuaScrollBar b, XElement xml) => b.ConstructFromXML(xml))
            .Method("Dispose", b => b.Dispose())
            .Field("luaClass", b => b.luaClass, (b, v) => b.luaClass = v));
    }

    // ---- script tables as host collections ----

    /// <summary>Whole numbers from a script's sequence (1 to its length) or a host array.</summary>
    private static int[] Ints(object? value)
    {
        switch (value)
        {
            case int[] array:
                return array;
            case LuaTable table:
                using (table)
                {
                    var numbers = new int[table.Length];
                    for (int i = 0; i < numbers.Length; i++)
                        numbers[i] = table.Get<int>(i + 1);
                    return numbers;
                }
            default:
                throw new ArgumentException($"a table of whole numbers expected, got {value?.GetType().Name ?? "nil"}");
        }
    }

    /// <summary>Text pairs from a script's table (numbers written as text) or a host dictionary; nil gives null.</summary>
    private static Dictionary<string, string>? StringMap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case Dictionary<string, string> map:
                return map;
            case LuaTable table:
                using (table)
                {
                    var map = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var (key, item) in table.Pairs())
                        map[Text(key)] = Text(item);
                    return map;
                }
            default:
                throw new ArgumentException($"a table of texts expected, got {value.GetType().Name}");
        }

        static string Text(object? item) => Convert.ToString(item, CultureInfo.InvariantCulture) ?? "";
    }
}
