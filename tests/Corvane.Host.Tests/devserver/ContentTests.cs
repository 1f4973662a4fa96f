/*
 * Downloads the rig's built bundles from the dev server with the client's download queue and
 * checks both the files on disk and the requests the server saw. Each test queues files on an
 * SDownloadMgr, runs Start on the rig's frame loop and reads its result as the number of failed
 * downloads. Files land below the engine's storage root, which belongs to that rig alone.
 */
using System.Security.Cryptography;
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Dev;
using Corvane.Web;
using static Corvane.Tests.Dev.DevServerRig;

namespace Corvane.Tests.Dev;

public sealed class ContentTests : IDisposable
{
    private readonly DevServerRig rig = new();

    private DevServer Server => rig.Server;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheDownloadQueueFetchesEveryBundleOfTheRootReplysManifestFromItsUpdateUri()
    {
        var (reply, _) = rig.FreshRoot();
        var manifest = BundleManifest.Parse(reply.Manifest);
        // These are the two source folders the rig creates, in the order the manifest lists them.
        Assert.Equal(["code", "ui"], manifest.Bundles.Select(b => b.Name));
        var mgr = new SDownloadMgr();
        foreach (var bundle in manifest.Bundles)
            mgr.Add(reply.UpdateUri + bundle.FileName, "bundles/" + bundle.FileName, bundle.FileSize, false, false);

        Assert.Equal(0, rig.Run(mgr.Start));

        foreach (var bundle in manifest.Bundles)
        {
            byte[] got = File.ReadAllBytes(SStorage.Inst.GetPath("bundles/" + bundle.FileName));
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ContentFolder, bundle.FileName)), got);
            Assert.Equal(bundle.Md5, Convert.ToHexStringLower(MD5.HashData(got)));
        }
        Assert.All(Server.RequestsTo(DevEndpoint.Content), r => Assert.Equal(("GET", 200), (r.Method, r.Status)));
    }

    /// <summary>
    /// The file is 4096 bytes over the size from which resuming applies, and a true prefix of it is
    /// already on disk. Bytes 0 to 2999999 are present, so the range must start at 3000000, and the
    /// final comparison shows that both parts join without a gap or overlap.
    /// </summary>
    [Fact]
    public void ABigFileResumesItsTemporaryFileWithHeadAndRange()
    {
        byte[] big = Pattern((int)SDownloader.MIN_BREAKPOINT_SIZE + 4096, 9);
        File.WriteAllBytes(Path.Combine(rig.ContentFolder, "big.bundle"), big);
        const int had = 3_000_000;
        // The name must be the target path plus ".tmp", or the downloader would not find the
        // earlier part.
        string temp = SStorage.Inst.GetPath("bundles/big.bundle.tmp");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllBytes(temp, big[..had]);
        var mgr = new SDownloadMgr();
        mgr.Add(Server.UpdateUri + "big.bundle", "bundles/big.bundle", big.Length, false, true);

        Assert.Equal(0, rig.Run(mgr.Start));

        Assert.Equal(big, File.ReadAllBytes(SStorage.Inst.GetPath("bundles/big.bundle")));
        var calls = Server.RequestsTo(DevEndpoint.Content);
        Assert.Equal([("HEAD", null, 200), ("GET", "bytes=3000000-", 206)], calls.Select(c => (c.Method, c.Range, c.Status)));
    }

    /// <summary>
    /// The queued 503 goes to the first content request, so the order of the two Add calls decides
    /// which download it hits. The result 2 counts that one and the missing file.
    /// </summary>
    [Fact]
    public void AScriptedFailureFailsThatDownloadOnlyAndAMissingFileIsNotFound()
    {
        var bundle = rig.Manifest.Bundles[0];
        Server.EnqueueReply(DevEndpoint.Content, new DevReply { Status = 503 });
        var mgr = new SDownloadMgr();
        mgr.Add(Server.UpdateUri + bundle.FileName, "bundles/" + bundle.FileName, bundle.FileSize, false, false);
        mgr.Add(Server.UpdateUri + "missing.bundle", "bundles/missing.bundle", 10, false, false);

        Assert.Equal(2, rig.Run(mgr.Start));
        Assert.Equal([503, 404], Server.RequestsTo(DevEndpoint.Content).Select(r => r.Status));
        Assert.False(File.Exists(SStorage.Inst.GetPath("bundles/" + bundle.FileName + ".tmp")));

        // The script is spent by now, so the same bundle answers normally; HEAD reports its size
        // without sending the body.
        using var head = new WebCall(Server.UpdateUri + bundle.FileName, WebCall.Head);
        rig.Run(async () => await head.SendForResultAsync());
        Assert.Equal((RequestResult.Success, bundle.FileSize.ToString()), (head.Result, head.GetResponseHeader("Content-Length")));
    }
}
