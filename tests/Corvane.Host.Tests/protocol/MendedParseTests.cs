using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quellmark.Pbs;

namespace Corvane.Tests.Protocol;

/// <summary>
/// The mending parser against the runtime itself: each input is given twice, "??" standing for a byte of a string
/// field, FF (invalid UTF-8) for the mending parser and "~" for the runtime. Where the runtime parses its twin, the
/// mended message is that one with U+FFFD for each "~"; where it refuses its twin, the mended parse fails too.
/// </summary>
public class MendedParseTests
{
    static readonly Dictionary<string, MessageDescriptor> Messages = new()
    {
        ["root"] = PbRootResponse.Descriptor,
        ["ws"] = PbWsResponse.Descriptor,
        ["cfgs"] = PbRootCfgs.Descriptor,
    };

    static IMessage Mended(string message, byte[] bytes) => message switch
    {
        "root" => SPbParser.Parse<PbRootResponse>(bytes),
        "ws" => SPbParser.Parse<PbWsResponse>(bytes),
        "cfgs" => SPbParser.Parse<PbRootCfgs>(bytes),
        _ => throw new ArgumentException(message),
    };

    [Theory]
    // content (field 2) of a root reply
    [InlineData("root", "12 01 ??", true)]
    [InlineData("root", "92 80 80 80 10 01 ??", true)]                        // the tag's fifth byte carries bits above 32
    [InlineData("root", "92 80 80 80 80 80 80 80 80 01 01 ??", true)]         // a tag of ten bytes
    [InlineData("root", "92 80 80 80 80 80 80 80 80 80 01 01 ??", false)]     // eleven
    [InlineData("root", "12 81 80 80 80 10 ??", true)]                        // a length with bits above 32
    [InlineData("root", "12 81 80 80 80 F0 80 80 80 01 ??", true)]            // a length of ten bytes
    [InlineData("root", "12 81 80 80 80 08 ??", false)]                       // a length negative in 32 bits
    [InlineData("root", "88 80 80 80 10 05 12 01 ??", true)]                  // code 5 under such a tag
    [InlineData("root", "0A 01 FF 12 01 ??", true)]                           // number 1 length-delimited: kept as it came
    [InlineData("root", "FA FF FF FF 0F 01 FF 12 01 ??", true)]               // the highest field number
    [InlineData("root", "12 01 ?? 02 00", false)]                             // field number 0
    [InlineData("root", "12 01 ?? 7E", false)]                                // wire type 6 in a message
    // groups of a message keep their bytes, texts or not
    [InlineData("root", "7B 12 01 FF 7C 12 01 ??", true)]
    [InlineData("root", "13 12 01 FF 14 12 01 ??", true)]                     // the content's number as a group
    [InlineData("root", "7B 83 01 12 01 FF 84 01 7C 12 01 ??", true)]         // a group in a group
    [InlineData("root", "7B 12 01 FF FC 80 80 80 10 12 01 ??", true)]         // ended by a tag with bits above 32
    [InlineData("root", "7B 12 01 FF 84 01 12 01 ??", false)]                 // closed by another number
    [InlineData("root", "7B 7F 7C 12 01 ??", false)]                          // wire type 7 in a group of a message
    [InlineData("root", "12 01 ?? 7C", false)]                                // an end-group tag ends the message early
    // content (6) and sign (7) of a game-link message
    [InlineData("ws", "32 01 ?? 3A 81 80 80 80 F0 01 ??", true)]
    [InlineData("ws", "B2 80 80 80 70 02 ?? ??", true)]
    // map entries (key 1, value 2 holding uri 1) skip what they do not know as the runtime's map reader does
    [InlineData("cfgs", "0A 08 0A 01 ?? 12 03 0A 01 ??", true)]
    [InlineData("cfgs", "0A 09 0E 0A 01 ?? 12 03 0A 01 ??", true)]            // wire type 6 before the key
    [InlineData("cfgs", "0A 09 0A 01 ?? 12 03 0A 01 ?? 1F", true)]            // wire type 7 at the end
    [InlineData("cfgs", "0A 0F 1B 1E 0F 0A 01 FF 1C 0A 01 ?? 12 03 0A 01 ??", true)] // a group holding 6, 7 and bytes
    [InlineData("cfgs", "0A 13 18 FF FF FF FF FF FF FF FF FF 01 0A 01 ?? 12 03 0A 01 ??", true)] // a varint of ten bytes
    [InlineData("cfgs", "0A 16 1D 01 02 03 04 21 01 02 03 04 05 06 07 08 0A 01 ?? 12 03 0A 01 ??", true)]
    [InlineData("cfgs", "0A 09 0A 01 ?? 14 12 03 0A 01 ??", false)]           // an end-group tag in an entry
    [InlineData("cfgs", "0A 09 0A 01 ?? 12 04 0A 01 ?? 0E", false)]           // wire type 6 in the value, a message
    [InlineData("cfgs", "0A 88 80 80 80 10 0A 01 ?? 12 03 0A 01 ??", true)]   // an entry length with bits above 32
    [InlineData("cfgs", "8A 80 80 80 10 08 0A 01 ?? 12 03 0A 01 ??", true)]   // the map's tag with bits above 32
    [InlineData("cfgs", "0A 11 8A 80 80 80 80 80 80 80 80 01 01 ?? 12 03 0A 01 ??", true)] // a key tag of ten bytes
    [InlineData("cfgs", "0A 04 0A 01 ?? 0F 0A 03 0A 01 ??", true)]            // two entries, the second without a value
    public void Strings_are_mended_exactly_where_the_runtime_reads_them(string message, string hex, bool parses) =>
        AssertAsTheRuntime(message, hex, parses);

    /// <summary>Nesting as deep as the runtime allows, and past it (the last row would overflow a naive recursion).</summary>
    [Theory]
    [InlineData(99, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(100_000, false)]
    public void Groups_nest_as_deep_as_the_runtime_allows(int depth, bool parses) =>
        AssertAsTheRuntime("root", Repeat("7B", depth) + Repeat("7C", depth) + "12 01 ??", parses);

    [Theory]
    [InlineData(98, true)]
    [InlineData(99, false)]
    public void Groups_in_a_map_entry_nest_as_deep_as_the_runtime_allows(int depth, bool parses)
    {
        string entry = Repeat("1B", depth) + Repeat("1C", depth) + "0A 01 ??";
        AssertAsTheRuntime("cfgs", $"0A {Varint(entry.Split(' ').Length)} {entry}", parses);
    }

    static void AssertAsTheRuntime(string message, string hex, bool parses)
    {
        byte[] valid = Wire.Bytes(hex.Replace("??", "7E")), invalid = Wire.Bytes(hex.Replace("??", "FF"));
        var parser = Messages[message].Parser;
        if (!parses)
        {
            Assert.Throws<InvalidProtocolBufferException>(() => parser.ParseFrom(valid));
            Assert.Throws<InvalidProtocolBufferException>(() => Mended(message, invalid));
            return;
        }
        var expected = parser.ParseFrom(valid);
        Replace(expected);
        Assert.Equal(expected, Mended(message, invalid));
        // the row is about mending: the runtime alone refuses the bytes
        Assert.Throws<InvalidProtocolBufferException>(() => parser.ParseFrom(invalid));
    }

    /// <summary>"~" becomes U+FFFD in every string of the message: map keys and nested messages too.</summary>
    static void Replace(IMessage message)
    {
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            var value = field.Accessor.GetValue(message);
            if (field.IsMap)
            {
                var map = (System.Collections.IDictionary)value;
                var keys = map.Keys.Cast<object>().ToList();
                var values = keys.Select(k => map[k]).ToList();
                map.Clear();
                for (int i = 0; i < keys.Count; i++)
                {
                    if (values[i] is IMessage nested) Replace(nested);
                    map.Add(keys[i] is string key ? Mark(key) : keys[i], values[i]);
                }
            }
            else if (value is string text)
                field.Accessor.SetValue(message, Mark(text));
            else if (value is IMessage nested)
                Replace(nested);
        }
    }

    static string Mark(string text) => text.Replace('~', '\uFFFD');

    static string Repeat(string hexByte, int count) => string.Concat(Enumerable.Repeat(hexByte + " ", count));

    static string Varint(int value)
    {
        var bytes = new List<string>();
        for (; value >= 0x80; value >>= 7) bytes.Add(((value & 0x7F) | 0x80).ToString("X2"));
        bytes.Add(value.ToString("X2"));
        return string.Join(" ", bytes);
    }
}
