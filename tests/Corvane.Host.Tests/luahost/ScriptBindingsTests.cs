/*
 * Runs short Lua snippets against the global CS table and compares the values or error messages
 * that come back with what the C# side expects. The constructor registers the bindings and puts a
 * controller in the Lua global ctl, so a snippet can use both at once. Snippets that should
 * succeed go through Eval for one value or Lua for several, while expected failures go through
 * Caught, which hands the Lua error back as a string. Several tests then read host state such as
 * UiRoot, Attribution or Engine.Failures to see what the script call really did.
 */
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;
using SGame;

namespace Corvane.Tests.LuaHost;

/// <summary>What the scripts reach through CS: classes of every namespace, constructors, members and their rules.</summary>
public sealed class ScriptBindingsTests : LuaHostFixture
{
    /// <summary>
    /// Register has to come before any snippet, since CS is looked up in Env. xUnit builds the
    /// class anew for each test case, so the camera and ctl are set up again for each row of a
    /// theory.
    /// </summary>
    public ScriptBindingsTests()
    {
        ScriptBindings.Register(Env);
        new SceneObject("Main Camera").AddComponent<Camera>();
        Env["ctl"] = new SceneObject("Sprite").AddComponent<SGo2DCtl>();
    }

    /// <summary>
    /// Runs the code inside pcall and returns the error text. The assert sits outside the pcall, so
    /// code that succeeds raises 'no error' instead of passing unnoticed. The text may carry a
    /// position prefix, which is why callers compare only its end.
    /// </summary>
    private string Caught(string code) =>
        (string)Eval($"local ok, message = pcall(function() {code} end) assert(not ok, 'no error') return message")!;

    /// <summary>
    /// The type of an expected value matters as much as its number: a Lua integer arrives as long
    /// and a float as double, hence 18L but 9.0. Sqrt2 gives the squared distance, 1 + 4 + 4 = 9.
    /// Weighted({ 0, 0, 5 }) can only pick the third entry, which is index 2 counted from zero. In
    /// the luaWsResp row 'and' passes on msgAt, because 0 counts as true in Lua.
    /// </summary>
    public static TheoryData<string, object?> Snippets => new()
    {
        // SGame
        { "return CS.SGame.ELoading.LuaRun", 18L },
        { "return CS.SGame.ELoading.AdjustInit", 1L },
        { "return CS.SGame.ELoading.CheckUpdateEnd + CS.SGame.ELoading.LuaAddLoader", 26L },
        { "return CS.SGame.STracker.Instance:IsEnabled()", true },
        { "return rawequal(CS.SGame.STracker.Instance, CS.SGame.STracker.Instance)", true },
        { "return CS.SGame.STracker() ~= CS.SGame.STracker.Instance", true },
        { "local b = CS.SGame.SBootCtl() b.wsUri = 'ws://x/' return b.wsUri .. b.Store .. b.Platform", "ws://x/21" },
        { "return CS.SGame.luaWsResp().content == nil and CS.SGame.luaWsResp().msgAt", 0L },
        { "return CS.SGame.SLuaCtl.luaCodeBundle", null },
        { "return CS.SGame.SWs('ws://127.0.0.1:1/').isConnected", false },
        { "return CS.SGame.SGameNet.AccountUid", 0L },
        // Corvane.Common
        { "return CS.Corvane.Common.SHash.Md5StrLower('abc', 1)", SHash.Md5StrLower("abc", 1) },
        { "return CS.Corvane.Common.SHash.GetHmacSha1('data', 'key')", SHash.GetHmacSha1("data", "key") },
        { "local p = CS.Corvane.Common.PostStringResult() p.code = 5 p.text = 'x' return p.code .. p.text", "5x" },
        { "return CS.Corvane.Common.SUtil.Sqrt2(CS.System.Numerics.Vector3(1, 2, 2), CS.System.Numerics.Vector3(0, 0, 0))", 9.0 },
        { "return CS.Corvane.Common.SRand.Weighted({ 0, 0, 5 })", 2L },
        { "local c = CS.Corvane.Common.SRand.ChooseMany(7, 3) return c[0] + c[1] + c[2]", 7L },
        { "return CS.Corvane.Common.STime.Dt2At(CS.Corvane.Common.STime.UTCDT)", 0L },
        { "return CS.Corvane.Common.SDevice.GetMacAddress()", "" },
        { "local d = CS.Corvane.Common.SDownloader('http://127.0.0.1/f', 'f', 12, false) return d.Name .. d.Size", "f12" },
        { "return CS.Corvane.Common.SDownloadMgr():Add('http://127.0.0.1/f', 'f', 3, false, false)", true },
        { "return getmetatable(CS.Corvane.Common.WebRequestCert()).__name", "Corvane.Common.WebRequestCert" },
        { "return getmetatable(CS.WebRequestCert()).__name", "Corvane.Common.WebRequestCert" },
        { "return rawequal(CS.WebRequestCert, CS.Corvane.Common.WebRequestCert)", true },
        // Corvane.Exts
        { "local r = CS.Corvane.Exts.LoginResult() r.uid = 'u' return r.uid .. r.code", "u0" },
        { "return CS.Corvane.Exts.GpLoginResult().authCode", "" },
        { "return CS.Corvane.Exts.SFacebook.Instance:IsSupported()", true },
        // Corvane.Game
        { "local g = CS.Corvane.Game.GameEnv.Instance g:Init(4, 2, 3) return g.HalfTileSize", 2L },
        { "ctl:SetFlipX(true) return ctl.FlipX", true },
        { "return CS.Corvane.Game.SResourceMgr.Instance:GetPrefab('nothing here')", null },
        // beside the platform
        { "return CS.Corvane.Bundles.FrameworkBundleUtil.PLAY_ASSET_DELIVERY_PACKAGE_NAME", "bundles" },
        { "local b = CS.Corvane.Ui.UiButton() return CS.Corvane.Binding.UiEventProxy(b, b.OnClick).DefaultMode", 2L },
        { "local s = CS.Corvane.Ui.GLuaScrollBar() s.luaClass = 'cls' return s.luaClass", "cls" },
    };

    /// <summary>
    /// A null expectation matches a snippet that returns nil, so those rows also prove that reading
    /// the member raises nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void ScriptsReachMembersOfEveryNamespace(string code, object? expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Each name is called like a constructor. The class must still be reachable through CS,
    /// because the refusal has to come from the call and name the class in full, not from indexing
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("SGame.SGameNet")]
    [InlineData("Corvane.Common.SHttp")]
    [InlineData("Corvane.Common.SRand")]
    [InlineData("Corvane.Common.SUtil")]
    [InlineData("Corvane.Game.SDObject")]
    [InlineData("Corvane.Common.STimerMgrBase")]
    public void ClassesWithoutAConstructorCannotBeConstructed(string name) =>
        Assert.EndsWith($"{name} cannot be constructed by scripts", Caught($"CS.{name}()"));

    /// <summary>
    /// The message names the class and the member, and says 'static' when the write goes through
    /// the class itself, as with AccountUid. ctl.FlipX is refused although SetFlipX changes the
    /// same value, so scripts have to use the method.
    /// </summary>
    [Theory]
    [InlineData("CS.SGame.SBootCtl().AppSecret = 'x'", "SGame.SBootCtl has no writable member 'AppSecret'")]
    [InlineData("CS.Corvane.Game.GameEnv.Instance.TileSize = 1", "Corvane.Game.GameEnv has no writable member 'TileSize'")]
    [InlineData("ctl.FlipX = true", "Corvane.Game.SGo2DCtl has no writable member 'FlipX'")]
    [InlineData("CS.SGame.SGameNet.AccountUid = 1", "SGame.SGameNet has no writable static member 'AccountUid'")]
    public void ReadOnlyMembersRefuseWrites(string code, string error) => Assert.EndsWith(error, Caught(code));

    [Fact]
    public void OverloadsAreChosenByTheArgumentsAndAMisfitNamesClassAndMethod()
    {
        // Analytics has to be started before the events are logged: the CanTrack flag of SFirebase
        // is false until then.
        StartAnalytics();
        // The same method name is called with no value, an integer, a text and a fraction, so each
        // call has to find the overload that fits its arguments.
        Lua("local f = CS.Corvane.Exts.SFirebase.Instance f:LogEvent('a') f:LogEvent('b', 'p', 5) f:LogEvent('c', 'p', 'text') f:LogEvent('d', 'p', 1.5)");
        var events = Analytics.Calls.Where(c => c.Kind == "event").Select(c => (c.Name, c.Value)).ToArray();
        // The order of the calls is kept, and 1.5 must arrive whole: picking an integer overload
        // for it would lose the fraction.
        Assert.Equal([("a", null), ("b", 5), ("c", "text"), ("d", 1.5)], events);
        // The list in the message leaves out the object before the colon, so one boolean is shown.
        // GetHmacSha1 below is static and lists both of its arguments.
        Assert.EndsWith("no overload of Corvane.Exts.SFirebase.LogEvent fits the arguments (boolean)",
            Caught("CS.Corvane.Exts.SFirebase.Instance:LogEvent(true)"));
        Assert.EndsWith("no overload of Corvane.Common.SHash.GetHmacSha1 fits the arguments (table, string)",
            Caught("CS.Corvane.Common.SHash.GetHmacSha1({}, 'key')"));
    }

    /// <summary>
    /// Argument numbers count the object before the colon as #1, so the first declared parameter is
    /// #2. SetCollider(1, 0, 0) therefore supplies #1 to #4 and misses 'w' at #5. The last row
    /// passes an explicit nil where a table is required, and there the error names the parameter
    /// instead of a position.
    /// </summary>
    [Theory]
    [InlineData("CS.SGame.SBootCtl():SoundOn()", "bad argument #2 'on' to 'SGame.SBootCtl.SoundOn' (boolean expected, got no value)")]
    // A member of fixed arity is called through a wrapper that passes nil for what is missing.
    [InlineData("CS.Corvane.Game.GameEnv.Instance:Init(4, 2)", "bad argument #4 'recycleTileNum' to 'Corvane.Game.GameEnv.Init' (number expected, got nil)")]
    [InlineData("ctl:SetAlpha()", "bad argument #2 'a' to 'Corvane.Game.SGo2DCtl.SetAlpha' (number expected, got nil)")]
    [InlineData("ctl:SetCollider(1, 0, 0)", "bad argument #5 'w' to 'Corvane.Game.SGo2DCtl.SetCollider' (number expected, got no value)")]
    [InlineData("CS.Corvane.Common.SDownloadMgr():Add('http://127.0.0.1/f', 'f', 3, false)", "bad argument #6 'breakPoint' to 'Corvane.Common.SDownloadMgr.Add' (boolean expected, got no value)")]
    [InlineData("CS.Corvane.Exts.SAdjust.Instance:AddSessionCbParams(nil)", "(Parameter 'aParams')")]
    public void AMissingValueArgumentOrAMissingParameterTableIsAnError(string code, string error) =>
        Assert.EndsWith(error, Caught(code));

    [Fact]
    public void AFailedCallChangesNothingWhileExtraArgumentsAreIgnoredAndAMissingReferenceIsNil()
    {
        var root = Corvane.Ui.UiRoot.Instance;
        // The missing boolean must be rejected before the method body runs. Had it been read as
        // false, the sound would be off at the next assertion.
        Caught("CS.SGame.SBootCtl():SoundOn()");
        Assert.True(root.SoundEnabled);
        Lua("CS.SGame.SBootCtl():SoundOn(false, 'ignored')");
        Assert.False(root.SoundEnabled);
        // Both calls omit a reference argument and still succeed, unlike a missing boolean or
        // number: RecycleGo gets no object and TrackEvent no parameter table.
        Lua("CS.Corvane.Game.SGoPool.Instance:RecycleGo() CS.Corvane.Exts.SAdjust.Instance:TrackEvent('bare')");
        Caught("CS.Corvane.Exts.SAdjust.Instance:AddSessionCbParams()");
        Assert.Empty(Attribution.SessionParameters);
        // The one event is 'bare', so leaving out the table did not stop it from being recorded.
        Assert.Single(Attribution.Events);
        // Errors caught by pcall stay within the script and are not added to the engine's
        // failures.
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void TheAnalyticsStartFlagStaysPrivate()
    {
        // Reflection is needed because the property is not public. A rename makes GetProperty
        // return null, and the test then fails here at run time, not at compile time.
        var canTrack = typeof(Corvane.Exts.SFirebase).GetProperty("CanTrack", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.False(canTrack.CanWrite);
        Assert.Equal(false, canTrack.GetValue(Corvane.Exts.SFirebase.Instance));
        StartAnalytics();
        Assert.Equal(true, canTrack.GetValue(Corvane.Exts.SFirebase.Instance));
        // The flag is true by now, so a nil shows that the member is hidden from scripts and not
        // merely unset. Reading an unknown member gives nil, whereas writing one raises an error.
        Assert.Null(Eval("return CS.Corvane.Exts.SFirebase.Instance.CanTrack"));
    }

    [Fact]
    public void ValueRecordsReachTheScriptAsCopies()
    {
        var boot = SceneSingleton<SBootCtl>.Inst;
        boot.SafeRangeY = new System.Numerics.Vector2(1, 2);
        // A finished task lets the script read Result at once, without running any frames.
        Env["delivered"] = Task.FromResult(new luaWsResp { code = 4, content = "kept" });
        // Each read of SafeRangeY or Result gives the script a new copy. Setting v.X to 50 changes
        // only v, so a second read still gives 1.0, and r.code = 8 leaves the task's code at 4.
        // The 50 comes back as 50.0 because X is a float.
        Assert.Equal(new object?[] { 1.0, 50.0, 8L, 4L, "kept" }, Lua("""
            local v = CS.SGame.SBootCtl.Inst.SafeRangeY
            v.X = 50
            local r = delivered.Result
            r.code = 8
            return CS.SGame.SBootCtl.Inst.SafeRangeY.X, v.X, r.code, delivered.Result.code, delivered.Result.content
            """));
        Assert.Equal(new System.Numerics.Vector2(1, 2), boot.SafeRangeY);
    }

    /// <summary>
    /// Removal works only if the manager recognises f as the function it was given in Sub. The
    /// first update runs both subscriptions and brings n to 2, and the single UnSub must drop both:
    /// one left behind would make it 3.
    /// </summary>
    [Fact]
    public void AScriptCallbackUnsubscribesWithTheSameFunction() =>
        Assert.Equal(2L, Eval("""
            n = 0
            local m = CS.Corvane.Common.STimerMgr.TimerMgr('lua')
            local f = function(dt) n = n + 1 end
            m:Sub(f, 0) m:Sub(f, 0) m:DoUpdate(true)
            m:UnSub(f, 0) m:DoUpdate(true)
            return n
            """));

    [Fact]
    public void ScriptTablesPassAsTextParameters()
    {
        Lua("local a = CS.Corvane.Exts.SAdjust.Instance a:AddSessionCbParams({ lang = 'zh', level = 3 }) a:TrackEvent('tok', { k = 'v' }) a:TrackEvent('bare')");
        // Sorting by key is needed because Lua gives no fixed order when walking a table. The
        // number 3 arrives as the text "3".
        Assert.Equal([KeyValuePair.Create("lang", "zh"), KeyValuePair.Create("level", "3")], Attribution.SessionParameters.OrderBy(p => p.Key));
        Assert.Equal(["tok", "bare"], Attribution.Events.Select(e => e.EventToken));
        Assert.Equal([KeyValuePair.Create("k", "v")], Attribution.Events[0].CallbackParameters);
        // An omitted table leaves an empty parameter list, not null.
        Assert.Empty(Attribution.Events[1].CallbackParameters);
    }

    /// <summary>
    /// The observer is a plain table with only OnTweenStart. Its entry in calls is the tween's
    /// duration only if self is that very table; a copy or proxy would store false.
    /// </summary>
    [Fact]
    public void ATableServesAsTweenObserverAndAMissingFunctionFailsByName()
    {
        Lua("""
            calls = {}
            local observer = {}
            function observer:OnTweenStart(tween) calls[#calls + 1] = rawequal(self, observer) and tween.Duration end
            CS.Corvane.Ui.UiTween.To(0, 1, 1):SetObserver(observer)
            """);
        Engine.RunFrames(2, Dt);
        Assert.Equal(1.0, Eval("return calls[1]"));
        // The update callback is looked up by name when it is due, so its absence surfaces as a
        // failure in the engine's list and not as an error in the script. Two frames leave just
        // one entry.
        Assert.Equal("no such function OnTweenUpdate", Assert.Single(Engine.Failures).Message);
    }

    /// <summary>
    /// Covers three states of a table used as a task: finished, pending and lacking GetResult. A
    /// finished table needs no OnCompleted, and a GetException that returns nil or '' means
    /// success.
    /// </summary>
    [Fact]
    public void ATableServesAsScriptTask()
    {
        Lua("""
            local AsTask = CS.Corvane.Binding.ScriptTaskExtensions.AsTask
            done = AsTask({ IsCompleted = true, GetResult = function(self) return 42 end, GetException = function(self) return nil end })
            pending = { IsCompleted = false, GetResult = function(self) return 'later' end, GetException = function(self) return '' end }
            function pending:OnCompleted(continuation) resume = continuation end
            waiting = AsTask(pending)
            broken = AsTask({ IsCompleted = true, GetException = function(self) return nil end })
            """);
        Assert.Equal(42L, Eval("return done.Result"));
        Assert.Equal("no such function GetResult", Eval("return broken.Error"));
        Assert.Equal(false, Eval("return waiting.IsCompleted"));
        // The flag is set before the stored continuation is called, since the continuation reads
        // the outcome from the table.
        Lua("pending.IsCompleted = true resume()");
        Assert.Equal("later", Eval("return waiting.Result"));
    }
}
