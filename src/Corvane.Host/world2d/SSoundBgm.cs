using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// One looping music track from "Audios/" + name, loaded at every play. The switch is the setting "SSoundBgmOn";
/// while it is off the object is inactive, which silences the track, and switching back on restarts it.
/// </summary>
public class SSoundBgm : SceneSingleton<SSoundBgm>
{
    private const string saveName = "SSoundBgmOn";

    private AudioSource bgm = null!;
    private bool soundOn = true;

    /// <summary>Replaces the music and starts it; a name that does not resolve leaves the music silent.</summary>
    public void Play(string aName)
    {
        if (!IsActiveAndEnabled || !soundOn)
            return;
        if (bgm.IsPlaying)
            bgm.Stop();
        bgm.Clip = SResourceMgr.TryLoad<AudioClip>("Audios/" + aName);
        bgm.Play();
    }

    /// <summary>Stops the music and forgets it, so that switching the music off and on does not bring it back.</summary>
    public void Stop()
    {
        if (bgm.IsPlaying)
            bgm.Stop();
        bgm.Clip = null;
    }

    public bool IsOn() => soundOn;

    public void SetOn(bool aOn)
    {
        if (aOn == soundOn)
            return;
        soundOn = aOn;
        SceneObject.SetActive(aOn);
        SoundSwitch.Store(saveName, aOn);
    }

    /// <summary>Takes the place of the base's hook: adds the looping music source, then applies the stored switch.</summary>
    protected override void OnCreate()
    {
        bgm = SceneObject.AddComponent<AudioSource>();
        bgm.Loop = true;
        bgm.PlayOnActivation = true;
        soundOn = SoundSwitch.Read(saveName, SceneObject);
    }
}
