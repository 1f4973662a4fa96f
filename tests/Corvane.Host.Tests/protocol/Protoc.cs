/*
 * Runs the protoc executable as a child process, so that tests can compare the C# runtime's bytes
 * with those of a separate implementation. Both public operations go through RunAsync, which feeds
 * standard input, collects standard output and turns a non-zero exit code into an exception with
 * protoc's own error text. The paths come from metadata attributes of the test assembly.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Corvane.Tests.Protocol;

/// <summary>
/// The protoc that the restored Grpc.Tools package ships: an encoder and decoder independent of the C# runtime.
/// The build records the package and schema folders in the test assembly.
/// </summary>
internal static class Protoc
{
    /// <summary>
    /// Looked up on first use. Lazy also keeps an exception thrown by Find, so after one failed
    /// lookup each later use fails the same way.
    /// </summary>
    static readonly Lazy<string> Executable = new(Find);

    public static string SchemaDir => Metadata("ProtoDir");

    static string Metadata(string key) =>
        typeof(Protoc).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().SingleOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"the test assembly carries no {key}");

    static string Find()
    {
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        // macOS has one universal folder; elsewhere the system's architecture decides, so Linux on
        // Arm64 gives linux_arm64 and anything unlisted falls back to x64.
        var cpu = os == "macosx" ? "universal" : RuntimeInformation.OSArchitecture switch
        {
            Architecture.Arm64 => "arm64",
            Architecture.X86 => "x86",
            _ => "x64",
        };
        var path = Path.Combine(Metadata("GrpcToolsDir"), $"{os}_{cpu}", os == "windows" ? "protoc.exe" : "protoc");
        return File.Exists(path) ? path : throw new FileNotFoundException("protoc of Grpc.Tools not found; restore the solution first", path);
    }

    /// <summary>Runs protoc with <paramref name="input"/> as standard input; returns standard output.</summary>
    static async Task<byte[]> RunAsync(byte[] input, params string[] args)
    {
        var start = new ProcessStartInfo(Executable.Value)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        using var cap = new CancellationTokenSource(TimeSpan.FromSeconds(60)); // a safety cap, not a wait
        var output = new MemoryStream();
        // Both outputs are read before any input is written; otherwise protoc could block on a
        // full pipe while this side is still writing.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output, cap.Token);
        var errors = process.StandardError.ReadToEndAsync(cap.Token);
        await process.StandardInput.BaseStream.WriteAsync(input, cap.Token);
        // Closing the stream marks the end of the input, which protoc waits for.
        process.StandardInput.Close();
        // An exit alone does not mean the output has been read to its end, so all three are
        // awaited.
        await Task.WhenAll(reading, errors, process.WaitForExitAsync(cap.Token));
        return process.ExitCode == 0 ? output.ToArray()
            : throw new InvalidOperationException($"protoc {string.Join(" ", args)} failed: {await errors}");
    }

    public static async Task<string> DecodeRawAsync(byte[] wire) =>
        System.Text.Encoding.UTF8.GetString(await RunAsync(wire, "--decode_raw")).TrimEnd();

    public static Task<byte[]> EncodeAsync(string messageName, string text) =>
        RunAsync(System.Text.Encoding.UTF8.GetBytes(text),
            "--proto_path=" + SchemaDir, "quellmark.proto", "--encode=quellmark.pbs." + messageName);
}
