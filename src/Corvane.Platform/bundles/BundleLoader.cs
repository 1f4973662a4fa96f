namespace Corvane.Bundles;

/// <summary>Loads the file of one bundle; a loader builder makes one for each bundle a manager loads.</summary>
public abstract class BundleLoader
{
    protected BundleLoader(Uri uri, BundleInfo bundleInfo, BundleManager manager)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(bundleInfo);
        ArgumentNullException.ThrowIfNull(manager);
        Uri = uri;
        BundleInfo = bundleInfo;
        Manager = manager;
    }

    /// <summary>The address of the bundle file.</summary>
    public Uri Uri { get; }

    public BundleInfo BundleInfo { get; }

    public BundleManager Manager { get; }

    /// <summary>Reads and opens the bundle file; may complete on any thread.</summary>
    /// <exception cref="BundleException">The file is missing, unreadable or not a bundle archive.</exception>
    public abstract Task<BundleArchive> LoadAsync();
}

/// <summary>Loads a bundle from a file address.</summary>
public sealed class FileBundleLoader : BundleLoader
{
    /// <exception cref="ArgumentException">The address is not an absolute file address.</exception>
    public FileBundleLoader(Uri uri, BundleInfo bundleInfo, BundleManager manager)
        : base(uri, bundleInfo, manager)
    {
        if (!uri.IsAbsoluteUri || !uri.IsFile)
            throw new ArgumentException($"\"{uri}\" is not a file address.", nameof(uri));
    }

    public override async Task<BundleArchive> LoadAsync()
    {
        string path = Uri.LocalPath;
        byte[] data;
        try
        {
            // The read and the archive's directory parse stay off the caller's thread.
            data = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new BundleException($"The file of bundle \"{BundleInfo.Name}\" is missing: {path}", error);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new BundleException($"The file of bundle \"{BundleInfo.Name}\" could not be read: {error.Message}", error);
        }
        return BundleArchive.Open(BundleInfo.Name, data);
    }
}
