using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kolvane.Game.Services.Net;

/// <summary>
/// Who this installation is to the game-services server: a device id and a secret, made once from
/// the system's cryptographic generator and kept in "device.json" in the data directory, readable by
/// the owner only. The secret is never logged and never shown by <see cref="ToString"/>.
/// </summary>
public sealed class DeviceIdentity
{
    public const string FileName = "device.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
    /// is none. An unreadable file is kept aside under a new name (it may still be recovered by
    /// hand) and replaced by a new identity, so a damaged file never stops the game.
    /// </summary>
    public static DeviceIdentity LoadOrCreate(string dataDirectory, Action<string>? log = null)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            var loaded = TryRead(path);
            if (loaded is not null)
            {
                TightenPermissions(path, log);
                return loaded;
            }
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            log?.Invoke($"device identity in {path} was unreadable; kept aside as {Path.GetFileName(aside)}, making a new one");
        }

        var created = CreateEphemeral();
        if (!TryWriteNew(path, created))
        {
            // Another copy of the game made one at the same moment: use that one.
            return TryRead(path) ?? throw new IOException($"device identity {path} could not be read back");
        }
        log?.Invoke($"new device identity stored in {path}");
        return created;
    }

    private sealed record FileForm(
        [property: JsonPropertyName("version")] int Version,
        [property: JsonPropertyName("deviceId")] string? DeviceId,
        [property: JsonPropertyName("deviceSecret")] string? DeviceSecret);

    private static DeviceIdentity? TryRead(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length > 4096) return null;
            var form = JsonSerializer.Deserialize<FileForm>(bytes);
            if (form is null || !IsDeviceId(form.DeviceId) || !IsSecret(form.DeviceSecret)) return null;
            return new DeviceIdentity(form.DeviceId!, form.DeviceSecret!);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes a temp file, flushes it to disk, then moves it into place unless a file is already there.</summary>
    private static bool TryWriteNew(string path, DeviceIdentity identity)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, new FileForm(1, identity.DeviceId, identity.Secret));
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
            return true;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static void TightenPermissions(string path, Action<string>? log)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(path, OwnerOnly);
        log?.Invoke($"device identity {path} was readable by others; now owner-only");
    }

    private static bool IsDeviceId(string? s) =>
        s is { Length: >= 8 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static bool IsSecret(string? s) => s is { Length: >= 32 and <= 128 } && s.All(c => c > ' ' && c <= '~');

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
