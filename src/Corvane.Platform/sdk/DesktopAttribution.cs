using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Sdk;

/// <summary>
/// Attribution on the desktop: the start, session parameters and events are appended to "attribution.jsonl"
/// in the persistent-data folder (never the app token). The attribution id is made on the first start and kept
/// in "attribution.id", so it is stable across runs; it is there at once after <see cref="Start"/>.
/// </summary>
public sealed class DesktopAttribution : IAttribution
{
    public const string FileName = "attribution.jsonl";
    public const string IdFileName = "attribution.id";

    private string? adid;

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        adid = LoadOrMakeId();
        string id = adid;
        Append(w =>
        {
            w.WriteString("kind", "start");
            w.WriteString("environment", config.Environment.ToString().ToLowerInvariant());
            w.WriteString("adid", id);
        });
    }

    public string? GetAdid() => adid;

    public void AddSessionCallbackParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Append(w =>
        {
            w.WriteString("kind", "sessionParameter");
            w.WriteString("key", key);
            w.WriteString("value", value);
        });
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        // The event token is the event's public name in the app, not a credential.
        Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("event", attributionEvent.EventToken);
            w.WriteStartObject("callbackParameters");
            foreach (var (key, value) in attributionEvent.CallbackParameters)
                w.WriteString(key, value);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// The stored id, or a new one stored for the next start. A file that cannot be read or written (a folder in its
    /// place, gigabytes of damage) costs only the id's stability, never the start: the new id is used for this run.
    /// </summary>
    private static string LoadOrMakeId()
    {
        string path = JsonLines.PathOf(IdFileName);
        try
        {
            // An id is 32 characters; a larger file is not one and is not read whole.
            if (new FileInfo(path) is { Exists: true, Length: <= 64 })
            {
                string stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Could not read {path}: {error.Message}");
        }
        string id = Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(path, id);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Could not keep the attribution id in {path}: {error.Message}");
        }
        return id;
    }

    private static void Append(Action<Utf8JsonWriter> write) => JsonLines.Append(JsonLines.PathOf(FileName), write);
}
