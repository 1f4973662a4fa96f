/*
 * Tests the view measurements in GameEnv and the four background tiles that MapMgr keeps around a
 * followed point. The tiles form a 2 by 2 block, and each tile's role (current, horizontal,
 * vertical, opposite) is the name of its scene object. DoUpdate swaps roles when the point reaches
 * half a tile from the current one, moves side tiles to the side the view nears, and lays the
 * block afresh after a jump of more than a tile. A main camera must exist before GameEnv is first
 * used, and GameEnv.Init must run before the map is built for the tiles to be spread out.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Tests.World2d;

public sealed class GameEnvAndMapTests : World2dFixture
{
    /// <summary>
    /// The first read creates the singleton and measures the main camera, so a test has to add its
    /// camera before touching this.
    /// </summary>
    private static GameEnv Env => SSingleton<GameEnv>.Instance;

    [Fact]
    public void TheViewIsMeasuredOnceAndInitAddsTheTileCountsAsWorldUnits()
    {
        var camera = MainCamera(width: 8);
        var env = Env;
        Assert.Same(camera, env.MainCamera);
        Assert.Equal(8, env.ScreenWorldSize.X, 4);
        Assert.Equal(4.5f, env.ScreenWorldSize.Y, 4);
        // ScreenSize is half the view, from centre to edge: 8 by 4.5 gives 4 by 2.25. The radius
        // is the distance from the centre to a corner, about 4.59.
        Assert.Equal(new Vector2(4, 2.25f), env.ScreenSize);
        Assert.Equal(MathF.Sqrt(16 + 2.25f * 2.25f), env.ScreenRadius, 4);
        Assert.Equal((0, 0), (env.TileSize, env.HalfTileSize));

        env.Init(5, 1, 2);
        // The half size is a whole number: 5 / 2 gives 2, not 2.5.
        Assert.Equal((5, 2), (env.TileSize, env.HalfTileSize));
        // The last two Init arguments are added to the half view: 4 + 1 and 2.25 + 1 for the
        // active size, 4 + 2 and 2.25 + 2 for the recycled one.
        Assert.Equal(new Vector2(5, 3.25f), env.GoActiveSize);
        Assert.Equal(new Vector2(6, 4.25f), env.GoRecycledSize);

        // Changing the camera afterwards has no effect, because the sizes were taken when the
        // singleton was created.
        camera.OrthographicSize = 10;
        Assert.Equal(new Vector2(4, 2.25f), Env.ScreenSize);
    }

    [Fact]
    public void WithoutAMainCameraCreationFailsAndTheNextUseTriesAgain()
    {
        // The failed creation must not be remembered, or the read after the camera is added would
        // fail too.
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
        // The tile size is still 0 at this point, so the offsets that would spread the tiles are 0
        // as well.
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
        // The look-ahead is a full view, not half of one. At x = -3 it reaches -3 - 8 = -11, past
        // the tile edge at -10, so the horizontal tile goes to -20; at x = -1 it reaches -9 and
        // stays. In y, -6 - 4.5 = -10.5 crosses the edge and -5 - 4.5 = -9.5 does not. The
        // opposite tile takes its x from the horizontal tile and its y from the vertical one.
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

        // Exactly 10 from the centre already counts as crossing. The two objects trade names while
        // their positions stay, so the view sees no tile jump.
        map.DoUpdate(new Vector3(-10, 0, 0));
        Assert.Same(left, Tile("currentBgGo"));
        Assert.Same(origin, Tile("horizontalBgGo"));
        AssertTiles("-20,0", "0,0", "-20,20", "0,20");

        // Further on, the side tiles move relative to the new current tile.
        map.DoUpdate(new Vector3(-18, 0, 0));
        // The current tile now spans -30 to -10. At -18 the look-ahead reaches -26, still inside;
        // at -23 it reaches -31, so the horizontal tile moves on to -40.
        AssertTiles("-20,0", "0,0", "-20,20", "0,20");
        map.DoUpdate(new Vector3(-23, 0, 0));
        AssertTiles("-20,0", "-40,0", "-20,20", "-40,20");
    }

    [Fact]
    public void CrossingHalfATileInBothAxesAtOnceSwapsTheDiagonals()
    {
        var map = Map();
        var (current, horizontal) = (Tile("currentBgGo"), Tile("horizontalBgGo"));
        // With both axes crossed, current trades with opposite and horizontal with vertical, so
        // the tile already lying at 20,20 becomes the current one.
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
        // A crossing in y swaps two pairs, current with vertical and horizontal with opposite,
        // which keeps the block's roles consistent.
        AssertTiles("0,20", "20,20", "0,0", "20,0");
    }

    /// <summary>Tile 20, view 8 by 4.5, the tiles as built: a jump of more than a tile lays the block on the point's cell.</summary>
    [Theory]
    // x, y of the point; then the tiles' positions by role: current, horizontal, vertical, opposite
    [InlineData(45, 0, "40,0", "60,0", "40,20", "60,20")]
    [InlineData(-45, 0, "-40,0", "-60,0", "-40,20", "-60,20")]     // the side tiles then move to the point's side
    [InlineData(0, 21, "0,20", "20,20", "0,40", "20,40")]
    [InlineData(0, -37, "0,-40", "20,-40", "0,-20", "20,-20")]
    [InlineData(33, -55, "40,-60", "20,-60", "40,-40", "20,-40")]
    [InlineData(20.5, 0, "20,0", "40,0", "20,20", "40,20")]        // just over one tile
    [InlineData(-1000.5, 1000.5, "-1000,1000", "-980,1000", "-1000,1020", "-980,1020")]
    [InlineData(123456, -7891, "123460,-7900", "123440,-7900", "123460,-7880", "123440,-7880")]
    public void AJumpOfMoreThanATileLaysTheTilesAroundThePoint(float x, float y, string current, string horizontal, string vertical, string opposite)
    {
        // The current tile goes to the nearest multiple of 20 on each axis: 33 gives 40 and -55
        // gives -60. The side tiles are then chosen from the point's place in that cell: 33 - 8 =
        // 25 is past the left edge at 30, so horizontal goes to 20, while -55 - 4.5 = -59.5 stays
        // above the lower edge at -70 and vertical keeps its upper place at -40.
        var map = Map();
        var p = new Vector3(x, y, 0);

        map.DoUpdate(p);
        AssertTiles(current, horizontal, vertical, opposite);
        AssertCovered(p);

        // A second call with the same point must change nothing, which shows that the first one
        // settled the block.
        var roles = Roles();
        map.DoUpdate(p);
        Assert.Equal(roles, Roles());
    }

    [Fact]
    public void AMoveOfExactlyOneTileStillSwapsRoles()
    {
        var map = Map();
        var right = Tile("horizontalBgGo");
        // A distance of exactly 20 is not more than a tile, so this takes the swap path: the same
        // object becomes current, where 20.5 would lay the block afresh.
        map.DoUpdate(new Vector3(20, 0, 0));
        Assert.Same(right, Tile("currentBgGo"));
        AssertTiles("20,0", "0,0", "20,20", "0,20");
    }

    [Fact]
    public void AJumpOfUpToATileOntoTheBareSideSettlesOnTheNextCall()
    {
        var map = Map();
        // Moves the horizontal tile to -20 and leaves the right side bare.
        map.DoUpdate(new Vector3(-3, 0, 0));
        var p = new Vector3(15, 0, 0);

        // The swap takes the tile on the far side, leaving the point more than a tile from the current one.
        map.DoUpdate(p);
        AssertTiles("-20,0", "0,0", "-20,20", "0,20");

        // The point is now 15 - (-20) = 35 from the current tile, more than one tile, so this call
        // lays the block around 20, the multiple of 20 nearest to 15.
        map.DoUpdate(p);
        AssertTiles("20,0", "0,0", "20,20", "0,20");
        AssertCovered(p);
        var roles = Roles();
        map.DoUpdate(p);
        Assert.Equal(roles, Roles());
    }

    [Fact]
    public void AWalkWithJumpsKeepsTheViewCoveredAndSmallStepsMoveOnlySideTiles()
    {
        var map = Map();
        // The fixed seed gives the same walk on each run, so a failure can be repeated.
        var random = new Random(1405);
        var p = Vector3.Zero;
        for (int i = 0; i < 400; i++)
        {
            if (random.Next(5) == 0)
            {
                float size = random.Next(3) switch { 0 => 25, 1 => 400, _ => 20000 };
                p = new Vector3(Spread(size), Spread(size), 0);
                // one call settles a jump of more than a tile; one of up to a tile may take a second
                map.DoUpdate(p);
                map.DoUpdate(p);
                AssertCovered(p);
                var roles = Roles();
                map.DoUpdate(p);
                Assert.Equal(roles, Roles());
            }
            else
            {
                // Steps of at most 1.5 per axis are shorter than the look-ahead of 8 and 4.5, so
                // the side tile is in place before the point crosses and one call is enough.
                p += new Vector3(Spread(1.5f), Spread(1.5f), 0);
                var before = Roles();
                map.DoUpdate(p);
                AssertCovered(p);
                // as before: roles swap and side tiles move, the tile that becomes current stays where it was
                var current = Tile("currentBgGo");
                // Finds the object that is current now in the earlier snapshot, whatever role it
                // had then, and compares its position.
                Assert.Equal(before.Single(r => r.Tile == current).At, current.Transform.Position);
            }
        }

        // NextSingle gives 0 up to but not including 1, so the result runs from -size up to just
        // below size.
        float Spread(float size) => (random.NextSingle() * 2 - 1) * size;
    }

    /// <summary>The four tiles form a 2x2 block whose union covers the view around <paramref name="p"/>, with the current tile under it.</summary>
    private static void AssertCovered(Vector3 p)
    {
        // Checks the block's shape first, two columns and two rows one tile apart, because the
        // cover check takes the outer edges from the sorted first and last entries.
        float t = Env.TileSize;
        Vector2 half = Env.ScreenSize;
        var at = Roles().Select(r => r.At).ToArray();
        var xs = at.Select(a => a.X).Distinct().Order().ToArray();
        var ys = at.Select(a => a.Y).Distinct().Order().ToArray();
        string where = $"point {p}, tiles {string.Join(" ", Roles().Select(r => $"{r.Tile.Name}@{r.At}"))}";
        Assert.True(xs.Length == 2 && ys.Length == 2 && at.Distinct().Count() == 4, where);
        // Exact comparison works here because the positions are whole multiples of the tile size,
        // small enough for float to hold exactly.
        Assert.True(xs[1] - xs[0] == t && ys[1] - ys[0] == t, where);
        // Positions are tile centres, so half a tile is added outside. For x = 45 the columns at
        // 40 and 60 span 30 to 70 and the view needs 41 to 49.
        Assert.True(xs[0] - t / 2 <= p.X - half.X && p.X + half.X <= xs[1] + t / 2, where);
        Assert.True(ys[0] - t / 2 <= p.Y - half.Y && p.Y + half.Y <= ys[1] + t / 2, where);
        Vector3 current = Tile("currentBgGo").Transform.Position;
        Assert.True(MathF.Abs(p.X - current.X) <= Env.HalfTileSize && MathF.Abs(p.Y - current.Y) <= Env.HalfTileSize, where);
    }

    /// <summary>
    /// A snapshot of object and position for each role. Positions are copied values, so comparing
    /// two snapshots reveals a swap as well as a move.
    /// </summary>
    private static (SceneObject Tile, Vector3 At)[] Roles() =>
        new[] { "currentBgGo", "horizontalBgGo", "verticalBgGo", "oppositeBgGo" }.Select(role => (Tile(role), Tile(role).Transform.Position)).ToArray();

    private MapMgr Map()
    {
        // The order matters: the camera must be there when Env is created, and the tile size must
        // be set before MapMgr places its tiles. The sprite can be null because these tests look
        // at positions alone.
        MainCamera(width: 8);
        Env.Init(20, 1, 2);
        return new MapMgr(null);
    }

    /// <summary>
    /// Looks the tile up by its present name, so the same role can give another object after
    /// DoUpdate. Single also fails if a role is missing or held twice.
    /// </summary>
    private static SceneObject Tile(string role) =>
        Assert.Single(Scenes.Roots, r => r.Name == "map").Transform.Children.Select(t => t.SceneObject).Single(t => t.Name == role);

    private static void AssertTiles(string current, string horizontal, string vertical, string opposite)
    {
        foreach (var (role, at) in new[] { ("currentBgGo", current), ("horizontalBgGo", horizontal), ("verticalBgGo", vertical), ("oppositeBgGo", opposite) })
        {
            // Parsed with the invariant culture so that the expected texts read the same on any
            // machine. The vector comparison is exact and expects z to be 0.
            var xy = at.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.True(new Vector3(xy[0], xy[1], 0) == Tile(role).Transform.Position, $"{role} at {Tile(role).Transform.Position}, expected {at}");
        }
    }
}
