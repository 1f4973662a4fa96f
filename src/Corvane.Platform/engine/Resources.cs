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
/// Where resource files come from besides the resources folder: a loaded bundle's assets, for example. Paths are
/// relative resource paths with their extension ("Textures/ground.png").
/// </summary>
public interface IResourceSource
{
    /// <summary>Tells this source's files apart from every other source's in caches; unique per source.</summary>
    string Name { get; }

    /// <summary>The file's bytes, or null when the source has no such file.</summary>
    byte[]? Read(string path);

    bool Contains(string path);
}

/// <summary>A resource file found by <see cref="Resources.Find"/>: in the resources folder or in a mounted source.</summary>
public sealed class ResourceFile
{
    private readonly Func<byte[]> read;

    internal ResourceFile(string key, string path, Func<byte[]> read)
    {
        Key = key;
        Path = path;
        this.read = read;
    }

    /// <summary>Unique across sources: the same file always has the same key.</summary>
    public string Key { get; }

    /// <summary>The relative path with its extension.</summary>
    public string Path { get; }

    /// <summary>The file name without folder and extension.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    public byte[] ReadBytes() => read();

    public string ReadText() => new TextAsset(Name, read()).Text;
}

/// <summary>
/// Built-in resources: files under the resources folder, named by their relative path without extension
/// ("Audios/click"). Each asset type has a loader; <see cref="RegisterLoader{T}"/> adds one. Built in: text assets,
/// textures, sprites, audio clips, animator controllers, object templates and any <see cref="DataAsset"/> type.
/// Sources mounted with <see cref="Mount"/> (the content's bundles) are searched before the folder, the last
/// mounted first, so downloaded content fills and overrides the resource folders.
/// </summary>
public static class Resources
{
    /// <summary>Extensions a text asset may have, in lookup order.</summary>
    public static readonly IReadOnlyList<string> TextExtensions = [".txt", ".bytes", ".json", ".xml", ".csv", ".html", ".htm", ".yaml", ".fnt"];

    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new()
    {
        [typeof(TextAsset)] = path => Find(path, TextExtensions) is { } file ? new TextAsset(file.Name, file.ReadBytes()) : null,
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

    /// <summary>Puts the source in front of the others for the running engine; mounting it twice changes nothing.</summary>
    public static void Mount(IResourceSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var mounts = Mounts;
        lock (mounts)
            if (!mounts.Contains(source)) mounts.Insert(0, source);
    }

    /// <summary>False when the source was not mounted.</summary>
    public static bool Unmount(IResourceSource source)
    {
        var mounts = Mounts;
        lock (mounts) return mounts.Remove(source);
    }

    /// <summary>
    /// The first existing file for the path with one of the extensions, in the mounted sources and then the
    /// folder, or null. Paths that leave the resources folder (rooted, "..", backslashes) find nothing.
    /// </summary>
    public static ResourceFile? Find(string path, IEnumerable<string> extensions)
    {
        if (!IsSafe(path)) return null;
        var mounts = Mounts;
        IResourceSource[] sources;
        lock (mounts) sources = mounts.Count == 0 ? [] : [.. mounts];
        foreach (var extension in extensions)
        {
            string relative = path + extension;
            // The extension is the caller's too: "/../x" would climb out as the path itself may not.
            if (!IsSafe(relative)) continue;
            foreach (var source in sources)
                if (source.Contains(relative))
                    return new ResourceFile(source.Name + ":" + relative, relative, () => source.Read(relative) ?? throw new FileNotFoundException($"\"{relative}\" left {source.Name}.", relative));
            string candidate = Path.Combine(RootPath, relative);
            if (File.Exists(candidate)) return new ResourceFile(candidate, relative, () => File.ReadAllBytes(candidate));
        }
        return null;
    }

    private static List<IResourceSource> Mounts => LoopState<List<IResourceSource>>.For(EngineLoop.Require(), _ => []);

    private static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains('\0')
        && !path.Split('/').Any(segment => segment is ".." or "." or "");
}
