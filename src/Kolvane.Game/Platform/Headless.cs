namespace Kolvane.Game.Platform;

/// <summary>Stand-ins used headless and in tests: a fixed-size screen, no capture, no device.</summary>
public sealed class HeadlessScreen(int width = 1080, int height = 1920) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public int TargetFrameRate { get; set; }
    public bool FullScreen { get; set; }
    public bool QuitRequested { get; private set; }
    public int MinimiseCount { get; private set; }
    public void Quit() => QuitRequested = true;
    public void Minimise() => MinimiseCount++;
}

/// <summary>Records what was asked to open; opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>An HTTP stand-in that answers from a table (null for anything else).</summary>
public sealed class TableHttpFetcher : IHttpFetcher
{
    public Dictionary<string, string> Texts { get; } = new();
    public Dictionary<string, PictureData> Pictures { get; } = new();
    public List<string> Requested { get; } = new();

    public void GetText(string url, Action<string?> done)
    {
        Requested.Add(url);
        var v = Texts.GetValueOrDefault(url);
        App.Current.Post(() => done(v));
    }

    public void GetPicture(string url, Action<PictureData?> done)
    {
        Requested.Add(url);
        var v = Pictures.GetValueOrDefault(url);
        App.Current.Post(() => done(v));
    }
}

/// <summary>No audio device: every request is still recorded by the audio manager.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int next;
    private readonly HashSet<int> playing = new();
    public bool DeviceReady => false;
    public int Play(string clip, float volume, bool loop) { var v = ++next; if (loop) playing.Add(v); return v; }
    public void Stop(int voice) => playing.Remove(voice);
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => playing.Contains(voice);
}
