using Corvane.Web;

namespace Corvane.Common;

/// <summary>The certificate check of every POST and download: accepts what the platform's standard validation accepts.</summary>
public class WebRequestCert : CertificateCheck
{
    public override bool ValidateCertificate(byte[] certificateData) => PlatformAccepts(certificateData);
}
