/*
 * Checks SDownloadMgr end to end against a test HTTP server, with files in a real folder. Add
 * either queues a file or, when it is already present and not forced, counts it as finished; Start
 * works through the queue in order and returns the number of failures kept; Retry queues those
 * again and starts. The rig supplies the server, the engine that drives the tasks and the captured
 * log. Tests set up server replies, add files, run the manager, then compare counters, requests,
 * files on disk and log lines.
 */
using Corvane.Common;
using static Corvane.Tests.Foundation.Download.DownloadRig;

namespace Corvane.Tests.Foundation.Download;

public sealed class DownloadMgrTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// for each test, so rigs are not shared between tests.
    /// </summary>
    private DownloadRig rig = null!;

    private DownloadServer Server => rig.Server;

    public async Task InitializeAsync() => rig = await DownloadRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Passes on the result of Add: true when the file was queued, false when the copy on disk was
    /// accepted.
    /// </summary>
    private bool AddBundle(SDownloadMgr mgr, string file, long size, bool force = false, bool breakPoint = false) =>
        mgr.Add(Server.Url("/" + file), "bundles/" + file, size, force, breakPoint);

    /// <summary>
    /// Leaves out HEAD requests, so the result lists the actual downloads in the order they reached
    /// the server.
    /// </summary>
    private string[] GetPaths() => Server.Requests.Where(r => r.Method == "GET").Select(r => r.Path).ToArray();

    [Fact]
    public void QueueRunsInAddOrderWithCountersAndLogLines()
    {
        byte[] a = DownloadServer.Content(3000, 1), b = DownloadServer.Content(2000, 2), c = DownloadServer.Content(1000, 3);
        Server.Serve("/a", a);
        Server.Serve("/b", b);
        Server.Serve("/c", c);
        Put("bundles/old", [1, 2, 3]);
        var mgr = new SDownloadMgr();

        Assert.True(AddBundle(mgr, "a", 3000));
        // Already on disk, so it is counted as finished at once with the declared 500 bytes,
        // although the file holds only 3.
        Assert.False(AddBundle(mgr, "old", 500));
        Assert.True(AddBundle(mgr, "b", 2000));
        Assert.True(AddBundle(mgr, "c", 1000));
        // The sizes add up to 3000 + 500 + 2000 + 1000 = 6500, of which the 500 of "old" are
        // finished and three files wait.
        Assert.Equal((4, 1, 6500L, 500L, 3, 0), (mgr.MaxCount, mgr.FinishCount, mgr.MaxSize, mgr.FinishSize, mgr.DownloadCount, mgr.FailedCount));

        // The log is compared as a whole below, so lines from before Start must go.
        rig.ClearLog();
        Assert.Equal(0, rig.Run(mgr.Start));

        Assert.Equal(["/a", "/b", "/c"], GetPaths());
        Assert.Equal(a, File.ReadAllBytes(PathOf("bundles/a")));
        Assert.Equal(b, File.ReadAllBytes(PathOf("bundles/b")));
        Assert.Equal(c, File.ReadAllBytes(PathOf("bundles/c")));
        Assert.Empty(Directory.GetFiles(PathOf("bundles"), "*.tmp"));
        Assert.Equal((4, 4, 6500L, 6500L, 0, 0), (mgr.MaxCount, mgr.FinishCount, mgr.MaxSize, mgr.FinishSize, mgr.DownloadCount, mgr.FailedCount));

        // Data goes to a .tmp file first, and the completion line names the final path. The
        // progress includes "old": after a it is 500 + 3000 = 3500.
        string[] Fetched(string file, string progress) =>
        [
            "开始下载文件:" + Server.Url("/" + file) + " => " + PathOf("bundles/" + file + ".tmp"),
            "下载文件完成:" + Server.Url("/" + file) + " => " + PathOf("bundles/" + file),
            "下载成功," + progress,
        ];
        Assert.Equal(
            [
                "启动下载器: 1/4",
                .. Fetched("a", "count: 2/4,size: 3500/6500"),
                .. Fetched("b", "count: 3/4,size: 5500/6500"),
                .. Fetched("c", "count: 4/4,size: 6500/6500"),
                "下载结束,失败:0",
            ],
            rig.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PresentFileIsFetchedAgainOnlyWhenForced(bool force)
    {
        byte[] fresh = DownloadServer.Content(800);
        Server.Serve("/x", fresh);
        Put("bundles/x", [9, 9, 9]);
        var mgr = new SDownloadMgr();

        // Without force, a present file is accepted by its existence alone: 3 bytes on disk pass
        // for a declared 800.
        Assert.Equal(force, AddBundle(mgr, "x", 800, force));
        Assert.Equal(force ? 0 : 1, mgr.FinishCount);
        Assert.Equal(force ? 0 : 800, mgr.FinishSize);
        Assert.Equal(0, rig.Run(mgr.Start));

        Assert.Equal(force ? ["/x"] : [], GetPaths());
        Assert.Equal(force ? fresh : [9, 9, 9], File.ReadAllBytes(PathOf("bundles/x")));
        // Both ways end with the same counters; only the requests and the content differ.
        Assert.Equal((1, 800L), (mgr.FinishCount, mgr.FinishSize));
    }

    [Fact]
    public void MissingFileFailsLeavesNoTemporaryFileAndIsRetried()
    {
        byte[] a = DownloadServer.Content(600, 1), gone = DownloadServer.Content(700, 2), b = DownloadServer.Content(900, 3);
        Server.Serve("/a", a);
        Server.Serve("/gone", gone, ServeMode.Missing);
        Server.Serve("/b", b);
        // A stale partial of an earlier run must not survive the failure either.
        Put("bundles/gone.tmp", [1, 2, 3, 4]);
        var mgr = new SDownloadMgr();
        AddBundle(mgr, "a", 600);
        AddBundle(mgr, "gone", 700);
        AddBundle(mgr, "b", 900);

        rig.ClearLog();
        // One failure does not stop the queue: b is still fetched after it, and the result is the
        // number of failures.
        Assert.Equal(1, rig.Run(mgr.Start));

        Assert.Equal(["/a", "/gone", "/b"], GetPaths());
        Assert.False(File.Exists(PathOf("bundles/gone")));
        Assert.False(File.Exists(PathOf("bundles/gone.tmp")));
        Assert.Equal(b, File.ReadAllBytes(PathOf("bundles/b")));
        // Only a and b count as finished, 600 + 900 = 1500. The failed file adds nothing to the
        // size.
        Assert.Equal((2, 1500L, 1), (mgr.FinishCount, mgr.FinishSize, mgr.FailedCount));
        IReadOnlyList<string> log = rig.Log;
        // Serves as an anchor: the exception text must stand directly before this line and the
        // failed path directly after it.
        int error = IndexOf(log, "下载文件出错: ProtocolError");
        Assert.StartsWith("下载文件异常: ", log[error - 1]);
        Assert.Contains("404", log[error - 1]);
        Assert.Equal("下载失败:bundles/gone", log[error + 1]);
        Assert.Equal("下载结束,失败:1", log[^1]);

        // Start on an empty queue reports the failures it still keeps.
        rig.ClearLog();
        Assert.Equal(1, rig.Run(mgr.Start));
        Assert.Equal(["启动下载器: 2/3", "下载结束,失败:1"], rig.Log);

        Server.SetMode("/gone", ServeMode.Normal);
        rig.ClearLog();
        // Retry puts the failed file back in the queue and runs Start, hence the two opening log
        // lines. The finished size grows by 700 to 2200.
        Assert.Equal(0, rig.Run(mgr.Retry));

        Assert.Equal(gone, File.ReadAllBytes(PathOf("bundles/gone")));
        Assert.Equal((3, 2200L, 0, 0), (mgr.FinishCount, mgr.FinishSize, mgr.FailedCount, mgr.DownloadCount));
        Assert.Equal(["重试失败的下载: 1", "启动下载器: 2/3"], rig.Log.Take(2));
        Assert.Equal("下载成功,count: 3/3,size: 2200/2200", rig.Log[^2]);
    }

    [Fact]
    public void RetryKeepsTheOrderOfFailures()
    {
        foreach (string file in new[] { "p", "q", "r" })
            Server.Serve("/" + file, DownloadServer.Content(100), ServeMode.Missing);
        var mgr = new SDownloadMgr();
        AddBundle(mgr, "p", 100);
        AddBundle(mgr, "q", 100);
        AddBundle(mgr, "r", 100);
        Assert.Equal(3, rig.Run(mgr.Start));

        Server.SetMode("/q", ServeMode.Normal);
        // Only q can succeed now, so p and r fail a second time. The requests show that the second
        // round keeps the order p, q, r.
        Assert.Equal(2, rig.Run(mgr.Retry));

        Assert.Equal(["/p", "/q", "/r", "/p", "/q", "/r"], GetPaths());
        Assert.Equal((1, 2), (mgr.FinishCount, mgr.FailedCount));
    }

    [Fact]
    public void StartOnAnEmptyQueueLogsOnlyStartAndEnd()
    {
        var mgr = new SDownloadMgr();

        rig.ClearLog();
        Assert.Equal(0, rig.Run(mgr.Start));

        Assert.Equal(["启动下载器: 0/0", "下载结束,失败:0"], rig.Log);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void RetryWithNothingFailedReturnsZeroAtOnceWithoutLog()
    {
        Server.Serve("/a", DownloadServer.Content(100));
        var mgr = new SDownloadMgr();
        AddBundle(mgr, "a", 100);
        rig.Run(mgr.Start);

        rig.ClearLog();
        // Started without pumping a frame; the limit of 0 frames below then demands that Retry has
        // no wait on this path.
        Task<int> retry = rig.Engine.Run(mgr.Retry);

        // Done before any frame has run.
        Assert.Equal(0, rig.Engine.Finish(retry, maxFrames: 0));
        Assert.Empty(rig.Log);
        // The single request is the earlier download of a.
        Assert.Single(Server.Requests);
    }

    [Fact]
    public void ClaerEmptiesQueuesAndCounters()
    {
        Server.Serve("/gone", [1], ServeMode.Missing);
        Put("bundles/old", [1]);
        var mgr = new SDownloadMgr();
        AddBundle(mgr, "gone", 10);
        // This failure, the present file and the queued one make all six counters nonzero before
        // the clear, so a forgotten one would show.
        rig.Run(mgr.Start);
        AddBundle(mgr, "old", 20);
        AddBundle(mgr, "next", 30);

        mgr.Claer();

        Assert.Equal((0, 0, 0L, 0L, 0, 0), (mgr.MaxCount, mgr.FinishCount, mgr.MaxSize, mgr.FinishSize, mgr.DownloadCount, mgr.FailedCount));
        // Neither queue kept anything: both runs return 0, and the server has still seen only the
        // first request.
        Assert.Equal(0, rig.Run(mgr.Start));
        Assert.Equal(0, rig.Run(mgr.Retry));
        Assert.Single(Server.Requests);
    }

    /// <summary>
    /// The stalled file contributes half of its 1000 bytes. 5000 + 500 is exact, but 16777217
    /// becomes 16777216 as a float, giving 16777716. Near 3000000000 floats lie 256 apart, so
    /// adding 500 lands on 3000000512.
    /// </summary>
    [Theory]
    // The share of the running file is added in single precision: above 2^24 the odd byte is lost.
    [InlineData(5000, 5500)]
    [InlineData(16777217, 16777716)]
    // Past 2^31 the sum is not cut to 32 bits.
    [InlineData(3000000000, 3000000512)]
    public void FinishSizeAddsTheRunningFilesShare(long finishedBefore, long expected)
    {
        Server.Serve("/before", DownloadServer.Content(5000));
        Server.Serve("/half", DownloadServer.Content(1000), ServeMode.Stall);
        var mgr = new SDownloadMgr();
        // The size given to Add is what the counters use, whatever the file holds.
        AddBundle(mgr, "before", finishedBefore);
        AddBundle(mgr, "half", 1000);
        Task<int> start = rig.Engine.Run(mgr.Start);

        // The stalled reply holds the download at its halfway point, which gives a steady value to
        // compare.
        rig.Engine.PumpUntil(() => mgr.FinishSize >= expected, SafetyCap);

        Assert.Equal(expected, mgr.FinishSize);
        // The running file has left the queue but is not yet finished, so neither counter includes
        // it.
        Assert.Equal((1, 0), (mgr.FinishCount, mgr.DownloadCount));
        Server.Release();
        Assert.Equal(0, rig.Engine.Finish(start, SafetyCap));
        // Once the file is done its declared size is added in whole numbers, and the rounding of
        // the running share is gone.
        Assert.Equal(finishedBefore + 1000, mgr.FinishSize);
    }

    [Fact]
    public void DroppedConnectionFailsThatFileAndTheNextStillDownloads()
    {
        byte[] next = DownloadServer.Content(4000, 5);
        Server.Serve("/drop", DownloadServer.Content(400_000), ServeMode.Drop);
        Server.Serve("/next", next);
        var mgr = new SDownloadMgr();
        AddBundle(mgr, "drop", 400_000);
        AddBundle(mgr, "next", 4000);

        rig.ClearLog();
        Assert.Equal(1, rig.Run(mgr.Start));

        Assert.False(File.Exists(PathOf("bundles/drop")));
        Assert.False(File.Exists(PathOf("bundles/drop.tmp")));
        Assert.Equal(next, File.ReadAllBytes(PathOf("bundles/next")));
        Assert.Equal((1, 4000L, 1), (mgr.FinishCount, mgr.FinishSize, mgr.FailedCount));
        // A broken transfer is reported as a connection error, unlike the 404 above, which is a
        // protocol error. Both lead to the same failure handling.
        int error = IndexOf(rig.Log, "下载文件出错: ConnectionError");
        Assert.Equal("下载失败:bundles/drop", rig.Log[error + 1]);
    }

    [Fact]
    public void HeadWithoutLengthFailsStartWithAParseError()
    {
        Server.Serve("/nolength", DownloadServer.Content(100), ServeMode.HeadWithoutLength);
        Server.Serve("/after", DownloadServer.Content(100));
        var mgr = new SDownloadMgr();
        // The breakPoint flag makes the manager ask for the length with a HEAD request first;
        // "after" is added without it.
        AddBundle(mgr, "nolength", 100, breakPoint: true);
        AddBundle(mgr, "after", 100);

        // The parse error leaves Start as an exception instead of being counted as a failed
        // download.
        Assert.Throws<FormatException>(() => rig.Run(mgr.Start));

        // Neither finished nor failed; the rest of the queue waits.
        Assert.Equal((0, 0, 1, 0L), (mgr.FinishCount, mgr.FailedCount, mgr.DownloadCount, mgr.FinishSize));
        // The length is read before the transfer, so no GET was sent for this file.
        Assert.Empty(Server.RequestsFor("/nolength", "GET"));
    }

    private static int IndexOf(IReadOnlyList<string> log, string line)
    {
        // Finds the first line that matches in full. When there is none, the assertion prints the
        // whole log, which a bare -1 would not explain.
        int index = log.ToList().IndexOf(line);
        Assert.True(index >= 0, "Missing log line: " + line + "\n" + string.Join("\n", log));
        return index;
    }
}
