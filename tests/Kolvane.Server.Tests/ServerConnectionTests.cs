/*
 * Checks which game services ServerConnection picks for a run: in memory, a named server, the one
 * in the settings, or one it hosts on this machine and may share with another copy. Tests that
 * need a game build it with NewGame, create services from the connection and, where an account
 * matters, sign in through SignIn, which steps frames until the answer arrives. They shut the game
 * down in a finally block, so a failed assertion does not leave it running for the next test.
 */
using System.Net;
using System.Net.Sockets;
using Kolvane.Desktop;
using Kolvane.Game;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Services;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>Which server a run of the desktop game talks to, and the server it hosts itself.</summary>
// The game keeps static state (the running game, its singletons): one test of it at a time.
[Collection(GameCollection.Name)]
public class ServerConnectionTests
{
    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener closes on return, which frees that
    /// port for the server under test.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static App NewGame(CommandLine options, string? dataDir, IPreferenceStore? prefs = null)
    {
        // The reset has to come before the App is built. A second call within a test also resets
        // what the first game uses, so make it only when the first needs no more frames.
        GameStatics.Reset();
        return new App(new AppServices { Options = options, DataDir = dataDir, Prefs = prefs });
    }

    /// <summary>Signs the device in (a new account) and runs frames until the answer is in.</summary>
    private static bool SignIn(App app, IGameServices services)
    {
        // Null means no answer yet, which keeps a refusal (false) apart from still waiting. A
        // timeout after 20 seconds also returns false, so a caller expecting a refusal needs
        // further evidence.
        bool? ok = null;
        services.SignIn("Ann", r => ok = r);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (ok == null && DateTime.UtcNow < deadline)
        {
            app.Step(1 / 120f);
            // Gives the request time to progress between frames instead of spinning.
            Thread.Sleep(2);
        }
        return ok == true;
    }

    [Fact]
    public void Headless_runs_keep_their_services_in_memory_unless_a_server_is_named()
    {
        using var plain = new ServerConnection(CommandLine.Parse(["--headless"]));
        var app = NewGame(CommandLine.Parse(["--headless"]), null);
        try
        {
            Assert.IsType<InMemoryGameServices>(plain.CreateServices(app));
            using var named = new ServerConnection(CommandLine.Parse(["--headless", "--server", "http://192.168.1.20:9000"]));
            var remote = named.CreateServices(app);
            Assert.IsType<RemoteGameServices>(remote);
            // Address comes back with a trailing slash, which is why other tests compare it with
            // url + "/".
            Assert.Equal("http://192.168.1.20:9000/", remote.Address);
        }
        finally
        {
            app.Shutdown();
        }
    }

    [Theory]
    [InlineData("https://services.example", true)]
    [InlineData("http://127.0.0.1:7707", true)]
    [InlineData("http://localhost:7707", true)]
    [InlineData("http://[::1]:7707", true)]
    [InlineData("http://10.1.2.3:7707", true)]
    [InlineData("http://172.20.0.5:7707", true)]
    [InlineData("http://192.168.0.9:7707", true)]
    [InlineData("http://kolvane-box.local:7707", true)]
    [InlineData("http://172.32.0.5:7707", false)]
    [InlineData("http://203.0.113.7:7707", false)]
    [InlineData("http://services.example", false)]
    public void Plain_http_may_carry_the_sign_in_only_on_this_machine_or_a_private_network(string url, bool allowed)
    {
        Assert.Equal(allowed, ServerConnection.MayCarrySecrets(new Uri(url)));
    }

    [Fact]
    public void A_public_plain_http_server_is_never_sent_the_device_secret()
    {
        var options = CommandLine.Parse(["--headless", "--server", "http://203.0.113.7:7707"]);
        var app = NewGame(options, null);
        var lines = new List<string>();
        // Log.Sink is static, so the previous sink is kept and put back in the finally block.
        var sink = Log.Sink;
        // The lock allows for log lines written from other threads while the test runs.
        Log.Sink = line => { lock (lines) lines.Add(line); };
        try
        {
            using var c = new ServerConnection(options);
            using var s = c.CreateServices(app);
            Assert.False(SignIn(app, s));
            Assert.False(s.IsAuthenticated);
        }
        finally
        {
            Log.Sink = sink;
            app.Shutdown();
        }
        // A failed sign-in alone could also be a timeout; the log shows that it was refused for
        // being unencrypted.
        Assert.Contains(lines, l => l.Contains("in the clear"));
        // An attempt would have been logged as a failed POST v1/signin.
        Assert.DoesNotContain(lines, l => l.Contains("v1/signin"));
    }

    [Fact]
    public void A_window_run_uses_the_server_setting_when_there_is_no_option()
    {
        using var dir = new TempDir();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ServerConnection.ServerSettingKey, "https://services.example:8443");
        var options = CommandLine.Parse(["--data-dir", dir.Path]);
        var app = NewGame(options, dir.Path, prefs);
        try
        {
            // The second argument is the address this run would host at. It differs from the
            // setting, so choosing the wrong source would show in Address.
            using var c = new ServerConnection(options, $"http://127.0.0.1:{FreePort()}");
            using var s = c.CreateServices(app);
            Assert.Equal("https://services.example:8443/", s.Address);
        }
        finally
        {
            app.Shutdown();
        }
    }

    [Fact]
    public async Task A_window_run_hosts_the_server_a_second_copy_then_shares_and_it_stops_with_the_first()
    {
        using var dir = new TempDir();
        var url = $"http://127.0.0.1:{FreePort()}";
        var options = CommandLine.Parse(["--data-dir", dir.Path]);
        var app = NewGame(options, dir.Path);
        try
        {
            // The block ends before the probe below. Its variables are disposed in reverse order,
            // so the second copy goes first and the hosting connection last.
            using (var first = new ServerConnection(options, url))
            {
                using var s1 = first.CreateServices(app);
                Assert.True(SignIn(app, s1));
                Assert.Equal(url + "/", s1.Address);
                Assert.True(File.Exists(Path.Combine(dir.Path, ServerConnection.DatabaseFile)));
                Assert.True(File.Exists(Path.Combine(dir.Path, "device.json")));

                // With the same address and data folder, this copy must find the running server
                // and use it rather than host another.
                using var second = new ServerConnection(options, url);
                using var s2 = second.CreateServices(app);
                Assert.True(SignIn(app, s2));
                Assert.Equal(url + "/", s2.Address);
                Assert.Equal(s1.Player!.PlayerId, s2.Player!.PlayerId); // one device, one account, one server
            }
            // Nothing may answer at the address once the hosting connection is disposed.
            Assert.False(await KolvaneServer.ProbeAsync(new Uri(url)));
        }
        finally
        {
            app.Shutdown();
        }
    }

    [Fact]
    public async Task A_copy_with_another_data_folder_hosts_its_own_server_instead_of_sharing()
    {
        using var dir1 = new TempDir();
        using var dir2 = new TempDir();
        var url = $"http://127.0.0.1:{FreePort()}";
        var options1 = CommandLine.Parse(["--data-dir", dir1.Path]);
        var options2 = CommandLine.Parse(["--data-dir", dir2.Path]);
        var app1 = NewGame(options1, dir1.Path);
        // Declared outside the try so that the finally block can shut it down, and null if the
        // test fails before the second game exists.
        App? app2 = null;
        try
        {
            using var first = new ServerConnection(options1, url);
            using var s1 = first.CreateServices(app1);
            Assert.True(SignIn(app1, s1));
            Assert.Equal(url + "/", s1.Address);
            // The health answer names the data by an id, never by its path.
            var health = await new HttpClient().GetStringAsync(url + "/v1/health");
            Assert.Contains(KolvaneServer.DataId(Path.Combine(dir1.Path, ServerConnection.DatabaseFile)), health);
            Assert.DoesNotContain(dir1.Path, health);

            app2 = NewGame(options2, dir2.Path);
            using var second = new ServerConnection(options2, url);
            using var s2 = second.CreateServices(app2);
            Assert.True(SignIn(app2, s2));
            // The second copy was given the same address, but the server there holds other data,
            // so it has to host at a different one.
            Assert.NotEqual(url + "/", s2.Address);
            Assert.True(File.Exists(Path.Combine(dir2.Path, ServerConnection.DatabaseFile)));
            Assert.NotEqual(s1.Player!.PlayerId, s2.Player!.PlayerId);

            // The same folder named another way is the same data: that copy shares.
            var sameId = KolvaneServer.DataId(Path.Combine(dir1.Path, ".", ServerConnection.DatabaseFile));
            // DataId must give one id for both spellings of the path. Only the ids are compared
            // here; no third copy is started.
            Assert.Equal(KolvaneServer.DataId(Path.Combine(dir1.Path, ServerConnection.DatabaseFile)), sameId);
        }
        finally
        {
            app2?.Shutdown();
            app1.Shutdown();
        }
    }

    [Fact]
    public void When_the_port_is_taken_by_something_else_the_game_hosts_its_own_server_elsewhere()
    {
        using var dir = new TempDir();
        // This listener holds the port without accepting connections, so a client can connect but
        // gets no HTTP answer.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)squatter.LocalEndpoint).Port}";
        var options = CommandLine.Parse(["--data-dir", dir.Path]);
        var app = NewGame(options, dir.Path);
        try
        {
            using var c = new ServerConnection(options, url);
            using var s = c.CreateServices(app);
            Assert.True(SignIn(app, s));
            Assert.NotEqual(url + "/", s.Address);
            // The fallback changes the port only; the server still listens on loopback.
            Assert.StartsWith("http://127.0.0.1:", s.Address);
        }
        finally
        {
            app.Shutdown();
        }
    }
}
