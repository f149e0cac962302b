using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kolvane.Tests.Support;

/// <summary>
/// A loopback HTTP/1.0 server on a free port answering fixed bodies, one request per connection.
/// <see cref="Delay"/> holds every answer back that long (a slow network), <see cref="PathDelays"/> single ones.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (string Status, byte[] Body)> routes;

    public TinyHttpServer(Dictionary<string, (string, byte[])> routes)
    {
        this.routes = routes;
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    public TimeSpan Delay { get; set; }

    /// <summary>Delays of single paths, in place of <see cref="Delay"/>.</summary>
    public Dictionary<string, TimeSpan> PathDelays { get; } = new();

    private async Task Serve()
    {
        while (true)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    var s = c.GetStream();
                    var reader = new StreamReader(s, Encoding.ASCII);
                    var requestLine = await reader.ReadLineAsync() ?? "";
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
                    var (status, body) = routes.GetValueOrDefault(path, ("404 Not Found", Array.Empty<byte>()));
                    var delay = PathDelays.GetValueOrDefault(path, Delay);
                    if (delay > TimeSpan.Zero) await Task.Delay(delay);
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.0 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await s.WriteAsync(head);
                    await s.WriteAsync(body);
                }
            });
        }
    }

    public void Dispose() => listener.Stop();
}
