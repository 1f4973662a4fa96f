using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Tests.Foundation.Download;

/// <summary>A headless engine whose storage root is its own temporary folder, and a download server.</summary>
public sealed class DownloadRig : IAsyncDisposable
{
    public static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(30);

    private DownloadRig(HeadlessEngine engine, DownloadServer server)
    {
        Engine = engine;
        Server = server;
    }

    public HeadlessEngine Engine { get; }

    public DownloadServer Server { get; }

    /// <summary>The engine log's messages since the start or the last <see cref="ClearLog"/>.</summary>
    public IReadOnlyList<string> Log => EngineLog.Captured.Select(e => e.Message).ToArray();

    public static async Task<DownloadRig> StartAsync()
    {
        // The storage roots are made on first use: make them in this engine's folders.
        SingletonCreation.ResetAllForTests();
        var engine = new HeadlessEngine();
        EngineLog.EchoToStderr = false;
        return new DownloadRig(engine, await DownloadServer.StartAsync());
    }

    public static string PathOf(string name) => SStorage.Inst.GetPath(name);

    /// <summary>Writes a file under the storage root, making its folder.</summary>
    public static void Put(string name, byte[] content)
    {
        string path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>Runs host async code on the frame loop until it ends, pumping frames for the real I/O.</summary>
    public T Run<T>(Func<Task<T>> operation) => Engine.Finish(Engine.Run(operation), SafetyCap);

    public void ClearLog() => EngineLog.ClearCaptured();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Engine.Dispose();
        SingletonCreation.ResetAllForTests();
    }
}
