using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane.Web;

/// <summary>
/// One HTTP request (GET, POST or HEAD) to an http, https or file URI. Configure it, then await
/// <see cref="SendAsync"/> (raises <see cref="RequestFailedException"/> on a failure) or
/// <see cref="SendForResultAsync"/> (never raises for a failure), and read the outcome from the object.
/// The transfer runs on the thread pool; the awaits of the caller resume on the caller's context.
/// A file URI reads the local file (status 200 when it opens); a missing file is a <see cref="RequestResult.ConnectionError"/>,
/// as no exchange took place. The reply body goes to memory (<see cref="Data"/>) or streams into a file.
/// Whatever the server or the address does, the outcome is a result: a URL that is not absolute, an unsupported
/// scheme, a redirect that is not followed or a body past its bound fail the request with an error text.
/// Redirects are followed to http and https addresses only; gzip and deflate bodies are decoded here, within the bound.
/// </summary>
public sealed class WebCall : IDisposable
{
    public const string Get = "GET";
    public const string Post = "POST";
    public const string Head = "HEAD";

    /// <summary>Size of the transfer buffer: large, so file downloads run near the link's speed.</summary>
    public const int BufferSize = 128 * 1024;

    /// <summary>
    /// The bound of a reply body kept in memory and of a body decoded from gzip or deflate (64 MiB), unless
    /// <see cref="MaxBodyBytes"/> sets another: far above any reply of the game's servers.
    /// </summary>
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>Redirects followed for one request at most.</summary>
    public const int MaxRedirects = 10;

    private readonly object gate = new();
    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[]? body;
    private int timeout;
    private CertificateCheck? certificateCheck;
    private Task<RequestResult>? run;
    private CancellationTokenSource? cancel;
    private volatile bool aborted;
    private volatile bool disposed;
    private long downloadedBytes;
    private long contentLength = -1;
    private long? maxBodyBytes;
    private bool allowFileUri = true;
    private volatile string? abortReason;
    private volatile int status;
    private volatile int result;

    /// <param name="url">The address; one that is not an absolute URI makes a request that fails when sent.</param>
    /// <exception cref="ArgumentException">A method other than GET, POST and HEAD.</exception>
    public WebCall(string url, string method = Get)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        Method = method.ToUpperInvariant() switch
        {
            Get => Get,
            Post => Post,
            Head => Head,
            _ => throw new ArgumentException("Only GET, POST and HEAD are supported.", nameof(method)),
        };
        Url = url;
        Uri = System.Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri : null;
        // A script may read local files only where its own file functions can.
        if (Uri is { IsFile: true }) ScriptFiles.CheckRead(Uri.LocalPath);
    }

    public string Url { get; }

    /// <summary>The parsed address; null when <see cref="Url"/> is not an absolute URI.</summary>
    public Uri? Uri { get; }

    public string Method { get; }

    /// <summary>The raw request body, or null for none.</summary>
    public byte[]? Body
    {
        get => body;
        set => Configure(() => body = value);
    }

    /// <summary>Time-out of the whole request in seconds; 0 or less means none.</summary>
    public int Timeout
    {
        get => timeout;
        set => Configure(() => timeout = value);
    }

    /// <summary>
    /// The most bytes of the (decoded) body the request takes; a longer body fails it as a
    /// <see cref="RequestResult.DataProcessingError"/>. Null (the default): <see cref="DefaultMaxBodyBytes"/> for an http
    /// body kept in memory or decoded from gzip or deflate; no bound for a plain body streamed into a file or a local file.
    /// </summary>
    public long? MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), "The bound cannot be negative.");
            Configure(() => maxBodyBytes = value);
        }
    }

    /// <summary>Whether a file URI is read (the default); network clients switch it off, so an address cannot reach local files.</summary>
    public bool AllowFileUri
    {
        get => allowFileUri;
        set => Configure(() => allowFileUri = value);
    }

    /// <summary>The server-certificate check for https; released with the request.</summary>
    public CertificateCheck? CertificateCheck
    {
        get => certificateCheck;
        set => Configure(() => certificateCheck = value);
    }

    /// <summary>The file the body streams into, or null when it is kept in memory.</summary>
    public string? TargetFile { get; private set; }

    /// <summary>
    /// Whether a partial-content (206) body is appended to <see cref="TargetFile"/>; its "Content-Range" must start
    /// where the file ends, or the request fails and the file is left alone. Any other body is the whole resource and
    /// replaces the file, so a server that ignores "Range" cannot corrupt a resumed download.
    /// </summary>
    public bool AppendToFile { get; private set; }

    /// <summary>Request headers in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => requestHeaders;

    public bool IsDone => Result != RequestResult.InProgress;

    public RequestResult Result => (RequestResult)result;

    /// <summary>The HTTP status of the reply; 0 when no reply arrived.</summary>
    public int StatusCode => status;

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply body with the memory target once the request is done (empty when there was none); else null.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>Bytes of the (decoded) body received so far by this request.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>Fraction of the body received, 0 to 1, from the reply's length; 1 once the request has succeeded.</summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == RequestResult.Success)
                return 1f;
            long length = Interlocked.Read(ref contentLength);
            return length > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / length)) : 0f;
        }
    }

    /// <summary>The body goes to memory (the default).</summary>
    public void DownloadToMemory() => Configure(() => TargetFile = null);

    /// <summary>The body streams into <paramref name="path"/>: a new file replacing any old one, or, for a partial-content reply with <paramref name="append"/>, appended to the file there.</summary>
    public void DownloadToFile(string path, bool append)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = ScriptFiles.CheckWrite(path);
        Configure(() =>
        {
            TargetFile = path;
            AppendToFile = append;
        });
    }

    /// <summary>Sets a request header; a name set again keeps its place and takes the new value.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny('\r', '\n', ':') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("Header names and values cannot hold line breaks.");
        Configure(() =>
        {
            int index = requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
            if (index >= 0)
                requestHeaders[index] = new(requestHeaders[index].Key, value);
            else
                requestHeaders.Add(new(name, value));
        });
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>One reply header by name (case-insensitive), several values joined by ", "; null when absent or not done.</summary>
    public string? GetResponseHeader(string name)
    {
        if (!IsDone)
            return null;
        return responseHeaders.TryGetValue(name, out string? value) ? value : null;
    }

    /// <summary>Sends the request (once) and completes with its outcome; a failure does not raise.</summary>
    public Task<RequestResult> SendForResultAsync()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (run is null)
            {
                cancel = new CancellationTokenSource();
                if (timeout > 0)
                    cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
                CancellationToken token = cancel.Token;
                run = Task.Run(() => RunAsync(token));
            }
            return run;
        }
    }

    /// <summary>Sends the request (once); raises <see cref="RequestFailedException"/> when it ends in a failure.</summary>
    public async Task SendAsync()
    {
        if (await SendForResultAsync() != RequestResult.Success)
            throw new RequestFailedException(this);
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort() => Abort(null);

    /// <summary>Stops a running request; it ends as a connection error with <paramref name="reason"/> as its error text.</summary>
    public void Abort(string? reason)
    {
        CancellationTokenSource? source;
        lock (gate)
        {
            source = cancel;
            if (source is null || aborted)
                return;
            abortReason = reason;
            aborted = true;
        }
        // Outside the lock: cancellation may run the transfer's continuations inline.
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended meanwhile.
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
        }
        Abort();
        certificateCheck?.Dispose();
    }

    private void Configure(Action change)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (run is not null)
                throw new InvalidOperationException("The request has already been sent.");
            change();
        }
    }

    private async Task<RequestResult> RunAsync(CancellationToken token)
    {
        using var outside = OutsideWork.Begin();
        try
        {
            // The URL may carry a sign: it stays out of the error texts.
            if (Uri is null)
                return Finish(RequestResult.ConnectionError, 0, "The URL is not an absolute URI.");
            if (Uri.IsFile && allowFileUri)
                return await RunFileAsync(Uri, token).ConfigureAwait(false);
            if (IsHttp(Uri))
                return await RunHttpAsync(Uri, token).ConfigureAwait(false);
            return Finish(RequestResult.ConnectionError, 0, "Unsupported URI scheme: " + Uri.Scheme);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            return Finish(RequestResult.ConnectionError, 0, aborted ? abortReason ?? "Request aborted" : "Request timeout");
        }
        catch (Exception e)
        {
            // Whatever the client library raises for an odd reply or address is an outcome, not an error of the caller.
            return Finish(RequestResult.ConnectionError, 0, "Request failed: " + e.Message);
        }
        finally
        {
            lock (gate)
            {
                cancel?.Dispose();
                cancel = null;
            }
        }
    }

    private static bool IsHttp(Uri uri) => uri.Scheme == System.Uri.UriSchemeHttp || uri.Scheme == System.Uri.UriSchemeHttps;

    private async Task<RequestResult> RunHttpAsync(Uri target, CancellationToken token)
    {
        string method = Method;
        bool sendBody = true;
        HttpResponseMessage response;
        for (int redirects = 0; ; redirects++)
        {
            using HttpRequestMessage message = BuildMessage(target, method, sendBody, redirected: redirects > 0);
            try
            {
                response = await WebClients.For(target, certificateCheck)
                    .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (HttpRequestException e) when (!token.IsCancellationRequested)
            {
                string text = e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
                    ? e.Message + " " + inner.Message
                    : e.Message;
                return Finish(RequestResult.ConnectionError, 0, "Cannot connect to destination host: " + text);
            }

            int code = (int)response.StatusCode;
            if (code is < 300 or > 399)
                break;
            // A redirect's own body is never the reply.
            using (response)
            {
                string line = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
                if (response.Headers.Location is not { } location || !System.Uri.TryCreate(target, location, out Uri? next))
                    return Finish(RequestResult.ProtocolError, code, line + ": a redirect without a usable address");
                if (!IsHttp(next))
                    return Finish(RequestResult.ProtocolError, code, line + ": a redirect to an unsupported scheme: " + next.Scheme);
                if (target.Scheme == System.Uri.UriSchemeHttps && next.Scheme == System.Uri.UriSchemeHttp)
                    return Finish(RequestResult.ProtocolError, code, line + ": a redirect from https to http");
                if (redirects == MaxRedirects)
                    return Finish(RequestResult.ProtocolError, code, line + ": more than " + MaxRedirects + " redirects");
                // As browsers do: 303 asks for a GET, and a POST moved by 301 or 302 becomes one; 307 and 308 repeat the request.
                if ((code == 303 && method != Head) || (code is 301 or 302 && method == Post))
                {
                    method = Get;
                    sendBody = false;
                }
                target = next;
            }
        }

        using (response)
        {
            status = (int)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            Interlocked.Exchange(ref contentLength, response.Content.Headers.ContentLength ?? -1);
            string? protocolError = status >= 400
                ? $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd()
                : null;
            if (method == Head)
                return Finish(protocolError is null ? RequestResult.Success : RequestResult.ProtocolError, status, protocolError, Array.Empty<byte>());
            // An error page never lands in the target file: an appended partial download stays intact.
            if (protocolError is not null && TargetFile is not null)
                return Finish(RequestResult.ProtocolError, status, protocolError);

            // A part goes after the bytes the file holds, or nowhere: one from elsewhere would corrupt the file unseen.
            if (TargetFile is not null && AppendToFile && status == 206 && ContinuesFile(response.Content.Headers.ContentRange) is { } misplaced)
                return Finish(RequestResult.DataProcessingError, status, misplaced);

            string? encoding = BodyEncoding(response.Content.Headers.ContentEncoding);
            if (encoding is not null)
            {
                // The length and the encoding are those of the coded body, not of the body the caller gets.
                responseHeaders.Remove("Content-Encoding");
                responseHeaders.Remove("Content-Length");
                Interlocked.Exchange(ref contentLength, -1);
            }
            long limit = maxBodyBytes ?? (TargetFile is null || encoding is not null ? DefaultMaxBodyBytes : long.MaxValue);
            long announced = Interlocked.Read(ref contentLength);
            if (announced > limit)
                return Finish(RequestResult.DataProcessingError, status, TooLarge(limit));

            Stream source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (source.ConfigureAwait(false))
            {
                Stream decoded = encoding switch
                {
                    "gzip" => new GZipStream(source, CompressionMode.Decompress),
                    "deflate" => new HttpDeflateStream(source),
                    _ => source,
                };
                await using (decoded.ConfigureAwait(false))
                    return await ReceiveAsync(decoded, protocolError, limit, token).ConfigureAwait(false);
            }
        }
    }

    /// <summary>"gzip" or "deflate" when the body comes in that one coding; null for a plain body or a coding passed on as it is.</summary>
    private static string? BodyEncoding(ICollection<string> codings)
    {
        if (codings.Count != 1)
            return null;
        return codings.First().Trim().ToLowerInvariant() switch
        {
            "gzip" or "x-gzip" => "gzip",
            "deflate" => "deflate",
            _ => null,
        };
    }

    /// <summary>Null when the partial reply starts where the target file ends; else why it does not.</summary>
    private string? ContinuesFile(ContentRangeHeaderValue? range)
    {
        var file = new FileInfo(TargetFile!);
        long length = file.Exists ? file.Length : 0;
        if (range is { Unit: "bytes", HasRange: true } && range.From == length)
            return null;
        return "The partial reply does not continue the file at byte " + length.ToString(CultureInfo.InvariantCulture) + ": "
            + (range is null ? "no Content-Range" : "Content-Range " + range);
    }

    private static string TooLarge(long limit) =>
        "The reply body is larger than " + limit.ToString(CultureInfo.InvariantCulture) + " bytes.";

    private async Task<RequestResult> RunFileAsync(Uri file, CancellationToken token)
    {
        FileStream source;
        try
        {
            source = new FileStream(file.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Finish(RequestResult.ConnectionError, 0, "Cannot open file: " + e.Message);
        }

        await using (source.ConfigureAwait(false))
        {
            status = 200;
            long length = source.Length;
            responseHeaders["Content-Length"] = length.ToString(CultureInfo.InvariantCulture);
            Interlocked.Exchange(ref contentLength, length);
            if (Method == Head)
                return Finish(RequestResult.Success, status, null, Array.Empty<byte>());
            long limit = maxBodyBytes ?? long.MaxValue;
            if (length > limit)
                return Finish(RequestResult.DataProcessingError, status, TooLarge(limit));
            return await ReceiveAsync(source, null, limit, token).ConfigureAwait(false);
        }
    }

    /// <summary>The message for one hop; a redirected one carries no "Authorization", and one turned into a GET no body.</summary>
    private HttpRequestMessage BuildMessage(Uri target, string method, bool sendBody, bool redirected)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), target);
        if (body is not null && sendBody)
            message.Content = new ByteArrayContent(body);
        foreach ((string name, string value) in requestHeaders)
        {
            if (redirected && string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase))
                continue;
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            if (!sendBody)
                continue;
            // Content headers (Content-Type and the like) live on the content, even an empty one.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException("The header " + name + " cannot be set on a request.");
        }
        if (certificateCheck is not null)
            message.Options.Set(WebClients.CheckKey, certificateCheck);
        return message;
    }

    private void CopyHeaders(HttpHeaders headers)
    {
        foreach (KeyValuePair<string, IEnumerable<string>> header in headers)
            responseHeaders[header.Key] = string.Join(", ", header.Value);
    }

    /// <summary>
    /// Streams the body into the target, failing past <paramref name="limit"/> bytes. <paramref name="protocolError"/>
    /// is set for an error status (memory target only).
    /// </summary>
    private async Task<RequestResult> ReceiveAsync(Stream source, string? protocolError, long limit, CancellationToken token)
    {
        Stream target;
        MemoryStream? memory = null;
        if (TargetFile is null)
        {
            long length = Interlocked.Read(ref contentLength);
            target = memory = new MemoryStream(length > 0 && length <= Math.Min(limit, DefaultMaxBodyBytes) ? (int)length : 0);
        }
        else
        {
            try
            {
                target = new FileStream(TargetFile, AppendToFile && status == 206 ? FileMode.Append : FileMode.Create, FileAccess.Write,
                    FileShare.Read, 1, FileOptions.Asynchronous);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return Finish(RequestResult.DataProcessingError, status, "Cannot write the target file: " + e.Message);
            }
        }

        (RequestResult kind, string? error) copy;
        await using (target.ConfigureAwait(false))
            copy = await CopyAsync(source, target, limit, token).ConfigureAwait(false);

        if (protocolError is not null)
            return Finish(RequestResult.ProtocolError, status, protocolError, copy.kind == RequestResult.Success ? memory?.ToArray() : null);
        byte[]? data = copy.kind == RequestResult.Success ? memory?.ToArray() : null;
        return copy.kind switch
        {
            RequestResult.Success => Finish(RequestResult.Success, status, null, data),
            RequestResult.ConnectionError => Finish(RequestResult.ConnectionError, 0, copy.error),
            _ => Finish(copy.kind, status, copy.error),
        };
    }

    private async Task<(RequestResult, string?)> CopyAsync(Stream source, Stream target, long limit, CancellationToken token)
    {
        long received = 0;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            while (true)
            {
                int count;
                try
                {
                    count = await source.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false);
                }
                catch (InvalidDataException e) when (!token.IsCancellationRequested)
                {
                    return (RequestResult.DataProcessingError, "Cannot decode the reply body: " + e.Message);
                }
                catch (IOException e) when (!token.IsCancellationRequested)
                {
                    return (RequestResult.ConnectionError, "Connection lost while receiving: " + e.Message);
                }
                if (count == 0)
                    return (RequestResult.Success, null);
                if (count > limit - received)
                    return (RequestResult.DataProcessingError, TooLarge(limit));
                received += count;
                try
                {
                    await target.WriteAsync(buffer.AsMemory(0, count), token).ConfigureAwait(false);
                }
                catch (Exception e) when (!token.IsCancellationRequested && e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    return (RequestResult.DataProcessingError, "Cannot write the reply body: " + e.Message);
                }
                Interlocked.Add(ref downloadedBytes, count);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private RequestResult Finish(RequestResult outcome, int statusCode, string? error, byte[]? data = null)
    {
        status = statusCode;
        Error = error;
        Data = TargetFile is null ? data : null;
        // Published last: a reader that sees the result sees the rest.
        result = (int)outcome;
        return outcome;
    }
}
