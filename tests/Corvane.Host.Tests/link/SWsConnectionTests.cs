/*
 * Checks the life of an SWs link against a real WebSocket server: connecting, closing from either
 * side, receiving, and reconnecting after a loss. Tests connect through the fixture, take the
 * server's side of a link with Conn, and let real I/O happen with Pump or Deliver, while
 * AdvanceFor moves the virtual clock. The loss of a link reaches the notify handler as an
 * all-default message, which LinkLost counts, so many tests wait for that count before they go on.
 * Order and absence of steps are read from the link's log lines, and the fixture checks those
 * lines once more when it is disposed.
 */
using System.Net.WebSockets;
using Corvane.Tests.TestSupport;
using Google.Protobuf;
using Quellmark.Pbs;
using SGame;

namespace Corvane.Tests.Link;

public sealed class SWsConnectionTests : LinkFixture
{
    [Fact]
    public void ConnectSendsTlsAndTheAuthorizationVerbatimAndStartsEachLoopOnce()
    {
        Assert.True(Connect());
        Assert.True(ws.isConnected);
        var first = Conn(0);
        Assert.Equal(Authorization, first.Authorization);
        Assert.Equal("Tls", first.SubProtocols);
        Assert.Equal(["Connect begin:" + server.Uri, "启动ReceiveLoop", "启动SendLoop", "启动PingLoop", "Connect done"], Messages);

        // The loops outlive the link: after a disconnect and a second connect the start lines
        // still count one each, and the same loops must serve the new socket.
        Finish(engine.Run(() => ws.Disconnect()));
        Pump(() => LinkLost == 1);
        Assert.True(Connect());
        // Deliver pumps frames of no time, in which a wait on the virtual clock can't end, so the
        // clock is moved on first.
        AdvanceFor(1);
        Deliver(1, new PbWsResponse { Code = 9, Content = "second link" }.ToByteArray());

        // The list also holds the all-default signal of the first link's loss, so it is filtered
        // out here.
        Assert.Equal(9, Assert.Single(received, m => !m.Equals(AllDefault)).Code);
        Assert.Equal(1, Lines("启动ReceiveLoop"));
        Assert.Equal(1, Lines("启动SendLoop"));
        Assert.Equal(1, Lines("启动PingLoop"));
    }

    [Fact]
    public void ConnectOnAConnectedLinkAnswersTrueAtOnceWithoutANewSocket()
    {
        Assert.True(Connect());
        Conn(0);
        int lines = Messages.Count;

        var again = engine.Run(() => ws.Connect("Bearer a different text"));

        // Checked before a frame is pumped: the answer must not depend on any I/O.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.True(Finish(again));
        Assert.Equal(lines, Messages.Count);
        // Gives a second socket, if one were being opened, a chance to show up at the server.
        engine.RunFrames(3, 0);
        Assert.Single(server.Connections);
        Assert.Equal(0, server.Refused);
    }

    [Fact]
    public void ARefusedAuthorizationGivesFalseStartsNoLoopAndTheNextConnectWorks()
    {
        Assert.False(Connect("Bearer wrong"));

        Assert.False(ws.isConnected);
        Assert.Equal(1, server.Refused);
        Assert.Equal(1, Lines("Connect error "));
        // The prefix is shared by the start lines of the three loops, so zero covers them
        // together.
        Assert.Equal(0, Lines("启动"));
        // A request without a link ends with null instead of waiting for a later connect.
        Assert.Null(Finish(engine.Run(() => ws.Request(1, "x"))));

        Assert.True(Connect());
        Assert.Equal(1, Lines("Connect done"));
    }

    [Fact]
    public void ARefusedConnectionGivesFalse()
    {
        // A link of its own, since the fixture's points at a running server. Lines counts by
        // logger name, so it sees this link's lines too.
        var link = new SWs($"ws://127.0.0.1:{LocalHttpServer.RefusedPort()}/game");

        Assert.False(engine.Finish(engine.Run(() => link.Connect(Authorization)), TimeSpan.FromSeconds(15)));

        Assert.False(link.isConnected);
        Assert.Equal(1, Lines("Connect error "));
        Assert.Equal(0, Lines("启动"));
    }

    [Fact]
    public void DisconnectOnALinkThatNeverConnectedChangesNothing()
    {
        var done = engine.Run(() => ws.Disconnect());

        Assert.True(done.IsCompletedSuccessfully);
        Assert.False(ws.isConnected);
        Assert.Empty(Messages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingByDisconnectOrDisposeUses1000AndAnEmptyDescriptionAndEndsInOneSignal(bool dispose)
    {
        Assert.True(Connect());
        var link = Conn(0);

        if (dispose)
        {
            engine.Run(() =>
            {
                ws.Dispose();
                return Task.CompletedTask;
            });
            // Dispose returns before the close handshake is over, so its end is awaited through
            // the flag and the log; Disconnect gives a task to wait for.
            Pump(() => !ws.isConnected && Lines("Disconnect done") == 1);
        }
        else
        {
            Finish(engine.Run(() => ws.Disconnect()));
            Assert.False(ws.isConnected);
        }
        Pump(() => LinkLost == 1 && link.Ended);

        Assert.True(link.ClientSentClose);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, link.ClientCloseStatus);
        Assert.Equal("", link.ClientCloseDescription);
        Assert.Equal(1, Lines("Disconnect begin"));
        Assert.Equal(1, Lines("Disconnect done"));
        // Thirty more frames, so that a second loss signal from another loop would be seen.
        AdvanceFor(3);
        Assert.Equal(1, LinkLost);
        Assert.Single(received);
        Assert.Empty(engine.Failures);
    }

    [Fact]
    public void AServerCloseReleasesTheLinkWithoutACloseOfOurOwn()
    {
        Assert.True(Connect());
        var link = Conn(0);

        link.Close();
        Pump(() => LinkLost == 1 && link.Ended);

        Assert.False(ws.isConnected);
        // The client only lets the socket go: the server sees no close frame from it, and the
        // Disconnect path isn't entered.
        Assert.False(link.ClientSentClose);
        Assert.Equal(1, Lines("ReceiveLoop close"));
        Assert.Equal(0, Lines("Disconnect begin"));
        Assert.Equal(1, Lines("toDisconnect done"));
    }

    [Theory]
    [InlineData(WebSocketMessageType.Text, "a text message")]
    [InlineData(WebSocketMessageType.Binary, "")]
    public void ATextOrEmptyMessageIsAnAllDefaultNotification(WebSocketMessageType type, string text)
    {
        Assert.True(Connect());
        Conn(0).Send(System.Text.Encoding.UTF8.GetBytes(text), type);
        // With no messages given, this sends only the marker, so it returns once the message
        // before it has been handled.
        Deliver(0);

        // This notification equals the loss signal in value. Only the flag and the missing
        // "toDisconnect" lines below show that the link is still up.
        Assert.True(Assert.Single(received).Equals(AllDefault));
        Assert.Contains("[sws]: 用户通知 " + AllDefault, Messages);
        Assert.True(ws.isConnected);
        Assert.Equal(0, Lines("toDisconnect"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(700)]
    [InlineData(1024)]
    public void A3000ByteMessageIsJoinedFromItsPartsAndParsedOnce(int partSize)
    {
        // Code takes 2 bytes, and Content takes 1 for its tag, 2 for its length and 2995 for the
        // text: 3000 in all. Parts of 700 make five, the last of 200 bytes; parts of 1024 make
        // three.
        var big = new PbWsResponse { Code = 5, Content = new string('x', 2995) };
        byte[] bytes = big.ToByteArray();
        Assert.Equal(3000, bytes.Length);
        Assert.True(Connect());

        Conn(0).Send(bytes, WebSocketMessageType.Binary, partSize);
        Deliver(0);

        Assert.Equal(big, Assert.Single(received));
        Assert.True(ws.isConnected);
    }

    /// <summary>
    /// Each input breaks off early in the protobuf wire format: a tag without its value, a length
    /// of 5 followed by one byte, and a varint that never ends.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x08 })]
    [InlineData(new byte[] { 0x32, 0x05, 0x41 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF })]
    public void BytesThatDoNotParseEndTheLinkWithOneSignal(byte[] bytes)
    {
        Assert.True(Connect());
        var link = Conn(0);

        link.Send(bytes);
        Pump(() => LinkLost == 1 && link.Ended);

        Assert.Equal(1, Lines("ReceiveLoop解析 error "));
        Assert.False(ws.isConnected);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, link.ClientCloseStatus);
        // Only the loss signal arrives; the broken message itself never reaches the handler.
        Assert.Single(received);
    }

    [Fact]
    public void AHandlerThatFailsOnANotificationEndsTheLinkWithTheSignal()
    {
        // The handler must accept the all-default signal, or the loss couldn't be counted. It
        // would also throw on a marker, so this test uses Send and Pump instead of Deliver.
        ws.SetNotifyHandler(m =>
        {
            if (!m.Equals(AllDefault)) throw new InvalidOperationException("handler broke");
            Record(m);
        });
        Assert.True(Connect());

        Conn(0).Send(new PbWsResponse { Code = 3 });
        Pump(() => LinkLost == 1 && !ws.isConnected);

        Assert.Equal(1, Lines("ReceiveLoop解析 error handler broke"));
    }

    [Fact]
    public void FramesQueuedBeforeALossGoOutInOrderAfterTheNextConnect()
    {
        Assert.True(Connect());
        Conn(0);
        // The three calls and the flag change run in one go on the main thread, so the frames are
        // still queued when the link goes down.
        var request = engine.Run(() =>
        {
            ws.Push(1, "a");
            var pending = ws.Request(2, "b");
            ws.Push(3, "c");
            // The owner marks the link down before the send loop's next frame.
            ws.isConnected = false;
            return pending;
        });
        engine.RunFrames(3, 0);

        Assert.True(Connect());
        var second = Conn(1);
        Pump(() => second.Frames.Count == 3);

        Assert.Equal(["a", "b", "c"], second.Frames.Select(f => f.Content));
        // Pushes carry 0; the first request gets 1, the number its answer must bring back.
        Assert.Equal([0, 1, 0], second.Frames.Select(f => f.ActionUid));
        Assert.Empty(Conn(0).Frames);
        Pump(() => Conn(0).Ended && LinkLost == 1);
        // The late close of the first socket leaves the new one alone.
        Assert.True(ws.isConnected);

        AdvanceFor(1);
        var answer = new PbWsResponse { Code = 1, ActionUid = 1, Content = "B" };
        Deliver(1, answer.ToByteArray());
        Assert.Equal(answer, engine.Finish(request, 5, Frame));
    }

    [Fact]
    public void AReconnectFromTheLinkLostHandlerIsNotUndoneByTheEndOfTheClose()
    {
        Task<bool>? reconnect = null;
        ws.SetNotifyHandler(m =>
        {
            Record(m);
            // Connects from inside the handler, while the close may still be finishing. The ??=
            // keeps later signals from starting another connect.
            if (m.Equals(AllDefault)) reconnect ??= ws.Connect(Authorization);
        });
        Assert.True(Connect());
        Conn(0);

        Finish(engine.Run(() => ws.Disconnect()));
        Pump(() => reconnect is { IsCompleted: true });

        Assert.True(Finish(reconnect!));
        // Leaves time for late steps of the old close, which must not clear the new link's state.
        AdvanceFor(2);
        Assert.True(ws.isConnected);
        Assert.False(Conn(1).Ended);
        var request = engine.Run(() => ws.Request(7, "still here"));
        Pump(() => Conn(1).Frames.Count == 1);
        // The client picks the request's number, so the answer copies it from the frame the server
        // received.
        var answer = new PbWsResponse { ActionUid = Conn(1).Frames[0].ActionUid, Content = "yes" };
        Deliver(1, answer.ToByteArray());
        Assert.Equal(answer, engine.Finish(request, 5, Frame));
    }

    [Fact]
    public void ACloseThePeerNeverAnswersIsGivenUpAfterFiveSeconds()
    {
        server.AnswerCloses = false;
        Assert.True(Connect());
        var link = Conn(0);

        var closing = engine.Run(() => ws.Disconnect());
        // The close frame must be out before the clock moves, so that the five seconds are spent
        // waiting for the peer's answer.
        Pump(() => link.ClientSentClose);
        AdvanceFor(4.9);
        Assert.False(closing.IsCompleted);
        Assert.True(ws.isConnected);

        // 4.9 s and 0.2 s make 5.1 s, just past the limit, while the check above falls just before
        // it.
        AdvanceFor(0.2);
        Finish(closing);

        Assert.False(ws.isConnected);
        Assert.Equal(1, Lines("Disconnect error "));
        Pump(() => LinkLost == 1);
        Assert.True(Connect());
    }

    [Fact]
    public void TheFlagSetByHandWithoutASocketLeavesTheLoopsWaiting()
    {
        Assert.True(Connect());
        Finish(engine.Run(() => ws.Disconnect()));
        Pump(() => LinkLost == 1);

        ws.isConnected = true;

        // 25 s is longer than the 20 s of silence after which a ping is due, so a loop trusting
        // the flag alone would show itself. A loop spinning without a wait would hang the frame,
        // hence the cap in real time.
        Assert.True(EndsWithin(() => AdvanceFor(25), TimeSpan.FromSeconds(10)));
        Assert.Equal(0, Lines("ReceiveLoop error"));
        Assert.Equal(0, Lines("发送 ping"));
        // The one signal is that of the disconnect above.
        Assert.Equal(1, LinkLost);
    }
}
