using System.Runtime.InteropServices;
using Kolvane.Game.Frontend.Audio.Synth;
using Kolvane.Game.Platform;
using Raylib_cs;

namespace Kolvane.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the sound card through raylib. Effects are Sounds with aliases so
/// one clip can overlap itself; looping requests are Music streams fed from the clip's WAV
/// bytes, kept pinned for as long as the stream lives. Every call is gated on the device.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private readonly SoundLibrary library;
    private readonly Dictionary<string, List<Sound>> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MusicTrack> music = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> voices = new();
    private int nextVoice;

    private sealed class MusicTrack(Music stream, GCHandle pin)
    {
        public Music Stream = stream;
        public GCHandle Pin = pin;
        public int Owner;
    }

    private readonly record struct Voice(string Clip, int Alias, bool IsMusic);

    private RaylibAudioOutput(SoundLibrary library) => this.library = library;

    /// <summary>Opens the device; null (after one log line) when the machine has none.</summary>
    public static RaylibAudioOutput? Open(SoundLibrary library)
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput(library);
        Log.Once("audio-device", "no audio device could be opened: the game runs silently (sound requests are still recorded)");
        return null;
    }

    public bool DeviceReady => Raylib.IsAudioDeviceReady();

    /// <summary>Per frame: loads newly rendered clips and keeps the music streams fed.</summary>
    public void Update()
    {
        if (!DeviceReady) return;
        foreach (var clip in library.TakeFinished()) Load(clip);
        foreach (var t in music.Values)
        {
            if (Raylib.IsMusicStreamPlaying(t.Stream)) Raylib.UpdateMusicStream(t.Stream);
        }
    }

    private void Load(PcmClip clip)
    {
        if (clip.Loop) LoadMusic(clip);
        else LoadSound(clip);
    }

    private void LoadSound(PcmClip clip)
    {
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // LoadSoundFromWave copies the samples; the managed array is never freed natively.
            var sound = Raylib.LoadSoundFromWave(wave);
            sounds[clip.Name] = new List<Sound> { sound };
        }
    }

    private void LoadMusic(PcmClip clip)
    {
        var bytes = Wav.Encode(clip);
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var stream = Raylib.LoadMusicStreamFromMemory(ext, (byte*)pin.AddrOfPinnedObject(), bytes.Length);
        stream.Looping = true;
        music[clip.Name] = new MusicTrack(stream, pin);
    }

    /// <summary>Makes sure a clip is on the device (loads it now if its render is done or pending).</summary>
    private bool Ensure(string clip, bool loop)
    {
        if (sounds.ContainsKey(clip) || music.ContainsKey(clip)) return true;
        var pcm = library.Take(clip);
        if (pcm == null) return false;
        if (loop && !pcm.Loop) pcm = pcm with { Loop = true };
        Load(pcm);
        return true;
    }

    public int Play(string clip, float volume, bool loop)
    {
        var id = ++nextVoice;
        if (!DeviceReady || !Ensure(clip, loop)) return id;
        if (music.TryGetValue(clip, out var track))
        {
            // One stream per clip: a new request takes it over from the start.
            if (track.Owner != 0) voices.Remove(track.Owner);
            track.Owner = id;
            Raylib.StopMusicStream(track.Stream);
            Raylib.SetMusicVolume(track.Stream, volume);
            Raylib.PlayMusicStream(track.Stream);
            voices[id] = new Voice(clip, 0, true);
            return id;
        }
        var list = sounds[clip];
        var alias = list.FindIndex(s => !Raylib.IsSoundPlaying(s));
        if (alias < 0 && list.Count < MaxVoicesPerClip)
        {
            list.Add(Raylib.LoadSoundAlias(list[0]));
            alias = list.Count - 1;
        }
        if (alias < 0) alias = 0; // every voice busy: restart the oldest
        foreach (var stale in voices.Where(v => !v.Value.IsMusic && v.Value.Clip == clip && v.Value.Alias == alias).Select(v => v.Key).ToList())
            voices.Remove(stale);
        Raylib.SetSoundVolume(list[alias], volume);
        Raylib.PlaySound(list[alias]);
        voices[id] = new Voice(clip, alias, false);
        return id;
    }

    public void Stop(int voice) => With(voice, Raylib.StopSound, Raylib.StopMusicStream, forget: true);

    public void Pause(int voice) => With(voice, Raylib.PauseSound, Raylib.PauseMusicStream);

    public void Resume(int voice) => With(voice, Raylib.ResumeSound, Raylib.ResumeMusicStream);

    public void SetVolume(int voice, float volume) =>
        With(voice, s => Raylib.SetSoundVolume(s, volume), m => Raylib.SetMusicVolume(m, volume));

    public bool IsPlaying(int voice)
    {
        if (!DeviceReady || !voices.TryGetValue(voice, out var v)) return false;
        return v.IsMusic ? Raylib.IsMusicStreamPlaying(music[v.Clip].Stream) : Raylib.IsSoundPlaying(sounds[v.Clip][v.Alias]);
    }

    private void With(int voice, Action<Sound> sound, Action<Music> stream, bool forget = false)
    {
        if (!DeviceReady || !voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) stream(music[v.Clip].Stream);
        else sound(sounds[v.Clip][v.Alias]);
        if (!forget) return;
        voices.Remove(voice);
        if (v.IsMusic) music[v.Clip].Owner = 0;
    }

    public void Dispose()
    {
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var list in sounds.Values)
            {
                for (var i = list.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(list[i]);
                Raylib.UnloadSound(list[0]);
            }
            foreach (var t in music.Values) Raylib.UnloadMusicStream(t.Stream);
        }
        foreach (var t in music.Values)
        {
            if (t.Pin.IsAllocated) t.Pin.Free();
        }
        sounds.Clear();
        music.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
