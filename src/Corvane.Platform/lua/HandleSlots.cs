using System.Runtime.InteropServices;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// Objects a userdata names by a small handle: freed handles are reused first, so the table stays as large as the
/// most objects held at once. A mutable struct, kept as a field and used in place.
/// </summary>
internal struct HandleSlots<T>(int capacity) where T : class
{
    private int[] nextFree = new int[capacity];
    private int freeHead = -1;
    private int used;

    /// <summary>The objects by handle; a freed slot is null. Read it directly on hot paths.</summary>
    public T?[] Items = new T?[capacity];

    public int Add(T value)
    {
        int handle;
        if (freeHead >= 0)
        {
            handle = freeHead;
            freeHead = nextFree[handle];
        }
        else
        {
            if (used == Items.Length)
            {
                Array.Resize(ref Items, used * 2);
                Array.Resize(ref nextFree, used * 2);
            }
            handle = used++;
        }
        Items[handle] = value;
        return handle;
    }

    /// <summary>Frees the handle and gives the object it held; null for a handle that holds none.</summary>
    public T? Remove(int handle)
    {
        if (handle < 0 || handle >= Items.Length || Items[handle] is not { } value) return null;
        Items[handle] = null;
        nextFree[handle] = freeHead;
        freeHead = handle;
        return value;
    }

    /// <summary>Lets go of every object; the handles are not reused afterwards.</summary>
    public void Clear() => Items = [];
}

/// <summary>
/// The userdata that names a <see cref="HandleSlots{T}"/> entry: 16 bytes, the mark of its owner (a random number
/// per table, so a userdata of another owner or a forged one is not taken), then the handle.
/// </summary>
internal static class HandleBlock
{
    public const int Size = 16;

    /// <summary>Pushes a new block userdata with <paramref name="userValues"/> slots, naming the handle.</summary>
    public static void Push(IntPtr L, long mark, int handle, int userValues = 0)
    {
        IntPtr block = lua_newuserdatauv(L, Size, userValues);
        Marshal.WriteInt64(block, mark);
        Marshal.WriteInt32(block, 8, handle);
    }

    /// <summary>For a __gc: the handle the userdata at index 1 names, cleared so a resurrected userdata no longer
    /// names it; false when it is not a block of that owner.</summary>
    public static bool TryTake(IntPtr L, long mark, out int handle)
    {
        handle = 0;
        if (lua_type(L, 1) != TypeUserData || (int)lua_rawlen(L, 1) != Size) return false;
        IntPtr block = lua_touserdata(L, 1);
        if (Marshal.ReadInt64(block) != mark) return false;
        handle = Marshal.ReadInt32(block, 8);
        Marshal.WriteInt64(block, 0);
        return true;
    }
}
