/*
 * Checks how a single face is taken out of a font collection, how the renderer takes over a font
 * prepared elsewhere, and that the machine has a usable Chinese font. The extraction tests need no
 * font files: Face builds a tiny font from named tables, Collection joins such fonts and uses
 * Relocate to shift their offsets, and Table reads a table back out of the result. The built fonts
 * hold only the directory fields these tests need, so they suit the extraction code but could not
 * be drawn.
 */
using System.Buffers.Binary;
using Corvane.Desktop.Backend;

namespace Corvane.Tests.Backend;

public sealed class FontTests
{
    [Fact]
    public void AFaceTakenFromACollectionKeepsItsOwnTablesAtNewOffsets()
    {
        // Both faces have a "cmap" with different bytes, so reading the wrong face's table would
        // show.
        var collection = Collection(Face(("cmap", [1, 2, 3]), ("glyf", [4, 5, 6, 7, 8])), Face(("cmap", [9]), ("head", [10, 11])));

        var second = FontCollection.ExtractFace(collection, 1);
        Assert.False(FontCollection.IsCollection(second));
        // The table count is the big-endian 16-bit number at byte 4 of a font.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(second.AsSpan(4)));
        Assert.Equal(new byte[] { 9 }, Table(second, "cmap"));
        Assert.Equal(new byte[] { 10, 11 }, Table(second, "head"));
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8 }, Table(FontCollection.ExtractFace(collection, 0), "glyf"));
    }

    [Fact]
    public void AMissingFaceOrACutFileIsRefused()
    {
        var collection = Collection(Face(("cmap", [1, 2, 3])));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(collection, 1));
        // The three-byte table is padded to four, so cutting two bytes removes the padding and the
        // last real byte, and the table then runs past the end.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(collection[..^2], 0));
        var single = Face(("cmap", [1]));
        // A file that is already a single font comes back as the same array, and only index 0 is
        // valid for it.
        Assert.Same(single, FontCollection.ExtractFace(single, 0));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(single, 1));
    }

    // The app prepares the font on a worker thread before its window opens; the renderer then takes that one and
    // does not look for a font itself, and a failed preparation leaves text undrawn instead of failing each frame.
    [Fact]
    public void TheRendererUsesTheFontPreparedForIt()
    {
        using (var prepared = new MonoGameRenderer())
        {
            var font = MonoGameRenderer.PrepareFont();
            Assert.NotNull(font);
            prepared.UseFont(Task.FromResult<FontStashSharp.FontSystem?>(font));
            Assert.NotNull(prepared.Font(16));
        }
        using var none = new MonoGameRenderer();
        none.UseFont(Task.FromResult<FontStashSharp.FontSystem?>(null));
        Assert.Null(none.Font(16));
        using var failed = new MonoGameRenderer();
        failed.UseFont(Task.FromException<FontStashSharp.FontSystem?>(new IOException("unreadable")));
        // The failed task's exception surfaces on the first request only; later requests get null,
        // so the error is reported once and not on each frame.
        Assert.Throws<IOException>(() => failed.Font(16));
        Assert.Null(failed.Font(16));
    }

    [Fact]
    public void FontconfigFindsAFaceWithChineseCoverage()
    {
        // Depends on the fonts installed on the machine; finding none fails the test with a
        // message saying what to install.
        var face = FontLocator.FindCjk();
        Assert.True(face is not null, $"no Chinese font: install {FontLocator.Package} and fontconfig");
        var bytes = FontLocator.Read(face);
        Assert.False(FontCollection.IsCollection(bytes));
        Assert.NotNull(Table(bytes, "cmap"));
    }

    /// <summary>
    /// Finds a table by its four-letter tag and returns a copy of its bytes, or null when the tag
    /// is absent. Offsets are taken from the start of the array, so it works on a single font and
    /// not on a whole collection.
    /// </summary>
    private static byte[]? Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + 16 * i, 16);
            if (System.Text.Encoding.ASCII.GetString(record[..4]) != tag) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            return font.AsSpan(offset, length).ToArray();
        }
        return null;
    }

    /// <summary>A single font: the table directory, then the tables in order, each padded to four bytes.</summary>
    private static byte[] Face(params (string Tag, byte[] Data)[] tables)
    {
        int header = 12 + 16 * tables.Length;
        // Each length is rounded up to a multiple of four: 5 becomes (5 + 3) & ~3 = 8. With tables
        // of 3 and 5 bytes the font is 44 + 4 + 8 = 56 bytes.
        var font = new byte[header + tables.Sum(t => (t.Data.Length + 3) & ~3)];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)tables.Length);
        int at = header;
        for (int i = 0; i < tables.Length; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(record);
            // A record holds the tag at 0, a checksum at 4, the offset at 8 and the length at 12.
            // The checksum stays zero, and the length is the real one without padding.
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(font, at);
            at += (tables[i].Data.Length + 3) & ~3;
        }
        return font;
    }

    /// <summary>A collection of faces laid one after another, each with offsets counted from the file's start.</summary>
    private static byte[] Collection(params byte[][] faces)
    {
        int header = 12 + 4 * faces.Length;
        // Zero bytes hold the header's place, so file.Count is already the true offset of the next
        // face; the finished header is copied over them at the end.
        var file = new List<byte>(new byte[header]);
        var head = new byte[header];
        "ttcf"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 4 * i), (uint)file.Count);
            file.AddRange(Relocate(faces[i], file.Count));
        }
        var result = file.ToArray();
        head.CopyTo(result, 0);
        return result;
    }

    /// <summary>
    /// Moves a face's table offsets by its position in the collection. In a one-face collection the
    /// header is 16 bytes, so a table at 28 in its font is recorded at 44. The work is done on a
    /// clone, leaving the caller's face unchanged.
    /// </summary>
    private static byte[] Relocate(byte[] face, int by)
    {
        var copy = (byte[])face.Clone();
        int count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var offset = copy.AsSpan(12 + 16 * i + 8);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)by);
        }
        return copy;
    }
}
