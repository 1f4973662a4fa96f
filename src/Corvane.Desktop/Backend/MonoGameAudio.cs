using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Corvane.Engine;
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Corvane.Desktop.Backend;

/// <summary>
/// Plays the engine's audio sources through MonoGame sound (OpenAL). Each clip becomes one sound effect, made on
/// its first play; each play is one instance, released once it has stopped.
/// </summary>
public sealed class MonoGameAudio : IAudioOutput, IAudioDevice, IDisposable
{
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> effects = new();
    // Clips that failed to decode stay silent without being decoded (or waited for) again.
    private readonly ConditionalWeakTable<AudioClip, string> unplayable = new();
    private readonly ConditionalWeakTable<AudioClip, SoundEffect>.CreateValueCallback load;
    private readonly List<Voice> voices = [];

    private MonoGameAudio()
    {
        load = Load;
    }

    /// <summary>How long a clip's first play waits for its decode: one damaged Vorbis stream makes the decoder spin
    /// for good, and the frame must not wait with it.</summary>
    internal TimeSpan DecodeDeadline { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The clip's 16-bit PCM; run on a thread of its own.</summary>
    internal Func<AudioClip, byte[]> Decoder { get; set; } = Pcm16;

    public int ActiveVoices => voices.Count;

    /// <summary>Opens the sound device, or returns null with the reason when there is none.</summary>
    public static MonoGameAudio? TryOpen(out string? reason)
    {
        try
        {
            // The first sound effect opens the device.
            using var probe = new SoundEffect(new byte[4], 8000, AudioChannels.Mono);
            reason = null;
            return new MonoGameAudio();
        }
        catch (Exception error) when (error is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            reason = error.InnerException?.Message ?? error.Message;
            return null;
        }
    }

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (unplayable.TryGetValue(clip, out _)) return Silent.Voice;
        try
        {
            var effect = effects.GetValue(clip, load);
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0, 1);
            instance.Play();
            var voice = new Voice(instance);
            voices.Add(voice);
            return voice;
        }
        catch (Exception error) when (error is InstancePlayLimitException or ArgumentException or InvalidDataException or InvalidOperationException)
        {
            EngineLog.LogWarning($"Audio clip \"{clip.Name}\" cannot play: {error.Message}");
            if (error is InvalidDataException) unplayable.AddOrUpdate(clip, error.Message);
            return Silent.Voice;
        }
    }

    /// <summary>Releases the instances that have finished.</summary>
    public void Update() => voices.RemoveAll(v => v.ReleaseIfDone());

    public void Dispose()
    {
        foreach (var v in voices) v.Stop();
        voices.Clear();
    }

    /// <summary>The most samples (all channels) a Vorbis clip decodes to: 256 MiB of 16-bit PCM, 23 minutes of 48 kHz stereo.</summary>
    internal const int MaxVorbisSamples = 1 << 27;

    /// <summary>16-bit PCM of a clip: WAV clips already are; Vorbis clips are decoded here.</summary>
    /// <exception cref="InvalidDataException">The Vorbis stream is damaged or decodes to more than <see cref="MaxVorbisSamples"/>.</exception>
    internal static byte[] Pcm16(AudioClip clip)
    {
        if (clip.Encoding == AudioEncoding.Pcm16) return clip.Data;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(clip.Data, writable: false), closeOnDispose: true);
            var samples = new List<short>((int)Math.Min(clip.SampleCount * clip.Channels, 1 << 24));
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > MaxVorbisSamples) throw new InvalidDataException($"the clip decodes to more than {MaxVorbisSamples} samples");
                for (int i = 0; i < read; i++) samples.Add((short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue));
            }
            var bytes = new byte[samples.Count * 2];
            for (int i = 0; i < samples.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 2), samples[i]);
            return bytes;
        }
        catch (Exception error) when (error is not (InvalidDataException or OutOfMemoryException))
        {
            // The decoder meets damaged streams with whatever it trips over (an index out of range, an overflow).
            throw new InvalidDataException($"the Vorbis stream is damaged: {error.Message}", error);
        }
    }

    /// <summary>
    /// The clip's PCM from <paramref name="decode"/> on a thread of its own (not a pool thread: a decode that never
    /// ends keeps only that one), waited for at most <paramref name="deadline"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The decode failed or did not end in time.</exception>
    internal static byte[] DecodeWithin(AudioClip clip, TimeSpan deadline, Func<AudioClip, byte[]> decode)
    {
        if (clip.Encoding == AudioEncoding.Pcm16) return clip.Data;
        var work = Task.Factory.StartNew(() => decode(clip), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            if (work.Wait(deadline)) return work.Result;
        }
        catch (AggregateException error) when (error.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(error.InnerException);
        }
        // Whatever the abandoned decode ends with is seen here, not by the finalizer thread.
        _ = work.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        throw new InvalidDataException($"the clip did not decode within {deadline.TotalSeconds:0.###} s");
    }

    private SoundEffect Load(AudioClip clip)
    {
        var pcm = DecodeWithin(clip, DecodeDeadline, Decoder);
        if (pcm.Length == 0) throw new InvalidDataException("the clip holds no samples");
        return new SoundEffect(pcm, clip.Frequency, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        private bool released;

        public bool IsPlaying => !released && instance.State == SoundState.Playing;

        public bool Loop
        {
            set { if (!released) instance.IsLooped = value; }
        }

        public float Volume
        {
            set { if (!released) instance.Volume = Math.Clamp(value, 0, 1); }
        }

        public void Stop()
        {
            if (!released) instance.Stop(immediate: true);
        }

        public bool ReleaseIfDone()
        {
            if (released || instance.State != SoundState.Stopped) return released;
            instance.Dispose();
            released = true;
            return true;
        }
    }

    private sealed class Silent : IAudioVoice
    {
        public static readonly Silent Voice = new();

        public bool IsPlaying => false;

        public bool Loop { set { } }

        public float Volume { set { } }

        public void Stop() { }
    }
}
