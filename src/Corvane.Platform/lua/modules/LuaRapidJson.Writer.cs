/*
 * Builds JSON text in a byte array rented from the shared pool. The write methods reserve space
 * through Room or Byte, which call Grow when the array is too small, and then advance length past
 * what they wrote. A span from Room must not be used after the next reservation, because Grow may
 * have given its array back. Number chooses between Integer and Real, and Real lays out the
 * shortest round-trip digits itself. The caller writes brackets and commas, reads Written at the
 * end and then disposes the object.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Lua;

public static partial class LuaRapidJson
{
    /// <summary>
    /// The bytes that cannot stand as they are in a JSON string: the quote, the backslash and the
    /// control characters below 0x20. String searches for them in longer text.
    /// </summary>
    private static readonly SearchValues<byte> mustEscape = SearchValues.Create(
        [(byte)'"', (byte)'\\', 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31]);

    /// <summary>JSON text being written into a pooled buffer, laid out as RapidJSON's writers lay it out.</summary>
    internal sealed class JsonOutput : IDisposable
    {
        private byte[] buffer;
        private int length;

        public JsonOutput(int capacity = 4096) => buffer = ArrayPool<byte>.Shared.Rent(capacity);

        public bool Pretty { get; init; }

        /// <summary>The most bytes the text may take: one that becomes a Lua string stops at the room left under
        /// the heap's cap, which does not stop the module's own allocations.</summary>
        public long MaxLength { get; init; } = long.MaxValue;

        /// <summary>
        /// A view of the live array and not a copy: read it after the last write and before
        /// Dispose, since both Grow and Dispose hand that array back to the pool.
        /// </summary>
        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

        public void Dispose()
        {
            // The field is then pointed at an empty array, so this object no longer refers to one
            // that the pool may lend to someone else.
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = [];
        }

        /// <summary>
        /// Makes sure that more bytes fit and returns the free part of the array. It does not move
        /// length, so bytes written there count only once the caller advances it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private Span<byte> Room(int more)
        {
            if (length + more > buffer.Length) Grow(more);
            return buffer.AsSpan(length);
        }

        private void Grow(int more)
        {
            // The cap is tested here and not on each write, against the space requested, which can
            // exceed what is then written. The sum is taken as a long so that it cannot wrap.
            if (length + (long)more > MaxLength) throw new HeapFullException();
            // At least doubling keeps the total copying in proportion to the text; the second
            // operand serves a single request larger than that.
            byte[] grown = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + more));
            buffer.AsSpan(0, length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = grown;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Byte(byte b)
        {
            if (length == buffer.Length) Grow(1);
            buffer[length++] = b;
        }

        public void Raw(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(Room(bytes.Length));
            length += bytes.Length;
        }

        public void Null() => Raw("null"u8);

        public void Bool(bool value) => Raw(value ? "true"u8 : "false"u8);

        public void Integer(long value)
        {
            // 20 bytes hold the longest case, -9223372036854775808.
            Utf8Formatter.TryFormat(value, Room(20), out int written);
            length += written;
        }

        /// <summary>A double as the module writes it: a whole value that fits 64 bits as an integer, else the
        /// shortest text that reads back the same.</summary>
        public void Number(double value)
        {
            if (!double.IsFinite(value)) throw new InvalidOperationException("inf and nan are not valid JSON numbers");
            // The lower bound is included because -2^63 fits a long, and the upper one is excluded
            // because 2^63 does not. So 3.0 is written "3", and 1e20 goes to Real.
            if (Math.Floor(value) == value && value >= -9.2233720368547758e18 && value < 9.2233720368547758e18)
                Integer((long)value);
            else
                Real(value);
        }

        /// <summary>A double in RapidJSON's layout: plain decimals while the exponent is small ("0.001",
        /// "100000000000000000000.0"), else "1e-7", "2.5e76"; a whole number keeps ".0".</summary>
        public void Real(double value)
        {
            // Checked again because ShortestDouble calls this method without going through Number.
            if (!double.IsFinite(value)) throw new InvalidOperationException("inf and nan are not valid JSON numbers");
            Span<byte> shortest = stackalloc byte[32];
            Math.Abs(value).TryFormat(shortest, out int count, "R", CultureInfo.InvariantCulture);
            // Split "d.dddE+xx" into its digits and the position of the decimal point.
            Span<byte> digits = stackalloc byte[32];
            // point counts the digits before the decimal point; it stays -1 if the text has none,
            // and is then set to the digit count.
            int digitCount = 0, point = -1, exponent = 0;
            for (int i = 0; i < count; i++)
            {
                byte c = shortest[i];
                if (c == 'E' || c == 'e')
                {
                    bool negative = false;
                    for (int j = i + 1; j < count; j++)
                    {
                        if (shortest[j] == '-') negative = true;
                        else if (shortest[j] != '+') exponent = exponent * 10 + shortest[j] - '0';
                    }
                    if (negative) exponent = -exponent;
                    break;
                }
                if (c == '.') point = digitCount;
                else digits[digitCount++] = c;
            }
            if (point < 0) point = digitCount;
            int lead = 0;
            while (lead < digitCount - 1 && digits[lead] == '0') lead++;
            // The value equals 0.d times 10^kk, where d starts at the first significant digit.
            // "0.001" has digits 0001, point 1 and lead 3, so kk = -2; "2.5E+76" has point 1 and
            // exponent 76, so kk = 77.
            int kk = point + exponent - lead;
            var d = digits[lead..digitCount];
            // Trailing zeros are dropped, as kk already holds the magnitude: "100" becomes the
            // digit 1 with kk = 3, and the first branch pads it back to "100.0".
            int n = d.Length;
            while (n > 1 && d[n - 1] == '0') n--;
            d = d[..n];
            // The longest result is 25 bytes: a sign, "0.", five zeros and 17 digits.
            var room = Room(48);
            int w = 0;
            if (value < 0) room[w++] = (byte)'-';
            if (n <= kk && kk <= 21)
            {
                d.CopyTo(room[w..]);
                w += n;
                for (int i = n; i < kk; i++) room[w++] = (byte)'0';
                room[w++] = (byte)'.';
                room[w++] = (byte)'0';
            }
            else if (0 < kk && kk <= 21)
            {
                d[..kk].CopyTo(room[w..]);
                w += kk;
                room[w++] = (byte)'.';
                d[kk..].CopyTo(room[w..]);
                w += n - kk;
            }
            else if (-6 < kk && kk <= 0)
            {
                // With kk = -2 and the digit 1, two zeros go between the point and the digit,
                // giving "0.001".
                room[w++] = (byte)'0';
                room[w++] = (byte)'.';
                for (int i = kk; i < 0; i++) room[w++] = (byte)'0';
                d.CopyTo(room[w..]);
                w += n;
            }
            else
            {
                room[w++] = d[0];
                if (n > 1)
                {
                    room[w++] = (byte)'.';
                    d[1..].CopyTo(room[w..]);
                    w += n - 1;
                }
                room[w++] = (byte)'e';
                // The mantissa has one digit before the point, so the exponent is one less than
                // kk: 1e-7 has kk = -6 and is written "1e-7".
                Utf8Formatter.TryFormat(kk - 1, room[w..], out int e);
                w += e;
            }
            length += w;
        }

        /// <summary>A string, escaped as RapidJSON escapes: quotes, backslashes and control characters only; other
        /// bytes pass as they are.</summary>
        public void String(ReadOnlySpan<byte> text)
        {
            var room = Room(text.Length + 2);
            room[0] = (byte)'"';
            if (text.Length <= 16)
            {
                // Short strings (keys, mostly) are copied byte by byte, sooner than a vector search gets going.
                int i = 0;
                for (; i < text.Length; i++)
                {
                    byte b = text[i];
                    if (b < 0x20 || b == '"' || b == '\\') break;
                    room[i + 1] = b;
                }
                if (i == text.Length)
                {
                    room[i + 1] = (byte)'"';
                    length += i + 2;
                    return;
                }
            }
            // Commits just the opening quote. What the short loop copied was never counted in
            // length, so the loop below starts from the whole text again and writes over it.
            length++;
            while (true)
            {
                int plain = text.IndexOfAny(mustEscape);
                if (plain < 0)
                {
                    Raw(text);
                    break;
                }
                Raw(text[..plain]);
                Escape(text[plain]);
                text = text[(plain + 1)..];
            }
            Byte((byte)'"');
        }

        private void Escape(byte b)
        {
            var room = Room(6);
            room[0] = (byte)'\\';
            byte simple = b switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                (byte)'\b' => (byte)'b',
                (byte)'\f' => (byte)'f',
                (byte)'\n' => (byte)'n',
                (byte)'\r' => (byte)'r',
                (byte)'\t' => (byte)'t',
                _ => 0,
            };
            if (simple != 0)
            {
                room[1] = simple;
                length += 2;
                return;
            }
            room[1] = (byte)'u';
            room[2] = (byte)'0';
            room[3] = (byte)'0';
            room[4] = Hex(b >> 4);
            room[5] = Hex(b & 15);
            length += 6;
        }

        private static byte Hex(int digit) => (byte)(digit < 10 ? '0' + digit : 'A' + digit - 10);

        /// <summary>
        /// Does nothing in compact mode, so callers need not test Pretty. Otherwise it writes a
        /// line feed and four spaces per level, eight at depth 2.
        /// </summary>
        public void NewLine(int depth)
        {
            if (!Pretty) return;
            int count = depth * 4;
            var room = Room(count + 1);
            room[0] = (byte)'\n';
            room.Slice(1, count).Fill((byte)' ');
            length += count + 1;
        }

        public void Colon()
        {
            if (Pretty) Raw(": "u8);
            else Byte((byte)':');
        }
    }

    /// <summary>The shortest text of a double in RapidJSON's layout.</summary>
    internal static string ShortestDouble(double value)
    {
        // The string is made before the using declaration returns the buffer. A value that is not
        // finite throws, as in Real.
        using var output = new JsonOutput(64);
        output.Real(value);
        return System.Text.Encoding.ASCII.GetString(output.Written);
    }

    /// <summary>Compares two byte strings as C's memcmp then length, the order sort_keys gives.</summary>
    internal static int CompareBytes(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => a.SequenceCompareTo(b);

    /// <summary>A span over native memory that Lua owns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ReadOnlySpan<byte> NativeSpan(IntPtr pointer, int length) =>
        pointer == IntPtr.Zero ? default : MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AddByteOffset(ref Unsafe.NullRef<byte>(), pointer), length);
}
