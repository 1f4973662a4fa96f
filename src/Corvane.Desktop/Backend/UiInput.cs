using System.Text;
using Corvane.Ui;
using Microsoft.Xna.Framework.Input;

namespace Corvane.Desktop.Backend;

/// <summary>
/// Feeds the window's mouse and typed text into the running engine's UI root at the frame's input stage, in
/// UI pixels (the window's, from the top-left). A left press on a UI object belongs to the UI until its release,
/// so the engine's pointer never sees that press.
/// </summary>
public sealed class UiInput
{
    /// <summary>How far, in pixels, the mouse may move between press and release for the two to make a click.</summary>
    public const int ClickSlop = 3;

    private const char Backspace = '\b';

    private readonly StringBuilder typed = new();
    private bool wasDown;
    private bool held;
    private int pressX, pressY;
    private (int X, int Y)? click;

    /// <summary>Text typed in the window, Backspace included; it reaches the UI at the next frame's input.</summary>
    public void OnTextInput(char character, Keys key)
    {
        // The window reports text between frames; the UI takes it on the engine's thread, in its frame.
        if (key == Keys.Back || character == Backspace) typed.Append(Backspace);
        else if (!char.IsControl(character)) typed.Append(character);
    }

    /// <summary>Follows the left button; true while the UI holds it, so the engine's pointer must not see it.</summary>
    internal bool Track(int x, int y, bool leftDown, int width, int height)
    {
        var root = UiStage.Follow(width, height).Root;
        bool hold = held;
        if (leftDown && !wasDown)
        {
            (pressX, pressY) = (x, y);
            hold = held = root.HitTest(x, y) is not null;
        }
        else if (!leftDown && wasDown)
        {
            held = false;
            if (Math.Abs(x - pressX) <= ClickSlop && Math.Abs(y - pressY) <= ClickSlop) click = (x, y);
        }
        wasDown = leftDown;
        return hold;
    }

    /// <summary>Hands the click and the typed text of this frame to the UI.</summary>
    internal void Deliver()
    {
        var root = UiRoot.Instance;
        if (click is { } at)
        {
            click = null;
            root.Click(at.X, at.Y);
        }
        if (typed.Length == 0) return;
        string text = typed.ToString();
        typed.Clear();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != Backspace) continue;
            if (i > start) root.TypeText(text[start..i]);
            if (i < text.Length) root.DeleteBackward();
            start = i + 1;
        }
    }
}
