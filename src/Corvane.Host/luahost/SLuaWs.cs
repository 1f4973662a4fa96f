using Corvane.Common;
using Corvane.Tasks;

namespace SGame;

/// <summary>
/// One link to the game server named by the root reply, for the scripts: every server message and the link-lost
/// signal reach the script's handler as a <see cref="luaWsResp"/>. Framing, numbering, time-outs and pings are the link's.
/// </summary>
public class SLuaWs
{
    private readonly SWs ws;

    /// <summary>Makes the link on the boot controller's WebSocket address as it is now; opens nothing.</summary>
    public SLuaWs(Action<luaWsResp> handler)
    {
        ws = new SWs(SceneSingleton<SBootCtl>.Inst.wsUri);
        // Without a handler deliveries are dropped: a failing delivery would count as a broken link.
        ws.SetNotifyHandler(response => handler?.Invoke(luaWsResp.From(response)));
    }

    /// <summary>True when the link is open (at once when it already was); false when opening failed.</summary>
    public Task<bool> Connect(string aAuthorization) => ws.Connect(aAuthorization);

    /// <summary>The answer; the all-default record after 10 s without one. Fails when the link is not connected.</summary>
    public async Task<luaWsResp> Request(int msgUid, string content)
    {
        var response = await ws.Request(msgUid, content)
            ?? throw new InvalidOperationException("SLuaWs.Request: the link is not connected");
        return luaWsResp.From(response);
    }

    /// <summary>A one-way message; dropped when the link is not connected.</summary>
    public void Push(int msgUid, string content) => ws.Push(msgUid, content);

    /// <summary>Starts closing the link without waiting; the facade can connect again afterwards.</summary>
    public void Dispose() => ws.Disconnect().Forget();
}
