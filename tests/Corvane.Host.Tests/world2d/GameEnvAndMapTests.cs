using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Tests.World2d;

public sealed class GameEnvAndMapTests : World2dFixture
{
    private static GameEnv Env => SSingleton<GameEnv>.Instance;

    [Fact]
    public void TheViewIsMeasuredOnceAndInitAddsTheTileCountsAsWorldUnits()
    {
        var camera = MainCamera(width: 8);
        var env = Env;
        Assert.Same(camera, env.MainCamera);
        Assert.Equal(8, env.ScreenWorldSize.X, 4);
        Assert.Equal(4.5f, env.ScreenWorldSize.Y, 4);
        Assert.Equal(new Vector2(4, 2.25f), env.ScreenSize);
        Assert.Equal(MathF.Sqrt(16 + 2.25f * 2.25f), env.ScreenRadius, 4);
        Assert.Equal((0, 0), (env.TileSize, env.HalfTileSize));

        env.Init(5, 1, 2);
        Assert.Equal((5, 2), (env.TileSize, env.HalfTileSize));
        Assert.Equal(new Vector2(5, 3.25f), env.GoActiveSize);
        Assert.Equal(new Vector2(6, 4.25f), env.GoRecycledSize);

        camera.OrthographicSize = 10;
        Assert.Equal(new Vector2(4, 2.25f), Env.ScreenSize);
    }

    [Fact]
    public void WithoutAMainCameraCreationFailsAndTheNextUseTriesAgain()
    {
        Assert.Throws<InvalidOperationException>(() => Env);
        var camera = MainCamera();
        Assert.Same(camera, Env.MainCamera);
    }

    [Fact]
    public void ABackgroundMadeBeforeInitHasAllFourTilesAtTheOriginUnderMap()
    {
        MainCamera();
        var sprite = Sprite.Whole(Texture.Solid("bg", 2, 2, Color.White));
        new MapMgr(sprite);

        var map = Assert.Single(Scenes.Roots, r => r.Name == "map");
        var tiles = map.Transform.Children.Select(t => t.SceneObject).ToArray();
        Assert.Equal(["currentBgGo", "oppositeBgGo", "horizontalBgGo", "verticalBgGo"], tiles.Select(t => t.Name));
        Assert.All(tiles, t => Assert.Equal(Vector3.Zero, t.Transform.Position));
        Assert.All(tiles, t => Assert.Same(sprite, t.GetComponent<SpriteRenderer>()!.Sprite));
    }

    /// <summary>Tile 20 (half 10), view 8 by 4.5: side tiles move when the point is within a view of the edge.</summary>
    [Theory]
    // x, y of the followed point; then the tiles' positions by role: current, horizontal, vertical, opposite
    [InlineData(-1, 0, "0,0", "20,0", "0,20", "20,20")]
    [InlineData(-3, 0, "0,0", "-20,0", "0,20", "-20,20")]
    [InlineData(3, 0, "0,0", "20,0", "0,20", "20,20")]
    [InlineData(0, 5, "0,0", "20,0", "0,20", "20,20")]
    [InlineData(0, -5, "0,0", "20,0", "0,20", "20,20")]
    [InlineData(0, -6, "0,0", "20,0", "0,-20", "20,-20")]
    [InlineData(-3, -6, "0,0", "-20,0", "0,-20", "-20,-20")]
    public void SideTilesMoveAheadOfTheView(float x, float y, string current, string horizontal, string vertical, string opposite)
    {
        var map = Map();
        map.DoUpdate(new Vector3(x, y, 0));
        AssertTiles(current, horizontal, vertical, opposite);
    }

    [Fact]
    public void CrossingHalfATileSwapsRolesWithoutMovingAnyTile()
    {
        var map = Map();
        map.DoUpdate(new Vector3(-3, 0, 0));
        var left = Tile("horizontalBgGo");
        var origin = Tile("currentBgGo");

        map.DoUpdate(new Vector3(-10, 0, 0));
        Assert.Same(left, Tile("currentBgGo"));
        Assert.Same(origin, Tile("horizontalBgGo"));
        AssertTiles("-20,0", "0,0", "-20,20", "0,20");

        // Further on, the side tiles move relative to the new current tile.
        map.DoUpdate(new Vector3(-18, 0, 0));
        AssertTiles("-20,0", "0,0", "-20,20", "0,20");
        map.DoUpdate(new Vector3(-23, 0, 0));
        AssertTiles("-20,0", "-40,0", "-20,20", "-40,20");
    }

    [Fact]
    public void CrossingHalfATileInBothAxesAtOnceSwapsTheDiagonals()
    {
        var map = Map();
        var (current, horizontal) = (Tile("currentBgGo"), Tile("horizontalBgGo"));
        map.DoUpdate(new Vector3(10, 10, 0));
        Assert.Same(current, Tile("oppositeBgGo"));
        Assert.Same(horizontal, Tile("verticalBgGo"));
        AssertTiles("20,20", "0,20", "20,0", "0,0");
    }

    [Fact]
    public void CrossingHalfATileInYSwapsWithTheVerticalTile()
    {
        var map = Map();
        map.DoUpdate(new Vector3(0, 10, 0));
        AssertTiles("0,20", "20,20", "0,0", "20,0");
    }

    private MapMgr Map()
    {
        MainCamera(width: 8);
        Env.Init(20, 1, 2);
        return new MapMgr(null);
    }

    private static SceneObject Tile(string role) =>
        Assert.Single(Scenes.Roots, r => r.Name == "map").Transform.Children.Select(t => t.SceneObject).Single(t => t.Name == role);

    private static void AssertTiles(string current, string horizontal, string vertical, string opposite)
    {
        foreach (var (role, at) in new[] { ("currentBgGo", current), ("horizontalBgGo", horizontal), ("verticalBgGo", vertical), ("oppositeBgGo", opposite) })
        {
            var xy = at.Split(',').Select(float.Parse).ToArray();
            Assert.True(new Vector3(xy[0], xy[1], 0) == Tile(role).Transform.Position, $"{role} at {Tile(role).Transform.Position}, expected {at}");
        }
    }
}
