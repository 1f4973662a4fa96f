using Google.Protobuf;

namespace Corvane.Dev;

/// <summary>
/// One request as the server received and answered it. The "Authorization" and "Cookie" headers are not kept;
/// the "sign" parameter is kept in <see cref="Sign"/> for tests and never logged.
/// </summary>
public sealed class DevRequest
{
    internal DevRequest(DevEndpoint endpoint, string method, string path, string? sign, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        Endpoint = endpoint;
        Method = method;
        Path = path;
        Sign = sign;
        Headers = headers;
        Body = body;
    }

    public DevEndpoint Endpoint { get; }

    public string Method { get; }

    /// <summary>The path without the query, beginning with "/".</summary>
    public string Path { get; }

    /// <summary>The query parameter "sign", or null.</summary>
    public string? Sign { get; }

    /// <summary>The request headers but "Authorization" and "Cookie", by name without case.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The "Range" header, or null.</summary>
    public string? Range => Headers.GetValueOrDefault("Range");

    public byte[] Body { get; }

    /// <summary>The parsed request message of an account request; null when the body did not parse.</summary>
    public IMessage? Message { get; internal set; }

    /// <summary>Whether the sign matched the body under the key the request calls for.</summary>
    public bool SignValid { get; internal set; }

    /// <summary>The HTTP status sent; 0 while the reply is pending or when the connection was dropped.</summary>
    public int Status { get; internal set; }

    /// <summary>The reply message sent, or null.</summary>
    public IMessage? Reply { get; internal set; }

    /// <summary>The code of <see cref="Reply"/>; 0 without one.</summary>
    public int Code { get; internal set; }

    public override string ToString() => $"{Method} {Path} ({Endpoint}) -> {Status}, code {Code}";
}
