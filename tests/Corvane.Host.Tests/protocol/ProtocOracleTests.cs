/*
 * Compares the C# protobuf runtime with protoc in both directions. One theory fills each message
 * of the schema by reflection, building the same content as an object and as protoc text, and
 * expects identical bytes and an equal message when they are parsed back. The other has protoc
 * decode bytes written by the runtime without a schema and checks the field numbers and raw
 * values.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quellmark.Pbs;

namespace Corvane.Tests.Protocol;

/// <summary>Our bytes against protoc's own encoder and decoder.</summary>
public class ProtocOracleTests
{
    /// <summary>
    /// Taken from the schema's descriptor, so a message added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> MessageNames() =>
        new(QuellmarkReflection.Descriptor.MessageTypes.Select(m => m.Name));

    /// <summary>Every field set to a value that tests its encoding: negative and wide numbers, non-ASCII text.</summary>
    static (IMessage Message, string Text) Filled(MessageDescriptor descriptor)
    {
        var message = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;
        var text = new List<string>();
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            if (field.IsMap)
            {
                // The accessor returns the message's own map, so adding to it fills the message.
                // The text lists the entries in the same order, because the bytes are compared.
                var map = (System.Collections.IDictionary)field.Accessor.GetValue(message);
                map["外网"] = new PbRootCfg { Uri = "https://a/" };
                map["dev"] = new PbRootCfg();
                text.Add("""cfgs { key: "外网" value { uri: "https://a/" } } cfgs { key: "dev" value { } }""");
                continue;
            }
            var n = field.FieldNumber;
            // Odd field numbers turn signed values negative: an Int32 field 3 gets -300009 and
            // field 2 gets 200006. Deriving values from the number keeps fields of one type
            // distinct, so swapped fields would show.
            object value = field.FieldType switch
            {
                FieldType.Int32 => n % 2 == 1 ? -n * 100_003 : n * 100_003,
                FieldType.Int64 => n % 2 == 1 ? -(1L << 40) - n : (1L << 53) + n,
                FieldType.UInt64 => ulong.MaxValue - (ulong)n,
                FieldType.String => $"v{n} 外网",
                var other => throw new NotSupportedException($"no test value for {other}"),
            };
            field.Accessor.SetValue(message, value);
            // The invariant culture keeps the minus sign and digits in the form protoc's text
            // parser reads.
            text.Add(field.Name + ": " + (value is string s ? "\"" + s + "\"" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)));
        }
        return (message, string.Join("\n", text));
    }

    [Theory]
    [MemberData(nameof(MessageNames))]
    public async Task Every_field_set_serialises_as_protoc_encodes_it(string name)
    {
        var descriptor = QuellmarkReflection.Descriptor.FindTypeByName<MessageDescriptor>(name);
        var (message, text) = Filled(descriptor);

        var expected = await Protoc.EncodeAsync(name, text);

        Assert.Equal(Wire.Hex(expected), Wire.Hex(message));
        // The reverse direction: protoc's bytes must parse into an equal message.
        Assert.Equal(message, descriptor.Parser.ParseFrom(expected));
    }

    [Theory]
    [InlineData("ws request", "1: 1\n2: 300\n3: 1\n4: 1700000000\n5: \"a\"\n6: \"123456\"")]
    [InlineData("ping", "7: 1")]
    [InlineData("negative int32", "1: 18446744073709551615\n5: 18446744071562067968")]
    [InlineData("largest uint64", "7: 18446744073709551615")]
    [InlineData("cfgs", "1 {\n  1: \"a\"\n  2 {\n    1: \"u\"\n  }\n}")]
    [InlineData("kept extra fields", "1: 1\n15: \"x\"\n20: 7")]
    public async Task Protoc_reads_our_bytes_field_by_field(string name, string raw)
    {
        // The last case has its bytes out of order: field 15 as "x", field 20 as 7, then field 1.
        // The runtime keeps the two it does not know and writes them after field 1.
        IMessage message = name switch
        {
            "ws request" => new PbWsRequest { MsgVer = 1, MsgUid = 300, ActionUid = 1, MsgAt = 1700000000, Content = "a", Sign = "123456" },
            "ping" => new PbWsRequest { MsgType = 1 },
            "negative int32" => new PbWsResponse { Code = -1, MsgAt = int.MinValue },
            "largest uint64" => new PbGameCenterLoginToken { Timestamp = ulong.MaxValue },
            "cfgs" => new PbRootCfgs { Cfgs = { ["a"] = new PbRootCfg { Uri = "u" } } },
            _ => PbSessionSave.Parser.ParseFrom(Wire.Bytes("7A 01 78 A0 01 07 08 01")),
        };

        // A negative int32 travels as a 64-bit varint, so -1 reads as 2^64 - 1 and int.MinValue as
        // 2^64 - 2^31.
        Assert.Equal(raw, await Protoc.DecodeRawAsync(message.ToByteArray()));
    }
}
