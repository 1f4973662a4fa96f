/*
 * Checks the storage singletons against real files: SStorage under the persistent data folder, SIO
 * on absolute paths, SPkgStorage on packaged assets and SResStorage on built-in text assets. Tests
 * mostly save or plant a file through one route and read it back through another, such as
 * System.IO, so a wrong path or encoding shows up. SStorage.Inst carries the folder chosen with
 * SetFolder as shared state, and RootsAfterInit holds only while none is chosen.
 */
using System.Text;
using Corvane.Common;
using Corvane.Web;

namespace Corvane.Tests.Foundation;

public sealed class StorageTests : FoundationFixture
{
    /// <summary>
    /// Ends in a slash because the tests append names to it directly, and GetPath("") is expected
    /// to end in one too.
    /// </summary>
    private string Main => Engine.PersistentDataPath + "/";

    /// <summary>
    /// Uses public fields rather than properties, so the JSON tests show that fields are read and
    /// written under their own names.
    /// </summary>
    public sealed class Record
    {
        public int level;
        public string name = "";
    }

    [Fact]
    public void RootsAfterInit()
    {
        Assert.Equal(Main, SStorage.Inst.GetPath(""));
        Assert.Equal(Main, SStorage.Inst.mainPath);
        // SIO has no root of its own: a path comes back unchanged.
        Assert.Equal("/x/y.txt", SIO.Inst.GetPath("/x/y.txt"));
        Assert.Equal(Engine.RootPath + "/assets/", SPkgStorage.Inst.GetPath(""));
        Assert.Equal(Engine.RootPath + "/data/Resources/", SResStorage.Inst.GetPath(""));
        // An object made with the constructor is not the singleton and resolves against "".
        Assert.Equal("session.save", new SStorage().GetPath("session.save"));
        Assert.Equal("", new SStorage().mainPath);
    }

    [Fact]
    public void SetFolderSelectsASubFolderOfThePersistentDataFolder()
    {
        SStorage storage = SStorage.Inst;
        // Empty and null both mean the main folder and must not throw.
        storage.SetFolder("");
        storage.SetFolder(null);
        Assert.Equal(Main, storage.GetPath(""));

        storage.SetFolder("a");
        storage.SetFolder("b");

        // The second call replaces the first instead of nesting in it: "b" is resolved against
        // mainPath, which stays put, so no a/b appears.
        Assert.Equal(Main + "b/", storage.GetPath(""));
        Assert.Equal(Main, storage.mainPath);
        Assert.True(Directory.Exists(Main + "a") && Directory.Exists(Main + "b"));
        Assert.False(Directory.Exists(Main + "a/b"));
    }

    /// <summary>
    /// The cases cover the two relative names and both separators. The backslash is refused even on
    /// systems where it is a legal character in a file name.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("../outside")]
    [InlineData("a\\b")]
    public void SetFolderRefusesAnythingButOneFolderName(string folder)
    {
        SStorage storage = SStorage.Inst;
        // A valid choice comes first, so the last assertion can show that a refused call leaves
        // the earlier selection in force.
        storage.SetFolder("official");
        Assert.Throws<ArgumentException>(() => storage.SetFolder(folder));
        Assert.Equal(Main + "official/", storage.GetPath(""));
    }

    [Fact]
    public void MissingAndEmptyFilesReadAsNull()
    {
        SStorage storage = SStorage.Inst;
        File.WriteAllBytes(Main + "empty.bin", []);
        Directory.CreateDirectory(Main + "folder");

        // All three loaders answer null for an absent file, a file of zero bytes and a folder of
        // that name, so a caller cannot tell these cases apart.
        foreach (string name in new[] { "missing.bin", "empty.bin", "folder" })
        {
            Assert.Null(storage.LoadFile(name));
            Assert.Null(storage.LoadString(name));
            Assert.Null(storage.LoadJson<Record>(name));
        }
    }

    [Fact]
    public void SaveFileWritesTheWholeFileAndCreatesNoFolder()
    {
        SStorage storage = SStorage.Inst;
        storage.SaveFile("session.save", [1, 2, 3, 4, 5]);
        // The second content is shorter on purpose: writing over the old bytes without truncating
        // would give 9, 2, 3, 4, 5.
        storage.SaveFile("session.save", [9]);
        Assert.Equal([9], storage.LoadFile("session.save"));

        // Saving needs an existing parent folder. The failure must not create one as a side effect
        // either.
        Assert.Throws<DirectoryNotFoundException>(() => storage.SaveFile("bundles/x.bin", [1]));
        Assert.False(Directory.Exists(Main + "bundles"));

        // Creates the folders above the last name and treats x.bin as the file, which makes the
        // following save possible.
        storage.CreateFolderByFileName("bundles/deep/x.bin");
        storage.SaveString("bundles/deep/x.bin", "héllo 你好");
        Assert.Equal("héllo 你好", storage.LoadString("bundles/deep/x.bin"));
        // Comparing raw bytes shows that the text is stored as UTF-8 without a byte order mark,
        // which LoadString alone might hide.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 你好"), File.ReadAllBytes(Main + "bundles/deep/x.bin"));

        Assert.Throws<ArgumentNullException>(() => storage.SaveString("x.txt", null!));
        // The null is rejected before any file is made, so no empty x.txt is left behind.
        Assert.False(File.Exists(Main + "x.txt"));
    }

    // The new bytes go to a file of their own that replaces the old one: the old file's content is never
    // touched, so a write torn by a crash leaves the old record whole.
    [Fact]
    public void SaveFileReplacesTheOldFileInsteadOfRewritingIt()
    {
        SStorage storage = SStorage.Inst;
        storage.SaveFile("session.save", [1, 2, 3]);
        // Keeps the old file open across the save. FileShare.Delete is needed on Windows, where
        // the replacement would otherwise be refused while this handle exists.
        using var old = new FileStream(Main + "session.save", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        storage.SaveFile("session.save", [7, 7]);

        // One byte larger than the old content, so a read of exactly 3 proves the length as well
        // as the bytes seen through the old handle.
        var before = new byte[4];
        Assert.Equal(3, old.Read(before));
        Assert.Equal([1, 2, 3], before[..3]);
        Assert.Equal([7, 7], storage.LoadFile("session.save"));
        Assert.False(File.Exists(Main + "session.save.tmp"));
    }

    [Theory]
    [InlineData("tmp")]    // the temporary file cannot be made
    [InlineData("target")] // the new file cannot take the old one's place
    [InlineData("held")]   // another writer (a second instance on the same folder) is writing the temporary file
    public void AFailedSaveLeavesTheOldFileAndNoTemporaryFileOfItsOwn(string blocked)
    {
        SStorage storage = SStorage.Inst;
        FileStream? other = null;
        if (blocked is "tmp" or "held")
        {
            storage.SaveFile("session.save", [1, 2, 3]);
            // A folder that is not empty occupies the temporary name, so it can be neither opened
            // as a file nor removed by a simple delete.
            if (blocked == "tmp") Directory.CreateDirectory(Main + "session.save.tmp/inside");
            else other = new FileStream(Main + "session.save.tmp", FileMode.Create, FileAccess.Write, FileShare.None);
        }
        else
        {
            // No old file exists in this case: a filled folder sits at the target, so the
            // temporary file is written but the rename fails.
            Directory.CreateDirectory(Main + "session.save/inside");
        }

        // The handle must stay open during the save to block it. In the other two cases it is
        // null, which a using statement accepts.
        using (other)
        {
            // The exception type depends on the blockage and the platform, so either of the two
            // file access errors is accepted.
            var error = Assert.ThrowsAny<Exception>(() => storage.SaveFile("session.save", [9]));
            Assert.True(error is IOException or UnauthorizedAccessException, error.ToString());
        }

        if (blocked == "held")
        {
            Assert.Equal([1, 2, 3], storage.LoadFile("session.save"));
            // The other writer's file is left to it, so its rename still finds it.
            Assert.True(File.Exists(Main + "session.save.tmp"));
        }
        else if (blocked == "tmp")
        {
            Assert.Equal([1, 2, 3], storage.LoadFile("session.save"));
            Assert.True(Directory.Exists(Main + "session.save.tmp"));
        }
        else
        {
            Assert.True(Directory.Exists(Main + "session.save/inside"));
            // Here the failing save made the temporary file itself, so it has to remove it.
            Assert.False(File.Exists(Main + "session.save.tmp"));
        }
    }

    [Fact]
    public void DeleteFileIsTrueAlsoForAMissingFile()
    {
        SStorage storage = SStorage.Inst;
        storage.SaveFile("a.bin", [1]);
        Assert.True(storage.DeleteFile("a.bin"));
        Assert.False(File.Exists(Main + "a.bin"));
        // True means that the file is absent afterwards, not that this call removed it.
        Assert.True(storage.DeleteFile("a.bin"));
    }

    [Fact]
    public void DeleteFolderEmptiesTheFolderAndKeepsIt()
    {
        SStorage storage = SStorage.Inst;
        storage.CreateFolder("bundles/sub/deeper");
        storage.SaveFile("bundles/top.bin", [1]);
        storage.SaveFile("bundles/sub/deeper/low.bin", [2]);

        storage.DeleteFolder("bundles");

        // Files and subfolders go at every depth, but the named folder stays. Unlike DeleteFile, a
        // missing folder is an error.
        Assert.True(Directory.Exists(Main + "bundles"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Main + "bundles"));
        Assert.Throws<DirectoryNotFoundException>(() => storage.DeleteFolder("nowhere"));
    }

    [Fact]
    public void SioWorksOnAbsolutePaths()
    {
        string path = Engine.RootPath + "/sio/dev.pdb";
        SIO.Inst.CreateFolderByFileName(path);
        SIO.Inst.SaveString(path, "dev");
        Assert.Equal("dev", SIO.Inst.LoadString(path));
        // Reaches the same file through ".." because the persistent data folder lies directly
        // under Engine.RootPath.
        Assert.Equal("dev", SIO.Inst.LoadString(SStorage.Inst.GetPath("../sio/dev.pdb")));
    }

    [Fact]
    public void JsonRoundTripsByFieldNames()
    {
        SStorage storage = SStorage.Inst;
        storage.SaveJson("r.json", new Record { level = 3, name = "名" });

        Record back = storage.LoadJson<Record>("r.json")!;

        Assert.Equal(3, back.level);
        Assert.Equal("名", back.name);
        // Pins the stored form too: the field name as declared and no space after the colon.
        Assert.Contains("\"level\":3", storage.LoadString("r.json"));
    }

    [Fact]
    public void BuiltInTextAssetsAreReadByName()
    {
        Directory.CreateDirectory(Engine.ResourcesPath + "/cfg");
        // The first three bytes are the UTF-8 byte order mark. LoadString drops it and returns
        // "ok", while LoadFile returns all 3 + 2 = 5 bytes.
        File.WriteAllBytes(Engine.ResourcesPath + "/cfg/plcf.bytes", [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k']);
        File.WriteAllText(Engine.ResourcesPath + "/raw.dat", "file op");

        Assert.Equal("ok", SResStorage.Inst.LoadString("cfg/plcf"));
        Assert.Equal(5, SResStorage.Inst.LoadFile("cfg/plcf").Length);
        Assert.Equal("ok", SStorage.Inst.LoadResString("cfg/plcf"));
        // A missing built-in asset throws, whereas a missing storage file reads as null. The
        // existing raw.dat is not found by this lookup either.
        Assert.Throws<FileNotFoundException>(() => SResStorage.Inst.LoadString("cfg/missing"));
        Assert.Throws<FileNotFoundException>(() => SStorage.Inst.LoadResString("raw.dat"));

        // Through the base class the calls are the file operations on the root.
        SIoCommon<SResStorage> asBase = SResStorage.Inst;
        Assert.Equal("file op", asBase.LoadString("raw.dat"));
        // The file operation needs the exact name with its extension, so "cfg/plcf" finds nothing
        // here although the asset lookup found it.
        Assert.Null(asBase.LoadFile("cfg/plcf"));
    }

    /// <summary>
    /// The second name holds characters with a meaning in a URI: an unescaped # would start a
    /// fragment, and %20 would decode to a space. The path must be escaped so that the request
    /// reaches the literal name.
    /// </summary>
    [Theory]
    [InlineData("bundles/manifest.dat")]
    [InlineData("with space #hash %20 100%.bin")]
    [InlineData("名字.bin")]
    public void PackagedAssetsAreReadThroughAFileUri(string name)
    {
        string path = Engine.RootPath + "/assets/" + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [7, 8, 9]);

        byte[] data = Engine.Finish(Engine.Run(() => SPkgStorage.Inst.ALoadFile(name)), TimeSpan.FromSeconds(20));

        Assert.Equal([7, 8, 9], data);
    }

    [Fact]
    public void AMissingPackagedAssetFailsWithTheRequestError()
    {
        var task = Engine.Run(() => SPkgStorage.Inst.ALoadFile("missing.bin"));

        // Packaged assets are read by a request, so absence surfaces as an exception from the task
        // and not as null.
        var error = Assert.Throws<RequestFailedException>(() => Engine.Finish(task, TimeSpan.FromSeconds(20)));
        Assert.Contains("Cannot open file", error.Message);
    }
}
