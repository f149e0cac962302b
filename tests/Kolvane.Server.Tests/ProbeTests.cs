using System.Net;
using System.Net.Sockets;
using System.Text;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public class ProbeTests
{
    [Fact]
    public async Task The_probe_recognises_a_kolvane_server()
    {
        await using var h = await ServerHarness.StartAsync();
        // The first answer of a fresh server compiles its whole pipeline, which on a loaded machine
        // can take longer than the probe waits; the probe is about recognising the answer.
        var (_, health) = await h.GetAsync("/v1/health");
        Assert.Equal("kolvane", health.Str("server"));
        Assert.False(string.IsNullOrEmpty(health.Str("version")));
        // A fresh server also starts its rooms' silo in the background; on a loaded machine one probe
        // may still miss its 2 s.
        var recognised = false;
        for (var i = 0; i < 5 && !recognised; i++) recognised = await KolvaneServer.ProbeAsync(h.Server.Address);
        Assert.True(recognised);
    }

    [Fact]
    public async Task The_probe_says_no_for_a_closed_port()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.False(await KolvaneServer.ProbeAsync(new Uri($"http://127.0.0.1:{port}")));
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 18\r\nConnection: close\r\n\r\n{\"server\":\"other\"}")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 6\r\nConnection: close\r\n\r\n<html>")]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")]
    [InlineData("SSH-2.0-something\r\n")]
    public async Task The_probe_says_no_for_something_else_on_the_port(string reply)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        });
        try
        {
            Assert.False(await KolvaneServer.ProbeAsync(new Uri($"http://127.0.0.1:{port}")));
        }
        finally
        {
            listener.Stop();
            await serve.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        }
    }
}
