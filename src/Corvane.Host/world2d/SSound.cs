using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Sound effects by name ("Audios/" + name), several at once and one effect overlapping itself: each name plays on its
/// own source when that is idle, overlapping plays share up to 31 extra sources. The switch is the setting
/// "SSoundOn"; while it is off the object is inactive and every play is ignored.
/// </summary>
public class SSound : SceneSingleton<SSound>
{
    private const string saveName = "SSoundOn";
    private const int MaxDynamicBeforeRefusal = 30;

    private readonly Dictionary<string, AudioClip?> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> fixedPcms = new(StringComparer.Ordinal);
    private readonly Queue<AudioSource> dynamicPcms = new();
    private bool soundOn = true;

    /// <summary>Plays the effect once from its beginning; an effect with no clip plays silently, and one with no free source is dropped.</summary>
    public void Play(string aName)
    {
        if (string.IsNullOrEmpty(aName) || !IsActiveAndEnabled || !soundOn)
            return;
        AudioClip? clip = getAudioClip(aName);
        if (getAudioSource(aName) is not { } source)
            return;
        source.Clip = clip;
        source.Play();
        source.PlayOnActivation = false;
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

    /// <summary>Registers a clip the caller holds under the name, in place of loading one; whatever the switch.</summary>
    public AudioClip? AddAudioClip(string aName, AudioClip? aAudioClip)
    {
        ArgumentNullException.ThrowIfNull(aName);
        sounds[aName] = aAudioClip;
        if (!fixedPcms.ContainsKey(aName))
            fixedPcms.Add(aName, NewSource());
        return sounds[aName];
    }

    /// <summary>Takes the place of the base's hook: reads the stored switch and, when it is off, deactivates the object.</summary>
    protected override void OnCreate() => soundOn = SoundSwitch.Read(saveName, SceneObject);

    /// <summary>The clip of the name, loaded once; a name that did not load stays without a clip.</summary>
    private AudioClip? getAudioClip(string aName)
    {
        if (sounds.TryGetValue(aName, out AudioClip? clip))
            return clip;
        clip = SResourceMgr.TryLoad<AudioClip>("Audios/" + aName);
        sounds.Add(aName, clip);
        fixedPcms.TryAdd(aName, NewSource());
        return clip;
    }

    private AudioSource? getAudioSource(string aName)
    {
        if (fixedPcms.TryGetValue(aName, out AudioSource? own) && !own.IsPlaying)
            return own;
        for (int i = 0, count = dynamicPcms.Count; i < count; i++)
        {
            AudioSource extra = dynamicPcms.Dequeue();
            dynamicPcms.Enqueue(extra);
            if (!extra.IsPlaying)
                return extra;
        }
        if (dynamicPcms.Count > MaxDynamicBeforeRefusal)
            return null;
        AudioSource added = NewSource();
        dynamicPcms.Enqueue(added);
        return added;
    }

    /// <summary>Sources never start by themselves, so switching back on replays nothing.</summary>
    private AudioSource NewSource()
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnActivation = false;
        return source;
    }
}

/// <summary>The stored on/off switches of the sound players: 1 on, 0 off; absent is on, anything but 1 off.</summary>
internal static class SoundSwitch
{
    public static bool Read(string key, SceneObject owner)
    {
        if (!Settings.HasKey(key))
            return true;
        bool on = Settings.GetInt(key) == 1;
        if (!on)
            owner.SetActive(false);
        return on;
    }

    public static void Store(string key, bool on)
    {
        Settings.SetInt(key, on ? 1 : 0);
        Settings.Save();
    }
}
