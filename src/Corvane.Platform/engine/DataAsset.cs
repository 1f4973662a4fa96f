using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.Engine;

/// <summary>
/// A data asset: a plain object read from a JSON file under the resources ("Data/levels.json") by the names of its
/// public fields and properties. Derive from it and load with <see cref="Resources.Load{T}"/>.
/// </summary>
public abstract class DataAsset
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The file name without folder and extension.</summary>
    [JsonIgnore]
    public string Name { get; private set; } = "";

    /// <summary>The asset of the type at the path, or null when there is no such file.</summary>
    /// <exception cref="InvalidDataException">The file is not JSON of the type.</exception>
    internal static DataAsset? Load(Type type, string path)
    {
        if (Resources.Find(path, [".json"]) is not { } file) return null;
        string name = file.Name;
        object? value;
        try
        {
            value = JsonSerializer.Deserialize(file.ReadText(), type, Options);
        }
        catch (Exception error) when (error is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"Data asset \"{name}\" is not a valid {type.Name}: {error.Message}", error);
        }
        if (value is not DataAsset asset) throw new InvalidDataException($"Data asset \"{name}\" is empty.");
        asset.Name = name;
        return asset;
    }
}
