/*
 * Reads the command line, then writes the pictures and the sounds and prints the path of each main
 * file. It exits with 0 on success or help, 1 when writing fails and 2 for wrong arguments.
 */
using Corvane.ArtGen;

const string Usage = """
    usage: Corvane.ArtGen <output folder> [--palette base|new]

    Draws the sample game's pictures and synthesises its sounds into the output folder, in the content layout:
    art/Textures/ground.png (the background tile) and art/Textures/critters.png (the critter sheet), each with its
    .sheet.json, and sound/Audios/pop.wav, gold.wav, click.wav and music.wav. The palette "base" is the content
    the app carries, "new" (the default) the one the development server serves. The output is deterministic.
    """;

string? output = null, palette = "new";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing or unknown palette name fails this guard and ends in the default case as an
        // unexpected argument.
        case "--palette" when i + 1 < args.Length && args[i + 1] is "base" or "new":
            palette = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        case var value when !value.StartsWith("--") && output is null:
            output = value;
            break;
        default:
            Console.Error.WriteLine($"Corvane.ArtGen: unexpected argument \"{args[i]}\"");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (output is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

try
{
    var colours = palette == "base" ? Palette.Base : Palette.New;
    // Both sequences are lazy, so a path is printed once its file is written. After a failure the
    // earlier files stay on disk.
    foreach (var file in Art.Write(output, colours).Concat(Sounds.Write(output)))
        Console.WriteLine(file);
    return 0;
}
catch (Exception error) when (error is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("Corvane.ArtGen: " + error.Message);
    return 1;
}
