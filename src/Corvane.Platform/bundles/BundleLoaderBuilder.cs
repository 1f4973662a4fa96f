namespace Corvane.Bundles;

/// <summary>Makes the loader of each bundle a manager loads. Holds a base address that derived builders may use.</summary>
public abstract class BundleLoaderBuilder
{
    protected BundleLoaderBuilder(Uri baseUri)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    /// <summary>The loader of one bundle; called by <paramref name="manager"/> whenever it loads that bundle.</summary>
    public abstract BundleLoader Create(BundleManager manager, BundleInfo bundleInfo);
}

/// <summary>Loads every bundle from the file of its name in the folder at the base address.</summary>
public sealed class FileBundleLoaderBuilder(Uri baseUri) : BundleLoaderBuilder(baseUri)
{
    public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo) =>
        new FileBundleLoader(BundleStore.FileUri(BaseUri, bundleInfo.FileName), bundleInfo, manager);
}
