/*
 * Runs SHttp's POST calls against a local server and checks what was sent and what came back.
 * Handle picks the reply by request path, and server.LastRequest shows the query, headers and body
 * as they arrived. The result code is the status on success, the negated status when a reply came
 * but is no usable success, and -2 when no reply was obtained. InitializeAsync must finish before
 * a test uses the server, and DisposeAsync frees a held request before it stops the server.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Common;
using Corvane.Logging;
using Corvane.Tests.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Corvane.Tests.Foundation;

public sealed class SHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Longer than the limits of 1 and 5 handed to the calls, so a call that ignores its own limit
    /// fails the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(20);
    // RFC 2202 test case 2: the sign of this body under this key is known.
    private const string Key = "Jefe";
    private const string Body = "what do ya want for nothing?";
    private const string KnownSign = "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79";

    /// <summary>
    /// Holds "/hold" requests open until teardown. The option keeps the waiting handler from
    /// running on inside TrySetResult, on the thread that disposes.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LocalHttpServer server = null!;

    public async Task InitializeAsync() => server = await LocalHttpServer.StartAsync(Handle);

    public async Task DisposeAsync()
    {
        // Must come before the server is disposed, or a handler still waiting in "/hold" could
        // delay the shutdown.
        release.TrySetResult();
        await server.DisposeAsync();
    }

    private async Task Handle(HttpContext context)
    {
        HttpResponse response = context.Response;
        switch (context.Request.Path.Value)
        {
            case "/echo":
                await context.Request.Body.CopyToAsync(response.Body);
                break;
            case "/gzip":
                response.Headers.ContentEncoding = "gzip";
                // The inner using has to end before ToArray: GZipStream writes its last block and
                // trailer on disposal, and without them the reply would be cut short. ToArray
                // still works on the closed MemoryStream.
                using (var packed = new MemoryStream())
                {
                    using (var gzip = new GZipStream(packed, CompressionLevel.Fastest))
                        gzip.Write(Encoding.UTF8.GetBytes("unpacked 你好"));
                    await response.Body.WriteAsync(packed.ToArray());
                }
                break;
            case "/bad-gzip":
                response.Headers.ContentEncoding = "gzip";
                // The bytes 1 to 40 do not begin with the gzip signature 1f 8b, so decoding fails
                // although the status is 200.
                await response.Body.WriteAsync(Enumerable.Range(1, 40).Select(i => (byte)i).ToArray());
                break;
            case "/missing":
                response.StatusCode = 404;
                await response.WriteAsync("not here");
                break;
            case "/empty":
                response.StatusCode = 204;
                break;
            case "/hold":
                // Ends at teardown or as soon as the client gives up, whichever comes first.
                await release.Task.WaitAsync(context.RequestAborted);
                break;
            case "/to-file":
                response.StatusCode = 302;
                response.Headers.Location = "file:///etc/passwd";
                break;
            case "/endless":
            case "/gzip-bomb":
                await LocalHttpServer.WriteEndlessAsync(context, gzip: context.Request.Path.Value == "/gzip-bomb");
                break;
        }
    }

    /// <summary>
    /// A sign that is not null is sent as given, even when empty and even without a body or key. A
    /// null sign is computed from body and key, and is left out when either is missing. It joins
    /// with "?" on a bare path and with "&amp;" after an existing query, so "/echo?a=1" becomes
    /// "?a=1&amp;sign=…".
    /// </summary>
    [Theory]
    [InlineData("/echo", Body, Key, null, "?sign=" + KnownSign)]
    [InlineData("/echo?a=1", Body, Key, null, "?a=1&sign=" + KnownSign)]
    [InlineData("/echo", Body, Key, "", "?sign=")]
    [InlineData("/echo?a=1", Body, Key, "", "?a=1&sign=")]
    [InlineData("/echo", Body, Key, "given", "?sign=given")]
    [InlineData("/echo", null, null, "given", "?sign=given")]
    [InlineData("/echo", Body, null, null, "")]
    [InlineData("/echo", null, Key, null, "")]
    public async Task SignGoesIntoTheQuery(string path, string? data, string? key, string? sign, string query)
    {
        PostStringResult result = await SHttp.AsyncPostString(server.Url(path), data, key, 5, sign).WaitAsync(SafetyCap);

        Assert.Equal(200, result.code);
        Assert.Equal(query, server.LastRequest.Query);
        // The server echoes the body, so null data comes back as an empty text, not as null.
        Assert.Equal(data ?? "", result.text);
    }

    [Fact]
    public async Task BodyBytesAndHeadersArriveExactly()
    {
        // Contains bytes that are not valid UTF-8 and a CR LF pair, so a detour through text or a
        // newline conversion would change the body and its sign.
        byte[] body = [0, 255, 1, 254, 13, 10, 0x7b];

        PostResult result = await SHttp.AsyncPost(server.Url("/echo"), body, Key, 5, null).WaitAsync(SafetyCap);

        ReceivedRequest received = server.LastRequest;
        Assert.Equal("POST", received.Method);
        Assert.Equal(body, received.Body);
        Assert.Equal("?sign=" + SHash.GetHmacSha1(body, Key), received.Query);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("gzip,deflate", received.Headers["Accept-Encoding"]);
        Assert.Equal(200, result.code);
        Assert.Equal(body, result.data);
    }

    /// <summary>
    /// A negative code comes with a null text, even when the server sent a body, as "/missing"
    /// does. -200 means that the status was fine but the body could not be decoded or grew too
    /// large. An empty 204 still counts as success and gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("/gzip", 200, "unpacked 你好")]
    [InlineData("/empty", 204, "")]
    [InlineData("/missing", -404, null)]
    [InlineData("/bad-gzip", -200, null)]
    [InlineData("/to-file", -302, null)]    // a redirect is followed to http and https only
    [InlineData("/endless", -200, null)]    // past the bound of a reply kept in memory
    [InlineData("/gzip-bomb", -200, null)]  // decoded past the same bound
    public async Task CodeAndBodyFollowTheReply(string path, int code, string? text)
    {
        PostStringResult result = await SHttp.AsyncPostString(server.Url(path), "{}", null, 5, null).WaitAsync(SafetyCap);

        Assert.Equal(code, result.code);
        Assert.Equal(text, result.text);
    }

    [Fact]
    public async Task RefusedConnectionGivesMinusTwo()
    {
        PostResult result = await SHttp.AsyncPost($"http://127.0.0.1:{LocalHttpServer.RefusedPort()}/x", [1], Key, 5, null)
            .WaitAsync(SafetyCap);

        Assert.Equal(-2, result.code);
        Assert.Null(result.data);
    }

    [Fact]
    public async Task TimeOutGivesMinusTwo()
    {
        PostResult result = await SHttp.AsyncPost(server.Url("/hold"), [1], null, 1, null).WaitAsync(SafetyCap);

        Assert.Equal(-2, result.code);
        Assert.Null(result.data);
    }

    /// <summary>
    /// The self-signed certificate makes the TLS handshake fail, so the request does not reach the
    /// handler and Requests stays empty.
    /// </summary>
    [Fact]
    public async Task UntrustedServerCertificateGivesMinusTwo()
    {
        using var certificate = LocalHttpServer.SelfSignedCertificate();
        await using LocalHttpServer secure = await LocalHttpServer.StartAsync(c => c.Response.WriteAsync("ok"), certificate);

        PostResult result = await SHttp.AsyncPost(secure.Url("/"), [1], null, 5, null).WaitAsync(SafetyCap);

        Assert.Equal(-2, result.code);
        Assert.Empty(secure.Requests);
    }

    /// <summary>
    /// A malformed, relative or non-HTTP address is reported through the result code. Only null, in
    /// the test after this one, is thrown to the caller.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no address")]
    [InlineData("api/root/check")] // an empty root address with its path
    [InlineData("file:///etc/passwd")]
    public async Task AnAddressThatIsNoHttpAddressGivesMinusTwo(string uri)
    {
        PostStringResult result = await SHttp.AsyncPostString(uri, "{}", Key, 5, null).WaitAsync(SafetyCap);

        Assert.Equal((-2, null), (result.code, result.text));
    }

    [Fact]
    public async Task ANullAddressReachesTheCallerAsAnError() =>
        await Assert.ThrowsAsync<ArgumentNullException>(() => SHttp.AsyncPost(null!, null, null, 5, null));

    [Fact]
    public async Task SignKeyNeverReachesTheLog()
    {
        const string secretKey = "k3y-never-logged-7c1e";
        // The level is shared by the whole process, so it is saved here and put back in the
        // finally block even when a call throws. LogLevel.All lets the capture see the most
        // detailed messages too.
        LogLevel level = LogManager.Level;
        LogManager.Level = LogLevel.All;
        using LogCapture capture = LogCapture.Start();
        try
        {
            // The three calls cover a success, an error status and a refused connection, since
            // each outcome may log through a different path.
            await SHttp.AsyncPost(server.Url("/echo"), [1, 2], secretKey, 5, null).WaitAsync(SafetyCap);
            await SHttp.AsyncPost(server.Url("/missing"), [1, 2], secretKey, 5, null).WaitAsync(SafetyCap);
            await SHttp.AsyncPost($"http://127.0.0.1:{LocalHttpServer.RefusedPort()}/x", [1], secretKey, 5, null).WaitAsync(SafetyCap);
        }
        finally
        {
            LogManager.Level = level;
        }

        Assert.False(capture.Contains(secretKey));
    }
}
