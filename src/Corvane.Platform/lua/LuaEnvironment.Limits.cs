using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// Two limits on what a script can do to the app. The heap: every Lua allocation goes through one allocator that
// counts bytes and refuses to grow past the cap while Lua code runs, so the script gets Lua's own "not enough
// memory" error and the interpreter stays usable; while host code runs (a bridge call pushing its results) the cap is
// not applied, since a Lua error must never unwind through managed frames. The stop: a request from any thread sets
// a count hook on every Lua thread that is running or resumed, which makes the next instruction raise an error; the
// environment then runs no more Lua code. No hook is set before that, so normal runs pay nothing.
public sealed partial class LuaEnvironment
{
    /// <summary>The message of every failure of Lua code once the environment was stopped.</summary>
    public const string StoppedMessage = "the script was stopped: the app is quitting";

    private const int MaskCount = 1 << 3;

    // luaL_error set as the hook raises an error on the next instruction, from C, with no managed frame in between.
    private static readonly IntPtr raiseHook = NativeLibrary.GetExport(
        NativeLibrary.Load("lua54", typeof(LuaEnvironment).Assembly, null), "luaL_error");

    [StructLayout(LayoutKind.Sequential)]
    private struct Heap
    {
        public long Used;
        public long Limit;
        public int LuaRunning;
    }

    private unsafe Heap* heap;
    private readonly Lock threadGate = new();
    private readonly List<(IntPtr Thread, int Reference)> resumed = [];
    private volatile bool stopped;

    /// <summary>The cap of a new environment's Lua heap, in bytes (1 GiB unless the app sets it).</summary>
    public static long DefaultHeapLimit { get; set; } = 1L << 30;

    /// <summary>The cap of this environment's Lua heap, in bytes.</summary>
    public unsafe long HeapLimit
    {
        get => heap->Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            heap->Limit = value;
        }
    }

    /// <summary>The heap's count of bytes in use: host code that builds large values checks the cap by it, since
    /// the cap does not apply to its own allocations.</summary>
    internal unsafe long* HeapUsed => &heap->Used;

    /// <summary>True once <see cref="RequestStop"/> was called.</summary>
    public bool IsStopped => stopped;

    /// <summary>
    /// Stops the scripts: the Lua code running now, on any of its coroutines, fails at its next instruction with
    /// <see cref="StoppedMessage"/>, and so does any Lua code run later. Safe from any thread.
    /// </summary>
    public void RequestStop()
    {
        lock (threadGate)
        {
            if (disposed || stopped) return;
            stopped = true;
            lua_sethook(main, raiseHook, MaskCount, 1);
            foreach (var (thread, _) in resumed) lua_sethook(thread, raiseHook, MaskCount, 1);
        }
    }

    /// <summary>Stops every live environment after <paramref name="delay"/>, so the frame loop can end first when the
    /// scripts are not looping; safe from any thread (a signal handler).</summary>
    public static void StopAll(TimeSpan delay)
    {
        if (delay <= TimeSpan.Zero)
        {
            StopLive();
            return;
        }
        // Kept in a field until it fires: an unreferenced timer may be collected first.
        Interlocked.Exchange(ref stopTimer, new Timer(static _ => StopLive(), null, delay, Timeout.InfiniteTimeSpan))?.Dispose();
    }

    private static Timer? stopTimer;

    private static void StopLive()
    {
        foreach (var env in slots) env?.RequestStop();
    }

    private unsafe void CreateHeap()
    {
        heap = (Heap*)NativeMemory.AllocZeroed((nuint)sizeof(Heap));
        heap->Limit = DefaultHeapLimit;
    }

    private unsafe IntPtr HeapHandle => (IntPtr)heap;

    private unsafe void FreeHeap()
    {
        NativeMemory.Free(heap);
        heap = null;
    }

    /// <summary>Marks Lua code as running (the cap applies) or host code (it does not); returns the mark before.</summary>
    private unsafe int SetLuaRunning(int running)
    {
        int before = heap->LuaRunning;
        heap->LuaRunning = running;
        return before;
    }

    /// <summary>
    /// For host code that native Lua calls outside the bridge's dispatch (a module's direct entry): the cap does not
    /// apply until <see cref="EndHostCode"/>, so an allocation there cannot raise a Lua error over managed frames.
    /// </summary>
    internal int BeginHostCode() => SetLuaRunning(0);

    internal void EndHostCode(int mark) => SetLuaRunning(mark);

    private static unsafe KeraLua.Lua NewState(IntPtr heapBlock)
    {
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, UIntPtr, UIntPtr, IntPtr> allocate = &Allocate;
        var allocator = Marshal.GetDelegateForFunctionPointer<KeraLua.LuaAlloc>((IntPtr)allocate);
        return new KeraLua.Lua(allocator, heapBlock);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe IntPtr Allocate(IntPtr ud, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
    {
        var h = (Heap*)ud;
        // For a new block Lua passes the kind of object in oldSize, not a size.
        long old = block == IntPtr.Zero ? 0 : (long)(ulong)oldSize;
        if (newSize == 0)
        {
            if (block != IntPtr.Zero)
            {
                if (plainC) CFree(block);
                else NativeMemory.Free((void*)block);
                h->Used -= old;
            }
            return IntPtr.Zero;
        }
        long grow = (long)(ulong)newSize - old;
        if (grow > 0 && h->LuaRunning != 0 && h->Used + grow > h->Limit) return IntPtr.Zero;
        IntPtr moved = plainC ? CRealloc(block, newSize) : Realloc(block, newSize);
        if (moved == IntPtr.Zero) return IntPtr.Zero;
        h->Used += grow;
        return moved;
    }

    // The C library's realloc and free where there is one to name: a third of the cost of NativeMemory per call.
    private static readonly bool plainC = !OperatingSystem.IsWindows();

    private static unsafe IntPtr Realloc(IntPtr block, UIntPtr size)
    {
        try { return (IntPtr)NativeMemory.Realloc((void*)block, size); }
        catch (OutOfMemoryException) { return IntPtr.Zero; }
    }

    [DllImport("libc", EntryPoint = "realloc", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern IntPtr CRealloc(IntPtr block, UIntPtr size);

    [DllImport("libc", EntryPoint = "free", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void CFree(IntPtr block);

    // ---- the coroutines that are running or resumed, so a stop reaches the one that loops ----

    /// <summary>Records that <paramref name="caller"/> resumes the coroutine <paramref name="thread"/> (at the top of
    /// the stack of <paramref name="L"/>, which keeps a reference to it meanwhile).</summary>
    private void EnterThread(IntPtr L, IntPtr caller, IntPtr thread)
    {
        lua_pushvalue(L, -1);
        int reference = luaL_ref(L, RegistryIndex);
        lock (threadGate)
        {
            Trim(caller);
            resumed.Add((thread, reference));
            if (stopped) lua_sethook(thread, raiseHook, MaskCount, 1);
        }
    }

    /// <summary>Control is back in <paramref name="caller"/>: what it resumed no longer runs.</summary>
    private void LeaveThread(IntPtr caller)
    {
        lock (threadGate) Trim(caller);
    }

    // Entries above the caller are coroutines that returned, yielded or failed.
    private void Trim(IntPtr caller)
    {
        while (resumed.Count > 0 && resumed[^1].Thread != caller)
        {
            luaL_unref(main, RegistryIndex, resumed[^1].Reference);
            resumed.RemoveAt(resumed.Count - 1);
        }
    }

    /// <summary>coroutine.resume's first half: <c>enter(co)</c>.</summary>
    private int EnterResume(LuaCall call)
    {
        IntPtr L = call.State;
        if (lua_type(L, 1) != TypeThread) return 0;
        lua_settop(L, 1);
        EnterThread(L, L, lua_tothread(L, 1));
        return 0;
    }

    /// <summary>coroutine.resume's second half: <c>leave(...)</c> gives back what it is given.</summary>
    private int LeaveResume(LuaCall call)
    {
        LeaveThread(call.State);
        return call.Count;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);
}
