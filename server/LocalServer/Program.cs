/*
 * Runs the command line in one of two modes: with --export-params it writes the packaged tables
 * and exits, otherwise it parses the options, starts the host and blocks until a signal asks it to
 * stop. Signal handlers only set an event; the main thread waits on it and then disposes the host
 * itself. The exit code is 0 after a normal run, 1 when the host can't start and 2 when the
 * arguments can't be used.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.LocalServer;

public static class Program
{
    private const string Usage =
        "usage: LocalServer [--port N] [--db FILE|:memory:] [--settings FILE] [--tables DIR] [--test-control] [--city-capacity N]\n" +
        "       LocalServer --export-params DIR [--tables DIR]   (writes the client's packaged fall-back tables)";

    public static int Main(string[] args)
    {
        // Looked for anywhere in the arguments and before Parse, which would refuse it as an
        // unknown option. In this mode only --tables is read besides it.
        int export = Array.IndexOf(args, "--export-params");
        if (export >= 0)
        {
            if (export + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            int tablesAt = Array.IndexOf(args, "--tables");
            string tables = tablesAt >= 0 && tablesAt + 1 < args.Length ? args[tablesAt + 1] : GameData.GameDataCatalogue.DefaultFolder;
            var written = GameData.PackagedTablesExport.Write(tables, args[export + 1], Console.Error.WriteLine);
            Console.WriteLine($"LocalServer: wrote {written.Count} packaged tables to {args[export + 1]}");
            return 0;
        }

        LocalServerOptions options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("LocalServer: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Reached when Parse asks for the default database path, which it does only if no --db
            // value was given.
            Console.Error.WriteLine($"LocalServer: no database named and no folder for the default one ({e.Message}); give --db FILE");
            return 2;
        }

        // SIGTERM (a supervisor, a container, kill) and SIGINT (Ctrl+C) both stop the server the same clean way:
        // no new connections, requests in flight finish (a few seconds at most), then the database closes.
        using var stop = new ManualResetEventSlim();
        void Stop(PosixSignalContext signal)
        {
            // Suppresses the signal's default action, which would end the process before the main
            // thread could dispose the host.
            signal.Cancel = true;
            stop.Set();
        }
        // Registered before the host starts, so a signal during startup is kept: the event is
        // already set and the wait below returns at once. The registrations last until Main
        // returns.
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);

        LocalServerHost host;
        try
        {
            host = LocalServerHost.Start(options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException
                                      or Microsoft.Data.Sqlite.SqliteException)
        {
            // A port in use, an unreadable settings file or database: say which, without a stack trace.
            Console.Error.WriteLine($"LocalServer: cannot start: {e.Message}");
            return 1;
        }
        Console.WriteLine($"LocalServer: serving {host.BaseUrl} (database {options.DatabasePath}); Ctrl+C or SIGTERM stops");
        stop.Wait();
        // Disposed by hand rather than with using, so that "stopped" is printed only once the
        // shutdown is done.
        host.Dispose();
        Console.WriteLine("LocalServer: stopped");
        return 0;
    }

    /// <summary>
    /// Reads the options from left to right; a repeated option replaces its earlier value. Bad
    /// input is reported as a FormatException, which Main prints together with the usage text.
    /// </summary>
    private static LocalServerOptions Parse(string[] args)
    {
        // An empty path stands for "no database named" and is what the last line tests, so an
        // empty --db value gets the default path too.
        var options = new LocalServerOptions { Port = 7777, DatabasePath = "" };
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the loop goes on after the value: with "--port 8080"
            // at 0 and 1, it returns args[1] and the next option is read at 2. At the end of the
            // arguments the index stays put, and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    var text = Value();
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" are refused,
                    // as is 70000 for its size; 0 passes.
                    options = options with
                    {
                        Port = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
                            ? port
                            : throw new FormatException($"bad port: {text}"),
                    };
                    break;
                case "--db":
                    options = options with { DatabasePath = Value() };
                    break;
                case "--settings":
                    options = options with { SettingsPath = Value() };
                    break;
                case "--tables":
                    options = options with { TablesFolder = Value() };
                    break;
                case "--test-control":
                    options = options with { EnableTestControl = true };
                    break;
                case "--city-capacity":
                    var capacity = Value();
                    // The nested with copies the limits, so the others keep their values. The
                    // capacity must be at least 1.
                    options = options with
                    {
                        Limits = options.Limits with
                        {
                            CityCapacity = int.TryParse(capacity, NumberStyles.None, CultureInfo.InvariantCulture, out var players) && players >= 1
                                ? players
                                : throw new FormatException($"bad city capacity: {capacity}"),
                        },
                    };
                    break;
                default:
                    throw new FormatException($"unknown option {args[i]}");
            }
        }
        // The default place is only looked for when no database is named: a given --db never needs a home folder.
        return options.DatabasePath.Length > 0 ? options : options with { DatabasePath = LocalServerOptions.DefaultDatabasePath() };
    }
}
