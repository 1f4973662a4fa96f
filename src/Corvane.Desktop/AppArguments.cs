/*
 * Turns the command line into one checked record, or throws a UsageException whose message names
 * the problem. Parse walks the arguments once, with Value taking the argument after an option that
 * needs one, and tests combinations only after the walk, so the order of the options does not
 * matter. An option given twice keeps its last value.
 */
using System.Globalization;

namespace Corvane.Desktop;

/// <summary>A command line the app cannot run with; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The app's command line.</summary>
public sealed record AppArguments(bool Headless, int? Frames, string? ScreenshotPath, string? DataDir, bool Help, bool Fast = false, bool FrameTimes = false)
{
    /// <summary>
    /// Parse does not read this text, so a new or changed option has to be edited in both places.
    /// </summary>
    public const string Usage = """
        usage: Corvane.Desktop [--headless [--fast]] [--frames N] [--screenshot FILE [--screenshot-every K]]
                               [--game-frames N] [--data-dir DIR] [--clicks FILE] [--frame-times]
          --headless            run the frames with no window and no sound device
          --fast                with --headless: no waiting between frames; the clock moves one target frame time a frame
          --frames N            quit after N frames
          --game-frames N       quit after N frames of the game scene "main" (the boot's frames not counted)
          --screenshot FILE     write the last frame (of --frames or --game-frames) as a PNG file (not --headless)
          --screenshot-every K  also write every K-th frame, as FILE with "-<frame>" before its extension
          --data-dir DIR        keep the persistent data in DIR instead of the user's data folder
          --clicks FILE         play the clicks of FILE: lines "FRAME X Y", frames of the game scene, pixels from the top-left
          --frame-times         print one line per frame: when it ended (since the process started) and how long it took
        """;

    /// <summary>With <see cref="ScreenshotPath"/>: every K-th frame is written too.</summary>
    public int? ScreenshotEvery { get; init; }

    /// <summary>Quit after this many frames of the game's scene.</summary>
    public int? GameFrames { get; init; }

    /// <summary>A file of scripted clicks that stands in for the mouse.</summary>
    public string? ClicksPath { get; init; }

    /// <exception cref="UsageException">An unknown option, a missing or malformed value, or options that do not go together.</exception>
    public static AppArguments Parse(IReadOnlyList<string> args)
    {
        bool headless = false, help = false, fast = false, frameTimes = false;
        // Null means the option was not given, which the combination checks below and the returned
        // record both rely on.
        int? frames = null, every = null, gameFrames = null;
        string? screenshot = null, dataDir = null, clicks = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless": headless = true; break;
                // Only sets the flag: the walk goes on, so a bad option elsewhere on the line
                // still throws even when help was asked for.
                case "--help" or "-h": help = true; break;
                case "--fast": fast = true; break;
                case "--frame-times": frameTimes = true; break;
                case "--frames":
                    string n = Value(args, ref i, arg);
                    // NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" fail,
                    // as does a number too large for an int. "0" parses but is refused by the
                    // second test.
                    frames = int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count > 0
                        ? count : throw new UsageException("--frames needs a whole number of frames above 0");
                    break;
                case "--screenshot": screenshot = Value(args, ref i, arg); break;
                case "--screenshot-every":
                    string k = Value(args, ref i, arg);
                    // Same rule as for --frames; a step of 0 would name no interval between
                    // pictures.
                    every = int.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out int step) && step > 0
                        ? step : throw new UsageException("--screenshot-every needs a whole number of frames above 0");
                    break;
                case "--clicks": clicks = Value(args, ref i, arg); break;
                case "--game-frames":
                    string g = Value(args, ref i, arg);
                    // Kept apart from --frames, so both limits may be given together.
                    gameFrames = int.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out int game) && game > 0
                        ? game : throw new UsageException("--game-frames needs a whole number of frames above 0");
                    break;
                // Only the presence of a value is checked here; whether the path exists or can be
                // used is not.
                case "--data-dir": dataDir = Value(args, ref i, arg); break;
                // Options match exactly, including case, and there are no positional arguments, so
                // a stray file name ends here too.
                default: throw new UsageException($"unknown option \"{arg}\"");
            }
        }
        if (screenshot is not null && headless) throw new UsageException("--screenshot needs the window renderer; it cannot be used with --headless");
        // The picture is of the last frame, so a run without a frame limit would have no frame to
        // write; either limit will do.
        if (screenshot is not null && frames is null && gameFrames is null) throw new UsageException("--screenshot needs --frames N or --game-frames N");
        // The numbered pictures take their names from FILE, so the interval means nothing without
        // it.
        if (every is not null && screenshot is null) throw new UsageException("--screenshot-every needs --screenshot FILE");
        if (fast && !headless) throw new UsageException("--fast needs --headless: a window shows frames in real time");
        return new AppArguments(headless, frames, screenshot, dataDir, help, fast, frameTimes) { ScreenshotEvery = every, ClicksPath = clicks, GameFrames = gameFrames };
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        // The bounds test comes first, so an option at the end of the line gives this message
        // rather than an index error. An empty argument counts as missing.
        if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new UsageException($"{option} needs a value");
        // Moves the caller's index onto the value, and the loop's own i++ then steps past it: with
        // "--frames 5 --fast", i goes from 0 to 1 here and to 2 for "--fast".
        return args[++i];
    }
}
