using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Corvane.Bundles;
using Corvane.Logging;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quellmark.Pbs;

namespace Corvane.Dev;

/// <summary>
/// The local development server on 127.0.0.1: root check, the account requests, bundle downloads and the game
/// link, in one Kestrel server. Every account request's sign is checked the way the client makes it; a request
/// whose sign fails is refused (see README.md for the paths and reply rules). It keeps what it received for tests,
/// which can also script replies (<see cref="EnqueueReply"/>, <see cref="Responder"/>) and the game link.
/// </summary>
public sealed partial class DevServer : IAsyncDisposable
{
    public const string RootCheckPath = "api/root/check";
    public const string LoginPath = "api/user/login";
    public const string AuthLoginPath = "api/user/auth";
    public const string BindPath = "api/user/bind";
    public const string UserPath = "api/user/request";
    public const string BundlesPath = "bundles/";
    public const string WsPath = "ws";
    public const string WsSubProtocol = "Tls";

    internal static readonly Logger Log = LogManager.GetLogger("DevServer");

    private const int MaxBody = 1 << 20;

    /// <summary>How many requests, and frames per game link, are kept: a long play session must not grow without end.</summary>
    public const int HistoryLimit = 10_000;
    private static readonly PbUserResponse SessionExpired = new() { Code = 5 };

    private readonly WebApplication app;
    private readonly string? contentFolder;
    private readonly PhysicalFileProvider? files;
    private readonly Random random;
    private readonly ConcurrentQueue<DevRequest> requests = new();
    private readonly ConcurrentDictionary<long, DevSession> sessions = new();
    private readonly ConcurrentQueue<DevSession> sessionOrder = new();
    private readonly ConcurrentDictionary<(int AuthType, string AuthUid), long> bindings = new();
    private readonly ConcurrentDictionary<DevEndpoint, ConcurrentQueue<DevReply>> scripted = new();
    private readonly List<DevWsConnection> connections = [];
    private volatile bool answerPings = true;
    private volatile bool answerRequests = true;
    private int refusedUpgrades;
    private bool stopped;

    private DevServer(WebApplication app, DevServerOptions options, string? contentFolder)
    {
        this.app = app;
        Options = options;
        this.contentFolder = contentFolder;
        files = contentFolder is null ? null : new PhysicalFileProvider(contentFolder);
        random = options.Seed is int seed ? new Random(seed) : new Random();
    }

    public DevServerOptions Options { get; }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port/": the root base URL and the game URI of the root reply.</summary>
    public string BaseUrl { get; private set; } = "";

    public string RootCheckUri => BaseUrl + RootCheckPath;

    public string LoginUri => BaseUrl + LoginPath;

    public string AuthLoginUri => BaseUrl + AuthLoginPath;

    public string BindUri => BaseUrl + BindPath;

    public string UserUri => BaseUrl + UserPath;

    /// <summary>The root reply's update URI: the bundle files are below it by file name.</summary>
    public string UpdateUri => BaseUrl + BundlesPath;

    /// <summary>"ws://127.0.0.1:port/ws": the root reply's WebSocket URI.</summary>
    public string WsUri => "ws://127.0.0.1:" + Port + "/" + WsPath;

    public string CustomerUri => Options.CustomerUri ?? BaseUrl + "customer/";

    public string StoreUri => Options.StoreUri ?? BaseUrl + "store/";

    /// <summary>The requests received, in order of arrival (the last <see cref="HistoryLimit"/>).</summary>
    public IReadOnlyList<DevRequest> Requests => requests.ToArray();

    public IReadOnlyList<DevRequest> RequestsTo(DevEndpoint endpoint) => requests.Where(r => r.Endpoint == endpoint).ToArray();

    /// <summary>The sessions issued, and those of earlier runs that clients have used, in order.</summary>
    public IReadOnlyList<DevSession> Sessions => sessionOrder.ToArray();

    public DevSession? Session(long sessionUid) => sessions.GetValueOrDefault(sessionUid);

    /// <summary>The account an outside identity was bound to by a bind request, or null.</summary>
    public long? BoundAccount(int authType, string authUid) => bindings.TryGetValue((authType, authUid), out long account) ? account : null;

    /// <summary>Every game link accepted, open or ended, in order.</summary>
    public IReadOnlyList<DevWsConnection> Connections
    {
        get { lock (connections) return connections.ToArray(); }
    }

    /// <summary>WebSocket upgrades turned away: no sub-protocol "Tls", or an "Authorization" of no valid session.</summary>
    public int RefusedUpgrades => Volatile.Read(ref refusedUpgrades);

    /// <summary>Called for a request that no queued reply answers; null (or a null result) lets the server answer as usual.</summary>
    public Func<DevRequest, DevReply?>? Responder { get; set; }

    /// <summary>The best scores the game link's score requests reported (see <see cref="DevScores"/>).</summary>
    public DevScores Scores { get; } = new();

    /// <summary>Whether a ping is answered with a message of type 1.</summary>
    public bool AnswerPings { get => answerPings; set => answerPings = value; }

    /// <summary>Whether a request (an action number) is answered by <see cref="DevWsConnection.Echo"/>.</summary>
    public bool AnswerRequests { get => answerRequests; set => answerRequests = value; }

    /// <summary>When set, answers every message but pings in place of the echo; a null result sends nothing.</summary>
    public Func<DevWsConnection, PbWsRequest, PbWsResponse?>? WsResponder { get; set; }

    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    public static async Task<DevServer> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.AppSecret, nameof(options.AppSecret));
        string? folder = options.ContentFolder is null ? null : Path.GetFullPath(options.ContentFolder);
        if (folder is not null && !Directory.Exists(folder))
            throw new DirectoryNotFoundException($"No content folder at {folder}.");

        // The empty builder: no configuration files or logging to set up; inside the app the server must be up by
        // the time the window is.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Inside the app the host's console lifetime would take over Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = MaxBody;
        });
        var app = builder.Build();
        var server = new DevServer(app, options, folder);
        server.Configure();
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseUrl = "http://127.0.0.1:" + server.Port + "/";
        if (folder is not null && !File.Exists(Path.Combine(folder, BundleManifest.FileName)))
            Log.Warn($"No {BundleManifest.FileName} in {folder}: root replies carry no manifest");
        Log.Info($"Development server at {server.BaseUrl}, content {folder ?? "(none)"}");
        return server;
    }

    /// <summary>Queues a reply for the next request to the endpoint; queued replies are used in order, before <see cref="Responder"/>.</summary>
    public void EnqueueReply(DevEndpoint endpoint, DevReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        scripted.GetOrAdd(endpoint, _ => new ConcurrentQueue<DevReply>()).Enqueue(reply);
    }

    /// <summary>
    /// Ends a session: its bind and user requests get code 5 and its game link is refused from now on (links already
    /// open stay). False for a uid this server never issues.
    /// </summary>
    public bool RevokeSession(long sessionUid)
    {
        var session = Known(sessionUid);
        if (session is null) return false;
        session.Revoked = true;
        return true;
    }

    /// <summary>Sends a notification to the open game links (of one session, when given); the count of links it reached.</summary>
    public async Task<int> NotifyAsync(PbWsResponse message, long? sessionUid = null)
    {
        int reached = 0;
        foreach (var link in Connections.Where(c => !c.Ended && (sessionUid is null || c.SessionUid == sessionUid)))
            if (await link.SendAsync(message).ConfigureAwait(false)) reached++;
        return reached;
    }

    public async Task StopAsync()
    {
        lock (connections)
        {
            if (stopped) return;
            stopped = true;
        }
        foreach (var link in Connections) link.Abort();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        files?.Dispose();
        Log.Info("Development server stopped");
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    internal static void Keep<T>(ConcurrentQueue<T> history, T item)
    {
        history.Enqueue(item);
        while (history.Count > HistoryLimit) history.TryDequeue(out _);
    }

    internal static int NowAt() => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private void Configure()
    {
        app.UseWebSockets();
        app.Map("/bundles", branch =>
        {
            branch.Use(ContentGate);
            if (files is not null)
                branch.UseStaticFiles(new StaticFileOptions { FileProvider = files, ServeUnknownFileTypes = true, DefaultContentType = "application/octet-stream" });
            branch.Run(context =>
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });
        app.Run(Dispatch);
    }

    private Task Dispatch(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        return path switch
        {
            "/" + RootCheckPath => Account(context, DevEndpoint.Root),
            "/" + LoginPath => Account(context, DevEndpoint.Login),
            "/" + AuthLoginPath => Account(context, DevEndpoint.AuthLogin),
            "/" + BindPath => Account(context, DevEndpoint.Bind),
            "/" + UserPath => Account(context, DevEndpoint.User),
            _ when path.StartsWith("/" + UserPath + "/", StringComparison.Ordinal) => Account(context, DevEndpoint.User),
            "/" + WsPath => GameSocket(context),
            "/customer/" or "/store/" => Placeholder(context),
            _ => Finish(context, Record(context, DevEndpoint.Other, []), StatusCodes.Status404NotFound, null),
        };
    }

    private DevRequest Record(HttpContext context, DevEndpoint endpoint, byte[] body)
    {
        var headers = context.Request.Headers
            .Where(h => !h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) && !h.Key.Equals("Cookie", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // The client appends its sign last.
        string? sign = context.Request.Query.TryGetValue("sign", out var signs) && signs.Count > 0 ? signs[signs.Count - 1] : null;
        var request = new DevRequest(endpoint, context.Request.Method, context.Request.PathBase + context.Request.Path, sign, headers, body);
        Keep(requests, request);
        return request;
    }

    private DevReply? TakeReply(DevRequest request) =>
        scripted.TryGetValue(request.Endpoint, out var queue) && queue.TryDequeue(out var reply) ? reply : Responder?.Invoke(request);

    /// <summary>The scripted wait and any reply that replaces the server's; false when the request has been dealt with.</summary>
    private static async Task<bool> Prelude(HttpContext context, DevRequest request, DevReply? reply)
    {
        if (reply is null) return true;
        try
        {
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, context.RequestAborted).ConfigureAwait(false);
            if (reply.Hold is { } hold) await hold.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        if (!reply.ReplacesReply) return true;
        if (reply.Abort)
        {
            Log.Debug($"{request.Method} {request.Path} -> dropped");
            context.Abort();
            return false;
        }
        request.Status = reply.Status ?? StatusCodes.Status200OK;
        Log.Debug($"{request.Method} {request.Path} -> {request.Status} (scripted)");
        context.Response.StatusCode = request.Status;
        if (reply.Body is { } body)
        {
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body).ConfigureAwait(false);
        }
        return false;
    }

    private static async Task Finish(HttpContext context, DevRequest request, int status, IMessage? reply)
    {
        request.Reply = reply;
        request.Code = reply is null ? 0 : (int)reply.Descriptor.FindFieldByNumber(1).Accessor.GetValue(reply);
        request.Status = status;
        // The path only: the query holds the sign.
        Log.Debug($"{request.Method} {request.Path} -> {status}{(reply is null ? "" : ", code " + request.Code)}");
        context.Response.StatusCode = status;
        if (reply is null) return;
        byte[] bytes = reply.ToByteArray();
        context.Response.ContentType = "application/x-protobuf";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    private async Task Account(HttpContext context, DevEndpoint endpoint)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            await Finish(context, Record(context, endpoint, []), StatusCodes.Status405MethodNotAllowed, null).ConfigureAwait(false);
            return;
        }
        byte[]? body = await ReadBody(context).ConfigureAwait(false);
        var request = Record(context, endpoint, body ?? []);
        if (body is null)
        {
            await Finish(context, request, StatusCodes.Status413PayloadTooLarge, null).ConfigureAwait(false);
            return;
        }
        IMessage? refusal = Check(request);
        var reply = TakeReply(request);
        if (!await Prelude(context, request, reply).ConfigureAwait(false)) return;
        if (request.Message is null)
            await Finish(context, request, StatusCodes.Status400BadRequest, null).ConfigureAwait(false);
        else if (!request.SignValid)
            await Finish(context, request, refusal is null ? StatusCodes.Status403Forbidden : StatusCodes.Status200OK, refusal).ConfigureAwait(false);
        else
            await Finish(context, request, StatusCodes.Status200OK, Accept(request, reply)).ConfigureAwait(false);
    }
}
