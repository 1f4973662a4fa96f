/*
 * Runs the whole boot over a packaged "code" bundle and checks what its Lua entry module saw and
 * recorded. The constructor fills the static Env and registers the scene before StartBoot, because
 * the Lua host takes its interpreter from that field when the scene loads. Dispose clears the
 * statics again.
 */
using System.Text;
using Corvane.Bundles;
using Corvane.Engine;
using Corvane.Lua;
using Corvane.Tests.Boot;
using SGame;

namespace Corvane.Tests.LuaHost;

/// <summary>The whole road: the boot checks the root, finds the packaged "code" and loads "main", whose Lua host runs boot.</summary>
public sealed class LuaHandOffTests : BootFixture
{
    private readonly LuaEnvironment env = new();

    public LuaHandOffTests()
    {
        LuaHostFixture.OwnEnvLuaCtl.Env = env;
        Scenes.Register(SBootCtl.MainScene, () => new SceneObject("Main").AddComponent<LuaHostFixture.OwnEnvLuaCtl>());
    }

    [Fact]
    public void TheBootHandsOverToTheScriptsWhichSeeTheBootControllerAndGetFrames()
    {
        const string boot = """
            local ctl = CS.SGame.SBootCtl.Inst
            version = ctl.pkgVersion
            steps = CS.SGame.ELoading.LuaRun
            frames = 0
            function EnvOnUpdate(t) frames = frames + 1 end
            ready = true
            """;
        byte[] data = BundleWriter.CreateArchive([KeyValuePair.Create("Assets/Abs/code/boot.txt", Encoding.UTF8.GetBytes(boot))]);
        Package("1", (BundleWriter.Describe("code", "code_1.bundle", data), data));

        var controller = StartBoot();
        Drive(() => env["ready"] is true, "the entry module");
        // The chunk assigns ready in its last line, so the wait can end before any hook call; this
        // step gives EnvOnUpdate a frame to count.
        Engine.Step(Dt);

        // Compares the last four events, so whatever the boot reported earlier does not matter.
        Assert.Equal(["toMain", "addBuildin", "BeginLua", "runLua"], Events[^4..]);
        Assert.Equal(controller.pkgVersion, env["version"]);
        Assert.Equal(18L, env["steps"]);
        Assert.Equal(ELoading.LuaRun, Loading.Progress);
        Assert.True(Loading.Window!.Visible);
        Assert.True((long)env["frames"]! > 0);
        Assert.Empty(Engine.Failures);
    }

    public override void Dispose()
    {
        base.Dispose();
        LuaHostFixture.OwnEnvLuaCtl.Env = null;
        SLuaCtl.luaCodeBundle = null;
        // Disposed last, after the base teardown and after the static no longer points to it.
        env.Dispose();
    }
}
