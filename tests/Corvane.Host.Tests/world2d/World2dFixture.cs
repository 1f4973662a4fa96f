/*
 * Gives the 2D world tests their sample assets and the helpers that put them on disk, read the
 * recorded audio and move time. Paths are relative to the engine's resources folder and carry an
 * extension, while the tests load by name without one. HeroController and TreeTemplate both refer
 * to Textures/tile, so a test that needs their sprites also writes Png there.
 */
using System.Buffers.Binary;
using System.Numerics;
using Corvane.Engine;
using Corvane.Tests.Foundation;

namespace Corvane.Tests.World2d;

/// <summary>A fresh engine and singletons, with helpers that write built-in resources.</summary>
public abstract class World2dFixture : FoundationFixture
{
    /// <summary>A 4x2 PNG.</summary>
    protected static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAGUlEQVR4nGP4z8DwHwwZ/oMBAwwAWQ0gDAD+Jgz1tRC5LQAAAABJRU5ErkJggg==");

    /// <summary>
    /// Tests compare clip lengths with these numbers, so a change here has to be made there too.
    /// </summary>
    protected const string HeroController = """
        { "clips": [
            { "name": "idle", "length": 1.0, "frames": ["Textures/tile"] },
            { "name": "die", "length": 0.5, "loop": false, "frames": ["Textures/tile"] } ] }
        """;

    protected const string TreeTemplate = """
        { "name": "Tree", "components": [
            { "type": "SpriteRenderer", "sprite": "Textures/tile" },
            { "type": "Animator" },
            { "type": "Corvane.Game.SGo2DCtl" } ] }
        """;

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which lets a test swap a broken
    /// file for a good one.
    /// </summary>
    protected void Write(string path, byte[] bytes)
    {
        string file = Path.Combine(Engine.ResourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    protected void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A missing file is no error, but a missing folder throws.
    /// </summary>
    protected void Delete(string path) => File.Delete(Path.Combine(Engine.ResourcesPath, path));

    /// <summary>A main camera at the origin whose view is <paramref name="width"/> world units wide (960x540 headless).</summary>
    protected static Camera MainCamera(float width = 8)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // The orthographic size is half the view's height: for a width of 8 it is 4 * 540 / 960 =
        // 2.25, so the view is 4.5 high and 8 wide.
        camera.OrthographicSize = width / 2 * Screen.DefaultHeight / Screen.DefaultWidth;
        return camera;
    }

    protected HeadlessAudioOutput Audio => (HeadlessAudioOutput)Engine.Loop.Audio;

    /// <summary>Brings the frame time to <paramref name="time"/> in steps of at most half a second.</summary>
    protected void RunTo(double time) => Engine.Advance(time - EngineTime.TimeAsDouble, 0.5);

    /// <summary>A silent mono 16-bit WAV file of the length.</summary>
    protected static byte[] Wav(double seconds, int rate = 8000)
    {
        // Rounding to whole samples before doubling keeps the byte count even: 0.5 seconds at 8000
        // gives 4000 samples and 8000 bytes.
        int dataLength = (int)Math.Round(seconds * rate) * 2;
        // The header takes 44 bytes; the samples after it are left at zero, which is silence.
        var bytes = new byte[44 + dataLength];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes, so a file of 8044 bytes stores 8036.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // Bytes per second: one channel of two bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataLength);
        return bytes;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
