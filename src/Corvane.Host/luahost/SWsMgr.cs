using Corvane.Engine;
using Corvane.Tasks;

namespace SGame;

/// <summary>
/// Links by URL for the scripts, closed together by <see cref="Dispose"/> and when the application quits (while the
/// manager is a component of a live scene object). The links get no notification handler from the manager.
/// </summary>
public class SWsMgr : Component
{
    private readonly Dictionary<string, SWs> wss = new(StringComparer.Ordinal);

    // An attempt in flight per link: a second call for the URL waits for it instead of dropping its socket.
    private readonly Dictionary<SWs, Task<bool>> connecting = [];

    /// <summary>The link of the URL, made on first use and connected unless it already is; returned connected or not.</summary>
    public async Task<SWs> Connect(string url, string aAuthorization)
    {
        if (!wss.TryGetValue(url, out SWs? ws))
        {
            ws = new SWs(url);
            wss[url] = ws;
        }
        if (ws.isConnected)
            return ws;
        if (!connecting.TryGetValue(ws, out Task<bool>? attempt))
        {
            attempt = ws.Connect(aAuthorization);
            connecting[ws] = attempt;
        }
        try
        {
            await attempt;
        }
        finally
        {
            if (connecting.TryGetValue(ws, out Task<bool>? current) && current == attempt)
                connecting.Remove(ws);
        }
        return ws;
    }

    /// <summary>Starts closing every link made here, without waiting, and forgets them.</summary>
    public void Dispose()
    {
        foreach (SWs ws in wss.Values)
            ws.Disconnect().Forget();
        wss.Clear();
        connecting.Clear();
    }

    protected override void OnQuit() => Dispose();
}
