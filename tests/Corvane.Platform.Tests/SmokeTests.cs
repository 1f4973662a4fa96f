/*
 * Checks that the platform assembly loads under its expected name.
 */
namespace Corvane.Tests;

public class SmokeTests
{
    [Fact]
    public void PlatformAssemblyLoads() => Assert.Equal("Corvane.Platform", typeof(Corvane.PlatformMarker).Assembly.GetName().Name);
}
