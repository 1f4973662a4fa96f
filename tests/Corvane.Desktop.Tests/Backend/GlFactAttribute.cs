using System.Runtime.InteropServices;

namespace Corvane.Tests.Backend;

/// <summary>A test that needs an OpenGL context; skipped only when the machine has no GL library at all.</summary>
public sealed class GlFactAttribute : FactAttribute
{
    public GlFactAttribute()
    {
        if (!Available) Skip = "No OpenGL here: neither libEGL.so.1 nor libGL.so.1 loads (install libegl1, libgl1 and libgl1-mesa-dri).";
    }

    private static bool Available { get; } = Loads("libEGL.so.1") || Loads("libGL.so.1");

    private static bool Loads(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }
}
