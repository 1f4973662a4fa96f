/*
 * Starts the Lua host over small "code" bundles written for each test and checks its progress
 * steps, analytics events, hooks and failures. CodeBundle or UseManifest must come before
 * LoadMain, which runs the host's creation hook up to the bundle load; Pump then runs frames until
 * boot has set ready or a failure is recorded. Failures surface in Engine.Failures instead of
 * being thrown at the test. Tests that look at the loading window or its tip call CopyBuiltins
 * first, since the window's resources are not in the test engine's folder by themselves.
 */
using Corvane.Bundles;
using Corvane.Engine;
using Corvane.Lua;
using Corvane.Ui;
using Corvane.Tests.Boot;
using SGame;

namespace Corvane.Tests.LuaHost;

/// <summary>The Lua host's start-up over the bundle "code", its loading steps and events, and its three hooks.</summary>
public sealed class SLuaCtlTests : LuaHostFixture
{
    /// <summary>
    /// Boot text that logs each hook call in globals the tests read back. It copies SRELEASE to
    /// show that the value was there before boot ran, and sets ready last, when the hooks are
    /// defined.
    /// </summary>
    private const string HookedBoot = """
        times, pauses, quits = {}, {}, 0
        release = SRELEASE
        function EnvOnUpdate(t) times[#times + 1] = t end
        function EnvOnApplicationPause(p) pauses[#pauses + 1] = p end
        function EnvOnApplicationQuit() quits = quits + 1 end
        ready = true
        """;

    private SLoading Loading => SLoading.Instance;

    /// <summary>
    /// Unpacks the Lua table into separate return values, which arrive as an array of boxed
    /// doubles; an empty table gives an empty array.
    /// </summary>
    private double[] Times => ((object?[])Lua("local r = {} for i, t in ipairs(times) do r[i] = t end return table.unpack(r)")).Cast<double>().ToArray();

    [Fact]
    public void StartUpReportsStepsAndEventsLoadsCodeThroughTheLoaderAndRunsBoot()
    {
        // The dot in "ui.main" becomes a folder in the bundle, so require('ui.main') tests the
        // name mapping as well. The missing module is required under pcall, so boot goes on and
        // keeps the message.
        CodeBundle(
            ("boot", """
                release = SRELEASE
                local screen = require('ui.main')
                screenName = screen.name
                encoded = require('rapidjson').encode({ 1, 2 })
                sqliteOpen = type(require('lsqlite3').open_memory)
                local ok, message = pcall(require, 'nowhere')
                missing = message
                ready = true
                """),
            ("ui.main", "return { name = 'main screen' }"));
        StartAnalytics();

        LoadMain();
        // The creation call returns at the bundle load: the modules and SRELEASE are there, the scripts not yet.
        Assert.Equal(ELoading.LuaLoadCode, Loading.Progress);
        Assert.Equal(["addBuildin", "BeginLua"], Events);
        Assert.Equal(true, Env["SRELEASE"]);
        Assert.Null(Env["ready"]);

        Pump(() => Env["ready"] is true);
        Assert.Equal(ELoading.LuaRun, Loading.Progress);
        Assert.Equal(["addBuildin", "BeginLua", "runLua"], Events);
        Assert.Equal("code", SLuaCtl.luaCodeBundle?.Name);
        Assert.Equal(true, Env["release"]);
        Assert.Equal("main screen", Env["screenName"]);
        Assert.Equal("[1,2]", Env["encoded"]);
        Assert.Equal("function", Env["sqliteOpen"]);
        Assert.Contains("module 'nowhere' not found", (string)Env["missing"]!);
        Assert.Empty(Engine.Failures);
        Assert.Same(Env, SLuaCtl.Inst.LuaEnv);
    }

    [Fact]
    public void HooksAreReadOnceAndGetTheClockThePauseFlagAndTheQuit()
    {
        CodeBundle(("boot", HookedBoot));
        StartLua();
        Assert.Equal(true, Env["release"]);

        // Replacing or clearing the globals later changes nothing: the host holds what boot left.
        Lua("EnvOnUpdate = nil function EnvOnApplicationQuit() quits = quits + 100 end");
        // Frames may already have run during start-up, so the test compares with this count
        // instead of expecting exactly three calls.
        int before = Times.Length;
        Engine.RunFrames(3, Dt);
        double[] times = Times;
        Assert.Equal(before + 3, times.Length);
        // The hook gets the clock in single precision, so the expected value is narrowed the same
        // way; the step is compared to six decimals for the same reason.
        Assert.Equal((float)Engine.Loop.Time, times[^1]);
        Assert.Equal(Dt, times[^1] - times[^2], 6);
        Assert.True(times.Zip(times.Skip(1)).All(p => p.Second >= p.First));

        Engine.Loop.Pause(true);
        Engine.Loop.Pause(false);
        // The third value is null, which shows that there were exactly two calls.
        Assert.Equal(new object?[] { true, false, null }, Lua("return pauses[1], pauses[2], pauses[3]"));
        Engine.Loop.Quit();
        // The function boot left adds 1; the replacement would have added 100.
        Assert.Equal(1L, Env["quits"]);
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void AnEntryModuleWithoutHooksCompletesAndNothingIsCalled()
    {
        CodeBundle(("boot", "ready = true"));
        StartLua();
        // Defined after boot has finished, so the host has already looked for its hooks and found
        // none.
        Lua("function EnvOnUpdate() called = true end function EnvOnApplicationPause() called = true end");
        Engine.RunFrames(3, Dt);
        Engine.Loop.Pause(true);
        Engine.Loop.Quit();
        Assert.Null(Env["called"]);
        Assert.Equal(ELoading.LuaRun, Loading.Progress);
        Assert.Empty(Engine.Failures);
    }

    /// <summary>
    /// The first row has no boot module; the others define EnvOnUpdate and then fail through a
    /// raised error, a missing module or a module with a syntax error. The hook exists by then, yet
    /// it must not be called.
    /// </summary>
    [Theory]
    [InlineData("other", "ready = true", "module 'boot' not found")]
    [InlineData("boot", "function EnvOnUpdate() called = true end error('broken boot')", "broken boot")]
    [InlineData("boot", "function EnvOnUpdate() called = true end require('lost.module')", "module 'lost.module' not found")]
    [InlineData("boot", "function EnvOnUpdate() called = true end require('bad')", "error loading module 'bad'")]
    public void AScriptFailureStopsTheStartUpAfterRunLuaAndNoHookIsEverCalled(string module, string text, string error)
    {
        // The module "bad" is in the bundle for each row, but it does no harm until the last row
        // requires it.
        CodeBundle((module, text), ("bad", "this is not lua"));
        StartAnalytics();
        LoadMain();
        Pump(() => Engine.Failures.Count > 0);

        var failure = Assert.IsType<LuaScriptException>(Assert.Single(Engine.Failures));
        Assert.Contains(error, failure.Message);
        // The step and the event are reported before boot is required, so they stand even though
        // the script failed.
        Assert.Equal(ELoading.LuaRun, Loading.Progress);
        Assert.Equal("runLua", Events[^1]);
        Engine.RunFrames(3, Dt);
        Engine.Loop.Pause(true);
        Assert.Null(Env["called"]);
        // The later frames and the pause added no second failure.
        Assert.Single(Engine.Failures);
    }

    /// <summary>
    /// In the second and third rows EnvOnUpdate is a valid function and still gets no call: one
    /// wrong hook stops the start before any hook is in use.
    /// </summary>
    [Theory]
    [InlineData("EnvOnUpdate = 5", "The hook EnvOnUpdate is a number, not a function.")]
    [InlineData("EnvOnApplicationPause = { call = true }", "The hook EnvOnApplicationPause is a table, not a function.")]
    [InlineData("EnvOnApplicationQuit = 'quit'", "The hook EnvOnApplicationQuit is a string, not a function.")]
    public void AHookGlobalThatIsNotAFunctionStopsTheStartAndNoHookIsCalled(string hook, string error)
    {
        CodeBundle(("boot", "function EnvOnUpdate() called = true end function EnvOnApplicationPause() called = true end " + hook));
        LoadMain();
        Pump(() => Engine.Failures.Count > 0);

        Assert.Equal(error, Assert.Single(Engine.Failures).Message);
        Engine.RunFrames(3, Dt);
        Engine.Loop.Pause(true);
        Engine.Loop.Quit();
        Assert.Null(Env["called"]);
        Assert.Single(Engine.Failures);
    }

    /// <summary>
    /// The first resume ends at Await and returns true, so the last line raises nothing. The error
    /// comes a frame later, when the awaitable resumes the coroutine and no script code is there to
    /// catch it. It stands on the chunk's fourth line, hence "boot:4:" in the expected messages.
    /// </summary>
    private const string FailingAfterAWait = """
        local co = coroutine.create(function()
          CS.Corvane.Tasks.Frames.NextFrame():Await()
          ready = true
          error('failed after the wait')
        end)
        local ok, err = coroutine.resume(co)
        if not ok then error(err, 0) end
        """;

    [Fact]
    public void AnErrorInACoroutineResumedByAnAwaitableIsReportedWithTheScriptLine()
    {
        CodeBundle(("boot", FailingAfterAWait));
        LoadMain();
        Pump(() => Engine.Failures.Count > 0);
        // Further frames show that the error is reported once and not again.
        Engine.RunFrames(2, Dt);

        var failure = Assert.IsType<Corvane.Lua.LuaScriptException>(Assert.Single(Engine.Failures));
        Assert.Equal("boot:4: failed after the wait", failure.Message);
        Assert.Equal(true, Env["ready"]);
    }

    [Fact]
    public void InANormalStartTheErrorIsRecordedInTheCrashReport()
    {
        // As the boot leaves it: logging off, analytics started on the desktop service.
        var level = Corvane.Logging.LogManager.Level;
        Corvane.Exts.SFirebase.Sdk = new Corvane.Sdk.DesktopAnalytics();
        try
        {
            // With logging off, the crash file has to get the error by a way other than the log.
            Corvane.Logging.LogManager.Level = Corvane.Logging.LogLevel.Off;
            StartAnalytics();
            CodeBundle(("boot", FailingAfterAWait));
            LoadMain();
            Pump(() => Engine.Failures.Count > 0);

            string crashes = File.ReadAllText(Path.Combine(Engine.PersistentDataPath, Corvane.Sdk.DesktopAnalytics.CrashFileName));
            // The file holds one JSON object per line; Single also fails if the error was recorded
            // twice.
            var crash = System.Text.Json.JsonDocument.Parse(crashes.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single()).RootElement;
            Assert.Equal(("boot:4: failed after the wait", true), (crash.GetProperty("message").GetString(), crash.GetProperty("fatal").GetBoolean()));
        }
        finally
        {
            // Reached through Sdk, so it has to be reset before Sdk is set to null. These statics
            // would otherwise carry over into other tests.
            Corvane.Exts.SFirebase.Sdk.ReportUncaughtExceptionsAsFatal = false;
            Corvane.Exts.SFirebase.Sdk = null;
            Corvane.Logging.LogManager.Level = level;
        }
    }

    [Fact]
    public void ACodeBundleThatDoesNotLoadStopsTheStartUpAtStep16WithTip2()
    {
        CopyBuiltins();
        // Describe makes the manifest entry from the three bytes but nothing writes the file, so
        // the load finds no bundle.
        var code = BundleWriter.Describe("code", "code_missing.bundle", [1, 2, 3]);
        UseManifest(new BundleManifest("1", [code]));
        StartAnalytics();
        LoadMain();
        Pump(() => Engine.Failures.Count > 0);

        Assert.IsType<BundleException>(Assert.Single(Engine.Failures));
        Assert.Equal(ELoading.LuaLoadCode, Loading.Progress);
        Assert.Equal(["addBuildin", "BeginLua"], Events);
        Assert.Null(SLuaCtl.luaCodeBundle);
        Assert.Equal((true, 2), (Loading.Tip!.Visible, Loading.TipType));
    }

    // A download that is not a bundle archive: it is deleted, so the retry's download pass fetches it again. One
    // that could not be read this time is the bundle still: it stays for the retry.
    [Theory]
    [InlineData("garbage", true)] // garbage of the manifest's size
    [InlineData("wiped", true)]   // a zip whose directory at the end is wiped
    [InlineData("held", false)]   // another program holds the file
    public void ACodeBundleThatCannotBeOpenedShowsTip2AndOnlyADamagedDownloadIsDeleted(string kind, bool deleted)
    {
        CopyBuiltins();
        CodeBundle(("boot", "ready = true"));
        var info = Boot.resources!.Manager.Manifest.GetBundleInfo("code")!;
        string path = BundleStore.GetStorablePath(info.FileName);
        byte[] bytes = File.ReadAllBytes(path);
        // Both kinds of damage keep the file's length, so the size gives nothing away: "garbage"
        // turns each byte into 'x', "wiped" zeroes the last 64 and keeps the rest.
        if (kind != "held")
            File.WriteAllBytes(path, bytes.Select((b, i) => kind == "garbage" ? (byte)'x' : i >= bytes.Length - 64 ? (byte)0 : b).ToArray());
        // A using over null does nothing, so the other rows hold no handle. The lock ends with the
        // block, before the file is read back for comparison.
        using (kind == "held" ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null)
        {
            LoadMain();
            Pump(() => Engine.Failures.Count > 0);
        }

        Assert.IsType<BundleException>(Assert.Single(Engine.Failures));
        Assert.Equal(!deleted, File.Exists(path));
        if (!deleted) Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal((true, 2), (Loading.Tip!.Visible, Loading.TipType));
        Assert.Null(Env["ready"]);
    }

    [Fact]
    public void AFailingFrameHookFailsOnEveryFrame()
    {
        CodeBundle(("boot", "function EnvOnUpdate(t) error('frame ' .. math.type(t)) end ready = true"));
        LoadMain();
        // Waits for ready alone, because the hook may already have failed in a frame by then;
        // those failures are left out through before.
        Pump(() => Env["ready"] is true);
        int before = Engine.Failures.Count;
        Engine.RunFrames(3, Dt);
        var failures = Engine.Failures.Skip(before).ToArray();
        // One failure per frame: an error does not make the host drop the hook.
        Assert.Equal(3, failures.Length);
        Assert.All(failures, f => Assert.Contains("frame float", f.Message));
    }

    [Fact]
    public void AWindowMaximumBelow18CapsEveryStep()
    {
        CopyBuiltins();
        OnLoop(() => Loading.Show(15));
        CodeBundle(("boot", "ready = true"));
        LoadMain();
        // The step here would be 16, and LuaRun would be 18; with a maximum of 15 both show as 15.
        Assert.Equal(15, Loading.Progress);
        Pump(() => Env["ready"] is true);
        Assert.Equal(15, Loading.Progress);
        Assert.True(Loading.Window!.Visible);
    }

    /// <summary>The built-in resources and the package the boot adds, for the loading window and its tip.</summary>
    private void CopyBuiltins()
    {
        foreach (string file in Directory.EnumerateFiles(BootFixture.BuiltinFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Engine.ResourcesPath, Path.GetRelativePath(BootFixture.BuiltinFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        // Comes after the copying, because the package is read from the files just put in place.
        OnLoop(() => UiPackages.Add("loadBasics"));
    }

    /// <summary>
    /// Backslashes in the prefix become slashes, and a trailing slash is not doubled. In the module
    /// name dots become folders, while a backslash stays as it is. Building a path needs no bundle,
    /// so null will do.
    /// </summary>
    [Theory]
    [InlineData("Assets/Abs/code", "boot", "Assets/Abs/code/boot.txt")]
    [InlineData("Assets/Abs/code/", "ui.main", "Assets/Abs/code/ui/main.txt")]
    [InlineData("Assets\\Abs\\code", "a.b.c", "Assets/Abs/code/a/b/c.txt")]
    [InlineData("Assets/Abs/code", "ui\\main", "Assets/Abs/code/ui\\main.txt")]
    public void ModuleNamesMapToAssetPaths(string prefix, string module, string path) =>
        Assert.Equal(path, new LuaBundleLoader(null, prefix, ".txt").PathOf(module));

    /// <summary>
    /// A missing bundle counts as a module not found: the result is null, not an exception.
    /// </summary>
    [Fact]
    public void TheLoaderAnswersNothingWithoutABundle() =>
        Assert.Null(new LuaBundleLoader(null, "Assets/Abs/code", ".txt").Load("boot"));
}
