/*
 * Gives Lua scripts the methods of a prepared SQLite statement and holds the statement object
 * behind them. StatementMethods joins the native step, reset and bind entries with lambdas that
 * take the statement from argument 1, check its state, and turn columns, names or types into Lua
 * values. For row loops, StatementLoop hands Lua an iterator and the statement, while Next
 * performs one turn by stepping and pushing the row through PushRow. Values go the other way
 * through BindOne. SqliteStatement's handle, hasRow and Running decide what is allowed at a given
 * moment: values can be read only after a step that returned SQLITE_ROW.
 */
using SQLitePCL;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

public static partial class LuaSqlite3
{
    /// <summary>
    /// StatementLoop uses the numeric value (Named 0, Listed 1, Unpacked 2) as an index into
    /// state.Iterators, so the order here must match the order in which that array is filled.
    /// </summary>
    private enum RowShape { Named, Listed, Unpacked }

    private static List<LuaMethod> StatementMethods(State state)
    {
        var kit = state.Kit;
        // Fetches the statement but does not check that it is open, which lets isopen answer for a
        // closed one; the other lambdas add Usable, WithRow or FinalizeChecked as they need.
        SqliteStatement S(LuaCall c) => kit.Get<SqliteStatement>(c.State, 1, "sqlite statement");
        // These delegates are held in locals because each is registered under two names, such as
        // get_values and idata; a change to one alters both methods.
        LuaEntry values = c => PushRow(c, S(c).WithRow(), RowShape.Listed);
        LuaEntry names = c => PushNames(c, S(c).Usable(), packed: true, types: false);
        LuaEntry types = c => PushNames(c, S(c).Usable(), packed: true, types: true);
        LuaEntry namedValues = c => PushRow(c, S(c).WithRow(), RowShape.Named);
        LuaEntry namedTypes = c => PushNamedTypes(c, S(c).Usable());
        return
        [
            .. NativeStatementMethods(state),
            ("isopen", c => c.Return(S(c).Handle is not null), LuaGlue.One),
            ("finalize", c => c.Return(S(c).FinalizeChecked()), LuaGlue.One),
            ("columns", c => c.Return(raw.sqlite3_column_count(S(c).Usable())), LuaGlue.One),
            ("bind_blob", c =>
            {
                var s = S(c);
                // Binding is refused while SQLite is running the statement, hence binds: true; the
                // lambdas that only read metadata leave it out.
                var native = s.Usable(binds: true);
                if (lua_type(c.State, 3) is not (TypeString or TypeNumber)) throw new LuaArgumentException(3, $"string expected, got {TypeName(lua_type(c.State, 3))}");
                return c.Return(raw.sqlite3_bind_blob(native, (int)CheckInteger(c, 2), StringSpan(c.State, 3)));
            }, LuaGlue.One),
            ("bind_names", c => c.Return(BindNames(c, S(c))), LuaGlue.One),
            ("bind_parameter_count", c => c.Return(raw.sqlite3_bind_parameter_count(S(c).Usable())), LuaGlue.One),
            ("bind_parameter_name", c =>
            {
                PushText(c.State, raw.sqlite3_bind_parameter_name(S(c).Usable(), (int)CheckInteger(c, 2)));
                return 1;
            }, LuaGlue.One),
            ("get_value", c =>
            {
                var native = S(c).WithRow();
                // The limit is the data count of the current row, whereas get_name and get_type
                // use the column count, which is known without a row.
                int column = CheckColumn(c, native, raw.sqlite3_data_count(native));
                PushColumn(c.Environment, c.State, native, column);
                return 1;
            }, LuaGlue.One),
            ("get_values", values, LuaGlue.One),
            ("get_named_values", namedValues, LuaGlue.One),
            ("get_uvalues", c => PushRow(c, S(c).WithRow(), RowShape.Unpacked), LuaGlue.Many),
            ("get_name", c =>
            {
                var native = S(c).Usable();
                PushText(c.State, raw.sqlite3_column_name(native, CheckColumn(c, native, raw.sqlite3_column_count(native))));
                return 1;
            }, LuaGlue.One),
            ("get_names", names, LuaGlue.One),
            ("get_unames", c => PushNames(c, S(c).Usable(), packed: false, types: false), LuaGlue.Many),
            ("get_type", c =>
            {
                var native = S(c).Usable();
                PushText(c.State, raw.sqlite3_column_decltype(native, CheckColumn(c, native, raw.sqlite3_column_count(native))));
                return 1;
            }, LuaGlue.One),
            ("get_types", types, LuaGlue.One),
            ("get_utypes", c => PushNames(c, S(c).Usable(), packed: false, types: true), LuaGlue.Many),
            ("get_named_types", namedTypes, LuaGlue.One),
            ("nrows", c => StatementLoop(c, state, RowShape.Named), LuaGlue.Many),
            ("rows", c => StatementLoop(c, state, RowShape.Listed), LuaGlue.Many),
            ("urows", c => StatementLoop(c, state, RowShape.Unpacked), LuaGlue.Many),
            ("last_insert_rowid", c => c.Return(raw.sqlite3_last_insert_rowid(S(c).Database.Usable())), LuaGlue.One),
            ("idata", values, LuaGlue.One),
            ("inames", names, LuaGlue.One),
            ("itypes", types, LuaGlue.One),
            ("data", namedValues, LuaGlue.One),
            ("type", namedTypes, LuaGlue.One),
        ];
    }

    /// <summary>
    /// Reads a zero-based column index from argument 2: with 3 columns, 0 to 2 pass and 3 throws;
    /// with none, every index throws. The range test is made on the long, before the cast, so
    /// 4294967296 is rejected instead of wrapping to 0.
    /// </summary>
    private static int CheckColumn(LuaCall call, sqlite3_stmt native, int count)
    {
        long column = CheckInteger(call, 2);
        if (column < 0 || column >= count) throw new InvalidOperationException($"index out of range [0..{count - 1}]");
        return (int)column;
    }

    /// <summary>
    /// Returns the iterator function and the statement, the first two values a generic for expects;
    /// Lua then passes the statement back as argument 1 on each turn. Nothing is stepped here, but
    /// a closed statement throws at once, before the loop begins.
    /// </summary>
    private static int StatementLoop(LuaCall call, State state, RowShape shape)
    {
        IntPtr L = call.State;
        state.Kit.Get<SqliteStatement>(L, 1, "sqlite statement").Usable();
        LuaEnvironment.EnsureStack(L, 2);
        lua_rawgeti(L, RegistryIndex, state.Iterators[(int)shape]);
        lua_pushvalue(L, 1);
        return 2;
    }

    /// <summary>One step of a row loop: (statement) -> the row, or nothing when done; a failure raises its message.</summary>
    private static int Next(LuaCall call, State state, RowShape shape)
    {
        IntPtr L = call.State;
        var statement = state.Kit.Get<SqliteStatement>(L, 1, "sqlite statement");
        // A statement finalized by the loop body, or by the end of an earlier loop, ends the loop
        // quietly instead of raising an error.
        if (statement.Handle is null) return 0;
        int rc = statement.Step();
        if (rc == raw.SQLITE_ROW) return PushRow(call, statement.Handle, shape);
        // The message belongs to the connection and later SQLite calls can replace it, so it is
        // copied to a string before the finalize below. Throwing only after that finalize means a
        // temporary statement is closed on failure as well as on a normal end.
        string? failure = rc == raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(statement.Database.Usable()).utf8_to_string();
        if (statement.Temporary) statement.Finalize();
        if (failure is not null) throw new InvalidOperationException(failure);
        return 0;
    }

    /// <summary>
    /// Pushes the current row and returns how many Lua results it makes: one table for Named and
    /// Listed, or one value per column for Unpacked. The caller must know that the statement stands
    /// on a row.
    /// </summary>
    private static int PushRow(LuaCall call, sqlite3_stmt native, RowShape shape)
    {
        IntPtr L = call.State;
        int count = raw.sqlite3_data_count(native);
        if (shape == RowShape.Unpacked)
        {
            call.Reserve(count);
            for (int i = 0; i < count; i++) PushColumn(call.Environment, L, native, i);
            return count;
        }
        // Named needs the most room: the table, a key and a value at the same time.
        LuaEnvironment.EnsureStack(L, 3);
        lua_createtable(L, shape == RowShape.Listed ? count : 0, shape == RowShape.Named ? count : 0);
        for (int i = 0; i < count; i++)
        {
            if (shape == RowShape.Named)
            {
                PushText(L, raw.sqlite3_column_name(native, i));
                PushColumn(call.Environment, L, native, i);
                // Setting a nil value stores nothing, so a NULL column has no key in the table.
                // When two columns share a name, the later one wins.
                lua_rawset(L, -3);
            }
            else
            {
                PushColumn(call.Environment, L, native, i);
                // SQLite counts columns from 0 and Lua lists from 1. A NULL leaves a hole: the row
                // (7, NULL, 9) gives t[1] = 7 and t[3] = 9 with t[2] absent, so the length
                // operator is no reliable column count.
                lua_rawseti(L, -2, i + 1);
            }
        }
        return 1;
    }

    /// <summary>
    /// Pushes exactly one Lua value, chosen by the type of the stored value and not by the declared
    /// column type. The type is asked first because SQLite leaves it undefined once a read has
    /// converted the value.
    /// </summary>
    internal static void PushColumn(LuaEnvironment env, IntPtr L, sqlite3_stmt native, int column)
    {
        switch (raw.sqlite3_column_type(native, column))
        {
            case raw.SQLITE_INTEGER:
                lua_pushinteger(L, raw.sqlite3_column_int64(native, column));
                break;
            case raw.SQLITE_FLOAT:
                lua_pushnumber(L, raw.sqlite3_column_double(native, column));
                break;
            case raw.SQLITE_NULL:
                lua_pushnil(L);
                break;
            default:
                // Text and blobs both arrive here and become Lua strings of the same bytes. The
                // span points into memory that SQLite owns, so it is fetched again when MadeRoom
                // reports true, before the bytes are pushed.
                var bytes = raw.sqlite3_column_blob(native, column);
                if (MadeRoom(env, L, bytes.Length)) bytes = raw.sqlite3_column_blob(native, column);
                PushBytes(L, bytes);
                break;
        }
    }

    /// <summary>Column names (or declared types), as one table or as separate results.</summary>
    private static int PushNames(LuaCall call, sqlite3_stmt native, bool packed, bool types)
    {
        IntPtr L = call.State;
        int count = raw.sqlite3_column_count(native);
        // Enough for both forms: separate results need count slots, while a packed table needs
        // only itself and one entry at a time.
        call.Reserve(count + 2);
        if (packed) lua_createtable(L, count, 0);
        for (int i = 0; i < count; i++)
        {
            PushText(L, types ? raw.sqlite3_column_decltype(native, i) : raw.sqlite3_column_name(native, i));
            if (packed) lua_rawseti(L, -2, i + 1);
        }
        return packed ? 1 : count;
    }

    /// <summary>
    /// Builds a table from column name to declared type, leaving out columns that have no declared
    /// type.
    /// </summary>
    private static int PushNamedTypes(LuaCall call, sqlite3_stmt native)
    {
        IntPtr L = call.State;
        int count = raw.sqlite3_column_count(native);
        LuaEnvironment.EnsureStack(L, 3);
        lua_createtable(L, 0, count);
        for (int i = 0; i < count; i++)
        {
            PushText(L, raw.sqlite3_column_name(native, i));
            PushText(L, raw.sqlite3_column_decltype(native, i));
            // SQLite has no declared type for an expression such as count(*), and a nil key would
            // make lua_rawset raise an error. Both branches remove two values, so the table is
            // back on top for the next column.
            if (lua_type(L, -1) == TypeNil || lua_type(L, -2) == TypeNil) Pop(L, 2);
            else lua_rawset(L, -3);
        }
        return 1;
    }

    /// <summary>
    /// Binds consecutive stack values to parameters 1 and up: with first = 3, parameter 1 takes
    /// slot 3 and parameter 2 takes slot 4. The caller must have checked that the statement is
    /// open. A wrong count throws before anything is bound, but a failing bind returns its code and
    /// leaves the earlier parameters bound.
    /// </summary>
    private static int BindRange(LuaCall call, SqliteStatement statement, int first, int given)
    {
        var native = statement.Handle!;
        int expected = statement.ParameterCount;
        if (given != expected)
            throw new InvalidOperationException($"incorrect number of parameters to bind ({given} given, {expected} to bind)");
        IntPtr L = call.State;
        for (int i = 1; i <= expected; i++)
        {
            int rc = BindOne(L, native, i, first + i - 1);
            if (rc != raw.SQLITE_OK) return rc;
        }
        return raw.SQLITE_OK;
    }

    /// <summary>stmt:bind_names(t): a named parameter (:name, $name, @name) takes t.name, an unnamed one t[index].</summary>
    private static int BindNames(LuaCall call, SqliteStatement statement)
    {
        var native = statement.Usable(binds: true);
        IntPtr L = call.State;
        if (lua_type(L, 2) != TypeTable) throw new LuaArgumentException(2, $"table expected, got {TypeName(lua_type(L, 2))}");
        // Drops extra arguments so that the key pushed below lands in slot 3, where BindOne then
        // reads the value looked up for it.
        lua_settop(L, 2);
        LuaEnvironment.EnsureStack(L, 4);
        int count = raw.sqlite3_bind_parameter_count(native);
        for (int i = 1; i <= count; i++)
        {
            string? name = raw.sqlite3_bind_parameter_name(native, i).utf8_to_string();
            // The prefix is cut off, so :id reads t.id. A plain ? has no name and ?5 does not
            // match the pattern, so both use their number: ?5 reads t[5]. A key missing from the
            // table gives nil and binds NULL.
            if (name is [':' or '$' or '@', ..]) PushString(L, name[1..]);
            else lua_pushinteger(L, i);
            call.Environment.GetField(L, 2);
            int rc = BindOne(L, native, i, 3);
            Pop(L, 1);
            if (rc != raw.SQLITE_OK) return rc;
        }
        return raw.SQLITE_OK;
    }

    /// <summary>
    /// Binds one Lua value by its actual type and returns SQLite's result code, throwing only for
    /// types that have no SQL counterpart, such as tables and functions. A missing argument counts
    /// as nil and binds NULL; booleans bind as 0 or 1. The index is also the argument number given
    /// in the error.
    /// </summary>
    private static int BindOne(IntPtr L, sqlite3_stmt native, int parameter, int index)
    {
        switch (lua_type(L, index))
        {
            case TypeNone or TypeNil:
                return raw.sqlite3_bind_null(native, parameter);
            case TypeBoolean:
                return raw.sqlite3_bind_int64(native, parameter, lua_toboolean(L, index));
            case TypeNumber:
                // Keeps Lua's two number subtypes apart: 3 is bound as an integer and 3.0 as a
                // double. The string "3" does not come here, since lua_type reports it as a
                // string, and is bound as text.
                return lua_isinteger(L, index) != 0
                    ? Sqlite.BindInt64(native, parameter, Fast.lua_tointegerx(L, index, IntPtr.Zero))
                    : Sqlite.BindDouble(native, parameter, Fast.lua_tonumberx(L, index, IntPtr.Zero));
            case TypeString:
                return Sqlite.BindText(native, parameter, KnownString(L, index));
            default:
                throw new LuaArgumentException(index, $"cannot bind a {TypeName(lua_type(L, index))} value");
        }
    }

    /// <summary>One prepared statement. A temporary one belongs to db:exec or a row loop of the database.</summary>
    internal sealed class SqliteStatement : LuaModuleObject
    {
        /// <summary>
        /// True only while the last step returned SQLITE_ROW and no reset or finalize followed;
        /// WithRow relies on it, because SQLite leaves column reads without a row undefined.
        /// </summary>
        private bool hasRow;

        public SqliteStatement(SqliteDatabase database, sqlite3_stmt handle, bool temporary)
        {
            Database = database;
            Handle = handle;
            Temporary = temporary;
            // Read once, since the number of parameters is fixed when the statement is prepared;
            // the bind methods compare against it without another native call.
            ParameterCount = raw.sqlite3_bind_parameter_count(handle);
            // Registers the statement with its database; Finalize undoes this through Forget.
            database.Track(this);
        }

        public SqliteDatabase Database { get; }

        /// <summary>
        /// Null means finalized, and this is the only mark of a closed statement.
        /// </summary>
        public sqlite3_stmt? Handle { get; private set; }

        public bool Temporary { get; }

        public int ParameterCount { get; }

        /// <summary>True while SQLite runs it (a step, or an exec callback): it may not be stepped, reset or
        /// finalized meanwhile.</summary>
        public bool Running { get; set; }

        /// <summary>
        /// Throws for a closed statement. With binds it also refuses a running one, since a
        /// callback could otherwise change parameters in the middle of a step.
        /// </summary>
        public sqlite3_stmt Usable(bool binds = false)
        {
            var handle = Handle ?? throw new LuaArgumentException(1, ClosedStatement);
            if (binds && Running) throw new InvalidOperationException(StatementRunning);
            return handle;
        }

        /// <summary>The handle of a statement that stands on a row, else "misuse of function".</summary>
        public sqlite3_stmt WithRow()
        {
            var handle = Usable();
            if (!hasRow || Running) throw new InvalidOperationException("misuse of function");
            return handle;
        }

        /// <summary>
        /// The common gate for step, reset and a script's finalize. Besides an open, idle statement
        /// it demands that no restricted callback of the database is active; Database.Usable is
        /// called only for its check, and its result is dropped.
        /// </summary>
        private sqlite3_stmt ForChange()
        {
            var handle = Usable();
            if (Running) throw new InvalidOperationException(StatementRunning);
            if (Database.RestrictedDepth > 0) throw new InvalidOperationException(InsideHook);
            Database.Usable();
            return handle;
        }

        /// <summary>
        /// Returns SQLite's code without turning errors into exceptions, so callers must test it.
        /// Running is set around the native call because callbacks may re-enter this object, and
        /// the finally clears it even when the call throws.
        /// </summary>
        public int Step()
        {
            var handle = ForChange();
            Running = true;
            int rc;
            try { rc = Sqlite.Step(handle); }
            finally { Running = false; }
            hasRow = rc == raw.SQLITE_ROW;
            return rc;
        }

        public int Reset()
        {
            var handle = ForChange();
            // Cleared before the call because sqlite3_reset may return the error of the preceding
            // step, and the row is gone in that case too. Bound values survive a reset.
            hasRow = false;
            return Sqlite.Reset(handle);
        }

        public int FinalizeChecked()
        {
            ForChange();
            return Finalize();
        }

        /// <summary>
        /// Closes without checking Running, so callers must make sure that no step is in progress.
        /// A second call does nothing and returns SQLITE_OK. The native finalize is called
        /// explicitly to obtain its result code, which Dispose could not return.
        /// </summary>
        public int Finalize()
        {
            var handle = Handle;
            if (handle is null) return raw.SQLITE_OK;
            int rc = raw.sqlite3_finalize(handle);
            handle.Dispose();
            Handle = null;
            hasRow = false;
            Database.Forget(this);
            return rc;
        }

        /// <summary>
        /// Leaves a running statement open, since SQLite is still executing it; the 0 returned then
        /// is the same value as SQLITE_OK.
        /// </summary>
        public int CloseFromScope() => Handle is null || Running ? 0 : Finalize();

        /// <summary>The last userdata went: finalizes it without calling scripts.</summary>
        public void Release()
        {
            if (Handle is null || Running) return;
            var state = Database.State;
            // The earlier value is kept and put back, so a release nested in another one does not
            // clear the flag too soon.
            bool was = state.Collecting;
            state.Collecting = true;
            try { Finalize(); }
            finally { state.Collecting = was; }
        }

        public override string ToString() => Handle is null ? "sqlite statement (closed)" : "sqlite statement";
    }
}
