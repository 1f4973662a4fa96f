using System.Numerics;
using Corvane.Engine;
using Microsoft.Xna.Framework.Input;

namespace Corvane.Desktop.Backend;

/// <summary>
/// Reads the mouse once a frame; positions turn into pixels from the window's bottom-left corner. The UI gets
/// the mouse first: a press it takes is hidden from the engine's pointer.
/// </summary>
/// <param name="windowSize">The window's drawing size in pixels.</param>
/// <param name="readMouse">Where the mouse state comes from; MonoGame's mouse unless a test drives it.</param>
public sealed class MonoGameInput(Func<(int Width, int Height)> windowSize, Func<MouseState>? readMouse = null) : IInput, IPointerInput
{
    public PointerState Current { get; private set; }

    public PointerState Previous { get; private set; }

    public UiInput Ui { get; } = new();

    public void Poll()
    {
        var m = (readMouse ?? Mouse.GetState)();
        var (width, height) = windowSize();
        var buttons = PointerButtons.None;
        if (m.LeftButton == ButtonState.Pressed) buttons |= PointerButtons.Left;
        if (m.RightButton == ButtonState.Pressed) buttons |= PointerButtons.Right;
        if (m.MiddleButton == ButtonState.Pressed) buttons |= PointerButtons.Middle;
        if (Ui.Track(m.X, m.Y, m.LeftButton == ButtonState.Pressed, width, height)) buttons &= ~PointerButtons.Left;
        Previous = Current;
        Current = new PointerState(new Vector2(m.X, height - m.Y), buttons, m.ScrollWheelValue / 120);
        Ui.Deliver();
    }
}
