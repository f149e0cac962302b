using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Net;

/// <summary>
/// Who this installation is to the game-services server: a device id and a secret, made once from
/// the system's cryptographic generator and kept in "device.json" in the data directory, readable by
/// the owner only. The secret is never logged and never shown by <see cref="ToString"/>.
/// </summary>
public sealed partial class DeviceIdentity
{
    public const string FileName = "device.json";

    private const UnixFileMode OwnerOnly = AtomicFile.OwnerOnly;

    public string DeviceId { get; }

    internal string Secret { get; }

    private DeviceIdentity(string deviceId, string secret)
    {
        DeviceId = deviceId;
        Secret = secret;
    }

    public override string ToString() => $"device {DeviceId}";

    /// <summary>A fresh identity that lives only in memory (tools and tests).</summary>
    public static DeviceIdentity CreateEphemeral() =>
        new("d" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Base64Url(RandomNumberGenerator.GetBytes(32)));

    /// <summary>
    /// Reads the identity from <paramref name="dataDirectory"/>, or makes and stores one when there
    /// is none. What can be recovered is (a byte-order mark, white space or padding around the
    /// object, a file made unreadable to its owner, an id and a secret still whole in a broken
    /// file); an unusable file is kept aside under a new name (docs/services.md tells how to put it
    /// back) and replaced by a new identity, so a damaged file never stops the game.
    /// <paramref name="tellPlayer"/> hears (title, text) whenever a new identity replaced an old one.
    /// </summary>
    public static DeviceIdentity LoadOrCreate(string dataDirectory, Action<string>? log = null, Action<string, string>? tellPlayer = null)
    {
        DataDirectory.Create(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        AtomicFile.RemoveStaleTemps(path);
        var kind = PosixFiles.KindOf(path);
        if (kind is PosixFiles.Kind.Folder or PosixFiles.Kind.Other)
        {
            // Nothing to move aside safely and nothing to write over: this run signs in as a
            // device of its own and the path stays as it is.
            log?.Invoke($"device identity {path} is not a regular file; this run uses an identity of its own and leaves it alone");
            tellPlayer?.Invoke("NEW PLAYER IDENTITY", $"{FileName} in the data folder is not a\nregular file. This run signs in as a new\nplayer; your usual account is not reached.");
            return CreateEphemeral();
        }
        var replaced = false;
        string? aside = null;
        if (kind == PosixFiles.Kind.Regular)
        {
            var loaded = TryRead(path, log);
            if (loaded is not null)
            {
                TightenPermissions(path, log);
                return loaded;
            }
            aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: false);
            AtomicFile.Tighten(aside);
            replaced = true;
            log?.Invoke($"device identity in {path} was unreadable; kept aside as {Path.GetFileName(aside)}, making a new one");
        }

        var created = CreateEphemeral();
        if (!TryWriteNew(path, created))
        {
            // Another copy of the game made one at the same moment: use that one.
            return TryRead(path, log) ?? throw new IOException($"device identity {path} could not be read back");
        }
        log?.Invoke($"new device identity stored in {path}");
        if (replaced)
        {
            tellPlayer?.Invoke("NEW PLAYER IDENTITY",
                $"This computer's player identity could not\nbe read, so a new one was made: your\nsaves and scores on the server belong to\nthe old one. It is kept as\n{Path.GetFileName(aside)}\nin the data folder (see docs/services.md\nto restore it).");
        }
        return created;
    }

    private sealed record FileForm(
        [property: JsonPropertyName("version")] int Version,
        [property: JsonPropertyName("deviceId")] string? DeviceId,
        [property: JsonPropertyName("deviceSecret")] string? DeviceSecret);

    /// <summary>The file's reader and writer, generated at build time: no reflection at start-up.</summary>
    [JsonSerializable(typeof(FileForm))]
    private sealed partial class FileJson : JsonSerializerContext;

    /// <summary>The largest file read at all; the object itself is at most <see cref="MaxObjectBytes"/>.</summary>
    private const int MaxFileBytes = 64 * 1024;

    public const int MaxObjectBytes = 4096;

    private static DeviceIdentity? TryRead(string path, Action<string>? log)
    {
        byte[] bytes;
        try
        {
            bytes = ReadCapped(path);
        }
        catch (UnauthorizedAccessException) when (!OperatingSystem.IsWindows())
        {
            // Our own file with its read bit taken away: give it back (owner-only) and read again.
            try
            {
                File.SetUnixFileMode(path, OwnerOnly);
                bytes = ReadCapped(path);
                log?.Invoke($"device identity {path} could not be read by its owner; its mode is owner read and write again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        catch (IOException)
        {
            return null;
        }
        var identity = Parse(bytes);
        if (identity != null && !IsPlain(bytes)) log?.Invoke($"device identity {path} had extra bytes around it; read what it holds");
        return identity;
    }

    private static byte[] ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MaxFileBytes + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return buffer[..total];
    }

    /// <summary>
    /// The identity a device file holds, or null. Reads the JSON object after any byte-order mark
    /// and white space (or NUL padding); a broken object still gives its id and secret when both are
    /// whole. Never throws (the fuzz tool holds it to that).
    /// </summary>
    public static DeviceIdentity? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) return null;
        var body = Trim(bytes);
        if (body.Length == 0 || body.Length > MaxObjectBytes) return null;
        try
        {
            var form = JsonSerializer.Deserialize(body, FileJson.Default.FileForm);
            if (form is not null && IsDeviceId(form.DeviceId) && IsSecret(form.DeviceSecret))
                return new DeviceIdentity(form.DeviceId!, form.DeviceSecret!);
            if (form is not null) return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
        }
        return Salvage(body);
    }

    private static bool IsPlain(ReadOnlySpan<byte> bytes) => Trim(bytes).Length == bytes.Length;

    private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        static bool Blank(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0;
        var a = 0;
        var z = bytes.Length;
        while (a < z && Blank(bytes[a])) a++;
        while (z > a && Blank(bytes[z - 1])) z--;
        return bytes[a..z];
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"deviceId\"\\s*:\\s*\"([A-Za-z0-9_-]{8,64})\"", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex IdMember();

    [System.Text.RegularExpressions.GeneratedRegex("\"deviceSecret\"\\s*:\\s*\"([!#-\\[\\]-~]{32,128})\"", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex SecretMember();

    /// <summary>An id and a secret whose closing quotes survived, from a file whose JSON did not.</summary>
    private static DeviceIdentity? Salvage(ReadOnlySpan<byte> body)
    {
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(body);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
        var ids = IdMember().Matches(text);
        var secrets = SecretMember().Matches(text);
        // Two ids or two secrets: no way to tell which pair is the real one.
        if (ids.Count != 1 || secrets.Count != 1) return null;
        var id = ids[0].Groups[1].Value;
        var secret = secrets[0].Groups[1].Value;
        return IsDeviceId(id) && IsSecret(secret) ? new DeviceIdentity(id, secret) : null;
    }

    /// <summary>Writes the file through <see cref="AtomicFile"/> unless a file is already there.</summary>
    private static bool TryWriteNew(string path, DeviceIdentity identity)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new FileForm(1, identity.DeviceId, identity.Secret), FileJson.Default.FileForm);
        return AtomicFile.Write(path, bytes, overwrite: false);
    }

    private static void TightenPermissions(string path, Action<string>? log)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if (mode == OwnerOnly) return;
        File.SetUnixFileMode(path, OwnerOnly);
        log?.Invoke((mode & ~OwnerOnly) != 0 ? $"device identity {path} was readable by others; now owner-only" : $"device identity {path} is owner read and write again");
    }

    private static bool IsDeviceId(string? s) =>
        s is { Length: >= 8 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static bool IsSecret(string? s) => s is { Length: >= 32 and <= 128 } && s.All(c => c > ' ' && c <= '~');

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
