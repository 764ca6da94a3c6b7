/*
 * Turns the command line into one run of the game and its exit code. Parsing, the replay check,
 * the data folder and the rejoin lookup come in that order, and each can end the program before
 * the log file or the host is made. After that, the host's result is the exit code.
 */
using Kesh.Desktop.Cli;
using Kesh.Desktop.Hosting;
using Kesh.Desktop.Logging;
using Kesh.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var outcome = new KeshCommandLine(SceneCatalog.Names).Parse(args, Console.Out, Console.Error);
        if (!outcome.ShouldRun)
        {
            return outcome.ExitCode;
        }

        var options = outcome.Options!;
        if (options.Replay is { } replay && options.CheckReplay)
        {
            // No window, no data folder, no log: the verdict is the whole output.
            return Kesh.Game.ReplayCommand.check(replay, Console.Out, Console.Error);
        }

        // A verdict of 0 falls through to the host; the check's normal output is discarded, but
        // errors still reach the console.
        if (options.Replay is { } watch && Kesh.Game.ReplayCommand.check(watch, TextWriter.Null, Console.Error) is var verdict and not 0)
        {
            // Only a file whose every act the rules allow is shown.
            return verdict;
        }

        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"kesh: {e.Message}");
            return KeshCommandLine.UsageError;
        }

        if (options.Rejoin)
        {
            Kesh.Game.SeatKeeper.folder = dataDir;
            if (Kesh.Game.SeatKeeper.read(out var why) is null)
            {
                Console.Error.WriteLine($"kesh: there is no table to go back to{(why is null ? "" : " (" + why + ")")}");
                return KeshCommandLine.NothingToRejoin;
            }
        }

        // Takes the option as given, not dataDir: only a null or empty value lets Resolve fall
        // back to the environment and the state folder.
        var logPath = LogLocation.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        using var logFile = new FileLoggerProvider(logPath);
        using var loggers = LoggerFactory.Create(b => b.AddProvider(logFile).SetMinimumLevel(LogLevel.Information));
        var log = loggers.CreateLogger("kesh");
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            log.LogCritical(e.ExceptionObject as Exception, "Unhandled exception outside the frame loop");

        // Disposal runs in reverse order of declaration, so the log file outlives the host.
        using var host = new GameHost(options, loggers, logPath, dataDir);
        return host.Run();
    }
}
