/*
 * Compiles a JSON Schema once into a graph of SchemaNode objects, then checks Lua values and
 * documents against it. NewSchemaDocument turns its argument into a JSON tree, SchemaCompiler
 * turns that tree into nodes, and the userdata holding the root node goes to NewSchemaValidator.
 * The validator's "validate" method runs Validate, which walks value and schema together, tracks
 * its position in a shared path list and stops at the first SchemaFailure. Member names travel as
 * Latin-1 strings and become bytes again for lookups and for the reported pointer. Validate reads
 * the nodes without changing them, so several validators can share one compiled schema.
 */
using System.Text;
using System.Text.RegularExpressions;
using static Corvane.Lua.LuaApi;

namespace Corvane.Lua;

// JSON Schema draft 04, checked in the order RapidJSON's streaming validator meets the keywords, so the first failure
// is the one it reports: a value's own type and limits, then its members or elements (a failure inside one comes
// first), then the object's or array's totals, then enum, allOf, anyOf, oneOf and not. Only "#" references
// (into the schema itself) resolve; "format" is not checked, as in RapidJSON.
public static partial class LuaRapidJson
{
    /// <summary>
    /// Bit flags, so a schema that lists several types is one value and the check is a single mask.
    /// In a schema, None means that no type was asked for and any value passes.
    /// </summary>
    [Flags]
    internal enum JsonTypes
    {
        None = 0,
        Null = 1,
        Boolean = 2,
        Object = 4,
        Array = 8,
        String = 16,
        Number = 32,
        Integer = 64,
    }

    /// <summary>
    /// The compiled form of one schema. A field left at its default sets no limit, so a fresh node
    /// accepts any value; the compiler relies on this for schemas that are not objects and for
    /// references it cannot resolve.
    /// </summary>
    internal sealed class SchemaNode
    {
        public JsonTypes Types;
        public List<JsonNode>? Enum;
        public List<SchemaNode>? AllOf;
        public List<SchemaNode>? AnyOf;
        public List<SchemaNode>? OneOf;
        public SchemaNode? Not;
        public double? Minimum;
        public double? Maximum;
        public bool ExclusiveMinimum;
        public bool ExclusiveMaximum;
        /// <summary>
        /// Kept as a node and not as a double, so that IsMultiple can take an exact integer
        /// remainder when both sides are integers.
        /// </summary>
        public JsonNode? MultipleOf;
        public long MinLength;
        /// <summary>
        /// A negative value means no maximum, because 0 is a real limit that admits just the empty
        /// string. MaxItems and MaxProperties follow the same rule.
        /// </summary>
        public long MaxLength = -1;
        public Regex? Pattern;
        public SchemaNode? Items;
        /// <summary>
        /// Schemas by position, from an "items" array. Validate consults AdditionalItems and
        /// AdditionalItemsAllowed only for elements past the end of this list, so without a tuple
        /// they have no effect.
        /// </summary>
        public List<SchemaNode>? ItemsTuple;
        public bool AdditionalItemsAllowed = true;
        public SchemaNode? AdditionalItems;
        public long MinItems;
        public long MaxItems = -1;
        public bool UniqueItems;
        public Dictionary<string, SchemaNode>? Properties;
        public List<(Regex Pattern, SchemaNode Schema)>? PatternProperties;
        /// <summary>
        /// False rejects a member that neither Properties nor PatternProperties matched. Validate
        /// reads it only when AdditionalProperties is null.
        /// </summary>
        public bool AdditionalPropertiesAllowed = true;
        public SchemaNode? AdditionalProperties;
        public List<string>? Required;
        public long MinProperties;
        public long MaxProperties = -1;
        /// <summary>
        /// Each entry has either Names, the members that must accompany Name, or Schema, which the
        /// whole object must then meet; the other one is null.
        /// </summary>
        public List<(string Name, List<string>? Names, SchemaNode? Schema)>? Dependencies;
        /// <summary>
        /// When set, Validate uses that node in place of this one, and the other fields keep their
        /// defaults. Resolve follows chains to their end, so the target never has a Reference of
        /// its own.
        /// </summary>
        public SchemaNode? Reference;
    }

    /// <summary>Member names as strings that keep every byte (one char per byte).</summary>
    private static string Key(byte[] name) => Encoding.Latin1.GetString(name);

    /// <summary>
    /// Builds the nodes for one JSON tree. The root is kept because references are looked up from
    /// the top, however deep the schema that holds them.
    /// </summary>
    private sealed class SchemaCompiler(JsonNode root)
    {
        /// <summary>
        /// Keyed by node identity: a schema reached both directly and through references gets one
        /// SchemaNode, while two separate nodes with equal content get one each.
        /// </summary>
        private readonly Dictionary<JsonNode, SchemaNode> compiled = new(ReferenceEqualityComparer.Instance);

        public SchemaNode Compile(JsonNode node)
        {
            if (compiled.TryGetValue(node, out var known)) return known;
            var schema = new SchemaNode();
            // Registered before its fields are filled, so a schema that refers back to itself,
            // such as a tree whose children use "#", finds this entry instead of recursing without
            // end. The caller may therefore receive a node that is still being filled; it is
            // complete once the outermost Compile returns.
            compiled[node] = schema;
            if (node is not JsonObject obj) return schema;
            // A string "$ref" takes over the whole schema, and keywords beside it are not read. If
            // Resolve returns null, the node stays empty and accepts any value.
            if (obj.Find("$ref"u8) is JsonText reference)
            {
                schema.Reference = Resolve(reference.Value, []);
                return schema;
            }
            // A keyword that has no case here, or that fails the "when" test of its case, is
            // skipped and leaves the default in place.
            foreach (var (nameBytes, value) in obj.Members)
            {
                switch (Key(nameBytes))
                {
                    case "type":
                        // A list is folded into one mask, so ["string", "null"] gives 16 | 1 = 17.
                        // Unknown names add no bit, and a mask that ends up as None does not
                        // restrict the type.
                        schema.Types = value switch
                        {
                            JsonText one => TypeOf(one.Value),
                            JsonArray many => many.Items.OfType<JsonText>().Aggregate(JsonTypes.None, (t, n) => t | TypeOf(n.Value)),
                            _ => JsonTypes.None,
                        };
                        break;
                    case "enum" when value is JsonArray values:
                        schema.Enum = values.Items;
                        break;
                    case "allOf" when value is JsonArray list:
                        schema.AllOf = list.Items.Select(Compile).ToList();
                        break;
                    case "anyOf" when value is JsonArray list:
                        schema.AnyOf = list.Items.Select(Compile).ToList();
                        break;
                    case "oneOf" when value is JsonArray list:
                        schema.OneOf = list.Items.Select(Compile).ToList();
                        break;
                    case "not":
                        schema.Not = Compile(value);
                        break;
                    case "minimum":
                        schema.Minimum = NumberOf(value);
                        break;
                    case "maximum":
                        schema.Maximum = NumberOf(value);
                        break;
                    case "exclusiveMinimum":
                        // Compared with the shared True node, so any other value, such as a number
                        // or a string, leaves the limit inclusive.
                        schema.ExclusiveMinimum = value == JsonNode.True;
                        break;
                    case "exclusiveMaximum":
                        schema.ExclusiveMaximum = value == JsonNode.True;
                        break;
                    case "multipleOf" when value is JsonInteger or JsonReal:
                        schema.MultipleOf = value;
                        break;
                    case "minLength":
                        // A value that is not a number gives null from NumberOf and so falls back
                        // to no limit. The cast drops a fraction: 2.9 counts as 2.
                        schema.MinLength = (long)(NumberOf(value) ?? 0);
                        break;
                    case "maxLength":
                        schema.MaxLength = (long)(NumberOf(value) ?? -1);
                        break;
                    case "pattern" when value is JsonText pattern:
                        schema.Pattern = PatternOf(pattern.Value);
                        break;
                    case "items":
                        // An array gives one schema per position; anything else is a single schema
                        // for each element.
                        if (value is JsonArray tuple) schema.ItemsTuple = tuple.Items.Select(Compile).ToList();
                        else schema.Items = Compile(value);
                        break;
                    case "additionalItems":
                        // A literal is a switch and is not compiled: false forbids extra elements,
                        // while true and null allow them. "additionalProperties" below works the
                        // same way.
                        if (value is JsonLiteral literal) schema.AdditionalItemsAllowed = literal != JsonNode.False;
                        else schema.AdditionalItems = Compile(value);
                        break;
                    case "minItems":
                        schema.MinItems = (long)(NumberOf(value) ?? 0);
                        break;
                    case "maxItems":
                        schema.MaxItems = (long)(NumberOf(value) ?? -1);
                        break;
                    case "uniqueItems":
                        schema.UniqueItems = value == JsonNode.True;
                        break;
                    case "properties" when value is JsonObject properties:
                        schema.Properties = [];
                        // Assigning through the indexer lets a repeated name replace the earlier
                        // schema, where Add would throw.
                        foreach (var (name, sub) in properties.Members) schema.Properties[Key(name)] = Compile(sub);
                        break;
                    case "patternProperties" when value is JsonObject patterns:
                        schema.PatternProperties = [];
                        // A pattern that PatternOf cannot build is left out, so it never counts as
                        // a match when Validate decides whether a member is additional.
                        foreach (var (name, sub) in patterns.Members)
                            if (PatternOf(name) is { } regex) schema.PatternProperties.Add((regex, Compile(sub)));
                        break;
                    case "additionalProperties":
                        if (value is JsonLiteral allowed) schema.AdditionalPropertiesAllowed = allowed != JsonNode.False;
                        else schema.AdditionalProperties = Compile(value);
                        break;
                    case "required" when value is JsonArray names:
                        schema.Required = names.Items.OfType<JsonText>().Select(n => Key(n.Value)).ToList();
                        break;
                    case "minProperties":
                        schema.MinProperties = (long)(NumberOf(value) ?? 0);
                        break;
                    case "maxProperties":
                        schema.MaxProperties = (long)(NumberOf(value) ?? -1);
                        break;
                    case "dependencies" when value is JsonObject dependencies:
                        schema.Dependencies = [];
                        foreach (var (name, sub) in dependencies.Members)
                        {
                            // A list entry that is not a string is dropped, and a dependency that
                            // is neither an array nor an object adds nothing.
                            if (sub is JsonArray list) schema.Dependencies.Add((Key(name), list.Items.OfType<JsonText>().Select(n => Key(n.Value)).ToList(), null));
                            else if (sub is JsonObject) schema.Dependencies.Add((Key(name), null, Compile(sub)));
                        }
                        break;
                    case "definitions" when value is JsonObject definitions:
                        // The results are kept just in the cache. Resolve would compile a
                        // definition on demand anyway and then gets the same node from there.
                        foreach (var (_, sub) in definitions.Members) Compile(sub);
                        break;
                }
            }
            return schema;
        }

        /// <summary>The schema a "#..." reference names; anything else (and a loop of references) accepts all.</summary>
        private SchemaNode? Resolve(byte[] reference, HashSet<JsonNode> seen)
        {
            // An empty reference, or one that does not start with '#', would point outside this
            // tree, so it is left unresolved.
            if (reference.Length == 0 || reference[0] != '#') return null;
            List<PointerToken> tokens;
            try { tokens = ParsePointer(reference); }
            catch (FormatException) { return null; }
            var target = PointerGet(root, tokens);
            // Nodes visited along a chain are remembered: with a referring to b and b back to a,
            // the second visit to the same node fails Add and ends the recursion with null.
            if (target is null || !seen.Add(target)) return null;
            if (target is JsonObject obj && obj.Find("$ref"u8) is JsonText next) return Resolve(next.Value, seen);
            return Compile(target);
        }

        /// <summary>
        /// An integer is also a number, so "number" sets both bits while "integer" sets one. The
        /// value 3 passes under either name, and a JsonReal passes only under "number".
        /// </summary>
        private static JsonTypes TypeOf(byte[] name) => Key(name) switch
        {
            "null" => JsonTypes.Null,
            "boolean" => JsonTypes.Boolean,
            "object" => JsonTypes.Object,
            "array" => JsonTypes.Array,
            "string" => JsonTypes.String,
            "number" => JsonTypes.Number | JsonTypes.Integer,
            "integer" => JsonTypes.Integer,
            _ => JsonTypes.None,
        };

        /// <summary>
        /// Null marks a value that is not a number, which lets the caller choose its own default.
        /// </summary>
        private static double? NumberOf(JsonNode value) => value switch
        {
            JsonInteger integer => integer.Value,
            JsonReal real => real.Value,
            _ => null,
        };

        /// <summary>
        /// Prefers the non-backtracking engine, whose matching time grows linearly with the text.
        /// That engine throws NotSupportedException for constructs such as backreferences and
        /// lookarounds, which then go to the backtracking engine. A malformed pattern gives null,
        /// and the caller treats that as no pattern.
        /// </summary>
        private static Regex? PatternOf(byte[] pattern)
        {
            string text = Encoding.UTF8.GetString(pattern);
            try { return new Regex(text, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant); }
            catch (Exception error) when (error is NotSupportedException)
            {
                // The backtracking engine can take exponential time on some inputs, so each match
                // is limited to 100 ms; Matches handles the timeout.
                try { return new Regex(text, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)); }
                catch (ArgumentException) { return null; }
            }
            catch (ArgumentException) { return null; }
        }
    }

    /// <summary>
    /// The userdata behind a compiled schema. It keeps just the root node, from which the rest of
    /// the graph is reached.
    /// </summary>
    internal sealed class SchemaDocumentObject(SchemaNode root) : LuaModuleObject
    {
        public SchemaNode Root { get; } = root;

        public override string ToString() => "rapidjson.SchemaDocument";
    }

    /// <summary>
    /// Holds the schema object by reference, so the compiled graph stays alive as long as the
    /// validator does, even once the script has dropped its own handle.
    /// </summary>
    internal sealed class SchemaValidatorObject(SchemaDocumentObject schema) : LuaModuleObject
    {
        public SchemaDocumentObject Schema { get; } = schema;

        public override string ToString() => "rapidjson.SchemaValidator";
    }

    /// <summary>rapidjson.SchemaDocument(doc | t | s).</summary>
    private static int NewSchemaDocument(LuaCall call, State state)
    {
        IntPtr L = call.State;
        JsonNode root;
        // The three accepted forms all end as a JSON tree, so the compiler has a single input
        // type. Userdata that is not a document fails the "when" test and falls to the default
        // error.
        switch (lua_type(L, 1))
        {
            case TypeString:
                // A syntax error is reported as a bad first argument, with the parser's
                // description in the message.
                try { root = ParseTree(StringSpanOf(L, 1)); }
                catch (JsonSyntaxException error) { throw new LuaArgumentException(1, "the schema is not JSON: " + error.Describe()); }
                break;
            case TypeTable:
                root = ToTree(L, state, 1, new Options());
                break;
            case TypeUserData when state.Kit.TryGet(L, 1, out var held) && held is DocumentObject document:
                root = document.Root;
                break;
            default:
                throw new LuaArgumentException(1, $"rapidjson.Document, table or string expected, got {TypeName(lua_type(L, 1))}");
        }
        var schema = new SchemaDocumentObject(new SchemaCompiler(root).Compile(root));
        state.Kit.Push(L, schema, state.SchemaDocumentMeta);
        return 1;
    }

    /// <summary>rapidjson.SchemaValidator(sd).</summary>
    private static int NewSchemaValidator(LuaCall call, State state)
    {
        var schema = state.Kit.Get<SchemaDocumentObject>(call.State, 1, "rapidjson.SchemaDocument");
        state.Kit.Push(call.State, new SchemaValidatorObject(schema), state.SchemaValidatorMeta);
        return 1;
    }

    /// <summary>
    /// The method table of a validator. The lambda captures state, which it needs to recognise
    /// userdata and to convert Lua values.
    /// </summary>
    private static List<LuaMethod> ValidatorMethods(State state) =>
    [
        ("validate", c =>
        {
            IntPtr L = c.State;
            var validator = state.Kit.Get<SchemaValidatorObject>(L, 1, "rapidjson.SchemaValidator");
            // A document is validated on its own tree; any other argument is first converted to
            // one by ToTree.
            JsonNode document = state.Kit.TryGet(L, 2, out var held) && held is DocumentObject doc
                ? doc.Root
                : ToTree(L, state, 2, new Options());
            // An empty path stands for the document root. Each call needs a new list, because a
            // failed run leaves its tokens behind.
            var path = new List<string>();
            if (Validate(document, validator.Schema.Root, path) is not { } failure) return c.Return(true);
            // A failure gives two results, false and a message, so a script can pass the call
            // straight to assert.
            lua_pushboolean(L, 0);
            PushString(L, $"invalid \"{failure.Keyword}\" in document at pointer \"{failure.Pointer}\"");
            return 2;
        }, LuaGlue.Many),
    ];

    /// <summary>
    /// The keyword that failed and the place in the document. The pointer is turned into text at
    /// the moment of failure, since the path list goes on changing.
    /// </summary>
    private readonly record struct SchemaFailure(string Keyword, string Pointer);

    /// <summary>
    /// Returns null when the value meets the schema, else the first failure. Path holds the tokens
    /// from the root to value; it is restored on success but not on failure, so a caller that
    /// carries on after a failure must pass a copy.
    /// </summary>
    private static SchemaFailure? Validate(JsonNode value, SchemaNode schema, List<string> path)
    {
        if (schema.Reference is { } reference) return Validate(value, reference, path);
        SchemaFailure Fail(string keyword) => new(keyword, UriFragment(path));
        // The two masks must share a bit. An integer value against "number" gives 64 & (32 | 64),
        // which is not zero, and passes.
        if (schema.Types != JsonTypes.None && (schema.Types & TypeOf(value)) == 0) return Fail("type");
        // Limits apply by the kind of the value, not by the schema's declared type: "minLength"
        // has no effect on a number.
        switch (value)
        {
            case JsonInteger or JsonReal:
                double number = value is JsonInteger i ? i.Value : ((JsonReal)value).Value;
                // An exclusive limit also fails on equality but is still reported as "minimum": 5
                // fails a minimum of 5 only when it is exclusive.
                if (schema.Minimum is { } min && (schema.ExclusiveMinimum ? number <= min : number < min)) return Fail("minimum");
                if (schema.Maximum is { } max && (schema.ExclusiveMaximum ? number >= max : number > max)) return Fail("maximum");
                if (schema.MultipleOf is { } multiple && !IsMultiple(value, multiple)) return Fail("multipleOf");
                break;
            case JsonText text:
                // The text is scanned for its length only when a limit is set.
                if (schema.MinLength > 0 || schema.MaxLength >= 0)
                {
                    long count = CodePoints(text.Value);
                    if (count < schema.MinLength) return Fail("minLength");
                    if (schema.MaxLength >= 0 && count > schema.MaxLength) return Fail("maxLength");
                }
                if (schema.Pattern is { } pattern && !Matches(pattern, text.Value)) return Fail("pattern");
                break;
            case JsonArray array:
                for (int n = 0; n < array.Items.Count; n++)
                {
                    // Pushed before the element is checked, so a failure inside it, or
                    // "additionalItems", names the element: the third one in the root array gives
                    // "#/2".
                    path.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    SchemaNode? item = schema.Items;
                    if (item is null && schema.ItemsTuple is { } tuple)
                    {
                        if (n < tuple.Count) item = tuple[n];
                        else if (schema.AdditionalItems is { } extra) item = extra;
                        else if (!schema.AdditionalItemsAllowed) return Fail("additionalItems");
                    }
                    if (item is not null && Validate(array.Items[n], item, path) is { } inner) return inner;
                    path.RemoveAt(path.Count - 1);
                    // Compares the element with those before it, so [1, 2, 1] fails at the third.
                    // The index has been popped by now, and the pointer names the array itself.
                    if (schema.UniqueItems)
                        for (int m = 0; m < n; m++)
                            if (JsonEquals(array.Items[m], array.Items[n])) return Fail("uniqueItems");
                }
                if (array.Items.Count < schema.MinItems) return Fail("minItems");
                if (schema.MaxItems >= 0 && array.Items.Count > schema.MaxItems) return Fail("maxItems");
                break;
            case JsonObject obj:
                foreach (var (nameBytes, member) in obj.Members)
                {
                    string name = Key(nameBytes);
                    path.Add(name);
                    bool matched = false;
                    // A member must meet its named schema and also the schema of each pattern that
                    // matches its name; being matched once is enough to keep it from counting as
                    // additional.
                    if (schema.Properties is { } properties && properties.TryGetValue(name, out var property))
                    {
                        matched = true;
                        if (Validate(member, property, path) is { } inner) return inner;
                    }
                    if (schema.PatternProperties is { } patterns)
                    {
                        foreach (var (regex, sub) in patterns)
                        {
                            if (!Matches(regex, nameBytes)) continue;
                            matched = true;
                            if (Validate(member, sub, path) is { } inner) return inner;
                        }
                    }
                    if (!matched)
                    {
                        if (schema.AdditionalProperties is { } extra)
                        {
                            if (Validate(member, extra, path) is { } inner) return inner;
                        }
                        else if (!schema.AdditionalPropertiesAllowed)
                        {
                            // The member's name is still on the path, so the pointer names the
                            // unexpected member and not the object around it.
                            return Fail("additionalProperties");
                        }
                    }
                    path.RemoveAt(path.Count - 1);
                }
                // Turning the Latin-1 name back into bytes gives exactly the bytes the schema had,
                // which Find needs for its lookup.
                if (schema.Required is { } required && required.Any(name => obj.Find(Encoding.Latin1.GetBytes(name)) is null)) return Fail("required");
                if (obj.Members.Count < schema.MinProperties) return Fail("minProperties");
                if (schema.MaxProperties >= 0 && obj.Members.Count > schema.MaxProperties) return Fail("maxProperties");
                if (schema.Dependencies is { } dependencies)
                {
                    foreach (var (name, names, sub) in dependencies)
                    {
                        // A dependency applies only when the member that triggers it is present.
                        if (obj.Find(Encoding.Latin1.GetBytes(name)) is null) continue;
                        if (names is not null && names.Any(n => obj.Find(Encoding.Latin1.GetBytes(n)) is null)) return Fail("dependencies");
                        // The dependent schema is checked against this whole object, not against
                        // the member. Its own failure is dropped and reported as "dependencies"
                        // here, and the copied path keeps its leftover tokens out of the pointer.
                        if (sub is not null && Validate(obj, sub, [.. path]) is not null) return Fail("dependencies");
                    }
                }
                break;
        }
        // An empty list matches nothing, so it rejects any value; an empty "anyOf" does the same.
        if (schema.Enum is { } choices && !choices.Any(choice => JsonEquals(choice, value))) return Fail("enum");
        // From here on each branch gets its own copy of the path. If a failed "anyOf" branch left
        // "a" and "0" in the shared list, a later failure would point at the wrong place.
        if (schema.AllOf is { } all && all.Any(sub => Validate(value, sub, [.. path]) is not null)) return Fail("allOf");
        if (schema.AnyOf is { } any && !any.Any(sub => Validate(value, sub, [.. path]) is null)) return Fail("anyOf");
        // Count tries each branch, since a second match must also fail; zero matches fail too.
        if (schema.OneOf is { } one && one.Count(sub => Validate(value, sub, [.. path]) is null) != 1) return Fail("oneOf");
        if (schema.Not is { } not && Validate(value, not, [.. path]) is null) return Fail("not");
        return null;
    }

    /// <summary>
    /// Gives exactly one bit. Kind 0 is null, so the remaining literals are booleans, and the last
    /// arm takes the JsonReal values.
    /// </summary>
    private static JsonTypes TypeOf(JsonNode value) => value switch
    {
        JsonLiteral { Kind: 0 } => JsonTypes.Null,
        JsonLiteral => JsonTypes.Boolean,
        JsonObject => JsonTypes.Object,
        JsonArray => JsonTypes.Array,
        JsonText => JsonTypes.String,
        JsonInteger => JsonTypes.Integer,
        _ => JsonTypes.Number,
    };

    /// <summary>
    /// A divisor of zero accepts any number, which also avoids the exception that an integer
    /// remainder by zero would throw.
    /// </summary>
    private static bool IsMultiple(JsonNode value, JsonNode multiple)
    {
        if (value is JsonInteger a && multiple is JsonInteger b) return b.Value == 0 || a.Value % b.Value == 0;
        double x = value is JsonInteger i ? i.Value : ((JsonReal)value).Value;
        double m = multiple is JsonInteger j ? j.Value : ((JsonReal)multiple).Value;
        if (m == 0) return true;
        // The remainder is taken by hand in doubles: 7.5 over 2.5 gives q = 3 and leaves 0, while
        // 7 over 2.5 gives q = 2 and leaves 2. Floor handles negatives as well: -7.5 gives q = -3
        // and leaves 0.
        double q = Math.Floor(x / m);
        return x - q * m == 0;
    }

    /// <summary>
    /// Counts the bytes that start a character in UTF-8 by skipping those of the form 10xxxxxx.
    /// "a€" is 61 E2 82 AC and counts as 2.
    /// </summary>
    private static long CodePoints(byte[] text)
    {
        long count = 0;
        foreach (byte b in text)
            if ((b & 0xC0) != 0x80) count++;
        return count;
    }

    /// <summary>
    /// A match that runs out of time counts as no match: a string then fails "pattern", and a
    /// member name is passed over by that "patternProperties" entry.
    /// </summary>
    private static bool Matches(Regex pattern, byte[] text)
    {
        try { return pattern.IsMatch(Encoding.UTF8.GetString(text)); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>JSON equality as RapidJSON's enum and uniqueItems see it: numbers by value, objects by members in any order.</summary>
    internal static bool JsonEquals(JsonNode a, JsonNode b)
    {
        switch (a)
        {
            // Two integers are compared exactly; a mixed pair is compared as doubles, so 1 equals
            // 1.0. A number against anything else misses this case and ends in the default, false.
            case JsonInteger or JsonReal when b is JsonInteger or JsonReal:
                if (a is JsonInteger x && b is JsonInteger y) return x.Value == y.Value;
                double da = a is JsonInteger ia ? ia.Value : ((JsonReal)a).Value;
                double db = b is JsonInteger ib ? ib.Value : ((JsonReal)b).Value;
                return da == db;
            case JsonText ta:
                return b is JsonText tb && ta.Value.AsSpan().SequenceEqual(tb.Value);
            case JsonLiteral:
                // Identity is enough here, as the literals are shared nodes, compared in the same
                // way elsewhere in this class.
                return ReferenceEquals(a, b);
            case JsonArray aa:
                if (b is not JsonArray ab || aa.Items.Count != ab.Items.Count) return false;
                for (int i = 0; i < aa.Items.Count; i++)
                    if (!JsonEquals(aa.Items[i], ab.Items[i])) return false;
                return true;
            case JsonObject oa:
                if (b is not JsonObject ob || oa.Members.Count != ob.Members.Count) return false;
                // The counts already agree, so finding each member of a in b with an equal value
                // settles it without regard to order.
                foreach (var (key, value) in oa.Members)
                    if (ob.Find(key) is not { } other || !JsonEquals(value, other)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A document pointer in the URI fragment form RapidJSON reports: "#", "#/a/0", "~0", "~1", "%XX".</summary>
    private static string UriFragment(List<string> path)
    {
        var text = new StringBuilder("#");
        foreach (string token in path)
        {
            text.Append('/');
            // Going back to bytes makes each byte of a UTF-8 name its own escape: "é" becomes
            // "%C3%A9".
            foreach (byte b in Encoding.Latin1.GetBytes(token))
            {
                switch (b)
                {
                    // '~' and '/' have a meaning inside a JSON pointer, so they take the pointer's
                    // own escapes and not a percent code: the path "a/b", "0" becomes "#/a~1b/0".
                    case (byte)'~':
                        text.Append("~0");
                        break;
                    case (byte)'/':
                        text.Append("~1");
                        break;
                    case >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'.' or (byte)'_':
                        text.Append((char)b);
                        break;
                    default:
                        text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
            }
        }
        return text.ToString();
    }
}
