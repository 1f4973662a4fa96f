namespace Corvane.Bundles;

/// <summary>Asset-pack queries for the scripts. Desktop builds deliver no asset packs, so no bundle is ever in one.</summary>
public class FrameworkBundleUtil
{
    public static readonly string PLAY_ASSET_DELIVERY_PACKAGE_NAME = "bundles";

    public static bool ExistsInPlayAssetPack(BundleInfo bundleInfo) => false;

    public static string PlayAssetPackPath(BundleInfo bundleInfo) => "";
}
