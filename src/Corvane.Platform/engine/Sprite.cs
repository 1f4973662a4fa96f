using System.Numerics;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>A rectangle of texture pixels; X and Y are from the texture's top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// A picture cut from a texture: a pixel rectangle, a pivot (0 to 1 from the rectangle's bottom-left corner,
/// the point placed at the object's position) and the number of texture pixels per world unit.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100;

    public Sprite(string name, Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        // In long: a width near int.MaxValue would wrap the sum below the texture's width.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || (long)rect.X + rect.Width > texture.Width || (long)rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The rectangle must lie inside the {texture.Width}x{texture.Height} texture.");
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public PixelRect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The whole texture as one sprite, pivot in the centre.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture.Name, texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public override string ToString() => $"Sprite {Name} ({Rect.Width}x{Rect.Height} of {Texture.Name})";
}

/// <summary>
/// The sprites cut from one texture, described by a sheet file beside it ("hero.png" and "hero.sheet.json"):
/// <code>{ "pixelsPerUnit": 100, "grid": { "width": 32, "height": 32 }, "sprites": [ { "name": "idle", "x": 0, "y": 0, "width": 32, "height": 32, "pivotX": 0.5, "pivotY": 0 } ] }</code>
/// A grid cuts cells row by row named "TEXTURE_0", "TEXTURE_1", ...; listed sprites come after them.
/// </summary>
public static class SpriteSheet
{
    public const string Extension = ".sheet.json";

    /// <summary>The most sprites one sheet cuts: a grid of 1x1 cells would make one object per pixel.</summary>
    public const int MaxSprites = 65536;

    /// <exception cref="InvalidDataException">The sheet is not valid.</exception>
    public static IReadOnlyList<Sprite> Parse(Texture texture, string json, out float pixelsPerUnit)
    {
        var sprites = new List<Sprite>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            pixelsPerUnit = Json.Float(root, "pixelsPerUnit", Sprite.DefaultPixelsPerUnit);
            if (root.TryGetProperty("grid", out var grid))
            {
                int w = Json.Int(grid, "width"), h = Json.Int(grid, "height");
                if (w <= 0 || h <= 0) throw new InvalidDataException("grid width and height must be positive");
                int columns = texture.Width / w, rows = texture.Height / h;
                int count = Math.Min(Json.Int(grid, "count", columns * rows), columns * rows);
                if (count > MaxSprites) throw new InvalidDataException($"the grid cuts {count} cells; a sheet holds at most {MaxSprites} sprites");
                var pivot = new Vector2(Json.Float(grid, "pivotX", 0.5f), Json.Float(grid, "pivotY", 0.5f));
                for (int i = 0; i < count; i++)
                    sprites.Add(new Sprite($"{texture.Name}_{i}", texture, new PixelRect(i % columns * w, i / columns * h, w, h), pivot, pixelsPerUnit));
            }
            if (root.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind == JsonValueKind.Array && sprites.Count + list.GetArrayLength() > MaxSprites)
                    throw new InvalidDataException($"a sheet holds at most {MaxSprites} sprites");
                foreach (var item in list.EnumerateArray())
                {
                    var rect = new PixelRect(Json.Int(item, "x"), Json.Int(item, "y"), Json.Int(item, "width"), Json.Int(item, "height"));
                    var pivot = new Vector2(Json.Float(item, "pivotX", 0.5f), Json.Float(item, "pivotY", 0.5f));
                    sprites.Add(new Sprite(Json.String(item, "name"), texture, rect, pivot, Json.Float(item, "pixelsPerUnit", pixelsPerUnit)));
                }
            }
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException or ArgumentException or InvalidDataException or FormatException)
        {
            throw new InvalidDataException($"The sprite sheet of \"{texture.Name}\" is not valid: {error.Message}", error);
        }
        return sprites;
    }
}

/// <summary>Small readers for the engine's JSON resource files, with errors that name the property.</summary>
internal static class Json
{
    public static string String(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"\"{name}\" must be a text");

    public static int Int(JsonElement e, string name, int? fallback = null) =>
        e.TryGetProperty(name, out var v) ? v.TryGetInt32(out int i) ? i : throw new InvalidDataException($"\"{name}\" must be an integer")
        : fallback ?? throw new InvalidDataException($"\"{name}\" is missing");

    public static float Float(JsonElement e, string name, float? fallback = null) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new InvalidDataException($"\"{name}\" must be a number")
        : fallback ?? throw new InvalidDataException($"\"{name}\" is missing");

    public static bool Bool(JsonElement e, string name, bool fallback) =>
        !e.TryGetProperty(name, out var v) ? fallback
        : v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new InvalidDataException($"\"{name}\" must be true or false");
}
