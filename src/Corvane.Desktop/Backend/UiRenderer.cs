/*
 * Paints the UI tree with the batch that MonoGameRenderer passes in after sprites and labels. Draw
 * stores that batch and the current stage in fields which the private methods read, so those
 * methods work only inside a Draw call. One Begin/End pair spans the whole walk, and its deferred
 * mode keeps call order, which is what puts later objects on top. Fonts, uploaded textures and
 * premultiplied colours come from the owner, so they share its caches; only the white pixel is
 * disposed here.
 */
using Corvane.Ui;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Corvane.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Corvane.Desktop.Backend;

/// <summary>
/// Draws the UI tree over the frame, one UI pixel to one window pixel: depth first in child order (the last
/// child on top), invisible objects and their children skipped, alpha multiplied down the tree.
/// </summary>
internal sealed class UiRenderer(MonoGameRenderer owner, GraphicsDevice device) : IDisposable
{
    private const float LabelFontSize = 16;

    private readonly Texture2D pixel = WhitePixel(device);
    private readonly TextLines textLines = new();
    private SpriteBatch batch = null!;
    private UiStage stage = null!;

    public void Draw(SpriteBatch spriteBatch, int width, int height)
    {
        // Follow resizes the root to the window before anything is read from the tree.
        stage = UiStage.Follow(width, height);
        if (stage.Root.NumChildren == 0) return;
        batch = spriteBatch;
        // SpriteBatch cannot be begun twice, so the caller must have ended its own pass first.
        MonoGameRenderer.Begin(batch);
        DrawObject(stage.Root, 0, 0, 1);
        batch.End();
    }

    public void Dispose() => pixel.Dispose();

    private void DrawObject(UiObject o, float parentX, float parentY, float parentAlpha)
    {
        // Alpha stays unclamped down the tree: 0.5 under 0.5 gives 0.25. The limit to 0..1 comes
        // in Premultiplied.
        float alpha = parentAlpha * o.Alpha;
        if (!o.Visible || !(alpha > 0)) return; // NaN alpha too
        float x = parentX + o.X, y = parentY + o.Y;
        switch (o)
        {
            case UiRect rect:
                DrawRect(rect, x, y, alpha);
                break;
            case UiImage image:
                DrawImage(image, x, y, alpha);
                break;
            case UiText text:
                DrawText(Shown(text), text.FontSize, text.Align, text.Color, x, y, text.Width, text.Height, alpha, middle: false);
                break;
            // A title child that is a UiText is left to the child walk; drawing it here too would
            // show the text twice.
            case UiLabel label when label.GetChild("title") is not UiText && label.Text.Length > 0:
                // A label made in code has no title child; its title still shows, in the middle.
                DrawText(label.Text, LabelFontSize, UiAlign.Center, UiColor.White, x, y, label.Width, label.Height, alpha, middle: true);
                break;
        }
        if (o is UiComponent component)
            for (int i = 0; i < component.NumChildren; i++) DrawObject(component.GetChildAt(i), x, y, alpha);
    }

    private void DrawRect(UiRect rect, float x, float y, float alpha)
    {
        float w = rect.Width, h = rect.Height;
        Fill(x, y, w, h, rect.FillColor, alpha);
        // At most half the shorter side: a 10 by 4 box with LineWidth 3 gets 2, so top and bottom
        // strips meet and the side strips, 0 high, are skipped by Fill.
        float line = Math.Min(rect.LineWidth, Math.Min(w, h) / 2);
        if (line <= 0 || rect.LineColor.A <= 0) return;
        // The outline lies inside the rectangle, so it never grows past the object's box.
        Fill(x, y, w, line, rect.LineColor, alpha);
        Fill(x, y + h - line, w, line, rect.LineColor, alpha);
        // The side strips stop short of the corners, since overlapping would blend a translucent
        // line colour twice there.
        Fill(x, y + line, line, h - 2 * line, rect.LineColor, alpha);
        Fill(x + w - line, y + line, line, h - 2 * line, rect.LineColor, alpha);
    }

    private void Fill(float x, float y, float w, float h, UiColor color, float alpha)
    {
        if (w <= 0 || h <= 0 || color.A <= 0) return;
        // The texture is one pixel, so the scale is the size in pixels.
        batch.Draw(pixel, new XnaVector2(x, y), null, Tint(color, alpha), 0, XnaVector2.Zero, new XnaVector2(w, h), SpriteEffects.None, 0);
    }

    private void DrawImage(UiImage image, float x, float y, float alpha)
    {
        if (stage.Image(image.Source) is not { } sprite) return;
        var r = sprite.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        // An image without a size of its own shows at the picture's size.
        float w = image.Width > 0 ? image.Width : r.Width, h = image.Height > 0 ? image.Height : r.Height;
        // Scale is relative to the source rectangle: a 64 pixel wide picture shown at 32 gets 0.5.
        // Each axis is worked out alone, so setting just one stretches the picture.
        batch.Draw(
            owner.Upload(sprite.Texture),
            new XnaVector2(x, y),
            new Microsoft.Xna.Framework.Rectangle(r.X, r.Y, r.Width, r.Height),
            Tint(image.Color, alpha),
            0,
            XnaVector2.Zero,
            new XnaVector2(w / r.Width, h / r.Height),
            SpriteEffects.None,
            0);
    }

    private void DrawText(string text, float size, UiAlign align, UiColor color, float x, float y, float width, float height, float alpha, bool middle)
    {
        if (text.Length == 0 || color.A <= 0 || owner.Font(size) is not { } font) return;
        var tint = Tint(color, alpha);
        if (!text.Contains('\n'))
        {
            DrawLine(font, text, align, tint, x, middle ? y + (height - font.LineHeight) / 2 : y, width);
            return;
        }
        var lines = textLines.Split(text);
        // Centres the whole block: three lines of 20 in a height of 100 start 20 below y.
        float top = middle ? y + (height - lines.Length * font.LineHeight) / 2 : y;
        for (int i = 0; i < lines.Length; i++) DrawLine(font, lines[i], align, tint, x, top + i * font.LineHeight, width);
    }

    private void DrawLine(SpriteFontBase font, string line, UiAlign align, XnaColor tint, float x, float y, float width)
    {
        // An empty line still takes up its row, because the caller places lines by index.
        if (line.Length == 0) return;
        // With width 100 and a 60 wide line, spare is 40: centred text shifts by 20, right-aligned
        // by 40. A line wider than the box makes spare negative and sticks out on both sides when
        // centred, on the left when right-aligned.
        float spare = align == UiAlign.Left ? 0 : width - font.MeasureString(line).X;
        float left = x + align switch { UiAlign.Center => spare / 2, UiAlign.Right => spare, _ => 0 };
        // Whole pixel positions keep glyphs from blurring under the batch's linear sampling.
        batch.DrawString(font, line, new XnaVector2(MathF.Round(left), MathF.Round(y)), tint);
    }

    /// <summary>What a text object shows: a password field shows one dot per character.</summary>
    private string Shown(UiText text) =>
        text is not UiTextInput { Password: true } || text.Text.Length == 0 ? text.Text : textLines.Dots(text.Text);

    private static XnaColor Tint(UiColor c, float alpha) => MonoGameRenderer.Premultiplied(new EngineColor(c.R, c.G, c.B, Math.Clamp(c.A, 0, 1) * alpha));

    private static Texture2D WhitePixel(GraphicsDevice device)
    {
        var texture = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        texture.SetData([XnaColor.White]);
        return texture;
    }
}
