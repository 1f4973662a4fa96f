using Corvane.Engine;

namespace Corvane.Lua;

/// <summary>
/// Where scripts may touch the file system: write under the persistent-data folder, read there and under the
/// packaged assets. Every file function offered to scripts (io, the built-in modules, the storage classes when a
/// script calls them) resolves its path here first. A relative path is taken from the persistent-data folder; ".."
/// is resolved before the check, so it cannot climb out.
/// </summary>
public static class ScriptFiles
{
    private static string[]? writeRoots;
    private static string[]? readRoots;

    /// <summary>Sets the folders explicitly (tests, tools); null goes back to the running engine's folders.</summary>
    public static void Configure(IEnumerable<string>? write, IEnumerable<string>? readOnly)
    {
        writeRoots = write?.Select(Normalise).ToArray();
        readRoots = readOnly?.Select(Normalise).ToArray();
    }

    /// <summary>Folders scripts may write to (and read from).</summary>
    public static IReadOnlyList<string> WriteRoots => writeRoots ?? EngineRoots(write: true);

    /// <summary>Folders scripts may only read from.</summary>
    public static IReadOnlyList<string> ReadRoots => readRoots ?? EngineRoots(write: false);

    /// <summary>The full path of <paramref name="path"/> when a script may read it; else a <see cref="ScriptFileException"/>.</summary>
    public static string ForRead(string path)
    {
        string full = Resolve(path);
        if (Under(full, WriteRoots) || Under(full, ReadRoots)) return full;
        throw new ScriptFileException(path, "outside the data and asset folders");
    }

    /// <summary>The full path of <paramref name="path"/> when a script may write it; else a <see cref="ScriptFileException"/>.</summary>
    public static string ForWrite(string path)
    {
        string full = Resolve(path);
        if (Under(full, WriteRoots)) return full;
        throw new ScriptFileException(path, "outside the data folder");
    }

    /// <summary>For host file operations that scripts can call: <paramref name="path"/> unchanged when the host calls,
    /// the checked full path (as <see cref="ForRead"/>) while a script's call runs.</summary>
    public static string CheckRead(string path) => LuaSandbox.InScriptCall ? ForRead(path) : path;

    /// <summary>The same for writing, creating or deleting (as <see cref="ForWrite"/>).</summary>
    public static string CheckWrite(string path) => LuaSandbox.InScriptCall ? ForWrite(path) : path;

    private static string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\0')) throw new ScriptFileException(path, "not a file name");
        var roots = WriteRoots;
        if (!Path.IsPathRooted(path))
        {
            if (roots.Count == 0) throw new ScriptFileException(path, "no data folder");
            path = Path.Combine(roots[0], path);
        }
        return Path.GetFullPath(path);
    }

    private static bool Under(string full, IReadOnlyList<string> roots)
    {
        foreach (string root in roots)
        {
            if (full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal)
                && full[root.Length] == Path.DirectorySeparatorChar)
                return true;
        }
        return false;
    }

    private static string[] EngineRoots(bool write)
    {
        var loop = EngineLoop.Current;
        if (loop is null) return [];
        string folder = write ? loop.Options.PersistentDataPath : loop.Options.PackagedAssetsPath;
        return string.IsNullOrEmpty(folder) ? [] : [Normalise(folder)];
    }

    private static string Normalise(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
}

/// <summary>A script asked for a file outside the folders it may use.</summary>
public sealed class ScriptFileException(string path, string why)
    : Exception($"{path}: {why}: scripts may write only under the data folder and read it and the packaged assets")
{
    public string RequestedPath { get; } = path;
}
