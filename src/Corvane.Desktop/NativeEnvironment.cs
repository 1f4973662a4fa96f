using System.Runtime.InteropServices;

namespace Corvane.Desktop;

/// <summary>
/// Chooses the native video and audio drivers before SDL and OpenAL start: SDL's offscreen driver when there is
/// no display server, and OpenAL's null driver when there is no sound device. Variables already set win.
/// </summary>
public static class NativeEnvironment
{
    public const string VideoDriver = "SDL_VIDEODRIVER";
    public const string OpenAlDrivers = "ALSOFT_DRIVERS";

    /// <summary>True when SDL draws offscreen (no window appears; vertical sync does not pace frames).</summary>
    public static bool IsOffscreen => Environment.GetEnvironmentVariable(VideoDriver) == "offscreen";

    /// <summary>Sets the drivers this machine needs and returns what it set, as "NAME=value".</summary>
    public static IReadOnlyList<string> PrepareDevices()
    {
        var set = new List<string>();
        if (!HasDisplay() && Unset(VideoDriver)) set.Add(Set(VideoDriver, "offscreen"));
        if (!HasSoundDevice() && Unset(OpenAlDrivers)) set.Add(Set(OpenAlDrivers, "null"));
        return set;
    }

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>An ALSA playback device, or a PulseAudio or PipeWire server to play through.</summary>
    public static bool HasSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Sets a variable for this process and for the native libraries it loads.</summary>
    public static string Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        // The runtime keeps its own copy of the environment; native getenv reads the C library's.
        if (!OperatingSystem.IsWindows()) _ = SetEnv(name, value, 1);
        return $"{name}={value}";
    }

    private static bool Unset(string name) => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
