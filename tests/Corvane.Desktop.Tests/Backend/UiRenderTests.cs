/*
 * Builds a UI tree under UiRoot.Instance, steps a headless engine once to draw it, and checks the
 * screenshot by single pixels or by counting bright ones. UI coordinates equal image pixels with
 * the origin at the top left, so expected positions can be read from X, Y, Width and Height. The
 * scenes have no camera, which leaves the black ground that Ink relies on to tell text from
 * background.
 */
using Corvane.Desktop.Backend;
using Corvane.Engine;
using Corvane.Ui;
using StbImageSharp;

namespace Corvane.Tests.Backend;

/// <summary>The UI tree drawn over an empty (black) frame of the shared 320x180 offscreen game.</summary>
public sealed class UiRenderTests
{
    private static readonly UiColor Red = new(1, 0, 0);
    private static readonly UiColor Yellow = new(1, 1, 0);

    [GlFact]
    public void RectsTextBarsAndImagesDrawInTreeOrderWithAlphaAndHiddenObjectsLeftOut()
    {
        var game = OffscreenGame.Shared;
        using var engine = new HeadlessEngine(o => o.Renderer = game.Renderer);
        Directory.CreateDirectory(Path.Combine(engine.ResourcesPath, "ui"));
        // A white 4x4 image takes 4 * 4 * 4 = 64 bytes of 255; white lets the image's colour show
        // unchanged when it is tinted.
        PngWriter.Write(Path.Combine(engine.ResourcesPath, "ui", "dot.png"), 4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        var root = UiRoot.Instance;

        root.AddChild(new UiRect { X = 10, Y = 10, Width = 60, Height = 40, FillColor = Red, LineColor = new UiColor(0, 0, 1), LineWidth = 3 });
        // This rectangle and the one below have the place of the red one and come later in the
        // tree, so either would turn the red pixel yellow if it were drawn.
        root.AddChild(new UiRect { X = 10, Y = 10, Width = 60, Height = 40, FillColor = Yellow, Visible = false });
        var hidden = (UiComponent)root.AddChild(new UiComponent { X = 10, Y = 10, Visible = false });
        // The child itself is visible; only its hidden parent keeps it off the screen.
        hidden.AddChild(new UiRect { Width = 60, Height = 40, FillColor = Yellow });
        var faded = (UiComponent)root.AddChild(new UiComponent { X = 250, Y = 10, Alpha = 0.5f });
        // Alphas multiply down the tree: 0.5 * 0.5 = 0.25, so white over black gives about 64 in
        // each channel.
        faded.AddChild(new UiRect { Width = 40, Height = 40, Alpha = 0.5f });

        root.AddChild(new UiText { X = 100, Y = 10, Width = 140, Height = 40, Text = "汉字", FontSize = 28 });
        root.AddChild(new UiText { X = 100, Y = 60, Width = 140, Height = 40, Text = "汉", FontSize = 28, Align = UiAlign.Right });

        var bar = (UiProgressBar)root.AddChild(new UiProgressBar { X = 20, Y = 120, Width = 200, Height = 20 });
        bar.AddChild(new UiRect { Width = 200, Height = 20, FillColor = new UiColor(0.5f, 0.5f, 0.5f) });
        // The child named "bar" shows the value, here a quarter of its 200 pixels; the grey
        // sibling added before it stays full width behind it.
        bar.AddChild(new UiRect { Name = "bar", Width = 200, Height = 20, FillColor = new UiColor(0, 1, 0) });
        bar.Value = 25;

        root.AddChild(new UiImage { X = 250, Y = 120, Width = 20, Height = 20, Source = "ui/dot", Color = new UiColor(1, 0, 1) });
        // No file exists for this source; the image must leave its area black and not stop the
        // frame.
        root.AddChild(new UiImage { X = 280, Y = 120, Width = 20, Height = 20, Source = "ui/none" });

        engine.Step();
        var image = game.Screenshot(Path.Combine(engine.RootPath, "ui.png"));

        Assert.Equal((320f, 180f), (root.Width, root.Height));
        image.AssertColor(40, 30, (255, 0, 0));
        // The outline is drawn inside the rectangle's bounds: it is 3 pixels wide, so x = 11 is on
        // the left line (10 to 12) and y = 48 on the bottom line (47 to 49).
        image.AssertColor(11, 30, (0, 0, 255));
        image.AssertColor(40, 48, (0, 0, 255));
        image.AssertColor(270, 30, (64, 64, 64), tolerance: 4);

        Assert.True(Ink(image, 100, 10, 140, 40) > 60, "the Chinese text drew no ink");
        Assert.True(Ink(image, 200, 60, 40, 40) > 20, "right-aligned text is not at the right edge");
        // The text box spans x 100 to 240. Right-aligned ink belongs in its last 40 pixels, so the
        // first 95 must hold none at all.
        Assert.Equal(0, Ink(image, 100, 60, 95, 40));

        // A quarter of the 200-pixel bar is filled.
        image.AssertColor(21, 130, (0, 255, 0));
        // The fill runs from x = 20 to 70; the points at 68 and 72 pin its edge to within two
        // pixels on either side.
        image.AssertColor(68, 130, (0, 255, 0));
        image.AssertColor(72, 130, (128, 128, 128), tolerance: 4);
        image.AssertColor(200, 130, (128, 128, 128), tolerance: 4);

        image.AssertColor(260, 130, (255, 0, 255));
        image.AssertColor(290, 130, (0, 0, 0));
    }

    [GlFact]
    public void APasswordFieldShowsDotsNotItsText()
    {
        var game = OffscreenGame.Shared;
        using var engine = new HeadlessEngine(o => o.Renderer = game.Renderer);
        var field = (UiTextInput)UiRoot.Instance.AddChild(new UiTextInput { X = 10, Y = 10, Width = 200, Height = 40, FontSize = 28, Text = "汉汉汉" });

        engine.Step();
        var plain = game.Screenshot(Path.Combine(engine.RootPath, "plain.png"));
        // The same field is drawn twice, so the two screenshots differ only by the password mode.
        field.Password = true;
        engine.Step();
        var dots = game.Screenshot(Path.Combine(engine.RootPath, "dots.png"));

        int shown = Ink(dots, 10, 10, 200, 40);
        Assert.True(shown > 10, "the password field drew nothing");
        // Three dense glyphs cover far more pixels than three dots, so less than half the ink
        // shows that the text itself was not drawn.
        Assert.True(shown < Ink(plain, 10, 10, 200, 40) / 2, "the password field drew its text");
    }

    /// <summary>
    /// Counts bright pixels in the rectangle, with x + w and y + h excluded; the rectangle must lie
    /// inside the image.
    /// </summary>
    private static int Ink(ImageResult image, int x, int y, int w, int h)
    {
        int count = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                if (image.At(i, j).R > 128) count++;
        return count;
    }
}
