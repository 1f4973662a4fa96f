/*
 * Checks BundleStore, the static place that knows the bundle directories, tells where a bundle is
 * present and builds file addresses. Its storable directory and its record of loaded bundles are
 * tied to the running engine, so each test makes an engine and a restart resets them. Presence on
 * disk is judged by file name and size, presence in the cache by name and MD5. Several tests load
 * a bundle through BundleManager, since that is what fills the cache.
 */
using Corvane.Bundles;
using Corvane.Engine;

namespace Corvane.Tests.Bundles;

public sealed class BundleStoreTests : IDisposable
{
    private static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(20);

    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheDirectoriesDefaultToBundlesUnderThePackagedAssetsAndThePersistentData()
    {
        Assert.Equal(Path.Combine(engine.RootPath, "assets", "bundles") + "/", BundleStore.ReadOnlyDirectory);
        Assert.Equal(Path.Combine(engine.PersistentDataPath, "bundles") + "/", BundleStore.StorableDirectory);

        // Set without an ending slash; the getter must return it with one, like the defaults.
        BundleStore.StorableDirectory = Path.Combine(engine.PersistentDataPath, "official") + "/" + "bundles";
        Assert.Equal(Path.Combine(engine.PersistentDataPath, "official", "bundles") + "/", BundleStore.StorableDirectory);
        Assert.Equal(Path.Combine(engine.PersistentDataPath, "official", "bundles", "manifest.dat"), BundleStore.StorableManifestPath);
        Assert.Equal(Path.Combine(engine.RootPath, "assets", "bundles", "manifest.dat"), BundleStore.ReadOnlyManifestPath);
        // Setting the directory must not create it, so code that writes there has to do so first.
        Assert.False(Directory.Exists(BundleStore.StorableDirectory));

        // A restarted app starts from the default again.
        engine.Restart();
        Assert.Equal(Path.Combine(engine.PersistentDataPath, "bundles") + "/", BundleStore.StorableDirectory);
    }

    [Fact]
    public void PresenceIsTestedInTheCacheTheReadOnlyAndTheStorableDirectory()
    {
        // Moves the storable directory out of the persistent data path, to show that presence
        // follows the directory that was set.
        BundleStore.StorableDirectory = Path.Combine(engine.RootPath, "store");
        var packaged = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "packaged", ("Assets/Abs/packaged/a.txt", "p"));
        var stored = BundleFixtures.Write(BundleStore.StorableDirectory, "stored", ("Assets/Abs/stored/a.txt", "s"));
        var missing = new BundleInfo("missing", "missing.bundle", 1, packaged.Md5);

        // Read as read-only, storable, anywhere. Nothing is loaded yet, so the third value comes
        // from the two directories.
        Assert.Equal((true, false, true), Presence(packaged));
        Assert.Equal((false, true, true), Presence(stored));
        Assert.Equal((false, false, false), Presence(missing));
        Assert.False(BundleStore.ExistsInCache(packaged));

        using var manager = new BundleManager(BundleFixtures.Manifest(packaged), new DirectoryChoiceBuilder());
        var bundle = engine.Finish(engine.Run(() => manager.LoadBundle("packaged")), SafetyCap);
        // With the file gone, the loaded bundle is the one remaining reason for Exists to be true.
        File.Delete(BundleStore.GetReadOnlyPath(packaged.FileName));

        Assert.True(BundleStore.ExistsInCache(packaged));
        Assert.Equal((false, false, true), Presence(packaged));
        // The cache knows a bundle by name and MD5: another build of "packaged" is not in it.
        Assert.False(BundleStore.ExistsInCache(new BundleInfo("packaged", packaged.FileName, 1, stored.Md5)));

        // The manager has the default cache capacity, so this last release unloads the bundle, and
        // with its file deleted it is now nowhere.
        bundle.Release();
        Assert.False(BundleStore.ExistsInCache(packaged));
        Assert.False(BundleStore.Exists(packaged));
    }

    [Theory]
    [InlineData(-1)] // cut short
    [InlineData(1)]  // an error page or anything else longer
    public void AFileOfAnotherSizeThanTheManifestsIsNotTheBundle(int delta)
    {
        BundleStore.StorableDirectory = Path.Combine(engine.RootPath, "store");
        var info = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "code", ("Assets/Abs/code/a.txt", "c"));
        Directory.CreateDirectory(BundleStore.StorableDirectory);
        // Zero bytes, one fewer or one more than the manifest states. The name is right in both
        // directories, so the size alone must rule the files out.
        File.WriteAllBytes(BundleStore.GetStorablePath(info.FileName), new byte[info.FileSize + delta]);
        File.WriteAllBytes(BundleStore.GetReadOnlyPath(info.FileName), new byte[info.FileSize + delta]);

        Assert.Equal((false, false, false), Presence(info));
    }

    [Fact]
    public void ACacheBelongsToItsEngine()
    {
        var info = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "code", ("Assets/Abs/code/boot.txt", "x"));
        // Left undisposed on purpose of the check: the restart, not a disposal, has to empty the
        // cache.
        var manager = new BundleManager(BundleFixtures.Manifest(info), new DirectoryChoiceBuilder());
        engine.Finish(engine.Run(() => manager.LoadBundle("code")), SafetyCap);
        Assert.True(BundleStore.ExistsInCache(info));

        engine.Restart();
        // The file and the BundleInfo are unchanged; what the restart removed is the record that
        // the bundle is loaded.
        Assert.False(BundleStore.ExistsInCache(info));
    }

    [Theory]
    [InlineData("../x.bundle")]
    [InlineData("a/x.bundle")]
    public void DirectoryPathsRefusePathLikeFileNames(string fileName)
    {
        // All three ways from a file name to a location refuse separators, so a name cannot lead
        // out of its directory.
        Assert.Throws<ArgumentException>(() => BundleStore.GetStorablePath(fileName));
        Assert.Throws<ArgumentException>(() => BundleStore.GetReadOnlyPath(fileName));
        Assert.Throws<ArgumentException>(() => BundleStore.FileUri(BundleStore.StorableDirectoryUri, fileName));
    }

    [Fact]
    public void AddressesEscapeFolderAndFileNamesAndLeadBackToTheSameFile()
    {
        // The folder holds characters with a meaning in addresses. The literal "%20" must come
        // back as those three characters and not as a space.
        string folder = Path.Combine(engine.RootPath, "a #b %20 中");
        var info = BundleFixtures.Write(folder, "x?y #1%", ("Assets/Abs/x/a.txt", "here"));

        var directory = BundleStore.DirectoryUri(folder);
        var file = BundleStore.FileUri(directory, info.FileName);

        Assert.EndsWith("/", directory.AbsoluteUri);
        // Left unescaped, the "#" in the names would begin a fragment and the "?" a query, cutting
        // the path short; both parts must therefore be empty.
        Assert.Equal("", file.Fragment);
        Assert.Equal("", file.Query);
        Assert.Equal(Path.Combine(folder, info.FileName), file.LocalPath);
        // Plain URI resolution would replace the last segment of a base that has no ending slash.
        // FileUri must treat such a base as a directory too.
        Assert.Equal(file, BundleStore.FileUri(new Uri(directory.AbsoluteUri.TrimEnd('/')), info.FileName));

        // Loads through the escaped address, proving that it leads to the real file and is not
        // merely well formed.
        using var manager = new BundleManager(BundleFixtures.Manifest(info), new FileBundleLoaderBuilder(directory));
        var bundle = engine.Finish(engine.Run(() => manager.LoadBundle(info.Name)), SafetyCap);
        Assert.Equal("here", bundle.LoadText("Assets/Abs/x/a.txt")!.Text);
    }

    [Fact]
    public void AnEmptyDirectoryGivesNoAddress()
    {
        Assert.Throws<ArgumentException>(() => BundleStore.DirectoryUri(""));
        Assert.Throws<ArgumentException>(() => BundleStore.StorableDirectory = "");
        // FileUri accepts no web address as its directory, even with a plain file name.
        Assert.Throws<ArgumentException>(() => BundleStore.FileUri(new Uri("https://example.com/b/"), "code.bundle"));
    }

    /// <summary>
    /// The third value also counts the cache, so it can be true while the first two are false.
    /// </summary>
    private static (bool ReadOnly, bool Storable, bool Any) Presence(BundleInfo info) =>
        (BundleStore.ExistsInReadOnlyDirectory(info), BundleStore.ExistsInStorableDirectory(info), BundleStore.Exists(info));
}
