using System.Runtime.InteropServices;

namespace Kolvane.Server;

/// <summary>
/// Runs the server on its own: <c>--urls http://127.0.0.1:7707 --db PATH</c>, or with
/// <c>--postgres "Host=…;Database=…"</c> (or KOLVANE_POSTGRES) for a shared PostgreSQL database.
/// </summary>
internal static class Program
{
    private const string Usage =
        "usage: Kolvane.Server [--urls http://127.0.0.1:7707] [--db kolvane-server.db | --postgres CONNECTION-STRING]";

    public static async Task<int> Main(string[] args)
    {
        var url = "http://127.0.0.1:7707";
        string? dbPath = null;
        string? postgres = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls" when i + 1 < args.Length:
                    url = args[++i];
                    break;
                case "--db" when i + 1 < args.Length:
                    dbPath = args[++i];
                    break;
                case "--postgres" when i + 1 < args.Length:
                    postgres = args[++i];
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (dbPath is not null && postgres is not null)
        {
            Console.Error.WriteLine("--db and --postgres name two different databases; give one");
            return 2;
        }
        // The command line wins over the environment; with neither, a SQLite file here.
        if (dbPath is null && postgres is null && Environment.GetEnvironmentVariable("KOLVANE_POSTGRES") is { Length: > 0 } fromEnv)
            postgres = fromEnv;
        ServerStorage storage;
        try
        {
            storage = postgres is not null ? ServerStorage.Postgres(postgres) : ServerStorage.Sqlite(dbPath ?? "kolvane-server.db");
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.TrySetResult();
        });

        KolvaneServer server;
        try
        {
            server = await KolvaneServer.StartAsync(url, storage, new ServerOptions
            {
                Log = line => Console.WriteLine(line),
                LogRequests = true,
            });
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException
                                       or System.Data.Common.DbException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot start: {ex.Message}");
            return 1;
        }

        await stop.Task;
        Console.WriteLine("stopping");
        await server.StopAsync();
        return 0;
    }
}
