namespace Corvane.Common;

/// <summary>The storage root with an empty root path: names are absolute paths.</summary>
public sealed class SIO : SIoCommon<SIO>
{
}
