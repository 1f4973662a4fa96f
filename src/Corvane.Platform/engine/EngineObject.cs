using System.Diagnostics.CodeAnalysis;

namespace Corvane.Engine;

/// <summary>Base of everything the engine can destroy: a destroyed object counts as absent.</summary>
public abstract class EngineObject
{
    private static int lastId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref lastId);

    /// <summary>Unique within the process, never reused.</summary>
    public int InstanceId { get; }

    public abstract bool IsAlive { get; }
}

public static class EngineObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? value) => value is not null && value.IsAlive;
}
