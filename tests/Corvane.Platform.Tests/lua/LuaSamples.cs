/*
 * Supplies the host types that Lua scripts call in the tests, covering shapes a bridge has to
 * convert: overloads, out and params arguments, enums, value types, delegates, interfaces, tasks
 * and a generic singleton. LuaSampleRegistration.Register gives Greeter, Reply and Animal explicit
 * entries and allows this assembly for scripts, so it has to run on an environment before its
 * scripts use these names. Counter has no entry there and is reached by run-time lookup.
 * Counter.Created, Greeter.Calls and Callbacks.Stored are static, so their values carry over from
 * one environment to the next.
 */
using Corvane.Lua;

// Test-local host classes that scripts reach as CS.Corvane.Tests.Lua.Samples.*.
namespace Corvane.Tests.Lua.Samples;

/// <summary>Reached only by run-time lookup.</summary>
public class Counter
{
    public const int Limit = 99;
    public static readonly string Label = "counter";
    public static int Created;

    public static int Instances => Created;

    public int count;

    // Host state scripts must not reach through the binding framework.
    private string secret = "kept";

    public Counter() => Created++;

    /// <summary>
    /// Chains to the parameterless constructor, so Created rises by one per object whichever
    /// constructor runs.
    /// </summary>
    public Counter(int start) : this() => count = start;

    public string Name { get; set; } = "plain";

    public int ReadOnly => count * 10;

    /// <summary>
    /// Returns the new total, not the amount: with count at 5, Add(3) stores and returns 8. The
    /// overloads leave different traces, since the string one extends Name and the double one
    /// changes no state, so a result shows which was picked.
    /// </summary>
    public int Add(int amount) => count += amount;

    public string Secret() => secret;

    public string Add(string text) => Name += text;

    public double Add(double a, double b) => a + b;

    public static int Twice(int value) => value * 2;

    public static long Wide(long value) => value;

    public static float Narrow(float value) => value;

    public static byte Small(byte value) => value;

    /// <summary>
    /// Join("-", 1, 2, 3) gives "1-2-3"; with no values it gives an empty string.
    /// </summary>
    public static string Join(string separator, params int[] values) => string.Join(separator, values);

    /// <summary>
    /// The out value is set even when the result is false: 7 gives false with half 3, and 8 gives
    /// true with half 4.
    /// </summary>
    public static bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public static int Optional(int a, int b = 5) => a + b;

    public static Shade Pick(Shade shade) => shade;

    public static Point Move(Point point, int dx) => new(point.X + dx, point.Y);

    public void Fail(string message) => throw new InvalidOperationException(message);

    public Inner MakeInner() => new();

    public class Inner
    {
        public int depth = 1;
    }
}

/// <summary>
/// The values are neither zero-based nor contiguous, so a conversion that used positions instead of
/// values would show up. No name stands for 0, the default of the type.
/// </summary>
public enum Shade
{
    Dark = 1,
    Light = 2,
    Bright = 40,
}

/// <summary>A value record: scripts hold copies.</summary>
public struct Point(int x, int y)
{
    public int X = x;
    public int Y = y;

    public readonly int Sum() => X + Y;
}

/// <summary>A record the tests register with generated entries.</summary>
public struct Reply
{
    public int code;
    public string? content;
}

/// <summary>A class the tests register with generated entries.</summary>
public class Greeter
{
    public static int Calls;

    /// <summary>
    /// Holds one listener: a second Listen replaces the first, and Fire does nothing while it is
    /// null.
    /// </summary>
    private Action<Reply>? handler;

    public Greeter(string greeting) => Greeting = greeting;

    public string Greeting { get; set; }

    public int Hidden = 7;

    public string Greet(string name) => Greeting + ", " + name;

    /// <summary>
    /// Greeting "Hi" with 3 gives "HiHiHi", and 0 gives an empty string; a negative count makes
    /// Enumerable.Repeat throw.
    /// </summary>
    public string Greet(int times) => string.Concat(Enumerable.Repeat(Greeting, times));

    public void Listen(Action<Reply> listener) => handler = listener;

    public void Fire(int code, string content) => handler?.Invoke(new Reply { code = code, content = content });

    public static int Square(int value) => value * value;

    public byte[] Echo(byte[] data) => data;

    /// <summary>
    /// The task stays pending until the caller completes the source, so a test decides when a
    /// waiting script may go on.
    /// </summary>
    public Task<int> Later(TaskCompletionSource<int> source) => source.Task;
}

/// <summary>A base with an entry and a derived class without one.</summary>
public class Animal
{
    public string Sound() => "...";
}

public class Dog : Animal
{
    public string Fetch() => "ball";
}

/// <summary>A host interface scripts implement with a plain table.</summary>
public interface ITweenListener
{
    void OnTweenStart(object tweener);

    void OnTweenUpdate(object tweener);

    int OnTweenComplete(object tweener);

    bool IsCompleted { get; }
}

public delegate int Combine(int a, string b);

/// <summary>Takes script callbacks of several delegate kinds.</summary>
public static class Callbacks
{
    public static int Run(Func<int, int> function, int value) => function(value);

    public static void Each(Action<string> action, string value) => action(value);

    public static int Custom(Combine combine) => combine(2, "x");

    public static Func<int, int> MakeDoubler() => value => value * 2;

    /// <summary>
    /// The listener's own IsCompleted decides the end: when true, the result is whatever
    /// OnTweenComplete returns; when false, that method is not called and the result is -1.
    /// </summary>
    public static int Tween(ITweenListener listener)
    {
        listener.OnTweenStart("t");
        listener.OnTweenUpdate("t");
        return listener.IsCompleted ? listener.OnTweenComplete("t") : -1;
    }

    public static Action? Stored;

    public static void Keep(Action action) => Stored = action;
}

public static class Dice
{
    public static int Roll(int sides) => sides;
}

public class SingletonBase<T> where T : new()
{
    private static T? instance;

    /// <summary>
    /// A static field of a generic class exists once per closed type, so Profile has its own
    /// instance. It is made on first access and kept, so a changed volume is still there on the
    /// next read.
    /// </summary>
    public static T Instance => instance ??= new T();
}

public class Profile : SingletonBase<Profile>
{
    public int volume = 3;
}

internal static class LuaSampleRegistration
{
    /// <summary>Generated entries for the registered samples.</summary>
    public static void Register(LuaEnvironment env)
    {
        // The samples stand for the host's own classes.
        LuaSandbox.AllowAssembly(typeof(Greeter).Assembly);
        env.RegisterClass<Greeter>(c => c
            .Constructor((string greeting) => new Greeter(greeting))
            .Method("Greet", (Greeter g, string name) => g.Greet(name))
            .Method("Greet", (Greeter g, int times) => g.Greet(times))
            .Method("Listen", (Greeter g, Action<Reply> listener) => g.Listen(listener))
            .Method("Fire", (Greeter g, int code, string content) => g.Fire(code, content))
            .Method("Echo", (Greeter g, byte[] data) => g.Echo(data))
            .Method("Later", (Greeter g, TaskCompletionSource<int> source) => g.Later(source))
            .Property("Greeting", g => g.Greeting, (g, v) => g.Greeting = v)
            .Static("Square", (int value) =>
            {
                // Counted here and not in Greeter.Square, so a rise in Calls shows that a script
                // went through this entry.
                Greeter.Calls++;
                return Greeter.Square(value);
            })
            .StaticProperty("Calls", () => Greeter.Calls, v => Greeter.Calls = v)
            .Constant("Version", 3));
        // The setters take the struct by ref; by value they would change a copy and the write
        // would be lost.
        env.RegisterClass<Reply>(c => c
            .Constructor(() => new Reply())
            .Field("code", r => r.code, (ref Reply r, int v) => r.code = v)
            .Field("content", r => r.content, (ref Reply r, string? v) => r.content = v));
        // Differs from the "..." that Animal.Sound returns, so the result tells whether this entry
        // or the real method answered.
        env.RegisterClass<Animal>(c => c.Method("Sound", (Animal a) => "woof?"));
    }
}

/// <summary>Values of runtime types a host member may hand a script.</summary>
public static class Handles
{
    /// <summary>
    /// The parameter list is needed because Counter has several Add overloads, and a lookup by name
    /// alone would throw for an ambiguous match.
    /// </summary>
    public static object Method => typeof(Counter).GetMethod(nameof(Counter.Add), [typeof(int)])!;

    public static object Buffer => new MemoryStream();

    public static Action Callback => () => { };

    public static Type Own => typeof(Counter);

    public static Type Closed => typeof(File);

    public static List<int> Numbers => [3, 4, 5];
}
