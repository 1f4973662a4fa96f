using Google.Protobuf;
using Quellmark.Pbs;
using SGame;

namespace Corvane.Tests.Link;

/// <summary>
/// A game server that floods the link, and one that never answers the upgrade: the link stays bounded and ends with
/// the link-lost signal, and a pending connect ends with false as soon as its socket is released or its wait is over.
/// </summary>
public sealed class SWsHostileTests : LinkFixture
{
    [Theory]
    [InlineData(100L * 1024 * 1024)] // one 100 MB message
    [InlineData(1L << 62)]           // a frame header announcing 2^62 bytes
    public void AMessagePastTheCapDropsTheLinkWithTheLinkLostSignal(long announced)
    {
        server.RawFrameLength = announced;
        Assert.True(Connect());

        Pump(() => LinkLost == 1);
        Pump(() => server.RawEnded == 1);

        Assert.False(ws.isConnected);
        Assert.Equal(1, Lines("ReceiveLoop error the message is larger than 16777216 bytes"));
        // The client stopped reading soon after the cap; the rest was never taken.
        Assert.True(server.RawBytesSent < SWs.MaxMessageBytes + (64L << 20));
    }

    [Fact]
    public void EndlessFragmentsDropTheLinkWithTheLinkLostSignal()
    {
        Assert.True(Connect());
        Task flood = Conn(0).Flood(64 * 1024);

        Pump(() => LinkLost == 1);
        Pump(() => flood.IsCompleted);

        Assert.False(ws.isConnected);
        Assert.True(Conn(0).FloodSent >= SWs.MaxMessageBytes);
        Assert.Equal(1, Lines("ReceiveLoop error the message is larger than"));
    }

    [Fact]
    public void AMessageJustUnderTheCapIsTaken()
    {
        Assert.True(Connect());
        var big = new PbWsResponse { MsgUid = 5, Content = new string('x', SWs.MaxMessageBytes - 64) };
        var connection = Conn(0);

        // Sent from a worker: the client takes it only while frames run.
        Task send = Task.Run(() => connection.Send(big));
        Pump(() => received.Count == 1);
        Finish(send);

        Assert.True(ws.isConnected);
        Assert.Equal(big, received[0]);
    }

    [Fact]
    public void AServerThatNeverAnswersTheUpgradeFailsTheConnectAfterItsWait()
    {
        using var silent = new SilentServer();
        var link = new SWs(silent.Uri);
        Task<bool> pending = engine.Run(() => link.Connect("x"));
        Pump(() => silent.Accepted == 1);

        AdvanceFor(SWs.ConnectWait - 1);
        Assert.False(pending.IsCompleted);
        AdvanceUntil(() => pending.IsCompleted, 20);

        Assert.False(Finish(pending));
        Assert.False(link.isConnected);
        Assert.Equal(1, Lines("Connect error the server did not complete the handshake within 15 s"));
        // The next attempt starts afresh.
        Task<bool> again = engine.Run(() => link.Connect("x"));
        Pump(() => silent.Accepted == 2);
        engine.Run(() =>
        {
            link.Dispose();
            return Task.CompletedTask;
        });
        Assert.False(Finish(again));
    }

    [Fact]
    public void ALongNotificationIsDeliveredWholeAndLoggedCut()
    {
        Assert.True(Connect());
        var big = new PbWsResponse { MsgUid = 7, Content = "line\n" + new string('x', 100_000) };

        Deliver(0, big.ToByteArray());

        Assert.Equal(big, Assert.Single(received));
        string line = Assert.Single(Messages, m => m.StartsWith("[sws]: 用户通知 ", StringComparison.Ordinal) && m.Contains("xxxx"));
        Assert.True(line.Length < 2 * Corvane.Logging.LogText.MaxChars);
        Assert.DoesNotContain(line, c => char.IsControl(c));
    }

    public static TheoryData<string> Releases => new() { "Disconnect", "Dispose", "Connect" };

    [Theory]
    [MemberData(nameof(Releases))]
    public void APendingConnectEndsWithFalseWhenItsSocketIsReleased(string release)
    {
        using var silent = new SilentServer();
        var link = new SWs(silent.Uri);
        Task<bool> pending = engine.Run(() => link.Connect("x"));
        Pump(() => silent.Accepted == 1);
        engine.RunFrames(3, Frame);
        Assert.False(pending.IsCompleted);

        Task<bool>? second = null;
        switch (release)
        {
            case "Disconnect":
                Finish(engine.Run(link.Disconnect));
                break;
            case "Dispose":
                engine.Run(() =>
                {
                    link.Dispose();
                    return Task.CompletedTask;
                });
                break;
            case "Connect":
                second = engine.Run(() => link.Connect("x"));
                break;
        }

        Assert.False(Finish(pending));
        Assert.False(link.isConnected);
        if (second is not null)
        {
            // The new attempt waits on its own socket, and its release ends it the same way.
            Pump(() => silent.Accepted == 2);
            Assert.False(second.IsCompleted);
            engine.Run(() =>
            {
                link.Dispose();
                return Task.CompletedTask;
            });
            Assert.False(Finish(second));
        }
    }
}
