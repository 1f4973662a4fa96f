using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Corvane.Desktop.Backend;

/// <summary>
/// The MonoGame window. The engine frame runs once per drawn frame (in Draw, so a slow frame is never drawn
/// twice or skipped); MonoGame's timing follows the engine's target frame rate and vertical-sync count.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 960;
    public const int DefaultHeight = 540;

    /// <summary>Frame rate used when the engine sets none and vertical sync cannot pace the frames.</summary>
    public const int FallbackFrameRate = 60;

    private readonly GraphicsDeviceManager graphics;
    private int appliedFrameRate = int.MinValue;
    private int appliedVSync = int.MinValue;

    /// <param name="readMouse">Where the mouse comes from; MonoGame's mouse unless clicks are scripted.</param>
    public DesktopGame(string title, int width = DefaultWidth, int height = DefaultHeight, Func<MouseState>? readMouse = null)
    {
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
        };
        IsMouseVisible = true;
        Window.Title = title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => Resize();
        Renderer = new MonoGameRenderer();
        Input = new MonoGameInput(() => (Renderer.Width, Renderer.Height), readMouse);
        Window.TextInput += (_, e) => Input.Ui.OnTextInput(e.Character, e.Key);
    }

    public MonoGameRenderer Renderer { get; }

    public MonoGameInput Input { get; }

    /// <summary>Runs once the graphics device exists, before the first frame.</summary>
    public event Action? Started;

    /// <summary>Raised as a frame starts, before <see cref="Frame"/>.</summary>
    public event Action? FrameStarting;

    /// <summary>Raised when a frame's picture has been handed to the window.</summary>
    public event Action? Presented;

    /// <summary>One frame; returning false closes the window.</summary>
    public Func<bool>? Frame { get; set; }

    /// <summary>Follows the engine's pacing: a positive frame rate fixes the step; else vertical sync paces, or 60 fps offscreen.</summary>
    public void ApplyPacing(int targetFrameRate, int vSyncCount)
    {
        if (targetFrameRate == appliedFrameRate && vSyncCount == appliedVSync) return;
        appliedFrameRate = targetFrameRate;
        appliedVSync = vSyncCount;
        bool vsync = vSyncCount > 0;
        if (graphics.SynchronizeWithVerticalRetrace != vsync)
        {
            graphics.SynchronizeWithVerticalRetrace = vsync;
            graphics.ApplyChanges();
        }
        int rate = targetFrameRate > 0 ? targetFrameRate : vsync && !NativeEnvironment.IsOffscreen ? 0 : FallbackFrameRate;
        IsFixedTimeStep = rate > 0;
        // The rate is the scripts' to set: MonoGame refuses a step of zero or one longer than its longest frame.
        if (rate > 0) TargetElapsedTime = TimeSpan.FromTicks(Math.Clamp(TimeSpan.TicksPerSecond / rate, 1, MaxElapsedTime.Ticks));
    }

    protected override void Initialize()
    {
        base.Initialize();
        Renderer.Attach(GraphicsDevice, NativeEnvironment.IsOffscreen ? (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight) : null);
        Started?.Invoke();
    }

    protected override void Draw(GameTime gameTime)
    {
        FrameStarting?.Invoke();
        if (Frame is { } frame && !frame()) Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        Presented?.Invoke();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Renderer.Dispose();
        base.Dispose(disposing);
    }

    private void Resize()
    {
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;
        if (size.Width == graphics.PreferredBackBufferWidth && size.Height == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = size.Width;
        graphics.PreferredBackBufferHeight = size.Height;
        graphics.ApplyChanges();
    }
}
