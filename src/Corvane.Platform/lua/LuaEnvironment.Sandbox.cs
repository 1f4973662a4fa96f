/*
 * Replaces entries of Lua's standard library tables once, at set-up, by running the Lua chunk in
 * Sandbox with host callbacks as its arguments. The chunk keeps the original functions in locals
 * and puts wrappers in their place; a wrapper that gets a file name passes it through ResolveFile,
 * then calls the original with the path that comes back. The coroutine wrappers call EnterResume
 * and LeaveResume around each resume, which keeps the list of resumed threads that RequestStop
 * walks. CutLibraries needs the standard libraries already open, and must run before any script,
 * which could otherwise keep an original function.
 */
using System.Text;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// The standard libraries as scripts get them. Files are opened by name only under the folders ScriptFiles allows,
// with the usual failure results; nothing starts a process, reads its environment, changes its locale, loads native
// code or bytecode, or searches the disk for modules (require asks the built-in modules and the host's loaders); debug
// keeps what reads the Lua stack as text.
// The original functions stay only as upvalues of the wrappers, which scripts cannot read without the debug
// functions taken away here.
public sealed partial class LuaEnvironment
{
    /// <summary>
    /// Third result of a refusal, in the place where Lua's file functions put errno: the wrappers
    /// of io.open, os.remove and os.rename pass it on, while the others use just the message.
    /// </summary>
    private const int PermissionDenied = 13;

    /// <summary>
    /// In load and loadfile, select('#', ...) tells an omitted environment from an explicit nil,
    /// which Lua would install as the chunk's environment. In resume, rawresume is an argument of
    /// leave, so leave runs after the coroutine yields, ends or fails. coroutine.wrap is rebuilt on
    /// this resume so that its coroutines are recorded too; it reaches finish by a tail call, which
    /// makes level 2 in error the caller of the wrapped function. getinfo(1) becomes level 2 to
    /// skip the wrapper, and options 'nSf' become 'nS', so no function value is handed out.
    /// </summary>
    private const string Sandbox = """
        local resolve, enter, leave, notOpen = ...
        local type, error, select = type, error, select
        local find, gsub = string.find, string.gsub
        local io, os, package, coroutine = io, os, package, coroutine

        local function named(name)
          local kind = type(name)
          return kind == 'string' or kind == 'number'
        end
        local function writes(mode) return type(mode) == 'string' and find(mode, '[wa+]') ~= nil end

        local open, lines, input, output = io.open, io.lines, io.input, io.output
        io.popen, io.tmpfile = nil, nil
        function io.open(name, mode)
          if not named(name) then return open(name, mode) end
          local full, message, code = resolve(name, writes(mode))
          if not full then return nil, message, code end
          return open(full, mode)
        end
        -- Standard input is not the scripts': a read of it would hold the frame loop until the terminal sends a line.
        local stdin, read = io.stdin, io.read
        io.stdin = nil
        local function fromStdin() return input() == stdin end
        function io.read(...)
          if fromStdin() then error('standard input ' .. notOpen, 2) end
          return read(...)
        end
        function io.lines(name, ...)
          if name == nil and fromStdin() then error('standard input ' .. notOpen, 2) end
          if name == nil or not named(name) then return lines(name, ...) end
          local full, message = resolve(name, false)
          if not full then error(message, 2) end
          return lines(full, ...)
        end
        local function byName(original, write)
          return function(file)
            if file == nil then
              local current = original()
              if current == stdin then return nil end
              return current
            end
            if not named(file) then return original(file) end
            local full, message = resolve(file, write)
            if not full then error(message, 2) end
            return original(full)
          end
        end
        io.input, io.output = byName(input, false), byName(output, true)

        local remove, rename = os.remove, os.rename
        -- The process's environment and its C locale (which every native library of the process reads) are not the scripts'.
        os.execute, os.exit, os.tmpname, os.getenv, os.setlocale = nil, nil, nil, nil, nil
        function os.remove(name)
          if not named(name) then return remove(name) end
          local full, message, code = resolve(name, true)
          if not full then return nil, message, code end
          return remove(full)
        end
        function os.rename(from, to)
          if not named(from) or not named(to) then return rename(from, to) end
          local a, message, code = resolve(from, true)
          if not a then return nil, message, code end
          local b
          b, message, code = resolve(to, true)
          if not b then return nil, message, code end
          return rename(a, b)
        end

        local rawload, rawloadfile = load, loadfile
        function load(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, 't', ...) end
          return rawload(chunk, name, 't')
        end
        function loadfile(name, mode, ...)
          if name == nil then return nil, 'standard input ' .. notOpen end
          if named(name) then
            local full, message = resolve(name, false)
            if not full then return nil, message end
            name = full
          end
          if select('#', ...) > 0 then return rawloadfile(name, 't', ...) end
          return rawloadfile(name, 't')
        end
        function dofile(name)
          local f, message = loadfile(name)
          if not f then error(message, 0) end
          return f()
        end
        string.dump = nil

        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = '', ''
        local searchers = package.searchers
        for i = #searchers, 3, -1 do searchers[i] = nil end

        local rawgetinfo, traceback, running = debug.getinfo, debug.traceback, coroutine.running
        local function nofunc(what)
          if what == nil then return 'lnSrtu' end
          if type(what) == 'string' then return (gsub(what, 'f', '')) end
          return what
        end
        -- Levels count from the caller of this wrapper, as they would from debug.getinfo itself.
        local function getinfo(a, b, c)
          if type(a) == 'thread' then
            if a == running() and type(b) == 'number' then b = b + 1 end
            return rawgetinfo(a, b, nofunc(c))
          end
          if type(a) == 'number' then a = a + 1 end
          return rawgetinfo(a, nofunc(b))
        end
        debug = { traceback = traceback, getinfo = getinfo }
        package.loaded.debug = debug

        local create, rawresume, status, close = coroutine.create, coroutine.resume, coroutine.status, coroutine.close
        local function resume(co, ...)
          enter(co)
          return leave(rawresume(co, ...))
        end
        coroutine.resume = resume
        local function finish(co, ok, ...)
          if ok then return ... end
          local e = ...
          if status(co) == 'dead' then
            local closed, problem = close(co)
            if not closed then e = problem end
          end
          if type(e) == 'string' then error(e, 2) end
          error(e, 0)
        end
        function coroutine.wrap(f)
          local co = create(f)
          return function(...) return finish(co, resume(co, ...)) end
        end
        """;

    /// <summary>
    /// The chunk indexes io, os, package, debug and coroutine as globals, so a library that is not
    /// open yet makes it fail here.
    /// </summary>
    private void CutLibraries()
    {
        IntPtr L = main;
        // The leading '=' makes Lua show the chunk name as it stands, so messages from the
        // wrappers start with "sandbox:" and not with a piece of the source.
        Load(L, Encoding.UTF8.GetBytes(Sandbox), "=sandbox");
        // The chunk takes its arguments by position, as resolve, enter, leave, notOpen; these
        // pushes must keep that order.
        PushEntry(L, AddEntry(ResolveFile, "open"));
        // Both callbacks work on the caller's own Lua stack: EnterResume reads the coroutine at
        // index 1, and LeaveResume returns its argument count, which hands all results of the
        // resume back unchanged.
        PushRawEntry(L, AddEntry(EnterResume, null));
        PushRawEntry(L, AddEntry(LeaveResume, null));
        PushString(L, LuaSandbox.NotOpen);
        // Four arguments for the four pushes above; no results, since the chunk acts by changing
        // the library tables.
        Call(L, 4, 0);
    }

    /// <summary>resolve(name, write): the full path a script may use, or nil, the reason and EACCES.</summary>
    private static int ResolveFile(LuaCall call)
    {
        // The wrappers call resolve just for strings and numbers; other values go to the original
        // function, which reports them in its usual words.
        string name = call.Arg<string?>(1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        // For io.open this is true when the mode holds 'w', 'a' or '+': 'r+' asks for write
        // access, 'rb' or no mode for read. os.remove and os.rename pass true for every name, the
        // source of a rename included.
        bool write = call.Arg<bool>(2);
        try
        {
            return call.Return(write ? ScriptFiles.ForWrite(name) : ScriptFiles.ForRead(name));
        }
        catch (ScriptFileException refused)
        {
            // The nil comes first because the wrappers test that result: a refused io.open gives
            // nil, the message and 13, while io.lines raises the message as an error. Exceptions
            // of other types are not turned into results here.
            return call.Return<string?, string, int>(null, refused.Message, PermissionDenied);
        }
    }
}
