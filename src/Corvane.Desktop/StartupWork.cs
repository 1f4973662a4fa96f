using Corvane.Lua;
using Corvane.Logging;
using Corvane.Web;
using Google.Protobuf;
using Quellmark.Pbs;
using System.Xml;
using System.Xml.Linq;

namespace Corvane.Desktop;

/// <summary>
/// Work the start can do on worker threads while the window opens and the boot waits, so that no frame of the
/// main thread stalls on it: the first exchange with the server (its connection opened and the code on both ends
/// compiled) and the Lua bridge's code, compiled in a scratch environment the game never sees. Nothing here
/// changes what the game does; a failure only costs the head start.
/// </summary>
internal static class StartupWork
{
    private static readonly Logger Log = LogManager.GetLogger("Startup");
    private static Task? lua;

    /// <summary>Compiles the bridge and the built-in modules' code in an environment of its own, then drops it.</summary>
    public static void WarmLua() => lua ??= Task.Run(() => Quietly("Lua", () =>
    {
        using var env = new LuaEnvironment();
        SGame.ScriptBindings.Register(env);
        env.AddBuildin("rapidjson", LuaRapidJson.Open);
        env.AddBuildin("lsqlite3", LuaSqlite3.Open);
        env.AddLoader(_ => null);
        env.SetGlobal("SRELEASE", true);
        // The run-time lookup builds typed code for a member after a few calls; the first build in the process starts
        // the expression compiler, tens of milliseconds that would otherwise fall in a frame of the game.
        env.DoString("""
            local json = require "rapidjson"
            json.decode(json.encode({ a = 1, b = { "x" } }))
            local _ = { CS.SGame.SBootCtl, CS.SGame.SLoading, CS.SGame.SLuaWs, CS.Corvane.Ui.UiRoot, CS.Corvane.Ui.UiText }
            local co = coroutine.create(function() return 1 end)
            coroutine.resume(co)
            for _ = 1, 5 do
                local rule = CS.Corvane.Binding.BindingRule("Text", "")
                rule.UpdateTrigger = rule.TargetName
            end
            local sqlite3 = require "lsqlite3"
            local db = sqlite3.open_memory()
            db:exec("CREATE TABLE t (a INTEGER)")
            db:close()
            """, "warm");
        env.GetGlobal<Action<float>?>("EnvOnUpdate");
    }));

    /// <summary>
    /// Lets the Lua warm-up finish before the game's own environment starts, so the two never overlap; it is long
    /// done by then unless the machine is very slow, and a stuck one is not waited for past a bound.
    /// </summary>
    public static void AwaitLua() => lua?.Wait(TimeSpan.FromSeconds(10));

    /// <summary>
    /// The wire messages' schema built (the boot's first parse, of the platform configuration, would build it on the
    /// main thread), a root request encoded and signed and a reply decoded, off the main thread as the process starts.
    /// </summary>
    public static void WarmMessages() => Task.Run(() => Quietly("messages", () =>
    {
        SPbParser.Parse<PbPlatformCfg>(new PbPlatformCfg { BuildVersion = 1 }.ToByteArray());
        var request = new PbRootRequest { RdUid = 1, AppVersion = "0", PackageName = "warm" };
        SPbParser.Parse<PbRootResponse>(new PbRootResponse { Code = 1, GameUri = "warm" }.ToByteArray());
        Corvane.Common.SHash.GetHmacSha1(request.ToByteArray(), "warm");
    }));

    /// <summary>
    /// The XML reader the UI packages are read with, run over a small package off the main thread as the process
    /// starts, so the boot's first package (the loading window's) does not load and start it in its frame.
    /// </summary>
    public static void WarmUiXml() => Task.Run(() => Quietly("XML", () =>
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new MemoryStream("<package><component name=\"a\" width=\"1\"/></package>"u8.ToArray()), settings);
        foreach (var element in XDocument.Load(reader).Descendants()) _ = element.Attribute("name")?.Value;
    }));

    /// <summary>
    /// One request to the server (a HEAD of its root: no effect there), which opens the shared client's connection
    /// and compiles the request code, and the game link's client type set up, off the main thread.
    /// </summary>
    public static Task WarmHttp(string baseUrl) => Task.Run(async () =>
    {
        Quietly("WebSocket", () =>
        {
            // The game link's client, loaded and set up the way the link does, without connecting.
            using var socket = new System.Net.WebSockets.ClientWebSocket();
            socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(120);
            socket.Options.AddSubProtocol("Tls");
            socket.Options.SetRequestHeader("Authorization", "warm");
        });
        try
        {
            using var call = new WebCall(baseUrl, WebCall.Head) { Timeout = 10 };
            await call.SendForResultAsync().ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            Log.Debug($"The HTTP warm-up failed: {error.Message}");
        }
    });

    private static void Quietly(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            Log.Debug($"The {what} warm-up failed: {error.Message}");
        }
    }
}
