/*
 * Exposes the boot controller, developer file, account session, loading window, loading steps and
 * bundle helpers to Lua scripts. RegisterBoot hands the environment one builder callback per type,
 * and each callback pairs a script-side name with a lambda that forwards to the C# member. The
 * lambdas add almost no logic, so preconditions and null handling stay with the forwarded members.
 * Names given as string literals are a contract with the scripts: renaming a C# member leaves them
 * as they are, whereas names built with nameof change with it.
 */
using Corvane.Bundles;
using Corvane.Lua;
using Quellmark.Pbs;

namespace SGame;

public static partial class ScriptBindings
{
    /// <summary>The script surface of the boot controller, account session, loading window and bundle loading.</summary>
    private static void RegisterBoot(LuaEnvironment env)
    {
        // Entries made with Property have only a getter, so this binding gives scripts no way to
        // assign them; Field entries carry a setter too, and a script's write lands directly in
        // the controller. ChooseUri takes the text of a server list item, which can also be the
        // delete entry.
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

        // A script-made SDev holds its own data but computes the same file path as the shared
        // instance, so Save and Clear act on the same file. CheckDev still shows its list in
        // SLoading.Instance.
        env.RegisterClass<SDev>(c => c
            .Constructor(() => new SDev())
            .Method("Save", (SDev d, string? data) => d.Save(data))
            .Method("Clear", d => d.Clear())
            .Method("CheckDev", d => d.CheckDev())
            .Field("data", d => d.data, (d, v) => d.data = v));

        // A static class cannot be a type argument, hence typeof and no constructor. The request
        // lambdas return the Task itself, not its result. The two auth calls read their arguments
        // by position, starting at 1 for the address, with the integer auth type at 2; this order
        // must match the C# parameters. AccountUid reads memory only, so it is 0 until a session
        // has been loaded.
        env.RegisterClass(typeof(SGameNet), c => c
            .Static("IsLogined", () => SGameNet.IsLogined())
            .Static("BootRequest", (string uri) => SGameNet.BootRequest(uri))
            .Static("UserRequest", (string uri, string content) => SGameNet.UserRequest(uri, content))
            .Static("LoginRequest", (string uri, string content) => SGameNet.LoginRequest(uri, content))
            .RawStatic("AuthBindRequest", a => a.Return(SGameNet.AuthBindRequest(a.Arg<string>(1), a.Arg<int>(2), a.Arg<string>(3), a.Arg<string>(4), a.Arg<string>(5))))
            .RawStatic("AuthLoginRequest", a => a.Return(SGameNet.AuthLoginRequest(a.Arg<string>(1), a.Arg<int>(2), a.Arg<string>(3), a.Arg<string>(4), a.Arg<string>(5))))
            .StaticProperty("AccountUid", () => SGameNet.AccountUid));

        // Show must come before the calls that fill the window, because an instance without one
        // ignores them; ShowTip builds its own. ToEnd returns a Task and needs a positive step: at
        // 40 of 100 with step 25 it sets 65, 90, then 100. After Hide, uiTxtVer is null until the
        // next Show.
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

        // Each value is read once, at registration. A step added to ELoading stays unknown to
        // scripts until it gets a line here.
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

        // The text overload needs an absolute URI: a relative one such as "bundles/" makes the Uri
        // constructor throw UriFormatException before any builder exists.
        env.RegisterClass<FrameworkBundleLoaderBuilder>(c => c
            .Constructor((Uri baseUri) => new FrameworkBundleLoaderBuilder(baseUri))
            .Constructor((string baseUri) => new FrameworkBundleLoaderBuilder(new Uri(baseUri)))
            .Method("Create", (FrameworkBundleLoaderBuilder b, BundleManager manager, BundleInfo info) => b.Create(manager, info)));

        // Both methods are static, so scripts call them on the class and pass the bundle info
        // explicitly.
        env.RegisterClass<FrameworkBundleUtil>(c => c
            .Constructor(() => new FrameworkBundleUtil())
            .Static("ExistsInPlayAssetPack", (BundleInfo info) => FrameworkBundleUtil.ExistsInPlayAssetPack(info))
            .Static("PlayAssetPackPath", (BundleInfo info) => FrameworkBundleUtil.PlayAssetPackPath(info))
            .Constant(nameof(FrameworkBundleUtil.PLAY_ASSET_DELIVERY_PACKAGE_NAME), FrameworkBundleUtil.PLAY_ASSET_DELIVERY_PACKAGE_NAME));
    }
}
