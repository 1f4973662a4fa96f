using System.Text;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Sdk;

/// <summary>
/// Appends one JSON object per line to a file in the persistent-data folder. The desktop stand-ins of the
/// outside services keep their records this way; a failed write is reported to the engine log and dropped,
/// since reporting must never break the game.
/// </summary>
public static class JsonLines
{
    private static readonly Lock Gate = new();

    /// <summary>The file <paramref name="fileName"/> in the current engine's persistent-data folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(App.PersistentDataPath, fileName);

    /// <summary>Writes "time" (UTC, ISO 8601) and then the fields <paramref name="write"/> adds, as one line.</summary>
    public static void Append(string path, Action<Utf8JsonWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("O"));
            write(writer);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            lock (Gate)
            {
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.WriteTo(file);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Could not append to {path}: {error.Message}");
        }
    }

    /// <summary>Reads every line of a JSON-lines file; a missing file has none.</summary>
    public static IReadOnlyList<JsonElement> Read(string path)
    {
        var records = new List<JsonElement>();
        if (!File.Exists(path)) return records;
        foreach (string line in File.ReadAllLines(path, Encoding.UTF8))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            records.Add(doc.RootElement.Clone());
        }
        return records;
    }
}
