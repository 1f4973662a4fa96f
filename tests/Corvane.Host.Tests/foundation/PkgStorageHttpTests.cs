/*
 * Loads packaged files through SPkgStorage when the packaged assets path is an http address. A
 * small local server serves one file and answers 404 for the rest; it starts before the test and
 * stops after it, with the process-wide singletons reset on both sides.
 */
using Corvane.Common;
using Corvane.Engine;
using Corvane.Tests.TestSupport;
using Corvane.Web;
using Microsoft.AspNetCore.Http;

namespace Corvane.Tests.Foundation;

/// <summary>Packaged assets behind an http address, as on a platform that serves them over the network.</summary>
public sealed class PkgStorageHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before running the test.
    /// </summary>
    private LocalHttpServer server = null!;

    public async Task InitializeAsync()
    {
        SingletonCreation.ResetAllForTests();
        server = await LocalHttpServer.StartAsync(async context =>
        {
            if (context.Request.Path.Value == "/pkg/bundles/code.ab")
                await context.Response.Body.WriteAsync(new byte[] { 1, 2, 3 });
            else
                context.Response.StatusCode = 404;
        });
    }

    public async Task DisposeAsync()
    {
        SingletonCreation.ResetAllForTests();
        await server.DisposeAsync();
    }

    [Fact]
    public void ALoadFileGetsTheBodyOrRaisesTheRequestError()
    {
        using var engine = new HeadlessEngine(o => o.PackagedAssetsPath = server.Url("/pkg"));

        byte[] data = engine.Finish(engine.Run(() => SPkgStorage.Inst.ALoadFile("bundles/code.ab")), TimeSpan.FromSeconds(20));
        // Assert.Throws wants this exact type, so Finish must pass the request's exception on
        // unwrapped.
        var error = Assert.Throws<RequestFailedException>(
            () => engine.Finish(engine.Run(() => SPkgStorage.Inst.ALoadFile("bundles/none.ab")), TimeSpan.FromSeconds(20)));

        Assert.Equal([1, 2, 3], data);
        Assert.Equal(404, error.StatusCode);
        // The failing load ran second, so the last request is its own; the path shows the asset
        // name joined to "/pkg" with one slash.
        Assert.Equal("GET", server.LastRequest.Method);
        Assert.Equal("/pkg/bundles/none.ab", server.LastRequest.Path);
    }
}
