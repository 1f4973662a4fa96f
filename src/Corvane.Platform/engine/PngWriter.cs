/*
 * Encodes pixels into a PNG stream: the signature, then an IHDR, one IDAT and an empty IEND chunk,
 * in that order. The path overload opens the file and hands it to the stream overload, which
 * compresses all rows in memory first, because a chunk's length precedes its data. Chunk frames
 * each part and gets its checksum from Update, which reads the shared table built once at type
 * initialization.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Corvane.Lua;

namespace Corvane.Engine;

/// <summary>Writes 8-bit RGBA images as PNG files.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <param name="rgba">Four bytes a pixel, rows top to bottom.</param>
    /// <param name="level">Fastest for screenshots; SmallestSize for assets that ship.</param>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR"u8, header);

        using var packed = new MemoryStream();
        // Must be disposed before packed is read, since closing it flushes the last block and
        // checksum; leaveOpen keeps packed usable afterwards.
        using (var zlib = new ZLibStream(packed, level, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(rgba.Slice(y * stride, stride));
            }
        }
        // GetBuffer avoids a copy but may be longer than what was written, hence the cut to
        // Length.
        Chunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(output, "IEND"u8, []);
    }

    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Scripts reach the platform's classes: from them, only the folders scripts may write.
        using var file = File.Create(ScriptFiles.CheckWrite(path));
        Write(file, width, height, rgba);
    }

    /// <summary>
    /// The length counts data alone, while the CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Update(Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Carries the raw running value, without the final inversion, so calls can be chained over
    /// several spans.
    /// </summary>
    private static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry 128 shifts down to 1 in seven steps; the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
