using System.Buffers;
using System.Text;
using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quellmark.Pbs;

/// <summary>
/// Parses a wire message the way the servers' texts need: a string whose bytes are not valid UTF-8 reads
/// with U+FFFD in place of the bad bytes. The runtime's own parsers refuse such a string and fail the whole
/// message, which would drop a reply or the game link over one bad byte in a script's text.
/// </summary>
public static class SPbParser
{
    // The runtime's default nesting limit (messages, map entries and groups together); past it the parse fails.
    const int NestingLimit = 100;

    /// <summary>Parses <paramref name="data"/> as one <typeparamref name="T"/>; malformed input fails as with
    /// the class's own <c>Parser</c>.</summary>
    public static T Parse<T>(ReadOnlySpan<byte> data) where T : IMessage<T>, new()
    {
        var descriptor = DescriptorOf<T>.Value;
        var mended = Mend(data, descriptor, mapEntry: false, depth: 0);
        return (T)(mended == null ? descriptor.Parser.ParseFrom(data) : descriptor.Parser.ParseFrom(mended));
    }

    static class DescriptorOf<T> where T : IMessage<T>, new()
    {
        public static readonly MessageDescriptor Value = new T().Descriptor;
    }

    /// <summary>
    /// The message body with each string field of invalid UTF-8 re-encoded (nested messages included), or null
    /// when none needed it. The body is read field by field exactly as the runtime reads it, so a string is mended
    /// just where the runtime would decode one: tags and lengths are the low 32 bits of their varints, fields the
    /// schema does not name (groups included) stay byte for byte, and a map entry skips what it does not know as
    /// the runtime's map reader does. At input the runtime refuses, the rest is left for the parser to report.
    /// </summary>
    static byte[]? Mend(ReadOnlySpan<byte> data, MessageDescriptor descriptor, bool mapEntry, int depth)
    {
        ArrayBufferWriter<byte>? mended = null;
        int copied = 0, pos = 0;
        while (pos < data.Length)
        {
            if (!TryReadTag(data, ref pos, out uint tag)) break;
            var field = TextOrMessage(descriptor, tag);
            if (field == null)
            {
                if (!TrySkipField(data, ref pos, tag, depth, mapEntry)) break;
                continue;
            }

            var lengthAt = pos;
            if (!TryReadLength(data, ref pos, out int length)) break;
            var body = data.Slice(pos, length);
            pos += length;

            byte[]? replacement;
            if (field.FieldType == FieldType.String)
                replacement = Utf8.IsValid(body) ? null : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body));
            else if (depth < NestingLimit)
                replacement = Mend(body, field.MessageType, field.IsMap, depth + 1);
            else
                break;
            if (replacement == null) continue;

            mended ??= new ArrayBufferWriter<byte>(data.Length + 16);
            mended.Write(data[copied..lengthAt]);
            WriteVarint(mended, (uint)replacement.Length);
            mended.Write(replacement);
            copied = pos;
        }
        if (mended == null) return null;
        mended.Write(data[copied..]);
        return mended.WrittenSpan.ToArray();
    }

    /// <summary>The string or message field (a map is one) that the whole tag, number and wire type, selects.</summary>
    static FieldDescriptor? TextOrMessage(MessageDescriptor descriptor, uint tag)
    {
        if (WireFormat.GetTagWireType(tag) != WireFormat.WireType.LengthDelimited) return null;
        var field = descriptor.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
        return field?.FieldType is FieldType.String or FieldType.Message ? field : null;
    }

    /// <summary>
    /// Skips a field the message does not read itself, as the runtime keeps it among the unknown fields. An end-group
    /// tag ends the message early, which fails the parse; wire types 6 and 7 fail it too, but inside a map entry,
    /// where the runtime's map reader passes them over (they have no body).
    /// </summary>
    static bool TrySkipField(ReadOnlySpan<byte> data, ref int pos, uint tag, int depth, bool inMapEntry) =>
        WireFormat.GetTagWireType(tag) switch
        {
            WireFormat.WireType.Varint => TrySkipVarint(data, ref pos),
            WireFormat.WireType.Fixed64 => TrySkipBytes(data, ref pos, 8),
            WireFormat.WireType.Fixed32 => TrySkipBytes(data, ref pos, 4),
            WireFormat.WireType.LengthDelimited => TryReadLength(data, ref pos, out int length) && TrySkipBytes(data, ref pos, length),
            WireFormat.WireType.StartGroup => TrySkipGroup(data, ref pos, tag, depth, inMapEntry),
            WireFormat.WireType.EndGroup => false,
            _ => inMapEntry,
        };

    /// <summary>Skips a group up to the end-group tag of its number; its fields are skipped as where it stands.</summary>
    static bool TrySkipGroup(ReadOnlySpan<byte> data, ref int pos, uint startTag, int depth, bool inMapEntry)
    {
        if (depth >= NestingLimit) return false;
        while (true)
        {
            if (pos >= data.Length || !TryReadTag(data, ref pos, out uint tag)) return false;
            if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.EndGroup)
                return WireFormat.GetTagFieldNumber(tag) == WireFormat.GetTagFieldNumber(startTag);
            if (!TrySkipField(data, ref pos, tag, depth + 1, inMapEntry))
                return false;
        }
    }

    /// <summary>A tag: the low 32 bits of a varint of at most ten bytes, with a field number other than 0.</summary>
    static bool TryReadTag(ReadOnlySpan<byte> data, ref int pos, out uint tag) =>
        TryReadVarint32(data, ref pos, out tag) && WireFormat.GetTagFieldNumber(tag) != 0;

    /// <summary>A length: the low 32 bits of a varint, not negative as a signed number and within the data.</summary>
    static bool TryReadLength(ReadOnlySpan<byte> data, ref int pos, out int length)
    {
        length = TryReadVarint32(data, ref pos, out uint value) ? (int)value : -1;
        return length >= 0 && length <= data.Length - pos;
    }

    static bool TryReadVarint32(ReadOnlySpan<byte> data, ref int pos, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 70 && pos < data.Length; shift += 7)
        {
            var b = data[pos++];
            if (shift < 32) value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    static bool TrySkipVarint(ReadOnlySpan<byte> data, ref int pos) => TryReadVarint32(data, ref pos, out _);

    static bool TrySkipBytes(ReadOnlySpan<byte> data, ref int pos, int count)
    {
        if (count > data.Length - pos) return false;
        pos += count;
        return true;
    }

    static void WriteVarint(ArrayBufferWriter<byte> output, uint value)
    {
        for (; value >= 0x80; value >>= 7)
            output.Write([(byte)(value | 0x80)]);
        output.Write([(byte)value]);
    }
}
