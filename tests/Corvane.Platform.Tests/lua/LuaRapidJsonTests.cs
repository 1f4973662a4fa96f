using Corvane.Lua;

namespace Corvane.Tests.Lua;

public sealed class LuaRapidJsonTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public LuaRapidJsonTests()
    {
        env.AddBuildin("rapidjson", LuaRapidJson.Open);
        env.DoString("json = require('rapidjson')");
    }

    public void Dispose() => env.Dispose();

    private object? Eval(string code) => env.DoString(code).FirstOrDefault();

    [Theory]
    [InlineData("json.encode('very funny')", "\"very funny\"")]
    [InlineData("json.encode(1234)", "1234")]
    [InlineData("json.encode(-0)", "0")]
    [InlineData("json.encode(math.maxinteger)", "9223372036854775807")]
    [InlineData("json.encode(math.mininteger)", "-9223372036854775808")]
    [InlineData("json.encode(12.34)", "12.34")]
    [InlineData("json.encode(3.0)", "3")]
    [InlineData("json.encode(1e20)", "100000000000000000000.0")]
    [InlineData("json.encode(2.3456789012e76)", "2.3456789012e76")]
    [InlineData("json.encode(-0.001)", "-0.001")]
    [InlineData("json.encode(1e-7)", "1e-7")]
    [InlineData("json.encode(0.1)", "0.1")]
    [InlineData("json.encode(nil)", "null")]
    [InlineData("json.encode(json.null)", "null")]
    [InlineData("json.encode(true)", "true")]
    [InlineData("json.encode({})", "{}")]
    [InlineData("json.encode(json.object())", "{}")]
    [InlineData("json.encode(json.array())", "[]")]
    [InlineData("json.encode(setmetatable({}, {__jsontype='array'}))", "[]")]
    [InlineData("json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("json.encode({1, 2.1, '3', true})", "[1,2.1,\"3\",true]")]
    [InlineData("json.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("json.encode({1, 2, a = 3})", "[1,2]")]
    [InlineData("json.encode({a = 1, [5] = 2}, {sort_keys = true})", "{\"a\":1}")]
    [InlineData("json.encode({b = 1, a = {c = {}}, A = json.null}, {sort_keys = true})", "{\"A\":null,\"a\":{\"c\":{}},\"b\":1}")]
    [InlineData("json.encode({'\"', '\\\\', '/', '\\b\\f\\n\\r\\t', '\\1'})", "[\"\\\"\",\"\\\\\",\"/\",\"\\b\\f\\n\\r\\t\",\"\\u0001\"]")]
    [InlineData("json.encode('我能吞下玻璃')", "\"我能吞下玻璃\"")]
    public void EncodesAsTheScriptsExpect(string code, string expected) => Assert.Equal(expected, Eval("return " + code));

    [Fact]
    public void PrettyOutputIndentsByFourSpaces()
    {
        Assert.Equal("{\n    \"a\": [\n        {\n            \"b\": [\n                1.1,\n                2\n            ]\n        },\n        {}\n    ]\n}",
            Eval("return json.encode({a = {{b = {1.1, 2}}, {}}}, {pretty = true})"));
    }

    [Theory]
    [InlineData("json.encode(function() end)", "unsupported value type : function")]
    [InlineData("json.encode({f = print})", "unsupported value type : function")]
    [InlineData("local a = {} a.b = a json.encode(a)", "reference cycle")]
    [InlineData("json.encode({b = {c = {d = {}}}}, {max_depth = 2})", "nested too depth")]
    [InlineData("json.encode(0/0)", "inf and nan")]
    [InlineData("json.encode({}, 5)", "bad argument #2 to 'rapidjson.encode' (table expected, got number)")]
    [InlineData("json.decode({})", "bad argument #1 to 'rapidjson.decode' (string expected, got table)")]
    public void RefusesWhatJsonCannotHold(string code, string problem)
    {
        string message = (string)env.DoString($"local ok, m = pcall(function() {code} end) assert(not ok) return m")[0]!;
        Assert.Contains(problem, message);
    }

    [Fact]
    public void DecodesValuesKeepingIntegersApartFromFloats()
    {
        Assert.Equal(new object?[] { 1234L, "integer" }, env.DoString("local v = json.decode('1234') return v, math.type(v)"));
        Assert.Equal(new object?[] { 1.0, "float" }, env.DoString("local v = json.decode('1.0') return v, math.type(v)"));
        Assert.Equal(1.2345678901234567e19, Eval("return json.decode('12345678901234567890')"));
        Assert.Equal(-9223372036854775808L, Eval("return json.decode('-9223372036854775808')"));
        Assert.Equal(true, Eval("return json.decode('null') == json.null"));
        Assert.Equal(true, Eval("return json.null() == json.null"));
        Assert.Equal(new object?[] { "!", "😀", "é" }, env.DoString("local t = json.decode('[\"\\\\u0021\", \"\\\\ud83d\\\\ude00\", \"\\\\u00e9\"]') return t[1], t[2], t[3]"));
        Assert.Equal(new object?[] { 4L, 2L, "3", true, null }, env.DoString("local t = json.decode(' [1, 2, \"3\", true] ') return #t, t[2], t[3], t[4], t[5]"));
        Assert.Equal(new object?[] { 1L, 2L, 3L }, env.DoString("local t = json.decode('{\"a\":[{\"b\":[1,2,3]}]}') return t.a[1].b[1], t.a[1].b[2], t.a[1].b[3]"));
    }

    [Fact]
    public void RoundTripsKeepEmptyArraysAndObjectsApart()
    {
        Assert.Equal("{\"a\":[],\"b\":{},\"c\":[null,1]}",
            Eval("return json.encode(json.decode('{\"c\":[null,1],\"b\":{},\"a\":[]}'), {sort_keys = true})"));
        Assert.Equal("[\"x\\u0000y\"]", Eval("return json.encode(json.decode('[\"x\\\\u0000y\"]'))"));
        Assert.Equal(true, Eval("local t = {} return json.object(t) == t and getmetatable(t).__jsontype == 'object'"));
        Assert.Equal("[]", Eval("local mt = {} local t = setmetatable({}, mt) json.array(t) return json.encode(t)"));
    }

    [Theory]
    [InlineData("", "The document is empty.")]
    [InlineData("{}10", "The document root must not be followed by other values.")]
    [InlineData("{\"a\":b}", "Invalid value.")]
    [InlineData("{12}", "Missing a name for object member.")]
    [InlineData("{\"a\",}", "Missing a colon after a name of object member.")]
    [InlineData("{\"a\":[] \"b\":[]}", "Missing a comma or '}' after an object member.")]
    [InlineData("[{}{}]", "Missing a comma or ']' after an array element.")]
    [InlineData("[\"\\uke\"]", "Incorrect hex digit after \\u escape in string.")]
    [InlineData("[\"\\ud800\"]", "The surrogate pair in string is invalid.")]
    [InlineData("[\"\\p\"]", "Invalid escape character in string.")]
    [InlineData("[\"a]", "Missing a closing quotation mark in string.")]
    [InlineData("[1e999]", "Number too big to be stored in double.")]
    [InlineData("[0.,]", "Miss fraction part in number.")]
    [InlineData("[1.2e,]", "Miss exponent in number.")]
    [InlineData("[01]", "Missing a comma or ']' after an array element.")]
    public void ATextThatIsNotJsonGivesNilAndTheMessage(string text, string message)
    {
        env["text"] = text;
        object?[] results = env.DoString("return json.decode(text)");
        Assert.Null(results[0]);
        Assert.StartsWith(message, (string)results[1]!);
    }

    [Fact]
    public void DeepNestingIsRefusedWithoutHarm()
    {
        env["deep"] = new string('[', 100000);
        Assert.Equal(new object?[] { null, "Nesting is too deep. (513)" }, env.DoString("return json.decode(deep)"));
    }
}
