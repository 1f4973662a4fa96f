/*
 * Checks the JSON module that scripts load as 'rapidjson': encoding and decoding, documents
 * addressed by JSON Pointer, schema validation and reading or writing files. The constructors
 * register the module's opener and bind the module to the Lua global json, which the snippets then
 * use. Texts to decode mostly travel through a Lua global such as text, so they need no second
 * layer of escaping inside Lua source. Misuse is raised as a Lua error, while a text or file that
 * can't be used comes back as a nil or false result with a message. LuaRapidJsonFileTests also
 * points the static ScriptFiles configuration at a temporary folder and must undo that afterwards.
 */
using Corvane.Lua;

namespace Corvane.Tests.Lua;

public sealed class LuaRapidJsonTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public LuaRapidJsonTests()
    {
        // The opener must be registered before the require in the next line, which would otherwise
        // not find the module.
        env.AddBuildin("rapidjson", LuaRapidJson.Open);
        env.DoString("json = require('rapidjson')");
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Gives the first result, or null when the chunk returns nothing, so null can mean either that
    /// or a Lua nil.
    /// </summary>
    private object? Eval(string code) => env.DoString(code).FirstOrDefault();

    /// <summary>
    /// The rows fix how tables are classified. {1, 2, a = 3} is written as an array and loses a,
    /// while {a = 1, [5] = 2} has no item 1, so it becomes an object and loses the number key. A
    /// hole is written as null. An empty table is {} unless a metatable or an option says array. A
    /// float with a whole value such as 3.0 prints as 3, but 1e20 keeps a ".0".
    /// </summary>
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
        // Each object here has at most one key, so the output is fixed without sort_keys. The
        // empty object stays on one line as {}.
        Assert.Equal("{\n    \"a\": [\n        {\n            \"b\": [\n                1.1,\n                2\n            ]\n        },\n        {}\n    ]\n}",
            Eval("return json.encode({a = {{b = {1.1, 2}}, {}}}, {pretty = true})"));
    }

    /// <summary>
    /// These are errors raised in Lua, not returned messages. Wrong argument types name the
    /// function as 'rapidjson.encode' even though the script calls it through the global json.
    /// </summary>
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
        // The code is placed inside a function body, so a row may hold several statements. The
        // assert makes a row fail if the code runs through.
        string message = (string)env.DoString($"local ok, m = pcall(function() {code} end) assert(not ok) return m")[0]!;
        Assert.Contains(problem, message);
    }

    [Fact]
    public void DecodesValuesKeepingIntegersApartFromFloats()
    {
        Assert.Equal(new object?[] { 1234L, "integer" }, env.DoString("local v = json.decode('1234') return v, math.type(v)"));
        Assert.Equal(new object?[] { 1.0, "float" }, env.DoString("local v = json.decode('1.0') return v, math.type(v)"));
        // 12345678901234567890 is above the largest 64-bit integer, 9223372036854775807, so it
        // decodes to a float. The smallest integer in the next check still fits and stays one.
        Assert.Equal(1.2345678901234567e19, Eval("return json.decode('12345678901234567890')"));
        Assert.Equal(-9223372036854775808L, Eval("return json.decode('-9223372036854775808')"));
        Assert.Equal(true, Eval("return json.decode('null') == json.null"));
        // json.null is both a value to compare with and something that can be called, and the call
        // returns that same value.
        Assert.Equal(true, Eval("return json.null() == json.null"));
        Assert.Equal(new object?[] { "!", "😀", "é" }, env.DoString("local t = json.decode('[\"\\\\u0021\", \"\\\\ud83d\\\\ude00\", \"\\\\u00e9\"]') return t[1], t[2], t[3]"));
        // Spaces around the document are skipped. t[5] lies past the end and is nil, hence the
        // null.
        Assert.Equal(new object?[] { 4L, 2L, "3", true, null }, env.DoString("local t = json.decode(' [1, 2, \"3\", true] ') return #t, t[2], t[3], t[4], t[5]"));
        Assert.Equal(new object?[] { 1L, 2L, 3L }, env.DoString("local t = json.decode('{\"a\":[{\"b\":[1,2,3]}]}') return t.a[1].b[1], t.a[1].b[2], t.a[1].b[3]"));
    }

    [Fact]
    public void RoundTripsKeepEmptyArraysAndObjectsApart()
    {
        // A Lua table can't show by itself whether it was [] or {}, so decoding must mark it for
        // the encoder to write the same thing back. sort_keys makes the order predictable: c, b, a
        // goes in and a, b, c comes out.
        Assert.Equal("{\"a\":[],\"b\":{},\"c\":[null,1]}",
            Eval("return json.encode(json.decode('{\"c\":[null,1],\"b\":{},\"a\":[]}'), {sort_keys = true})"));
        // A zero byte is a normal character in a decoded string; stopping at it would cut the text
        // to "x".
        Assert.Equal("[\"x\\u0000y\"]", Eval("return json.encode(json.decode('[\"x\\\\u0000y\"]'))"));
        // json.object marks the table it is given and returns that same table, not a copy.
        Assert.Equal(true, Eval("local t = {} return json.object(t) == t and getmetatable(t).__jsontype == 'object'"));
        // A table that already has a metatable can be marked as well, and the encoder then sees an
        // array.
        Assert.Equal("[]", Eval("local mt = {} local t = setmetatable({}, mt) json.array(t) return json.encode(t)"));
    }

    /// <summary>
    /// Bad text is not a raised error: decode returns nil and a message. For "[01]" the 0 is a
    /// complete number, so the complaint is about the 1 standing where a comma or bracket should
    /// be. A control character inside a string is an encoding error, but a zero byte there is
    /// reported as a missing quotation mark.
    /// </summary>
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
        // Only the start is compared here because the message goes on with an offset, which the
        // next test checks.
        Assert.StartsWith(message, (string)results[1]!);
    }

    /// <summary>
    /// Offsets count from 0. In "{}10" the stray 1 is at 2. A bad escape is reported at its
    /// backslash, also 2, and a number too big for a double at its first digit, 1. In {"a" 1} the
    /// space is skipped, so the missing colon is reported at the 1, offset 5.
    /// </summary>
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

    /// <summary>
    /// In the indented rows the 200,000 numbers sit about 100 levels deep, so at roughly 400 spaces
    /// each the output passes 80 million bytes, against a cap of 67,108,864.
    /// </summary>
    [Theory]
    [InlineData("text = '[' .. string.rep('[],', 1000000) .. '1]'", "json.decode(text)")]
    [InlineData("t = {} local c = t for i = 1, 100 do c[1] = {} c = c[1] end for i = 1, 200000 do c[i] = i end", "json.encode(t, {pretty = true})")]
    [InlineData("local t = {} local c = t for i = 1, 100 do c[1] = {} c = c[1] end for i = 1, 200000 do c[i] = i end d = json.Document(t)", "d:stringify({pretty = true})")]
    [InlineData("d = json.Document('[' .. string.rep('[],', 1000000) .. '1]')", "d:get('')")]
    public void WhatAModuleCallMakesCountsAgainstTheHeapCap(string make, string call)
    {
        // A few bytes of text make a table of fifty, and an indented line of 400 spaces holds one number: far past
        // the cap unless the module counts what it makes.
        env.DoString(make);
        // The cap is set after the input has been built, so that the measured call is what runs
        // into it.
        env.HeapLimit = 64L << 20;
        // The failure must be Lua's ordinary memory error, which pcall can catch, and not an
        // exception or a crash in the host.
        Assert.Equal(new object?[] { false, "not enough memory" }, env.DoString($"local ok, m = pcall(function() return {call} end) return ok, m"));
    }

    /// <summary>
    /// The reverse of the test before: here the memory is garbage and must be reclaimed instead of
    /// causing a failure.
    /// </summary>
    [Theory]
    [InlineData("s = '[' .. string.rep('{\"a\":1},', 100000) .. '1]'", "#json.decode(s)")]
    [InlineData("t = {} for i = 1, 100000 do t[i] = {a = i} end", "#json.encode(t)")]
    [InlineData("local t = {} for i = 1, 100000 do t[i] = {a = i} end d = json.Document(t)", "#d:stringify()")]
    [InlineData("d = json.Document('[' .. string.rep('{\"a\":1},', 100000) .. '1]')", "#d:get('')")]
    public void GarbageNearTheHeapCapIsCollectedFirst(string make, string call)
    {
        env.DoString(make);
        env.HeapLimit = 24L << 20;
        // The length operator keeps just a number, so each result is garbage at once. The encoded
        // text is about 1 MB, and 41 of them would not fit under 24 MiB unless earlier ones were
        // collected on the way.
        Assert.Equal(true, env.DoString($"local first = {call} for i = 1, 40 do assert({call} == first) end return true")[0]);
    }

    [Fact]
    public void DeepNestingIsRefusedWithoutHarm()
    {
        env["deep"] = new string('[', 100000);
        // Offset 513 is the 514th bracket, so 513 open levels are accepted and the next one is
        // refused. The check below decodes exactly 513 levels to hold that limit from the other
        // side.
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
        // The global is set for both rows, though only the first one uses it.
        env.State.SetGlobal("light");
        string message = (string)env.DoString($"local ok, m = pcall(function() {code} end) assert(not ok) return m")[0]!;
        // Lua calls a light userdata plain "userdata" in its type messages, so the expected name
        // differs from the row's.
        Assert.Contains("string expected, got " + (kind == "lightuserdata" ? "userdata" : kind), message);
    }

    [Fact]
    public void DecodingLeavesNoGarbageForEachString()
    {
        // Keys differ in each row and each value holds an escape, so a decoder that made a .NET
        // string for keys or values would do so thousands of times.
        env["text"] = "[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => $"{{\"k{i}\":\"v\\n{i}\",\"n\":{i}.5}}")) + "]";
        // A first decode takes the one-time allocations, such as buffers that are kept, out of the
        // measurement below.
        env.DoString("json.decode(text)");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(2000L, env.DoString("return #json.decode(text)")[0]);
        // 64 KiB over 2000 rows is about 32 bytes a row, too little for .NET strings for the row's
        // keys and text.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    /// <summary>
    /// The random generator has a fixed seed, so a failing number comes up again on the next run.
    /// </summary>
    [Fact]
    public void DecodedNumbersAreTheNearestDoubles()
    {
        // Texts of every shape the decoder reads: Lua's own conversion (the C library's) must agree, bit for bit.
        var random = new Random(7);
        var texts = new List<string>
        {
            "0.0", "-0.0", "0.1", "1e22", "1e23", "9007199254740992.0", "9007199254740993.0", "9007199254740995e-3",
            "123456789012345678.5", "1.7976931348623157e308", "4.9e-324", "2.2250738585072014e-308", "1e-22",
            "0.000000000000000000001", "12345678901234567890e-10", "1.0e+0", "5E-1", "-123.456e2", "1e0",
            // Exactly halfway between two doubles: ties go to the even one.
            "9007199254740993.0", "9007199254740995.0", "9007199254740993.00", "4503599627370496.5", "4503599627370497.5",
            "18014398509481986.0", "18014398509481990.0", "1844674407370955161.5", "9999999999999999999e-3", "0.9999999999999999999",
        };
        // 17 to 19 digits with the point anywhere (or an exponent): more digits than a double holds exactly.
        for (int i = 0; i < 3000; i++)
        {
            // The upper bound of Next is exclusive, so this gives 17, 18 or 19.
            int count = random.Next(17, 20);
            var digits = new char[count];
            // The first digit is never 0, because JSON allows no leading zeros: "01.5" would be
            // refused instead of decoded.
            for (int d = 0; d < count; d++) digits[d] = (char)('0' + random.Next(d == 0 ? 1 : 0, 10));
            string mantissa = new string(digits);
            // The point falls before the last digit at the latest, so a digit always follows it.
            // Point 3 in 12345678901234567 gives 123.45678901234567, and point 0 gets a "0" in
            // front because JSON doesn't allow ".123".
            int point = random.Next(0, count);
            // About a quarter of the numbers get an exponent from e-1 to e-24 in place of a point.
            texts.Add(random.Next(4) == 0
                ? mantissa + "e-" + random.Next(1, 25)
                : (point == 0 ? "0" : mantissa[..point]) + "." + mantissa[point..]);
        }
        for (int i = 0; i < 3000; i++)
        {
            double value = (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-30, 30));
            string format = (i % 5) switch { 0 => "R", 1 => "F3", 2 => "E5", 3 => "G17", _ => "F" + random.Next(1, 12) };
            // Positive exponents lose the plus sign and take a small e, while negative ones keep
            // "E-", so both letters reach the decoder. The invariant culture keeps the point from
            // becoming a comma, which would split the array element.
            string text = value.ToString(format, System.Globalization.CultureInfo.InvariantCulture).Replace("E+", "e");
            // Text without a point or an exponent would decode to an integer, and the Lua check
            // below demands floats.
            if (text.IndexOfAny(['.', 'e', 'E']) >= 0) texts.Add(text);
        }
        env["text"] = "[" + string.Join(",", texts) + "]";
        env["count"] = (long)texts.Count;
        // sub(2, -2) strips the brackets, and what is left is split at commas, so parts[i] is the
        // source text of the i-th decoded number.
        env.DoString("parts = {} for part in text:sub(2, -2):gmatch('[^,]+') do parts[#parts + 1] = part end");
        // 0.0 and -0.0 compare equal in Lua, so the sign of a zero is checked through 1 / v, which
        // is inf or -inf. The first mismatch returns its source text, which then appears in the
        // failure message in place of 'same'.
        object?[] result = env.DoString("local t = json.decode(text) assert(#t == count and #parts == count)" +
            " for i = 1, count do local v = t[i] if math.type(v) ~= 'float' or v ~= tonumber(parts[i]) or (v == 0 and 1 / v ~= 1 / tonumber(parts[i])) then" +
            " return parts[i], v end end return 'same'");
        Assert.Equal("same", result[0]);
    }

    [Fact]
    public void KeysComeBackAsTheyWereWritten()
    {
        // Many keys of every short length, sharing heads and tails, escaped or not, in rows of varying order and
        // size, each holding its own name: a key pushed for another one shows.
        var random = new Random(11);
        var keys = new List<string> { "", "a", "ab", "abcdefgh", "abcdefghi", "xbcdefgh", "abcdefgx", "0123456789abcdef", "0123456789abcdeg", "0123456789abcdefg", "名前", "\\u00e9t\\u00e9", "a\\nb", "\\\"", "tag" };
        // More keys of one length and head than the cache has slots: some must meet in a slot.
        for (int i = 0; i < 100; i++) keys.Add("samehead" + i.ToString("D3"));
        // Words of 1 to 20 letters out of a, b and c share many beginnings and endings. The short
        // ones repeat, so the next line removes duplicates; a key twice in one row would make the
        // member count below wrong.
        for (int i = 0; i < 150; i++) keys.Add(new string(Enumerable.Range(0, random.Next(1, 21)).Select(_ => (char)('a' + random.Next(3))).ToArray()));
        keys = keys.Distinct().ToList();
        var rows = new List<string>();
        for (int r = 0; r < 400; r++)
        {
            // Each row takes 0 to 11 keys in a new random order.
            var chosen = keys.OrderBy(_ => random.Next()).Take(random.Next(0, 12)).ToList();
            // Every third row also holds a nested object whose keys may occur in the row itself.
            // Its leading comma is trimmed when the row has no other keys.
            string nested = r % 3 == 0 ? ",\"@nested\":{\"tag\":\"tag\",\"a\":\"a\"}" : "";
            rows.Add("{" + string.Join(",", chosen.Select(k => $"\"{k}\":\"{k}\"")) + (chosen.Count == 0 ? nested.TrimStart(',') : nested) + "}");
        }
        env["text"] = "[" + string.Join(",", rows) + "]";
        // check compares each key with its value, goes into nested tables and returns a
        // description of the first mismatch, or nothing.
        object?[] result = env.DoString("""
            local rows = json.decode(text)
            local members = 0
            local function check(t)
              for k, v in pairs(t) do
                members = members + 1
                if type(v) == 'table' then check(v) elseif k ~= v then return k .. ' holds ' .. v end
              end
            end
            for _, row in ipairs(rows) do local bad = check(row) if bad then return bad end end
            return #rows, members
            """);
        int expected = rows.Sum(row => row.Split("\":\"").Length - 1) + rows.Count(row => row.Contains("\"@nested\":{"));
        Assert.Equal(new object?[] { 400L, (long)expected }, result);
    }

    [Fact]
    public void SiblingsOfOtherSizesDecodeWhole()
    {
        // Containers at one depth that grow and shrink from one to the next, and duplicate keys (the last wins).
        var parts = new[] { 0, 70, 1, 0, 5, 200, 3 };
        // The result holds seven arrays, then seven objects of the same sizes, then the object
        // with the duplicate key. So t[i] and t[i + 7] belong together, and t[15] is the last one.
        env["text"] = "[" + string.Join(",", parts.Select(n => "[" + string.Join(",", Enumerable.Range(1, n)) + "]")) + "," +
            string.Join(",", parts.Select(n => "{" + string.Join(",", Enumerable.Range(1, n).Select(i => $"\"k{i}\":{i}")) + "}")) +
            ",{\"d\":1,\"d\":2}]";
        // The contents are checked as well as the sizes, so an element left over from a larger
        // sibling would fail an assert or show up in the counts.
        object?[] result = env.DoString("""
            local t = json.decode(text)
            local out = {}
            for i = 1, 7 do
              local a, o, n = t[i], t[i + 7], 0
              for j = 1, #a do assert(a[j] == j) end
              for k, v in pairs(o) do assert(k == 'k' .. v) n = n + 1 end
              out[#out + 1] = #a .. '/' .. n
            end
            return table.concat(out, ' '), t[15].d
            """);
        Assert.Equal(new object?[] { "0/0 70/70 1/1 0/0 5/5 200/200 3/3", 2L }, result);
    }

    /// <summary>
    /// The rows cover a long plain run before the first escape, a string that is nothing but an
    /// escape, and a long one without escapes that holds multi-byte characters.
    /// </summary>
    [Theory]
    [InlineData("[\"abcdefghijklmnopqrstuvwxyz0123456789\\\"x\\\\y\\/z\\u00e9\\b\\f\\n\\r\\t\\ud83d\\ude00end\"]", "abcdefghijklmnopqrstuvwxyz0123456789\"x\\y/zé\b\f\n\r\t😀end")]
    [InlineData("[\"\\\"\"]", "\"")]
    [InlineData("[\"plain text longer than twenty-four bytes, 名前 too\"]", "plain text longer than twenty-four bytes, 名前 too")]
    public void EscapedStringsDecodeWhole(string text, string expected)
    {
        env["text"] = text;
        Assert.Equal(expected, Eval("return json.decode(text)[1]"));
    }

    /// <summary>
    /// The offset is where reading stopped. The bracket and quote take 0 and 1, the alphabet 2 to
    /// 27 and \n 28 and 29, so the control character is at 30. Without the escape the text ends at
    /// 28, and with a lone backslash at 29. For "[-]" the position is the one after the minus, 2.
    /// </summary>
    [Theory]
    [InlineData("[\"abcdefghijklmnopqrstuvwxyz\\n\u0001\"]", "Invalid encoding in string. (30)")]
    [InlineData("[\"abcdefghijklmnopqrstuvwxyz\\n", "Missing a closing quotation mark in string. (30)")]
    [InlineData("[\"abcdefghijklmnopqrstuvwxyz", "Missing a closing quotation mark in string. (28)")]
    [InlineData("[\"abcdefghijklmnopqrstuvwxyz\\", "Missing a closing quotation mark in string. (29)")]
    [InlineData("[1.]", "Miss fraction part in number. (3)")]
    [InlineData("[-]", "Invalid value. (2)")]
    [InlineData("[1e+]", "Miss exponent in number. (4)")]
    public void LongAndEscapedStringsAndNumbersFailWhereRapidJsonDoes(string text, string message)
    {
        env["text"] = text;
        Assert.Equal(message, env.DoString("local v, m = json.decode(text) return m")[0]);
    }

    [Fact]
    public void DecodingInALoopLetsTheCollectorKeepUp()
    {
        // The decoder holds Lua's collector while it builds; what it built must still count towards collection.
        env["text"] = "[" + string.Join(",", Enumerable.Range(0, 20000).Select(i => $"{{\"id\":{i},\"name\":\"n{i}\",\"tags\":[1,2]}}")) + "]";
        // The script first decodes once and collects, so that base holds only what stays. Then it
        // drops 60 trees, noting the highest count, and finally keeps one tree to learn its size.
        object?[] kib = env.DoString("collectgarbage() json.decode(text) collectgarbage() local base = collectgarbage('count')" +
            " local peak = 0 for i = 1, 60 do json.decode(text) peak = math.max(peak, collectgarbage('count')) end" +
            " local one = json.decode(text) collectgarbage() return base, peak, collectgarbage('count') - base");
        double size = (double)kib[2]!;
        // If decoding did not count towards collection, up to 60 dropped trees could pile up. The
        // bound allows eight, which leaves room for garbage between two collections.
        Assert.True((double)kib[1]! < (double)kib[0]! + 8 * size, $"peak {kib[1]} KiB over a base of {kib[0]} KiB, one tree {size} KiB");
    }

    /// <summary>
    /// Lua may run finalizers while the outer call is at work, so encode and decode can be entered
    /// again before they have finished. Buffers or key lists shared between calls would then mix
    /// their contents.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{sort_keys = true}")]
    [InlineData("{pretty = true}")]
    public void FinalizersThatEncodeAndDecodeMeanwhileChangeNothing(string options)
    {
        // With two dollar signs, double braces insert the options and single braces remain Lua
        // tables. The finalizers write big[1].name with the value it already has, so the table is
        // touched in mid-encode but the expected text stays valid.
        object?[] result = env.DoString($$"""
            local options = {{options}}
            local big = {}
            for i = 1, 3000 do big[i] = { id = i, name = 'n' .. i, tags = { 'a', 'b' } } end
            local expected = json.encode(big, options)
            local runs = 0
            local function litter()
              for i = 1, 200 do
                setmetatable({}, { __gc = function()
                  runs = runs + 1
                  big[1].name = 'n1'
                  json.decode(json.encode({ i, { x = i } }, options))
                end })
              end
            end
            for round = 1, 30 do
              litter()
              assert(json.encode(big, options) == expected)
              assert(#json.decode(expected) == 3000)
            end
            collectgarbage()
            return runs > 0
            """);
        // If no finalizer had run, the comparisons would have proved nothing.
        Assert.Equal(true, result[0]);
    }

    // ---- Document and JSON Pointer ----

    [Theory]
    [InlineData("rapidjson.Document()", "null")]
    [InlineData("rapidjson.Document('{\"a\":[1,2.5,\"x\"]}')", "{\"a\":[1,2.5,\"x\"]}")]
    [InlineData("rapidjson.Document('not json')", "null")]
    [InlineData("rapidjson.Document({b = {true}, a = rapidjson.null})", "{\"a\":null,\"b\":[true]}")]
    public void DocumentsAreMadeFromNothingTextsAndTables(string make, string json) =>
        Assert.Equal(json, Eval($"rapidjson = json local d = {make} return d:stringify({{sort_keys = true}})"));

    /// <summary>
    /// Within a token, ~1 stands for a slash and ~0 for a tilde, and the form starting with # is
    /// percent-decoded. The empty pointer is the whole document. "/a/01" finds nothing because an
    /// array index has no leading zeros.
    /// </summary>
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
        // The second argument is returned when the pointer leads nowhere. A malformed pointer is
        // different: it raises an error, as the next call shows.
        Assert.Equal("dflt", Eval("return json.Document('{}'):get('/x', 'dflt')"));
        string message = (string)env.DoString("local ok, m = pcall(function() json.Document():get('x') end) return m")[0]!;
        Assert.Contains("invalid JSON pointer: A token must begin with a '/'", message);
    }

    /// <summary>
    /// For missing parents, a number token makes an array and a name makes an object. "-" appends,
    /// and an index past the end fills the gap with null: /a/3 on [1] adds two nulls and then 7. A
    /// name applied to a number or an array replaces it with an object, but an existing object
    /// stays one and takes "0" as a name. The empty pointer replaces the root.
    /// </summary>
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
        // The table is changed after set, yet "apple" comes back, so the document holds its own
        // copy. What get returns is marked as an array and would encode as one even when empty.
        Assert.Equal(new object?[] { "apple", 2L, true, "{\n    \"a\": [\n        \"apple\",\n        \"air\"\n    ]\n}" },
            env.DoString("local d = json.Document() local t = {'apple', 'air'} d:set('/a', t) t[1] = 'changed'" +
                " local got = d:get('/a') return got[1], #got, getmetatable(got).__jsontype == 'array', d:stringify({pretty = true})"));
        Assert.Equal(new object?[] { true, null, "{\"b\":1}" }, env.DoString("local d = json.Document() local ok, m = d:parse('{\"b\":1}') return ok, m, d:stringify()"));
        // The text ends after six characters, so the offset 6 is its end. parse reports this as
        // false and a message instead of raising.
        Assert.Equal(new object?[] { false, "Missing a comma or '}' after an object member. (6)" }, env.DoString("return json.Document():parse('{\"b\":1')"));
    }

    /// <summary>
    /// The first set stores a copy of {}, giving {"self":{}}. The second copies that whole document
    /// into /self/self, which nests it three deep; a stored reference would make an endless cycle.
    /// In the other row, the later change to e must not reach d.
    /// </summary>
    [Theory]
    [InlineData("local d = json.Document('{}') d:set('/self', d) d:set('/self/self', d)", "{\"self\":{\"self\":{\"self\":{}}}}")]
    [InlineData("local d = json.Document('[1]') local e = json.Document('[2]') d:set('/0', e) e:set('/0', 3)", "[[2]]")]
    public void ADocumentSetIntoADocumentIsCopied(string code, string expected) =>
        Assert.Equal(expected, Eval(code + " return d:stringify()"));

    /// <summary>
    /// The limit covers the pointer's length plus the depth of the value put there: 500 tokens and
    /// a document 20 deep are refused together, though each would pass alone. Another row builds up
    /// depth over several sets.
    /// </summary>
    [Theory]
    [InlineData("d:set(string.rep('/a', 100000), 1)")]
    [InlineData("d:set(string.rep('/0', 514), 1)")]
    [InlineData("local t = {} for i = 1, 100 do t = {t} end local p = '' for i = 1, 100 do d:set(p .. '/0', t) p = p .. string.rep('/0', 101) end")]
    [InlineData("d:set(string.rep('/0', 500), json.Document(string.rep('[', 20) .. string.rep(']', 20)))")]
    public void SetRefusesToNestDeeperThanDecodeReads(string code)
    {
        // After the refusal the document must still be whole enough to be written out.
        string message = (string)env.DoString("local d = json.Document('[]') local ok, m = pcall(function() " + code + " end)" +
            " assert(not ok) assert(d:stringify() ~= nil) return m")[0]!;
        Assert.EndsWith("nested too depth", message);
        // 513 levels are accepted, the same limit as decoding has, so a document built by set can
        // be read back.
        Assert.Equal("1", Eval("local d = json.Document('[]') d:set(string.rep('/0', 513), 1) return d:get(string.rep('/0', 513))")?.ToString());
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
        // The rows expect the failing keyword and the place in the document as a pointer after #,
        // where a slash in a name is written ~1. If a member and its object both fail, the
        // member's error is the one reported. Lengths count characters, so 名前 is 2 and not its 6
        // bytes, and 1 equals 1.0 for uniqueItems. A schema that refers only to itself accepts the
        // value instead of looping.
        env["schema"] = schema;
        env["document"] = document;
        object?[] result = env.DoString("local v = json.SchemaValidator(json.SchemaDocument(schema)) return v:validate(json.Document(document))");
        // A null message in the row means the document is valid, so the first result must then be
        // true.
        Assert.Equal(message is null, result[0]);
        if (message is not null) Assert.Equal(message, result[1]);
    }

    [Fact]
    public void SchemasComeFromTextsTablesAndDocumentsAndOneValidatorServesMany()
    {
        // Validator a is used three times with a failure in the middle, so an earlier error must
        // not stick. The parentheses cut a call to its first result; without them the last call
        // could add further ones.
        Assert.Equal(new object?[] { true, false, true, false, true },
            env.DoString("local a = json.SchemaValidator(json.SchemaDocument({type = {'string', 'number'}}))" +
                " local b = json.SchemaValidator(json.SchemaDocument(json.Document('{\"type\":\"array\"}')))" +
                " return (a:validate(json.Document('1'))), (a:validate(json.Document('[]'))), (a:validate(json.Document('\"s\"')))," +
                " (b:validate(json.Document('{}'))), (b:validate(json.Document('[1]')))"));
        // Unlike decode, making a schema from bad text raises an error.
        Assert.Contains("the schema is not JSON", (string)env.DoString("local ok, m = pcall(json.SchemaDocument, '{') return m")[0]!);
    }
}

/// <summary>
/// The ScriptFiles configuration is static and so shared by the whole process. xUnit doesn't run
/// classes of one collection in parallel, which keeps them from changing the folders under each
/// other.
/// </summary>
[Collection("ScriptFiles")]
public sealed class LuaRapidJsonFileTests : IDisposable
{
    private readonly LuaEnvironment env = new();
    /// <summary>
    /// The random part of the name gives each test case its own folder, so files left by one can't
    /// be found by another.
    /// </summary>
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
        // The static configuration outlives this instance, so it is reset before the folder it
        // points to is deleted.
        ScriptFiles.Configure(null, null);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void DumpAndLoadRoundTripThroughTheDataFolder()
    {
        Assert.Equal(true, env.DoString("return json.dump({b = 1, a = {json.null}}, 'out.json', {pretty = true, sort_keys = true})")[0]);
        // The relative name 'out.json' is resolved against the configured folder, which is where
        // the file is read back from.
        Assert.Equal("{\n    \"a\": [\n        null\n    ],\n    \"b\": 1\n}", File.ReadAllText(Path.Combine(folder, "out.json")));
        // The null element survives the trip as json.null; as a plain nil it would vanish from the
        // table.
        Assert.Equal(new object?[] { 1L, true }, env.DoString("local t = json.load('out.json') return t.b, t.a[1] == json.null"));
    }

    [Fact]
    public void LoadSkipsAByteOrderMark()
    {
        // EF BB BF is the UTF-8 byte order mark. The decoder would take it for an invalid value,
        // so both load and parseFile have to step over it.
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
        // None of these calls raises, not even dump with a function in the table, for which encode
        // does raise. The first result may be nil or false depending on the call, so both are
        // accepted.
        object?[] result = env.DoString(code);
        Assert.True(result[0] is null or false);
        Assert.Contains(reason, (string)result[1]!);
    }

    [Fact]
    public void ABadFileGivesTheParserMessage()
    {
        File.WriteAllText(Path.Combine(folder, "bad.json"), "[1,");
        // "[1," is three characters long, so the missing value is reported at offset 3, just past
        // the end of the file.
        Assert.Equal(new object?[] { null, "Invalid value. (3)" }, env.DoString("return json.load('bad.json')"));
        // The comparison covers the whole result list, so a successful save returns true and
        // nothing after it.
        Assert.Equal(new object?[] { true }, env.DoString("return json.Document({x = 1}):save('doc.json')"));
        Assert.Equal("{\"x\":1}", File.ReadAllText(Path.Combine(folder, "doc.json")));
    }
}
