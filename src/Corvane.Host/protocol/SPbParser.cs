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
    /// <summary>Parses <paramref name="data"/> as one <typeparamref name="T"/>; malformed input fails as with
    /// the class's own <c>Parser</c>.</summary>
    public static T Parse<T>(ReadOnlySpan<byte> data) where T : IMessage<T>, new()
    {
        var descriptor = DescriptorOf<T>.Value;
        var mended = Mend(data, descriptor);
        return (T)(mended == null ? descriptor.Parser.ParseFrom(data) : descriptor.Parser.ParseFrom(mended));
    }

    static class DescriptorOf<T> where T : IMessage<T>, new()
    {
        public static readonly MessageDescriptor Value = new T().Descriptor;
    }

    /// <summary>
    /// The input with each string field of invalid UTF-8 re-encoded (nested messages included), or null when
    /// none needed it. Fields the schema does not name, and anything inside a group, stay byte for byte;
    /// at malformed input the rest is left as it is for the parser to report.
    /// </summary>
    static byte[]? Mend(ReadOnlySpan<byte> data, MessageDescriptor descriptor)
    {
        ArrayBufferWriter<byte>? mended = null;
        int copied = 0, pos = 0, groups = 0;
        while (pos < data.Length && TryReadVarint(data, ref pos, out var tag))
        {
            var wireType = (WireFormat.WireType)(tag & 7);
            if (wireType == WireFormat.WireType.StartGroup) { groups++; continue; }
            if (wireType == WireFormat.WireType.EndGroup) { groups--; continue; }
            if (wireType != WireFormat.WireType.LengthDelimited)
            {
                if (!TrySkip(data, ref pos, wireType)) break;
                continue;
            }

            var lengthAt = pos;
            if (!TryReadVarint(data, ref pos, out var length) || length > (ulong)(data.Length - pos)) break;
            var body = data.Slice(pos, (int)length);
            pos += (int)length;

            var field = groups == 0 && tag >> 3 <= int.MaxValue ? descriptor.FindFieldByNumber((int)(tag >> 3)) : null;
            byte[]? replacement = null;
            if (field?.FieldType == FieldType.String && !Utf8.IsValid(body))
                replacement = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body));
            else if (field?.FieldType == FieldType.Message)
                replacement = Mend(body, field.MessageType);
            if (replacement == null) continue;

            mended ??= new ArrayBufferWriter<byte>(data.Length + 16);
            mended.Write(data[copied..lengthAt]);
            WriteVarint(mended, (ulong)replacement.Length);
            mended.Write(replacement);
            copied = pos;
        }
        if (mended == null) return null;
        mended.Write(data[copied..]);
        return mended.WrittenSpan.ToArray();
    }

    static bool TrySkip(ReadOnlySpan<byte> data, ref int pos, WireFormat.WireType wireType)
    {
        var size = wireType switch
        {
            WireFormat.WireType.Varint => TryReadVarint(data, ref pos, out _) ? 0 : -1,
            WireFormat.WireType.Fixed64 => 8,
            WireFormat.WireType.Fixed32 => 4,
            _ => -1,
        };
        if (size < 0 || size > data.Length - pos) return false;
        pos += size;
        return true;
    }

    static bool TryReadVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 70 && pos < data.Length; shift += 7)
        {
            var b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    static void WriteVarint(ArrayBufferWriter<byte> output, ulong value)
    {
        for (; value >= 0x80; value >>= 7)
            output.Write([(byte)(value | 0x80)]);
        output.Write([(byte)value]);
    }
}
