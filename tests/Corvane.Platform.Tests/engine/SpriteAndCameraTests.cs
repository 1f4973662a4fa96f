using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class SpriteAndCameraTests : IDisposable
{
    private static readonly Sprite Square = Sprite.Whole(Texture.Solid("square", 10, 10, Color.White));

    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void DrawsAreOrderedBySortingOrderThenFartherFirstThenOlderFirst()
    {
        var front = Renderer("front", order: 1);
        var far = Renderer("far", z: 5);
        Renderer("older");
        Renderer("newer");
        Renderer("back", order: -1);
        Assert.Equal(["back", "far", "older", "newer", "front"], Names());

        front.SortingOrder = -2;
        far.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(["front", "back", "far", "older", "newer"], Names());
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
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        var draw = Draws().Single();
        Assert.Equal(1, draw.Position.X, 4);
        Assert.Equal(0, draw.Position.Y, 4);
        Assert.Equal(MathF.PI / 2, draw.Rotation, 4);
        Assert.Equal(new Vector2(-2, 1), draw.Scale);
        Assert.True(draw.MirrorX);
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
        second.Enabled = false;
        Assert.Null(Camera.Main);
    }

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

    private static List<string> Names()
    {
        var byId = Scenes.Roots.SelectMany(All).Select(o => o.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToDictionary(r => r.InstanceId, r => r.Name);
        return Draws().Select(d => byId[d.Sequence]).ToList();
    }

    private static IEnumerable<SceneObject> All(SceneObject o) => [o, .. o.Transform.Children.SelectMany(c => All(c.SceneObject))];
}
