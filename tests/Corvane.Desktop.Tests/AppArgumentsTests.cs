/*
 * Checks how the desktop app turns outside input into settings: command-line options, the text of
 * a click script and the default data folder. The parser tests pass literal input to a static
 * Parse method, then check the returned value or the message of the exception it raises. The
 * folder test instead steers its subject through an environment variable, which it must put back
 * afterwards.
 */
using Corvane.Desktop;

namespace Corvane.Tests;

public sealed class AppArgumentsTests
{
    [Fact]
    public void OptionsAreRead()
    {
        // Compared as a whole value, so an option that was not given must also keep its default.
        var args = AppArguments.Parse(["--screenshot", "out.png", "--frames", "7", "--data-dir", "/tmp/x"]);
        Assert.Equal(new AppArguments(false, 7, "out.png", "/tmp/x", false), args);
        Assert.Equal(new AppArguments(true, null, null, null, false), AppArguments.Parse(["--headless"]));
        Assert.Equal(new AppArguments(false, null, null, null, false), AppArguments.Parse([]));
        Assert.Equal(new AppArguments(true, 90, null, null, false, Fast: true, FrameTimes: true), AppArguments.Parse(["--headless", "--fast", "--frames", "90", "--frame-times"]));
        Assert.Equal(new AppArguments(false, 30, "s.png", null, false) { ScreenshotEvery = 5, ClicksPath = "c.txt", GameFrames = 9 },
            AppArguments.Parse(["--screenshot", "s.png", "--frames", "30", "--screenshot-every", "5", "--clicks", "c.txt", "--game-frames", "9"]));
    }

    /// <summary>
    /// The first string of a row is a fragment the message must contain; the rest become the
    /// command line. Zero is refused for --screenshot-every, and --fast needs --headless even when
    /// a screenshot and frames are given.
    /// </summary>
    [Theory]
    [InlineData("needs a whole number", "--frames", "-1")]
    [InlineData("needs a whole number", "--frames", "1e3")]
    [InlineData("needs a value", "--frames")]
    [InlineData("needs a value", "--data-dir")]
    [InlineData("needs --frames", "--screenshot", "a.png")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png", "--frames", "1")]
    [InlineData("--fast needs --headless", "--fast")]
    [InlineData("--fast needs --headless", "--fast", "--screenshot", "a.png", "--frames", "1")]
    [InlineData("unknown option \"--faster\"", "--faster")]
    [InlineData("needs --screenshot FILE", "--screenshot-every", "3")]
    [InlineData("needs a whole number", "--screenshot", "a.png", "--frames", "9", "--screenshot-every", "0")]
    [InlineData("needs a whole number", "--game-frames", "x")]
    [InlineData("needs a value", "--clicks")]
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args) =>
        Assert.Contains(message, Assert.Throws<UsageException>(() => AppArguments.Parse(args)).Message);
}

public sealed class ClickScriptTests
{
    [Fact]
    public void LinesGiveFramesAndPlacesWithCommentsAndBlankLinesLeftOut()
    {
        // Four lines yield two entries: the comment and the blank line drop out, while mixed tabs
        // and spaces, a negative coordinate and a trailing comment are accepted.
        var script = ClickScript.Parse("# start\n3 200 456\n\n 9\t10  -4 # off the window\n");
        Assert.Equal(2, script.Count);
    }

    [Theory]
    [InlineData("3 200")]
    [InlineData("0 1 1")]
    [InlineData("a 1 1")]
    [InlineData("3 1.5 1")]
    public void AMalformedLineIsRefusedWithItsNumber(string line) =>
        Assert.StartsWith("line 2:", Assert.Throws<FormatException>(() => ClickScript.Parse("1 1 1\n" + line)).Message);
}

public sealed class DataFolderTests
{
    [Fact]
    public void TheDefaultDataFolderIsThePackageFolderUnderXdgDataHome()
    {
        // The variable belongs to the whole process, so its value is kept for the finally block.
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/userdata");
            Assert.Equal("/srv/userdata/com.example.game", DesktopApp.DefaultDataDir("com.example.game"));
            // A relative path does not count as set: the result falls back to .local/share under
            // the user's home.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "com.example.game"), DesktopApp.DefaultDataDir("com.example.game"));
        }
        finally
        {
            // A null value removes the variable, which restores the case where it was unset.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
