/*
 * Connects the client's SWs link to the dev server's WebSocket endpoint and checks echoes,
 * notifications, pings and refused upgrades. A test takes the address and ticket from a fresh root
 * reply, calls Connect, then ServerLink for the server's end. Messages cross real sockets while
 * the client handles them on the engine's frames, so tests pump frames until a condition holds
 * instead of assuming delivery.
 */
using Corvane.Dev;
using Corvane.Tasks;
using Quellmark.Pbs;
using SGame;
using static Corvane.Tests.Dev.DevServerRig;

namespace Corvane.Tests.Dev;

public sealed class GameLinkTests : IDisposable
{
    /// <summary>
    /// Must differ from every MsgUid the tests send, since Settle removes all messages that carry
    /// it.
    /// </summary>
    private const int Marker = -5151;

    private readonly DevServerRig rig = new();
    private readonly List<PbWsResponse> notified = [];
    private SWs? ws;

    private DevServer Server => rig.Server;

    public void Dispose()
    {
        try
        {
            // The link goes first because it is disposed on the rig's engine; the finally block
            // still releases the rig if that throws.
            if (ws is { } link) rig.Engine.Run(() => { link.Dispose(); return Task.CompletedTask; });
        }
        finally
        {
            rig.Dispose();
        }
    }

    /// <summary>A link to the reply's WebSocket URI; true when it opened.</summary>
    private bool Connect(string wsUri, string authorization)
    {
        ws = new SWs(wsUri);
        // Set before connecting so that no early notification is missed.
        ws.SetNotifyHandler(notified.Add);
        bool connected = rig.Run(() => ws.Connect(authorization));
        // Only an opened link is waited on; after a refusal this would pump until the time cap.
        if (connected) rig.Pump(() => ws.PingLoopReady);
        return connected;
    }

    /// <summary>
    /// The server's side of the one link. The server registers a link only after it has answered the upgrade, so the
    /// client can be connected before the link is listed: wait for it.
    /// </summary>
    private DevWsConnection ServerLink()
    {
        rig.Pump(() => Server.Connections.Count > 0);
        return Assert.Single(Server.Connections);
    }

    /// <summary>Sends a marker notification and waits until the client handled it: every earlier message has been too.</summary>
    private void Settle(DevWsConnection link)
    {
        Assert.True(link.NotifyAsync(Marker, "").GetAwaiter().GetResult());
        rig.Pump(() => notified.Any(m => m.MsgUid == Marker));
        // Removed so that tests can compare the list with just their own messages.
        notified.RemoveAll(m => m.MsgUid == Marker);
    }

    private int Notify(PbWsResponse message, long sessionUid) => Server.NotifyAsync(message, sessionUid).GetAwaiter().GetResult();

    [Fact]
    public void TheRootReplysTicketOpensTheLinkWhichEchoesRequestsAndCarriesNotifications()
    {
        var (root, _) = rig.FreshRoot();
        Assert.True(Connect(root.WsUri, WsAuthOf(root.Content)));
        var link = ServerLink();
        Assert.Equal(root.SessionUid, link.SessionUid);

        // Only started here. The next lines wait until the server has sent the answer, then until
        // the client has handled it, and step a frame before the result is collected.
        var answer = rig.Engine.Run(() => ws!.Request(300, "hello 你好"));
        rig.Pump(() => link.Sent == 1);
        Settle(link);
        rig.Engine.Step(0.1);
        var got = rig.Engine.Finish(answer, Cap)!;

        Assert.Equal((1, 300, 1, "hello 你好"), (got.Code, got.MsgUid, got.ActionUid, got.Content));
        Assert.Equal(WsSign, link.Frames[0].Sign);

        Assert.Equal(1, Notify(new PbWsResponse { Code = 7, MsgUid = 2, Content = "news" }, root.SessionUid));
        Settle(link);
        // A single entry also shows that the answer to request 300 went to its caller and not to
        // the notify handler.
        Assert.Equal(new PbWsResponse { Code = 7, MsgUid = 2, Content = "news" }, Assert.Single(notified));
    }

    [Fact]
    public void APingIsAnsweredWithAMessageOfTypeOne()
    {
        var (root, _) = rig.FreshRoot();
        Assert.True(Connect(root.WsUri, WsAuthOf(root.Content)));
        var link = ServerLink();

        // Both waits match the client's own log text, so rewording those messages breaks this
        // test. The ping comes from stepping engine time, the pong from real network traffic,
        // hence the two kinds of wait.
        rig.Engine.RunUntil(() => rig.Log.Contains("发送 ping"), 300, 0.1);
        rig.Pump(() => rig.Log.Contains("收到 pong"));

        Assert.Equal((1, 1), (link.Pings, link.Sent));
        Assert.Empty(notified);
    }

    public enum Ticket { None, Forged, OfARevokedSession }

    [Theory]
    [InlineData(Ticket.None)]
    [InlineData(Ticket.Forged)]
    [InlineData(Ticket.OfARevokedSession)]
    public void AnUpgradeWithoutTheTicketOfALiveSessionIsRefused(Ticket ticket)
    {
        var (root, _) = rig.FreshRoot();
        string real = WsAuthOf(root.Content);
        if (ticket == Ticket.OfARevokedSession) Server.RevokeSession(root.SessionUid);
        // The forged ticket keeps its length and changes only the last four characters. One
        // already ending in "0000" gets "1111" instead, so the result always differs from the real
        // ticket.
        string authorization = ticket switch
        {
            Ticket.None => "",
            Ticket.Forged => real[..^4] + (real.EndsWith("0000") ? "1111" : "0000"),
            _ => real,
        };

        Assert.False(Connect(root.WsUri, authorization));
        Assert.Equal(1, Server.RefusedUpgrades);
        Assert.Empty(Server.Connections);
        Assert.Equal(401, Server.RequestsTo(DevEndpoint.GameSocket)[0].Status);
    }
}
