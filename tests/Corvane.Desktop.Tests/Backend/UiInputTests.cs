/*
 * Feeds scripted mouse states and characters into the input backend and checks what reaches the UI
 * and what is left for the engine's Pointer. The backend reads the window size and the mouse
 * through delegates over two fields, so a test changes a field and steps the engine to make the
 * change seen. Press and Release do both at once, each taking one frame. No renderer is set, so
 * these tests need no OpenGL.
 */
using Corvane.Desktop.Backend;
using Corvane.Engine;
using Corvane.Tests.TestSupport;
using Corvane.Ui;
using Microsoft.Xna.Framework.Input;

namespace Corvane.Tests.Backend;

/// <summary>The mouse and typed text routed into the UI through the input backend, with a scripted mouse.</summary>
public sealed class UiInputTests : IDisposable
{
    private readonly HeadlessEngine engine;
    private readonly MonoGameInput input;
    private (int Width, int Height) window = (320, 180);
    private MouseState mouse;

    public UiInputTests()
    {
        // The lambdas capture the fields and not their present values, so later assignments are
        // visible to the backend.
        input = new MonoGameInput(() => window, () => mouse);
        engine = new HeadlessEngine(o => o.Input = input);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void AClickOnAButtonReachesItAndItsSoundAndTheEngineNeverSeesThePress()
    {
        Directory.CreateDirectory(Path.Combine(engine.ResourcesPath, "Audios"));
        File.WriteAllBytes(Path.Combine(engine.ResourcesPath, "Audios", "click.wav"), WavFile.Tone(0.1));
        // The button covers x 50 to 130 and y 50 to 80, in window pixels from the top left.
        var button = (UiButton)UiRoot.Instance.AddChild(new UiButton { X = 50, Y = 50, Width = 80, Height = 30, Sound = "Audios/click" });
        int clicks = 0;
        button.OnClick.Add(() => clicks++);

        Press(60, 60);
        Assert.False(Pointer.IsHeld(PointerButtons.Left));
        // One pixel of movement between press and release still counts as a click.
        Release(61, 61);
        Assert.Equal(1, clicks);
        Assert.False(Pointer.WentUp(PointerButtons.Left));
        Assert.Equal("click", Assert.Single(((HeadlessAudioOutput)engine.Loop.Audio).Played).Name);

        // A drag is no click; a press beside the UI is the engine's.
        Press(60, 60);
        // The release point is still inside the button, so it is the 40 pixels of travel that rule
        // out a click.
        Release(100, 60);
        Press(200, 150);
        Assert.True(Pointer.WentDown(PointerButtons.Left));
        // Pointer.Position counts y from the bottom: 180 - 150 = 30.
        Assert.Equal(new System.Numerics.Vector2(200, 30), Pointer.Position);
        Release(200, 150);
        Assert.True(Pointer.WentUp(PointerButtons.Left));
        Assert.Equal(1, clicks);

        // A missing sound is skipped.
        button.Sound = "Audios/none";
        Press(60, 60);
        Release(60, 60);
        Assert.Equal(2, clicks);
        Assert.Single(((HeadlessAudioOutput)engine.Loop.Audio).Played);
        Assert.Empty(engine.Failures);
    }

    [Fact]
    public void TypedTextAndBackspaceReachTheFocusedFieldAndTheRootFollowsTheWindow()
    {
        var field = (UiTextInput)UiRoot.Instance.AddChild(new UiTextInput { X = 10, Y = 10, Width = 100, Height = 20 });
        var cover = UiRoot.Instance.AddChild(new UiRect());
        cover.MakeFullScreen();
        // The cover is added after the field and spans the whole root, but being hidden it must
        // not catch the click that focuses the field.
        cover.Visible = false;
        Press(20, 20);
        Release(20, 20);

        foreach (var c in "a汉") input.Ui.OnTextInput(c, Keys.None);
        // Backspace takes away the Chinese character and Enter adds nothing to the text, which
        // leaves "a" before the final "b".
        input.Ui.OnTextInput('\b', Keys.Back);
        input.Ui.OnTextInput('\r', Keys.Enter);
        input.Ui.OnTextInput('b', Keys.B);
        engine.Step();
        Assert.Equal("ab", field.Text);

        window = (400, 300);
        // The root takes on the new size during a frame, and the full-screen cover follows
        // although it is hidden.
        engine.Step();
        Assert.Equal((400f, 300f), (UiRoot.Instance.Width, UiRoot.Instance.Height));
        Assert.Equal((400f, 300f), (cover.Width, cover.Height));
    }

    private void Press(int x, int y) => Mouse(x, y, ButtonState.Pressed);

    private void Release(int x, int y) => Mouse(x, y, ButtonState.Released);

    private void Mouse(int x, int y, ButtonState left)
    {
        mouse = new MouseState(x, y, 0, left, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        engine.Step();
    }
}
