using System.Numerics;
using Corvane.Engine;
using Microsoft.Xna.Framework.Input;

namespace Corvane.Desktop.Backend;

/// <summary>Reads the mouse once a frame; positions turn into pixels from the window's bottom-left corner.</summary>
public sealed class MonoGameInput(Func<int> windowHeight) : IInput, IPointerInput
{
    public PointerState Current { get; private set; }

    public PointerState Previous { get; private set; }

    public void Poll()
    {
        var m = Mouse.GetState();
        var buttons = PointerButtons.None;
        if (m.LeftButton == ButtonState.Pressed) buttons |= PointerButtons.Left;
        if (m.RightButton == ButtonState.Pressed) buttons |= PointerButtons.Right;
        if (m.MiddleButton == ButtonState.Pressed) buttons |= PointerButtons.Middle;
        Previous = Current;
        Current = new PointerState(new Vector2(m.X, windowHeight() - m.Y), buttons, m.ScrollWheelValue / 120);
    }
}
