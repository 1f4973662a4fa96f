/*
 * Mounts a bundle into the engine's Resources and checks that sprites, animations, templates and
 * UI packages are found in it. The constructor writes one "art" archive to the read-only directory
 * and sets up a manager for it; each test then loads the bundle, wraps it in a
 * BundleResourceSource with a root folder and mounts that. Lookups use paths relative to that
 * root, without extension. Mounted sources belong to the engine's shared state, so every test has
 * an engine of its own.
 */
using System.Text;
using Corvane.Bundles;
using Corvane.Engine;
using Corvane.Ui;

namespace Corvane.Tests.Bundles;

/// <summary>A mounted bundle fills the resource folders: sprites, templates, controllers and UI packages come from it.</summary>
public sealed class BundleResourceSourceTests : IDisposable
{
    private static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(20);

    /// <summary>4x2 PNG.</summary>
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAGUlEQVR4nGP4z8DwHwwZ/oMBAwwAWQ0gDAD+Jgz1tRC5LQAAAABJRU5ErkJggg==");

    private readonly HeadlessEngine engine = new();
    private readonly BundleManager manager;

    /// <summary>
    /// Builds the archive directly, because BundleFixtures.Write takes texts and the PNG is binary.
    /// The assets refer to one another: the sheet cuts the 4x2 image into four 2x1 cells, tiles_0
    /// to tiles_3, which the animation and the template use by name.
    /// </summary>
    public BundleResourceSourceTests()
    {
        var assets = new Dictionary<string, byte[]>
        {
            ["Assets/Abs/art/Textures/tiles.png"] = Png,
            ["Assets/Abs/art/Textures/tiles.sheet.json"] = Encoding.UTF8.GetBytes("""{ "pixelsPerUnit": 2, "grid": { "width": 2, "height": 1 } }"""),
            ["Assets/Abs/art/Animations/tiles.json"] = Encoding.UTF8.GetBytes("""{ "clips": [ { "name": "spin", "length": 1, "frames": ["Textures/tiles/tiles_0", "Textures/tiles/tiles_3"] } ] }"""),
            ["Assets/Abs/art/Prefabs/Tile.json"] = Encoding.UTF8.GetBytes("""{ "components": [ { "type": "SpriteRenderer", "sprite": "Textures/tiles/tiles_1" }, { "type": "Animator", "controller": "Animations/tiles" } ] }"""),
            ["Assets/Abs/art/UI/panel.xml"] = Encoding.UTF8.GetBytes("""<package><component name="win" width="10" height="10"/></package>"""),
        };
        byte[] data = BundleWriter.CreateArchive(assets);
        Directory.CreateDirectory(BundleStore.ReadOnlyDirectory);
        var info = BundleWriter.Describe("art", "art_1.bundle", data);
        File.WriteAllBytes(Path.Combine(BundleStore.ReadOnlyDirectory, info.FileName), data);
        manager = new BundleManager(new BundleManifest("1", [info]), new DirectoryChoiceBuilder());
    }

    public void Dispose()
    {
        // The manager goes first, while the engine it was used with still exists.
        manager.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void AMountedBundleServesEveryResourceKindAndGoesAwayWhenUnmounted()
    {
        var bundle = engine.Finish(engine.Run(() => manager.LoadBundle("art")), SafetyCap);
        var source = new BundleResourceSource(bundle, "Assets/Abs/art");
        // Creating the source does not mount it, so the sprite is not found yet.
        Assert.Null(Resources.Load<Sprite>("Textures/tiles/tiles_1"));

        Resources.Mount(source);
        // Cell 1 is the second one in its row, so it starts at x = 2 and y = 0 and measures 2 by
        // 1.
        Assert.Equal(new PixelRect(2, 0, 2, 1), Resources.Load<Sprite>("Textures/tiles/tiles_1")!.Rect);
        Assert.Equal(2, Resources.Load<AnimatorController>("Animations/tiles")!.Clips[0].Frames.Count);
        var copy = Resources.Load<ObjectTemplate>("Prefabs/Tile")!.Instantiate(default, System.Numerics.Quaternion.Identity);
        Assert.Equal("Tile", copy.Name);
        // "spin" is the controller's one clip, and the new Animator is expected to be in it
        // without a call to play it.
        Assert.Equal("spin", copy.GetComponent<Animator>()!.CurrentState);
        Assert.True(UiPackages.Add("panel").Has("win"));

        Assert.True(Resources.Unmount(source));
        Assert.Null(Resources.Load<Texture>("Textures/tiles"));
        // The source is no longer mounted, so a second Unmount reports false instead of throwing.
        Assert.False(Resources.Unmount(source));
    }

    [Fact]
    public void TheLastMountedSourceWinsOverTheFolderAndAnUnloadedBundleHoldsNothing()
    {
        // A loose file with the same package name but without "win", so Has("win") tells which of
        // the two was read.
        string file = Path.Combine(engine.ResourcesPath, "UI", "panel.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """<package><component name="fromFolder"/></package>""");
        var bundle = engine.Finish(engine.Run(() => manager.LoadBundle("art")), SafetyCap);
        // The root ends in a slash here and has none in the other test; both forms must work.
        Resources.Mount(new BundleResourceSource(bundle, "Assets/Abs/art/"));

        Assert.Equal("Textures/tiles.png", Resources.Find("Textures/tiles", [".png"])!.Path);
        Assert.True(UiPackages.Add("panel").Has("win"));

        // Drops the package added above, so that the next Add has to look for its source again.
        UiPackages.Remove("panel");
        bundle.Release();
        // The source stays mounted while its bundle is unloaded, and lookups must then fall
        // through to the folder. Dispose will dispose the manager again, so a second call must do
        // no harm.
        manager.Dispose();
        Assert.False(UiPackages.Add("panel").Has("win"));
    }
}
