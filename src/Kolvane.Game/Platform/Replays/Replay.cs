using System.IO.Compression;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kolvane.Game.Platform.Replays;

/// <summary>
/// What happened at one frame boundary: <see cref="Frame"/> is the frame the event belongs to.
/// Kinds: "key" (Key, Down), "pointer" (X, Y, Action), "wheel" (X), "text" (Text), "raw" (Text,
/// Down = pad), "step" (Text: a script line run before the frame), "focus" (the window lost the
/// focus before the frame), "dt" (X: the frame's length when it is not the usual 1/120 s).
/// "step" and "focus" happen between frame <see cref="Frame"/> and the next; the others at the
/// input snapshot of frame <see cref="Frame"/>.
///
/// The game's outside partners, "rooms" (the battle's real-time rooms), "services" (the
/// game-services platform), "http" (downloads) and "bots" (the computer opponent's process), keep what they did in <see cref="Data"/>, with
/// <see cref="Text"/> saying which it was: "start" (the client as it was made), "call" (a call the
/// game made, checked again on playback), "answer" (a callback handed to the game, posted again
/// before frame <see cref="Frame"/>'s step so it runs where it ran) and "state" (the client's own
/// state changed with no callback, between frame <see cref="Frame"/> and the next).
/// </summary>
public sealed record ReplayEvent(long Frame, string Kind, string? Text = null, float X = 0, float Y = 0, int Code = 0, bool Down = false, JsonObject? Data = null)
{
    /// <summary>The kinds the outside partners record.</summary>
    public static readonly IReadOnlySet<string> PartnerKinds = new HashSet<string>(StringComparer.Ordinal) { "rooms", "services", "http", "bots" };

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsPartner => PartnerKinds.Contains(Kind);
}

/// <summary>
/// A recorded game: the state the session started from (seed, stored settings, options), every
/// input from the first frame to the end of the game, and a summary for the list. Playing the
/// events again from that state runs the very same frames, so a replay is exact. A battle's
/// replay also holds what the opponent sent and what the services and downloads answered, each
/// on the frame it reached the game, so the replay needs neither the opponent nor the network.
/// Stored as gzip-compressed JSON, format <see cref="Format"/>.
/// </summary>
public sealed class Replay
{
    public const int Format = 2;
    public const string Extension = ".kvr";

    /// <summary>The game's version; a replay of another version is refused (its rules may differ).</summary>
    public static string GameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public string Version { get; init; } = GameVersion;
    public int Seed { get; init; }
    public bool Dev { get; init; }
    public bool AdsOff { get; init; }
    /// <summary>The --country and --level-url options of the session, when it had them (they shape what the game shows and downloads).</summary>
    public string? Country { get; init; }
    public string? LevelUrl { get; init; }
    public DateTimeOffset Recorded { get; init; }
    /// <summary>Every stored key at the start of the session (an int or a string each).</summary>
    public Dictionary<string, object> Prefs { get; init; } = new(StringComparer.Ordinal);
    public string Mode { get; init; } = "";
    public int Level { get; init; }
    public long Score { get; init; }
    /// <summary>The frame the game's scene was entered and the last frame of the game.</summary>
    public long StartFrame { get; init; }
    public long EndFrame { get; init; }
    public List<ReplayEvent> Events { get; init; } = new();

    private sealed record Header(int Format, string Version, int Seed, bool Dev, bool AdsOff, DateTimeOffset Recorded,
        string Mode, int Level, long Score, long StartFrame, long EndFrame, JsonObject Prefs, string? Country = null, string? LevelUrl = null);

    private sealed record Body(Header Header, List<ReplayEvent> Events);

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault };

    public byte[] ToBytes()
    {
        var prefs = new JsonObject();
        foreach (var (k, v) in Prefs.OrderBy(p => p.Key, StringComparer.Ordinal))
            prefs[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        var body = new Body(new Header(Format, Version, Seed, Dev, AdsOff, Recorded, Mode, Level, Score, StartFrame, EndFrame, prefs, Country, LevelUrl), Events);
        using var buffer = new MemoryStream();
        using (var gz = new GZipStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            JsonSerializer.Serialize(gz, body, Json);
        return buffer.ToArray();
    }

    /// <summary>Reads a replay; throws <see cref="ReplayException"/> with a player's reason when it cannot be used.</summary>
    public static Replay FromBytes(byte[] bytes)
    {
        Body? body;
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            body = JsonSerializer.Deserialize<Body>(gz, Json);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException or IOException)
        {
            throw new ReplayException("this is not a replay file, or it is damaged");
        }
        if (body?.Header == null || body.Events == null) throw new ReplayException("this is not a replay file, or it is damaged");
        var h = body.Header;
        if (h.Format != Format) throw new ReplayException($"this replay has format {h.Format}; this game reads format {Format}");
        if (h.Version != GameVersion) throw new ReplayException($"this replay was recorded by version {h.Version} of the game; this is version {GameVersion}");
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in h.Prefs ?? new JsonObject())
        {
            if (v is JsonValue jv && jv.TryGetValue<int>(out var i)) prefs[k] = i;
            else if (v is JsonValue sv && sv.TryGetValue<string>(out var s)) prefs[k] = s;
            else throw new ReplayException("this replay's stored settings are damaged");
        }
        long last = 0;
        foreach (var e in body.Events)
        {
            if (e == null || e.Frame < last || e.Kind == null) throw new ReplayException("this replay's events are out of order or damaged");
            last = e.Frame;
        }
        if (h.EndFrame < last || h.StartFrame > h.EndFrame) throw new ReplayException("this replay's frames are damaged");
        return new Replay
        {
            Version = h.Version, Seed = h.Seed, Dev = h.Dev, AdsOff = h.AdsOff, Country = h.Country, LevelUrl = h.LevelUrl, Recorded = h.Recorded, Prefs = prefs,
            Mode = h.Mode ?? "", Level = h.Level, Score = h.Score, StartFrame = h.StartFrame, EndFrame = h.EndFrame, Events = body.Events,
        };
    }

    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"cannot read {path}: {e.Message}");
        }
        return FromBytes(bytes);
    }
}

/// <summary>A replay that cannot be played, with the reason in a player's words.</summary>
public sealed class ReplayException(string message) : Exception(message);
