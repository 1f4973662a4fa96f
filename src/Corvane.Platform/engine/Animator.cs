using System.Text.Json;

namespace Corvane.Engine;

/// <summary>A named sequence of sprites spread evenly over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IReadOnlyList<Sprite> frames, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be positive.");
        Name = name;
        Length = length;
        Frames = frames;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public IReadOnlyList<Sprite> Frames { get; }

    /// <summary>A looping clip starts over; one that does not holds its last frame.</summary>
    public bool Loop { get; }

    /// <summary>The frame index shown <paramref name="time"/> seconds into the clip, or -1 for a clip without frames.</summary>
    public int FrameAt(double time)
    {
        int count = Frames.Count;
        if (count == 0) return -1;
        double t = Loop ? time % Length : Math.Clamp(time, 0, Length);
        if (t < 0) t += Length;
        return Math.Min((int)(t / Length * count), count - 1);
    }
}

/// <summary>
/// Named clips read from a JSON file under the resources ("Animations/hero.json"):
/// <code>{ "defaultState": "idle", "clips": [ { "name": "idle", "length": 1.0, "loop": true, "frames": ["Textures/hero/hero_0", "Textures/hero/hero_1"] } ] }</code>
/// Frames are sprite resource paths. Without "defaultState" the first clip is the default.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimationClip> clips, string? defaultState = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clips);
        Name = name;
        Clips = clips;
        DefaultState = defaultState ?? (clips.Count > 0 ? clips[0].Name : null);
        if (DefaultState is not null && FindClip(DefaultState) is null)
            throw new ArgumentException($"The default state \"{DefaultState}\" has no clip.", nameof(defaultState));
    }

    public string Name { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    public string? DefaultState { get; }

    /// <summary>The first clip of the name, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        foreach (var clip in Clips)
            if (clip.Name == name) return clip;
        return null;
    }

    /// <param name="loadSprite">Resolves a frame's sprite path; null means it does not exist.</param>
    /// <exception cref="InvalidDataException">The file is not a valid controller or names a missing sprite.</exception>
    public static AnimatorController Parse(string name, string json, Func<string, Sprite?> loadSprite)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var clips = new List<AnimationClip>();
            if (!root.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("\"clips\" must be a list");
            foreach (var item in list.EnumerateArray())
            {
                string clipName = Json.String(item, "name");
                var frames = new List<Sprite>();
                if (item.TryGetProperty("frames", out var paths))
                    foreach (var path in paths.EnumerateArray())
                    {
                        string p = path.GetString() ?? throw new InvalidDataException($"clip \"{clipName}\": a frame must be a sprite path");
                        frames.Add(loadSprite(p) ?? throw new InvalidDataException($"clip \"{clipName}\": no sprite \"{p}\""));
                    }
                float length = Json.Float(item, "length");
                if (!(length > 0)) throw new InvalidDataException($"clip \"{clipName}\": \"length\" must be positive");
                clips.Add(new AnimationClip(clipName, length, frames, Json.Bool(item, "loop", true)));
            }
            string? defaultState = root.TryGetProperty("defaultState", out _) ? Json.String(root, "defaultState") : null;
            return new AnimatorController(name, clips, defaultState);
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException($"Animator controller \"{name}\" is not valid: {error.Message}", error);
        }
    }
}

/// <summary>
/// Plays the clips of a controller on the object's sprite renderer: one state (clip) at a time, advanced by the
/// scaled frame time after the frame calls. Setting a controller starts its default state.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private AnimationClip? clip;
    private SpriteRenderer? renderer;
    private int slot = -1;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            clip = value?.DefaultState is { } state ? value.FindClip(state) : null;
            StateTime = 0;
            Apply();
        }
    }

    /// <summary>The clip being played, or null.</summary>
    public string? CurrentState => clip?.Name;

    /// <summary>Seconds since the current state started, at the animator's speed.</summary>
    public double StateTime { get; private set; }

    public float Speed { get; set; } = 1;

    public IReadOnlyList<AnimationClip> Clips => controller?.Clips ?? [];

    /// <summary>Starts the state's clip from its beginning; an unknown state is reported and changes nothing.</summary>
    public void Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (controller is null)
        {
            EngineLog.LogWarning($"Animator on \"{Name}\" has no controller to play \"{stateName}\".");
            return;
        }
        if (controller.FindClip(stateName) is not { } found)
        {
            EngineLog.LogWarning($"Animator on \"{Name}\": controller \"{controller.Name}\" has no state \"{stateName}\".");
            return;
        }
        clip = found;
        StateTime = 0;
        Apply();
    }

    protected override void OnEnable() => Registry.For(SceneObject.Loop).Add(this);

    protected override void OnDisable() => Registry.For(SceneObject.Loop).Remove(this);

    private void Advance(double dt)
    {
        if (clip is null) return;
        StateTime += dt * Speed;
        Apply();
    }

    private void Apply()
    {
        if (clip is null || !IsAlive) return;
        int index = clip.FrameAt(StateTime);
        if (index < 0) return;
        if (!renderer.Exists()) renderer = SceneObject.GetComponent<SpriteRenderer>();
        if (renderer is null) return;
        var frame = clip.Frames[index];
        if (!ReferenceEquals(renderer.Sprite, frame)) renderer.Sprite = frame;
    }

    private sealed class Registry
    {
        private readonly EngineLoop loop;
        private readonly List<Animator> enabled = [];

        private Registry(EngineLoop loop)
        {
            this.loop = loop;
            loop.AnimatorStep += Step;
        }

        public static Registry For(EngineLoop loop) => LoopState<Registry>.For(loop, l => new Registry(l));

        public void Add(Animator a)
        {
            if (a.slot >= 0) return;
            a.slot = enabled.Count;
            enabled.Add(a);
        }

        public void Remove(Animator a)
        {
            if (a.slot < 0) return;
            var last = enabled[^1];
            enabled[a.slot] = last;
            last.slot = a.slot;
            enabled.RemoveAt(enabled.Count - 1);
            a.slot = -1;
        }

        private void Step()
        {
            double dt = loop.DeltaTime;
            for (int i = 0; i < enabled.Count; i++) enabled[i].Advance(dt);
        }
    }
}
