using Corvane.Engine;

namespace Corvane.Bundles;

/// <summary>
/// A loaded bundle's assets below a folder, as a resource source: with the folder "Assets/Abs/art", the asset
/// "Assets/Abs/art/Textures/ground.png" is the resource "Textures/ground". Mount it with
/// <see cref="Resources.Mount"/> so the resource loaders find the bundle's textures, templates, clips and packages.
/// </summary>
public sealed class BundleResourceSource : IResourceSource
{
    private readonly Bundle bundle;
    private readonly string prefix;

    public BundleResourceSource(Bundle bundle, string folder)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(folder);
        this.bundle = bundle;
        string normal = folder.Replace('\\', '/');
        prefix = normal.Length == 0 || normal.EndsWith('/') ? normal : normal + "/";
        Name = "bundle " + bundle.Info.FileName;
    }

    public string Name { get; }

    /// <summary>Nothing once the bundle is unloaded.</summary>
    public bool Contains(string path) => bundle.IsLoaded && bundle.Contains(prefix + path);

    public byte[]? Read(string path) => bundle.IsLoaded ? bundle.LoadBytes(prefix + path) : null;

    public override string ToString() => Name + " at " + prefix;
}
