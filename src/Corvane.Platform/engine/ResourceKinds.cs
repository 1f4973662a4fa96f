namespace Corvane.Engine;

/// <summary>
/// The loaders of textures, sprites, audio clips and animator controllers. A texture file is decoded once per
/// engine and shared by every sprite cut from it, so a renderer uploads it once.
/// </summary>
internal static class ResourceKinds
{
    public static readonly IReadOnlyList<string> ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    public static readonly IReadOnlyList<string> AudioExtensions = [".wav", ".ogg"];
    public static readonly IReadOnlyList<string> ControllerExtensions = [".json"];

    public static Texture? LoadTexture(string path) => Sheet(path)?.Texture;

    /// <summary>"Textures/hero" is the whole texture; "Textures/hero/run_0" the sprite of that name in hero's sheet.</summary>
    public static Sprite? LoadSprite(string path)
    {
        if (Sheet(path) is { } whole) return whole.Whole;
        int slash = path.LastIndexOf('/');
        if (slash <= 0 || Sheet(path[..slash]) is not { } sheet) return null;
        string name = path[(slash + 1)..];
        foreach (var sprite in sheet.Sprites)
            if (sprite.Name == name) return sprite;
        return null;
    }

    public static AudioClip? LoadAudioClip(string path) =>
        Resources.Find(path, AudioExtensions) is { } file ? AudioClip.Decode(file.Name, file.ReadBytes()) : null;

    public static AnimatorController? LoadController(string path) =>
        Resources.Find(path, ControllerExtensions) is { } file
            ? AnimatorController.Parse(file.Name, file.ReadText(), Resources.Load<Sprite>)
            : null;

    private static LoadedSheet? Sheet(string path)
    {
        if (Resources.Find(path, ImageExtensions) is not { } file) return null;
        var cache = LoopState<Dictionary<string, LoadedSheet>>.For(EngineLoop.Require(), _ => new(StringComparer.Ordinal));
        lock (cache)
        {
            if (cache.TryGetValue(file.Key, out var loaded)) return loaded;
            var texture = Texture.Decode(file.Name, file.ReadBytes());
            // The sheet sits beside the image, in the same source.
            var sheetFile = Resources.Find(path + SpriteSheet.Extension, [""]);
            float ppu = Sprite.DefaultPixelsPerUnit;
            IReadOnlyList<Sprite> sprites = sheetFile is not null ? SpriteSheet.Parse(texture, sheetFile.ReadText(), out ppu) : [];
            loaded = new LoadedSheet(texture, Sprite.Whole(texture, ppu), sprites);
            cache[file.Key] = loaded;
            return loaded;
        }
    }

    private sealed record LoadedSheet(Texture Texture, Sprite Whole, IReadOnlyList<Sprite> Sprites);
}
