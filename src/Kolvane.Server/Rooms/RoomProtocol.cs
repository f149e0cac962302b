/*
 * Translates between the JSON text frames of a room connection and typed values. Parse collects a
 * client frame's members in whatever order they come and only then picks the ClientFrame case by
 * "type", so a missing member is noticed after the whole object has been read. The server's frames
 * are built the other way, each through Write, which supplies the outer braces. No state is kept
 * between calls.
 */
using System.Buffers;
using System.Text.Json;

namespace Kolvane.Server.Rooms;

/// <summary>What a client asks for in one text frame.</summary>
internal abstract record ClientFrame
{
    /// <summary>
    /// Parse checks only that the three are 32-bit integers; their ranges and order are left to
    /// whoever takes the record.
    /// </summary>
    public sealed record QuickGame(int MinOpponents, int MaxOpponents, int Variant) : ClientFrame;

    /// <summary>
    /// Already decoded from base64; an empty string in the frame gives an empty array, which counts
    /// as present.
    /// </summary>
    public sealed record Send(byte[] Data) : ClientFrame;

    public sealed record Leave : ClientFrame;
}

/// <summary>A frame that does not follow the envelope; the connection is closed with <see cref="Message"/>.</summary>
internal sealed class MalformedFrameException(string message) : Exception(message);

/// <summary>
/// The rooms' wire format: one JSON object per text frame with a "type" member. The battle's bytes
/// travel as base64 in "data" and are never read here.
/// </summary>
internal static class RoomProtocol
{
    /// <summary>
    /// Unknown members are skipped and a repeated one overwrites the earlier. For example,
    /// {"type":"quickGame","minOpponents":1,"maxOpponents":3} gives QuickGame(1, 3, 0).
    /// </summary>
    public static ClientFrame Parse(ReadOnlySpan<byte> utf8)
    {
        // Deeper nesting makes the reader throw JsonException, even inside a member that would be
        // skipped.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 4 });
        string? type = null;
        int? min = null, max = null, variant = null;
        byte[]? data = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new MalformedFrameException("a frame is one JSON object");
            // Each case leaves the reader on the last token of its value, so the next Read yields
            // another name or the closing brace.
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "type":
                        type = reader.TokenType == JsonTokenType.String ? reader.GetString() : throw new MalformedFrameException("\"type\" must be a string");
                        break;
                    case "minOpponents":
                        min = Int(ref reader, name);
                        break;
                    case "maxOpponents":
                        max = Int(ref reader, name);
                        break;
                    case "variant":
                        variant = Int(ref reader, name);
                        break;
                    case "data":
                        if (reader.TokenType != JsonTokenType.String) throw new MalformedFrameException("\"data\" must be a base64 string");
                        data = reader.GetBytesFromBase64();
                        break;
                    default:
                        // Passes over a whole nested object or array; otherwise its inner names
                        // would be taken for the frame's own.
                        reader.Skip();
                        break;
                }
            }
            // Only white space may follow the closing brace: with "{}{}" this Read throws
            // JsonException, reported as "not JSON".
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                throw new MalformedFrameException("a frame is one JSON object");
        }
        catch (JsonException)
        {
            throw new MalformedFrameException("not JSON");
        }
        catch (FormatException)
        {
            throw new MalformedFrameException("\"data\" is not base64");
        }
        catch (InvalidOperationException)
        {
            // GetString also throws this for text that is not valid UTF-8.
            throw new MalformedFrameException("a member has the wrong kind of value");
        }

        return type switch
        {
            "quickGame" => new ClientFrame.QuickGame(
                min ?? throw new MalformedFrameException("quickGame needs \"minOpponents\""),
                max ?? throw new MalformedFrameException("quickGame needs \"maxOpponents\""),
                variant ?? 0),
            "send" => new ClientFrame.Send(data ?? throw new MalformedFrameException("send needs \"data\"")),
            "leave" => new ClientFrame.Leave(),
            null => throw new MalformedFrameException("the frame has no \"type\""),
            _ => throw new MalformedFrameException($"unknown type \"{Clip(type)}\""),
        };
    }

    private static int Int(ref Utf8JsonReader reader, string name)
    {
        // The kind is tested first because TryGetInt32 throws on a non-number; for 1.5 or
        // 3000000000 it returns false.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v))
            throw new MalformedFrameException($"\"{name}\" must be an integer");
        return v;
    }

    /// <summary>
    /// Bounds the client text echoed in the error: at most 15 + 32 × 3 + 3 = 114 UTF-8 bytes,
    /// within the 123 a WebSocket close reason may hold.
    /// </summary>
    private static string Clip(string s) => s.Length <= 32 ? s : s[..32] + "…";

    // ---- server → client ---------------------------------------------------------------------

    public static byte[] Progress(float percent) => Write(w =>
    {
        w.WriteString("type", "progress");
        // The writer throws ArgumentException for NaN or infinity, so percent must be finite.
        w.WriteNumber("progress", percent);
    });

    public static byte[] Connected(string roomId, string ownId, IReadOnlyList<Peer> peers) => Write(w =>
    {
        w.WriteString("type", "connected");
        w.WriteBoolean("success", true);
        w.WriteString("roomId", roomId);
        w.WriteString("ownId", ownId);
        w.WriteStartArray("peers");
        foreach (var p in peers)
        {
            w.WriteStartObject();
            w.WriteString("id", p.Id);
            w.WriteString("name", p.Name);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    public static byte[] PeersConnected(IEnumerable<string> ids) => Ids("peersConnected", ids);

    public static byte[] PeersDisconnected(IEnumerable<string> ids) => Ids("peersDisconnected", ids);

    public static byte[] ParticipantLeft(Peer peer) => Write(w =>
    {
        w.WriteString("type", "participantLeft");
        w.WriteString("id", peer.Id);
        w.WriteString("name", peer.Name);
    });

    public static byte[] Message(string senderId, byte[] data) => Write(w =>
    {
        w.WriteString("type", "message");
        w.WriteString("senderId", senderId);
        w.WriteBase64String("data", data);
    });

    public static byte[] Left() => Write(w => w.WriteString("type", "left"));

    public static byte[] Error(string code, string message) => Write(w =>
    {
        w.WriteString("type", "error");
        w.WriteString("error", code);
        w.WriteString("message", message);
    });

    private static byte[] Ids(string type, IEnumerable<string> ids) => Write(w =>
    {
        w.WriteString("type", type);
        w.WriteStartArray("ids");
        foreach (var id in ids) w.WriteStringValue(id);
        w.WriteEndArray();
    });

    /// <summary>
    /// The callback writes whole members and closes every array or object it opens; otherwise
    /// WriteEndObject throws.
    /// </summary>
    private static byte[] Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes it into the buffer, so the bytes are complete only after
        // this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
