using System.Runtime.CompilerServices;
using Corvane.Desktop;

// The engine, the singletons and the settings are process-wide, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Corvane.Tests;

internal static class TestDevices
{
    /// <summary>Mesa keeps no shader cache in the home folder during tests.</summary>
    public const string ShaderCacheOff = "MESA_SHADER_CACHE_DISABLE";

    /// <summary>Tests never open a real window or sound device: SDL draws offscreen, OpenAL plays to its null driver.</summary>
    [ModuleInitializer]
    internal static void UseOffscreenDevices()
    {
        NativeEnvironment.Set(NativeEnvironment.VideoDriver, "offscreen");
        NativeEnvironment.Set(NativeEnvironment.OpenAlDrivers, "null");
        NativeEnvironment.Set(ShaderCacheOff, "true");
    }
}
