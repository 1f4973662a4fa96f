using System.Collections.Concurrent;
using System.Web;
using Corvane.Common;
using Corvane.Tests.TestSupport;
using Google.Protobuf;
using Microsoft.AspNetCore.Http;
using Quellmark.Pbs;

namespace Corvane.Tests.Boot;

/// <summary>An answer of the test server: a status and a body.</summary>
public sealed record Reply(int Status, byte[] Body)
{
    public static Reply Of(IMessage message) => new(200, message.ToByteArray());

    public static Reply Root(int code, Action<PbRootResponse>? fill = null)
    {
        var reply = new PbRootResponse { Code = code };
        fill?.Invoke(reply);
        return Of(reply);
    }

    public static Reply Fail(int status) => new(status, "failed"u8.ToArray());
}

/// <summary>
/// The root, account and content peer of the boot tests on 127.0.0.1: root checks at "*/api/root/check" under any
/// host prefix, the account requests at any other POST path, and bundle files at "/files/NAME" (404 when unknown).
/// A file can be held until <see cref="Release"/>.
/// </summary>
public sealed class RootServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> files = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> held = new();
    private LocalHttpServer http = null!;
    private volatile TaskCompletionSource? rootGate;

    private RootServer()
    {
    }

    /// <summary>Answers root checks; the default accepts with code 1 and nothing else.</summary>
    public Func<ReceivedRequest, Reply> OnRoot { get; set; } = _ => Reply.Root(1);

    /// <summary>When set, writes the root checks' replies itself, for replies that are streamed (endless, a gzip bomb).</summary>
    public Func<HttpContext, Task>? OnRootStream { get; set; }

    /// <summary>Answers the other POSTs; the default is 404.</summary>
    public Func<ReceivedRequest, Reply> OnAccount { get; set; } = _ => Reply.Fail(404);

    public IReadOnlyList<ReceivedRequest> Requests => http.Requests;

    public IReadOnlyList<ReceivedRequest> RootChecks => Requests.Where(r => r.Path.EndsWith("/api/root/check", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<string> FileGets => Requests.Where(r => r.Path.StartsWith("/files/", StringComparison.Ordinal)).Select(r => r.Path["/files/".Length..]).ToArray();

    /// <summary>The base URL of a root host: the server's address, the prefix and "/".</summary>
    public string Host(string prefix = "") => http.Url("/" + (prefix.Length == 0 ? "" : prefix + "/"));

    public string FilesUri => http.Url("/files/");

    public static async Task<RootServer> StartAsync()
    {
        var server = new RootServer();
        server.http = await LocalHttpServer.StartAsync(server.Handle);
        return server;
    }

    public void Serve(string fileName, byte[] content) => files[fileName] = content;

    public void Remove(string fileName) => files.TryRemove(fileName, out _);

    /// <summary>The next GET of the file waits until <see cref="Release"/>.</summary>
    public void Hold(string fileName) => held[fileName] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Root checks wait until <see cref="ReleaseRoot"/>.</summary>
    public void HoldRoot() => rootGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReleaseRoot() => rootGate?.TrySetResult();

    public void Release(string fileName)
    {
        if (held.TryRemove(fileName, out var gate))
            gate.TrySetResult();
    }

    /// <summary>The "sign" query parameter of a request.</summary>
    public static string? SignOf(ReceivedRequest request) => HttpUtility.ParseQueryString(request.Query)["sign"];

    /// <summary>True when the request is signed with <paramref name="key"/>.</summary>
    public static bool SignedWith(ReceivedRequest request, string key) => SignOf(request) == SHash.GetHmacSha1(request.Body, key);

    public async ValueTask DisposeAsync()
    {
        foreach (var gate in held.Values)
            gate.TrySetResult();
        ReleaseRoot();
        await http.DisposeAsync();
    }

    private async Task Handle(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        var request = http.Requests.Last(r => r.Path == path);
        if (path.StartsWith("/files/", StringComparison.Ordinal))
        {
            string name = path["/files/".Length..];
            if (held.TryGetValue(name, out var gate))
                await gate.Task.WaitAsync(context.RequestAborted);
            if (!files.TryGetValue(name, out var content))
            {
                context.Response.StatusCode = 404;
                return;
            }
            context.Response.ContentLength = content.Length;
            await context.Response.Body.WriteAsync(content);
            return;
        }
        bool root = path.EndsWith("/api/root/check", StringComparison.Ordinal);
        if (root && rootGate is { } waitFor)
            await waitFor.Task.WaitAsync(context.RequestAborted);
        if (root && OnRootStream is { } stream)
        {
            try
            {
                await stream(context);
            }
            catch (Exception) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client stopped taking the reply.
            }
            return;
        }
        Reply reply = root ? OnRoot(request) : OnAccount(request);
        context.Response.StatusCode = reply.Status;
        await context.Response.Body.WriteAsync(reply.Body);
    }
}
