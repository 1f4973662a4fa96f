using System.Security.Cryptography;
using System.Text;
using Corvane.Common;
using Corvane.Web;
using static Corvane.Tests.Foundation.Download.DownloadRig;

namespace Corvane.Tests.Foundation.Download;

/// <summary>
/// Downloads from a server that sends something other than the file, sends it wrongly, or stops sending. A download
/// checked against the manifest's size and MD5 keeps nothing that is not the file; every outcome is a result.
/// Stalls are reached on the virtual clock.
/// </summary>
public sealed class HostileDownloadTests : IAsyncLifetime
{
    private const string Name = "bundles/code.bundle";
    private const int Length = 3000;
    private static readonly byte[] Content = DownloadServer.Content(Length);
    private static readonly string Md5 = Convert.ToHexStringLower(MD5.HashData(Content));

    private DownloadRig rig = null!;

    private DownloadServer Server => rig.Server;

    public async Task InitializeAsync() => rig = await DownloadRig.StartAsync();

    public async Task DisposeAsync()
    {
        SDownloader.StallSeconds = 30;
        await rig.DisposeAsync();
    }

    private RequestResult Download(string url) => rig.Run(new SDownloader(url, Name, Length, false, Md5).Download);

    private static void AssertNothingKept()
    {
        Assert.False(File.Exists(PathOf(Name)));
        Assert.False(File.Exists(PathOf(Name + ".tmp")));
    }

    public static TheoryData<string, ServeMode, RequestResult> NotTheFile => new()
    {
        { "html", ServeMode.Normal, RequestResult.DataProcessingError },    // a 200 with a page instead of the bundle
        { "garbage", ServeMode.Normal, RequestResult.DataProcessingError }, // the right size, not the right bytes
        { "", ServeMode.Drop, RequestResult.ConnectionError },              // the announced length, cut short
        { "", ServeMode.Endless, RequestResult.DataProcessingError },
        { "", ServeMode.GzipBomb, RequestResult.DataProcessingError },
        { "", ServeMode.RedirectToFile, RequestResult.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(NotTheFile))]
    public void ABodyThatIsNotTheFileFailsAndLeavesNothing(string body, ServeMode mode, RequestResult expected)
    {
        byte[] served = body switch
        {
            "html" => Encoding.UTF8.GetBytes("<html><body>Welcome to the hotel network</body></html>"),
            "garbage" => DownloadServer.Content(Length, seed: 9),
            _ => Content,
        };
        Server.Serve("/code", served, mode);

        Assert.Equal(expected, Download(Server.Url("/code")));

        AssertNothingKept();
        Assert.Contains("下载文件出错: " + expected, rig.Log);
    }

    [Fact]
    public void ABodyCutShortWithoutALengthFailsOnItsSize()
    {
        using var raw = new RawReplyServer(RawReplyServer.CloseDelimited(Content[..(Length / 2)]));

        Assert.Equal(RequestResult.DataProcessingError, Download(raw.Url("/code")));

        AssertNothingKept();
        Assert.Contains("文件校验出错: " + Name + " 1500/3000", rig.Log);
    }

    [Fact]
    public void TheRightBodyIsKept()
    {
        Server.Serve("/code", Content, ServeMode.Drip);
        for (int i = 0; i < DownloadServer.DripParts; i++) Server.Drip();

        Assert.Equal(RequestResult.Success, Download(Server.Url("/code")));

        Assert.Equal(Content, File.ReadAllBytes(PathOf(Name)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("code.bundle")] // an empty update address before the file name
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/code")]
    public void AnAddressThatIsNoHttpAddressIsAConnectionError(string url)
    {
        Assert.Equal(RequestResult.ConnectionError, Download(url));

        AssertNothingKept();
        Assert.Equal("下载文件出错: ConnectionError", rig.Log[^1]);
    }

    [Theory]
    [InlineData(ServeMode.Stall)]  // half the body, then nothing
    [InlineData(ServeMode.Silent)] // not even the headers
    public void ATransferThatReceivesNothingForTheStallTimeFails(ServeMode mode)
    {
        Server.Serve("/code", Content, mode);
        var loader = new SDownloader(Server.Url("/code"), Name, Length, false, Md5);
        Task<RequestResult> download = rig.Engine.Run(loader.Download);
        rig.Engine.PumpUntil(() => Server.RequestsFor("/code", "GET").Count == 1 && (mode == ServeMode.Silent || loader.DownloadProgress >= 0.5f), SafetyCap);

        // Silence is watched once a second, so the stall is found within a second of the stall time.
        rig.Engine.Advance(SDownloader.StallSeconds - 1, 0.25);
        Assert.False(download.IsCompleted);
        rig.Engine.Advance(2.5, 0.25);

        Assert.Equal(RequestResult.ConnectionError, rig.Engine.Finish(download, SafetyCap));
        Assert.Contains("下载文件异常: Download stalled: no byte for 30 s", rig.Log);
        AssertNothingKept();
    }

    [Fact]
    public void ASlowTransferThatStillMovesGoesOnPastTheStallTime()
    {
        SDownloader.StallSeconds = 5;
        Server.Serve("/code", Content, ServeMode.Drip);
        var loader = new SDownloader(Server.Url("/code"), Name, Length, false, Md5);
        Task<RequestResult> download = rig.Engine.Run(loader.Download);

        // A part every 4 s: 40 s in all, far past the stall time, and never 5 s without a byte.
        for (int part = 1; part <= DownloadServer.DripParts; part++)
        {
            Server.Drip();
            float share = (float)part / DownloadServer.DripParts;
            rig.Engine.PumpUntil(() => loader.DownloadProgress >= share - 0.001f || download.IsCompleted, SafetyCap);
            Assert.False(download.IsCompleted && part < DownloadServer.DripParts);
            rig.Engine.Advance(4, 0.25);
        }

        Assert.Equal(RequestResult.Success, rig.Engine.Finish(download, SafetyCap));
        Assert.Equal(Content, File.ReadAllBytes(PathOf(Name)));
    }

    [Fact]
    public void TheQueueCountsACheckedFailureAndItsRetryFetchesTheFile()
    {
        Server.Serve("/code", Encoding.UTF8.GetBytes("<html>captive portal</html>"));
        var mgr = new SDownloadMgr();
        // A partial file of another size is there: it is not the file.
        Put(Name, Content[..100]);
        Assert.True(mgr.Add(Server.Url("/code"), Name, Length, false, false, Md5));

        Assert.Equal(1, rig.Run(mgr.Start));
        Assert.Equal(100, new FileInfo(PathOf(Name)).Length); // left as it was

        Server.Serve("/code", Content);
        Assert.Equal(0, rig.Run(mgr.Retry));
        Assert.Equal(Content, File.ReadAllBytes(PathOf(Name)));
        Assert.Equal((1, (long)Length), (mgr.FinishCount, mgr.FinishSize));

        // Present with the right size: counted as finished, not fetched again.
        var again = new SDownloadMgr();
        Assert.False(again.Add(Server.Url("/code"), Name, Length, false, false, Md5));
    }

    [Fact]
    public void AResumedPartialIsCheckedAsWell()
    {
        byte[] big = DownloadServer.Content(12 * 1024 * 1024);
        Server.Serve("/big", big);
        // A partial of the announced length that is not the file: moved without a GET, so it is checked first.
        Put("bundles/big.tmp", new byte[big.Length]);
        var loader = new SDownloader(Server.Url("/big"), "bundles/big", big.Length, true, Convert.ToHexStringLower(MD5.HashData(big)));

        Assert.Equal(RequestResult.DataProcessingError, rig.Run(loader.Download));

        Assert.False(File.Exists(PathOf("bundles/big")));
        Assert.False(File.Exists(PathOf("bundles/big.tmp")));
    }
}
