using Quellmark.Pbs;

namespace Corvane.Tests.Protocol;

/// <summary>The developer server list: one map from name to server, in the order names first occur.</summary>
public class RootCfgsMapTests
{
    static string Entry(string key, string uri) =>
        Wire.Hex(new PbRootCfgs { Cfgs = { [key] = new PbRootCfg { Uri = uri } } });

    [Fact]
    public void A_repeated_name_keeps_its_first_position_with_the_second_server()
    {
        var file = string.Join(" ", Entry("外网", "https://one/"), Entry("dev", "http://two/"), Entry("外网", "https://three/"));
        var cfgs = PbRootCfgs.Parser.ParseFrom(Wire.Bytes(file));

        Assert.Equal(["外网", "dev"], cfgs.Cfgs.Keys);
        Assert.Equal(["https://three/", "http://two/"], cfgs.Cfgs.Values.Select(v => v.Uri));
    }

    [Theory]
    [InlineData("0A 03 0A 01 63", "c", "")]                  // a name without a server
    [InlineData("0A 05 12 03 0A 01 75", "", "u")]           // a server without a name
    [InlineData("0A 00", "", "")]                            // an empty entry
    [InlineData("0A 0A 0A 01 61 18 05 12 03 0A 01 75", "a", "u")] // other fields inside an entry are dropped
    public void A_missing_part_of_an_entry_reads_as_its_default(string hex, string key, string uri)
    {
        var cfgs = PbRootCfgs.Parser.ParseFrom(Wire.Bytes(hex));

        var (name, server) = Assert.Single(cfgs.Cfgs);
        Assert.Equal(key, name);
        Assert.NotNull(server);
        Assert.Equal(uri, server.Uri);
        Assert.Equal(Entry(key, uri), Wire.Hex(cfgs)); // and the entry is not kept as an extra field
    }

    [Fact]
    public void A_null_name_or_server_is_refused()
    {
        var cfgs = new PbRootCfgs();
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => cfgs.Cfgs[null!] = new PbRootCfg()).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => cfgs.Cfgs["a"] = null!).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => cfgs.Cfgs.Add("a", null!)).ParamName);
        Assert.Empty(cfgs.Cfgs);
    }

    [Fact]
    public void An_entry_cut_short_fails_the_parse()
    {
        Assert.Throws<Google.Protobuf.InvalidProtocolBufferException>(
            () => PbRootCfgs.Parser.ParseFrom(Wire.Bytes("0A 05 0A 01 61 12")));
    }
}
