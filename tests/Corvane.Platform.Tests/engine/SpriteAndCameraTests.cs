/*
 * Checks which sprites are drawn, in what order and with what placement, and how cameras map
 * between viewport, screen and world. SpriteAndCameraTests builds small scenes with Renderer,
 * collects the result with Draws and turns it into object names with Names. SpriteOrderModelTests
 * compares the engine's output with a simple model: after each random change it filters and sorts
 * its own list of renderers and expects the same sequence from the sink. Both identify a draw by
 * its Sequence, which has to equal the InstanceId of the renderer it came from.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class SpriteAndCameraTests : IDisposable
{
    /// <summary>
    /// Ten by ten pixels; the rectangle cases further down are measured against these sides.
    /// </summary>
    private static readonly Sprite Square = Sprite.Whole(Texture.Solid("square", 10, 10, Color.White));

    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void DrawsAreOrderedBySortingOrderThenFartherFirstThenOlderFirst()
    {
        var front = Renderer("front", order: 1);
        // A larger z counts as farther away, so far at z 5 is drawn before older and newer at z 0.
        // Those two tie on order and depth and fall back to their order of creation.
        var far = Renderer("far", z: 5);
        Renderer("older");
        Renderer("newer");
        Renderer("back", order: -1);
        Assert.Equal(["back", "far", "older", "newer", "front"], Names());

        front.SortingOrder = -2;
        // Back at z 0, far ties with older and newer and still precedes them because it was
        // created first. front, now at order -2, goes ahead of back at -1.
        far.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(["front", "back", "far", "older", "newer"], Names());
    }

    /// <summary>
    /// The full texture fits, and so does a single pixel at 9, 9. A start of 2 with width 9 ends at
    /// 11, one past the side, and a width of zero is refused. The int.MaxValue rows catch a check
    /// that adds start and size as int: 2 + 2147483647 wraps to a negative number, which would look
    /// smaller than 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, true)]
    [InlineData(9, 9, 1, 1, true)]
    [InlineData(2, 0, 9, 10, false)]
    [InlineData(-1, 0, 5, 5, false)]
    [InlineData(0, 0, 0, 5, false)]
    [InlineData(2, 0, int.MaxValue, 10, false)]
    [InlineData(0, 1, 10, int.MaxValue, false)]
    [InlineData(int.MaxValue, 0, int.MaxValue, 10, false)]
    public void ASpriteRectangleMustLieInsideItsTexture(int x, int y, int width, int height, bool inside)
    {
        var rect = new PixelRect(x, y, width, height);
        // A local function delays the constructor call, so that Assert.Throws can run it for the
        // bad rectangles.
        Sprite Cut() => new("cut", Square.Texture, rect, new Vector2(0.5f, 0.5f));
        if (inside) Assert.Equal(rect, Cut().Rect);
        else Assert.Throws<ArgumentOutOfRangeException>(Cut);
    }

    /// <summary>
    /// Each side has to be checked by itself and not through the pixel count. 23000 * 23000 is
    /// 529,000,000, which fits an int even when multiplied by four, and int.MaxValue squared wraps
    /// to 1 in 32-bit arithmetic, so a test of the product alone could let either through.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(Texture.MaxSolidSize, 1, true)]
    [InlineData(0, 4, false)]
    [InlineData(4, -4, false)]
    [InlineData(Texture.MaxSolidSize + 1, 1, false)]
    [InlineData(1, 70000, false)]
    [InlineData(23000, 23000, false)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    public void ASolidTextureTakesSidesFromOneToTheLargestAGpuDraws(int width, int height, bool made)
    {
        Texture Make() => Texture.Solid("solid", width, height, Color.White);
        if (made) Assert.Equal((width, height), (Make().Width, Make().Height));
        else Assert.Throws<ArgumentOutOfRangeException>(Make);
    }

    [Fact]
    public void HiddenRenderersAreNotDrawn()
    {
        Renderer("shown");
        Renderer("disabled").Enabled = false;
        Renderer("inactive").SceneObject.SetActive(false);
        Renderer("empty").Sprite = null;
        Renderer("clear").Color = Color.White.WithAlpha(0);
        Renderer("destroyed").SceneObject.Destroy();
        var parent = new SceneObject("parent");
        Renderer("child").Transform.SetParent(parent.Transform);
        // The child stays active by its own flag and is hidden through its parent alone, which is
        // why it comes back below once the parent is switched on.
        parent.SetActive(false);
        Assert.Equal(["shown"], Names());

        parent.SetActive(true);
        Assert.Equal(["shown", "child"], Names());
    }

    [Fact]
    public void DrawsCarryWorldPlacementAndMirroringFromFlipsAndNegativeScale()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        parent.Transform.LocalScale = new Vector3(-2, 1, 1);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var child = Renderer("child");
        // With keepWorld false the child keeps its local values and takes on the parent's
        // placement, where keeping the world placement would rewrite them.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        var draw = Draws().Single();
        // By hand: the parent's scale takes the local point (1, 0) to (-2, 0), the quarter turn
        // takes that to (0, -2), and the parent's position (1, 2) moves it to (1, 0).
        Assert.Equal(1, draw.Position.X, 4);
        Assert.Equal(0, draw.Position.Y, 4);
        Assert.Equal(MathF.PI / 2, draw.Rotation, 4);
        Assert.Equal(new Vector2(-2, 1), draw.Scale);
        Assert.True(draw.MirrorX);
        // The negative X scale mirrors already, so FlipX cancels it. The Y scale is positive, so
        // FlipY mirrors by itself.
        child.FlipX = true;
        child.FlipY = true;
        draw = Draws().Single();
        Assert.False(draw.MirrorX);
        Assert.True(draw.MirrorY);
    }

    [Fact]
    public void TheMainCameraIsTheFirstEnabledOneOnAnActiveObject()
    {
        Assert.Null(Camera.Main);
        var first = new SceneObject("first").AddComponent<Camera>();
        var second = new SceneObject("second").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // The first camera is still on an inactive object, so disabling the second leaves no
        // candidate and Main goes back to null.
        second.Enabled = false;
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// A size of 2 shows two units above and below the camera and 16/9 times that to each side, so
    /// the numbers assume a 16:9 screen. With the camera at (3, 4), viewport (0, 0) is (-0.5556,
    /// 2), and (0.75, 0.25) lies half way to the edge on both axes, at (4.7778, 3).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 3f, 4f)]
    [InlineData(0f, 0f, 3f - 16f / 9 * 2, 2f)]
    [InlineData(1f, 1f, 3f + 16f / 9 * 2, 6f)]
    [InlineData(0.75f, 0.25f, 3f + 16f / 9, 3f)]
    public void ViewportPointsMapOntoTheOrthographicView(float vx, float vy, float wx, float wy)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(3, 4, -10);
        camera.OrthographicSize = 2;

        // The z of a viewport point is its distance from the camera: 10 units in front of z -10 is
        // the plane at z 0.
        var world = camera.ViewportToWorldPoint(new Vector3(vx, vy, 10));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        Assert.Equal(0, world.Z, 4);
        var back = camera.WorldToViewportPoint(world);
        Assert.Equal(vx, back.X, 4);
        Assert.Equal(vy, back.Y, 4);
        var screen = camera.WorldToScreenPoint(world);
        Assert.Equal(vx * Screen.Width, screen.X, 3);
        Assert.Equal(world.X, camera.ScreenToWorldPoint(screen).X, 4);
    }

    [Fact]
    public void ACameraSizeMustBePositive()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0);
        // The refused value must not stick. The view is twice the size high, so a tenth of the
        // screen height per unit means that the size is still 5.
        Assert.Equal(Screen.DefaultHeight / 10f, camera.PixelsPerUnit);
    }

    private static SpriteRenderer Renderer(string name, int order = 0, float z = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Square;
        r.SortingOrder = order;
        return r;
    }

    private static List<SpriteDraw> Draws()
    {
        var draws = new List<SpriteDraw>();
        SpriteRenderer.Collect(draws);
        return draws;
    }

    /// <summary>
    /// Lists the names in drawing order. The scene tree is walked to map each renderer's InstanceId
    /// to its name, and objects without a renderer drop out at OfType. A draw whose Sequence
    /// belongs to no renderer in the scene throws on the lookup and so fails the test.
    /// </summary>
    private static List<string> Names()
    {
        var byId = Scenes.Roots.SelectMany(All).Select(o => o.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToDictionary(r => r.InstanceId, r => r.Name);
        return Draws().Select(d => byId[d.Sequence]).ToList();
    }

    /// <summary>
    /// Depth first: the object itself, then the subtree of each child in turn.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject o) => [o, .. o.Transform.Children.SelectMany(c => All(c.SceneObject))];
}

/// <summary>The draws stay in order through a long run of random changes, checked against sorting every renderer afresh.</summary>
public sealed class SpriteOrderModelTests : IDisposable
{
    /// <summary>
    /// A struct sink passed by reference. It holds only a reference to the list, so draws made
    /// through a copy of the struct would still land in the same list.
    /// </summary>
    private readonly struct Recorder(List<SpriteDraw> draws) : ISpriteDrawSink
    {
        public List<SpriteDraw> Draws => draws;

        public void Draw(in SpriteDraw draw) => draws.Add(draw);
    }

    private static readonly Sprite Square = Sprite.Whole(Texture.Solid("square", 4, 4, Color.White));

    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASpriteShownAgainTakesItsPlaceByDepth(bool byColor)
    {
        var near = Add("near", 0);
        var far = Add("far", 0);
        if (byColor) far.Color = Color.White.WithAlpha(0);
        else far.Sprite = null;
        // The move happens while far is hidden, so no draw shows it. Once visible again, far must
        // be placed by its new depth and come before near, although near is the older of the two.
        far.Transform.LocalPosition = new Vector3(0, 0, 5);
        Assert.Equal([near.InstanceId], Drawn());
        // Nothing has changed since the last draw, so the result must repeat. The move is then no
        // longer recent when far is shown again.
        Assert.Equal([near.InstanceId], Drawn());
        if (byColor) far.Color = Color.White;
        else far.Sprite = Square;
        Assert.Equal([far.InstanceId, near.InstanceId], Drawn());
    }

    private static SpriteRenderer Add(string name, int order)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = Square;
        r.SortingOrder = order;
        return r;
    }

    private static List<int> Drawn()
    {
        var sink = new Recorder([]);
        SpriteRenderer.Draw(ref sink, []);
        return sink.Draws.Select(d => d.Sequence).ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomChangesKeepTheDrawOrderOfAFullSort(int seed)
    {
        // A fixed seed repeats the same changes, so that a failing case can be run again.
        var random = new System.Random(seed);
        var renderers = new List<SpriteRenderer>();
        var parents = Enumerable.Range(0, 3).Select(i => new SceneObject("parent" + i)).ToArray();
        var draws = new List<SpriteDraw>();
        for (int step = 0; step < 600; step++)
        {
            var r = renderers.Count > 0 ? renderers[random.Next(renderers.Count)] : null;
            // With no renderer in the list the only possible case is 0, which is why the other
            // cases may use r without a null check. This holds at the start and again whenever
            // case 7 empties the list.
            switch (random.Next(r is null ? 1 : 17))
            {
                case 0:
                    var obj = new SceneObject("s" + step);
                    if (random.Next(3) == 0) obj.Transform.SetParent(parents[random.Next(parents.Length)].Transform);
                    var added = obj.AddComponent<SpriteRenderer>();
                    added.Sprite = Square;
                    // The upper bound is exclusive, so orders run from -2 to 2. With so few values
                    // ties are common, and depth and age get to decide.
                    added.SortingOrder = random.Next(-2, 3);
                    renderers.Add(added);
                    break;
                case 1: r!.SortingOrder = random.Next(-2, 3); break;
                case 2: r!.Enabled = !r.Enabled; break;
                case 3: r!.SceneObject.SetActive(!r.SceneObject.ActiveSelf); break;
                case 4: r!.Transform.LocalPosition = new Vector3(0, 0, random.Next(3)); break;
                case 5: r!.Sprite = random.Next(4) == 0 ? null : Square; break;
                case 6: r!.Color = Color.White.WithAlpha(random.Next(4) == 0 ? 0 : 1); break;
                case 7:
                    r!.SceneObject.Destroy();
                    // Leaves the model together with the scene, so no later step picks a destroyed
                    // renderer.
                    renderers.Remove(r);
                    break;
                case 8: parents[random.Next(parents.Length)].SetActive(random.Next(2) == 0); break;
                case 9: r!.FlipX = !r.FlipX; break;
                // Two labels give sideways moves twice the chance of another change. The local z
                // is carried over, yet the world depth can still change if a parent is tilted.
                case 10:
                case 11:
                    var at = r!.Transform.LocalPosition;
                    r.Transform.LocalPosition = new Vector3(random.Next(5), random.Next(5), at.Z);
                    break;
                case 12: parents[random.Next(parents.Length)].Transform.LocalPosition = new Vector3(0, 0, random.Next(-2, 3)); break;
                case 13:
                    // A turn about X tilts the parent, so a child's y feeds into its world depth:
                    // at 0.5 radians a local y of 4 shifts z by 4 * sin 0.5, about 1.92. Order
                    // then depends on more than the local z.
                    var axis = random.Next(2) == 0 ? Vector3.UnitZ : Vector3.UnitX;
                    parents[random.Next(parents.Length)].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(axis, random.Next(4) * 0.5f);
                    break;
                case 14:
                    r!.Transform.SetParent(random.Next(2) == 0 ? null : parents[random.Next(parents.Length)].Transform, keepWorld: random.Next(2) == 0);
                    break;
                case 15: r!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.Next(4) * 0.5f); break;
                // Y is always negative here, -1 or -2, so the sign of the scale has to reach the
                // draw.
                case 16: r!.Transform.LocalScale = new Vector3(random.Next(1, 3), -random.Next(1, 3), 1); break;
            }
            // The model reads the live properties at each step and remembers nothing, so a stale
            // value kept by the engine shows up as a difference. InstanceId settles the last ties,
            // as creation order does in the engine.
            var expected = renderers
                .Where(x => x.IsActiveAndEnabled && x.Sprite is not null && x.Color.A > 0)
                .OrderBy(x => x.SortingOrder).ThenByDescending(x => x.Transform.Position.Z).ThenBy(x => x.InstanceId)
                .Select(x => (x.InstanceId, x.SortingOrder, x.FlipX, x.Transform.Position, new Vector2(x.Transform.LossyScale.X, x.Transform.LossyScale.Y), SpriteRegistry.AngleOf(x.Transform.Rotation))).ToList();
            // Drawing straight from the registry, as the renderer does each frame, most steps.
            var sink = new Recorder([]);
            SpriteRenderer.Draw(ref sink, draws);
            // Tuples compare their floats exactly, without a tolerance, so the engine has to
            // arrive at the very values that Transform reports.
            Assert.Equal(expected, sink.Draws.Select(d => (d.Sequence, d.SortingOrder, d.FlipX, d.Position, d.Scale, d.Rotation)).ToList());
            // Draw is checked at each step, Collect just at steps 0, 7, 14 and so on, and it fills
            // the same list that Draw was handed.
            if (step % 7 != 0) continue;
            SpriteRenderer.Collect(draws);
            Assert.Equal(expected, draws.Select(d => (d.Sequence, d.SortingOrder, d.FlipX, d.Position, d.Scale, d.Rotation)).ToList());
        }
    }
}
