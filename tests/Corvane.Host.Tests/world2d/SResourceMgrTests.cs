/*
 * Checks the resource manager against real files in the engine's resources folder. Most tests
 * write, delete or replace a file between two loads of the same name, so the second result shows
 * whether the manager went back to the disk. xUnit builds a new instance for each case, so the
 * constructor lays down its four sample files afresh each time. Load, WriteKind and DeleteKind
 * turn a kind's name into a manager call or a file path and have to agree on it.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Tests.World2d;

public sealed class LevelData : DataAsset
{
    public int level;
}

public sealed class ShopData : DataAsset
{
    public int price;
}

public sealed class SResourceMgrTests : World2dFixture
{
    public SResourceMgrTests()
    {
        Write("Textures/tile.png", Png);
        Write("Animations/hero.json", HeroController);
        Write("Prefabs/Tree.json", TreeTemplate);
        Write("Data/level.json", """{ "level": 7 }""");
    }

    private static SResourceMgr Mgr => SSingleton<SResourceMgr>.Instance;

    /// <summary>The kinds the manager keeps by name.</summary>
    public static TheoryData<string> Kinds => ["prefab", "texture", "controller", "data"];

    /// <summary>
    /// A kind not named here falls to the data asset load, as the default arms of WriteKind and
    /// DeleteKind do, so a new kind needs an arm in all three.
    /// </summary>
    private object? Load(string kind, string name) => kind switch
    {
        "prefab" => Mgr.GetPrefab(name),
        "texture" => Mgr.GetTexture2D(name),
        "controller" => Mgr.GetAniController(name),
        _ => Mgr.LoadSOData<LevelData>(name),
    };

    private void WriteKind(string kind, string name)
    {
        switch (kind)
        {
            case "prefab": Write($"Prefabs/{name}.json", TreeTemplate); break;
            case "texture": Write($"Textures/{name}.png", Png); break;
            case "controller": Write($"Animations/{name}.json", HeroController); break;
            default: Write($"Data/{name}.json", """{ "level": 1 }"""); break;
        }
    }

    private void DeleteKind(string kind, string name) =>
        Delete(kind switch { "prefab" => $"Prefabs/{name}.json", "texture" => $"Textures/{name}.png", "controller" => $"Animations/{name}.json", _ => $"Data/{name}.json" });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ALoadedAssetIsKeptByName(string kind)
    {
        WriteKind(kind, "kept");
        var first = Load(kind, "kept");
        Assert.NotNull(first);
        // With the file gone, only a kept object can satisfy the second load, and Same rules out
        // an equal copy.
        DeleteKind(kind, "kept");
        Assert.Same(first, Load(kind, "kept"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AFailedLoadIsRememberedAndNeverTriedAgain(string kind)
    {
        Assert.Null(Load(kind, "late"));
        // The file is valid from here on, so a null below can come only from the remembered
        // failure.
        WriteKind(kind, "late");
        Assert.Null(Load(kind, "late"));
    }

    [Fact]
    public void ABrokenFileCountsAsNotFoundAndIsNotReadAgain()
    {
        // Three bytes are no PNG, so the file is found but can't be decoded; the good file written
        // later must not change the answer.
        Write("Textures/bad.png", [1, 2, 3]);
        Assert.Null(Mgr.GetTexture2D("bad"));
        Assert.Contains(EngineLog.Captured, e => e.Type == LogType.Warning && e.Message.Contains("\"bad\""));
        Write("Textures/bad.png", Png);
        Assert.Null(Mgr.GetTexture2D("bad"));
    }

    [Fact]
    public void SpritesAndTypedLoadsAreReadAtEveryCall()
    {
        Assert.Equal("tile", Mgr.GetSprite("tile")!.Name);
        Assert.NotNull(Mgr.Load<Texture>("Textures/tile"));
        // Neither outcome is kept for these calls: the sprite goes once the file is deleted and is
        // found again once it is back.
        Delete("Textures/tile.png");
        Assert.Null(Mgr.GetSprite("tile"));
        Assert.Null(Mgr.Load<Texture>("Textures/tile"));
        Write("Textures/tile.png", Png);
        Assert.NotNull(Mgr.GetSprite("tile"));
    }

    [Fact]
    public void ADataAssetEntryOfAnotherTypeGivesNothing()
    {
        Assert.Equal(7, Mgr.LoadSOData<LevelData>("level")!.level);
        // The entry was loaded as LevelData just before; asking for it as ShopData gives null and
        // must leave it usable for the right type.
        Assert.Null(Mgr.LoadSOData<ShopData>("level"));
        Assert.NotNull(Mgr.LoadSOData<LevelData>("level"));
    }

    [Theory]
    [InlineData("hero", "die", 0.5f)]
    [InlineData("hero", "idle", 1.0f)]
    [InlineData("hero", "none", null)]
    [InlineData("none", "die", null)]
    public void AClipIsFoundInItsController(string controller, string clip, float? length)
    {
        // An unknown controller and an unknown clip both give null, which the conditional access
        // turns into a null length; the other lengths come from HeroController.
        Assert.Equal(length, Mgr.GetAniClip(controller, clip)?.Length);
    }

    [Fact]
    public void InstantiateMakesAnUnpooledCopyAtTheTop()
    {
        var copy = Mgr.Instantiate("Tree", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(("Tree", new Vector3(1, 2, 3)), (copy.Name, copy.Transform.Position));
        Assert.Null(copy.Transform.Parent);
        // The copy did not come from the pool, so recycling must leave it active.
        SSingleton<SGoPool>.Instance.RecycleGo(copy);
        Assert.True(copy.ActiveSelf);
        Assert.NotSame(copy, Mgr.Instantiate("Tree", Vector3.Zero, Quaternion.Identity));
        // Unlike GetPrefab, which returns null for an unknown name, Instantiate throws.
        Assert.Throws<ArgumentException>(() => Mgr.Instantiate("none", Vector3.Zero, Quaternion.Identity));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../../secret")]
    [InlineData("a/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/tmp/secret")]
    [InlineData("")]
    [InlineData(null)]
    public void NamesThatLeaveTheirFolderFindNothing(string? name)
    {
        // Real templates lie where the climbing names point: from Prefabs, "../secret" reaches the
        // first and "../../secret" the second. Without them a null prefab would only show that no
        // file was there.
        File.WriteAllText(Path.Combine(Engine.ResourcesPath, "secret.json"), TreeTemplate);
        File.WriteAllText(Path.Combine(Engine.ResourcesPath, "..", "secret.json"), TreeTemplate);
        Assert.Null(Mgr.GetPrefab(name!));
        Assert.Null(Mgr.LoadSOData<LevelData>(name!));
        Assert.Null(Mgr.GetSprite(name!));
    }
}
