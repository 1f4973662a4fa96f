/*
 * Runs SDownloader against a loopback server to check when it resumes a partial, when it starts
 * from zero and what a failure leaves on disk. A test serves content at "/big", may put a partial
 * at TempName, then calls Download, which pumps engine frames until the result is there. The
 * outcome is read from three sides: the requests the server recorded, the files under the storage
 * root and the engine log. xUnit makes a new instance for each test, so each has its own rig and
 * the requests and files of one test don't reach another.
 */
using Corvane.Common;
using Corvane.Tests.TestSupport;
using Corvane.Web;
using static Corvane.Tests.Foundation.Download.DownloadRig;

namespace Corvane.Tests.Foundation.Download;

public sealed class DownloaderTests : IAsyncLifetime
{
    private const int MiB = 1024 * 1024;
    private const string Name = "bundles/big";
    private const string TempName = Name + ".tmp";

    private DownloadRig rig = null!;

    private DownloadServer Server => rig.Server;

    public async Task InitializeAsync() => rig = await DownloadRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// With size left at 0 and no checksum given, the length a partial is compared with has to come
    /// from the server's HEAD reply.
    /// </summary>
    private RequestResult Download(bool breakPoint, long size = 0)
    {
        var loader = new SDownloader(Server.Url("/big"), Name, size, breakPoint);
        return rig.Run(loader.Download);
    }

    private IReadOnlyList<ReceivedRequest> Gets => Server.RequestsFor("/big", "GET");

    /// <summary>
    /// Null means that the GET carried no Range header and so asked for the whole file.
    /// </summary>
    private static string? RangeOf(ReceivedRequest request) => request.Headers.TryGetValue("Range", out string? range) ? range : null;

    [Theory]
    [InlineData(ServeMode.Normal)]
    // The server sends the whole file again: it replaces the partial instead of being appended to it.
    [InlineData(ServeMode.IgnoreRange)]
    public void LargePartialIsResumedFromItsLength(ServeMode mode)
    {
        byte[] content = DownloadServer.Content(12 * MiB);
        Server.Serve("/big", content, mode);
        // The partial is a true prefix of the content, so resuming must ask for byte 4 * 1048576 =
        // 4194304 onwards.
        Put(TempName, content[..(4 * MiB)]);

        Assert.Equal(RequestResult.Success, Download(breakPoint: true));

        Assert.Single(Server.RequestsFor("/big", "HEAD"));
        Assert.Equal("bytes=4194304-", RangeOf(Assert.Single(Gets)));
        Assert.Equal(content, File.ReadAllBytes(PathOf(Name)));
        Assert.False(File.Exists(PathOf(TempName)));
    }

    [Fact]
    public void PartialWithTheAnnouncedLengthIsMovedWithoutGet()
    {
        byte[] content = DownloadServer.Content(12 * MiB);
        Server.Serve("/big", content);
        Put(TempName, content);
        // An older file already stands in the final place, so the move has to replace it.
        Put(Name, [1, 2, 3]);
        rig.ClearLog();

        Assert.Equal(RequestResult.Success, Download(breakPoint: true));

        Assert.Empty(Gets);
        Assert.Equal(content, File.ReadAllBytes(PathOf(Name)));
        Assert.False(File.Exists(PathOf(TempName)));
        Assert.Equal(["下载文件完成:" + PathOf(TempName)], rig.Log);
    }

    [Fact]
    public void PartialLongerThanTheFileIsDeletedAndFailsWithFour()
    {
        byte[] content = DownloadServer.Content(12 * MiB);
        Server.Serve("/big", content);
        // One byte more than the announced length: no further bytes could turn this into the file,
        // so no GET may follow.
        Put(TempName, new byte[12 * MiB + 1]);
        rig.ClearLog();

        Assert.Equal(RequestResult.DataProcessingError, Download(breakPoint: true));

        Assert.Empty(Gets);
        Assert.False(File.Exists(PathOf(TempName)));
        Assert.False(File.Exists(PathOf(Name)));
        Assert.Equal(["文件大小出错"], rig.Log);
    }

    [Theory]
    // Just below the resumption size, a partial is not used.
    [InlineData(10485759, 4 * MiB, true)]
    // Large and resumable, but no partial is there.
    [InlineData(12 * MiB, -1, true)]
    // Not resumable: no HEAD, and the stale partial is replaced.
    [InlineData(12 * MiB, 4 * MiB, false)]
    public void DownloadStartsFromZeroWithoutRange(int length, int partial, bool breakPoint)
    {
        byte[] content = DownloadServer.Content(length);
        Server.Serve("/big", content);
        // A partial of -1 means no temp file. The zeros differ from the served bytes, so keeping
        // them would fail the content check below.
        if (partial >= 0)
            Put(TempName, new byte[partial]);

        Assert.Equal(RequestResult.Success, Download(breakPoint));

        // A resumable download asks for the length first, even when it then starts from zero.
        Assert.Equal(breakPoint ? 1 : 0, Server.RequestsFor("/big", "HEAD").Count);
        Assert.Null(RangeOf(Assert.Single(Gets)));
        Assert.Equal(content, File.ReadAllBytes(PathOf(Name)));
        Assert.False(File.Exists(PathOf(TempName)));
    }

    [Fact]
    public void FailedHeadGivesConnectionErrorWithoutGet()
    {
        Server.Serve("/big", [1], ServeMode.Missing);
        Put(TempName, new byte[100]);
        rig.ClearLog();

        // The 404 to the HEAD comes back as ConnectionError; ProtocolError appears only in the log
        // line.
        Assert.Equal(RequestResult.ConnectionError, Download(breakPoint: true));

        Assert.Empty(Gets);
        Assert.Equal("获取文件信息出错: ProtocolError", rig.Log[^1]);
        Assert.StartsWith("下载文件异常: ", rig.Log[0]);
    }

    [Fact]
    public void DroppedResumedTransferDeletesThePartial()
    {
        byte[] content = DownloadServer.Content(12 * MiB);
        // Of the 8 MiB still wanted the server sends 4 MiB and then aborts, so the transfer breaks
        // off in the middle of a resume.
        Server.Serve("/big", content, ServeMode.Drop);
        Put(TempName, content[..(4 * MiB)]);

        Assert.Equal(RequestResult.ConnectionError, Download(breakPoint: true));

        Assert.Equal("bytes=4194304-", RangeOf(Assert.Single(Gets)));
        Assert.False(File.Exists(PathOf(TempName)));
        Assert.False(File.Exists(PathOf(Name)));
    }

    [Fact]
    public void ProgressIsThatOfTheRunningGet()
    {
        Server.Serve("/big", DownloadServer.Content(2000), ServeMode.Stall);
        var loader = new SDownloader(Server.Url("/big"), Name, 2000, false);
        Assert.Equal(0f, loader.DownloadProgress);

        Task<RequestResult> download = rig.Engine.Run(loader.Download);
        // The stalled reply sends 1000 of 2000 bytes and then waits, so progress rests at exactly
        // 0.5 until Release and the equality below can't race with more data.
        rig.Engine.PumpUntil(() => loader.DownloadProgress >= 0.5f, SafetyCap);

        Assert.Equal(0.5f, loader.DownloadProgress);
        Server.Release();
        Assert.Equal(RequestResult.Success, rig.Engine.Finish(download, SafetyCap));
        // With no GET running, progress is back at 0, not 1, so completion must be read from the
        // result.
        Assert.Equal(0f, loader.DownloadProgress);
        Assert.Equal((Name, 2000L), (loader.Name, loader.Size));
    }
}
