using System.Runtime.CompilerServices;
using Corvane.Engine;
using Corvane.Ui;

namespace Corvane.Desktop.Backend;

/// <summary>
/// The window's side of the running engine's UI root: the root spans the window's pixels, and the button
/// sounds it asks for play on the engine's audio device. Images and clips are looked up once per root, so a
/// frame does not touch the disk.
/// </summary>
internal sealed class UiStage
{
    private static readonly ConditionalWeakTable<UiRoot, UiStage> Stages = new();

    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    private UiStage(UiRoot root)
    {
        Root = root;
        root.SoundRequested += PlaySound;
    }

    public UiRoot Root { get; }

    /// <summary>The current engine's stage, its root resized first when the window's size changed.</summary>
    public static UiStage Follow(int width, int height)
    {
        var root = UiRoot.Instance;
        var stage = Stages.GetValue(root, static r => new UiStage(r));
        if (width > 0 && height > 0 && (root.Width != width || root.Height != height)) root.SetScreenSize(width, height);
        return stage;
    }

    /// <summary>The texture or sprite of that resource name, or null when there is none.</summary>
    public Sprite? Image(string source) => Find(sprites, source);

    private void PlaySound(string name)
    {
        if (EngineLoop.Current?.Audio is IAudioDevice device && Find(clips, name) is { } clip) device.Play(clip, false, 1);
    }

    private static T? Find<T>(Dictionary<string, T?> cache, string name) where T : class
    {
        if (name.Length == 0) return null;
        if (cache.TryGetValue(name, out var found)) return found;
        try
        {
            found = Resources.Load<T>(name);
        }
        catch (Exception error) when (error is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"UI resource \"{name}\" cannot be read: {error.Message}");
        }
        cache[name] = found;
        return found;
    }
}
