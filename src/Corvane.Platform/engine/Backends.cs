namespace Corvane.Engine;

/// <summary>Draws the frame. Called once per frame after the end-of-frame stage.</summary>
public interface IRenderer
{
    void Render();
}

/// <summary>Feeds the audio device. Called once per frame after rendering.</summary>
public interface IAudioOutput
{
    void Update();
}

/// <summary>Reads the input devices. Called once at the start of each frame.</summary>
public interface IInput
{
    void Poll();
}

public sealed class HeadlessRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public void Render() => FramesRendered++;
}

public sealed class HeadlessAudioOutput : IAudioOutput
{
    public int Updates { get; private set; }

    public void Update() => Updates++;
}

public sealed class HeadlessInput : IInput
{
    public int Polls { get; private set; }

    public void Poll() => Polls++;
}
