using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvane.Bench.Lua;
using Corvane.Logging;
using Corvane.Lua;
using KeraLua;
using LuaFunction = Corvane.Lua.LuaFunction;

// Lua-to-C# calls through the bridge beside raw KeraLua C functions doing the same work in the same state: a static
// call, a property read, a three-argument method and a text property write, each through a generated entry and
// through the run-time lookup; then the frame hook, a Lua function called from C# once per frame. A round runs each
// variant once, in turn; a time is the median over the rounds of the time per call, and a ratio the median over the
// rounds of that round's ratio, so load that comes and goes on the machine touches both sides of a ratio alike.
// Bytes are those this thread allocated per call.
const int Calls = 20_000;
const int Rounds = 151;

LogManager.Level = LogLevel.Off;
LogManager.ConsoleEnabled = false;

// The benchmark's own classes stand for the host's, which the sandbox opens to scripts.
LuaSandbox.AllowAssembly(typeof(Registered).Assembly);
using var env = new LuaEnvironment();
env.RegisterClass<Registered>(c => c
    .Static("Square", (int value) => Registered.Square(value))
    .Property("Count", r => r.Count)
    .Property("Text", r => r.Text, (r, text) => r.Text = text)
    .Method("Mix", (Registered r, int a, double b, bool c) => r.Mix(a, b, c)));
Raw.Install(env.State);
env["reg"] = new Registered();
env["look"] = new Looked();
// Handed over as values, so the classes need no name under CS.
env["Registered"] = typeof(Registered);
env["Looked"] = typeof(Looked);

// The raw object finds a member by name in a table, as any binding of a class with several members must; for the
// property cases the leanest raw form, one known key compared with rawequal, is measured as well.
var cases = new (string Name, string Raw, string Generated, string Lookup, string? OneKey)[]
{
    ("static call", "local f = rawSquare for i = 1, n do local r = f(i) end",
        "local f = Registered.Square for i = 1, n do local r = f(i) end",
        "local f = Looked.Square for i = 1, n do local r = f(i) end", null),
    ("property get", "local o = raw for i = 1, n do local c = o.Count end",
        "local o = reg for i = 1, n do local c = o.Count end",
        "local o = look for i = 1, n do local c = o.Count end",
        "local o = rawOneKey for i = 1, n do local c = o.Count end"),
    ("three-argument method", "local o = raw for i = 1, n do local r = o:Mix(i, 0.5, true) end",
        "local o = reg for i = 1, n do local r = o:Mix(i, 0.5, true) end",
        "local o = look for i = 1, n do local r = o:Mix(i, 0.5, true) end", null),
    ("text property set", "local o, s = raw, 'hello' for i = 1, n do o.Text = s end",
        "local o, s = reg, 'hello' for i = 1, n do o.Text = s end",
        "local o, s = look, 'hello' for i = 1, n do o.Text = s end",
        "local o, s = rawOneKey, 'hello' for i = 1, n do o.Text = s end"),
};

Console.WriteLine($"{Calls} calls per round, median of {Rounds} rounds (ns per call; B allocated per call)");
foreach (var (name, raw, generated, lookup, oneKey) in cases)
{
    var results = Measure(env, oneKey is null ? [raw, generated, lookup] : [raw, generated, lookup, oneKey]);
    var r = results[0];
    Console.WriteLine($"{name}: raw KeraLua {r.Ns:F1} ns ({r.Bytes:F1} B)");
    Report("  generated entry", results[1], r, 1.5);
    Report("  run-time lookup", results[2], r, 2.5);
    if (oneKey is null) continue;
    var floor = results[3];
    Console.WriteLine($"  beside raw with one key by rawequal ({floor.Ns:F1} ns): generated {Ratio(results[1], floor):F2}x, run-time {Ratio(results[2], floor):F2}x");
}

// The frame hook: the host calls the script's function with the frame time.
env.DoString("function EnvOnUpdate(t) last = t end");
var hook = env.GetGlobal<Action<float>>("EnvOnUpdate");
int rawHook = Raw.Reference(env.State, "EnvOnUpdate");
var hooks = MeasureHost([() => Raw.CallHook(env.State, rawHook, 1.5f), () => hook(1.5f)]);
Console.WriteLine($"frame hook: raw KeraLua {hooks[0].Ns:F1} ns ({hooks[0].Bytes:F1} B)");
Report("  bridge delegate", hooks[1], hooks[0], null);

static double Ratio(Result result, Result raw) => Median(result.Times.Zip(raw.Times, (a, b) => a / b).ToList());

static void Report(string label, Result result, Result raw, double? goal)
{
    double ratio = Ratio(result, raw);
    string verdict = goal is { } g ? $" (goal <= {g:F1}x: {(ratio <= g ? "met" : "MISSED")})" : "";
    Console.WriteLine($"{label}: {result.Ns:F1} ns = {ratio:F2}x raw{verdict}; {result.Bytes:F1} B per call");
}

// Runs each loop once per round, in turn, so drift touches all alike.
static Result[] Measure(LuaEnvironment env, string[] loops)
{
    var functions = loops.Select(code => (LuaFunction)env.DoString($"return function(n) {code} end")[0]!).ToArray();
    foreach (var f in functions) f.Invoke(Calls);
    return MeasureHost(functions.Select(f => (Action)(() => f.Invoke(Calls))).ToArray(), perRound: 1);
}

// perRound: how many host calls one round makes (1 for a Lua loop of Calls iterations, Calls for host calls).
static Result[] MeasureHost(Action[] runs, int perRound = Calls)
{
    var times = runs.Select(_ => new List<double>()).ToArray();
    var bytes = runs.Select(_ => new List<double>()).ToArray();
    for (int round = -10; round < Rounds; round++)
    {
        for (int k = 0; k < runs.Length; k++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < perRound; i++) runs[k]();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (round < 0) continue;
            times[k].Add(elapsed / Calls);
            bytes[k].Add((double)used / Calls);
        }
    }
    return times.Select((t, k) => new Result(Median(t), Median(bytes[k]), t)).ToArray();
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    int mid = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}

namespace Corvane.Bench.Lua
{
    internal readonly record struct Result(double Ns, double Bytes, List<double> Times);

    /// <summary>Declared to the bridge: its members are generated entries.</summary>
    public sealed class Registered
    {
        public static int Square(int value) => value * value;

        public int Count { get; set; } = 3;

        public string Text { get; set; } = "";

        public double Mix(int a, double b, bool c) => c ? a + b : a - b;
    }

    /// <summary>The same members, found by the run-time lookup.</summary>
    public sealed class Looked
    {
        public static int Square(int value) => value * value;

        public int Count { get; set; } = 3;

        public string Text { get; set; } = "";

        public double Mix(int a, double b, bool c) => c ? a + b : a - b;
    }

    /// <summary>
    /// The same work as KeraLua C functions, written the lean way: no error handling (a Lua error raised here would
    /// unwind managed frames), an object as a userdata holding its index, methods as plain C functions. The object
    /// "raw" finds its members by name in a table (property numbers, method functions); "rawOneKey" knows one
    /// readable and one writable key and compares with rawequal.
    /// </summary>
    internal static class Raw
    {
        private const int CountMember = 1;
        private const int TextMember = 2;

        private static readonly List<Registered> objects = [new()];
        private static readonly KeraLua.LuaFunction square = Square;
        private static readonly KeraLua.LuaFunction index = Index;
        private static readonly KeraLua.LuaFunction newIndex = NewIndex;
        private static readonly KeraLua.LuaFunction oneKeyIndex = OneKeyIndex;
        private static readonly KeraLua.LuaFunction oneKeyNewIndex = OneKeyNewIndex;
        private static readonly KeraLua.LuaFunction mix = Mix;

        public static void Install(KeraLua.Lua lua)
        {
            lua.Register("rawSquare", square);

            NewObject(lua);
            lua.NewTable();
            lua.PushString("__index");
            Members(lua);
            lua.PushCClosure(index, 1);
            lua.RawSet(-3);
            lua.PushString("__newindex");
            Members(lua);
            lua.PushCClosure(newIndex, 1);
            lua.RawSet(-3);
            lua.SetMetaTable(-2);
            lua.SetGlobal("raw");

            NewObject(lua);
            lua.NewTable();
            lua.PushString("__index");
            lua.PushString("Count");
            lua.PushCClosure(oneKeyIndex, 1);
            lua.RawSet(-3);
            lua.PushString("__newindex");
            lua.PushString("Text");
            lua.PushCClosure(oneKeyNewIndex, 1);
            lua.RawSet(-3);
            lua.SetMetaTable(-2);
            lua.SetGlobal("rawOneKey");
        }

        private static void NewObject(KeraLua.Lua lua)
        {
            IntPtr block = lua.NewUserData(sizeof(int));
            Marshal.WriteInt32(block, 0);
        }

        private static void Members(KeraLua.Lua lua)
        {
            lua.NewTable();
            lua.PushString("Count");
            lua.PushInteger(CountMember);
            lua.RawSet(-3);
            lua.PushString("Text");
            lua.PushInteger(TextMember);
            lua.RawSet(-3);
            lua.PushString("Mix");
            lua.PushCFunction(mix);
            lua.RawSet(-3);
        }

        public static int Reference(KeraLua.Lua lua, string global)
        {
            lua.GetGlobal(global);
            return lua.Ref(LuaRegistry.Index);
        }

        public static void CallHook(KeraLua.Lua lua, int reference, float time)
        {
            lua.RawGetInteger(LuaRegistry.Index, reference);
            lua.PushNumber(time);
            if (lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        }

        private static Registered Self(KeraLua.Lua lua) => objects[Marshal.ReadInt32(lua.ToUserData(1))];

        private static int Square(IntPtr state)
        {
            var lua = KeraLua.Lua.FromIntPtr(state);
            lua.PushInteger(Registered.Square((int)lua.ToInteger(1)));
            return 1;
        }

        // A member number is a property; anything else found (a method) or nil is the answer itself.
        private static int Index(IntPtr state)
        {
            var lua = KeraLua.Lua.FromIntPtr(state);
            lua.PushCopy(2);
            if (lua.RawGet(KeraLua.Lua.UpValueIndex(1)) != LuaType.Number) return 1;
            long member = lua.ToInteger(-1);
            lua.Pop(1);
            switch (member)
            {
                case CountMember:
                    lua.PushInteger(Self(lua).Count);
                    return 1;
                case TextMember:
                    lua.PushString(Self(lua).Text);
                    return 1;
            }
            lua.PushNil();
            return 1;
        }

        private static int NewIndex(IntPtr state)
        {
            var lua = KeraLua.Lua.FromIntPtr(state);
            lua.PushCopy(2);
            lua.RawGet(KeraLua.Lua.UpValueIndex(1));
            long member = lua.ToInteger(-1);
            lua.Pop(1);
            if (member == TextMember) Self(lua).Text = lua.ToString(3);
            return 0;
        }

        private static int OneKeyIndex(IntPtr state)
        {
            var lua = KeraLua.Lua.FromIntPtr(state);
            if (lua.RawEqual(2, KeraLua.Lua.UpValueIndex(1))) lua.PushInteger(Self(lua).Count);
            else lua.PushNil();
            return 1;
        }

        private static int OneKeyNewIndex(IntPtr state)
        {
            var lua = KeraLua.Lua.FromIntPtr(state);
            if (lua.RawEqual(2, KeraLua.Lua.UpValueIndex(1))) Self(lua).Text = lua.ToString(3);
            return 0;
        }

        private static int Mix(IntPtr state)
        {
            var lua = KeraLua.Lua.FromIntPtr(state);
            var self = Self(lua);
            lua.PushNumber(self.Mix((int)lua.ToInteger(2), lua.ToNumber(3), lua.ToBoolean(4)));
            return 1;
        }
    }
}
