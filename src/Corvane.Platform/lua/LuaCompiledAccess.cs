using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace Corvane.Lua;

/// <summary>Calls a member with its Lua arguments from <c>first</c> on and pushes its result; gives the result count.</summary>
internal delegate int CompiledCall(LuaEnvironment env, IntPtr L, int first, object? target);

/// <summary>Pushes the value of a field or property of <c>target</c> (null for a static one).</summary>
internal delegate void CompiledGet(LuaEnvironment env, IntPtr L, object? target);

/// <summary>Writes the Lua value at <c>index</c> into a field or property of <c>target</c> (null for a static one).</summary>
internal delegate void CompiledSet(LuaEnvironment env, IntPtr L, object? target, int index);

/// <summary>
/// Typed code for members found at run time, built once a member is in use: arguments, results and values move
/// through the converters of their own types, with no boxing and no argument array. Members it cannot express
/// (ref and out parameters, parameter arrays, methods of value records, which must act on the script's box) keep
/// the reflection path.
/// </summary>
internal static class LuaCompiledAccess
{
    /// <summary>Calls through reflection before a member's code is built: members used once or twice never pay for it.</summary>
    public const int CallsBeforeCompiling = 4;

    private static readonly MethodInfo getTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop))!;

    public static CompiledCall? Call(MethodBase member, ParameterInfo[] parameters)
    {
        if (parameters.Any(p => p.ParameterType.IsByRef || p.IsDefined(typeof(ParamArrayAttribute), false))) return null;
        if (member is MethodInfo { IsStatic: false, DeclaringType.IsValueType: true }) return null;
        if (member is ConstructorInfo { DeclaringType: null }) return null;
        try
        {
            var env = Parameter(typeof(LuaEnvironment), "env");
            var L = Parameter(typeof(IntPtr), "L");
            var first = Parameter(typeof(int), "first");
            var target = Parameter(typeof(object), "target");
            var count = Variable(typeof(int), "count");
            var arguments = new Expression[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                var parameter = parameters[i];
                Expression index = i == 0 ? first : Add(first, Constant(i));
                Expression read = Read(parameter.ParameterType, env, L, index);
                if (parameter.IsOptional)
                    read = Condition(GreaterThan(index, count), DefaultOf(parameter), read);
                arguments[i] = read;
            }

            Expression invoke;
            Type result;
            switch (member)
            {
                case ConstructorInfo constructor:
                    invoke = New(constructor, arguments);
                    result = constructor.DeclaringType!;
                    break;
                case MethodInfo { IsStatic: true } method:
                    invoke = Expression.Call(method, arguments);
                    result = method.ReturnType;
                    break;
                case MethodInfo method:
                    invoke = Expression.Call(Convert(target, method.DeclaringType!), method, arguments);
                    result = method.ReturnType;
                    break;
                default:
                    return null;
            }
            var body = new List<Expression>();
            if (parameters.Any(p => p.IsOptional)) body.Add(Assign(count, Expression.Call(getTop, L)));
            if (result == typeof(void))
            {
                body.Add(invoke);
                body.Add(Constant(0));
            }
            else
            {
                body.Add(Push(result, env, L, invoke));
                body.Add(Constant(1));
            }
            return Lambda<CompiledCall>(Block([count], body), env, L, first, target).Compile();
        }
        catch (Exception error) when (error is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public static CompiledGet? Get(PropertyInfo? property, FieldInfo? field)
    {
        MemberInfo member = (MemberInfo?)property ?? field!;
        bool isStatic = property?.GetMethod?.IsStatic ?? field!.IsStatic;
        if (!isStatic && member.DeclaringType!.IsValueType) return null;
        var env = Parameter(typeof(LuaEnvironment), "env");
        var L = Parameter(typeof(IntPtr), "L");
        var target = Parameter(typeof(object), "target");
        Expression owner = isStatic ? null! : Convert(target, member.DeclaringType!);
        Expression value = property is not null ? Property(isStatic ? null : owner, property) : Field(isStatic ? null : owner, field!);
        return Lambda<CompiledGet>(Push(value.Type, env, L, value), env, L, target).Compile();
    }

    public static CompiledSet? Set(PropertyInfo? property, FieldInfo? field)
    {
        MemberInfo member = (MemberInfo?)property ?? field!;
        bool isStatic = property?.SetMethod?.IsStatic ?? field!.IsStatic;
        if (!isStatic && member.DeclaringType!.IsValueType) return null;
        var env = Parameter(typeof(LuaEnvironment), "env");
        var L = Parameter(typeof(IntPtr), "L");
        var target = Parameter(typeof(object), "target");
        var index = Parameter(typeof(int), "index");
        Expression owner = isStatic ? null! : Convert(target, member.DeclaringType!);
        Expression slot = property is not null ? Property(isStatic ? null : owner, property) : Field(isStatic ? null : owner, field!);
        return Lambda<CompiledSet>(Assign(slot, Read(slot.Type, env, L, index)), env, L, target, index).Compile();
    }

    // LuaMarshal<T>.Converter.Read(env, L, index)
    private static MethodCallExpression Read(Type type, Expression env, Expression L, Expression index)
    {
        var converter = Field(null, typeof(LuaMarshal<>).MakeGenericType(type).GetField(nameof(LuaMarshal<object>.Converter))!);
        return Expression.Call(converter, converter.Type.GetMethod(nameof(LuaConverter<object>.Read))!, env, L, index);
    }

    // LuaMarshal<T>.Converter.Push(env, L, value)
    private static MethodCallExpression Push(Type type, Expression env, Expression L, Expression value)
    {
        var converter = Field(null, typeof(LuaMarshal<>).MakeGenericType(type).GetField(nameof(LuaMarshal<object>.Converter))!);
        return Expression.Call(converter, converter.Type.GetMethod(nameof(LuaConverter<object>.Push))!, env, L, value);
    }

    private static Expression DefaultOf(ParameterInfo parameter)
    {
        Type type = parameter.ParameterType;
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        if (value is null || value == DBNull.Value || value == Missing.Value) return Default(type);
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain.IsEnum && value.GetType() != plain) value = Enum.ToObject(plain, value);
        return Constant(value, type);
    }
}
