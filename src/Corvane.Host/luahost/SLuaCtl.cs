using Corvane.Bundles;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Lua;
using Corvane.Tasks;

namespace SGame;

/// <summary>
/// The Lua host, on a scene object of the scene "main". When the engine creates it, it prepares the process-wide
/// Lua environment (built-in modules, <c>SRELEASE</c>, the module loader over the bundle "code") and runs the
/// entry module <c>boot</c>; from then on it calls the scripts' frame, pause and quit hooks, where they are defined.
/// Loading steps 14 to 18 go to the loading window, which the scripts close. Main thread only.
/// </summary>
public class SLuaCtl : SceneSingleton<SLuaCtl>
{
    private const string CodeBundleName = "code";
    private const string CodePrefix = "Assets/Abs/code";
    private const string CodeSuffix = ".txt";
    private const string EntryModule = "boot";

    /// <summary>The loaded bundle "code"; set once at start-up and never cleared. Scripts may read and replace it.</summary>
    public static Bundle? luaCodeBundle;

    protected Action<float>? EnvOnUpdate;
    protected Action<bool>? EnvOnApplicationPause;
    protected Action? EnvOnApplicationQuit;

    /// <summary>The process-wide Lua environment, with the host's classes declared to it.</summary>
    public LuaEnvironment LuaEnv
    {
        get
        {
            var env = Environment;
            ScriptBindings.Register(env);
            return env;
        }
    }

    /// <summary>The interpreter this host runs the scripts in: the process-wide one.</summary>
    protected virtual LuaEnvironment Environment => LuaEnvironment.Shared;

    /// <summary>The global table of <see cref="LuaEnv"/>.</summary>
    protected LuaTable LuaGlobal => LuaEnv.Globals;

    /// <summary>Takes the place of the base's hook: the start-up, which nobody awaits; a failure reaches the engine.</summary>
    protected override void OnCreate() => startUp().Forget();

    protected override void OnFrame() => EnvOnUpdate?.Invoke(EngineTime.Time);

    protected override void OnPause(bool paused) => EnvOnApplicationPause?.Invoke(paused);

    protected override void OnQuit() => EnvOnApplicationQuit?.Invoke();

    private async Task startUp()
    {
        addBuildin();
        addDefine();
        await BeginLua();
    }

    private void addBuildin()
    {
        STracker.Instance.LogEvent("addBuildin");
        SLoading.Instance.Set(ELoading.LuaAddBuildJson);
        LuaEnv.AddBuildin("rapidjson", LuaRapidJson.Open);
        SLoading.Instance.Set(ELoading.LuaAddBuildSqlite3);
        LuaEnv.AddBuildin("lsqlite3", LuaSqlite3.Open);
    }

    private void addDefine() => LuaEnv.SetGlobal("SRELEASE", true);

    private async Task BeginLua()
    {
        STracker.Instance.LogEvent("BeginLua");
        SLoading.Instance.Set(ELoading.LuaLoadCode);
        SBootCtl boot = SceneSingleton<SBootCtl>.Inst;
        BundleResources resources = boot.resources
            ?? throw new InvalidOperationException("The boot controller has no bundle resources.");
        try
        {
            luaCodeBundle = await resources.LoadBundle(CodeBundleName);
        }
        catch (BundleException error)
        {
            // A damaged download must not stop every later start: it goes, and tip 2 fetches it again. A file that
            // could not be read this time (held by another program, an I/O error) stays for the retry to read again.
            boot.dropBundle(CodeBundleName, error.InnerException is not (IOException or UnauthorizedAccessException));
            throw;
        }
        var loader = new LuaBundleLoader(luaCodeBundle.Assets, CodePrefix, CodeSuffix);
        SLoading.Instance.Set(ELoading.LuaAddLoader);
        LuaEnv.AddLoader(loader.Load);
        runLua();
    }

    private void runLua()
    {
        STracker.Instance.LogEvent("runLua");
        SLoading.Instance.Set(ELoading.LuaRun);
        LuaEnvironment env = LuaEnv;
        env.DoString("require('" + EntryModule + "')", EntryModule);
        // All three are checked before any is kept: a start that fails here calls no hook at all.
        var update = Hook<Action<float>>(env, "EnvOnUpdate");
        var pause = Hook<Action<bool>>(env, "EnvOnApplicationPause");
        var quit = Hook<Action>(env, "EnvOnApplicationQuit");
        EnvOnUpdate = update;
        EnvOnApplicationPause = pause;
        EnvOnApplicationQuit = quit;
    }

    /// <summary>The hook global as a delegate; absent is no hook, anything but a function stops the start.</summary>
    private static T? Hook<T>(LuaEnvironment env, string name) where T : Delegate
    {
        object? value = env.GetGlobal(name);
        switch (value)
        {
            case null:
                return null;
            case LuaFunction function:
                function.Dispose();
                return env.GetGlobal<T>(name);
        }
        (value as LuaRef)?.Dispose();
        string kind = value switch
        {
            long or double => "number",
            string => "string",
            bool => "boolean",
            LuaTable => "table",
            LuaRef => "Lua value",
            _ => value.GetType().FullName ?? "host object",
        };
        throw new LuaScriptException($"The hook {name} is a {kind}, not a function.");
    }
}
