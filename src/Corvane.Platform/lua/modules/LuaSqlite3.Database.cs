using System.Runtime.InteropServices;
using SQLitePCL;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

public static partial class LuaSqlite3
{
    /// <summary>
    /// Builds the name-to-entry list for database objects. Db type-checks argument 1 but accepts a
    /// closed database, which is why isopen can answer false; the other entries reach Usable
    /// themselves or through the method they call.
    /// </summary>
    private static List<LuaMethod> DatabaseMethods(State state)
    {
        var kit = state.Kit;
        SqliteDatabase Db(LuaCall c) => kit.Get<SqliteDatabase>(c.State, 1, "sqlite database");
        var methods = new List<LuaMethod>
        {
            ("isopen", c => c.Return(Db(c).Handle is not null), LuaGlue.One),
            ("close", c => c.Return(Db(c).Close()), LuaGlue.One),
            ("close_vm", c => { Db(c).CloseStatements(tempOnly: lua_toboolean(c.State, 2) != 0); return 0; }, LuaGlue.One),
            ("errcode", c => c.Return(raw.sqlite3_errcode(Db(c).Usable())), LuaGlue.One),
            ("errmsg", c => c.Return(raw.sqlite3_errmsg(Db(c).Usable()).utf8_to_string()), LuaGlue.One),
            ("last_insert_rowid", c => c.Return(raw.sqlite3_last_insert_rowid(Db(c).Usable())), LuaGlue.One),
            ("changes", c => c.Return(raw.sqlite3_changes(Db(c).Usable())), LuaGlue.One),
            ("total_changes", c => c.Return(raw.sqlite3_total_changes(Db(c).Usable())), LuaGlue.One),
            ("interrupt", c => { raw.sqlite3_interrupt(Db(c).Usable()); return 0; }, LuaGlue.One),
            ("db_filename", DbFilename, LuaGlue.Many),
            ("busy_timeout", c => { Db(c).BusyTimeout((int)CheckInteger(c, 2)); return 0; }, LuaGlue.One),
            ("busy_handler", c => { Db(c).SetBusyHandler(c); return 0; }, LuaGlue.Many),
            ("progress_handler", c => { Db(c).SetProgressHandler(c); return 0; }, LuaGlue.Many),
            ("trace", c => { Db(c).SetTrace(c); return 0; }, LuaGlue.Many),
            ("update_hook", c => { Db(c).SetUpdateHook(c); return 0; }, LuaGlue.Many),
            ("commit_hook", c => { Db(c).SetCommitHook(c); return 0; }, LuaGlue.Many),
            ("rollback_hook", c => { Db(c).SetRollbackHook(c); return 0; }, LuaGlue.Many),
            ("create_function", c => Db(c).CreateFunction(c, aggregate: false), LuaGlue.Many),
            ("create_aggregate", c => Db(c).CreateFunction(c, aggregate: true), LuaGlue.Many),
            ("create_collation", c => { Db(c).CreateCollation(c); return 0; }, LuaGlue.Many),
            ("load_extension", c =>
            {
                // Checked before the argument, so that a closed database raises its usual error
                // even when nil is passed. Nil returns true without loading anything; any other
                // argument raises.
                Db(c).Usable();
                if (c.IsNil(2)) return c.Return(true);
                throw new InvalidOperationException("load_extension is disabled: scripts may not load native code");
            }, LuaGlue.Many),
            ("exec", c => Exec(c, state), LuaGlue.Many),
            ("prepare", c => Prepare(c, state), LuaGlue.Many),
            ("nrows", c => DatabaseLoop(c, state, RowShape.Named), LuaGlue.Many),
            ("rows", c => DatabaseLoop(c, state, RowShape.Listed), LuaGlue.Many),
            ("urows", c => DatabaseLoop(c, state, RowShape.Unpacked), LuaGlue.Many),
            ("get_ptr", c =>
            {
                // The script gets an identity token from the state, not the address of the native
                // connection.
                lua_pushlightuserdata(c.State, Db(c).Token());
                return 1;
            }, LuaGlue.One),
        };
        // The aliases share the delegate already in the list, so both names behave alike. The
        // lookup is by exact name and must run after the list is filled: renaming "errcode",
        // "errmsg" or "exec" above would leave an alias without an entry.
        methods.Add(("error_code", methods.Find(m => m.Name == "errcode").Entry!, LuaGlue.One));
        methods.Add(("error_message", methods.Find(m => m.Name == "errmsg").Entry!, LuaGlue.One));
        methods.Add(("execute", methods.Find(m => m.Name == "exec").Entry!, LuaGlue.Many));
        return methods;

        int DbFilename(LuaCall c)
        {
            var db = Db(c).Usable();
            string name = CheckString(c, 2);
            var file = raw.sqlite3_db_filename(db, name);
            // A null file name, as for a database name that is not attached, gives the script no
            // return value at all instead of a string.
            if (file.utf8_to_string() is not { } text) return 0;
            return c.Return(text);
        }
    }

    /// <summary>db:exec(sql[, callback[, udata]]), as sqlite3_exec: each row's values reach the callback as text
    /// (nil for NULL); a callback that returns a non-zero number, raises or yields stops the run with ABORT.</summary>
    private static int Exec(LuaCall call, State state)
    {
        IntPtr L = call.State;
        var db = state.Kit.Get<SqliteDatabase>(L, 1, "sqlite database");
        // Refused inside restricted hooks, because running SQL there would use the connection
        // while SQLite forbids it.
        var handle = db.Usable(modifies: true);
        if (lua_type(L, 2) is not (TypeString or TypeNumber)) throw new LuaArgumentException(2, $"string expected, got {TypeName(lua_type(L, 2))}");
        CheckFunctionOrNil(call, 3);
        bool callback = lua_type(L, 3) == TypeFunction;
        // Fixes the stack layout the rest relies on: 1 database, 2 SQL, 3 callback, 4 udata,
        // padded with nil. The column-name table then lands in slot 5, which ExecCallback reads by
        // number.
        lua_settop(L, 4);
        ReadOnlySpan<byte> rest = StringSpan(L, 2);
        // sqlite3_exec reads the text up to its first NUL; past one, prepare would give no statement and no progress.
        int end = rest.IndexOf((byte)0);
        if (end >= 0) rest = rest[..end];
        // Compiles and runs one statement per turn, continuing with the text after it. For "INSERT
        // ...; SELECT ..." the INSERT has already run when the SELECT is compiled, so an error in
        // the second does not undo the first by itself.
        while (!rest.IsEmpty)
        {
            int rc = raw.sqlite3_prepare_v2(handle, rest, out var native, out var tail);
            // A tail no shorter than the input means nothing was consumed; dropping it ends the
            // loop instead of compiling the same text forever.
            if (tail.Length >= rest.Length) tail = default;
            rest = tail;
            if (rc != raw.SQLITE_OK)
            {
                native?.Dispose();
                return call.Return(rc);
            }
            // Blanks and comments compile to no statement.
            if (native is null || native.IsInvalid)
            {
                native?.Dispose();
                continue;
            }
            var statement = new SqliteStatement(db, native, temporary: true);
            try
            {
                bool named = false;
                while (true)
                {
                    // Set around the step because SQL may call script functions, and Close refuses
                    // while a tracked statement is running. The finally below clears it if the
                    // step throws.
                    statement.Running = true;
                    rc = raw.sqlite3_step(native);
                    statement.Running = false;
                    if (rc != raw.SQLITE_ROW) break;
                    if (!callback) continue;
                    int columns = raw.sqlite3_column_count(native);
                    // Names are collected at the first row and reused for the later ones, so a
                    // statement that yields no rows builds no table.
                    if (!named)
                    {
                        named = true;
                        lua_createtable(L, columns, 0);
                        for (int i = 0; i < columns; i++)
                        {
                            PushText(L, raw.sqlite3_column_name(native, i));
                            lua_rawseti(L, 5, i + 1);
                        }
                    }
                    if (!ExecCallback(call, state, db, statement, columns))
                    {
                        statement.Finalize();
                        return call.Return(raw.SQLITE_ABORT);
                    }
                }
                // Drops the name table so that the next statement's table lands in slot 5 again.
                if (named) lua_settop(L, 4);
                if (rc != raw.SQLITE_DONE)
                {
                    statement.Finalize();
                    return call.Return(rc);
                }
            }
            finally
            {
                statement.Running = false;
                // The early returns have finalized already; this covers normal completion and
                // exceptions.
                if (statement.Handle is not null) statement.Finalize();
            }
        }
        return call.Return(raw.SQLITE_OK);
    }

    /// <summary>
    /// Calls the script function for the current row with udata, column count, values and names,
    /// and returns true to go on. It expects Exec's stack layout, with the names in slot 5, and
    /// restores the stack height on every path.
    /// </summary>
    private static bool ExecCallback(LuaCall call, State state, SqliteDatabase db, SqliteStatement statement, int columns)
    {
        IntPtr L = call.State;
        var native = statement.Handle!;
        LuaEnvironment.EnsureStack(L, 6);
        int top = lua_gettop(L);
        lua_pushvalue(L, 3);
        lua_pushvalue(L, 4);
        lua_pushinteger(L, columns);
        lua_createtable(L, columns, 0);
        for (int i = 0; i < columns; i++)
        {
            // A NULL leaves a gap in the table, so the length operator cannot be relied on and the
            // count is passed separately. A row of 'a', NULL, 7 arrives as 3 with {[1]="a",
            // [3]="7"}.
            if (raw.sqlite3_column_type(native, i) == raw.SQLITE_NULL) continue;
            _ = MadeRoom(state.Environment, L, raw.sqlite3_column_bytes(native, i));
            PushText(L, raw.sqlite3_column_text(native, i));
            lua_rawseti(L, -2, i + 1);
        }
        lua_pushvalue(L, 5);
        statement.Running = true;
        // While the depth is above zero, Close and CloseStatements throw, so the callback cannot
        // finalize the statement whose row is being read.
        db.CallbackDepth++;
        try
        {
            state.Environment.Call(L, 4, 1);
            // A result that does not convert to a number reads as 0, so nil, false and even true
            // continue, while 1 or "1" stops.
            long stop = (long)lua_tonumberx(L, -1, out _);
            return stop == 0;
        }
        catch (LuaScriptException error)
        {
            // The script error is reported here and not rethrown; the caller of exec sees just the
            // ABORT code.
            state.Environment.Report(error);
            return false;
        }
        finally
        {
            db.CallbackDepth--;
            statement.Running = false;
            lua_settop(L, top);
        }
    }

    /// <summary>db:prepare(sql): the statement and the text after it, or nil, the result code and the message.</summary>
    private static int Prepare(LuaCall call, State state)
    {
        IntPtr L = call.State;
        var db = state.Kit.Get<SqliteDatabase>(L, 1, "sqlite database");
        var statement = PrepareStatement(call, db, temporary: false, out var tail, out int rc);
        if (statement is null)
        {
            lua_pushnil(L);
            lua_pushinteger(L, rc);
            // Text without a statement is not an error to SQLite, so its own message would not
            // explain the failure; hence the fixed text for MISUSE.
            PushString(L, rc == raw.SQLITE_MISUSE ? "the SQL text holds no statement" : raw.sqlite3_errmsg(db.Handle!).utf8_to_string());
            return 3;
        }
        PushStatement(L, state, statement);
        // The tail is a span over argument 2, so that string must stay on the stack until this
        // copy is pushed.
        PushBytes(L, tail);
        return 2;
    }

    /// <summary>Compiles the first statement of argument 2; null with MISUSE when the text holds none.</summary>
    private static SqliteStatement? PrepareStatement(LuaCall call, SqliteDatabase db, bool temporary, out ReadOnlySpan<byte> tail, out int rc)
    {
        IntPtr L = call.State;
        var handle = db.Usable(modifies: true);
        if (lua_type(L, 2) is not (TypeString or TypeNumber)) throw new LuaArgumentException(2, $"string expected, got {TypeName(lua_type(L, 2))}");
        rc = raw.sqlite3_prepare_v2(handle, StringSpan(L, 2), out var native, out tail);
        if (rc != raw.SQLITE_OK || native is null || native.IsInvalid)
        {
            native?.Dispose();
            // SQLite reports OK for blank or comment-only text; turning that into MISUSE lets
            // callers tell it from success.
            if (rc == raw.SQLITE_OK) rc = raw.SQLITE_MISUSE;
            return null;
        }
        return new SqliteStatement(db, native, temporary);
    }

    /// <summary>Pushes a statement's userdata; it holds the database's userdata (argument 1) so that stays alive.</summary>
    private static void PushStatement(IntPtr L, State state, SqliteStatement statement)
    {
        // Argument 1 must still be the database's userdata here, since slot 1 is what gets stored
        // in the statement's user value.
        state.Kit.Push(L, statement, state.StatementMeta, userValues: 1);
        lua_pushvalue(L, 1);
        LuaModuleObjects.SetUserValue(L, -2, 1);
    }

    /// <summary>db:nrows(sql, ...) and its kin: the iterator, the statement made for the loop (finalized when the loop
    /// ends, breaks or fails) and the same statement as the loop's closing value. Extra arguments are bound first.</summary>
    private static int DatabaseLoop(LuaCall call, State state, RowShape shape)
    {
        IntPtr L = call.State;
        var db = state.Kit.Get<SqliteDatabase>(L, 1, "sqlite database");
        var statement = PrepareStatement(call, db, temporary: true, out _, out int rc);
        if (statement is null)
            throw new InvalidOperationException(rc == raw.SQLITE_MISUSE ? "the SQL text holds no statement" : raw.sqlite3_errmsg(db.Handle!).utf8_to_string());
        // Arguments 1 and 2 are the database and the SQL, so db:rows(sql, 10, 20) has a count of 4
        // and binds 2 values, starting at argument 3.
        int given = call.Count - 2;
        if (given > 0)
        {
            try
            {
                int result = BindRange(call, statement, 3, given);
                if (result != raw.SQLITE_OK) throw new InvalidOperationException(raw.sqlite3_errmsg(db.Handle!).utf8_to_string());
            }
            catch
            {
                // No userdata holds the statement yet, so it must be finalized here. The error
                // message was read before this point, while it still described the failed bind.
                statement.Finalize();
                throw;
            }
        }
        LuaEnvironment.EnsureStack(L, 4);
        // The four results follow Lua's generic for: iterator function, state, initial control
        // value and closing value. The last pushvalue copies the statement from beneath the nil.
        lua_rawgeti(L, RegistryIndex, state.Iterators[(int)shape]);
        PushStatement(L, state, statement);
        lua_pushnil(L);
        lua_pushvalue(L, -2);
        return 4;
    }

    /// <summary>One open database: its statements, backups and the script functions and hooks registered on it.</summary>
    internal sealed partial class SqliteDatabase : LuaModuleObject
    {
        private readonly HashSet<SqliteStatement> statements = [];
        private readonly HashSet<SqliteBackup> backups = [];
        /// <summary>
        /// Zero until Token is first called, and zero again after closing.
        /// </summary>
        private IntPtr token;

        public SqliteDatabase(State state, sqlite3 handle)
        {
            State = state;
            Handle = handle;
            // Installed before any script can use the object, so every statement compiled through
            // it passes Authorize.
            raw.sqlite3_set_authorizer(handle, Authorize, null);
        }

        public State State { get; }

        public sqlite3? Handle { get; private set; }

        /// <summary>How many script callbacks of this database are running (the database cannot close meanwhile).</summary>
        public int CallbackDepth { get; set; }

        /// <summary>How many of those are hooks during which SQLite forbids using the connection.</summary>
        public int RestrictedDepth { get; set; }

        /// <summary>
        /// Set when Release arrives during a callback; LeaveCallback then does the postponed close.
        /// </summary>
        private bool closeWhenIdle;

        /// <summary>The open handle, or a Lua error; with <paramref name="modifies"/>, also refused inside hooks.</summary>
        public sqlite3 Usable(bool modifies = false)
        {
            var handle = Handle ?? throw new LuaArgumentException(1, ClosedDatabase);
            if (modifies && RestrictedDepth > 0) throw new InvalidOperationException(InsideHook);
            return handle;
        }

        public void Track(SqliteStatement statement) => statements.Add(statement);

        public void Forget(SqliteStatement statement) => statements.Remove(statement);

        public void Track(SqliteBackup backup) => backups.Add(backup);

        public void Forget(SqliteBackup backup) => backups.Remove(backup);

        /// <summary>
        /// Counts a statement as active if it is inside a step or callback, or if SQLite says it
        /// was stepped but neither finished nor reset. Finalized ones are skipped.
        /// </summary>
        public bool HasActiveStatements()
        {
            foreach (var statement in statements)
                if (statement.Handle is { } handle && (statement.Running || raw.sqlite3_stmt_busy(handle) != 0)) return true;
            return false;
        }

        /// <summary>
        /// Creates the token on first use and registers it in State.Tokens, so repeated calls
        /// return the same value and it can be mapped back to this object until CloseNow removes
        /// it.
        /// </summary>
        public IntPtr Token()
        {
            Usable();
            if (token == IntPtr.Zero)
            {
                token = State.NewToken();
                State.Tokens[token] = this;
            }
            return token;
        }

        /// <summary>Finalizes the statements still open (only the loops' with <paramref name="tempOnly"/>).</summary>
        public void CloseStatements(bool tempOnly)
        {
            Usable();
            if (CallbackDepth > 0) throw new InvalidOperationException(CloseInCallback);
            // Walks a copy, so that a Forget call made during finalizing cannot break the
            // enumeration.
            foreach (var statement in statements.ToArray())
                if (!tempOnly || statement.Temporary) statement.Finalize();
        }

        /// <summary>db:close(): finalizes what is still open on it, then closes it.</summary>
        public int Close()
        {
            Usable();
            // The depth alone is not enough: a statement can be in the middle of a step with no
            // script callback counted.
            if (CallbackDepth > 0 || statements.Any(s => s.Running)) throw new InvalidOperationException(CloseInCallback);
            return CloseNow();
        }

        /// <summary>
        /// Unlike Close, which raises on a closed database, this returns 0, so a scope may end
        /// after the script has closed the database itself.
        /// </summary>
        public int CloseFromScope()
        {
            if (Handle is null) return 0;
            return Close();
        }

        /// <summary>
        /// Does the actual close without checking for callbacks; Close and Release must do that
        /// first. The order matters: statements and backups use the connection and go before it,
        /// while the busy handle and the script callbacks are let go after it, when SQLite can no
        /// longer call them.
        /// </summary>
        private int CloseNow()
        {
            var handle = Handle!;
            foreach (var statement in statements.ToArray()) statement.Finalize();
            // Finish removes the backup from both databases' sets, hence the copy. It also means
            // that closing either side ends the backup for the other.
            foreach (var backup in backups.ToArray()) backup.Finish();
            if (busy.IsAllocated)
            {
                sqlite3_busy_handler(handle.DangerousGetHandle(), IntPtr.Zero, IntPtr.Zero);
            }
            int rc = raw.sqlite3_close_v2(handle);
            handle.Dispose();
            Handle = null;
            if (busy.IsAllocated) busy.Free();
            if (token != IntPtr.Zero) State.Tokens.Remove(token);
            token = IntPtr.Zero;
            ReleaseCallbacks();
            return rc;
        }

        /// <summary>The last userdata went: closes the database without calling scripts.</summary>
        public void Release()
        {
            if (Handle is null) return;
            if (CallbackDepth > 0)
            {
                // Closing now would pull the connection from under the SQLite call that is running
                // the callback.
                closeWhenIdle = true;
                return;
            }
            // The earlier value is restored, not simply false, so a release nested inside another
            // one leaves the flag set for the outer one.
            bool was = State.Collecting;
            State.Collecting = true;
            try { CloseNow(); }
            finally { State.Collecting = was; }
        }

        /// <summary>Leaves a callback: a database whose last userdata went meanwhile closes now.</summary>
        public void LeaveCallback(bool restricted)
        {
            CallbackDepth--;
            if (restricted) RestrictedDepth--;
            // Only the outermost callback may close: at depth 2 the inner exit brings it to 1 and
            // nothing happens, and the next exit reaches 0 and releases.
            if (CallbackDepth == 0 && closeWhenIdle && Handle is not null)
            {
                closeWhenIdle = false;
                Release();
            }
        }

        /// <summary>
        /// Pair each call with LeaveCallback and the same flag, in a way that survives exceptions;
        /// an unmatched entry would leave the database refusing to close.
        /// </summary>
        public void EnterCallback(bool restricted)
        {
            CallbackDepth++;
            if (restricted) RestrictedDepth++;
        }

        public override string ToString() => Handle is null ? "sqlite database (closed)" : "sqlite database";

        // Scripts may attach databases only where they may write, and may not move SQLite's temporary files.
        private static int Authorize(object user, int action, utf8z first, utf8z second, utf8z database, utf8z trigger)
        {
            try
            {
                switch (action)
                {
                    case raw.SQLITE_ATTACH:
                        string? file = first.utf8_to_string();
                        // SQLite passes null when the file name is not a string literal, as in
                        // ATTACH ? AS x. The path cannot be checked then, so it is denied.
                        if (file is null) return raw.SQLITE_DENY;
                        if (file is "" or ":memory:") return raw.SQLITE_OK;
                        // A relative path depends on the current directory, and a file: URI is
                        // parsed by SQLite's own rules, so neither can be compared reliably with a
                        // checked path.
                        if (!Path.IsPathRooted(file) || file.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return raw.SQLITE_DENY;
                        // SQLite opens the name it was given, not the one ForWrite returns. The
                        // attach is therefore allowed just when both are the same full path,
                        // compared case-sensitively; a path that ForWrite maps elsewhere is
                        // denied.
                        return string.Equals(ScriptFiles.ForWrite(file), Path.GetFullPath(file), StringComparison.Ordinal) ? raw.SQLITE_OK : raw.SQLITE_DENY;
                    case raw.SQLITE_PRAGMA:
                        string? pragma = first.utf8_to_string();
                        bool sets = second.utf8_to_string() is not null;
                        return sets && pragma is not null && (pragma.Equals("temp_store_directory", StringComparison.OrdinalIgnoreCase)
                            || pragma.Equals("data_store_directory", StringComparison.OrdinalIgnoreCase)) ? raw.SQLITE_DENY : raw.SQLITE_OK;
                    default:
                        return raw.SQLITE_OK;
                }
            }
            catch (Exception)
            {
                // This runs as a callback from native code, so no exception may leave it; a check
                // that fails to complete counts as a refusal.
                return raw.SQLITE_DENY;
            }
        }

        /// <summary>
        /// Takes plain pointers, so that CloseNow can pass zero as the callback, which removes the
        /// handler.
        /// </summary>
        [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
        private static extern int sqlite3_busy_handler(IntPtr db, IntPtr callback, IntPtr argument);
    }

    /// <summary>One online backup between two open databases.</summary>
    internal sealed class SqliteBackup : LuaModuleObject
    {
        public SqliteBackup(SqliteDatabase target, SqliteDatabase source, sqlite3_backup handle)
        {
            Target = target;
            Source = source;
            Handle = handle;
            // Registered with both databases, because the backup uses both connections and must be
            // finished before either closes.
            target.Track(this);
            source.Track(this);
        }

        public SqliteDatabase Target { get; }

        public SqliteDatabase Source { get; }

        public sqlite3_backup? Handle { get; private set; }

        public sqlite3_backup Usable() => Handle ?? throw new LuaArgumentException(1, ClosedBackup);

        public int Step(int pages)
        {
            var handle = Usable();
            // A step reads one connection and writes the other, so a restricted hook on either
            // side blocks it.
            if (Target.RestrictedDepth > 0 || Source.RestrictedDepth > 0) throw new InvalidOperationException(InsideHook);
            return raw.sqlite3_backup_step(handle, pages);
        }

        /// <summary>
        /// Raises if already finished, whereas Release does nothing then. Handle is cleared before
        /// the databases forget the backup, and the result code of the whole backup is returned.
        /// </summary>
        public int Finish()
        {
            var handle = Usable();
            int rc = raw.sqlite3_backup_finish(handle);
            handle.Dispose();
            Handle = null;
            Target.Forget(this);
            Source.Forget(this);
            return rc;
        }

        public void Release()
        {
            if (Handle is not null) Finish();
        }

        public override string ToString() => Handle is null ? "sqlite backup (closed)" : "sqlite backup";
    }

    /// <summary>
    /// Builds the method list for backups. A missing or nil page count for step becomes -1, which
    /// makes SQLite copy all remaining pages in one call; step(5) copies up to 5. The remaining and
    /// pagecount values are those of the latest step.
    /// </summary>
    private static List<LuaMethod> BackupMethods(State state)
    {
        SqliteBackup Backup(LuaCall c) => state.Kit.Get<SqliteBackup>(c.State, 1, "sqlite backup");
        return
        [
            ("step", c => c.Return(Backup(c).Step(c.IsNil(2) ? -1 : (int)CheckInteger(c, 2))), LuaGlue.One),
            ("remaining", c => c.Return(raw.sqlite3_backup_remaining(Backup(c).Usable())), LuaGlue.One),
            ("pagecount", c => c.Return(raw.sqlite3_backup_pagecount(Backup(c).Usable())), LuaGlue.One),
            ("finish", c => c.Return(Backup(c).Finish()), LuaGlue.One),
        ];
    }
}
