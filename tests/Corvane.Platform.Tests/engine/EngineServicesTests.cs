/*
 * Checks services used through static classes: log filtering, loading text resources and random
 * numbers. Each test runs with a live headless engine, whose folders hold the files that the
 * resource test writes. The log test changes global switches and then reads EngineLog.Captured to
 * see what got through.
 */
using System.Text;
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class EngineServicesTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// While logging is enabled, exceptions pass under any filter. An Exception filter lets nothing
    /// else through, not even errors, and switching logging off stops exceptions as well.
    /// </summary>
    [Theory]
    [InlineData(true, LogType.Log, LogType.Log, true)]
    [InlineData(true, LogType.Log, LogType.Error, true)]
    [InlineData(true, LogType.Warning, LogType.Log, false)]
    [InlineData(true, LogType.Warning, LogType.Assert, true)]
    [InlineData(true, LogType.Error, LogType.Warning, false)]
    [InlineData(true, LogType.Exception, LogType.Error, false)]
    [InlineData(true, LogType.Exception, LogType.Exception, true)]
    [InlineData(true, LogType.Error, LogType.Exception, true)]
    [InlineData(false, LogType.Log, LogType.Exception, false)]
    public void TheLogFilterAdmitsTypesUpToItsOwnAndAlwaysExceptions(bool enabled, LogType filter, LogType type, bool passes)
    {
        EngineLog.Enabled = enabled;
        EngineLog.FilterLogType = filter;
        Assert.Equal(passes, EngineLog.IsLogTypeAllowed(type));
        EngineLog.ClearCaptured();
        EngineLog.LogError("e");
        EngineLog.Log("l");
        // The expected count comes from IsLogTypeAllowed, so each row also ties the logging
        // methods to the same filter.
        Assert.Equal(EngineLog.IsLogTypeAllowed(LogType.Error) ? 1 : 0, EngineLog.Captured.Count(e => e.Message == "e"));
        Assert.Equal(EngineLog.IsLogTypeAllowed(LogType.Log) ? 1 : 0, EngineLog.Captured.Count(e => e.Message == "l"));
    }

    [Fact]
    public void TextAssetsLoadByPathWithoutExtension()
    {
        Directory.CreateDirectory(Path.Combine(engine.ResourcesPath, "Data"));
        File.WriteAllBytes(Path.Combine(engine.ResourcesPath, "plcf.bytes"), [1, 2, 3]);
        // The first three bytes are the UTF-8 byte order mark, which must not show up in Text.
        File.WriteAllBytes(Path.Combine(engine.ResourcesPath, "Data", "note.txt"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("删除")]);
        // A real file outside the resources folder, named directly by the absolute path below, so
        // the null there means refused and not missing.
        File.WriteAllText(Path.Combine(engine.RootPath, "data", "secret.txt"), "outside");

        Assert.Equal([1, 2, 3], Resources.LoadText("plcf")!.Bytes);
        var note = Resources.LoadText("Data/note")!;
        Assert.Equal(("note", "删除"), (note.Name, note.Text));
        Assert.Null(Resources.LoadText("missing"));
        Assert.Null(Resources.LoadText("../secret"));
        Assert.Null(Resources.LoadText("Data/../../secret"));
        // The extensions are named by the caller too.
        Assert.Null(Resources.Find("Data", ["/../../secret.txt"]));
        Assert.Null(Resources.LoadText(Path.Combine(engine.RootPath, "data", "secret")));
        // An unsupported type throws, while a missing path gives null.
        Assert.Throws<NotSupportedException>(() => Resources.Load<Uri>("plcf"));
    }

    [Fact]
    public void RandomIsSeededAndKeepsItsBounds()
    {
        EngineRandom.InitState(7);
        // ToList draws the numbers now. A lazy query would draw them only after the reseeding
        // below and prove nothing.
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToList();
        EngineRandom.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)));

        // The upper bound is exclusive for integers: 13 must never come up, while 2000 draws are
        // ample to see 10, 11 and 12.
        var ints = Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(10, 13)).ToHashSet();
        Assert.Equal([10, 11, 12], ints.Order());
        // An empty range returns its bound and does not throw.
        Assert.Equal(5, EngineRandom.Range(5, 5));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
    }
}
