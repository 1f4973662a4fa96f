using Corvane.Engine;
using Corvane.Lua;
using Corvane.Web;
using Corvane.Logging;

namespace Corvane.Common;

/// <summary>
/// A queue of downloads run one after another in the order of <see cref="Add"/>. It counts files and bytes for a
/// progress bar and keeps the failed downloads for <see cref="Retry"/>. One <see cref="Start"/> at a time.
/// </summary>
public class SDownloadMgr
{
    private readonly Queue<SDownloader> downloadQueue = new();
    private readonly Queue<SDownloader> failedQueue = new();
    private long ttlSize;
    private long finishSize;
    private int ttlCount;
    private int finishCount;
    private SDownloader? cacheLoader;

    public int MaxCount => ttlCount;

    public int FinishCount => finishCount;

    public long MaxSize => ttlSize;

    /// <summary>
    /// The finished bytes plus the running file's received share, added in single precision: exact only below
    /// 2^24 bytes. Beyond the 32-bit range it goes on growing instead of being cut off.
    /// </summary>
    public long FinishSize
    {
        get
        {
            SDownloader? loader = cacheLoader;
            if (loader is null)
                return finishSize;
            float share = (float)(loader.DownloadProgress * (float)loader.Size);
            float sum = (float)((float)finishSize + share);
            // Truncation toward zero; the same as through a 32-bit integer wherever one can hold it.
            return (long)sum;
        }
    }

    /// <summary>Downloads waiting to run; the running one is not counted.</summary>
    public int DownloadCount => downloadQueue.Count;

    public int FailedCount => failedQueue.Count;

    /// <summary>
    /// Counts the file, and queues it unless it is present and not forced. True when it was queued. With an MD5 the
    /// download is checked against it and the size (<see cref="SDownloader"/>), and a file there counts as present
    /// only when it has that size.
    /// </summary>
    public bool Add(string aUri, string aName, long aSize, bool aForce, bool aBreakPoint, string? aMd5 = null)
    {
        ScriptFiles.CheckWrite(SStorage.Inst.GetPath(aName + ".tmp"));
        ttlSize += aSize;
        ttlCount += 1;
        if (!aForce && isPresent(SStorage.Inst.GetPath(aName), aSize, aMd5 is not null))
        {
            finishSize += aSize;
            finishCount += 1;
            return false;
        }
        downloadQueue.Enqueue(new SDownloader(aUri, aName, aSize, aBreakPoint, aMd5));
        return true;
    }

    private static bool isPresent(string aPath, long aSize, bool aSized) =>
        File.Exists(aPath) && (!aSized || new FileInfo(aPath).Length == aSize);

    /// <summary>Runs every waiting download; the result counts all failures kept so far, earlier runs included.</summary>
    public async Task<int> Start()
    {
        EngineLog.Log("启动下载器: " + finishCount + "/" + ttlCount);
        while (downloadQueue.Count > 0)
        {
            SDownloader loader = downloadQueue.Dequeue();
            cacheLoader = loader;
            RequestResult result;
            try
            {
                result = await loader.Download();
            }
            finally
            {
                cacheLoader = null;
            }

            if (result == RequestResult.Success)
            {
                finishSize += loader.Size;
                finishCount += 1;
                EngineLog.Log("下载成功,count: " + finishCount + "/" + ttlCount + ",size: " + finishSize + "/" + ttlSize);
            }
            else
            {
                failedQueue.Enqueue(loader);
                EngineLog.Log("下载失败:" + LogText.Outside(loader.Name));
            }
        }
        EngineLog.Log("下载结束,失败:" + failedQueue.Count);
        return failedQueue.Count;
    }

    /// <summary>Queues the failed downloads again, in their order, and runs them; 0 at once when none failed.</summary>
    public async Task<int> Retry()
    {
        if (failedQueue.Count == 0)
            return 0;
        while (failedQueue.Count > 0)
            downloadQueue.Enqueue(failedQueue.Dequeue());
        EngineLog.Log("重试失败的下载: " + downloadQueue.Count);
        return await Start();
    }

    public void Claer()
    {
        downloadQueue.Clear();
        failedQueue.Clear();
        ttlSize = 0;
        finishSize = 0;
        ttlCount = 0;
        finishCount = 0;
    }
}
