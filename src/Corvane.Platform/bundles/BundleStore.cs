using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Bundles;

/// <summary>
/// The two bundle directories, each holding "manifest.dat" beside the bundle files: the read-only one packaged
/// with the app ("bundles/" under the packaged assets) and the storable one that receives downloads (settable;
/// "bundles/" under the persistent data until set). Paths end in "/". The settings belong to the running engine,
/// so a restarted engine starts from the defaults again.
/// </summary>
public static class BundleStore
{
    public const string FolderName = "bundles";

    private static readonly ConditionalWeakTable<EngineLoop, string> Storable = new();
    private static readonly ConditionalWeakTable<EngineLoop, BundleCache> Caches = new();

    public static string ReadOnlyDirectory => ToDirectory(Path.Combine(App.PackagedAssetsPath, FolderName));

    /// <summary>The storable directory; setting it does not create the folder.</summary>
    public static string StorableDirectory
    {
        get => Storable.TryGetValue(EngineLoop.Require(), out var directory) ? directory : ToDirectory(Path.Combine(App.PersistentDataPath, FolderName));
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            Storable.AddOrUpdate(EngineLoop.Require(), ToDirectory(value));
        }
    }

    /// <summary>The packaged "manifest.dat".</summary>
    public static string ReadOnlyManifestPath => ReadOnlyDirectory + BundleManifest.FileName;

    /// <summary>The downloaded "manifest.dat".</summary>
    public static string StorableManifestPath => StorableDirectory + BundleManifest.FileName;

    public static Uri ReadOnlyDirectoryUri => DirectoryUri(ReadOnlyDirectory);

    public static Uri StorableDirectoryUri => DirectoryUri(StorableDirectory);

    /// <summary>The path of a bundle file in the read-only directory.</summary>
    /// <exception cref="ArgumentException">The file name is not a plain file name.</exception>
    public static string GetReadOnlyPath(string fileName) => Join(ReadOnlyDirectory, fileName);

    /// <inheritdoc cref="GetReadOnlyPath"/>
    public static string GetStorablePath(string fileName) => Join(StorableDirectory, fileName);

    /// <summary>True when a bundle manager of this engine holds the bundle loaded (same name and MD5).</summary>
    public static bool ExistsInCache(BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(bundleInfo);
        return Caches.TryGetValue(EngineLoop.Require(), out var cache) && cache.Contains(bundleInfo);
    }

    /// <summary>True when the read-only directory holds the bundle's file with the manifest's size.</summary>
    public static bool ExistsInReadOnlyDirectory(BundleInfo bundleInfo) => HasFile(GetReadOnlyPath(bundleInfo.FileName), bundleInfo);

    /// <summary>True when the storable directory holds the bundle's file with the manifest's size.</summary>
    public static bool ExistsInStorableDirectory(BundleInfo bundleInfo) => HasFile(GetStorablePath(bundleInfo.FileName), bundleInfo);

    /// <summary>
    /// True when the bundle is in the cache, the read-only directory or the storable directory. A file whose size
    /// differs from the manifest's is not the bundle (a partial or foreign file), so it counts as absent.
    /// </summary>
    public static bool Exists(BundleInfo bundleInfo) =>
        ExistsInCache(bundleInfo) || ExistsInReadOnlyDirectory(bundleInfo) || ExistsInStorableDirectory(bundleInfo);

    /// <summary>The escaped file address of a folder, ending in "/".</summary>
    /// <exception cref="ArgumentException">An empty path: no directory.</exception>
    public static Uri DirectoryUri(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        string full = ToDirectory(directory).Replace('\\', '/');
        string escaped = string.Join('/', full.Split('/').Select(Uri.EscapeDataString));
        return new Uri("file://" + (escaped.StartsWith('/') ? "" : "/") + escaped);
    }

    /// <summary>The address of a file in the folder at <paramref name="directory"/>.</summary>
    /// <exception cref="ArgumentException">The file name is not a plain file name, or the address is not a file address.</exception>
    public static Uri FileUri(Uri directory, string fileName)
    {
        ArgumentNullException.ThrowIfNull(directory);
        BundleInfo.CheckFileName(fileName);
        if (!directory.IsAbsoluteUri || !directory.IsFile)
            throw new ArgumentException($"\"{directory}\" is not a file address.", nameof(directory));
        var folder = directory.AbsoluteUri.EndsWith('/') ? directory : new Uri(directory.AbsoluteUri + "/");
        return new Uri(folder, Uri.EscapeDataString(fileName));
    }

    internal static BundleCache CacheOf(EngineLoop? loop) => loop is null ? new BundleCache() : Caches.GetValue(loop, static _ => new BundleCache());

    // File.Exists first: it answers false, where FileInfo may raise, for a name the file system cannot take.
    private static bool HasFile(string path, BundleInfo bundleInfo) =>
        File.Exists(path) && new FileInfo(path).Length == bundleInfo.FileSize;

    private static string Join(string directory, string fileName)
    {
        BundleInfo.CheckFileName(fileName);
        return directory + fileName;
    }

    private static string ToDirectory(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.EndsInDirectorySeparator(full) ? full : full + "/";
    }
}

/// <summary>The bundles the managers of one engine hold loaded, counted per name and MD5.</summary>
internal sealed class BundleCache
{
    private readonly Dictionary<(string Name, string Md5), int> counts = [];

    public void Add(BundleInfo bundleInfo)
    {
        lock (counts) counts[(bundleInfo.Name, bundleInfo.Md5)] = counts.GetValueOrDefault((bundleInfo.Name, bundleInfo.Md5)) + 1;
    }

    public void Remove(BundleInfo bundleInfo)
    {
        var key = (bundleInfo.Name, bundleInfo.Md5);
        lock (counts)
            if (counts.TryGetValue(key, out int count))
                if (count > 1) counts[key] = count - 1;
                else counts.Remove(key);
    }

    public bool Contains(BundleInfo bundleInfo)
    {
        lock (counts) return counts.ContainsKey((bundleInfo.Name, bundleInfo.Md5));
    }
}
