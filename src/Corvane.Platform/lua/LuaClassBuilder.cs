namespace Corvane.Lua;

/// <summary>Writes a member of a value record in place (the script's own copy).</summary>
public delegate void LuaRefSetter<T, in TValue>(ref T target, TValue value);

internal enum LuaMemberKind
{
    Method,
    Getter,
    Setter,
    Static,
    StaticGetter,
    StaticSetter,
    Constructor,
}

/// <summary>One member: its entry, unless raw the converters of its Lua arguments (the object included), and the
/// names of those arguments where the declaration gives them.</summary>
/// <param name="Results">How many results the entry gives: 0 or 1, or -1 when it may vary.</param>
internal sealed record LuaMemberDef(LuaEntry Entry, LuaConverter[]? Matchers, string?[]? Parameters = null, int Results = -1);

/// <summary>The members of one name and kind; several are overloads, told apart by count and kinds of arguments.</summary>
internal sealed class LuaMemberGroup(string name, LuaMemberKind kind, string displayName)
{
    private LuaEntry? entry;

    public string Name { get; } = name;

    public LuaMemberKind Kind { get; } = kind;

    public string DisplayName { get; } = displayName;

    public List<LuaMemberDef> Defs { get; } = [];

    /// <summary>Registry reference of the wrapped Lua function, once made.</summary>
    public int FunctionRef { get; set; } = LuaApi.NoRef;

    public LuaEntry Entry => entry ??= Defs.Count == 1 ? Defs[0].Entry : Choose;

    /// <summary>The argument names of a member without overloads.</summary>
    public string?[]? Parameters => Defs.Count == 1 ? Defs[0].Parameters : null;

    /// <summary>
    /// The count of Lua arguments when a wrapper may fix it (one typed member, with no boolean parameter: nil
    /// reads as false, so a missing boolean must stay told apart from nil), else -1.
    /// </summary>
    public int Arity => Defs is [{ Matchers: { } matchers }] && !matchers.Any(m => m.Type == typeof(bool)) ? matchers.Length : -1;

    /// <summary>The count of results every member gives (0 or 1), else -1.</summary>
    public int Results => Defs.Count > 0 && Defs.All(d => d.Results == Defs[0].Results) ? Defs[0].Results : -1;

    private int Choose(LuaCall call)
    {
        int count = call.Count;
        LuaMemberDef? best = null;
        int bestScore = -1;
        foreach (var def in Defs)
        {
            int score = Score(def, call, count);
            if (score > bestScore)
            {
                best = def;
                bestScore = score;
            }
        }
        if (best is null)
            throw new InvalidOperationException($"no overload of {DisplayName} fits the arguments ({call.DescribeArguments(Kind == LuaMemberKind.Method ? 2 : 1)})");
        return best.Entry(call);
    }

    private static int Score(LuaMemberDef def, LuaCall call, int count)
    {
        if (def.Matchers is not { } matchers) return 0;
        if (matchers.Length != count) return -1;
        int total = 0;
        for (int i = 0; i < matchers.Length; i++)
        {
            int match = matchers[i].Match(call.Environment, call.State, i + 1);
            if (match == 0) return -1;
            total += match;
        }
        return total;
    }
}

/// <summary>What host code declared about one class.</summary>
internal sealed class LuaClassDescriptor(Type type)
{
    public Type Type { get; } = type;

    public List<LuaMemberGroup> Groups { get; } = [];

    public List<(string Name, object? Value)> Constants { get; } = [];

    public LuaMemberGroup? Constructors => Groups.Find(g => g.Kind == LuaMemberKind.Constructor);

    public void Add(string name, LuaMemberKind kind, LuaMemberDef def)
    {
        var group = Groups.Find(g => g.Name == name && g.Kind == kind);
        if (group is null)
        {
            group = new LuaMemberGroup(name, kind, LuaEnvironment.NameOf(Type) + "." + name);
            Groups.Add(group);
        }
        else if (kind is LuaMemberKind.Getter or LuaMemberKind.Setter or LuaMemberKind.StaticGetter or LuaMemberKind.StaticSetter)
        {
            throw new ArgumentException($"{group.DisplayName} is declared twice.");
        }
        group.Defs.Add(def);
    }
}

/// <summary>
/// Declares the script-visible members of a host class once, as delegates: calls through them use no reflection.
/// Several methods (or constructors) of one name are overloads, chosen by the number and Lua types of the
/// arguments. Members not declared here are still found by run-time lookup.
/// </summary>
public sealed class LuaClassBuilder<T>
{
    internal LuaClassBuilder(Type type) => Descriptor = new LuaClassDescriptor(type);

    internal LuaClassDescriptor Descriptor { get; }

    private static LuaConverter M<TValue>() => LuaMarshal<TValue>.Converter;

    private LuaClassBuilder<T> Add(string name, LuaMemberKind kind, LuaConverter[]? matchers, LuaEntry entry) =>
        Add(name, kind, null, matchers, entry);

    /// <param name="declared">The delegate the member calls: its parameter names name the Lua arguments in errors
    /// (for a method the first is the object, which stays unnamed).</param>
    private LuaClassBuilder<T> Add(string name, LuaMemberKind kind, Delegate? declared, LuaConverter[]? matchers, LuaEntry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(entry);
        string?[]? parameters = null;
        int results = kind switch
        {
            LuaMemberKind.Getter or LuaMemberKind.StaticGetter or LuaMemberKind.Constructor => 1,
            LuaMemberKind.Setter or LuaMemberKind.StaticSetter => 0,
            _ => matchers is null ? -1 : declared is not null ? (declared.Method.ReturnType == typeof(void) ? 0 : 1) : -1,
        };
        if (declared is not null)
        {
            parameters = declared.Method.GetParameters().Select(p => p.Name).ToArray();
            if (kind == LuaMemberKind.Method && parameters.Length > 0) parameters[0] = null;
        }
        Descriptor.Add(name, kind, new LuaMemberDef(entry, matchers, parameters, results));
        return this;
    }

    // ---- raw entries: any arguments, any number of results ----

    /// <summary>A constructor as a raw entry; its first result is the object.</summary>
    public LuaClassBuilder<T> RawConstructor(LuaEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return Add("new", LuaMemberKind.Constructor, null, c => LuaCall.KeepFirst(c, entry(c)));
    }

    /// <param name="parameters">The names of the arguments after the object, for errors.</param>
    public LuaClassBuilder<T> RawMethod(string name, LuaEntry entry, params string[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(entry);
        Descriptor.Add(name, LuaMemberKind.Method, new LuaMemberDef(entry, null, parameters.Length == 0 ? null : [null, .. parameters]));
        return this;
    }

    public LuaClassBuilder<T> RawStatic(string name, LuaEntry entry) => Add(name, LuaMemberKind.Static, null, entry);

    /// <summary>A property read (argument 1 the object) and optionally written (argument 2 the value) by raw
    /// entries. The read gives its first result; what the write pushes is dropped.</summary>
    public LuaClassBuilder<T> RawProperty(string name, LuaEntry get, LuaEntry? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        Add(name, LuaMemberKind.Getter, null, c => LuaCall.KeepFirst(c, get(c)));
        return set is null ? this : Add(name, LuaMemberKind.Setter, null, c =>
        {
            set(c);
            return 0;
        });
    }

    // ---- fields and properties ----

    public LuaClassBuilder<T> Property<TValue>(string name, Func<T, TValue> get, Action<T, TValue>? set = null)
    {
        if (set is not null && typeof(T).IsValueType)
            throw new ArgumentException($"{typeof(T).Name} is a value record: write its members through a LuaRefSetter.", nameof(set));
        Add(name, LuaMemberKind.Getter, [M<T>()], c => c.Return(get(c.Self<T>())));
        return set is null ? this : Add(name, LuaMemberKind.Setter, [M<T>(), M<TValue>()], c =>
        {
            set(c.Self<T>(), c.Arg<TValue>(2));
            return 0;
        });
    }

    /// <summary>A member of a value record; the setter writes the script's copy in place.</summary>
    public LuaClassBuilder<T> Property<TValue>(string name, Func<T, TValue> get, LuaRefSetter<T, TValue> set)
    {
        if (!typeof(T).IsValueType) throw new ArgumentException($"{typeof(T).Name} is not a value record.", nameof(set));
        Add(name, LuaMemberKind.Getter, [M<T>()], c => c.Return(get(c.Self<T>())));
        // T is known to be a struct only at run time; the in-place setter is built once here.
        var make = typeof(LuaClassBuilder<T>).GetMethod(nameof(RecordSetter), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(typeof(T), typeof(TValue));
        return Add(name, LuaMemberKind.Setter, [M<T>(), M<TValue>()], (LuaEntry)make.Invoke(null, [set])!);
    }

    private static LuaEntry RecordSetter<TRecord, TValue>(LuaRefSetter<TRecord, TValue> set) where TRecord : struct => c =>
    {
        set(ref c.SelfRef<TRecord>(), c.Arg<TValue>(2));
        return 0;
    };

    public LuaClassBuilder<T> Field<TValue>(string name, Func<T, TValue> get, Action<T, TValue>? set = null) =>
        Property(name, get, set);

    public LuaClassBuilder<T> Field<TValue>(string name, Func<T, TValue> get, LuaRefSetter<T, TValue> set) =>
        Property(name, get, set);

    public LuaClassBuilder<T> StaticProperty<TValue>(string name, Func<TValue> get, Action<TValue>? set = null)
    {
        Add(name, LuaMemberKind.StaticGetter, [], c => c.Return(get()));
        return set is null ? this : Add(name, LuaMemberKind.StaticSetter, [M<TValue>()], c =>
        {
            set(c.Arg<TValue>(1));
            return 0;
        });
    }

    public LuaClassBuilder<T> StaticField<TValue>(string name, Func<TValue> get, Action<TValue>? set = null) =>
        StaticProperty(name, get, set);

    /// <summary>A named value on the class, taken once when the class is first reached.</summary>
    public LuaClassBuilder<T> Constant(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Descriptor.Constants.Add((name, value));
        return this;
    }

    // ---- typed constructors, methods and static functions ----

    public LuaClassBuilder<T> Constructor(Func<T> create) =>
        Add("new", LuaMemberKind.Constructor, create, [], c => c.Return(create()));

    public LuaClassBuilder<T> Constructor<A1>(Func<A1, T> create) =>
        Add("new", LuaMemberKind.Constructor, create, [M<A1>()], c => c.Return(create(c.Arg<A1>(1))));

    public LuaClassBuilder<T> Constructor<A1, A2>(Func<A1, A2, T> create) =>
        Add("new", LuaMemberKind.Constructor, create, [M<A1>(), M<A2>()], c => c.Return(create(c.Arg<A1>(1), c.Arg<A2>(2))));

    public LuaClassBuilder<T> Constructor<A1, A2, A3>(Func<A1, A2, A3, T> create) =>
        Add("new", LuaMemberKind.Constructor, create, [M<A1>(), M<A2>(), M<A3>()], c => c.Return(create(c.Arg<A1>(1), c.Arg<A2>(2), c.Arg<A3>(3))));

    public LuaClassBuilder<T> Constructor<A1, A2, A3, A4>(Func<A1, A2, A3, A4, T> create) =>
        Add("new", LuaMemberKind.Constructor, create, [M<A1>(), M<A2>(), M<A3>(), M<A4>()], c => c.Return(create(c.Arg<A1>(1), c.Arg<A2>(2), c.Arg<A3>(3), c.Arg<A4>(4))));

    public LuaClassBuilder<T> Method(string name, Action<T> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>()], c => { method(c.Self<T>()); return 0; });

    public LuaClassBuilder<T> Method<R>(string name, Func<T, R> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>()], c => c.Return(method(c.Self<T>())));

    public LuaClassBuilder<T> Method<A1>(string name, Action<T, A1> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>(), M<A1>()], c => { method(c.Self<T>(), c.Arg<A1>(2)); return 0; });

    public LuaClassBuilder<T> Method<A1, R>(string name, Func<T, A1, R> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>(), M<A1>()], c => c.Return(method(c.Self<T>(), c.Arg<A1>(2))));

    public LuaClassBuilder<T> Method<A1, A2>(string name, Action<T, A1, A2> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>(), M<A1>(), M<A2>()], c => { method(c.Self<T>(), c.Arg<A1>(2), c.Arg<A2>(3)); return 0; });

    public LuaClassBuilder<T> Method<A1, A2, R>(string name, Func<T, A1, A2, R> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>(), M<A1>(), M<A2>()], c => c.Return(method(c.Self<T>(), c.Arg<A1>(2), c.Arg<A2>(3))));

    public LuaClassBuilder<T> Method<A1, A2, A3>(string name, Action<T, A1, A2, A3> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>(), M<A1>(), M<A2>(), M<A3>()], c => { method(c.Self<T>(), c.Arg<A1>(2), c.Arg<A2>(3), c.Arg<A3>(4)); return 0; });

    public LuaClassBuilder<T> Method<A1, A2, A3, R>(string name, Func<T, A1, A2, A3, R> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>(), M<A1>(), M<A2>(), M<A3>()], c => c.Return(method(c.Self<T>(), c.Arg<A1>(2), c.Arg<A2>(3), c.Arg<A3>(4))));

    public LuaClassBuilder<T> Method<A1, A2, A3, A4>(string name, Action<T, A1, A2, A3, A4> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>(), M<A1>(), M<A2>(), M<A3>(), M<A4>()], c => { method(c.Self<T>(), c.Arg<A1>(2), c.Arg<A2>(3), c.Arg<A3>(4), c.Arg<A4>(5)); return 0; });

    public LuaClassBuilder<T> Method<A1, A2, A3, A4, R>(string name, Func<T, A1, A2, A3, A4, R> method) =>
        Add(name, LuaMemberKind.Method, method, [M<T>(), M<A1>(), M<A2>(), M<A3>(), M<A4>()], c => c.Return(method(c.Self<T>(), c.Arg<A1>(2), c.Arg<A2>(3), c.Arg<A3>(4), c.Arg<A4>(5))));

    public LuaClassBuilder<T> Static(string name, Action function) =>
        Add(name, LuaMemberKind.Static, function, [], c => { function(); return 0; });

    public LuaClassBuilder<T> Static<R>(string name, Func<R> function) =>
        Add(name, LuaMemberKind.Static, function, [], c => c.Return(function()));

    public LuaClassBuilder<T> Static<A1>(string name, Action<A1> function) =>
        Add(name, LuaMemberKind.Static, function, [M<A1>()], c => { function(c.Arg<A1>(1)); return 0; });

    public LuaClassBuilder<T> Static<A1, R>(string name, Func<A1, R> function) =>
        Add(name, LuaMemberKind.Static, function, [M<A1>()], c => c.Return(function(c.Arg<A1>(1))));

    public LuaClassBuilder<T> Static<A1, A2>(string name, Action<A1, A2> function) =>
        Add(name, LuaMemberKind.Static, function, [M<A1>(), M<A2>()], c => { function(c.Arg<A1>(1), c.Arg<A2>(2)); return 0; });

    public LuaClassBuilder<T> Static<A1, A2, R>(string name, Func<A1, A2, R> function) =>
        Add(name, LuaMemberKind.Static, function, [M<A1>(), M<A2>()], c => c.Return(function(c.Arg<A1>(1), c.Arg<A2>(2))));

    public LuaClassBuilder<T> Static<A1, A2, A3>(string name, Action<A1, A2, A3> function) =>
        Add(name, LuaMemberKind.Static, function, [M<A1>(), M<A2>(), M<A3>()], c => { function(c.Arg<A1>(1), c.Arg<A2>(2), c.Arg<A3>(3)); return 0; });

    public LuaClassBuilder<T> Static<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> function) =>
        Add(name, LuaMemberKind.Static, function, [M<A1>(), M<A2>(), M<A3>()], c => c.Return(function(c.Arg<A1>(1), c.Arg<A2>(2), c.Arg<A3>(3))));

    public LuaClassBuilder<T> Static<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> function) =>
        Add(name, LuaMemberKind.Static, function, [M<A1>(), M<A2>(), M<A3>(), M<A4>()], c => { function(c.Arg<A1>(1), c.Arg<A2>(2), c.Arg<A3>(3), c.Arg<A4>(4)); return 0; });

    public LuaClassBuilder<T> Static<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> function) =>
        Add(name, LuaMemberKind.Static, function, [M<A1>(), M<A2>(), M<A3>(), M<A4>()], c => c.Return(function(c.Arg<A1>(1), c.Arg<A2>(2), c.Arg<A3>(3), c.Arg<A4>(4))));
}
