/*
 * Lets Lua scripts act as SQLite's hooks, SQL functions, aggregates and collations. Each Set or
 * Create method takes references to the script functions, registers a C# callback with SQLite and
 * stores the references so that they can be released when replaced or when ReleaseCallbacks runs.
 * When SQLite fires a hook, its On method goes through Run, which passes the script's data first
 * and turns the first result into SQLite's answer. SQL functions and aggregates go through Invoke
 * instead, where the script gets a SqliteContext as first argument and sets its result by calling
 * that object's methods. OnCollate makes its own call, because it passes no data and must return
 * an order.
 */
using System.Runtime.InteropServices;
using SQLitePCL;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// Script callbacks of a database. SQLite calls them on the thread that steps a statement; each runs its script
// function in a protected call and catches everything, since no exception and no Lua error may cross SQLite's
// frames. Off the environment's thread, or while the module releases dropped objects, they do not call scripts.
public static partial class LuaSqlite3
{
    /// <summary>A script function and the value given with it, held from C#.</summary>
    private sealed class ScriptCallback(LuaFunction function, LuaRef? data) : IDisposable
    {
        public LuaFunction Function { get; } = function;

        /// <summary>
        /// Null when the script gave no data or nil; the script function then receives nil in its
        /// place.
        /// </summary>
        public LuaRef? Data { get; } = data;

        /// <summary>
        /// Pushes exactly two values, the function and then its first argument. Run counts that
        /// argument as the 1 in its argument count, so a change here must be matched there.
        /// </summary>
        public void PushFunctionAndData(LuaEnvironment env, IntPtr L)
        {
            Function.PushTo(env, L);
            if (Data is null) lua_pushnil(L);
            else Data.PushTo(env, L);
        }

        /// <summary>
        /// Releases both Lua references, so the owner must first make sure that no callback can
        /// still reach this object. Replace does so by changing the slot before it disposes.
        /// </summary>
        public void Dispose()
        {
            Function.Dispose();
            Data?.Dispose();
        }
    }

    internal sealed partial class SqliteDatabase
    {
        /// <summary>
        /// Keyed by name and argument count, such as "area/2", because SQLite keeps functions of
        /// one name but different argument counts apart. Case is ignored, as SQLite does for
        /// function names, so "Area/2" replaces "area/2". Scalars and aggregates share the table,
        /// since either can replace the other.
        /// </summary>
        private readonly Dictionary<string, FunctionRegistration> functions = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Owns the collation functions by name. OnCollate does not look here: it gets its callback
        /// as the user object given at registration. The table serves to find the one to release on
        /// replacement and to test whether a name is in use.
        /// </summary>
        private readonly Dictionary<string, ScriptCallback> collations = new(StringComparer.OrdinalIgnoreCase);
        private ScriptCallback? busyHandler;
        private ScriptCallback? progressHandler;
        private ScriptCallback? traceHook;
        private ScriptCallback? updateHook;
        private ScriptCallback? commitHook;
        private ScriptCallback? rollbackHook;
        /// <summary>
        /// Passed to SQLite as the busy handler's argument, so the static OnBusy can find its
        /// database. It is a normal handle and keeps this object alive while allocated, so it is
        /// freed once SQLite no longer uses the handler.
        /// </summary>
        private GCHandle busy;

        /// <summary>
        /// Held in a static field because native code keeps just the function pointer: without a
        /// managed reference the delegate could be collected and the pointer would dangle.
        /// </summary>
        private static readonly BusyCallback busyCallback = OnBusy;
        private static readonly IntPtr busyPointer = Marshal.GetFunctionPointerForDelegate(busyCallback);

        /// <summary>
        /// Must match SQLite's busy handler signature: the registered argument, then the number of
        /// earlier calls for the same lock, with a nonzero result meaning try again.
        /// </summary>
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int BusyCallback(IntPtr argument, int tries);

        private LuaEnvironment Env => State.Environment;

        /// <summary>The function and data of arguments <paramref name="index"/> and after it, or null when the
        /// function is nil (which removes a handler).</summary>
        private ScriptCallback? TakeCallback(LuaCall call, int index)
        {
            // Checked before any reference is made, so a wrong argument type leaves nothing to
            // release.
            CheckFunctionOrNil(call, index);
            IntPtr L = call.State;
            if (lua_type(L, index) != TypeFunction) return null;
            var function = Env.NewFunctionRef(L, index);
            // The data is the argument straight after the function: with the function at 2, as for
            // most hooks, it is read from 3, and for the progress handler from 4.
            LuaRef? data = IsNoneOrNil(L, index + 1) ? null : Env.NewRef(L, index + 1);
            return new ScriptCallback(function, data);
        }

        /// <summary>
        /// Puts the new callback in place before disposing the old one, so the slot does not refer
        /// to a released function at any moment. A null value just empties the slot.
        /// </summary>
        private static void Replace(ref ScriptCallback? slot, ScriptCallback? value)
        {
            var old = slot;
            slot = value;
            old?.Dispose();
        }

        public void BusyTimeout(int milliseconds)
        {
            var handle = Usable();
            // SQLite has one busy handler per connection and the timeout installs its own, which
            // displaces a script handler. The script function and the handle are therefore
            // released, but after this call, when SQLite has stopped using them.
            raw.sqlite3_busy_timeout(handle, milliseconds);
            Replace(ref busyHandler, null);
            if (busy.IsAllocated) busy.Free();
        }

        public void SetBusyHandler(LuaCall call)
        {
            var handle = Usable();
            var callback = TakeCallback(call, 2);
            if (callback is null)
            {
                // The handler is removed from SQLite before its handle is freed; in the other
                // order SQLite could call OnBusy with a handle that no longer resolves.
                sqlite3_busy_handler(handle.DangerousGetHandle(), IntPtr.Zero, IntPtr.Zero);
                if (busy.IsAllocated) busy.Free();
            }
            else
            {
                // A handle from an earlier handler is used again, since it points at the same
                // database; allocating another would lose the first without freeing it.
                if (!busy.IsAllocated) busy = GCHandle.Alloc(this);
                sqlite3_busy_handler(handle.DangerousGetHandle(), busyPointer, GCHandle.ToIntPtr(busy));
            }
            Replace(ref busyHandler, callback);
        }

        private static int OnBusy(IntPtr argument, int tries)
        {
            try
            {
                // Zero makes SQLite give up waiting and report the database as busy. That is also
                // the answer when the handle's target or the handler is gone.
                if (GCHandle.FromIntPtr(argument).Target is not SqliteDatabase db || db.busyHandler is not { } callback) return 0;
                // Stays false if the script raises or cannot be called, so a broken handler ends
                // the wait instead of retrying forever. Otherwise nil, false and 0 mean give up;
                // true, other numbers and values of other types mean retry.
                bool retry = false;
                db.Run(callback, restricted: true, L =>
                {
                    lua_pushinteger(L, tries);
                    return 1;
                }, L => retry = lua_type(L, -1) switch
                {
                    TypeNil or TypeNone => false,
                    TypeBoolean => lua_toboolean(L, -1) != 0,
                    TypeNumber => lua_tonumberx(L, -1, out _) != 0,
                    _ => true,
                });
                return retry ? 1 : 0;
            }
            catch (Exception)
            {
                return 0;
            }
        }

        public void SetProgressHandler(LuaCall call)
        {
            var handle = Usable();
            // Read before the callback is taken, so that a bad count raises an error while there
            // is no new reference to release.
            int instructions = (int)CheckInteger(call, 2);
            var callback = TakeCallback(call, 3);
            Replace(ref progressHandler, callback);
            // A count of 0 with no callback switches the handler off. Otherwise SQLite calls
            // OnProgress about once per this many virtual machine instructions; it treats a count
            // below 1 as off too.
            if (callback is null) raw.sqlite3_progress_handler(handle, 0, null, null);
            else raw.sqlite3_progress_handler(handle, instructions, OnProgress, null);
        }

        private int OnProgress(object user)
        {
            try
            {
                if (progressHandler is not { } callback) return 0;
                // A handler that raises or yields interrupts, as one that asks to.
                bool stop = true;
                // The result is read as in OnBusy, but a true value here means interrupt: nil,
                // false or 0 lets the statement run on, while true, 1 or a string stops it.
                Run(callback, restricted: true, null, L => stop = lua_type(L, -1) switch
                {
                    TypeNil or TypeNone => false,
                    TypeBoolean => lua_toboolean(L, -1) != 0,
                    TypeNumber => lua_tonumberx(L, -1, out _) != 0,
                    _ => true,
                });
                return stop ? 1 : 0;
            }
            catch (Exception)
            {
                return 1;
            }
        }

        public void SetTrace(LuaCall call)
        {
            var handle = Usable();
            var callback = TakeCallback(call, 2);
            Replace(ref traceHook, callback);
            // The cast gives the null a delegate type, so that the compiler can choose among the
            // overloads of sqlite3_trace. SetUpdateHook does the same.
            if (callback is null) raw.sqlite3_trace(handle, (delegate_trace)null!, null);
            else raw.sqlite3_trace(handle, OnTrace, null);
        }

        private void OnTrace(object user, utf8z statement)
        {
            try
            {
                if (traceHook is not { } callback) return;
                // Decoded before Run because utf8z is a ref struct, which the lambda below cannot
                // capture; the string can be.
                string? sql = statement.utf8_to_string();
                Run(callback, restricted: true, L =>
                {
                    if (sql is null) lua_pushnil(L);
                    else PushString(L, sql);
                    return 1;
                }, null);
            }
            catch (Exception)
            {
            }
        }

        public void SetUpdateHook(LuaCall call)
        {
            var handle = Usable();
            var callback = TakeCallback(call, 2);
            Replace(ref updateHook, callback);
            if (callback is null) raw.sqlite3_update_hook(handle, (delegate_update)null!, null);
            else raw.sqlite3_update_hook(handle, OnUpdate, null);
        }

        /// <summary>
        /// The script gets five arguments: its data, SQLite's operation code, the database name,
        /// the table name and the rowid. Its result is not read, since an update hook cannot refuse
        /// the change.
        /// </summary>
        private void OnUpdate(object user, int type, utf8z database, utf8z table, long rowid)
        {
            try
            {
                if (updateHook is not { } callback) return;
                string? databaseName = database.utf8_to_string();
                string? tableName = table.utf8_to_string();
                Run(callback, restricted: true, L =>
                {
                    // The pushes must stay in this order and agree with the returned 4; Run adds
                    // one for the data and calls with 5.
                    lua_pushinteger(L, type);
                    PushString(L, databaseName ?? "");
                    PushString(L, tableName ?? "");
                    lua_pushinteger(L, rowid);
                    return 4;
                }, null);
            }
            catch (Exception)
            {
            }
        }

        public void SetCommitHook(LuaCall call)
        {
            var handle = Usable();
            var callback = TakeCallback(call, 2);
            Replace(ref commitHook, callback);
            if (callback is null) raw.sqlite3_commit_hook(handle, null, null);
            else raw.sqlite3_commit_hook(handle, OnCommit, null);
        }

        private int OnCommit(object user)
        {
            try
            {
                if (commitHook is not { } callback) return 0;
                // A hook that raises turns the commit into a rollback, as one that asks to.
                bool rollback = true;
                // When scripts cannot be called, Run returns false and the commit goes ahead.
                // Otherwise Lua's own truth decides: nil and false commit, and everything else
                // rolls back, including the number 0, which OnBusy and OnProgress take as no.
                if (!Run(callback, restricted: true, null, L => rollback = lua_toboolean(L, -1) != 0)) return 0;
                return rollback ? 1 : 0;
            }
            catch (Exception)
            {
                return 1;
            }
        }

        public void SetRollbackHook(LuaCall call)
        {
            var handle = Usable();
            var callback = TakeCallback(call, 2);
            Replace(ref rollbackHook, callback);
            if (callback is null) raw.sqlite3_rollback_hook(handle, null, null);
            else raw.sqlite3_rollback_hook(handle, OnRollback, null);
        }

        private void OnRollback(object user)
        {
            try
            {
                // SQLite takes no answer from a rollback hook, so nothing is pushed beyond the
                // data and no result is read.
                if (rollbackHook is { } callback) Run(callback, restricted: true, null, null);
            }
            catch (Exception)
            {
            }
        }

        /// <summary>
        /// Calls a hook's script function with its data and the arguments <paramref name="push"/> adds, then lets
        /// <paramref name="read"/> see its first result. False when scripts may not be called here (the hook then
        /// takes its default); a script failure is reported and the read is skipped.
        /// </summary>
        private bool Run(ScriptCallback callback, bool restricted, Func<IntPtr, int>? push, Action<IntPtr>? read)
        {
            // Tested before the Lua state is touched. Callers must allow for their read not having
            // run, which is why they set a default first.
            if (!State.CanCallScripts || Handle is null) return false;
            IntPtr L = State.ScriptThread(8);
            // The height to return to: the callback can fire while other Lua work is under way on
            // this thread, and whatever lies below must be left as it was, also after an error.
            int top = lua_gettop(L);
            EnterCallback(restricted);
            try
            {
                callback.PushFunctionAndData(Env, L);
                // The 1 is the data, pushed even when it is nil. A busy call therefore has 1 + 1 =
                // 2 arguments, and a commit, which pushes none, has 1.
                int count = 1 + (push?.Invoke(L) ?? 0);
                Env.Call(L, count, 1);
                // Skipped when the call raises, so the caller's variable keeps its initial value:
                // false for busy, true for progress and commit. The result is at the top of the
                // stack, at -1.
                read?.Invoke(L);
            }
            catch (LuaScriptException error)
            {
                Env.Report(error);
            }
            finally
            {
                lua_settop(L, top);
                LeaveCallback(restricted);
            }
            // Also reached after a reported script error: true means that the call was attempted,
            // not that it succeeded.
            return true;
        }

        // ---- functions, aggregates, collations ----

        private sealed class FunctionRegistration(SqliteDatabase db, ScriptCallback step, LuaFunction? final) : IDisposable
        {
            public SqliteDatabase Database { get; } = db;

            public ScriptCallback Step { get; } = step;

            public LuaFunction? Final { get; } = final;

            /// <summary>
            /// A context kept from a finished call for the next one, so that a function run on many
            /// rows does not create a Lua object per row. Null while a call has it in use.
            /// </summary>
            public SqliteContext? Idle { get; set; }

            /// <summary>
            /// The Lua reference to the object that wraps Idle. The two are taken and put back
            /// together.
            /// </summary>
            public LuaRef? IdleRef { get; set; }

            public void Dispose()
            {
                Step.Dispose();
                Final?.Dispose();
                IdleRef?.Dispose();
            }
        }

        /// <summary>Per group of an aggregate: its step count and the script's data.</summary>
        internal sealed class AggregateGroup
        {
            /// <summary>
            /// Raised before the step script runs, so the first step sees 1. Final sees 0 for a
            /// group without rows.
            /// </summary>
            public int Count;
            /// <summary>
            /// Set by the script through set_aggregate_data and released by OnFinal when the group
            /// ends.
            /// </summary>
            public LuaRef? Data;
        }

        /// <summary>db:create_function(name, nargs, func[, udata]) and db:create_aggregate(name, nargs, step,
        /// final[, udata]): true when SQLite took it.</summary>
        public int CreateFunction(LuaCall call, bool aggregate)
        {
            var handle = Usable(modifies: true);
            IntPtr L = call.State;
            string name = CheckString(call, 2);
            int arguments = (int)CheckInteger(call, 3);
            // All function arguments are checked before references are made, so these errors leave
            // nothing to release.
            if (lua_type(L, 4) != TypeFunction) throw new LuaArgumentException(4, $"function expected, got {TypeName(lua_type(L, 4))}");
            if (aggregate && lua_type(L, 5) != TypeFunction) throw new LuaArgumentException(5, $"function expected, got {TypeName(lua_type(L, 5))}");
            // An aggregate has its final function at 5, which moves the optional data from 5 to 6.
            int dataIndex = aggregate ? 6 : 5;
            string key = name + "/" + arguments;
            // SQLitePCLRaw lets go of the old callback before SQLite refuses to replace a function in use.
            if (functions.ContainsKey(key) && HasActiveStatements())
            {
                lua_pushboolean(L, 0);
                PushString(L, "unable to delete/modify user-function due to active statements");
                return 2;
            }
            var step = new ScriptCallback(Env.NewFunctionRef(L, 4), IsNoneOrNil(L, dataIndex) ? null : Env.NewRef(L, dataIndex));
            var registration = new FunctionRegistration(this, step, aggregate ? Env.NewFunctionRef(L, 5) : null);
            int rc = aggregate
                ? raw.sqlite3_create_function(handle, name, arguments, registration, OnStep, OnFinal)
                : raw.sqlite3_create_function(handle, name, arguments, registration, OnScalar);
            if (rc != raw.SQLITE_OK)
            {
                // SQLite did not take the new function, so its references are released here and
                // the table is left as it was.
                registration.Dispose();
                return call.Return(false);
            }
            // The old references go only after SQLite has accepted the replacement, so SQLite no
            // longer calls into them.
            if (functions.Remove(key, out var old)) old.Dispose();
            functions[key] = registration;
            return call.Return(true);
        }

        public void CreateCollation(LuaCall call)
        {
            var handle = Usable(modifies: true);
            IntPtr L = call.State;
            string name = CheckString(call, 2);
            CheckFunctionOrNil(call, 3);
            if (collations.ContainsKey(name) && HasActiveStatements())
                throw new InvalidOperationException("unable to delete/modify collation sequence due to active statements");
            // With nil the callback stays null, which removes the collation from SQLite and,
            // further down, from the table.
            ScriptCallback? callback = lua_type(L, 3) == TypeFunction ? new ScriptCallback(Env.NewFunctionRef(L, 3), null) : null;
            int rc = raw.sqlite3__create_collation_utf8(handle, name, callback, callback is null ? null! : OnCollate);
            if (rc != raw.SQLITE_OK)
            {
                callback?.Dispose();
                throw new InvalidOperationException(raw.sqlite3_errmsg(handle).utf8_to_string());
            }
            if (collations.Remove(name, out var old)) old.Dispose();
            if (callback is not null) collations[name] = callback;
        }

        /// <summary>
        /// Tells SQLite how two texts sort. SQLite needs an answer in every case, so where scripts
        /// cannot be called the texts are compared byte by byte, and a script failure counts as
        /// equal.
        /// </summary>
        private int OnCollate(object user, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
        {
            try
            {
                if (user is not ScriptCallback callback || !State.CanCallScripts || Handle is null) return first.SequenceCompareTo(second);
                IntPtr L = State.ScriptThread(4);
                int top = lua_gettop(L);
                EnterCallback(restricted: true);
                try
                {
                    callback.Function.PushTo(Env, L);
                    PushBytes(L, first);
                    PushBytes(L, second);
                    Env.Call(L, 2, 1);
                    // Only the sign is used. A result of -0.5 gives -1, where a cast to int would
                    // give 0 and call the texts equal; a result that is no number reads as 0, so
                    // equal.
                    double order = lua_tonumberx(L, -1, out _);
                    return order < 0 ? -1 : order > 0 ? 1 : 0;
                }
                catch (LuaScriptException error)
                {
                    Env.Report(error);
                    return 0;
                }
                finally
                {
                    lua_settop(L, top);
                    LeaveCallback(restricted: true);
                }
            }
            catch (Exception)
            {
                return 0;
            }
        }

        private static void OnScalar(sqlite3_context context, object user, sqlite3_value[] args) =>
            Invoke(context, (FunctionRegistration)user, args, group: null, final: false);

        /// <summary>
        /// SQLite calls this once per row. The group lives in the context's state: the first row
        /// creates it and later rows of the same group find it again.
        /// </summary>
        private static void OnStep(sqlite3_context context, object user, sqlite3_value[] args)
        {
            try
            {
                var group = context.state as AggregateGroup ?? new AggregateGroup();
                context.state = group;
                group.Count++;
                Invoke(context, (FunctionRegistration)user, args, group, final: false);
            }
            catch (Exception)
            {
            }
        }

        private static void OnFinal(sqlite3_context context, object user)
        {
            try
            {
                // For a group without rows no step has run and the state is empty, so final gets a
                // fresh group with a count of 0 and no data.
                var group = context.state as AggregateGroup ?? new AggregateGroup();
                // The group's data is released even if the call fails, since SQLite does not come
                // back to this group after final.
                try { Invoke(context, (FunctionRegistration)user, [], group, final: true); }
                finally
                {
                    group.Data?.Dispose();
                    group.Data = null;
                }
            }
            catch (Exception)
            {
            }
        }

        /// <summary>Calls a function's (or an aggregate's step or final) script with the context and the arguments;
        /// a script failure becomes the SQL function's error.</summary>
        private static void Invoke(sqlite3_context native, FunctionRegistration registration, sqlite3_value[] args, AggregateGroup? group, bool final)
        {
            try
            {
                var db = registration.Database;
                if (!db.State.CanCallScripts || db.Handle is null)
                {
                    // Only a scalar call has no group, so it alone fails the statement with an
                    // error; steps and finals give NULL.
                    if (!final && group is null) raw.sqlite3_result_error(native, "the database's scripts cannot be called here");
                    else raw.sqlite3_result_null(native);
                    return;
                }
                var env = db.Env;
                // Room for the arguments plus the function, the context and a few temporary
                // values.
                IntPtr L = db.State.ScriptThread(args.Length + 6);
                int top = lua_gettop(L);
                var context = registration.Idle;
                LuaRef? contextRef = registration.IdleRef;
                bool reused = context is not null;
                // Taken out for the length of the call, because the script may run SQL that uses
                // the same function. If the outer call holds context A, the inner one finds none,
                // makes B and parks it; the outer one then finds the place filled and releases its
                // reference to A.
                registration.Idle = null;
                registration.IdleRef = null;
                db.EnterCallback(restricted: false);
                try
                {
                    if (final) registration.Final!.PushTo(env, L);
                    else registration.Step.Function.PushTo(env, L);
                    if (context is null || contextRef is null)
                    {
                        context = new SqliteContext(registration.Step.Data);
                        db.State.Kit.Push(L, context, db.State.ContextMeta);
                        lua_pushvalue(L, -1);
                        // The copy is popped into a reference, while the object itself stays on
                        // the stack as the script's first argument.
                        contextRef = env.PopRef(L);
                    }
                    else
                    {
                        contextRef.PushTo(env, L);
                    }
                    // Binds the context to this call. Until here its methods raise an error, as
                    // they do again after End.
                    context.Begin(native, group);
                    foreach (var value in args) PushValue(env, L, value);
                    // The 1 added is the context. No return value is asked for: the script answers
                    // through the context, and without a result call SQLite yields NULL.
                    env.Call(L, args.Length + 1, 0);
                }
                catch (LuaScriptException error)
                {
                    raw.sqlite3_result_error(native, error.Message);
                }
                finally
                {
                    // Comes before the context is parked, so that a script which kept the object
                    // cannot set a result on a call that is over.
                    context?.End();
                    lua_settop(L, top);
                    db.LeaveCallback(restricted: false);
                    if (registration.Idle is null && context is not null)
                    {
                        registration.Idle = context;
                        registration.IdleRef = contextRef;
                    }
                    else
                    {
                        contextRef?.Dispose();
                    }
                    _ = reused;
                }
            }
            catch (Exception error)
            {
                // Anything other than a script error ends up here. Reporting it may itself fail,
                // and that too must not reach SQLite.
                try { raw.sqlite3_result_error(native, error.Message); }
                catch (Exception) { }
            }
        }

        /// <summary>
        /// Integers and floats keep their kind in Lua. Text and blobs both become Lua strings
        /// through their bytes, with no .NET string between, so zero bytes survive.
        /// </summary>
        private static void PushValue(LuaEnvironment env, IntPtr L, sqlite3_value value)
        {
            switch (raw.sqlite3_value_type(value))
            {
                case raw.SQLITE_INTEGER:
                    lua_pushinteger(L, raw.sqlite3_value_int64(value));
                    break;
                case raw.SQLITE_FLOAT:
                    lua_pushnumber(L, raw.sqlite3_value_double(value));
                    break;
                case raw.SQLITE_NULL:
                    lua_pushnil(L);
                    break;
                default:
                    var bytes = raw.sqlite3_value_blob(value);
                    // When MadeRoom returns true the bytes are fetched again, so that the span
                    // pushed below is one obtained after that call.
                    if (MadeRoom(env, L, bytes.Length)) bytes = raw.sqlite3_value_blob(value);
                    PushBytes(L, bytes);
                    break;
            }
        }

        /// <summary>Lets go of every script function and hook (after the database closed).</summary>
        private void ReleaseCallbacks()
        {
            // Disposing a registration also releases its parked context. The tables are cleared
            // and the slots emptied, so a second run finds nothing to release.
            foreach (var registration in functions.Values) registration.Dispose();
            functions.Clear();
            foreach (var collation in collations.Values) collation.Dispose();
            collations.Clear();
            Replace(ref busyHandler, null);
            Replace(ref progressHandler, null);
            Replace(ref traceHook, null);
            Replace(ref updateHook, null);
            Replace(ref commitHook, null);
            Replace(ref rollbackHook, null);
        }
    }

    /// <summary>The context of one call of a script function or aggregate: usable only during that call.</summary>
    internal sealed class SqliteContext(LuaRef? userData) : LuaModuleObject
    {
        /// <summary>
        /// Not null exactly between Begin and End, which is how the context knows whether it is
        /// inside a call.
        /// </summary>
        private sqlite3_context? native;
        private SqliteDatabase.AggregateGroup? group;

        public LuaRef? UserData { get; } = userData;

        public void Begin(sqlite3_context context, SqliteDatabase.AggregateGroup? aggregate)
        {
            native = context;
            group = aggregate;
        }

        public void End()
        {
            native = null;
            group = null;
        }

        /// <summary>
        /// The guard for use outside a call: a script can store the context, but reaching this
        /// after End raises an error instead of handing SQLite a finished call.
        /// </summary>
        public sqlite3_context Native => native ?? throw new InvalidOperationException("the sqlite context is used outside its callback");

        /// <summary>
        /// Raises an error in scalar functions, where Begin gets a null group.
        /// </summary>
        public SqliteDatabase.AggregateGroup Group => group ?? throw new InvalidOperationException("the sqlite context is not one of an aggregate");

        public override string ToString() => "sqlite context";
    }

    /// <summary>
    /// The Lua methods of the context. Each reads Native first, even where the value is not needed,
    /// so that use outside a call raises an error; argument 1 is the context and argument 2 the
    /// value.
    /// </summary>
    private static List<LuaMethod> ContextMethods(State state)
    {
        var kit = state.Kit;
        SqliteContext Ctx(LuaCall c) => kit.Get<SqliteContext>(c.State, 1, "sqlite context");
        var env = state.Environment;
        double Number(LuaCall c)
        {
            // Lua's conversion applies, so the string "12" is accepted as 12, while a boolean or
            // nil raises an error.
            double value = lua_tonumberx(c.State, 2, out int ok);
            if (ok == 0) throw new LuaArgumentException(2, $"number expected, got {TypeName(lua_type(c.State, 2))}");
            return value;
        }
        ReadOnlySpan<byte> Text(LuaCall c)
        {
            if (lua_type(c.State, 2) is not (TypeString or TypeNumber)) throw new LuaArgumentException(2, $"string expected, got {TypeName(lua_type(c.State, 2))}");
            return StringSpan(c.State, 2);
        }
        return
        [
            ("user_data", c =>
            {
                var ctx = Ctx(c);
                _ = ctx.Native;
                if (ctx.UserData is null) lua_pushnil(c.State);
                else ctx.UserData.PushTo(env, c.State);
                return 1;
            }, LuaGlue.One),
            ("aggregate_count", c =>
            {
                var ctx = Ctx(c);
                _ = ctx.Native;
                return c.Return(ctx.Group.Count);
            }, LuaGlue.One),
            ("get_aggregate_data", c =>
            {
                var ctx = Ctx(c);
                _ = ctx.Native;
                if (ctx.Group.Data is { } data) data.PushTo(env, c.State);
                else lua_pushnil(c.State);
                return 1;
            }, LuaGlue.One),
            ("set_aggregate_data", c =>
            {
                var ctx = Ctx(c);
                _ = ctx.Native;
                var group = ctx.Group;
                var old = group.Data;
                // The new reference is stored before the old one is released, so the group does
                // not point at a released value. With nil the data is cleared.
                group.Data = IsNoneOrNil(c.State, 2) ? null : env.NewRef(c.State, 2);
                old?.Dispose();
                return 0;
            }, LuaGlue.One),
            ("result", c =>
            {
                var native = Ctx(c).Native;
                IntPtr L = c.State;
                switch (lua_type(L, 2))
                {
                    case TypeNone or TypeNil:
                        raw.sqlite3_result_null(native);
                        break;
                    case TypeNumber:
                        // Keeps Lua's two number kinds apart: 3 becomes an SQLite INTEGER and 3.0
                        // a REAL.
                        if (lua_isinteger(L, 2) != 0) raw.sqlite3_result_int64(native, lua_tointegerx(L, 2, out _));
                        else raw.sqlite3_result_double(native, lua_tonumberx(L, 2, out _));
                        break;
                    case TypeString:
                        raw.sqlite3_result_text(native, StringSpan(L, 2));
                        break;
                    default:
                        // Booleans, tables and functions have no SQLite counterpart here. The
                        // error is raised inside the script, and if it is not caught there Invoke
                        // turns it into the SQL function's error.
                        throw new LuaArgumentException(2, $"invalid result type {TypeName(lua_type(L, 2))}");
                }
                return 0;
            }, LuaGlue.One),
            ("result_null", c => { raw.sqlite3_result_null(Ctx(c).Native); return 0; }, LuaGlue.One),
            ("result_number", c => { raw.sqlite3_result_double(Ctx(c).Native, Number(c)); return 0; }, LuaGlue.One),
            ("result_double", c => { raw.sqlite3_result_double(Ctx(c).Native, Number(c)); return 0; }, LuaGlue.One),
            ("result_int", c => { raw.sqlite3_result_int64(Ctx(c).Native, CheckInteger(c, 2)); return 0; }, LuaGlue.One),
            ("result_text", c => { raw.sqlite3_result_text(Ctx(c).Native, Text(c)); return 0; }, LuaGlue.One),
            ("result_blob", c => { raw.sqlite3_result_blob(Ctx(c).Native, Text(c)); return 0; }, LuaGlue.One),
            ("result_error", c => { raw.sqlite3_result_error(Ctx(c).Native, Text(c)); return 0; }, LuaGlue.One),
        ];
    }
}
