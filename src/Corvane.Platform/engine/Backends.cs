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

/// <summary>No sound: a clip counts as playing for its length on the engine clock.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput, IAudioDevice
{
    /// <summary>How many of the latest plays <see cref="Played"/> keeps, so a long headless run does not grow.</summary>
    public const int PlayedKept = 1024;

    private readonly List<AudioClip> played = new(PlayedKept);

    public int Updates { get; private set; }

    /// <summary>The clips started, oldest first (the latest <see cref="PlayedKept"/>).</summary>
    public IReadOnlyList<AudioClip> Played => played;

    public void Update() => Updates++;

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Record(clip);
        return new ClockVoice(EngineLoop.Require().Clock, clip, loop);
    }

    public IAudioVoice Replay(IAudioVoice previous, AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var clock = EngineLoop.Require().Clock;
        if (previous is not ClockVoice voice || voice.Clock != clock) return Play(clip, loop, volume);
        Record(clip);
        voice.Restart(clip, loop);
        return voice;
    }

    private void Record(AudioClip clip)
    {
        if (played.Count == PlayedKept) played.RemoveAt(0);
        played.Add(clip);
    }
}

public sealed class HeadlessInput : IInput
{
    public int Polls { get; private set; }

    public void Poll() => Polls++;
}
