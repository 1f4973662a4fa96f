using Corvane.Engine;
using Corvane.Lua;

namespace Corvane.Common;

/// <summary>The writable storage root: the persistent-data folder, or the sub-folder of it chosen with <see cref="SetFolder"/>.</summary>
public sealed class SStorage : SIoCommon<SStorage>
{
    /// <summary>The persistent-data folder with a trailing "/"; <see cref="SetFolder"/> picks sub-folders of it.</summary>
    public string mainPath = "";

    /// <summary>
    /// Moves the root to the sub-folder <paramref name="aFolder"/> of <see cref="mainPath"/> and creates it; null or
    /// empty changes nothing. Calls do not nest. A name that is not a single folder name is refused.
    /// </summary>
    public void SetFolder(string? aFolder)
    {
        if (string.IsNullOrEmpty(aFolder))
            return;
        if (aFolder is "." or ".." || aFolder.AsSpan().IndexOfAny('/', '\\', '\0') >= 0)
            throw new ArgumentException($"\"{aFolder}\" is not a folder name.", nameof(aFolder));
        string folder = mainPath + aFolder + "/";
        Directory.CreateDirectory(ScriptFiles.CheckWrite(folder));
        rootPath = folder;
    }

    /// <summary>The text of the built-in text asset <paramref name="aName"/>; the root is not used.</summary>
    public string LoadResString(string aName) => SResStorage.Builtin(aName).Text;

    protected override void onInit()
    {
        mainPath = App.PersistentDataPath + "/";
        rootPath = mainPath;
    }
}
