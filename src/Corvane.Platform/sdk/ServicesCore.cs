/*
 * Carries an optional environment name from the caller's options to the services core, whose
 * desktop version finishes before InitializeAsync returns.
 */
namespace Corvane.Sdk;

public sealed class ServicesInitOptions
{
    /// <summary>
    /// Null until SetEnvironmentName succeeds; it rejects null, so a set name can't be cleared.
    /// </summary>
    public string? EnvironmentName { get; private set; }

    public ServicesInitOptions SetEnvironmentName(string name)
    {
        EnvironmentName = name ?? throw new ArgumentNullException(nameof(name));
        return this;
    }
}

/// <summary>The game-services core.</summary>
public interface IServicesCore
{
    Task InitializeAsync(ServicesInitOptions options);
}

/// <summary>The desktop core has nothing to reach: it is initialised at once.</summary>
public sealed class DesktopServicesCore : IServicesCore
{
    public bool IsInitialized { get; private set; }

    public string? EnvironmentName { get; private set; }

    public Task InitializeAsync(ServicesInitOptions options)
    {
        // The method isn't async, so null throws at the call, not through the task.
        ArgumentNullException.ThrowIfNull(options);
        // A repeat call overwrites the earlier name, even with null.
        EnvironmentName = options.EnvironmentName;
        IsInitialized = true;
        return Task.CompletedTask;
    }
}
