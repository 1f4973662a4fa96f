namespace Corvane.Engine;

/// <summary>An audio output that can play clips. The engine's audio sources play through it.</summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip from its beginning.</summary>
    IAudioVoice Play(AudioClip clip, bool loop, float volume);

    /// <summary>
    /// Starts the clip from its beginning on <paramref name="previous"/>, a voice this device gave out whose holder
    /// stopped it and lets go of it; a device that cannot reuse voices starts a new one.
    /// </summary>
    IAudioVoice Replay(IAudioVoice previous, AudioClip clip, bool loop, float volume) => Play(clip, loop, volume);
}

/// <summary>One clip playing on a device.</summary>
public interface IAudioVoice
{
    /// <summary>False once stopped or, unless looping, once the clip has played to its end.</summary>
    bool IsPlaying { get; }

    /// <summary>Turning looping off lets the current pass play to its end.</summary>
    bool Loop { set; }

    float Volume { set; }

    void Stop();
}

/// <summary>
/// Plays a clip on its scene object. Several sources may sit on one object. Deactivating the object (or
/// disabling the source) silences it; a source with <see cref="PlayOnActivation"/> starts its clip again from
/// the beginning whenever it becomes active.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private bool loop;
    private float volume = 1;

    public AudioClip? Clip { get; set; }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (voice is not null) voice.Volume = volume;
        }
    }

    /// <summary>Starts the clip whenever the source becomes active; on by default.</summary>
    public bool PlayOnActivation { get; set; } = true;

    public bool IsPlaying => voice is { IsPlaying: true };

    /// <summary>Plays the clip from its beginning, stopping what this source played before. Needs an active source.</summary>
    public void Play()
    {
        var previous = voice;
        Stop();
        if (!IsActiveAndEnabled)
        {
            EngineLog.LogWarning($"Audio source on \"{(IsAlive ? Name : "destroyed")}\" cannot play while inactive.");
            return;
        }
        if (Clip is null) return;
        // The voice just stopped is nobody else's: the device may start the clip on it (an effect played on every
        // catch then costs no new voice).
        var device = Device(SceneObject.Loop);
        voice = previous is null ? device.Play(Clip, loop, volume) : device.Replay(previous, Clip, loop, volume);
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    protected override void OnEnable()
    {
        if (PlayOnActivation) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private static IAudioDevice Device(EngineLoop loop) =>
        loop.Audio as IAudioDevice ?? LoopState<HeadlessAudioOutput>.For(loop, _ => new HeadlessAudioOutput());
}

/// <summary>A voice with no sound: it plays for the clip's length on the engine clock (real, or virtual in tests).</summary>
internal sealed class ClockVoice(IClock clock, AudioClip clip, bool loop) : IAudioVoice
{
    private double start = clock.Now;
    private bool looping = loop;
    private bool stopped;

    public IClock Clock => clock;

    /// <summary>Plays <paramref name="next"/> from its beginning, as a new voice would.</summary>
    public void Restart(AudioClip next, bool loopNext)
    {
        clip = next;
        start = clock.Now;
        looping = loopNext;
        stopped = false;
    }

    public bool IsPlaying => !stopped && clip.LengthSeconds > 0 && (looping || clock.Now - start < clip.LengthSeconds - EngineLoop.TimeEpsilon);

    public bool Loop
    {
        set
        {
            if (looping && !value && clip.LengthSeconds > 0)
            {
                // The pass under way plays out.
                double played = clock.Now - start;
                start += Math.Floor(played / clip.LengthSeconds) * clip.LengthSeconds;
            }
            looping = value;
        }
    }

    public float Volume { set { } }

    public void Stop() => stopped = true;
}
