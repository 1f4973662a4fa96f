using System.Buffers.Binary;
using Corvane.Bundles;

namespace Corvane.Tests.Bundles;

/// <summary>Entries of a forged bundle: an asset is inflated only to the size it declares, and never past the set limit.</summary>
public sealed class BundleArchiveTests
{
    private const string Asset = "Assets/Abs/code/boot.txt";
    private const int Inflated = 8 * 1024 * 1024;

    /// <summary>One entry of <see cref="Inflated"/> zero bytes (a few KiB deflated) whose declared size is rewritten.</summary>
    private static byte[] Forged(uint declaredSize)
    {
        byte[] zip = BundleWriter.CreateArchive([KeyValuePair.Create(Asset, new byte[Inflated])]);
        // The uncompressed size sits at offset 22 of the local header and 24 of the central directory's record.
        Patch(zip, 0x04034b50, 22, declaredSize);
        Patch(zip, 0x02014b50, 24, declaredSize);
        return zip;
    }

    private static void Patch(byte[] zip, uint signature, int offset, uint value)
    {
        for (int at = 0; at + 4 <= zip.Length; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) == signature)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + offset), value);
                return;
            }
        }
        throw new InvalidOperationException("No such record.");
    }

    [Fact]
    public void AnEntryIsInflatedNoFurtherThanItsDeclaredSize()
    {
        // 8 MiB behind a declared 1000 bytes: what comes past the declared size is never read.
        using var archive = BundleArchive.Open("code", Forged(1000));

        Assert.Equal(1000, archive.LoadBytes(Asset)!.Length);
    }

    [Fact]
    public void AnEntryDeclaringMoreThanTheLimitIsRefusedUnread()
    {
        using var archive = BundleArchive.Open("code", Forged(3u << 30));

        var failure = Assert.Throws<BundleException>(() => archive.LoadBytes(Asset));

        Assert.Contains("declares 3221225472 bytes, more than 268435456", failure.Message);
    }

    [Fact]
    public void AnHonestEntryLoadsWhole()
    {
        using var archive = BundleArchive.Open("code", Forged(Inflated));

        Assert.Equal(Inflated, archive.LoadBytes(Asset)!.Length);
    }
}
