using Corvane.Bundles;

namespace SGame;

/// <summary>
/// Finds script modules in a bundle: a module name with its dots as folders, between a prefix and a suffix, names
/// a text asset whose bytes are the chunk. "ui.main" under "Assets/Abs/code" with ".txt" is
/// "Assets/Abs/code/ui/main.txt". Only the prefix is normalised; the module name keeps everything but its dots.
/// </summary>
public sealed class LuaBundleLoader
{
    private readonly BundleArchive? assets;
    private readonly string prefix;
    private readonly string suffix;

    public LuaBundleLoader(BundleArchive? assets, string prefix, string suffix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(suffix);
        this.assets = assets;
        prefix = prefix.Replace('\\', '/');
        this.prefix = prefix.EndsWith('/') ? prefix : prefix + "/";
        this.suffix = suffix;
    }

    /// <summary>The asset path of a module.</summary>
    public string PathOf(string moduleName) => prefix + moduleName.Replace('.', '/') + suffix;

    /// <summary>The chunk of the module, or null when the bundle is gone or has no such asset.</summary>
    public byte[]? Load(string moduleName)
    {
        if (assets is not { IsLoaded: true })
            return null;
        return assets.LoadText(PathOf(moduleName))?.Bytes;
    }
}
