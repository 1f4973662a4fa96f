using System.Diagnostics;
using System.Text;
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Tests.Services;
using Corvane.Ui;
using Google.Protobuf;
using Quellmark.Pbs;
using SGame;

namespace Corvane.Tests.Boot;

/// <summary>
/// A headless engine with the built-in resources of content/builtin, scripted services, a root and content server
/// on 127.0.0.1, and the scenes "boot" (the boot controller) and "main". Frames are 1/32 s long, so one-second
/// waits end exactly on a frame.
/// </summary>
public abstract class BootFixture : ServicesFixture
{
    public const string Secret = "TestAppSecret123";
    public const string AdjustToken = "abcdef123456";
    public const double Dt = 1.0 / 32;

    private static readonly TimeSpan RealCap = TimeSpan.FromSeconds(30);

    protected BootFixture()
    {
        SGameNet.ResetForTests();
        Server = RootServer.StartAsync().GetAwaiter().GetResult();
        BuildSettings.Current = new BuildSettings { AppSecret = Secret, RootBaseUrl = Server.Host(), AdjustAppToken = AdjustToken, WsSign = "123456" };
        EngineLog.EchoToStderr = false;
        LogManager.ConsoleEnabled = false;
        CopyFolder(BuiltinFolder, Engine.ResourcesPath);
        RegisterScenes();
    }

    protected RootServer Server { get; }

    protected int MainLoads { get; private set; }

    protected SLoading Loading => SLoading.Instance;

    /// <summary>The repository's content/builtin folder.</summary>
    public static string BuiltinFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content", "builtin");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("content/builtin was not found above " + AppContext.BaseDirectory);
        }
    }

    protected string[] Events => Analytics.Calls.Where(c => c.Kind == "event").Select(c => c.Parameter is null ? c.Name : $"{c.Name}:{c.Value}").ToArray();

    /// <summary>The lines of the boot controller's logger.</summary>
    protected string[] BootLines => Lines("SBootCtl");

    /// <summary>Loads the scene "boot"; the creation hook runs at once.</summary>
    protected SBootCtl StartBoot()
    {
        Engine.Run(() =>
        {
            Scenes.Load("boot");
            return Task.CompletedTask;
        }).GetAwaiter().GetResult();
        return SBootCtl.Inst;
    }

    /// <summary>A developer start that waits for the tester: the controller is there and nothing else runs.</summary>
    protected SBootCtl IdleBoot(params (string Key, string Uri)[] servers)
    {
        WriteDevFile(servers.Length == 0 ? [("dev", Server.Host("dev"))] : servers);
        return StartBoot();
    }

    protected void WriteDevFile(params (string Key, string Uri)[] servers)
    {
        var cfgs = new PbRootCfgs();
        foreach (var (key, uri) in servers) cfgs.Cfgs[key] = new PbRootCfg { Uri = uri };
        WriteDevBytes(cfgs.ToByteArray());
    }

    protected void WriteDevBytes(byte[] bytes) => File.WriteAllBytes(DevFile, bytes);

    protected string DevFile => Path.Combine(Engine.PersistentDataPath, "dev.pdb");

    /// <summary>Runs frames, waiting for real I/O between them, until the condition holds; a failure reported meanwhile stops it.</summary>
    protected void Drive(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        int known = Engine.Failures.Count;
        while (!done())
        {
            if (watch.Elapsed > RealCap) throw new TimeoutException("Not reached within the real-time cap: " + what);
            if (Engine.Failures.Count > known) throw new InvalidOperationException("The engine reported a failure while waiting for: " + what, Engine.Failures[known]);
            Engine.Step(Dt);
            if (!done()) Engine.Loop.Context.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
    }

    protected void Advance(double seconds) => Engine.Advance(seconds, Dt);

    protected T Await<T>(Func<Task<T>> operation) => Engine.Finish(Engine.Run(operation), RealCap);

    protected void DriveToMain() => Drive(() => Scenes.CurrentName == SBootCtl.MainScene, "the scene main");

    protected void DriveToTip(int type) => Drive(() => Loading.Tip is { Visible: true } && Loading.TipType == type, "tip " + type);

    /// <summary>Writes a bundle of text assets; its file name is "NAME_VERSION.bundle".</summary>
    protected static (BundleInfo Info, byte[] Data) MakeBundle(string name, string text, string version = "1")
    {
        byte[] data = BundleWriter.CreateArchive([KeyValuePair.Create($"Assets/Abs/{name}/a.txt", Encoding.UTF8.GetBytes(text))]);
        return (BundleWriter.Describe(name, $"{name}_{version}.bundle", data), data);
    }

    /// <summary>The packaged bundles and manifest of the build.</summary>
    protected static BundleManifest Package(string version, params (BundleInfo Info, byte[] Data)[] bundles) =>
        WriteDirectory(BundleStore.ReadOnlyDirectory, version, bundles);

    protected static BundleManifest WriteDirectory(string directory, string version, params (BundleInfo Info, byte[] Data)[] bundles)
    {
        Directory.CreateDirectory(directory);
        foreach (var (info, data) in bundles) File.WriteAllBytes(directory + info.FileName, data);
        var manifest = new BundleManifest(version, bundles.Select(b => b.Info));
        manifest.Save(directory + BundleManifest.FileName);
        return manifest;
    }

    protected static string ManifestText(string version, params (BundleInfo Info, byte[] Data)[] bundles) =>
        new BundleManifest(version, bundles.Select(b => b.Info)).ToJson();

    /// <summary>The session record in "session.save" of the folder; the empty record when the file is empty or missing.</summary>
    protected PbSessionSave SessionFile(string folder = "official")
    {
        string path = Path.Combine(Engine.PersistentDataPath, folder, "session.save");
        return File.Exists(path) ? PbSessionSave.Parser.ParseFrom(File.ReadAllBytes(path)) : new PbSessionSave();
    }

    protected void WriteSessionFile(PbSessionSave record, string folder = "official")
    {
        string dir = Path.Combine(Engine.PersistentDataPath, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "session.save"), record.ToByteArray());
    }

    protected static PbRootRequest RootRequestOf(Corvane.Tests.TestSupport.ReceivedRequest request) => PbRootRequest.Parser.ParseFrom(request.Body);

    /// <summary>Clicks the middle of a UI object as the pointer would, on the frame loop's context like the app's input.</summary>
    protected UiObject? Click(UiObject target)
    {
        UiObject? hit = null;
        Engine.Run(() =>
        {
            hit = UiRoot.Instance.Click(target.GlobalX + target.Width / 2, target.GlobalY + target.Height / 2);
            return Task.CompletedTask;
        }).GetAwaiter().GetResult();
        return hit;
    }

    public override void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BuildSettings.Current = new BuildSettings();
        SGameNet.ResetForTests();
        LogManager.ConsoleEnabled = true;
        base.Dispose();
    }

    private void RegisterScenes()
    {
        Scenes.Register("boot", () => new SceneObject("Boot").AddComponent<SBootCtl>());
        Scenes.Register(SBootCtl.MainScene, () =>
        {
            MainLoads++;
            new SceneObject("Main");
        });
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
