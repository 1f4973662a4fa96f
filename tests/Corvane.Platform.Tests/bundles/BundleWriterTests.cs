/*
 * Builds bundles from a small content tree in a temporary directory and checks the files, names
 * and manifest that come out. xUnit makes a new instance of the class for each test case, so the
 * constructor lays out a fresh tree and Dispose removes it with whatever the test built. A typical
 * test calls BuildContent, then compares the returned manifest with the files on disk, reading
 * archives back through EntriesOf. One test goes further and loads an asset from the built folder
 * through the engine, and the last ones cover input that must be refused.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Corvane.Bundles;
using Corvane.Engine;

namespace Corvane.Tests.Bundles;

public sealed class BundleWriterTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("corvane-bundler-").FullName;

    public BundleWriterTests()
    {
        Write("code/boot.txt", "require('ui.main')");
        Write("code/ui/main.txt", "print(1)");
        // The two dot entries and the root-level readme.md are bait: they must turn up neither as
        // entries of "code" nor as a bundle of their own.
        Write("code/.hidden", "left out");
        Write("code/.git/config", "left out");
        Write("UI/win.xml", "<win/>");
        Write("Audio/start.bin", new string('a', 5000));
        Write("readme.md", "left out");
    }

    /// <summary>
    /// A subfolder of root, so that outputs such as root/out lie beside the content and not inside
    /// it, which BuildContent refuses.
    /// </summary>
    private string Content => Path.Combine(root, "content");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void TheManifestListsEachTopFolderAsABundleWithTheSizeAndMd5OfItsFile()
    {
        string output = Path.Combine(root, "out");

        var manifest = BundleWriter.BuildContent(Content, output, "7");

        Assert.Equal("7", manifest.Version);
        // Bundle names are the folder names in lower case and sorted: Audio, code and UI give
        // audio, code, ui.
        Assert.Equal(["audio", "code", "ui"], manifest.Bundles.Select(b => b.Name));
        foreach (var bundle in manifest.Bundles)
        {
            byte[] file = File.ReadAllBytes(Path.Combine(output, bundle.FileName));
            Assert.Equal(file.Length, bundle.FileSize);
            // The hash is taken over the finished archive on disk, and the same hash goes into the
            // file name checked next.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(file)), bundle.Md5);
            Assert.Equal($"{bundle.Name}_{bundle.Md5}.bundle", bundle.FileName);
        }
        Assert.Equal(manifest.ToJson(), BundleManifest.Load(Path.Combine(output, BundleManifest.FileName)).ToJson());
        Assert.Equal(["Assets/Abs/code/boot.txt", "Assets/Abs/code/ui/main.txt"], EntriesOf(output, manifest, "code"));
        // Only the bundle name is lowered; the entry path keeps the folder's own case, here UI.
        Assert.Equal(["Assets/Abs/UI/win.xml"], EntriesOf(output, manifest, "ui"));
        // The extra file is the manifest, so three bundles make four files and nothing temporary
        // may stay behind.
        Assert.Equal(manifest.Bundles.Count + 1, Directory.GetFiles(output).Length);
    }

    [Fact]
    public void TheSameContentGivesTheSameBytesWhateverTheFileTimes()
    {
        var first = BundleWriter.BuildContent(Content, Path.Combine(root, "one"), "1");
        // Moves the write times between the builds; if they leaked into the archives, the MD5s and
        // therefore the file names would differ.
        foreach (var file in Directory.GetFiles(Content, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        var second = BundleWriter.BuildContent(Content, Path.Combine(root, "two"), "1");

        Assert.Equal(first.ToJson(), second.ToJson());
        foreach (var name in Directory.GetFiles(Path.Combine(root, "one")).Select(Path.GetFileName))
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, "one", name!)), File.ReadAllBytes(Path.Combine(root, "two", name!)));
        using var zip = ZipFile.OpenRead(Path.Combine(root, "one", first.Bundles[1].FileName));
        // Zip times carry no time zone and are read back with the local offset, so only the
        // DateTime parts are compared.
        Assert.All(zip.Entries, entry => Assert.Equal(BundleWriter.EntryTime.DateTime, entry.LastWriteTime.DateTime));
    }

    [Fact]
    public void ChangedContentGetsANewFileNameAndTheOthersKeepTheirs()
    {
        var before = BundleWriter.BuildContent(Content, Path.Combine(root, "out"), "1");
        // Overwrites one asset of "code" only; "ui" must keep its name although the version goes
        // from 1 to 2.
        Write("code/boot.txt", "changed");
        var after = BundleWriter.BuildContent(Content, Path.Combine(root, "out"), "2");

        Assert.NotEqual(before.GetBundleInfo("code")!.FileName, after.GetBundleInfo("code")!.FileName);
        Assert.Equal(before.GetBundleInfo("ui")!.FileName, after.GetBundleInfo("ui")!.FileName);
    }

    [Fact]
    public void ABuiltFolderServesAsTheReadOnlyDirectory()
    {
        using var engine = new HeadlessEngine();
        var manifest = BundleWriter.BuildContent(Content, BundleStore.ReadOnlyDirectory, "4");
        // The manager works from the manifest read back from disk, the path parser below from the
        // one in memory, so both forms are exercised.
        using var manager = new BundleManager(BundleManifest.Load(BundleStore.ReadOnlyManifestPath), new FileBundleLoaderBuilder(BundleStore.ReadOnlyDirectoryUri));
        var resources = new BundleResources(new BundlePathParser(manifest), manager);

        var boot = engine.Finish(engine.Run(() => resources.LoadText("Assets/Abs/code/boot.txt")), TimeSpan.FromSeconds(20));

        Assert.Equal("require('ui.main')", boot!.Text);
        Assert.All(manifest.Bundles, bundle => Assert.True(BundleStore.ExistsInReadOnlyDirectory(bundle)));
    }

    [Fact]
    public void FoldersThatWouldMakeOneBundleAnOutputInsideTheContentAndABadVersionAreRefused()
    {
        // Where file names are case-sensitive this makes a second folder beside UI, and both would
        // become the bundle "ui".
        Write("ui/other.xml", "clash");
        Assert.Contains("would make one bundle \"ui\"", Assert.Throws<ArgumentException>(() => BundleWriter.BuildContent(Content, Path.Combine(root, "out"), "1")).Message);
        // Clears the clash so that the calls below fail for their own reasons.
        Directory.Delete(Path.Combine(Content, "ui"), recursive: true);

        Assert.Throws<ArgumentException>(() => BundleWriter.BuildContent(Content, Path.Combine(Content, "code", "out"), "1"));
        Assert.Throws<ArgumentException>(() => BundleWriter.BuildContent(Content, Content, "1"));
        Assert.Throws<ArgumentException>(() => BundleWriter.BuildContent(Content, Path.Combine(root, "out"), "v2"));
        Assert.Throws<DirectoryNotFoundException>(() => BundleWriter.BuildContent(Path.Combine(root, "none"), Path.Combine(root, "out"), "1"));
        // Refused builds must leave nothing behind, not even an empty output folder.
        Assert.False(Directory.Exists(Path.Combine(root, "out")));
        Assert.False(Directory.Exists(Path.Combine(Content, "code", "out")));
    }

    [Fact]
    public void AnArchiveRefusesTwoAssetsAtOnePath()
    {
        Assert.Throws<ArgumentException>(() => BundleWriter.CreateArchive([KeyValuePair.Create("a", new byte[1]), KeyValuePair.Create("a", new byte[2])]));
        // A name ending in a slash denotes a directory in a zip, so it cannot hold an asset's
        // bytes.
        Assert.Throws<ArgumentException>(() => BundleWriter.CreateArchive([KeyValuePair.Create("dir/", new byte[1])]));
    }

    private static string[] EntriesOf(string output, BundleManifest manifest, string bundle)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(output, manifest.GetBundleInfo(bundle)!.FileName));
        return zip.Entries.Select(e => e.FullName).ToArray();
    }

    /// <summary>
    /// Creates missing folders and replaces an existing file, which the tests use to change content
    /// between builds.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
