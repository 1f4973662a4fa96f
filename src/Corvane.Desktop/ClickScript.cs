using System.Globalization;
using Corvane.Engine;
using Microsoft.Xna.Framework.Input;

namespace Corvane.Desktop;

/// <summary>
/// Scripted mouse clicks in place of the mouse: lines "FRAME X Y" (window pixels from the top-left; "#" starts a
/// comment). FRAME counts the frames of the game's scene "main" (1 is its first frame), so a script does not depend
/// on how long the boot took. The left button goes down at FRAME and up at the next frame, at that place, so the UI
/// sees a click and the game sees the press; two clicks need at least one frame between them.
/// </summary>
public sealed class ClickScript
{
    public const string GameScene = "main";

    private readonly Dictionary<int, (int X, int Y)> presses = [];
    private (int X, int Y) at;
    private int firstGameFrame;

    private ClickScript()
    {
    }

    public int Count => presses.Count;

    /// <exception cref="FormatException">A line is not "FRAME X Y" with whole numbers (frames from 1).</exception>
    public static ClickScript Parse(string text)
    {
        var script = new ClickScript();
        int number = 0;
        foreach (string raw in text.Split('\n'))
        {
            number++;
            string line = (raw.IndexOf('#') is int hash and >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !Whole(parts[0], out int frame) || frame < 1 || !Whole(parts[1], out int x) || !Whole(parts[2], out int y))
                throw new FormatException($"line {number}: \"{line}\" is not \"FRAME X Y\"");
            script.presses[frame] = (x, y);
        }
        return script;
    }

    /// <summary>The mouse as it stands in the running engine's current frame; untouched until the game's scene runs.</summary>
    public MouseState Read()
    {
        int frame = 0;
        if (EngineLoop.Current is { } loop && Scenes.CurrentName == GameScene)
        {
            if (firstGameFrame == 0) firstGameFrame = loop.FrameCount;
            frame = loop.FrameCount - firstGameFrame + 1;
        }
        bool down = presses.TryGetValue(frame, out var press);
        if (down) at = press;
        return new MouseState(at.X, at.Y, 0, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
    }

    private static bool Whole(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
