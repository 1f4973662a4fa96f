/*
 * Checks that BundleManifest keeps its content through JSON and disk, and that faulty input is
 * refused with a message naming the fault. Bad text given to Parse must end in FormatException,
 * while bad values given straight to the BundleInfo and BundleManifest constructors end in
 * ArgumentException. Most faulty entries are built by ManifestText, which changes one member of an
 * otherwise valid bundle, so that the expected fault is the one reported.
 */
using System.Text;
using Corvane.Bundles;

namespace Corvane.Tests.Bundles;

public sealed class BundleManifestTests : IDisposable
{
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// A fresh folder for each test, as xUnit makes a new instance per test; Dispose deletes it
    /// with everything in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("corvane-manifest-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ARoundTripKeepsTheVersionTheOrderAndEveryField()
    {
        // The values probe the limits: names out of alphabetical order, an upper-case MD5 that
        // must read back in lower case, a size of 0, a size beyond 32 bits, and a file name with
        // wide letters, a space and "#".
        var manifest = new BundleManifest("12", [
            new BundleInfo("zeta", "zeta_1.bundle", 10, Md5A.ToUpperInvariant()),
            new BundleInfo("alpha", "alpha.bundle", 0, Md5B),
            new BundleInfo("界面", "界面 #1.bundle", 5_000_000_000, Md5A),
        ]);
        string path = Path.Combine(folder, BundleManifest.FileName);
        manifest.Save(path);

        // The same checks run on the text form and on the saved file, so both ways of reading must
        // agree.
        foreach (var copy in new[] { BundleManifest.Parse(manifest.ToJson()), BundleManifest.Load(path) })
        {
            Assert.Equal("12", copy.Version);
            Assert.Equal(12, copy.VersionNumber);
            Assert.Equal(["zeta", "alpha", "界面"], copy.Bundles.Select(b => b.Name));
            Assert.Equal(["zeta_1.bundle", "alpha.bundle", "界面 #1.bundle"], copy.Bundles.Select(b => b.FileName));
            Assert.Equal([10L, 0L, 5_000_000_000L], copy.Bundles.Select(b => b.FileSize));
            Assert.Equal([Md5A, Md5B, Md5A], copy.Bundles.Select(b => b.Md5));
            Assert.Same(copy.Bundles[1], copy.GetBundleInfo("alpha"));
            // Bundle names are looked up with their case, unlike file names, whose duplicates are
            // found regardless of case.
            Assert.Null(copy.GetBundleInfo("Alpha"));
            Assert.Equal(manifest.ToJson(), copy.ToJson());
        }
        Assert.Equal(manifest.ToJson(), File.ReadAllText(path));
        // Save must leave no temporary file beside the finished one.
        Assert.False(File.Exists(path + ".tmp"));
        // Line ends must not depend on the platform, or the same manifest would give different
        // bytes on Windows.
        Assert.DoesNotContain("\r", manifest.ToJson());
    }

    [Fact]
    public void ParsingAcceptsAByteOrderMarkAndIgnoresUnknownMembers()
    {
        // The text starts with U+FEFF itself and UTF8Encoding(true) writes a mark as well, so the
        // file begins with two and Load has to cope with both. Parse below gets the text with one.
        // The members "extra" and "deps" are the unknown ones.
        string text = "\uFEFF{\"extra\": [1], \"version\": \"-3\", \"bundles\": [{\"name\": \"code\", \"fileName\": \"code.bundle\", \"size\": 7, \"md5\": \"" + Md5A + "\", \"deps\": []}]}";
        File.WriteAllText(Path.Combine(folder, "m.dat"), text, new UTF8Encoding(true));

        var manifest = BundleManifest.Load(Path.Combine(folder, "m.dat"));

        Assert.Equal(-3, manifest.VersionNumber);
        Assert.Equal(7, manifest.GetBundleInfo("code")!.FileSize);
        Assert.Equal(-3, BundleManifest.Parse(text).VersionNumber);
    }

    /// <summary>
    /// Besides paths, two kinds of name are reserved in any letter case: the manifest's own name
    /// and names ending in ".tmp".
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("sub/code.bundle")]
    [InlineData("sub\\code.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("code\0.bundle")]
    [InlineData("")]
    [InlineData("manifest.dat")]
    [InlineData("Manifest.DAT")]
    [InlineData("code.bundle.tmp")] // the temporary file of "code.bundle"'s download
    [InlineData("manifest.dat.TMP")]
    public void APathLikeFileNameIsRefusedWithAClearError(string fileName)
    {
        // Serialize escapes the backslash and the NUL, so the text stays valid JSON and the
        // refusal comes from the name check, not from the JSON reader.
        string text = ManifestText("\"fileName\": " + System.Text.Json.JsonSerializer.Serialize(fileName));

        var error = Assert.Throws<FormatException>(() => BundleManifest.Parse(text));

        Assert.Contains("is refused: it must be a plain file name", error.Message);
        // The message spells a NUL as the two characters \0; the other names appear unchanged.
        Assert.Contains("\"" + fileName.Replace("\0", "\\0") + "\"", error.Message);
        Assert.Throws<ArgumentException>(() => new BundleInfo("code", fileName, 1, Md5A));
        Assert.False(BundleInfo.IsPlainFileName(fileName));
    }

    /// <summary>
    /// The counterpart of the refusals above: dots are refused just when they are the whole name,
    /// and "manifest.dat" or ".tmp" inside a longer name does no harm.
    /// </summary>
    [Theory]
    [InlineData("a..b.bundle")]
    [InlineData("..code")]
    [InlineData("code 1 #中.bundle")]
    [InlineData("manifest.dat.bundle")]
    [InlineData("code.tmp.bundle")]
    public void PlainFileNamesWithDotsSpacesAndWideLettersAreAccepted(string fileName)
    {
        var manifest = BundleManifest.Parse(ManifestText("\"fileName\": " + System.Text.Json.JsonSerializer.Serialize(fileName)));
        Assert.Equal(fileName, manifest.Bundles[0].FileName);
    }

    /// <summary>
    /// The version must be a JSON string holding a plain decimal integer: the number 3, a leading
    /// space and 99999999999, which overflows 32 bits, all fail. Bundles are counted from 1 in
    /// messages, so the first element is "bundle 1".
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "the manifest is not an object")]
    [InlineData("{\"bundles\": []}", "the manifest has no string \"version\"")]
    [InlineData("{\"version\": 3, \"bundles\": []}", "the manifest has no string \"version\"")]
    [InlineData("{\"version\": \"1.2\", \"bundles\": []}", "\"1.2\" is not a decimal 32-bit integer")]
    [InlineData("{\"version\": \" 1\", \"bundles\": []}", "\" 1\" is not a decimal 32-bit integer")]
    [InlineData("{\"version\": \"99999999999\", \"bundles\": []}", "not a decimal 32-bit integer")]
    [InlineData("{\"version\": \"\", \"bundles\": []}", "not a decimal 32-bit integer")]
    [InlineData("{\"version\": \"1\"}", "has no array \"bundles\"")]
    [InlineData("{\"version\": \"1\", \"bundles\": [3]}", "bundle 1 is not an object")]
    public void AMalformedManifestNamesItsFault(string text, string fault)
    {
        var error = Assert.Throws<FormatException>(() => BundleManifest.Parse(text));
        Assert.Contains(fault, error.Message);
    }

    /// <summary>
    /// A negative size is reported by bundle name, but a size of the wrong type by position. The
    /// second MD5 row has the right length and fails on its last letter, "g".
    /// </summary>
    [Theory]
    [InlineData("\"size\": -1", "size of bundle \"code\" is negative")]
    [InlineData("\"size\": 1.5", "size of bundle 1 is not an integer")]
    [InlineData("\"size\": \"1\"", "bundle 1 has no number \"size\"")]
    [InlineData("\"md5\": \"abc\"", "is not 32 hexadecimal digits")]
    [InlineData("\"md5\": \"0123456789abcdef0123456789abcdeg\"", "is not 32 hexadecimal digits")]
    [InlineData("\"name\": \"\"", "empty name")]
    [InlineData("\"name\": null", "bundle 1 has no string \"name\"")]
    public void AMalformedBundleEntryNamesItsFault(string member, string fault)
    {
        var error = Assert.Throws<FormatException>(() => BundleManifest.Parse(ManifestText(member)));
        Assert.Contains(fault, error.Message);
    }

    /// <summary>
    /// Each row repeats one of the two keys and keeps the other distinct. "CODE.bundle" against
    /// "code.bundle" shows that file names clash even when only their case differs.
    /// </summary>
    [Theory]
    [InlineData("code", "other.bundle", "names the bundle \"code\" twice")]
    [InlineData("other", "CODE.bundle", "names the bundle file \"CODE.bundle\" twice")]
    public void TwoBundlesMayShareNeitherANameNorAFileName(string name, string fileName, string fault)
    {
        var first = new BundleInfo("code", "code.bundle", 1, Md5A);
        var error = Assert.Throws<ArgumentException>(() => new BundleManifest("1", [first, new BundleInfo(name, fileName, 1, Md5B)]));
        Assert.Contains(fault, error.Message);
    }

    // One bundle entry of valid members, with the one given replacing its default.
    private static string ManifestText(string member)
    {
        // The values are raw JSON, quotes included, so a test can put in a value of the wrong
        // type, such as null or 1.5.
        var members = new Dictionary<string, string>
        {
            ["name"] = "\"code\"", ["fileName"] = "\"code.bundle\"", ["size"] = "1", ["md5"] = "\"" + Md5A + "\"",
        };
        // The name lies between the first two quotes: in "size": -1 the second quote is at index
        // 5, so [1..5] gives size.
        string key = member[1..member.IndexOf('"', 1)];
        // Everything after the first colon is the value, here -1. Assigning to an existing key
        // replaces the default, so the member appears once in the text.
        members[key] = member[(member.IndexOf(':') + 1)..].Trim();
        return "{\"version\": \"1\", \"bundles\": [{" + string.Join(", ", members.Select(m => $"\"{m.Key}\": {m.Value}")) + "}]}";
    }
}
