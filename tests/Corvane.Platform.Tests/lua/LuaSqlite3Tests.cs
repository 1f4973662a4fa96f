using Corvane.Lua;

namespace Corvane.Tests.Lua;

public sealed class LuaSqlite3Tests : IDisposable
{
    private readonly LuaEnvironment env = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corvane-lsqlite3-" + Guid.NewGuid().ToString("N"));

    public LuaSqlite3Tests()
    {
        env.AddBuildin("lsqlite3", LuaSqlite3.Open);
        env.DoString("sqlite3 = require('lsqlite3') db = sqlite3.open_memory()" +
            " assert(db:exec('CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT, price NUMERIC, data BLOB)') == sqlite3.OK)");
    }

    public void Dispose()
    {
        env.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private object?[] Run(string code) => env.DoString(code);

    [Fact]
    public void ResultCodesAreNamedValues()
    {
        Assert.Equal(new object?[] { 0L, 100L, 101L, 19L, 1L }, Run("return sqlite3.OK, sqlite3.ROW, sqlite3.DONE, sqlite3.CONSTRAINT, sqlite3.ERROR"));
        Assert.StartsWith("3.", (string)Run("return sqlite3.version()")[0]!);
        Assert.Equal(new object?[] { true, false }, Run("return sqlite3.complete('select 1;'), sqlite3.complete('select')"));
    }

    [Fact]
    public void BoundValuesAreStoredAsTheirTypesAndReadBack()
    {
        Run("local stmt = db:prepare('INSERT INTO items (name, price, data) VALUES (?, ?, ?)')" +
            " assert(stmt:bind_values('apple', 1.5, 'a\\0b') == sqlite3.OK)" +
            " assert(stmt:step() == sqlite3.DONE)" +
            " first = db:last_insert_rowid()" +
            " stmt:reset()" +
            " assert(stmt:bind_values(\"it's; DROP TABLE items; --\", 2, nil) == sqlite3.OK)" +
            " assert(stmt:step() == sqlite3.DONE)" +
            " assert(stmt:finalize() == sqlite3.OK)");
        Assert.Equal(1L, Run("return first")[0]);
        object?[] second = Run("local stmt = db:prepare('SELECT id, name, price, data FROM items WHERE id = ?')" +
            " stmt:bind_values(2) assert(stmt:step() == sqlite3.ROW)" +
            " local v = stmt:get_values() stmt:finalize()" +
            " return v[1], v[2], v[3], math.type(v[3]), v[4]");
        Assert.Equal(new object?[] { 2L, "it's; DROP TABLE items; --", 2L, "integer", null }, second);
        Assert.Equal(new object?[] { 3L, 97L, 0L }, Run("for row in db:nrows('SELECT data FROM items WHERE id = 1') do return #row.data, row.data:byte(1), row.data:byte(2) end"));
        Assert.Equal(2L, Run("local n = 0 for _ in db:nrows('SELECT * FROM items') do n = n + 1 end return n")[0]);
    }

    [Fact]
    public void NamedParametersTakeTheTableFields()
    {
        Run("local stmt = db:prepare('INSERT INTO items (name, price) VALUES (:name, $price)')" +
            " assert(stmt:bind_names({ name = 'pear', price = 0.25 }) == sqlite3.OK) stmt:step() stmt:finalize()" +
            " local anon = db:prepare('INSERT INTO items (name, price) VALUES (?, ?)')" +
            " anon:bind_names({ 'fig', 3 }) anon:step() anon:finalize()");
        object?[] rows = Run("local stmt = db:prepare('SELECT name, price FROM items ORDER BY id') local out = {}" +
            " while stmt:step() == sqlite3.ROW do local r = stmt:get_named_values() out[#out + 1] = r.name .. '=' .. r.price end" +
            " stmt:finalize() return table.concat(out, ',')");
        Assert.Equal("pear=0.25,fig=3", rows[0]);
    }

    [Fact]
    public void RowLoopsComeInThreeShapes()
    {
        Run("for i = 1, 3 do local s = db:prepare('INSERT INTO items (name, price) VALUES (?, ?)') s:bind_values('n' .. i, i) s:step() s:finalize() end");
        Assert.Equal("n1:1 n2:2 n3:3", Run("local o = {} for r in db:rows('SELECT name, price FROM items') do o[#o + 1] = r[1] .. ':' .. r[2] end return table.concat(o, ' ')")[0]);
        Assert.Equal("n1:1 n2:2 n3:3", Run("local o = {} for n, p in db:urows('SELECT name, price FROM items') do o[#o + 1] = n .. ':' .. p end return table.concat(o, ' ')")[0]);
        Assert.Equal(6L, Run("local stmt = db:prepare('SELECT price FROM items') local sum = 0 for r in stmt:nrows() do sum = sum + r.price end stmt:finalize() return sum")[0]);
        Assert.Equal(new object?[] { "name", "price" }, Run("local stmt = db:prepare('SELECT name, price FROM items') local n = stmt:get_names() stmt:finalize() return n[1], n[2]"));
    }

    [Fact]
    public void ExecRunsEveryStatementAndCallsBackPerRow()
    {
        Run("assert(db:exec(\"INSERT INTO items (name) VALUES ('a'); INSERT INTO items (name) VALUES ('b');\") == sqlite3.OK)");
        object?[] seen = Run("local names = {} local rc = db:exec('SELECT id, name FROM items', function(ud, n, values, cols)" +
            " names[#names + 1] = ud .. n .. cols[2] .. '=' .. values[2] return 0 end, 'u:') return rc, table.concat(names, ' ')");
        Assert.Equal(new object?[] { 0L, "u:2name=a u:2name=b" }, seen);
        Assert.Equal(4L, Run("return db:exec('SELECT id FROM items', function() return 1 end)")[0]);
    }

    [Fact]
    public void FailuresGiveCodesMessagesAndErrors()
    {
        object?[] prepared = Run("return db:prepare('SELECT x FROM nowhere')");
        Assert.Null(prepared[0]);
        Assert.Equal(1L, prepared[1]);
        Assert.Contains("no such table: nowhere", (string)prepared[2]!);
        Assert.Equal(new object?[] { 1L, "near \"NOT\": syntax error" }, Run("return db:exec('NOT SQL'), db:errmsg()"));
        Assert.Equal(1L, Run("return db:errcode()")[0]);

        Run("db:exec('CREATE TABLE once (k TEXT UNIQUE)') db:exec(\"INSERT INTO once VALUES ('x')\")");
        Assert.Equal(19L, Run("local s = db:prepare('INSERT INTO once VALUES (?)') s:bind_values('x') local rc = s:step() s:finalize() return rc")[0]);

        Assert.Contains("no such table", Caught("for r in db:nrows('SELECT * FROM nowhere') do end"));
        Assert.Contains("incorrect number of parameters to bind (1 given, 2 to bind)", Caught("db:prepare('SELECT ?, ?'):bind_values(1)"));
        Assert.Contains("cannot bind a table value", Caught("db:prepare('SELECT ?'):bind_values({})"));
    }

    [Fact]
    public void ClosedDatabasesAndStatementsRefuseUse()
    {
        Run("held = db:prepare('SELECT 1') assert(db:close() == sqlite3.OK)");
        Assert.Equal(false, Run("return db:isopen()")[0]);
        Assert.Contains("attempt to use closed sqlite database", Caught("db:exec('SELECT 1')"));
        Assert.Contains("attempt to use closed sqlite statement", Caught("held:step()"));
    }

    [Fact]
    public void FileDatabasesKeepTheirRowsAcrossOpens()
    {
        Directory.CreateDirectory(folder);
        env["path"] = Path.Combine(folder, "store.db");
        Run("local f = sqlite3.open(path) f:exec('CREATE TABLE kv (k TEXT, v TEXT)')" +
            " local s = f:prepare('INSERT INTO kv VALUES (?, ?)') s:bind_values('key', '值') s:step() s:finalize() f:close()");
        Assert.Equal("值", Run("local f = sqlite3.open(path) local v for r in f:nrows('SELECT v FROM kv') do v = r.v end f:close() return v")[0]);
        object?[] failed = Run("return sqlite3.open(path .. '/no/such/dir/x.db')");
        Assert.Null(failed[0]);
        Assert.Equal(14L, failed[1]);
    }

    private string Caught(string code) =>
        (string)env.DoString($"local ok, message = pcall(function() {code} end) assert(not ok) return message")[0]!;
}
