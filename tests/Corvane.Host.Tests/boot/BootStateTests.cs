/*
 * Checks the values the controller holds before any root check: what construction gives, which
 * manifest is chosen, and the version text joined from app, build and content versions. Files are
 * laid out first and IdleBoot then brings up a controller that reads them, except in the
 * construction test, which calls new directly. The last test pins the loading step numbers and the
 * answers of the asset pack queries.
 */
using Corvane.Bundles;
using SGame;

namespace Corvane.Tests.Boot;

/// <summary>The controller as a record: construction values, build number, manifest choice and version text.</summary>
public sealed class BootStateTests : BootFixture
{
    /// <summary>
    /// Ends in a slash because file names are appended directly, and because it is compared as text
    /// with BundleStore.StorableDirectory.
    /// </summary>
    private string StoredDirectory => Path.Combine(Engine.PersistentDataPath, "official", "bundles") + "/";

    [Theory]
    [InlineData("12", "9", "stored")]   // numeric, not textual
    [InlineData("9", "12", "packaged")]
    [InlineData("9", "9", "stored")]     // a tie keeps the download
    [InlineData("-3", "-5", "stored")]   // signed
    [InlineData(null, "5", "packaged")]
    [InlineData("damaged", "5", "packaged")] // an unreadable download falls back
    [InlineData("huge", "5", "packaged")]    // gigabytes of nothing (a sparse file), too long to read into a string
    public void TheDownloadedManifestWinsUnlessThePackagedOneIsNewer(string? stored, string packaged, string expected)
    {
        // The packaged and the stored manifest hold one bundle each, named after its source, so
        // the name found later tells which manifest was chosen.
        Package(packaged, MakeBundle("packaged", "p"));
        if (stored == "damaged")
        {
            Directory.CreateDirectory(StoredDirectory);
            File.WriteAllText(StoredDirectory + BundleManifest.FileName, "{ not a manifest");
        }
        else if (stored == "huge")
        {
            Directory.CreateDirectory(StoredDirectory);
            using var file = File.Create(StoredDirectory + BundleManifest.FileName);
            // 3L << 30 is 3,221,225,472 bytes. The L is needed: as an int the shift would overflow
            // to a negative length, which SetLength rejects.
            file.SetLength(3L << 30);
        }
        else if (stored is not null)
        {
            WriteDirectory(StoredDirectory, stored, MakeBundle("stored", "s"));
        }

        var boot = IdleBoot();

        Assert.Equal(expected, Assert.Single(boot.Manifest!.Bundles).Name);
        Assert.Equal(boot.Manifest.VersionNumber, boot.ContentVersion);
        Assert.Equal(StoredDirectory, BundleStore.StorableDirectory);
    }

    /// <summary>
    /// The fourth number depends on plcf.bytes: the file as installed gives build 1, a missing file
    /// gives 34 and an empty one gives 0.
    /// </summary>
    [Theory]
    [InlineData("builtin", "1.0.0.1.7")]
    [InlineData("missing", "1.0.0.34.7")]
    [InlineData("empty", "1.0.0.0.7")]
    public void TheVersionTextJoinsAppBuildAndContentVersions(string plcf, string expected)
    {
        string path = Path.Combine(Engine.ResourcesPath, "plcf.bytes");
        if (plcf == "missing") File.Delete(path);
        if (plcf == "empty") File.WriteAllBytes(path, []);
        Package("7");

        var boot = IdleBoot();

        Assert.Equal(expected, boot.pkgVersion);
        Assert.Equal(expected, Loading.uiTxtVer!.Text);
        // Index 3 is the build: "1.0.0.34.7" gives 34.
        int build = int.Parse(expected.Split('.')[3]);
        Assert.Equal(build, boot.BuildVersion);
        // The root request must carry the same build and content version as the label, so one is
        // sent and its body read back.
        Await(() => SGameNet.BootRequest(Server.Host() + "api/root/check"));
        Assert.Equal((build, 7), (RootRequestOf(Server.RootChecks[0]).BuildVersion, RootRequestOf(Server.RootChecks[0]).ContentVersion));
    }

    /// <summary>
    /// With neither manifest present the controller holds an empty one, not null, so callers can
    /// read Bundles and the version is 0.
    /// </summary>
    [Fact]
    public void ABuildWithoutAPackagedManifestStartsAtContentVersionZero()
    {
        var boot = IdleBoot();

        Assert.Equal(0, boot.ContentVersion);
        Assert.Empty(boot.Manifest!.Bundles);
        Assert.Equal("1.0.0.1.0", boot.pkgVersion);
    }

    /// <summary>
    /// Made with new, outside any scene, so no start has run and the texts are still empty.
    /// </summary>
    [Fact]
    public void ConstructionValuesAndFixedProperties()
    {
        var boot = new SBootCtl();

        Assert.All(new[] { boot.rootContent, boot.updateUri, boot.wsUri, boot.gameUri, boot.customerUri, boot.storeUri, boot.pkgVersion }, Assert.Empty);
        Assert.Equal(System.Numerics.Vector2.Zero, boot.SafeRangeY);
        Assert.Equal(Secret, boot.AppSecret);
        Assert.Equal([Server.Host()], boot.Hosts);
        Assert.Equal((2, 1, 1), (boot.Store, boot.Platform, boot.PlatformType));
        Assert.Equal(("1.0.0", "com.corvane.game"), (boot.AppVersion, boot.PkgName));
        // Set after construction, so AdjustUid has to read the current value on demand.
        Attribution.Adid = "adid-1";
        Assert.Equal("adid-1", boot.AdjustUid);
        Assert.False(boot.devTester);
        Assert.Null(boot.resources);
    }

    /// <summary>
    /// The values run from 1 to 18 in the order listed, which is not the order of the steps at run
    /// time. Progress checks elsewhere compare with plain numbers such as 13, so a renumbering
    /// breaks them too.
    /// </summary>
    [Fact]
    public void TheStepNumbersAndTheAssetPackQueries()
    {
        Assert.Equal(Enumerable.Range(1, 18), new[]
        {
            ELoading.AdjustInit, ELoading.ServicesCoreInit, ELoading.FacebookInit, ELoading.GooglePlayInit, ELoading.FirebaseInit,
            ELoading.CheckHostsBegin, ELoading.LoadManifest, ELoading.CheckUpdateBegin, ELoading.CheckUpdateEnd, ELoading.UpdateBegin,
            ELoading.UpdateEnd, ELoading.BeginBundle, ELoading.SceneToMain, ELoading.LuaAddBuildJson, ELoading.LuaAddBuildSqlite3,
            ELoading.LuaLoadCode, ELoading.LuaAddLoader, ELoading.LuaRun,
        });
        var info = MakeBundle("code", "x").Info;
        Assert.False(FrameworkBundleUtil.ExistsInPlayAssetPack(info));
        Assert.Equal("", FrameworkBundleUtil.PlayAssetPackPath(info));
        Assert.Equal("bundles", FrameworkBundleUtil.PLAY_ASSET_DELIVERY_PACKAGE_NAME);
    }
}
