/*
 * Gives Lua scripts a constructor and named entries for each service class and login result, with
 * lambdas that forward to the C# members. Scripts find a member by its string, so a C# rename
 * leaves them working while a changed string breaks them. Constructors make a new object instead
 * of returning the shared Instance, so instance state set through one stays its own.
 */
using Corvane.Exts;
using Corvane.Lua;

namespace SGame;

public static partial class ScriptBindings
{
    /// <summary>The script surface of the analytics facade and the outside-service adapters.</summary>
    private static void RegisterServices(LuaEnvironment env)
    {
        // A script-made STracker starts with its own switch on, whatever the shared one holds, but
        // its SetTrackEnabled writes the same settings key and reaches the same SFirebase
        // instance.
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

        // StringMap turns the script's value into the map these calls take. The ! after it speaks
        // to the compiler alone and tests nothing at run time.
        env.RegisterClass<SAdjust>(c => c
            .Constructor(() => new SAdjust())
            .Method("Init", (SAdjust a, string appToken) => a.Init(appToken))
            .Method("GetAdid", a => a.GetAdid())
            .Method("AddSessionPartnerParams", (SAdjust a, string key, string value) => a.AddSessionPartnerParams(key, value))
            .Method("AddSessionCbParams", (SAdjust a, object? parameters) => a.AddSessionCbParams(StringMap(parameters)!))
            .Method("TrackEvent", (SAdjust a, string token, object? parameters) => a.TrackEvent(token, StringMap(parameters))));

        // The LogEvent entries share one name and differ in argument count or in the last
        // argument's type. Calls made here do not pass through STracker's switch or its
        // attribution refresh.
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

        // SGoogelplay.Login sets code to 1 on success and 2 on failure and fills the other fields
        // only for 1, so a script must test code before it reads them.
        env.RegisterClass<GpLoginResult>(c => c
            .Constructor(() => new GpLoginResult())
            .Field("code", r => r.code, (r, v) => r.code = v)
            .Field("uid", r => r.uid, (r, v) => r.uid = v)
            .Field("token", r => r.token, (r, v) => r.token = v)
            .Field("name", r => r.name, (r, v) => r.name = v)
            .Field("uri", r => r.uri, (r, v) => r.uri = v)
            .Field("email", r => r.email, (r, v) => r.email = v)
            .Field("authCode", r => r.authCode, (r, v) => r.authCode = v));

        // Init is registered twice so that scripts can leave the callback out; the Static entry
        // needs no object.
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

        // Init must come before Login, whose task fails with InvalidOperationException while no
        // social platform is active.
        env.RegisterClass<SGoogelplay>(c => c
            .Constructor(() => new SGoogelplay())
            .Method("Init", g => g.Init())
            .Method("Login", g => g.Login()));

        // Init catches and logs its failures, so its task ends normally either way and tells a
        // script nothing of the outcome.
        env.RegisterClass<SServicesCore>(c => c
            .Constructor(() => new SServicesCore())
            .Method("Init", s => s.Init()));
    }
}
