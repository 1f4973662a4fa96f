/*
 * Checks how a scroll bar that Lua scripts extend is built from a UI package, and what its
 * metatable does over its life. The constructor registers the script bindings, writes a
 * one-component package below the engine's resources folder and adds it, which has to happen
 * before a test can create the component. The building tests set the factory for the package's
 * extension name and put a value in the bar's Data slot; creating the component then consumes that
 * slot and looks for OnBind in it.
 */
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Lua;
using Corvane.Ui;

namespace Corvane.Tests.LuahostBinding;

public sealed class GLuaScrollBarTests : IDisposable
{
    private const string Package = """
        <package>
          <component name="bar" kind="progress" extension="luaBar" max="10" value="4">
            <rect name="bar" width="100" height="8"/>
          </component>
        </package>
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so ResourcesPath is ready when the
    /// package is written.
    /// </summary>
    private readonly HeadlessEngine engine = new();
    /// <summary>
    /// This environment is shared and outlives the test; Dispose ends only the engine.
    /// </summary>
    private readonly LuaEnvironment env = LuaEnvironment.Shared;

    public GLuaScrollBarTests()
    {
        // As the Lua host does before any script runs.
        SGame.ScriptBindings.Register(env);
        string folder = Path.Combine(engine.ResourcesPath, "UI");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "bars.xml"), Package);
        UiPackages.Add("bars");
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ABarBuiltFromItsPackageHandsItselfToTheScriptTable()
    {
        // The scripts set the extension factory and fill the data slot, as a game screen does.
        var results = env.DoString("""
            local Ui = CS.Corvane.Ui
            local seen = {}
            local script = {}
            function script.OnBind(bar)
              seen.bar, seen.value, seen.slot, seen.fill = bar, bar.Value, bar.Data, bar:GetChild('bar').Width
              bar.luaClass = script
            end
            Ui.UiPackages.SetExtension('luaBar', function()
              local bar = Ui.GLuaScrollBar()
              bar.Data = script
              return bar
            end)
            local made = Ui.UiPackages.Create('bars', 'bar')
            return made, rawequal(seen.bar, made), seen.value, seen.slot, seen.fill, rawequal(made.luaClass, script)
            """);
        // The fill child is 100 wide and the value is 4 of 10, so the script sees 100 * 4 / 10 =
        // 40. Lua numbers arrive as doubles.
        var bar = Assert.IsType<GLuaScrollBar>(results[0]);
        // OnBind sees the bar built from its XML, with the slot already consumed.
        Assert.Equal(new object?[] { true, 4.0, null, 40.0, true }, results[1..]);
        Assert.Null(bar.Data);
        Assert.IsType<LuaTable>(bar.luaClass);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ OnBind = function(bar) error('script fault') end }")]
    [InlineData("'not a table'")]
    [InlineData("{ OnBind = 5 }")]
    [InlineData("{ OnBind = 'OnBind' }")]
    [InlineData("{ OnBind = {} }")]
    public void WithoutAWorkingOnBindTheBarIsStillBuiltAndItsSlotEmptied(string slot)
    {
        using var capture = LogCapture.Start();
        // The slot text is pasted in as Lua source, so each row becomes a table, a string or a
        // table with an unusable OnBind.
        using var make = env.LoadString($$"""
            local bar = CS.Corvane.Ui.GLuaScrollBar()
            bar.Data = {{slot}}
            return bar
            """);
        UiPackages.SetExtension("luaBar", () => (GLuaScrollBar)make.Call()[0]!);
        var bar = Assert.IsType<GLuaScrollBar>(UiPackages.Create("bars", "bar"));
        Assert.Equal((10, 4), (bar.Max, bar.Value));
        Assert.Null(bar.Data);
        // Even the row whose OnBind raises an error leaves no log entry and no engine failure.
        Assert.Empty(capture.Entries);
        Assert.Empty(engine.Failures);
    }

    [Fact]
    public void TheMetatableIsTheScriptSideOneFetchedOnceAndReleasedAtDisposal()
    {
        var bar = new GLuaScrollBar();
        using var getMetatable = env.LoadString("return getmetatable(...)");
        var fromScript = Assert.IsType<LuaTable>(getMetatable.Call(bar)[0]);

        var first = Assert.IsType<LuaTable>(bar.GetMetatable());
        // Equal accepts two wrappers of one Lua table, while Same demands the very object that the
        // first call returned.
        Assert.Equal(fromScript, first);
        Assert.Same(first, bar.GetMetatable());

        bar.Dispose();
        // The caller still holds the table, yet disposing the bar releases it. The second Dispose
        // below must pass quietly.
        Assert.Throws<ObjectDisposedException>(() => first["__name"]);
        bar.Dispose();
    }
}
