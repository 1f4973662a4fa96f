/*
 * Pins the generated protobuf classes to a schema written out as text, so that a change to a
 * message name, a field order, a field type or a file option fails a test. The per-message theory
 * walks Schema by index and compares each line with the descriptor and, through reflection, with
 * the class behind it; two further tests inspect the raw file descriptor and the map's entry type.
 * The last two check behaviour instead of shape: the JSON text form, and first use of the static
 * parsers and descriptors from two threads. Schema also supplies the type names for that threading
 * test, so a new message has to be added there at its position in the file.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;
using Quellmark.Pbs;

namespace Corvane.Tests.Protocol;

public class SchemaShapeTests
{
    /// <summary>Every message in file order, its fields in number order 1, 2, 3 ...</summary>
    static readonly string[] Schema =
    [
        "PbErrResponse code:int32 content:string",
        "PbRootRequest rdUid:int32 clientAt:int32 adjustUid:string clientRid:int32 appVersion:string buildVersion:int32 contentVersion:int32 platformType:int32 packageName:string accountUid:int64 content:string",
        "PbRootResponse code:int32 content:string ver:int32 manifest:string updateUri:string gameUri:string tokenRid:int32 sessionUid:int64 accountUid:int64 customerUri:string wsUri:string storeUri:string",
        "PbLoginRequest rdUid:int32 clientAt:int32 adjustUid:string clientRid:int32 accountUid:int64 content:string buildVersion:int32 contentVersion:int32 platformType:int32 packageName:string appVersion:string",
        "PbLoginResponse code:int32 content:string tokenRid:int32 sessionUid:int64",
        "PbAuthLoginRequest rdUid:int32 clientAt:int32 adjustUid:string clientRid:int32 content:string authType:int32 authUid:string authToken:string buildVersion:int32 contentVersion:int32 platformType:int32 packageName:string appVersion:string",
        "PbAuthLoginResponse code:int32 content:string tokenRid:int32 sessionUid:int64 accountUid:int64 accountClientRid:int32 accountTokenRid:int32",
        "PbAuthBindRequest rdUid:int32 clientAt:int32 adjustUid:string clientRid:int32 sessionUid:int64 content:string authType:int32 authUid:string authToken:string buildVersion:int32 contentVersion:int32 platformType:int32 packageName:string appVersion:string",
        "PbUserRequest rdUid:int32 content:string clientAt:int32 adjustUid:string sessionUid:int64 buildVersion:int32 contentVersion:int32 platformType:int32 packageName:string appVersion:string",
        "PbUserResponse code:int32 content:string dev:string",
        "PbSessionSave uid:int64 accountUid:int64 sessionSignKey:string accountSignKey:string",
        "PbRootCfg uri:string",
        "PbRootCfgs cfgs:map",
        "PbClientCfg contentVersion:int32",
        "PbPlatformCfg buildVersion:int32 buildAt:int64",
        "PbWsRequest msgVer:int32 msgUid:int32 actionUid:int32 msgAt:int32 content:string sign:string msgType:int32",
        "PbWsResponse code:int32 msgVer:int32 msgUid:int32 actionUid:int32 msgAt:int32 content:string sign:string msgType:int32",
        "PbGameCenterLoginToken name:string gamePlayerId:string teamPlayerId:string signature:string salt:string publicKeyUrl:string timestamp:uint64",
        "PbAppleLoginToken userId:string name:string email:string identityToken:string authCode:string",
        "PbGoogleplayLoginToken userId:string name:string email:string uri:string authCode:string",
    ];

    /// <summary>
    /// Maps a kind from Schema to the wire type the descriptor reports and the property type the
    /// class must have. A map travels as repeated entry messages, hence FieldType.Message. The CLR
    /// type given for "map" names PbRootCfg as its value, so a map with another value type would
    /// need a kind of its own.
    /// </summary>
    static readonly Dictionary<string, (FieldType Wire, Type Clr)> Types = new()
    {
        ["int32"] = (FieldType.Int32, typeof(int)),
        ["int64"] = (FieldType.Int64, typeof(long)),
        ["uint64"] = (FieldType.UInt64, typeof(ulong)),
        ["string"] = (FieldType.String, typeof(string)),
        ["map"] = (FieldType.Message, typeof(MapField<string, PbRootCfg>)),
    };

    /// <summary>
    /// One case per line of Schema, so a failure names the index that differs. A message missing
    /// from the descriptor fails here, but a surplus one at its end has no case; the count in the
    /// file test catches that.
    /// </summary>
    public static TheoryData<int> Indexes() => new(Enumerable.Range(0, Schema.Length));

    [Theory]
    [MemberData(nameof(Indexes))]
    public void Each_message_sits_at_its_index_with_its_fields_and_class_shape(int index)
    {
        // A line splits at spaces into the message name and its fields: "PbClientCfg
        // contentVersion:int32" gives two parts, so one field is expected, and part 1 describes
        // field number 1.
        var parts = Schema[index].Split(' ');
        var descriptor = QuellmarkReflection.Descriptor.MessageTypes[index];
        var type = descriptor.ClrType;

        Assert.Equal(parts[0], descriptor.Name);
        Assert.Equal("quellmark.pbs." + parts[0], descriptor.FullName);
        Assert.Equal("Quellmark.Pbs." + parts[0], type.FullName);
        Assert.True(type.IsPublic && type.IsSealed && type.BaseType == typeof(object));
        Assert.True(typeof(IMessage<>).MakeGenericType(type).IsAssignableFrom(type));
        // Identity, not equality: the static property and the file descriptor must hand out the
        // same object, and likewise for the parser below.
        Assert.Same(descriptor, type.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)!.GetValue(null));
        Assert.Same(descriptor.Parser, type.GetProperty("Parser")!.GetValue(null));

        var fields = descriptor.Fields.InFieldNumberOrder();
        Assert.Equal(parts.Length - 1, fields.Count);
        for (var i = 0; i < fields.Count; i++)
        {
            // The position in the line doubles as the field number: part i + 1 must have number i
            // + 1, so a gap in the numbering or a reordered field fails.
            var (name, kind) = (parts[i + 1].Split(':')[0], parts[i + 1].Split(':')[1]);
            var field = fields[i];
            // Only the first letter changes between schema and property, as in rdUid to RdUid. The
            // JSON name has to equal the schema name unchanged.
            var property = char.ToUpperInvariant(name[0]) + name[1..];
            Assert.Equal((name, i + 1, name, property), (field.Name, field.FieldNumber, field.JsonName, field.PropertyName));
            Assert.Equal(Types[kind].Wire, field.FieldType);
            Assert.Equal(field.IsMap, kind == "map");
            // Proto3 fields without "optional" have no presence: an int32 set to 0 cannot be told
            // from one that was not set.
            Assert.False(field.HasPresence);
            // GetRawConstantValue works on a compile-time constant, so this also requires the
            // field number to be a const, such as RdUidFieldNumber = 1.
            Assert.Equal(i + 1, type.GetField(property + "FieldNumber")!.GetRawConstantValue());
            var clr = type.GetProperty(property)!;
            Assert.Equal(Types[kind].Clr, clr.PropertyType);
            Assert.Equal(kind != "map", clr.CanWrite); // the map is read-only, reached through its live instance
        }
    }

    [Fact]
    public void The_file_is_quellmark_proto_in_package_quellmark_pbs_with_only_go_package()
    {
        var file = QuellmarkReflection.Descriptor;
        // Parsing the serialized descriptor gives the plain declaration, where an absent option or
        // default can be seen as absent.
        var proto = FileDescriptorProto.Parser.ParseFrom(file.SerializedData);

        Assert.Equal(("quellmark.proto", "quellmark.pbs", "proto3"), (proto.Name, proto.Package, proto.Syntax));
        // Compares the whole options message, so an additional option fails as surely as a
        // different go_package.
        Assert.Equal(new Google.Protobuf.Reflection.FileOptions { GoPackage = "/pbs" }, proto.Options);
        Assert.Empty(proto.Dependency);
        Assert.Empty(proto.EnumType);
        Assert.Empty(proto.Service);
        Assert.Empty(proto.Extension);
        // Closes the gap left by the index theory, which does not look past the end of Schema.
        Assert.Equal(Schema.Length, proto.MessageType.Count);
        Assert.All(proto.MessageType.SelectMany(m => m.Field), f =>
        {
            Assert.Null(f.Options);
            Assert.False(f.HasOneofIndex || f.HasDefaultValue || f.Proto3Optional);
        });
        Assert.Equal(typeof(QuellmarkReflection).Namespace, typeof(PbRootCfgs).Namespace);
    }

    [Fact]
    public void The_map_has_the_standard_entry_type()
    {
        // The map field's message type is the nested entry message, whose value field in turn
        // points to PbRootCfg.
        var entry = PbRootCfgs.Descriptor.Fields[PbRootCfgs.CfgsFieldNumber].MessageType;

        Assert.Equal("quellmark.pbs.PbRootCfgs.CfgsEntry", entry.FullName);
        Assert.True(entry.GetOptions().MapEntry);
        // Map entries exist in the descriptor but have no generated class, which is why code that
        // creates messages from descriptors cannot use this one.
        Assert.Null(entry.ClrType);
        Assert.Equal([("key", 1, FieldType.String), ("value", 2, FieldType.Message)],
            entry.Fields.InFieldNumberOrder().Select(f => (f.Name, f.FieldNumber, f.FieldType)));
        Assert.Same(PbRootCfg.Descriptor, entry.FindFieldByNumber(2).MessageType);
        Assert.Same(entry, Assert.Single(PbRootCfgs.Descriptor.NestedTypes));
    }

    [Fact]
    public void Text_form_is_one_line_of_json_with_64_bit_numbers_quoted()
    {
        // Goes through bytes because that is how an unknown field gets in: 7A is field 15,
        // length-delimited, and the message ends at field 12. The names checked below show that
        // neither it nor the unset fields are printed.
        var reply = PbRootResponse.Parser.ParseFrom(new PbRootResponse
        {
            Code = 1, Content = "say \"hi\"", SessionUid = 9007199254740993, AccountUid = -2,
        }.ToByteArray().Concat(Wire.Bytes("7A 01 78")).ToArray()); // plus an extra field, not shown

        var text = reply.ToString();
        Assert.DoesNotContain('\n', text);
        var json = JsonDocument.Parse(text).RootElement;
        Assert.Equal(["code", "content", "sessionUid", "accountUid"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, json.GetProperty("code").ValueKind);
        Assert.Equal("say \"hi\"", json.GetProperty("content").GetString());
        // 9007199254740993 is 2^53 + 1, which a double cannot hold; as a JSON number it could be
        // rounded by a reader, as a string it keeps its last digit.
        Assert.Equal("9007199254740993", json.GetProperty("sessionUid").GetString());
        Assert.Equal("-2", json.GetProperty("accountUid").GetString());

        var token = JsonDocument.Parse(new PbGameCenterLoginToken { Timestamp = ulong.MaxValue }.ToString()).RootElement;
        Assert.Equal("18446744073709551615", token.GetProperty("timestamp").GetString());

        var cfgs = new PbRootCfgs { Cfgs = { ["外网"] = new PbRootCfg { Uri = "https://a/" }, ["b"] = new PbRootCfg() } };
        var map = JsonDocument.Parse(cfgs.ToString()).RootElement.GetProperty("cfgs");
        Assert.Equal(["外网", "b"], map.EnumerateObject().Select(p => p.Name));
        Assert.Equal("https://a/", map.GetProperty("外网").GetProperty("uri").GetString());
        // A server with default values still appears under its name, as an empty object.
        Assert.Empty(map.GetProperty("b").EnumerateObject());
    }

    /// <summary>
    /// The ping loop builds its ping on a worker thread while the main thread may build other messages:
    /// a fresh copy of the assembly gives statics not yet created, which two threads then reach at once.
    /// </summary>
    [Fact]
    public void First_use_from_two_threads_creates_one_parser_and_one_descriptor()
    {
        var path = typeof(PbWsRequest).Assembly.Location;
        for (var round = 0; round < 8; round++)
        {
            // A new context per round loads the assembly again with its own uninitialised statics;
            // in the default context, earlier tests may have created them already. Collectible is
            // what permits Unload below.
            var context = new AssemblyLoadContext("protocol-first-use-" + round, isCollectible: true);
            try
            {
                // This context overrides no loading, so the protobuf runtime is resolved from the
                // default context. That lets the casts to MessageParser and MessageDescriptor
                // succeed although the message types themselves are separate copies.
                var assembly = context.LoadFromAssemblyPath(path);
                var names = Schema.Select(s => "Quellmark.Pbs." + s.Split(' ')[0]).ToArray();
                // Holds both threads until the second arrives, so that they reach the statics as
                // close together as possible.
                using var start = new Barrier(2);
                object[] FirstUse()
                {
                    Assert.True(start.SignalAndWait(TimeSpan.FromSeconds(30)));
                    var seen = new List<object>();
                    // Even rounds begin with PbErrResponse, odd ones with PbGoogleplayLoginToken,
                    // so initialisation is entered from both ends of the file. Both threads of a
                    // round use the same order, which the comparison by index relies on.
                    foreach (var name in round % 2 == 0 ? names : names.Reverse())
                    {
                        var type = assembly.GetType(name)!;
                        var parser = (MessageParser)type.GetProperty("Parser")!.GetValue(null)!;
                        var descriptor = (MessageDescriptor)type.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
                        Assert.Same(type, descriptor.ClrType);
                        Assert.Same(parser, descriptor.Parser);
                        seen.Add(parser);
                        seen.Add(descriptor);
                    }
                    var cfgs = assembly.GetType("Quellmark.Pbs.PbRootCfgs")!;
                    // One entry of eight bytes: name "a" (0A 01 61), then a three-byte server (12
                    // 03) holding uri "u" (0A 01 75). It exercises the map's codec as well as the
                    // parser object.
                    var map = ((MessageParser)cfgs.GetProperty("Parser")!.GetValue(null)!).ParseFrom(Wire.Bytes("0A 08 0A 01 61 12 03 0A 01 75"));
                    Assert.Equal("0A 08 0A 01 61 12 03 0A 01 75", Wire.Hex(map));
                    seen.Add(assembly.GetType("Quellmark.Pbs.QuellmarkReflection")!.GetProperty("Descriptor")!.GetValue(null)!);
                    return seen.ToArray();
                }

                var results = new object[2][];
                var failures = new Exception?[2];
                var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
                {
                    // An exception escaping a thread would end the test process, so it is stored
                    // and asserted on the test's own thread.
                    try { results[t] = FirstUse(); }
                    catch (Exception e) { failures[t] = e; }
                })).ToArray();
                foreach (var thread in threads) thread.Start();
                // The time limit turns a deadlock between static initialisers into a failed test
                // instead of a hanging run.
                foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a first use did not finish");
                // Must come before the results are read, since a thread that failed leaves its
                // slot null.
                Assert.Equal([null, null], failures);
                Assert.Equal(results[0].Length, results[1].Length);
                // With 20 messages each thread returns 41 objects: a parser and a descriptor per
                // message, then the file descriptor. Equal positions must hold the very same
                // instance.
                for (var i = 0; i < results[0].Length; i++)
                    Assert.Same(results[0][i], results[1][i]);
                // Guards the test itself: if the context had returned the already loaded assembly,
                // the first use would not have been a first use.
                Assert.NotSame(typeof(PbWsRequest), assembly.GetType("Quellmark.Pbs.PbWsRequest"));
            }
            finally
            {
                context.Unload();
            }
        }
    }
}
