namespace Corvane.Web;

/// <summary>Raised by <see cref="WebCall.SendAsync"/> when the request ends in a failure; carries the request's error text.</summary>
public sealed class RequestFailedException : Exception
{
    public RequestFailedException(WebCall request)
        : base(request.Error ?? request.Result.ToString())
    {
        Request = request;
        Error = request.Error ?? "";
        Result = request.Result;
        StatusCode = request.StatusCode;
    }

    /// <summary>The failed request; its outcome can still be read from it.</summary>
    public WebCall Request { get; }

    public string Error { get; }

    public RequestResult Result { get; }

    public int StatusCode { get; }
}
