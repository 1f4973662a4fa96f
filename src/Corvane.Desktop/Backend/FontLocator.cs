using System.Diagnostics;
using Corvane.Logging;

namespace Corvane.Desktop.Backend;

/// <summary>A font file and the face to use from it (collections hold several).</summary>
public sealed record FontFace(string Path, int Index);

/// <summary>Finds a font with Chinese coverage through fontconfig.</summary>
public static class FontLocator
{
    public const string CjkPattern = "sans-serif:lang=zh-cn";
    public const string Package = "fonts-wqy-microhei";

    private static readonly Logger Log = LogManager.GetLogger("Fonts");
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    ];

    /// <summary>
    /// fontconfig's best sans-serif face for Chinese, when it covers Chinese; else the first face that does; else
    /// a known file; else null.
    /// </summary>
    public static FontFace? FindCjk()
    {
        var covering = Query("fc-list", "-f", "%{file}|%{index}\\n", ":lang=zh-cn");
        var best = Query("fc-match", "-f", "%{file}|%{index}\\n", CjkPattern).FirstOrDefault();
        if (best is not null && covering.Contains(best)) return best;
        if (covering.FirstOrDefault() is { } any) return any;
        foreach (var file in KnownFiles)
            if (File.Exists(file)) return new FontFace(file, 0);
        return null;
    }

    /// <summary>The face's bytes as a standalone font, taken out of a collection when needed.</summary>
    public static byte[] Read(FontFace face) => FontCollection.ExtractFace(File.ReadAllBytes(face.Path), face.Index);

    private static List<FontFace> Query(string tool, params string[] args)
    {
        var found = new List<FontFace>();
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000)) process.Kill();
            _ = errors.Wait(1000);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int bar = line.LastIndexOf('|');
                if (bar <= 0 || !int.TryParse(line.AsSpan(bar + 1), out int index)) continue;
                string path = line[..bar];
                if (File.Exists(path) && IsReadableKind(path)) found.Add(new FontFace(path, index));
            }
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"{tool} is not available ({error.Message}); install fontconfig");
        }
        return found;
    }

    // The rasterizer reads TrueType outlines; bitmap and Type 1 fonts are skipped.
    private static bool IsReadableKind(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);
}
