/*
 * Exercises a boot that finds a developer file and therefore shows a list of servers and waits.
 * Tests hand name and address pairs to IdleBoot, click a label with Choose, then let DriveToMain
 * or Drive run the engine until the start has gone far enough to inspect. What is asserted comes
 * from the test server's recorded requests, the log lines and the files under the persistent data
 * path. The last tests cover a file that gives no list and the saving, clearing and reloading of
 * the file through SDev.
 */
using Corvane.Bundles;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Ui;
using Quellmark.Pbs;
using SGame;

namespace Corvane.Tests.Boot;

/// <summary>Developer starts from "dev.pdb": the server list, a server choice, "删除", and entries that are no servers.</summary>
public sealed class DeveloperStartTests : BootFixture
{
    /// <summary>
    /// Looked up again on each use through Loading.Window, so it works only while the loading
    /// window is open.
    /// </summary>
    private UiList List => Loading.Window!.GetChild<UiList>("lstUris")!;

    private string[] Items => List.Children.Cast<UiLabel>().Select(i => i.Text).ToArray();

    /// <summary>
    /// Takes the first label with the text and throws if there is none. With two equal labels the
    /// earlier one is clicked, which the tests with a second "删除" rely on.
    /// </summary>
    private void Choose(string text) => Click(List.Children.Cast<UiLabel>().First(i => i.Text == text));

    [Fact]
    public void TheListShowsTheServersInFileOrderThenDeleteAndTheStartWaits()
    {
        var boot = IdleBoot(("外网", Server.Host("ext")), ("dev", Server.Host("dev")));

        Assert.Equal(["外网", "dev", "删除"], Items);
        Assert.True(List.Visible);
        Assert.True(boot.devTester);
        Assert.Equal(LogLevel.Debug, LogManager.Level);
        Assert.True(EngineLog.Enabled);
        Assert.Equal(LogType.Log, EngineLog.FilterLogType);
        Assert.Equal(["外网", "dev"], SDev.Instance.data!.Cfgs.Keys);
        // Time passes without a click; the absence of requests shows that the choice, not a timer,
        // starts the root check.
        Advance(5);
        Assert.Empty(Server.Requests);
        Assert.Equal(0, Loading.Progress);
    }

    [Theory]
    [InlineData("外网", "official")]
    [InlineData("dev", "local")]
    public void AChosenServerIsTheOnlyRootAndTheGameAddressAndPicksTheFolder(string key, string folder)
    {
        Package("5", MakeBundle("code", "c"));
        // The reply's manifest is version 2 and the packaged one version 5, so the ContentVersion
        // of 5 below tells which of them won.
        string reply = ManifestText("2", MakeBundle("code", "c"));
        Server.OnRoot = _ => Reply.Root(1, r => (r.GameUri, r.WsUri, r.Manifest, r.SessionUid) = ("http://elsewhere/", "ws://chosen/ws", reply, 3));
        var boot = IdleBoot(("外网", Server.Host("ext")), ("dev", Server.Host("dev")));
        string chosen = Server.Host(key == "外网" ? "ext" : "dev");

        Choose(key);
        Assert.False(List.Visible);
        DriveToMain();

        // Comparing the whole list also proves that there was just one check. For "dev" the
        // expected path is "/dev/" plus "api/root/check".
        Assert.Equal([new Uri(chosen).AbsolutePath + "api/root/check"], Server.RootChecks.Select(r => r.Path));
        Assert.Equal([chosen], boot.Hosts);
        Assert.Equal(chosen, boot.gameUri); // kept although the reply names another
        Assert.Equal("ws://chosen/ws", boot.wsUri);
        Assert.Equal(5, boot.ContentVersion); // a developer start takes the newer of the saved and the packaged manifest
        string folderPath = Path.Combine(Engine.PersistentDataPath, folder);
        Assert.Equal(folderPath + "/bundles/", BundleStore.StorableDirectory);
        Assert.Equal(3, SessionFile(folder).Uid);
        Assert.True(File.Exists(Path.Combine(folderPath, "bundles", "manifest.dat")));
        Assert.True(File.Exists(DevFile)); // every later start asks again
        Assert.Contains("DEBUG 保存 manifest", BootLines);
        Assert.Contains("DEBUG gameUri:" + chosen, BootLines);
        // The filter keeps any boot line containing "Ver:", so this fixes the order of the two
        // lines and rules out a further one.
        Assert.Equal(["DEBUG localVer:5", "DEBUG nowVer:5"], BootLines.Where(l => l.Contains("Ver:", StringComparison.Ordinal)));
        var keys = SessionFile(folder);
        Assert.DoesNotContain(Log.Lines, l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains(keys.SessionSignKey, StringComparison.Ordinal));
    }

    [Fact]
    public void DeleteRemovesTheFileAndStartsNormally()
    {
        var boot = IdleBoot(("dev", Server.Host("dev")));

        Choose("删除");
        DriveToMain();

        Assert.False(File.Exists(DevFile));
        Assert.Null(SDev.Instance.data);
        // The path lacks the "/dev/" prefix, so the deleted entry's address was not used.
        Assert.Equal(["/api/root/check"], Server.RootChecks.Select(r => r.Path));
        // Deleting the file does not take back the developer flag for the running start.
        Assert.True(boot.devTester);
        Assert.True(File.Exists(Path.Combine(Engine.PersistentDataPath, "official", "session.save")));
    }

    [Fact]
    public void EntriesWithoutAUsableServerAreNotOfferedAndCannotBeChosen()
    {
        // The first four addresses are a file URI, a relative path, free text and an empty string.
        // The last two are http addresses under awkward names, so only the address decides what is
        // offered.
        var boot = IdleBoot(
            ("file", "file:///etc/passwd"), ("relative", "../../x/"), ("junk", "not a uri"), ("empty", ""),
            ("../../evil", Server.Host("dev")), ("删除", "http://ignored/"));

        // One "删除" comes from the file, the other is the list's own, added after the servers.
        Assert.Equal(["../../evil", "删除", "删除"], Items);
        foreach (string key in new[] { "file", "relative", "junk", "empty", "missing" })
        {
            // Calls ChooseUri directly, because these keys have no label to click; "missing" is
            // not in the file at all.
            Engine.Run(() =>
            {
                boot.ChooseUri(key);
                return Task.CompletedTask;
            });
            Assert.Contains($"WARN ChooseUri: no server for \"{key}\"", BootLines);
        }
        Advance(3);
        Assert.Empty(Server.Requests);

        // The name is only shown; the folder of any server but "外网" is "local".
        Choose("../../evil");
        Drive(() => Server.RootChecks.Count == 1, "the root check");
        Assert.Equal("/dev/api/root/check", Server.RootChecks[0].Path);
        Assert.Equal(Path.Combine(Engine.PersistentDataPath, "local") + "/bundles/", BundleStore.StorableDirectory);
        Assert.False(Directory.Exists(Path.GetFullPath(Path.Combine(Engine.PersistentDataPath, "../../evil"))));
    }

    [Fact]
    public void TheFilesDeleteEntryActsAsTheListsOwn()
    {
        IdleBoot(("删除", Server.Host("dev")));

        // The file's entry stands before the list's own, so this clicks the one that carries a
        // server address.
        Choose("删除");
        Drive(() => Server.RootChecks.Count == 1, "the root check");

        // A check sent to the entry's address would have the path "/dev/api/root/check".
        Assert.Equal("/api/root/check", Server.RootChecks[0].Path);
        Assert.False(File.Exists(DevFile));
    }

    [Theory]
    [InlineData(new byte[] { 0x0A, 0x05, 0x0A, 0x01 })] // cut short
    [InlineData(new byte[0])]
    public void AnEmptyOrUnreadableFileGivesANormalStart(byte[] content)
    {
        WriteDevBytes(content);

        var boot = StartBoot();
        DriveToMain();

        Assert.False(boot.devTester);
        Assert.Equal(["/api/root/check"], Server.RootChecks.Select(r => r.Path));
        // An unreadable file is left as it was, unlike one removed through "删除".
        Assert.Equal(content, File.ReadAllBytes(DevFile));
    }

    [Fact]
    public void TheDevTextOfAReplyBecomesTheNextStartsServerList()
    {
        var boot = IdleBoot();
        var cfgs = new PbRootCfgs { Cfgs = { ["测试"] = new PbRootCfg { Uri = Server.Host("t") } } };
        // Empty and null text must leave the file in place; only Clear removes it.
        SDev.Instance.Save("");
        SDev.Instance.Save(null);
        Assert.True(File.Exists(DevFile));
        SDev.Instance.Clear();
        Assert.False(File.Exists(DevFile));
        // A second Clear finds no file and must not throw.
        SDev.Instance.Clear();

        // The serialised message travels as text. That is lossless here because the lengths in it
        // stay below 128 and the names are UTF-8; a longer entry could yield bytes that are not
        // valid UTF-8 and would be replaced.
        SDev.Instance.Save(System.Text.Encoding.UTF8.GetString(Google.Protobuf.MessageExtensions.ToByteArray(cfgs)));

        // CheckDev reads the saved file back into data, which the next assertions inspect.
        Assert.True(SDev.Instance.CheckDev());
        Assert.Equal(["测试"], SDev.Instance.data!.Cfgs.Keys);
        Assert.Equal(Server.Host("t"), SDev.Instance.data.Cfgs["测试"].Uri);
        Assert.Same(boot, SBootCtl.Inst);
    }
}
