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
