/*
 * Checks requests and pushes over the link: their numbering and bytes on the wire, how answers are
 * matched to waiting requests, and how time-outs end the link. A test starts a request on the
 * engine, pumps until the server has recorded the frame, then delivers answers by hand or lets
 * virtual time run out. Requests share their time-out counter with pings, so the helpers at the
 * end produce one time-out of either kind.
 */
using System.Net.WebSockets;
using System.Text;
using Corvane.Common;
using Corvane.Tasks;
using Google.Protobuf;
using Quellmark.Pbs;

namespace Corvane.Tests.Link;

public sealed class SWsRequestTests : LinkFixture
{
    [Fact]
    public void RequestsAreNumberedFromOneAndCarryTheirFieldsAndTheSign()
    {
        Assert.True(Connect());
        engine.Run(() =>
        {
            // All three are queued in one go, so they must arrive in this order. The push takes no
            // number: the second request gets 2, not 3.
            ws.Request(300, "a").Forget();
            ws.Push(301, "p");
            return ws.Request(302, "b");
        });
        var link = Conn(0);
        Pump(() => link.RawFrames.Count == 3);

        int at = STime.NowAt();
        // Each tag is the field number * 8 plus the wire type: 0x08, 0x10, 0x18 and 0x20 are
        // varint fields 1 to 4, 0x2A and 0x32 are the length-prefixed fields 5 and 6. MsgUid 300
        // is AC 02, since 0x2C + 2 * 128 = 300.
        byte[] first = [0x08, 0x01, 0x10, 0xAC, 0x02, 0x18, 0x01, 0x20, .. Varint(at), 0x2A, 0x01, (byte)'a', 0x32, 0x06, .. Encoding.ASCII.GetBytes(Sign)];
        Assert.Equal(first, link.RawFrames[0]);
        Assert.Equal(new PbWsRequest { MsgVer = 1, MsgUid = 301, MsgAt = at, Content = "p", Sign = Sign }, link.Frames[1]);
        Assert.Equal(new PbWsRequest { MsgVer = 1, MsgUid = 302, ActionUid = 2, MsgAt = at, Content = "b", Sign = Sign }, link.Frames[2]);
    }

    [Fact]
    public void OnALinkThatIsNotConnectedARequestGivesNullAtOnceAndAPushDoesNothing()
    {
        var request = engine.Run(() => ws.Request(1, "x"));
        // Completed without a frame being run, and with null, unlike a time-out, which gives an
        // all-default message.
        Assert.True(request.IsCompletedSuccessfully);
        Assert.Null(Finish(request));
        engine.Run(() =>
        {
            ws.Push(2, "y");
            return Task.CompletedTask;
        });
        Assert.Empty(Messages);

        Assert.True(Connect());
        engine.Run(() => ws.Request(3, "first"));
        Pump(() => Conn(0).Frames.Count == 1);

        // Nothing was queued or numbered before.
        Assert.Equal(("first", 1), (Conn(0).Frames[0].Content, Conn(0).Frames[0].ActionUid));
    }

    [Fact]
    public void NullContentFailsBeforeAnythingIsQueuedButARequestHasTakenItsNumber()
    {
        Assert.True(Connect());

        var failed = engine.Run(() => ws.Request(1, null!));
        // "value" is the parameter name of the generated protobuf property setter, so the failure
        // comes while the message is being filled in, before it could be queued.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => Finish(failed)).ParamName);
        Assert.Throws<ArgumentNullException>(() => ws.Push(1, null!));
        engine.Run(() => ws.Request(2, "next"));
        Pump(() => Conn(0).Frames.Count == 1);

        Assert.Equal(2, Assert.Single(Conn(0).Frames).ActionUid);
    }

    [Fact]
    public void AnAnswerAfterThreeSecondsIsTheParsedMessageAndTheLogLineLeavesOutTheSign()
    {
        Assert.True(Connect());
        var request = engine.Run(() => ws.Request(300, "a"));
        Pump(() => Conn(0).Frames.Count == 1);
        AdvanceFor(3);
        Assert.False(request.IsCompleted);

        var answer = new PbWsResponse { Code = 1, MsgUid = 300, ActionUid = 1, MsgAt = 77, Content = "答", Sign = "x" };
        Deliver(0, answer.ToByteArray());

        Assert.Equal(answer, engine.Finish(request, 2, Frame));
        // Only the request's sign is blanked in the log line; the answer is shown with its own.
        var shown = Conn(0).Frames[0].Clone();
        shown.Sign = "";
        Assert.Contains($"doRequest:{shown}, resp:{answer}", Messages);
        Assert.Empty(received);
    }

    [Fact]
    public void AnswersFindTheirRequestsByNumberInAnyOrder()
    {
        Assert.True(Connect());
        var first = engine.Run(() => ws.Request(1, "one"));
        var second = engine.Run(() => ws.Request(2, "two"));
        Pump(() => Conn(0).Frames.Count == 2);

        var toSecond = new PbWsResponse { ActionUid = 2, Content = "for two" };
        var toFirst = new PbWsResponse { ActionUid = 1, Content = "for one" };
        // Sent in the reverse order of the requests, so matching by arrival would swap the two
        // results.
        Deliver(0, toSecond.ToByteArray(), toFirst.ToByteArray());

        Assert.Equal(toFirst, engine.Finish(first, 2, Frame));
        Assert.Equal(toSecond, engine.Finish(second, 2, Frame));
        Assert.Empty(received);
    }

    [Fact]
    public void AnAnswerNobodyWaitsForIsDroppedSilentlyAndAPongNeverAnswersARequest()
    {
        Assert.True(Connect());
        var request = engine.Run(() => ws.Request(1, "q"));
        Pump(() => Conn(0).Frames.Count == 1);
        int lines = Messages.Count;

        // The second message carries the number of the waiting request, but its type makes it a
        // pong, so the request must still run into its time-out.
        Deliver(0,
            new PbWsResponse { ActionUid = 99, Content = "nobody" }.ToByteArray(),
            new PbWsResponse { MsgType = 1, ActionUid = 1, Content = "a pong" }.ToByteArray());

        Assert.Equal(["收到 pong"], Messages.Skip(lines).Where(m => !m.StartsWith("[sws]: 用户通知", StringComparison.Ordinal)));
        AdvanceUntil(() => request.IsCompleted, 120);
        Assert.Equal(AllDefault, Finish(request));

        lines = Messages.Count;
        Deliver(0, new PbWsResponse { ActionUid = 1, Content = "too late" }.ToByteArray());
        // One line, the notification log, is all a late answer leaves: the request has already
        // ended.
        Assert.Single(Messages.Skip(lines));
        Assert.Empty(received);
    }

    [Theory]
    [InlineData("RRR")]
    [InlineData("PRR")]
    [InlineData("RPR")]
    [InlineData("RRP")]
    public void RequestAndPingTimeOutsShareOneCounterAndTheThirdClosesTheLink(string order)
    {
        Assert.True(Connect());

        foreach (char kind in order)
        {
            if (kind == 'R') RequestTimesOut();
            else PingTimesOut();
        }
        Pump(() => !ws.isConnected && Conn(0).Ended && Lines("toDisconnect done") == 2);

        static string Who(char kind) => kind == 'R' ? "doRequest" : "PingLoop";
        // The third time-out logs the disconnect line in place of a count of 3, under the name of
        // whichever side ran out last.
        Assert.Equal([$"{Who(order[0])}: 超时:1", $"{Who(order[1])}: 超时:2", $"{Who(order[2])}: 三次超时断开连接"], TimeOutLines());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, Conn(0).ClientCloseStatus);
        // One signal from the time-out itself, one from the receive loop, whose receive ends with the close.
        Assert.Equal(2, LinkLost);

        // A new connection starts counting at 1 again.
        Assert.True(Connect());
        RequestTimesOut();
        Assert.Equal("doRequest: 超时:1", TimeOutLines()[^1]);
    }

    private IReadOnlyList<string> TimeOutLines() => Messages.Where(m => m.Contains("超时", StringComparison.Ordinal)).ToArray();

    /// <summary>A request the server never answers: the all-default message after exactly 10 s.</summary>
    private void RequestTimesOut()
    {
        int before = TimeOutLines().Count;
        // The newest connection, because after a reconnect the first one is the closed link.
        var link = server.Connections[^1];
        int frames = link.Frames.Count;
        var request = engine.Run(() => ws.Request(1, "no answer"));
        Pump(() => link.Frames.Count > frames);

        double start = engine.Clock.Now;
        AdvanceUntil(() => TimeOutLines().Count > before, 120);

        Assert.Equal(10, engine.Clock.Now - start, 6);
        Assert.Equal(AllDefault, Finish(request));
    }

    /// <summary>One ping the server leaves unanswered; it answers the ones after it.</summary>
    private void PingTimesOut()
    {
        // Pings are left unanswered only here. Elsewhere they must be answered, or a ping falling
        // due during a request's wait would add a time-out of its own to the shared counter.
        server.AnswerPings = false;
        int pings = Lines("发送 ping");
        AdvanceUntil(() => Lines("发送 ping") > pings, 400);
        server.AnswerPings = true;

        int before = TimeOutLines().Count;
        double start = engine.Clock.Now;
        AdvanceUntil(() => TimeOutLines().Count > before, 120);
        Assert.Equal(10, engine.Clock.Now - start, 6);
    }

    /// <summary>
    /// Encodes a value as a protobuf varint: seven bits a byte, lowest first, with the top bit set
    /// on all but the last. 300 gives AC 02, and 0 gives a single zero byte. It matches protobuf
    /// only for values of 0 or more, since a negative int takes ten bytes there and five here.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        for (uint v = (uint)value; ; v >>= 7)
        {
            if (v < 0x80)
            {
                bytes.Add((byte)v);
                return bytes.ToArray();
            }
            bytes.Add((byte)(v | 0x80));
        }
    }
}
