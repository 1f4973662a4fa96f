/*
 * Drives scene objects from Lua and checks the results from both sides, since objects the script
 * stores in globals are read back through Env as the same C# instances. The first tests cover the
 * hierarchy, components and the errors of typeof. The last one writes resource files, starts a
 * boot script and runs engine frames to follow a pooled object from allocation to recycling and
 * reuse. Its script and the C# code communicate through Lua globals such as watched and returned.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game;
using SGame;

namespace Corvane.Tests.LuaHost;

/// <summary>Scripts make, find, arrange and destroy scene objects and reach their components by a class from typeof.</summary>
public sealed class ScriptSceneTests : LuaHostFixture
{
    // A 4x2 PNG.
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAGUlEQVR4nGP4z8DwHwwZ/oMBAwwAWQ0gDAD+Jgz1tRC5LQAAAABJRU5ErkJggg==");

    public ScriptSceneTests()
    {
        ScriptBindings.Register(Env);
        // Sets short global names that the snippets of this class rely on. The boot script of the
        // pool test declares its own.
        Lua("SO, V3, Q = CS.Corvane.Engine.SceneObject, CS.System.Numerics.Vector3, CS.System.Numerics.Quaternion");
    }

    /// <summary>
    /// Returns the error raised by the code, and fails with 'no error' if there was none.
    /// </summary>
    private string Caught(string code) =>
        (string)Eval($"local ok, message = pcall(function() {code} end) assert(not ok, 'no error') return message")!;

    /// <summary>
    /// Writes a file below the resources folder, creating its parent folders first. The path
    /// includes the extension, while prefabs, clips and scripts refer to the resource without it.
    /// </summary>
    private void Resource(string path, byte[] bytes)
    {
        string file = Path.Combine(Engine.ResourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private void Resource(string path, string text) => Resource(path, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void ScriptsMakeNameFindActivateParentMoveAndDestroySceneObjects()
    {
        // The parent moves after the child is attached, so the child has to follow: 10 + 1 gives x
        // = 11, and the local y of 2 plus the translation of 1 gives 3.
        Lua("""
            parent = SO('parent')
            child = SO('child')
            child.Name = 'kid'
            child.Transform:SetParent(parent.Transform)
            parent.Transform.Position = V3(10, 0, 0)
            child.Transform.LocalPosition = V3(1, 2, 0)
            child.Transform:Translate(V3(0, 1, 0))
            """);
        var child = (SceneObject)Env["child"]!;
        Assert.Equal(new Vector3(11, 3, 0), child.Transform.Position);
        // Find goes by the current name, 'kid', and returns the same instance the script created.
        Assert.Same(child, Eval("return SO.Find('kid')"));
        Assert.Equal(new object?[] { "kid", 1L, true }, Lua("return parent.Transform:GetChild(0).SceneObject.Name, parent.Transform.ChildCount, child.Transform.Parent == parent.Transform"));

        // Find skips objects that are inactive through a parent. The child keeps its own
        // ActiveSelf and only ActiveInHierarchy turns false.
        Assert.Equal(new object?[] { null, true, false }, Lua("parent:SetActive(false) return SO.Find('kid'), child.ActiveSelf, child.ActiveInHierarchy"));
        // SO() without a name is called 'SceneObject'. Assigning Parent keeps the world position,
        // so the child stays at (11, 3, 0) although its new parent is elsewhere.
        Lua("parent:SetActive(true) other = SO() child.Transform.Parent = other.Transform");
        Assert.Equal("SceneObject", child.Transform.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(11, 3, 0), child.Transform.Position);

        // Destroying an object takes its children along at once. The former parent survives
        // because the child had already left it.
        Assert.Equal(new object?[] { false, false, true }, Lua("other:Destroy() return child.IsAlive, other.IsAlive, parent.IsAlive"));
        Assert.Null(Eval("return SO.Find('kid')"));
        Assert.DoesNotContain(child, Scenes.Roots);
    }

    [Fact]
    public void ScriptsAddFetchAndDestroyComponentsByTheClassThatTypeofGives()
    {
        // The renderer goes on the inner object and the controller on the outer one, so lookups on
        // the object itself and lookups through its children give different results.
        Lua("""
            go = SO('holder')
            inner = SO('inner')
            inner.Transform:SetParent(go.Transform)
            Ctl, Sr = typeof(CS.Corvane.Game.SGo2DCtl), typeof(CS.Corvane.Engine.SpriteRenderer)
            sr = inner:AddComponent(Sr)
            ctl = go:AddComponent(Ctl)
            """);
        var go = (SceneObject)Env["go"]!;
        // typeof hands back the real System.Type, which is what AddComponent and GetComponent
        // take.
        Assert.Equal(typeof(SGo2DCtl), Eval("return typeof(CS.Corvane.Game.SGo2DCtl)"));
        Assert.Same(go.GetComponent<SGo2DCtl>(), Env["ctl"]);
        // GetComponent looks only at the object itself, hence nil for the renderer. Asking for the
        // base class Component matches derived ones, and the count of 1 shows that the transform
        // is not among them.
        Assert.Equal(new object?[] { true, null, true, 1L, true, true },
            Lua("return go:GetComponent(Ctl) == ctl, go:GetComponent(Sr), go:GetComponentInChildren(Sr) == sr, #go:GetComponents(typeof(CS.Corvane.Engine.Component)), ctl.SceneObject == go, ctl.IsActiveAndEnabled"));

        // A component fetched by its class reaches its own members and the shared ones.
        Assert.Equal(new object?[] { true, false }, Lua("ctl:SetFlipX(true) local flip = go:GetComponent(Ctl).FlipX ctl.Enabled = false return flip, ctl.IsActiveAndEnabled"));

        // A destroyed component is gone from its object immediately, yet the script can still ask
        // it for IsAlive.
        Assert.Equal(new object?[] { null, false, true }, Lua("ctl:Destroy() return go:GetComponent(Ctl), ctl.IsAlive, go.IsAlive"));
        Assert.Null(go.GetComponent<SGo2DCtl>());
        Assert.Empty(Engine.Failures);
    }

    /// <summary>
    /// The message separates an explicit nil from a missing argument, and a namespace or CS itself
    /// from an ordinary table. In the last two rows typeof succeeds and AddComponent refuses: SDev
    /// is no component, and the base class Component cannot be added itself.
    /// </summary>
    [Theory]
    [InlineData("typeof(nil)", "bad argument #1 to 'typeof' (a class of CS expected, got nil)")]
    [InlineData("typeof()", "bad argument #1 to 'typeof' (a class of CS expected, got no value)")]
    [InlineData("typeof({})", "bad argument #1 to 'typeof' (a class of CS expected, got table)")]
    [InlineData("typeof('SGame.SWsMgr')", "bad argument #1 to 'typeof' (a class of CS expected, got string)")]
    [InlineData("typeof(CS.SGame)", "bad argument #1 to 'typeof' (a class of CS expected, got the namespace SGame)")]
    [InlineData("typeof(CS)", "bad argument #1 to 'typeof' (a class of CS expected, got CS itself)")]
    [InlineData("typeof(SO('x'))", "bad argument #1 to 'typeof' (a class of CS expected, got Corvane.Engine.SceneObject)")]
    [InlineData("SO('x'):AddComponent(typeof(CS.SGame.SDev))", "SGame.SDev is not a component class that can be added.")]
    [InlineData("SO('x'):AddComponent(typeof(CS.Corvane.Engine.Component))", "Corvane.Engine.Component is not a component class that can be added.")]
    public void TypeofAndAddComponentRefuseWhatIsNotAClassOrAComponent(string code, string error) =>
        Assert.Contains(error, Caught(code));

    [Fact]
    public void APooledControllerGoesThroughAllocAnimateAutoRecycleAndReuseFromLua()
    {
        // The files must exist before StartLua, because the boot script allocates the prefab and
        // looks up its sprite and animation as soon as it runs.
        Resource("Textures/tile.png", Png);
        Resource("Textures/other.png", Png);
        Resource("Animations/hero.json", """
            { "clips": [
                { "name": "idle", "length": 1.0, "frames": ["Textures/tile"] },
                { "name": "die", "length": 0.5, "loop": false, "frames": ["Textures/tile"] } ] }
            """);
        Resource("Prefabs/Tree.json", """
            { "name": "Tree", "components": [
                { "type": "SpriteRenderer", "sprite": "Textures/tile" },
                { "type": "Animator" },
                { "type": "Corvane.Game.SGo2DCtl" } ] }
            """);
        // EnvOnUpdate advances the watched controller by hand, then notes its alpha before testing
        // whether it is still active, so the value of the recycling frame is recorded too.
        // Clearing watched ends the tracking, and setting it again starts another round.
        CodeBundle(("boot", """
            local pool = CS.Corvane.Game.SGoPool.Instance
            local V3, Q = CS.System.Numerics.Vector3, CS.System.Numerics.Quaternion
            local Ctl = typeof(CS.Corvane.Game.SGo2DCtl)
            function spawn(x)
              local go = pool:AllocGo('Tree', V3(x, 0, 0), Q.Identity)
              return go, go:GetComponent(Ctl)
            end
            first, ctl = spawn(3)
            ctl:SetSprite('other')
            shown = ctl:GetSprite().Sprite.Name
            ctl:SetAni('hero')
            ctl:SetFlipX(true)
            ctl:SetAlpha(1)
            ctl:SetAutoRecycle(1, 0.5)
            alphas = {}
            function EnvOnUpdate(t)
              if not watched then return end
              watched:OnRecycleUpdate(0)
              alphas[#alphas + 1] = watched:GetSprite().Color.A
              if not watched.SceneObject.ActiveSelf then
                returned, busyThen, watched = t, pool:BusyCount('Tree'), nil
              end
            end
            watched = ctl
            ready = true
            """));
        StartLua();

        var first = (SceneObject)Env["first"]!;
        var ctl = first.GetComponent<SGo2DCtl>()!;
        // SetAni leaves the controller in 'idle', the first clip listed in hero.json.
        Assert.Equal(("other", "hero", "idle", true), (Env["shown"], ctl.GetAnimator()!.Controller!.Name, ctl.GetAnimator()!.CurrentState, ctl.FlipX));
        Assert.Equal(1L, Eval("return CS.Corvane.Game.SGoPool.Instance:BusyCount('Tree')"));

        // The fade runs from 1 to 0.5 over the second; the first frame after it returns the object.
        double start = EngineTime.TimeAsDouble;
        Engine.RunUntil(() => Env["returned"] is not null, maxFrames: 64, dt: Dt);
        // The object may not return before the full second has passed, and two frames of slack
        // cover the step at which the script notices it.
        Assert.InRange((double)Env["returned"]! - start, 1, 1 + 2 * Dt);
        var alphas = ((object?[])Lua("return table.unpack(alphas)")).Select(a => (double)a!).ToArray();
        // Pairs each alpha with the next one, so a single rise anywhere in the fade fails and
        // prints the whole series.
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First), string.Join(", ", alphas));
        Assert.Equal(0.5, alphas[^1], 3);
        // Read by the script in the frame the object went inactive, so the pool had already
        // released it by then.
        Assert.Equal(0L, Env["busyThen"]);
        Assert.False(first.ActiveSelf);

        // The next alloc reuses the instance at its new place; an animation's end returns it again.
        Assert.Equal(new object?[] { true, 0.5 }, Lua("second, ctl = spawn(7) watched = ctl returned = nil return rawequal(second, first), ctl:PlayToDead('die')"));
        // The recycled instance is active again and has been moved to the new position. PlayToDead
        // returned 0.5, the length of the 'die' clip, which does not loop.
        Assert.True(first.ActiveSelf);
        Assert.Equal(new Vector3(7, 0, 0), first.Transform.Position);
        Assert.Equal("die", ctl.GetAnimator()!.CurrentState);
        // The script set returned back to nil when it spawned again; otherwise this wait would end
        // at once on the value from the fade.
        Engine.RunUntil(() => Env["returned"] is not null, maxFrames: 32, dt: Dt);
        Assert.False(first.ActiveSelf);

        // A script returns a controller itself.
        Assert.Equal(new object?[] { 1L, 0L, false }, Lua("""
            local go, c = spawn(1)
            local busy = CS.Corvane.Game.SGoPool.Instance:BusyCount('Tree')
            CS.Corvane.Game.SGoPool.Instance:Recycle2DCtl(c)
            return busy, CS.Corvane.Game.SGoPool.Instance:BusyCount('Tree'), go.ActiveSelf
            """));
        // Errors in the frame callback would be collected here instead of stopping the run, so the
        // list is checked last.
        Assert.Empty(Engine.Failures);
    }
}
