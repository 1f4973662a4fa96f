using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// A template scene object read from a JSON file under the resources ("Prefabs/tree.json"); <see cref="Instantiate"/>
/// makes a new copy of its tree. Sprites, clips and controllers it names are resolved once, at load:
/// <code>
/// { "name": "Tree", "active": true, "position": [0, 0, 0], "rotation": 90, "scale": [1, 1, 1],
///   "components": [
///     { "type": "SpriteRenderer", "sprite": "Textures/tree", "color": [1, 1, 1, 1], "flipX": false, "sortingOrder": 0 },
///     { "type": "Animator", "controller": "Animations/tree", "speed": 1, "enabled": true },
///     { "type": "CircleCollider2D", "offset": [0, 0], "radius": 0.5, "isTrigger": false },
///     { "type": "BoxCollider2D", "offset": [0, 0], "size": [1, 1] },
///     { "type": "Rigidbody2D", "bodyType": "Kinematic", "gravityScale": 0, "velocity": [0, 0] },
///     { "type": "AudioSource", "clip": "Audios/rustle", "loop": false, "playOnActivation": false, "volume": 1 },
///     { "type": "Camera", "orthographicSize": 5 },
///     { "type": "Game.Namespace.MyComponent" } ],
///   "children": [ { "name": "Shadow", "position": [0, -0.2, 0.1] } ] }
/// </code>
/// Positions are local to the parent, "rotation" is degrees about z. Without "name" the root takes the file's
/// name. Any other component type is named by its full type name and must have a public parameterless constructor.
/// </summary>
public sealed class ObjectTemplate
{
    private static readonly ConcurrentDictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);

    private readonly Node root;

    private ObjectTemplate(Node root) => this.root = root;

    /// <summary>The name of the template's root object, which every copy gets.</summary>
    public string Name => root.Name;

    /// <summary>
    /// A new copy at the world position and rotation, under <paramref name="parent"/> or at the top of the scene. The
    /// copy is put together inactive, so its components see their first activation with every setting in place.
    /// </summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = new SceneObject(root.Name);
        obj.SetActive(false);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        obj.Transform.LocalScale = root.Scale;
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        Fill(obj, root);
        obj.SetActive(root.Active);
        return obj;
    }

    /// <summary>Reads a template.</summary>
    /// <param name="loadAsset">Resolves a sprite, clip or controller path; null means it does not exist.</param>
    /// <exception cref="InvalidDataException">The file is not a valid template or names a missing asset.</exception>
    public static ObjectTemplate Parse(string name, string json, Func<Type, string, object?> loadAsset)
    {
        ArgumentNullException.ThrowIfNull(loadAsset);
        try
        {
            using var doc = JsonDocument.Parse(json);
            return new ObjectTemplate(ReadNode(doc.RootElement, name, loadAsset));
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException($"Template \"{name}\" is not valid: {error.Message}", error);
        }
    }

    internal static ObjectTemplate? LoadResource(string path) =>
        Resources.Find(path, [".json"]) is { } file
            ? Parse(file.Name, file.ReadText(), (type, p) => type == typeof(Sprite) ? Resources.Load<Sprite>(p)
                : type == typeof(AudioClip) ? Resources.Load<AudioClip>(p) : Resources.Load<AnimatorController>(p))
            : null;

    private static void Fill(SceneObject obj, Node node)
    {
        foreach (var add in node.Components) add(obj);
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name);
            child.SetActive(childNode.Active);
            child.Transform.SetParent(obj.Transform, keepWorld: false);
            child.Transform.LocalPosition = childNode.Position;
            child.Transform.LocalRotation = childNode.Rotation;
            child.Transform.LocalScale = childNode.Scale;
            Fill(child, childNode);
        }
    }

    private static Node ReadNode(JsonElement e, string fallbackName, Func<Type, string, object?> loadAsset)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("an object must be a JSON object");
        string name = e.TryGetProperty("name", out _) ? Json.String(e, "name") : fallbackName;
        var components = new List<Func<SceneObject, Component>>();
        if (e.TryGetProperty("components", out var list))
            foreach (var item in Array(list, "components"))
                components.Add(ReadComponent(item, loadAsset));
        var children = new List<Node>();
        if (e.TryGetProperty("children", out var kids))
            foreach (var item in Array(kids, "children"))
                children.Add(ReadNode(item, "SceneObject", loadAsset));
        float degrees = Json.Float(e, "rotation", 0);
        return new Node(
            name,
            Json.Bool(e, "active", true),
            Vector3Of(e, "position", Vector3.Zero),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180),
            Vector3Of(e, "scale", Vector3.One),
            components,
            children);
    }

    /// <summary>Reads one component entry into the action that adds and sets it up.</summary>
    private static Func<SceneObject, Component> ReadComponent(JsonElement e, Func<Type, string, object?> loadAsset)
    {
        string type = Json.String(e, "type");
        bool enabled = Json.Bool(e, "enabled", true);
        Func<SceneObject, Component> add = type switch
        {
            nameof(SpriteRenderer) => ReadSpriteRenderer(e, loadAsset),
            nameof(Animator) => ReadAnimator(e, loadAsset),
            nameof(CircleCollider2D) => Setup<CircleCollider2D>(e, (c, j) =>
            {
                ReadCollider(c, j);
                c.Radius = Json.Float(j, "radius", c.Radius);
            }),
            nameof(BoxCollider2D) => Setup<BoxCollider2D>(e, (c, j) =>
            {
                ReadCollider(c, j);
                c.Size = Vector2Of(j, "size", c.Size);
            }),
            nameof(Rigidbody2D) => Setup<Rigidbody2D>(e, (c, j) =>
            {
                string kind = j.TryGetProperty("bodyType", out _) ? Json.String(j, "bodyType") : nameof(RigidbodyType2D.Dynamic);
                c.BodyType = Enum.TryParse<RigidbodyType2D>(kind, out var parsed) && Enum.IsDefined(parsed) ? parsed : throw new InvalidDataException($"\"bodyType\" \"{kind}\" is not a body type");
                c.GravityScale = Json.Float(j, "gravityScale", c.GravityScale);
                c.Velocity = Vector2Of(j, "velocity", c.Velocity);
                c.Simulated = Json.Bool(j, "simulated", c.Simulated);
            }),
            nameof(AudioSource) => ReadAudioSource(e, loadAsset),
            nameof(Camera) => Setup<Camera>(e, (c, j) => c.OrthographicSize = Json.Float(j, "orthographicSize", c.OrthographicSize)),
            _ => ReadOtherComponent(type),
        };
        return enabled ? add : obj =>
        {
            var c = add(obj);
            c.Enabled = false;
            return c;
        };
    }

    private static Func<SceneObject, Component> ReadSpriteRenderer(JsonElement e, Func<Type, string, object?> loadAsset)
    {
        var sprite = Asset<Sprite>(e, "sprite", loadAsset);
        var color = ColorOf(e, "color");
        bool flipX = Json.Bool(e, "flipX", false), flipY = Json.Bool(e, "flipY", false);
        int order = Json.Int(e, "sortingOrder", 0);
        return obj =>
        {
            var r = obj.AddComponent<SpriteRenderer>();
            (r.Sprite, r.Color, r.FlipX, r.FlipY, r.SortingOrder) = (sprite, color, flipX, flipY, order);
            return r;
        };
    }

    private static Func<SceneObject, Component> ReadAnimator(JsonElement e, Func<Type, string, object?> loadAsset)
    {
        var controller = Asset<AnimatorController>(e, "controller", loadAsset);
        float speed = Json.Float(e, "speed", 1);
        return obj =>
        {
            var a = obj.AddComponent<Animator>();
            a.Speed = speed;
            if (controller is not null) a.Controller = controller;
            return a;
        };
    }

    private static Func<SceneObject, Component> ReadAudioSource(JsonElement e, Func<Type, string, object?> loadAsset)
    {
        var clip = Asset<AudioClip>(e, "clip", loadAsset);
        bool loop = Json.Bool(e, "loop", false), onActivation = Json.Bool(e, "playOnActivation", true);
        float volume = Json.Float(e, "volume", 1);
        return obj =>
        {
            var s = obj.AddComponent<AudioSource>();
            (s.Clip, s.Loop, s.PlayOnActivation, s.Volume) = (clip, loop, onActivation, volume);
            return s;
        };
    }

    private static void ReadCollider(Collider2D c, JsonElement j)
    {
        c.Offset = Vector2Of(j, "offset", c.Offset);
        c.IsTrigger = Json.Bool(j, "isTrigger", c.IsTrigger);
    }

    /// <summary>Checks the settings once at load on a detached component, then applies them to each copy.</summary>
    private static Func<SceneObject, Component> Setup<T>(JsonElement e, Action<T, JsonElement> read) where T : Component, new()
    {
        var element = e.Clone();
        read(new T(), element);
        return obj =>
        {
            var c = obj.AddComponent<T>();
            read(c, element);
            return c;
        };
    }

    private static Func<SceneObject, Component> ReadOtherComponent(string typeName)
    {
        if (!ComponentTypes.TryGetValue(typeName, out var type))
        {
            type = FindComponentType(typeName) ?? throw new InvalidDataException($"no component type \"{typeName}\" (name it by its full type name)");
            ComponentTypes[typeName] = type;
        }
        return obj => obj.Add((Component)Activator.CreateInstance(type)!);
    }

    private static Type? FindComponentType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is { IsAbstract: false, IsGenericTypeDefinition: false } && type.IsSubclassOf(typeof(Component)) && type.GetConstructor(Type.EmptyTypes) is { IsPublic: true })
                return type;
        }
        return null;
    }

    private static T? Asset<T>(JsonElement e, string property, Func<Type, string, object?> loadAsset) where T : class
    {
        if (!e.TryGetProperty(property, out _)) return null;
        string path = Json.String(e, property);
        return loadAsset(typeof(T), path) as T ?? throw new InvalidDataException($"no {typeof(T).Name} \"{path}\"");
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"\"{name}\" must be a list");

    private static float[] Numbers(JsonElement e, string name, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw new InvalidDataException($"\"{name}\" must be a list of {min} to {max} numbers");
        var values = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var v in e.EnumerateArray())
            values[i++] = v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new InvalidDataException($"\"{name}\" must hold numbers");
        return values;
    }

    private static Vector3 Vector3Of(JsonElement e, string name, Vector3 fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        var n = Numbers(v, name, 2, 3);
        return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : fallback.Z);
    }

    private static Vector2 Vector2Of(JsonElement e, string name, Vector2 fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        var n = Numbers(v, name, 2, 2);
        return new Vector2(n[0], n[1]);
    }

    private static Color ColorOf(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return Color.White;
        var n = Numbers(v, name, 3, 4);
        return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1);
    }

    private sealed record Node(string Name, bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale, IReadOnlyList<Func<SceneObject, Component>> Components, IReadOnlyList<Node> Children);
}
