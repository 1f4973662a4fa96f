/*
 * Serves random files held in memory from a Kestrel server in this process and times how long
 * fetching them takes. RunQueue and RunCurl each return the seconds of one pass; both compare the
 * fetched files with the served bytes through Check after reading the clock, and throw on a
 * mismatch, so a rate is printed only for complete downloads. The top-level code warms up,
 * collects one time per variant and round, and prints medians turned into MiB/s by Rate. The local
 * functions share files, baseUrl and curlFolder, so the server must be listening before a URL can
 * be built.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Corvane.Common;
using Corvane.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// The download queue against curl: the same files from the same loopback server, one after another. The headline
// runs the queue as the app does: frames every 1/30 s (the boot's target frame rate), each continuation waiting
// for the next frame. Extras, for comparison: frames at 60 fps, and frames pumped as soon as a continuation is
// queued (which the app never does).
const int FileCount = 20;
const int FileSize = 5 * 1024 * 1024;
const int Rounds = 3;
TimeSpan cap = TimeSpan.FromMinutes(5);

var files = new byte[FileCount][];
// The fixed seed gives the same bytes on every run, while each file differs from the others, so
// Check also notices two files swapped.
var random = new Random(7);
for (int i = 0; i < FileCount; i++)
{
    files[i] = new byte[FileSize];
    random.NextBytes(files[i]);
}

WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
// Port 0 lets the system pick a free port; the real address is known only after StartAsync, which
// is why baseUrl is read below it.
builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
WebApplication app = builder.Build();
app.Run(async context =>
{
    string path = context.Request.Path.Value ?? "";
    // "/f7" gives index 7. The parse accepts a sign, so "/f-1" reaches the range test as -1 and
    // gets the 404 that "/f20" gets.
    if (!path.StartsWith("/f", StringComparison.Ordinal) || !int.TryParse(path.AsSpan(2), CultureInfo.InvariantCulture, out int index)
        || index < 0 || index >= FileCount)
    {
        context.Response.StatusCode = 404;
        return;
    }
    // Set before the HEAD test, so a HEAD request learns the size without a body.
    context.Response.ContentLength = FileSize;
    if (!HttpMethods.IsHead(context.Request.Method))
        await context.Response.Body.WriteAsync(files[index]);
});
await app.StartAsync();
string baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
string Url(int i) => baseUrl + "/f" + i.ToString(CultureInfo.InvariantCulture);

bool haveCurl = FindOnPath("curl") is not null;
string curlFolder = Path.Combine(Path.GetTempPath(), "corvane-bench-curl-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(curlFolder);
// 20 files of 5 MiB are 104,857,600 bytes. Rate divides this total, so it fits only runs of
// FileCount files, not the warm-up of two.
long totalBytes = (long)FileCount * FileSize;
var pumpedSeconds = new List<double>();
var paced30Seconds = new List<double>();
var paced60Seconds = new List<double>();
var curlSeconds = new List<double>();
try
{
    using var engine = new HeadlessEngine();
    EngineLog.EchoToStderr = false;
    EngineLog.CaptureEnabled = false;

    // Warm-up: the first requests pay for JIT and connection set-up, on both sides.
    RunQueue(engine, 2, "warm", fps: 0);
    if (haveCurl)
        RunCurl(2);

    for (int round = 1; round <= Rounds; round++)
    {
        string name = round.ToString(CultureInfo.InvariantCulture);
        paced30Seconds.Add(RunQueue(engine, FileCount, "paced30-" + name, fps: 30));
        paced60Seconds.Add(RunQueue(engine, FileCount, "paced60-" + name, fps: 60));
        pumpedSeconds.Add(RunQueue(engine, FileCount, "pumped" + name, fps: 0));
        if (haveCurl)
            curlSeconds.Add(RunCurl(FileCount));
    }
}
finally
{
    // The engine is disposed when the try block ends, so the server outlives its client. The
    // delete is recursive because a failed run can leave files behind.
    Directory.Delete(curlFolder, recursive: true);
    await app.StopAsync();
    await app.DisposeAsync();
}

double queueRate = Rate(Median(paced30Seconds));
Console.WriteLine($"{FileCount} files of {FileSize / (1024 * 1024)} MiB from {baseUrl}, median of {Rounds} rounds");
Console.WriteLine($"SDownloadMgr at 30 fps (as in the app): {queueRate,8:F1} MiB/s  (rounds: {Times(paced30Seconds)})");
if (haveCurl)
{
    double curlRate = Rate(Median(curlSeconds));
    Console.WriteLine($"curl:                                   {curlRate,8:F1} MiB/s  (rounds: {Times(curlSeconds)})");
    Console.WriteLine($"ratio queue at 30 fps/curl: {queueRate / curlRate:F2}");
}
else
{
    Console.WriteLine("curl: not found on PATH, comparison skipped");
}
Console.WriteLine("extras, not the app's pacing:");
Console.WriteLine($"  SDownloadMgr at 60 fps:               {Rate(Median(paced60Seconds)),8:F1} MiB/s  (rounds: {Times(paced60Seconds)})");
Console.WriteLine($"  SDownloadMgr, frames pumped:          {Rate(Median(pumpedSeconds)),8:F1} MiB/s  (rounds: {Times(pumpedSeconds)}; a frame as soon as a continuation is queued)");
return 0;

// fps 0: a frame runs as soon as a continuation is queued. Otherwise frames run every 1/fps s of real time.
double RunQueue(HeadlessEngine engine, int count, string folder, int fps)
{
    var mgr = new SDownloadMgr();
    for (int i = 0; i < count; i++)
        mgr.Add(Url(i), folder + "/f" + i.ToString(CultureInfo.InvariantCulture), FileSize, false, false);
    // Started after the queue is filled, so adding the entries is not timed.
    var watch = Stopwatch.StartNew();
    Task<int> start = engine.Run(mgr.Start);
    bool paced = fps > 0;
    if (paced)
    {
        double frame = 1.0 / fps;
        for (int frames = 1; !start.IsCompleted; frames++)
        {
            if (watch.Elapsed > cap)
                throw new TimeoutException("The paced queue did not finish.");
            engine.Step(frame);
            // The deadline counts from the start of the run, not from the last frame, so delays do
            // not add up. At 30 fps frame 3 is due to end at 100 ms: done at 90 ms it sleeps 10
            // ms, done at 120 ms the next frame follows at once.
            TimeSpan wait = TimeSpan.FromSeconds(frames * frame) - watch.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
    }
    // A paced start task is already complete here, so GetResult only yields its count or rethrows
    // its exception; otherwise Finish drives the frames, limited by cap.
    int failed = paced ? start.GetAwaiter().GetResult() : engine.Finish(start, cap);
    double seconds = watch.Elapsed.TotalSeconds;
    if (failed != 0)
        throw new InvalidOperationException($"{failed} downloads failed.");
    for (int i = 0; i < count; i++)
        Check(SStorage.Inst.GetPath(folder + "/f" + i.ToString(CultureInfo.InvariantCulture)), i);
    SIO.Inst.DeleteFolder(SStorage.Inst.GetPath(folder));
    return seconds;
}

double RunCurl(int count)
{
    var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
    foreach (string argument in new[] { "--silent", "--show-error", "--fail" })
        start.ArgumentList.Add(argument);
    // One process gets all the URLs, each paired with the -o before it, so process start is paid
    // once per run.
    for (int i = 0; i < count; i++)
    {
        start.ArgumentList.Add("-o");
        start.ArgumentList.Add(Path.Combine(curlFolder, "f" + i.ToString(CultureInfo.InvariantCulture)));
        start.ArgumentList.Add(Url(i));
    }
    var watch = Stopwatch.StartNew();
    using Process curl = Process.Start(start)!;
    // Read to the end before waiting: curl would block on a full error pipe and WaitForExit would
    // never return.
    string errors = curl.StandardError.ReadToEnd();
    curl.WaitForExit();
    double seconds = watch.Elapsed.TotalSeconds;
    if (curl.ExitCode != 0)
        throw new InvalidOperationException("curl failed: " + errors);
    for (int i = 0; i < count; i++)
        Check(Path.Combine(curlFolder, "f" + i.ToString(CultureInfo.InvariantCulture)), i);
    return seconds;
}

void Check(string path, int index)
{
    if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(files[index]))
        throw new InvalidOperationException("Wrong content in " + path);
    // Curl runs reuse the same file names, so deleting here keeps a later round from passing on an
    // earlier round's file.
    File.Delete(path);
}

static string Times(List<double> seconds) => string.Join(", ", seconds.Select(s => s.ToString("F3", CultureInfo.InvariantCulture) + " s"));

double Rate(double seconds) => totalBytes / (1024.0 * 1024.0) / seconds;

// Takes the middle element: 1.2, 0.9 and 1.0 give 1.0. An empty list would throw, so the curl
// median is asked for only when curl was found.
static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static string? FindOnPath(string program) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, program))
        .FirstOrDefault(File.Exists);
