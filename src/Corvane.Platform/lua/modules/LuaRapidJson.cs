using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// The built-in module "rapidjson": <c>encode(value[, option])</c>, <c>decode(text)</c>, <c>null</c>,
/// <c>object([t])</c>, <c>array([t])</c>. A table is an array when its metatable says
/// <c>__jsontype = 'array'</c> or it has elements 1..n; otherwise an object of its string keys, so an empty table
/// is <c>{}</c> unless marked. Integers stay integers both ways; strings pass byte for byte.
/// Options: <c>pretty</c>, <c>sort_keys</c>, <c>empty_table_as_array</c>, <c>max_depth</c> (default 128).
/// Decoding a text that is not JSON gives nil and the parser's message.
/// </summary>
public static class LuaRapidJson
{
    private const int DefaultMaxDepth = 128;
    private const int DecodeMaxDepth = 512;

    /// <summary>The opener for <see cref="LuaEnvironment.AddBuildin(string, LuaEntry)"/>.</summary>
    public static int Open(LuaCall call)
    {
        var env = call.Environment;
        var state = State.Of(env);
        var module = env.NewTable();
        module["encode"] = env.CreateFunction(c => Encode(c, state), "rapidjson.encode");
        module["decode"] = env.CreateFunction(c => Decode(c, state), "rapidjson.decode");
        module["object"] = env.CreateFunction(c => Mark(c, state.ObjectMeta, "object"), "rapidjson.object");
        module["array"] = env.CreateFunction(c => Mark(c, state.ArrayMeta, "array"), "rapidjson.array");
        module["null"] = state.Null;
        module["_NAME"] = "rapidjson";
        module["_VERSION"] = "0.7.1";
        return call.Return(module);
    }

    /// <summary>Per environment: the null value (a function, as in the original module) and the two metatables.</summary>
    private sealed class State
    {
        private static readonly ConditionalWeakTable<LuaEnvironment, State> states = new();

        private State(LuaEnvironment env)
        {
            Null = env.CreateFunction(c => c.Return(Null), "rapidjson.null");
            ObjectMeta = env.NewTable();
            ObjectMeta["__jsontype"] = "object";
            ArrayMeta = env.NewTable();
            ArrayMeta["__jsontype"] = "array";
        }

        public LuaFunction Null { get; }

        public LuaTable ObjectMeta { get; }

        public LuaTable ArrayMeta { get; }

        public static State Of(LuaEnvironment env) => states.GetValue(env, e => new State(e));
    }

    private static int Mark(LuaCall call, LuaTable meta, string kind)
    {
        IntPtr L = call.State;
        if (lua_type(L, 1) != TypeTable)
        {
            if (!call.IsNil(1)) throw new LuaArgumentException(1, $"table expected, got {call.DescribeArgument(1)}");
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        lua_settop(L, 1);
        if (lua_getmetatable(L, 1) != 0)
        {
            PushString(L, "__jsontype");
            PushString(L, kind);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
        else
        {
            meta.PushTo(call.Environment, L);
            lua_setmetatable(L, 1);
        }
        return 1;
    }

    // ---- encode ----

    private sealed class Options
    {
        public bool Pretty;
        public bool SortKeys;
        public bool EmptyTableAsArray;
        public int MaxDepth = DefaultMaxDepth;
    }

    private static int Encode(LuaCall call, State state)
    {
        IntPtr L = call.State;
        var options = new Options();
        if (!call.IsNil(2))
        {
            if (lua_type(L, 2) != TypeTable) throw new LuaArgumentException(2, $"table expected, got {call.DescribeArgument(2)}");
            options.Pretty = RawFlag(L, 2, "pretty");
            options.SortKeys = RawFlag(L, 2, "sort_keys");
            options.EmptyTableAsArray = RawFlag(L, 2, "empty_table_as_array");
            PushString(L, "max_depth");
            if (lua_rawget(L, 2) == TypeNumber) options.MaxDepth = (int)Math.Clamp(lua_tointegerx(L, -1, out _), 1, 10000);
            Pop(L, 1);
        }
        lua_settop(L, 1);
        state.Null.PushTo(call.Environment, L);
        var writer = new JsonWriter(L, options, nullIndex: 2);
        try
        {
            writer.Value(1, 0);
            PushBytes(L, writer.Written);
        }
        finally { writer.Dispose(); }
        return 1;
    }

    private static bool RawFlag(IntPtr L, int table, string name)
    {
        PushString(L, name);
        lua_rawget(L, table);
        bool set = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return set;
    }

    private sealed class JsonWriter(IntPtr L, Options options, int nullIndex) : IDisposable
    {
        private readonly HashSet<IntPtr> open = [];
        private byte[] buffer = ArrayPool<byte>.Shared.Rent(256);
        private int length;

        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

        public void Dispose() => ArrayPool<byte>.Shared.Return(buffer);

        public void Value(int index, int depth)
        {
            index = lua_absindex(L, index);
            switch (lua_type(L, index))
            {
                case TypeNone or TypeNil:
                    Ascii("null");
                    break;
                case TypeBoolean:
                    Ascii(lua_toboolean(L, index) != 0 ? "true" : "false");
                    break;
                case TypeNumber:
                    Number(index);
                    break;
                case TypeString:
                    String(index);
                    break;
                case TypeTable:
                    Table(index, depth);
                    break;
                case TypeFunction when lua_rawequal(L, index, nullIndex) != 0:
                    Ascii("null");
                    break;
                case TypeLightUserData when lua_touserdata(L, index) == IntPtr.Zero:
                    Ascii("null");
                    break;
                default:
                    throw new InvalidOperationException($"unsupported value type : {TypeName(lua_type(L, index))}");
            }
        }

        private void Number(int index)
        {
            if (lua_isinteger(L, index) != 0)
            {
                Ascii(lua_tointegerx(L, index, out _).ToString(CultureInfo.InvariantCulture));
                return;
            }
            double value = lua_tonumberx(L, index, out _);
            if (!double.IsFinite(value)) throw new InvalidOperationException("inf and nan are not valid JSON numbers");
            // A whole float that fits in 64 bits is written as an integer, as the original module does.
            if (Math.Floor(value) == value && value >= -9.2233720368547758e18 && value < 9.2233720368547758e18)
                Ascii(((long)value).ToString(CultureInfo.InvariantCulture));
            else
                Ascii(ShortestDouble(value));
        }

        private void String(int index)
        {
            IntPtr pointer = lua_tolstring(L, index, out UIntPtr size);
            int count = checked((int)size);
            Ensure(count * 6 + 2);
            buffer[length++] = (byte)'"';
            for (int i = 0; i < count; i++)
            {
                byte b = Marshal.ReadByte(pointer, i);
                switch (b)
                {
                    case (byte)'"': Raw((byte)'\\', (byte)'"'); break;
                    case (byte)'\\': Raw((byte)'\\', (byte)'\\'); break;
                    case (byte)'\b': Raw((byte)'\\', (byte)'b'); break;
                    case (byte)'\f': Raw((byte)'\\', (byte)'f'); break;
                    case (byte)'\n': Raw((byte)'\\', (byte)'n'); break;
                    case (byte)'\r': Raw((byte)'\\', (byte)'r'); break;
                    case (byte)'\t': Raw((byte)'\\', (byte)'t'); break;
                    case < 0x20:
                        Raw((byte)'\\', (byte)'u');
                        Raw((byte)'0', (byte)'0');
                        Raw(Hex(b >> 4), Hex(b & 15));
                        break;
                    default:
                        buffer[length++] = b;
                        break;
                }
            }
            buffer[length++] = (byte)'"';
        }

        private static byte Hex(int digit) => (byte)(digit < 10 ? '0' + digit : 'A' + digit - 10);

        private void Table(int index, int depth)
        {
            if (depth >= options.MaxDepth) throw new InvalidOperationException("nested too depth");
            IntPtr identity = lua_topointer(L, index);
            if (!open.Add(identity)) throw new InvalidOperationException("reference cycle in the table to encode");
            LuaEnvironment.EnsureStack(L, 4);
            long count = (long)lua_rawlen(L, index);
            string? marked = JsonType(index);
            if (marked == "array" || (marked is null && (count > 0 || (options.EmptyTableAsArray && IsEmpty(index)))))
                Array(index, count, depth);
            else
                Object(index, depth);
            open.Remove(identity);
        }

        private string? JsonType(int index)
        {
            if (lua_getmetatable(L, index) == 0) return null;
            PushString(L, "__jsontype");
            lua_rawget(L, -2);
            string? kind = lua_type(L, -1) == TypeString ? ToStringValue(L, -1) : null;
            Pop(L, 2);
            return kind;
        }

        private bool IsEmpty(int index)
        {
            lua_pushnil(L);
            if (lua_next(L, index) == 0) return true;
            Pop(L, 2);
            return false;
        }

        private void Array(int index, long count, int depth)
        {
            Byte((byte)'[');
            for (long i = 1; i <= count; i++)
            {
                if (i > 1) Byte((byte)',');
                NewLine(depth + 1);
                lua_rawgeti(L, index, i);
                Value(-1, depth + 1);
                Pop(L, 1);
            }
            if (count > 0) NewLine(depth);
            Byte((byte)']');
        }

        private void Object(int index, int depth)
        {
            Byte((byte)'{');
            var keys = new List<byte[]>();
            lua_pushnil(L);
            while (lua_next(L, index) != 0)
            {
                // Only string keys make members; keys of other types are left out.
                if (lua_type(L, -2) == TypeString) keys.Add(ToBytes(L, -2)!);
                Pop(L, 1);
            }
            if (options.SortKeys) keys.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0) Byte((byte)',');
                NewLine(depth + 1);
                PushBytes(L, keys[i]);
                String(-1);
                Byte((byte)':');
                if (options.Pretty) Byte((byte)' ');
                lua_rawget(L, index);
                Value(-1, depth + 1);
                Pop(L, 1);
            }
            if (keys.Count > 0) NewLine(depth);
            Byte((byte)'}');
        }

        private void NewLine(int depth)
        {
            if (!options.Pretty) return;
            Ensure(1 + depth * 4);
            buffer[length++] = (byte)'\n';
            for (int i = 0; i < depth * 4; i++) buffer[length++] = (byte)' ';
        }

        private void Ascii(string text)
        {
            Ensure(text.Length);
            foreach (char c in text) buffer[length++] = (byte)c;
        }

        private void Byte(byte b)
        {
            Ensure(1);
            buffer[length++] = b;
        }

        private void Raw(byte a, byte b)
        {
            buffer[length++] = a;
            buffer[length++] = b;
        }

        private void Ensure(int more)
        {
            if (length + more <= buffer.Length) return;
            byte[] grown = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + more));
            buffer.AsSpan(0, length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = grown;
        }
    }

    /// <summary>The shortest text that reads back as the same double, laid out as RapidJSON lays out numbers:
    /// plain decimals while the exponent is small ("0.001", "1e+21" as "1e21"), a trailing ".0" on whole numbers.</summary>
    internal static string ShortestDouble(double value)
    {
        string r = Math.Abs(value).ToString("R", CultureInfo.InvariantCulture);
        int exponent = 0;
        int e = r.IndexOfAny(['E', 'e']);
        if (e >= 0)
        {
            exponent = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            r = r[..e];
        }
        int point = r.IndexOf('.');
        string digits = point < 0 ? r : r.Remove(point, 1);
        int kk = (point < 0 ? r.Length : point) + exponent;
        int lead = 0;
        while (lead < digits.Length - 1 && digits[lead] == '0') lead++;
        digits = digits[lead..];
        kk -= lead;
        digits = digits.TrimEnd('0');
        if (digits.Length == 0) digits = "0";
        int length = digits.Length;
        int k = kk - length;
        var text = new StringBuilder(value < 0 ? "-" : "");
        if (k >= 0 && kk <= 21)
            text.Append(digits).Append('0', k).Append(".0");
        else if (kk > 0 && kk <= 21)
            text.Append(digits, 0, kk).Append('.').Append(digits, kk, length - kk);
        else if (kk > -6 && kk <= 0)
            text.Append("0.").Append('0', -kk).Append(digits);
        else if (length == 1)
            text.Append(digits).Append('e').Append(kk - 1);
        else
            text.Append(digits[0]).Append('.').Append(digits, 1, length - 1).Append('e').Append(kk - 1);
        return text.ToString();
    }

    // ---- decode ----

    private static int Decode(LuaCall call, State state)
    {
        IntPtr L = call.State;
        int type = lua_type(L, 1);
        if (type is not (TypeString or TypeNumber)) throw new LuaArgumentException(1, $"string expected, got {call.DescribeArgument(1)}");
        byte[] text = ToBytes(L, 1)!;
        lua_settop(L, 1);
        var reader = new JsonReader(call.Environment, L, text, state);
        try
        {
            reader.Document();
            return 1;
        }
        catch (JsonSyntaxException error)
        {
            lua_settop(L, 1);
            lua_pushnil(L);
            PushString(L, $"{error.Message} ({error.Offset})");
            return 2;
        }
    }

    private sealed class JsonSyntaxException(string message, int offset) : Exception(message)
    {
        public int Offset { get; } = offset;
    }

    private sealed class JsonReader(LuaEnvironment env, IntPtr L, byte[] text, State state)
    {
        private int position;

        public void Document()
        {
            SkipSpace();
            if (position == text.Length) throw Fail("The document is empty.");
            Value(0);
            SkipSpace();
            if (position != text.Length) throw Fail("The document root must not follow by other values.");
        }

        private void Value(int depth)
        {
            if (depth > DecodeMaxDepth) throw Fail("Nesting is too deep.");
            LuaEnvironment.EnsureStack(L, 4);
            if (position >= text.Length) throw Fail("Invalid value.");
            switch (text[position])
            {
                case (byte)'{': Object(depth); break;
                case (byte)'[': Array(depth); break;
                case (byte)'"': String(); break;
                case (byte)'t': Literal("true"); lua_pushboolean(L, 1); break;
                case (byte)'f': Literal("false"); lua_pushboolean(L, 0); break;
                case (byte)'n': Literal("null"); state.Null.PushTo(env, L); break;
                default: Number(); break;
            }
        }

        private void Object(int depth)
        {
            position++;
            lua_createtable(L, 0, 0);
            state.ObjectMeta.PushTo(env, L);
            lua_setmetatable(L, -2);
            SkipSpace();
            if (Peek() == '}')
            {
                position++;
                return;
            }
            while (true)
            {
                if (Peek() != '"') throw Fail("Missing a name for object member.");
                String();
                SkipSpace();
                if (Peek() != ':') throw Fail("Missing a colon after a name of object member.");
                position++;
                SkipSpace();
                Value(depth + 1);
                lua_rawset(L, -3);
                SkipSpace();
                int next = Peek();
                position++;
                if (next == ',')
                {
                    SkipSpace();
                    continue;
                }
                if (next == '}') return;
                position--;
                throw Fail("Missing a comma or '}' after an object member.");
            }
        }

        private void Array(int depth)
        {
            position++;
            lua_createtable(L, 0, 0);
            state.ArrayMeta.PushTo(env, L);
            lua_setmetatable(L, -2);
            SkipSpace();
            if (Peek() == ']')
            {
                position++;
                return;
            }
            for (long i = 1; ; i++)
            {
                Value(depth + 1);
                lua_rawseti(L, -2, i);
                SkipSpace();
                int next = Peek();
                position++;
                if (next == ',')
                {
                    SkipSpace();
                    continue;
                }
                if (next == ']') return;
                position--;
                throw Fail("Missing a comma or ']' after an array element.");
            }
        }

        private void String()
        {
            position++;
            var bytes = new ArrayBufferWriter<byte>(16);
            Span<byte> utf8 = stackalloc byte[4];
            while (true)
            {
                if (position >= text.Length) throw Fail("Missing a closing quotation mark in string.");
                byte b = text[position++];
                if (b == '"') break;
                if (b < 0x20)
                {
                    position--;
                    throw Fail("Invalid encoding in string.");
                }
                if (b != '\\')
                {
                    bytes.Write([b]);
                    continue;
                }
                if (position >= text.Length) throw Fail("Missing a closing quotation mark in string.");
                byte escape = text[position++];
                byte simple = escape switch
                {
                    (byte)'"' => (byte)'"',
                    (byte)'\\' => (byte)'\\',
                    (byte)'/' => (byte)'/',
                    (byte)'b' => (byte)'\b',
                    (byte)'f' => (byte)'\f',
                    (byte)'n' => (byte)'\n',
                    (byte)'r' => (byte)'\r',
                    (byte)'t' => (byte)'\t',
                    _ => 0,
                };
                if (simple != 0)
                {
                    bytes.Write([simple]);
                    continue;
                }
                if (escape != 'u')
                {
                    position--;
                    throw Fail("Invalid escape character in string.");
                }
                int code = Hex4();
                if (code is >= 0xD800 and <= 0xDBFF)
                {
                    if (position + 1 >= text.Length || text[position] != '\\' || text[position + 1] != 'u')
                        throw Fail("The surrogate pair in string is invalid.");
                    position += 2;
                    int low = Hex4();
                    if (low is < 0xDC00 or > 0xDFFF) throw Fail("The surrogate pair in string is invalid.");
                    code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
                }
                else if (code is >= 0xDC00 and <= 0xDFFF)
                {
                    throw Fail("The surrogate pair in string is invalid.");
                }
                bytes.Write(utf8[..new Rune(code).EncodeToUtf8(utf8)]);
            }
            PushBytes(L, bytes.WrittenSpan);
        }

        private int Hex4()
        {
            int code = 0;
            for (int i = 0; i < 4; i++)
            {
                int digit = position < text.Length ? HexValue(text[position]) : -1;
                if (digit < 0) throw Fail("Incorrect hex digit after \\u escape in string.");
                code = code * 16 + digit;
                position++;
            }
            return code;
        }

        private static int HexValue(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        private void Number()
        {
            int start = position;
            if (Peek() == '-') position++;
            if (Peek() == '0') position++;
            else if (IsDigit(Peek())) while (IsDigit(Peek())) position++;
            else throw Fail("Invalid value.");
            bool whole = true;
            if (Peek() == '.')
            {
                whole = false;
                position++;
                if (!IsDigit(Peek())) throw Fail("Miss fraction part in number.");
                while (IsDigit(Peek())) position++;
            }
            if (Peek() is 'e' or 'E')
            {
                whole = false;
                position++;
                if (Peek() is '+' or '-') position++;
                if (!IsDigit(Peek())) throw Fail("Miss exponent in number.");
                while (IsDigit(Peek())) position++;
            }
            var span = text.AsSpan(start, position - start);
            if (whole && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            {
                lua_pushinteger(L, integer);
                return;
            }
            double value = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!double.IsFinite(value))
            {
                position = start;
                throw Fail("Number too big to be stored in double.");
            }
            lua_pushnumber(L, value);
        }

        private static bool IsDigit(int c) => c is >= '0' and <= '9';

        private void Literal(string word)
        {
            for (int i = 0; i < word.Length; i++)
            {
                if (position + i >= text.Length || text[position + i] != word[i]) throw Fail("Invalid value.");
            }
            position += word.Length;
        }

        private int Peek() => position < text.Length ? text[position] : -1;

        private void SkipSpace()
        {
            while (position < text.Length && text[position] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') position++;
        }

        private JsonSyntaxException Fail(string message) => new(message, position);
    }
}
