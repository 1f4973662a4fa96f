using System.Diagnostics.CodeAnalysis;
using Corvane.Common;
using Corvane.Logging;
using Corvane.Sdk;

namespace Corvane.Exts;

/// <summary>Starts the game-services core in the production environment; a failure is logged and the boot goes on.</summary>
public sealed class SServicesCore : SSingleton<SServicesCore>
{
    private readonly Logger logger;

    public SServicesCore()
    {
        logger = LogManager.GetLogger(nameof(SServicesCore));
    }

    /// <summary>The game-services core; the desktop one until the app or a test sets another (null restores it).</summary>
    [AllowNull]
    public static IServicesCore Sdk
    {
        get => field ??= new DesktopServicesCore();
        set;
    }

    public async Task Init()
    {
        try
        {
            var options = new ServicesInitOptions();
            options.SetEnvironmentName("production");
            await Sdk.InitializeAsync(options);
        }
        catch (Exception error)
        {
            logger.Error(error.Message);
        }
    }
}
