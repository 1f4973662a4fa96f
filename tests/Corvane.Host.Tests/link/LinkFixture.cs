using Corvane.Common;
using Corvane.Engine;
using Corvane.Logging;
using Google.Protobuf;
using Quellmark.Pbs;
using SGame;

namespace Corvane.Tests.Link;

/// <summary>
/// A link to a fresh test server on a headless engine. Real I/O is waited for with frames of no time
/// (<see cref="Pump"/>); time-outs are reached on the virtual clock in 100-ms frames (<see cref="AdvanceUntil"/>).
/// Every test ends by checking that no log line carried the authorization text or the sign, and that every line
/// of the link was a debug line.
/// </summary>
public abstract class LinkFixture : IDisposable
{
    // Spaces and symbols, to show the header goes out verbatim.
    internal const string Authorization = "Bearer k7#Qz 9x/+authz==";
    internal const string Sign = "604817";
    internal const double Frame = 0.1;
    private const int MarkerUid = -424242;
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(15);

    private readonly LogLevel previousLevel = LogManager.Level;
    private int markers;
    private int deliveredPongs;
    private int unsentPings;
    private readonly Dictionary<long, int> nowAtByTenth = [];

    internal readonly HeadlessEngine engine = new();
    internal readonly LogCapture log = LogCapture.Start();
    internal readonly WsTestServer server;
    internal readonly SWs ws;

    /// <summary>What the handler received, markers left out.</summary>
    internal readonly List<PbWsResponse> received = [];

    protected LinkFixture()
    {
        LogManager.Level = LogLevel.All;
        BuildSettings.Current = new BuildSettings { WsSign = Sign };
        server = WsTestServer.StartAsync(Authorization).GetAwaiter().GetResult();
        ws = new SWs(server.Uri);
        ws.SetNotifyHandler(Record);
    }

    internal static PbWsResponse AllDefault { get; } = new();

    internal int LinkLost => received.Count(m => m.Equals(AllDefault));

    internal void Record(PbWsResponse message)
    {
        if (message.MsgUid == MarkerUid) markers++;
        else received.Add(message);
    }

    /// <summary>Connects; on success also waits for the ping loop's first wait, which its worker sets at the clock's time then.</summary>
    internal bool Connect(string authorization = Authorization)
    {
        int linked = server.Connections.Count;
        bool connected = engine.Finish(engine.Run(() => ws.Connect(authorization)), Cap);
        // The client can finish its upgrade before the server lists the link (raw links are never listed).
        if (connected) Pump(() => ws.PingLoopReady && (server.RawFrameLength >= 0 || server.Connections.Count > linked));
        return connected;
    }

    /// <summary>The server's side of the n-th link (0 first), waiting for it to be registered.</summary>
    internal WsTestServer.Connection Conn(int index)
    {
        Pump(() => server.Connections.Count > index);
        return server.Connections[index];
    }

    internal void Pump(Func<bool> done) => engine.PumpUntil(done, Cap);

    internal T Finish<T>(Task<T> task) => engine.Finish(task, Cap);

    internal void Finish(Task task) => engine.Finish(task, Cap);

    /// <summary>Lines of the logger "sws" that begin with <paramref name="prefix"/>.</summary>
    internal int Lines(string prefix) =>
        log.Entries.Count(e => e.LoggerName == "sws" && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    internal IReadOnlyList<string> Messages => log.Entries.Where(e => e.LoggerName == "sws").Select(e => e.Message).ToArray();

    /// <summary>
    /// Sends the messages on the n-th link, then a marker notification, and runs frames of no time until the marker has
    /// been handled; by then every message before it has been too.
    /// </summary>
    internal void Deliver(int index, params byte[][] messages)
    {
        var connection = Conn(index);
        foreach (var message in messages)
        {
            connection.Send(message);
            if (Parse(message) is { MsgType: 1 }) deliveredPongs++;
        }
        int before = markers;
        connection.Send(new PbWsResponse { MsgUid = MarkerUid, Content = "marker" });
        Pump(() => markers > before);
    }

    /// <summary>
    /// Runs 100-ms frames until <paramref name="done"/> holds. After each frame the real I/O of the pings is waited for,
    /// so a ping the server answers is answered within no virtual time.
    /// </summary>
    internal int AdvanceUntil(Func<bool> done, int maxFrames = 700)
    {
        for (int frames = 0; ; frames++)
        {
            if (done()) return frames;
            if (frames == maxFrames) throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
            Step();
        }
    }

    /// <summary>Runs 100-ms frames for <paramref name="seconds"/>, with the pings' I/O waited for as above.</summary>
    internal void AdvanceFor(double seconds)
    {
        for (int frames = (int)Math.Round(seconds / Frame); frames > 0; frames--)
            Step();
    }

    /// <summary>Runs <paramref name="frames"/> on a worker that becomes the main thread; false when they did not end in time.</summary>
    internal static bool EndsWithin(Action frames, TimeSpan realCap) => Task.Run(frames).Wait(realCap);

    private void Step()
    {
        engine.Step(Frame);
        nowAtByTenth[Tenths()] = STime.NowAt();
        SettlePings();
    }

    private long Tenths() => (long)Math.Round(engine.Clock.Now * 10);

    /// <summary>
    /// The ping just logged went out at the first once-a-second test of the ping loop that found more than 20 s
    /// since <paramref name="lastRecvAt"/>: the loop's test a second earlier found 20 or less. The loop's tests fall
    /// on whatever frame its first wait was made in, so the time itself is not fixed.
    /// </summary>
    internal void AssertPingAtFirstTestAfterSilence(int lastRecvAt)
    {
        Assert.True(nowAtByTenth[Tenths()] - lastRecvAt > 20);
        Assert.True(nowAtByTenth[Tenths() - 10] - lastRecvAt <= 20);
    }

    private void SettlePings()
    {
        int pings = Lines("发送 ping");
        int handled() => server.Connections.Sum(c => c.PingsHandled) + unsentPings;
        if (handled() >= pings) return;
        // A ping on a socket that was not open is never sent; the link is then down.
        Pump(() => handled() >= pings || !ws.isConnected);
        if (handled() < pings) unsentPings += pings - handled();
        Pump(() => Lines("收到 pong") - deliveredPongs >= server.Connections.Sum(c => c.PongsSent));
    }

    internal static PbWsResponse? Parse(byte[] bytes)
    {
        try
        {
            return PbWsResponse.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            engine.Run(() =>
            {
                ws.Dispose();
                return Task.CompletedTask;
            });
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            engine.Dispose();
            log.Dispose();
            BuildSettings.Current = new BuildSettings();
            LogManager.Level = previousLevel;
        }
        var lines = log.Entries;
        Assert.DoesNotContain(lines, e => e.Text.Contains(Authorization, StringComparison.Ordinal) || e.Text.Contains("k7#Qz", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, e => e.Text.Contains(Sign, StringComparison.Ordinal));
        Assert.All(lines.Where(e => e.LoggerName == "sws"), e => Assert.Equal(LogLevel.Debug, e.Level));
    }
}
