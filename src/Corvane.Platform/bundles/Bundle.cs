using Corvane.Engine;

namespace Corvane.Bundles;

/// <summary>
/// A bundle loaded by a <see cref="BundleManager"/>. Every successful <see cref="BundleManager.LoadBundle"/> holds it
/// once and <see cref="Release"/> lets go of one hold; a bundle nobody holds stays in the manager's cache while
/// the cache has room, else it is unloaded.
/// </summary>
public sealed class Bundle
{
    internal Bundle(BundleManager manager, BundleInfo info, BundleArchive assets)
    {
        Manager = manager;
        Info = info;
        Assets = assets;
    }

    public string Name => Info.Name;

    public BundleInfo Info { get; }

    public BundleManager Manager { get; }

    /// <summary>The bundle's assets by asset path.</summary>
    public BundleArchive Assets { get; }

    public bool IsLoaded => Assets.IsLoaded;

    /// <summary>Holds taken and not yet released.</summary>
    public int HoldCount => Manager.HoldCountOf(this);

    /// <summary>Links this bundle into the manager's list of unheld bundles.</summary>
    internal LinkedListNode<Bundle> IdleNode => field ??= new LinkedListNode<Bundle>(this);

    internal int Holds { get; set; }

    public bool Contains(string assetPath) => Assets.Contains(assetPath);

    /// <inheritdoc cref="BundleArchive.LoadBytes"/>
    public byte[]? LoadBytes(string assetPath) => Assets.LoadBytes(assetPath);

    /// <inheritdoc cref="BundleArchive.LoadText"/>
    public TextAsset? LoadText(string assetPath) => Assets.LoadText(assetPath);

    /// <summary>Lets go of one hold; nothing once the bundle is unloaded.</summary>
    /// <exception cref="InvalidOperationException">The bundle is loaded but not held.</exception>
    public void Release() => Manager.Release(this);

    public override string ToString() => Name;
}
