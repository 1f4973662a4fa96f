using System.Globalization;
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Tasks;
using Corvane.Logging;

namespace SGame;

// The content update: the bundles the device lacks are downloaded, then the bundle objects are built and the
// scene "main" takes over.
public partial class SBootCtl
{
    public const string MainScene = "main";

    /// <summary>
    /// One download pass with a queue of its own; afterwards the hand-off, or tip 2 when a file failed. A failure of
    /// the pass itself (a file that cannot be written or moved, a bundle object that cannot be made) also ends in
    /// tip 2 and goes on to the caller.
    /// </summary>
    internal async Task doDownload()
    {
        try
        {
            await downloadPass();
        }
        catch
        {
            SLoading.Instance.ShowTip(2);
            throw;
        }
    }

    private async Task downloadPass()
    {
        var downloads = new SDownloadMgr();
        checkDiff(downloads);
        if (downloads.MaxCount < 1)
        {
            beginGame();
            return;
        }
        STracker.Instance.LogEvent("doDownload");
        flushDownload(downloads);
        int failed = await downloads.Start();
        if (failed >= 1)
        {
            logger.Debug("下载错误");
            STracker.Instance.LogEvent("errDownload");
            SLoading.Instance.ShowTip(2);
            return;
        }
        await Frames.Delay(1);
        SLoading.Instance.SetDownloadProgress(0, 0);
        beginGame();
    }

    /// <summary>Queues every bundle of the manifest that is neither loaded nor in one of the two bundle directories.</summary>
    internal void checkDiff(SDownloadMgr aMgr)
    {
        SLoading.Instance.Set(ELoading.CheckUpdateBegin);
        foreach (BundleInfo bundle in manifest!.Bundles)
        {
            if (BundleStore.Exists(bundle))
                logger.Debug("已存在:" + LogText.Outside(bundle.Name));
            else
                aMgr.Add(updateUri + bundle.FileName, BundleStore.FolderName + "/" + bundle.FileName, bundle.FileSize, false, false, bundle.Md5);
        }
        SLoading.Instance.Set(ELoading.CheckUpdateEnd);
    }

    /// <summary>Reports the progress at once and then once a second while files wait in the queue.</summary>
    internal void flushDownload(SDownloadMgr aMgr) => progressLoop(aMgr).Forget();

    private async Task progressLoop(SDownloadMgr aMgr)
    {
        SLoading.Instance.Set(ELoading.UpdateBegin);
        while (aMgr.DownloadCount >= 1)
        {
            reportProgress(aMgr);
            await Frames.Delay(1);
        }
        reportProgress(aMgr);
        SLoading.Instance.Set(ELoading.UpdateEnd);
    }

    private void reportProgress(SDownloadMgr aMgr)
    {
        long finish = aMgr.FinishSize;
        long max = aMgr.MaxSize;
        logger.Debug("下载中:" + finish.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture));
        SLoading.Instance.SetDownloadProgress(finish, max);
    }

    /// <summary>
    /// A bundle the Lua host could not open: its downloaded copy is deleted and tip 2 comes up, so the retry's pass
    /// fetches it again. A packaged copy is left alone, and so is any copy when <paramref name="aDelete"/> is false.
    /// </summary>
    internal void dropBundle(string aName, bool aDelete = true)
    {
        if (aDelete && (resources?.Manager.Manifest ?? manifest)?.GetBundleInfo(aName) is { } bundle)
        {
            string path = BundleStore.GetStorablePath(bundle.FileName);
            if (File.Exists(path))
            {
                logger.Debug("删除损坏的 bundle:" + LogText.Outside(bundle.Name));
                File.Delete(path);
            }
        }
        SLoading.Instance.ShowTip(2);
    }

    /// <summary>Builds the bundle objects over the manifest and loads the scene "main"; this controller survives the change.</summary>
    internal void beginGame()
    {
        logger.Debug("gameUri:" + LogText.Outside(gameUri));
        SLoading.Instance.Set(ELoading.BeginBundle);
        pathInfoParser = new BundlePathParser(manifest!);
        builder = new FrameworkBundleLoaderBuilder(BundleStore.ReadOnlyDirectoryUri);
        manager = new BundleManager(manifest!, builder, null, 0);
        resources = new BundleResources(pathInfoParser, manager);
        logger.Debug("IsSimulationMode: false " + BundleStore.ReadOnlyDirectory);
        STracker.Instance.LogEvent("toMain");
        SLoading.Instance.Set(ELoading.SceneToMain);
        Scenes.Load(MainScene);
    }
}
