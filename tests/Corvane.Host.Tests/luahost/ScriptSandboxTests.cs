/*
 * Checks that storage, hashing and download calls made from Lua are limited to the data folder and
 * the packaged assets, while direct C# calls are not. The constructor creates a folder beyond
 * those limits with a marker file in it and gives its path to scripts as OUT. Refused calls go
 * through Caught for their message, after which the folder is inspected for side effects. Calls
 * within the limits are run as one script whose results are compared together.
 */
using Corvane.Common;
using Corvane.Engine;
using SGame;

namespace Corvane.Tests.LuaHost;

/// <summary>The host's storage and download classes, called by a script, stay inside the data and asset folders;
/// the host's own calls are unchanged.</summary>
public sealed class ScriptSandboxTests : LuaHostFixture
{
    /// <summary>
    /// The wording is matched as part of a longer message, so it must stay the same as the text
    /// raised by the bindings.
    /// </summary>
    private const string Refused = "scripts may write only under the data folder and read it and the packaged assets";

    private readonly string outside;

    public ScriptSandboxTests()
    {
        ScriptBindings.Register(Env);
        // The folder lies under the engine's root but beside the permitted folders, so it can be
        // aimed at both by full path through OUT and by climbing with '..'.
        outside = Directory.CreateDirectory(Path.Combine(Engine.RootPath, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Env["OUT"] = outside;
        Env["DATA"] = App.PersistentDataPath;
    }

    /// <summary>
    /// Gives back the error text of code that must fail. A value returned by the code is dropped,
    /// so a load that succeeds ends in 'no error'.
    /// </summary>
    private string Caught(string code) =>
        (string)Eval($"local ok, message = pcall(function() {code} end) assert(not ok, 'no error') return message")!;

    /// <summary>
    /// Covers reads, writes, deletions, folder creation, hashing, changes of the main path and
    /// download targets. ALoadFile reports its refusal in the Error of the result it returns, so
    /// that row raises it by hand; without an Error it raises 'read', which matches neither
    /// accepted message.
    /// </summary>
    [Theory]
    [InlineData("return CS.Corvane.Common.SIO():LoadFile(OUT .. '/secret.txt')")]
    [InlineData("return CS.Corvane.Common.SIO.Inst:LoadString(OUT .. '/secret.txt')")]
    [InlineData("CS.Corvane.Common.SIO.Inst:SaveString(OUT .. '/new.txt', 'x')")]
    [InlineData("CS.Corvane.Common.SIO.Inst:DeleteFile(OUT .. '/secret.txt')")]
    [InlineData("CS.Corvane.Common.SIO.Inst:DeleteFolder(OUT)")]
    [InlineData("CS.Corvane.Common.SIO.Inst:CreateFolder(OUT .. '/made')")]
    [InlineData("CS.Corvane.Common.SIO.Inst:CreateFolderByFileName(OUT .. '/made/file')")]
    [InlineData("return CS.Corvane.Common.SStorage.Inst:LoadFile('../outside/secret.txt')")]
    [InlineData("CS.Corvane.Common.SStorage.Inst:SaveFile('../outside/new.txt', 'x')")]
    [InlineData("CS.Corvane.Common.SStorage.Inst.mainPath = OUT .. '/'")]
    [InlineData("CS.Corvane.Common.SStorage.Inst.mainPath = 'relative/'")]
    [InlineData("local s = CS.Corvane.Common.SStorage() s:SetFolder('..')")]
    [InlineData("return CS.Corvane.Common.SHash.GetFileMd5(OUT .. '/secret.txt')")]
    [InlineData("return CS.Corvane.Common.SHash.GetFileSha1(OUT .. '/secret.txt')")]
    [InlineData("local read = CS.Corvane.Common.SPkgStorage():ALoadFile(OUT .. '/secret.txt') error(read.Error or 'read')")]
    [InlineData("return CS.Corvane.Common.SDownloader('http://127.0.0.1:1/f', '../outside/new.txt', 1, false)")]
    [InlineData("return CS.Corvane.Common.SDownloadMgr():Add('http://127.0.0.1:1/f', '../outside/new.txt', 1, true, false)")]
    public void AStorageCallOutsideTheFoldersIsRefused(string code)
    {
        string message = Caught(code);
        // Two wordings are accepted because SetFolder('..') can be turned down for its name before
        // any path is checked.
        Assert.True(message.Contains(Refused) || message.Contains("is not a folder name"), message);
        // A refusal must come before the work is done: the marker keeps its content, nothing is
        // added beside it, and the shared SStorage still has its main path after the rows that
        // tried to replace it.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal(App.PersistentDataPath + "/", SStorage.Inst.mainPath);
    }

    /// <summary>
    /// The extension is appended to the resource name, so it can hold a whole path that climbs up
    /// and then down to the marker file. The table e acts as the enumerator: MoveNext yields the
    /// single entry at i = 1 and returns false at i = 2. The search must answer nil, not raise an
    /// error.
    /// </summary>
    [Fact]
    public void AResourceExtensionThatClimbsOutFindsNothing()
    {
        // A script table stands for the list of extensions the host enumerates.
        Assert.Equal(true, Eval("""
            local climb = { '/../../../../../../../../../..' .. OUT .. '/secret.txt' }
            local e = { i = 0 }
            function e.MoveNext(self) self.i = self.i + 1 self.Current = climb[self.i] return self.i <= #climb end
            function e.Dispose() end
            function e.Reset() end
            return CS.Corvane.Engine.Resources.Find('x', { GetEnumerator = function() return e end }) == nil
            """));
    }

    // Writing into the list itself would bypass the parent bookkeeping: a transform its own child walks for ever.
    [Theory]
    [InlineData("local a, b = CS.Corvane.Engine.SceneObject('a').Transform, CS.Corvane.Engine.SceneObject('b').Transform b.Parent = a a.Children[0] = a")]
    [InlineData("local p = CS.Corvane.Ui.UiComponent() p:AddChild(CS.Corvane.Ui.UiRect()) p.Children[0] = p")]
    [InlineData("CS.Corvane.Engine.App.OpenUrl('https://example.com/') CS.Corvane.Engine.App.OpenedUrls[0] = 'file:///etc/passwd'")]
    public void TheHostsListsAreReadOnlyToScripts(string code)
    {
        // The statements before the last assignment fill slot 0, so the write is refused for being
        // a write and not for a bad index.
        Assert.Contains("read-only", Caught(code));
    }

    [Fact]
    public void StorageCallsInsideTheFoldersWork()
    {
        File.WriteAllText(Path.Combine(App.PackagedAssetsPath, "packaged.txt"), "from the package");
        // SetFolder places later relative names under 'local', and GetPath turns one into the full
        // path that SIO and GetFileMd5 take. The packaged file is only read. DeleteFile comes last
        // in the return list, so the file still exists while the values before it are worked out.
        Assert.Equal(new object?[] { "saved", true, "saved", SHash.Md5StrLower("saved", 0).Length > 0, true }, Lua("""
            local storage = CS.Corvane.Common.SStorage.Inst
            storage:SetFolder('local')
            storage:CreateFolderByFileName('sub/file.txt')
            storage:SaveString('sub/file.txt', 'saved')
            local text = storage:LoadString('sub/file.txt')
            local io = CS.Corvane.Common.SIO.Inst
            local full = storage:GetPath('sub/file.txt')
            local found = io:LoadString(full)
            return text, CS.Corvane.Common.SHash.GetFileMd5(full) ~= nil, found,
              CS.Corvane.Common.SIO.Inst:LoadString(CS.Corvane.Engine.App.PackagedAssetsPath .. '/packaged.txt') ~= nil,
              storage:DeleteFile('sub/file.txt')
            """));
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, "local", "sub", "file.txt")));
    }

    /// <summary>
    /// Uses the same SIO and SHash methods that scripts are refused for this folder, so the limit
    /// must depend on who calls and not sit in the methods for everyone.
    /// </summary>
    [Fact]
    public void TheHostsOwnCallsAreNotConfined()
    {
        string path = Path.Combine(outside, "host.txt");
        SIO.Inst.SaveString(path, "the host's");
        Assert.Equal("the host's", SIO.Inst.LoadString(path));
        // GetFileMd5 called without a format gives the same text as Md5 with 1.
        Assert.Equal(SHash.Md5(File.ReadAllBytes(path), 1), SHash.GetFileMd5(path));
    }
}
