/*
 * Checks that JSON files in the resources folder turn into object templates and data assets, and
 * that bad ones fail with a message naming them. The constructor first writes the sprite sheet,
 * sound and animation that templates refer to; a test then adds its own JSON with Write and loads
 * it through Resources. Tree is the full template that several tests share, and TemplateMarker and
 * LevelData are the types that the JSON creates or fills.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Tests.TestSupport;

namespace Corvane.Tests.Engine;

/// <summary>A component found by its full type name in a template.</summary>
public sealed class TemplateMarker : Component
{
    public bool WasEnabledOnCreate { get; private set; }

    /// <summary>
    /// Records whether the object was active at the moment the component was created. A test reads
    /// it to show that a copy is activated only after its components are in place.
    /// </summary>
    protected override void OnCreate() => WasEnabledOnCreate = SceneObject.ActiveInHierarchy;
}

/// <summary>
/// Has public fields as well as a property, so that reading covers both. names starts as an empty
/// array, so a file that leaves it out gives no null.
/// </summary>
public sealed class LevelData : DataAsset
{
    public int level;
    public string[] names = [];

    public float Speed { get; set; }
}

public sealed class TemplateAndDataTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public TemplateAndDataTests()
    {
        // Field initializers run before this body, so the engine and its resources folder are
        // already available.
        ResourceKindsTests.WriteHeroSheet(engine.ResourcesPath);
        Write("Audios/rustle.wav", WavFile.Tone(1.0, 8000));
        Write("Animations/hero.json", """{ "clips": [ { "name": "walk", "length": 1, "frames": ["Textures/hero/hero_1"] } ] }""");
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Takes a path relative to the resources folder, with its extension, whereas Resources.Load is
    /// given the path without one. Missing folders are created first because WriteAllBytes does not
    /// create them.
    /// </summary>
    private void Write(string path, byte[] bytes)
    {
        string file = Path.Combine(engine.ResourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Sprites, controllers and clips are named by resource path without extension and rely on the
    /// files that the constructor writes. The engine's own components go by their short names,
    /// while TemplateMarker needs its full type name.
    /// </summary>
    private const string Tree = """
        { "name": "Tree", "scale": [2, 2, 1],
          "components": [
            { "type": "SpriteRenderer", "sprite": "Textures/hero/hero_1", "color": [1, 0.5, 0, 0.25], "flipX": true, "sortingOrder": 3 },
            { "type": "Animator", "controller": "Animations/hero", "speed": 2, "enabled": false },
            { "type": "CircleCollider2D", "offset": [0.5, -0.5], "radius": 0.75, "isTrigger": true },
            { "type": "BoxCollider2D", "size": [2, 3] },
            { "type": "Rigidbody2D", "bodyType": "Kinematic", "gravityScale": 0, "velocity": [1, 2] },
            { "type": "AudioSource", "clip": "Audios/rustle", "loop": true, "playOnActivation": true },
            { "type": "Corvane.Tests.Engine.TemplateMarker" } ],
          "children": [
            { "name": "Shadow", "position": [0, -1, 0.5], "rotation": 90, "active": false,
              "children": [ { "name": "Leaf" } ] } ] }
        """;

    [Fact]
    public void ACopyHasTheTemplatesTreeComponentsAndSettingsAtTheGivenPlace()
    {
        Write("Prefabs/tree.json", Tree);
        var template = Resources.Load<ObjectTemplate>("Prefabs/tree")!;
        Assert.Equal("Tree", template.Name);

        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var copy = template.Instantiate(new Vector3(1, 2, 0), Quaternion.Identity, parent.Transform);

        Assert.Equal(("Tree", true), (copy.Name, copy.ActiveSelf));
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The place given to Instantiate is in world space: the parent stands at x 10 and the copy
        // still ends up at x 1, not 11.
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);

        var r = copy.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("hero_1", new Color(1, 0.5f, 0, 0.25f), true, 3), (r.Sprite!.Name, r.Color, r.FlipX, r.SortingOrder));
        var a = copy.GetComponent<Animator>()!;
        Assert.Equal(("hero", 2f, false), (a.Controller!.Name, a.Speed, a.Enabled));
        var circle = copy.GetComponent<CircleCollider2D>()!;
        Assert.Equal((new Vector2(0.5f, -0.5f), 0.75f, true), (circle.Offset, circle.Radius, circle.IsTrigger));
        Assert.Equal(new Vector2(2, 3), copy.GetComponent<BoxCollider2D>()!.Size);
        var body = copy.GetComponent<Rigidbody2D>()!;
        Assert.Equal((RigidbodyType2D.Kinematic, 0f, new Vector2(1, 2)), (body.BodyType, body.GravityScale, body.Velocity));
        Assert.False(copy.GetComponent<TemplateMarker>()!.WasEnabledOnCreate, "the copy is put together inactive");

        var shadow = copy.Transform.GetChild(0).SceneObject;
        Assert.Equal(("Shadow", false), (shadow.Name, shadow.ActiveSelf));
        Assert.Equal(new Vector3(0, -1, 0.5f), shadow.Transform.LocalPosition);
        // For a turn about Z the quaternion holds sin(a/2) in Z and cos(a/2) in W, so twice their
        // arc tangent is the angle. Here both are about 0.7071, which gives 2 * 45 = 90 degrees.
        Assert.Equal(90, 2 * MathF.Atan2(shadow.Transform.LocalRotation.Z, shadow.Transform.LocalRotation.W) * 180 / MathF.PI, 3);
        Assert.Equal("Leaf", shadow.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void CopiesAreIndependentAndStartTheirSoundOnceWithEverySettingInPlace()
    {
        Write("Prefabs/tree.json", Tree);
        var template = Resources.Load<ObjectTemplate>("Prefabs/tree")!;
        var first = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        var second = template.Instantiate(Vector3.One, Quaternion.Identity);

        Assert.NotSame(first.GetComponent<SpriteRenderer>(), second.GetComponent<SpriteRenderer>());
        Assert.Null(first.Transform.Parent);
        // Recolouring one copy must reach neither the other copy nor the template's values.
        first.GetComponent<SpriteRenderer>()!.Color = Color.Black;
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), second.GetComponent<SpriteRenderer>()!.Color);

        var output = (HeadlessAudioOutput)engine.Loop.Audio;
        // One sound for each copy. Starting once when the component is added and again when the
        // copy is activated would make this 4.
        Assert.Equal(2, output.Played.Count);
        engine.Advance(3);
        Assert.True(first.GetComponent<AudioSource>()!.IsPlaying, "the looping setting was in place when it started");
    }

    [Fact]
    public void AnInactiveTemplateMakesInactiveCopiesAndTheNameDefaultsToTheFile()
    {
        // The JSON has no name, so the copy is called rock after its file. It also leaves out
        // playOnActivation, so the sound that starts on SetActive below shows that the setting is
        // on by default.
        Write("Prefabs/rock.json", """{ "active": false, "components": [ { "type": "AudioSource", "clip": "Audios/rustle" } ] }""");
        var copy = Resources.Load<ObjectTemplate>("Prefabs/rock")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(("rock", false), (copy.Name, copy.ActiveSelf));
        Assert.False(copy.GetComponent<AudioSource>()!.IsPlaying);
        copy.SetActive(true);
        Assert.True(copy.GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// The second value is a piece of the expected message. System.String is a real type but no
    /// component, so it is refused like an unknown name, and the short name TemplateMarker gets a
    /// hint to write the full one. The last JSON breaks off after the colon: parse errors, too,
    /// must arrive as InvalidDataException with the template's name.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ { "type": "SpriteRenderer", "sprite": "Textures/none" } ] }""", "no Sprite \"Textures/none\"")]
    [InlineData("""{ "components": [ { "type": "Animator", "controller": "Animations/none" } ] }""", "no AnimatorController")]
    [InlineData("""{ "components": [ { "type": "System.String" } ] }""", "no component type \"System.String\"")]
    [InlineData("""{ "components": [ { "type": "TemplateMarker" } ] }""", "full type name")]
    [InlineData("""{ "components": [ { "type": "CircleCollider2D", "radius": -1 } ] }""", "radius")]
    [InlineData("""{ "components": [ { "type": "Rigidbody2D", "bodyType": "Floating" } ] }""", "\"Floating\"")]
    [InlineData("""{ "position": [1] }""", "\"position\"")]
    [InlineData("""{ "children": {} }""", "\"children\" must be a list")]
    [InlineData("""{ "name": """, "")]
    public void ABadTemplateFailsNamingTheTemplateAndWhy(string json, string why)
    {
        Write("Prefabs/bad.json", json);
        var error = Assert.Throws<InvalidDataException>(() => Resources.Load<ObjectTemplate>("Prefabs/bad"));
        Assert.Contains("Template \"bad\"", error.Message);
        Assert.Contains(why, error.Message);
    }

    /// <summary>
    /// The tree file does exist here, so the path with the parent step is refused for its form and
    /// not for lack of a file. The answer is null, as for a missing template, and not an exception.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/none")]
    [InlineData("Prefabs/../Prefabs/tree")]
    [InlineData("/Prefabs/tree")]
    [InlineData("Prefabs\\tree")]
    public void AMissingOrUnsafePathFindsNoTemplate(string path)
    {
        Write("Prefabs/tree.json", Tree);
        Assert.Null(Resources.Load<ObjectTemplate>(path));
    }

    [Fact]
    public void ADataAssetIsReadByItsFieldAndPropertyNames()
    {
        // The Name entry must not win: the asset is named after its file, level1.
        Write("Data/level1.json", """{ "level": 3, "names": ["a", "b"], "Speed": 1.5, "Name": "ignored" }""");
        var data = Resources.Load<LevelData>("Data/level1")!;
        Assert.Equal(("level1", 3, 1.5f), (data.Name, data.level, data.Speed));
        Assert.Equal(["a", "b"], data.names);
        // Each load gives a new object, so a caller that changes the public fields does not affect
        // another's data.
        Assert.NotSame(data, Resources.Load<LevelData>("Data/level1"));
        Assert.Null(Resources.Load<LevelData>("Data/none"));
        Assert.Null(Resources.Load<LevelData>("Data/../Data/level1"));
    }

    /// <summary>
    /// The last two are valid JSON but not an object, and they have to fail like the value of the
    /// wrong kind, without yielding null or an empty asset.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": "three" }""")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void ABadDataAssetFailsNamingIt(string json)
    {
        Write("Data/bad.json", json);
        Assert.Contains("Data asset \"bad\"", Assert.Throws<InvalidDataException>(() => Resources.Load<LevelData>("Data/bad")).Message);
    }

    [Fact]
    public void CollidersRefuseNegativeSizes()
    {
        var obj = new SceneObject();
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.AddComponent<CircleCollider2D>().Radius = -0.1f);
        // NaN makes every ordered comparison false, so a check written only as "less than zero"
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.AddComponent<BoxCollider2D>().Size = new Vector2(1, float.NaN));
        // The components were added before their setters threw, so they are still on the object
        // and must show their untouched defaults.
        Assert.Equal((0.5f, Vector2.One), (obj.GetComponent<CircleCollider2D>()!.Radius, obj.GetComponent<BoxCollider2D>()!.Size));
    }
}
