namespace Corvane.Engine;

/// <summary>Application information and control of the current engine.</summary>
public static class App
{
    public static string Version => Loop.Options.Version;

    public static string PackageId => Loop.Options.PackageId;

    public static string PersistentDataPath => Loop.Options.PersistentDataPath;

    public static string PackagedAssetsPath => Loop.Options.PackagedAssetsPath;

    public static string DataPath => Loop.Options.DataPath;

    public static bool IsPaused => Loop.IsPaused;

    public static bool QuitRequested => Loop.QuitRequested;

    /// <summary>Frames per second the app aims for; -1 lets the platform choose.</summary>
    public static int TargetFrameRate
    {
        get => Loop.TargetFrameRate;
        set => Loop.TargetFrameRate = value;
    }

    /// <summary>0 turns vertical sync off; 1 waits for every blank.</summary>
    public static int VSyncCount
    {
        get => Loop.VSyncCount;
        set => Loop.VSyncCount = value;
    }

    /// <summary>URLs opened so far, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => Loop.OpenedUrls;

    /// <summary>Records the URL and hands it to the configured opener (none when headless).</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Loop.OpenUrl(url);
    }

    public static void Quit() => Loop.Quit();

    private static EngineLoop Loop => EngineLoop.Require();
}
