/*
 * Plays clips through the real audio backend and checks when a source counts as playing, when it
 * falls silent and what happens when decoding fails. xUnit builds a new instance for each test
 * case, so each one opens its own backend, hands it to its own headless engine and closes both
 * afterwards. Tests get a source from Speaker, start it themselves and then step or pump the
 * engine until the state they wait for arrives. The damaged clips are made in memory by flipping
 * bits of a good Ogg file and then repairing its page checksums.
 */
using System.Diagnostics;
using Corvane.Desktop.Backend;
using Corvane.Engine;
using Corvane.Tests.TestSupport;

namespace Corvane.Tests.Backend;

/// <summary>The OpenAL backend on its null driver, which plays in real time with no sound card.</summary>
public sealed class AudioBackendTests : IDisposable
{
    /// <summary>
    /// Upper limit for each wait, far above the half second at most that the clips last, so
    /// reaching it means something hung.
    /// </summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(10);

    private readonly MonoGameAudio audio;
    private readonly HeadlessEngine engine;

    public AudioBackendTests()
    {
        // A null result fails the test with the backend's own reason, so a machine where OpenAL
        // cannot open shows up as a failure and not as a skip.
        audio = MonoGameAudio.TryOpen(out string? why) ?? throw new InvalidOperationException($"OpenAL did not open on its null driver: {why}");
        engine = new HeadlessEngine(o => o.Audio = audio);
    }

    public void Dispose()
    {
        // The engine was given the backend, so it goes first, while the backend is still open.
        engine.Dispose();
        audio.Dispose();
    }

    [Fact]
    public void AGeneratedWavPlaysForItsLengthThenStops()
    {
        var source = Speaker(AudioClip.Decode("tone", WavFile.Tone(0.3)));
        var watch = Stopwatch.StartNew();
        source.Play();
        Assert.True(source.IsPlaying);
        engine.Step(0);
        Assert.True(source.IsPlaying);

        engine.PumpUntil(() => !source.IsPlaying, Cap);
        // The limit sits 50 ms under the clip's 300 ms to allow for timing slack, yet still
        // catches a source that stops at once.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.25), $"stopped after {watch.Elapsed.TotalMilliseconds} ms of a 300 ms clip");
        engine.Step(0);
        Assert.Equal(0, audio.ActiveVoices);
    }

    [Fact]
    public void DeactivationSilencesAndActivationRestartsAPlayOnActivationSource()
    {
        var source = Speaker(AudioClip.Decode("tone", WavFile.Tone(0.3)));
        source.Loop = true;
        source.Play();
        var watch = Stopwatch.StartNew();
        // Half a second is longer than the 0.3 s clip, so a source that ignored Loop would have
        // stopped by now.
        engine.PumpUntil(() => watch.Elapsed > TimeSpan.FromSeconds(0.5), Cap);
        Assert.True(source.IsPlaying, "a looping source stopped after one pass");

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Set while the object is inactive, because Speaker switched it off; the activation that
        // follows is then what starts the sound, with no call to Play.
        source.PlayOnActivation = true;
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AnOggClipIsDecodedAndPlayed()
    {
        var clip = AudioClip.Decode("tone", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg")));
        Assert.Equal(AudioEncoding.Vorbis, clip.Encoding);
        Assert.Equal(0.5, clip.LengthSeconds, 2);
        // SampleCount is per channel, and 16-bit PCM takes two bytes for each sample of each
        // channel.
        Assert.Equal(clip.SampleCount * clip.Channels * 2, MonoGameAudio.Pcm16(clip).Length);

        var source = Speaker(clip);
        source.Play();
        Assert.True(source.IsPlaying);
        engine.PumpUntil(() => !source.IsPlaying, Cap);
    }

    [Theory]
    [InlineData(56, 0x01)] // the decoder runs off an array
    [InlineData(109, 0x80)] // the decoder overflows a number
    public void ADamagedOggClipStaysSilentInsteadOfFailingThePlay(int offset, int xor)
    {
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));
        file[offset] ^= (byte)xor;
        FixOggChecksums(file);
        var clip = AudioClip.Decode("damaged", file);
        Assert.Contains("damaged", Assert.Throws<InvalidDataException>(() => MonoGameAudio.Pcm16(clip)).Message);

        var source = Speaker(clip);
        source.Play();
        Assert.False(source.IsPlaying);
    }

    // A damaged stream can make the decoder spin inside one read; the play gives up on it and does not wait again.
    [Fact]
    public void AClipWhoseDecodeDoesNotEndInTimeStaysSilentAndIsNotDecodedAgain()
    {
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int decodes = 0;
        // With no time allowed, Play gives up at once while the gate still holds the decoder.
        audio.DecodeDeadline = TimeSpan.Zero;
        audio.Decoder = clip =>
        {
            Interlocked.Increment(ref decodes);
            started.Set();
            gate.Wait();
            return MonoGameAudio.Pcm16(clip);
        };
        var source = Speaker(AudioClip.Decode("stuck", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"))));

        source.Play();
        Assert.False(source.IsPlaying);
        // Waits until the first decode has really begun, so the final count of 1 shows that the
        // second Play added none.
        Assert.True(started.Wait(Cap));
        source.Play();
        Assert.False(source.IsPlaying);
        gate.Set();
        Assert.Equal(1, Volatile.Read(ref decodes));
    }

    /// <summary>Rewrites each page's CRC, so the damage reaches the decoder instead of being dropped with its page.</summary>
    private static void FixOggChecksums(byte[] file)
    {
        // A page has 27 fixed bytes, a table of segment sizes, then the segments. Two segments of
        // 255 and 10 bytes give 27 + 2 + 265 = 294, which is where the next page starts.
        for (int at = 0; at + 27 <= file.Length && file.AsSpan(at).StartsWith("OggS"u8);)
        {
            int segments = file[at + 26], length = 27 + segments;
            for (int i = 0; i < segments; i++) length += file[at + 27 + i];
            // The checksum is defined over the page with its own field zeroed, so the old value
            // must go before the sum is taken.
            file.AsSpan(at + 22, 4).Clear();
            uint crc = 0;
            foreach (byte b in file.AsSpan(at, length))
            {
                // Ogg's CRC feeds each byte in from the top bit, starts at zero and has no final
                // inversion, unlike the common zip CRC-32.
                crc ^= (uint)b << 24;
                for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 22), crc);
            at += length;
        }
    }

    private static AudioSource Speaker(AudioClip clip)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.PlayOnActivation = false;
        source.Clip = clip;
        return source;
    }
}
