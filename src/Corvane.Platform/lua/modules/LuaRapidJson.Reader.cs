using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    /// <summary>What the parser builds: Lua values on the stack, or a document tree. A size hint is the member or
    /// element count the container will likely have (0 when unknown); the depth counts the containers around it.</summary>
    internal interface IJsonSink
    {
        void StartObject(int sizeHint, int depth);
        void Key(ReadOnlySpan<byte> name);
        void EndMember();
        void EndObject();
        void StartArray(int sizeHint, int depth);
        void EndElement(long index);
        void EndArray();
        void String(ReadOnlySpan<byte> text);
        void Integer(long value);
        void Real(double value);
        void Bool(bool value);
        void Null();
    }

    private static readonly UInt128[] integerPowersOfTen = MakePowersOfTen();

    private static UInt128[] MakePowersOfTen()
    {
        var powers = new UInt128[23];
        powers[0] = 1;
        for (int i = 1; i < powers.Length; i++) powers[i] = powers[i - 1] * 10;
        return powers;
    }

    private static readonly double[] powersOfTen =
        [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    /// <summary>
    /// A JSON parser with RapidJSON's error texts and offsets, reading the text in place. Strings without escapes
    /// go to the sink straight from the text; escaped ones through one scratch buffer. With <c>sizes</c> (two
    /// counts per depth, cleared) it hints each container with the size of the last one at its depth: the rows of
    /// a list tend to have the same shape.
    /// </summary>
    internal ref struct JsonParser<TSink> where TSink : IJsonSink
    {
        /// <summary>Hints stop here: a larger container grows as it fills, and a small sibling wastes little.</summary>
        private const int MaxSizeHint = 64;

        private readonly ReadOnlySpan<byte> text;
        private readonly int[]? sizes;
        private TSink sink;
        private byte[] scratch;
        private int position;

        public JsonParser(ReadOnlySpan<byte> text, TSink sink, byte[] scratch, int[]? sizes)
        {
            this.text = text;
            this.sink = sink;
            this.scratch = scratch;
            this.sizes = sizes;
        }

        /// <summary>Two counts per depth (objects, arrays) for <c>sizes</c>.</summary>
        public const int SizeSlots = (DecodeMaxDepth + 2) * 2;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly int SizeHint(int slot) => sizes is null ? 0 : sizes[slot];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void Remember(int slot, long count)
        {
            if (sizes is not null) sizes[slot] = (int)Math.Min(count, MaxSizeHint);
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
            sink.StartObject(SizeHint(depth * 2), depth);
            SkipSpace();
            if (Peek() == '}')
            {
                position++;
                sink.EndObject();
                Remember(depth * 2, 0);
                return;
            }
            for (int members = 1; ; members++)
            {
                if (Peek() != '"') throw Fail("Missing a name for object member.");
                sink.Key(String());
                // Compact text first: the colon, or the comma, right after what came before.
                if (position < text.Length && text[position] == ':')
                {
                    position++;
                }
                else
                {
                    SkipSpace();
                    if (Peek() != ':') throw Fail("Missing a colon after a name of object member.");
                    position++;
                }
                SkipSpace();
                Value(depth + 1);
                sink.EndMember();
                int next = position < text.Length ? text[position] : -1;
                if (next <= ' ')
                {
                    SkipSpace();
                    next = Peek();
                }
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
                    Remember(depth * 2, members);
                    return;
                }
                throw Fail("Missing a comma or '}' after an object member.");
            }
        }

        private void Array(int depth)
        {
            position++;
            sink.StartArray(SizeHint(depth * 2 + 1), depth);
            SkipSpace();
            if (Peek() == ']')
            {
                position++;
                sink.EndArray();
                Remember(depth * 2 + 1, 0);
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
                    Remember(depth * 2 + 1, i);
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
            int stop = PlainRun(rest);
            if (stop < rest.Length && rest[stop] == '"')
            {
                position = start + stop + 1;
                return rest[..stop];
            }
            return Escaped(start, stop);
        }

        /// <summary>How many bytes from the start are plain (no quote, backslash or control character).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int PlainRun(ReadOnlySpan<byte> rest)
        {
            // Most runs are short: a plain loop finds their end sooner than a vector search gets going.
            int stop = 0;
            int quick = Math.Min(rest.Length, 24);
            var stops = StringStops;
            while (stop < quick && stops[rest[stop]] == 0) stop++;
            if (stop < quick) return stop;
            int found = rest[stop..].IndexOfAny(mustEscape);
            return found < 0 ? rest.Length : stop + found;
        }

        /// <summary>1 for a quote, a backslash or a control character: where the plain bytes of a string stop.</summary>
        private static ReadOnlySpan<byte> StringStops =>
        [
            1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
            0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        ];

        /// <summary>Reads on from a string's first byte that needs care, <paramref name="plain"/> bytes after
        /// <paramref name="start"/>, through the scratch buffer.</summary>
        private ReadOnlySpan<byte> Escaped(int start, int plain)
        {
            int length = 0;
            position = start;
            Span<byte> utf8 = stackalloc byte[4];
            for (int run = plain; ; run = PlainRun(text[position..]))
            {
                // Plain bytes go over in runs, up to the next quote, backslash or control character.
                if (run > 0)
                {
                    if (length + run > scratch.Length) System.Array.Resize(ref scratch, Math.Max(scratch.Length * 2, length + run));
                    text.Slice(position, run).CopyTo(scratch.AsSpan(length));
                    length += run;
                    position += run;
                }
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
            var t = text;
            int start = position;
            int p = start;
            bool minus = p < t.Length && t[p] == '-';
            if (minus) p++;
            // The digits, as long as 19 of them fit: the integer, or the mantissa of a decimal.
            ulong whole = 0;
            int digits = 0;
            if (p < t.Length && t[p] == '0')
            {
                p++;
                digits = 1;
            }
            else if (p < t.Length && IsDigit(t[p]))
            {
                while (p < t.Length && IsDigit(t[p]))
                {
                    if (digits < 19) whole = whole * 10 + (uint)(t[p] - '0');
                    digits++;
                    p++;
                }
            }
            else
            {
                position = p;
                throw Fail("Invalid value.");
            }
            bool integral = true;
            int fraction = 0;
            if (p < t.Length && t[p] == '.')
            {
                integral = false;
                p++;
                if (p >= t.Length || !IsDigit(t[p]))
                {
                    position = p;
                    throw Fail("Miss fraction part in number.");
                }
                while (p < t.Length && IsDigit(t[p]))
                {
                    if (digits < 19) whole = whole * 10 + (uint)(t[p] - '0');
                    digits++;
                    fraction++;
                    p++;
                }
            }
            int exponent = 0;
            if (p < t.Length && (t[p] | 0x20) == 'e')
            {
                integral = false;
                p++;
                bool negative = p < t.Length && t[p] == '-';
                if (p < t.Length && t[p] is (byte)'+' or (byte)'-') p++;
                if (p >= t.Length || !IsDigit(t[p]))
                {
                    position = p;
                    throw Fail("Miss exponent in number.");
                }
                while (p < t.Length && IsDigit(t[p]))
                {
                    if (exponent < 100000) exponent = exponent * 10 + (t[p] - '0');
                    p++;
                }
                if (negative) exponent = -exponent;
            }
            position = p;
            if (integral && digits < 19)
            {
                sink.Integer(minus ? -(long)whole : (long)whole);
                return;
            }
            // A decimal whose digits and power of ten are both exact doubles: one division or product rounds
            // it correctly, as the full parse would.
            int scale = exponent - fraction;
            if (!integral && digits <= 19 && scale is >= -22 and <= 22)
            {
                if (whole <= 1UL << 53)
                {
                    double exact = scale < 0 ? whole / powersOfTen[-scale] : whole * powersOfTen[scale];
                    sink.Real(minus ? -exact : exact);
                    return;
                }
                if (scale < 0)
                {
                    double quotient = Quotient(whole, -scale);
                    sink.Real(minus ? -quotient : quotient);
                    return;
                }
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

        /// <summary><paramref name="digits"/> / 10^<paramref name="power"/> (power 1..22) rounded to the nearest
        /// double, ties to even, in integer arithmetic: a quotient of at least 54 bits and the remainder decide.</summary>
        private static double Quotient(ulong digits, int power)
        {
            UInt128 divisor = integerPowersOfTen[power];
            int shift = Math.Max(0, 54 + (128 - (int)UInt128.LeadingZeroCount(divisor)) - (64 - BitOperations.LeadingZeroCount(digits)));
            var (quotient, remainder) = UInt128.DivRem((UInt128)digits << shift, divisor);
            int extra = 128 - (int)UInt128.LeadingZeroCount(quotient) - 53;
            ulong mantissa = (ulong)(quotient >> extra);
            ulong below = (ulong)quotient & ((1UL << extra) - 1);
            ulong half = 1UL << (extra - 1);
            if (below > half || (below == half && (remainder != 0 || (mantissa & 1) != 0))) mantissa++;
            return Math.ScaleB(mantissa, extra - shift);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool IsDigit(int c) => (uint)(c - '0') <= 9;

        private void Literal(ReadOnlySpan<byte> word)
        {
            if (text[position..].StartsWith(word))
            {
                position += word.Length;
                return;
            }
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

    /// <summary>Builds Lua tables on the stack, with the metatables that keep arrays and objects apart. Short
    /// keys seen before are pushed from the <see cref="KeyCache"/> instead of being looked up in Lua's string table.</summary>
    private readonly unsafe struct LuaSink(IntPtr L, State state, KeyCache keys, long* heapUsed, long heapLimit) : IJsonSink
    {
        /// <summary>Levels the decode reserves stack for at its start; deeper ones reserve their own.</summary>
        public const int ReservedDepth = 32;

        /// <summary>Stack slots a level takes: the table, a key, and a value being made.</summary>
        public const int LevelSlots = 3;

        public void StartObject(int sizeHint, int depth)
        {
            if (depth >= ReservedDepth && Native.lua_checkstack(L, LevelSlots + 1) == 0) throw new JsonSyntaxException("Nesting is too deep.", 0);
            if (*heapUsed > heapLimit) throw new HeapFullException();
            Native.lua_createtable(L, 0, Math.Max(sizeHint, 4));
            Native.lua_rawgeti(L, RegistryIndex, state.ObjectMeta);
            Native.lua_setmetatable(L, -2);
        }

        public void Key(ReadOnlySpan<byte> name) => keys.Push(L, name);

        public void EndMember() => Native.lua_rawset(L, -3);

        public void EndObject() { }

        public void StartArray(int sizeHint, int depth)
        {
            if (depth >= ReservedDepth && Native.lua_checkstack(L, LevelSlots + 1) == 0) throw new JsonSyntaxException("Nesting is too deep.", 0);
            if (*heapUsed > heapLimit) throw new HeapFullException();
            Native.lua_createtable(L, Math.Max(sizeHint, 4), 0);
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

    /// <summary>
    /// Short object keys of one decode, kept in stack slots below the value being built: a key seen before is
    /// pushed as a copy of its slot. Two ways per set, by the key's bytes (up to 16, compared whole).
    /// </summary>
    internal sealed class KeyCache
    {
        private const int Sets = 64;
        public const int Slots = Sets * 2;
        private const int MaxLength = 16;

        private readonly ulong[] heads = new ulong[Slots];
        private readonly ulong[] tails = new ulong[Slots];
        private readonly int[] lengths = new int[Slots];
        private int first;

        /// <summary>Empties the cache, whose slots start at stack index <paramref name="firstSlot"/>.</summary>
        public void Reset(int firstSlot)
        {
            first = firstSlot;
            Array.Fill(lengths, -1);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(IntPtr L, ReadOnlySpan<byte> key)
        {
            int length = key.Length;
            if (length > MaxLength)
            {
                Native.PushBytes(L, key);
                return;
            }
            // The first and the last bytes, in pieces that overlap when the key is shorter than both: with the
            // length, they fix every byte.
            ref byte start = ref MemoryMarshal.GetReference(key);
            ulong head, tail = 0;
            if (length >= 8)
            {
                head = Unsafe.ReadUnaligned<ulong>(ref start);
                tail = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, length - 8));
            }
            else if (length >= 4)
            {
                head = Unsafe.ReadUnaligned<uint>(ref start) | (ulong)Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, length - 4)) << 32;
            }
            else if (length >= 2)
            {
                head = Unsafe.ReadUnaligned<ushort>(ref start) | (ulong)Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref start, length - 2)) << 16;
            }
            else
            {
                head = length == 1 ? start : 0UL;
            }
            int slot = (int)(((head * 0x9E3779B97F4A7C15UL) ^ (tail * 0xC2B2AE3D27D4EB4FUL) ^ (ulong)length) >> 58) * 2;
            if (lengths[slot] == length && heads[slot] == head && tails[slot] == tail)
            {
                Native.lua_pushvalue(L, first + slot);
                return;
            }
            if (lengths[slot + 1] == length && heads[slot + 1] == head && tails[slot + 1] == tail)
            {
                Native.lua_pushvalue(L, first + slot + 1);
                return;
            }
            // A new key goes first in its set; the one it displaces moves second.
            if (lengths[slot] >= 0)
            {
                Native.lua_copy(L, first + slot, first + slot + 1);
                heads[slot + 1] = heads[slot];
                tails[slot + 1] = tails[slot];
                lengths[slot + 1] = lengths[slot];
            }
            Native.PushBytes(L, key);
            Native.lua_copy(L, -1, first + slot);
            heads[slot] = head;
            tails[slot] = tail;
            lengths[slot] = length;
        }
    }

    /// <summary>The tables of a decode reached the heap's cap (which does not stop the module's own allocations).</summary>
    private sealed class HeapFullException : Exception;

    /// <summary>
    /// Parses JSON bytes into Lua values on top of the stack; a syntax error leaves the stack as it was. The tables
    /// made count against the heap's cap: past it the decode starts over once after a full collection, as Lua's
    /// allocator does, and then fails with Lua's own memory message.
    /// </summary>
    internal static void ParseToLua(IntPtr L, State state, ReadOnlySpan<byte> text)
    {
        try
        {
            ParseOnce(L, state, text);
        }
        catch (HeapFullException)
        {
            lua_gc(L, GcCollect, 0);
            try { ParseOnce(L, state, text); }
            catch (HeapFullException) { throw new InvalidOperationException("not enough memory"); }
        }
    }

    private static unsafe void ParseOnce(IntPtr L, State state, ReadOnlySpan<byte> text)
    {
        int top = lua_gettop(L);
        if (lua_checkstack(L, KeyCache.Slots + LuaSink.ReservedDepth * LuaSink.LevelSlots + 8) == 0)
            throw new JsonSyntaxException("Nesting is too deep.", 0);
        using var pause = new GcPause(L);
        // The key slots, then the value.
        Native.lua_settop(L, top + KeyCache.Slots);
        state.Keys.Reset(top + 1);
        Array.Clear(state.Sizes);
        var env = state.Kit.Environment;
        var parser = new JsonParser<LuaSink>(text, new LuaSink(L, state, state.Keys, env.HeapUsed, env.HeapLimit), state.Scratch, state.Sizes);
        try
        {
            parser.Document();
        }
        catch (Exception error) when (error is JsonSyntaxException or HeapFullException)
        {
            Native.lua_settop(L, top);
            throw;
        }
        finally
        {
            state.Scratch = parser.Scratch;
        }
        Native.lua_copy(L, -1, top + 1);
        Native.lua_settop(L, top + 1);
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
