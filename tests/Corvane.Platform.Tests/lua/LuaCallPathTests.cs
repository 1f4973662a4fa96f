using Corvane.Lua;
using Corvane.Tests.Lua.Samples;

namespace Corvane.Tests.Lua;

/// <summary>
/// The lean call paths: wrappers by arity and result count, accessors checked by the index functions, and typed
/// code for members found at run time once they are in use. Each must fail as a Lua error at the script's line
/// and give the same answers before and after the switch to typed code.
/// </summary>
public sealed class LuaCallPathTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public LuaCallPathTests()
    {
        LuaSampleRegistration.Register(env);
        env.RegisterClass<Faulty>(c => c
            .Constructor((int value) => new Faulty(value))
            .Property("Broken", f => f.Broken, (f, v) => f.Broken = v)
            .StaticProperty("Shared", () => Faulty.Shared)
            .RawProperty("Many", c => c.Return(1, 2, 3), c => c.Return(4, 5, 6))
            .Method("Take", (Faulty f, int value, string text) => f.Take(value, text)));
        env.DoString("S = CS.Corvane.Tests.Lua.Samples Faulty = CS.Corvane.Tests.Lua.Faulty g = S.Greeter('x') c = S.Counter() f = Faulty(1)");
    }

    public void Dispose() => env.Dispose();

    private string Caught(string code) =>
        (string)env.DoString($"local ok, message = pcall(function()\n{code}\nend) assert(not ok, 'no error') return message", "calls")[0]!;

    public static TheoryData<string, string> Failures => new()
    {
        // Generated entries: a method of fixed arity, a getter, a setter, a static getter, a constructor.
        { "f:Take('x', 'y')", "bad argument #2 'value' to 'Corvane.Tests.Lua.Faulty.Take' (number expected, got string)" },
        { "local v = f.Broken", "the getter failed" },
        { "f.Broken = 'text'", "bad argument #2 to 'Corvane.Tests.Lua.Faulty.Broken' (number expected, got string)" },
        { "local v = Faulty.Shared", "no shared value" },
        { "Faulty(-1)", "negative (Parameter 'value')" },
        // Run-time lookup, before and after its typed code: a method, a property write, a constructor.
        { "for i = 1, 10 do pcall(c.Fail, c, 'warm') end c:Fail('told')", "told" },
        { "for i = 1, 10 do c.Name = 'n' end c.Name = {}", "bad argument #2 to 'Corvane.Tests.Lua.Samples.Counter.Name' (string expected, got table)" },
        { "for i = 1, 10 do S.Counter.Twice(i) end S.Counter.Twice('x')", "bad argument #1 'value' to 'Corvane.Tests.Lua.Samples.Counter.Twice' (number expected, got string)" },
        { "for i = 1, 10 do S.Counter(i) end S.Counter({})", "no overload of Corvane.Tests.Lua.Samples.Counter.new fits the arguments (table)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureIsALuaErrorAtTheScriptsLine(string code, string error)
    {
        string message = Caught(code);
        Assert.StartsWith("[string \"calls\"]:2: ", message);
        Assert.EndsWith(error, message);
        Assert.Equal(4L, env.DoString("return 2 + 2")[0]);
    }

    [Fact]
    public void ARawAccessorGivesItsFirstResultAndNoMore() =>
        Assert.Equal(new object?[] { 1L, 1L }, env.DoString("f.Many = 0 return f.Many, select('#', f.Many)"));

    [Fact]
    public void RunTimeMembersGiveTheSameAnswersBeforeAndAfterTheirTypedCode()
    {
        var rounds = env.DoString("""
            local p = S.Point(1, 2)
            local out = {}
            for i = 1, 8 do
              local c = S.Counter(i)
              c.Name = 'n' .. i
              S.Counter.Created = 100
              local ok, half = S.Counter.TryHalf(i)
              out[i] = table.concat({
                S.Counter.Optional(i), S.Counter.Optional(i, 1), S.Counter.Twice(i), c:Add(i), c:Add('!'),
                c.Name, c.count, c.ReadOnly, S.Counter.Created, S.Counter.Pick('Light'), S.Counter.Move(p, i).X,
                p:Sum(), tostring(ok), half, S.Counter.Join('-', i, i), S.Counter.Wide(i), S.Counter.Narrow(i + 0.5) }, ',')
            end
            return table.unpack(out)
            """);
        Assert.Equal(8, rounds.Length);
        for (int i = 1; i <= 8; i++)
        {
            string even = (i % 2 == 0).ToString().ToLowerInvariant();
            Assert.Equal($"{i + 5},{i + 1},{2 * i},{2 * i},n{i}!,n{i}!,{2 * i},{20 * i},100,2,{1 + i},3,{even},{i / 2},{i}-{i},{i},{i + 0.5}", rounds[i - 1]);
        }
    }

    [Fact]
    public void TextsPassCorrectlyWhileTheirAddressesAreReused()
    {
        // Each text is made, handed over, dropped and collected, so later texts often take an earlier one's place.
        // The words come round again at new addresses, more of them than the bridge keeps, so some share a slot.
        Assert.Equal(true, env.DoString("""
            local long = string.rep('长', 30)
            for i = 1, 3000 do
              local text = 'text ' .. i % 1500 .. (i % 3 == 0 and ' 文' or '')
              c.Name = text
              if c.Name ~= text then error('got ' .. c.Name .. ' for ' .. text) end
              g.Greeting = long .. i
              if g.Greeting ~= long .. i then error('long text changed') end
              text = nil
              if i % 10 == 0 then collectgarbage() end
            end
            return true
            """)[0]);
    }
}

/// <summary>A registered class whose members fail on demand.</summary>
public sealed class Faulty
{
    public Faulty(int value)
    {
        if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "negative");
    }

    public static int Shared => throw new InvalidOperationException("no shared value");

    public int Broken
    {
        get => throw new InvalidOperationException("the getter failed");
        set { }
    }

    public int Take(int value, string text) => value + text.Length;
}
