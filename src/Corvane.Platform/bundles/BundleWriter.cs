using System.IO.Compression;
using System.Security.Cryptography;

namespace Corvane.Bundles;

/// <summary>
/// Writes bundle files and manifests. Output is deterministic: entries in ordinal order of their asset paths, a
/// fixed entry time and no file attributes, so the same assets always give the same bytes.
/// </summary>
public static class BundleWriter
{
    public const string BundleExtension = ".bundle";

    /// <summary>The time stamp of every entry: the earliest a zip entry can carry.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // A plain file readable by all (Unix mode 0644), whatever the building machine's files carry.
    private const int RegularFileAttributes = unchecked((int)0x81A4_0000);

    /// <summary>The zip archive of the assets, keyed by asset path.</summary>
    /// <exception cref="ArgumentException">An asset path that is empty, ends in "/" or appears twice.</exception>
    public static byte[] CreateArchive(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var ordered = assets.OrderBy(asset => asset.Key, StringComparer.Ordinal).ToArray();
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < ordered.Length; i++)
            {
                var (path, bytes) = ordered[i];
                if (string.IsNullOrEmpty(path) || path.EndsWith('/'))
                    throw new ArgumentException($"\"{path}\" is not an asset path.", nameof(assets));
                if (i > 0 && ordered[i - 1].Key == path)
                    throw new ArgumentException($"The asset path \"{path}\" appears twice.", nameof(assets));
                ArgumentNullException.ThrowIfNull(bytes, nameof(assets));
                var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                entry.ExternalAttributes = RegularFileAttributes;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The manifest entry of a bundle file with these bytes.</summary>
    public static BundleInfo Describe(string name, string fileName, ReadOnlySpan<byte> data) =>
        new(name, fileName, data.Length, Convert.ToHexStringLower(MD5.HashData(data)));

    /// <summary>
    /// Writes the bundle of the assets into the folder as "&lt;name&gt;_&lt;md5&gt;.bundle" and returns its entry. The MD5 in
    /// the file name gives changed content a new file name, so a device that holds the old file downloads the new one.
    /// </summary>
    public static BundleInfo WriteBundle(string outputFolder, string name, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(outputFolder);
        ArgumentException.ThrowIfNullOrEmpty(name);
        byte[] data = CreateArchive(assets);
        string md5 = Convert.ToHexStringLower(MD5.HashData(data));
        var info = new BundleInfo(name, name + "_" + md5 + BundleExtension, data.Length, md5);
        File.WriteAllBytes(Path.Combine(outputFolder, info.FileName), data);
        return info;
    }

    /// <summary>
    /// Builds one bundle per top-level folder of the content folder, named after the folder in lower case, with each
    /// file at "Assets/Abs/&lt;folder&gt;/&lt;relative path&gt;" (see <see cref="BundlePathParser"/>), then writes
    /// "manifest.dat" listing the bundles in ordinal order of their names. Files directly in the content folder and
    /// hidden files and folders (names beginning with ".") are left out. Bundle files of earlier builds are left in place.
    /// </summary>
    /// <exception cref="ArgumentException">A version that is not a decimal integer, an output folder inside the content folder,
    /// or two folders whose names differ only in case.</exception>
    /// <exception cref="DirectoryNotFoundException">No content folder.</exception>
    public static BundleManifest BuildContent(string contentFolder, string outputFolder, string version)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(outputFolder);
        if (!BundleManifest.IsVersionText(version))
            throw new ArgumentException($"The version \"{version}\" is not a decimal 32-bit integer.");
        var content = new DirectoryInfo(Path.GetFullPath(contentFolder));
        if (!content.Exists)
            throw new DirectoryNotFoundException($"No content folder at {content.FullName}.");
        string output = Path.GetFullPath(outputFolder);
        if (IsInside(output, content.FullName))
            throw new ArgumentException("The output folder must not lie inside the content folder.");

        var folders = content.EnumerateDirectories().Where(IsVisible).OrderBy(folder => folder.Name, StringComparer.Ordinal).ToArray();
        var clash = folders.GroupBy(folder => folder.Name.ToLowerInvariant()).FirstOrDefault(group => group.Count() > 1);
        if (clash is not null)
            throw new ArgumentException($"The folders {string.Join(", ", clash.Select(f => "\"" + f.Name + "\""))} would make one bundle \"{clash.Key}\".");

        Directory.CreateDirectory(output);
        var bundles = folders
            .Select(folder => WriteBundle(output, folder.Name.ToLowerInvariant(), AssetsOf(folder)))
            .OrderBy(bundle => bundle.Name, StringComparer.Ordinal)
            .ToArray();
        // The manifest comes last, so an interrupted build never lists a bundle file that is not there.
        var manifest = new BundleManifest(version, bundles);
        manifest.Save(Path.Combine(output, BundleManifest.FileName));
        return manifest;
    }

    private static IEnumerable<KeyValuePair<string, byte[]>> AssetsOf(DirectoryInfo folder)
    {
        var pending = new Stack<DirectoryInfo>([folder]);
        while (pending.TryPop(out var current))
        {
            foreach (var file in current.EnumerateFiles().Where(IsVisible))
            {
                string relative = Path.GetRelativePath(folder.FullName, file.FullName);
                yield return new(BundlePathParser.AssetPathOf(folder.Name, relative), File.ReadAllBytes(file.FullName));
            }
            foreach (var sub in current.EnumerateDirectories().Where(IsVisible))
                pending.Push(sub);
        }
    }

    private static bool IsVisible(FileSystemInfo entry) => !entry.Name.StartsWith('.');

    private static bool IsInside(string path, string folder)
    {
        string relative = Path.GetRelativePath(folder, path);
        return relative == "." || !(relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative));
    }
}
