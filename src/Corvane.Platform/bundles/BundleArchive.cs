using System.IO.Compression;
using Corvane.Engine;

namespace Corvane.Bundles;

/// <summary>
/// The assets of one loaded bundle: a zip archive held in memory whose entries are named by asset path
/// ("Assets/Abs/code/boot.txt"). Lookups are exact (ordinal). Entries are inflated when asked for, never past the
/// size the entry declares nor past <see cref="MaxAssetBytes"/>, so a forged entry cannot fill the memory.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    /// <summary>The largest asset a bundle may hold (256 MiB).</summary>
    public const long MaxAssetBytes = 256L * 1024 * 1024;

    private readonly Lock gate = new();
    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    private bool disposed;

    private BundleArchive(string bundleName, ZipArchive zip)
    {
        BundleName = bundleName;
        this.zip = zip;
        foreach (var entry in zip.Entries)
            if (!entry.FullName.EndsWith('/'))
                entries.TryAdd(entry.FullName, entry);
        AssetPaths = Array.AsReadOnly(entries.Keys.Order(StringComparer.Ordinal).ToArray());
    }

    public string BundleName { get; }

    /// <summary>The asset paths, in ordinal order.</summary>
    public IReadOnlyList<string> AssetPaths { get; }

    /// <summary>False once the bundle has been unloaded.</summary>
    public bool IsLoaded
    {
        get { lock (gate) return !disposed; }
    }

    /// <summary>Opens the bytes of a bundle file.</summary>
    /// <exception cref="BundleException">The bytes are not a zip archive.</exception>
    public static BundleArchive Open(string bundleName, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return new BundleArchive(bundleName, new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read));
        }
        catch (InvalidDataException error)
        {
            throw new BundleException($"The file of bundle \"{bundleName}\" is not a bundle archive: {error.Message}", error);
        }
    }

    public bool Contains(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        lock (gate)
        {
            ThrowIfUnloaded();
            return entries.ContainsKey(assetPath);
        }
    }

    /// <summary>The bytes of the asset, or null when the bundle has none at that path.</summary>
    /// <exception cref="BundleException">The entry is damaged, inflates to another size than it declares, or declares more than <see cref="MaxAssetBytes"/>.</exception>
    /// <exception cref="ObjectDisposedException">The bundle has been unloaded.</exception>
    public byte[]? LoadBytes(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        lock (gate)
        {
            ThrowIfUnloaded();
            if (!entries.TryGetValue(assetPath, out var entry))
                return null;
            if (entry.Length > MaxAssetBytes)
                throw new BundleException($"The asset \"{assetPath}\" of bundle \"{BundleName}\" declares {entry.Length} bytes, more than {MaxAssetBytes}.");
            try
            {
                using var source = entry.Open();
                var bytes = new byte[entry.Length];
                int read = source.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                if (read < bytes.Length || source.ReadByte() >= 0)
                    throw new InvalidDataException($"it does not inflate to the {entry.Length} bytes it declares");
                return bytes;
            }
            catch (InvalidDataException error)
            {
                throw new BundleException($"The asset \"{assetPath}\" of bundle \"{BundleName}\" is damaged: {error.Message}", error);
            }
        }
    }

    /// <summary>The asset as a text asset named after its file without extension, or null when there is none.</summary>
    public TextAsset? LoadText(string assetPath) =>
        LoadBytes(assetPath) is { } bytes ? new TextAsset(Path.GetFileNameWithoutExtension(assetPath), bytes) : null;

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            zip.Dispose();
        }
    }

    private void ThrowIfUnloaded() => ObjectDisposedException.ThrowIf(disposed, $"bundle \"{BundleName}\" (unloaded)");
}
