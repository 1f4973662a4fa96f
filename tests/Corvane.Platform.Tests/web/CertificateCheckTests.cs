/*
 * Checks how a WebCall decides whether to accept a server's certificate. Each test talks to a
 * local HTTPS server with a self-signed certificate, which standard validation refuses, so a
 * request succeeds only if its CertificateCheck accepts it. Send attaches a check, or none, and
 * returns the finished request with its result. The nested classes stand for the possible
 * verdicts: accept, reject, or keep what the platform decides.
 */
using System.Security.Cryptography.X509Certificates;
using Corvane.Tests.TestSupport;
using Corvane.Web;
using Microsoft.AspNetCore.Http;

namespace Corvane.Tests.Web;

public sealed class CertificateCheckTests : IAsyncLifetime
{
    /// <summary>
    /// WaitAsync throws a TimeoutException after this time, so a request that hangs fails its test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(20);
    private readonly X509Certificate2 certificate = LocalHttpServer.SelfSignedCertificate();
    private LocalHttpServer server = null!;

    public async Task InitializeAsync() =>
        server = await LocalHttpServer.StartAsync(context => context.Response.WriteAsync("secure"), certificate);

    /// <summary>
    /// The server goes first because it uses the certificate until it has stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        certificate.Dispose();
    }

    /// <summary>
    /// Accepts every certificate and keeps the bytes it was shown and whether it was disposed, so
    /// the test can check both afterwards.
    /// </summary>
    private sealed class AcceptingCheck : CertificateCheck
    {
        public byte[]? Seen { get; private set; }
        public bool Disposed { get; private set; }

        public override bool ValidateCertificate(byte[] certificateData)
        {
            Seen = certificateData;
            return true;
        }

        protected override void Dispose(bool disposing) => Disposed = true;
    }

    private sealed class RejectingCheck : CertificateCheck
    {
        public override bool ValidateCertificate(byte[] certificateData) => false;
    }

    // Keeps the base's verdict: the platform's standard validation.
    private sealed class PlatformCheck : CertificateCheck
    {
    }

    /// <summary>
    /// A refused connection comes back as a result on the request, not as an exception. The caller
    /// owns the returned request and disposes it.
    /// </summary>
    private async Task<WebCall> Send(CertificateCheck? check)
    {
        var request = new WebCall(server.Url("/")) { CertificateCheck = check };
        await request.SendForResultAsync().WaitAsync(SafetyCap);
        return request;
    }

    [Fact]
    public async Task CheckSeesTheServerCertificateAndCanAcceptIt()
    {
        var check = new AcceptingCheck();
        WebCall request = await Send(check);

        Assert.Equal(RequestResult.Success, request.Result);
        // The check receives the server certificate in its encoded form, byte for byte the same as
        // RawData.
        Assert.Equal(certificate.RawData, check.Seen);
        // The request owns its check: disposing the request disposes the check as well.
        request.Dispose();
        Assert.True(check.Disposed);
    }

    [Fact]
    public async Task PlatformValidationRefusesASelfSignedServer()
    {
        using WebCall withCheck = await Send(new PlatformCheck());
        using WebCall rejected = await Send(new RejectingCheck());
        using WebCall withoutCheck = await Send(null);

        Assert.Equal(RequestResult.ConnectionError, withCheck.Result);
        Assert.Equal(RequestResult.ConnectionError, rejected.Result);
        // With no check set the platform's validation still applies, so leaving it out does not
        // mean accepting.
        Assert.Equal(RequestResult.ConnectionError, withoutCheck.Result);
    }

    [Fact]
    public async Task ConnectionApprovedByOneCheckDoesNotServeAnother()
    {
        using WebCall accepted = await Send(new AcceptingCheck());
        using WebCall strict = await Send(new PlatformCheck());

        // The order matters: the accepting request goes first, so an open connection to the same
        // server might be at hand for the second. The strict request must still fail, which shows
        // that the earlier approval is not carried over through a reused connection.
        Assert.Equal(RequestResult.Success, accepted.Result);
        Assert.Equal(RequestResult.ConnectionError, strict.Result);
    }
}
