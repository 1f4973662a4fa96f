using Corvane.Engine;

namespace Corvane.Bundles;

/// <summary>Bundles by name and assets by asset path, over a path parser and a bundle manager.</summary>
public sealed class BundleResources
{
    public BundleResources(BundlePathParser pathParser, BundleManager manager)
    {
        ArgumentNullException.ThrowIfNull(pathParser);
        ArgumentNullException.ThrowIfNull(manager);
        PathParser = pathParser;
        Manager = manager;
    }

    public BundlePathParser PathParser { get; }

    public BundleManager Manager { get; }

    /// <summary>The bundle, held for the caller until it calls <see cref="Bundle.Release"/>; see <see cref="BundleManager.LoadBundle"/>.</summary>
    public Task<Bundle> LoadBundle(string name) => Manager.LoadBundle(name);

    /// <summary>
    /// The text asset at the asset path, or null when no bundle of the manifest holds the path or the bundle has
    /// no asset there. The bundle is held only while the asset is read.
    /// </summary>
    /// <exception cref="BundleException">(in the task) The asset's bundle could not be loaded.</exception>
    public Task<TextAsset?> LoadText(string assetPath) => LoadAsset(assetPath, static (bundle, path) => bundle.LoadText(path));

    /// <summary>The bytes of the asset at the asset path, or null; see <see cref="LoadText"/>.</summary>
    public Task<byte[]?> LoadBytes(string assetPath) => LoadAsset(assetPath, static (bundle, path) => bundle.LoadBytes(path));

    /// <summary>Lets go of a bundle that <see cref="LoadBundle"/> gave.</summary>
    public void Release(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        bundle.Release();
    }

    private async Task<T?> LoadAsset<T>(string assetPath, Func<Bundle, string, T?> read) where T : class
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (PathParser.GetBundleName(assetPath) is not { } name)
            return null;
        var bundle = await Manager.LoadBundle(name);
        try
        {
            return read(bundle, assetPath);
        }
        finally
        {
            bundle.Release();
        }
    }
}
