using System.Text;
using Corvane.Web;

namespace Corvane.Common;

/// <summary>
/// The signed HTTP POST client. With a key and a body, the lower-case hex HMAC-SHA1 of the body goes into the query
/// parameter "sign". A failed exchange never raises: it gives a negative code (minus the HTTP status, else minus the
/// <see cref="RequestResult"/>) and no body; so do an address that is not an absolute http or https URI and a reply
/// past the request layer's size bound. Awaits resume on the caller's context (the frame loop).
/// </summary>
public static class SHttp
{
    public static async Task<PostResult> AsyncPost(string aUri, byte[]? aData, string? aSignKey, int aTimeout, string? aSign)
    {
        using var request = new WebCall(SignedUri(aUri, aData, aSignKey, aSign), WebCall.Post)
        {
            CertificateCheck = new WebRequestCert(),
            Timeout = aTimeout,
            AllowFileUri = false,
            Body = aData,
        };
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Accept-Encoding", "gzip,deflate");

        if (await request.SendForResultAsync() == RequestResult.Success)
            return new PostResult(request.StatusCode, request.Data ?? Array.Empty<byte>());

        int code = request.StatusCode >= 1 ? -request.StatusCode : -(int)request.Result;
        return new PostResult(code, null);
    }

    public static async Task<PostStringResult> AsyncPostString(string aUri, string? aData, string? aSignKey, int aTimeout, string? aSign)
    {
        byte[]? body = aData is null ? null : Encoding.UTF8.GetBytes(aData);
        PostResult post = await AsyncPost(aUri, body, aSignKey, aTimeout, aSign);
        return new PostStringResult(post.code, post.data is null ? null : Encoding.UTF8.GetString(post.data));
    }

    /// <summary>The address with its sign: a given sign (even "") wins; else one made from the body and key when both are there.</summary>
    internal static string SignedUri(string aUri, byte[]? aData, string? aSignKey, string? aSign)
    {
        ArgumentNullException.ThrowIfNull(aUri);
        if (aSign is null && aData is not null && aSignKey is not null)
            aSign = SHash.GetHmacSha1(aData, aSignKey);
        if (aSign is null)
            return aUri;
        return aUri + (aUri.Contains('?') ? "&sign=" : "?sign=") + aSign;
    }
}
