/*
 * Fixes the exact wire bytes of the messages and how both parsers treat unusual input. Messages in
 * Built are serialised and compared with hex dumps through Wire, while other tests start from
 * hand-written bytes and check the fields and what is written back. PbXxx.Parser is the runtime's
 * strict parser; SPbParser.Parse accepts invalid UTF-8 and replaces it, but must agree with the
 * strict one on valid input and still refuse broken structure. The remaining tests run over the
 * descriptors to cover defaults and null strings, and check merging and cloning.
 */
using Google.Protobuf;
using Quellmark.Pbs;

namespace Corvane.Tests.Protocol;

public class WireEncodingTests
{
    const int Now = 1700000000; // a current msgAt/clientAt: varint 80 E2 CF AA 06 (five bytes)
    /// <summary>
    /// Wire.Key starts at the character code modulo 16, so 'a' (97) begins with '1' and '3' (51)
    /// with '3'. The two texts differ, so swapped keys would show in the bytes.
    /// </summary>
    static readonly string SessionKey = Wire.Key('a'), AccountKey = Wire.Key('3');

    /// <summary>Messages as the host builds them, by name, with their exact bytes below.</summary>
    static readonly Dictionary<string, Func<IMessage>> Built = new()
    {
        ["ping"] = () => new PbWsRequest { MsgType = 1 },
        ["root reply abc"] = () => new PbRootResponse { Code = 1, Content = "abc" },
        ["session record"] = () => new PbSessionSave { Uid = 1, SessionSignKey = SessionKey, AccountSignKey = AccountKey },
        ["ws request"] = () => new PbWsRequest { MsgVer = 1, MsgUid = 300, ActionUid = 1, MsgAt = Now, Content = "a", Sign = "123456" },
        ["ws push"] = () => new PbWsRequest { MsgVer = 1, MsgUid = 300, MsgAt = Now, Content = "a", Sign = "123456" },
        ["root request, no account"] = () => new PbRootRequest
        {
            RdUid = 12345678, ClientAt = Now, AdjustUid = "", ClientRid = 87654321, AppVersion = "1.2",
            BuildVersion = 34, ContentVersion = 7, PlatformType = 1, PackageName = "p", AccountUid = 0,
        },
        ["user request order"] = () => new PbUserRequest { RdUid = 1, Content = "x", ClientAt = 2, SessionUid = 3 },
        ["bind appVersion"] = () => new PbAuthBindRequest { AppVersion = "1" },
        ["int32 -1"] = () => new PbErrResponse { Code = -1 },
        ["int64 -1"] = () => new PbSessionSave { Uid = -1 },
        ["int32 min"] = () => new PbWsResponse { MsgAt = int.MinValue },
        ["uint64 max"] = () => new PbGameCenterLoginToken { Timestamp = ulong.MaxValue },
        ["cfgs map"] = () => new PbRootCfgs { Cfgs = { ["a"] = new PbRootCfg { Uri = "u" } } },
        ["utf-8 text"] = () => new PbUserResponse { Dev = "外网" },
        ["platform cfg"] = () => new PbPlatformCfg { BuildVersion = 34, BuildAt = 1L << 40 },
    };

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: 38 is field 7 as a varint, 12 is field
    /// 2 with a length. Varints carry seven bits per byte, lowest first, so AC 02 is 44 + 2 * 128 =
    /// 300. Default values are left out, which is why the root request skips fields 3 and 10 and
    /// "ws push" lacks the 18 of its actionUid. A negative int32 is extended to 64 bits and takes
    /// ten bytes.
    /// </summary>
    [Theory]
    [InlineData("ping", "38 01")]
    [InlineData("root reply abc", "08 01 12 03 61 62 63")]
    [InlineData("ws request", "08 01 10 AC 02 18 01 20 80 E2 CF AA 06 2A 01 61 32 06 31 32 33 34 35 36")]
    [InlineData("ws push", "08 01 10 AC 02 20 80 E2 CF AA 06 2A 01 61 32 06 31 32 33 34 35 36")]
    [InlineData("root request, no account", "08 CE C2 F1 05 10 80 E2 CF AA 06 20 B1 FF E5 29 2A 03 31 2E 32 30 22 38 07 40 01 4A 01 70")]
    [InlineData("user request order", "08 01 12 01 78 18 02 28 03")]
    [InlineData("bind appVersion", "72 01 31")]
    [InlineData("int32 -1", "08 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("int64 -1", "08 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("int32 min", "28 80 80 80 80 F8 FF FF FF FF 01")]
    [InlineData("uint64 max", "38 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("cfgs map", "0A 08 0A 01 61 12 03 0A 01 75")]
    [InlineData("utf-8 text", "1A 06 E5 A4 96 E7 BD 91")]
    [InlineData("platform cfg", "08 22 10 80 80 80 80 80 20")]
    public void Serialises_to_the_exact_bytes_and_parses_back(string name, string hex)
    {
        // Built holds factories, so each case works on its own instance and no test can alter
        // another's message.
        var message = Built[name]();
        var bytes = message.ToByteArray();

        Assert.Equal(hex, Wire.Hex(bytes));
        // The computed size has to match what is written, because nested messages get their length
        // prefix from it.
        Assert.Equal(bytes.Length, message.CalculateSize());
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void Session_record_with_both_keys_is_tag_length_and_forty_characters_each()
    {
        // 1A and 22 are fields 3 and 4 with a length, and 28 is hex for 40. AccountUid is 0, so
        // field 2 is absent between the uid and the keys.
        var expected = "08 01 1A 28 " + Wire.Utf8(SessionKey) + " 22 28 " + Wire.Utf8(AccountKey);
        Assert.Equal(expected, Wire.Hex(Built["session record"]()));
        Assert.Equal(2 + 2 + 40 + 2 + 40, Built["session record"]().CalculateSize());
    }

    /// <summary>
    /// In the last row the varint is 5 + 2^32 (the final 10 contributes 16 shifted by 28 bits), so
    /// cutting it to 32 bits leaves 5.
    /// </summary>
    [Theory]
    [InlineData("40 01", 0, 0, 0, 1)]          // pong
    [InlineData("20 05", 0, 0, 5, 0)]          // answer to request 5
    [InlineData("08 07 18 02", 7, 2, 0, 0)]    // notification
    [InlineData("20 01 20 09", 0, 0, 9, 0)]    // a later value replaces the earlier one
    [InlineData("08 85 80 80 80 10", 5, 0, 0, 0)] // int32 keeps the low 32 bits of a wider varint
    public void Parses_ws_responses(string hex, int code, int msgUid, int actionUid, int msgType)
    {
        var response = PbWsResponse.Parser.ParseFrom(Wire.Bytes(hex));

        Assert.Equal((code, msgUid, actionUid, msgType),
            (response.Code, response.MsgUid, response.ActionUid, response.MsgType));
        // The fields the rows do not mention must stay at their defaults, so a value landing in
        // the wrong field is noticed.
        Assert.Equal((0, 0, "", ""), (response.MsgVer, response.MsgAt, response.Content, response.Sign));
    }

    [Fact]
    public void A_string_field_that_occurs_twice_takes_the_second_value()
    {
        // Content "a", then code 1, then content "bc". Writing it again gives one content after
        // the code: output follows field numbers, not the order of arrival.
        var reply = PbRootResponse.Parser.ParseFrom(Wire.Bytes("12 01 61 08 01 12 02 62 63"));
        Assert.Equal((1, "bc"), (reply.Code, reply.Content));
        Assert.Equal("08 01 12 02 62 63", Wire.Hex(reply));
    }

    /// <summary>
    /// Taken from the descriptor, so a new message is covered without a change here. Map entries
    /// are nested types and do not appear in this list.
    /// </summary>
    public static TheoryData<string> MessageNames() =>
        new(QuellmarkReflection.Descriptor.MessageTypes.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void All_default_is_zero_bytes_and_zero_bytes_parse_to_all_default(string name)
    {
        var descriptor = QuellmarkReflection.Descriptor.FindTypeByName<Google.Protobuf.Reflection.MessageDescriptor>(name);
        // Created by reflection, which needs the public parameterless constructor of the class.
        var fresh = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;

        Assert.Empty(fresh.ToByteArray());
        Assert.Equal(0, fresh.CalculateSize());
        var parsed = descriptor.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Equal(fresh, parsed);
        Assert.Equal("{ }", parsed.ToString());
    }

    [Fact]
    public void Unknown_field_of_the_session_record_is_written_back_after_the_known_fields()
    {
        // field 15 first, then the known fields in reverse order
        var input = "7A 02 68 69 22 01 62 1A 01 61 10 02 08 01";
        // Field 15 lies outside the four fields of PbSessionSave. It arrives first but is written
        // last, whereas the known fields are put back into number order.
        var record = PbSessionSave.Parser.ParseFrom(Wire.Bytes(input));

        Assert.Equal((1L, 2L, "a", "b"), (record.Uid, record.AccountUid, record.SessionSignKey, record.AccountSignKey));
        Assert.Equal("08 01 10 02 1A 01 61 22 01 62 7A 02 68 69", Wire.Hex(record));
        // Ten bytes of known fields plus four of the unknown one: the size must count unknown
        // fields too, although the text form below omits them.
        Assert.Equal(14, record.CalculateSize());
        Assert.DoesNotContain("hi", record.ToString());
    }

    [Theory]
    // Code arriving length-delimited is not Code: kept and written back after the known fields.
    [InlineData("0A 02 68 69 12 01 61", "12 01 61 0A 02 68 69")]
    // Grouped by number in order of first arrival; per number varint, fixed32, fixed64, length-delimited, group.
    [InlineData("A2 01 01 7A 7D 01 00 00 00 A0 01 05 79 02 00 00 00 00 00 00 00 78 03 A3 01 A0 01 06 A4 01",
                "A0 01 05 A2 01 01 7A A3 01 A0 01 06 A4 01 78 03 7D 01 00 00 00 79 02 00 00 00 00 00 00 00")]
    public void Fields_the_schema_does_not_name_are_kept_and_written_back(string input, string output)
    {
        // In the second row A2 01 is field 20 and 7D is field 15. Field 20 arrived first, so all
        // its values precede those of field 15, and within it the varint (A0 01) moves ahead of
        // the text (A2 01), with the group (A3 01 to A4 01) last.
        var reply = PbRootResponse.Parser.ParseFrom(Wire.Bytes(input));

        // In the first row field 1 comes with a length instead of as a varint, so the bytes "hi"
        // must not reach Code.
        Assert.Equal(0, reply.Code);
        Assert.Equal(output, Wire.Hex(reply));
        Assert.Equal(reply, PbRootResponse.Parser.ParseFrom(reply.ToByteArray()));
        Assert.NotEqual(new PbRootResponse { Content = reply.Content }, reply); // extra fields count in equality
    }

    /// <summary>
    /// The row with two replacements shows that C0 and 80 are replaced one by one, while the cut
    /// sequence E5 A4 yields a single one. The last row also has bad bytes in field 4, a known
    /// text, and in the unknown field 15; neither may disturb the content.
    /// </summary>
    [Theory]
    [InlineData("12 03 61 FF 62", "a\uFFFDb")]
    [InlineData("12 05 E5 A4 96 E5 A4", "外\uFFFD")]   // a sequence cut short
    [InlineData("12 03 C0 80 61", "\uFFFD\uFFFDa")]    // an overlong form
    [InlineData("12 01 80 7A 02 FF 61 22 01 FE 12 01 62", "b")] // the later text wins
    public void Invalid_utf8_becomes_replacement_characters(string hex, string content)
    {
        var bytes = Wire.Bytes(hex);
        var reply = SPbParser.Parse<PbRootResponse>(bytes);

        Assert.Equal(content, reply.Content);
        // Once mended, the message holds valid text, so its own bytes pass the strict parser and
        // give an equal message.
        Assert.Equal(PbRootResponse.Parser.ParseFrom(reply.ToByteArray()), reply);
        // the runtime's own parser refuses the whole message instead
        Assert.Throws<InvalidProtocolBufferException>(() => PbRootResponse.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void Mended_parse_repairs_map_names_and_servers_and_leaves_valid_input_alone()
    {
        // entry 1: name "a" FF, server uri FE "u"; entry 2 valid; then an extra field 15 holding FF
        var cfgs = SPbParser.Parse<PbRootCfgs>(Wire.Bytes("0A 09 0A 02 61 FF 12 03 0A 01 FE 0A 08 0A 01 62 12 03 0A 01 75 7A 01 FF"));

        Assert.Equal(["a\uFFFD", "b"], cfgs.Cfgs.Keys);
        Assert.Equal(["\uFFFD", "u"], cfgs.Cfgs.Values.Select(v => v.Uri));
        // An unknown field may hold binary data, so its FF has to survive unchanged.
        Assert.EndsWith("7A 01 FF", Wire.Hex(cfgs));

        // Valid even for the strict parser: the FF bytes sit in unknown field 15 and in a group of
        // that number (7B to 7C). The 12 inside the group looks like the content field but belongs
        // to the group, so it must be neither mended nor read as content.
        var valid = Wire.Bytes("08 01 12 03 61 62 63 7A 01 FF 7B 12 01 FF 7C");
        Assert.Equal(PbRootResponse.Parser.ParseFrom(valid), SPbParser.Parse<PbRootResponse>(valid));
        Assert.Equal(Wire.Hex(valid), Wire.Hex(SPbParser.Parse<PbRootResponse>(valid)));
    }

    [Theory]
    [InlineData("08")]                                     // varint cut short
    [InlineData("32 03 61 62")]                            // string cut short
    [InlineData("32 FF FF FF FF 0F")]                      // length beyond any input
    [InlineData("08 FF FF FF FF FF FF FF FF FF FF 01")]    // varint of eleven bytes
    [InlineData("00 01")]                                  // field number 0
    [InlineData("7C")]                                     // end-group without its start
    [InlineData("7B 78 01")]                               // group never closed
    [InlineData("7D 01 00")]                               // fixed32 cut short
    [InlineData("7B 84 01")]                               // group closed by another number
    [InlineData("32 02 FF")]                               // invalid text cut short
    [InlineData("32 01 FF 7C")]                            // invalid text, then a stray end-group
    public void Malformed_input_fails_the_parse(string hex)
    {
        Assert.Throws<InvalidProtocolBufferException>(() => PbWsResponse.Parser.ParseFrom(Wire.Bytes(hex)));
        // Tolerance ends at text: lengths, tags and groups must be as strict here as in the
        // runtime. In the last row the strict parser already objects to the FF, so this assertion
        // is the one that tests the stray end-group.
        Assert.Throws<InvalidProtocolBufferException>(() => SPbParser.Parse<PbWsResponse>(Wire.Bytes(hex)));
    }

    /// <summary>
    /// One row per singular text field, by property name. PbRootCfgs contributes none, because its
    /// map counts as a message field.
    /// </summary>
    public static TheoryData<string, string> StringFields()
    {
        var data = new TheoryData<string, string>();
        foreach (var m in QuellmarkReflection.Descriptor.MessageTypes)
            foreach (var f in m.Fields.InFieldNumberOrder().Where(f => f.FieldType == Google.Protobuf.Reflection.FieldType.String))
                data.Add(m.Name, f.PropertyName);
        return data;
    }

    [Theory]
    [MemberData(nameof(StringFields))]
    public void A_null_string_is_refused_naming_value_and_the_old_text_stays(string message, string property)
    {
        var type = typeof(PbWsRequest).Assembly.GetType("Quellmark.Pbs." + message)!;
        var instance = Activator.CreateInstance(type)!;
        var setter = type.GetProperty(property)!;
        setter.SetValue(instance, "old");

        // Reflection wraps what the setter throws, so the real exception is the inner one. The
        // check must precede the assignment, or "old" would be lost.
        var error = Assert.Throws<System.Reflection.TargetInvocationException>(() => setter.SetValue(instance, null));
        Assert.Equal("value", Assert.IsType<ArgumentNullException>(error.InnerException).ParamName);
        Assert.Equal("old", setter.GetValue(instance));
    }

    [Fact]
    public void Merge_copies_only_set_fields_and_clone_is_deep()
    {
        var target = new PbRootResponse { Code = 4, Content = "keep", SessionUid = 9 };
        // Code goes from 4 to 1, while the source's empty content and zero sessionUid count as
        // unset and leave the target's values. Merging can therefore not reset a field to its
        // default.
        target.MergeFrom(new PbRootResponse { Code = 1, WsUri = "ws://x" });
        // Merging null changes nothing; the cast selects the overload that takes a message.
        target.MergeFrom((PbRootResponse?)null);
        Assert.Equal(new PbRootResponse { Code = 1, Content = "keep", SessionUid = 9, WsUri = "ws://x" }, target);

        var cfgs = new PbRootCfgs { Cfgs = { ["a"] = new PbRootCfg { Uri = "u" } } };
        var copy = cfgs.Clone();
        // Changing the server inside the copy, not the map, is what separates a deep copy from one
        // that shares its values.
        copy.Cfgs["a"].Uri = "changed";
        Assert.Equal("u", cfgs.Cfgs["a"].Uri);
    }
}
