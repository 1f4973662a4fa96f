/*
 * Turns a content folder into bundle files and a manifest by calling BundleWriter, then lists the
 * result. Arguments are checked in full before the build starts. It exits with 0 on success or
 * help, 1 when the build fails and 2 for wrong arguments.
 */
using Corvane.Bundles;

const string Usage = """
    usage: Corvane.Bundler <content folder> <output folder> [--version N]

    Builds one bundle per top-level folder of the content folder and writes the bundle files and manifest.dat
    into the output folder. The bundle of folder "code" is named "code" (folder names in lower case), its file is
    "code_<md5>.bundle", and the file code/boot.txt is the asset "Assets/Abs/code/boot.txt". Files directly in the
    content folder and names beginning with "." are left out. The manifest version N defaults to 1.
    """;

// The version stays text; it is checked after the loop and passed on as typed.
string? content = null, output = null, version = "1";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // With no value after it, the option falls through to the default case and is reported.
        case "--version" when i + 1 < args.Length:
            version = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        // Position decides: the first plain argument is the content folder, the second the output
        // folder, and a third is refused.
        case var value when !value.StartsWith("--") && content is null:
            content = value;
            break;
        case var value when !value.StartsWith("--") && output is null:
            output = value;
            break;
        default:
            return Fail($"unexpected argument \"{args[i]}\"", 2);
    }
}
if (content is null || output is null)
    return Fail("a content folder and an output folder are needed", 2);
if (!BundleManifest.IsVersionText(version))
    return Fail($"the version \"{version}\" is not a decimal integer", 2);

try
{
    // Nothing is printed to standard output until the whole build has succeeded.
    var manifest = BundleWriter.BuildContent(content, output, version);
    foreach (var bundle in manifest.Bundles)
        Console.WriteLine($"{bundle.Name}\t{bundle.FileName}\t{bundle.FileSize}\t{bundle.Md5}");
    Console.WriteLine($"{BundleManifest.FileName}: version {manifest.Version}, {manifest.Bundles.Count} bundles in {Path.GetFullPath(output)}");
    return 0;
}
catch (Exception error) when (error is ArgumentException or IOException or UnauthorizedAccessException)
{
    // Other exception types are not caught and end the program with their stack trace.
    return Fail(error.Message, 1);
}

static int Fail(string message, int code)
{
    Console.Error.WriteLine("Corvane.Bundler: " + message);
    // The usage text follows only argument errors; after a failed build it would bury the message.
    if (code == 2)
        Console.Error.WriteLine(Usage);
    return code;
}
