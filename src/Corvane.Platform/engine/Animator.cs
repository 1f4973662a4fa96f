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

    /// <summary>
    /// A stretch of state time around <paramref name="time"/> (showing frame <paramref name="index"/>) in which
    /// the frame surely stays the same, kept a little inside the frame's true edges so rounding never matters;
    /// null when there is none worth keeping.
    /// </summary>
    internal (double From, double Until)? HoldOf(double time, int index)
    {
        int count = Frames.Count;
        double length = Length;
        double margin = length * 1e-6;
        if (!Loop)
        {
            if (time >= length) return (length + margin, double.PositiveInfinity);
            if (time < 0) return null;
            return (index * length / count + margin, (index + 1) * length / count - margin);
        }
        if (time < 0) return null;
        double cycle = time - time % length;
        return (cycle + index * length / count + margin, cycle + (index + 1) * length / count - margin);
    }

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
        // A copy behind a read-only view: neither the caller nor a script can change the clips under the animators.
        Clips = Array.AsReadOnly(clips.ToArray());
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
        // By index: a foreach over the interface would box the list's enumerator on every play.
        var clips = Clips;
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].Name == name) return clips[i];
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
    private Registry? registry;
    private int slot = -1;
    private double stateTime;
    private float speed = 1;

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
    public double StateTime
    {
        get => slot >= 0 ? registry!.Time(slot) : stateTime;
        private set
        {
            stateTime = value;
            if (slot >= 0) registry!.Set(slot, value, Rate);
        }
    }

    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (slot >= 0) registry!.Set(slot, registry.Time(slot), Rate);
        }
    }

    public IReadOnlyList<AnimationClip> Clips => controller?.Clips ?? [];

    // Without a clip the state's time stands still.
    private float Rate => clip is null ? 0 : speed;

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

    protected override void OnEnable()
    {
        if (slot >= 0) return;
        registry ??= Registry.For(SceneObject.Loop);
        slot = registry.Add(this, stateTime, Rate);
    }

    protected override void OnDisable()
    {
        if (slot < 0) return;
        stateTime = registry!.Time(slot);
        registry.Remove(slot);
        slot = -1;
    }

    protected override void OnDestroy()
    {
        renderer?.Release(this);
        renderer = null;
    }

    /// <summary>The renderer's sprite was set from outside, or the renderer went: look again at the next step.</summary>
    internal void Invalidate()
    {
        if (slot >= 0) registry!.Invalidate(slot);
    }

    internal void MoveTo(int newSlot) => slot = newSlot;

    /// <summary>Shows the frame of the current state time, and tells the registry how long that frame holds.</summary>
    private void Apply()
    {
        if (slot >= 0) registry!.Invalidate(slot);
        if (!IsAlive) return;
        if (clip is null)
        {
            if (slot >= 0) registry!.Hold(slot, double.NegativeInfinity, double.PositiveInfinity);
            return;
        }
        double time = StateTime;
        int index = clip.FrameAt(time);
        if (index < 0)
        {
            // A clip without frames never changes the sprite.
            if (slot >= 0) registry!.Hold(slot, double.NegativeInfinity, double.PositiveInfinity);
            return;
        }
        if (!renderer.Exists())
        {
            renderer?.Release(this);
            renderer = SceneObject.GetComponent<SpriteRenderer>();
            renderer?.Drive(this);
        }
        if (renderer is null) return;
        var frame = clip.Frames[index];
        if (!ReferenceEquals(renderer.Sprite, frame)) renderer.SetAnimatedSprite(frame);
        if (slot >= 0 && clip.HoldOf(time, index) is var (from, until)) registry!.Hold(slot, from, until);
    }

    /// <summary>
    /// The enabled animators of one engine, their clocks packed: a step moves every state time and calls into an
    /// animator only when its time leaves the stretch in which its frame holds.
    /// </summary>
    private sealed class Registry
    {
        private readonly EngineLoop loop;
        private Animator[] animators = new Animator[64];
        private double[] times = new double[64];
        private float[] rates = new float[64];
        private double[] holdFrom = new double[64];
        private double[] holdUntil = new double[64];
        private int count;

        private Registry(EngineLoop loop)
        {
            this.loop = loop;
            loop.AnimatorStep += Step;
        }

        public static Registry For(EngineLoop loop) => LoopState<Registry>.For(loop, static l => new Registry(l));

        public double Time(int slot) => times[slot];

        public int Add(Animator a, double time, float rate)
        {
            if (count == animators.Length)
            {
                int size = count * 2;
                Array.Resize(ref animators, size);
                Array.Resize(ref times, size);
                Array.Resize(ref rates, size);
                Array.Resize(ref holdFrom, size);
                Array.Resize(ref holdUntil, size);
            }
            int slot = count++;
            animators[slot] = a;
            times[slot] = time;
            rates[slot] = rate;
            Invalidate(slot);
            return slot;
        }

        public void Remove(int slot)
        {
            int last = --count;
            if (slot != last)
            {
                animators[slot] = animators[last];
                times[slot] = times[last];
                rates[slot] = rates[last];
                holdFrom[slot] = holdFrom[last];
                holdUntil[slot] = holdUntil[last];
                animators[slot].MoveTo(slot);
            }
            animators[last] = null!;
        }

        public void Set(int slot, double time, float rate)
        {
            times[slot] = time;
            rates[slot] = rate;
            Invalidate(slot);
        }

        public void Hold(int slot, double from, double until)
        {
            holdFrom[slot] = from;
            holdUntil[slot] = until;
        }

        public void Invalidate(int slot)
        {
            holdFrom[slot] = double.PositiveInfinity;
            holdUntil[slot] = double.NegativeInfinity;
        }

        private void Step()
        {
            double dt = loop.DeltaTime;
            // Apply may switch animators on or off (through the scene), so the count is read each time round.
            for (int i = 0; i < count; i++)
            {
                double t = times[i] += dt * rates[i];
                if (t >= holdFrom[i] && t < holdUntil[i]) continue;
                animators[i].Apply();
            }
        }
    }
}
