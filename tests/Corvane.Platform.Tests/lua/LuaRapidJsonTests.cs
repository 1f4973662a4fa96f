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
    [InlineData("[\"a\u0001\"]", "Invalid encoding in string.")]
    [InlineData("[\"a\u0000\"]", "Missing a closing quotation mark in string.")]
    [InlineData("[tru]", "Invalid value.")]
    [InlineData("{\"a\":1,}", "Missing a name for object member.")]
    [InlineData("   ", "The document is empty.")]
    public void ATextThatIsNotJsonGivesNilAndTheMessage(string text, string message)
    {
        env["text"] = text;
        object?[] results = env.DoString("return json.decode(text)");
        Assert.Null(results[0]);
        Assert.StartsWith(message, (string)results[1]!);
    }

    [Theory]
    [InlineData("{}10", "The document root must not be followed by other values. (2)")]
    [InlineData("[\"\\p\"]", "Invalid escape character in string. (2)")]
    [InlineData("[1e999]", "Number too big to be stored in double. (1)")]
    [InlineData("{\"a\" 1}", "Missing a colon after a name of object member. (5)")]
    public void TheMessageEndsWithTheOffset(string text, string message)
    {
        env["text"] = text;
        Assert.Equal(message, env.DoString("local v, m = json.decode(text) return m")[0]);
    }

    [Fact]
    public void DeepNestingIsRefusedWithoutHarm()
    {
        env["deep"] = new string('[', 100000);
        Assert.Equal(new object?[] { null, "Nesting is too deep. (513)" }, env.DoString("return json.decode(deep)"));
        env["deep"] = new string('[', 513) + new string(']', 513);
        Assert.Equal(true, Eval("return type(json.decode(deep)) == 'table'"));
    }

    [Theory]
    [InlineData("lightuserdata", "json.decode(light, 10)")]
    [InlineData("function", "json.decode(print)")]
    public void DecodeTakesOnlyTexts(string kind, string code)
    {
        // A raw pointer with a length must not be read as text.
        env.State.PushLightUserData(env.State.Handle);
        env.State.SetGlobal("light");
        string message = (string)env.DoString($"local ok, m = pcall(function() {code} end) assert(not ok) return m")[0]!;
        Assert.Contains("string expected, got " + (kind == "lightuserdata" ? "userdata" : kind), message);
    }

    [Fact]
    public void DecodingLeavesNoGarbageForEachString()
    {
        env["text"] = "[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => $"{{\"k{i}\":\"v\\n{i}\",\"n\":{i}.5}}")) + "]";
        env.DoString("json.decode(text)");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(2000L, env.DoString("return #json.decode(text)")[0]);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    // ---- Document and JSON Pointer ----

    [Theory]
    [InlineData("rapidjson.Document()", "null")]
    [InlineData("rapidjson.Document('{\"a\":[1,2.5,\"x\"]}')", "{\"a\":[1,2.5,\"x\"]}")]
    [InlineData("rapidjson.Document('not json')", "null")]
    [InlineData("rapidjson.Document({b = {true}, a = rapidjson.null})", "{\"a\":null,\"b\":[true]}")]
    public void DocumentsAreMadeFromNothingTextsAndTables(string make, string json) =>
        Assert.Equal(json, Eval($"rapidjson = json local d = {make} return d:stringify({{sort_keys = true}})"));

    [Theory]
    [InlineData("/a/0", "1")]
    [InlineData("/a/2", "x")]
    [InlineData("/a/9", "nil")]
    [InlineData("", "table")]
    [InlineData("/m~1n", "slash")]
    [InlineData("/m~0n", "tilde")]
    [InlineData("#/sp%20ace", "space")]
    [InlineData("/a/01", "nil")]
    [InlineData("/nope/x", "nil")]
    public void GetReadsByPointer(string pointer, string expected)
    {
        env["pointer"] = pointer;
        Assert.Equal(expected, Eval("local d = json.Document('{\"a\":[1,2,\"x\"],\"m/n\":\"slash\",\"m~n\":\"tilde\",\"sp ace\":\"space\"}')" +
            " local v = d:get(pointer) return type(v) == 'table' and 'table' or tostring(v)"));
    }

    [Fact]
    public void GetGivesTheDefaultAndRefusesABadPointer()
    {
        Assert.Equal("dflt", Eval("return json.Document('{}'):get('/x', 'dflt')"));
        string message = (string)env.DoString("local ok, m = pcall(function() json.Document():get('x') end) return m")[0]!;
        Assert.Contains("invalid JSON pointer: A token must begin with a '/'", message);
    }

    [Theory]
    [InlineData("null", "/a/b/0", "{\"a\":{\"b\":[7]}}")]
    [InlineData("{\"a\":[1]}", "/a/-", "{\"a\":[1,7]}")]
    [InlineData("{\"a\":[1]}", "/a/3", "{\"a\":[1,null,null,7]}")]
    [InlineData("{\"a\":5}", "/a/x", "{\"a\":{\"x\":7}}")]
    [InlineData("{\"a\":[1]}", "/a/x", "{\"a\":{\"x\":7}}")]
    [InlineData("{\"a\":{}}", "/a/0", "{\"a\":{\"0\":7}}")]
    [InlineData("[1]", "", "7")]
    public void SetMakesTheParentsOnTheWay(string start, string pointer, string result)
    {
        env["start"] = start;
        env["pointer"] = pointer;
        Assert.Equal(result, Eval("local d = json.Document(start) d:set(pointer, 7) return d:stringify()"));
    }

    [Fact]
    public void DocumentsCopyValuesInAndOut()
    {
        Assert.Equal(new object?[] { "apple", 2L, true, "{\n    \"a\": [\n        \"apple\",\n        \"air\"\n    ]\n}" },
            env.DoString("local d = json.Document() local t = {'apple', 'air'} d:set('/a', t) t[1] = 'changed'" +
                " local got = d:get('/a') return got[1], #got, getmetatable(got).__jsontype == 'array', d:stringify({pretty = true})"));
        Assert.Equal(new object?[] { true, null, "{\"b\":1}" }, env.DoString("local d = json.Document() local ok, m = d:parse('{\"b\":1}') return ok, m, d:stringify()"));
        Assert.Equal(new object?[] { false, "Missing a comma or '}' after an object member. (6)" }, env.DoString("return json.Document():parse('{\"b\":1')"));
    }

    // ---- schema ----

    [Theory]
    [InlineData("{\"type\":[\"string\",\"number\"]}", "\"x\"", null)]
    [InlineData("{\"type\":[\"string\",\"number\"]}", "true", "invalid \"type\" in document at pointer \"#\"")]
    [InlineData("{\"type\":\"integer\"}", "1.5", "invalid \"type\" in document at pointer \"#\"")]
    [InlineData("{\"properties\":{\"a\":{\"type\":\"number\"}},\"required\":[\"b\"]}", "{\"a\":\"x\"}", "invalid \"type\" in document at pointer \"#/a\"")]
    [InlineData("{\"properties\":{\"a\":{\"type\":\"number\"}},\"required\":[\"b\"]}", "{\"a\":1}", "invalid \"required\" in document at pointer \"#\"")]
    [InlineData("{\"additionalProperties\":false,\"properties\":{\"a\":{}}}", "{\"a\":1,\"b/c\":2}", "invalid \"additionalProperties\" in document at pointer \"#/b~1c\"")]
    [InlineData("{\"patternProperties\":{\"^x\":{\"type\":\"string\"}}}", "{\"x1\":1}", "invalid \"type\" in document at pointer \"#/x1\"")]
    [InlineData("{\"items\":{\"minimum\":0,\"exclusiveMinimum\":true}}", "[1,0]", "invalid \"minimum\" in document at pointer \"#/1\"")]
    [InlineData("{\"items\":[{\"type\":\"string\"}],\"additionalItems\":false}", "[\"a\",1]", "invalid \"additionalItems\" in document at pointer \"#/1\"")]
    [InlineData("{\"maxItems\":1}", "[1,2]", "invalid \"maxItems\" in document at pointer \"#\"")]
    [InlineData("{\"uniqueItems\":true}", "[1,{\"a\":1},1.0]", "invalid \"uniqueItems\" in document at pointer \"#\"")]
    [InlineData("{\"minLength\":2,\"maxLength\":3}", "\"名前\"", null)]
    [InlineData("{\"maxLength\":1}", "\"名前\"", "invalid \"maxLength\" in document at pointer \"#\"")]
    [InlineData("{\"pattern\":\"^a+$\"}", "\"aab\"", "invalid \"pattern\" in document at pointer \"#\"")]
    [InlineData("{\"multipleOf\":3}", "10", "invalid \"multipleOf\" in document at pointer \"#\"")]
    [InlineData("{\"maximum\":10}", "10", null)]
    [InlineData("{\"enum\":[1,\"a\",{\"b\":[null]}]}", "{\"b\":[null]}", null)]
    [InlineData("{\"enum\":[1,\"a\"]}", "2", "invalid \"enum\" in document at pointer \"#\"")]
    [InlineData("{\"allOf\":[{\"type\":\"number\"},{\"maximum\":1}]}", "2", "invalid \"allOf\" in document at pointer \"#\"")]
    [InlineData("{\"anyOf\":[{\"type\":\"string\"},{\"maximum\":1}]}", "2", "invalid \"anyOf\" in document at pointer \"#\"")]
    [InlineData("{\"oneOf\":[{\"type\":\"number\"},{\"maximum\":5}]}", "2", "invalid \"oneOf\" in document at pointer \"#\"")]
    [InlineData("{\"not\":{\"type\":\"null\"}}", "null", "invalid \"not\" in document at pointer \"#\"")]
    [InlineData("{\"dependencies\":{\"a\":[\"b\"]}}", "{\"a\":1}", "invalid \"dependencies\" in document at pointer \"#\"")]
    [InlineData("{\"minProperties\":2}", "{\"a\":1}", "invalid \"minProperties\" in document at pointer \"#\"")]
    [InlineData("{\"definitions\":{\"n\":{\"type\":\"number\"}},\"properties\":{\"a\":{\"$ref\":\"#/definitions/n\"}}}", "{\"a\":\"x\"}", "invalid \"type\" in document at pointer \"#/a\"")]
    [InlineData("{\"properties\":{\"next\":{\"$ref\":\"#\"}},\"required\":[\"v\"]}", "{\"v\":1,\"next\":{\"next\":{}}}", "invalid \"required\" in document at pointer \"#/next/next\"")]
    [InlineData("{\"$ref\":\"#\"}", "1", null)]
    public void SchemasValidateAsRapidJsonReports(string schema, string document, string? message)
    {
        env["schema"] = schema;
        env["document"] = document;
        object?[] result = env.DoString("local v = json.SchemaValidator(json.SchemaDocument(schema)) return v:validate(json.Document(document))");
        Assert.Equal(message is null, result[0]);
        if (message is not null) Assert.Equal(message, result[1]);
    }

    [Fact]
    public void SchemasComeFromTextsTablesAndDocumentsAndOneValidatorServesMany()
    {
        Assert.Equal(new object?[] { true, false, true, false, true },
            env.DoString("local a = json.SchemaValidator(json.SchemaDocument({type = {'string', 'number'}}))" +
                " local b = json.SchemaValidator(json.SchemaDocument(json.Document('{\"type\":\"array\"}')))" +
                " return (a:validate(json.Document('1'))), (a:validate(json.Document('[]'))), (a:validate(json.Document('\"s\"')))," +
                " (b:validate(json.Document('{}'))), (b:validate(json.Document('[1]')))"));
        Assert.Contains("the schema is not JSON", (string)env.DoString("local ok, m = pcall(json.SchemaDocument, '{') return m")[0]!);
    }
}

[Collection("ScriptFiles")]
public sealed class LuaRapidJsonFileTests : IDisposable
{
    private readonly LuaEnvironment env = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corvane-rapidjson-" + Guid.NewGuid().ToString("N"));

    public LuaRapidJsonFileTests()
    {
        Directory.CreateDirectory(folder);
        ScriptFiles.Configure([folder], []);
        env["folder"] = folder;
        env.AddBuildin("rapidjson", LuaRapidJson.Open);
        env.DoString("json = require('rapidjson')");
    }

    public void Dispose()
    {
        env.Dispose();
        ScriptFiles.Configure(null, null);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void DumpAndLoadRoundTripThroughTheDataFolder()
    {
        Assert.Equal(true, env.DoString("return json.dump({b = 1, a = {json.null}}, 'out.json', {pretty = true, sort_keys = true})")[0]);
        Assert.Equal("{\n    \"a\": [\n        null\n    ],\n    \"b\": 1\n}", File.ReadAllText(Path.Combine(folder, "out.json")));
        Assert.Equal(new object?[] { 1L, true }, env.DoString("local t = json.load('out.json') return t.b, t.a[1] == json.null"));
    }

    [Fact]
    public void LoadSkipsAByteOrderMark()
    {
        File.WriteAllBytes(Path.Combine(folder, "bom.json"), [0xEF, 0xBB, 0xBF, .. "[1]"u8]);
        Assert.Equal(1L, env.DoString("return json.load('bom.json')[1]")[0]);
        Assert.Equal(true, env.DoString("local d = json.Document() return d:parseFile('bom.json')")[0]);
    }

    [Theory]
    [InlineData("return json.load('/etc/passwd')", "outside the data and asset folders")]
    [InlineData("return json.load('missing.json')", "missing.json")]
    [InlineData("return json.dump({}, '/tmp/corvane-outside.json')", "outside the data folder")]
    [InlineData("return json.dump({f = print}, 'x.json')", "unsupported value type : function")]
    [InlineData("return json.Document():save('../x.json')", "outside the data folder")]
    [InlineData("return json.Document():parseFile('/etc/passwd')", "outside the data and asset folders")]
    public void FilesThatCannotBeUsedGiveAFailureAndTheReason(string code, string reason)
    {
        object?[] result = env.DoString(code);
        Assert.True(result[0] is null or false);
        Assert.Contains(reason, (string)result[1]!);
    }

    [Fact]
    public void ABadFileGivesTheParserMessage()
    {
        File.WriteAllText(Path.Combine(folder, "bad.json"), "[1,");
        Assert.Equal(new object?[] { null, "Invalid value. (3)" }, env.DoString("return json.load('bad.json')"));
        Assert.Equal(new object?[] { true }, env.DoString("return json.Document({x = 1}):save('doc.json')"));
        Assert.Equal("{\"x\":1}", File.ReadAllText(Path.Combine(folder, "doc.json")));
    }
}
