/*
 * Checks how the build file is parsed: which fields are needed, what form each must have, and what
 * an error may reveal. Most cases start from the Valid text and use With to change, add or remove
 * one field, so a refusal can only come from that field. Errors are BuildFileException, whose
 * Field names the culprit. Development server flag and Lua heap cap are optional and absent from
 * Valid, which lets the same text test their defaults.
 */
using System.Text.Json.Nodes;
using Corvane.Desktop;

namespace Corvane.Tests;

public sealed class BuildFileTests
{
    private const string Valid = """
        { "appVersion": "1.2", "packageId": "com.example.game", "appSecret": "Ab0pHl4wSn7jTp6w",
          "rootBaseUrl": "https://root.example.com/", "adjustAppToken": "abc123def456", "wsSign": "654321" }
        """;

    [Fact]
    public void AValidFileFillsTheIdentityAndTheBuildSettings()
    {
        var build = BuildFile.Parse(Valid);
        Assert.Equal(("1.2", "com.example.game"), (build.AppVersion, build.PackageId));
        Assert.Equal("Ab0pHl4wSn7jTp6w", build.Settings.AppSecret);
        Assert.Equal("https://root.example.com/", build.Settings.RootBaseUrl);
        Assert.Equal("abc123def456", build.Settings.AdjustAppToken);
        Assert.Equal("654321", build.Settings.WsSign);
        // The text form of a build may end up in logs, so it must contain neither the app secret
        // nor the web socket sign.
        Assert.DoesNotContain("Ab0pHl4wSn7jTp6w", build.ToString());
        Assert.DoesNotContain("654321", build.ToString());
    }

    [Fact]
    public void TheShippedDevelopmentFileIsValid()
    {
        // Reads the real file beside the test assembly, so a bad edit to it fails here before the
        // app is started with it.
        var build = BuildFile.Load(Path.Combine(AppContext.BaseDirectory, BuildFile.FileName));
        Assert.StartsWith("https://", build.Settings.RootBaseUrl);
        Assert.True(build.DevServer, "the development file plays against the embedded development server");
    }

    [Fact]
    public void TheDevelopmentServerFlagIsOptionalAndBoolean()
    {
        Assert.False(BuildFile.Parse(Valid).DevServer);
        Assert.True(BuildFile.Parse(With("devServer", JsonValue.Create(true))).DevServer);
        // Only a JSON boolean is taken; the text "yes" is refused and not read as true.
        Assert.Equal("devServer", Assert.Throws<BuildFileException>(() => BuildFile.Parse(With("devServer", JsonValue.Create("yes")))).Field);
    }

    /// <summary>
    /// Each value misses its field's form by one detail, such as a secret one character short or a
    /// URL without its closing slash. The last two guard against loose digit checks: in .NET, \d
    /// also matches full-width digits, and $ also matches before a final line break.
    /// </summary>
    [Theory]
    [InlineData("appVersion", "1.2 beta")]
    [InlineData("appVersion", "")]
    [InlineData("packageId", "mygame")]
    [InlineData("packageId", "com..game")]
    [InlineData("appSecret", "Ab3dEf6hIj9kLm2")]
    [InlineData("appSecret", "Ab3dEf6hIj9kLm2-")]
    [InlineData("rootBaseUrl", "https://root.example.com")]
    [InlineData("rootBaseUrl", "ftp://root.example.com/")]
    [InlineData("rootBaseUrl", "https://root.example.com/?x=1/")]
    [InlineData("rootBaseUrl", "root.example.com/")]
    [InlineData("adjustAppToken", "ABC123DEF456")]
    [InlineData("adjustAppToken", "abc123def45")]
    [InlineData("wsSign", "12345")]
    [InlineData("wsSign", "１２３４５６")]
    [InlineData("wsSign", "123456\n")]
    public void AMalformedFieldIsNamedAndItsValueNotShown(string field, string value)
    {
        var error = Assert.Throws<BuildFileException>(() => BuildFile.Parse(With(field, JsonValue.Create(value))));
        Assert.Equal(field, error.Field);
        Assert.Contains($"\"{field}\"", error.Message);
        // Blank values are left out because every message contains the empty string, which would
        // make the check fail for no reason.
        if (value.Trim().Length > 0) Assert.DoesNotContain(value, error.Message);
    }

    [Theory]
    [InlineData("appVersion")]
    [InlineData("packageId")]
    [InlineData("appSecret")]
    [InlineData("rootBaseUrl")]
    [InlineData("adjustAppToken")]
    [InlineData("wsSign")]
    public void AMissingOrNonTextFieldIsNamed(string field)
    {
        // A null value makes With drop the field, which gives the "is missing" message.
        Assert.Contains($"\"{field}\" is missing", Assert.Throws<BuildFileException>(() => BuildFile.Parse(With(field, null))).Message);
        // A JSON number is refused even for wsSign, where the same six digits would be valid as
        // text.
        Assert.Equal(field, Assert.Throws<BuildFileException>(() => BuildFile.Parse(With(field, JsonValue.Create(123456)))).Field);
    }

    /// <summary>
    /// Three ways to have no object: no text, an array, and an object that is cut off. No field can
    /// be named here, so only the file name at the start of the message is checked.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"appVersion\": ")]
    public void ATextThatIsNotOneObjectIsRefused(string json) =>
        Assert.StartsWith("build.json: ", Assert.Throws<BuildFileException>(() => BuildFile.Parse(json)).Message);

    [Fact]
    public void TheLuaHeapCapIsOptionalAndAWholeNumberOfMebibytes()
    {
        Assert.Equal(BuildFile.DefaultLuaHeapMiB, BuildFile.Parse(Valid).LuaHeapMiB);
        Assert.Equal(64, BuildFile.Parse(With("luaHeapMiB", JsonValue.Create(64))).LuaHeapMiB);
        // The four values fail for different reasons: too small, too large, not whole, and a text
        // in place of a number.
        foreach (var bad in new JsonNode[] { JsonValue.Create(8), JsonValue.Create(70000), JsonValue.Create(1.5), JsonValue.Create("64") })
            Assert.Equal("luaHeapMiB", Assert.Throws<BuildFileException>(() => BuildFile.Parse(With("luaHeapMiB", bad))).Field);
    }

    private static string With(string field, JsonNode? value)
    {
        // Valid is parsed anew on every call, so changes never carry over from one case to the
        // next. A field that Valid lacks is added.
        var obj = JsonNode.Parse(Valid)!.AsObject();
        if (value is null) obj.Remove(field);
        else obj[field] = value;
        return obj.ToJsonString();
    }
}
