using System.Collections.Concurrent;
using System.Globalization;
using Corvane.Tests.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Corvane.Tests.Foundation.Download;

/// <summary>How <see cref="DownloadServer"/> answers a GET of one file.</summary>
public enum ServeMode
{
    /// <summary>The file, or the part from "Range: bytes=N-" as 206.</summary>
    Normal,
    /// <summary>404 for every method.</summary>
    Missing,
    /// <summary>Sends half the body, then waits until <see cref="DownloadServer.Release"/>.</summary>
    Stall,
    /// <summary>Sends half the body, then drops the connection.</summary>
    Drop,
    /// <summary>Answers every GET 200 with the whole file, whatever "Range" asks.</summary>
    IgnoreRange,
    /// <summary>Answers HEAD without a Content-Length.</summary>
    HeadWithoutLength,
    /// <summary>Sends nothing at all, not even the headers, until <see cref="DownloadServer.Release"/>.</summary>
    Silent,
    /// <summary>Sends the body in <see cref="DownloadServer.DripParts"/> parts, one for each <see cref="DownloadServer.Drip"/>.</summary>
    Drip,
    /// <summary>Zeros without end, with no length announced.</summary>
    Endless,
    /// <summary>A gzip body ("Content-Encoding: gzip") that inflates to zeros without end.</summary>
    GzipBomb,
    /// <summary>302 to "file:///etc/passwd".</summary>
    RedirectToFile,
}

/// <summary>
/// Serves in-memory files over the loopback test server: GET and HEAD with Content-Length and "Range: bytes=N-",
/// and the faults of <see cref="ServeMode"/>. HEAD tells the true length unless the file is missing or asked not to.
/// </summary>
public sealed class DownloadServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, (byte[] Content, ServeMode Mode)> files = new();
    /// <summary>The parts of a <see cref="ServeMode.Drip"/> body.</summary>
    public const int DripParts = 10;

    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim drip = new(0);
    private LocalHttpServer http = null!;

    private DownloadServer()
    {
    }

    public IReadOnlyList<ReceivedRequest> Requests => http.Requests;

    public static async Task<DownloadServer> StartAsync()
    {
        var server = new DownloadServer();
        server.http = await LocalHttpServer.StartAsync(server.Handle);
        return server;
    }

    public string Url(string path) => http.Url(path);

    /// <summary>Serves <paramref name="content"/> at <paramref name="path"/>; serving a path again changes it.</summary>
    public void Serve(string path, byte[] content, ServeMode mode = ServeMode.Normal) => files[path] = (content, mode);

    public void SetMode(string path, ServeMode mode) => files[path] = (files[path].Content, mode);

    /// <summary>The requests for one path with the given method, in order.</summary>
    public IReadOnlyList<ReceivedRequest> RequestsFor(string path, string method) =>
        Requests.Where(r => r.Path == path && r.Method == method).ToArray();

    /// <summary>Lets every stalled reply finish.</summary>
    public void Release() => release.TrySetResult();

    /// <summary>Lets a dripping reply send its next part.</summary>
    public void Drip() => drip.Release();

    public async ValueTask DisposeAsync()
    {
        Release();
        await http.DisposeAsync();
    }

    /// <summary>A file of <paramref name="length"/> bytes whose content depends on the position and the seed.</summary>
    public static byte[] Content(int length, int seed = 1)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
            bytes[i] = (byte)((i * 31 + (i >> 8) * 7 + seed * 101) & 0xFF);
        return bytes;
    }

    private async Task Handle(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        if (!files.TryGetValue(request.Path.Value ?? "", out var file) || file.Mode == ServeMode.Missing)
        {
            response.StatusCode = 404;
            await response.WriteAsync("not found");
            return;
        }

        switch (file.Mode)
        {
            case ServeMode.Silent:
                await release.Task.WaitAsync(context.RequestAborted);
                break;
            case ServeMode.RedirectToFile:
                response.StatusCode = 302;
                response.Headers.Location = "file:///etc/passwd";
                return;
            case ServeMode.Endless:
            case ServeMode.GzipBomb:
                await LocalHttpServer.WriteEndlessAsync(context, file.Mode == ServeMode.GzipBomb);
                return;
        }

        byte[] content = file.Content;
        long from = 0;
        bool isHead = HttpMethods.IsHead(request.Method);
        if (!isHead && file.Mode != ServeMode.IgnoreRange && TryRangeStart(request.Headers.Range.ToString(), out from))
        {
            if (from >= content.Length)
            {
                response.StatusCode = 416;
                response.Headers.ContentRange = "bytes */" + content.Length.ToString(CultureInfo.InvariantCulture);
                return;
            }
            response.StatusCode = 206;
            response.Headers.ContentRange = FormattableString.Invariant($"bytes {from}-{content.Length - 1}/{content.Length}");
        }
        response.Headers.AcceptRanges = "bytes";
        if (isHead && file.Mode == ServeMode.HeadWithoutLength)
            return;
        response.ContentLength = content.Length - from;
        if (isHead)
            return;

        ReadOnlyMemory<byte> body = content.AsMemory((int)from);
        if (file.Mode == ServeMode.Drip)
        {
            int part = (body.Length + DripParts - 1) / DripParts;
            for (int at = 0; at < body.Length; at += part)
            {
                await drip.WaitAsync(context.RequestAborted);
                await response.Body.WriteAsync(body.Slice(at, Math.Min(part, body.Length - at)));
                await response.Body.FlushAsync();
            }
            return;
        }
        if (file.Mode is ServeMode.Stall or ServeMode.Drop)
        {
            int cut = body.Length / 2;
            await response.Body.WriteAsync(body[..cut]);
            await response.Body.FlushAsync();
            if (file.Mode == ServeMode.Drop)
            {
                context.Abort();
                return;
            }
            await release.Task.WaitAsync(context.RequestAborted);
            body = body[cut..];
        }
        await response.Body.WriteAsync(body);
    }

    private static bool TryRangeStart(string range, out long from)
    {
        from = 0;
        return range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range.AsSpan("bytes=".Length, range.Length - "bytes=".Length - 1), NumberStyles.None,
                CultureInfo.InvariantCulture, out from);
    }
}
