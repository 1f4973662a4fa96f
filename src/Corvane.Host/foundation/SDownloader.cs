using System.Globalization;
using Corvane.Engine;
using Corvane.Tasks;
using Corvane.Lua;
using Corvane.Web;
using Corvane.Logging;

namespace Corvane.Common;

/// <summary>
/// Fetches one file over HTTP into the storage folder. The body goes into name + ".tmp", which is renamed to the
/// target only after a successful transfer; a resumable download of a large file continues a ".tmp" left by an
/// earlier run. A failed transfer never raises: it yields the failure kind and leaves no ".tmp". Only http and https
/// addresses are fetched, and a transfer that receives no byte for <see cref="StallSeconds"/> fails as a connection
/// error. Given an MD5, the file must also have exactly the announced size and that MD5, or it fails as a
/// data-processing error and is deleted.
/// </summary>
public class SDownloader
{
    /// <summary>The announced size from which a resumable download uses an existing temporary file.</summary>
    public const ulong MIN_BREAKPOINT_SIZE = 10485760;

    private readonly string uri;
    private readonly string name;
    private readonly bool breakPoint;
    private WebCall? requestCache;
    private float downloadProgress;
    private readonly long size;
    private readonly string? md5;

    /// <summary>Seconds without a received byte after which a transfer counts as stalled (the engine's wall clock).</summary>
    internal static double StallSeconds { get; set; } = 30;

    /// <param name="aMd5">The lower-case hex MD5 the file must have, with exactly <paramref name="aSize"/> bytes; null checks nothing.</param>
    public SDownloader(string aUri, string aName, long aSize, bool aBreakPoint, string? aMd5 = null)
    {
        // The transfer runs later, outside the script's call: a script's name is checked now.
        ScriptFiles.CheckWrite(SStorage.Inst.GetPath(aName + ".tmp"));
        uri = aUri;
        name = aName;
        size = aSize;
        breakPoint = aBreakPoint;
        md5 = aMd5?.ToLowerInvariant();
    }

    public string Name => name;

    public long Size => size;

    /// <summary>0 while no GET runs; else the fraction of the current GET's body received so far.</summary>
    public float DownloadProgress
    {
        get
        {
            WebCall? request = requestCache;
            if (request is null)
                return 0f;
            downloadProgress = request.DownloadProgress;
            return downloadProgress;
        }
    }

    public Task<RequestResult> Download() => breakPoint ? _DownloadBreakPoint() : _Download(0);

    /// <summary>GETs the file into the temporary file, from offset <paramref name="aDownloadedLength"/> on when it is not 0.</summary>
    public async Task<RequestResult> _Download(ulong aDownloadedLength)
    {
        string tempPath = SStorage.Inst.GetPath(name + ".tmp");
        string targetPath = SStorage.Inst.GetPath(name);
        EngineLog.Log("开始下载文件:" + LogText.Outside(uri) + " => " + LogText.Outside(tempPath));
        SIO.Inst.CreateFolderByFileName(targetPath);

        var request = new WebCall(uri, WebCall.Get) { CertificateCheck = new WebRequestCert(), AllowFileUri = false };
        try
        {
            bool resume = aDownloadedLength != 0;
            request.DownloadToFile(tempPath, resume);
            if (resume)
                request.SetRequestHeader("Range", "bytes=" + aDownloadedLength.ToString(CultureInfo.InvariantCulture) + "-");
            // A checked file cannot be longer than announced: a longer body stops at once. (A resumed part is
            // bounded by the whole size too, since a server may answer with the whole file.)
            if (md5 is not null)
                request.MaxBodyBytes = Math.Max(0, size);
            requestCache = request;

            await Send(request);
            RequestResult result = request.Result;
            if (result == RequestResult.Success && !isAsAnnounced(tempPath))
                result = RequestResult.DataProcessingError;
            if (result == RequestResult.Success)
            {
                File.Move(tempPath, targetPath, overwrite: true);
                EngineLog.Log("下载文件完成:" + LogText.Outside(uri) + " => " + LogText.Outside(targetPath));
            }
            else
            {
                EngineLog.Log("下载文件出错: " + result);
                File.Delete(tempPath);
            }
            return result;
        }
        finally
        {
            requestCache = null;
            request.Dispose();
        }
    }

    /// <summary>Probes the length with HEAD; a large file continues the temporary file that is there.</summary>
    public async Task<RequestResult> _DownloadBreakPoint()
    {
        ulong announced;
        using (var head = new WebCall(uri, WebCall.Head) { AllowFileUri = false })
        {
            await Send(head);
            if (head.Result != RequestResult.Success)
            {
                EngineLog.Log("获取文件信息出错: " + head.Result);
                return RequestResult.ConnectionError;
            }
            announced = ulong.Parse(head.GetResponseHeader("Content-Length") ?? "", NumberStyles.None, CultureInfo.InvariantCulture);
        }

        if (announced < MIN_BREAKPOINT_SIZE)
            return await _Download(0);
        string tempPath = SStorage.Inst.GetPath(name + ".tmp");
        var temp = new FileInfo(tempPath);
        if (!temp.Exists)
            return await _Download(0);

        ulong tempLength = (ulong)temp.Length;
        if (tempLength > announced)
        {
            File.Delete(tempPath);
            EngineLog.Log("文件大小出错");
            return RequestResult.DataProcessingError;
        }
        if (tempLength == announced)
        {
            if (!isAsAnnounced(tempPath))
            {
                File.Delete(tempPath);
                return RequestResult.DataProcessingError;
            }
            File.Move(tempPath, SStorage.Inst.GetPath(name), overwrite: true);
            EngineLog.Log("下载文件完成:" + LogText.Outside(tempPath));
            return RequestResult.Success;
        }
        return await _Download(tempLength);
    }

    /// <summary>
    /// True unless an MD5 was given and the file differs from the announced size or that MD5, which is logged.
    /// The body may be any page the server chose to send, so nothing else about it is trusted.
    /// </summary>
    private bool isAsAnnounced(string aPath)
    {
        if (md5 is null)
            return true;
        long length = new FileInfo(aPath).Length;
        if (length != size)
        {
            EngineLog.Log("文件校验出错: " + LogText.Outside(name) + " " + length.ToString(CultureInfo.InvariantCulture) + "/" + size.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (SHash.GetFileMd5(aPath) != md5)
        {
            EngineLog.Log("文件校验出错: " + LogText.Outside(name) + " md5");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Sends and awaits; a failed request is logged, and its outcome stays on the request. A transfer that receives
    /// no byte for <see cref="StallSeconds"/> is aborted as a connection error; a slow one that still moves goes on.
    /// </summary>
    private static async Task Send(WebCall request)
    {
        Task<RequestResult> running = request.SendForResultAsync();
        long seen = request.DownloadedBytes;
        double quietSince = EngineTime.WallSeconds;
        while (!running.IsCompleted)
        {
            await Task.WhenAny(running, Frames.TimerDelay(1000));
            long received = request.DownloadedBytes;
            double now = EngineTime.WallSeconds;
            if (received != seen)
            {
                seen = received;
                quietSince = now;
            }
            else if (!running.IsCompleted && now - quietSince >= StallSeconds)
            {
                request.Abort("Download stalled: no byte for " + StallSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                await running;
            }
        }
        try
        {
            await request.SendAsync();
        }
        catch (RequestFailedException e)
        {
            EngineLog.Log("下载文件异常: " + LogText.Outside(e.Error));
        }
    }
}
