namespace Corvane.Sdk;

/// <summary>The desktop has no store: no update is ever offered, and starting or completing one fails at once.</summary>
public sealed class DesktopUpdateManager : IUpdateManager
{
    public StoreOperation<UpdateInfo> GetUpdateInfo()
    {
        var operation = new StoreOperation<UpdateInfo>();
        operation.Finish(new UpdateInfo(UpdateAvailability.UpdateNotAvailable, 0));
        return operation;
    }

    public StoreOperation StartUpdate(UpdateInfo info, UpdateOptions options) => Failed(UpdateErrorCode.UpdateUnavailable);

    public StoreOperation CompleteUpdate() => Failed(UpdateErrorCode.DownloadNotPresent);

    private static StoreOperation Failed(UpdateErrorCode error)
    {
        var operation = new StoreOperation();
        operation.Finish(error);
        return operation;
    }
}
