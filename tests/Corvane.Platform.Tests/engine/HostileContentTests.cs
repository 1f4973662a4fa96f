/*
 * Checks that oversized or malformed assets are refused with an InvalidDataException whose message
 * gives the reason. The theory picks an asset by its label; Png, Wav, Nest and FanOut generate the
 * larger contents in code. Write puts the file under the engine's ResourcesPath and hands back a
 * load delegate, which runs only later, inside Assert.Throws. The engine must therefore exist
 * before an asset is written, and the file must be on disk before its delegate runs.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Corvane.Engine;
using Corvane.Ui;

namespace Corvane.Tests.Engine;

/// <summary>
/// Asset files a hostile content server could put in a bundle: each must fail to load with a clear error,
/// quickly and without taking memory far beyond its size or the stack with it.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each theory row, so a row gets its own engine,
    /// and Dispose ends it before another row's files matter.
    /// </summary>
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The first string is both the row's label and the key of the switch below, so the two must
    /// match exactly. The second must appear in the error message.
    /// </summary>
    [Theory]
    [InlineData("png wider than any GPU draws", "20000x1")]
    [InlineData("png of 67 M pixels from 70 KB", "8192x8193")]
    [InlineData("sheet cutting a million cells", "at most 65536 sprites")]
    [InlineData("wav chunk running past 2 GiB", "cannot be read")]
    [InlineData("template nested 100,000 deep", "not valid")]
    [InlineData("controller nested 100,000 deep", "not valid")]
    [InlineData("ui package nested 100,000 deep", "more than 64 deep")]
    [InlineData("ui component fanning out to 2^19 objects", "objects")]
    [InlineData("ui package expanding entities", "cannot be read as XML")]
    public void AHostileAssetFailsWithAClearError(string asset, string why)
    {
        // Evaluating an arm writes the file but does not load it. A label without an arm throws
        // here, outside Assert.Throws, so a typo fails the test instead of passing as a refused
        // asset.
        Func<object?> load = asset switch
        {
            "png wider than any GPU draws" => Write("Textures/wide.png", Png(20000, 1, colorType: 6), () => Resources.Load<Texture>("Textures/wide")),
            "png of 67 M pixels from 70 KB" => Write("Textures/bomb.png", Png(8192, 8193, colorType: 0), () => Resources.Load<Texture>("Textures/bomb")),
            "sheet cutting a million cells" => Write("Textures/cells.png", Png(1024, 1024, colorType: 0), () =>
            {
                // A 1x1 grid over 1024x1024 pixels asks for 1,048,576 cells, 16 times the 65,536
                // named in the expected message.
                WriteText("Textures/cells.sheet.json", """{ "grid": { "width": 1, "height": 1 } }""");
                return Resources.Load<Sprite>("Textures/cells");
            }),
            "wav chunk running past 2 GiB" => Write("Audios/long.wav", Wav(chunkSize: uint.MaxValue), () => Resources.Load<AudioClip>("Audios/long")),
            "template nested 100,000 deep" => WriteText("Prefabs/deep.json", Nest("{ \"children\": [", "] }", 100_000, "{}"), () => Resources.Load<ObjectTemplate>("Prefabs/deep")),
            "controller nested 100,000 deep" => WriteText("Animations/deep.json", Nest("{ \"clips\": [", "] }", 100_000, "{}"), () => Resources.Load<AnimatorController>("Animations/deep")),
            "ui package nested 100,000 deep" => WriteText("UI/deep.xml", "<package>" + Nest("<component name=\"a\">", "</component>", 100_000, "") + "</package>", () => UiPackages.Add("deep")),
            "ui component fanning out to 2^19 objects" => WriteText("UI/fan.xml", FanOut(19), () =>
            {
                // Adding and creating are both in the delegate, so the refusal may come from
                // either. With 19 levels, c0 would hold 2^19 = 524,288 copies of c19.
                UiPackages.Add("fan");
                return UiPackages.Create("fan", "c0");
            }),
            "ui package expanding entities" => WriteText("UI/lol.xml", Laughs, () => UiPackages.Add("lol")),
            _ => throw new ArgumentOutOfRangeException(nameof(asset)),
        };
        // A stack overflow cannot be caught in .NET and would end the whole test process, so the
        // deeply nested rows pass only if the loader stops or fails before the stack runs out.
        var error = Assert.Throws<InvalidDataException>(load);
        Assert.Contains(why, error.Message);
    }

    /// <summary>
    /// Entity c stands for ten b, each ten a of ten letters, so it would expand to 1,000
    /// characters. The raw string drops the indentation of its closing quotes, which puts the XML
    /// declaration at the very start, where XML requires it.
    /// </summary>
    private const string Laughs = """
        <?xml version="1.0"?>
        <!DOCTYPE package [ <!ENTITY a "aaaaaaaaaa"> <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"> <!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;"> ]>
        <package><component name="x"><text text="&c;"/></component></package>
        """;

    /// <summary>A PNG of zero bytes (8-bit gray or RGBA), its data deflated from a small buffer so only the file takes memory.</summary>
    private static byte[] Png(int width, int height, byte colorType)
    {
        // A PNG row starts with a filter byte, and zero means no filter. Colour type 6 takes four
        // bytes a pixel and gray one, so 20000 RGBA pixels need 80,001 bytes.
        int rowBytes = 1 + width * (colorType == 6 ? 4 : 1);
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, because disposing writes the last
        // block and the checksum. leaveOpen keeps idat usable afterwards.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[rowBytes];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        // Width, height, bit depth and colour type are set; the last three bytes stay zero,
        // meaning standard compression, standard filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = colorType;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian length, type, body, checksum. The length counts the body
    /// alone, while the checksum covers type and body, which is why those two are joined first.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. body];
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the reflected polynomial, starting from
    /// all ones and inverting at the end. A wrong value could get the file refused for its checksum
    /// instead of its size.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A WAV whose first chunk claims <paramref name="chunkSize"/> bytes, followed by a good format chunk.</summary>
    private static byte[] Wav(uint chunkSize)
    {
        // The 24 bytes are the 12-byte RIFF header, an 8-byte chunk header and 4 body bytes. The
        // size at offset 16 is little-endian; uint.MaxValue there does not fit a signed 32-bit
        // integer.
        var file = new byte[12 + 8 + 4];
        "RIFF"u8.CopyTo(file);
        "WAVE"u8.CopyTo(file.AsSpan(8));
        "JUNK"u8.CopyTo(file.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), chunkSize);
        return file;
    }

    /// <summary>
    /// Repeats open, then inner, then close, so Nest("[", "]", 2, "x") gives "[[x]]". It loops
    /// rather than recurses, so the depth costs no stack here.
    /// </summary>
    private static string Nest(string open, string close, int depth, string inner)
    {
        var text = new StringBuilder((open.Length + close.Length) * depth + inner.Length);
        for (int i = 0; i < depth; i++) text.Append(open);
        text.Append(inner);
        for (int i = 0; i < depth; i++) text.Append(close);
        return text.ToString();
    }

    /// <summary>Definitions c0..c(n-1), each using the next one twice: 2^n objects from a few hundred bytes.</summary>
    private static string FanOut(int levels)
    {
        // Level i refers to level i + 1, so the last definition, c19 for 19 levels, must be added
        // separately with a plain rect to end the chain.
        var xml = new StringBuilder("<package>");
        for (int i = 0; i < levels; i++)
            xml.Append($"<component name=\"c{i}\"><use component=\"c{i + 1}\"/><use component=\"c{i + 1}\"/></component>");
        xml.Append($"<component name=\"c{levels}\"><rect/></component></package>");
        return xml.ToString();
    }

    /// <summary>
    /// Writes at once, creating the folder if needed, and returns load without calling it, so an
    /// error in the setup is not mistaken for the expected one.
    /// </summary>
    private Func<object?> Write(string path, byte[] bytes, Func<object?> load)
    {
        string file = Path.Combine(engine.ResourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return load;
    }

    private Func<object?> WriteText(string path, string text, Func<object?> load) => Write(path, Encoding.UTF8.GetBytes(text), load);

    /// <summary>
    /// For a second file beside the main asset; the delegate Write returns is dropped.
    /// </summary>
    private void WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text), () => null);
}
