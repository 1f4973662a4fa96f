using Corvane.Logging;

namespace Corvane.Tests.Logging;

/// <summary>Outside text in a log line: it stays on its line, drives no terminal and has a length bound.</summary>
public sealed class LogTextTests
{
    [Theory]
    [InlineData("http://host/files/code_1.bundle", "http://host/files/code_1.bundle")]
    [InlineData("抓史莱姆 C:\\data", "抓史莱姆 C:\\data")] // plain text, backslashes included, stays as it is
    [InlineData("a\r\n2026-01-01 00:00:00.000 [ERROR] SBootCtl - forged", "a\\r\\n2026-01-01 00:00:00.000 [ERROR] SBootCtl - forged")]
    [InlineData("red\u001b[31m\tbell\u0007", "red\\u001b[31m\\tbell\\u0007")]
    [InlineData("x\u2028y\u0085z\0", "x\\u2028y\\u0085z\\u0000")]
    [InlineData("C:\\a\nb", "C:\\\\a\\nb")] // once escaped, a backslash is too, so the line reads back unambiguously
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ControlCharactersAreWrittenAsEscapes(string? text, string expected) =>
        Assert.Equal(expected, LogText.Outside(text));

    [Fact]
    public void ALongTextIsCutAndTheRestCounted()
    {
        string line = LogText.Outside(new string('a', LogText.MaxChars) + new string('b', 5000));

        Assert.Equal(new string('a', LogText.MaxChars) + "...(5000 more characters)", line);
        Assert.Equal(new string('a', LogText.MaxChars), LogText.Outside(new string('a', LogText.MaxChars)));
    }

    [Fact]
    public void TheCutNeverSplitsASurrogatePair()
    {
        string text = new string('a', LogText.MaxChars - 1) + "😀" + "tail";

        Assert.Equal(new string('a', LogText.MaxChars - 1) + "...(6 more characters)", LogText.Outside(text));
    }
}
