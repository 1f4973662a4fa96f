using System.Numerics;

namespace Corvane.Engine;

[Flags]
public enum PointerButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}

/// <summary>The mouse as read at one frame's start: position in screen pixels from the bottom-left corner.</summary>
public readonly record struct PointerState(Vector2 Position, PointerButtons Buttons, int WheelTotal = 0);

/// <summary>An input backend with a mouse; it keeps this frame's and the previous frame's state.</summary>
public interface IPointerInput
{
    PointerState Current { get; }

    PointerState Previous { get; }
}

/// <summary>The mouse, for the engine's frame: held buttons, and buttons that went down or up since the last frame.</summary>
public static class Pointer
{
    public static Vector2 Position => Input?.Current.Position ?? Vector2.Zero;

    public static bool IsHeld(PointerButtons button) => Input is { } i && (i.Current.Buttons & button) == button && button != 0;

    public static bool WentDown(PointerButtons button) => Input is { } i && IsHeld(button) && (i.Previous.Buttons & button) != button;

    public static bool WentUp(PointerButtons button) => Input is { } i && !IsHeld(button) && (i.Previous.Buttons & button) == button && button != 0;

    /// <summary>Wheel steps since the last frame; positive away from the user.</summary>
    public static int WheelDelta => Input is { } i ? i.Current.WheelTotal - i.Previous.WheelTotal : 0;

    private static IPointerInput? Input => EngineLoop.Require().Input as IPointerInput;
}
