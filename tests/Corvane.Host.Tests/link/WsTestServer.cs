using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quellmark.Pbs;

namespace Corvane.Tests.Link;

/// <summary>
/// A game server for the link tests: Kestrel on 127.0.0.1, port 0, one WebSocket endpoint that accepts only the
/// sub-protocol "Tls" and one "Authorization" text. It records every frame it receives, answers pings when told
/// to, echoes requests when told to, and otherwise sends only what the test asks for, when it asks, so delays are
/// counted in the client's virtual time.
/// </summary>
internal sealed class WsTestServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string authorization;
    private readonly List<Connection> connections = [];
    private int refused;
    private volatile bool answerPings = true;
    private volatile bool answerRequests;
    private volatile bool answerCloses = true;
    private long rawFrameLength = -1;
    private long rawBytesSent;
    private int rawEnded;

    private WsTestServer(WebApplication app, string authorization)
    {
        this.app = app;
        this.authorization = authorization;
    }

    /// <summary>ws://127.0.0.1:port/game</summary>
    public string Uri { get; private set; } = "";

    /// <summary>Whether a ping (message type 1) is answered with a message of type 1; read when the ping arrives.</summary>
    public bool AnswerPings { get => answerPings; set => answerPings = value; }

    /// <summary>Whether a request is answered at once with its number, kind and content (and code 1).</summary>
    public bool AnswerRequests { get => answerRequests; set => answerRequests = value; }

    /// <summary>Whether a close from the client is answered; when not, the server keeps silent until the link drops.</summary>
    public bool AnswerCloses { get => answerCloses; set => answerCloses = value; }

    /// <summary>
    /// When 0 or more, the next links are upgraded by hand and get one binary frame whose header announces this length,
    /// followed by zeros until the link drops: a frame no client should try to hold.
    /// </summary>
    public long RawFrameLength { get => Interlocked.Read(ref rawFrameLength); set => Interlocked.Exchange(ref rawFrameLength, value); }

    /// <summary>Bytes of raw frame payload sent so far.</summary>
    public long RawBytesSent => Interlocked.Read(ref rawBytesSent);

    /// <summary>Raw links that have dropped.</summary>
    public int RawEnded => Volatile.Read(ref rawEnded);

    /// <summary>Upgrade requests turned away (wrong sub-protocol or authorization).</summary>
    public int Refused => Volatile.Read(ref refused);

    public IReadOnlyList<Connection> Connections
    {
        get { lock (connections) return connections.ToArray(); }
    }

    public static async Task<WsTestServer> StartAsync(string authorization)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new WsTestServer(app, authorization);
        app.UseWebSockets();
        app.Run(server.Handle);
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Uri = "ws" + address["http".Length..].TrimEnd('/') + "/game";
        return server;
    }

    private async Task Handle(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest
            || !context.WebSockets.WebSocketRequestedProtocols.Contains("Tls")
            || context.Request.Headers.Authorization.ToString() != authorization)
        {
            Interlocked.Increment(ref refused);
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        if (RawFrameLength >= 0)
        {
            await RawFrame(context, RawFrameLength).ConfigureAwait(false);
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync("Tls").ConfigureAwait(false);
        var connection = new Connection(this, socket, context.Request.Headers.Authorization.ToString(),
            context.Request.Headers.SecWebSocketProtocol.ToString());
        lock (connections) connections.Add(connection);
        await connection.Serve(context.RequestAborted).ConfigureAwait(false);
    }

    private async Task RawFrame(HttpContext context, long announced)
    {
        string key = context.Request.Headers.SecWebSocketKey.ToString();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = accept;
        context.Response.Headers.SecWebSocketProtocol = "Tls";
        Stream stream = await context.Features.Get<IHttpUpgradeFeature>()!.UpgradeAsync().ConfigureAwait(false);
        // FIN and binary, then the 64-bit length form.
        var header = new byte[10];
        header[0] = 0x82;
        header[1] = 127;
        BinaryPrimitives.WriteUInt64BigEndian(header.AsSpan(2), (ulong)announced);
        var zeros = new byte[64 * 1024];
        try
        {
            await stream.WriteAsync(header).ConfigureAwait(false);
            for (long left = announced; left > 0; left -= zeros.Length)
            {
                int size = (int)Math.Min(zeros.Length, left);
                await stream.WriteAsync(zeros.AsMemory(0, size), context.RequestAborted).ConfigureAwait(false);
                Interlocked.Add(ref rawBytesSent, size);
            }
        }
        catch (Exception)
        {
            // The client dropped the link.
        }
        finally
        {
            Interlocked.Increment(ref rawEnded);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var connection in Connections) connection.Abort();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>One accepted link, from the server's side.</summary>
    internal sealed class Connection
    {
        private readonly WsTestServer server;
        private readonly WebSocket socket;
        private readonly SemaphoreSlim sendGate = new(1, 1);
        private readonly ConcurrentQueue<byte[]> frames = new();
        private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int pongsSent;
        private int pingsHandled;
        private long floodSent;
        private volatile bool clientSentClose;

        public Connection(WsTestServer server, WebSocket socket, string authorization, string subProtocols)
        {
            this.server = server;
            this.socket = socket;
            Authorization = authorization;
            SubProtocols = subProtocols;
        }

        /// <summary>The "Authorization" header of the upgrade request, as received.</summary>
        public string Authorization { get; }

        /// <summary>The sub-protocols the client asked for.</summary>
        public string SubProtocols { get; }

        /// <summary>Every binary message received, in order.</summary>
        public IReadOnlyList<byte[]> RawFrames => frames.ToArray();

        public IReadOnlyList<PbWsRequest> Frames => frames.Select(PbWsRequest.Parser.ParseFrom).ToArray();

        public int Pings => Frames.Count(f => f.MsgType == 1);

        /// <summary>Pongs sent or being sent.</summary>
        public int PongsSent => Volatile.Read(ref pongsSent);

        /// <summary>Pings received and decided on (answered or not).</summary>
        public int PingsHandled => Volatile.Read(ref pingsHandled);

        public bool ClientSentClose => clientSentClose;

        public WebSocketCloseStatus? ClientCloseStatus { get; private set; }

        public string? ClientCloseDescription { get; private set; }

        /// <summary>True once the link has gone, closed or dropped.</summary>
        public bool Ended => ended.Task.IsCompleted;

        public void Send(PbWsResponse message) => Send(message.ToByteArray());

        /// <summary>Sends one message, in parts of <paramref name="partSize"/> bytes when given.</summary>
        public void Send(byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary, int partSize = 0) =>
            SendAsync(data, type, partSize).GetAwaiter().GetResult();

        /// <summary>
        /// Sends parts of one binary message that never ends, until the link drops; the bytes sent so far are counted
        /// in <see cref="FloodSent"/>.
        /// </summary>
        public Task Flood(int partSize) => Task.Run(async () =>
        {
            var part = new byte[partSize];
            try
            {
                while (true)
                {
                    await Gated(() => socket.SendAsync(part, WebSocketMessageType.Binary, false, CancellationToken.None)).ConfigureAwait(false);
                    Interlocked.Add(ref floodSent, partSize);
                }
            }
            catch (Exception)
            {
                // The client dropped the link.
            }
        });

        public long FloodSent => Interlocked.Read(ref floodSent);

        /// <summary>Starts the close handshake from the server's side.</summary>
        public void Close() =>
            Gated(() => socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None)).GetAwaiter().GetResult();

        public void Abort()
        {
            if (Ended) return;
            try
            {
                socket.Abort();
            }
            catch (ObjectDisposedException)
            {
                // The request ended meanwhile.
            }
        }

        private Task SendAsync(byte[] data, WebSocketMessageType type, int partSize) => Gated(async () =>
        {
            if (partSize <= 0 || data.Length == 0)
            {
                await socket.SendAsync(data, type, true, CancellationToken.None).ConfigureAwait(false);
                return;
            }
            for (int at = 0; at < data.Length; at += partSize)
            {
                int size = Math.Min(partSize, data.Length - at);
                await socket.SendAsync(data.AsMemory(at, size), type, at + size == data.Length, CancellationToken.None).ConfigureAwait(false);
            }
        });

        private async Task Gated(Func<Task> send)
        {
            await sendGate.WaitAsync().ConfigureAwait(false);
            try
            {
                await send().ConfigureAwait(false);
            }
            finally
            {
                sendGate.Release();
            }
        }

        internal async Task Serve(CancellationToken aborted)
        {
            var buffer = new byte[64 * 1024];
            var message = new MemoryStream();
            try
            {
                while (true)
                {
                    var part = await socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                    if (part.MessageType == WebSocketMessageType.Close)
                    {
                        ClientCloseStatus = part.CloseStatus;
                        ClientCloseDescription = part.CloseStatusDescription;
                        clientSentClose = true;
                        if (server.AnswerCloses)
                            await Gated(() => socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None)).ConfigureAwait(false);
                        else
                            await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                        return;
                    }
                    message.Write(buffer, 0, part.Count);
                    if (!part.EndOfMessage) continue;
                    byte[] bytes = message.ToArray();
                    message.SetLength(0);
                    frames.Enqueue(bytes);
                    await Answer(PbWsRequest.Parser.ParseFrom(bytes)).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // The client dropped the link, or the test aborted it.
            }
            finally
            {
                ended.TrySetResult();
            }
        }

        private async Task Answer(PbWsRequest request)
        {
            if (request.MsgType == 1)
            {
                if (server.AnswerPings)
                {
                    Interlocked.Increment(ref pongsSent);
                    await SendAsync(new PbWsResponse { MsgType = 1 }.ToByteArray(), WebSocketMessageType.Binary, 0).ConfigureAwait(false);
                }
                Interlocked.Increment(ref pingsHandled);
            }
            else if (request.ActionUid != 0 && server.AnswerRequests)
            {
                var answer = new PbWsResponse { Code = 1, ActionUid = request.ActionUid, MsgUid = request.MsgUid, Content = request.Content };
                await SendAsync(answer.ToByteArray(), WebSocketMessageType.Binary, 0).ConfigureAwait(false);
            }
        }
    }
}

/// <summary>A TCP server on 127.0.0.1 that accepts connections and never answers: a WebSocket upgrade to it stays pending.</summary>
internal sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<TcpClient> held = new();
    private readonly CancellationTokenSource stop = new();

    public SilentServer()
    {
        listener.Start();
        _ = Accept();
    }

    public string Uri => $"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/game";

    public int Accepted => held.Count;

    private async Task Accept()
    {
        try
        {
            while (true) held.Enqueue(await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false));
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var client in held) client.Dispose();
    }
}
