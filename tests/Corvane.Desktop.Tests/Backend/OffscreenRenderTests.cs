/*
 * Draws small scenes with the real renderer and checks single pixels of the resulting screenshots.
 * Each test borrows the process-wide game for its renderer, attaches a fresh headless engine, and
 * builds camera and sprites through Put, Label and HalfAndHalf. One engine.Step() draws the frame,
 * and only then does Screenshot write it below the engine's root folder and read it back. Expected
 * pixels come from the world position: x is 160 + 100 * X and y is 90 - 100 * Y, as world Y points
 * up and image rows run down.
 */
using System.Numerics;
using Corvane.Desktop.Backend;
using Corvane.Engine;
using StbImageSharp;
using EngineColor = Corvane.Engine.Color;

namespace Corvane.Tests.Backend;

public sealed class OffscreenRenderTests
{
    private static readonly (int, int, int) Blue = (0, 0, 255);
    private static readonly (int, int, int) Red = (255, 0, 0);
    private static readonly (int, int, int) Green = (0, 255, 0);
    private static readonly (int, int, int) Yellow = (255, 255, 0);

    // 320x180 pixels with an orthographic size of 0.9: one world unit is 100 pixels, so a sprite of 100 pixels
    // per unit shows one texture pixel per screen pixel. World (0, 0) is pixel (160, 90).
    [GlFact]
    public void AKnownSceneDrawsSpritesFlipsTransparencyOrderAndChineseText()
    {
        var game = OffscreenGame.Shared;
        // The engine is disposed at the end of the test, while the game and its renderer stay
        // alive for the next one.
        using var engine = new HeadlessEngine(o => o.Renderer = game.Renderer);
        var camera = new SceneObject("camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 0.9f;
        cam.BackgroundColor = new EngineColor(0, 0, 1);

        // Created first but drawn on top of the red square by its higher sorting order.
        Put(Texture.Solid("cover", 10, 10, new EngineColor(0, 1, 0)), new Vector2(-1, 0)).SortingOrder = 1;
        // Centred on pixel (60, 90), the square covers x 40 to 80 and y 70 to 110; the green cover
        // takes only 55 to 65 by 85 to 95 of it.
        Put(Texture.Solid("red", 40, 40, new EngineColor(1, 0, 0)), new Vector2(-1, 0));
        Put(HalfAndHalf(), new Vector2(0.2f, 0)).FlipX = true;
        Put(Texture.Solid("glass", 20, 20, EngineColor.White), new Vector2(1.1f, 0)).Color = new EngineColor(1, 1, 1, 0.5f);
        // The depth of 10 is the distance from the camera at z = -10 to the sprite plane at z = 0.
        // Viewport y counts from the bottom, so (0.75, 0.25) is world (0.8, -0.45) and must show
        // at pixel (240, 135).
        var marker = cam.ViewportToWorldPoint(new Vector3(0.75f, 0.25f, 10));
        Put(Texture.Solid("marker", 4, 4, new EngineColor(1, 0, 1)), new Vector2(marker.X, marker.Y));
        Label("汉", new Vector2(-0.3f, -0.6f));
        Label("字", new Vector2(0.3f, -0.6f));

        engine.Step();
        var image = game.Screenshot(Path.Combine(engine.RootPath, "frame.png"));

        Assert.Equal((320, 180), (image.Width, image.Height));
        image.AssertColor(5, 5, Blue);
        // This point lies inside the red square but outside the cover; (35, 90) below is five
        // pixels left of the square and must stay background.
        image.AssertColor(45, 75, Red);
        image.AssertColor(60, 90, Green);
        image.AssertColor(35, 90, Blue);
        // The texture's left half is green, its right half yellow; flipped, yellow shows on the left.
        image.AssertColor(165, 90, Yellow);
        image.AssertColor(195, 90, Green);
        // Half white over blue gives 0.5 * 255 + 0.5 * 0 = 128 in red and green, while blue stays
        // at 255.
        image.AssertColor(270, 90, (128, 128, 255), tolerance: 4);
        image.AssertColor(240, 135, (255, 0, 255));

        // Both glyphs leave ink, and different ink: missing glyphs would draw the same box twice.
        var han = Ink(image, 130, 150);
        // The centres repeat the label positions: world (-0.3, -0.6) is pixel (130, 150) and (0.3,
        // -0.6) is (190, 150). The 40-pixel squares do not overlap, so neither counts the other's
        // ink.
        var zi = Ink(image, 190, 150);
        Assert.True(han.Count(b => b) > 20, "the first Chinese glyph drew nothing");
        Assert.True(zi.Count(b => b) > 20, "the second Chinese glyph drew nothing");
        Assert.True(han.Zip(zi).Count(p => p.First != p.Second) > 20, "both Chinese glyphs drew the same shape");
    }

    [GlFact]
    public void TheFrameFollowsTheCameraAndDisabledRenderersVanish()
    {
        var game = OffscreenGame.Shared;
        using var engine = new HeadlessEngine(o => o.Renderer = game.Renderer);
        var camera = new SceneObject("camera");
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 0.9f;
        cam.BackgroundColor = new EngineColor(0, 0, 1);
        var red = Put(Texture.Solid("red", 20, 20, new EngineColor(1, 0, 0)), new Vector2(0, 0));

        // Moving the camera right by 0.5 units shifts the picture left by 50 pixels, so the red
        // square at the world origin moves from pixel (160, 90) to (110, 90).
        camera.Transform.LocalPosition = new Vector3(0.5f, 0, -10);
        engine.Step();
        var moved = game.Screenshot(Path.Combine(engine.RootPath, "moved.png"));
        moved.AssertColor(110, 90, Red);
        moved.AssertColor(160, 90, Blue);

        red.Enabled = false;
        engine.Step();
        game.Screenshot(Path.Combine(engine.RootPath, "hidden.png")).AssertColor(110, 90, Blue);
        // The pixel alone could be blue because the sprite went elsewhere; the count shows that no
        // sprite was drawn in this frame.
        Assert.Equal(0, game.Renderer.SpritesDrawn);
    }

    /// <summary>
    /// Returns the renderer so that a caller can still set order, flip or colour before the frame
    /// is stepped.
    /// </summary>
    private static SpriteRenderer Put(Texture texture, Vector2 at)
    {
        var obj = new SceneObject(texture.Name);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Whole(texture);
        return renderer;
    }

    private static void Label(string text, Vector2 at)
    {
        var obj = new SceneObject(text);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 28;
    }

    private static Texture HalfAndHalf()
    {
        var pixels = new byte[40 * 20 * 4];
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 40; x++)
            {
                // Four bytes per pixel, row by row: pixel (20, 0), the first yellow one, starts at
                // byte 80. Byte i + 2, blue, keeps the array's initial zero.
                int i = (y * 40 + x) * 4;
                pixels[i] = (byte)(x < 20 ? 0 : 255);
                pixels[i + 1] = 255;
                pixels[i + 3] = 255;
            }
        return new Texture("halves", 40, 20, pixels);
    }

    /// <summary>Which pixels of the 40x40 square around a point are brighter than the blue background.</summary>
    private static bool[] Ink(ImageResult image, int cx, int cy)
    {
        // Entries are in row order from the square's top left corner, so equal indexes in two
        // results mean the same place within each square. The red channel tells ink from
        // background, because the blue background has none.
        var ink = new bool[40 * 40];
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++)
                ink[y * 40 + x] = image.At(cx - 20 + x, cy - 20 + y).R > 128;
        return ink;
    }
}
