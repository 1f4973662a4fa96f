using Corvane.Desktop;

namespace Corvane.Tests;

public sealed class AppArgumentsTests
{
    [Fact]
    public void OptionsAreRead()
    {
        var args = AppArguments.Parse(["--screenshot", "out.png", "--frames", "7", "--data-dir", "/tmp/x"]);
        Assert.Equal(new AppArguments(false, 7, "out.png", "/tmp/x", false), args);
        Assert.Equal(new AppArguments(true, null, null, null, false), AppArguments.Parse(["--headless"]));
        Assert.Equal(new AppArguments(false, null, null, null, false), AppArguments.Parse([]));
        Assert.Equal(new AppArguments(true, 90, null, null, false, Fast: true, FrameTimes: true), AppArguments.Parse(["--headless", "--fast", "--frames", "90", "--frame-times"]));
    }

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
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args) =>
        Assert.Contains(message, Assert.Throws<UsageException>(() => AppArguments.Parse(args)).Message);
}

public sealed class DataFolderTests
{
    [Fact]
    public void TheDefaultDataFolderIsThePackageFolderUnderXdgDataHome()
    {
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/userdata");
            Assert.Equal("/srv/userdata/com.example.game", DesktopApp.DefaultDataDir("com.example.game"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "com.example.game"), DesktopApp.DefaultDataDir("com.example.game"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
