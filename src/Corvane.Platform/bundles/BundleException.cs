namespace Corvane.Bundles;

/// <summary>A bundle that is not in the manifest, or whose file could not be found, read or opened.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string message)
        : base(message)
    {
    }

    public BundleException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
