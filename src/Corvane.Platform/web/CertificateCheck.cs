using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Corvane.Web;

/// <summary>
/// The server-certificate check of one https request. The request asks it during the TLS handshake;
/// <see cref="ValidateCertificate"/> receives the server's certificate (DER bytes) and decides.
/// The base accepts exactly what the platform's standard validation accepts (chain and host name).
/// Connections are pooled per check type, so checks of one type must judge alike.
/// </summary>
public abstract class CertificateCheck : IDisposable
{
    // The handshake being judged on this thread: its certificate and the platform's verdict on it.
    [ThreadStatic]
    private static Handshake? current;

    public virtual bool ValidateCertificate(byte[] certificateData) => PlatformAccepts(certificateData);

    /// <summary>
    /// The platform's standard validation. During a handshake it is the verdict on the server's chain and host name;
    /// for other bytes, only the chain of the certificate is built (no host name is known then).
    /// </summary>
    protected static bool PlatformAccepts(byte[] certificateData)
    {
        ArgumentNullException.ThrowIfNull(certificateData);
        if (current is { } handshake && certificateData.AsSpan().SequenceEqual(handshake.Certificate))
            return handshake.Errors == SslPolicyErrors.None;
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            using var chain = new X509Chain();
            // Same revocation setting as the TLS client's default.
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(certificate);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
    }

    internal bool Judge(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is null)
            return false;
        Handshake? outer = current;
        current = new Handshake(certificate.GetRawCertData(), errors);
        try
        {
            return ValidateCertificate(current.Certificate);
        }
        finally
        {
            current = outer;
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    private sealed record Handshake(byte[] Certificate, SslPolicyErrors Errors);
}
