using System.Numerics;
using Corvane.Engine;
using SGame;

namespace Corvane.Desktop;

/// <summary>
/// The app's scenes: "boot", whose object carries the boot controller (it stays across the change to "main"), and
/// "main", whose object carries the Lua host that runs the downloaded scripts.
/// </summary>
public static class AppScenes
{
    public const string Boot = "boot";
    public const string Main = "main";
    public const string CameraName = "Main Camera";

    public static readonly Color Background = new(0.08f, 0.09f, 0.12f);

    /// <summary>Registers both scenes and makes the camera, which stays across scene loads.</summary>
    public static void Register()
    {
        Scenes.Register(Boot, BuildBoot);
        Scenes.Register(Main, BuildMain);
        var camera = new SceneObject(CameraName);
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().BackgroundColor = Background;
        camera.DontDestroyOnLoad();
    }

    /// <summary>The boot controller opens the loading window (the UI drawn over the frame) and runs the start-up.</summary>
    private static void BuildBoot() => new SceneObject("Boot").AddComponent<SBootCtl>();

    private static void BuildMain()
    {
        StartupWork.AwaitLua();
        new SceneObject("Main").AddComponent<SLuaCtl>();
    }
}
