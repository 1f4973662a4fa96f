using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.Bundles;
using Corvane.Desktop;
using Corvane.Tests.Backend;
using StbImageSharp;

namespace Corvane.Tests;

/// <summary>The built app run as a process from a copy of its folder, so each test can give it its own build file.</summary>
public sealed class AppProcessTests : IDisposable
{
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(90);

    private readonly string root = Path.Combine(Path.GetTempPath(), "corvane-app-" + Guid.NewGuid().ToString("N"));
    private readonly string appDir;
    private readonly string dataDir;

    public AppProcessTests()
    {
        appDir = Path.Combine(root, "app");
        dataDir = Path.Combine(root, "data");
        CopyFolder(AppContext.BaseDirectory, appDir);
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void HeadlessFiveFramesExitsCleanlyAndKeepsItsDataInTheDataFolder()
    {
        var run = Run("--headless", "--frames", "5", "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        Assert.True(File.Exists(Path.Combine(dataDir, "corvane.log")));
    }

    [GlFact]
    public void AScreenshotRunWritesTheFrameAsPng()
    {
        string shot = Path.Combine(root, "shots", "boot.png");
        var run = Run("--screenshot", shot, "--frames", "3", "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((960, 540), (image.Width, image.Height));
        // The corner shows the boot scene's background.
        var background = AppScenes.Background;
        float[] expected = [background.R * 255, background.G * 255, background.B * 255, 255];
        for (int c = 0; c < 4; c++) Assert.InRange(image.Data[c], expected[c] - 1.5f, expected[c] + 1.5f);
        // Some text is drawn in the middle.
        int centre = (270 * 960 + 480) * 4;
        Assert.Contains(Enumerable.Range(-40, 80), dy => image.Data.AsSpan(centre + dy * 960 * 4 - 200 * 4, 400 * 4).ToArray().Any(b => b > 200));
    }

    // The whole road on the embedded development server: boot, root check, bundles, scene "main", the Lua host and
    // the sample scripts, which fill the loading bar, close the loading window and write the hall's title.
    [GlFact]
    public void TheSampleGameClosesTheLoadingWindowAndOpensItsHall()
    {
        string shot = Path.Combine(root, "shots", "hall.png");
        var run = Run("--screenshot", shot, "--frames", "450", "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        bool Ink(int y, int x0, int x1) => Enumerable.Range(x0, x1 - x0).Any(x => image.Data[(y * 960 + x) * 4] > 150);
        Assert.False(Enumerable.Range(435, 25).Any(y => Ink(y, 80, 880)), "the loading bar is still on screen");
        Assert.True(Enumerable.Range(150, 40).Any(y => Ink(y, 330, 630)), "the hall's title is not drawn");
    }

    // A downloaded script that never returns from its frame hook must not keep the app from quitting.
    [Fact]
    // Synchronous on purpose: the in-process GL tests need the runner to stay on the thread that made their window.
    public void SigtermEndsTheAppWhileAScriptLoopsForEver()
    {
        string bundles = Path.Combine(appDir, "assets", "bundles");
        Directory.Delete(bundles, recursive: true);
        Directory.CreateDirectory(bundles);
        const string boot = "function EnvOnUpdate(time) io.write('looping\\n') io.stdout:flush() while true do end end";
        var code = BundleWriter.WriteBundle(bundles, "code", [KeyValuePair.Create("Assets/Abs/code/boot.txt", Encoding.UTF8.GetBytes(boot))]);
        new BundleManifest("1", [code]).Save(Path.Combine(bundles, BundleManifest.FileName));

        using var looping = new ManualResetEventSlim();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = Start("--headless", "--data-dir", dataDir) };
        process.OutputDataReceived += (_, e) => { if (e.Data == "looping") looping.Set(); };
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!looping.Wait(Cap)) Assert.Fail("the script did not start its loop: " + errors);
            Assert.Equal(0, kill(process.Id, Sigterm));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end on SIGTERM");
            // 0: the scripts were stopped and the quit steps ran; the last-resort exit would give 1.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    private const int Sigterm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData("rootBaseUrl", null)]
    [InlineData("rootBaseUrl", "http://root.example.com/")]
    [InlineData("rootBaseUrl", "https://root.example.com/api")]
    [InlineData("appSecret", "tooShort")]
    [InlineData("wsSign", "12345a")]
    public void ABadBuildFileStopsTheAppWithAMessageNamingTheField(string field, string? value)
    {
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(appDir, BuildFile.FileName)))!.AsObject();
        if (value is null) build.Remove(field);
        else build[field] = value;
        File.WriteAllText(Path.Combine(appDir, BuildFile.FileName), build.ToJsonString());

        var run = Run("--headless", "--frames", "1", "--data-dir", dataDir);
        Assert.NotEqual(0, run.Exit);
        Assert.Contains($"\"{field}\"", run.Output);
        if (value is not null) Assert.DoesNotContain(value, run.Output);
        Assert.False(Directory.Exists(dataDir), "the app started despite the bad build file");
    }

    [Fact]
    public void NoSecretOfTheBuildFileReachesTheOutputOrTheLog()
    {
        var build = BuildFile.Load(Path.Combine(appDir, BuildFile.FileName));
        var run = Run("--headless", "--frames", "2", "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        string log = File.ReadAllText(Path.Combine(dataDir, "corvane.log"));
        foreach (var secret in new[] { build.Settings.AppSecret, build.Settings.AdjustAppToken, build.Settings.WsSign })
        {
            Assert.DoesNotContain(secret, run.Output);
            Assert.DoesNotContain(secret, log);
        }
        Assert.Contains(build.DevServer ? "Development server on http://127.0.0.1:" : build.Settings.RootBaseUrl, log);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--bogus")]
    public void ABadCommandLineExitsWithUsage(params string[] args)
    {
        var run = Run(args);
        Assert.Equal(DesktopApp.ExitUsage, run.Exit);
        Assert.Contains("usage:", run.Output);
    }

    private ProcessStartInfo Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(appDir, "Corvane.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[NativeEnvironment.VideoDriver] = "offscreen";
        start.Environment[NativeEnvironment.OpenAlDrivers] = "null";
        start.Environment[TestDevices.ShaderCacheOff] = "true";
        return start;
    }

    private (int Exit, string Output) Run(params string[] args)
    {
        using var process = Process.Start(Start(args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Cap))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the app did not exit within {Cap.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
