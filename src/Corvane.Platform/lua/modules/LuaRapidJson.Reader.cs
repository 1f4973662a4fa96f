using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

public static partial class LuaRapidJson
{
    /// <summary>A text that is not JSON: RapidJSON's message and the offset where it was found.</summary>
    internal sealed class JsonSyntaxException(string message, int offset) : Exception(message)
    {
        public int Offset { get; } = offset;

        public string Describe() => $"{Message} ({Offset})";
    }

    /// <summary>What the parser builds: Lua values on the stack, or a document tree.</summary>
    internal interface IJsonSink
    {
        void StartObject();
        void Key(ReadOnlySpan<byte> name);
        void EndMember();
        void EndObject();
        void StartArray();
        void EndElement(long index);
        void EndArray();
        void String(ReadOnlySpan<byte> text);
        void Integer(long value);
        void Real(double value);
        void Bool(bool value);
        void Null();
    }

    /// <summary>
    /// A JSON parser with RapidJSON's error texts and offsets, reading the text in place. Strings without escapes
    /// go to the sink straight from the text; escaped ones through one scratch buffer.
    /// </summary>
    internal ref struct JsonParser<TSink> where TSink : IJsonSink
    {
        private readonly ReadOnlySpan<byte> text;
        private TSink sink;
        private byte[] scratch;
        private int position;

        public JsonParser(ReadOnlySpan<byte> text, TSink sink, byte[] scratch)
        {
            this.text = text;
            this.sink = sink;
            this.scratch = scratch;
        }

        /// <summary>The scratch buffer, grown as needed: the caller keeps it for next time.</summary>
        public readonly byte[] Scratch => scratch;

        public void Document()
        {
            SkipSpace();
            if (position == text.Length) throw Fail("The document is empty.");
            Value(0);
            SkipSpace();
            if (position != text.Length) throw Fail("The document root must not be followed by other values.");
        }

        private void Value(int depth)
        {
            if (position >= text.Length) throw Fail("Invalid value.");
            switch (text[position])
            {
                case (byte)'{':
                    if (depth > DecodeMaxDepth) throw Fail("Nesting is too deep.");
                    Object(depth);
                    break;
                case (byte)'[':
                    if (depth > DecodeMaxDepth) throw Fail("Nesting is too deep.");
                    Array(depth);
                    break;
                case (byte)'"':
                    sink.String(String());
                    break;
                case (byte)'t':
                    Literal("true"u8);
                    sink.Bool(true);
                    break;
                case (byte)'f':
                    Literal("false"u8);
                    sink.Bool(false);
                    break;
                case (byte)'n':
                    Literal("null"u8);
                    sink.Null();
                    break;
                default:
                    Number();
                    break;
            }
        }

        private void Object(int depth)
        {
            position++;
            sink.StartObject();
            SkipSpace();
            if (Peek() == '}')
            {
                position++;
                sink.EndObject();
                return;
            }
            while (true)
            {
                if (Peek() != '"') throw Fail("Missing a name for object member.");
                sink.Key(String());
                SkipSpace();
                if (Peek() != ':') throw Fail("Missing a colon after a name of object member.");
                position++;
                SkipSpace();
                Value(depth + 1);
                sink.EndMember();
                SkipSpace();
                int next = Peek();
                if (next == ',')
                {
                    position++;
                    SkipSpace();
                    continue;
                }
                if (next == '}')
                {
                    position++;
                    sink.EndObject();
                    return;
                }
                throw Fail("Missing a comma or '}' after an object member.");
            }
        }

        private void Array(int depth)
        {
            position++;
            sink.StartArray();
            SkipSpace();
            if (Peek() == ']')
            {
                position++;
                sink.EndArray();
                return;
            }
            for (long i = 1; ; i++)
            {
                Value(depth + 1);
                sink.EndElement(i);
                SkipSpace();
                int next = Peek();
                if (next == ',')
                {
                    position++;
                    SkipSpace();
                    continue;
                }
                if (next == ']')
                {
                    position++;
                    sink.EndArray();
                    return;
                }
                throw Fail("Missing a comma or ']' after an array element.");
            }
        }

        /// <summary>Reads a string at the opening quote; the bytes are valid until the next string is read.</summary>
        private ReadOnlySpan<byte> String()
        {
            int start = ++position;
            var rest = text[start..];
            int stop = rest.IndexOfAny((byte)'"', (byte)'\\');
            if (stop >= 0 && rest[stop] == '"' && !HasControl(rest[..stop]))
            {
                position = start + stop + 1;
                return rest[..stop];
            }
            return Escaped(start);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool HasControl(ReadOnlySpan<byte> bytes) => bytes.IndexOfAnyInRange((byte)0, (byte)0x1F) >= 0;

        private ReadOnlySpan<byte> Escaped(int start)
        {
            int length = 0;
            position = start;
            Span<byte> utf8 = stackalloc byte[4];
            while (true)
            {
                if (position >= text.Length) throw Fail("Missing a closing quotation mark in string.");
                byte b = text[position];
                if (b == '"')
                {
                    position++;
                    return scratch.AsSpan(0, length);
                }
                if (b < 0x20)
                {
                    throw Fail(b == 0 ? "Missing a closing quotation mark in string." : "Invalid encoding in string.");
                }
                if (b != '\\')
                {
                    Put(ref length, b);
                    position++;
                    continue;
                }
                int escapeAt = position;
                position++;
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
                    Put(ref length, simple);
                    continue;
                }
                if (escape != 'u') throw new JsonSyntaxException("Invalid escape character in string.", escapeAt);
                int code = Hex4(escapeAt);
                if (code is >= 0xD800 and <= 0xDBFF)
                {
                    if (position + 1 >= text.Length || text[position] != '\\' || text[position + 1] != 'u')
                        throw new JsonSyntaxException("The surrogate pair in string is invalid.", escapeAt);
                    position += 2;
                    int low = Hex4(escapeAt);
                    if (low is < 0xDC00 or > 0xDFFF) throw new JsonSyntaxException("The surrogate pair in string is invalid.", escapeAt);
                    code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
                }
                else if (code is >= 0xDC00 and <= 0xDFFF)
                {
                    throw new JsonSyntaxException("The surrogate pair in string is invalid.", escapeAt);
                }
                int count = new Rune(code).EncodeToUtf8(utf8);
                for (int i = 0; i < count; i++) Put(ref length, utf8[i]);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Put(ref int length, byte b)
        {
            if (length == scratch.Length) System.Array.Resize(ref scratch, scratch.Length * 2);
            scratch[length++] = b;
        }

        private int Hex4(int escapeAt)
        {
            int code = 0;
            for (int i = 0; i < 4; i++)
            {
                int digit = position < text.Length ? HexValue(text[position]) : -1;
                if (digit < 0) throw new JsonSyntaxException("Incorrect hex digit after \\u escape in string.", escapeAt);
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
            bool minus = Peek() == '-';
            if (minus) position++;
            ulong whole = 0;
            int digits = 0;
            if (Peek() == '0')
            {
                position++;
                digits = 1;
            }
            else if (IsDigit(Peek()))
            {
                while (IsDigit(Peek()))
                {
                    if (digits < 19) whole = whole * 10 + (uint)(text[position] - '0');
                    digits++;
                    position++;
                }
            }
            else
            {
                throw Fail("Invalid value.");
            }
            bool integral = true;
            if (Peek() == '.')
            {
                integral = false;
                position++;
                if (!IsDigit(Peek())) throw Fail("Miss fraction part in number.");
                while (IsDigit(Peek())) position++;
            }
            if (Peek() is 'e' or 'E')
            {
                integral = false;
                position++;
                if (Peek() is '+' or '-') position++;
                if (!IsDigit(Peek())) throw Fail("Miss exponent in number.");
                while (IsDigit(Peek())) position++;
            }
            if (integral && digits < 19)
            {
                sink.Integer(minus ? -(long)whole : (long)whole);
                return;
            }
            var span = text[start..position];
            if (integral && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long big))
            {
                sink.Integer(big);
                return;
            }
            double value = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!double.IsFinite(value)) throw new JsonSyntaxException("Number too big to be stored in double.", start);
            sink.Real(value);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool IsDigit(int c) => (uint)(c - '0') <= 9;

        private void Literal(ReadOnlySpan<byte> word)
        {
            for (int i = 0; i < word.Length; i++)
            {
                if (position >= text.Length || text[position] != word[i]) throw Fail("Invalid value.");
                position++;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly int Peek() => position < text.Length ? text[position] : -1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void SkipSpace()
        {
            while (position < text.Length)
            {
                byte b = text[position];
                if (b > ' ' || (b != ' ' && b != '\n' && b != '\r' && b != '\t')) return;
                position++;
            }
        }

        private readonly JsonSyntaxException Fail(string message) => new(message, position);
    }

    /// <summary>Builds Lua tables on the stack, with the metatables that keep arrays and objects apart.</summary>
    private readonly struct LuaSink(IntPtr L, State state) : IJsonSink
    {
        public void StartObject()
        {
            if (Native.lua_checkstack(L, 4) == 0) throw new JsonSyntaxException("Nesting is too deep.", 0);
            Native.lua_createtable(L, 0, 4);
            Native.lua_rawgeti(L, RegistryIndex, state.ObjectMeta);
            Native.lua_setmetatable(L, -2);
        }

        public void Key(ReadOnlySpan<byte> name) => Native.PushBytes(L, name);

        public void EndMember() => Native.lua_rawset(L, -3);

        public void EndObject() { }

        public void StartArray()
        {
            if (Native.lua_checkstack(L, 4) == 0) throw new JsonSyntaxException("Nesting is too deep.", 0);
            Native.lua_createtable(L, 4, 0);
            Native.lua_rawgeti(L, RegistryIndex, state.ArrayMeta);
            Native.lua_setmetatable(L, -2);
        }

        public void EndElement(long index) => Native.lua_rawseti(L, -2, index);

        public void EndArray() { }

        public void String(ReadOnlySpan<byte> text) => Native.PushBytes(L, text);

        public void Integer(long value) => Native.lua_pushinteger(L, value);

        public void Real(double value) => Native.lua_pushnumber(L, value);

        public void Bool(bool value) => Native.lua_pushboolean(L, value ? 1 : 0);

        public void Null() => Native.lua_rawgeti(L, RegistryIndex, state.NullRef);
    }

    /// <summary>Parses JSON bytes into Lua values on top of the stack; a syntax error leaves the stack as it was.</summary>
    internal static void ParseToLua(IntPtr L, State state, ReadOnlySpan<byte> text)
    {
        int top = lua_gettop(L);
        using var pause = new GcPause(L);
        var parser = new JsonParser<LuaSink>(text, new LuaSink(L, state), state.Scratch);
        try
        {
            parser.Document();
        }
        catch (JsonSyntaxException)
        {
            Native.lua_settop(L, top);
            throw;
        }
        finally
        {
            state.Scratch = parser.Scratch;
        }
    }

    /// <summary>rapidjson.decode(text): the value, or nil and the parser's message with the offset.</summary>
    private static int Decode(LuaCall call, State state)
    {
        IntPtr L = call.State;
        int type = lua_type(L, 1);
        if (type is not (TypeString or TypeNumber)) throw new LuaArgumentException(1, $"string expected, got {TypeName(type)}");
        lua_settop(L, 1);
        lua_tolstring(L, 1, out _);
        try
        {
            ParseToLua(L, state, Native.StringAt(L, 1));
            return 1;
        }
        catch (JsonSyntaxException error)
        {
            lua_pushnil(L);
            PushString(L, error.Describe());
            return 2;
        }
    }

    /// <summary>rapidjson.load(filename): the value, or nil and the reason (an unreadable file, a parse error).</summary>
    private static int Load(LuaCall call, State state)
    {
        IntPtr L = call.State;
        string filename = CheckString(call, 1);
        ReadOptions(call, 2);
        lua_settop(L, 1);
        try
        {
            ParseToLua(L, state, ReadFile(filename));
            return 1;
        }
        catch (Exception error) when (error is JsonSyntaxException or ScriptFileException or IOException or UnauthorizedAccessException)
        {
            lua_pushnil(L);
            PushString(L, error is JsonSyntaxException syntax ? syntax.Describe() : error.Message);
            return 2;
        }
    }
}
