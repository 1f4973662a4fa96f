using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Corvane.Common;
using Corvane.Desktop.Backend;
using Corvane.Dev;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Lua;

namespace Corvane.Desktop;

/// <summary>Starts the engine with the build file's identity, either in the MonoGame window or headless.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The content the embedded development server serves, under the packaged assets: newer than the packaged bundles.</summary>
    public const string DevContentFolder = "devcontent";

    private static readonly Logger Log = LogManager.GetLogger("App");

    public static int Run(AppArguments args, BuildFile build)
    {
        StartupWork.WarmMessages();
        StartupWork.WarmUiXml();
        string baseDir = AppContext.BaseDirectory;
        string? dataDir = args.DataDir is { } d ? Path.GetFullPath(d) : DefaultDataDir(build.PackageId);
        if (dataDir is null)
        {
            Console.Error.WriteLine("error: no user data folder: set HOME or XDG_DATA_HOME, or pass --data-dir DIR");
            return ExitUsage;
        }
        try
        {
            LogManager.SetLogFolder(dataDir);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the data folder {dataDir} cannot be used: {error.Message}");
            return ExitFailed;
        }
        ClickScript? clicks = null;
        if (args.ClicksPath is { } clicksPath)
        {
            try
            {
                clicks = ClickScript.Parse(File.ReadAllText(clicksPath));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"error: the clicks file {clicksPath} cannot be used: {error.Message}");
                return ExitUsage;
            }
        }
        string packagedAssets = Path.Combine(baseDir, "assets");
        // The development server starts while the window opens; the engine waits for it as it starts.
        Task<DevServer?> devServerStart = build.DevServer
            ? Task.Run(() => StartDevServer(build.Settings, Path.Combine(packagedAssets, DevContentFolder)))
            : Task.FromResult<DevServer?>(null);
        StartupWork.WarmLua();
        bool ServicesReady()
        {
            if (build.DevServer && devServerStart.GetAwaiter().GetResult() is null) return false;
            Log.Info($"Corvane {build.AppVersion} ({build.PackageId}) starting; data folder {dataDir}; root base URL {BuildSettings.Current.RootBaseUrl}");
            _ = StartupWork.WarmHttp(BuildSettings.Current.RootBaseUrl);
            return true;
        }

        var options = new EngineOptions
        {
            PersistentDataPath = dataDir,
            PackagedAssetsPath = packagedAssets,
            DataPath = Path.Combine(baseDir, "data"),
            Version = build.AppVersion,
            PackageId = build.PackageId,
            UrlOpener = OpenInBrowser,
        };

        LuaEnvironment.DefaultHeapLimit = build.LuaHeapMiB * (1L << 20);
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; AskToQuit(stop); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; AskToQuit(stop); });
        try
        {
            return args.Headless ? RunHeadless(options, args, clicks, ServicesReady, stop.Token) : RunWindow(options, args, clicks, ServicesReady, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            devServerStart.GetAwaiter().GetResult()?.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Starts the development server on 127.0.0.1 with its content (newer than the packaged one) and points the
    /// root base URL at it; null (with the reason printed) when it cannot start.
    /// </summary>
    private static DevServer? StartDevServer(BuildSettings settings, string bundles)
    {
        try
        {
            var server = DevServer.StartAsync(new DevServerOptions
            {
                AppSecret = settings.AppSecret,
                ContentFolder = Directory.Exists(bundles) ? bundles : null,
            }).GetAwaiter().GetResult();
            BuildSettings.Current = new BuildSettings
            {
                AppSecret = settings.AppSecret,
                RootBaseUrl = server.BaseUrl,
                AdjustAppToken = settings.AdjustAppToken,
                WsSign = settings.WsSign,
            };
            Log.Info($"Development server on {server.BaseUrl}");
            return server;
        }
        catch (Exception error) when (error is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"error: the development server did not start: {error.Message}");
            return null;
        }
    }

    /// <summary>The user's data folder (XDG_DATA_HOME, else ~/.local/share) with the package identifier; null when there is none.</summary>
    public static string? DefaultDataDir(string packageId)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) || !Path.IsPathRooted(root) ? null : Path.Combine(root, packageId);
    }

    private static int RunHeadless(EngineOptions options, AppArguments args, ClickScript? clicks, Func<bool> servicesReady, CancellationToken stop)
    {
        if (!servicesReady()) return ExitFailed;
        // Scripted clicks reach the UI and the pointer as the window's mouse would, over a window-sized screen.
        if (clicks is not null) options.Input = new MonoGameInput(() => (Screen.DefaultWidth, Screen.DefaultHeight), clicks.Read);
        var timings = args.FrameTimes ? new FrameTimings(Console.Out) : null;
        // A fast run keeps game time on a clock of its own, moved on a frame time per frame.
        var fastClock = args.Fast ? new VirtualClock { StartUtc = DateTime.UtcNow } : null;
        if (fastClock is not null)
        {
            options.Clock = fastClock;
            // Replies still take real time: a download's stall is measured on the wall.
            options.WallClock = new RealClock();
        }
        var watch = Stopwatch.StartNew();
        var loop = EngineLoop.Start(options);
        using var gameOver = CancellationTokenSource.CreateLinkedTokenSource(stop);
        stop = gameOver.Token;
        try
        {
            StartScenes();
            if (args.GameFrames is { } gameFrames) GameFrameLimit.Attach(gameFrames, gameOver);
            if (fastClock is not null) HeadlessRunner.RunFast(loop, fastClock, args.Frames, stop, timings);
            else HeadlessRunner.Run(loop, args.Frames, stop, timings, wait => stop.WaitHandle.WaitOne(wait));
        }
        finally
        {
            Finish(loop);
        }
        if (fastClock is not null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fast run: {loop.FrameCount} frames, game time {loop.Time:0.000} s, real time {watch.Elapsed.TotalSeconds:0.000} s"));
        Log.Info($"Stopped after {loop.FrameCount} frames");
        return ExitOk;
    }

    private static int RunWindow(EngineOptions options, AppArguments args, ClickScript? clicks, Func<bool> servicesReady, CancellationToken stop)
    {
        // Found and parsed on a worker thread while the window opens, for the first frame with text.
        var font = Task.Run(MonoGameRenderer.PrepareFont);
        foreach (var set in NativeEnvironment.PrepareDevices()) Log.Info($"Using {set}");
        using var audio = MonoGameAudio.TryOpen(out string? why);
        if (audio is null) Log.Warn($"No sound device ({why}); playing silently");
        options.Audio = audio is null ? new HeadlessAudioOutput() : audio;

        using var game = new DesktopGame($"Corvane {options.Version}", readMouse: clicks is null ? null : clicks.Read);
        game.Renderer.UseFont(font);
        options.Renderer = game.Renderer;
        options.Input = game.Input;
        EngineLoop? loop = null;
        int exit = ExitOk;
        if (args.FrameTimes)
        {
            var timings = new FrameTimings(Console.Out);
            game.FrameStarting += timings.Begin;
            game.Presented += () => timings.End(loop?.FrameCount ?? 0);
        }
        using var gameOver = CancellationTokenSource.CreateLinkedTokenSource(stop);
        stop = gameOver.Token;
        GameFrameLimit? limit = null;
        game.Started += () =>
        {
            if (!servicesReady())
            {
                exit = ExitFailed;
                game.Exit();
                return;
            }
            loop = EngineLoop.Start(options);
            StartScenes();
            if (args.GameFrames is { } gameFrames) limit = GameFrameLimit.Attach(gameFrames, gameOver);
        };
        game.Frame = () =>
        {
            if (loop is null) return false;
            game.ApplyPacing(loop!.TargetFrameRate, loop.VSyncCount);
            loop.RunFrame();
            // The run's last frame: the frame count, or the game's frames when those were asked for.
            bool last = args.Frames is { } n && loop.FrameCount >= n || limit is { } l && l.Counted >= l.Limit;
            if (args is { ScreenshotPath: { } every, ScreenshotEvery: { } k } && loop.FrameCount % k == 0 && !last
                && !SaveScreenshot(game.Renderer, NumberedPath(every, loop.FrameCount)))
                exit = ExitFailed;
            if (last)
            {
                if (args.ScreenshotPath is { } path && !SaveScreenshot(game.Renderer, path)) exit = ExitFailed;
                return false;
            }
            return !loop.QuitRequested && !stop.IsCancellationRequested;
        };
        game.Exiting += (_, _) => loop?.Quit();
        if (!NativeEnvironment.IsOffscreen)
        {
            // A desktop window that loses focus counts as the application pausing.
            game.Activated += (_, _) => loop?.Pause(false);
            game.Deactivated += (_, _) => loop?.Pause(true);
        }
        try
        {
            game.Run();
        }
        finally
        {
            if (loop is not null) Finish(loop);
        }
        Log.Info($"Stopped after {loop?.FrameCount ?? 0} frames");
        return exit;
    }

    private static void StartScenes()
    {
        AppScenes.Register();
        Scenes.Load(AppScenes.Boot);
    }

    /// <summary>"shot.png" for frame 40 is "shot-40.png".</summary>
    public static string NumberedPath(string path, int frame) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{frame}{Path.GetExtension(path)}");

    private static bool SaveScreenshot(MonoGameRenderer renderer, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            renderer.SaveScreenshot(full);
            Log.Info($"Screenshot written to {full}");
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: the screenshot {path} cannot be written: {error.Message}");
            return false;
        }
    }

    private static void Finish(EngineLoop loop)
    {
        loop.Quit();
        try
        {
            Settings.Save();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error("The settings could not be saved", error);
        }
        loop.Shutdown();
    }

    /// <summary>Scripts still running this long after Ctrl+C or SIGTERM are stopped (the frame loop ends first otherwise).</summary>
    public static readonly TimeSpan ScriptStopDelay = TimeSpan.FromSeconds(0.5);

    /// <summary>A process still alive this long after Ctrl+C or SIGTERM ends at once, without its quit steps.</summary>
    public static readonly TimeSpan ExitBackstop = TimeSpan.FromSeconds(5);

    private static Timer? backstop;

    /// <summary>From the signal's thread: the frame loop ends, and then the quit hooks run as in a normal quit.</summary>
    private static void AskToQuit(CancellationTokenSource stop)
    {
        stop.Cancel();
        LuaEnvironment.StopAll(ScriptStopDelay);
        // A script can still hold the main thread where no hook reaches (a finalizer, one long pattern match).
        var timer = new Timer(static _ => Environment.Exit(ExitFailed));
        if (Interlocked.CompareExchange(ref backstop, timer, null) is null) timer.Change(ExitBackstop, Timeout.InfiniteTimeSpan);
        else timer.Dispose();
    }

    /// <summary>Hands web links to the desktop's browser; other schemes could start any local handler, so they are refused.</summary>
    private static void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"Not opening \"{url}\": only http and https links open in the browser");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsLinux() ? "xdg-open" : uri.AbsoluteUri) { UseShellExecute = !OperatingSystem.IsLinux() };
            if (OperatingSystem.IsLinux()) start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"The browser could not be started for {uri.AbsoluteUri}", error);
        }
    }
}
