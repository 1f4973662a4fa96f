using System.Buffers;
using System.Net.Http.Headers;
using Corvane.Lua;

namespace Corvane.Web;

/// <summary>
/// One HTTP request (GET, POST or HEAD) to an http, https or file URI. Configure it, then await
/// <see cref="SendAsync"/> (raises <see cref="RequestFailedException"/> on a failure) or
/// <see cref="SendForResultAsync"/> (never raises for a failure), and read the outcome from the object.
/// The transfer runs on the thread pool; the awaits of the caller resume on the caller's context.
/// A file URI reads the local file (status 200 when it opens); a missing file is a <see cref="RequestResult.ConnectionError"/>,
/// as no exchange took place. The reply body goes to memory (<see cref="Data"/>) or streams into a file.
/// </summary>
public sealed class WebCall : IDisposable
{
    public const string Get = "GET";
    public const string Post = "POST";
    public const string Head = "HEAD";

    /// <summary>Size of the transfer buffer: large, so file downloads run near the link's speed.</summary>
    public const int BufferSize = 128 * 1024;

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
    private volatile int status;
    private volatile int result;

    public WebCall(string url, string method = Get)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        // The URL may carry a sign: it stays out of the message.
        if (!System.Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            throw new ArgumentException("The URL is not an absolute URI.", nameof(url));
        Method = method.ToUpperInvariant() switch
        {
            Get => Get,
            Post => Post,
            Head => Head,
            _ => throw new ArgumentException("Only GET, POST and HEAD are supported.", nameof(method)),
        };
        // A script may read local files only where its own file functions can.
        if (uri.IsFile) ScriptFiles.CheckRead(uri.LocalPath);
        Url = url;
        Uri = uri;
    }

    public string Url { get; }

    public Uri Uri { get; }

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

    /// <summary>The server-certificate check for https; released with the request.</summary>
    public CertificateCheck? CertificateCheck
    {
        get => certificateCheck;
        set => Configure(() => certificateCheck = value);
    }

    /// <summary>The file the body streams into, or null when it is kept in memory.</summary>
    public string? TargetFile { get; private set; }

    /// <summary>
    /// Whether a partial-content (206) body is appended to <see cref="TargetFile"/>. Any other body is the whole
    /// resource and replaces the file, so a server that ignores "Range" cannot corrupt a resumed download.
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
    public void Abort()
    {
        CancellationTokenSource? source;
        lock (gate)
        {
            source = cancel;
            if (source is null)
                return;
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
        try
        {
            if (Uri.IsFile)
                return await RunFileAsync(token).ConfigureAwait(false);
            if (Uri.Scheme == System.Uri.UriSchemeHttp || Uri.Scheme == System.Uri.UriSchemeHttps)
                return await RunHttpAsync(token).ConfigureAwait(false);
            return Finish(RequestResult.ConnectionError, 0, "Unsupported URI scheme: " + Uri.Scheme);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            return Finish(RequestResult.ConnectionError, 0, aborted ? "Request aborted" : "Request timeout");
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

    private async Task<RequestResult> RunHttpAsync(CancellationToken token)
    {
        using HttpRequestMessage message = BuildMessage();
        HttpResponseMessage response;
        try
        {
            response = await WebClients.For(Uri, certificateCheck)
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (!token.IsCancellationRequested)
        {
            string text = e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
                ? e.Message + " " + inner.Message
                : e.Message;
            return Finish(RequestResult.ConnectionError, 0, "Cannot connect to destination host: " + text);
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
            if (Method == Head)
                return Finish(protocolError is null ? RequestResult.Success : RequestResult.ProtocolError, status, protocolError, Array.Empty<byte>());
            // An error page never lands in the target file: an appended partial download stays intact.
            if (protocolError is not null && TargetFile is not null)
                return Finish(RequestResult.ProtocolError, status, protocolError);
            Stream source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (source.ConfigureAwait(false))
                return await ReceiveAsync(source, protocolError, token).ConfigureAwait(false);
        }
    }

    private async Task<RequestResult> RunFileAsync(CancellationToken token)
    {
        FileStream source;
        try
        {
            source = new FileStream(Uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1,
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
            responseHeaders["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Interlocked.Exchange(ref contentLength, length);
            if (Method == Head)
                return Finish(RequestResult.Success, status, null, Array.Empty<byte>());
            return await ReceiveAsync(source, null, token).ConfigureAwait(false);
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
        if (body is not null)
            message.Content = new ByteArrayContent(body);
        foreach ((string name, string value) in requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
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

    /// <summary>Streams the body into the target. <paramref name="protocolError"/> is set for an error status (memory target only).</summary>
    private async Task<RequestResult> ReceiveAsync(Stream source, string? protocolError, CancellationToken token)
    {
        Stream target;
        MemoryStream? memory = null;
        if (TargetFile is null)
        {
            long length = Interlocked.Read(ref contentLength);
            target = memory = new MemoryStream(length is > 0 and <= 64 * 1024 * 1024 ? (int)length : 0);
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
            copy = await CopyAsync(source, target, token).ConfigureAwait(false);

        byte[]? data = memory?.ToArray();
        if (protocolError is not null)
            return Finish(RequestResult.ProtocolError, status, protocolError, data);
        return copy.kind switch
        {
            RequestResult.Success => Finish(RequestResult.Success, status, null, data),
            RequestResult.ConnectionError => Finish(RequestResult.ConnectionError, 0, copy.error),
            _ => Finish(copy.kind, status, copy.error),
        };
    }

    private async Task<(RequestResult, string?)> CopyAsync(Stream source, Stream target, CancellationToken token)
    {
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
