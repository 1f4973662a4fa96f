using System.Net.WebSockets;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Tasks;
using Google.Protobuf;
using Quellmark.Pbs;

namespace SGame;

/// <summary>
/// One binary WebSocket link to a game server: every message sent is one <see cref="PbWsRequest"/>, every message
/// received one <see cref="PbWsResponse"/>. Requests are numbered and matched to their answers, server notifications
/// and the link-lost signal (an all-default message) go to the notification handler, and an application ping runs
/// after 20 s of silence. Time-outs of requests and pings share one counter per connection; the third closes it.
/// Everything runs on the frame loop, but the ping loop's first stretch (and the library's own start of a connect).
/// </summary>
public class SWs
{
    private static readonly Logger logger = LogManager.GetLogger("sws");

    private readonly string uri;
    private const int receiveChunkSize = 1024;

    public bool isConnected { get; set; }

    private readonly Queue<byte[]> requestsQueue = new();
    private int autoActionUid;
    private readonly Dictionary<int, WsAction> wsActions = new();
    private readonly byte[] _buffer;
    // The message being received, reused from one message to the next up to this size.
    private MemoryStream received = new(receiveChunkSize);
    private const int KeptReceiveBytes = 64 * 1024;
    private ClientWebSocket? clientWebSocket;
    private bool isPingLoopRunging;
    private bool isSendLoopRuning;
    private bool isRecvLoopRuning;
    private Action<PbWsResponse>? notifyHandler;
    private int lastRecvAt;
    private int timeOutCounter;
    private WsAction? pingAction;

    // Made once, so the idle send loop and the send gate allocate nothing per frame.
    private readonly Func<bool> sendReady;
    private readonly Func<bool> sendIdle;
    private bool isSending;

    /// <summary>How long the opening handshake may take before the attempt fails (scaled frame time).</summary>
    internal const int ConnectWait = 15;

    /// <summary>How long a close handshake may take before the socket is dropped (scaled frame time).</summary>
    internal const float CloseWait = 5;

    /// <summary>
    /// The largest message the link takes (16 MiB, far above any game message); a longer one, however it is framed,
    /// drops the link with the link-lost signal before it can fill the memory.
    /// </summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    public SWs(string aUri)
    {
        uri = aUri;
        autoActionUid = 1;
        _buffer = new byte[receiveChunkSize];
        sendReady = () => isConnected && clientWebSocket is not null && requestsQueue.Count > 0;
        sendIdle = () => !isSending;
    }

    /// <summary>Opens the link; true when it is open. On an open link: true at once, the text is not used.</summary>
    public async Task<bool> Connect(string aAuthorization)
    {
        if (isConnected) return true;
        await Disconnect();

        var socket = new ClientWebSocket();
        clientWebSocket = socket;
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(120);
        socket.Options.AddSubProtocol("Tls");
        socket.Options.UseDefaultCredentials = true;
        // The address only: the authorization text never reaches a log line.
        logger.Debug("Connect begin:" + LogText.Outside(uri));
        try
        {
            socket.Options.SetRequestHeader("Authorization", aAuthorization);
            // Started on a worker thread: setting up the connection's handler and socket takes milliseconds that
            // would fall in a frame. Only the library runs there; this method resumes on the frame loop.
            using (OutsideWork.Begin())
            {
                Task connect = Task.Run(() => socket.ConnectAsync(new Uri(uri), CancellationToken.None));
                // A server that takes the connection and never answers the upgrade must not hold the caller for good.
                if (await Task.WhenAny(connect, Frames.Delay(ConnectWait)) != connect)
                {
                    socket.Abort();
                    // The aborted connect fails; its failure is expected and observed here.
                    _ = connect.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                    logger.Debug("Connect error the server did not complete the handshake within " + ConnectWait + " s");
                    return false;
                }
                await connect;
            }
            // A socket released while connecting (by a later Connect or a Disconnect) is not open any more.
            if (socket.State != WebSocketState.Open)
            {
                logger.Debug("Connect err status " + socket.State);
                return false;
            }
            isConnected = true;
            runLoop();
            logger.Debug("Connect done");
            return true;
        }
        catch (Exception e)
        {
            logger.Debug("Connect error " + LogText.Outside(e.Message));
            return false;
        }
    }

    /// <summary>Closes (status 1000, empty description) and releases the socket. Calls no handler.</summary>
    public async Task Disconnect()
    {
        var socket = clientWebSocket;
        if (socket is null) return;
        if (socket.State != WebSocketState.Open)
        {
            doDisconnect();
            return;
        }
        logger.Debug("Disconnect begin");
        try
        {
            var close = socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            // A peer that never answers the close (a dead network) must not hold the link open for good.
            if (await Task.WhenAny(close, Frames.Delay(CloseWait)) != close) socket.Abort();
            await close;
            logger.Debug("Disconnect done");
        }
        catch (Exception e)
        {
            logger.Debug("Disconnect error " + e.Message);
        }
        release(socket);
    }

    /// <summary>Starts <see cref="Disconnect"/> without waiting; a failure is reported as unobserved.</summary>
    public void Dispose() => Disconnect().Forget();

    /// <summary>Receives server notifications and the link-lost signal; null sends them nowhere.</summary>
    public void SetNotifyHandler(Action<PbWsResponse>? handler) => notifyHandler = handler;

    /// <summary>The answer carrying this request's number; the all-default message after 10 s without one; null when not connected.</summary>
    public Task<PbWsResponse?> Request(int msgUid, string content) => doRequest(0, msgUid, content, 10);

    /// <summary>Queues a message that waits for nothing; dropped when not connected.</summary>
    public void Push(int msgUid, string content) => doPush(0, msgUid, content);

    private async Task<PbWsResponse?> doRequest(int msgType, int msgUid, string content, int timeOut)
    {
        if (!isConnected) return null;
        int actionUid = autoActionUid++;
        var request = new PbWsRequest
        {
            MsgVer = 1,
            MsgType = msgType,
            MsgUid = msgUid,
            ActionUid = actionUid,
            MsgAt = STime.NowAt(),
            Content = content,
            Sign = BuildSettings.Current.WsSign,
        };
        byte[] frame = request.ToByteArray();

        // Registered before the frame can leave, so the answer always finds its record.
        var action = new WsAction { status = 1 };
        wsActions[actionUid] = action;
        requestsQueue.Enqueue(frame);

        bool answered;
        // The server's answer takes real time, however fast the frames run.
        var outside = OutsideWork.Begin();
        try
        {
            answered = await action.WaitResponse(timeOut);
        }
        finally
        {
            outside.Dispose();
            wsActions.Remove(actionUid);
        }

        if (answered)
        {
            if (logger.IsDebugEnabled)
            {
                var shown = request.Clone();
                shown.Sign = "";
                logger.DebugFormat("doRequest:{0}, resp:{1}", shown, LogText.Outside(action.response?.ToString()));
            }
            return action.response;
        }
        await countTimeOut("doRequest: 超时:{0}", "doRequest: 三次超时断开连接");
        return new PbWsResponse { MsgType = msgType };
    }

    private void doPush(int msgType, int msgUid, string content)
    {
        if (!isConnected) return;
        var push = new PbWsRequest
        {
            MsgVer = 1,
            MsgUid = msgUid,
            MsgType = msgType,
            MsgAt = STime.NowAt(),
            Content = content,
            Sign = BuildSettings.Current.WsSign,
        };
        requestsQueue.Enqueue(push.ToByteArray());
    }

    /// <summary>One more time-out on this connection; the third closes it with the link-lost signal.</summary>
    private async Task countTimeOut(string countLine, string closeLine)
    {
        timeOutCounter++;
        if (timeOutCounter < 3)
        {
            logger.DebugFormat(countLine, timeOutCounter);
            return;
        }
        logger.Debug(closeLine);
        await toDisconnect();
    }

    private void runLoop()
    {
        timeOutCounter = 0;
        ReceiveLoop().Forget();
        SendLoop().Forget();
        PingLoop().Forget();
    }

    private async Task ReceiveLoop()
    {
        if (isRecvLoopRuning) return;
        logger.Debug("启动ReceiveLoop");
        isRecvLoopRuning = true;

        while (true)
        {
            // No socket counts as not connected, also when a script set the flag by hand.
            var socket = clientWebSocket;
            if (!isConnected || socket is null)
            {
                await Frames.Delay(1);
                continue;
            }

            // One buffer for every message; one that grew far past the usual size is let go.
            var message = received;
            message.SetLength(0);
            bool error = false;
            try
            {
                ValueWebSocketReceiveResult part;
                long length = 0;
                do
                {
                    part = await socket.ReceiveAsync(_buffer.AsMemory(), CancellationToken.None);
                    // Text parts count too: an endless message of any kind must not hold the link.
                    length += part.Count;
                    if (length > MaxMessageBytes)
                    {
                        error = true;
                        logger.Debug("ReceiveLoop error the message is larger than " + MaxMessageBytes + " bytes");
                        // No close handshake with a peer that floods: the socket is dropped.
                        release(socket);
                        break;
                    }
                    if (part.MessageType == WebSocketMessageType.Binary)
                        message.Write(_buffer, 0, part.Count);
                    else if (part.MessageType == WebSocketMessageType.Close)
                    {
                        error = true;
                        logger.Debug("ReceiveLoop close");
                    }
                } while (!part.EndOfMessage);
            }
            catch (Exception e)
            {
                error = true;
                logger.Debug("ReceiveLoop error " + e.Message);
            }

            if (message.Capacity > KeptReceiveBytes) received = new MemoryStream(receiveChunkSize);
            if (error)
            {
                await signalLoss(socket);
                continue;
            }

            try
            {
                lastRecvAt = STime.NowAt();
                dispatch(SPbParser.Parse<PbWsResponse>(message.GetBuffer().AsSpan(0, (int)message.Length)));
            }
            catch (Exception e)
            {
                logger.Debug("ReceiveLoop解析 error " + e.Message);
                await signalLoss(socket);
            }
        }
    }

    private void dispatch(PbWsResponse response)
    {
        if (response.MsgType == 1)
        {
            // Counts only while a ping waits, so a late answer changes nothing.
            if (Volatile.Read(ref pingAction) is { status: 1 } ping) ping.status = 2;
            logger.Debug("收到 pong");
            return;
        }
        if (response.ActionUid != 0)
        {
            if (wsActions.TryGetValue(response.ActionUid, out var action))
            {
                action.response = response;
                action.status = 2;
            }
            return;
        }
        // The text form escapes the message's own texts; a message of megabytes is cut.
        if (logger.IsDebugEnabled) logger.Debug("[sws]: 用户通知 " + LogText.Outside(response.ToString()));
        notifyHandler?.Invoke(response);
    }

    private async Task SendLoop()
    {
        if (isSendLoopRuning) return;
        logger.Debug("启动SendLoop");
        isSendLoopRuning = true;

        while (true)
        {
            await Frames.WaitUntil(sendReady);
            byte[] frame = requestsQueue.Dequeue();
            var socket = clientWebSocket!;
            try
            {
                if (socket.State == WebSocketState.Open)
                    await sendWhole(socket, frame);
                else
                    doDisconnect();
            }
            catch (Exception e)
            {
                release(socket);
                requestsQueue.Enqueue(frame);
                logger.Debug("SendLoop error " + e.Message);
            }
        }
    }

    private async Task PingLoop()
    {
        // Every connection starts with a fresh silence timer, also when the loop already runs.
        lastRecvAt = STime.NowAt();
        if (isPingLoopRunging) return;
        logger.Debug("启动PingLoop");
        isPingLoopRunging = true;

        await Frames.SwitchToThreadPool();
        var action = new WsAction();
        byte[] ping = new PbWsRequest { MsgType = 1 }.ToByteArray();
        // The test once a second allocates nothing, so an idle link costs no garbage.
        var second = new FrameDelay();

        while (true)
        {
            bool due = isConnected && clientWebSocket is not null && action.status == 0 && STime.NowAt() - lastRecvAt > 20;
            if (due && EngineLoop.Current is { IsMainThread: true })
            {
                await sendPing(action, ping);
                continue;
            }
            // A ping found due on the worker waits for the frame loop: it shares the socket and the counters with it.
            ValueTask wait = due ? new ValueTask(Frames.NextFrame()) : second.Wait(1);
            // Made visible once the first wait is set and before it can end.
            if (pingAction is null) Volatile.Write(ref pingAction, action);
            await wait;
        }
    }

    /// <summary>True once the ping loop has set its first wait; tests wait for it before they move the clock.</summary>
    internal bool PingLoopReady => Volatile.Read(ref pingAction) is not null;

    private async Task sendPing(WsAction action, byte[] ping)
    {
        var socket = clientWebSocket;
        try
        {
            logger.Debug("发送 ping");
            action.status = 1;
            if (socket!.State != WebSocketState.Open)
                await toDisconnect();
            else
            {
                await sendWhole(socket, ping);
                bool answered;
                using (OutsideWork.Begin())
                    answered = await action.WaitResponse(10);
                if (!answered)
                    await countTimeOut("PingLoop: 超时:{0}", "PingLoop: 三次超时断开连接");
            }
        }
        catch (Exception e)
        {
            await signalLoss(socket);
            logger.Debug("PingLoop error " + e.Message);
        }
        action.status = 0;
    }

    /// <summary>Sends one whole binary message; a send that finds another one under way waits for it to end.</summary>
    private async Task sendWhole(ClientWebSocket socket, byte[] frame)
    {
        while (isSending) await Frames.WaitUntil(sendIdle);
        isSending = true;
        try
        {
            await socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        finally
        {
            isSending = false;
        }
    }

    /// <summary>
    /// The link-lost path: closes the socket and gives the handler the all-default message. A failure of an
    /// earlier socket (<paramref name="from"/>) leaves a newer one alone, but is still signalled.
    /// </summary>
    private async Task toDisconnect(ClientWebSocket? from = null)
    {
        logger.Debug("toDisconnect begin");
        if (from is null || ReferenceEquals(from, clientWebSocket))
            await Disconnect();
        notifyHandler?.Invoke(new PbWsResponse());
        logger.Debug("toDisconnect done");
    }

    /// <summary>
    /// <see cref="toDisconnect"/> for the receive and ping loops: a handler that fails on the link-lost signal must
    /// not end the loop, or every later connection would go unread.
    /// </summary>
    private async Task signalLoss(ClientWebSocket? from)
    {
        try
        {
            await toDisconnect(from);
        }
        catch (Exception e)
        {
            logger.Warn("The handler failed on the link-lost signal: " + e.Message);
        }
    }

    /// <summary>
    /// Releases the socket the link holds, which abandons what is pending on it: Abort ends a pending connect,
    /// receive or send at once, which Dispose alone does not do for a connect.
    /// </summary>
    private void doDisconnect()
    {
        logger.Debug("doDisconnect begin");
        isConnected = false;
        var socket = clientWebSocket;
        if (socket is null) return;
        clientWebSocket = null;
        socket.Abort();
        socket.Dispose();
    }

    // A late close or failure of an earlier socket must not release the one a new Connect made.
    private void release(ClientWebSocket socket)
    {
        if (ReferenceEquals(socket, clientWebSocket)) doDisconnect();
    }
}
