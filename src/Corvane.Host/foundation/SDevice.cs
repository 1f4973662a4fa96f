namespace Corvane.Common;

/// <summary>Device questions with fixed answers; objects of the class hold nothing.</summary>
public sealed class SDevice
{
    /// <summary>No hardware address is ever given out.</summary>
    public static string GetMacAddress() => "";
}
