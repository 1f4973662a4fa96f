namespace Corvane.Web;

/// <summary>The kind into which a finished <see cref="WebCall"/> is sorted.</summary>
public enum RequestResult
{
    /// <summary>Not finished (or not started).</summary>
    InProgress = 0,
    Success = 1,
    /// <summary>No exchange with the server: no connection, a name that does not resolve, a time-out, a lost link.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an HTTP error status (400 or more).</summary>
    ProtocolError = 3,
    /// <summary>The client failed to process the reply, for instance a body that does not decode or a file that cannot be written.</summary>
    DataProcessingError = 4,
}
