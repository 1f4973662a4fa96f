/*
 * Parses the command line, loads the build file from the application's base directory and runs the
 * app, turning handled failures into stderr messages and exit codes.
 */
using Corvane.Common;

namespace Corvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        AppArguments parsed;
        try
        {
            parsed = AppArguments.Parse(args);
        }
        catch (UsageException error)
        {
            Console.Error.WriteLine($"error: {error.Message}");
            Console.Error.WriteLine(AppArguments.Usage);
            return DesktopApp.ExitUsage;
        }
        // Checked before the build file is read, so help works without one.
        if (parsed.Help)
        {
            Console.WriteLine(AppArguments.Usage);
            return DesktopApp.ExitOk;
        }

        BuildFile build;
        try
        {
            build = BuildFile.Load(Path.Combine(AppContext.BaseDirectory, BuildFile.FileName));
        }
        catch (BuildFileException error)
        {
            Console.Error.WriteLine($"error: {error.Message}");
            return DesktopApp.ExitUsage;
        }
        // Must be set before the run: the SBootCtl constructor reads its app secret and first root
        // server address from here.
        BuildSettings.Current = build.Settings;

        try
        {
            return DesktopApp.Run(parsed, build);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // An OutOfMemoryException is not caught here and leaves Main unhandled.
            Console.Error.WriteLine($"error: {error.GetType().Name}: {error.Message}");
            return DesktopApp.ExitFailed;
        }
    }
}
