/*
 * Covers the stretch from an accepted root reply to the main scene: the manifest's bundles are
 * compared with the local files, the missing ones are fetched, and the resources are handed over.
 * Reply lists bundles in the root's manifest, while Server.Serve makes a file available, so a
 * bundle listed but not served is a failed download. Tests that read log lines raise the log level
 * after StartBoot, because the start itself turns it off. The last test leaves the start out and
 * asks the loader builder directly which copy it takes.
 */
using Corvane.Bundles;
using Corvane.Logging;
using Corvane.Ui;
using SGame;

namespace Corvane.Tests.Boot;

/// <summary>The comparison of the manifest with the local bundles, the download pass, its retry and the hand-off.</summary>
public sealed class ContentUpdateTests : BootFixture
{
    private string StoredDirectory => Path.Combine(Engine.PersistentDataPath, "official", "bundles") + "/";

    private UiProgressBar DownloadBar => Loading.Window!.GetChild<UiProgressBar>("barDownload")!;

    /// <summary>
    /// Gives the root a version 2 manifest of these bundles, with the test server as the download
    /// address. The type is written Boot.Reply because this method's name hides it here.
    /// </summary>
    private void Reply(params (BundleInfo Info, byte[] Data)[] bundles)
    {
        string text = ManifestText("2", bundles);
        Server.OnRoot = _ => Boot.Reply.Root(1, r => (r.Manifest, r.UpdateUri) = (text, Server.FilesUri));
    }

    /// <summary>
    /// Picks out the progress lines of the download pass; it stays empty unless the log level has
    /// been raised.
    /// </summary>
    private string[] Progress => BootLines.Where(l => l.StartsWith("DEBUG 下载中:", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Four bundles cover the cases: code is in the package, old was downloaded before, art can be
    /// fetched, and music is listed but not served. Only art and music may be requested.
    /// </summary>
    [Fact]
    public void OnlyMissingBundlesAreFetchedAndAFailedOneIsFetchedAgainAfterTheTip()
    {
        var code = MakeBundle("code", "packaged code");
        var old = MakeBundle("old", "downloaded earlier");
        var art = MakeBundle("art", "art");
        var music = MakeBundle("music", "music");
        Package("1", code);
        WriteDirectory(StoredDirectory, "1", old);
        Reply(code, old, art, music);
        Server.Serve(art.Info.FileName, art.Data);

        var boot = StartBoot();
        // Must follow StartBoot, which sets the level to Off; set earlier, it would be lost and
        // BootLines would stay empty.
        LogManager.Level = LogLevel.All;
        DriveToTip(2);

        Assert.Equal([art.Info.FileName, music.Info.FileName], Server.FileGets);
        Assert.True(File.Exists(StoredDirectory + art.Info.FileName));
        // A failed download must not leave its partial file behind.
        Assert.False(File.Exists(StoredDirectory + music.Info.FileName + ".tmp"));
        Assert.Contains("DEBUG 已存在:code", BootLines);
        Assert.Contains("DEBUG 已存在:old", BootLines);
        Assert.Contains("DEBUG 下载错误", BootLines);
        Assert.Equal(["doDownload", "errDownload"], Events.Where(e => e.Contains("Download")));
        Assert.True(DownloadBar.Visible); // left as it was
        Assert.Equal(0, MainLoads);

        Server.Serve(music.Info.FileName, music.Data);
        Click(Loading.Tip!.GetChild("btnOk")!);
        Advance(1.0);
        DriveToMain();

        // The retry compares with the local files again: art is now stored, so music alone is
        // asked for a second time.
        Assert.Equal([art.Info.FileName, music.Info.FileName, music.Info.FileName], Server.FileGets);
        Assert.Equal(["doDownload", "errDownload", "doDownload"], Events.Where(e => e.Contains("Download")));
        Assert.Equal("toMain", Events[^1]);
        Assert.False(DownloadBar.Visible);
        // Loads a text from each bundle, whichever of the three ways it came, to show that the
        // resources reach both folders.
        foreach (var (bundle, text) in new[] { (code, "packaged code"), (old, "downloaded earlier"), (art, "art"), (music, "music") })
            Assert.Equal(text, Await(() => boot.resources!.LoadText($"Assets/Abs/{bundle.Info.Name}/a.txt"))!.Text);
    }

    [Fact]
    public void ProgressIsShownAtOnceAndOnceASecondWhileFilesWait()
    {
        var first = MakeBundle("first", new string('x', 3000));
        var second = MakeBundle("second", "2");
        var third = MakeBundle("third", "3");
        Reply(first, second, third);
        foreach (var b in new[] { first, second, third }) Server.Serve(b.Info.FileName, b.Data);
        // Holding the first file keeps the received count at 0 and the pass open for as long as
        // the test needs.
        Server.Hold(first.Info.FileName);
        long total = first.Info.FileSize + second.Info.FileSize + third.Info.FileSize;

        var boot = StartBoot();
        LogManager.Level = LogLevel.All;
        Drive(() => Server.FileGets.Count == 1, "the first download");

        Assert.Equal($"DEBUG 下载中:0/{total}", Progress[0]);
        Assert.Equal(ELoading.UpdateBegin, Loading.Progress);
        Assert.True(DownloadBar.Visible);
        Assert.Equal(total, DownloadBar.Max);
        int before = Progress.Length;
        Advance(3.0);
        // Three seconds give three more lines although no file has finished, so the progress
        // follows the clock and not the arrival of data.
        Assert.Equal(before + 3, Progress.Length);

        Server.Release(first.Info.FileName);
        DriveToMain();

        Assert.Equal($"DEBUG 下载中:{total}/{total}", Progress[^1]);
        Assert.False(DownloadBar.Visible);
        Assert.Equal(ELoading.SceneToMain, Loading.Progress);
        // Keeps the lines from "gameUri:" onwards, the hand-over after the download. The address
        // is empty because the reply set none.
        string[] tail = BootLines.SkipWhile(l => !l.StartsWith("DEBUG gameUri:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["DEBUG gameUri:", "DEBUG IsSimulationMode: false " + BundleStore.ReadOnlyDirectory], tail);
        Assert.NotNull(boot.resources);
    }

    /// <summary>
    /// Both copies share the bundle name, and "packaged" and "download" have eight letters each, so
    /// the files are equally long and only the loaded text tells them apart.
    /// </summary>
    [Fact]
    public void TheDownloadedCopyOfABundleWinsOverThePackagedOne()
    {
        var packaged = MakeBundle("code", "packaged");
        Package("1", packaged);
        var downloaded = MakeBundle("code", "download");
        // A downloaded copy counts only with the manifest's size.
        Assert.Equal(packaged.Info.FileSize, downloaded.Info.FileSize);
        Directory.CreateDirectory(StoredDirectory);
        // Stored under the packaged file's name, since the manifest in use looks for that one.
        File.WriteAllBytes(StoredDirectory + packaged.Info.FileName, downloaded.Data);

        var boot = StartBoot();
        DriveToMain();

        Assert.Empty(Server.FileGets);
        Assert.Equal("download", Await(() => boot.resources!.LoadText("Assets/Abs/code/a.txt"))!.Text);
    }

    /// <summary>
    /// The downloaded file wins whenever it exists, the packaged one is used when it stands alone,
    /// and with neither (expected is null) Create throws a BundleException.
    /// </summary>
    [Theory]
    [InlineData(true, true, "stored")]
    [InlineData(false, true, "packaged")]
    [InlineData(true, false, "stored")]
    [InlineData(false, false, null)]
    public void TheLoaderBuilderTakesTheDownloadedFileElseThePackagedOne(bool stored, bool packaged, string? expected)
    {
        IdleBoot();
        var bundle = MakeBundle("code", "c");
        if (stored) WriteDirectory(StoredDirectory, "1", bundle);
        if (packaged) Package("1", bundle);
        var builder = new FrameworkBundleLoaderBuilder(BundleStore.ReadOnlyDirectoryUri);
        using var manager = new BundleManager(new BundleManifest("1", [bundle.Info]), builder);

        if (expected is null)
        {
            Assert.Throws<BundleException>(() => builder.Create(manager, bundle.Info));
            return;
        }
        var loader = builder.Create(manager, bundle.Info);
        string directory = expected == "stored" ? BundleStore.StorableDirectory : BundleStore.ReadOnlyDirectory;
        // The loader type is the same for both copies, so the directory in the address is what
        // shows the choice.
        Assert.Equal(BundleStore.FileUri(BundleStore.DirectoryUri(directory), bundle.Info.FileName), loader.Uri);
        Assert.IsType<FileBundleLoader>(loader);
    }
}
