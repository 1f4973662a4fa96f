namespace Corvane.Engine;

/// <summary>What the engine is started with; read once by <see cref="EngineLoop.Start"/>.</summary>
public sealed class EngineOptions
{
    public IClock Clock { get; set; } = new RealClock();

    /// <summary>
    /// The clock for waits on the outside world (a network transfer that stalls); null: <see cref="Clock"/>. A run
    /// whose frames outpace real time keeps this one real, so a reply that takes real time is not counted as lost.
    /// </summary>
    public IClock? WallClock { get; set; }

    /// <summary>Writable per-user folder; the settings file lives here. Created at start.</summary>
    public required string PersistentDataPath { get; set; }

    /// <summary>Read-only assets shipped with the application.</summary>
    public required string PackagedAssetsPath { get; set; }

    /// <summary>The application's data folder.</summary>
    public required string DataPath { get; set; }

    /// <summary>Built-in resources; defaults to <see cref="DataPath"/>/Resources.</summary>
    public string? ResourcesPath { get; set; }

    public string Version { get; set; } = "1.0.0";

    public string PackageId { get; set; } = "com.corvane.game";

    public IRenderer Renderer { get; set; } = new HeadlessRenderer();

    public IAudioOutput Audio { get; set; } = new HeadlessAudioOutput();

    public IInput Input { get; set; } = new HeadlessInput();

    /// <summary>Opens a URL for real; headless runs leave it unset and only record the URL.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>Cap on one frame's unscaled delta (see <see cref="EngineLoop.MaximumDeltaTime"/>).</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3;

    /// <summary>Seed of <see cref="EngineRandom"/>; null seeds from the system.</summary>
    public int? RandomSeed { get; set; }
}
