using System.Numerics;
using Corvane.Desktop.Backend;
using Corvane.Engine;

namespace Corvane.Desktop;

/// <summary>
/// The app's scenes: "boot" and "main", each holding one scene object. Later the boot object carries the boot
/// controller and the main object the Lua host; for now each shows what it is.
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
        Scenes.Register(Boot, () => Placeholder("Boot", $"Corvane {App.Version}\n正在启动…"));
        Scenes.Register(Main, () => Placeholder("Main", $"Corvane {App.Version}\nmain"));
        var camera = new SceneObject(CameraName);
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().BackgroundColor = Background;
        camera.DontDestroyOnLoad();
    }

    private static void Placeholder(string name, string text)
    {
        var obj = new SceneObject(name);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 32;
    }
}
