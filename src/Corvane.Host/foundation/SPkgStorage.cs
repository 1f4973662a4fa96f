using Corvane.Engine;
using Corvane.Web;

namespace Corvane.Common;

/// <summary>The packaged assets, read through the HTTP client (a local folder is read as a file URI).</summary>
public sealed class SPkgStorage : SIoCommon<SPkgStorage>
{
    /// <summary>The body of the packaged asset; a failed read raises <see cref="RequestFailedException"/>.</summary>
    public async Task<byte[]> ALoadFile(string aName)
    {
        using var request = new WebCall(ToUrl(GetPath(aName)), WebCall.Get) { CertificateCheck = new WebRequestCert() };
        await request.SendAsync();
        return request.Data ?? [];
    }

    protected override void onInit() => rootPath = App.PackagedAssetsPath + "/";

    /// <summary>A local path becomes an escaped file URI; an address with a scheme passes unchanged.</summary>
    internal static string ToUrl(string path)
    {
        if (!Path.IsPathRooted(path))
            return path;
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return "file://" + (full.StartsWith('/') ? "" : "/") + string.Join('/', full.Split('/').Select(Uri.EscapeDataString));
    }
}
