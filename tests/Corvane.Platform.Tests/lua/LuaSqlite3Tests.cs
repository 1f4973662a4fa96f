/*
 * Tests the Lua binding of SQLite by running short Lua scripts in a LuaEnvironment and comparing
 * what they return. The constructor gives each test fresh folders, registers the library and opens
 * an in-memory database that the scripts reach through the Lua globals sqlite3 and db. Run
 * executes a chunk and hands back its return values, while Caught expects the chunk to raise and
 * hands back the message. Globals survive from one chunk to the next within a test and locals do
 * not, so state needed by a later chunk is stored in a global.
 */
using Corvane.Lua;

namespace Corvane.Tests.Lua;

/// <summary>
/// ScriptFiles.Configure changes static state, so two classes that set folders at the same time
/// would disturb each other. xUnit does not run classes of the same collection in parallel, so any
/// other class that configures script folders belongs in this collection too.
/// </summary>
[Collection("ScriptFiles")]
public sealed class LuaSqlite3Tests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each InlineData row gets its
    /// own environment, heap limit and pair of folders.
    /// </summary>
    private readonly LuaEnvironment env = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corvane-lsqlite3-" + Guid.NewGuid().ToString("N"));
    private readonly string assets = Path.Combine(Path.GetTempPath(), "corvane-lsqlite3-assets-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folders must exist and be configured before a script opens a file. The first list given
    /// to Configure holds folders that scripts may write to, the second folders they may only read
    /// from, as the tests on packaged databases show.
    /// </summary>
    public LuaSqlite3Tests()
    {
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(assets);
        ScriptFiles.Configure([folder], [assets]);
        env["folder"] = folder;
        env["assets"] = assets;
        env.AddBuildin("lsqlite3", LuaSqlite3.Open);
        // A row loop returns an iterator function and its state. This helper calls the iterator
        // once with that state, so first(db:urows(sql)) yields the first row without a for loop.
        // The iterator is not run to its end, so its statement can stay open until the database is
        // closed or close_vm is called.
        env.DoString("function first(f, s) return f(s) end");
        // sqlite3 and db are deliberately globals, because the tests use them from later chunks.
        // The price column has NUMERIC affinity, so 2 is stored as an integer and 1.5 as a real,
        // and the data column keeps values in the type they were bound with.
        env.DoString("sqlite3 = require('lsqlite3') db = sqlite3.open_memory()" +
            " assert(db:exec('CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT, price NUMERIC, data BLOB)') == sqlite3.OK)");
    }

    public void Dispose()
    {
        // The environment goes first, so that no script object still holds a database file when
        // the folders are deleted. Resetting the static folder configuration keeps later tests
        // from inheriting paths that no longer exist.
        env.Dispose();
        ScriptFiles.Configure(null, null);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (Directory.Exists(assets)) Directory.Delete(assets, recursive: true);
    }

    /// <summary>
    /// The array holds the chunk's return values in order, so [0] is the first one. Lua integers
    /// arrive as long and Lua floats as double, which is why expected values are written as 1L or
    /// 0.0.
    /// </summary>
    private object?[] Run(string code) => env.DoString(code);

    [Fact]
    public void ResultCodesAreNamedValues()
    {
        Assert.Equal(new object?[] { 0L, 100L, 101L, 19L, 1L }, Run("return sqlite3.OK, sqlite3.ROW, sqlite3.DONE, sqlite3.CONSTRAINT, sqlite3.ERROR"));
        Assert.StartsWith("3.", (string)Run("return sqlite3.version()")[0]!);
        // The second text lacks the closing semicolon, and that alone makes it incomplete;
        // complete does not need a database or check that tables exist.
        Assert.Equal(new object?[] { true, false }, Run("return sqlite3.complete('select 1;'), sqlite3.complete('select')"));
    }

    [Fact]
    public void BoundValuesAreStoredAsTheirTypesAndReadBack()
    {
        // SQLite refuses to bind to a statement that has been stepped and not reset, so reset must
        // come before the second bind_values. The second name contains SQL, which must end up as
        // plain data. The chunk also stores the row id in the global first, replacing the helper
        // function of that name for the rest of this test.
        Run("local stmt = db:prepare('INSERT INTO items (name, price, data) VALUES (?, ?, ?)')" +
            " assert(stmt:bind_values('apple', 1.5, 'a\\0b') == sqlite3.OK)" +
            " assert(stmt:step() == sqlite3.DONE)" +
            " first = db:last_insert_rowid()" +
            " stmt:reset()" +
            " assert(stmt:bind_values(\"it's; DROP TABLE items; --\", 2, nil) == sqlite3.OK)" +
            " assert(stmt:step() == sqlite3.DONE)" +
            " assert(stmt:finalize() == sqlite3.OK)");
        Assert.Equal(1L, Run("return first")[0]);
        // Bound parameters are passed by position starting at 1, and get_values returns a table
        // that also starts at 1. math.type tells integer from float, which shows that the price 2
        // did not come back as 2.0.
        object?[] second = Run("local stmt = db:prepare('SELECT id, name, price, data FROM items WHERE id = ?')" +
            " stmt:bind_values(2) assert(stmt:step() == sqlite3.ROW)" +
            " local v = stmt:get_values() stmt:finalize()" +
            " return v[1], v[2], v[3], math.type(v[3]), v[4]");
        Assert.Equal(new object?[] { 2L, "it's; DROP TABLE items; --", 2L, "integer", null }, second);
        // The bound string is the three bytes 97, 0, 98. A length of 3 with 0 as the second byte
        // shows that neither storing nor reading stops at the embedded NUL.
        Assert.Equal(new object?[] { 3L, 97L, 0L }, Run("for row in db:nrows('SELECT data FROM items WHERE id = 1') do return #row.data, row.data:byte(1), row.data:byte(2) end"));
        Assert.Equal(2L, Run("local n = 0 for _ in db:nrows('SELECT * FROM items') do n = n + 1 end return n")[0]);
    }

    [Theory]
    [InlineData("''", "text", "")]
    [InlineData("'名前'", "text", "名前")]
    [InlineData("2.0", "real", 2.0)]
    [InlineData("-0.5", "real", -0.5)]
    [InlineData("math.maxinteger", "integer", long.MaxValue)]
    [InlineData("3", "integer", 3L)]
    [InlineData("true", "integer", 1L)]
    [InlineData("false", "integer", 0L)]
    [InlineData("nil", "null", null)]
    public void EachBindMethodStoresAValueAsItsType(string value, string type, object? stored)
    {
        // The value goes in through three routes that must agree: all arguments at once, one
        // numbered parameter, and a table. For nil the table is { nil }, which is empty, so this
        // row also shows that a missing field binds NULL.
        foreach (string bind in new[] { $"s:bind_values({value})", $"s:bind(1, {value})", $"s:bind_names({{ {value} }})" })
        {
            // ?1 appears twice but is a single parameter, so one value is enough. No column is
            // involved and no affinity applies, so typeof reports the type that was bound: 2.0
            // stays real. Parameters count from 1, but get_value counts columns from 0.
            object?[] row = Run("local s = db:prepare('SELECT typeof(?1), ?1') assert(" + bind + " == sqlite3.OK)" +
                " assert(s:step() == sqlite3.ROW) local t, v = s:get_value(0), s:get_value(1) s:finalize() return t, v");
            Assert.Equal(new object?[] { type, stored }, row);
        }
    }

    [Fact]
    public void NamedParametersTakeTheTableFields()
    {
        // A named parameter is looked up in the table without its prefix, so :name takes the field
        // name and $price takes price. An anonymous ? has no name and takes the array element at
        // its position, here 'fig' for the first and 3 for the second.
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
        // Each pass prepares and finalizes its own statement. The loops below then read the same
        // three rows as arrays (rows), as separate values (urows) and as tables keyed by column
        // name (nrows), with 1 + 2 + 3 giving the 6.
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
        // The callback gets the user data, the column count, the values and the column names, in
        // that order. For the first row that is 'u:', 2, values[2] = 'a' and cols[2] = 'name',
        // joined to u:2name=a. Returning 0 lets exec go on; the 1 returned further down stops it
        // with code 4, ABORT.
        object?[] seen = Run("local names = {} local rc = db:exec('SELECT id, name FROM items', function(ud, n, values, cols)" +
            " names[#names + 1] = ud .. n .. cols[2] .. '=' .. values[2] return 0 end, 'u:') return rc, table.concat(names, ' ')");
        Assert.Equal(new object?[] { 0L, "u:2name=a u:2name=b" }, seen);
        Assert.Equal(4L, Run("return db:exec('SELECT id FROM items', function() return 1 end)")[0]);
    }

    [Fact]
    public void FailuresGiveCodesMessagesAndErrors()
    {
        // A failed prepare does not raise: it returns nil, the result code and the message, so a
        // script can test the first value. A row loop has no place to return a code, which is why
        // the same kind of failure raises there.
        object?[] prepared = Run("return db:prepare('SELECT x FROM nowhere')");
        Assert.Null(prepared[0]);
        Assert.Equal(1L, prepared[1]);
        Assert.Contains("no such table: nowhere", (string)prepared[2]!);
        Assert.Equal(new object?[] { 1L, "near \"NOT\": syntax error" }, Run("return db:exec('NOT SQL'), db:errmsg()"));
        // The code belongs to the latest call on the connection, so this must directly follow the
        // failed exec; a successful call in between would replace it.
        Assert.Equal(1L, Run("return db:errcode()")[0]);

        Run("db:exec('CREATE TABLE once (k TEXT UNIQUE)') db:exec(\"INSERT INTO once VALUES ('x')\")");
        // step reports the violated UNIQUE rule as 19, CONSTRAINT. The result is saved before
        // finalize, since the statement cannot be used after that.
        Assert.Equal(19L, Run("local s = db:prepare('INSERT INTO once VALUES (?)') s:bind_values('x') local rc = s:step() s:finalize() return rc")[0]);

        Assert.Contains("no such table", Caught("for r in db:nrows('SELECT * FROM nowhere') do end"));
        Assert.Contains("incorrect number of parameters to bind (1 given, 2 to bind)", Caught("db:prepare('SELECT ?, ?'):bind_values(1)"));
        Assert.Contains("cannot bind a table value", Caught("db:prepare('SELECT ?'):bind_values({})"));
    }

    [Fact]
    public void ClosedDatabasesAndStatementsRefuseUse()
    {
        // held is a statement that is still open when the database closes. close must return OK
        // anyway and mark the statement closed, so that the later step raises an error about the
        // statement.
        Run("held = db:prepare('SELECT 1') assert(db:close() == sqlite3.OK)");
        Assert.Equal(false, Run("return db:isopen()")[0]);
        Assert.Contains("attempt to use closed sqlite database", Caught("db:exec('SELECT 1')"));
        Assert.Contains("attempt to use closed sqlite statement", Caught("held:step()"));
    }

    [Fact]
    public void FileDatabasesKeepTheirRowsAcrossOpens()
    {
        // The path is passed as a global instead of being pasted into the Lua source, where the
        // backslashes of a Windows path would be read as escapes.
        env["path"] = Path.Combine(folder, "store.db");
        Run("local f = sqlite3.open(path) f:exec('CREATE TABLE kv (k TEXT, v TEXT)')" +
            " local s = f:prepare('INSERT INTO kv VALUES (?, ?)') s:bind_values('key', '值') s:step() s:finalize() f:close()");
        Assert.Equal("值", Run("local f = sqlite3.open(path) local v for r in f:nrows('SELECT v FROM kv') do v = r.v end f:close() return v")[0]);
        // The path treats store.db, which is a file, as a directory, so SQLite cannot open it and
        // reports 14, CANTOPEN. The path lies under the data folder, which separates this case
        // from a refusal because of the folder rules.
        object?[] failed = Run("return sqlite3.open(path .. '/no/such/dir/x.db')");
        Assert.Null(failed[0]);
        Assert.Equal(14L, failed[1]);
        // A bare file name is resolved against the configured data folder, not the process's
        // working directory; reading back the stored value proves that it is the same file.
        Assert.Equal("值", Run("local f = sqlite3.open('store.db') local v = first(f:rows('SELECT v FROM kv')) f:close() return v[1]")[0]);
    }

    [Theory]
    [InlineData("/etc/corvane-outside.db", "sqlite3.OPEN_READWRITE + sqlite3.OPEN_CREATE")]
    [InlineData("../outside.db", "nil")]
    [InlineData("ASSETS/shipped.db", "sqlite3.OPEN_READWRITE")]
    public void FilesOutsideTheScriptFoldersCannotBeOpened(string path, string flags)
    {
        // Attribute arguments must be constants, but the assets folder has a new name for each
        // test, so the row carries the placeholder ASSETS. The three rows cover an absolute path,
        // a path that climbs out with .., and a read-only folder opened for writing. Each returns
        // nil, 14 and a message instead of raising.
        env["wanted"] = path.Replace("ASSETS", assets);
        object?[] failed = Run($"return sqlite3.open(wanted, {flags})");
        Assert.Null(failed[0]);
        Assert.Equal(14L, failed[1]);
        Assert.Contains("scripts may write only under the data folder", (string)failed[2]!);
    }

    [Fact]
    public void PackagedDatabasesOpenReadOnly()
    {
        // Opening without flags asks for write access, which the read-only assets folder does not
        // grant, so the result is nil even before the file exists.
        Run("local w = sqlite3.open(assets .. '/shipped.db') assert(w == nil)");
        // The assets folder is made writable just long enough to create the database, then the
        // normal configuration is put back. The order matters: with the folder still writable, the
        // last step would not test the read-only rule.
        ScriptFiles.Configure([folder, assets], []);
        Run("local w = sqlite3.open(assets .. '/shipped.db') w:exec('CREATE TABLE t (x) ; INSERT INTO t VALUES (7)') w:close()");
        ScriptFiles.Configure([folder], [assets]);
        // With OPEN_READONLY the same path opens and the stored 7 can be read, while the insert
        // fails with 8, READONLY.
        Assert.Equal(new object?[] { 7L, 8L }, Run("local r = sqlite3.open(assets .. '/shipped.db', sqlite3.OPEN_READONLY)" +
            " local v = first(r:urows('SELECT x FROM t')) local rc = r:exec('INSERT INTO t VALUES (1)') r:close() return v, rc"));
    }

    [Theory]
    [InlineData("ATTACH DATABASE '/tmp/corvane-outside-attach.db' AS x")]
    [InlineData("ATTACH DATABASE 'relative.db' AS x")]
    [InlineData("ATTACH DATABASE 'file:/tmp/x.db' AS x")]
    [InlineData("PRAGMA temp_store_directory = '/tmp'")]
    public void SqlCannotReachFilesOutsideTheDataFolder(string sql)
    {
        env["sql"] = sql;
        Assert.Equal(new object?[] { 23L, "not authorized" }, Run("return db:exec(sql), db:errmsg()"));
    }

    [Fact]
    public void AttachingInsideTheDataFolderWorks()
    {
        // A full path under the data folder passes the same check, and so does :memory:, which
        // touches no file. Creating a table in o makes SQLite write to the attached file, so the
        // test goes further than the ATTACH itself.
        env["other"] = Path.Combine(folder, "other.db");
        Assert.Equal(0L, Run("return db:exec(\"ATTACH DATABASE '\" .. other .. \"' AS o; CREATE TABLE o.t (x); ATTACH ':memory:' AS m\")")[0]);
        Assert.Equal(other(), Run("return db:db_filename('o')")[0]);
        string other() => Path.Combine(folder, "other.db");
    }

    [Fact]
    public void TheTemporaryDirectoryMayOnlyBeSetInsideTheDataFolder()
    {
        // temp_directory without arguments reads the setting; with an argument it sets it and
        // returns the previous value. Hence nil after the first set, the full path once 'tmp' has
        // been resolved against the data folder, the same path again after the refused '/tmp', and
        // the old path when nil clears it. Clearing it at the end keeps the setting from
        // outlasting the folder.
        string temp = Path.Combine(folder, "tmp");
        Directory.CreateDirectory(temp);
        Assert.Null(Run("return sqlite3.temp_directory()")[0]);
        Assert.Null(Run("return sqlite3.temp_directory('tmp')")[0]);
        Assert.Equal(temp, Run("return sqlite3.temp_directory()")[0]);
        Assert.Contains("outside the data folder", Caught("sqlite3.temp_directory('/tmp')"));
        Assert.Equal(temp, Run("return sqlite3.temp_directory(nil)")[0]);
        Assert.Null(Run("return sqlite3.temp_directory()")[0]);
    }

    // ---- what used to crash the process ----

    [Theory]
    [InlineData(" ")]
    [InlineData(";")]
    [InlineData("\n")]
    [InlineData("-- c")]
    [InlineData("/* c */")]
    public void SqlWithoutAStatementGivesNilAndMisuse(string sql)
    {
        // SQLite prepares such text without an error but yields no statement. The three entry
        // points answer differently: prepare returns nil with 21, MISUSE, a row loop raises, and
        // exec succeeds with 0 because there is nothing to run.
        env["sql"] = sql;
        Assert.Equal(new object?[] { null, 21L, "the SQL text holds no statement" }, Run("return db:prepare(sql)"));
        Assert.Contains("the SQL text holds no statement", Caught("for r in db:rows(sql) do end"));
        Assert.Equal(0L, Run("return db:exec(sql)")[0]);
    }

    [Theory]
    [InlineData("s:get_name(0)")]
    [InlineData("s:step()")]
    [InlineData("s:bind_values(1)")]
    [InlineData("s:get_values()")]
    [InlineData("s:get_type(0)")]
    [InlineData("s:columns()")]
    [InlineData("s:finalize()")]
    [InlineData("for r in s:rows() do end")]
    public void AFinalizedStatementRaisesInsteadOfReachingSqlite(string use)
    {
        // The statement has one parameter and one column, so index 0 and a single bound value
        // would both fit. The message must therefore come from the finalized state and not from an
        // argument check. s is a global so that the next chunk can reach it.
        Run("s = db:prepare('SELECT ? AS a') s:finalize()");
        Assert.Contains("attempt to use closed sqlite statement", Caught(use));
    }

    // step, reset, bind and bind_values are called with no Lua function around them; their errors must still name
    // the script's line and leave the caller's frame as it was.
    [Theory]
    [InlineData("s:step()", "bad argument #1 to 'step' (attempt to use closed sqlite statement)")]
    [InlineData("s:reset()", "bad argument #1 to 'reset' (attempt to use closed sqlite statement)")]
    [InlineData("s:bind(1, 2)", "bad argument #1 to 'bind' (attempt to use closed sqlite statement)")]
    [InlineData("s:bind_values(1)", "bad argument #1 to 'bind_values' (attempt to use closed sqlite statement)")]
    [InlineData("t:bind_values(1)", "incorrect number of parameters to bind (1 given, 2 to bind)")]
    [InlineData("t:bind('x', 1)", "bad argument #2 to 'bind' (number expected, got string)")]
    [InlineData("t:bind(3, 1)", "bind index out of range [1..2]")]
    [InlineData("t.step(db)", "bad argument #1 to 'step' (sqlite statement expected, got SqliteDatabase)")]
    [InlineData("t.reset()", "bad argument #1 to 'reset' (sqlite statement expected, got nil)")]
    [InlineData("t.bind_values()", "bad argument #1 to 'bind_values' (sqlite statement expected, got no value)")]
    [InlineData("s:get_name(0)", "bad argument #1 to 'get_name' (attempt to use closed sqlite statement)")]
    public void StatementErrorsNameTheScriptLine(string use, string message)
    {
        // s is closed and t is live with two parameters, so the rows can provoke both kinds of
        // failure: use after finalize, and wrong counts, indexes or types on a working statement.
        Run("s = db:prepare('SELECT 1') s:finalize() t = db:prepare('SELECT ?, ?')");
        object?[] caught = env.DoString(
            "local before = 'kept'\n" +
            "local ok, m = pcall(function()\n" +
            "  " + use + "\n" +
            "end)\n" +
            "return ok, m, before, coroutine.wrap(function() return pcall(function()\n" +
            "  " + use + "\n" +
            "end) end)()", "errors");
        Assert.Equal(false, caught[0]);
        Assert.Equal("[string \"errors\"]:3: " + message, caught[1]);
        Assert.Equal("kept", caught[2]);
        Assert.Equal(false, caught[3]);
        Assert.Equal("[string \"errors\"]:6: " + message, caught[4]);
        // A failure leaves nothing behind: many in a row neither grow the stack nor stop the loop.
        Assert.Equal(5000L, Run("local n = 0 for i = 1, 5000 do if not pcall(function() " + use + " end) then n = n + 1 end end return n")[0]);
    }

    [Theory]
    [InlineData("d:exec('SELECT 1')")]
    [InlineData("d:prepare('SELECT 1')")]
    [InlineData("d:errmsg()")]
    [InlineData("d:close()")]
    [InlineData("d:create_function('f', 0, function() end)")]
    [InlineData("d:update_hook(function() end)")]
    [InlineData("d:get_ptr()")]
    [InlineData("s:get_name(0)")]
    public void AClosedDatabaseRaisesInsteadOfReachingSqlite(string use)
    {
        // Closing the database also finalizes s, as the isopen assertion checks. The expected text
        // stops at 'closed sqlite' because the calls on d report a closed database and the call on
        // s a closed statement.
        Run("d = sqlite3.open_memory() s = d:prepare('SELECT 1 AS a') assert(d:close() == sqlite3.OK) assert(not s:isopen())");
        Assert.Contains("attempt to use closed sqlite", Caught(use));
    }

    [Theory]
    [InlineData("update_hook", "function() db:close() end", "INSERT INTO items (name) VALUES ('x')")]
    [InlineData("commit_hook", "function() db:close() end", "INSERT INTO items (name) VALUES ('x')")]
    [InlineData("rollback_hook", "function() db:close() end", "BEGIN; INSERT INTO items (name) VALUES ('x'); ROLLBACK")]
    [InlineData("trace", "function() db:close() end", "SELECT 1")]
    [InlineData("progress_handler", "1, function() db:close() end", "SELECT 1")]
    [InlineData("update_hook", "function() db:exec('DELETE FROM items') end", "INSERT INTO items (name) VALUES ('x')")]
    [InlineData("update_hook", "function() stmt:step() end", "INSERT INTO items (name) VALUES ('x')")]
    public void HooksThatTouchTheDatabaseAreRefusedAndReported(string hook, string arguments, string sql)
    {
        var reported = new List<string>();
        // A hook runs inside a SQLite call and its error does not travel back to the script as a
        // raised one. It goes to UnhandledError, so the messages are collected there. The handler
        // must be attached before the SQL runs.
        env.UnhandledError += error => reported.Add(error.Message);
        env["sql"] = sql;
        // stmt exists so that one row can step a second statement from inside a hook. Neither that
        // nor closing or using db from a hook may succeed, and db must still be open afterwards.
        Run($"stmt = db:prepare('SELECT 1') db:{hook}({arguments}) db:exec(sql)");
        Assert.Equal(true, Run("return db:isopen()")[0]);
        Assert.NotEmpty(reported);
        Assert.All(reported, message => Assert.Matches("cannot be (closed|used) from inside", message));
        // With the hook removed and no callback running, close is allowed again. progress_handler
        // takes the instruction interval as its first argument, so clearing it needs 1, nil
        // instead of a lone nil.
        Run($"db:{hook}({(hook == "progress_handler" ? "1, nil" : "nil")}) db:close()");
    }

    [Fact]
    public void AFunctionCannotCloseItsDatabaseOrFinalizeItsStatement()
    {
        // finisher names the global s before it has a value; Lua looks it up only when the
        // function runs, and by then s is the statement that is calling it. That makes the
        // function try to finalize the very statement it runs in.
        Run("db:create_function('closer', 0, function(ctx) db:close() end)" +
            " db:create_function('finisher', 0, function(ctx) s:finalize() end)" +
            " s = db:prepare('SELECT finisher()')");
        // The refusal becomes an ordinary SQL error: step returns 1, errmsg carries the reason,
        // and the database and the statement both stay open.
        Assert.Equal(new object?[] { 1L, true }, Run("local c = db:prepare('SELECT closer()') local rc = c:step() c:finalize() return rc, db:isopen()"));
        Assert.Contains("cannot be closed from inside", (string)Run("return db:errmsg()")[0]!);
        Assert.Equal(1L, Run("return s:step()")[0]);
        Assert.Contains("the statement is running", (string)Run("return db:errmsg()")[0]!);
        Assert.Equal(true, Run("return s:isopen()")[0]);
    }

    [Fact]
    public void CallbacksThatRaiseOrYieldAbortWithoutHarm()
    {
        Run("db:create_function('boom', 0, function() error('boom!') end)" +
            " db:create_function('pause', 0, function() coroutine.yield() end)");
        Assert.Equal(new object?[] { 1L }, Run("return db:exec('SELECT boom()')"));
        Assert.Contains("boom!", (string)Run("return db:errmsg()")[0]!);
        // The yield cannot cross SQLite's native frames, so it turns into an error inside the
        // function. resume therefore returns true because the coroutine ran to its end, and step
        // reports 1 with the yield message.
        object?[] yielded = Run("local co = coroutine.create(function() local s = db:prepare('SELECT pause()') local rc = s:step() s:finalize() return rc, db:errmsg() end)" +
            " local ok, rc, message = coroutine.resume(co) return ok, rc, message");
        Assert.Equal(true, yielded[0]);
        Assert.Equal(1L, yielded[1]);
        Assert.Contains("yield across", (string)yielded[2]!);
        // The code depends on which callback fails: a failing exec callback ends exec with 4,
        // ABORT, a failing progress handler with 9, INTERRUPT, and a failing SQL function with 1,
        // ERROR.
        Assert.Equal(4L, Run("return db:exec('SELECT 1', function() error('no') end)")[0]);
        Assert.Equal(4L, Run("return db:exec('SELECT 1', function() coroutine.yield() end)")[0]);
        Assert.Equal(9L, Run("db:progress_handler(1, function() error('stop') end) local rc = db:exec('SELECT 1') db:progress_handler(1, nil) return rc")[0]);
    }

    [Fact]
    public void ADroppedDatabaseIsClosedByTheCollectorWithoutCallingScripts()
    {
        // The do block makes d and s unreachable when it ends, without either being closed. The
        // aggregate's final function and the rollback hook both raise, so a script call made while
        // the database is being collected would cause an error.
        Run("do local d = sqlite3.open_memory() d:exec('CREATE TABLE t (x)') d:create_aggregate('agg', 1, function() end, function() error('not now') end)" +
            " d:rollback_hook(function() error('not now') end) local s = d:prepare('SELECT agg(x) FROM t') s:step() end");
        // Lua runs finalizers in one collection and frees the finalized objects in a later one, so
        // two passes are needed to get through both stages.
        Run("collectgarbage() collectgarbage()");
        Assert.Equal(true, Run("return db:isopen()")[0]);
    }

    // ---- exec ----

    [Theory]
    [InlineData("CREATE TABLE made (x); -- made", 0L)]
    [InlineData("-- only a comment", 0L)]
    [InlineData("CREATE TABLE made (x); /* c */ ;; INSERT INTO made VALUES (1);", 0L)]
    [InlineData("SELECT * FROM nowhere", 1L)]
    [InlineData("INSERT INTO items (id) VALUES (1); INSERT INTO items (id) VALUES (1)", 19L)]
    [InlineData("CREATE TABLE made (x);\0 DROP TABLE items", 0L)]
    [InlineData("\0", 0L)]
    [InlineData("SELECT * FROM nowhere\0", 1L)]
    public void ExecReturnsWhatSqliteExecReturns(string sql, long expected)
    {
        // The SQL travels as a global because some rows contain a NUL or quotes that would be
        // awkward inside Lua source. exec accepts empty statements and comments between real ones,
        // and stops at the first failure, as the duplicate id giving 19 shows.
        env["sql"] = sql;
        Assert.Equal(expected, Run("return db:exec(sql)")[0]);
        // sqlite3_exec reads up to the first NUL: what follows it is not run.
        Assert.Equal(0L, Run("return db:exec('SELECT 1 FROM items')")[0]);
    }

    [Fact]
    public void ExecHandsTheCallbackTextAndStopsOnANonZeroResult()
    {
        // The callback receives text, as from sqlite3_exec, and math.type of a string is nil. The
        // first row thus reads nil1.5 and not float1.5, the blob x'41' arrives as A, and NULL
        // arrives as nil.
        Run("db:exec(\"INSERT INTO items (name, price, data) VALUES ('a', 1.5, NULL), ('b', 2, x'41'), ('c', 3, NULL)\")");
        object?[] seen = Run("local out = {} local rc = db:execute('SELECT name, price, data FROM items', function(u, n, v, c)" +
            " out[#out + 1] = u .. n .. c[1] .. '=' .. v[1] .. ',' .. tostring(math.type(v[2])) .. v[2] .. ',' .. tostring(v[3]) return 0 end, '>') return rc, table.concat(out, ' ')");
        Assert.Equal(new object?[] { 0L, ">3name=a,nil1.5,nil >3name=b,nil2,A >3name=c,nil3,nil" }, seen);
        // The string '1' counts as a number, so the second row stops exec with 4 and n is 2. In
        // the next check true is not a number and does not stop it, so all three rows are visited.
        Assert.Equal(new object?[] { 4L, 2L }, Run("local n = 0 local rc = db:exec('SELECT * FROM items', function() n = n + 1 if n == 2 then return '1' end end) return rc, n"));
        Assert.Equal(new object?[] { 0L, 3L }, Run("local n = 0 local rc = db:exec('SELECT * FROM items', function() n = n + 1 return true end) return rc, n"));
    }

    // ---- loops and statements ----

    [Theory]
    [InlineData("rows", "local o = {} for r in db:rows('SELECT name FROM items WHERE price > ? AND name <> ?', 1, 'b') do o[#o + 1] = r[1] end return table.concat(o)")]
    [InlineData("nrows", "local o = {} for r in db:nrows('SELECT name FROM items WHERE price > ? AND name <> ?', 1, 'b') do o[#o + 1] = r.name end return table.concat(o)")]
    [InlineData("urows", "local o = {} for n in db:urows('SELECT name FROM items WHERE price > ? AND name <> ?', 1, 'b') do o[#o + 1] = n end return table.concat(o)")]
    public void DatabaseLoopsBindTheirExtraArguments(string _, string code)
    {
        // The values 1 and 'b' are bound after the SQL text. price > 1 leaves b, c and d, and name
        // <> 'b' removes b, giving cd.
        Run("db:exec(\"INSERT INTO items (name, price) VALUES ('a', 1), ('b', 2), ('c', 3), ('d', 4)\")");
        Assert.Equal("cd", Run(code)[0]);
        Assert.Contains("incorrect number of parameters to bind (1 given, 2 to bind)", Caught("for r in db:rows('SELECT ?, ?', 1) do end"));
    }

    [Fact]
    public void ALoopThatBreaksFinalizesItsStatement()
    {
        // Leaving the loop early means the iterator never reaches the end of the rows. close must
        // still return 0 instead of reporting a busy database.
        Run("db:exec(\"INSERT INTO items (name) VALUES ('a'), ('b')\") for r in db:rows('SELECT * FROM items') do break end");
        Assert.Equal(0L, Run("return db:close()")[0]);
    }

    [Fact]
    public void StatementsDescribeTheirColumns()
    {
        // The third column is an expression. SQLite knows a declared type only for a plain table
        // column, so the type of twice is nil in the checks that follow.
        Run("db:exec(\"INSERT INTO items (name, price) VALUES ('a', 1)\") s = db:prepare('SELECT id, name, price * 2 AS twice FROM items')");
        Assert.Equal(new object?[] { "INTEGER", "TEXT", null }, Run("return s:get_type(0), s:get_type(1), s:get_type(2)"));
        Assert.Equal(new object?[] { "INTEGER", "TEXT", null }, Run("return s:get_utypes()"));
        Assert.Equal(new object?[] { "INTEGER", "TEXT", null }, Run("local t = s:get_types() return t[1], t[2], t[3]"));
        Assert.Equal(new object?[] { "INTEGER", "TEXT" }, Run("local t = s:get_named_types() return t.id, t.name"));
        Assert.Equal(new object?[] { "id", "name", "twice" }, Run("return s:get_unames()"));
        Assert.Equal(new object?[] { "twice", 3L }, Run("local n = s:inames() return n[3], s:columns()"));
        // No step has been made yet, so there is no row to read. Names and types belong to the
        // prepared statement and were available above without one.
        Assert.Contains("misuse of function", Caught("s:get_values()"));
        Assert.Contains("index out of range [0..2]", Caught("s:get_name(3)"));
        // After the step, idata()[2] and get_value(1) would mean the same column, since the table
        // counts from 1 and get_value from 0. get_value(2) is therefore twice, 1 * 2. Three values
        // come from get_uvalues, and 3 - 1 gives the other 2.
        Assert.Equal(new object?[] { 1L, "a", 2L, 2L, "a" }, Run("s:step() local d = s:data() return d.id, s:idata()[2], s:get_value(2), select('#', s:get_uvalues()) - 1, s:type().name and d.name"));
        // The statement has no parameters, so the valid range is empty and is printed as [1..0].
        Assert.Contains("bind index out of range [1..0]", Caught("s:bind(1, 2)"));
        // prepare compiles only the first statement and returns the remaining text as its second
        // result. bind_parameter_name keeps the prefix, $b, although bind_names looks fields up
        // without it.
        Assert.Equal(new object?[] { "SELECT 2", "$b" }, Run("local t, tail = db:prepare('SELECT 1; SELECT 2') t:finalize() return tail:match('^%s*(.-)%s*$'), db:prepare('SELECT :a, $b'):bind_parameter_name(2)"));
    }

    [Fact]
    public void CountersAndCloseVm()
    {
        Run("db:exec(\"INSERT INTO items (name) VALUES ('a'), ('b')\") db:exec('UPDATE items SET price = 1')");
        // changes counts the latest statement alone, the UPDATE of 2 rows. total_changes adds the
        // 2 inserted rows and gives 4.
        Assert.Equal(new object?[] { 2L, 4L }, Run("return db:changes(), db:total_changes()"));
        // With true, close_vm finalizes only the statements that row loops made, so kept stays
        // open. Without an argument it finalizes the prepared ones as well.
        Run("kept = db:prepare('SELECT 1') for r in db:rows('SELECT * FROM items') do break end db:close_vm(true)");
        Assert.Equal(true, Run("return kept:isopen()")[0]);
        Run("db:close_vm()");
        Assert.Equal(false, Run("return kept:isopen()")[0]);
        // An in-memory database has an empty file name, while an unknown database name returns no
        // values at all, not nil.
        Assert.Equal("", Run("return db:db_filename('main')")[0]);
        Assert.Empty(Run("return db:db_filename('nosuch')"));
        Run("db:interrupt() db:busy_timeout(10)");
    }

    // ---- functions, aggregates, collations ----

    [Fact]
    public void ScriptFunctionsSetTheirResultsThroughTheContext()
    {
        Assert.Equal(true, Run("return db:create_function('plus', 2, function(ctx, a, b) ctx:result(a + b) end)")[0]);
        // A function passes its result on through ctx, not by returning it. The optional last
        // argument of create_function comes back from ctx:user_data(), so tag('x') gives #x.
        Run("db:create_function('tag', 1, function(ctx, s) ctx:result_text(ctx:user_data() .. s) end, '#')" +
            " db:create_function('half', 1, function(ctx, n) ctx:result_number(n / 2) end)" +
            " db:create_function('whole', 1, function(ctx, n) ctx:result_int(n) end)" +
            " db:create_function('bytes', 0, function(ctx) ctx:result_blob('a\\0b') end)" +
            " db:create_function('none', 0, function(ctx) ctx:result_null() end)" +
            " db:create_function('fail', 0, function(ctx) ctx:result_error('told to fail') end)");
        // length(bytes()) is 3 because result_blob keeps the whole string; for text, SQLite's
        // length would stop at the NUL and give 1.
        Assert.Equal(new object?[] { 5L, "#x", 1.5, 7L, 3L, null }, Run("return first(db:urows([[SELECT plus(2, 3), tag('x'), half(3), whole(7), length(bytes()), none()]]))"));
        Assert.Equal(new object?[] { 1L, "told to fail" }, Run("return db:exec('SELECT fail()'), db:errmsg()"));
        // ctx is valid only while its callback runs. A script that keeps it and uses it later must
        // get an error.
        Assert.Contains("the sqlite context is used outside its callback", Caught("local kept db:create_function('keep', 0, function(ctx) kept = ctx end) db:exec('SELECT keep()') kept:result(1)"));
        Assert.Contains("invalid result type", (string)Run("db:create_function('bad', 0, function(ctx) ctx:result({}) end) db:exec('SELECT bad()') return db:errmsg()")[0]!);
    }

    [Fact]
    public void AggregatesKeepDataPerGroup()
    {
        // The data is kept per group and starts as nil, hence the 'or 0'. For a the sum is 3,
        // times the user data 10, plus 2 calls / 1000, which makes 30.002; for b it is 5 * 10 + 1
        // / 1000. SQLite's built-in total would give plain sums, so these numbers also show that
        // the script's version replaced it.
        Run("db:exec(\"INSERT INTO items (name, price) VALUES ('a', 1), ('a', 2), ('b', 5)\")" +
            " db:create_aggregate('total', 1, function(ctx, v) ctx:set_aggregate_data((ctx:get_aggregate_data() or 0) + v) end," +
            " function(ctx) ctx:result((ctx:get_aggregate_data() or 0) * ctx:user_data() + ctx:aggregate_count() / 1000) end, 10)");
        Assert.Equal("a=30.002 b=50.001", Run("local o = {} for n, t in db:urows('SELECT name, total(price) FROM items GROUP BY name') do o[#o + 1] = n .. '=' .. t end return table.concat(o, ' ')")[0]);
        // No row matches, so the step function never runs and only the final function does. With
        // no data and a count of 0 it yields 0 * 10 + 0 / 1000, which is a float because of the
        // division.
        Assert.Equal(0.0, Run("return first(db:urows('SELECT total(price) FROM items WHERE 0'))")[0]);
    }

    [Fact]
    public void CollationsOrderBySortScripts()
    {
        // The function returns 1 when a < b, which tells SQLite that a belongs after b and
        // reverses the order. Equal strings must give 0 for the ordering to be consistent.
        Run("db:create_collation('BACKWARDS', function(a, b) if a == b then return 0 elseif a < b then return 1 else return -1 end end)" +
            " db:exec(\"INSERT INTO items (name) VALUES ('a'), ('c'), ('b')\")");
        Assert.Equal("cba", Run("local o = {} for n in db:urows('SELECT name FROM items ORDER BY name COLLATE BACKWARDS') do o[#o + 1] = n end return table.concat(o)")[0]);
    }

    [Fact]
    public void AFunctionInUseCannotBeReplaced()
    {
        // Stepping to the first of two rows leaves the statement active, and SQLite does not
        // replace a function while one is. The refused call must leave the old function working,
        // so the second row still returns 1. After reset the replacement succeeds and the same
        // statement picks up the new function.
        Run("db:create_function('f', 0, function(ctx) ctx:result(1) end) db:exec(\"INSERT INTO items (name) VALUES ('a'), ('b')\")" +
            " s = db:prepare('SELECT f() FROM items') assert(s:step() == sqlite3.ROW)");
        Assert.Equal(new object?[] { false, "unable to delete/modify user-function due to active statements" }, Run("return db:create_function('f', 0, function(ctx) ctx:result(2) end)"));
        Assert.Equal(1L, Run("assert(s:step() == sqlite3.ROW) return s:get_value(0)")[0]);
        Run("s:reset()");
        Assert.Equal(true, Run("return db:create_function('f', 0, function(ctx) ctx:result(2) end)")[0]);
        Assert.Equal(2L, Run("s:step() return s:get_value(0)")[0]);
    }

    // ---- hooks and handlers ----

    [Fact]
    public void HooksSeeChangesCommitsAndRollbacks()
    {
        // Each logged change is user data, operation, database, table and row id, so u18mainitems1
        // is an INSERT of row 1. The WHERE id > 0 matters, because SQLite reports no per-row
        // changes when a DELETE without WHERE empties a table. Row id 1 returns each time because
        // the table is empty again before each insert.
        object?[] seen = Run("local log = {}" +
            " db:update_hook(function(u, op, d, t, id) log[#log + 1] = u .. op .. d .. t .. id end, 'u')" +
            " db:commit_hook(function(u) log[#log + 1] = 'commit' .. u end, '!')" +
            " db:rollback_hook(function(u) log[#log + 1] = 'rollback' .. u end, '?')" +
            " db:exec(\"INSERT INTO items (name) VALUES ('a'); UPDATE items SET name = 'b'; DELETE FROM items WHERE id > 0\")" +
            " db:exec(\"BEGIN; INSERT INTO items (name) VALUES ('c'); ROLLBACK\")" +
            " db:commit_hook(function() return true end)" +
            " local rc = db:exec(\"INSERT INTO items (name) VALUES ('d')\")" +
            " db:update_hook(nil) db:commit_hook(nil) db:rollback_hook(nil)" +
            " local n = first(db:urows('SELECT count(*) FROM items')) return table.concat(log, ' '), rc, n");
        Assert.Equal("u18mainitems1 commit! u23mainitems1 commit! u9mainitems1 commit! u18mainitems1 rollback? u18mainitems1 rollback?", seen[0]);
        // The second commit hook returns true, which turns the commit into a rollback: exec gives
        // 19, the rollback hook is logged, and the table holds 0 rows.
        Assert.Equal(new object?[] { 19L, 0L }, seen[1..]);
        Assert.Equal(new object?[] { 18L, 23L, 9L }, Run("return sqlite3.INSERT, sqlite3.UPDATE, sqlite3.DELETE"));
    }

    [Fact]
    public void TraceAndProgressHandlersRun()
    {
        Assert.Equal("SELECT 42", Run("local seen db:trace(function(u, sql) seen = sql end) db:exec('SELECT 42') db:trace(nil) return seen")[0]);
        // The handler is called after each single virtual machine instruction and receives true as
        // its user data. Its result 1 interrupts the query with 9, while a result of 0 lets a
        // query finish.
        Assert.Equal(new object?[] { 9L, true }, Run("local called = false db:progress_handler(1, function(u) called = u return 1 end, true)" +
            " local rc = db:exec('WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c LIMIT 1000) SELECT count(*) FROM c') db:progress_handler(1, nil) return rc, called"));
        Assert.Equal(0L, Run("db:progress_handler(1, function() return 0 end) local rc = db:exec('SELECT 1') db:progress_handler(1, nil) return rc")[0]);
    }

    [Fact]
    public void ABusyHandlerDecidesWhetherToRetry()
    {
        env["path"] = Path.Combine(folder, "busy.db");
        // a holds an exclusive lock, so the SELECT on b calls the handler with 0, 1 and 2. n < 2
        // is true twice, asking for another try, then false, and exec gives up with 5, BUSY. After
        // the COMMIT the same SELECT returns 0.
        object?[] result = Run("local a = sqlite3.open(path) local b = sqlite3.open(path) a:exec('CREATE TABLE t (x)')" +
            " a:exec('BEGIN EXCLUSIVE') local tries = {} b:busy_handler(function(u, n) tries[#tries + 1] = u .. n return n < 2 end, 'try')" +
            " local rc = b:exec('SELECT * FROM t') b:busy_handler() a:exec('COMMIT') local after = b:exec('SELECT * FROM t') a:close() b:close()" +
            " return rc, table.concat(tries, ','), after");
        Assert.Equal(new object?[] { 5L, "try0,try1,try2", 0L }, result);
    }

    // ---- backup, pointers, extensions, constants ----

    [Fact]
    public void OnlineBackupCopiesADatabase()
    {
        Run("db:exec(\"INSERT INTO items (name) VALUES ('a'), ('b')\") copy = sqlite3.open_memory()");
        // step(-1) copies the remaining pages in one go and returns 101, DONE, so remaining is 0.
        // first leaves its urows statement open on copy, and SQLite does not back up into a
        // database that is being read; the later close_vm(true) clears that statement away.
        object?[] result = Run("local b = sqlite3.backup_init(copy, 'main', db, 'main') local rc = b:step(-1)" +
            " local left, pages = b:remaining(), b:pagecount() local done = b:finish() return rc, left, pages > 0, done, first(copy:urows('SELECT count(*) FROM items'))");
        Assert.Equal(new object?[] { 101L, 0L, true, 0L, 2L }, result);
        Assert.Null(Run("return sqlite3.backup_init(copy, 'main', copy, 'main')")[0]);
        Assert.Contains("attempt to use closed sqlite backup", Caught("copy:close_vm(true) local b = sqlite3.backup_init(copy, 'main', db, 'main') b:finish() b:step(1)"));
        // The backup is still unfinished when its source closes. Closing both databases must work
        // in that state, with copy:close() returning 0.
        Assert.Equal(0L, Run("local b = sqlite3.backup_init(copy, 'main', db, 'main') b:step(1) db:close() return copy:close()")[0]);
    }

    [Fact]
    public void PointersComeOnlyFromLiveDatabasesOfThisEnvironment()
    {
        // The row is inserted through db and counted through same. An in-memory database is
        // visible only to its own connection, so the 1 proves that both objects share it.
        Assert.Equal(new object?[] { true, 1L }, Run("local p = db:get_ptr() local same = sqlite3.open_ptr(p) db:exec('INSERT INTO items (name) VALUES (1)')" +
            " return type(p) == 'userdata', first(same:urows('SELECT count(*) FROM items'))"));
        Assert.Contains("not a handle of an open database", Caught("sqlite3.open_ptr(12345)"));
        Assert.Contains("not a handle of an open database", Caught("local d = sqlite3.open_memory() local p = d:get_ptr() d:close() sqlite3.open_ptr(p)"));
        // The pointer belongs to a database that is still open, but in another environment, and it
        // must be refused all the same. Run and Caught work on env, so the second environment has
        // to run its own pcall.
        using var other = new LuaEnvironment();
        other.AddBuildin("lsqlite3", LuaSqlite3.Open);
        other["p"] = Run("return db:get_ptr()")[0];
        Assert.Contains("not a handle of an open database", (string)other.DoString("local ok, m = pcall(require('lsqlite3').open_ptr, p) return m")[0]!);
    }

    [Fact]
    public void ExtensionsAreRefused()
    {
        // Naming a library raises, while the call without arguments returns true. The SQL function
        // load_extension is a separate route to the same feature and must fail too.
        Assert.Contains("load_extension is disabled: scripts may not load native code", Caught("db:load_extension('/usr/lib/libx.so')"));
        Assert.Equal(true, Run("return db:load_extension()")[0]);
        Assert.Equal(1L, Run("return db:exec(\"SELECT load_extension('/usr/lib/libx.so')\")")[0]);
    }

    /// <summary>
    /// Several families of constants reuse the same numbers, for example ABORT and BLOB are both 4,
    /// so a name must be checked against its own value. The int literals are widened to long, the
    /// type in which Lua integers arrive.
    /// </summary>
    [Theory]
    [InlineData("OK", 0)]
    [InlineData("ABORT", 4)]
    [InlineData("INTERRUPT", 9)]
    [InlineData("NOTADB", 26)]
    [InlineData("ROW", 100)]
    [InlineData("DONE", 101)]
    [InlineData("INTEGER", 1)]
    [InlineData("FLOAT", 2)]
    [InlineData("TEXT", 3)]
    [InlineData("BLOB", 4)]
    [InlineData("NULL", 5)]
    [InlineData("CREATE_TABLE", 2)]
    [InlineData("SAVEPOINT", 32)]
    [InlineData("OPEN_SHAREDCACHE", 0x20000)]
    public void ConstantsHaveSqlitesValues(string name, long value) => Assert.Equal(value, Run($"return sqlite3.{name}")[0]);

    [Fact]
    public void VersionsAndTexts()
    {
        Assert.Equal("0.9.6", Run("return sqlite3.lversion()")[0]);
        Assert.Equal(new object?[] { "sqlite database", "sqlite statement" }, Run("return tostring(db), tostring(db:prepare('SELECT 1'))"));
    }

    // The per-row methods raise their failures from allocations of their own; at the heap's cap those must not
    // fail inside the entry, where a Lua error would unwind managed frames.
    [Fact]
    public void APerRowMethodFailsCleanlyWhileTheHeapIsAtItsCap()
    {
        // The statement and the table keep are made before the limit of 16 MiB is set, so the
        // setup itself does not run into it. keep is global and holds what the fill allocates,
        // which stops a collection from freeing it.
        env.DoString("s = db:prepare('INSERT INTO items (name) VALUES (?)') keep = {}");
        env.HeapLimit = 16L << 20;
        // One chunk, compiled before the heap fills: large tables, then the smallest ones for what is left, then a
        // failing bind with no garbage for an emergency collection to free.
        Assert.Equal(false, env.DoString(
            "local fill = function() for i = 1, 1e8 do keep[i] = { i } end end" +
            " local top = function() while true do chain = { chain } end end local bind = s.bind" +
            " return (pcall(function() pcall(fill) pcall(top) return bind(s, 9, 'x') end))")[0]);
        // Dropping both globals makes the filling collectable. The same wrong index must then give
        // its normal message and a valid bind must return 0, which shows that the failure at the
        // cap did not damage the statement.
        env.DoString("keep = nil chain = nil");
        env.CollectGarbage();
        Assert.Contains("bind index out of range [1..1]", Caught("s:bind(9, 'x')"));
        Assert.Equal(1L, env.DoString("return s:bind(1, 'ok') + 1")[0]);
    }

    [Theory]
    [InlineData("function", "db:create_function('f', 1, function(ctx, v) ctx:result(1) end)", "SELECT f(big) FROM wide")]
    [InlineData("collation", "db:create_collation('c', function(a, b) return 0 end)", "SELECT big FROM wide ORDER BY big COLLATE c")]
    [InlineData("trace", "db:trace(function(u, sql) end)", "SELECT 1 -- BIG")]
    public void ACallbackOfAStepLeavesTheDatabaseWholeWhileTheHeapIsAtItsCap(string _, string register, string sql)
    {
        // The callback's argument is larger than anything an emergency collection could free.
        env["sql"] = sql;
        // The cast turns 300000 zero bytes into one large text for the function and collation
        // rows, and the row 'b' gives the collation something to compare it with. For trace the
        // size comes from replacing BIG in the SQL. The parentheses around gsub drop its second
        // result, the count, which prepare would otherwise receive.
        env.DoString("db:exec(\"CREATE TABLE wide (big); INSERT INTO wide VALUES (CAST(zeroblob(300000) AS TEXT)), ('b')\")" +
            register + " s = db:prepare((sql:gsub('BIG', string.rep('y', 300000)))) keep = {}");
        env.HeapLimit = 16L << 20;
        // Filling with strings of about 1000 bytes leaves gaps far too small for a 300000-byte
        // argument. How step ends is not checked here, only the state it leaves behind. s.step is
        // looked up beforehand, so the call needs no lookup once the heap is full.
        env.DoString("local fill = function() for i = 1, 1e8 do keep[i] = string.rep('x', 1000) .. i end end" +
            " local step = s.step return pcall(function() pcall(fill) return step(s) end)");
        env.DoString("keep = nil");
        env.CollectGarbage();
        // With memory available again, the statement must run to its end and finalize, and the
        // same SQL and the close must each return 0. An error left over from the step at the cap
        // would show up in one of the three.
        Assert.Equal(new object?[] { 0L, 0L, 0L }, env.DoString("s:reset() while s:step() == sqlite3.ROW do end return s:finalize(), db:exec(sql), db:close()"));
    }

    [Theory]
    [InlineData("local s = db:prepare('SELECT zeroblob(100000000)') s:step() return s:get_value(0)")]
    [InlineData("for v in db:urows('SELECT zeroblob(100000000)') do return v end")]
    [InlineData("for r in db:nrows('SELECT zeroblob(100000000) AS v') do return r.v end")]
    [InlineData("db:exec('SELECT zeroblob(100000000)', function(u, n, v) keep = v return 0 end)")]
    public void ValuesSqliteMakesCountAgainstTheHeapCap(string code)
    {
        // SQLite makes a large value from a short text: pushed whole, it would take the Lua heap far past its cap.
        env.HeapLimit = 64L << 20;
        Assert.EndsWith("not enough memory", Caught(code));
        env.CollectGarbage();
        // A value of 100000 bytes fits, so the environment must still work after the failure and
        // deliver it whole.
        Assert.Equal(100000L, Run("local s = db:prepare('SELECT zeroblob(100000)') s:step() local v = s:get_value(0) s:finalize() return #v")[0]);
    }

    /// <summary>
    /// The inner pcall catches the error, and assert(not ok) makes the test fail when the code does
    /// not raise. The message may begin with a script position, so callers compare only a part of
    /// it. The code is placed on one line before the closing end, so it must not finish with a Lua
    /// line comment.
    /// </summary>
    private string Caught(string code) =>
        (string)env.DoString($"local ok, message = pcall(function() {code} end) assert(not ok) return message")[0]!;
}
