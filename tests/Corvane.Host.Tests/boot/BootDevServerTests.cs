/*
 * Runs the boot controller against a real development server in the same process, from an empty
 * store to the main scene and on to account requests. The test builds version 7 of a small content
 * folder, serves it, and drives frames until the boot has handed over. StartDevServer must come
 * before StartBoot, because it replaces the build settings the fixture had pointed at its own root
 * server.
 */
using Corvane.Bundles;
using Corvane.Common;
using Corvane.Dev;
using SGame;

namespace Corvane.Tests.Boot;

/// <summary>The whole boot against the development server: root check, download of the content, hand-off, account calls.</summary>
public sealed class BootDevServerTests : BootFixture
{
    [Fact]
    public void ANormalStartDownloadsTheContentAndTheSessionServesAccountCalls()
    {
        string source = Path.Combine(Engine.RootPath, "source", "code");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "boot.txt"), "print('boot')");
        string served = Path.Combine(Engine.RootPath, "served");
        // BuildContent gets the parent folder, so "code" is a folder within the content and its
        // file is later loaded as Assets/Abs/code/boot.txt.
        var manifest = BundleWriter.BuildContent(Path.GetDirectoryName(source)!, served, "7");
        var dev = StartDevServer(served);

        var boot = StartBoot();
        DriveToMain();

        Assert.Equal(7, boot.ContentVersion);
        // The last part is the content version, 7, taken from the served manifest.
        Assert.Equal("1.0.0.1.7", boot.pkgVersion);
        Assert.Equal((dev.UpdateUri, dev.WsUri), (boot.updateUri, boot.wsUri));
        // Other events are filtered out; what counts is one download, followed by the hand-off.
        Assert.Equal(["doDownload", "toMain"], Events.Where(e => e is "doDownload" or "toMain"));
        Assert.True(File.Exists(BundleStore.GetStorablePath(manifest.Bundles[0].FileName)));
        Assert.Equal("print('boot')", Await(() => boot.resources!.LoadText("Assets/Abs/code/boot.txt"))!.Text);
        Assert.True(SGameNet.IsLogined());

        var user = Await(() => SGameNet.UserRequest(dev.UserUri, "echo"));
        Assert.Equal((1, "echo"), (user.code, user.text));
        var login = Await(() => SGameNet.LoginRequest(dev.LoginUri, ""));
        Assert.Equal(1, login.code);
        // A second user request shows that the session still works after the login call.
        var again = Await(() => SGameNet.UserRequest(dev.UserUri, "again"));
        Assert.Equal((1, "again"), (again.code, again.text));
    }

    private DevServer? devServer;

    /// <summary>The development server over the folder, as the root base URL of the build.</summary>
    private DevServer StartDevServer(string contentFolder)
    {
        devServer = DevServer.StartAsync(new DevServerOptions { AppSecret = Secret, ContentFolder = contentFolder }).GetAwaiter().GetResult();
        BuildSettings.Current = new BuildSettings { AppSecret = Secret, RootBaseUrl = devServer.BaseUrl, AdjustAppToken = AdjustToken };
        return devServer;
    }

    public override void Dispose()
    {
        // The server is stopped first, as it serves a folder under the engine's root and the base
        // class tears the engine down. It is null when the test failed before starting it.
        devServer?.StopAsync().GetAwaiter().GetResult();
        base.Dispose();
    }
}
