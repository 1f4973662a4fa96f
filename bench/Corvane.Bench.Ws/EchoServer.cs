/*
 * Acts as the local peer for the round-trip measurements. StartAsync brings the server up on a
 * free loopback port and only then builds the two addresses that clients connect to. Each accepted
 * socket runs its own Serve loop with its own buffer: it gathers a whole message, replies, and
 * reads on until the client closes.
 */
using System.Net;
using System.Net.WebSockets;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quellmark.Pbs;

namespace Corvane.Bench.Ws;

/// <summary>
/// Kestrel on 127.0.0.1, port 0. "/game" speaks the game link: a ping gets a pong, a request its answer at once.
/// "/echo" sends every message straight back, for the bare-socket figure.
/// </summary>
internal sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private EchoServer(WebApplication app, string baseUri)
    {
        this.app = app;
        GameUri = baseUri + "/game";
        EchoUri = baseUri + "/echo";
    }

    public string GameUri { get; }

    public string EchoUri { get; }

    public static async Task<EchoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Caps how long StopAsync waits for open connections, so a socket still in its loop cannot
        // hold up the end of the bench.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(Serve);
        await app.StartAsync();
        // Port 0 lets the system choose a port, so the real address can be read only after the
        // start.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Replaces the leading "http" with "ws" and keeps the rest; trimming the slash keeps the
        // added paths from starting with two.
        return new EchoServer(app, "ws" + address["http".Length..].TrimEnd('/'));
    }

    private static async Task Serve(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        bool game = context.Request.Path == "/game";
        // A ClientWebSocket refuses a subprotocol it did not ask for, and the bare echo client
        // asks for none, so only the game path names one.
        using var socket = await context.WebSockets.AcceptWebSocketAsync(game ? "Tls" : null);
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var part = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (part.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, part.Count);
                // A message longer than the 64 KiB buffer, or sent in fragments, arrives in
                // several parts; the last one sets EndOfMessage.
                if (!part.EndOfMessage) continue;
                byte[] bytes = message.ToArray();
                // ToArray made a copy, so the stream can be emptied here and its capacity reused.
                message.SetLength(0);
                byte[] reply = game ? Answer(bytes) : bytes;
                await socket.SendAsync(reply, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested || socket.State != WebSocketState.Open)
        {
            // The client went away.
        }
    }

    private static byte[] Answer(byte[] bytes)
    {
        var request = PbWsRequest.Parser.ParseFrom(bytes);
        // The content goes back unchanged because LinkRun compares it with what it sent.
        var answer = request.MsgType == 1
            ? new PbWsResponse { MsgType = 1 }
            : new PbWsResponse { Code = 1, ActionUid = request.ActionUid, MsgUid = request.MsgUid, Content = request.Content };
        return answer.ToByteArray();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
