/*
 * Checks loading of textures, sprites, audio clips and animator controllers: valid files give the
 * expected values, missing ones give null, and broken ones throw InvalidDataException with a
 * telling message. Tests that go through Resources write their files below the engine's
 * ResourcesPath first and then load by path without extension. Audio decoding is also tested
 * directly on byte arrays, built by WavFile or by the Ogg and Page helpers here. The small Png
 * image serves both as texture and as the sheet that sprites are cut from.
 */
using System.Buffers.Binary;
using Corvane.Engine;
using Corvane.Tests.TestSupport;

namespace Corvane.Tests.Engine;

public sealed class ResourceKindsTests : IDisposable
{
    /// <summary>4x2 PNG: top row red, green, blue, white; bottom row two clear pixels and two half-alpha reds.</summary>
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAGUlEQVR4nGP4z8DwHwwZ/oMBAwwAWQ0gDAD+Jgz1tRC5LQAAAABJRU5ErkJggg==");

    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ATextureKnowsItsSizeAndPixelsWithoutAGpu()
    {
        Write("Textures/tiles.png", Png);
        var texture = Resources.Load<Texture>("Textures/tiles");
        Assert.NotNull(texture);
        Assert.Equal(("tiles", 4, 2), (texture.Name, texture.Width, texture.Height));
        // Pixels holds four bytes each, RGBA, row by row from the top. Blue at x 2, y 0 starts at
        // 2 * 4 = 8; the last pixel at x 3, y 1 starts at (1 * 4 + 3) * 4 = 28. Its red stays 255
        // at alpha 128, so colour is not multiplied by alpha.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, texture.Pixels[8..12]);
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, texture.Pixels[28..32]);
        Assert.Null(Resources.Load<Texture>("Textures/none"));
        // A path climbing out of the resource folder gives null, as a missing file does, and does
        // not throw.
        Assert.Null(Resources.Load<Texture>("../tiles"));
    }

    [Fact]
    public void ABrokenImageFailsNamingTheTexture()
    {
        // The first four bytes match a PNG signature and the rest do not, so the file is found but
        // cannot be decoded.
        Write("Textures/bad.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        Assert.Contains("\"bad\"", Assert.Throws<InvalidDataException>(() => Resources.Load<Texture>("Textures/bad")).Message);
    }

    [Fact]
    public void SpritesAreCutFromATextureByItsSheetAndShareOneTexture()
    {
        Write("Textures/tiles.png", Png);
        Write("Textures/tiles.sheet.json", """
            { "pixelsPerUnit": 2, "grid": { "width": 2, "height": 1, "pivotY": 0 },
              "sprites": [ { "name": "corner", "x": 3, "y": 1, "width": 1, "height": 1, "pivotX": 1 } ] }
            """);

        var whole = Resources.Load<Sprite>("Textures/tiles")!;
        Assert.Equal(new PixelRect(0, 0, 4, 2), whole.Rect);
        // The sprite named after the texture covers the whole image: 4x2 pixels at 2 pixels per
        // unit are 2x1 units.
        Assert.Equal(new System.Numerics.Vector2(2, 1), whole.Size);

        // Cells are numbered from 0, left to right and then down. The 2x1 grid makes two columns
        // and two rows, so cell 3 is column 1, row 1, at pixel (2, 1). Its pivotY comes from the
        // grid; pivotX is not given and becomes 0.5.
        var cell = Resources.Load<Sprite>("Textures/tiles/tiles_3")!;
        Assert.Equal(new PixelRect(2, 1, 2, 1), cell.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), cell.Pivot);
        var corner = Resources.Load<Sprite>("Textures/tiles/corner")!;
        // A listed sprite does not take over the grid's pivotY of 0: left out, it is 0.5 again.
        // pixelsPerUnit does apply to it.
        Assert.Equal((new PixelRect(3, 1, 1, 1), new System.Numerics.Vector2(1, 0.5f), 2f), (corner.Rect, corner.Pivot, corner.PixelsPerUnit));
        Assert.Same(whole.Texture, corner.Texture);
        Assert.Same(whole.Texture, Resources.Load<Texture>("Textures/tiles"));
        // The grid yields cells 0 to 3 only, so index 4 is absent and gives null.
        Assert.Null(Resources.Load<Sprite>("Textures/tiles/tiles_4"));
        Assert.Null(Resources.Load<Sprite>("Textures/missing/corner"));
    }

    /// <summary>
    /// The rows are a zero cell size, a rectangle ending at x 3 + 2 = 5 in an image 4 wide, a
    /// sprite without a name and a value of the wrong type. Asking just for the whole image fails
    /// too, so the sheet is checked as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "grid": { "width": 0, "height": 1 } }""", "positive")]
    [InlineData("""{ "sprites": [ { "name": "a", "x": 3, "y": 0, "width": 2, "height": 1 } ] }""", "inside")]
    [InlineData("""{ "sprites": [ { "x": 0, "y": 0, "width": 1, "height": 1 } ] }""", "\"name\"")]
    [InlineData("""{ "pixelsPerUnit": "big" }""", "\"pixelsPerUnit\"")]
    public void ABadSheetFailsSayingWhy(string sheet, string why)
    {
        Write("Textures/tiles.png", Png);
        Write("Textures/tiles.sheet.json", sheet);
        var error = Assert.Throws<InvalidDataException>(() => Resources.Load<Sprite>("Textures/tiles"));
        Assert.Contains("\"tiles\"", error.Message);
        Assert.Contains(why, error.Message);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 0x80, so 0xFF becomes 127 * 256 = 32512. The 24 and 32-bit
    /// integers keep their upper 16 bits, dropping 0xAA in the first. Format 3 is float: 1.0
    /// becomes 32767, and -2.0 is clamped to -1.0, giving -32767.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0x80, 0xFF, 0x00 }, new short[] { 0, 32512, -32768 })]
    [InlineData(1, 16, new byte[] { 0x01, 0x00, 0xFF, 0x7F, 0x00, 0x80 }, new short[] { 1, 32767, -32768 })]
    [InlineData(1, 24, new byte[] { 0xAA, 0x34, 0x12, 0x00, 0x00, 0x80 }, new short[] { 0x1234, -32768 })]
    [InlineData(1, 32, new byte[] { 0, 0, 0x34, 0x12 }, new short[] { 0x1234 })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0x3F, 0, 0, 0, 0xC0 }, new short[] { 32767, -32767 })]
    public void WavSampleFormatsBecome16BitPcm(int format, int bits, byte[] data, short[] expected)
    {
        // The extra chunk has an odd length of 3. RIFF pads chunks to an even size, so a reader
        // has to allow for the pad byte to find the chunk after it.
        var clip = AudioClip.FromWav("s", WavFile.Build(format, 1, 8000, bits, data, extraChunk: [1, 2, 3]));
        Assert.Equal(AudioEncoding.Pcm16, clip.Encoding);
        Assert.Equal(expected.Length, clip.SampleCount);
        var samples = new short[clip.Data.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(clip.Data.AsSpan(i * 2));
        Assert.Equal(expected, samples);
    }

    [Fact]
    public void AudioClipsLoadFromWavAndOggFiles()
    {
        Write("Audios/click.wav", WavFile.Tone(0.2, 22050, channels: 2));
        // An Ogg clip's length comes from the granule position of its last page: 88200 samples /
        // 44100 Hz = 2.0 seconds.
        Write("Audios/start.ogg", Ogg(channels: 2, rate: 44100, lastGranule: 88200));
        var click = Resources.Load<AudioClip>("Audios/click")!;
        Assert.Equal(("click", 2, 22050, 0.2), (click.Name, click.Channels, click.Frequency, click.LengthSeconds));
        var start = Resources.Load<AudioClip>("Audios/start")!;
        Assert.Equal((AudioEncoding.Vorbis, 2, 44100, 2.0), (start.Encoding, start.Channels, start.Frequency, start.LengthSeconds));
        Assert.Null(Resources.Load<AudioClip>("Audios/none"));
    }

    /// <summary>
    /// The rows are a RIFF file with data but no format, an Ogg capture pattern with no page behind
    /// it, and a file that starts like neither. Latin-1 turns each character here into one byte, so
    /// the escapes arrive as the bytes 0 and 3.
    /// </summary>
    [Theory]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0", "no format chunk")]
    [InlineData("OggS", "no Ogg page")]
    [InlineData("ID3\u0003", "neither")]
    public void UnreadableAudioFailsSayingWhy(string file, string why) =>
        Assert.Contains(why, Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x", System.Text.Encoding.Latin1.GetBytes(file))).Message);

    [Fact]
    public void AudioThatCannotPlayIsRefused()
    {
        // Twelve bytes are one full 16-bit frame for 6 channels, so the data is whole and the
        // channel count alone is at fault.
        Assert.Contains("6 channels", Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", WavFile.Build(1, 6, 8000, 16, new byte[12]))).Message);
        Assert.Contains("not supported", Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", WavFile.Build(2, 1, 8000, 4, new byte[4]))).Message);
        // "OpusHe" is as long as "vorbis", so the page keeps its layout and only the codec name
        // differs.
        Assert.Contains("not Vorbis", Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg("x", Ogg(1, 8000, 10, codec: "OpusHe"))).Message);
    }

    [Fact]
    public void AnimatorControllersReadClipsWithTheirSpriteFrames()
    {
        WriteHeroSheet();
        Write("Animations/hero.json", """
            { "defaultState": "run", "clips": [
              { "name": "idle", "length": 1.0, "frames": ["Textures/hero/hero_0"] },
              { "name": "run", "length": 0.5, "loop": false, "frames": ["Textures/hero/hero_1", "Textures/hero/hero_2"] },
              { "name": "wait", "length": 2 } ] }
            """);
        var controller = Resources.Load<AnimatorController>("Animations/hero")!;
        Assert.Equal(["idle", "run", "wait"], controller.Clips.Select(c => c.Name));
        // "run" is the second clip, so this could not pass by falling back to the first.
        Assert.Equal("run", controller.DefaultState);
        var run = controller.FindClip("run")!;
        Assert.Equal((0.5f, false, 2), (run.Length, run.Loop, run.Frames.Count));
        // Frames are the very sprite objects that Resources.Load gives, not copies.
        Assert.Same(Resources.Load<Sprite>("Textures/hero/hero_2"), run.Frames[1]);
        // A clip without "frames" has an empty list, not null.
        Assert.Empty(controller.FindClip("wait")!.Frames);
        Assert.Null(Resources.Load<AnimatorController>("Animations/none"));
    }

    [Theory]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "frames": ["Textures/hero/hero_9"] } ] }""", "no sprite \"Textures/hero/hero_9\"")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 0 } ] }""", "\"length\" must be positive")]
    [InlineData("""{ "clips": [ { "name": "a" } ] }""", "\"length\" is missing")]
    [InlineData("""{ "defaultState": "b", "clips": [ { "name": "a", "length": 1 } ] }""", "\"b\" has no clip")]
    [InlineData("""{ "clip": [] }""", "\"clips\" must be a list")]
    [InlineData("""{ "clips": [ """, "not valid")]
    public void ABadControllerFailsSayingWhy(string json, string why)
    {
        // The sheet has eight 1x1 cells, hero_0 to hero_7. With it in place, the row asking for
        // hero_9 fails for the missing sprite and not for a missing texture.
        WriteHeroSheet();
        Write("Animations/bad.json", json);
        var error = Assert.Throws<InvalidDataException>(() => Resources.Load<AnimatorController>("Animations/bad"));
        Assert.Contains("\"bad\"", error.Message);
        Assert.Contains(why, error.Message);
    }

    /// <summary>
    /// Takes the resource folder as an argument, so tests in other classes of this assembly can
    /// write the same sheet for their own engine.
    /// </summary>
    internal static void WriteHeroSheet(string resources)
    {
        Directory.CreateDirectory(Path.Combine(resources, "Textures"));
        File.WriteAllBytes(Path.Combine(resources, "Textures", "hero.png"), Png);
        File.WriteAllText(Path.Combine(resources, "Textures", "hero.sheet.json"), """{ "grid": { "width": 1, "height": 1 } }""");
    }

    /// <summary>An Ogg stream: the codec's identification page, then one audio page with the given granule position.</summary>
    private static byte[] Ogg(int channels, int rate, long lastGranule, string codec = "vorbis")
    {
        // Lays out the 30-byte Vorbis identification packet: packet type 1, six letters of codec
        // name, the version left zero, channels at 11 and the little-endian rate at 12. The
        // remaining fields stay zero.
        var id = new byte[30];
        id[0] = 1;
        System.Text.Encoding.ASCII.GetBytes(codec).CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return [.. Page(0, id), .. Page(lastGranule, new byte[5])];
    }

    private static byte[] Page(long granule, byte[] body)
    {
        // An Ogg page is a 27-byte header, a segment table and the body. The table has one entry
        // here, so a body must stay below 255 bytes, as 255 means the packet goes on; 30 and 5
        // fit.
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        // The stream serial number: both pages carry the same 7, which makes them one stream.
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), 7);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    private void WriteHeroSheet() => WriteHeroSheet(engine.ResourcesPath);

    private void Write(string path, byte[] bytes)
    {
        string file = Path.Combine(engine.ResourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
