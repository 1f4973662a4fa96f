using System.Diagnostics.CodeAnalysis;
using Corvane.Common;
using Corvane.Logging;
using Corvane.Sdk;
using Corvane.Tasks;

namespace Corvane.Exts;

/// <summary>
/// The games-service adapter: sign-in that always starts signed out, and the store's in-app update check,
/// which logs and swallows every failure.
/// </summary>
public sealed class SGoogelplay : SSingleton<SGoogelplay>
{
    private const int ImmediatePriority = 5;

    // Set on the singleton; an object the scripts construct has none and writes no lines.
    private Logger? logger;

    /// <summary>The games platform <see cref="Init"/> activates; the desktop one until the app or a test sets another (null restores it).</summary>
    [AllowNull]
    public static IGamesPlatform GamesSdk
    {
        get => field ??= new DesktopGamesPlatform();
        set;
    }

    /// <summary>Makes the store's update manager, once per update check; the desktop store unless set (null restores it).</summary>
    [AllowNull]
    public static Func<IUpdateManager> UpdateManagers
    {
        get => field ??= static () => new DesktopUpdateManager();
        set;
    }

    protected override void onInit() => logger = LogManager.GetLogger("googleplay");

    public void Init()
    {
        var config = new GamesClientConfigBuilder()
            .RequestEmail()
            .RequestServerAuthCode(false)
            .RequestIdToken()
            .Build();
        var platform = GamesSdk;
        platform.Initialize(config);
        platform.Activate();
    }

    public async Task<GpLoginResult> Login()
    {
        var result = new GpLoginResult();
        var platform = SocialPlatform.Active
            ?? throw new InvalidOperationException("The active social platform is not the games platform; call Init first.");
        platform.SignOut();
        platform.Authenticate((success, error) =>
        {
            if (success)
            {
                result.code = 1;
                logger?.Debug("authenticate success:");
            }
            else
            {
                logger?.Error("authenticate failed: " + error);
                result.code = 2;
            }
        });
        await Frames.WaitUntil(() => result.code > 0);
        if (result.code == 1)
        {
            // The ID token and the auth code are credentials: only the name is logged.
            result.uid = platform.UserId;
            result.token = platform.IdToken;
            result.name = platform.UserName;
            result.uri = platform.AvatarUrl;
            result.email = platform.Email;
            result.authCode = platform.ServerAuthCode;
            logger?.DebugFormat("UserName: {0}", result.name);
        }
        return result;
    }

    /// <summary>Asks the store for a newer build and starts its update flow; never fails.</summary>
    public async Task CheckUpdate()
    {
        logger?.Debug("CheckUpdate Start");
        try
        {
            var manager = UpdateManagers();
            var request = manager.GetUpdateInfo();
            await WaitFor(request);
            if (!request.IsSuccessful)
            {
                logger?.WarnFormat("CheckUpdate Error: {0}", request.Error);
                return;
            }
            if (request.Result is not { } info)
            {
                logger?.Warn("CheckUpdate AppUpdateInfo is null");
                return;
            }
            logger?.DebugFormat("CheckUpdate AppUpdateInfo: {0}", info);
            if (info.Availability != UpdateAvailability.UpdateAvailable)
                return;
            if (info.Priority == ImmediatePriority)
            {
                var options = UpdateOptions.Immediate(allowAssetPackDeletion: false);
                if (info.IsUpdateTypeAllowed(options))
                    await StartImmediateUpdate(manager, info, options);
                else
                    logger?.Warn("CheckUpdate ImmediateAppUpdateOptions.IsUpdateTypeAllowed == false");
            }
            else
            {
                var options = UpdateOptions.Flexible(allowAssetPackDeletion: false);
                if (info.IsUpdateTypeAllowed(options))
                    StartFlexibleUpdate(manager, info, options).Forget();
                else
                    logger?.Warn("CheckUpdate FlexibleAppUpdateOptions.IsUpdateTypeAllowed == false");
            }
        }
        catch (Exception error)
        {
            logger?.ErrorFormat("CheckUpdate Error: {0}", error.Message);
        }
    }

    private async Task StartImmediateUpdate(IUpdateManager manager, UpdateInfo info, UpdateOptions options)
    {
        try
        {
            logger?.Debug("CheckUpdate StartImmediateUpdate");
            var start = manager.StartUpdate(info, options);
            await WaitFor(start);
            logger?.DebugFormat("CheckUpdate StartImmediateUpdate CompleteUpdate Finish: {0}", start.Error);
        }
        catch (Exception error)
        {
            logger?.ErrorFormat("CheckUpdate StartImmediateUpdate Error: {0}", error.Message);
        }
    }

    private async Task StartFlexibleUpdate(IUpdateManager manager, UpdateInfo info, UpdateOptions options)
    {
        try
        {
            logger?.Debug("CheckUpdate StartFlexibleUpdate");
            var start = manager.StartUpdate(info, options);
            await WaitFor(start);
            logger?.Debug("CheckUpdate StartFlexibleUpdate StartUpdate Finish");
            // The install is asked for whatever the start answered.
            var complete = manager.CompleteUpdate();
            await WaitFor(complete);
            logger?.DebugFormat("CheckUpdate StartFlexibleUpdate CompleteUpdate Finish: {0}", complete.Error);
        }
        catch (Exception error)
        {
            logger?.ErrorFormat("CheckUpdate StartFlexibleUpdate Error: {0}", error.Message);
        }
    }

    private static Task WaitFor(StoreOperation operation) => Frames.WaitUntil(() => operation.IsDone);
}
