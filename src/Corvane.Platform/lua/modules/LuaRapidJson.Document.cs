/*
 * Holds JSON documents for Lua scripts as trees of managed nodes, addressed by JSON Pointer. A
 * tree comes from text through JsonParser, TreeSink and TreeBuilder, or from a Lua value through
 * ToTree; it leaves as Lua values through PushTree or as text through WriteTree. The closures made
 * by DocumentMethods take a DocumentObject from argument 1, then read its root with PointerGet or
 * store what PointerSet returns as the new root. Leaf nodes are never changed and may be shared
 * between trees, while arrays and objects are edited in place, so a document set into another is
 * copied first.
 */
using System.Text;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// rapidjson.Document: a JSON tree held in C# (not in Lua tables), read and written by JSON Pointer.
public static partial class LuaRapidJson
{
    /// <summary>A JSON value of a document. Objects keep their members in order, as RapidJSON does.</summary>
    internal abstract class JsonNode
    {
        /// <summary>
        /// These nodes hold no state that changes, so one instance can stand at many places in many
        /// trees.
        /// </summary>
        public static readonly JsonNode Null = new JsonLiteral(0);
        public static readonly JsonNode True = new JsonLiteral(1);
        public static readonly JsonNode False = new JsonLiteral(2);
    }

    internal sealed class JsonLiteral(int kind) : JsonNode
    {
        /// <summary>
        /// Zero is null and 1 is true; PushTree and WriteTree take any other number as false.
        /// </summary>
        public int Kind { get; } = kind;
    }

    /// <summary>
    /// Kept apart from JsonReal so that 64-bit integers keep all their digits: 9007199254740993 as
    /// a double would become 9007199254740992.
    /// </summary>
    internal sealed class JsonInteger(long value) : JsonNode
    {
        public long Value { get; } = value;
    }

    internal sealed class JsonReal(double value) : JsonNode
    {
        public double Value { get; } = value;
    }

    internal sealed class JsonText(byte[] value) : JsonNode
    {
        /// <summary>
        /// Bytes, not a string, so text passes between Lua and the tree without a change of
        /// encoding. Nothing here writes to the array, which is why Copy may share the node.
        /// </summary>
        public byte[] Value { get; } = value;
    }

    internal sealed class JsonArray : JsonNode
    {
        public List<JsonNode> Items { get; } = [];
    }

    internal sealed class JsonObject : JsonNode
    {
        /// <summary>
        /// A list keeps the order of insertion, and TreeBuilder adds without a lookup, so a parsed
        /// text can leave the same name here twice.
        /// </summary>
        public List<KeyValuePair<byte[], JsonNode>> Members { get; } = [];

        /// <summary>
        /// Compares names byte by byte from the front, so the first of two equal names wins: for
        /// {"a":1,"a":2} the result is 0. An absent name gives -1.
        /// </summary>
        public int IndexOf(ReadOnlySpan<byte> name)
        {
            for (int i = 0; i < Members.Count; i++)
                if (Members[i].Key.AsSpan().SequenceEqual(name)) return i;
            return -1;
        }

        /// <summary>
        /// A null reference means the member is absent; a member that holds JSON null comes back as
        /// the JsonNode.Null instance, so callers can tell the two apart.
        /// </summary>
        public JsonNode? Find(ReadOnlySpan<byte> name)
        {
            int i = IndexOf(name);
            return i < 0 ? null : Members[i].Value;
        }
    }

    /// <summary>Builds a document tree while parsing.</summary>
    private sealed class TreeBuilder
    {
        /// <summary>
        /// Containers begun but not yet ended, the innermost on top; a new node goes into the top
        /// one.
        /// </summary>
        private readonly Stack<JsonNode> open = new();
        /// <summary>
        /// Names still waiting for their value. Add pops a name as soon as its value begins, so for
        /// {"a":{"b":1}} "a" is gone before "b" arrives.
        /// </summary>
        private readonly Stack<byte[]> keys = new();

        public JsonNode? Root { get; private set; }

        public void Add(JsonNode node)
        {
            // With no container open the node is the whole document; otherwise an array takes it
            // as its next element, and an object pairs it with the name pushed last, so Key must
            // come before the value.
            if (open.Count == 0) Root = node;
            else if (open.Peek() is JsonArray array) array.Items.Add(node);
            else ((JsonObject)open.Peek()).Members.Add(new(keys.Pop(), node));
        }

        public void Open(JsonNode container)
        {
            // The container is attached to its parent before it is pushed; in the other order Add
            // would find the container itself on top and put it into itself.
            Add(container);
            open.Push(container);
        }

        /// <summary>
        /// Popping is enough, since the container was linked to its parent when it was opened.
        /// </summary>
        public void Close() => open.Pop();

        public void Key(ReadOnlySpan<byte> name) => keys.Push(name.ToArray());
    }

    /// <summary>
    /// A struct that holds only a reference, so copies of it still feed the same builder. EndMember
    /// and EndElement have nothing to do because Add has already attached the value.
    /// </summary>
    private readonly struct TreeSink(TreeBuilder tree) : IJsonSink
    {
        public void StartObject(int sizeHint, int depth) => tree.Open(new JsonObject());
        public void Key(ReadOnlySpan<byte> name) => tree.Key(name);
        public void EndMember() { }
        public void EndObject() => tree.Close();
        public void StartArray(int sizeHint, int depth) => tree.Open(new JsonArray());
        public void EndElement(long index) { }
        public void EndArray() => tree.Close();
        public void String(ReadOnlySpan<byte> text) => tree.Add(new JsonText(text.ToArray()));
        public void Integer(long value) => tree.Add(new JsonInteger(value));
        public void Real(double value) => tree.Add(new JsonReal(value));
        public void Bool(bool value) => tree.Add(value ? JsonNode.True : JsonNode.False);
        public void Null() => tree.Add(JsonNode.Null);
    }

    internal static JsonNode ParseTree(ReadOnlySpan<byte> text)
    {
        // The parser returns no tree itself: its callbacks fill this builder, and a syntax failure
        // leaves by exception before Root is read.
        var tree = new TreeBuilder();
        var parser = new JsonParser<TreeSink>(text, new TreeSink(tree), new byte[64], sizes: null);
        parser.Document();
        return tree.Root!;
    }

    /// <summary>A Lua value as a document tree, by the rules of encode.</summary>
    internal static JsonNode ToTree(IntPtr L, State state, int index, Options options, int depth = 0, HashSet<IntPtr>? open = null)
    {
        // The recursion passes -1, and the code below pushes more values, so the index must be
        // made absolute before the stack moves.
        index = lua_absindex(L, index);
        switch (lua_type(L, index))
        {
            case TypeNone or TypeNil:
                return JsonNode.Null;
            case TypeBoolean:
                return lua_toboolean(L, index) != 0 ? JsonNode.True : JsonNode.False;
            case TypeNumber:
                if (lua_isinteger(L, index) != 0) return new JsonInteger(lua_tointegerx(L, index, out _));
                double value = lua_tonumberx(L, index, out _);
                if (!double.IsFinite(value)) throw new InvalidOperationException("inf and nan are not valid JSON numbers");
                // Whole floats in the range of long become integers: 3.0 gives 3, while 0.5 and
                // 1e19 stay real. The upper bound is exclusive because that double is 2^63, one
                // more than long can hold; the lower bound, -2^63, fits exactly.
                return Math.Floor(value) == value && value >= -9.2233720368547758e18 && value < 9.2233720368547758e18
                    ? new JsonInteger((long)value) : new JsonReal(value);
            case TypeString:
                return new JsonText(ToBytes(L, index)!);
            // The module's null is a Lua function known by its address; any other function falls
            // through to the unsupported type failure.
            case TypeFunction when lua_topointer(L, index) == state.NullPointer:
                return JsonNode.Null;
            case TypeLightUserData when lua_touserdata(L, index) == IntPtr.Zero:
                return JsonNode.Null;
            // Returns the document's live root, not a copy; a caller that keeps the node must copy
            // it, as "set" does.
            case TypeUserData when state.Kit.TryGet(L, index, out var held) && held is DocumentObject document:
                return document.Root;
            case TypeTable:
                break;
            default:
                throw new InvalidOperationException($"unsupported value type : {TypeName(lua_type(L, index))}");
        }
        // Only tables get this far, and the outermost has depth 0, so a MaxDepth of 2 allows two
        // nested tables and fails on the third. The limit also bounds this method's recursion.
        if (depth >= options.MaxDepth) throw new InvalidOperationException("nested too depth");
        open ??= [];
        IntPtr identity = lua_topointer(L, index);
        // The set holds just the tables on the path from the root to this one. Meeting one again
        // means a cycle, while a table used twice side by side is allowed.
        if (!open.Add(identity)) throw new InvalidOperationException("reference cycle in the table to encode");
        LuaEnvironment.EnsureStack(L, 4);
        long count = (long)lua_rawlen(L, index);
        string? marked = null;
        if (lua_getmetatable(L, index) != 0)
        {
            // A raw read, so no metamethod of the metatable runs. A value that is not a string
            // counts as no mark.
            PushString(L, "__jsontype");
            lua_rawget(L, -2);
            marked = lua_type(L, -1) == TypeString ? ToStringValue(L, -1) : null;
            Pop(L, 2);
        }
        bool empty = true;
        // One step of the traversal shows whether the table has any entry; the length cannot, as
        // it is 0 for both {} and {x=1}. On success lua_next leaves a key and a value to pop, on
        // the end nothing.
        lua_pushnil(L);
        if (lua_next(L, index) != 0)
        {
            empty = false;
            Pop(L, 2);
        }
        JsonNode node;
        // The mark decides first, and any mark but "array" makes an object. Unmarked, {1,2,x=3}
        // has length 2 and becomes [1,2] without x, {x=3} becomes an object, and {} becomes an
        // object unless EmptyTableAsArray is set.
        if (marked == "array" || (marked is null && (count > 0 || (options.EmptyTableAsArray && empty))))
        {
            var array = new JsonArray();
            for (long i = 1; i <= count; i++)
            {
                // A nil within the counted length is converted like any other value and becomes
                // JSON null, so later elements keep their positions.
                lua_rawgeti(L, index, i);
                array.Items.Add(ToTree(L, state, -1, options, depth + 1, open));
                Pop(L, 1);
            }
            node = array;
        }
        else
        {
            var obj = new JsonObject();
            lua_pushnil(L);
            while (lua_next(L, index) != 0)
            {
                // Members with keys that are not strings are left out. The type is tested before
                // the key is read, because converting a number key in place would confuse
                // lua_next.
                if (lua_type(L, -2) == TypeString)
                    obj.Members.Add(new(ToBytes(L, -2)!, ToTree(L, state, -1, options, depth + 1, open)));
                // Pops the value only; lua_next needs the key to find the next entry.
                Pop(L, 1);
            }
            // Lua's traversal order is unspecified, so only sorting gives the same order each
            // time.
            if (options.SortKeys) obj.Members.Sort((a, b) => CompareBytes(a.Key, b.Key));
            node = obj;
        }
        // Leaving the path lets a sibling refer to the same table. After an exception the entry
        // stays, but the set belongs to the outermost call and ends with it.
        open.Remove(identity);
        return node;
    }

    /// <summary>Pushes a copy of a document tree as Lua values, as decode makes them.</summary>
    internal static void PushTree(IntPtr L, State state, JsonNode node, int depth = 0)
    {
        // Each level reserves its own slots and leaves exactly one value on the stack, which the
        // level above then stores in its table.
        LuaEnvironment.EnsureStack(L, 4);
        switch (node)
        {
            case JsonLiteral { Kind: 0 }:
                // Pushes the module's null value instead of nil, since storing nil in a Lua table
                // would drop the member or leave a hole.
                lua_rawgeti(L, RegistryIndex, state.NullRef);
                break;
            case JsonLiteral literal:
                lua_pushboolean(L, literal.Kind == 1 ? 1 : 0);
                break;
            case JsonInteger integer:
                lua_pushinteger(L, integer.Value);
                break;
            case JsonReal real:
                lua_pushnumber(L, real.Value);
                break;
            case JsonText text:
                PushBytes(L, text.Value);
                break;
            case JsonArray array:
                // Checked before each table, so a large tree can fail partway instead of only
                // after all of it has been built.
                CheckHeap(L, state);
                lua_createtable(L, array.Items.Count, 0);
                lua_rawgeti(L, RegistryIndex, state.ArrayMeta);
                lua_setmetatable(L, -2);
                for (int i = 0; i < array.Items.Count; i++)
                {
                    PushTree(L, state, array.Items[i], depth + 1);
                    // Lua arrays start at 1, so Items[0] goes to t[1].
                    lua_rawseti(L, -2, i + 1);
                }
                break;
            case JsonObject obj:
                CheckHeap(L, state);
                lua_createtable(L, 0, obj.Members.Count);
                lua_rawgeti(L, RegistryIndex, state.ObjectMeta);
                lua_setmetatable(L, -2);
                foreach (var (key, value) in obj.Members)
                {
                    PushBytes(L, key);
                    PushTree(L, state, value, depth + 1);
                    // A raw set, so the metatable just attached plays no part. When a name occurs
                    // twice the later value overwrites the earlier one.
                    lua_rawset(L, -3);
                }
                break;
        }
    }

    /// <summary>The tables a document's value becomes count against the Lua heap's cap (which does not stop the
    /// module's own allocations): past it, after a full collection, the push fails with Lua's memory message.</summary>
    private static void CheckHeap(IntPtr L, State state)
    {
        // Negative room means the heap is past its cap. The costly full collection runs only then,
        // and the second reading decides.
        if (state.HeapRoom() >= 0) return;
        lua_gc(L, GcCollect, 0);
        if (state.HeapRoom() < 0) throw new InvalidOperationException("not enough memory");
    }

    internal static void WriteTree(JsonOutput output, JsonNode node, Options options, int depth = 0)
    {
        switch (node)
        {
            case JsonLiteral { Kind: 0 }:
                output.Null();
                break;
            case JsonLiteral literal:
                output.Bool(literal.Kind == 1);
                break;
            case JsonInteger integer:
                output.Integer(integer.Value);
                break;
            case JsonReal real:
                output.Real(real.Value);
                break;
            case JsonText text:
                output.String(text.Value);
                break;
            case JsonArray array:
                output.Byte((byte)'[');
                for (int i = 0; i < array.Items.Count; i++)
                {
                    if (i > 0) output.Byte((byte)',');
                    // Each element begins a line one level deeper, and the closing bracket returns
                    // to this level; an empty array skips both and is written as [].
                    output.NewLine(depth + 1);
                    WriteTree(output, array.Items[i], options, depth + 1);
                }
                if (array.Items.Count > 0) output.NewLine(depth);
                output.Byte((byte)']');
                break;
            case JsonObject obj:
                var members = obj.Members;
                if (options.SortKeys)
                {
                    // Sorts a copy of the list, so writing with SortKeys leaves the document's own
                    // member order alone.
                    members = [.. members];
                    members.Sort((a, b) => CompareBytes(a.Key, b.Key));
                }
                output.Byte((byte)'{');
                for (int i = 0; i < members.Count; i++)
                {
                    if (i > 0) output.Byte((byte)',');
                    output.NewLine(depth + 1);
                    output.String(members[i].Key);
                    output.Colon();
                    WriteTree(output, members[i].Value, options, depth + 1);
                }
                if (members.Count > 0) output.NewLine(depth);
                output.Byte((byte)'}');
                break;
        }
    }

    // ---- JSON Pointer ----

    /// <summary>One token of a JSON Pointer: a member name, and the array index it also spells, or -1.</summary>
    internal readonly record struct PointerToken(byte[] Name, long Index);

    /// <summary>Parses a JSON Pointer ("/a/0", "~0" for "~", "~1" for "/") or its URI fragment form ("#/a%20b").</summary>
    internal static List<PointerToken> ParsePointer(ReadOnlySpan<byte> text)
    {
        var tokens = new List<PointerToken>();
        bool fragment = text.Length > 0 && text[0] == '#';
        if (fragment) text = text[1..];
        // An empty pointer, or "#" alone, has no tokens and names the whole document.
        if (text.IsEmpty) return tokens;
        if (text[0] != '/') throw new FormatException("A token must begin with a '/'");
        var name = new List<byte>();
        // Starts past the leading slash. Each pass of the outer loop makes one token, even an
        // empty one: "/" gives one empty name, and "/a/" gives "a" and an empty name.
        int i = 1;
        while (true)
        {
            name.Clear();
            while (i < text.Length && text[i] != '/')
            {
                byte b = text[i++];
                if (fragment && b == '%')
                {
                    // The index already stands past the percent sign, so both hex digits must lie
                    // at i and i + 1: "%20" gives byte 32.
                    if (i + 1 >= text.Length || !IsHex(text[i]) || !IsHex(text[i + 1])) throw new FormatException("Invalid percent encoding in URI fragment");
                    b = (byte)(Convert.ToInt32(Encoding.ASCII.GetString(text.Slice(i, 2)), 16));
                    i += 2;
                }
                // Runs after percent decoding, so in a fragment "%7E1" first becomes "~1" and then
                // "/". Such a slash joins the name and does not split it, since the loop tests
                // only the raw text. A "~" at the end reads as 0 and fails.
                if (b == '~')
                {
                    byte next = i < text.Length ? text[i] : (byte)0;
                    if (next == '0') b = (byte)'~';
                    else if (next == '1') b = (byte)'/';
                    else throw new FormatException("Invalid escape");
                    i++;
                }
                name.Add(b);
            }
            byte[] bytes = [.. name];
            // Both readings are kept because only the node met later decides: "0" is the first
            // element of an array but a member name in an object.
            tokens.Add(new PointerToken(bytes, ArrayIndex(bytes)));
            if (i >= text.Length) break;
            i++;
        }
        return tokens;
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static long ArrayIndex(byte[] name)
    {
        // Only plain decimal spelling counts as an index: "0" and "12" do, while "01" and the
        // empty name give -1. Eighteen digits at most stay below 2^63, so the sum cannot overflow.
        if (name.Length == 0 || name.Length > 18 || (name[0] == '0' && name.Length > 1)) return -1;
        long index = 0;
        foreach (byte b in name)
        {
            if (b is < (byte)'0' or > (byte)'9') return -1;
            index = index * 10 + (b - '0');
        }
        return index;
    }

    /// <summary>
    /// Returns null when a step leads nowhere: a missing member, an index out of range, "-" on an
    /// array, or a token below a scalar. A stored JSON null is a found node, and no tokens give the
    /// root.
    /// </summary>
    internal static JsonNode? PointerGet(JsonNode root, List<PointerToken> tokens)
    {
        JsonNode? node = root;
        foreach (var token in tokens)
        {
            node = node switch
            {
                JsonObject obj => obj.Find(token.Name),
                JsonArray array when token.Index >= 0 && token.Index < array.Items.Count => array.Items[(int)token.Index],
                _ => null,
            };
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Sets the value at the pointer, making the parents on the way as RapidJSON's Pointer::Set does: a
    /// missing member or a value that is neither array nor object becomes an object, or an array for an index
    /// token; "-" appends to an array; an index past the end fills with null.</summary>
    internal static JsonNode PointerSet(JsonNode node, List<PointerToken> tokens, JsonNode value, int at = 0)
    {
        // The result is the node that must take the place of the one passed in, and each level
        // stores it in its parent. Setting "/a/1" to 5 in {} adds "a", turns its null into an
        // array, fills it to two elements and yields {"a":[null,5]}.
        if (at == tokens.Count) return value;
        var token = tokens[at];
        // Tested first, because "-" has index -1 and would otherwise be handled as a member name
        // below. On any node but an array it is such a name.
        if (node is JsonArray appended && token.Name.AsSpan().SequenceEqual("-"u8))
        {
            appended.Items.Add(PointerSet(JsonNode.Null, tokens, value, at + 1));
            return appended;
        }
        if (token.Index < 0)
        {
            // A name token replaces everything but an object, arrays included: "/x" set on [1,2]
            // leaves an object with just "x".
            if (node is not JsonObject) node = new JsonObject();
        }
        else if (node is not (JsonArray or JsonObject))
        {
            node = new JsonArray();
        }
        if (node is JsonArray array)
        {
            // Ensures that the casts to int below cannot overflow.
            if (token.Index >= int.MaxValue) throw new InvalidOperationException("invalid JSON pointer: index too large");
            while (array.Items.Count <= token.Index) array.Items.Add(JsonNode.Null);
            // The slot exists by now: index 3 in an array of one element added three nulls, and
            // the last of them is replaced here. The shared null instance is swapped out, not
            // changed.
            array.Items[(int)token.Index] = PointerSet(array.Items[(int)token.Index], tokens, value, at + 1);
            return array;
        }
        // An object stays an object for an index token too, which then serves as a member name
        // through token.Name.
        var obj = (JsonObject)node;
        int found = obj.IndexOf(token.Name);
        // A new name goes to the end, while a known one is replaced at its position, so the member
        // order holds.
        if (found < 0) obj.Members.Add(new(token.Name, PointerSet(JsonNode.Null, tokens, value, at + 1)));
        else obj.Members[found] = new(token.Name, PointerSet(obj.Members[found].Value, tokens, value, at + 1));
        return obj;
    }

    /// <summary>A copy of the arrays and objects of a tree (the other nodes never change).</summary>
    internal static JsonNode Copy(JsonNode node)
    {
        switch (node)
        {
            case JsonArray array:
                var items = new JsonArray();
                items.Items.Capacity = array.Items.Count;
                foreach (var item in array.Items) items.Items.Add(Copy(item));
                return items;
            case JsonObject obj:
                var members = new JsonObject();
                members.Members.Capacity = obj.Members.Count;
                // The copy shares the name arrays with the source, as nothing writes to them.
                foreach (var (key, value) in obj.Members) members.Members.Add(new(key, Copy(value)));
                return members;
            default:
                return node;
        }
    }

    /// <summary>How many arrays and objects nest in a tree, the tree's own root counted.</summary>
    internal static int Nesting(JsonNode node)
    {
        // Scalars count 0 and an empty container 1, so [1,[2]] gives 2.
        int deepest = 0;
        switch (node)
        {
            case JsonArray array:
                foreach (var item in array.Items) deepest = Math.Max(deepest, Nesting(item));
                return deepest + 1;
            case JsonObject obj:
                foreach (var member in obj.Members) deepest = Math.Max(deepest, Nesting(member.Value));
                return deepest + 1;
            default:
                return 0;
        }
    }

    // ---- the Document object ----

    internal sealed class DocumentObject : LuaModuleObject
    {
        /// <summary>
        /// Starts as JSON null, so methods can walk the root of a new document without a null
        /// check.
        /// </summary>
        public JsonNode Root { get; set; } = JsonNode.Null;

        public override string ToString() => "rapidjson.Document";
    }

    /// <summary>rapidjson.Document([t | s]): a document of a Lua value, of a JSON text (a text that does not parse
    /// leaves it null, as RapidJSON's Parse does), or null.</summary>
    private static int NewDocument(LuaCall call, State state)
    {
        IntPtr L = call.State;
        var document = new DocumentObject();
        switch (lua_type(L, 1))
        {
            case TypeNone or TypeNil:
                break;
            case TypeString:
                // The assignment happens only after a full parse, so a syntax failure leaves the
                // root at JSON null. Other exceptions still reach the script as errors.
                try { document.Root = ParseTree(StringSpanOf(L, 1)); }
                catch (JsonSyntaxException) { }
                break;
            case TypeTable:
                document.Root = ToTree(L, state, 1, new Options());
                break;
            default:
                throw new LuaArgumentException(1, $"table or string expected, got {TypeName(lua_type(L, 1))}");
        }
        // Pushed last, so a failed conversion above creates no userdata.
        state.Kit.Push(L, document, state.DocumentMeta);
        return 1;
    }

    /// <summary>
    /// The span points into Lua's own memory and holds only while the string stays on the stack.
    /// For a number lua_tolstring turns the stack slot itself into a string.
    /// </summary>
    private static ReadOnlySpan<byte> StringSpanOf(IntPtr L, int index)
    {
        IntPtr pointer = lua_tolstring(L, index, out UIntPtr length);
        return NativeSpan(pointer, checked((int)length));
    }

    /// <summary>
    /// Builds the closures, which all share this state. Those that answer with false and a message
    /// need LuaGlue.Many; LuaGlue.One passes three arguments and returns one result, which suffices
    /// for the others.
    /// </summary>
    private static List<LuaMethod> DocumentMethods(State state)
    {
        var kit = state.Kit;
        DocumentObject Doc(LuaCall c) => kit.Get<DocumentObject>(c.State, 1, "rapidjson.Document");
        List<PointerToken> Pointer(LuaCall c)
        {
            if (lua_type(c.State, 2) is not (TypeString or TypeNumber)) throw new LuaArgumentException(2, $"string expected, got {TypeName(lua_type(c.State, 2))}");
            // A malformed pointer is reported as a fault of argument 2, so the script's error
            // names the argument.
            try { return ParsePointer(StringSpanOf(c.State, 2)); }
            catch (FormatException error) { throw new LuaArgumentException(2, "invalid JSON pointer: " + error.Message); }
        }
        int Parsed(LuaCall c, DocumentObject doc, Func<JsonNode> parse)
        {
            try
            {
                // Assigned only once parse has returned, so a failed parse leaves the document's
                // former tree in place. The failures listed below come back as false and a
                // message; others are raised as Lua errors.
                doc.Root = parse();
                return c.Return(true);
            }
            catch (Exception error) when (error is JsonSyntaxException or ScriptFileException or IOException or UnauthorizedAccessException)
            {
                lua_pushboolean(c.State, 0);
                PushString(c.State, error is JsonSyntaxException syntax ? syntax.Describe() : error.Message);
                return 2;
            }
        }
        return
        [
            ("parse", c =>
            {
                var doc = Doc(c);
                if (lua_type(c.State, 2) is not (TypeString or TypeNumber)) throw new LuaArgumentException(2, $"string expected, got {TypeName(lua_type(c.State, 2))}");
                // Copied to an array because a lambda cannot capture a span.
                byte[] text = ToBytes(c.State, 2)!;
                return Parsed(c, doc, () => ParseTree(text));
            }, LuaGlue.Many),
            ("parseFile", c =>
            {
                var doc = Doc(c);
                string filename = CheckString(c, 2);
                return Parsed(c, doc, () => ParseTree(ReadFile(filename)));
            }, LuaGlue.Many),
            ("get", c =>
            {
                var doc = Doc(c);
                var found = PointerGet(doc.Root, Pointer(c));
                if (found is null)
                {
                    // Cuts or pads the stack to three values, which makes the third argument, the
                    // caller's default, the result, or nil if none was given. A pointer that leads
                    // to JSON null does not come here.
                    lua_settop(c.State, 3);
                    return 1;
                }
                PushTree(c.State, state, found);
                return 1;
            }, LuaGlue.One),
            ("set", c =>
            {
                var doc = Doc(c);
                var tokens = Pointer(c);
                // An omitted third argument reads as JSON null.
                var value = ToTree(c.State, state, 3, new Options());
                // A document's tree is copied, never shared: a document set into itself would hold itself.
                if (lua_type(c.State, 3) == TypeUserData) value = Copy(value);
                // A document nests no deeper than a text that decode reads back.
                if (tokens.Count + Nesting(value) > DecodeMaxDepth + 1) throw new InvalidOperationException("nested too depth");
                // The result must be stored, since the root itself can change: an empty pointer
                // puts the value in its place, and a scalar root gives way to a new container.
                doc.Root = PointerSet(doc.Root, tokens, value);
                return 0;
            }, LuaGlue.One),
            ("stringify", c =>
            {
                var doc = Doc(c);
                var options = ReadOptions(c, 2);
                return PushText(c.State, state, options, output => WriteTree(output, doc.Root, options));
            }, LuaGlue.One),
            ("save", c =>
            {
                var doc = Doc(c);
                string filename = CheckString(c, 2);
                var options = ReadOptions(c, 3);
                using var output = new JsonOutput { Pretty = options.Pretty };
                // The whole text is built before the file is written, so a failure while writing
                // the tree leaves the file untouched.
                WriteTree(output, doc.Root, options);
                // Only file failures become false and a message; anything else is raised as a Lua
                // error.
                try { WriteFile(filename, output.Written); }
                catch (Exception error) when (error is ScriptFileException or IOException or UnauthorizedAccessException)
                {
                    lua_pushboolean(c.State, 0);
                    PushString(c.State, error.Message);
                    return 2;
                }
                return c.Return(true);
            }, LuaGlue.Many),
        ];
    }
}
