using System.Text;
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Lua;
using Corvane.Tests.Services;
using SGame;

namespace Corvane.Tests.LuaHost;

/// <summary>
/// A headless engine with scripted services, a Lua environment of the test's own standing in for the process-wide
/// one, and a boot controller that holds state without running the boot. The scene "main" holds the Lua host.
/// </summary>
public abstract class LuaHostFixture : ServicesFixture
{
    public const double Dt = 1.0 / 32;
    protected static readonly TimeSpan RealCap = TimeSpan.FromSeconds(20);

    protected LuaHostFixture()
    {
        Env = new LuaEnvironment();
        OwnEnvLuaCtl.Env = Env;
        Scenes.Register(SBootCtl.MainScene, () => new SceneObject("Lua").AddComponent<OwnEnvLuaCtl>());
        Boot = new SceneObject("Boot").AddComponent<QuietBootCtl>();
    }

    protected LuaEnvironment Env { get; }

    protected SBootCtl Boot { get; }

    protected string[] Events => Analytics.Calls.Where(c => c.Kind == "event").Select(c => c.Name).ToArray();

    /// <summary>Runs code on the frame loop's context, as the engine runs the scripts.</summary>
    protected object?[] Lua(string code)
    {
        object?[] results = [];
        OnLoop(() => results = Env.DoString(code));
        return results;
    }

    protected object? Eval(string code) => Lua(code).FirstOrDefault();

    /// <summary>Runs host code on the frame loop's context.</summary>
    protected void OnLoop(Action action) => Engine.Run(() =>
    {
        action();
        return Task.CompletedTask;
    }).GetAwaiter().GetResult();

    /// <summary>Writes the bundle "code" with these modules (name to text, dots as folders) into the storable
    /// directory of a temporary folder and gives the boot controller bundle resources over it.</summary>
    protected void CodeBundle(params (string Module, string Text)[] modules)
    {
        string store = Path.Combine(Engine.RootPath, "store");
        Directory.CreateDirectory(store);
        BundleStore.StorableDirectory = store;
        var assets = modules.Select(m => KeyValuePair.Create($"Assets/Abs/code/{m.Module.Replace('.', '/')}.txt", Encoding.UTF8.GetBytes(m.Text)));
        var code = BundleWriter.WriteBundle(store, "code", assets);
        UseManifest(new BundleManifest("1", [code]));
    }

    protected void UseManifest(BundleManifest manifest)
    {
        Boot.pathInfoParser = new BundlePathParser(manifest);
        var manager = new BundleManager(manifest, new FrameworkBundleLoaderBuilder(BundleStore.ReadOnlyDirectoryUri), null, 0);
        Boot.resources = new BundleResources(Boot.pathInfoParser, manager);
    }

    /// <summary>Loads the scene "main"; the host's creation hook runs at once.</summary>
    protected void LoadMain() => OnLoop(() => Scenes.Load(SBootCtl.MainScene));

    /// <summary>Frames without time, waiting for real I/O, until the condition holds.</summary>
    protected void Pump(Func<bool> done) => Engine.PumpUntil(done, RealCap);

    /// <summary>Loads "main" and waits until the entry module has set the global <c>ready</c>.</summary>
    protected void StartLua()
    {
        LoadMain();
        Pump(() => Env["ready"] is true || Engine.Failures.Count > 0);
        if (Engine.Failures.Count > 0) throw new InvalidOperationException("The Lua start-up failed.", Engine.Failures[0]);
    }

    public override void Dispose()
    {
        base.Dispose();
        OwnEnvLuaCtl.Env = null;
        SLuaCtl.luaCodeBundle = null;
        Env.Dispose();
    }

    /// <summary>The Lua host over the test's own interpreter in place of the process-wide one.</summary>
    internal sealed class OwnEnvLuaCtl : SLuaCtl
    {
        internal static LuaEnvironment? Env;

        protected override LuaEnvironment Environment => Env ?? throw new InvalidOperationException("no test interpreter");
    }

    /// <summary>The boot controller's state without its start-up.</summary>
    protected sealed class QuietBootCtl : SBootCtl
    {
        protected override void OnCreate()
        {
            inst = this;
            SingletonCreation.Track(ResetForTests);
            SceneObject.DontDestroyOnLoad();
        }
    }
}
