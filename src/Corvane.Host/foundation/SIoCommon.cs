using System.Text;
using System.Text.Json;
using Corvane.Lua;

namespace Corvane.Common;

/// <summary>
/// Base of the storage roots: a root path and whole-file operations on names joined to it with nothing in
/// between. A missing and an empty file both read as null; writes replace the whole file and never create folders.
/// <see cref="Inst"/> may be read from any thread; the file operations belong to the main thread. Called by a script,
/// the file operations reach only the folders scripts may use (see <see cref="ScriptFiles"/>).
/// </summary>
public abstract class SIoCommon<T> where T : SIoCommon<T>, new()
{
    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };
    private static T? _instance;
    private static readonly object _syncLock = new();

    protected string rootPath = "";

    public static T Inst => SingletonCreation.GetOrCreate(ref _instance, _syncLock, static t => t.onInit(), ResetForTests);

    public string GetPath(string aName) => rootPath + aName;

    public byte[]? LoadFile(string aName)
    {
        string path = ScriptFiles.CheckRead(GetPath(aName));
        if (!File.Exists(path))
            return null;
        byte[] data = File.ReadAllBytes(path);
        return data.Length == 0 ? null : data;
    }

    public string? LoadString(string aName) => LoadFile(aName) is { } data ? Encoding.UTF8.GetString(data) : null;

    /// <summary>
    /// Writes the bytes as the whole file: into a temporary file beside it (name + ".tmp"), flushed to the disk, then
    /// renamed over the old one, so a write torn by a crash or a full disk leaves the old file whole. No folder is made.
    /// </summary>
    public void SaveFile(string aName, byte[] aData)
    {
        ArgumentNullException.ThrowIfNull(aData);
        string path = ScriptFiles.CheckWrite(GetPath(aName));
        string temporary = path + ".tmp";
        // Opened before the clean-up applies: a temporary file another writer (a second instance) holds is not ours to delete.
        var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            using (file)
            {
                file.Write(aData);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            deleteQuietly(temporary);
            throw;
        }
    }

    // The first failure is the one the caller hears of.
    private static void deleteQuietly(string aPath)
    {
        try
        {
            File.Delete(aPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void SaveString(string aName, string aData)
    {
        ArgumentNullException.ThrowIfNull(aData);
        SaveFile(aName, Encoding.UTF8.GetBytes(aData));
    }

    /// <summary>Deletes the file when it is there; true in every case.</summary>
    public bool DeleteFile(string aName)
    {
        string path = ScriptFiles.CheckWrite(GetPath(aName));
        if (File.Exists(path))
            File.Delete(path);
        return true;
    }

    public void CreateFolder(string aPath) => Directory.CreateDirectory(ScriptFiles.CheckWrite(GetPath(aPath)));

    /// <summary>Creates the folder that will hold the file <paramref name="aPath"/>, with its parents.</summary>
    public void CreateFolderByFileName(string aPath)
    {
        string? folder = Path.GetDirectoryName(ScriptFiles.CheckWrite(GetPath(aPath)));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
    }

    /// <summary>Empties the folder, sub-folders included; the folder itself stays.</summary>
    public void DeleteFolder(string aPath)
    {
        var folder = new DirectoryInfo(ScriptFiles.CheckWrite(GetPath(aPath)));
        foreach (FileInfo file in folder.GetFiles())
            file.Delete();
        foreach (DirectoryInfo sub in folder.GetDirectories())
            sub.Delete(recursive: true);
    }

    public T1? LoadJson<T1>(string aName) => LoadFile(aName) is { } data ? JsonSerializer.Deserialize<T1>(data, jsonOptions) : default;

    public void SaveJson<T1>(string aName, T1 aObj) => SaveFile(aName, JsonSerializer.SerializeToUtf8Bytes(aObj, jsonOptions));

    protected virtual void onInit()
    {
    }

    /// <summary>Tests only: the next <see cref="Inst"/> makes a new object.</summary>
    internal static void ResetForTests() => Volatile.Write(ref _instance, null);
}
