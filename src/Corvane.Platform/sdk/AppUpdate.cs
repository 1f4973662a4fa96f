namespace Corvane.Sdk;

/// <summary>Whether the store has a newer build; only 2 offers one.</summary>
public enum UpdateAvailability
{
    Unknown = 0,
    UpdateNotAvailable = 1,
    UpdateAvailable = 2,
    UpdateInProgress = 3,
}

public enum UpdateKind
{
    Flexible = 0,
    Immediate = 1,
}

/// <summary>The store's error codes for update operations.</summary>
public enum UpdateErrorCode
{
    NoError = 0,
    ApiNotAvailable,
    InvalidRequest,
    UpdateUnavailable,
    UpdateNotAllowed,
    DownloadNotPresent,
    UserCanceled,
    InternalError,
    ErrorUnknown,
}

/// <summary>An update flow with its options.</summary>
public sealed class UpdateOptions
{
    private UpdateOptions(UpdateKind kind, bool allowAssetPackDeletion)
    {
        Kind = kind;
        AllowAssetPackDeletion = allowAssetPackDeletion;
    }

    public UpdateKind Kind { get; }

    public bool AllowAssetPackDeletion { get; }

    public static UpdateOptions Immediate(bool allowAssetPackDeletion) => new(UpdateKind.Immediate, allowAssetPackDeletion);

    public static UpdateOptions Flexible(bool allowAssetPackDeletion) => new(UpdateKind.Flexible, allowAssetPackDeletion);
}

/// <summary>The store's answer about an update: availability, priority (0 to 5) and the flows it allows.</summary>
public sealed class UpdateInfo(UpdateAvailability availability, int priority, params UpdateKind[] allowedKinds)
{
    private readonly UpdateKind[] allowed = [.. allowedKinds];

    public UpdateAvailability Availability { get; } = availability;

    public int Priority { get; } = priority;

    public bool IsUpdateTypeAllowed(UpdateOptions options) => allowed.Contains((options ?? throw new ArgumentNullException(nameof(options))).Kind);

    public override string ToString() =>
        $"UpdateInfo(availability={Availability}, priority={Priority}, allowed=[{string.Join(", ", allowed)}])";
}

/// <summary>A store operation, polled once per frame until <see cref="IsDone"/>.</summary>
public class StoreOperation
{
    public bool IsDone { get; private set; }

    public UpdateErrorCode Error { get; private set; }

    public bool IsSuccessful => IsDone && Error == UpdateErrorCode.NoError;

    /// <summary>Ends the operation; the store (or a test) calls it once.</summary>
    public void Finish(UpdateErrorCode error)
    {
        if (IsDone) throw new InvalidOperationException("The operation has already finished.");
        Error = error;
        IsDone = true;
    }
}

public sealed class StoreOperation<T> : StoreOperation where T : class
{
    /// <summary>The result of a successful operation; it may be null.</summary>
    public T? Result { get; private set; }

    public void Finish(T? result)
    {
        Result = result;
        Finish(UpdateErrorCode.NoError);
    }
}

/// <summary>The store's in-app update service for this app.</summary>
public interface IUpdateManager
{
    StoreOperation<UpdateInfo> GetUpdateInfo();

    StoreOperation StartUpdate(UpdateInfo info, UpdateOptions options);

    /// <summary>Installs a downloaded flexible update.</summary>
    StoreOperation CompleteUpdate();
}
