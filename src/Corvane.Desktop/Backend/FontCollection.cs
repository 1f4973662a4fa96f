/*
 * Rebuilds one face of a collection as a font file that stands alone. ExtractFace finds the face's
 * table directory, checks every table's range and sums the sizes in a first pass, then copies the
 * tables one after another in a second and rewrites their offsets. The input array is never
 * changed, but a single font is returned as that same array, not a copy.
 */
using System.Buffers.Binary;

namespace Corvane.Desktop.Backend;

/// <summary>Takes one face out of a TrueType/OpenType collection (.ttc) as a standalone font file.</summary>
public static class FontCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> font) => font.StartsWith("ttcf"u8);

    /// <summary>The face's bytes: the file itself for a single font and index 0.</summary>
    /// <exception cref="InvalidDataException">The index is not in the file, or a table lies outside it.</exception>
    public static byte[] ExtractFace(byte[] font, int index)
    {
        ArgumentNullException.ThrowIfNull(font);
        var data = font.AsSpan();
        if (!IsCollection(data))
            return index == 0 ? font : throw new InvalidDataException($"The font is not a collection; it has no face {index}.");
        if (data.Length < 12) throw new InvalidDataException("The font collection's header is cut short.");
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        // The offset list starts at byte 12 with 4 bytes per face; long arithmetic keeps a huge
        // face count from overflowing.
        if (index < 0 || index >= faces || 12 + 4 * (long)faces > data.Length)
            throw new InvalidDataException($"The font collection has {faces} faces; there is no face {index}.");
        // Ensures 12 readable bytes at the directory, which covers the table count read next.
        int directory = Checked(BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]), 12, data.Length);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(directory + 4)..]);
        int headerLength = 12 + 16 * tables;
        Checked((uint)directory, headerLength, data.Length);

        long total = headerLength;
        for (int t = 0; t < tables; t++)
        {
            var record = data.Slice(directory + 12 + 16 * t, 16);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // A length above int.MaxValue would turn negative in the cast and pass the check;
            // clamped, it is too large for any array and fails.
            Checked(BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)Math.Min(length, int.MaxValue), data.Length);
            // Rounds up to a multiple of 4, so a table of 10 bytes takes 12; the padding stays
            // zero.
            total += (length + 3) & ~3u;
        }

        var face = new byte[total];
        data.Slice(directory, headerLength).CopyTo(face);
        int at = headerLength;
        for (int t = 0; t < tables; t++)
        {
            var record = face.AsSpan(12 + 16 * t, 16);
            // Reads the old offset from the copied record before it is overwritten below; the
            // first pass has shown that both casts fit.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            data.Slice(offset, length).CopyTo(face.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            at += (length + 3) & ~3;
        }
        return face;
    }

    /// <summary>
    /// Adds in long so that the sum cannot wrap; a range ending exactly at the end of the file is
    /// accepted.
    /// </summary>
    private static int Checked(uint offset, int length, int size) =>
        offset + (long)length <= size ? (int)offset : throw new InvalidDataException("A font table lies outside the file.");
}
