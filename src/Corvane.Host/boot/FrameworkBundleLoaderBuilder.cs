using Corvane.Logging;

namespace Corvane.Bundles;

/// <summary>
/// Loads each bundle from the downloaded copy when there is one, else from the packaged one; its own base
/// address is not used. A bundle in neither directory gets no loader.
/// </summary>
public class FrameworkBundleLoaderBuilder : BundleLoaderBuilder
{
    private readonly Logger logger;

    public FrameworkBundleLoaderBuilder(Uri baseUri)
        : base(baseUri)
    {
        logger = LogManager.GetLogger("FrameworkBundleLoaderBuilder");
    }

    /// <exception cref="BundleException">The bundle's file is in neither bundle directory.</exception>
    public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(bundleInfo);
        string directory = BundleStore.ExistsInStorableDirectory(bundleInfo) ? BundleStore.StorableDirectory
            : BundleStore.ExistsInReadOnlyDirectory(bundleInfo) ? BundleStore.ReadOnlyDirectory
            : "";
        if (directory.Length == 0)
            throw new BundleException($"The file of bundle \"{bundleInfo.Name}\" is in neither bundle directory: {bundleInfo.FileName}");
        Uri directoryUri = BundleStore.DirectoryUri(directory);
        logger.DebugFormat("Create: {0}, {1}", LogText.Outside(bundleInfo.Name), directoryUri);
        return new FileBundleLoader(BundleStore.FileUri(directoryUri, bundleInfo.FileName), bundleInfo, manager);
    }
}
