/*
 * Exercises BundleResources, which reads assets by full path, and BundlePathParser, which finds
 * the bundle a path belongs to. A path read asks the parser for the bundle name, loads that
 * bundle, takes the asset and gives up its hold again. The tests separate an asset that no bundle
 * holds, which gives null, from a bundle that cannot be loaded, which throws. The constructor
 * writes two real bundles and lists a third that has no file.
 */
using Corvane.Bundles;
using Corvane.Engine;

namespace Corvane.Tests.Bundles;

public sealed class BundleResourcesTests : IDisposable
{
    private static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(20);

    private readonly HeadlessEngine engine = new();
    private readonly BundleManifest manifest;
    private readonly BundleManager manager;
    private readonly BundleResources resources;

    public BundleResourcesTests()
    {
        // The boot text starts with a byte order mark, which must be gone from the text that
        // LoadText returns.
        var code = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "code",
            ("Assets/Abs/code/boot.txt", "\uFEFFrequire('ui.main')"), ("Assets/Abs/code/ui/main.txt", "界面"));
        var ui = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "ui", ("Assets/Abs/UI/win.xml", "<win/>"));
        // Listed in the manifest but not written to disk. The MD5 is borrowed because the entry
        // needs a well-formed one.
        var absent = new BundleInfo("music", "music.bundle", 1, code.Md5);
        manifest = new BundleManifest("3", [code, ui, absent]);
        manager = new BundleManager(manifest, new DirectoryChoiceBuilder());
        resources = new BundleResources(new BundlePathParser(manifest), manager);
    }

    public void Dispose()
    {
        manager.Dispose();
        engine.Dispose();
    }

    [Theory]
    [InlineData("Assets/Abs/code/boot.txt", "boot", "require('ui.main')")]
    [InlineData("Assets/Abs/code/ui/main.txt", "main", "界面")]
    [InlineData("Assets/Abs/UI/win.xml", "win", "<win/>")]
    public void ATextAssetLoadsByItsAssetPath(string path, string name, string text)
    {
        var asset = engine.Finish(engine.Run(() => resources.LoadText(path)), SafetyCap);

        Assert.Equal(name, asset!.Name);
        Assert.Equal(text, asset.Text);
        // The bundle was held only for the read.
        Assert.False(manager.IsLoaded(BundlePathParser.BundleNameOf(path)!));
    }

    /// <summary>
    /// Reasons for null, row by row: no such asset, a folder in another case within the bundle, a
    /// folder without a bundle, backslashes, and a path outside the asset root.
    /// </summary>
    [Theory]
    [InlineData("Assets/Abs/code/missing.txt")]
    [InlineData("Assets/Abs/code/UI/main.txt")]
    [InlineData("Assets/Abs/other/boot.txt")]
    [InlineData("Assets\\Abs\\code\\boot.txt")]
    [InlineData("code/boot.txt")]
    public void AnAssetNoBundleHoldsIsNull(string path)
    {
        Assert.Null(engine.Finish(engine.Run(() => resources.LoadText(path)), SafetyCap));
        Assert.Null(engine.Finish(engine.Run(() => resources.LoadBytes(path)), SafetyCap));
    }

    [Fact]
    public void AnAssetWhoseBundleCannotLoadFails()
    {
        // The path leads to "music", which the manifest lists, so the missing file is a failure
        // and not an absent asset. Asking for an unlisted bundle by name fails as well.
        Assert.Throws<BundleException>(() => engine.Finish(engine.Run(() => resources.LoadText("Assets/Abs/music/start.txt")), SafetyCap));
        Assert.Throws<BundleException>(() => engine.Finish(engine.Run(() => resources.LoadBundle("nope")), 1));
    }

    [Fact]
    public void ALoadedBundleServesItsAssetsUntilReleased()
    {
        var code = engine.Finish(engine.Run(() => resources.LoadBundle("code")), SafetyCap);

        Assert.Equal("界面", code.LoadText("Assets/Abs/code/ui/main.txt")!.Text);
        Assert.True(code.Contains("Assets/Abs/code/boot.txt"));
        Assert.Null(code.LoadText("Assets/Abs/code/none.txt"));
        // An asset read by path while the bundle is held comes from the held bundle.
        Assert.NotNull(engine.Finish(engine.Run(() => resources.LoadText("Assets/Abs/code/boot.txt")), 1));
        // The read by path gave back its own hold; the one taken by LoadBundle keeps the bundle
        // loaded.
        Assert.True(code.IsLoaded);

        resources.Release(code);
        // The manager was made without a cache capacity, and with that default the last release
        // unloads at once.
        Assert.False(code.IsLoaded);
    }

    /// <summary>
    /// The root must match in exact case, but the folder after it matches a bundle in any case:
    /// "Code" gives "code". A path that ends at the folder, or has an empty folder name, names no
    /// asset and gives null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Abs/code/boot.txt", "code")]
    [InlineData("Assets/Abs/Code/a/b/c.txt", "code")]
    [InlineData("Assets/Abs/UI/win.xml", "ui")]
    [InlineData("Assets/Abs/music/start.txt", "music")]
    [InlineData("Assets/Abs/other/x.txt", null)]
    [InlineData("Assets/Abs/code/", null)]
    [InlineData("Assets/Abs/code", null)]
    [InlineData("Assets/Abs//boot.txt", null)]
    [InlineData("assets/abs/code/boot.txt", null)]
    [InlineData("", null)]
    public void ThePathParserMapsTheFolderAfterTheAssetRootToABundleOfTheManifest(string path, string? bundle)
    {
        // The parser works from the manifest alone, so "music" is found although its file does not
        // exist.
        Assert.Equal(bundle, new BundlePathParser(manifest).GetBundleName(path));
    }
}
