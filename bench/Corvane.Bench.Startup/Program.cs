using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Corvane.Desktop;
using Microsoft.Xna.Framework;
using SGame;

// Start-up of the built app against a bare MonoGame window, each run as a new process, in pairs so that drift
// in the machine hits all alike. The app runs the sample content with a boot script that quits on the first frame
// the hall is drawn, with --frame-times: first from an empty data folder (a first start, which downloads the
// changed bundles), then again over the data folder that run left (a second start: nothing to download). The bare
// window quits after its first frame. All report when that frame was presented, counted from their process start.
// The goal is judged on the second start: a first start adds the download itself.
if (args is ["--bare"]) return BareWindow.Open();

int pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
foreach (var set in NativeEnvironment.PrepareDevices()) Console.WriteLine($"using {set}");

string appDir = Metadata("AppDir");
string root = Path.Combine(Path.GetTempPath(), "corvane-bench-startup-" + Guid.NewGuid().ToString("N"));
try
{
    string app = Path.Combine(root, "app");
    CopyFolder(appDir, app);
    float fillStep = BuildContent(Path.Combine(root, "content"), Path.Combine(app, "assets", DesktopApp.DevContentFolder));

    var firstRuns = new List<Run>();
    var secondRuns = new List<Run>();
    var bareRuns = new List<Run>();
    for (int i = 0; i < pairs; i++)
    {
        string data = Path.Combine(root, "data" + i.ToString(CultureInfo.InvariantCulture));
        // A bound on the frames, should the hall never open: the run then ends and fails its check.
        string[] arguments = ["--frame-times", "--frames", "3000", "--data-dir", data];
        firstRuns.Add(Launch(AppCommand(app), arguments));
        secondRuns.Add(Launch(AppCommand(app), arguments));
        bareRuns.Add(Launch(Environment.ProcessPath!, ["--bare"]));
    }

    var waits = new Waits(fillStep);
    double bareFirst = Median(bareRuns.Select(r => r.LastFrameAt));
    double secondHall = Median(secondRuns.Select(r => r.LastFrameAt)), firstHall = Median(firstRuns.Select(r => r.LastFrameAt));
    double budget = bareFirst + waits.Second + 0.5, firstBudget = bareFirst + waits.First + 0.5;
    Console.WriteLine($"{pairs} pairs; sample content quitting on the hall's first frame");
    Console.WriteLine($"bare MonoGame first frame: {bareFirst,7:F3} s median  (runs: {Seconds(bareRuns.Select(r => r.LastFrameAt))})");
    Console.WriteLine($"deliberate waits: {waits.Describe()}");
    Console.WriteLine();
    Console.WriteLine("second start (data folder of a first start: nothing to download); the goal is judged here");
    Report(secondRuns, secondHall, bareFirst);
    Console.WriteLine($"  deliberate waits {waits.Second:F3} s; goal bare + waits + 0.5 s = {budget:F3} s: {(secondHall <= budget ? "met" : "missed")} by {Math.Abs(budget - secondHall):F3} s");
    Console.WriteLine();
    Console.WriteLine("first start (empty data folder: downloads the changed bundles from the embedded server)");
    Report(firstRuns, firstHall, bareFirst);
    Console.WriteLine($"  deliberate waits {waits.First:F3} s (with the 1 s after the downloads); bare + waits + 0.5 s = {firstBudget:F3} s, "
        + $"{(firstHall <= firstBudget ? "under" : "over")} by {Math.Abs(firstBudget - firstHall):F3} s; the download and its frames not counted as waits: "
        + $"{firstHall - secondHall - waits.DownloadWait:F3} s (first - second - 1 s)");
    return 0;
}
finally
{
    if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
}

static void Report(List<Run> runs, double hall, double bare)
{
    Console.WriteLine($"  app, hall's first frame: {hall,7:F3} s median  (runs: {Seconds(runs.Select(r => r.LastFrameAt))}; {runs[0].Frames} frames); ratio app/bare {hall / bare:F2}");
    Console.WriteLine($"  app's first frame:       {Median(runs.Select(r => r.FirstFrameAt)),7:F3} s median  (runs: {Seconds(runs.Select(r => r.FirstFrameAt))})");
    double longest = Median(runs.Select(r => r.LongestFrame.Took));
    Console.WriteLine($"  longest boot frame after the first: {longest * 1000:F1} ms median (goal 100 ms: {(longest <= 0.1 ? "met" : "missed")}); runs: "
        + string.Join(", ", runs.Select(r => $"frame {r.LongestFrame.Number} {r.LongestFrame.Took * 1000:F1} ms")));
    Console.WriteLine("  frames over 50 ms, first run: "
        + string.Join(", ", runs[0].Over(0.05).Select(f => $"frame {f.Number} {f.Took * 1000:F1} ms")));
}

static string Metadata(string key) =>
    typeof(Run).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value
    ?? throw new InvalidOperationException($"no {key}");

// The content the embedded server serves, with an entry module that wraps the sample's: the hall quits the app as
// it opens, so the frame that first draws it is the run's last. A first start downloads it, as the app's does.
// Gives the step by which the sample's boot fills the loading bar (its "loading:ToEnd(N)").
static float BuildContent(string content, string bundles)
{
    CopyFolder(Metadata("SampleContent"), content);
    string code = Path.Combine(content, "code");
    string sampleBoot = Path.Combine(code, "sampleboot.txt");
    File.Move(Path.Combine(code, "boot.txt"), sampleBoot);
    var fill = Regex.Matches(File.ReadAllText(sampleBoot), @"\bloading:ToEnd\(([\d.]+)\)");
    if (fill.Count != 1)
        throw new InvalidOperationException("The sample's boot.txt no longer fills the loading bar with one loading:ToEnd(N): count its waits anew.");
    File.WriteAllText(Path.Combine(code, "boot.txt"), """
        local hall = require "hall"
        local open = hall.open
        hall.open = function(...)
            open(...)
            CS.Corvane.Common.SUtil.Quite()
        end
        require "sampleboot"
        """);
    Directory.Delete(bundles, recursive: true);
    var bundler = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { Metadata("BundlerDll"), content, bundles, "--version", "2" }) bundler.ArgumentList.Add(a);
    using var process = Process.Start(bundler)!;
    process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException("the bundler failed");
    return float.Parse(fill[0].Groups[1].Value, CultureInfo.InvariantCulture);
}

static string AppCommand(string app) => Path.Combine(app, OperatingSystem.IsWindows() ? "Corvane.Desktop.exe" : "Corvane.Desktop");

static Run Launch(string program, string[] arguments)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEndAsync();
    var frames = new List<Frame>();
    while (process.StandardOutput.ReadLine() is { } line)
        if (Run.Line.Match(line) is { Success: true } m)
            frames.Add(new Frame(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) / 1000, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) / 1000));
    if (!process.WaitForExit(60_000))
    {
        process.Kill(entireProcessTree: true);
        throw new TimeoutException($"{program} did not exit");
    }
    if (process.ExitCode != 0 || frames.Count == 0)
        throw new InvalidOperationException($"{program} exited with {process.ExitCode} after {frames.Count} frames: {errors.Result}");
    return new Run(frames);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static string Seconds(IEnumerable<double> values) => string.Join(", ", values.Select(v => v.ToString("F3", CultureInfo.InvariantCulture)));

static void CopyFolder(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        string target = Path.Combine(to, Path.GetRelativePath(from, file));
        File.Copy(file, target);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
    }
}

/// <summary>
/// What the host and the content ask the start to wait, in seconds. The host: the attribution start's five timer waits
/// of 200 ms (SAdjust.Init), and on a first start one second of frame time after the downloads (doDownload). The
/// sample: its boot fills the loading bar by its step a frame from where the Lua host leaves it (step 18 of 100) to
/// the end; the first step falls in the frame the scripts start, each further one a frame later, at the 30 frames a
/// second the boot sets. A wait on the network, or for the next frame, is not among them.
/// </summary>
internal sealed class Waits(float fillStep)
{
    private const int FrameRate = 30;
    private const double AttributionWaits = 5 * 0.2;
    private const float BarMax = 100;

    public double DownloadWait => 1;

    public int FillFrames { get; } = (int)Math.Ceiling((BarMax - ELoading.LuaRun) / fillStep) - 1;

    public double Fill => FillFrames / (double)FrameRate;

    public double Second => AttributionWaits + Fill;

    public double First => Second + DownloadWait;

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"attribution start 5 x 0.200 s; loading bar from {ELoading.LuaRun} to {BarMax} by {fillStep} a frame (boot.txt), "
        + $"{FillFrames} frames after the scripts start = {Fill:F3} s; second start {Second:F3} s; "
        + $"first start also {DownloadWait:F3} s after the downloads = {First:F3} s");
}

/// <summary>One frame of a run: its number, when it was presented and how long it took (seconds).</summary>
internal readonly record struct Frame(int Number, double At, double Took);

internal sealed partial class Run(List<Frame> frames)
{
    public static readonly Regex Line = FrameLine();

    public int Frames => frames.Count;

    public double FirstFrameAt => frames[0].At;

    public double LastFrameAt => frames[^1].At;

    /// <summary>The longest frame after the first, which carries the window's and the engine's own start.</summary>
    public Frame LongestFrame => frames.Skip(1).DefaultIfEmpty(frames[0]).MaxBy(f => f.Took);

    public IEnumerable<Frame> Over(double seconds) => frames.Where(f => f.Took > seconds);

    [GeneratedRegex(@"^frame (\d+) at ([\d.]+) ms took ([\d.]+) ms$")]
    private static partial Regex FrameLine();
}

/// <summary>An empty MonoGame window that reports its first frame the way the app's --frame-times does, then quits.</summary>
internal sealed class BareWindow : Game
{
    private readonly GraphicsDeviceManager graphics;
    private long drawStart;

    private BareWindow()
    {
        graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 960, PreferredBackBufferHeight = 540 };
        Window.Title = "bare";
    }

    public static int Open()
    {
        using var game = new BareWindow();
        game.Run();
        return 0;
    }

    protected override void Draw(GameTime gameTime)
    {
        drawStart = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(Color.Black);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        long now = Stopwatch.GetTimestamp();
        using var self = Process.GetCurrentProcess();
        double since = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame 1 at {since:0.0} ms took {(now - drawStart) * 1000.0 / Stopwatch.Frequency:0.0} ms"));
        Exit();
    }
}
