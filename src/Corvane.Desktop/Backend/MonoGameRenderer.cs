using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine;
using Corvane.Logging;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Corvane.Engine.Color;
using Texture = Corvane.Engine.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Corvane.Desktop.Backend;

/// <summary>
/// Draws the frame with a SpriteBatch: the main camera's background, the sprite renderers in drawing order,
/// the text labels, then the UI tree. Textures are uploaded once, premultiplied, on first draw.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IRenderSurface, IDisposable
{
    private static readonly Logger Log = LogManager.GetLogger("Renderer");

    private readonly ConditionalWeakTable<Texture, Texture2D> uploaded = new();
    private readonly List<SpriteDraw> draws = [];
    private readonly List<TextLabel> labels = [];
    private readonly TextLines textLines = new();
    private readonly Dictionary<int, SpriteFontBase> fonts = [];
    private GraphicsDevice? device;
    private SpriteBatch? batch;
    private RenderTarget2D? target;
    private int targetWidth, targetHeight;
    private FontSystem? fontSystem;
    private bool fontMissing;
    private Task<FontSystem?>? preparedFont;
    private UiRenderer? ui;

    public int Width => device is null ? 0 : targetWidth > 0 ? targetWidth : device.PresentationParameters.BackBufferWidth;

    public int Height => device is null ? 0 : targetHeight > 0 ? targetHeight : device.PresentationParameters.BackBufferHeight;

    /// <summary>True when frames are drawn into an image of their own instead of the window.</summary>
    public bool Offscreen => targetWidth > 0;

    public GraphicsDevice? Device => device;

    /// <summary>Sprites drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>
    /// Hands over the text font being prepared on a worker thread (<see cref="PrepareFont"/>), so the first frame
    /// with text does not find, read and parse it on the main thread.
    /// </summary>
    public void UseFont(Task<FontSystem?> font) => preparedFont = font;

    /// <summary>Finds, reads and parses the CJK text font; null (with the reason logged) when there is none.</summary>
    public static FontSystem? PrepareFont()
    {
        var face = FontLocator.FindCjk();
        if (face is null)
        {
            Log.Warn($"No font with Chinese text found; text is not drawn. Install {FontLocator.Package} and fontconfig.");
            return null;
        }
        try
        {
            var system = new FontSystem();
            system.AddFont(FontLocator.Read(face));
            Log.Info($"Text font: {face.Path} face {face.Index}");
            return system;
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"The font {face.Path} cannot be read; text is not drawn.", error);
            return null;
        }
    }

    /// <summary>Starts drawing on the device; until then frames draw nothing.</summary>
    /// <param name="offscreenSize">
    /// Draw into an image of this size instead of the window's back buffer. SDL's offscreen driver keeps the
    /// surface it first made, so the back buffer cannot take the size asked for there.
    /// </param>
    public void Attach(GraphicsDevice graphics, (int Width, int Height)? offscreenSize = null)
    {
        device = graphics;
        batch = new SpriteBatch(graphics);
        ui = new UiRenderer(this, graphics);
        (targetWidth, targetHeight) = offscreenSize ?? (0, 0);
    }

    /// <summary>Points the frame at the offscreen image, made or remade at its size; returns it, or null for the back buffer.</summary>
    public RenderTarget2D? BeginTarget()
    {
        if (device is null || targetWidth <= 0) return null;
        if (target is null || target.Width != targetWidth || target.Height != targetHeight)
        {
            target?.Dispose();
            target = new RenderTarget2D(device, targetWidth, targetHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        device.SetRenderTarget(target);
        return target;
    }

    public void Render()
    {
        if (device is null || batch is null) return;
        BeginTarget();
        var camera = Camera.Main;
        device.Clear(ToXna(camera?.BackgroundColor ?? EngineColor.Black));
        float width = Width, height = Height;
        float ppu = camera?.PixelsPerUnit ?? height / 10f;
        var eye = camera?.Transform.Position ?? default;

        Begin(batch);
        var sink = new SpriteSink(this, batch, eye, ppu, width, height);
        SpriteRenderer.Draw(ref sink, draws);
        SpritesDrawn = sink.Count;
        batch.End();

        TextLabel.Visible(labels);
        if (labels.Count > 0 && Fonts() is not null)
        {
            Begin(batch);
            foreach (var label in labels) DrawLabel(batch, label, eye, ppu, width, height);
            batch.End();
        }
        ui?.Draw(batch, Width, Height);
        if (target is not null) device.SetRenderTarget(null);
    }

    /// <summary>The back buffer as RGBA bytes, rows top to bottom: what the frame drew.</summary>
    public byte[] Capture()
    {
        if (device is null) throw new InvalidOperationException("The renderer has no graphics device yet.");
        var pixels = new XnaColor[Width * Height];
        if (target is not null) target.GetData(pixels);
        else device.GetBackBufferData(pixels);
        return MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
    }

    public void SaveScreenshot(string path)
    {
        var pixels = Capture();
        PngWriter.Write(path, Width, Height, pixels);
    }

    public void Dispose()
    {
        batch?.Dispose();
        ui?.Dispose();
        target?.Dispose();
        (fontSystem ?? (preparedFont is { IsCompletedSuccessfully: true } prepared ? prepared.Result : null))?.Dispose();
        batch = null;
        device = null;
    }

    internal static void Begin(SpriteBatch batch) =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

    /// <summary>The text font at a pixel size (rounded, within 4 and 512), or null when there is no font.</summary>
    internal SpriteFontBase? Font(float size)
    {
        if (Fonts() is not { } system) return null;
        int pixels = Math.Clamp((int)MathF.Round(float.IsFinite(size) ? size : 16), 4, 512);
        if (!fonts.TryGetValue(pixels, out var font)) fonts[pixels] = font = system.GetFont(pixels);
        return font;
    }

    private void DrawLabel(SpriteBatch batch, TextLabel label, System.Numerics.Vector3 eye, float ppu, float width, float height)
    {
        var font = Font(label.FontSize)!;
        var at = label.Transform.Position;
        var centre = new XnaVector2((at.X - eye.X) * ppu + width / 2, height / 2 - (at.Y - eye.Y) * ppu);
        string text = label.Text;
        string[]? lines = text.Contains('\n') ? textLines.Split(text) : null;
        float lineHeight = font.LineHeight;
        int count = lines?.Length ?? 1;
        float y = centre.Y - count * lineHeight / 2;
        var color = Premultiplied(label.Color);
        for (int i = 0; i < count; i++)
        {
            string line = lines is null ? text : lines[i];
            var measured = font.MeasureString(line);
            batch.DrawString(font, line, new XnaVector2(MathF.Round(centre.X - measured.X / 2), MathF.Round(y)), color);
            y += lineHeight;
        }
    }

    private FontSystem? Fonts()
    {
        if (fontSystem is not null || fontMissing) return fontSystem;
        try
        {
            // Normally done by now: it was started before the window opened.
            fontSystem = preparedFont is { } prepared ? prepared.GetAwaiter().GetResult() : PrepareFont();
        }
        finally
        {
            fontMissing = fontSystem is null;
        }
        return fontSystem;
    }

    internal Texture2D Upload(Texture texture)
    {
        if (uploaded.TryGetValue(texture, out var gpu)) return gpu;
        var pixels = new byte[texture.Pixels.Length];
        var source = texture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = source[i + 3];
            pixels[i] = (byte)((source[i] * a + 127) / 255);
            pixels[i + 1] = (byte)((source[i + 1] * a + 127) / 255);
            pixels[i + 2] = (byte)((source[i + 2] * a + 127) / 255);
            pixels[i + 3] = (byte)a;
        }
        gpu = new Texture2D(device!, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        gpu.SetData(pixels);
        uploaded.AddOrUpdate(texture, gpu);
        return gpu;
    }

    /// <summary>Turns each sprite draw into a SpriteBatch draw: world units to pixels around the camera, y up.</summary>
    private struct SpriteSink(MonoGameRenderer owner, SpriteBatch batch, System.Numerics.Vector3 eye, float ppu, float width, float height) : ISpriteDrawSink
    {
        private Texture? lastTexture;
        private Texture2D? lastUpload;
        // Most draws repeat the sprite and the tint of the one before: those are worked out once per run.
        private Sprite? lastSprite;
        private Microsoft.Xna.Framework.Rectangle source;
        private XnaVector2 pivot;
        private float unit;
        private EngineColor lastColor;
        private XnaColor tint;

        public int Count { get; private set; }

        public void Draw(in SpriteDraw d)
        {
            var sprite = d.Sprite;
            if (!ReferenceEquals(sprite, lastSprite))
            {
                lastSprite = sprite;
                if (!ReferenceEquals(sprite.Texture, lastTexture))
                {
                    lastTexture = sprite.Texture;
                    lastUpload = owner.Upload(sprite.Texture);
                }
                var r = sprite.Rect;
                source = new Microsoft.Xna.Framework.Rectangle(r.X, r.Y, r.Width, r.Height);
                pivot = new XnaVector2(sprite.Pivot.X * r.Width, (1 - sprite.Pivot.Y) * r.Height);
                unit = ppu / sprite.PixelsPerUnit;
            }
            if (Count == 0 || d.Color != lastColor)
            {
                lastColor = d.Color;
                tint = Premultiplied(d.Color);
            }
            var origin = pivot;
            var effects = SpriteEffects.None;
            // Mirror about the pivot: the flip swaps texture corners, so the origin moves to the other side too.
            if (d.MirrorX) { effects |= SpriteEffects.FlipHorizontally; origin.X = source.Width - origin.X; }
            if (d.MirrorY) { effects |= SpriteEffects.FlipVertically; origin.Y = source.Height - origin.Y; }
            batch.Draw(
                lastUpload,
                new XnaVector2((d.Position.X - eye.X) * ppu + width / 2, height / 2 - (d.Position.Y - eye.Y) * ppu),
                source,
                tint,
                -d.Rotation,
                origin,
                new XnaVector2(MathF.Abs(d.Scale.X) * unit, MathF.Abs(d.Scale.Y) * unit),
                effects,
                0);
            Count++;
        }
    }

    private static XnaColor ToXna(EngineColor c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    internal static XnaColor Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }
}
