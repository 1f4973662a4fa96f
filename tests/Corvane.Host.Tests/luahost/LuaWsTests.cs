/*
 * Drives the WebSocket classes that scripts use from Lua, while the test plays the game server
 * through WsTestServer. The constructor starts the server, gives Lua the globals auth, uri and
 * got, and defines record, the handler that collects deliveries. Requests and connects come back
 * as tasks, which Finish runs to their end; Deliver and Answer send from the server's side and
 * pump frames until the link has logged a notification. Connections are addressed by the order in
 * which the server lists them, so a test waits with Linked or LinkCount before it relies on an
 * index.
 */
using Corvane.Common;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Tests.Link;
using Quellmark.Pbs;
using SGame;

namespace Corvane.Tests.LuaHost;

/// <summary>The scripts' WebSocket facades against a game server on 127.0.0.1, driven from Lua.</summary>
public sealed class LuaWsTests : LuaHostFixture
{
    private const string Auth = "Bearer lua-test";
    /// <summary>
    /// The msgUid that record filters out, so the notification Deliver adds never shows up in got
    /// or in its count.
    /// </summary>
    private const int Marker = -424242;
    private readonly WsTestServer server;

    public LuaWsTests()
    {
        // Static state, put back in Dispose. The sign is a distinctive number because Dispose
        // searches the log for it.
        BuildSettings.Current = new BuildSettings { WsSign = "604817" };
        server = WsTestServer.StartAsync(Auth).GetAwaiter().GetResult();
        Boot.wsUri = server.Uri;
        // No test here loads the scene with the Lua host, so the bindings behind CS are registered
        // by hand before the first script uses them.
        ScriptBindings.Register(Env);
        Lua($"auth = '{Auth}' uri = '{server.Uri}' got = {{}} function record(r) if r.msgUid ~= {Marker} then got[#got + 1] = r end end");
    }

    private int Notices => Log.Entries.Count(e => e.LoggerName == "sws" && e.Message.StartsWith("[sws]: 用户通知", StringComparison.Ordinal));

    /// <summary>Sends the messages and then a marker notification, and waits until the link has handled the marker.</summary>
    private void Deliver(WsTestServer.Connection connection, params PbWsResponse[] messages)
    {
        // Read before anything is sent: read later, the count could already include the marker,
        // and the pump would wait for an entry that never comes.
        int before = Notices;
        foreach (var message in messages) connection.Send(message);
        connection.Send(new PbWsResponse { MsgUid = Marker });
        Pump(() => Notices > before);
    }

    /// <summary>Answers the last request the server received and runs the frames its wait needs to see the answer.</summary>
    private void Answer(WsTestServer.Connection connection, int frames, PbWsResponse answer)
    {
        // The count is the total this connection has received, pushes included, so the request to
        // answer is the last frame in the list.
        Pump(() => connection.Frames.Count == frames);
        // The client chose this number; copying it is what pairs the answer with its request
        // instead of making it a notification.
        answer.ActionUid = connection.Frames[^1].ActionUid;
        Deliver(connection, answer);
        Engine.RunFrames(2, 0.1);
    }

    /// <summary>
    /// The script has to return the task itself, not an awaited result, or the cast fails.
    /// </summary>
    private T Finish<T>(string code) => Engine.Finish((Task<T>)Eval(code)!, RealCap);

    /// <summary>The server's side of the n-th link (0 first): the client can finish its upgrade before the server lists it.</summary>
    private WsTestServer.Connection Linked(int index)
    {
        Pump(() => server.Connections.Count > index);
        return server.Connections[index];
    }

    /// <summary>The server's links once it lists <paramref name="count"/> of them.</summary>
    private int LinkCount(int count)
    {
        // With >=, a surplus link ends the wait and shows in the returned number: LinkCount(2)
        // with three links gives 3, and the caller's assertion fails at once.
        Pump(() => server.Connections.Count >= count);
        return server.Connections.Count;
    }

    private long Got => (long)Eval("return #got")!;

    /// <summary>
    /// The expression is evaluated once into a local, and the fields come back in the order that
    /// AllDefault uses. Lua integers arrive as long, hence the 0L values.
    /// </summary>
    private object?[] Record(string expression) =>
        Lua($"local r = {expression} return r.code, r.msgUid, r.msgAt, r.content");

    /// <summary>
    /// What a script receives when there is no message to hand over: after a request's time ran out
    /// and on the loss of a link.
    /// </summary>
    private static readonly object?[] AllDefault = [0L, 0L, 0L, ""];

    [Fact]
    public void AFacadeRequestsGetsNotificationsPushesAndSeesItsOwnDisposal()
    {
        Lua("ws = CS.SGame.SLuaWs(record)");
        // Constructing the facade opens nothing; the connection starts with Connect.
        Assert.Empty(server.Connections);
        Assert.True(Finish<bool>("return ws:Connect(auth)"));
        var connection = Linked(0);

        // The wait sits in a coroutine, so this call returns while the request is still open and
        // the test can answer it as the server.
        Lua("coroutine.wrap(function() answer = ws:Request(7, 'hello'):Await() end)()");
        Answer(connection, 1, new PbWsResponse { Code = 2, MsgUid = 70, MsgAt = 99, Content = "答" });
        Assert.Equal([2L, 70L, 99L, "答"], Record("answer"));
        Assert.Equal((7, "hello"), (connection.Frames[0].MsgUid, connection.Frames[0].Content));
        // The answer went to the waiting request alone; the handler was not called with it.
        Assert.Equal(0L, Got);

        Deliver(connection, new PbWsResponse { Code = 3, MsgUid = 9, MsgAt = 1234, Content = "news" });
        Assert.Equal([3L, 9L, 1234L, "news"], Record("got[1]"));

        Lua("ws:Push(4, 'one way')");
        Pump(() => connection.Frames.Count == 2);
        // A push carries ActionUid 0, so there is nothing an answer could be matched to.
        Assert.Equal((0, 0, 4, "one way"), (connection.Frames[1].MsgType, connection.Frames[1].ActionUid, connection.Frames[1].MsgUid, connection.Frames[1].Content));

        // Disposal closes the socket; the receive loop then signals the loss once.
        Lua("ws:Dispose()");
        Pump(() => Got == 2 && connection.Ended);
        Assert.Equal(AllDefault, Record("got[2]"));
        // A disposed facade can connect again, and the server sees that as a second link.
        Assert.True(Finish<bool>("return ws:Connect(auth)"));
        Assert.Equal(2, LinkCount(2));
    }

    [Fact]
    public void ARequestWithoutAnAnswerGivesTheAllDefaultRecordAfterTenSeconds()
    {
        Lua("ws = CS.SGame.SLuaWs(record)");
        Assert.True(Finish<bool>("return ws:Connect(auth)"));
        Lua("t = ws:Request(5, 'late')");
        int frames = 0;
        while (Eval("return t.IsCompleted") is false && frames < 120)
        {
            Engine.Step(0.1);
            frames++;
        }
        // Ten seconds at 0.1 a step are 100 frames. One more is allowed because adding 0.1 a
        // hundred times in floating point can end just below 10. If the task never completed, the
        // loop would stop at 120 and fail here.
        Assert.InRange(frames, 100, 101);
        Assert.Equal(AllDefault, Record("t.Result"));
        // The script changes its own copy only.
        Assert.Equal(new object?[] { 9L, 0L }, Lua("local r = t.Result r.code = 9 return r.code, t.Result.code"));
        Assert.Equal(0L, Got);
    }

    [Fact]
    public void BeforeConnectARequestFailsAndAPushIsDropped()
    {
        Lua("ws = CS.SGame.SLuaWs(record) t = ws:Request(1, 'x') ws:Push(2, 'y')");
        // The failure arrives in the task, not as a Lua error, which would have ended the chunk
        // before its Push.
        Assert.Equal(new object?[] { true, "SLuaWs.Request: the link is not connected" }, Lua("return t.IsFaulted, t.Error"));
        Engine.RunFrames(3, Dt);
        Assert.Empty(server.Connections);
        Assert.Equal(0L, Got);
    }

    [Fact]
    public void AFacadeWithoutAHandlerDropsDeliveriesAndKeepsItsLink()
    {
        Lua("ws = CS.SGame.SLuaWs(nil)");
        Assert.True(Finish<bool>("return ws:Connect(auth)"));
        var connection = Linked(0);
        // Deliver can still tell when the link is done, because it watches the log and not the
        // handler.
        Deliver(connection, new PbWsResponse { MsgUid = 9, Content = "dropped" });
        Lua("ws:Push(3, 'still up')");
        Pump(() => connection.Frames.Count == 1);
        Assert.False(connection.Ended);
        Assert.Empty(Engine.Failures);
    }

    /// <summary>
    /// In the first row the handler raises on the notification (call 1) and is called again for the
    /// loss (call 2). In the second it raises on the loss itself, which is call 1 after Dispose.
    /// </summary>
    [Theory]
    [InlineData("r.msgUid ~= 0", 2)]
    [InlineData("r.msgUid == 0", 1)]
    public void AHandlerThatRaisesLeavesALinkThatWorksAfterTheNextConnect(string raisesWhen, long callsUntilLost)
    {
        // The call is counted before the error is raised, so failed calls count too. Clearing
        // broken later repairs the same handler without a new facade.
        Lua($"broken = true calls = 0 ws = CS.SGame.SLuaWs(function(r) calls = calls + 1 if broken and {raisesWhen} then error('handler bug') end record(r) end)");
        Assert.True(Finish<bool>("return ws:Connect(auth)"));
        var first = Linked(0);
        // On a notification the failing delivery counts as a broken link: the link is released and the loss signalled.
        if (callsUntilLost == 2) first.Send(new PbWsResponse { MsgUid = 5, Content = "bad" });
        else Lua("ws:Dispose()");
        Pump(() => first.Ended && (long)Eval("return calls")! >= callsUntilLost);

        Lua("broken = false");
        Assert.True(Finish<bool>("return ws:Connect(auth)"));
        var second = Linked(1);
        // The receive loop looks at an unconnected link once a second of frame time.
        Engine.Advance(1.5);
        Deliver(second, new PbWsResponse { MsgUid = 6, Content = "good" });
        Assert.Equal([0L, 6L, 0L, "good"], Record("got[#got]"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("handler bug", StringComparison.Ordinal));
    }

    [Fact]
    public void AManagerKeepsOneLinkPerUrlAndClosesOnlyItsOwnAtQuit()
    {
        var mgr = new SceneObject("Links").AddComponent<SWsMgr>();
        Env["mgr"] = mgr;

        // Two calls while the first still connects share its attempt.
        var pair = Lua("return mgr:Connect(uri, auth), mgr:Connect(uri, 'ignored')");
        var first = Engine.Finish((Task<SWs>)pair[0]!, RealCap);
        Assert.Same(first, Engine.Finish((Task<SWs>)pair[1]!, RealCap));
        Assert.True(first.isConnected);
        Assert.Same(first, Finish<SWs>("return mgr:Connect(uri, 'ignored')"));
        // Three Connect calls for this URL left one link at the server.
        Assert.Equal(1, LinkCount(1));

        var refused = Finish<SWs>("return mgr:Connect(uri .. '2', 'wrong')");
        Assert.False(refused.isConnected);
        Assert.Same(refused, Finish<SWs>("return mgr:Connect(uri .. '2', 'wrong')"));
        // An unconnected link is kept in the map but dialled again on the next call, so the two
        // calls with 'wrong' give two refusals. Those with 'ignored' add none, as they reused the
        // first link or its attempt.
        Assert.Equal(2, server.Refused);

        Assert.True(Finish<bool>("own = CS.SGame.SWs(uri) return own:Connect(auth)"));
        Assert.True(Finish<bool>("facade = CS.SGame.SLuaWs(function() end) return facade:Connect(auth)"));
        // Fixes the indexes used below: 0 is the manager's link, 1 and 2 are the two made without
        // it.
        Assert.Equal(3, LinkCount(3));

        Engine.Loop.Quit();
        Pump(() => server.Connections[0].Ended && !first.isConnected);
        Assert.True(server.Connections[0].ClientSentClose);
        Assert.Equal(new object?[] { true }, Lua("return own.isConnected"));
        Assert.False(server.Connections[1].Ended || server.Connections[2].Ended);

        // The map was emptied: the URL gets a fresh link.
        Assert.NotSame(first, Finish<SWs>("return mgr:Connect(uri, auth)"));
    }

    [Fact]
    public void AManagerAScriptAttachesClosesItsLinksAtQuitAndOneMadeWithItsConstructorDoesNot()
    {
        var attached = Finish<SWs>("holder = CS.Corvane.Engine.SceneObject('links') mgr = holder:AddComponent(typeof(CS.SGame.SWsMgr)) return mgr:Connect(uri, auth)");
        // Waits until the server lists the attached manager's link, so that it has index 0 before
        // the second manager connects.
        LinkCount(1);
        var loose = Finish<SWs>("loose = CS.SGame.SWsMgr() return loose:Connect(uri, auth)");
        LinkCount(2);
        Assert.True(attached.isConnected && loose.isConnected);
        // Each manager has its own map, so the same URL gives two links.
        Assert.NotSame(attached, loose);
        Assert.Same(Env["mgr"], ((SceneObject)Env["holder"]!).GetComponent<SWsMgr>());

        // Pause and resume reach the attached manager and change nothing.
        Engine.Loop.Pause(true);
        Engine.Loop.Pause(false);
        Engine.RunFrames(2, Dt);
        Assert.True(attached.isConnected);

        Engine.Loop.Quit();
        Pump(() => server.Connections[0].Ended && !attached.isConnected);
        Assert.True(server.Connections[0].ClientSentClose);
        // The manager made with its constructor sits on no scene object, and the quit leaves its
        // link open.
        Assert.True(loose.isConnected);
        Assert.False(server.Connections[1].Ended);
        Assert.Empty(Engine.Failures);
    }

    public override void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BuildSettings.Current = new BuildSettings();
        base.Dispose();
        // Checked after each test, once everything is closed: neither the authorization value nor
        // the sign may appear in a log entry.
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains(Auth, StringComparison.Ordinal) || e.Text.Contains("604817", StringComparison.Ordinal));
    }
}
