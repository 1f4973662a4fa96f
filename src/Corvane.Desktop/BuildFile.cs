using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Common;

namespace Corvane.Desktop;

/// <summary>A build file field that is missing or malformed. The message names the field, never its value.</summary>
public sealed class BuildFileException(string field, string message) : Exception(message)
{
    public string Field { get; } = field;
}

/// <summary>
/// The build file "build.json" beside the executable: the application version and package identifier for the
/// engine, and the build settings of the host (application secret, root base URL, attribution app token,
/// WebSocket sign text).
/// </summary>
public sealed partial record BuildFile(string AppVersion, string PackageId, BuildSettings Settings)
{
    /// <summary>
    /// Optional "devServer": true starts the development server in-process on 127.0.0.1 with the packaged content
    /// and plays against it in place of the root base URL. Absent or false in a real deployment.
    /// </summary>
    public bool DevServer { get; init; }

    /// <summary>Optional "luaHeapMiB": the cap of the scripts' Lua heap in MiB (16 to 65536); 1024 when absent.</summary>
    public int LuaHeapMiB { get; init; } = DefaultLuaHeapMiB;

    public const int DefaultLuaHeapMiB = 1024;

    public const string FileName = "build.json";

    /// <exception cref="BuildFileException">The file is missing, is not JSON, or a field is missing or malformed.</exception>
    public static BuildFile Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new BuildFileException("", $"{FileName}: cannot be read ({error.GetType().Name}: {error.Message})");
        }
        return Parse(json);
    }

    public static BuildFile Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException error)
        {
            throw new BuildFileException("", $"{FileName}: not valid JSON (line {error.LineNumber + 1})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BuildFileException("", $"{FileName}: must hold one JSON object");
            return new BuildFile(
                Field(root, "appVersion", VersionForm(), "a version of numbers and dots, like 1.2.0"),
                Field(root, "packageId", PackageForm(), "a package identifier of dotted names, like com.example.game"),
                new BuildSettings
                {
                    AppSecret = Field(root, "appSecret", SecretForm(), "16 letters and digits"),
                    RootBaseUrl = Field(root, "rootBaseUrl", null, "an https URL ending in \"/\""),
                    AdjustAppToken = Field(root, "adjustAppToken", TokenForm(), "12 lower-case letters and digits"),
                    WsSign = Field(root, "wsSign", SignForm(), "six digits"),
                })
            {
                DevServer = Flag(root, "devServer"),
                LuaHeapMiB = Whole(root, "luaHeapMiB", DefaultLuaHeapMiB, 16, 65536),
            };
        }
    }

    // Keeps the secrets out of any log line that prints the record.
    public override string ToString() => $"BuildFile(AppVersion={AppVersion}, PackageId={PackageId}, DevServer={DevServer}, LuaHeapMiB={LuaHeapMiB}, {Settings})";

    private static string Field(JsonElement root, string name, Regex? form, string expected)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            throw new BuildFileException(name, $"{FileName}: \"{name}\" is missing; it must be {expected}");
        string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        bool valid = text is not null && (form?.IsMatch(text) ?? IsRootBaseUrl(text));
        if (!valid) throw new BuildFileException(name, $"{FileName}: \"{name}\" is not valid; it must be {expected}");
        return text!;
    }

    private static bool Flag(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return false;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
        throw new BuildFileException(name, $"{FileName}: \"{name}\" is not valid; it must be true or false");
    }

    private static int Whole(JsonElement root, string name, int absent, int min, int max)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return absent;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number) && number >= min && number <= max) return number;
        throw new BuildFileException(name, $"{FileName}: \"{name}\" is not valid; it must be a whole number from {min} to {max}");
    }

    private static bool IsRootBaseUrl(string text) =>
        text.EndsWith('/') && Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
        && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment)
        && string.IsNullOrEmpty(uri.UserInfo);

    [GeneratedRegex(@"\A[0-9]+(\.[0-9]+){0,3}\z")]
    private static partial Regex VersionForm();

    [GeneratedRegex(@"\A[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z")]
    private static partial Regex PackageForm();

    [GeneratedRegex(@"\A[A-Za-z0-9]{16}\z")]
    private static partial Regex SecretForm();

    [GeneratedRegex(@"\A[a-z0-9]{12}\z")]
    private static partial Regex TokenForm();

    [GeneratedRegex(@"\A[0-9]{6}\z")]
    private static partial Regex SignForm();
}
