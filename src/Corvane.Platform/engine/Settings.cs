using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// Persistent key-value settings (integers, floats, texts). Changes stay in memory until <see cref="Save"/>.
/// A key holds one kind of value; reading it as another kind gives the default.
/// </summary>
public static class Settings
{
    public static int GetInt(string key, int defaultValue = 0) => Store.Get(key, defaultValue);

    public static void SetInt(string key, int value) => Store.Set(key, value);

    public static float GetFloat(string key, float defaultValue = 0) => Store.Get(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.Set(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.Get(key, defaultValue);

    public static void SetString(string key, string value) => Store.Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static bool HasKey(string key) => Store.Has(key);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.Clear();

    /// <summary>Writes the settings file atomically (temporary file, then a rename over the old one).</summary>
    public static void Save() => Store.Save();

    private static SettingsStore Store => EngineLoop.Require().Settings;
}

/// <summary>The settings of one engine instance and their JSON file.</summary>
internal sealed class SettingsStore(string path)
{
    public const string FileName = "settings.json";

    /// <summary>Added to the file name for the copy of a file that could not be read.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private const string Ints = "ints", Floats = "floats", Strings = "strings";

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public string FilePath { get; } = path;

    public T Get<T>(string key, T defaultValue) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v is T typed ? typed : defaultValue;
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    public bool Has(string key) => values.ContainsKey(key ?? throw new ArgumentNullException(nameof(key)));

    public void Delete(string key) => values.Remove(key ?? throw new ArgumentNullException(nameof(key)));

    public void Clear() => values.Clear();

    /// <summary>
    /// Reads the file; a missing one is an empty store, a damaged one is reported and ignored. A single value of the
    /// wrong kind (or an unknown section) is reported and skipped, so one odd entry does not cost the others.
    /// </summary>
    public void Load()
    {
        values.Clear();
        if (!File.Exists(FilePath)) return;
        try
        {
            // The file may be edited by hand (the desktop sign-in identity lives here): an editor's byte-order mark,
            // comments and trailing commas do not make it unreadable.
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(FilePath);
            if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var skipped = new List<string>();
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not (Ints or Floats or Strings) || section.Value.ValueKind != JsonValueKind.Object)
                {
                    skipped.Add(section.Name);
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (ReadValue(section.Name, entry.Value) is { } value) values[entry.Name] = value;
                    else skipped.Add(section.Name + "." + entry.Name);
                }
            }
            if (skipped.Count > 0)
                EngineLog.LogWarning($"Settings file {FilePath}: unreadable entries skipped: {string.Join(", ", skipped)}");
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            EngineLog.LogWarning($"Settings file {FilePath} is unreadable and was ignored: {error.Message}");
            if (error is JsonException or InvalidOperationException)
                KeepUnreadable();
        }
    }

    /// <summary>The next save replaces the file: a copy keeps what a hand edit broke, for the user to mend.</summary>
    private void KeepUnreadable()
    {
        string copy = FilePath + UnreadableSuffix;
        try
        {
            File.Copy(FilePath, copy, overwrite: true);
            EngineLog.LogWarning($"Its text is kept in {copy}");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Could not keep a copy in {copy}: {error.Message}");
        }
    }

    /// <summary>The value of one entry, or null when it is not of its section's kind.</summary>
    private static object? ReadValue(string section, JsonElement value) => section switch
    {
        Ints => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : null,
        Floats => value.ValueKind switch
        {
            JsonValueKind.Number when value.TryGetSingle(out float f) => f,
            // NaN and the infinities are kept as text.
            JsonValueKind.String when float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
            _ => null,
        },
        _ => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
    };

    public void Save()
    {
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                WriteSection<int>(writer, Ints, (w, k, v) => w.WriteNumber(k, v));
                WriteSection<float>(writer, Floats, (w, k, v) =>
                {
                    // JSON has no NaN or infinities; those are kept as text.
                    if (float.IsFinite(v)) w.WriteNumber(k, v);
                    else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
                });
                WriteSection<string>(writer, Strings, (w, k, v) => w.WriteString(k, v));
                writer.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }

    private void WriteSection<T>(Utf8JsonWriter writer, string name, Action<Utf8JsonWriter, string, T> write)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in values)
            if (value is T typed) write(writer, key, typed);
        writer.WriteEndObject();
    }
}
