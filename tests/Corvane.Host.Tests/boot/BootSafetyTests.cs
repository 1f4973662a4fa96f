using System.IO.Compression;
using System.Text;
using Corvane.Bundles;
using Corvane.Engine;
using Corvane.Ui;

namespace Corvane.Tests.Boot;

/// <summary>
/// Hostile replies and damaged files at start-up: a start never stalls without a word. It ends in the tip of its
/// stage (1 for the root check, 2 for the content) whose button retries, or it goes on with what is sound.
/// </summary>
public sealed class BootSafetyTests : BootFixture
{
    private string StoredDirectory => Path.Combine(Engine.PersistentDataPath, "official", "bundles") + "/";

    private void Reply(string updateUri, params (BundleInfo Info, byte[] Data)[] bundles)
    {
        string text = ManifestText("2", bundles);
        Server.OnRoot = _ => Boot.Reply.Root(1, r => (r.Manifest, r.UpdateUri) = (text, updateUri));
    }

    private void Retry()
    {
        Click(Loading.Tip!.GetChild("btnOk")!);
        Advance(1.0);
    }

    [Fact]
    public void ABundleBodyThatIsNotTheBundleIsDroppedAndTheRetryFetchesIt()
    {
        var code = MakeBundle("code", "code");
        Reply(Server.FilesUri, code);
        Server.Serve(code.Info.FileName, Encoding.UTF8.GetBytes("<html><body>Sign in to the Wi-Fi</body></html>"));

        var boot = StartBoot();
        DriveToTip(2);

        Assert.False(File.Exists(StoredDirectory + code.Info.FileName));
        Assert.Contains("errDownload", Events);
        Server.Serve(code.Info.FileName, code.Data);
        Retry();
        DriveToMain();

        Assert.Equal("code", Await(() => boot.resources!.LoadText("Assets/Abs/code/a.txt"))!.Text);
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void AStoredBundleOfAnotherSizeCountsAsAbsentAndIsFetchedAgain()
    {
        var code = MakeBundle("code", "the real code");
        Reply(Server.FilesUri, code);
        Server.Serve(code.Info.FileName, code.Data);
        Directory.CreateDirectory(StoredDirectory);
        File.WriteAllBytes(StoredDirectory + code.Info.FileName, code.Data[..(code.Data.Length / 2)]);

        var boot = StartBoot();
        DriveToMain();

        Assert.Equal([code.Info.FileName], Server.FileGets);
        Assert.Equal(code.Data, File.ReadAllBytes(StoredDirectory + code.Info.FileName));
        Assert.Equal("the real code", Await(() => boot.resources!.LoadText("Assets/Abs/code/a.txt"))!.Text);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("ftp://127.0.0.1/bundles/")]
    [InlineData("bundles/")]
    public void AContentAddressThatIsNotHttpFailsTheRootCheck(string updateUri)
    {
        // A local folder that holds a file of the bundle's name: nothing of it may reach the data folder.
        string local = Path.Combine(Engine.RootPath, "local") + "/";
        var code = MakeBundle("code", "local file");
        Directory.CreateDirectory(local);
        File.WriteAllBytes(local + code.Info.FileName, code.Data);
        Reply(updateUri == "file" ? new Uri(local).AbsoluteUri : updateUri, code);

        StartBoot();
        DriveToTip(1);

        Assert.Equal(["checkRoot:" + Server.Host(), "checkRootErr:" + Server.Host(), "errRoot"], Events.Skip(1));
        Assert.False(File.Exists(StoredDirectory + code.Info.FileName));
        Assert.False(File.Exists(StoredDirectory + BundleManifest.FileName));
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void AnEmptyContentAddressWithABundleToFetchEndsAtTip2()
    {
        var code = MakeBundle("code", "c");
        Reply("", code);

        StartBoot();
        DriveToTip(2);

        Assert.Empty(Server.FileGets);
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void ADeveloperServerAddressWithoutItsFinalSlashEndsAtTip1()
    {
        IdleBoot(("dev", Server.Host().TrimEnd('/')));

        Click(Loading.Window!.GetChild<UiList>("lstUris")!.Children.Cast<UiLabel>().First(i => i.Text == "dev"));
        DriveToTip(1);

        Assert.Empty(Server.RootChecks);
        Assert.Empty(Engine.Failures);
    }

    [Theory]
    [InlineData(false)] // zeros without end
    [InlineData(true)]  // a gzip body that inflates without end
    public void AnEndlessRootReplyFailsTheCheck(bool gzip)
    {
        Server.OnRootStream = async context =>
        {
            if (gzip) context.Response.Headers.ContentEncoding = "gzip";
            Stream body = gzip ? new GZipStream(context.Response.Body, CompressionLevel.Fastest, leaveOpen: true) : context.Response.Body;
            var zeros = new byte[64 * 1024];
            while (true) await body.WriteAsync(zeros, context.RequestAborted);
        };

        StartBoot();
        DriveToTip(1);

        Assert.Contains("errRoot", Events);
        Assert.Empty(Engine.Failures);
    }

    [Theory]
    [InlineData("session.save", 1)]
    [InlineData("bundles/manifest.dat", 1)]
    [InlineData("bundles/code_1.bundle", 2)] // the download cannot take its place
    public void ADataFileThatIsAFolderEndsAtTheTipAndIsReported(string name, int tip)
    {
        Directory.CreateDirectory(Path.Combine(Engine.PersistentDataPath, "official", name, "inside"));
        StartWithACodeBundleToAFileFailure(tip);
        // The tip's retry meets the same folder: the tip again, not a stall.
        Retry();
        DriveToTip(tip);
        Assert.Equal(2, Engine.Failures.Count);
    }

    // A file where the storage folder or its bundle folder must be: the tip, and once the file is gone the retry
    // starts with the session and bundles in their folder.
    [Theory]
    [InlineData("official", 1)]
    [InlineData("official/bundles", 1)] // the root's manifest cannot be saved
    public void AFileWhereADataFolderMustBeEndsAtTheTipAndTheRetryGoesOnOnceItIsGone(string name, int tip)
    {
        string path = Path.Combine(Engine.PersistentDataPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a folder");
        var code = StartWithACodeBundleToAFileFailure(tip);
        Assert.False(File.Exists(Path.Combine(Engine.PersistentDataPath, "session.save")), "the session went outside its folder");
        // The services started all the same: only the root check needs the folder.
        Assert.Contains("init3Rd", Events);
        Retry();
        DriveToTip(tip);
        Assert.Equal(2, Engine.Failures.Count);

        File.Delete(path);
        Retry();
        DriveToMain();
        Assert.True(File.Exists(Path.Combine(Engine.PersistentDataPath, "official", "session.save")));
        Assert.True(File.Exists(StoredDirectory + code.Info.FileName));
        Assert.False(File.Exists(Path.Combine(Engine.PersistentDataPath, "session.save")), "the session went outside its folder");
    }

    /// <summary>Starts with a code bundle to fetch, to the tip, with the one file-system failure reported.</summary>
    private (BundleInfo Info, byte[] Data) StartWithACodeBundleToAFileFailure(int tip)
    {
        var code = MakeBundle("code", "c");
        Reply(Server.FilesUri, code);
        Server.Serve(code.Info.FileName, code.Data);

        StartBoot();
        DriveToTip(tip);

        var failure = Assert.Single(Engine.Failures);
        Assert.True(failure is IOException or UnauthorizedAccessException, failure.ToString());
        return code;
    }

    [Fact]
    public void ADamagedPackagedManifestIsReportedAndTheStartGoesOnWithTheRootsManifest()
    {
        Directory.CreateDirectory(BundleStore.ReadOnlyDirectory);
        string whole = ManifestText("3", MakeBundle("code", "packaged"));
        File.WriteAllText(BundleStore.ReadOnlyManifestPath, whole[..(whole.Length / 2)]);
        var code = MakeBundle("code", "downloaded");
        Reply(Server.FilesUri, code);
        Server.Serve(code.Info.FileName, code.Data);

        var boot = StartBoot();
        DriveToMain();

        Assert.IsType<FormatException>(Assert.Single(Engine.Failures));
        Assert.Equal(0, RootRequestOf(Server.RootChecks[0]).ContentVersion);
        Assert.Equal("downloaded", Await(() => boot.resources!.LoadText("Assets/Abs/code/a.txt"))!.Text);
    }

    [Fact]
    public void ABundleFileNameTheFileSystemCannotTakeEndsAtTip2()
    {
        byte[] data = MakeBundle("code", "c").Data;
        var code = (BundleWriter.Describe("code", new string('a', 300) + ".bundle", data), data);
        Reply(Server.FilesUri, code);
        Server.Serve(code.Item1.FileName, data);

        StartBoot();
        DriveToTip(2);

        Assert.Equal(0, MainLoads);
    }

    private const string Forged = "\r\n2026-01-01 00:00:00.000 [ERROR] SBootCtl - forged\u001b[2J";

    [Theory]
    [InlineData("address", 1)]   // a content address that is no http address, with a line of its own in it
    [InlineData("md5", 1)]       // a manifest whose fault names the server's text
    [InlineData("names", 2)]     // a bundle name and file name, and a content address, with lines of their own
    [InlineData("long", 2)]      // a content address of 200,000 characters
    public void TheServersTextsReachTheLogOnOneLineAndBounded(string kind, int tip)
    {
        byte[] data = MakeBundle("code", "c").Data;
        BundleInfo bundle = kind == "names"
            ? BundleWriter.Describe("code" + Forged, "code" + Forged.Replace("/", "") + ".bundle", data)
            : BundleWriter.Describe("code", "code_1.bundle", data);
        string manifest = new BundleManifest("2", [bundle]).ToJson();
        if (kind == "md5") manifest = manifest.Replace(bundle.Md5, System.Text.Json.JsonEncodedText.Encode("not hex" + Forged).ToString());
        string updateUri = kind switch
        {
            "address" => "ftp://127.0.0.1/" + Forged,
            "names" => Server.FilesUri + Forged + "/",
            "long" => Server.FilesUri + new string('a', 200_000) + "/",
            _ => Server.FilesUri,
        };
        Server.OnRoot = _ => Boot.Reply.Root(1, r => (r.Manifest, r.UpdateUri) = (manifest, updateUri));
        // A developer start: the one whose lines are written.
        IdleBoot(("dev", Server.Host("dev")));

        Click(Loading.Window!.GetChild<UiList>("lstUris")!.Children.Cast<UiLabel>().First(i => i.Text == "dev"));
        DriveToTip(tip);

        string[] lines = [.. Log.Entries.Select(e => e.Message), .. EngineLog.Captured.Select(e => e.Message)];
        Assert.Contains(lines, l => l.Contains("forged") || l.Contains("aaaa"));
        Assert.All(lines, l => Assert.DoesNotContain(l, c => char.IsControl(c)));
        Assert.All(lines, l => Assert.True(l.Length < 4 * Corvane.Logging.LogText.MaxChars, l[..Math.Min(200, l.Length)]));
    }

    [Fact]
    public void ABundleFileNamedAsAnotherBundlesDownloadRefusesTheManifest()
    {
        // "code.bundle" downloads into "code.bundle.tmp", which would be the other bundle's file.
        byte[] art = MakeBundle("art", "art").Data;
        byte[] code = MakeBundle("code", "code").Data;
        var first = (BundleWriter.Describe("art", "code.bundle.tmq", art), art);
        var second = (BundleWriter.Describe("code", "code.bundle", code), code);
        string text = ManifestText("2", first, second).Replace("code.bundle.tmq", "code.bundle.tmp");
        Server.OnRoot = _ => Boot.Reply.Root(1, r => (r.Manifest, r.UpdateUri) = (text, Server.FilesUri));
        Server.Serve("code.bundle.tmp", art);
        Server.Serve("code.bundle", code);

        StartBoot();
        DriveToTip(1);

        Assert.Empty(Server.FileGets);
        Assert.False(File.Exists(StoredDirectory + BundleManifest.FileName));
        Assert.Equal(0, MainLoads);
    }
}
