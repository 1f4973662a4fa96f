/*
 * Checks the bridge that lets Lua scripts use .NET classes through the global CS and lets the host
 * use Lua values in return. The constructor registers the sample classes and stores their
 * namespace in the Lua global S; the tests then run short scripts and compare what comes back,
 * with Lua integers arriving as long and floats as double. Members are reached through registered
 * entries or, where there are none, through run-time lookup, and both ways are covered.
 * Registration has to come before a script first touches a class. Some sample classes hold static
 * state that outlives a single test, so tests that count on it reset it first.
 */
using Corvane.Lua;
using Corvane.Tests.Lua.Samples;

namespace Corvane.Tests.Lua;

public sealed class LuaBridgeTests : IDisposable
{
    private const string Ns = "CS.Corvane.Tests.Lua.Samples";

    private readonly LuaEnvironment env = new();

    public LuaBridgeTests()
    {
        LuaSampleRegistration.Register(env);
        env.DoString($"S = {Ns}");
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Gives the first result only; a script that returns nothing and one that returns nil both
    /// give null.
    /// </summary>
    private object? Eval(string code) => env.DoString(code).FirstOrDefault();

    /// <summary>
    /// Runs the code under pcall and returns its error message. If the code succeeds, the assert
    /// outside the pcall raises 'no error' and DoString fails the test. The code is placed on one
    /// line with the closing end, so a Lua line comment in it would swallow the rest.
    /// </summary>
    private string Caught(string code) =>
        (string)env.DoString($"local ok, message = pcall(function() {code} end) assert(not ok, 'no error') return message")[0]!;

    // ---- lookup through CS ----

    [Fact]
    public void ClassesAreFoundByFullNameAndNamespacesAreTables()
    {
        Assert.Equal("table", Eval("return type(CS.Corvane.Tests)"));
        Assert.Equal(true, Eval($"return {Ns}.Counter == {Ns}.Counter"));
        // rawget skips metamethods, so the class must by now be stored in the namespace table
        // itself.
        Assert.Equal(true, Eval("return rawget(CS.Corvane.Tests.Lua.Samples, 'Counter') ~= nil"));
        Assert.Null(Eval($"return {Ns}.NoSuchClass"));
        Assert.Null(Eval("return CS.Nowhere"));
        Assert.Equal(typeof(Counter), Eval($"return {Ns}.Counter"));
        // Only the part before the first colon is compared, as the rest of the text is not fixed.
        Assert.Equal("Corvane.Tests.Lua.Samples.Counter", ((string)Eval($"return tostring({Ns}.Counter)")!).Split(':')[0]);
        Assert.Equal(true, Eval("return CS.System.Numerics.Vector3 ~= nil"));
    }

    [Fact]
    public void TypeofGivesTheClassWhichParametersOfTypeTypeReceive()
    {
        using var engine = new Corvane.Engine.HeadlessEngine();
        Assert.Equal(typeof(Counter), Eval($"return typeof({Ns}.Counter)"));
        Assert.Equal(true, Eval($"return typeof({Ns}.Counter) == {Ns}.Counter"));
        // Through the run-time lookup alone: the engine's non-generic component methods.
        env.DoString("go = CS.Corvane.Engine.SceneObject('a') cam = go:AddComponent(typeof(CS.Corvane.Engine.Camera))");
        var go = (Corvane.Engine.SceneObject)env["go"]!;
        Assert.Same(go.GetComponent<Corvane.Engine.Camera>(), env["cam"]);
        Assert.Equal(true, Eval("return go:GetComponent(typeof(CS.Corvane.Engine.Camera)) == cam and go:GetComponentInChildren(typeof(CS.Corvane.Engine.Camera)) == cam"));
        // The destroyed component is gone at once; no engine frame is stepped between the two
        // calls.
        Assert.Equal(true, Eval("cam:Destroy() return go:GetComponent(typeof(CS.Corvane.Engine.Camera)) == nil"));
        Assert.EndsWith("bad argument #1 to 'typeof' (a class of CS expected, got nil)", Caught("typeof(nil)"));
    }

    [Fact]
    public void RegisteredClassesUseTheirDeclaredEntries()
    {
        // The counter is static and may hold a value from another test. From zero, one call of
        // Square must leave 1, seen alike by host and script.
        Greeter.Calls = 0;
        Assert.Equal(81L, Eval("return S.Greeter.Square(9)"));
        Assert.Equal(1, Greeter.Calls);
        Assert.Equal(1L, Eval("return S.Greeter.Calls"));
        env.DoString("S.Greeter.Calls = 10");
        Assert.Equal(10, Greeter.Calls);
        Assert.Equal(3L, Eval("return S.Greeter.Version"));

        env.DoString("g = S.Greeter('Hi')");
        Assert.Equal("Hi, Ann", Eval("return g:Greet('Ann')"));
        // The argument's Lua type picks the overload: a string is greeted, while the number 3
        // repeats the greeting three times.
        Assert.Equal("HiHiHi", Eval("return g:Greet(3)"));
        env.DoString("g.Greeting = 'Yo'");
        Assert.Equal("Yo", ((Greeter)env["g"]!).Greeting);
        Assert.EndsWith("no overload of Corvane.Tests.Lua.Samples.Greeter.Greet fits the arguments (table)",
            Caught("g:Greet({})"));
        // Members without entries are still reached at run time.
        Assert.Equal(7L, Eval("return g.Hidden"));
    }

    [Fact]
    public void ARegisteredClassWithoutConstructorCannotBeConstructed()
    {
        Assert.EndsWith("Corvane.Tests.Lua.Samples.Animal cannot be constructed by scripts", Caught("S.Animal()"));
        Assert.EndsWith("Corvane.Engine.App cannot be constructed by scripts", Caught("CS.Corvane.Engine.App()"));
    }

    [Fact]
    public void AStaticClassIsRegisteredByItsType()
    {
        // A static class cannot be a type argument, hence the Type parameter. The entry adds 1 to
        // Dice.Roll, so 7 from Roll(6) proves that the script went through the entry and not
        // through run-time lookup.
        env.RegisterClass(typeof(Dice), c => c.Static("Roll", (int sides) => Dice.Roll(sides) + 1).Constant("Faces", 6));
        Assert.Equal(new object?[] { 7L, 6L }, env.DoString("return S.Dice.Roll(6), S.Dice.Faces"));
        Assert.EndsWith("Corvane.Tests.Lua.Samples.Dice cannot be constructed by scripts", Caught("S.Dice()"));
    }

    [Fact]
    public void TheSharedInstanceOfAGenericSingletonBaseIsFoundOnTheConcreteClass()
    {
        // rawequal ignores any equality metamethod, so both reads must give the very same Lua
        // object.
        Assert.Equal(new object?[] { 3L, true }, env.DoString("return S.Profile.Instance.volume, rawequal(S.Profile.Instance, S.Profile.Instance)"));
        Assert.Same(Profile.Instance, env.DoString("return S.Profile.Instance")[0]);
    }

    [Fact]
    public void InheritedMembersComeFromTheBaseEntryAndRunTimeLookup()
    {
        env["dog"] = new Dog();
        Assert.Equal("woof?", Eval("return dog:Sound()"));
        Assert.Equal("ball", Eval("return dog:Fetch()"));
    }

    [Fact]
    public void RegisteringAfterScriptsReachedAClassIsRefused()
    {
        // Reading the class is enough to count as reaching it; nothing has to be called or
        // constructed before registration is refused.
        env.DoString("local c = S.Counter");
        Assert.Throws<InvalidOperationException>(() => env.RegisterClass<Counter>(c => c.Static("X", () => 1)));
    }

    // ---- run-time lookup ----

    [Fact]
    public void StaticMembersConstantsAndConstructorsAreFoundAtRunTime()
    {
        Assert.Equal(8L, Eval("return S.Counter.Twice(4)"));
        Assert.Equal(99L, Eval("return S.Counter.Limit"));
        Assert.Equal("counter", Eval("return S.Counter.Label"));
        // Reset because the count is static; the two constructor calls below must then bring it to
        // 2.
        Counter.Created = 0;
        env.DoString("a = S.Counter() b = S.Counter(5)");
        Assert.Equal(2, Counter.Created);
        Assert.Equal(5, ((Counter)env["b"]!).count);
        env.DoString("S.Counter.Created = 40");
        Assert.Equal(40, Counter.Created);
        Assert.EndsWith("Corvane.Tests.Lua.Samples.Counter has no writable static member 'Instances'", Caught("S.Counter.Instances = 1"));
        // The refused write changed nothing: Instances still reports the 40 that was written
        // through Created.
        Assert.Equal(40L, Eval("return S.Counter.Instances"));
    }

    [Fact]
    public void InstanceMembersFieldsAndPropertiesAreFoundAtRunTime()
    {
        env["c"] = new Counter(2);
        // The count goes from 2 to 5 here. The string overload works on the name and the one with
        // a fraction returns 1 + 1.5, so count still reads 5 afterwards.
        Assert.Equal(5L, Eval("return c:Add(3)"));
        Assert.Equal("plain!", Eval("return c:Add('!')"));
        Assert.Equal(2.5, Eval("return c:Add(1, 1.5)"));
        Assert.Equal(5L, Eval("return c.count"));
        env.DoString("c.count = 7 c.Name = 'named'");
        var counter = (Counter)env["c"]!;
        Assert.Equal(7, counter.count);
        Assert.Equal("named", counter.Name);
        // ReadOnly is ten times count, so 70 shows that the script's write of 7 reached the host
        // object.
        Assert.Equal(70L, Eval("return c.ReadOnly"));
        Assert.EndsWith("has no writable member 'ReadOnly'", Caught("c.ReadOnly = 1"));
        Assert.Null(Eval("return c.NoSuchMember"));
        Assert.Equal(1L, Eval("return c:MakeInner().depth"));
        Assert.Equal(3L, Eval("return S.Counter.Inner().depth + 2"));
    }

    [Fact]
    public void OverloadsAreChosenByCountAndLuaTypes()
    {
        Assert.Equal("1,2,3", Eval("return S.Counter.Join(',', 1, 2, 3)"));
        Assert.Equal("", Eval("return S.Counter.Join(',')"));
        // The out parameter comes back as a second result after the method's own: 42 gives true
        // and 21.
        Assert.Equal(new object?[] { true, 21L }, env.DoString("return S.Counter.TryHalf(42)"));
        // With the second argument left out its default applies, giving 6; passing 2 gives 1 + 2 =
        // 3.
        Assert.Equal(6L, Eval("return S.Counter.Optional(1)"));
        Assert.Equal(3L, Eval("return S.Counter.Optional(1, 2)"));
        // A method without overloads takes its arguments as a Lua function does, and names the one that does not fit.
        Assert.EndsWith("bad argument #1 'a' to 'Corvane.Tests.Lua.Samples.Counter.Optional' (number expected, got string)", Caught("S.Counter.Optional('x')"));
        Assert.EndsWith("no overload of Corvane.Tests.Lua.Samples.Counter.Add fits the arguments (boolean)",
            Caught("S.Counter():Add(true)"));
    }

    /// <summary>
    /// Each value lies just outside what the parameter can hold: 2147483648 is one more than the
    /// largest Int32, a Byte takes 0 to 255, and 1e300 is far beyond Single. The value 1.5 is
    /// refused for an integer instead of being rounded.
    /// </summary>
    [Theory]
    [InlineData("S.Counter.Twice(2147483648)", "bad argument #1 'value' to 'Corvane.Tests.Lua.Samples.Counter.Twice' (number out of range for Int32)")]
    [InlineData("S.Counter.Small(256)", "(number out of range for Byte)")]
    [InlineData("S.Counter.Small(-1)", "(number out of range for Byte)")]
    [InlineData("S.Counter.Twice(1.5)", "(number has no integer representation)")]
    [InlineData("S.Counter.Narrow(1e300)", "number out of range for Single")]
    public void NumbersOutOfRangeAreRefused(string code, string problem) =>
        Assert.Contains(problem, Caught(code));

    /// <summary>
    /// Called with a colon, SetActive receives the object as argument 1, so its missing value is
    /// reported as argument 2.
    /// </summary>
    [Theory]
    [InlineData("S.Counter.Twice()", "bad argument #1 'value' to 'Corvane.Tests.Lua.Samples.Counter.Twice' (number expected, got no value)")]
    [InlineData("S.Counter.Narrow()", "bad argument #1 'value' to 'Corvane.Tests.Lua.Samples.Counter.Narrow' (number expected, got no value)")]
    [InlineData("CS.Corvane.Engine.SceneObject('x'):SetActive()", "bad argument #2 'value' to 'Corvane.Engine.SceneObject.SetActive' (boolean expected, got no value)")]
    public void AMissingValueArgumentIsAnErrorNamingClassMemberAndParameter(string code, string error)
    {
        using var engine = new Corvane.Engine.HeadlessEngine();
        Assert.EndsWith(error, Caught(code));
    }

    [Fact]
    public void ExtraArgumentsAreIgnoredAndAMissingReferenceIsNil()
    {
        using var engine = new Corvane.Engine.HeadlessEngine();
        Assert.Equal(4L, Eval("return S.Counter.Twice(2, 'extra', {})"));
        Assert.Equal("", Eval("return S.Counter.Join()"));
        // An explicit nil counts as false for a boolean parameter, whereas leaving the argument
        // out is an error.
        Assert.Equal(new object?[] { false, true }, env.DoString("local o = CS.Corvane.Engine.SceneObject('x') o:SetActive(nil) local off = o.ActiveSelf o:SetActive(true, 1) return off, o.ActiveSelf"));
    }

    /// <summary>
    /// A float with a whole value, such as 2.0, is accepted for an integer parameter. A Single
    /// result stays a Lua float even when it is whole, so Narrow(2) has the math type "float".
    /// </summary>
    [Theory]
    [InlineData("return S.Counter.Twice(2.0)", 4L)]
    [InlineData("return S.Counter.Wide(math.maxinteger)", long.MaxValue)]
    [InlineData("return S.Counter.Small(255)", 255L)]
    [InlineData("return S.Counter.Narrow(0.5)", 0.5)]
    [InlineData("return math.type(S.Counter.Narrow(2))", "float")]
    public void NumbersConvertBothWays(string code, object expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void EnumerationsAreNumbersWithTheirNamesOnTheClass()
    {
        Assert.Equal(40L, Eval("return S.Shade.Bright"));
        Assert.Equal(2L, Eval("return S.Counter.Pick(S.Shade.Light)"));
        // A string is accepted for an enumeration parameter and looked up by member name; an
        // unknown name is an error.
        Assert.Equal(1L, Eval("return S.Counter.Pick('Dark')"));
        Assert.Contains("Shade has no member 'Pale'", Caught("S.Counter.Pick('Pale')"));
    }

    [Fact]
    public void ValueRecordsAreCopies()
    {
        // Move returns a new point with X = 1 + 10. Setting q.X to 0 then changes only q, whose
        // sum is 0 + 2, while p.X remains 1.
        env.DoString("p = S.Point(1, 2) q = S.Counter.Move(p, 10)");
        Assert.Equal(new Point(11, 2), env["q"]);
        env.DoString("q.X = 0");
        Assert.Equal(0L, Eval("return q.X"));
        Assert.Equal(2L, Eval("return q:Sum()"));
        Assert.Equal(1L, Eval("return p.X"));
        Assert.Equal(0L, Eval("return S.Point().X"));

        // A record the host handed over is the script's own copy.
        var reply = new Reply { code = 5, content = "hello" };
        env["r"] = reply;
        env.DoString("r.code = 6 r.content = 'changed'");
        Assert.Equal(5, reply.code);
        Assert.Equal(6L, Eval("return r.code"));
        Assert.Equal("changed", Eval("return r.content"));
        Assert.Equal(0L, Eval("return S.Reply().code"));
    }

    [Fact]
    public void HostObjectsKeepTheirIdentityAndCompareEqual()
    {
        var counter = new Counter();
        env["a"] = counter;
        env["b"] = counter;
        Assert.Equal(true, Eval("return rawequal(a, b)"));
        env.DoString("t = { [a] = 'found' }");
        // Lua finds object keys by identity, so handing the same counter over again must give the
        // same Lua object for t[c] to find the entry.
        env["c"] = counter;
        Assert.Equal("found", Eval("return t[c]"));
        // These are two separate copies, so they can be equal only by value.
        Assert.Equal(true, Eval("return S.Point(1, 2) == S.Point(1, 2)"));
        Assert.Equal("Corvane.Tests.Lua.Samples.Counter", Eval("return tostring(a)"));
        Assert.Same(counter, env["a"]);
    }

    [Fact]
    public void TheMetatableOfAHostObjectIsTheOneScriptsSee()
    {
        var counter = new Counter();
        env["c"] = counter;
        var metatable = env.MetatableOf(counter);
        Assert.NotNull(metatable);
        env["m"] = metatable;
        Assert.Equal(true, Eval("return getmetatable(c) == m and m.__name == 'Corvane.Tests.Lua.Samples.Counter'"));
        Assert.Null(env.MetatableOf(5));
    }

    [Fact]
    public void ReleasedObjectsAreLetGo()
    {
        // The counter is created in a separate method so that no local variable in this one keeps
        // it alive.
        var weak = Hand(env);
        // Lua runs an object's finalizer in one collection and can free the object only in a later
        // one, hence two calls. The .NET collection comes after them, once the Lua side has let go
        // of the counter.
        env.CollectGarbage();
        env.CollectGarbage();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Inlining could place the counter in the caller's frame, where it might stay reachable during
    /// the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Counter> Hand(LuaEnvironment env)
    {
        var counter = new Counter();
        env["held"] = counter;
        env.DoString("held = nil");
        return new WeakReference<Counter>(counter);
    }

    [Fact]
    public void ListsAreIndexedFromZeroAndHaveALength()
    {
        env["list"] = new List<int> { 4, 5, 6 };
        // Host lists keep their zero-based index, and reading past the end gives nil instead of an
        // error.
        Assert.Equal(new object?[] { 4L, 6L, 3L, null }, env.DoString("return list[0], list[2], #list, list[3]"));
        // The write goes to the host's own list; unlike a value record, it is not copied.
        env.DoString("list[1] = 50");
        Assert.Equal(50, ((List<int>)env["list"]!)[1]);
        Assert.Equal(3L, Eval("return list.Count"));
    }

    [Fact]
    public void ByteArraysAreBinarySafeStrings()
    {
        // The data has zero bytes and the pair C3 28, which is not valid UTF-8, so passing it
        // through text decoding would damage it.
        byte[] data = [0, 1, 2, 0xFF, 0xC3, 0x28, 0, 10];
        env["bytes"] = data;
        // Here the bytes are a Lua string, which counts from 1: byte(4) is the FF at index 3 of
        // the array.
        Assert.Equal(new object?[] { 8L, 0L, 255L }, env.DoString("return #bytes, bytes:byte(1), bytes:byte(4)"));
        env.DoString("g = S.Greeter('x') back = g:Echo(bytes .. '\\0')");
        // Asking for byte[] gives the raw bytes, including the zero that the script appended.
        Assert.Equal([.. data, 0], env.GetGlobal<byte[]>("back"));
        Assert.Equal(true, Eval("return g:Echo(back) == back"));
        Assert.Equal("héllo", Eval("return 'h\\xC3\\xA9llo'"));
    }

    // ---- delegates and interfaces ----

    [Fact]
    public void LuaFunctionsBecomeDelegatesOfTheParameterType()
    {
        Assert.Equal(15L, Eval("return S.Callbacks.Run(function(v) return v * 3 end, 5)"));
        env.DoString("seen = nil S.Callbacks.Each(function(s) seen = s end, 'each')");
        Assert.Equal("each", env["seen"]);
        // The function returns a + #b + 1, so 4 means that the host passed a number and a text
        // whose sum of value and length is 3.
        Assert.Equal(4L, Eval("return S.Callbacks.Custom(function(a, b) return a + #b + 1 end)"));
        Assert.Equal(14L, Eval("local d = S.Callbacks.MakeDoubler() return d(7)"));

        // Handed back, a delegate made from a function is that function again.
        env.DoString("f = function() end S.Callbacks.Keep(f)");
        Assert.Equal(true, Eval("return S.Callbacks.Stored == f"));

        // An error in the function surfaces where the host calls it.
        env.DoString("S.Callbacks.Keep(function() error('from lua', 0) end)");
        Assert.Equal("from lua", Assert.Throws<LuaScriptException>(() => Callbacks.Stored!()).Message);
        Assert.Contains("bad result", Caught("S.Callbacks.Run(function() return 'x' end, 1)"));
    }

    [Fact]
    public void RegisteredDelegateParametersAndRecordsReachTheScript()
    {
        env.DoString("g = S.Greeter('x') got = nil g:Listen(function(r) got = r end)");
        var greeter = (Greeter)env["g"]!;
        greeter.Fire(3, "payload");
        Assert.Equal(new object?[] { 3L, "payload" }, env.DoString("return got.code, got.content"));
    }

    [Fact]
    public void TablesStandForHostInterfaces()
    {
        // The functions are declared with a colon, so the table itself comes first and the host's
        // argument second. With IsCompleted true, Tween returns the 9 from OnTweenComplete; with
        // false it returns -1.
        env.DoString("calls = {} listener = { IsCompleted = true }" +
            " function listener:OnTweenStart(t) calls[#calls + 1] = 'start ' .. t end" +
            " function listener:OnTweenUpdate(t) calls[#calls + 1] = 'update' end" +
            " function listener:OnTweenComplete(t) return 9 end");
        Assert.Equal(9L, Eval("return S.Callbacks.Tween(listener)"));
        Assert.Equal(new object?[] { "start t", "update" }, env.DoString("return calls[1], calls[2]"));
        env.DoString("listener.IsCompleted = false");
        Assert.Equal(-1L, Eval("return S.Callbacks.Tween(listener)"));

        // A table lacking some functions still converts to the interface; the error comes only
        // when a missing one is called.
        env.DoString("partial = { OnTweenStart = function() end }");
        Assert.Equal("no such function OnTweenUpdate", Caught("S.Callbacks.Tween(partial)"));
        var proxy = env.GetGlobal<ITweenListener>("partial");
        Assert.Equal("no such function OnTweenUpdate", Assert.Throws<LuaScriptException>(() => proxy.OnTweenUpdate("t")).Message);
        // Converting the same table again gives an equal proxy, and a proxy handed back to Lua
        // becomes the original table.
        Assert.Equal(proxy, env.GetGlobal<ITweenListener>("partial"));
        env["back"] = proxy;
        Assert.Equal(true, Eval("return back == partial"));
    }

    [Fact]
    public void AHandWrittenAdapterTakesThePlaceOfTheProxy()
    {
        env.RegisterInterface<ITweenListener>(table => new CountingListener(table));
        // An empty table has none of the interface's functions, so the default proxy would fail
        // here; a result of 1 can only come from the adapter.
        Assert.Equal(1L, Eval("return S.Callbacks.Tween({})"));
    }

    private sealed class CountingListener(LuaTable table) : ITweenListener
    {
        private int calls;

        /// <summary>
        /// True while the table has no field x, as with the empty table used in the test.
        /// </summary>
        public bool IsCompleted => table.Get<object?>("x") is null;

        public void OnTweenStart(object tweener) => calls++;

        public void OnTweenUpdate(object tweener) => calls++;

        /// <summary>
        /// One start and one update make calls 2, and 2 / 2 gives the 1 that the test expects.
        /// </summary>
        public int OnTweenComplete(object tweener) => calls / 2;
    }

    [Fact]
    public void HostExceptionsInMembersAreLuaErrors()
    {
        env["c"] = new Counter();
        Assert.EndsWith("told to fail", Caught("c:Fail('told to fail')"));
        // A dot in place of the colon makes 5 the object itself, so the error names argument 1.
        // The registered class below reports the same mistake in the same form.
        Assert.EndsWith("bad argument #1 to 'Corvane.Tests.Lua.Samples.Counter.Add' (Corvane.Tests.Lua.Samples.Counter expected, got number)",
            Caught("c.Add(5)"));
        Assert.EndsWith("bad argument #1 to 'Corvane.Tests.Lua.Samples.Greeter.Echo' (Corvane.Tests.Lua.Samples.Greeter expected, got string)",
            Caught("S.Greeter('x').Echo('y')"));
    }
}
