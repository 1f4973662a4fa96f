using Corvane.Common;
using Corvane.Logging;

namespace SGame;

// The developer start: the tester's choice of root server.
public partial class SBootCtl
{
    private const string DeleteEntry = "删除";
    private const string PublicServer = "外网";
    private const string LocalFolder = "local";

    /// <summary>
    /// "删除" deletes the developer file and starts normally; a server of the list becomes the only root server and
    /// the game address, with the storage folder "official" for "外网" and "local" for any other. A key that names
    /// no server with a usable address is refused.
    /// </summary>
    public void ChooseUri(string aKey)
    {
        if (aKey == DeleteEntry)
        {
            selectFolder(OfficialFolder);
            SDev.Instance.Clear();
            doMain("");
            return;
        }
        string? uri = aKey is not null && SDev.Instance.data?.Cfgs.TryGetValue(aKey, out var cfg) == true ? cfg.Uri : null;
        if (!SDev.IsServerUri(uri))
        {
            logger.WarnFormat("ChooseUri: no server for \"{0}\"", LogText.Outside(aKey));
            return;
        }
        if (selectFolder(aKey == PublicServer ? OfficialFolder : LocalFolder))
            pointBundleStore();
        gameUri = uri!;
        hosts.Clear();
        hosts.Add(uri!);
        doMain(uri);
    }
}
