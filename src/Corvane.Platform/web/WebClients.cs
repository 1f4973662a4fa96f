using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Corvane.Web;

/// <summary>
/// The HTTP clients behind <see cref="WebCall"/>. Plain requests share one client over a SocketsHttpHandler.
/// https requests with a <see cref="CertificateCheck"/> go through one client per check type: its validation callback
/// finds the check on the request that opened the connection (HttpRequestMessage.Options) and asks it. The callback is
/// set on an HttpClientHandler because that wrapper of SocketsHttpHandler is what hands the request to the callback
/// (SslOptions' own callback only sees the SslStream). A pooled connection serves only requests whose check has the
/// type that approved it, and no process-wide setting is touched. The clients neither decompress nor follow
/// redirects: <see cref="WebCall"/> does both itself, so it can bound the decoded size, send "Accept-Encoding" as set
/// and follow only http and https addresses.
/// </summary>
internal static class WebClients
{
    internal static readonly HttpRequestOptionsKey<CertificateCheck> CheckKey = new("Corvane.Web.CertificateCheck");

    private static readonly Lazy<HttpClient> shared = new(() => Wrap(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
    }));
    private static readonly ConcurrentDictionary<Type, HttpClient> checkedClients = new();

    public static HttpClient For(Uri uri, CertificateCheck? check)
    {
        if (check is null || uri.Scheme != Uri.UriSchemeHttps)
            return shared.Value;
        return checkedClients.GetOrAdd(check.GetType(), _ => Wrap(new HttpClientHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = Validate,
        }));
    }

    private static HttpClient Wrap(HttpMessageHandler handler) => new(handler) { Timeout = Timeout.InfiniteTimeSpan };

    private static bool Validate(HttpRequestMessage request, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        request.Options.TryGetValue(CheckKey, out CertificateCheck? check) && check is not null
            ? check.Judge(certificate, errors)
            : errors == SslPolicyErrors.None;
}
