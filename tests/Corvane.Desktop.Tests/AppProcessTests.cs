using System.Diagnostics;
using System.Text.Json.Nodes;
using Corvane.Desktop;
using Corvane.Tests.Backend;
using StbImageSharp;

namespace Corvane.Tests;

/// <summary>
/// The built app run as a process from a copy of its output folder (precompiled, with its native libraries beside
/// it), so each test can give it its own build file.
/// </summary>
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
        CopyFolder(AppFolder, appDir);
    }

    private static string AppFolder =>
        typeof(AppProcessTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "AppDir").Value!;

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

    // 300 frames of the sample game at its 30 frames a second: ten seconds of game time, with no waiting for them.
    [Fact]
    public void AFastHeadlessRunReportsTheGameTimeOfItsFrames()
    {
        var run = Run("--headless", "--fast", "--frames", "300", "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        Assert.Contains("fast run: 300 frames, game time 10.000 s", run.Output);
    }

    [Fact]
    public void FrameTimesPrintOneLinePerFrame()
    {
        var run = Run("--headless", "--frames", "3", "--frame-times", "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.All(lines.Select((l, i) => (l, i)), p => Assert.Matches($@"^frame {p.i + 1} at \d+\.\d ms took \d+\.\d ms$", p.l));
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

    private (int Exit, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(appDir, "Corvane.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[NativeEnvironment.VideoDriver] = "offscreen";
        start.Environment[NativeEnvironment.OpenAlDrivers] = "null";
        start.Environment[TestDevices.ShaderCacheOff] = "true";
        using var process = Process.Start(start)!;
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
