/*
 * Runs a DevServer as a console process that lives until it is told to stop. Main turns the
 * arguments into options, obtains the application secret through ReadSecret, starts the server,
 * prints its addresses and then waits on a task that Ctrl+C or SIGTERM completes. Failures go
 * through Fail, whose code becomes the exit code: 2 for bad arguments or no secret, 1 for a build
 * file or a start that fails. Help and a normal stop give 0.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Corvane.Logging;

namespace Corvane.Dev;

/// <summary>Runs the server on its own until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    private const string Usage = """
        usage: Corvane.DevServer [--content <bundles folder>] [--port N] [--build-file <build.json>]

        Serves the root check, the account requests, the bundles of the folder (manifest.dat and the bundle files
        that Corvane.Bundler writes) and the game link on 127.0.0.1. The application secret is read from the build
        file ("appSecret"; default src/Corvane.Desktop/build.json under the current folder) or from the environment
        variable CORVANE_APP_SECRET, never from the command line. Port 0 (the default) takes a free port.
        """;

    private const string SecretVariable = "CORVANE_APP_SECRET";
    private const string DefaultBuildFile = "src/Corvane.Desktop/build.json";

    public static async Task<int> Main(string[] args)
    {
        string? content = null, buildFile = null;
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A flag given last, with no value after it, fails its guard and falls to the
                // default case, which ends the run with code 2.
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                // TryParse writes port even when the range test then fails: 70000 is stored, but
                // the default case returns before it is used.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535:
                    i++;
                    break;
                case "--build-file" when i + 1 < args.Length:
                    buildFile = args[++i];
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return Fail($"unexpected or incomplete argument \"{args[i]}\"", 2);
            }
        }

        string? secret;
        try
        {
            secret = ReadSecret(buildFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Fail($"the build file cannot be read: {e.Message}", 1);
        }
        if (secret is null)
            return Fail($"no application secret: pass --build-file or set {SecretVariable}", 2);

        LogManager.Level = LogLevel.Debug;
        DevServer server;
        try
        {
            server = await DevServer.StartAsync(new DevServerOptions { AppSecret = secret, ContentFolder = content, Port = port });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e.Message, 1);
        }

        await using (server)
        {
            Console.WriteLine($"root base URL {server.BaseUrl}  (root check {server.RootCheckUri})");
            Console.WriteLine($"bundles {server.UpdateUri}  game link {server.WsUri}");
            var stop = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Without this the runtime would end the process at once, and the server's
                // asynchronous disposal would not run. TrySetResult tolerates a repeated signal.
                e.Cancel = true;
                stop.TrySetResult();
            };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.TrySetResult();
            });
            await stop.Task;
        }
        return 0;
    }

    /// <summary>The secret of the given build file, else of the variable, else of the default build file when there is one.</summary>
    private static string? ReadSecret(string? buildFile)
    {
        // A named build file wins outright, and if it is missing the read throws, giving code 1. A
        // missing default file only yields null, giving code 2.
        if (buildFile is null)
        {
            // A variable that is set but empty counts as unset.
            if (Environment.GetEnvironmentVariable(SecretVariable) is { Length: > 0 } fromEnvironment) return fromEnvironment;
            if (!File.Exists(DefaultBuildFile)) return null;
            buildFile = DefaultBuildFile;
        }
        using var document = JsonDocument.Parse(File.ReadAllText(buildFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The kind tests come first because TryGetProperty throws on a root that is not an object,
        // and GetString on a number.
        return document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty("appSecret", out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
    }

    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine("Corvane.DevServer: " + message);
        // Only code 2, which the user can mend on the command line or in the environment, repeats
        // the usage text.
        if (code == 2) Console.Error.WriteLine(Usage);
        return code;
    }
}
