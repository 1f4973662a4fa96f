namespace Corvane.Common;

/// <summary>
/// The settings a build is made with. The app fills <see cref="Current"/> from its build file at
/// start-up, before anything reads it. The secrets here are never written to a log.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The key of the HMAC-SHA1 request signatures: 16 letters and digits.</summary>
    public string AppSecret { get; init; } = "";

    /// <summary>The built-in root base URL, ending in "/".</summary>
    public string RootBaseUrl { get; init; } = "";

    /// <summary>The attribution app token: 12 lower-case letters and digits.</summary>
    public string AdjustAppToken { get; init; } = "";

    /// <summary>The six-digit text every WebSocket request and push carries as its sign.</summary>
    public string WsSign { get; init; } = "";

    public static BuildSettings Current { get; set; } = new();

    // Keeps the secrets out of any log line that prints the object.
    public override string ToString() => $"BuildSettings(RootBaseUrl={RootBaseUrl})";
}
