using System.Text;

namespace Corvane.Engine;

/// <summary>A built-in text or binary asset.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? text;

    /// <summary>The file name without folder and extension.</summary>
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string Text => text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith(Bom) ? Bytes.AsSpan(Bom.Length) : Bytes);

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];
}

/// <summary>
/// Built-in resources: files under the resources folder, named by their relative path without extension
/// ("Audios/click"). Each asset type has a loader; <see cref="RegisterLoader{T}"/> adds one. Built in: text assets,
/// textures, sprites, audio clips, animator controllers, object templates and any <see cref="DataAsset"/> type.
/// </summary>
public static class Resources
{
    /// <summary>Extensions a text asset may have, in lookup order.</summary>
    public static readonly IReadOnlyList<string> TextExtensions = [".txt", ".bytes", ".json", ".xml", ".csv", ".html", ".htm", ".yaml", ".fnt"];

    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new()
    {
        [typeof(TextAsset)] = path => FindFile(path, TextExtensions) is { } file ? new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)) : null,
        [typeof(Texture)] = ResourceKinds.LoadTexture,
        [typeof(Sprite)] = ResourceKinds.LoadSprite,
        [typeof(AudioClip)] = ResourceKinds.LoadAudioClip,
        [typeof(AnimatorController)] = ResourceKinds.LoadController,
        [typeof(ObjectTemplate)] = ObjectTemplate.LoadResource,
    };

    public static string RootPath => EngineLoop.Require().ResourcesPath;

    /// <summary>The text asset at the path, or null when there is none.</summary>
    public static TextAsset? LoadText(string path) => Load<TextAsset>(path);

    /// <summary>The asset of type T at the path, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        Func<string, object?>? loader;
        lock (Loaders)
            if (!Loaders.TryGetValue(typeof(T), out loader))
                loader = typeof(T).IsSubclassOf(typeof(DataAsset)) ? path => DataAsset.Load(typeof(T), path)
                    : throw new NotSupportedException($"No resource loader for {typeof(T).Name}.");
        return (T?)loader(path);
    }

    /// <summary>Adds or replaces the loader of an asset type; it gets the path and returns the asset or null.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (Loaders) Loaders[typeof(T)] = loader;
    }

    /// <summary>
    /// The first existing file for the path with one of the extensions, or null. Paths that leave the
    /// resources folder (rooted, "..", backslashes) find nothing.
    /// </summary>
    public static string? FindFile(string path, IEnumerable<string> extensions)
    {
        if (!IsSafe(path)) return null;
        string root = RootPath;
        foreach (var extension in extensions)
        {
            string candidate = Path.Combine(root, path + extension);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains('\0')
        && !path.Split('/').Any(segment => segment is ".." or "." or "");
}
