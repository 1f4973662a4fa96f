using System.Runtime.CompilerServices;
using Corvane.Desktop;

// The engine, the singletons and the settings are process-wide, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Corvane.Tests;

internal static class TestDevices
{
    /// <summary>Tests never open a real window or sound device: SDL draws offscreen, OpenAL plays to its null driver.</summary>
    [ModuleInitializer]
    internal static void UseOffscreenDevices()
    {
        NativeEnvironment.Set(NativeEnvironment.VideoDriver, "offscreen");
        NativeEnvironment.Set(NativeEnvironment.OpenAlDrivers, "null");
    }
}
