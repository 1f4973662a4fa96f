/*
 * Declares the WebSocket link class SWs to a Lua environment: Register calls RegisterLink once per
 * environment, and the lambdas given here forward a script's calls to the link.
 */
using Corvane.Lua;
using Quellmark.Pbs;

namespace SGame;

public static partial class ScriptBindings
{
    /// <summary>The script surface of the game-server WebSocket link.</summary>
    private static void RegisterLink(LuaEnvironment env)
    {
        // The setter on isConnected lets a script write the flag that SWsMgr.Connect tests before
        // it opens a link.
        env.RegisterClass<SWs>(c => c
            .Constructor((string uri) => new SWs(uri))
            .Method("Connect", (SWs w, string authorization) => w.Connect(authorization))
            .Method("Disconnect", w => w.Disconnect())
            .Method("Dispose", w => w.Dispose())
            .Method("SetNotifyHandler", (SWs w, Action<PbWsResponse>? handler) => w.SetNotifyHandler(handler))
            .Method("Request", (SWs w, int msgUid, string content) => w.Request(msgUid, content))
            .Method("Push", (SWs w, int msgUid, string content) => w.Push(msgUid, content))
            .Property("isConnected", w => w.isConnected, (w, v) => w.isConnected = v));
    }
}
