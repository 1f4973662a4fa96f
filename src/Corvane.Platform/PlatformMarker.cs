namespace Corvane;

/// <summary>Anchor type for reaching the platform assembly.</summary>
public static class PlatformMarker
{
}
