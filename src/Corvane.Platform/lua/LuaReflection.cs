/*
 * Resolves public C# members by name for Lua scripts and calls them, with a separate path for
 * whole-number keys on lists. ReflectedType.Of gives one shared entry per type, which turns a name
 * into a ReflectedValue or a ReflectedMethods and keeps it for later lookups. A value passes
 * through its LuaConverter; a method group chooses a Candidate, which reads its arguments from the
 * Lua state, invokes the member, pushes the results and returns their count. Values and candidates
 * count their uses and change over to code from LuaCompiledAccess, so the reflective and compiled
 * paths have to behave alike.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// Run-time member lookup for classes without declared entries: public members found by name once per type
/// and member, then called through cached invokers.
/// </summary>
internal sealed class ReflectedType
{
    /// <summary>
    /// Shared by all environments in the process, so nothing belonging to a single LuaEnvironment
    /// may be stored in an entry; the environment is passed in with each call instead.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ReflectedType> cache = new();

    /// <summary>
    /// Kept apart from statics because the same name can resolve differently under the other
    /// binding flags.
    /// </summary>
    private readonly ConcurrentDictionary<string, ReflectedMember?> instance = new();
    private readonly ConcurrentDictionary<string, ReflectedMember?> statics = new();
    private readonly Lazy<ReflectedMethods?> constructors;

    private ReflectedType(Type type)
    {
        Type = type;
        // Runs at the first read of Constructors, and the answer, null included, is kept with the
        // entry.
        constructors = new Lazy<ReflectedMethods?>(FindConstructors);
    }

    public Type Type { get; }

    public static ReflectedType Of(Type type) => cache.GetOrAdd(type, t => new ReflectedType(t));

    public ReflectedMember? Instance(string name) => Open(instance, name, BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// FlattenHierarchy brings in public statics inherited from base classes, which reflection
    /// otherwise leaves out.
    /// </summary>
    public ReflectedMember? Static(string name) =>
        Open(statics, name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);

    /// <summary>The member, or the sandbox's refusal raised; a refusal is not kept, as the host may open the class later.</summary>
    private ReflectedMember? Open(ConcurrentDictionary<string, ReflectedMember?> members, string name, BindingFlags flags)
    {
        // A name that matches nothing is stored as null, so repeated misses do not search by
        // reflection again.
        var member = members.GetOrAdd(name, n => Find(n, flags));
        if (member is not ReflectedRefusal refusal) return member;
        members.TryRemove(name, out _);
        throw new InvalidOperationException(refusal.Message);
    }

    /// <summary>The public constructors (a value record also gets its all-default one), or null for none.</summary>
    public ReflectedMethods? Constructors => constructors.Value;

    private ReflectedMethods? FindConstructors()
    {
        // Static classes stop here too, since the runtime marks them abstract.
        if (Type.IsAbstract || Type.IsInterface) return null;
        var found = Type.GetConstructors().Where(c => ReflectedMethods.Callable(c) && LuaSandbox.Refusal(Type, c) is null).Cast<MethodBase>().ToArray();
        // Public constructors exist but none may be used, so the type cannot be constructed at
        // all. Without this check a value type would still get the all-default candidate below. A
        // struct that declares no constructor passes, because GetConstructors is empty for it.
        if (found.Length == 0 && Type.GetConstructors().Length > 0) return null;
        var methods = new ReflectedMethods(LuaEnvironment.NameOf(Type) + ".new", found, Type.IsValueType ? Type : null);
        return methods.Candidates.Length == 0 ? null : methods;
    }

    /// <summary>Constants and static read-only fields, each read once.</summary>
    public IEnumerable<(string Name, object? Value)> Constants() =>
        Type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(f => (f.IsLiteral || f.IsInitOnly) && LuaSandbox.Refusal(Type, f) is null)
            .Select(f => (f.Name, f.IsLiteral && !Type.IsEnum ? f.GetRawConstantValue() : f.GetValue(null)));

    /// <summary>
    /// Picks what a name stands for: callable methods first, then a property without index, then a
    /// field. Null means no usable member, which includes a name whose methods all fail Callable.
    /// </summary>
    private ReflectedMember? Find(string name, BindingFlags flags)
    {
        var found = Type.GetMember(name, MemberTypes.Method | MemberTypes.Property | MemberTypes.Field, flags);
        var members = found.Where(m => LuaSandbox.Refusal(Type, m) is null).ToArray();
        // Only when every match is refused does the lookup count as refused, with the first
        // match's reason. If some matches are open, those alone are used.
        if (members.Length == 0 && found.Length > 0) return new ReflectedRefusal(LuaSandbox.Refusal(Type, found[0])!);
        var methods = members.OfType<MethodInfo>().Where(ReflectedMethods.Callable).Cast<MethodBase>().ToArray();
        if (methods.Length > 0) return new ReflectedMethods(LuaEnvironment.NameOf(Type) + "." + name, methods, null);
        // The most derived one hides the others.
        if (members.OfType<PropertyInfo>().Where(p => p.GetIndexParameters().Length == 0)
                .OrderByDescending(p => Depth(p.DeclaringType)).FirstOrDefault() is { } property)
            return new ReflectedValue(property, null);
        if (members.OfType<FieldInfo>().OrderByDescending(f => Depth(f.DeclaringType)).FirstOrDefault() is { } field)
            return new ReflectedValue(null, field);
        return null;
    }

    /// <summary>
    /// Length of the base-class chain, with object as 1 and a class directly below it as 2, so a
    /// larger number means more derived.
    /// </summary>
    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type is not null; type = type.BaseType) depth++;
        return depth;
    }
}

/// <summary>
/// Result of a name lookup. Open turns a refusal into an exception, so its callers receive a value,
/// a method group or null.
/// </summary>
internal abstract class ReflectedMember;

/// <summary>A member that exists but is not open to scripts.</summary>
internal sealed class ReflectedRefusal(string message) : ReflectedMember
{
    public string Message { get; } = message;
}

/// <summary>A field or a property without index.</summary>
internal sealed class ReflectedValue : ReflectedMember
{
    private readonly PropertyInfo? property;
    private readonly FieldInfo? field;
    private readonly MethodInvoker? getter;
    private readonly MethodInvoker? setter;

    /// <summary>
    /// Expects exactly one of the two arguments; when a field is given, Get and Set use it.
    /// </summary>
    public ReflectedValue(PropertyInfo? property, FieldInfo? field)
    {
        this.property = property;
        this.field = field;
        Type valueType = property?.PropertyType ?? field!.FieldType;
        Converter = LuaConverter.For(valueType);
        // An accessor that is not public leaves its invoker null, so a property with a private
        // setter is readable but not writable.
        if (property?.GetMethod is { IsPublic: true } get) getter = MethodInvoker.Create(get);
        if (property?.SetMethod is { IsPublic: true } set) setter = MethodInvoker.Create(set);
        CanRead = field is not null || getter is not null;
        CanWrite = field is { IsInitOnly: false, IsLiteral: false } || setter is not null;
    }

    public LuaConverter Converter { get; }

    /// <summary>
    /// Has to be true before Get or a reflective Push, as both rely on a field or a getter being
    /// there. CanWrite plays the same part for Set and Assign.
    /// </summary>
    public bool CanRead { get; }

    public bool CanWrite { get; }

    /// <summary>
    /// The target is ignored for static members and may then be null.
    /// </summary>
    public object? Get(object? target) => field is not null ? field.GetValue(target) : getter!.Invoke(target);

    public void Set(object? target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else setter!.Invoke(target, value);
    }

    /// <summary>
    /// Uses so far through the slow path; reading and writing are counted and compiled separately.
    /// </summary>
    private int reads;
    private int writes;
    private CompiledGet? compiledGet;
    private CompiledSet? compiledSet;

    /// <summary>Pushes the member's value: by reflection at first, by typed code once the member is in use.</summary>
    public void Push(LuaEnvironment env, IntPtr L, object? target)
    {
        if (compiledGet is { } get)
        {
            get(env, L, target);
            return;
        }
        // The equality test requests the compiled code as the count reaches the threshold, not on
        // each later call. This call still finishes by reflection; the next one takes the branch
        // above.
        if (++reads == LuaCompiledAccess.CallsBeforeCompiling) compiledGet = LuaCompiledAccess.Get(property, field);
        Converter.PushBoxed(env, L, Get(target));
    }

    /// <summary>Writes the Lua value at <paramref name="index"/> into the member, as <see cref="Push"/> reads it.</summary>
    public void Assign(LuaEnvironment env, IntPtr L, object? target, int index)
    {
        if (compiledSet is { } set)
        {
            set(env, L, target, index);
            return;
        }
        if (++writes == LuaCompiledAccess.CallsBeforeCompiling) compiledSet = LuaCompiledAccess.Set(property, field);
        Set(target, Converter.ReadBoxed(env, L, index));
    }

    /// <summary>
    /// Written with this because field alone is a keyword inside a property body in newer C#.
    /// </summary>
    public string Name => property?.Name ?? this.field!.Name;
}

/// <summary>A method group (or the constructors of a type) with overload choice by the Lua arguments.</summary>
internal sealed class ReflectedMethods : ReflectedMember
{
    public ReflectedMethods(string displayName, MethodBase[] methods, Type? defaultRecord)
    {
        DisplayName = displayName;
        var candidates = methods.Select(m => new Candidate(m)).ToList();
        // Lets scripts create a value type without arguments, as default does in C#. For a struct
        // whose only constructor takes an int, the group ends up with two candidates: one argument
        // and none.
        if (defaultRecord is not null && !candidates.Any(c => c.Parameters.Length == 0)) candidates.Add(new Candidate(defaultRecord));
        Candidates = [.. candidates];
    }

    public string DisplayName { get; }

    public Candidate[] Candidates { get; }

    /// <summary>The count of results every candidate gives (0 or 1), else -1.</summary>
    public int Results => Candidates.Select(c => c.Results).Distinct().ToArray() is [var only and (0 or 1)] ? only : -1;

    /// <summary>
    /// Rejects signatures that cannot go through boxed arguments and results: open generics,
    /// pointers, by-ref-like types such as Span (also behind ref), and ref returns.
    /// </summary>
    public static bool Callable(MethodBase method) =>
        !method.ContainsGenericParameters
        && method.GetParameters().All(p => !p.ParameterType.IsPointer && !(p.ParameterType.GetElementType() ?? p.ParameterType).IsByRefLike)
        && !(method is MethodInfo info && (info.ReturnType.IsPointer || info.ReturnType.IsByRefLike || info.ReturnType.IsByRef));

    /// <summary>
    /// Calls the best-fitting candidate with the Lua arguments from <paramref name="first"/> on. A lone candidate
    /// is called as Lua functions are: extra arguments are ignored, a missing one reads as nil (an error for a
    /// value type), and an argument that does not fit is a bad argument.
    /// </summary>
    public int Invoke(LuaCall call, int first, object? target)
    {
        if (Candidates.Length == 1) return Candidates[0].Invoke(call, first, target);
        Candidate? best = null;
        // Below any fitting score: a call without arguments scores 0 and must still be able to
        // win.
        int bestScore = -1;
        foreach (var candidate in Candidates)
        {
            int score = candidate.Score(call, first);
            // Strictly greater, so on a tie the earlier candidate stays.
            if (score > bestScore)
            {
                best = candidate;
                bestScore = score;
            }
        }
        if (best is null)
            throw new InvalidOperationException($"no overload of {DisplayName} fits the arguments ({call.DescribeArguments(first)})");
        return best.Invoke(call, first, target);
    }

    /// <summary>The parameter names by Lua argument (index 0 for argument 1) of a lone candidate whose arguments
    /// start at <paramref name="first"/>; null when there are overloads.</summary>
    public string?[]? ArgumentNames(int first)
    {
        if (Candidates.Length != 1) return null;
        var names = new List<string?>();
        // Fills the places before first, such as a self argument. For (int a, out int b, string c)
        // with first = 2 the names are null, a, c, since b takes no Lua argument.
        for (int i = 1; i < first; i++) names.Add(null);
        foreach (var parameter in Candidates[0].Parameters)
            if (!(parameter.ParameterType.IsByRef && parameter.IsOut)) names.Add(parameter.Name);
        return [.. names];
    }

    internal sealed class Candidate
    {
        private readonly MethodBase? member;
        private readonly MethodInvoker? method;
        private CompiledCall? compiled;
        private int calls;
        private readonly ConstructorInvoker? constructor;
        private readonly Type? defaultRecord;
        private readonly LuaConverter? result;
        /// <summary>
        /// Fewest Lua arguments Score accepts; consumed is the most, unless there is a params
        /// array. Out parameters count in neither.
        /// </summary>
        private readonly int required;
        private readonly int consumed;
        private readonly Type? restType;
        private readonly LuaConverter? rest;

        public Candidate(MethodBase target)
        {
            member = target;
            Parameters = target.GetParameters();
            Converters = Parameters.Select(p => LuaConverter.For(p.ParameterType)).ToArray();
            if (target is ConstructorInfo info) constructor = ConstructorInvoker.Create(info);
            else method = MethodInvoker.Create(target);
            if (target is MethodInfo { ReturnType: var returns } && returns != typeof(void)) result = LuaConverter.For(returns);
            foreach (var parameter in Parameters)
            {
                if (IsOut(parameter)) continue;
                if (parameter.IsDefined(typeof(ParamArrayAttribute), false))
                {
                    restType = parameter.ParameterType.GetElementType();
                    rest = LuaConverter.For(restType!);
                    continue;
                }
                consumed++;
                // Takes the position of the last parameter that is not optional, not a tally. (int
                // a, int b = 0) gives required 1 and consumed 2, while an optional parameter
                // before a required one still has to be supplied.
                if (!parameter.IsOptional) required = consumed;
            }
        }

        public Candidate(Type record)
        {
            Parameters = [];
            Converters = [];
            defaultRecord = record;
        }

        public ParameterInfo[] Parameters { get; }

        /// <summary>The return value (a constructed object counts) and the ref and out parameters.</summary>
        public int Results => (defaultRecord is not null || constructor is not null || result is not null ? 1 : 0)
            + Parameters.Count(p => p.ParameterType.IsByRef);

        private LuaConverter[] Converters { get; }

        private static bool IsOut(ParameterInfo parameter) => parameter.ParameterType.IsByRef && parameter.IsOut;

        /// <summary>
        /// Sums the converters' match values over the supplied arguments, or gives -1 when the
        /// count or any single argument does not fit. Nothing is converted here, so the chosen
        /// candidate reads the arguments again in Invoke.
        /// </summary>
        public int Score(LuaCall call, int first)
        {
            int last = call.Count;
            int count = last - first + 1;
            if (count < required || (rest is null && count > consumed)) return -1;
            int total = 0;
            int index = first;
            for (int i = 0; i < Parameters.Length && index <= last; i++)
            {
                if (IsOut(Parameters[i]) || IsRest(i)) continue;
                int match = Converters[i].Match(call.Environment, call.State, index++);
                if (match == 0) return -1;
                total += match;
            }
            // Arguments left over belong to the params array. With no such array the count check
            // above has already ruled them out, so rest is not null here.
            for (; index <= last; index++)
            {
                int match = rest!.Match(call.Environment, call.State, index);
                if (match == 0) return -1;
                total += match;
            }
            return total;
        }

        /// <summary>
        /// C# allows params only on the last parameter, so the position is enough to recognise it.
        /// </summary>
        private bool IsRest(int parameter) => restType is not null && parameter == Parameters.Length - 1;

        /// <summary>
        /// Returns the number of values pushed. For bool TryGet(string key, out int value) a script
        /// passes one argument and gets two results, the bool and then the int.
        /// </summary>
        public int Invoke(LuaCall call, int first, object? target)
        {
            if (compiled is { } typed) return typed(call.Environment, call.State, first, target);
            if (defaultRecord is not null) return Push(call, Activator.CreateInstance(defaultRecord));
            if (++calls == LuaCompiledAccess.CallsBeforeCompiling) compiled = LuaCompiledAccess.Call(member!, Parameters);
            var args = new object?[Parameters.Length];
            int index = first;
            for (int i = 0; i < Parameters.Length; i++)
            {
                var parameter = Parameters[i];
                // The slot stays null, no Lua argument is used up, and the call fills it in.
                if (IsOut(parameter)) continue;
                if (IsRest(i))
                {
                    // With 5 arguments and index 3 the array holds 3 elements. Missing parameters
                    // read as nil also advance index, so it can lie well past the count; Max then
                    // gives an empty array instead of a negative length.
                    var array = Array.CreateInstance(restType!, Math.Max(0, call.Count - index + 1));
                    for (int j = 0; j < array.Length; j++) array.SetValue(rest!.ReadBoxed(call.Environment, call.State, index++), j);
                    args[i] = array;
                }
                else if (index > call.Count && parameter.IsOptional)
                {
                    // Applies only when the argument is absent; an explicit nil goes through the
                    // converter below.
                    args[i] = parameter.HasDefaultValue ? parameter.DefaultValue : null;
                }
                else
                {
                    args[i] = Converters[i].ReadBoxed(call.Environment, call.State, index++);
                }
            }
            // AsSpan selects the overload that spreads the arguments; a bare array would bind as a
            // single object argument. The invoker also writes ref and out values back into args,
            // where the last loop picks them up.
            object? value = constructor is not null ? constructor.Invoke(args.AsSpan()) : method!.Invoke(target, args.AsSpan());
            int results = 0;
            if (constructor is not null || result is not null)
            {
                call.Reserve(1);
                if (constructor is not null) call.Environment.PushObject(call.State, value);
                else result!.PushBoxed(call.Environment, call.State, value);
                results = 1;
            }
            // ref and out parameters come back as further results, in order.
            for (int i = 0; i < Parameters.Length; i++)
            {
                if (!Parameters[i].ParameterType.IsByRef) continue;
                call.Reserve(1);
                Converters[i].PushBoxed(call.Environment, call.State, args[i]);
                results++;
            }
            return results;
        }

        private static int Push(LuaCall call, object? value)
        {
            call.Environment.PushObject(call.State, value);
            return 1;
        }
    }
}

/// <summary>Whole-number keys on lists and arrays: 0-based, as in C#.</summary>
internal static class ListAccess
{
    /// <summary>
    /// True means the key was handled and one value was pushed; false means nothing was pushed and
    /// the key is not for a list. Only Lua integers count, so the float 2.0 and the string "2" give
    /// false.
    /// </summary>
    public static bool TryGet(object target, LuaCall call, int keyIndex)
    {
        if (target is not IList list || lua_isinteger(call.State, keyIndex) == 0) return false;
        long index = lua_tointegerx(call.State, keyIndex, out _);
        // Compared as long before the cast, so a key such as 4294967296 cannot wrap round to 0. On
        // a list of 3, keys 0 to 2 give elements and 3 gives nil.
        if (index < 0 || index >= list.Count) lua_pushnil(call.State);
        else call.Environment.PushObject(call.State, list[(int)index]);
        return true;
    }

    public static bool TrySet(object target, LuaCall call, int keyIndex, int valueIndex)
    {
        if (target is not IList list || lua_isinteger(call.State, keyIndex) == 0) return false;
        long index = lua_tointegerx(call.State, keyIndex, out _);
        // Unlike a read, a write out of range is an error. An index equal to Count is refused as
        // well, so assignment cannot append.
        if (index < 0 || index >= list.Count) throw new IndexOutOfRangeException($"index {index} is outside the list of {list.Count}");
        // The element type decides how the Lua value is converted: the array's own, else T of the
        // first IList<T> implemented, else object, as for an ArrayList.
        Type element = target.GetType().IsArray
            ? target.GetType().GetElementType()!
            : target.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);
        list[(int)index] = LuaConverter.For(element).ReadBoxed(call.Environment, call.State, valueIndex);
        return true;
    }
}
