/*
 * Checks how settings behave across a save and an engine restart, including files that are
 * damaged, partly wrong or edited by hand. A test either writes through Settings or puts raw text
 * into settings.json, then calls engine.Restart so that the values must come from disk and not
 * from memory. Warnings about bad content are looked up in EngineLog.Captured.
 */
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    private string SettingsFile => Path.Combine(engine.PersistentDataPath, "settings.json");

    [Fact]
    public void SavedValuesSurviveARestartAndUnsavedOnesDoNot()
    {
        Settings.SetInt("SSoundOn", 0);
        Settings.SetFloat("volume", 0.75f);
        Settings.SetFloat("odd", float.NaN);
        Settings.SetString("name", "玩家 \"one\"");
        Settings.SetInt("gone", 5);
        Settings.DeleteKey("gone");
        Settings.Save();
        // Set after Save, so it lives in memory alone and the restart must drop it.
        Settings.SetInt("unsaved", 1);

        engine.Restart();

        // The default 1 differs from the stored 0, so a lost key cannot pass for a saved zero.
        Assert.Equal(0, Settings.GetInt("SSoundOn", 1));
        Assert.Equal(0.75f, Settings.GetFloat("volume"));
        Assert.True(float.IsNaN(Settings.GetFloat("odd")));
        Assert.Equal("玩家 \"one\"", Settings.GetString("name"));
        Assert.False(Settings.HasKey("gone") || Settings.HasKey("unsaved"));
        // The save must leave nothing else in the folder; a leftover temporary file would fail
        // here.
        Assert.Equal(["settings.json"], Directory.GetFiles(engine.PersistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void AKeyHoldsOneKindAndAnotherKindReadsAsTheDefault()
    {
        Settings.SetInt("k", 3);
        Assert.Equal(9f, Settings.GetFloat("k", 9f));
        // Storing text under k replaces the integer, so the next GetInt gives the default -1 and
        // not the earlier 3.
        Settings.SetString("k", "text");
        Assert.Equal(-1, Settings.GetInt("k", -1));
        Assert.Equal("text", Settings.GetString("k"));
    }

    [Fact]
    public void ADamagedFileIsIgnoredWithAWarningAndReplacedOnSave()
    {
        File.WriteAllText(SettingsFile, "{ not json");
        engine.Restart();
        Assert.False(Settings.HasKey("anything"));
        Assert.Contains(EngineLog.Captured, e => e.Type == LogType.Warning && e.Message.Contains("Settings file"));

        Settings.SetInt("a", 1);
        Settings.Save();
        engine.Restart();
        Assert.Equal(1, Settings.GetInt("a"));
        // The broken text outlives the save that replaced it, for whoever edited it to mend.
        Assert.Equal("{ not json", File.ReadAllText(SettingsFile + ".unreadable"));
    }

    // One odd entry of a good file: that entry is skipped with a warning, the others are read and kept by the next save.
    [Theory]
    [InlineData("\"ints\": { \"odd\": \"1\" }")]            // text in the integers
    [InlineData("\"ints\": { \"odd\": 99999999999 }")]        // beyond an int
    [InlineData("\"ints\": { \"odd\": 1.5 }")]
    [InlineData("\"floats\": { \"odd\": \"loud\" }")]
    [InlineData("\"floats\": { \"odd\": true }")]
    [InlineData("\"strings\": { \"odd\": 7 }")]
    [InlineData("\"strings\": { \"odd\": null }")]
    [InlineData("\"later\": { \"odd\": 1 }")]                 // a section this version does not know
    [InlineData("\"ints\": [1, 2]")]
    public void OneOddEntryIsSkippedAndTheRestOfTheFileIsKept(string odd)
    {
        // In the cases for ints, floats and strings the section name now occurs twice in the
        // object, first with the odd entry and then with the good ones. Both occurrences have to
        // be read: the first for its warning, the second for its values.
        File.WriteAllText(SettingsFile, "{ " + odd + ", \"ints\": { \"SSoundOn\": 0 }, \"floats\": { \"volume\": 0.5, \"nan\": \"NaN\" }, \"strings\": { \"name\": \"玩家\" } }");
        engine.Restart();

        Assert.Contains(EngineLog.Captured, e => e.Type == LogType.Warning && e.Message.Contains("skipped"));
        Assert.False(Settings.HasKey("odd"));
        Settings.Save();
        engine.Restart();
        Assert.Equal(0, Settings.GetInt("SSoundOn", 1));
        Assert.Equal(0.5f, Settings.GetFloat("volume"));
        Assert.True(float.IsNaN(Settings.GetFloat("nan")));
        Assert.Equal("玩家", Settings.GetString("name"));
    }

    // Written by hand in a text editor: a byte-order mark, comments, trailing commas.
    [Theory]
    [InlineData("\uFEFF{ \"ints\": { \"a\": 1 }, \"strings\": { \"social.userId\": \"bob\" } }")]
    [InlineData("{ // my identity\n \"ints\": { \"a\": 1, }, /* sound */ \"strings\": { \"social.userId\": \"bob\" }, }")]
    public void AHandEditedFileIsRead(string text)
    {
        // WriteAllText adds no byte-order mark of its own, so the one at the start of the first
        // case is the only one in the file.
        File.WriteAllText(SettingsFile, text);
        engine.Restart();
        Assert.Equal(1, Settings.GetInt("a"));
        Assert.Equal("bob", Settings.GetString("social.userId"));
    }
}
