using System.Collections.Concurrent;
using System.Net.WebSockets;
using Google.Protobuf;
using Quellmark.Pbs;

namespace Corvane.Dev;

/// <summary>
/// One game link from the server's side: it answers pings (message type 1) with a message of type 1 and requests
/// (an action number) with the server's answer, and keeps what it received. Notifications are sent by the test or
/// the server through <see cref="SendAsync"/> and <see cref="NotifyAsync"/>.
/// </summary>
public sealed class DevWsConnection
{
    private const int MaxMessage = 1 << 20;

    private readonly DevServer server;
    private readonly WebSocket socket;
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly ConcurrentQueue<PbWsRequest> frames = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int pings;
    private int sent;

    internal DevWsConnection(DevServer server, WebSocket socket, DevSession session)
    {
        this.server = server;
        this.socket = socket;
        Session = session;
    }

    public DevSession Session { get; }

    public long SessionUid => Session.SessionUid;

    /// <summary>The messages received that parsed, pings included, in order (the last <see cref="DevServer.HistoryLimit"/>).</summary>
    public IReadOnlyList<PbWsRequest> Frames => frames.ToArray();

    /// <summary>Pings received.</summary>
    public int Pings => Volatile.Read(ref pings);

    /// <summary>Messages sent to the client: pongs, answers and notifications.</summary>
    public int Sent => Volatile.Read(ref sent);

    /// <summary>True once the link has gone, closed or dropped.</summary>
    public bool Ended => ended.Task.IsCompleted;

    public Task WhenEnded => ended.Task;

    /// <summary>Sends one binary message; false when the link is no longer open.</summary>
    public async Task<bool> SendAsync(PbWsResponse message)
    {
        byte[] bytes = message.ToByteArray();
        await sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (socket.State != WebSocketState.Open) return false;
            await socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
            Interlocked.Increment(ref sent);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            return false;
        }
        finally
        {
            sendGate.Release();
        }
    }

    /// <summary>Sends a server notification (action number 0).</summary>
    public Task<bool> NotifyAsync(int msgUid, string content, int code = 1) =>
        SendAsync(new PbWsResponse { Code = code, MsgVer = 1, MsgUid = msgUid, MsgAt = DevServer.NowAt(), Content = content });

    /// <summary>Starts the close handshake from the server's side.</summary>
    public async Task CloseAsync()
    {
        await sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            // Gone meanwhile.
        }
        finally
        {
            sendGate.Release();
        }
    }

    /// <summary>Drops the link without a close handshake.</summary>
    public void Abort()
    {
        try
        {
            socket.Abort();
        }
        catch (ObjectDisposedException)
        {
            // The request ended meanwhile.
        }
    }

    internal async Task Serve()
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var part = await socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                if (part.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync().ConfigureAwait(false);
                    return;
                }
                if (part.MessageType == WebSocketMessageType.Binary) message.Write(buffer, 0, part.Count);
                if (message.Length > MaxMessage)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                if (!part.EndOfMessage) continue;
                if (part.MessageType == WebSocketMessageType.Binary) await Receive(message.ToArray()).ConfigureAwait(false);
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The client dropped the link, or the server is stopping.
        }
        finally
        {
            ended.TrySetResult();
        }
    }

    private async Task Receive(byte[] bytes)
    {
        PbWsRequest request;
        try
        {
            request = SPbParser.Parse<PbWsRequest>(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            DevServer.Log.Debug($"ws session {SessionUid}: a message of {bytes.Length} bytes that does not parse");
            return;
        }
        DevServer.Keep(frames, request);
        if (request.MsgType == 1)
        {
            Interlocked.Increment(ref pings);
            if (server.AnswerPings) await SendAsync(new PbWsResponse { MsgType = 1 }).ConfigureAwait(false);
            return;
        }
        // The sign is left out of the line on purpose.
        DevServer.Log.Debug($"ws session {SessionUid}: msgUid {request.MsgUid}, action {request.ActionUid}, {request.Content.Length} chars");
        PbWsResponse? answer = server.WsResponder is { } responder ? responder(this, request)
            : request.ActionUid != 0 && server.AnswerRequests ? server.Scores.Answer(request) ?? Echo(request)
            : null;
        if (answer is not null) await SendAsync(answer).ConfigureAwait(false);
    }

    /// <summary>The default answer to a request: code 1 with its kind, number and content.</summary>
    public static PbWsResponse Echo(PbWsRequest request) => new()
    {
        Code = 1,
        MsgVer = 1,
        MsgUid = request.MsgUid,
        ActionUid = request.ActionUid,
        MsgAt = DevServer.NowAt(),
        Content = request.Content,
    };

    public override string ToString() => $"DevWsConnection(session {SessionUid}, {Frames.Count} frames{(Ended ? ", ended" : "")})";
}
