/*
 * Turns the command line and the KOLVANE_* environment variables into storage, room and server
 * options, starts one KolvaneServer with them and waits for Ctrl+C or SIGTERM to stop it. Main
 * works strictly in order: arguments first, then the environment for what they left open, then the
 * cluster settings, the stop handlers and the start. Settings that Main itself refuses end with
 * exit code 2 before a server is started, a start that fails with a handled error gives 1, and
 * help or a normal stop gives 0.
 */
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Kolvane.Server.Rooms;

namespace Kolvane.Server;

/// <summary>
/// Runs the server on its own: <c>--urls http://127.0.0.1:7707 --db PATH</c>, or with
/// <c>--postgres "Host=…;Database=…"</c> (or KOLVANE_POSTGRES) for a shared PostgreSQL database, and
/// <c>--redis HOST:PORT</c> (or KOLVANE_REDIS) to join the cluster of nodes whose membership is there.
/// </summary>
internal static class Program
{
    private const string Usage =
        "usage: Kolvane.Server [--urls http://127.0.0.1:7707] [--db kolvane-server.db | --postgres CONNECTION-STRING]\n" +
        "                      [--redis HOST:PORT [--cluster-id ID] [--advertise IP] [--silo-port N] [--gateway-port N]]\n" +
        "                      [--room-message-rate N] [--trusted-proxy IP]... [--max-connections N] [--max-connections-per-client N]";

    public static async Task<int> Main(string[] args)
    {
        var url = "http://127.0.0.1:7707";
        string? dbPath = null;
        string? postgres = null;
        string? redis = null;
        string? advertise = null;
        string? clusterId = null;
        var proxies = new List<IPAddress>();
        int siloPort = 0, gatewayPort = 0, messageRate = 0;
        int? maxConnections = null;
        // Read from a fresh ServerOptions, because this value is always passed on below: without
        // the option the server must still get its own default.
        var perClient = new ServerOptions().MaxConnectionsPerClient;
        for (var i = 0; i < args.Length; i++)
        {
            // Each case also steps over its value, and the loop's own step then moves to the next
            // option. A failed guard falls to the default case, so "--silo-port 70000" is reported
            // as an unknown or incomplete '--silo-port'. A repeated option keeps its last value,
            // except --trusted-proxy, which adds to the list.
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
                case "--redis" when i + 1 < args.Length:
                    redis = args[++i];
                    break;
                case "--trusted-proxy" when i + 1 < args.Length && IPAddress.TryParse(args[i + 1], out var proxy):
                    proxies.Add(proxy);
                    i++;
                    break;
                case "--cluster-id" when i + 1 < args.Length:
                    clusterId = args[++i];
                    break;
                // Shares Port's check, so the rate is 1 to 65535 and 0 can stand for "not given"
                // further down.
                case "--room-message-rate" when i + 1 < args.Length && Port(args[i + 1]) is { } mr:
                    messageRate = mr;
                    i++;
                    break;
                case "--advertise" when i + 1 < args.Length:
                    advertise = args[++i];
                    break;
                case "--silo-port" when i + 1 < args.Length && Port(args[i + 1]) is { } sp:
                    siloPort = sp;
                    i++;
                    break;
                case "--gateway-port" when i + 1 < args.Length && Port(args[i + 1]) is { } gp:
                    gatewayPort = gp;
                    i++;
                    break;
                case "--max-connections" when i + 1 < args.Length && Count(args[i + 1]) is { } n:
                    maxConnections = n;
                    i++;
                    break;
                case "--max-connections-per-client" when i + 1 < args.Length && Count(args[i + 1]) is { } n:
                    perClient = n;
                    i++;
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

        // Checked before the environment is read, so a KOLVANE_POSTGRES set on the machine does
        // not clash with an explicit --db.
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
            // Text the storage refuses ends here with 2; Open is called on it later, in
            // StartAsync, where a failure gives 1.
            storage = postgres is not null ? ServerStorage.Postgres(postgres) : ServerStorage.Sqlite(dbPath ?? "kolvane-server.db");
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        // Here and below an empty variable counts as unset.
        redis ??= Environment.GetEnvironmentVariable("KOLVANE_REDIS") is { Length: > 0 } r ? r : null;
        advertise ??= Environment.GetEnvironmentVariable("KOLVANE_ADVERTISE") is { Length: > 0 } a ? a : null;
        // The variable is used only when no --trusted-proxy was given; the two lists are not
        // merged. Blank entries are skipped, but one that does not parse stops the start instead
        // of being left out.
        if (proxies.Count == 0 && Environment.GetEnvironmentVariable("KOLVANE_TRUSTED_PROXIES") is { Length: > 0 } listed)
        {
            foreach (var item in listed.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!IPAddress.TryParse(item, out var p))
                {
                    Console.Error.WriteLine($"KOLVANE_TRUSTED_PROXIES: '{item}' is not an IP address");
                    return 2;
                }
                proxies.Add(p);
            }
        }
        clusterId ??= Environment.GetEnvironmentVariable("KOLVANE_CLUSTER_ID") is { Length: > 0 } c ? c : null;
        // Stays null without Redis. StartAsync then does not wait for the rooms, and the cluster's
        // rate limit middleware is not added.
        Action<Orleans.Hosting.ISiloBuilder>? clustering = null;
        if (redis is not null)
        {
            IPAddress? address;
            if (advertise is not null)
            {
                if (!IPAddress.TryParse(advertise, out address))
                {
                    Console.Error.WriteLine($"--advertise '{advertise}' is not an IP address");
                    return 2;
                }
            }
            else if ((address = AdvertisedFor(url)) is null)
            {
                Console.Error.WriteLine("cannot tell which address the other nodes reach this one at; give --advertise IP");
                return 2;
            }
            try
            {
                // Configure checks the ports at once, so equal nonzero ones are refused here. The
                // action it returns runs later, and only then is a free port chosen for a silo
                // port of 0.
                clustering = new RoomCluster { Redis = redis, Advertise = address, SiloPort = siloPort, GatewayPort = gatewayPort }.Configure();
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
        }
        else if (advertise is not null || siloPort != 0 || gatewayPort != 0 || clusterId is not null)
        {
            // Values from KOLVANE_ADVERTISE and KOLVANE_CLUSTER_ID count too, so either of them
            // set without Redis also ends here.
            Console.Error.WriteLine("--cluster-id, --advertise, --silo-port and --gateway-port belong to a cluster: give --redis too");
            return 2;
        }
        var defaults = new RoomOptions();
        // The bucket holds two seconds' worth of messages: --room-message-rate 30 gives a capacity
        // of 60, refilled at 30 a second.
        var rooms = new RoomOptions
        {
            Clustering = clustering,
            ClusterId = clusterId ?? defaults.ClusterId,
            MessageRate = messageRate > 0 ? new RateLimit(Capacity: 2 * messageRate, PerSecond: messageRate) : defaults.MessageRate,
        };

        // Made before the start, so a signal that comes during it is remembered and the server
        // stops right after. Continuations run asynchronously to keep the shutdown off the signal
        // handler's thread.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process, so Main can go on to StopAsync.
            // TrySetResult lets a second signal pass without an exception.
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
                Rooms = rooms,
                TrustedProxies = proxies,
                MaxConnections = maxConnections,
                MaxConnectionsPerClient = perClient,
            });
            // Read back from the running server, as maxConnections may be null here.
            var caps = server.ConnectionCaps;
            Console.WriteLine($"connections: at most {caps.Connections}, {caps.UpgradedConnections} upgraded, {caps.PerClient} per client network");
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException
                                       or System.Data.Common.DbException or UnauthorizedAccessException)
        {
            // This filter is tried first, so these types are reported this way with Redis as well.
            // Without Redis, other types leave Main unhandled.
            Console.Error.WriteLine($"cannot start: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (redis is not null && ex is not OutOfMemoryException)
        {
            // Redis unreachable, a port taken between choosing it and binding it, a cluster that refused the node.
            Console.Error.WriteLine($"cannot join the cluster at {redis}: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }

        await stop.Task;
        Console.WriteLine("stopping");
        await server.StopAsync();
        return 0;
    }

    /// <summary>
    /// Takes bare digits only: "7707" gives 7707, while "+80", " 80", "0" and "65536" give null.
    /// </summary>
    private static int? Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535 ? p : null;

    /// <summary>
    /// The address a node advertises when none is given: the host of its first URL when that is an
    /// address of its own (127.0.0.1 for nodes on one machine), else the machine's first address on
    /// an interface that is up.
    /// </summary>
    private static IPAddress? AdvertisedFor(string urls)
    {
        var first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (first is not null && Uri.TryCreate(first.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"), UriKind.Absolute, out var u))
        {
            // Also catches "localhost", which IPAddress.TryParse would refuse.
            if (u.IsLoopback) return IPAddress.Loopback;
            // Uri keeps the brackets around an IPv6 host, hence the trim. A DNS name does not
            // parse and falls through to the interfaces.
            if (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && !ip.Equals(IPAddress.Any) && !ip.Equals(IPAddress.IPv6Any)) return ip;
        }
        // Only IPv4 is considered, in the order the system lists it. With no match the result is
        // null, and Main asks for --advertise.
        return NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
    }
    /// <summary>
    /// Like Port but with no upper bound except int's: "0" and "3000000000" (overflow) both give
    /// null, so a cap cannot be set to zero.
    /// </summary>
    private static int? Count(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : null;
}
