/*
 * Drives WebCall against a local server whose Handle method chooses a faulty or unusual reply by
 * request path. Query values set the details, such as the redirect target, the number of bytes cut
 * off or the range claimed. A test builds the request, Send waits for it under a time cap, and the
 * result, status, error text, data and any target file are compared. Most routes have a matching
 * test below, so a change to a route or to the shared CutText and PartFile affects the numbers
 * expected there.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Tests.TestSupport;
using Corvane.Web;
using Microsoft.AspNetCore.Http;

namespace Corvane.Tests.Web;

/// <summary>
/// Replies a hostile or broken server sends, and addresses that are no address: every one ends the request with a
/// failed result and its error text, never a raised error, and no body grows past its bound.
/// </summary>
public sealed class HostileReplyTests : IAsyncLifetime
{
    private static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(30);
    /// <summary>
    /// One block of 64 KiB that the endless routes send over and over; it is only read, so requests
    /// can share it.
    /// </summary>
    private static readonly byte[] Zeros = new byte[64 * 1024];

    /// <summary>
    /// The random part of the name gives each test its own folder, so target files of tests running
    /// side by side don't collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corvane-hostile-" + Guid.NewGuid().ToString("N"));
    private LocalHttpServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        server = await LocalHttpServer.StartAsync(Handle);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private static async Task Handle(HttpContext context)
    {
        HttpResponse response = context.Response;
        string path = context.Request.Path.Value ?? "";
        string to = context.Request.Query["to"].ToString();
        try
        {
            switch (path)
            {
                case "/text":
                    await response.WriteAsync("hello " + context.Request.Method);
                    break;
                case "/echo":
                    await response.Body.WriteAsync(Encoding.UTF8.GetBytes(context.Request.Method + " "));
                    await context.Request.Body.CopyToAsync(response.Body);
                    break;
                case "/redirect":
                    // Without a status in the query the reply is a 302.
                    response.StatusCode = int.Parse(context.Request.Query["status"].ToString() is { Length: > 0 } s ? s : "302");
                    // An empty target leaves the Location header out altogether, which is the case
                    // of a redirect without a usable address.
                    if (to.Length > 0) response.Headers.Location = to;
                    await response.WriteAsync("moved");
                    break;
                case "/loop":
                    response.StatusCode = 302;
                    // The route redirects to itself, so only the client's own limit ends the
                    // chain.
                    response.Headers.Location = "/loop";
                    break;
                // This loop has no end of its own. It stops when the client drops the connection
                // and the write throws, which the filter at the end of the method catches.
                case "/endless":
                    while (true) await response.Body.WriteAsync(Zeros, context.RequestAborted);
                case "/announced-huge":
                    // Announces 2 to the power of 40 bytes, or 1 TiB, so the client can refuse
                    // from the header alone.
                    response.ContentLength = 1L << 40;
                    while (true) await response.Body.WriteAsync(Zeros, context.RequestAborted);
                case "/gzip-bomb":
                    // The header has to be set before the first body byte, because headers can't
                    // be changed once the reply has started.
                    response.Headers.ContentEncoding = "gzip";
                    await using (var gzip = new GZipStream(response.Body, CompressionLevel.Fastest, leaveOpen: true))
                        while (true) await gzip.WriteAsync(Zeros, context.RequestAborted);
                case "/zlib":
                case "/raw-deflate":
                    response.Headers.ContentEncoding = "deflate";
                    // The body is packed in memory first: the coder writes its final bytes only
                    // when it is disposed, and ToArray still works on a closed MemoryStream.
                    var packed = new MemoryStream();
                    await using (Stream coder = path == "/zlib" ? new ZLibStream(packed, CompressionLevel.Fastest) : new DeflateStream(packed, CompressionLevel.Fastest))
                        await coder.WriteAsync(Encoding.UTF8.GetBytes("plain text " + path));
                    await response.Body.WriteAsync(packed.ToArray());
                    break;
                case "/cut":
                    // A coded body cut short by the server or on the path, with a length that matches what is sent.
                    string coding = context.Request.Query["coding"].ToString();
                    byte[] whole = Coded(coding, CutText);
                    // Drops the given number of bytes from the end; a cut of 0 keeps the whole
                    // body, which serves as the control case.
                    byte[] sent = whole[..^int.Parse(context.Request.Query["cut"].ToString())];
                    // Both the zlib form and the raw form go out under the name "deflate", so the
                    // client has to tell them apart from the data.
                    response.Headers.ContentEncoding = coding == "gzip" ? "gzip" : "deflate";
                    response.ContentLength = sent.Length;
                    await response.Body.WriteAsync(sent);
                    break;
                case "/part":
                    // A partial reply whatever was asked: its range and the bytes of the file it claims to hold.
                    response.StatusCode = 206;
                    string claimed = context.Request.Query["range"].ToString();
                    if (claimed.Length > 0) response.Headers.ContentRange = claimed;
                    int start = int.Parse(context.Request.Query["start"].ToString());
                    // Sends the bytes from start to the end of the 100, whatever range the header
                    // claims.
                    await response.Body.WriteAsync(PartFile.AsMemory(start));
                    break;
                case "/brotli-named":
                    // The body is plain text although it is labelled "br", so a client that leaves
                    // the coding alone shows exactly this text.
                    response.Headers.ContentEncoding = "br";
                    await response.WriteAsync("passed on as sent");
                    break;
            }
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client gave up on the endless body, as it should.
        }
    }

    /// <summary>
    /// Long enough that its coded form is still well over 300 bytes, the largest cut used below.
    /// </summary>
    private static readonly string CutText = string.Concat(Enumerable.Range(0, 2000).Select(i => "line " + i + "\n"));

    /// <summary>
    /// Each byte equals its own offset, so a part written at the wrong place shows up when the file
    /// is compared.
    /// </summary>
    private static readonly byte[] PartFile = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Packs the text as gzip, zlib or, for any other name, raw deflate. The coder is disposed
    /// before the bytes are taken, since otherwise the end of the data would be missing and every
    /// body would look cut.
    /// </summary>
    private static byte[] Coded(string coding, string text)
    {
        var packed = new MemoryStream();
        using (Stream coder = coding switch
        {
            "gzip" => new GZipStream(packed, CompressionLevel.Fastest),
            "zlib" => new ZLibStream(packed, CompressionLevel.Fastest),
            _ => new DeflateStream(packed, CompressionLevel.Fastest),
        })
            coder.Write(Encoding.UTF8.GetBytes(text));
        return packed.ToArray();
    }

    /// <summary>
    /// Waits for the outcome without throwing on a failed request and hands the same object back,
    /// so a call can be built, sent and declared in one line. The time cap turns a hang into a test
    /// failure.
    /// </summary>
    private static async Task<WebCall> Send(WebCall request)
    {
        await request.SendForResultAsync().WaitAsync(SafetyCap);
        return request;
    }

    /// <summary>
    /// A missing body reads as an empty string.
    /// </summary>
    private static string Text(WebCall request) => Encoding.UTF8.GetString(request.Data ?? []);

    /// <summary>
    /// The target is escaped so that its own ":", "/" or "?" stays inside the one query value.
    /// </summary>
    private string Redirect(string to, int status = 302) => server.Url($"/redirect?status={status}&to={Uri.EscapeDataString(to)}");

    [Theory]
    [InlineData("file:///etc/passwd", "unsupported scheme: file")]
    [InlineData("ftp://127.0.0.1/x", "unsupported scheme: ftp")]
    [InlineData("", "without a usable address")]
    public async Task ARedirectToAnythingButHttpIsAFailedResultAndWritesNoFile(string to, string error)
    {
        string target = Path.Combine(folder, "target.bin");
        foreach (string method in new[] { WebCall.Get, WebCall.Post })
        {
            // The same target is tried as a download with GET and as a POST with a body, because
            // both must fail alike. The status stays at the redirect's 302, since no second
            // request gives another one.
            using var request = new WebCall(Redirect(to), method) { Body = method == WebCall.Post ? [1, 2] : null };
            if (method == WebCall.Get) request.DownloadToFile(target, append: false);

            await Send(request);

            Assert.Equal(RequestResult.ProtocolError, request.Result);
            Assert.Equal(302, request.StatusCode);
            Assert.Contains(error, request.Error);
            Assert.Null(request.Data);
        }
        // The redirect reply has a body, "moved", but neither that nor a local file may end up in
        // the download target.
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task ARedirectLoopEndsAfterTheLastFollowedRedirect()
    {
        using WebCall request = await Send(new WebCall(server.Url("/loop")));

        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Contains("more than 10 redirects", request.Error);
        // The first request plus ten followed redirects make eleven requests seen by the server.
        Assert.Equal(WebCall.MaxRedirects + 1, server.Requests.Count);
    }

    [Theory]
    [InlineData(302, "GET ")]   // a POST moved by 301 or 302 comes back as a GET without its body
    [InlineData(303, "GET ")]
    [InlineData(307, "POST body")] // 307 and 308 repeat the request
    [InlineData(308, "POST body")]
    public async Task AnHttpRedirectIsFollowedWithoutTheAuthorization(int status, string reply)
    {
        using var request = new WebCall(Redirect("/echo", status), WebCall.Post) { Body = "body"u8.ToArray() };
        request.SetRequestHeader("Authorization", "Bearer secret");
        request.SetRequestHeader("X-Kept", "1");

        await Send(request);

        Assert.Equal((RequestResult.Success, 200), (request.Result, request.StatusCode));
        Assert.Equal(reply, Text(request));
        // The last request the server saw is the redirected one, so these lines check what was
        // passed on. The authorization is dropped even though the target is the same server, while
        // other headers are kept.
        ReceivedRequest followed = server.LastRequest;
        Assert.Equal("/echo", followed.Path);
        Assert.False(followed.Headers.ContainsKey("Authorization"));
        Assert.Equal("1", followed.Headers["X-Kept"]);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("api/root/check")]
    [InlineData("http://127.0.0.1:1234api/root/check")] // a server address without its final "/"
    public async Task AnAddressThatIsNotAnAbsoluteUriIsAFailedResult(string url)
    {
        using var request = new WebCall(url, WebCall.Post);

        // SendAsync raises a RequestFailedException for a failed request, where SendForResultAsync
        // only leaves the result on it; the exception carries the same error text. In the last row
        // the port reads "1234api", which is no number, so the address can't be parsed.
        var failure = await Assert.ThrowsAsync<RequestFailedException>(() => request.SendAsync().WaitAsync(SafetyCap));

        Assert.Null(request.Uri);
        // Status 0 means that no reply was ever received.
        Assert.Equal((RequestResult.ConnectionError, 0), (request.Result, request.StatusCode));
        Assert.Equal("The URL is not an absolute URI.", failure.Error);
    }

    [Fact]
    public async Task AFileUriIsRefusedWhereFilesAreNotAllowed()
    {
        string local = Path.Combine(folder, "secret.txt");
        // The file really exists, so the failure comes from the AllowFileUri setting and not from
        // a missing file.
        File.WriteAllText(local, "local");

        using WebCall request = await Send(new WebCall(new Uri(local).AbsoluteUri) { AllowFileUri = false });

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal("Unsupported URI scheme: file", request.Error);
        Assert.Null(request.Data);
    }

    [Theory]
    [InlineData("/endless", false)]
    [InlineData("/gzip-bomb", false)]
    [InlineData("/gzip-bomb", true)] // a decoded body is bounded in a file as well
    public async Task ABodyPastTheBoundFailsTheRequest(string path, bool toFile)
    {
        string target = Path.Combine(folder, "bomb.bin");
        using var request = new WebCall(server.Url(path));
        if (toFile) request.DownloadToFile(target, append: false);

        await Send(request);

        // The status is 200 because the headers arrived in good order; the request fails later,
        // while its body is being read.
        Assert.Equal((RequestResult.DataProcessingError, 200), (request.Result, request.StatusCode));
        Assert.Equal($"The reply body is larger than {WebCall.DefaultMaxBodyBytes} bytes.", request.Error);
        Assert.Null(request.Data);
        // For the gzip route the bound counts decoded bytes. Counting only what came over the wire
        // would let a small coded body grow far past it.
        Assert.True(request.DownloadedBytes <= WebCall.DefaultMaxBodyBytes);
        if (toFile) Assert.True(new FileInfo(target).Length <= WebCall.DefaultMaxBodyBytes);
    }

    [Fact]
    public async Task AnAnnouncedLengthPastTheBoundFailsBeforeAnyByteIsTaken()
    {
        using WebCall request = await Send(new WebCall(server.Url("/announced-huge")));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        // The announced length alone exceeds the bound, so the request fails from the headers,
        // with a count of 0.
        Assert.Equal(0, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(9, RequestResult.Success)] // "hello GET"
    [InlineData(8, RequestResult.DataProcessingError)]
    public async Task TheCallersBoundHoldsForAFileTarget(long bound, RequestResult expected)
    {
        string target = Path.Combine(folder, "small.bin");
        // The reply "hello GET" is 9 bytes long: a bound of 9 just lets it through, and 8 is one
        // too few.
        using var request = new WebCall(server.Url("/text")) { MaxBodyBytes = bound };
        request.DownloadToFile(target, append: false);

        await Send(request);

        Assert.Equal(expected, request.Result);
        // FileInfo.Length throws when the file doesn't exist, so this also shows that a failed
        // download leaves its file behind, never longer than the bound.
        Assert.True(new FileInfo(target).Length <= bound);
    }

    [Fact]
    public async Task AcceptEncodingGoesOutExactlyAsSetAndNotAtAllWhenNotSet()
    {
        using var set = new WebCall(server.Url("/text"));
        set.SetRequestHeader("Accept-Encoding", "gzip,deflate");
        await Send(set);
        // The value must arrive as one string without an added space, as a rewritten list would
        // have.
        Assert.Equal("gzip,deflate", server.LastRequest.Headers["Accept-Encoding"]);

        await Send(new WebCall(server.Url("/text")));
        // The client adds no Accept-Encoding of its own, so a server isn't invited to send a coded
        // body that the caller didn't ask for.
        Assert.False(server.LastRequest.Headers.ContainsKey("Accept-Encoding"));
    }

    [Theory]
    [InlineData("/zlib", "plain text /zlib")]
    [InlineData("/raw-deflate", "plain text /raw-deflate")]
    [InlineData("/brotli-named", "passed on as sent")] // a coding the layer does not know arrives as it was sent
    public async Task DeflateBodiesAreDecodedInBothForms(string path, string text)
    {
        using WebCall request = await Send(new WebCall(server.Url(path)));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(text, Text(request));
        // Once the body is decoded its Content-Encoding header is gone, since it no longer
        // describes the data; for an unknown coding the header stays, so the caller can decode the
        // body.
        Assert.Equal(path == "/brotli-named" ? "br" : null, request.GetResponseHeader("Content-Encoding"));
    }

    [Theory]
    [InlineData("gzip", 0, RequestResult.Success)]
    [InlineData("gzip", 4, RequestResult.DataProcessingError)]   // the length of the trailer missing
    [InlineData("gzip", 300, RequestResult.DataProcessingError)] // cut inside the coded data
    [InlineData("zlib", 0, RequestResult.Success)]
    [InlineData("zlib", 2, RequestResult.DataProcessingError)]   // half the checksum missing: every byte of text is there
    [InlineData("raw", 0, RequestResult.Success)]
    [InlineData("raw", 10, RequestResult.DataProcessingError)]
    public async Task ACodedBodyCutShortIsAFailureNotAShorterBody(string coding, int cut, RequestResult expected)
    {
        using WebCall request = await Send(new WebCall(server.Url($"/cut?coding={coding}&cut={cut}")));

        // The Content-Length matches what is sent, so the transfer itself looks complete. Only the
        // end of the coded data can show that something is missing.
        Assert.Equal(expected, request.Result);
        if (expected == RequestResult.Success)
            Assert.Equal(CutText, Text(request));
        else
        {
            // The text decoded before the cut is not handed over, so a caller can't take it for a
            // full body.
            Assert.Null(request.Data);
            Assert.StartsWith("Cannot decode the reply body: ", request.Error);
        }
    }

    [Theory]
    [InlineData("bytes 40-99/100", 40, RequestResult.Success)]
    [InlineData("bytes 0-99/100", 0, RequestResult.DataProcessingError)]  // the whole file again, as a part
    [InlineData("bytes 50-99/100", 50, RequestResult.DataProcessingError)] // a gap after the bytes held
    [InlineData("", 40, RequestResult.DataProcessingError)]                // no range at all
    [InlineData("bytes */100", 40, RequestResult.DataProcessingError)]
    public async Task APartialReplyIsAppendedOnlyWhereTheFileEnds(string range, int start, RequestResult expected)
    {
        string target = Path.Combine(folder, "part.tmp");
        // The file already holds bytes 0 to 39, so only a part that starts at 40 continues it. In
        // the first row 40 + 60 bytes give back the complete 100.
        File.WriteAllBytes(target, PartFile[..40]);
        using var request = new WebCall(server.Url($"/part?start={start}&range={Uri.EscapeDataString(range)}"));
        request.SetRequestHeader("Range", "bytes=40-");
        request.DownloadToFile(target, append: true);

        await Send(request);

        // The status is 206 in every row, so a caller can't rely on the status alone; the
        // Content-Range header decides.
        Assert.Equal((expected, 206), (request.Result, request.StatusCode));
        // A misplaced part never reaches the file: what it held stays as it was.
        Assert.Equal(expected == RequestResult.Success ? PartFile : PartFile[..40], File.ReadAllBytes(target));
        if (expected != RequestResult.Success)
            Assert.StartsWith("The partial reply does not continue the file at byte 40: ", request.Error);
    }
}
