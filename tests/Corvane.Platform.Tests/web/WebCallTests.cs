/*
 * Exercises WebCall end to end against a LocalHttpServer whose replies are chosen by path in
 * Handle. xUnit builds a new instance for each test case, so the temporary folder, the server and
 * the release gate are not shared between cases. Most tests go through Send, which awaits
 * SendForResultAsync and leaves the outcome to be read from the request; those that call SendAsync
 * expect a RequestFailedException instead. What the client really sent is read back from
 * server.LastRequest, which is meaningful only once the request has finished.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Tests.TestSupport;
using Corvane.Web;
using Microsoft.AspNetCore.Http;

namespace Corvane.Tests.Web;

public sealed class WebCallTests : IAsyncLifetime
{
    /// <summary>
    /// Turns a hang into a TimeoutException. WaitAsync only stops waiting; it does not cancel the
    /// request itself.
    /// </summary>
    private static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. Since 7 is odd,
    /// the pattern takes 256 bytes to repeat, and lost or misplaced data shows up in a comparison.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    private readonly string folder = Path.Combine(Path.GetTempPath(), "corvane-web-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Gate that holds the second half of /half-then-wait. Asynchronous continuations keep the
    /// server handler from running inside the test's own SetResult call.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LocalHttpServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        server = await LocalHttpServer.StartAsync(Handle);
    }

    public async Task DisposeAsync()
    {
        // Opens the gate before the server stops, so a handler still waiting on it can finish. The
        // Try form is needed because the progress test has already set the result, and a second
        // SetResult would throw.
        release.TrySetResult();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private async Task Handle(HttpContext context)
    {
        HttpResponse response = context.Response;
        switch (context.Request.Path.Value)
        {
            case "/text":
                response.Headers["X-Reply"] = "seen";
                // Must equal the byte count of the text below; ReplyHeaderIsReadByName expects
                // this same 5.
                response.ContentLength = 5;
                await response.WriteAsync("hello");
                break;
            case "/missing":
                response.StatusCode = 404;
                await response.WriteAsync("no such page");
                break;
            case "/empty":
                response.StatusCode = 204;
                break;
            case "/gzip":
                response.Headers.ContentEncoding = "gzip";
                await response.Body.WriteAsync(Gzip(Encoding.UTF8.GetBytes("plain after decoding")));
                break;
            case "/bad-gzip":
                response.Headers.ContentEncoding = "gzip";
                // The bytes 1 to 40 lack the gzip signature (0x1F, 0x8B), so decoding fails
                // although the reply itself arrives with status 200.
                await response.Body.WriteAsync(Enumerable.Range(1, 40).Select(i => (byte)i).ToArray());
                break;
            case "/payload":
                await ServePayload(context);
                break;
            case "/half-then-wait":
                // Announces twice what is sent at first, so progress stands at one half while the
                // handler waits.
                response.ContentLength = 1000;
                await response.Body.WriteAsync(new byte[500]);
                // Without the flush the first half could stay in the server's buffer, and a test
                // polling for 500 bytes would not see them.
                await response.Body.FlushAsync();
                // RequestAborted ends this wait when the client goes away, as in the abort test,
                // where the gate is not opened until disposal.
                await release.Task.WaitAsync(context.RequestAborted);
                await response.Body.WriteAsync(new byte[500]);
                break;
        }
    }

    // Serves Payload, honouring "Range: bytes=N-" as a resuming download asks for it.
    private static async Task ServePayload(HttpContext context)
    {
        HttpResponse response = context.Response;
        int from = 0;
        string range = context.Request.Headers.Range.ToString();
        // Only an open-ended range is honoured. A closed one such as "bytes=0-9" does not end in a
        // dash and gets the whole payload with status 200.
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            // "bytes=4096-" loses its prefix and final dash, leaving 4096. The reply then carries
            // "bytes 4096-299999/300000" and a length of 295904; the last position is inclusive,
            // hence the minus one.
            from = int.Parse(range["bytes=".Length..^1]);
            response.StatusCode = 206;
            response.Headers.ContentRange = $"bytes {from}-{Payload.Length - 1}/{Payload.Length}";
        }
        // Set before the method check so that a HEAD reply announces the same length as a GET
        // while sending no body.
        response.ContentLength = Payload.Length - from;
        if (!HttpMethods.IsHead(context.Request.Method))
            await response.Body.WriteAsync(Payload.AsMemory(from));
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner block disposes the gzip stream before the bytes are taken, because the end of
        // the compressed data is written on disposal. That also closes the memory stream, whose
        // ToArray still works afterwards.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// Hands back the same instance it was given, so the caller's using declaration owns its
    /// disposal.
    /// </summary>
    private static async Task<WebCall> Send(WebCall request)
    {
        await request.SendForResultAsync().WaitAsync(SafetyCap);
        return request;
    }

    /// <summary>
    /// A null body means Data itself must be null, as after failed decoding. The 404 row shows that
    /// an error page's text is still kept in Data.
    /// </summary>
    [Theory]
    [InlineData("/text", RequestResult.Success, 200, "hello")]
    [InlineData("/empty", RequestResult.Success, 204, "")]
    [InlineData("/gzip", RequestResult.Success, 200, "plain after decoding")]
    [InlineData("/missing", RequestResult.ProtocolError, 404, "no such page")]
    [InlineData("/bad-gzip", RequestResult.DataProcessingError, 200, null)]
    public async Task OutcomeFollowsStatusAndBody(string path, RequestResult expected, int status, string? body)
    {
        using WebCall request = await Send(new WebCall(server.Url(path)));

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body, request.Data is null ? null : Encoding.UTF8.GetString(request.Data));
        // Error must be null on success and set on each kind of failure.
        Assert.Equal(expected == RequestResult.Success, request.Error is null);
    }

    [Fact]
    public async Task SendAsyncRaisesOnFailureWithTheErrorText()
    {
        using var request = new WebCall(server.Url("/missing"));

        // ThrowsAsync wants this exact type, so a TimeoutException from the cap fails the test.
        var failure = await Assert.ThrowsAsync<RequestFailedException>(() => request.SendAsync().WaitAsync(SafetyCap));

        Assert.Same(request, failure.Request);
        Assert.Equal(RequestResult.ProtocolError, failure.Result);
        Assert.Equal(404, failure.StatusCode);
        Assert.Contains("404", failure.Error);
        Assert.Equal(failure.Error, failure.Message);
    }

    [Fact]
    public async Task RefusedConnectionIsConnectionErrorWithoutStatus()
    {
        using var request = new WebCall($"http://127.0.0.1:{LocalHttpServer.RefusedPort()}/x");

        var failure = await Assert.ThrowsAsync<RequestFailedException>(() => request.SendAsync().WaitAsync(SafetyCap));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        // Zero stands for no status, since no reply was received.
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(failure.Error));
    }

    [Fact]
    public async Task PostSendsBodyAndHeadersInOrder()
    {
        // Includes zero, line-break bytes and 255, which is invalid in UTF-8, so a body passed
        // through text would not arrive unchanged.
        byte[] body = [0, 1, 2, 255, 254, 10, 13];
        using var request = new WebCall(server.Url("/text"), "post") { Body = body };
        request.SetRequestHeader("X-First", "1");
        request.SetRequestHeader("Content-Type", "application/octet-stream");
        request.SetRequestHeader("X-Second", "2");
        // Differs from the first name only in case: it must replace the value "1" yet keep the
        // original spelling and position, as the order check at the end shows.
        request.SetRequestHeader("x-first", "one");

        await Send(request);

        ReceivedRequest received = server.LastRequest;
        Assert.Equal("POST", received.Method);
        Assert.Equal(body, received.Body);
        Assert.Equal("one", received.Headers["X-First"]);
        Assert.Equal("2", received.Headers["X-Second"]);
        Assert.Equal("application/octet-stream", received.Headers["Content-Type"]);
        Assert.Equal(["X-First", "Content-Type", "X-Second"], request.RequestHeaders.Select(h => h.Key));
    }

    [Theory]
    [InlineData("X-Bad", "a\r\nX-Injected: 1")]
    [InlineData("X-Bad\n", "a")]
    public void HeaderWithLineBreakIsRefused(string name, string value)
    {
        using var request = new WebCall(server.Url("/text"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public async Task ReplyHeaderIsReadByName()
    {
        using WebCall request = await Send(new WebCall(server.Url("/text")));

        Assert.Equal("seen", request.GetResponseHeader("x-reply"));
        Assert.Equal("5", request.GetResponseHeader("Content-Length"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public async Task HeadReportsTheLengthWithoutABody()
    {
        using WebCall request = await Send(new WebCall(server.Url("/payload"), WebCall.Head));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("HEAD", server.LastRequest.Method);
        Assert.Equal(Payload.Length.ToString(), request.GetResponseHeader("Content-Length"));
        // Empty also fails on null, so a HEAD request must yield an empty array.
        Assert.Empty(request.Data!);
        Assert.Equal(0, request.DownloadedBytes);
    }

    // Appending is for partial content only: a whole-body reply is the whole file, so it replaces what is there.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WholeBodyReplacesTheFileTarget(bool append)
    {
        string target = Path.Combine(folder, "target.bin");
        // These 11 bytes would make the file 300011 long if the reply were appended. No Range
        // header is sent, so the server answers 200 for both values of append.
        File.WriteAllBytes(target, Encoding.ASCII.GetBytes("old content"));
        using var request = new WebCall(server.Url("/payload"));
        request.DownloadToFile(target, append);

        await Send(request);

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Data);
        Assert.Equal(Payload.Length, request.DownloadedBytes);
        Assert.Equal(Payload, File.ReadAllBytes(target));
    }

    [Fact]
    public async Task ErrorPageLeavesTheFileTargetAlone()
    {
        string target = Path.Combine(folder, "partial.tmp");
        File.WriteAllBytes(target, [1, 2, 3]);
        using var request = new WebCall(server.Url("/missing"));
        request.DownloadToFile(target, append: true);

        await Send(request);

        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
    }

    [Fact]
    public async Task UnwritableTargetIsDataProcessingErrorKeepingTheStatus()
    {
        using var request = new WebCall(server.Url("/payload"));
        // The parent folder does not exist, so the file can't be opened, though the server has
        // already answered 200.
        request.DownloadToFile(Path.Combine(folder, "no-such-folder", "x.bin"), append: false);

        await Send(request);

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.StatusCode);
    }

    [Fact]
    public async Task RangeHeaderResumesAnAppendedDownload()
    {
        string target = Path.Combine(folder, "resume.tmp");
        File.WriteAllBytes(target, Payload[..4096]);
        using var request = new WebCall(server.Url("/payload"));
        request.SetRequestHeader("Range", "bytes=4096-");
        request.DownloadToFile(target, append: true);

        await Send(request);

        Assert.Equal("bytes=4096-", server.LastRequest.Headers["Range"]);
        Assert.Equal(206, request.StatusCode);
        Assert.Equal(Payload.Length - 4096, request.DownloadedBytes);
        Assert.Equal(Payload, File.ReadAllBytes(target));
    }

    [Fact]
    public async Task ProgressIsTheFractionOfTheAnnouncedLength()
    {
        using var request = new WebCall(server.Url("/half-then-wait"));
        Task<RequestResult> running = request.SendForResultAsync();

        // Polls for at least ten seconds at most and then falls through; the assertion below
        // decides. The count can't pass 500 while the gate is shut.
        for (int i = 0; i < 2000 && request.DownloadedBytes < 500; i++)
            await Task.Delay(5);

        Assert.Equal(500, request.DownloadedBytes);
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.False(request.IsDone);
        release.SetResult();
        Assert.Equal(RequestResult.Success, await running.WaitAsync(SafetyCap));
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1000, request.Data!.Length);
    }

    [Fact]
    public async Task AbortEndsARunningRequestAsConnectionError()
    {
        using var request = new WebCall(server.Url("/half-then-wait"));
        Task<RequestResult> running = request.SendForResultAsync();
        // Waits for the first half so that the abort strikes in the middle of the body, not before
        // the connection is made.
        for (int i = 0; i < 2000 && request.DownloadedBytes < 500; i++)
            await Task.Delay(5);

        request.Abort();

        // The aborted call must complete with a result; a cancellation exception escaping from the
        // await would fail the test.
        Assert.Equal(RequestResult.ConnectionError, await running.WaitAsync(SafetyCap));
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task FileUriReadsTheFile()
    {
        // The same file is requested as a file URI, as a plain path and with HEAD, which reports
        // the length but leaves Data empty.
        string source = Path.Combine(folder, "asset.bin");
        File.WriteAllBytes(source, Payload);

        using WebCall byUri = await Send(new WebCall(new Uri(source).AbsoluteUri));
        using WebCall byPath = await Send(new WebCall(source));
        using WebCall head = await Send(new WebCall(new Uri(source).AbsoluteUri, WebCall.Head));

        Assert.Equal(Payload, byUri.Data);
        Assert.Equal(Payload, byPath.Data);
        Assert.Equal(1f, byUri.DownloadProgress);
        Assert.Equal(Payload.Length.ToString(), head.GetResponseHeader("Content-Length"));
        Assert.Empty(head.Data!);
    }

    [Fact]
    public async Task MissingFileUriIsConnectionError()
    {
        using var request = new WebCall(new Uri(Path.Combine(folder, "absent.bin")).AbsoluteUri);

        await Assert.ThrowsAsync<RequestFailedException>(() => request.SendAsync().WaitAsync(SafetyCap));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void AnUnsupportedMethodIsRefusedWhenBuilt() =>
        Assert.Throws<ArgumentException>(() => new WebCall("http://127.0.0.1/", "PUT"));

    [Fact]
    public async Task RequestCannotBeChangedOnceSent()
    {
        using WebCall request = await Send(new WebCall(server.Url("/text")));
        // The refusal must still hold after the request has completed, not just while it is
        // running.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }
}
