/*
 * Checks when a connected link pings, what restarts its silence, and how unanswered pings end it.
 * The tests connect to the local game server, move the virtual clock on and read the log lines to
 * find the moment of a ping or a time-out. What really went over the wire is then read from the
 * server's record of frames.
 */
using Corvane.Common;
using Google.Protobuf;
using Quellmark.Pbs;

namespace Corvane.Tests.Link;

public sealed class SWsPingTests : LinkFixture
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.7)]
    public void TheFirstPingGoesAtTheFirstOnceASecondTestAfter21SecondsOfSilence(double phase)
    {
        // The phase puts the connect at another fraction of a second, so the timing is not proved
        // for whole seconds alone.
        if (phase > 0) engine.Step(phase);
        Assert.True(Connect());
        int connectedAt = STime.NowAt();
        double start = engine.Clock.Now;

        AdvanceUntil(() => Lines("发送 ping") == 1, 300);

        AssertPingAtFirstTestAfterSilence(connectedAt);
        Assert.InRange(engine.Clock.Now - start, 20, 22);
        Pump(() => Conn(0).RawFrames.Count == 1);
        // 0x38 is field 7 as a varint (7 * 8 + 0) and 0x01 its value, MsgType = 1. Protobuf leaves
        // out default fields, so a ping is just these two bytes.
        Assert.Equal([0x38, 0x01], Conn(0).RawFrames[0]);
    }

    [Fact]
    public void AnyReceivedMessageStartsTheSilenceAgain()
    {
        Assert.True(Connect());
        AdvanceFor(15);
        Deliver(0);
        int receivedAt = STime.NowAt();

        AdvanceUntil(() => Lines("发送 ping") == 1, 400);

        AssertPingAtFirstTestAfterSilence(receivedAt);
    }

    [Fact]
    public void ThreeUnansweredPingsCloseTheLinkThirtySecondsAfterTheFirst()
    {
        server.AnswerPings = false;
        Assert.True(Connect());
        AdvanceUntil(() => Lines("发送 ping") == 1, 300);
        double first = engine.Clock.Now;

        AdvanceUntil(() => Lines("PingLoop: 三次超时断开连接") == 1, 400);

        // Three waits of 10 s: the silence is unbroken, so the next ping follows each time-out at
        // once.
        Assert.Equal(first + 30, engine.Clock.Now, 6);
        Assert.Equal(["PingLoop: 超时:1", "PingLoop: 超时:2", "PingLoop: 三次超时断开连接"], Messages.Where(m => m.Contains("超时")));
        Pump(() => !ws.isConnected && Conn(0).Ended && LinkLost == 2);
        Assert.Equal(3, Conn(0).Pings);
    }

    [Fact]
    public void ALatePingAnswerChangesNothing()
    {
        server.AnswerPings = false;
        Assert.True(Connect());
        AdvanceUntil(() => Lines("发送 ping") == 1, 300);
        AdvanceFor(4);
        // A notification ends the silence, so no new ping follows the time-out at once.
        Deliver(0);
        // The notification came 4 s into the 10 s wait, so the silence is only about 6 s old when
        // the ping times out.
        AdvanceUntil(() => Lines("PingLoop: 超时:1") == 1, 120);

        Deliver(0, new PbWsResponse { MsgType = 1 }.ToByteArray());
        Assert.Equal(1, Lines("收到 pong"));
        int lateAt = STime.NowAt();

        // Pinging goes on as before: the next ping after 21 s of silence, and its time-out counts.
        AdvanceUntil(() => Lines("发送 ping") == 2, 300);
        AssertPingAtFirstTestAfterSilence(lateAt);
        // The count goes on to 2: the late answer did not set it back.
        AdvanceUntil(() => Lines("PingLoop: 超时:2") == 1, 120);
        Assert.True(ws.isConnected);
    }

    [Fact]
    public void ALinkThatIsNotConnectedSendsNoPings()
    {
        Assert.True(Connect());
        Finish(engine.Run(() => ws.Disconnect()));
        Pump(() => LinkLost == 1);

        AdvanceFor(60);

        Assert.Equal(0, Lines("发送 ping"));
        Assert.Equal(0, Conn(0).Pings);
    }

    [Fact]
    public void APingAndAQueuedFrameThatMeetGoOutWholeOneAfterTheOther()
    {
        Assert.True(Connect());
        AdvanceFor(19.5);
        string content = new('z', 8_000_000);
        engine.Run(() =>
        {
            ws.Push(9, content);
            return Task.CompletedTask;
        });

        // The send loop starts the large frame at the next frame; the ping falls due while it is going out,
        // since frames of virtual time take no real time.
        AdvanceUntil(() => Lines("发送 ping") == 1, 30);
        Pump(() => Conn(0).RawFrames.Count == 2);

        // Frames parses each recorded message, so bytes of the ping inside the large frame would
        // show up here.
        var frames = Conn(0).Frames;
        Assert.Equal(content, frames[0].Content);
        Assert.Equal(new PbWsRequest { MsgType = 1 }, frames[1]);
        Assert.Equal(0, Lines("SendLoop error"));
        Assert.Equal(0, Lines("PingLoop error"));
        Assert.True(ws.isConnected);
    }
}
