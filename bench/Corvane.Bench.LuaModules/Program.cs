/*
 * Times three workloads, each as a Lua chunk using a built-in module and as .NET code: decoding a
 * JSON text, encoding the resulting tree, and inserting rows into an in-memory SQLite database.
 * Compare runs the two sides in turn through Once, which measures time and managed bytes, and
 * returns the Lua median divided by the .NET median. Documents generates the JSON text; Tree reads
 * and writes it on the .NET side. The Lua chunks share the globals json, sqlite3, text and tree of
 * one environment, so the modules must be loaded first and a tree decoded before encoding is
 * timed.
 */
using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Corvane.Lua;
using SQLitePCL;

// The built-in Lua modules beside the .NET code under them, in one process: rapidjson.decode of a 1 MB document
// against Utf8JsonReader building a Dictionary/List tree, rapidjson.encode of that tree against Utf8JsonWriter,
// and 100,000 prepared lsqlite3 inserts in one transaction against the same loop on raw SQLitePCLRaw.
const int Rounds = 15;
// Both sides reach steady code (tiered compilation) only after several rounds; earlier rounds are dropped.
const int Warmup = 12;
const int Rows = 100_000;

// The size is a lower bound in characters; the UTF-8 array is longer, since each of the two
// non-ASCII characters in a name takes three bytes.
byte[] document = Documents.Make(1 << 20);
Console.WriteLine($"document: {document.Length:N0} bytes");

using var env = new LuaEnvironment();
env.AddBuildin("rapidjson", LuaRapidJson.Open);
env.AddBuildin("lsqlite3", LuaSqlite3.Open);
env.DoString("json = require('rapidjson') sqlite3 = require('lsqlite3')");
// Set once outside the timed chunks, so handing the document to Lua does not count as decoding.
env.SetGlobal("text", document);

// Each chunk is compiled here once, so the rounds time only its execution.
var luaDecode = env.LoadString("tree = json.decode(text)");
// Returns just the length, so the encoded string itself is not handed back to C# within the
// measured time.
var luaEncode = env.LoadString("local s = json.encode(tree) return #s");
// Run as the untimed setup of each decode, so that freeing the previous tree is not charged to the
// next one.
var luaDrop = env.LoadString("tree = nil collectgarbage()");

var decode = Compare("decode 1 MB",
    () => { luaDrop.Invoke(); },
    () => luaDecode.Invoke(),
    () => { },
    () => GC.KeepAlive(Tree.Read(document)),
    goal: 1.0);

// Fills the Lua global tree for the encode chunk; the .NET tree comes from the same bytes, so both
// sides encode the same document.
luaDecode.Invoke();
object? tree = Tree.Read(document);
// One buffer serves all rounds. The setup rewinds it; without that, each round would append to the
// last one's output and make it grow.
var output = new ArrayBufferWriter<byte>(document.Length * 2);
var encode = Compare("encode the tree",
    () => { },
    () => luaEncode.Invoke(),
    () => output.ResetWrittenCount(),
    () => Tree.Write(output, tree),
    goal: 1.5);

// Doubled braces insert the C# value, so Rows drives both loops. Opening, creating the table and
// closing are timed too, as in RawInserts; change the two together.
var luaInsert = env.LoadString($$"""
    local db = sqlite3.open_memory()
    db:exec('CREATE TABLE t (a INTEGER, b REAL, c TEXT)')
    local s = db:prepare('INSERT INTO t VALUES (?, ?, ?)')
    db:exec('BEGIN')
    for i = 1, {{Rows}} do
      s:bind_values(i, i * 0.5, 'name')
      s:step()
      s:reset()
    end
    db:exec('COMMIT')
    s:finalize()
    db:close()
    """);
var inserts = Compare($"{Rows:N0} inserts",
    () => { },
    () => luaInsert.Invoke(),
    () => { },
    RawInserts,
    goal: 1.5);

Console.WriteLine();
Console.WriteLine($"ratios: decode {decode:F2}x (goal <= 1.0), encode {encode:F2}x (goal <= 1.5), inserts {inserts:F2}x (goal <= 1.5)");

static void RawInserts()
{
    raw.sqlite3_open_v2(":memory:", out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
    raw.sqlite3_exec(db, "CREATE TABLE t (a INTEGER, b REAL, c TEXT)");
    raw.sqlite3_prepare_v2(db, "INSERT INTO t VALUES (?, ?, ?)", out sqlite3_stmt s);
    raw.sqlite3_exec(db, "BEGIN");
    for (int i = 1; i <= Rows; i++)
    {
        raw.sqlite3_bind_int64(s, 1, i);
        raw.sqlite3_bind_double(s, 2, i * 0.5);
        raw.sqlite3_bind_text(s, 3, "name"u8);
        // An INSERT returns no rows, so one step completes it; the reset is needed before the
        // statement can take new values.
        raw.sqlite3_step(s);
        raw.sqlite3_reset(s);
    }
    raw.sqlite3_exec(db, "COMMIT");
    raw.sqlite3_finalize(s);
    raw.sqlite3_close_v2(db);
}

// The ratio is Lua over .NET: 12 ms against 8 ms gives 1.50x, which meets a goal of 1.5 and misses
// 1.0. Below 1 the Lua module is the faster side.
static double Compare(string name, Action luaSetup, Action lua, Action netSetup, Action net, double goal)
{
    // Rounds alternate between the two sides, so both meet the same load on the machine.
    var luaRuns = new List<(double Ms, long Bytes)>();
    var netRuns = new List<(double Ms, long Bytes)>();
    // With 12 warm-up and 15 measured rounds, i runs from 0 to 26 and the results from 12 on are
    // kept.
    for (int i = 0; i < Rounds + Warmup; i++)
    {
        var a = Once(luaSetup, lua);
        var b = Once(netSetup, net);
        if (i < Warmup) continue;
        luaRuns.Add(a);
        netRuns.Add(b);
    }
    var (luaTime, luaBytes) = Median(luaRuns);
    var (netTime, netBytes) = Median(netRuns);
    double ratio = luaTime / netTime;
    Console.WriteLine($"{name}: Lua module {luaTime:F2} ms ({luaBytes / 1024.0:N0} KiB managed), .NET {netTime:F2} ms " +
        $"({netBytes / 1024.0:N0} KiB managed): {ratio:F2}x, goal <= {goal:F1}x: {(ratio <= goal ? "met" : "MISSED")}");
    return ratio;
}

static (double Ms, long Bytes) Once(Action setup, Action body)
{
    setup();
    // Clears the garbage of the setup and of the previous body, so its collection is less likely
    // to fall into the timed part.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    long before = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp();
    body();
    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    // Counts managed allocations of this thread only; memory that Lua or SQLite takes natively
    // does not show.
    return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
}

// Times and bytes are sorted separately, so the two medians may come from different rounds. Of 15
// runs the element at index 7 is taken.
static (double Ms, long Bytes) Median(List<(double Ms, long Bytes)> runs)
{
    var times = runs.Select(r => r.Ms).OrderBy(t => t).ToList();
    var bytes = runs.Select(r => r.Bytes).OrderBy(b => b).ToList();
    return (times[times.Count / 2], bytes[bytes.Count / 2]);
}

/// <summary>The .NET side: a Dictionary/List tree read with Utf8JsonReader and written with Utf8JsonWriter.</summary>
static class Tree
{
    public static object? Read(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 512 });
        // Moves onto the first token, which Value expects; before this call the reader has no
        // token and Value would return null.
        reader.Read();
        return Value(ref reader);
    }

    /// <summary>
    /// On entry the reader stands on the value's first token, on return on its last, which lets the
    /// loops below simply read on. It is passed by ref because it is a struct: a copy would leave
    /// the caller's position behind.
    /// </summary>
    private static object? Value(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    // A repeated key overwrites the earlier entry, so the last one wins.
                    map[key] = Value(ref reader);
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(Value(ref reader));
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return reader.TryGetInt64(out long whole) ? whole : reader.GetDouble();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                return null;
        }
    }

    public static void Write(IBufferWriter<byte> output, object? tree)
    {
        using var writer = new Utf8JsonWriter(output, new JsonWriterOptions { SkipValidation = true, MaxDepth = 512, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Value(writer, tree);
    }

    private static void Value(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case Dictionary<string, object?> map:
                writer.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    writer.WritePropertyName(key);
                    Value(writer, item);
                }
                writer.WriteEndObject();
                break;
            case List<object?> list:
                writer.WriteStartArray();
                foreach (var item in list) Value(writer, item);
                writer.WriteEndArray();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case long whole:
                writer.WriteNumberValue(whole);
                break;
            case double real:
                writer.WriteNumberValue(real);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            // Null ends up here, and so would any type not listed, such as an int.
            default:
                writer.WriteNullValue();
                break;
        }
    }
}

/// <summary>A game-content-like JSON text of about the asked size, the same on every run.</summary>
static class Documents
{
    public static byte[] Make(int size)
    {
        var random = new Random(20240601);
        var text = new StringBuilder(size + 4096);
        text.Append('[');
        // The length is tested before each item, so the text passes the asked size by at most one
        // item and the closing bracket.
        for (int n = 0; text.Length < size; n++)
        {
            if (n > 0) text.Append(',');
            // The escaped quotes and non-ASCII characters make both decoders handle more than
            // plain ASCII copying.
            text.Append("{\"id\":").Append(n)
                .Append(",\"name\":\"item ").Append(n).Append(" \\\"").Append(Word(random)).Append("\\\" 名前\"")
                .Append(",\"price\":").Append((random.NextDouble() * 1000).ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                .Append(",\"count\":").Append(random.Next(-5000, 5000))
                .Append(",\"active\":").Append(random.Next(2) == 0 ? "true" : "false")
                .Append(",\"owner\":null")
                .Append(",\"tags\":[");
            // The upper bound is exclusive: 0 to 4 tags, so empty arrays occur as well.
            int tags = random.Next(0, 5);
            for (int t = 0; t < tags; t++) text.Append(t > 0 ? "," : "").Append('"').Append(Word(random)).Append('"');
            text.Append("],\"stats\":{\"hp\":").Append(random.Next(1, 999))
                .Append(",\"mp\":").Append(random.Next(0, 500))
                .Append(",\"speed\":").Append((random.NextDouble() * 10).ToString("F3", System.Globalization.CultureInfo.InvariantCulture))
                .Append(",\"path\":[").Append(random.Next(100)).Append(',').Append(random.Next(100)).Append(',').Append(random.Next(100)).Append("]}}");
        }
        text.Append(']');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static string Word(Random random)
    {
        const string letters = "abcdefghijklmnopqrstuvwxyz";
        // Gives 3 to 11 letters.
        var word = new char[random.Next(3, 12)];
        for (int i = 0; i < word.Length; i++) word[i] = letters[random.Next(letters.Length)];
        return new string(word);
    }
}
