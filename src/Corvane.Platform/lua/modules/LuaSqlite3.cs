using System.Runtime.CompilerServices;
using SQLitePCL;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// The built-in module "lsqlite3" on SQLite's C API: <c>open(path[, flags])</c>, <c>open_memory()</c>,
/// <c>version()</c>, <c>complete(sql)</c>, the result codes (<c>OK</c>, <c>ROW</c>, <c>DONE</c>, ...) and open flags;
/// databases with <c>exec</c>, <c>prepare</c>, <c>nrows</c>/<c>rows</c>/<c>urows</c>, <c>close</c>, <c>errcode</c>,
/// <c>errmsg</c>, <c>last_insert_rowid</c>, <c>changes</c>; statements with <c>bind</c>, <c>bind_values</c>,
/// <c>bind_names</c>, <c>step</c>, <c>get_values</c>, <c>get_named_values</c>, <c>rows</c>, <c>reset</c>,
/// <c>finalize</c>. Values reach SQL only as bound parameters: integers as integers, floats as reals, strings as
/// text byte for byte, booleans as 1 and 0, nil as NULL.
/// </summary>
public static class LuaSqlite3
{
    private static readonly Lazy<bool> initialized = new(() =>
    {
        Batteries_V2.Init();
        return true;
    });

    private static readonly ConditionalWeakTable<LuaEnvironment, Iterators> opened = new();

    private static readonly (string Name, int Code)[] codes =
    [
        ("OK", 0), ("ERROR", 1), ("INTERNAL", 2), ("PERM", 3), ("ABORT", 4), ("BUSY", 5), ("LOCKED", 6),
        ("NOMEM", 7), ("READONLY", 8), ("INTERRUPT", 9), ("IOERR", 10), ("CORRUPT", 11), ("NOTFOUND", 12),
        ("FULL", 13), ("CANTOPEN", 14), ("PROTOCOL", 15), ("EMPTY", 16), ("SCHEMA", 17), ("TOOBIG", 18),
        ("CONSTRAINT", 19), ("MISMATCH", 20), ("MISUSE", 21), ("NOLFS", 22), ("FORMAT", 24), ("RANGE", 25),
        ("NOTADB", 26), ("ROW", 100), ("DONE", 101),
        ("OPEN_READONLY", 0x1), ("OPEN_READWRITE", 0x2), ("OPEN_CREATE", 0x4), ("OPEN_URI", 0x40),
        ("OPEN_MEMORY", 0x80), ("OPEN_NOMUTEX", 0x8000), ("OPEN_FULLMUTEX", 0x10000),
        ("OPEN_SHAREDCACHE", 0x20000), ("OPEN_PRIVATECACHE", 0x40000),
    ];

    /// <summary>The opener for <see cref="LuaEnvironment.AddBuildin(string, LuaEntry)"/>.</summary>
    public static int Open(LuaCall call)
    {
        _ = initialized.Value;
        var env = call.Environment;
        var iterators = opened.GetValue(env, Register);
        var module = env.NewTable();
        module["open"] = env.CreateFunction(OpenFile, "lsqlite3.open");
        module["open_memory"] = env.CreateFunction(c => OpenPath(c, ":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE), "lsqlite3.open_memory");
        module["version"] = env.CreateFunction(c => c.Return(raw.sqlite3_libversion().utf8_to_string()), "lsqlite3.version");
        module["lversion"] = env.CreateFunction(c => c.Return("0.9.6"), "lsqlite3.lversion");
        module["complete"] = env.CreateFunction(c => c.Return(raw.sqlite3_complete(utf8z.FromString(c.Arg<string>(1) ?? "")) != 0), "lsqlite3.complete");
        foreach (var (name, code) in codes) module[name] = code;
        _ = iterators;
        return call.Return(module);
    }

    /// <summary>The shared iterator functions of the row loops, made once per environment.</summary>
    private sealed class Iterators(LuaEnvironment env)
    {
        public LuaFunction Named { get; } = env.CreateFunction(c => Next(c, RowShape.Named), "lsqlite3.nrows");
        public LuaFunction Listed { get; } = env.CreateFunction(c => Next(c, RowShape.Listed), "lsqlite3.rows");
        public LuaFunction Unpacked { get; } = env.CreateFunction(c => Next(c, RowShape.Unpacked), "lsqlite3.urows");
    }

    private enum RowShape { Named, Listed, Unpacked }

    private static Iterators Register(LuaEnvironment env)
    {
        env.RegisterClass<SqliteDatabase>(c => c
            .Method("isopen", (SqliteDatabase db) => db.Handle is not null)
            .Method("close", (SqliteDatabase db) => db.Close())
            .Method("errcode", (SqliteDatabase db) => raw.sqlite3_errcode(db.Open))
            .Method("error_code", (SqliteDatabase db) => raw.sqlite3_errcode(db.Open))
            .Method("errmsg", (SqliteDatabase db) => raw.sqlite3_errmsg(db.Open).utf8_to_string())
            .Method("error_message", (SqliteDatabase db) => raw.sqlite3_errmsg(db.Open).utf8_to_string())
            .Method("last_insert_rowid", (SqliteDatabase db) => raw.sqlite3_last_insert_rowid(db.Open))
            .Method("changes", (SqliteDatabase db) => raw.sqlite3_changes(db.Open))
            .Method("total_changes", (SqliteDatabase db) => raw.sqlite3_total_changes(db.Open))
            .Method("busy_timeout", (SqliteDatabase db, int ms) => raw.sqlite3_busy_timeout(db.Open, ms))
            .RawMethod("exec", Exec)
            .RawMethod("prepare", Prepare)
            .RawMethod("nrows", c => Loop(c, RowShape.Named))
            .RawMethod("rows", c => Loop(c, RowShape.Listed))
            .RawMethod("urows", c => Loop(c, RowShape.Unpacked)));
        env.RegisterClass<SqliteStatement>(c => c
            .Method("isopen", (SqliteStatement s) => s.Handle is not null)
            .Method("step", (SqliteStatement s) => raw.sqlite3_step(s.Open))
            .Method("reset", (SqliteStatement s) => raw.sqlite3_reset(s.Open))
            .Method("finalize", (SqliteStatement s) => s.Finalize())
            .Method("columns", (SqliteStatement s) => raw.sqlite3_column_count(s.Open))
            .Method("bind_parameter_count", (SqliteStatement s) => raw.sqlite3_bind_parameter_count(s.Open))
            .Method("bind_parameter_name", (SqliteStatement s, int n) => raw.sqlite3_bind_parameter_name(s.Open, n).utf8_to_string())
            .Method("get_name", (SqliteStatement s, int n) => raw.sqlite3_column_name(s.Open, n).utf8_to_string())
            .Method("last_insert_rowid", (SqliteStatement s) => raw.sqlite3_last_insert_rowid(s.Database.Open))
            .RawMethod("bind", c =>
            {
                var s = c.Self<SqliteStatement>();
                return c.Return(Bind(c, s.Open, c.Arg<int>(2), 3));
            })
            .RawMethod("bind_blob", c =>
            {
                var s = c.Self<SqliteStatement>();
                return c.Return(raw.sqlite3_bind_blob(s.Open, c.Arg<int>(2), c.Arg<byte[]>(3) ?? []));
            })
            .RawMethod("bind_values", BindValues)
            .RawMethod("bind_names", BindNames)
            .RawMethod("get_value", c =>
            {
                var s = c.Self<SqliteStatement>();
                PushColumn(c.State, s.Open, c.Arg<int>(2));
                return 1;
            })
            .RawMethod("get_values", c => PushRow(c, c.Self<SqliteStatement>().Open, RowShape.Listed))
            .RawMethod("get_named_values", c => PushRow(c, c.Self<SqliteStatement>().Open, RowShape.Named))
            .RawMethod("get_uvalues", c => PushRow(c, c.Self<SqliteStatement>().Open, RowShape.Unpacked))
            .RawMethod("get_names", c => PushNames(c, packed: true))
            .RawMethod("get_unames", c => PushNames(c, packed: false))
            .RawMethod("nrows", c => StatementLoop(c, RowShape.Named))
            .RawMethod("rows", c => StatementLoop(c, RowShape.Listed))
            .RawMethod("urows", c => StatementLoop(c, RowShape.Unpacked)));
        return new Iterators(env);
    }

    private static int OpenFile(LuaCall call)
    {
        string path = call.Arg<string>(1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        int flags = call.ArgOr(2, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE);
        return OpenPath(call, path, flags);
    }

    private static int OpenPath(LuaCall call, string path, int flags)
    {
        int rc = raw.sqlite3_open_v2(path, out var handle, flags, null);
        if (rc == raw.SQLITE_OK) return call.Return(new SqliteDatabase(handle));
        string message = handle is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(handle).utf8_to_string();
        handle?.Dispose();
        lua_pushnil(call.State);
        return 1 + call.Return(rc, message);
    }

    /// <summary>db:exec(sql[, callback[, data]]): runs every statement of the text; the callback gets
    /// (data, column count, values, names) per row and stops the run by returning anything but 0 or nil.</summary>
    private static int Exec(LuaCall call)
    {
        var db = call.Self<SqliteDatabase>();
        byte[] sql = call.Arg<byte[]>(2) ?? throw new LuaArgumentException(2, "string expected, got nil");
        var callback = call.IsNil(3) ? null : call.Arg<LuaFunction>(3);
        object? data = call.Arg<object?>(4);
        ReadOnlySpan<byte> rest = sql;
        while (true)
        {
            rest = rest.TrimStart(" \t\r\n;"u8);
            if (rest.IsEmpty) return call.Return(raw.SQLITE_OK);
            int rc = raw.sqlite3_prepare_v2(db.Open, rest, out var statement, out var tail);
            if (rc != raw.SQLITE_OK) return call.Return(rc);
            rest = tail;
            if (statement is null) continue;
            using (statement)
            {
                while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
                {
                    if (callback is null) continue;
                    var (count, values, names) = RowTables(call.Environment, statement);
                    object?[] answer = callback.Call(data, count, values, names);
                    values.Dispose();
                    names.Dispose();
                    if (answer is [long stop, ..] && stop != 0 || answer is [double real, ..] && real != 0)
                        return call.Return(raw.SQLITE_ABORT);
                }
                if (rc != raw.SQLITE_DONE) return call.Return(rc);
            }
        }
    }

    private static (int Count, LuaTable Values, LuaTable Names) RowTables(LuaEnvironment env, sqlite3_stmt statement)
    {
        var values = env.NewTable();
        var names = env.NewTable();
        int count = raw.sqlite3_column_count(statement);
        for (int i = 0; i < count; i++)
        {
            values[(long)i + 1] = ColumnValue(statement, i);
            names[(long)i + 1] = raw.sqlite3_column_name(statement, i).utf8_to_string();
        }
        return (count, values, names);
    }

    private static object? ColumnValue(sqlite3_stmt statement, int column) => raw.sqlite3_column_type(statement, column) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, column),
        raw.SQLITE_NULL => null,
        _ => raw.sqlite3_column_blob(statement, column).ToArray(),
    };

    /// <summary>db:prepare(sql): the statement, or nil, the result code and the message.</summary>
    private static int Prepare(LuaCall call)
    {
        var db = call.Self<SqliteDatabase>();
        byte[] sql = call.Arg<byte[]>(2) ?? throw new LuaArgumentException(2, "string expected, got nil");
        int rc = raw.sqlite3_prepare_v2(db.Open, sql, out var statement);
        if (rc != raw.SQLITE_OK || statement is null)
        {
            statement?.Dispose();
            if (rc == raw.SQLITE_OK) rc = raw.SQLITE_MISUSE;
            lua_pushnil(call.State);
            return 1 + call.Return(rc, raw.sqlite3_errmsg(db.Open).utf8_to_string());
        }
        return call.Return(db.Track(new SqliteStatement(db, statement)));
    }

    /// <summary>db:nrows(sql) and its kin: a statement made for the loop and finalized when it ends.</summary>
    private static int Loop(LuaCall call, RowShape shape)
    {
        var db = call.Self<SqliteDatabase>();
        byte[] sql = call.Arg<byte[]>(2) ?? throw new LuaArgumentException(2, "string expected, got nil");
        int rc = raw.sqlite3_prepare_v2(db.Open, sql, out var statement);
        if (rc != raw.SQLITE_OK || statement is null)
        {
            statement?.Dispose();
            throw new InvalidOperationException(raw.sqlite3_errmsg(db.Open).utf8_to_string());
        }
        return PushLoop(call, shape, db.Track(new SqliteStatement(db, statement) { FinalizeAtEnd = true }));
    }

    private static int StatementLoop(LuaCall call, RowShape shape) =>
        PushLoop(call, shape, call.Self<SqliteStatement>());

    private static int PushLoop(LuaCall call, RowShape shape, SqliteStatement statement)
    {
        var iterators = opened.GetValue(call.Environment, Register);
        var function = shape switch
        {
            RowShape.Named => iterators.Named,
            RowShape.Listed => iterators.Listed,
            _ => iterators.Unpacked,
        };
        return call.Return(function, statement);
    }

    /// <summary>One step of a row loop: (statement) -> the row, or nothing when done.</summary>
    private static int Next(LuaCall call, RowShape shape)
    {
        var statement = call.Arg<SqliteStatement>(1);
        if (statement.Handle is null) return 0;
        int rc = raw.sqlite3_step(statement.Handle);
        if (rc == raw.SQLITE_ROW) return PushRow(call, statement.Handle, shape);
        string? failure = rc == raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(statement.Database.Open).utf8_to_string();
        if (statement.FinalizeAtEnd) statement.Finalize();
        if (failure is not null) throw new InvalidOperationException(failure);
        return 0;
    }

    private static int PushRow(LuaCall call, sqlite3_stmt statement, RowShape shape)
    {
        IntPtr L = call.State;
        int count = raw.sqlite3_column_count(statement);
        if (shape == RowShape.Unpacked)
        {
            call.Reserve(count);
            for (int i = 0; i < count; i++) PushColumn(L, statement, i);
            return count;
        }
        LuaEnvironment.EnsureStack(L, 3);
        lua_createtable(L, shape == RowShape.Listed ? count : 0, shape == RowShape.Named ? count : 0);
        for (int i = 0; i < count; i++)
        {
            if (shape == RowShape.Named) PushString(L, raw.sqlite3_column_name(statement, i).utf8_to_string());
            PushColumn(L, statement, i);
            if (shape == RowShape.Named) lua_rawset(L, -3);
            else lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    private static void PushColumn(IntPtr L, sqlite3_stmt statement, int column)
    {
        switch (raw.sqlite3_column_type(statement, column))
        {
            case raw.SQLITE_INTEGER:
                lua_pushinteger(L, raw.sqlite3_column_int64(statement, column));
                break;
            case raw.SQLITE_FLOAT:
                lua_pushnumber(L, raw.sqlite3_column_double(statement, column));
                break;
            case raw.SQLITE_NULL:
                lua_pushnil(L);
                break;
            default:
                PushBytes(L, raw.sqlite3_column_blob(statement, column));
                break;
        }
    }

    private static int PushNames(LuaCall call, bool packed)
    {
        var statement = call.Self<SqliteStatement>().Open;
        IntPtr L = call.State;
        int count = raw.sqlite3_column_count(statement);
        call.Reserve(count + 1);
        if (packed) lua_createtable(L, count, 0);
        for (int i = 0; i < count; i++)
        {
            PushString(L, raw.sqlite3_column_name(statement, i).utf8_to_string());
            if (packed) lua_rawseti(L, -2, i + 1);
        }
        return packed ? 1 : count;
    }

    /// <summary>stmt:bind_values(v1, ...): exactly one value per parameter.</summary>
    private static int BindValues(LuaCall call)
    {
        var statement = call.Self<SqliteStatement>().Open;
        int given = call.Count - 1;
        int expected = raw.sqlite3_bind_parameter_count(statement);
        if (given != expected)
            throw new InvalidOperationException($"incorrect number of parameters to bind ({given} given, {expected} to bind)");
        for (int i = 1; i <= expected; i++)
        {
            int rc = Bind(call, statement, i, i + 1);
            if (rc != raw.SQLITE_OK) return call.Return(rc);
        }
        return call.Return(raw.SQLITE_OK);
    }

    /// <summary>stmt:bind_names(t): a named parameter (:name, $name, @name) takes t.name, an unnamed one t[index].</summary>
    private static int BindNames(LuaCall call)
    {
        var statement = call.Self<SqliteStatement>().Open;
        IntPtr L = call.State;
        if (lua_type(L, 2) != TypeTable) throw new LuaArgumentException(2, $"table expected, got {call.DescribeArgument(2)}");
        lua_settop(L, 2);
        int count = raw.sqlite3_bind_parameter_count(statement);
        for (int i = 1; i <= count; i++)
        {
            string? name = raw.sqlite3_bind_parameter_name(statement, i).utf8_to_string();
            if (name is [':' or '$' or '@', ..]) PushString(L, name[1..]);
            else lua_pushinteger(L, i);
            lua_rawget(L, 2);
            int rc = Bind(call, statement, i, 3);
            Pop(L, 1);
            if (rc != raw.SQLITE_OK) return call.Return(rc);
        }
        return call.Return(raw.SQLITE_OK);
    }

    private static int Bind(LuaCall call, sqlite3_stmt statement, int parameter, int index)
    {
        IntPtr L = call.State;
        switch (lua_type(L, index))
        {
            case TypeNone or TypeNil:
                return raw.sqlite3_bind_null(statement, parameter);
            case TypeBoolean:
                return raw.sqlite3_bind_int64(statement, parameter, lua_toboolean(L, index));
            case TypeNumber:
                return lua_isinteger(L, index) != 0
                    ? raw.sqlite3_bind_int64(statement, parameter, lua_tointegerx(L, index, out _))
                    : raw.sqlite3_bind_double(statement, parameter, lua_tonumberx(L, index, out _));
            case TypeString:
                return raw.sqlite3_bind_text(statement, parameter, ToBytes(L, index)!);
            default:
                throw new LuaArgumentException(index, $"cannot bind a {TypeName(lua_type(L, index))} value");
        }
    }

    internal sealed class SqliteDatabase(sqlite3 handle)
    {
        // Held weakly: a statement the script dropped is finalized by its own handle.
        private readonly ConditionalWeakTable<SqliteStatement, object?> statements = new();

        public sqlite3? Handle { get; private set; } = handle;

        public sqlite3 Open => Handle ?? throw new InvalidOperationException("attempt to use closed sqlite database");

        public SqliteStatement Track(SqliteStatement statement)
        {
            statements.AddOrUpdate(statement, null);
            return statement;
        }

        public void Forget(SqliteStatement statement) => statements.Remove(statement);

        /// <summary>Finalizes the statements still open on it, then closes it.</summary>
        public int Close()
        {
            var db = Open;
            foreach (var statement in statements.Select(pair => pair.Key).ToArray())
                if (statement.Handle is not null) statement.Finalize();
            int rc = raw.sqlite3_close_v2(db);
            db.Dispose();
            Handle = null;
            return rc;
        }

        public override string ToString() => Handle is null ? "sqlite database (closed)" : "sqlite database";
    }

    internal sealed class SqliteStatement(SqliteDatabase database, sqlite3_stmt handle)
    {
        public SqliteDatabase Database { get; } = database;

        public sqlite3_stmt? Handle { get; private set; } = handle;

        public bool FinalizeAtEnd { get; init; }

        public sqlite3_stmt Open => Handle ?? throw new InvalidOperationException("attempt to use closed sqlite statement");

        public int Finalize()
        {
            var statement = Open;
            int rc = raw.sqlite3_finalize(statement);
            statement.Dispose();
            Handle = null;
            Database.Forget(this);
            return rc;
        }

        public override string ToString() => Handle is null ? "sqlite statement (closed)" : "sqlite statement";
    }
}
