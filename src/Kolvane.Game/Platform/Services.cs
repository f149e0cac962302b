namespace Kolvane.Game.Platform;

/// <summary>The key/value preference store: integers and strings, absent keys read 0 or "".</summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every stored key with its value (int or string), for dumps.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>HTTP GET whose completion runs on the frame thread; failures complete with null.</summary>
public interface IHttpFetcher
{
    void GetText(string url, Action<string?> done);
    void GetPicture(string url, Action<PictureData?> done);

    /// <summary>A picture of at most <paramref name="maxBytes"/> bytes; larger answers complete with null.</summary>
    void GetPicture(string url, long maxBytes, Action<PictureData?> done) => GetPicture(url, done);
}

/// <summary>Opens an address with the desktop's own opener; failures are dropped.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>The window (or its headless stand-in).</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    int TargetFrameRate { get; set; }
    bool FullScreen { get; set; }
    void Quit();
    void Minimise();
}

/// <summary>Reads back what is on screen as RGB pixels (top row first).</summary>
public interface IScreenCapture
{
    RgbImage? Capture();
}

public sealed record RgbImage(int Width, int Height, byte[] Rgb);

/// <summary>Plays named clips; the host owns the device. Handles identify one playing voice.</summary>
public interface IAudioOutput
{
    bool DeviceReady { get; }
    int Play(string clip, float volume, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
}

/// <summary>Where log lines go (standard error by default).</summary>
public static class Log
{
    private static readonly HashSet<string> once = new();

    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Info(string message) => Sink($"[kolvane] {message}");

    public static void Error(string message) => Sink($"[kolvane] error: {message}");

    /// <summary>Logs a message the first time its key is seen in this process.</summary>
    public static void Once(string key, string message)
    {
        lock (once)
        {
            if (!once.Add(key)) return;
        }
        Info(message);
    }
}
