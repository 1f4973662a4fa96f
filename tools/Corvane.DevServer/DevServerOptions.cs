namespace Corvane.Dev;

/// <summary>How a <see cref="DevServer"/> starts.</summary>
public sealed class DevServerOptions
{
    /// <summary>The application secret of the client build: the key of the app-signed requests and of every derived key.</summary>
    public required string AppSecret { get; init; }

    /// <summary>
    /// The bundle folder: "manifest.dat" (sent in every root reply, read afresh each time) beside the bundle files
    /// served under "bundles/". Null: root replies carry no manifest and no bundle is served.
    /// </summary>
    public string? ContentFolder { get; init; }

    /// <summary>The port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The root reply's customer address; null gives the server's own placeholder page.</summary>
    public string? CustomerUri { get; init; }

    /// <summary>The root reply's store address; null gives the server's own placeholder page.</summary>
    public string? StoreUri { get; init; }

    /// <summary>Seeds the server tokens, for runs that repeat exactly; null draws them at random.</summary>
    public int? Seed { get; init; }

    public override string ToString() => $"DevServerOptions(ContentFolder={ContentFolder}, Port={Port})";
}
