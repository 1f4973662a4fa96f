namespace Corvane.Bundles;

/// <summary>One entry of a manifest: a bundle's name, the name of its file in a bundle directory, its size and MD5.</summary>
public sealed class BundleInfo
{
    /// <param name="md5">32 hexadecimal digits; kept in lower case.</param>
    /// <exception cref="ArgumentException">An empty name, a file name that is not a plain file name, a negative size or a malformed MD5.</exception>
    public BundleInfo(string name, string fileName, long fileSize, string md5)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(md5);
        // The messages carry no parameter name: the manifest reader passes them on as they are.
        if (name.Length == 0)
            throw new ArgumentException("A bundle has an empty name.");
        CheckFileName(fileName);
        if (fileSize < 0)
            throw new ArgumentException($"The size of bundle \"{name}\" is negative.");
        if (md5.Length != 32 || !md5.All(char.IsAsciiHexDigit))
            throw new ArgumentException($"The MD5 of bundle \"{name}\" is not 32 hexadecimal digits: \"{md5}\".");
        Name = name;
        FileName = fileName;
        FileSize = fileSize;
        Md5 = md5.ToLowerInvariant();
    }

    public string Name { get; }

    /// <summary>A plain file name inside a bundle directory, never a path.</summary>
    public string FileName { get; }

    public long FileSize { get; }

    /// <summary>Lower-case hexadecimal MD5 of the file.</summary>
    public string Md5 { get; }

    /// <summary>
    /// True for a name that stays inside the folder it is joined to: not empty, no separator, not "." or "..",
    /// not rooted, no NUL. The manifest's own name is refused too, so a download cannot replace the manifest, and so
    /// is a name ending in ".tmp", the temporary files of the folder: another bundle's download would write over it.
    /// </summary>
    public static bool IsPlainFileName(string? fileName) =>
        !string.IsNullOrEmpty(fileName)
        && fileName is not ("." or "..")
        && fileName.AsSpan().IndexOfAny('/', '\\', '\0') < 0
        && !Path.IsPathRooted(fileName)
        && Path.GetFileName(fileName) == fileName
        && !string.Equals(fileName, BundleManifest.FileName, StringComparison.OrdinalIgnoreCase)
        && !fileName.EndsWith(TemporarySuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The suffix of a file being written in a bundle directory (a download, a manifest being saved).</summary>
    public const string TemporarySuffix = ".tmp";

    /// <exception cref="ArgumentException">When <see cref="IsPlainFileName"/> refuses the name.</exception>
    public static void CheckFileName(string? fileName)
    {
        if (!IsPlainFileName(fileName))
            throw new ArgumentException(
                $"The bundle file name \"{fileName?.Replace("\0", "\\0")}\" is refused: it must be a plain file name, without a path separator, \"..\", a rooted path or NUL, not \"{BundleManifest.FileName}\" and not ending in \"{TemporarySuffix}\".");
    }

    public override string ToString() => $"{Name} ({FileName}, {FileSize} bytes, md5 {Md5})";
}
