/*
 * Checks the text, byte and file digests of SHash against fixed hex values, so a change in
 * encoding, letter case or pass count shows up as a different string. xUnit builds a new instance
 * for each test case, which gives each case a temporary folder of its own that Dispose removes
 * with its content.
 */
using System.Text;
using Corvane.Common;

namespace Corvane.Tests.Foundation;

public sealed class SHashTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("corvane-hash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// From the second pass on, the input is the hex text of the pass before, not its 16 bytes. The
    /// two methods agree after one pass and differ after two, so the text they feed back is not the
    /// same. With zero or negative passes nothing is hashed: "AbC" comes back unchanged from one
    /// and as "abc" from the other.
    /// </summary>
    [Theory]
    [InlineData("abc", 1, "9098b617171e5464c43a69093fed6963", "9098b617171e5464c43a69093fed6963")]
    [InlineData("abc", 2, "ec0405c5aef93e771cd80e0db180b88b", "1ceb3e00bfa610e1c55453734a5c6b7e")]
    [InlineData("AbC", 0, "AbC", "abc")]
    [InlineData("AbC", -3, "AbC", "abc")]
    [InlineData("", 1, "d47674ac2c7e54972b55dccb0338e717", "d47674ac2c7e54972b55dccb0338e717")]
    public void TextMd5PassesHashTheHexOfThePassBefore(string data, int passes, string strLower, string md5String)
    {
        Assert.Equal(strLower, SHash.Md5StrLower(data, passes));
        Assert.Equal(md5String, SHash.Md5String(data, passes));
    }

    /// <summary>
    /// Here the second pass hashes the 16 raw bytes, so "abc" gives af5d… and not the ec04… of the
    /// text form. Zero passes return the hex of the input itself.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, "616263")]
    [InlineData("abc", -1, "616263")]
    [InlineData("abc", 1, "9098b617171e5464c43a69093fed6963")]
    [InlineData("abc", 2, "af5da9f45af7a300e3aded972f8ff687")]
    public void ByteMd5PassesHashTheRawDigest(string data, int passes, string expected) =>
        Assert.Equal(expected, SHash.Md5(Encoding.UTF8.GetBytes(data), passes));

    [Theory]
    [InlineData("Jefe", "what do ya want for nothing?", "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79")]
    [InlineData("\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v", "Hi There", "b617318655057264e28bc0b6fb378c8ef146be00")]
    [InlineData("密钥", "数据", "4e450126aa95e6a7a4888342ace1e90294dd9088")]
    [InlineData("", "", "fbdb1d1b18aa6c08324b7d64b71fb76370690e1d")]
    public void HmacSha1UsesTheUtf8KeyOverBytesOrText(string key, string data, string expected)
    {
        Assert.Equal(expected, SHash.GetHmacSha1(data, key));
        Assert.Equal(expected, SHash.GetHmacSha1(Encoding.UTF8.GetBytes(data), key));
    }

    [Theory]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d", "9098b617171e5464c43a69093fed6963")]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709", "d47674ac2c7e54972b55dccb0338e717")]
    public void FileDigestsHashTheWholeFile(string content, string sha1, string md5)
    {
        // WriteAllText writes UTF-8 without a byte order mark, so the file for "abc" holds just
        // three bytes.
        string path = Path.Combine(folder, "f.bin");
        File.WriteAllText(path, content);

        Assert.Equal(sha1, SHash.GetFileSha1(path));
        Assert.Equal(md5, SHash.GetFileMd5(path));
    }

    [Fact]
    public void FileDigestOfAMissingFileIsAFileError()
    {
        string path = Path.Combine(folder, "absent.bin");
        Assert.Throws<FileNotFoundException>(() => SHash.GetFileSha1(path));
        Assert.Throws<FileNotFoundException>(() => SHash.GetFileMd5(path));
    }

    /// <summary>
    /// The casts pick the byte or the text overload, which a bare null would leave ambiguous. Zero
    /// passes do not excuse a null input.
    /// </summary>
    public static TheoryData<Action> NullArguments => new()
    {
        () => SHash.GetHmacSha1((byte[])null!, "k"),
        () => SHash.GetHmacSha1(new byte[1], null!),
        () => SHash.GetHmacSha1((string)null!, "k"),
        () => SHash.GetHmacSha1("d", null!),
        () => SHash.Md5StrLower(null!, 1),
        () => SHash.Md5String(null!, 0),
        () => SHash.Md5(null!, 0),
    };

    [Theory]
    [MemberData(nameof(NullArguments))]
    public void NullInputIsAnArgumentError(Action call) => Assert.ThrowsAny<ArgumentException>(call);
}
