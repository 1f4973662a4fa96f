using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.Bundles;
using Corvane.Desktop;
using Corvane.Tests.Backend;
using Corvane.Tests.TestSupport;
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

    // The whole road on the embedded development server, from an empty data folder: boot, root check, the content
    // update (the server's content is newer than the carried one), scene "main", the Lua host and the sample game,
    // which closes the loading window and shows the world with the hall over it.
    [GlFact]
    public void TheFirstStartDownloadsTheChangedBundlesAndPlaysTheNewContentTheSecondDownloadsNothing()
    {
        string shots = Path.Combine(root, "shots");
        // The boot takes what the network takes; the game's 150 frames after it show the hall.
        var run = Run("--screenshot", Path.Combine(shots, "hall.png"), "--game-frames", "150", "--screenshot-every", "3", "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);

        // Some frame shows the loading window's download bar with its size text.
        var frames = Directory.GetFiles(shots, "hall-*.png").OrderBy(f => int.Parse(Path.GetFileNameWithoutExtension(f)[5..])).ToArray();
        Assert.True(frames.Length > 50, $"{frames.Length} screenshots");
        Assert.Contains(frames, f => Shot.Load(f) is var image && image.Near(480, 469, DownloadTrack, DownloadFill) && image.Inked(770, 878, 476, 494));

        var hall = Shot.Load(Path.Combine(shots, "hall.png"));
        // The meadow of the new content: at the origin, the tile's cells left and right of x = 0 (the carried content is sandy).
        Assert.True(hall.Mostly(60, 460, 300, 385, 0x62AE56) > 0.8, "the meadow's light cell is not behind the showcase");
        Assert.True(hall.Mostly(500, 590, 300, 385, 0x4E9A4A) > 0.8, "the meadow's dark cell is not right of the origin");
        // The three critters of the showcase at their places: red, blue, gold.
        // Each at 54 pixels a unit from the middle of the window, its body just below its centre, between its eyes.
        Assert.True(hall.Count(123, 135, 250, 262, c => c.R > c.G + 60 && c.R > c.B + 60) > 80, "no red critter at (-6.5, 0.5)");
        Assert.True(hall.Count(244, 256, 250, 262, c => c.B > c.R + 60 && c.B > c.G + 20) > 80, "no blue critter at (-4.25, 0.5)");
        Assert.True(hall.Count(366, 378, 250, 262, c => c.R > 180 && c.G > 130 && c.B < 110) > 80, "no gold critter at (-2, 0.5)");
        // The hall: its title, the start button and the scores panel.
        Assert.True(hall.Inked(380, 580, 25, 70), "the hall's title is not drawn");
        Assert.True(hall.Near(135, 445, 0x2E8B57), "the start button is not drawn");
        Assert.True(hall.Inked(616, 700, 136, 160), "the scores panel is not drawn");

        // Only the bundles that changed were downloaded.
        string packaged = Path.Combine(appDir, "assets", "bundles", "manifest.dat"), served = Path.Combine(appDir, "assets", DesktopApp.DevContentFolder, "manifest.dat");
        var carried = BundleManifest.Load(packaged).Bundles.Select(b => b.FileName).ToHashSet();
        var changed = BundleManifest.Load(served).Bundles.Where(b => !carried.Contains(b.FileName)).Select(b => b.FileName).Order().ToArray();
        Assert.Equal(["art", "code"], BundleManifest.Load(served).Bundles.Where(b => !carried.Contains(b.FileName)).Select(b => b.Name).Order());
        string bundles = Path.Combine(dataDir, "official", "bundles");
        var downloaded = Directory.GetFiles(bundles, "*.bundle").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(changed, downloaded);
        // The root reply's manifest is saved on every start; the bundle files stay as they were.
        var written = Directory.GetFiles(bundles, "*.bundle").ToDictionary(f => f, File.GetLastWriteTimeUtc);

        // The second start finds everything present.
        var again = Run("--headless", "--game-frames", "30", "--data-dir", dataDir);
        Assert.True(again.Exit == 0, again.Output);
        Assert.Equal(written, Directory.GetFiles(bundles, "*.bundle").ToDictionary(f => f, File.GetLastWriteTimeUtc));
        Assert.Empty(Directory.GetFiles(bundles, "*.tmp"));
        Assert.Equal(1, File.ReadLines(Path.Combine(dataDir, "analytics.jsonl")).Count(l => l.Contains("\"doDownload\"")));
    }

    // A long headless run faster than real time, with clicks: the start button, then a sweep over the world.
    [Fact]
    public void AFastHeadlessRunWithScriptedClicksPlaysARoundAndKeepsItsScoreInTheDataFolder()
    {
        // From an empty data folder: the fast run also fetches the content first, whose replies take real time.
        string clicks = Path.Combine(root, "clicks.txt");
        File.WriteAllLines(clicks, SampleClicks.Sweep(6000));
        var run = Run("--headless", "--fast", "--game-frames", "6000", "--clicks", clicks, "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        Assert.Contains("fast run:", run.Output);

        var rows = Scores(Path.Combine(dataDir, "scores.db"));
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal("玩家", r.Name));
        Assert.Contains(rows, r => r.Score > 0 && r.Caught > 0);
    }

    // The settings panel, clicked open in the hall: the sound and music switches, then closed; the next start reads them.
    [Fact]
    public void TheSettingsPanelsSwitchesTurnSoundAndMusicOffAndTheNextStartKeepsThem()
    {
        string clicks = Path.Combine(root, "settings.txt");
        File.WriteAllText(clicks, "# settings, sound, music, close\n60 400 456\n70 390 204\n80 570 204\n90 480 380\n");
        var run = Run("--headless", "--game-frames", "100", "--clicks", clicks, "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        Assert.Equal((0, 0), Switches());

        File.WriteAllText(clicks, "60 400 456\n70 390 204\n");
        run = Run("--headless", "--game-frames", "100", "--clicks", clicks, "--data-dir", dataDir);
        Assert.True(run.Exit == 0, run.Output);
        // Sound was read as off, so the click turned it on; music stayed off.
        Assert.Equal((1, 0), Switches());
    }

    // A scores file another process holds locked, or one that is no database: the hall still opens and works (its
    // settings button switches the sound off), no script fails, and the file is left as it was.
    [Theory]
    [InlineData("locked")]
    [InlineData("damaged")]
    [InlineData("folder")]
    public void AScoresFileThatCannotBeReadLeavesTheHallWorking(string kind)
    {
        string file = Path.Combine(dataDir, "scores.db");
        Directory.CreateDirectory(dataDir);
        byte[] garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7 + 3)).ToArray();
        SQLitePCL.sqlite3? holder = null;
        if (kind == "locked")
        {
            holder = OpenScores(file);
            Exec(holder, "CREATE TABLE scores (id INTEGER PRIMARY KEY, name TEXT NOT NULL, score INTEGER NOT NULL, caught INTEGER NOT NULL, at INTEGER NOT NULL)");
            Exec(holder, "INSERT INTO scores (name, score, caught, at) VALUES ('前', 3, 1, 1)");
            Exec(holder, "BEGIN EXCLUSIVE");
            Exec(holder, "INSERT INTO scores (name, score, caught, at) VALUES ('held', 9, 9, 9)");
        }
        else if (kind == "damaged") File.WriteAllBytes(file, garbage);
        else Directory.CreateDirectory(Path.Combine(file, "inside"));

        string clicks = Path.Combine(root, "settings.txt");
        File.WriteAllText(clicks, "# settings, sound\n60 400 456\n70 390 204\n");
        (int Exit, string Output) run;
        using (holder)
        {
            run = Run("--headless", "--game-frames", "100", "--clicks", clicks, "--data-dir", dataDir);
            if (holder is not null) Exec(holder, "ROLLBACK");
        }

        Assert.True(run.Exit == 0, run.Output);
        string crashes = Path.Combine(dataDir, "crashes.jsonl");
        Assert.False(File.Exists(crashes), File.Exists(crashes) ? File.ReadAllText(crashes) : "");
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")))!["ints"]!;
        Assert.Equal(0, (int)ints["SSoundOn"]!);
        if (kind == "locked") Assert.Equal([("前", 3L, 1L)], Scores(file));
        else if (kind == "damaged") Assert.Equal(garbage, File.ReadAllBytes(file));
        else Assert.True(Directory.Exists(Path.Combine(file, "inside")));
    }

    private static SQLitePCL.sqlite3 OpenScores(string file)
    {
        SQLitePCL.Batteries_V2.Init();
        Assert.Equal(SQLitePCL.raw.SQLITE_OK, SQLitePCL.raw.sqlite3_open(file, out var db));
        return db;
    }

    private static void Exec(SQLitePCL.sqlite3 db, string sql) =>
        Assert.Equal(SQLitePCL.raw.SQLITE_OK, SQLitePCL.raw.sqlite3_exec(db, sql));

    private (int Sound, int Music) Switches()
    {
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")))!["ints"]!;
        return ((int)ints["SSoundOn"]!, (int)ints["SSoundBgmOn"]!);
    }

    private static List<(string Name, long Score, long Caught)> Scores(string file)
    {
        SQLitePCL.Batteries_V2.Init();
        var rows = new List<(string, long, long)>();
        Assert.Equal(SQLitePCL.raw.SQLITE_OK, SQLitePCL.raw.sqlite3_open_v2(file, out var db, SQLitePCL.raw.SQLITE_OPEN_READONLY, null));
        using (db)
        {
            Assert.Equal(SQLitePCL.raw.SQLITE_OK, SQLitePCL.raw.sqlite3_prepare_v2(db, "SELECT name, score, caught FROM scores", out var stmt));
            using (stmt)
                while (SQLitePCL.raw.sqlite3_step(stmt) == SQLitePCL.raw.SQLITE_ROW)
                    rows.Add((SQLitePCL.raw.sqlite3_column_text(stmt, 0).utf8_to_string(), SQLitePCL.raw.sqlite3_column_int64(stmt, 1), SQLitePCL.raw.sqlite3_column_int64(stmt, 2)));
        }
        return rows;
    }

    private const uint DownloadTrack = 0x2B3140;
    private const uint DownloadFill = 0x2A6FD6;

    // A downloaded script that never returns from its frame hook must not keep the app from quitting.
    [Fact]
    // Synchronous on purpose: the in-process GL tests need the runner to stay on the thread that made their window.
    public void SigtermEndsTheAppWhileAScriptLoopsForEver()
    {
        const string boot = "function EnvOnUpdate(time) io.write('looping\\n') io.stdout:flush() while true do end end";
        // Both the carried content and the one the embedded server serves are this script alone.
        foreach (string folder in new[] { "bundles", DesktopApp.DevContentFolder })
        {
            string bundles = Path.Combine(appDir, "assets", folder);
            Directory.Delete(bundles, recursive: true);
            Directory.CreateDirectory(bundles);
            var code = BundleWriter.WriteBundle(bundles, "code", [KeyValuePair.Create("Assets/Abs/code/boot.txt", Encoding.UTF8.GetBytes(boot))]);
            new BundleManifest("1", [code]).Save(Path.Combine(bundles, BundleManifest.FileName));
        }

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

/// <summary>A screenshot's pixels, with the checks the app tests make on them.</summary>
internal sealed class Shot(int width, byte[] rgba)
{
    public static Shot Load(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        return new Shot(image.Width, image.Data);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The pixel is one of the colours ("0xRRGGBB"), within a few steps for the filtering.</summary>
    public bool Near(int x, int y, params uint[] colours)
    {
        var c = At(x, y);
        return colours.Any(k => Math.Abs(c.R - (int)(k >> 16 & 0xFF)) <= 4 && Math.Abs(c.G - (int)(k >> 8 & 0xFF)) <= 4 && Math.Abs(c.B - (int)(k & 0xFF)) <= 4);
    }

    public int Count(int x0, int x1, int y0, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>The share of the area's pixels near the colour.</summary>
    public double Mostly(int x0, int x1, int y0, int y1, uint colour)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Near(x, y, colour)) n++;
        return (double)n / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>Some bright (text) pixels in the area.</summary>
    public bool Inked(int x0, int x1, int y0, int y1) => Count(x0, x1, y0, y1, c => c.R > 170 && c.G > 170) > 10;
}
