/*
 * Checks the effect player and the music player on a headless engine, using silent WAV files whose
 * lengths decide when a source falls idle. Tests start clips, move time with Engine.Advance, then
 * compare the number of audio sources, how many are playing, and the clips the headless output
 * recorded. Both players are scene singletons that read their on/off switch from the settings when
 * created, so a test that needs a stored switch sets it before it first touches Sound or Bgm.
 */
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Tests.World2d;

public sealed class SoundTests : World2dFixture
{
    public SoundTests()
    {
        Write("Audios/click.wav", Wav(0.5));
        Write("Audios/start.wav", Wav(2));
        Write("Audios/battle.wav", Wav(3));
    }

    private static SSound Sound => SceneSingleton<SSound>.Inst;

    private static SSoundBgm Bgm => SceneSingleton<SSoundBgm>.Inst;

    /// <summary>
    /// Counts idle sources too, so it shows whether a play reused a source or added one.
    /// </summary>
    private int Sources => Sound.SceneObject.GetComponents<AudioSource>().Count;

    private int PlayingSources => Sound.SceneObject.GetComponents<AudioSource>().Count(s => s.IsPlaying);

    /// <summary>
    /// Names of the clips in the order they were started, repeats included; a dropped play leaves
    /// no entry.
    /// </summary>
    private IEnumerable<string> PlayedNames => Audio.Played.Select(c => c.Name);

    private string SettingsFile => Path.Combine(Engine.PersistentDataPath, "settings.json");

    /// <summary>The player of effects or music, with its switch and its settings key.</summary>
    private static (Component Player, Action<bool> SetOn, Func<bool> IsOn, string Key) Player(bool music) =>
        music ? (Bgm, Bgm.SetOn, Bgm.IsOn, "SSoundBgmOn") : (Sound, Sound.SetOn, Sound.IsOn, "SSoundOn");

    [Theory]
    // which player, the stored switch (null: absent), whether it is on
    [InlineData(false, null, true)]
    [InlineData(false, 1, true)]
    [InlineData(false, 0, false)]
    [InlineData(false, 2, false)]
    [InlineData(true, null, true)]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, -1, false)]
    public void TheSwitchIsReadFromTheSettingsAtCreation(bool music, int? stored, bool on)
    {
        if (stored is int v)
            Settings.SetInt(music ? "SSoundBgmOn" : "SSoundOn", v);
        // This first access creates the player, so the setting has to be stored by now. Only an
        // absent value or exactly 1 means on; 0, 2 and -1 mean off.
        var (player, _, isOn, _) = Player(music);
        Assert.Equal(on, isOn());
        Assert.Equal(on, player.SceneObject.ActiveSelf);
        Assert.Equal(music ? "SSoundBgm" : "SSound", player.SceneObject.Name);
        Assert.True(player.SceneObject.KeptAcrossLoads);

        string name = music ? "start" : "click";
        if (music) Bgm.Play(name);
        else Sound.Play(name);
        // A play asked for while the switch is off never reaches the output.
        Assert.Equal(on ? [name] : [], PlayedNames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingStoresAndSavesAtOnceButOnlyOnAChange(bool music)
    {
        var (player, setOn, _, key) = Player(music);
        // The player is on already, so this is no change and must write neither the key nor the
        // file.
        setOn(true);
        Assert.False(File.Exists(SettingsFile));
        Assert.False(Settings.HasKey(key));

        setOn(false);
        Assert.False(player.SceneObject.ActiveSelf);
        // Reading after a restart with -1 as the fallback tells a saved 0 from a missing key.
        Engine.Restart();
        Assert.Equal(0, Settings.GetInt(key, -1));

        // Dropping the singletons makes the next access build a new player from the stored 0. The
        // setter has to be fetched again because the old delegate is bound to the old player.
        SingletonCreation.ResetAllForTests();
        (player, setOn, _, _) = Player(music);
        Assert.False(player.SceneObject.ActiveSelf);
        setOn(true);
        Assert.True(player.SceneObject.ActiveSelf);
        Engine.Restart();
        Assert.Equal(1, Settings.GetInt(key, -1));
    }

    [Fact]
    public void OverlappingPlaysOfOneEffectTakeExtraSources()
    {
        Sound.Play("click");
        Sound.Play("click");
        // The second play finds the first still sounding, so it takes an extra source and does not
        // cut the first off.
        Assert.Equal((2, 2), (Sources, PlayingSources));
        // The clip lasts 0.5 seconds, so both sources are idle now and the next two plays reuse
        // them; the count stays at two.
        Engine.Advance(0.5);
        Assert.Equal(0, PlayingSources);
        Sound.Play("click");
        Sound.Play("click");
        Assert.Equal(2, Sources);
        Assert.Equal(["click", "click", "click", "click"], PlayedNames);
    }

    [Fact]
    public void BeyondTheOwnSourceAndThirtyOneExtraOnesAPlayIsDropped()
    {
        // One own source and 31 extra ones make 32, so the 33rd play is dropped and is missing
        // from Played as well.
        for (int i = 0; i < 33; i++)
            Sound.Play("click");
        Assert.Equal((32, 32), (Sources, PlayingSources));
        Assert.Equal(32, Audio.Played.Count);

        Engine.Advance(0.5);
        Sound.Play("click");
        Sound.Play("click");
        // All 32 sources remain after the clips end, and the two new plays use two of them.
        Assert.Equal((32, 2), (Sources, PlayingSources));
    }

    [Fact]
    public void EffectsOfDifferentNamesEachPlayOnTheirOwnSource()
    {
        Write("Audios/boom.wav", Wav(1));
        Sound.Play("click");
        Sound.Play("boom");
        Assert.Equal((2, 2), (Sources, PlayingSources));
        // The first boom lasts a second and still plays, so this one needs a third source.
        Sound.Play("boom");
        Assert.Equal(3, Sources);
    }

    [Fact]
    public void AnEffectThatDidNotLoadStaysSilentAndIsNotLoadedAgain()
    {
        Sound.Play("late");
        Assert.Equal(1, Sources);
        // The file exists now, yet the second play stays silent because the failed load is
        // remembered. The one source counted is the player's own.
        Write("Audios/late.wav", Wav(1));
        Sound.Play("late");
        Assert.Equal((1, 0), (Sources, PlayingSources));
        Assert.Empty(Audio.Played);
        // Empty and null names are ignored without an exception and add no source.
        Sound.Play("");
        Sound.Play(null!);
        Assert.Equal(1, Sources);
    }

    [Fact]
    public void AnAddedClipIsPlayedInPlaceOfLoadingAndCanBeReplaced()
    {
        var made = AudioClip.FromPcm16("made", new short[800], 1, 8000);
        Assert.Same(made, Sound.AddAudioClip("click", made));
        Sound.Play("click");
        // A click.wav exists on disk, but the clip added under that name is used instead.
        Assert.Equal([made], Audio.Played);

        var other = AudioClip.FromPcm16("other", new short[800], 1, 8000);
        Sound.AddAudioClip("click", other);
        Assert.Equal(1, Sources);
        // 800 samples at 8000 per second last 0.1 seconds, so the first clip has ended and the
        // next play takes the replacement.
        Engine.Advance(0.1);
        Sound.Play("click");
        Assert.Same(other, Audio.Played[^1]);
    }

    [Fact]
    public void SwitchingEffectsOffSilencesThemAndOnAgainReplaysNothing()
    {
        Sound.Play("click");
        Sound.SetOn(false);
        Assert.Equal(0, PlayingSources);
        Sound.Play("click");
        Sound.AddAudioClip("extra", AudioClip.FromPcm16("extra", new short[8], 1, 8000));
        Sound.SetOn(true);
        // The click that was cut off does not resume, and Played holds only that first click, so
        // the play made while off was dropped rather than queued.
        Assert.Equal((0, 2), (PlayingSources, Sources));
        Assert.Single(Audio.Played);
    }

    [Fact]
    public void MusicLoopsAndANewTrackReplacesTheOldFromItsBeginning()
    {
        Bgm.Play("start");
        // The track is 2 seconds long, so it can still be playing after 5 only if it loops.
        Engine.Advance(5);
        Assert.True(BgmPlaying);
        Bgm.Play("battle");
        Assert.Equal(["start", "battle"], PlayedNames);
        // Asking for the track that already plays starts it again, hence the second entry.
        Bgm.Play("battle");
        Assert.Equal(["start", "battle", "battle"], PlayedNames);
        Assert.Single(Bgm.SceneObject.GetComponents<AudioSource>());

        // A name with no file still ends the current track and leaves silence.
        Bgm.Play("none");
        Assert.False(BgmPlaying);
        Bgm.Play("start");
        Bgm.Stop();
        Assert.False(BgmPlaying);
        Bgm.Stop();
        Assert.False(BgmPlaying);
    }

    [Fact]
    public void SwitchingMusicOffAndOnRestartsTheCurrentTrack()
    {
        Bgm.Play("start");
        Bgm.SetOn(false);
        Assert.False(BgmPlaying);
        // A play made while off does not replace the current track, so switching on starts "start"
        // again and not "battle".
        Bgm.Play("battle");
        Bgm.SetOn(true);
        Assert.True(BgmPlaying);
        Assert.Equal(["start", "start"], PlayedNames);
    }

    [Fact]
    public void StoppedMusicStaysSilentWhenTheMusicIsSwitchedBackOn()
    {
        Bgm.Play("start");
        Bgm.Stop();
        Bgm.SetOn(false);
        Bgm.SetOn(true);
        Assert.False(BgmPlaying);

        // Stop is also allowed while the music is off, and switching on after it must not bring
        // the track back.
        Bgm.SetOn(false);
        Bgm.Stop();
        Bgm.SetOn(true);
        Assert.False(BgmPlaying);
        Assert.Equal(["start"], PlayedNames);
    }

    [Fact]
    public void WithMusicOffAtStartTheStartMusicIsNotPlayedAndSwitchingOnStaysSilent()
    {
        Settings.SetInt("SSoundBgmOn", 0);
        // No track was playing before the switch went off, so this dropped play leaves nothing to
        // restart; music needs a new Play after SetOn.
        Bgm.Play("start");
        Bgm.SetOn(true);
        Assert.False(BgmPlaying);
        Bgm.Play("start");
        Assert.True(BgmPlaying);
        Assert.Equal(["start"], PlayedNames);
    }

    [Fact]
    public void ThePlayersSurviveSceneLoads()
    {
        Scenes.Register("main", () => { });
        // Holding the instances from before the load lets Same show that the scene change did not
        // build new ones.
        var (sound, bgm) = (Sound, Bgm);
        Bgm.Play("start");
        Scenes.Load("main");
        Assert.Same(sound, Sound);
        Assert.Same(bgm, Bgm);
        Assert.True(BgmPlaying);
    }

    private static bool BgmPlaying => SceneSingleton<SSoundBgm>.Inst.SceneObject.GetComponent<AudioSource>()!.IsPlaying;
}
