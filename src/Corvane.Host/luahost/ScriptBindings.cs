using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane.Lua;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace SGame;

/// <summary>
/// The host classes the scripts reach through <c>CS</c>, declared once per environment as generated entries (no
/// reflection per call), with the engine's scene objects, transforms and components. What is not declared here (the
/// singleton bases' <c>Instance</c> and <c>Inst</c>, the wire messages, the awaitables' state, the rest of the
/// platform's classes) is found by the bridge's run-time lookup, within what the sandbox opens
/// (<see cref="LuaSandbox"/>): the host's and the platform's classes, not the rest of the runtime. A class declared
/// without a constructor cannot be constructed by the scripts. Script tables stand for the tween observer and the
/// script task through the bridge's table proxy: a missing function fails with "no such function NAME". Each
/// subsystem declares its classes in the ScriptBindings.*.cs file beside its code.
/// </summary>
public static partial class ScriptBindings
{
    private static readonly ConditionalWeakTable<LuaEnvironment, object> done = [];

    /// <summary>Declares every class, once per environment; call it before scripts run there.</summary>
    public static void Register(LuaEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        OpenToScripts();
        if (!done.TryAdd(env, env))
            return;
        RegisterPlatform(env);
        RegisterFoundation(env);
        RegisterLink(env);
        RegisterServices(env);
        RegisterWorld2d(env);
        RegisterBoot(env);
        RegisterLuaHost(env);
    }

    /// <summary>
    /// The host's classes and the wire messages' runtime values for the sandbox: the messages' byte strings, their
    /// parsers and their repeated and map fields. The storage classes confine themselves when a script calls them.
    /// </summary>
    private static void OpenToScripts()
    {
        LuaSandbox.AllowAssembly(typeof(ScriptBindings).Assembly);
        LuaSandbox.AllowType(typeof(ByteString));
        LuaSandbox.AllowMembers(typeof(MessageParser), "ParseFrom", "ParseJson");
        LuaSandbox.AllowMembers(typeof(RepeatedField<>), "Count", "Add", "Clear", "Contains", "Remove", "RemoveAt", "Insert", "IndexOf");
        LuaSandbox.AllowMembers(typeof(MapField<,>), "Count", "Add", "Clear", "ContainsKey", "Remove", "TryGetValue", "Keys", "Values");
    }

    // ---- script tables as host collections ----

    /// <summary>Whole numbers from a script's sequence (1 to its length) or a host array.</summary>
    private static int[] Ints(object? value)
    {
        switch (value)
        {
            case int[] array:
                return array;
            case LuaTable table:
                using (table)
                {
                    var numbers = new int[table.Length];
                    for (int i = 0; i < numbers.Length; i++)
                        numbers[i] = table.Get<int>(i + 1);
                    return numbers;
                }
            default:
                throw new ArgumentException($"a table of whole numbers expected, got {value?.GetType().Name ?? "nil"}");
        }
    }

    /// <summary>Text pairs from a script's table (numbers written as text) or a host dictionary; nil gives null.</summary>
    private static Dictionary<string, string>? StringMap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case Dictionary<string, string> map:
                return map;
            case LuaTable table:
                using (table)
                {
                    var map = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var (key, item) in table.Pairs())
                        map[Text(key)] = Text(item);
                    return map;
                }
            default:
                throw new ArgumentException($"a table of texts expected, got {value.GetType().Name}");
        }

        static string Text(object? item) => Convert.ToString(item, CultureInfo.InvariantCulture) ?? "";
    }
}
