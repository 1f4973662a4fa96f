namespace Corvane.Bundles;

/// <summary>
/// Finds the bundle of an asset path. Assets live at "Assets/Abs/&lt;folder&gt;/&lt;path in the folder&gt;" and the
/// bundle of a folder is named after it in lower case: "Assets/Abs/code/boot.txt" is in the bundle "code",
/// "Assets/Abs/UI/main.xml" in "ui". A path outside that form, or whose bundle the manifest lacks, has no bundle.
/// </summary>
public sealed class BundlePathParser
{
    public const string AssetRoot = "Assets/Abs/";

    public BundlePathParser(BundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        Manifest = manifest;
    }

    public BundleManifest Manifest { get; }

    /// <summary>The manifest's entry for the bundle that holds the asset, or null.</summary>
    public BundleInfo? GetBundleInfo(string assetPath) => BundleNameOf(assetPath) is { } name ? Manifest.GetBundleInfo(name) : null;

    public string? GetBundleName(string assetPath) => GetBundleInfo(assetPath)?.Name;

    /// <summary>The bundle name the path's form gives, whatever the manifest holds; null for a path outside the form.</summary>
    public static string? BundleNameOf(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (!assetPath.StartsWith(AssetRoot, StringComparison.Ordinal))
            return null;
        int end = assetPath.IndexOf('/', AssetRoot.Length);
        return end > AssetRoot.Length && end < assetPath.Length - 1 ? assetPath[AssetRoot.Length..end].ToLowerInvariant() : null;
    }

    /// <summary>The asset path of a file in a content folder: "Assets/Abs/" + folder + "/" + relative path with "/".</summary>
    public static string AssetPathOf(string folder, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        return AssetRoot + folder + "/" + relativePath.Replace('\\', '/');
    }
}
