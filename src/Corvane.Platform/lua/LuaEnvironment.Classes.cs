using System.Collections;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// Classes on the Lua side. An object's metatable looks a key up in three Lua tables (methods, getters, setters)
// before it asks C#; declared members fill them when the metatable is made, run-time lookups fill them on first
// use. A class value (CS.Namespace.Class) is a table holding the static functions and constants, with static
// properties behind __index and __newindex and the constructor behind __call.
public sealed partial class LuaEnvironment
{
    private readonly Dictionary<Type, LuaClassDescriptor> registered = [];
    private readonly Dictionary<string, Type> registeredNames = [];
    private readonly Dictionary<Type, ObjectBinding> objectBindings = [];
    private readonly Dictionary<Type, ClassBinding> classBindings = [];
    private readonly Dictionary<IntPtr, Type> classesByPointer = [];
    private readonly Dictionary<Type, Func<LuaTable, object>> adapters = [];
    private int toStringRef = NoRef;
    private int equalsRef = NoRef;
    private int lengthRef = NoRef;
    private int invokeRef = NoRef;

    /// <summary>
    /// Declares the script-visible members of <typeparamref name="T"/> as generated entries. Register a class
    /// before scripts first reach it or one of its objects.
    /// </summary>
    public void RegisterClass<T>(Action<LuaClassBuilder<T>> declare) => Register(typeof(T), declare);

    /// <summary>
    /// Declares the class and makes scripts find it also as <c>CS.</c><paramref name="scriptName"/>, a name of
    /// the script surface that differs from its C# full name (one without a namespace, for one).
    /// </summary>
    public void RegisterClass<T>(string scriptName, Action<LuaClassBuilder<T>> declare)
    {
        ArgumentException.ThrowIfNullOrEmpty(scriptName);
        Register(typeof(T), declare);
        registeredNames[scriptName] = typeof(T);
    }

    /// <summary>
    /// The same for a class that cannot be a type argument (a static class): its members are declared on
    /// <see cref="object"/>, so instance members, if any, take the object as <c>object</c>.
    /// </summary>
    public void RegisterClass(Type type, Action<LuaClassBuilder<object>> declare) => Register(type, declare);

    private void Register<T>(Type type, Action<LuaClassBuilder<T>> declare)
    {
        Enter(0);
        if (classBindings.ContainsKey(type) || objectBindings.Keys.Any(type.IsAssignableFrom))
            throw new InvalidOperationException($"{NameOf(type)} was reached by scripts before it was registered.");
        var builder = new LuaClassBuilder<T>(type);
        declare(builder);
        registered[type] = builder.Descriptor;
        registeredNames[NameOf(type)] = type;
    }

    /// <summary>Makes Lua tables stand for <typeparamref name="TInterface"/> through a hand-written adapter
    /// instead of the general proxy.</summary>
    public void RegisterInterface<TInterface>(Func<LuaTable, TInterface> adapter) where TInterface : class
    {
        if (!typeof(TInterface).IsInterface) throw new ArgumentException($"{typeof(TInterface).Name} is not an interface.");
        adapters[typeof(TInterface)] = table => adapter(table);
    }

    /// <summary>The name scripts use after <c>CS.</c>: namespace and class, nested classes joined by ".".</summary>
    public static string NameOf(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    internal object InterfaceFor(LuaTable table, Type type) =>
        adapters.TryGetValue(type, out var adapter) ? adapter(table) : LuaTableProxy.Create(table, type);

    private sealed class ObjectBinding(Type type)
    {
        public Type Type { get; } = type;
        public int Metatable { get; set; }
        public int Methods { get; set; }
        public int Getters { get; set; }
        public int Setters { get; set; }
    }

    private sealed class ClassBinding(Type type)
    {
        public Type Type { get; } = type;
        public int Table { get; set; }
        public int Getters { get; set; }
        public int Setters { get; set; }
    }

    // ---- objects ----

    private int InstanceMetatable(IntPtr L, Type type) =>
        objectBindings.TryGetValue(type, out var known) ? known.Metatable : NewInstanceMetatable(L, type);

    // Apart from the lookup above: its lambdas' closure would otherwise be made on every call, found or not.
    private int NewInstanceMetatable(IntPtr L, Type type)
    {
        // The raw state under the bridge would let a script close or unwind the interpreter it runs in.
        if (type.Assembly == typeof(KeraLua.Lua).Assembly)
            throw new InvalidOperationException($"{NameOf(type)} is not available to scripts.");
        EnsureStack(L, 10);
        int top = lua_gettop(L);
        try
        {
            var binding = new ObjectBinding(type)
            {
                Methods = NewRegistryTable(L),
                Getters = NewRegistryTable(L),
                Setters = NewRegistryTable(L),
            };
            var seen = new HashSet<(string, LuaMemberKind)>();
            for (Type? declared = type; declared is not null; declared = declared.BaseType)
            {
                if (!registered.TryGetValue(declared, out var descriptor)) continue;
                foreach (var group in descriptor.Groups)
                {
                    int table = group.Kind switch
                    {
                        LuaMemberKind.Method => binding.Methods,
                        LuaMemberKind.Getter => binding.Getters,
                        LuaMemberKind.Setter => binding.Setters,
                        _ => NoRef,
                    };
                    if (table == NoRef || !seen.Add((group.Name, group.Kind))) continue;
                    lua_rawgeti(L, RegistryIndex, table);
                    PushString(L, group.Name);
                    PushGroup(L, group);
                    lua_rawset(L, -3);
                    Pop(L, 1);
                }
            }
            if (typeof(Task).IsAssignableFrom(type)) AddAwait(L, binding.Methods);

            lua_createtable(L, 0, 8);
            int metatable = lua_gettop(L);
            string name = NameOf(type);
            lua_rawgeti(L, RegistryIndex, indexRef);
            lua_rawgeti(L, RegistryIndex, binding.Methods);
            lua_rawgeti(L, RegistryIndex, binding.Getters);
            PushRawEntry(L, AddEntry(call => GetMember(binding, call), name));
            Call(L, 3, 1);
            SetRaw(L, metatable, "__index");
            lua_rawgeti(L, RegistryIndex, newIndexRef);
            lua_rawgeti(L, RegistryIndex, binding.Setters);
            PushRawEntry(L, AddEntry(call => SetMember(binding, call), name));
            Call(L, 2, 1);
            SetRaw(L, metatable, "__newindex");
            PushRawEntry(L, collectEntry);
            SetRaw(L, metatable, "__gc");
            PushShared(L, ref toStringRef, ObjectToString);
            SetRaw(L, metatable, "__tostring");
            PushShared(L, ref equalsRef, ObjectEquals);
            SetRaw(L, metatable, "__eq");
            if (typeof(ICollection).IsAssignableFrom(type))
            {
                PushShared(L, ref lengthRef, ObjectLength);
                SetRaw(L, metatable, "__len");
            }
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                PushShared(L, ref invokeRef, InvokeDelegate);
                SetRaw(L, metatable, "__call");
            }
            PushString(L, name);
            SetRaw(L, metatable, "__name");
            binding.Metatable = luaL_ref(L, RegistryIndex);
            objectBindings[type] = binding;
            return binding.Metatable;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>__index after the Lua tables missed: a run-time lookup, cached in them for next time.</summary>
    private int GetMember(ObjectBinding binding, LuaCall call)
    {
        IntPtr L = call.State;
        object target = TargetOf(binding, call);
        if (lua_type(L, 2) == TypeString)
        {
            switch (ReflectedType.Of(binding.Type).Instance(ToStringValue(L, 2)!))
            {
                case ReflectedMethods methods:
                    PushEntry(L, AddEntry(c => methods.Invoke(c, 2, TargetOf(binding, c)), methods.DisplayName, methods.ArgumentNames(2)), results: methods.Results);
                    CacheRaw(L, binding.Methods, 2, -1);
                    return 1;
                case ReflectedValue { CanRead: true } value:
                    CacheAccessors(L, binding, value);
                    value.Push(this, L, target);
                    return 1;
            }
        }
        else if (ListAccess.TryGet(target, call, 2))
        {
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    private int SetMember(ObjectBinding binding, LuaCall call)
    {
        IntPtr L = call.State;
        object target = TargetOf(binding, call);
        if (lua_type(L, 2) == TypeString)
        {
            if (ReflectedType.Of(binding.Type).Instance(ToStringValue(L, 2)!) is ReflectedValue { CanWrite: true } value)
            {
                CacheAccessors(L, binding, value);
                value.Assign(this, L, target, 3);
                return 0;
            }
        }
        else if (ListAccess.TrySet(target, call, 2, 3))
        {
            return 0;
        }
        throw new InvalidOperationException($"{NameOf(binding.Type)} has no writable member '{ToStringValue(L, 2) ?? "?"}'");
    }

    private void CacheAccessors(IntPtr L, ObjectBinding binding, ReflectedValue value) =>
        CacheValueAccessors(L, binding.Type, binding.Getters, binding.Setters, value, c => TargetOf(binding, c), valueArgument: 2);

    /// <summary>
    /// Caches a reflected member's getter and setter as entries of the binding's tables, so the next access skips the
    /// lookup. Instance setters take the value after the object, static ones as their only argument.
    /// </summary>
    private void CacheValueAccessors(IntPtr L, Type type, int getters, int setters, ReflectedValue value,
        Func<LuaCall, object?> target, int valueArgument)
    {
        string display = NameOf(type) + "." + value.Name;
        if (value.CanRead)
        {
            PushRawEntry(L, AddEntry(c =>
            {
                value.Push(this, c.State, target(c));
                return 1;
            }, display));
            CacheRaw(L, getters, 2, -1);
            Pop(L, 1);
        }
        if (value.CanWrite)
        {
            PushRawEntry(L, AddEntry(c =>
            {
                value.Assign(this, c.State, target(c), valueArgument);
                return 0;
            }, display));
            CacheRaw(L, setters, 2, -1);
            Pop(L, 1);
        }
    }

    private object TargetOf(ObjectBinding binding, LuaCall call)
    {
        if (TryGetObject(call.State, 1, out object? target) && target is not null && binding.Type.IsInstanceOfType(target)) return target;
        throw new LuaArgumentException(1, $"{NameOf(binding.Type)} expected, got {call.DescribeArgument(1)}");
    }

    private int ObjectToString(LuaCall call)
    {
        TryGetObject(call.State, 1, out object? value);
        return call.Return(value?.ToString() ?? "released object");
    }

    private int ObjectEquals(LuaCall call) =>
        call.Return(TryGetObject(call.State, 1, out object? a) && TryGetObject(call.State, 2, out object? b) && Equals(a, b));

    private int ObjectLength(LuaCall call)
    {
        TryGetObject(call.State, 1, out object? value);
        return call.Return(value is ICollection collection ? collection.Count : 0);
    }

    private int InvokeDelegate(LuaCall call)
    {
        if (!TryGetObject(call.State, 1, out object? value) || value is not Delegate target)
            throw new LuaArgumentException(1, "delegate expected");
        var invoke = (ReflectedMethods)ReflectedType.Of(target.GetType()).Instance("Invoke")!;
        return invoke.Invoke(call, 2, target);
    }

    // ---- classes ----

    internal void PushClass(IntPtr L, Type type)
    {
        EnsureStack(L, 1);
        if (!classBindings.TryGetValue(type, out var binding))
        {
            if (!LuaSandbox.AllowsClass(type)) throw LuaSandbox.ClassRefused(NameOf(type));
            binding = CreateClass(L, type);
        }
        lua_rawgeti(L, RegistryIndex, binding.Table);
    }

    private ClassBinding CreateClass(IntPtr L, Type type)
    {
        EnsureStack(L, 10);
        int top = lua_gettop(L);
        var binding = new ClassBinding(type);
        try
        {
            lua_createtable(L, 0, 0);
            int table = lua_gettop(L);
            lua_pushvalue(L, table);
            binding.Table = luaL_ref(L, RegistryIndex);
            binding.Getters = NewRegistryTable(L);
            binding.Setters = NewRegistryTable(L);
            classBindings[type] = binding;
            classesByPointer[lua_topointer(L, table)] = type;

            registered.TryGetValue(type, out var own);
            var seen = new HashSet<(string, LuaMemberKind)>();
            for (Type? declared = type; declared is not null; declared = declared.BaseType)
            {
                if (!registered.TryGetValue(declared, out var descriptor)) continue;
                foreach (var group in descriptor.Groups)
                {
                    if (!seen.Add((group.Name, group.Kind))) continue;
                    int target = group.Kind switch
                    {
                        LuaMemberKind.Static => table,
                        LuaMemberKind.StaticGetter => RegistryTable(L, binding.Getters),
                        LuaMemberKind.StaticSetter => RegistryTable(L, binding.Setters),
                        _ => 0,
                    };
                    if (target == 0) continue;
                    PushString(L, group.Name);
                    PushGroup(L, group);
                    lua_rawset(L, target);
                    lua_settop(L, table);
                }
            }
            foreach (var (name, value) in own?.Constants ?? [])
            {
                PushString(L, name);
                PushObject(L, value);
                lua_rawset(L, table);
            }
            foreach (var (name, value) in ReflectedType.Of(type).Constants())
            {
                PushString(L, name);
                if (lua_rawget(L, table) != TypeNil)
                {
                    lua_settop(L, table);
                    continue;
                }
                Pop(L, 1);
                PushString(L, name);
                PushObject(L, value);
                lua_rawset(L, table);
            }

            lua_createtable(L, 0, 4);
            int metatable = lua_gettop(L);
            string className = NameOf(type);
            lua_rawgeti(L, RegistryIndex, classIndexRef);
            lua_rawgeti(L, RegistryIndex, binding.Getters);
            PushRawEntry(L, AddEntry(call => GetStatic(binding, call), className));
            Call(L, 2, 1);
            SetRaw(L, metatable, "__index");
            lua_rawgeti(L, RegistryIndex, classNewIndexRef);
            lua_rawgeti(L, RegistryIndex, binding.Setters);
            PushRawEntry(L, AddEntry(call => SetStatic(binding, call), className));
            Call(L, 2, 1);
            SetRaw(L, metatable, "__newindex");
            lua_rawgeti(L, RegistryIndex, classCallRef);
            PushConstructor(L, type, own);
            Call(L, 1, 1);
            SetRaw(L, metatable, "__call");
            PushString(L, className);
            SetRaw(L, metatable, "__name");
            lua_setmetatable(L, table);
            return binding;
        }
        catch
        {
            classBindings.Remove(type);
            throw;
        }
        finally { lua_settop(L, top); }
    }

    private void PushConstructor(IntPtr L, Type type, LuaClassDescriptor? own)
    {
        string name = NameOf(type) + ".new";
        if (own?.Constructors is { } declared) PushGroup(L, declared);
        else if (own is null && ReflectedType.Of(type).Constructors is { } found)
            PushRawEntry(L, AddEntry(call => LuaCall.KeepFirst(call, found.Invoke(call, 1, null)), name, found.ArgumentNames(1)));
        else PushRawEntry(L, AddEntry(_ => throw new InvalidOperationException($"{NameOf(type)} cannot be constructed by scripts"), name));
    }

    private int GetStatic(ClassBinding binding, LuaCall call)
    {
        IntPtr L = call.State;
        if (lua_type(L, 2) != TypeString)
        {
            lua_pushnil(L);
            return 1;
        }
        string name = ToStringValue(L, 2)!;
        switch (ReflectedType.Of(binding.Type).Static(name))
        {
            case ReflectedMethods methods:
                PushEntry(L, AddEntry(c => methods.Invoke(c, 1, null), methods.DisplayName, methods.ArgumentNames(1)), results: methods.Results);
                CacheRaw(L, binding.Table, 2, -1);
                return 1;
            case ReflectedValue { CanRead: true } value:
                CacheStaticAccessors(L, binding, value);
                value.Push(this, L, null);
                return 1;
        }
        if (binding.Type.GetNestedType(name) is { } nested)
        {
            PushClass(L, nested);
            CacheRaw(L, binding.Table, 2, -1);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    private int SetStatic(ClassBinding binding, LuaCall call)
    {
        IntPtr L = call.State;
        if (lua_type(L, 2) == TypeString
            && ReflectedType.Of(binding.Type).Static(ToStringValue(L, 2)!) is ReflectedValue { CanWrite: true } value)
        {
            CacheStaticAccessors(L, binding, value);
            value.Assign(this, L, null, 3);
            return 0;
        }
        throw new InvalidOperationException($"{NameOf(binding.Type)} has no writable static member '{ToStringValue(L, 2) ?? "?"}'");
    }

    private void CacheStaticAccessors(IntPtr L, ClassBinding binding, ReflectedValue value) =>
        CacheValueAccessors(L, binding.Type, binding.Getters, binding.Setters, value, static _ => null, valueArgument: 1);

    // ---- CS and its namespaces ----

    /// <summary>__index of CS and its namespace tables: a class by full name, else a deeper namespace, else nil.</summary>
    private int ResolveName(LuaCall call)
    {
        IntPtr L = call.State;
        if (lua_type(L, 2) != TypeString || !namespaces.TryGetValue(lua_topointer(L, 1), out string? prefix))
        {
            lua_pushnil(L);
            return 1;
        }
        string name = ToStringValue(L, 2)!;
        string full = prefix.Length == 0 ? name : prefix + "." + name;
        if ((registeredNames.TryGetValue(full, out Type? type) ? type : LuaTypeIndex.Find(full)) is { } found)
        {
            PushClass(L, found);
        }
        else if (IsOpenNamespace(full))
        {
            PushNamespace(L, full);
        }
        else if (LuaTypeIndex.IsRuntimeNamespace(full) && !LuaTypeIndex.IsRuntimeClass(full))
        {
            // A namespace of the runtime: its classes are refused by their full names.
            PushNamespace(L, full);
        }
        else if (!IsOpenNamespace(prefix) || LuaTypeIndex.IsRuntimeClass(full))
        {
            // A class of the runtime scripts may not use; inside a closed namespace every name is refused.
            throw LuaSandbox.ClassRefused(full);
        }
        else
        {
            lua_pushnil(L);
            return 1;
        }
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    // ---- typeof ----

    /// <summary>Adds the global <c>typeof</c>: <c>typeof(CS.Some.Class)</c> is the class as a host
    /// <see cref="Type"/> (a parameter of type <see cref="Type"/> receives it); anything else is an error.</summary>
    private void AddTypeOf()
    {
        IntPtr L = main;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushEntry(L, AddEntry(TypeOfClass, "typeof"));
        SetRaw(L, lua_absindex(L, -2), "typeof");
        Pop(L, 1);
    }

    // A class stands for its Type on the Lua side, so the class value itself is the answer.
    private int TypeOfClass(LuaCall call)
    {
        IntPtr L = call.State;
        if (ClassOf(L, 1) is not null)
        {
            lua_pushvalue(L, 1);
            return 1;
        }
        string got = lua_type(L, 1) == TypeTable && namespaces.TryGetValue(lua_topointer(L, 1), out string? space)
            ? (space.Length == 0 ? "CS itself" : "the namespace " + space)
            : call.DescribeArgument(1);
        throw new LuaArgumentException(1, $"a class of CS expected, got {got}");
    }

    // ---- namespaces ----

    private bool IsOpenNamespace(string name) =>
        name.Length == 0 || LuaTypeIndex.IsNamespace(name) || registeredNames.Keys.Any(k => k.StartsWith(name + ".", StringComparison.Ordinal));

    private void PushNamespace(IntPtr L, string name)
    {
        lua_createtable(L, 0, 0);
        namespaces[lua_topointer(L, -1)] = name;
        lua_rawgeti(L, RegistryIndex, namespaceMetaRef);
        lua_setmetatable(L, -2);
    }

    // ---- helpers ----

    /// <summary>Pushes the function of a declared member: methods and static functions wrapped, accessors and
    /// constructors bare (their callers in the prelude check them).</summary>
    private void PushGroup(IntPtr L, LuaMemberGroup group)
    {
        if (group.FunctionRef == NoRef)
        {
            int id = AddEntry(group.Entry, group.DisplayName, group.Parameters);
            if (group.Kind is LuaMemberKind.Method or LuaMemberKind.Static) PushEntry(L, id, group.Arity, group.Results);
            else PushRawEntry(L, id);
            lua_pushvalue(L, -1);
            group.FunctionRef = luaL_ref(L, RegistryIndex);
            return;
        }
        lua_rawgeti(L, RegistryIndex, group.FunctionRef);
    }

    private void PushShared(IntPtr L, ref int reference, LuaEntry entry)
    {
        if (reference == NoRef)
        {
            PushEntry(L, AddEntry(entry, null));
            lua_pushvalue(L, -1);
            reference = luaL_ref(L, RegistryIndex);
            return;
        }
        lua_rawgeti(L, RegistryIndex, reference);
    }

    private static int NewRegistryTable(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Pushes a registry table and returns its stack index.</summary>
    private static int RegistryTable(IntPtr L, int reference)
    {
        lua_rawgeti(L, RegistryIndex, reference);
        return lua_gettop(L);
    }

    /// <summary>Pops the top value into field <paramref name="name"/> of the table at <paramref name="table"/>.</summary>
    private static void SetRaw(IntPtr L, int table, string name)
    {
        PushString(L, name);
        Insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>registry[table][stack[key]] = stack[value], without metamethods.</summary>
    private static void CacheRaw(IntPtr L, int table, int key, int value)
    {
        key = lua_absindex(L, key);
        value = lua_absindex(L, value);
        lua_rawgeti(L, RegistryIndex, table);
        lua_pushvalue(L, key);
        lua_pushvalue(L, value);
        lua_rawset(L, -3);
        Pop(L, 1);
    }
}
