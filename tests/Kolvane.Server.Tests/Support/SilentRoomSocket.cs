using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// A WebSocket client written by hand over TCP that can send frames and then go silent: it never
/// reads again, so the server's pings go unanswered, as with a player whose network vanished.
/// </summary>
public sealed class SilentRoomSocket : IDisposable
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;

    private SilentRoomSocket(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    public static async Task<SilentRoomSocket> ConnectAsync(ServerHarness h, Account who)
    {
        var uri = h.Server.Address;
        var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var s = new SilentRoomSocket(tcp);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = $"GET /v1/rooms HTTP/1.1\r\nHost: {uri.Host}:{uri.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                      $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\nAuthorization: Bearer {who.Token}\r\n\r\n";
        await s.stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        // Read the answer's head byte by byte, so nothing after it is taken from the stream.
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.stream.ReadAsync(one) == 0) throw new IOException("closed during the upgrade");
            head.Append((char)one[0]);
        }
        if (!head.ToString().StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
            throw new IOException("upgrade refused: " + head.ToString().Split('\r')[0]);
        return s;
    }

    /// <summary>Sends one masked text frame, as a client must.</summary>
    public async Task SendTextAsync(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var frame = new List<byte> { 0x81 };
        if (payload.Length < 126) frame.Add((byte)(0x80 | payload.Length));
        else
        {
            frame.Add(0x80 | 126);
            frame.Add((byte)(payload.Length >> 8));
            frame.Add((byte)payload.Length);
        }
        var mask = RandomNumberGenerator.GetBytes(4);
        frame.AddRange(mask);
        for (var i = 0; i < payload.Length; i++) frame.Add((byte)(payload[i] ^ mask[i % 4]));
        await stream.WriteAsync(frame.ToArray());
    }

    public void Dispose() => tcp.Dispose();
}
