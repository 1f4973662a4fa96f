/*
 * Checks when an AudioSource reports that it is playing as the engine's clock is advanced by set
 * amounts. Most tests take a source with a one-second clip from Source, start it, and probe
 * IsPlaying just before and exactly at the expected end. Activation tests build their own objects,
 * because the source starts and stops along with its object. Output.Played gives the clips
 * started, in order.
 */
using Corvane.Engine;

namespace Corvane.Tests.Engine;

/// <summary>Audio sources on the headless output, which plays each clip for its length on the virtual clock.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    /// <summary>
    /// 8000 mono samples at 8000 Hz last exactly one second, which the times below rely on.
    /// </summary>
    private readonly AudioClip second = AudioClip.FromPcm16("second", new short[8000], 1, 8000);

    public void Dispose() => engine.Dispose();

    private HeadlessAudioOutput Output => (HeadlessAudioOutput)engine.Loop.Audio;

    [Fact]
    public void AClipPlaysForItsLengthUnlessItLoops()
    {
        var (once, looped) = (Source(), Source());
        looped.Loop = true;
        once.Play();
        looped.Play();
        engine.Advance(0.9);
        Assert.True(once.IsPlaying);
        engine.Advance(0.1);
        Assert.False(once.IsPlaying);
        engine.Advance(5);
        Assert.True(looped.IsPlaying);
        // Played gains one entry per Play call, not per pass of a loop, so several seconds of
        // looping still count once.
        Assert.Equal([second, second], Output.Played);
    }

    [Fact]
    public void TurningLoopingOffLetsTheCurrentPassFinish()
    {
        var source = Source();
        source.Loop = true;
        source.Play();
        // Half way through the third pass, which ends at 3.0 s: still playing at 2.9, silent at
        // 3.0.
        engine.Advance(2.5);
        source.Loop = false;
        engine.Advance(0.4);
        Assert.True(source.IsPlaying);
        engine.Advance(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayRestartsFromTheBeginningAndStopSilences()
    {
        var source = Source();
        source.Play();
        engine.Advance(0.8);
        // Without the restart the clip would end at 1.0 s; with it, 1.6 s is only 0.8 s into the
        // new run.
        source.Play();
        engine.Advance(0.8);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Clip = null;
        // Playing with no clip set is allowed and leaves the source silent.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayingAgainTakesTheNewClipAndLoopFromTheNewStart()
    {
        var source = Source();
        source.Loop = true;
        source.Play();
        engine.Advance(0.5);
        // 16000 samples at 8000 Hz last two seconds, counted from the second Play and not from the
        // first.
        var longer = AudioClip.FromPcm16("longer", new short[16000], 1, 8000);
        source.Clip = longer;
        source.Loop = false;
        source.Play();
        engine.Advance(1.9);
        Assert.True(source.IsPlaying);
        engine.Advance(0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal([second, longer], Output.Played);
    }

    [Fact]
    public void DeactivationSilencesEverySourceOfTheObjectAndOnlyPlayOnActivationOnesRestart()
    {
        var obj = new SceneObject("speaker");
        var auto = obj.AddComponent<AudioSource>();
        var manual = obj.AddComponent<AudioSource>();
        manual.PlayOnActivation = false;
        auto.Clip = second;
        manual.Clip = second;
        auto.Play();
        manual.Play();
        engine.Advance(0.5);

        obj.SetActive(false);
        Assert.False(auto.IsPlaying);
        Assert.False(manual.IsPlaying);
        // Play on an inactive object is refused with a warning and is not remembered: the source
        // stays silent after reactivation.
        manual.Play();
        Assert.False(manual.IsPlaying);
        Assert.Contains(EngineLog.Captured, e => e.Type == LogType.Warning && e.Message.Contains("inactive"));

        obj.SetActive(true);
        Assert.True(auto.IsPlaying);
        Assert.False(manual.IsPlaying);
        // The clip had run 0.5 s before the deactivation. Had it resumed there, it would have
        // ended by now.
        engine.Advance(0.9);
        Assert.True(auto.IsPlaying, "the restarted clip began again from its start");
    }

    [Fact]
    public void APlayOnActivationSourceStartsWhenAddedToAnActiveObjectOnlyOnceItHasAClip()
    {
        var obj = new SceneObject("music");
        var source = obj.AddComponent<AudioSource>();
        Assert.False(source.IsPlaying);
        source.Clip = second;
        // Switching the component off and on counts as an activation, which starts the source now
        // that it has a clip.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        obj.Destroy();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AnOutputWithoutADeviceStillCountsPlayingOnTheClock()
    {
        using var quiet = new HeadlessEngine(o => o.Audio = new CountingOutput());
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = second;
        source.Play();
        quiet.Advance(0.5);
        Assert.True(source.IsPlaying);
        quiet.Advance(0.5);
        Assert.False(source.IsPlaying);
    }

    private AudioSource Source()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = second;
        return source;
    }

    /// <summary>
    /// Update does nothing here, so the end of the clip at 1.0 s cannot come from the output's own
    /// work in that call.
    /// </summary>
    private sealed class CountingOutput : IAudioOutput
    {
        public void Update() { }
    }
}
